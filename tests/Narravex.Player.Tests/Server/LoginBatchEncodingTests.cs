using System.Globalization;
using MessagePack;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using static Narravex.Player.Tests.Server.LoginAnswerFixture;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

public class LoginBatchEncodingTests
{
    private static Writing Request(string code, params (string Key, Writing Value)[] members) =>
        MapOf([("id", Text(code)), .. members]);

    [Fact]
    public void AFreshLoginBatchHasItsExactBytes()
    {
        var bytes = WireCodec.Encode(new BootstrapRequest());

        var expected = Write((ref MessagePackWriter w) => ArrayOf(
            Request("010001", ("account_id", Null)),
            Request("020001", ("package_name", Null)),
            Request("010004"),
            Request("010006", ("version", Null)),
            Request("050001", ("011002", Null)),
            Request("013003"),
            Request("070001", ("app_type_id", Null)),
            Request("060001"),
            Request("060002"),
            Request("010005", ("package_name", Null)),
            Request("010007"),
            Null)(ref w));
        Assert.Equal(193, bytes.Length);
        Assert.Equal(0x9C, bytes[0]);
        Assert.Equal(0xC0, bytes[^1]);
        Assert.Equal(Hex(expected), Hex(bytes));
        Assert.Equal("81a26964a6303130303034", Hex(Element(bytes, 2)));
    }

    [Fact]
    public void TheLoginSettersWriteTheirElementsOnly()
    {
        var fresh = WireCodec.Encode(new BootstrapRequest());
        var batch = new BootstrapRequest();
        batch.SetPackageName("p");
        var named = WireCodec.Encode(batch);

        Assert.Equal([1, 9], Differing(fresh, named));
        Assert.Equal(Hex(Write(Request("020001", ("package_name", Text("p"))))), Hex(Element(named, 1)));
        Assert.Equal(Hex(Write(Request("010005", ("package_name", Text("p"))))), Hex(Element(named, 9)));
        Assert.EndsWith("aa6163636f756e745f6964c0", Hex(Element(named, 0)), StringComparison.Ordinal);

        var account = new string('a', 16) + new string('7', 16);
        batch.SetAccountId(account);
        batch.SetConstantsVersion("0");
        batch.SetAppType(1);
        var full = WireCodec.Encode(batch);
        Assert.Equal([0, 3, 6], Differing(named, full));
        Assert.EndsWith("aa6163636f756e745f6964d920" + Hex(System.Text.Encoding.ASCII.GetBytes(account)), Hex(Element(full, 0)), StringComparison.Ordinal);
        Assert.EndsWith("a776657273696f6ea130", Hex(Element(full, 3)), StringComparison.Ordinal);
        Assert.EndsWith("ab6170705f747970655f6964a131", Hex(Element(full, 6)), StringComparison.Ordinal);

        batch.AttachAnalytics("[]");
        var carrying = WireCodec.Encode(batch);
        Assert.Equal([11], Differing(full, carrying));
        Assert.Equal("82a26964a6303131303032a46a736f6ea25b5d", Hex(Element(carrying, 11)));
    }

    [Fact]
    public void TheResourceListBatchCarriesTheDramaIdAsAnInteger()
    {
        var batch = new ResourceListBatch();
        batch.SetDramaId(7);
        batch.SetPackageName("p");
        batch.SetHashList(["a", "b"]);
        var bytes = WireCodec.Encode(batch);
        Assert.Equal(52, bytes.Length);
        Assert.Equal("9184a26964a6303230303032a86472616d615f696407ac7061636b6167655f6e616d65a170a9686173685f6c69737492a161a162", Hex(bytes));
    }

    public static TheoryData<string> DecimalCases => new(DecimalSetters.Keys);

    /// <summary>Batches whose setters take a number and write its decimal text, with the element and key it lands under.</summary>
    private static readonly Dictionary<string, (Func<int, byte[]> Encode, int Element, string Code, string Key)> DecimalSetters = new()
    {
        ["drama by id"] = (n => Encoded(new DramaInfoByIdBatch(), b => b.SetDramaId(n)), 0, "020001", "drama_id"),
        ["manifest drama"] = (n => Encoded(new DramaManifestBatch(), b => b.SetDramaId(n)), 0, "020007", "drama_id"),
        ["manifest serial"] = (n => Encoded(new DramaManifestBatch(), b => b.SetSerial(n)), 0, "020007", "serial"),
        ["language list app type"] = (n => Encoded(new LanguageListBatch(), b => b.SetAppType(n)), 0, "070001", "app_type_id"),
        ["login app type"] = (n => Encoded(new BootstrapRequest(), b => b.SetAppType(n)), 6, "070001", "app_type_id"),
        ["set language"] = (n => Encoded(new SetLanguageBatch(), b => b.SetLanguageId(n)), 0, "050007", "language_id"),
        ["translation"] = (n => Encoded(new LocalizationBatch(), b => b.SetLanguageId(n)), 0, "070002", "language_id"),
    };

    [Theory]
    [MemberData(nameof(DecimalCases))]
    public void NumberSettersWriteInvariantDecimalText(string setter)
    {
        var (encode, element, code, key) = DecimalSetters[setter];
        var odd = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        odd.NumberFormat.NegativeSign = "~";
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = odd;
        try
        {
            foreach (var (number, text) in new[] { (1, "1"), (42, "42"), (-3, "-3"), (int.MaxValue, "2147483647") })
            {
                var map = ReadMap(Element(encode(number), element));
                Assert.Equal(code, map["id"]);
                Assert.Equal(text, map[key]);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void TheLanguageChangeAlwaysHoldsTheStatusRequestSecond()
    {
        var batch = new SetLanguageBatch();
        batch.SetLanguageId(1);
        Assert.Equal(
            "92" + "82a26964a6303530303037ab6c616e67756167655f6964a131" + "82a26964a6303530303031a6303131303032c0",
            Hex(WireCodec.Encode(batch)));
    }

    [Fact]
    public void TheEmptyArrayRecordIsWrittenEmptyAndReadBySkipping()
    {
        Assert.Equal("90", Hex(WireCodec.Encode(new EmptyArrayRecord { first = 1, second = 2, third = 3 })));
        var list = WireCodec.Decode<List<EmptyArrayRecord>>(Write(ArrayOf(
            ArrayOf(Int(1), ArrayOf(Int(2)), MapOf(("a", Int(3)))), ArrayOf(), Null)))!;
        Assert.Equal(3, list.Count);
        Assert.Equal((0, 0, 0), (list[0].first, list[0].second, list[0].third));
        Assert.Null(list[2]);
    }

    private static byte[] Encoded<T>(T batch, Action<T> set)
    {
        set(batch);
        return WireCodec.Encode(batch);
    }

    /// <summary>The bytes of one element of an encoded batch.</summary>
    private static byte[] Element(byte[] batch, int index)
    {
        var reader = new MessagePackReader(batch);
        var count = reader.ReadArrayHeader();
        Assert.InRange(index, 0, count - 1);
        for (var i = 0; i < index; i++)
            reader.Skip();
        var start = (int)reader.Consumed;
        reader.Skip();
        return batch[start..(int)reader.Consumed];
    }

    private static int[] Differing(byte[] before, byte[] after)
    {
        var count = new MessagePackReader(before).ReadArrayHeader();
        return [.. Enumerable.Range(0, count).Where(i => Hex(Element(before, i)) != Hex(Element(after, i)))];
    }

    /// <summary>A request map of text values, read with the plain reader.</summary>
    private static Dictionary<string, string?> ReadMap(byte[] bytes)
    {
        var reader = new MessagePackReader(bytes);
        var map = new Dictionary<string, string?>();
        var count = reader.ReadMapHeader();
        for (var i = 0; i < count; i++)
            map.Add(reader.ReadString()!, reader.ReadString());
        return map;
    }
}
