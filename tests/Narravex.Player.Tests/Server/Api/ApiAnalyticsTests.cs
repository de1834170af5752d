using Narravex.Player.Server;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Server.Api;

namespace Narravex.Player.Tests.Server.Api;

/// <summary>Analytics events riding on login and user-status calls, seen through a recording sink and the server's journal.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class ApiAnalyticsTests : LoopbackApiTest
{
    private readonly RecordingSink _sink = new();
    private readonly ApiClient _client;

    public ApiAnalyticsTests(LoopbackServerFixture fixture)
        : base(fixture)
    {
        _client = Harness.NewClient(_sink);
    }

    private ApiOutcome<BootstrapResponse> Login()
    {
        var outcome = new ApiOutcome<BootstrapResponse>();
        _client.SendLogin("acc-81", ServerHarness.Package, "", "0", "Pixel 7", "LU", outcome.Succeed, outcome.Fail);
        return outcome;
    }

    private ApiOutcome<UserStatusResponse> UserStatus()
    {
        var outcome = new ApiOutcome<UserStatusResponse>();
        _client.SendUserStatus(outcome.Succeed, outcome.Fail);
        return outcome;
    }

    private void Succeeds<T>(ApiOutcome<T> outcome)
        where T : class
    {
        Harness.Finish(outcome);
        Assert.True(outcome.Failure is null, $"{outcome}\n{Server.FormatJournal()}");
    }

    /// <summary>The events element of a carrier batch: its JSON text, or null when the slot was nil.</summary>
    private static string? Carried(JournalEntry request)
    {
        var slot = request.Tree!.Items[^1];
        return slot.IsNil ? null : slot["json"]!.AsString;
    }

    private static string? AnalyticsHeader(JournalEntry request) => request.Header("X-analytics");

    [Fact]
    public void A_login_carries_the_pending_events_and_the_answer_acknowledges_them()
    {
        _sink.Pending.AddRange(["e1", "e2"]);
        var payload = _sink.GetPayload();
        Server.Script("011002", MsgNode.Array(MsgNode.Str("e1"), MsgNode.Str("e2")));

        Succeeds(Login());

        var login = Server.ApiRequests()[0];
        Assert.Equal("011002", login.Codes[11]);
        Assert.Equal(payload, Carried(login));
        Assert.Equal("1", AnalyticsHeader(login));
        Assert.Equal(["Remove(e1,e2)"], _sink.Calls);
        Assert.Empty(_sink.Pending);
        Assert.False(_client.analyticsInFlight);

        // Nothing is left to carry, so the next carrier goes without events or the header.
        Succeeds(UserStatus());
        var quiet = Server.ApiRequests()[1];
        Assert.Null(Carried(quiet));
        Assert.Null(AnalyticsHeader(quiet));

        _sink.Pending.Add("e3");
        Succeeds(UserStatus());
        var next = Server.ApiRequests()[2];
        Assert.Equal(_sink.GetPayload(), Carried(next));
        Assert.Equal("1", AnalyticsHeader(next));
    }

    [Fact]
    public void A_user_status_carrier_succeeds_and_its_events_go_again_with_the_next_carrier()
    {
        _sink.Pending.Add("e1");
        var payload = _sink.GetPayload();

        Succeeds(UserStatus());

        Assert.Equal(payload, Carried(Server.ApiRequests()[0]));
        Assert.Empty(_sink.Calls);
        Assert.Equal(["e1"], _sink.Pending);
        Assert.False(_client.analyticsInFlight);
        Assert.Equal(["e1"], Server.FindAccount(ServerHarness.Uuid)!.AnalyticsEventIds);

        Succeeds(Login());
        Assert.Equal(payload, Carried(Server.ApiRequests()[1]));
    }

    [Fact]
    public void Of_two_carriers_started_in_one_frame_only_the_first_carries()
    {
        _sink.Pending.Add("e1");
        var login = Login();
        var status = UserStatus();
        Assert.True(_client.analyticsInFlight);

        Succeeds(login);
        Succeeds(status);

        var requests = Server.ApiRequests();
        var carrying = requests.Single(r => r.Codes[0] == "010001");
        var other = requests.Single(r => r.Codes[0] == "050001");
        Assert.NotNull(Carried(carrying));
        Assert.Equal("1", AnalyticsHeader(carrying));
        Assert.Null(Carried(other));
        Assert.Null(AnalyticsHeader(other));
        Assert.False(_client.analyticsInFlight);
    }

    [Fact]
    public void An_answer_with_analytics_0_disables_the_service_once_after_the_decode()
    {
        Server.Enqueue(Endpoint.Api, Fault.AddHeader("X-analytics", "0"));
        var outcome = new ApiOutcome<SetLanguageResponse>();
        _client.SendSetLanguage(2, answer =>
        {
            _sink.Calls.Add("result");
            outcome.Succeed(answer);
        }, outcome.Fail);

        Succeeds(outcome);

        Assert.Equal(["Disable", "result"], _sink.Calls);

        _sink.Calls.Clear();
        Succeeds(UserStatus());
        Assert.Empty(_sink.Calls);
    }

    [Fact]
    public void An_answer_with_analytics_0_that_does_not_decode_disables_nothing()
    {
        Server.Script("050001", MsgNode.Str("not a status"));
        Server.Enqueue(Endpoint.Api, Fault.AddHeader("X-analytics", "0"));
        var failed = UserStatus();
        Harness.Finish(failed);

        Assert.StartsWith("Error: unable to decode server response: ", failed.Failure);
        Assert.Empty(_sink.Calls);
    }

    [Fact]
    public void A_failed_carrier_clears_the_flag_and_its_events_stay_for_the_next_one()
    {
        _sink.Pending.AddRange(["e1", "e2"]);
        var payload = _sink.GetPayload();
        Server.Enqueue(Endpoint.Api, Fault.NotMessagePack());

        var failed = Login();
        Harness.Finish(failed);

        Assert.StartsWith("Error: unable to decode server response: ", failed.Failure);
        Assert.False(_client.analyticsInFlight);
        Assert.Equal(["e1", "e2"], _sink.Pending);
        Assert.Empty(_sink.Calls);

        Server.Enqueue(Endpoint.Api, Fault.XStatusText("4"));
        var rejected = UserStatus();
        Harness.Finish(rejected);
        Assert.Equal("X_RESPONSE_STATUS: Unauthorized", rejected.Failure);
        Assert.False(_client.analyticsInFlight);

        Succeeds(UserStatus());
        Assert.All(Server.ApiRequests(), r => Assert.Equal(payload, Carried(r)));
        Assert.Equal(3, Server.ApiRequests().Count);
    }
}
