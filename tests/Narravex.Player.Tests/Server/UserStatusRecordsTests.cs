using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

public class UserStatusRecordsTests
{
    [Fact]
    public void TheStatusCallCarriesEventsButItsAnswerNeverAcknowledgesThem()
    {
        AnalyticsCarrierRequest carrier = new UserStatusBatch();
        carrier.AttachAnalytics("[1]");
        Assert.Equal("[1]", ((UserStatusBatch)carrier).analytics!.json);

        // The answer's acknowledgement list, even when the server sends one, is not read: the events go again later.
        var answer = WireCodec.Decode<UserStatusResponse>(StatusAnswer())!;
        Assert.IsNotAssignableFrom<AnalyticsAckResponse>(answer);
        Assert.Equal(1250, answer.userStatus!.point);
        Assert.Equal(["ev-1", "ev-2"], WireCodec.Decode<AnalyticsAckBase>(StatusAnswer())!.AcknowledgedAnalytics()!);
    }
}
