using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.Server;

/// <summary>Reads the client's batches with the loopback server's generic reader, so no client record takes part in the check.</summary>
public class RequestMapCodeTests
{
    /// <summary>The keys of each request map after "id", in the order the server expects them; a name starts with its code.</summary>
    private static readonly Dictionary<string, string[]> MembersOf = new()
    {
        ["010001"] = ["account_id"],
        ["020001"] = ["package_name"],
        ["010004"] = [],
        ["010006"] = ["version"],
        ["050001"] = ["011002"],
        ["013003"] = [],
        ["070001"] = ["app_type_id"],
        ["060001"] = [],
        ["060002"] = [],
        ["010005"] = ["package_name"],
        ["010007"] = [],
        ["011002"] = ["json"],
        ["020002"] = ["drama_id", "package_name", "hash_list"],
        ["050007"] = ["language_id"],
        ["070002"] = ["language_id"],
        ["020007"] = ["drama_id", "serial"],
        ["020001 by id"] = ["drama_id"],
    };

    private static readonly string?[] LoginCodes =
        ["010001", "020001", "010004", "010006", "050001", "013003", "070001", "060001", "060002", "010005", "010007"];

    private static readonly Dictionary<string, (Func<byte[]> Encode, string?[] Codes)> Batches = new()
    {
        ["fresh login"] = (() => WireCodec.Encode(new BootstrapRequest()), [.. LoginCodes, null]),
        ["filled login"] = (() => WireCodec.Encode(RequestRoundTripTests.FilledLogin()), [.. LoginCodes, "011002"]),
        ["resource list"] = (() => WireCodec.Encode(new ResourceListBatch()), ["020002"]),
        ["language list"] = (() => WireCodec.Encode(new LanguageListBatch()), ["070001"]),
        ["set language"] = (() => WireCodec.Encode(new SetLanguageBatch()), ["050007", "050001"]),
        ["translation"] = (() => WireCodec.Encode(new LocalizationBatch()), ["070002"]),
        ["drama by id"] = (() => WireCodec.Encode(new DramaInfoByIdBatch()), ["020001 by id"]),
        ["manifest list"] = (() => WireCodec.Encode(new DramaManifestBatch()), ["020007"]),
        ["shop catalogue"] = (() => WireCodec.Encode(new ShopCatalogueBatch()), ["060001", "060002"]),
    };

    public static TheoryData<string> BatchNames => new(Batches.Keys);

    [Theory]
    [MemberData(nameof(BatchNames))]
    public void EveryRequestMapStartsWithItsExactCode(string batch)
    {
        var (encode, codes) = Batches[batch];
        var tree = MsgTree.Read(encode());

        Assert.Equal(MsgKind.Array, tree.Kind);
        Assert.Equal(codes.Length, tree.Items.Count);
        for (var i = 0; i < codes.Length; i++)
        {
            var element = tree.Items[i];
            if (codes[i] is not { } request)
            {
                Assert.True(element.IsNil, $"element {i} should be nil, is {element}");
                continue;
            }
            var code = request[..6];
            Assert.Equal(MsgKind.Map, element.Kind);
            var first = element.Entries[0];
            Assert.Equal("id", first.Key.AsString);
            Assert.Equal(MsgKind.String, first.Value.Kind);
            Assert.Equal(code, first.Value.AsString);
            Assert.Equal(["id", .. MembersOf[request]], element.Keys);
        }
    }

    [Fact]
    public void TheResourceListIsTheOneRequestWithAnIntegerNumber()
    {
        var batch = new ResourceListBatch();
        batch.SetDramaId(7);
        var request = MsgTree.Read(WireCodec.Encode(batch)).Items[0];
        Assert.Equal(MsgKind.Integer, request["drama_id"]!.Kind);
        Assert.Equal(7, request["drama_id"]!.AsLong);

        var byId = new DramaInfoByIdBatch();
        byId.SetDramaId(42);
        var drama = MsgTree.Read(WireCodec.Encode(byId)).Items[0]["drama_id"]!;
        Assert.Equal(MsgKind.String, drama.Kind);
        Assert.Equal("42", drama.AsString);
    }
}
