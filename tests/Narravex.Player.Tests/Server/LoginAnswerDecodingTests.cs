/*
 * Checks that WireCodec turns a login answer in MessagePack into the right BootstrapResponse.
 * LoginAnswerFixture supplies the answer's entries and the expected records; the tests reorder,
 * drop, add or blank entries and change the expected records to match through the fixture's
 * Nulling actions. Both sides are then compared as JSON by AssertSame.
 */
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using static Narravex.Player.Tests.Server.LoginAnswerFixture;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

public class LoginAnswerDecodingTests
{
    [Fact]
    public void TheFullAnswerDecodesToEveryRecord()
    {
        var answer = WireCodec.Decode<BootstrapResponse>(Answer(Entries()))!;

        AssertSame(Expected(), answer);
        // What the drama client reads, spelled out.
        Assert.Equal(7, answer.drama!.drama_id);
        // The wire holds sex as 2, which has to arrive as PlayerSex.Male.
        Assert.True(answer.drama.IsMale);
        Assert.Equal(102, EpisodeInfo.IdAt(answer.drama.episode_list, 1));
        Assert.Equal("9f2c41d07a", answer.drama.manifest_list![0].hash);
        Assert.Equal("17", answer.constants!["constants_version"]);
        Assert.Equal(["ev-1", "ev-2"], ((AnalyticsAckResponse)answer).AcknowledgedAnalytics()!);
        Assert.Equal("NX-48213-AF", answer.userStatus!.identifier);
        // The second offer's price group is 4 on the wire, which is Point.
        Assert.Equal(AssetGroup.Point, answer.exchangeList![1].ex_asset_group_id);
    }

    /// <summary>
    /// Only the names go to the theory; each test run looks up its bytes and records in
    /// VariantCases.
    /// </summary>
    public static TheoryData<string> Variants => new(VariantCases.Keys);

    private static readonly Dictionary<string, (byte[] Answer, BootstrapResponse Expected)> VariantCases = MakeVariants();

    private static Dictionary<string, (byte[], BootstrapResponse)> MakeVariants()
    {
        var cases = new Dictionary<string, (byte[], BootstrapResponse)>
        {
            // Entries are found by key, so their order must not matter. The nested 060001 has no
            // member in the expected records and sits between 070001 and 060002: the decoder must
            // step over all of its inner maps and arrays, or the entries after it would be
            // misread.
            ["reversed"] = (Answer([.. Entries().Reverse()]), Expected()),
            ["without 010005 and 020004"] = (
                Answer([.. Entries().Where(e => e.Key is not ("010005" or "020004"))]),
                With(Expected(), Nulling["010005"], Nulling["020004"])),
            ["with a nested 060001"] = (
                Answer([.. Entries().Take(9), ("060001", ArrayOf(
                    MapOf(("product_id", Text("ruby_pack_1")), ("price", MapOf(("amount", Int(99)), ("tiers", ArrayOf(Int(1), MapOf(("x", Null))))))),
                    MapOf())), .. Entries().Skip(9)]),
                Expected()),
        };
        // Adds one case for each of the twelve keys, with nil as that key's value and its member
        // null in the expected records.
        foreach (var (key, nulling) in Nulling)
        {
            cases[$"nil under {key}"] = (
                Answer([.. Entries().Select(e => e.Key == key ? (e.Key, Null) : e)]),
                With(Expected(), nulling));
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void EveryVariantDecodesToItsExpectedRecords(string variant)
    {
        var (answer, expected) = VariantCases[variant];
        AssertSame(expected, WireCodec.Decode<BootstrapResponse>(answer));
    }

    [Fact]
    public void AnEmptyAnswerLeavesEveryMemberNullAndNilGivesNone()
    {
        var empty = WireCodec.Decode<BootstrapResponse>(Map())!;
        // Applying all the Nulling actions clears every member the full answer fills, which is
        // what an empty map must decode to.
        AssertSame(With(Expected(), [.. Nulling.Values]), empty);
        Assert.Null(((AnalyticsAckResponse)empty).AcknowledgedAnalytics());
        // The byte c0 is MessagePack's nil, so there is no answer object at all, unlike the empty
        // map above.
        Assert.Null(WireCodec.Decode<BootstrapResponse>(Hex("c0")));
    }

    [Fact]
    public void AMemberOfTheWrongKindFailsTheWholeAnswerNamingThePlace()
    {
        // Puts text where the user status map belongs. The error must name the member, userStatus,
        // not just the key 050001.
        var answer = Answer([.. Entries().Select(e => e.Key == "050001" ? (e.Key, Text("oops")) : e)]);
        var failure = Assert.Throws<WireDecodeException>(() => WireCodec.Decode<BootstrapResponse>(answer));
        Assert.Contains("userStatus", failure.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Changes the given object in place and returns it, so pass a fresh Expected() each time.
    /// </summary>
    private static BootstrapResponse With(BootstrapResponse response, params Action<BootstrapResponse>[] changes)
    {
        foreach (var change in changes)
            change(response);
        return response;
    }

    /// <summary>Compares two answers member by member through their JSON form, which shows the first difference readably.</summary>
    private static void AssertSame(BootstrapResponse expected, BootstrapResponse? actual)
    {
        Assert.NotNull(actual);
        Assert.Equal(WireCodec.RenderJson(WireCodec.Encode(expected)), WireCodec.RenderJson(WireCodec.Encode(actual)));
    }
}
