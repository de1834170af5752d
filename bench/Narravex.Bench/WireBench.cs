using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;
using MessagePack.Resolvers;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;

namespace Narravex.Bench;

/// <summary>Decoding the two largest answers with the wire formatters against MessagePack-CSharp's generated formatters.</summary>
/// <remarks>Each category's baseline is the generated formatter, so the Ratio column is wire time over generated
/// time: 1.43 or less meets the goal of running at 0.7 of the generated speed or better.</remarks>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class WireBench
{
    private static readonly MessagePackSerializerOptions Generated =
        MessagePackSerializerOptions.Standard.WithResolver(CompositeResolver.Create(BenchGeneratedResolver.Instance, StandardResolver.Instance));

    private byte[] resources = [];
    private byte[] translations = [];

    [GlobalSetup]
    public void Setup()
    {
        var list = new ResourceListResponse { resources = [] };
        for (var i = 0; i < 2_000; i++)
        {
            var hash = (i * 2_654_435_761L).ToString("x8") + "0f3c9a7e5b1d2468ace0" + i.ToString("x4");
            list.resources.Add(new ResourceListEntry
            {
                url = $"https://cdn.narravex.invalid/drama/7/{hash}.bin",
                label = "",
                hash = hash,
                key = $"k{i:x6}-{i * 31 % 977:d3}",
                size_kb = 3 + i * 37 % 4_096,
            });
        }
        resources = WireCodec.Encode(list);

        var table = new LocalizationTable { language_id = 2, version = "2026.12.30-1", i18n = [] };
        for (var i = 0; i < 5_000; i++)
            table.i18n.Add(new TranslationPair { key = $"MENU_TEXT_{i:d5}", text = $"Le texte traduit numéro {i}, avec une phrase un peu plus longue." });
        translations = WireCodec.Encode(new LocalizationResponse { table = table });

        // Both decoders must read the same bytes to the same values, or the comparison means nothing.
        var wire = WireCodec.Decode<ResourceListResponse>(resources)!.resources!;
        var generated = MessagePackSerializer.Deserialize<MpResourceListResponse>(resources, Generated).resources!;
        if (wire.Count != generated.Count || wire[1_999].hash != generated[1_999].hash || wire[1_999].size_kb != generated[1_999].size_kb)
            throw new InvalidOperationException("the resource list decodes differently");
        var pairs = MessagePackSerializer.Deserialize<MpLocalizationResponse>(translations, Generated).table!.i18n!;
        if (pairs.Count != 5_000 || pairs[4_999].text != WireCodec.Decode<LocalizationResponse>(translations)!.table!.i18n![4_999].text)
            throw new InvalidOperationException("the translation table decodes differently");
        Console.WriteLine($"// resource list answer: {resources.Length} bytes; translation answer: {translations.Length} bytes");
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("ResourceList2000")]
    public object? ResourceListGenerated() => MessagePackSerializer.Deserialize<MpResourceListResponse>(resources, Generated);

    [Benchmark]
    [BenchmarkCategory("ResourceList2000")]
    public object? ResourceListWire() => WireCodec.Decode<ResourceListResponse>(resources);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Translation5000")]
    public object? TranslationGenerated() => MessagePackSerializer.Deserialize<MpLocalizationResponse>(translations, Generated);

    [Benchmark]
    [BenchmarkCategory("Translation5000")]
    public object? TranslationWire() => WireCodec.Decode<LocalizationResponse>(translations);
}

[MessagePackObject]
public sealed class MpResourceListResponse
{
    [Key("020002")]
    public List<MpResourceEntry>? resources;
}

[MessagePackObject]
public sealed class MpResourceEntry
{
    [Key(0)]
    public string? url;

    [Key(1)]
    public string? label;

    [Key(2)]
    public string? hash;

    [Key(3)]
    public string? key;

    [Key(4)]
    public int size_kb;
}

[MessagePackObject]
public sealed class MpLocalizationResponse
{
    [Key("070002")]
    public MpLocalizationTable? table;
}

[MessagePackObject]
public sealed class MpLocalizationTable
{
    [Key("language_id")]
    public int language_id;

    [Key("version")]
    public string? version;

    [Key("i18n")]
    public List<MpTranslationPair>? i18n;
}

[MessagePackObject]
public sealed class MpTranslationPair
{
    [Key(0)]
    public string? key;

    [Key(1)]
    public string? text;
}
