using Narravex.Platform.Diagnostics;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using static Narravex.Player.Tests.Server.LoginAnswerFixture;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

public class RecordDecodeTableTests
{
    private static T Decode<T>(Writing value)
        where T : class => WireCodec.Decode<T>(Write(value))!;

    private static List<TranslationPair> Pairs(params Writing[] pairs) =>
        Decode<LocalizationTable>(MapOf(("language_id", Int(2)), ("version", Text("9")), ("i18n", ArrayOf(pairs)))).i18n!;

    /// <summary>Hand-written values and what the client must make of them.</summary>
    private static readonly Dictionary<string, Action> Cases = new()
    {
        ["drama sex 2 is male"] = () =>
        {
            var drama = Decode<DramaInfo>(MapOf(("drama_id", Int(7)), ("sex", Int(2))));
            Assert.Equal(PlayerSex.Male, drama.sex);
            Assert.True(drama.IsMale);
        },
        ["drama sex 3 is not male"] = () =>
        {
            var drama = Decode<DramaInfo>(MapOf(("sex", Int(3))));
            Assert.Equal(PlayerSex.Unspecified, drama.sex);
            Assert.False(drama.IsMale);
        },
        ["drama without sex is not male"] = () =>
        {
            var drama = Decode<DramaInfo>(MapOf(("drama_id", Int(7))));
            Assert.Equal(0, (int)drama.sex);
            Assert.False(drama.IsMale);
        },
        ["drama sex outside the list is kept"] = () => Assert.Equal(9, (int)Decode<DramaInfo>(MapOf(("sex", Int(9)))).sex),
        ["two episode entries for three episodes"] = () =>
        {
            var drama = Decode<DramaInfo>(MapOf(("episode_list", ArrayOf(
                MapOf(("episode_id", Int(101))), MapOf(("episode_id", Int(102)), ("chapter_num", Int(8)))))));
            Assert.Equal([101, 102, 0], Enumerable.Range(0, 3).Select(p => EpisodeInfo.IdAt(drama.episode_list, p)));
            Assert.Equal(0, EpisodeInfo.IdAt(drama.episode_list, -1));
        },
        ["nil episode list gives 0 everywhere"] = () =>
        {
            var drama = Decode<DramaInfo>(MapOf(("episode_list", Null)));
            Assert.Null(drama.episode_list);
            Assert.Equal(0, EpisodeInfo.IdAt(drama.episode_list, 0));
        },
        ["nil episode entry gives 0"] = () =>
        {
            var drama = Decode<DramaInfo>(MapOf(("episode_list", ArrayOf(Null, MapOf(("episode_id", Int(102)))))));
            Assert.Equal([0, 102], Enumerable.Range(0, 2).Select(p => EpisodeInfo.IdAt(drama.episode_list, p)));
        },
        ["banner at menu and popup"] = () =>
            Assert.Equal(["menu", "popup"], Decode<AdBanner>(MapOf(("weight", Int(2)), ("at", Texts("menu", "popup")))).at!),
        ["banner without at"] = () => Assert.Null(Decode<AdBanner>(MapOf(("url", Text("u")), ("weight", Int(2)))).at),
        ["banner with nil at"] = () => Assert.Null(Decode<AdBanner>(MapOf(("at", Null), ("weight", Int(2)))).at),
        ["resource entry of 6 elements"] = () =>
        {
            var entry = Decode<ResourceListEntry>(ArrayOf(Text("https://cdn.example/f/9f2c"), Text("bg"), Text("9f2c"), Text("k1"), Int(512), MapOf(("extra", ArrayOf(Int(1))))));
            Assert.Equal(("https://cdn.example/f/9f2c", "bg", "9f2c", "k1", 512), (entry.url, entry.label, entry.hash, entry.key, entry.size_kb));
        },
        ["resource entry of 4 elements"] = () =>
        {
            var entry = Decode<ResourceListEntry>(ArrayOf(Text("u"), Null, Text("9f2c"), Text("k1")));
            Assert.Equal(("u", null, "9f2c", "k1", 0), (entry.url, entry.label, entry.hash, entry.key, entry.size_kb));
        },
        ["resource list nil"] = () => Assert.Null(Decode<ResourceListResponse>(MapOf(("020002", Null))).resources),
        ["resource list of two"] = () =>
            Assert.Equal(["a", "b"], Decode<ResourceListResponse>(MapOf(("020002", ArrayOf(
                ArrayOf(Text("u1"), Text(""), Text("a"), Text("k"), Int(1)), ArrayOf(Text("u2"), Text(""), Text("b"), Text("k"), Int(70_000))))))
                .resources!.Select(e => e.hash)),
        ["translation pair of 1 element"] = () =>
        {
            var pair = Pairs(Texts("DEFAULT_MALE_NAME"))[0];
            Assert.Equal(("DEFAULT_MALE_NAME", null), (pair.key, pair.text));
        },
        ["translation pair of 3 elements"] = () =>
        {
            var pair = Pairs(ArrayOf(Text("DEFAULT_MALE_NAME"), Text("Jonas"), MapOf(("note", Text("x")))))[0];
            Assert.Equal(("DEFAULT_MALE_NAME", "Jonas"), (pair.key, pair.text));
        },
        ["later pair replaces the earlier"] = () =>
        {
            var table = Decode<LocalizationTable>(MapOf(("i18n", ArrayOf(Texts("A", "x"), Texts("B", "b"), Texts("A", "y")))));
            var texts = table.ToTexts()!;
            Assert.Equal(2, texts.Count);
            Assert.Equal("y", texts["A"]);
        },
        ["a pair without text keeps its key"] = () => Assert.Null(new LocalizationTable { i18n = Pairs(Texts("A")) }.ToTexts()!["A"]),
        ["missing list gives no texts"] = () => Assert.Null(Decode<LocalizationResponse>(MapOf(("070002", MapOf(("version", Text("9")))))).table!.ToTexts()),
        ["nil table"] = () => Assert.Null(Decode<LocalizationResponse>(MapOf(("070002", Null))).table),
        ["same title twice finds the first"] = () =>
        {
            var languages = Decode<LanguageListResponse>(MapOf(("070001", ArrayOf(
                MapOf(("id", Int(3)), ("title", Text("English"))), Null, MapOf(("id", Int(4)), ("title", Text("English"))), MapOf(("id", Int(3)), ("title", Text("Second"))))))).languages;
            Assert.Equal(3, LanguageInfo.FindByTitle(languages, "English")!.id);
            Assert.Equal("English", LanguageInfo.FindById(languages, 3)!.title);
            Assert.Equal(4, LanguageInfo.FindById(languages, 4)!.id);
            Assert.Null(LanguageInfo.FindByTitle(languages, "english"));
            Assert.Null(LanguageInfo.FindByTitle(languages, null));
            Assert.Null(LanguageInfo.FindById(languages, 0));
            Assert.Null(LanguageInfo.FindById(null, 3));
        },
        ["nil language list"] = () => Assert.Null(Decode<LanguageListResponse>(MapOf(("070001", Null))).languages),
        ["offer of group 1"] = () =>
        {
            var offer = Decode<ShopAsset>(MapOf(("asset_id", Int(5)), ("asset_group_id", Int(1)), ("ex_asset_group_id", Int(4)), ("ex_asset_num", Int(30))));
            Assert.Equal((AssetGroup.None, AssetGroup.None), (offer.asset_group_id, offer.asset_group_id.Currency()));
            Assert.Equal((AssetGroup.Point, 30), (offer.ex_asset_group_id.Currency(), offer.ex_asset_num));
        },
        ["offer of group 7"] = () =>
        {
            var offer = Decode<ShopAsset>(MapOf(("asset_id", Int(5)), ("asset_group_id", Int(7))));
            Assert.Equal(7, (int)offer.asset_group_id);
            Assert.Equal(AssetGroup.None, offer.asset_group_id.Currency());
            Assert.Contains("\"asset_group_id\":7,", WireCodec.RenderJson(WireCodec.Encode(offer)), StringComparison.Ordinal);
        },
        ["login answer without 060002"] = () => Assert.Null(Decode<BootstrapResponse>(MapOf(("050001", MapOf()))).exchangeList),
        ["catalogue skips 060001"] = () =>
        {
            var catalogue = Decode<ShopCatalogueResponse>(MapOf(
                ("060001", ArrayOf(MapOf(("product", MapOf(("price", ArrayOf(Int(99), Null))))))),
                ("060002", ArrayOf(MapOf(("asset_id", Int(1)))))));
            Assert.Equal(1, Assert.Single(catalogue.exchangeList!).asset_id);
        },
        ["manifest list answer"] = () =>
            Assert.Equal(["h41", "h40"], Decode<DramaManifestResponse>(MapOf(("020007", ArrayOf(
                MapOf(("hash", Text("h41")), ("serial", Int(41))), MapOf(("hash", Text("h40"))))))).manifests!.Select(m => m.hash)),
        ["drama by id answer"] = () => Assert.Equal(12, Decode<DramaInfoResponse>(MapOf(("020001", MapOf(("drama_id", Int(12)))))).drama!.drama_id),
        ["set language answer"] = () => Assert.Equal(6, Decode<SetLanguageResponse>(MapOf(("050001", MapOf(("lang", Int(6)))))).userStatus!.lang),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void DecodesAsTheClientExpects(string name) => Cases[name]();

    [Fact]
    public void PairsWithoutAKeyAreSkippedAndCountedInOneWarning()
    {
        var table = Decode<LocalizationTable>(MapOf(
            ("language_id", Int(2)),
            ("version", Text("9")),
            ("i18n", ArrayOf(Texts("A", "x"), ArrayOf(), Null, ArrayOf(Null, Text("orphan")), Texts("B", "b")))));
        Assert.Equal(5, table.i18n!.Count);

        using (Log.Capture(out var log))
        {
            var texts = table.ToTexts()!;
            Assert.Equal(new Dictionary<string, string?> { ["A"] = "x", ["B"] = "b" }, texts);
            var warning = Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains("skipped 3 of 5", warning.Message, StringComparison.Ordinal);
        }

        using (Log.Capture(out var quiet))
        {
            Decode<LocalizationTable>(MapOf(("i18n", ArrayOf(Texts("A", "x"))))).ToTexts();
            Assert.Empty(quiet.Lines);
        }
    }
}
