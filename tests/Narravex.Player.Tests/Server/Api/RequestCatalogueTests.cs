using Narravex.Player.Server;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using Narravex.StoryServer;
using static Narravex.Player.Tests.Server.WireBytes;
using Narravex.Player.Server.Api;

namespace Narravex.Player.Tests.Server.Api;

/// <summary>The catalogue as data: the client's codes, headers and groups against the server's own list of request shapes.</summary>
public sealed class RequestCatalogueTests
{
    [Fact]
    public void The_vocabularies_hold_58_codes_and_14_headers_and_both_sides_agree_on_the_codes()
    {
        Assert.Equal(58, ApiCodes.All.Distinct().Count());
        Assert.Equal(ApiCodes.All.Order(StringComparer.Ordinal), ApiCodes.All);
        Assert.All(ApiCodes.All, code => Assert.Matches("^[0-9]{6}$", code));
        Assert.Equal(RequestCatalogue.Codes, ApiCodes.All);
        Assert.Equal(14, ApiHeaders.All.Distinct().Count());
        Assert.All(ApiHeaders.All, name => Assert.StartsWith("X-", name));
    }

    public static TheoryData<string> Groups => new(ApiGroups.All.Select(g => g.Name));

    private static ApiGroup GroupNamed(string name) => ApiGroups.All.Single(g => g.Name == name);

    /// <summary>A fresh batch of the group, encoded; every request map holds its code and nothing else set.</summary>
    private static byte[] FreshBatch(ApiGroup group) =>
        (byte[])typeof(RequestCatalogueTests).GetMethod(nameof(Encode), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(group.BatchType, group.AnswerType).Invoke(null, [group])!;

    private static byte[] Encode<TBatch, TAnswer>(ApiGroup group)
        where TBatch : class, IWireRecord<TBatch>, new()
        where TAnswer : class, IWireRecord<TAnswer> =>
        WireCodec.Encode(((ApiGroup<TBatch, TAnswer>)group).NewBatch());

    [Theory]
    [MemberData(nameof(Groups))]
    public void Every_group_lists_sendable_headers_and_its_batch_matches_the_servers_shapes(string name)
    {
        var group = GroupNamed(name);
        Assert.Subset(ApiHeaders.All.Except(["X-Status", "X-langId"]).ToHashSet(), group.Headers.ToHashSet());
        Assert.Equal(["X-adid", "X-analytics"], group.Headers.TakeLast(2));

        var batch = MsgTree.Read(FreshBatch(group));
        Assert.Equal(MsgKind.Array, batch.Kind);
        var codes = WireCodec.BatchCodes(FreshBatch(group));
        Assert.Equal(batch.Items.Select(i => i["id"]?.AsString), codes);
        foreach (var element in batch.Items.Where(i => !i.IsNil))
        {
            var code = element["id"]!.AsString!;
            Assert.Contains(code, ApiCodes.All);
            Assert.NotEmpty(RequestCatalogue.ShapesOf(code));
            Assert.Null(RequestCatalogue.Check(element));
        }
    }

    public static TheoryData<string> Mismatches => new()
    {
        "members out of order", "a member missing", "an integer for decimal text", "a comma in a volume",
        "text for the resource list's integer", "a number with a plus sign",
    };

    private static MsgNode Element(string mismatch) => mismatch switch
    {
        "members out of order" => MsgNode.Map(("id", MsgNode.Str("050015")), ("nickname", MsgNode.Nil), ("drama_id", MsgNode.Nil)),
        "a member missing" => MsgNode.Map(("id", MsgNode.Str("050006")), ("drama_id", MsgNode.Nil), ("episode_id", MsgNode.Nil)),
        "an integer for decimal text" => MsgNode.Map(("id", MsgNode.Str("050005")), ("drama_id", MsgNode.Int(7))),
        "a comma in a volume" => MsgNode.Map(("id", MsgNode.Str("011006")), ("drama_id", MsgNode.Str("7")),
            ("episode_id", MsgNode.Str("1")), ("chapter_id", MsgNode.Str("1")), ("systemvol", MsgNode.Str("0,5")), ("appvol", MsgNode.Str("1"))),
        "text for the resource list's integer" => MsgNode.Map(("id", MsgNode.Str("020002")), ("drama_id", MsgNode.Str("7")),
            ("package_name", MsgNode.Nil), ("hash_list", MsgNode.Nil)),
        _ => MsgNode.Map(("id", MsgNode.Str("050007")), ("language_id", MsgNode.Str("+3"))),
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void The_server_refuses_elements_that_drift_from_the_catalogue(string mismatch) =>
        Assert.NotNull(RequestCatalogue.Check(Element(mismatch)));

    [Fact]
    public void Both_forms_of_020001_pass_and_codes_the_server_cannot_shape_are_taken_as_they_come()
    {
        Assert.Null(RequestCatalogue.Check(MsgNode.Map(("id", MsgNode.Str("020001")), ("package_name", MsgNode.Str("p")))));
        Assert.Null(RequestCatalogue.Check(MsgNode.Map(("id", MsgNode.Str("020001")), ("drama_id", MsgNode.Str("42")))));
        Assert.Contains("none of the 2 forms",
            RequestCatalogue.Check(MsgNode.Map(("id", MsgNode.Str("020001")), ("drama_id", MsgNode.Int(42)))));
        Assert.Null(RequestCatalogue.Check(MsgNode.Map(("id", MsgNode.Str("012003")), ("anything", MsgNode.Int(1)))));
        Assert.Empty(RequestCatalogue.ShapesOf("040002"));
    }

    [Fact]
    public void Batch_codes_read_the_ids_alone_and_give_null_for_nil_and_odd_elements()
    {
        var login = new BootstrapRequest();
        login.SetAccountId("secret-account");
        Assert.Equal(
            ["010001", "020001", "010004", "010006", "050001", "013003", "070001", "060001", "060002", "010005", "010007", null],
            WireCodec.BatchCodes(WireCodec.Encode(login)));

        // A map whose id is not text or comes after a nested member, an integer element, and a map keyed by a number.
        var odd = Hex("94 82 a1 78 81 a1 79 91 c0 a2 6964 a6 303530303031 81 a2 6964 07 2a 81 01 a1 61");
        Assert.Equal(["050001", null, null, null], WireCodec.BatchCodes(odd));
        Assert.Throws<WireDecodeException>(() => WireCodec.BatchCodes(Hex("92 c0")));
    }
}
