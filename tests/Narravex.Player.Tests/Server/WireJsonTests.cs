using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

public class WireJsonTests
{
    [Fact]
    public void TheFreshBatchRendersAsCompactJson() =>
        Assert.Equal("[{\"id\":\"050001\",\"011002\":null},null]", WireCodec.RenderJson(WireCodec.Encode(new UserStatusBatch())));

    [Theory]
    [InlineData("say \"hi\"\\\nété", "say \\\"hi\\\"\\\\\\nété")]
    [InlineData("\t\r\u0001\u001f", "\\t\\r\\u0001\\u001F")]
    [InlineData("<a href='x'>&</a>", "<a href='x'>&</a>")]
    public void TextRendersWithTheStandardEscapes(string text, string escaped)
    {
        var batch = new UserStatusBatch();
        batch.AttachAnalytics(text);
        Assert.Equal(
            "[{\"id\":\"050001\",\"011002\":null},{\"id\":\"011002\",\"json\":\"" + escaped + "\"}]",
            WireCodec.RenderJson(WireCodec.Encode(batch)));
    }

    [Fact]
    public void EveryKindOfValueHasItsJsonForm()
    {
        var bytes = Write((ref MessagePack.MessagePackWriter w) =>
        {
            w.WriteArrayHeader(7);
            w.Write(true);
            w.Write(-33);
            w.Write(ulong.MaxValue);
            w.Write(1.5);
            w.Write([1, 2, 3]);
            w.WriteMapHeader(2);
            w.Write(7);
            w.WriteNil();
            w.Write("k");
            w.WriteArrayHeader(0);
            w.WriteMapHeader(0);
        });
        Assert.Equal("[true,-33,18446744073709551615,1.5,\"AQID\",{\"7\":null,\"k\":[]},{}]", WireCodec.RenderJson(bytes));
    }

    [Fact]
    public void BytesThatAreNotAValueFailToRender() =>
        Assert.Throws<WireDecodeException>(() => WireCodec.RenderJson(Hex("92 a1")));
}
