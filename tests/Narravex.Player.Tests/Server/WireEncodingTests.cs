using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

public class WireEncodingTests
{
    private const string FreshRequest = "82a26964a6303530303031a6303131303032c0";

    [Fact]
    public void FreshRequestAndBatchHaveTheirExactBytes()
    {
        var request = WireCodec.Encode(new UserStatusRequest());
        Assert.Equal(19, request.Length);
        Assert.Equal(FreshRequest, Hex(request));

        var batch = WireCodec.Encode(new UserStatusBatch());
        Assert.Equal(21, batch.Length);
        Assert.Equal("92" + FreshRequest + "c0", Hex(batch));
    }

    [Fact]
    public void AttachedAnalyticsFillTheSecondSlotWithTheIdFirst()
    {
        var batch = new UserStatusBatch();
        batch.AttachAnalytics("ignored");
        batch.AttachAnalytics("[]");
        var bytes = WireCodec.Encode(batch);
        Assert.Equal(39, bytes.Length);
        Assert.Equal("9282a26964a6303530303031a6303131303032c082a26964a6303131303032a46a736f6ea25b5d", Hex(bytes));
    }

    [Theory]
    [InlineData(31, "bf")]
    [InlineData(32, "d920")]
    [InlineData(255, "d9ff")]
    [InlineData(256, "da0100")]
    public void TextTakesTheSmallestStrForm(int length, string header)
    {
        var text = new string('x', length);
        var body = Hex(System.Text.Encoding.UTF8.GetBytes(text));
        Assert.Equal("91" + header + body, Hex(WireCodec.Encode(new List<string> { text })));
        var request = Hex(WireCodec.Encode(new AnalyticsEventsRequest { json = text }));
        Assert.EndsWith("a46a736f6e" + header + body, request, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, "00")]
    [InlineData(127, "7f")]
    [InlineData(128, "cc80")]
    [InlineData(-1, "ff")]
    [InlineData(-33, "d0df")]
    [InlineData(65_536, "ce00010000")]
    [InlineData(-32_769, "d2ffff7fff")]
    [InlineData(int.MaxValue, "ce7fffffff")]
    public void IntegersTakeTheSmallestForm(int value, string hex)
    {
        Assert.Equal("91" + hex, Hex(WireCodec.Encode(new List<int> { value })));
        // The member path must write exactly what the element path writes.
        var status = Hex(WireCodec.Encode(new UserStatus { point = value }));
        Assert.StartsWith("88a5706f696e74" + hex + "a67469636b657400", status, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryMemberIsWrittenInDeclaredOrderNullsAsNil()
    {
        var status = new UserStatus { point = 1, ticket = 2, ruby = 3, lang = 4, free_ticket_time_stamp = 5, video_bonus_time_stamp = 6, identifier = "u" };
        var expected = Map(
            ("point", Int(1)), ("ticket", Int(2)), ("ruby", Int(3)), ("lang", Int(4)),
            ("free_ticket_time_stamp", Int(5)), ("video_bonus_time_stamp", Int(6)),
            ("email", Null), ("identifier", Text("u")));
        Assert.Equal(Hex(expected), Hex(WireCodec.Encode(status)));
        Assert.Equal("81a6303530303031c0", Hex(WireCodec.Encode(new UserStatusResponse())));
        Assert.Equal("c0", Hex(WireCodec.Encode<UserStatus?>(null)));
    }

    [Fact]
    public void ListsAndDictionariesCarryTheirCounts()
    {
        Assert.Equal("92a161a162", Hex(WireCodec.Encode(new List<string> { "a", "b" })));
        Assert.Equal("c0", Hex(WireCodec.Encode<List<string>?>(null)));
        Assert.Equal("81a16b05", Hex(WireCodec.Encode(new Dictionary<string, int> { ["k"] = 5 })));
        Assert.Equal("9181a16bc0", Hex(WireCodec.Encode(new List<Dictionary<string, string?>> { new() { ["k"] = null } })));
    }

    [Fact]
    public void EveryRecordSurvivesARoundTripByteForByte()
    {
        var batch = new UserStatusBatch();
        batch.AttachAnalytics("[{\"e\":1}]");
        var status = new UserStatusResponse
        {
            userStatus = new UserStatus { point = -5, ticket = 300, ruby = 70_000, lang = 1, free_ticket_time_stamp = 1_767_100_000, email = "a@b", identifier = "é" },
        };
        AssertRoundTrip(batch);
        AssertRoundTrip(status);
        AssertRoundTrip(new AnalyticsAckBase { analyticsAck = ["1", "2"] });
    }

    private static void AssertRoundTrip<T>(T value)
    {
        var first = WireCodec.Encode(value);
        var second = WireCodec.Encode(WireCodec.Decode<T>(first));
        Assert.Equal(Hex(first), Hex(second));
    }
}
