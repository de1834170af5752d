using MessagePack;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

public class WireDecodingTests
{
    private static readonly Writing FullStatus = Raw(Map(
        ("point", Int(10)), ("ticket", Int(2)), ("ruby", Int(300)), ("lang", Int(1)),
        ("free_ticket_time_stamp", Int(1_767_100_000)), ("video_bonus_time_stamp", Int(-1)),
        ("email", Text("a@b")), ("identifier", Text("NX-1"))));

    /// <summary>One rule of decoding a row: bytes, and either the value they give or the failure they end in.</summary>
    private static readonly Dictionary<string, Action> Rules = new()
    {
        ["keys in another order give the same record"] = () =>
        {
            var shuffled = Map(
                ("identifier", Text("NX-1")), ("email", Text("a@b")), ("lang", Int(1)), ("video_bonus_time_stamp", Int(-1)),
                ("ruby", Int(300)), ("free_ticket_time_stamp", Int(1_767_100_000)), ("point", Int(10)), ("ticket", Int(2)));
            AssertStatus(Decode<UserStatus>(shuffled));
        },
        ["an unknown key's value is skipped whole, nested maps of arrays included"] = () =>
        {
            var nested = Map(("a", Raw(Write((ref MessagePackWriter w) =>
            {
                w.WriteArrayHeader(3);
                w.WriteArrayHeader(1);
                w.WriteMapHeader(1);
                w.Write("point");
                w.Write(99);
                w.Write(1.5);
                w.Write("x"u8);
            }))), ("b", Null));
            var answer = Map(("extra", Raw(nested)), ("050001", FullStatus), ("also", Int(5)));
            AssertStatus(Decode<UserStatusResponse>(answer)!.userStatus);
        },
        ["missing keys give zero values, not the constructor's defaults"] = () =>
        {
            var status = Decode<DefaultedStatus>(Map(("point", Int(4))))!;
            Assert.Equal((4, 0, null, null), (status.point, status.lang, status.email, status.identifier));
            var plain = Decode<UserStatus>(Map(("point", Int(4)), ("ticket", Int(1))))!;
            Assert.Equal((0, (string?)null, (string?)null), (plain.lang, plain.email, plain.identifier));
        },
        ["a repeated key keeps the later value"] = () =>
        {
            var status = Decode<UserStatus>(Map(("ruby", Int(1)), ("email", Text("first")), ("ruby", Int(2)), ("email", Null)))!;
            Assert.Equal((2, (string?)null), (status.ruby, status.email));
        },
        ["nil in place of a record gives none"] = () =>
        {
            Assert.Null(Decode<UserStatusResponse>(Hex("c0")));
            Assert.Null(Decode<UserStatusResponse>(Map(("050001", Null)))!.userStatus);
            Assert.Null(Decode<AnalyticsAckBase>(Map(("011002", Null)))!.analyticsAck);
        },
        ["a positional record skips surplus elements and zeroes missing ones"] = () =>
        {
            var surplus = Write((ref MessagePackWriter w) =>
            {
                w.WriteArrayHeader(4);
                w.WriteRaw(Hex("82a26964a6303530303031a6303131303032c0"));
                w.WriteNil();
                w.WriteMapHeader(1);
                w.Write("deep");
                w.WriteArrayHeader(0);
                w.Write(7);
            });
            var batch = Decode<UserStatusBatch>(surplus)!;
            Assert.NotNull(batch.userStatusRequest);
            Assert.Null(batch.analytics);
            Assert.Null(Decode<UserStatusBatch>(Hex("90"))!.userStatusRequest);
        },
        ["a request's id in the bytes is read and dropped"] = () =>
        {
            var request = Decode<UserStatusRequest>(Map(("id", Text("999999")), ("011002", Null)))!;
            Assert.Equal("050001", request.id);
            Assert.Equal("011002", Decode<AnalyticsEventsRequest>(Map(("id", Text("x")), ("json", Text("[]"))))!.id);
            Assert.Throws<WireDecodeException>(() => Decode<UserStatusRequest>(Map(("id", Int(1)))));
        },
        ["an id that is an ordinary member comes from the bytes, or is null"] = () =>
        {
            Assert.Equal("777777", Decode<OrdinaryIdRequest>(Map(("id", Text("777777"))))!.id);
            Assert.Null(Decode<OrdinaryIdRequest>(Map(("data", Text("d"))))!.id);
        },
        ["integers are read from every integer form"] = () =>
        {
            foreach (var (hex, value) in new[]
            {
                ("7f", 127), ("e0", -32), ("cc ff", 255), ("cd ff ff", 65_535), ("ce 7f ff ff ff", int.MaxValue),
                ("cf 00 00 00 00 00 00 00 05", 5), ("d0 80", -128), ("d1 80 00", -32_768),
                ("d2 80 00 00 00", int.MinValue), ("d3 ff ff ff ff ff ff ff fe", -2),
            })
            {
                Assert.Equal(value, Decode<UserStatus>(Map(("lang", Raw(Hex(hex)))))!.lang);
            }
        },
        ["text where an integer belongs fails"] = () =>
            AssertFails<UserStatus>(Map(("point", Text("12"))), "UserStatus.point", "expected an integer, found text"),
        ["an integer above the 32-bit range fails, never wraps"] = () =>
        {
            AssertFails<UserStatus>(Map(("ruby", Raw(Hex("ce ff ff ff ff")))), "UserStatus.ruby", "4294967295");
            AssertFails<UserStatus>(Map(("ruby", Raw(Hex("d3 ff ff ff ff 7f ff ff ff")))), "UserStatus.ruby", "outside the 32-bit");
            AssertFails<UserStatus>(Map(("ruby", Raw(Hex("cf ff ff ff ff ff ff ff ff")))), "UserStatus.ruby", "outside the 32-bit");
        },
        ["0 or 1 where a boolean belongs fails"] = () =>
        {
            Assert.True(Decode<MixedRecord>(Map(("on", Raw(Hex("c3")))))!.on);
            AssertFails<MixedRecord>(Map(("on", Int(1))), "MixedRecord.on", "expected a boolean");
            AssertFails<MixedRecord>(Map(("on", Int(0))), "MixedRecord.on", "expected a boolean");
            AssertFails<MixedRecord>(Map(("on", Null)), "MixedRecord.on", "expected a boolean");
        },
        ["a map key that is an integer fails"] = () =>
            AssertFails<UserStatus>(Hex("81 01 02"), "UserStatus", "expected a text key, found an integer"),
        ["a nil map key fails, in records and in dictionaries"] = () =>
        {
            AssertFails<UserStatus>(Hex("81 c0 02"), "UserStatus", "nil");
            AssertFails<MixedRecord>(Map(("counts", Raw(Hex("81 c0 02")))), "MixedRecord.counts", "a dictionary key is nil");
        },
        ["dictionaries and enumerations decode by their value types"] = () =>
        {
            var mixed = Decode<MixedRecord>(Map(("shade", Int(2)), ("counts", Raw(Hex("82 a1 61 01 a1 61 cc 80")))))!;
            Assert.Equal(Shade.Dark, mixed.shade);
            Assert.Equal(new Dictionary<string, int> { ["a"] = 128 }, mixed.counts);
            AssertFails<MixedRecord>(Map(("counts", Raw(Hex("81 a1 61 a1 62")))), "[\"a\"]", "expected an integer");
        },
        ["an answer of the wrong kind fails"] = () =>
        {
            AssertFails<UserStatusResponse>(Hex("90"), "UserStatusResponse", "expected a map, found an array");
            AssertFails<UserStatusResponse>(Map(("050001", Text("x"))), "UserStatusResponse.userStatus", "expected a map, found text");
            AssertFails<UserStatusBatch>(Hex("80"), "UserStatusBatch", "expected an array, found a map");
            AssertFails<AnalyticsAckBase>(Map(("011002", Raw(Hex("92 a1 61 05")))), "[1]", "expected text, found an integer");
        },
        ["acknowledgements of nil and of a missing key are null"] = () =>
        {
            AnalyticsAckResponse fromNil = Decode<AnalyticsAckBase>(Map(("011002", Null)))!;
            AnalyticsAckResponse fromMissing = Decode<AnalyticsAckBase>(Map(("other", Int(1))))!;
            Assert.Null(fromNil.AcknowledgedAnalytics());
            Assert.Null(fromMissing.AcknowledgedAnalytics());
            AnalyticsAckResponse taken = Decode<AnalyticsAckBase>(Map(("011002", Raw(Hex("91 a1 37")))))!;
            Assert.Equal(["7"], taken.AcknowledgedAnalytics()!);
        },
    };

    public static TheoryData<string> RuleNames => [.. Rules.Keys];

    [Theory]
    [MemberData(nameof(RuleNames))]
    public void DecodingFollowsTheRule(string rule) => Rules[rule]();

    private static T? Decode<T>(byte[] bytes) => WireCodec.Decode<T>(bytes);

    private static void AssertFails<T>(byte[] bytes, string place, string reason)
    {
        var failure = Assert.Throws<WireDecodeException>(() => WireCodec.Decode<T>(bytes));
        Assert.Contains(place, failure.Message, StringComparison.Ordinal);
        Assert.Contains(reason, failure.Message, StringComparison.Ordinal);
    }

    private static void AssertStatus(UserStatus? status)
    {
        Assert.NotNull(status);
        Assert.Equal(
            (10, 2, 300, 1, 1_767_100_000, -1, "a@b", "NX-1"),
            (status.point, status.ticket, status.ruby, status.lang, status.free_ticket_time_stamp, status.video_bonus_time_stamp, status.email, status.identifier));
    }
}
