/*
 * Pins down how small client-side economy values are read and written, calling the conversion,
 * parsing and loading methods directly, with no server running. Tables of inputs cover accepted
 * values, their near misses and the ones that must give nothing. Where chance plays a part, fixed
 * ranges of seeds take its place. Only the link settings touch the disk, each test in a temporary
 * folder of its own.
 */
using Narravex.Platform;
using Narravex.Player.Server;
using Narravex.Player.Server.Drama;
using Narravex.Player.Server.Transport;

namespace Narravex.Player.Tests.Server;

/// <summary>The economy's client records: currencies, placements, minigame symbols, the URL builder and the link settings.</summary>
public sealed class EconomyRecordsTests
{
    /// <summary>
    /// Holds the neighbours on both sides of the accepted range, 1 and 5, as well as zero and a
    /// negative group.
    /// </summary>
    public static TheoryData<int, CurrencyKind> Groups => new()
    {
        { 2, CurrencyKind.Ruby },
        { 3, CurrencyKind.Ticket },
        { 4, CurrencyKind.Point },
        { 1, CurrencyKinds.Unknown },
        { 0, CurrencyKinds.Unknown },
        { 5, CurrencyKinds.Unknown },
        { -2, CurrencyKinds.Unknown },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Asset_groups_two_to_four_are_the_currencies_and_any_other_is_minus_one(int group, CurrencyKind kind)
    {
        Assert.Equal(kind, CurrencyKinds.Convert(group));
        Assert.Equal(-1, (int)CurrencyKinds.Unknown);
    }

    /// <summary>
    /// Case and spaces count: "Menu" and " slot" give null although "menu" and "slot" are known.
    /// </summary>
    [Theory]
    [InlineData("launch", AdPlacement.Launch)]
    [InlineData("start", AdPlacement.Start)]
    [InlineData("menu", AdPlacement.Menu)]
    [InlineData("back", AdPlacement.Back)]
    [InlineData("slot", AdPlacement.Slot)]
    [InlineData("Menu", null)]
    [InlineData(" slot", null)]
    [InlineData("popup", null)]
    [InlineData(null, null)]
    public void Placements_are_matched_exactly(string? text, AdPlacement? placement) =>
        Assert.Equal(placement, AdPlacements.Parse(text));

    [Theory]
    [InlineData(3, "zelvar")]
    [InlineData(5, "seven")]
    [InlineData(0, null)]
    [InlineData(6, null)]
    [InlineData(9, null)]
    [InlineData(-1, null)]
    public void Prizes_with_one_symbol_or_none_do_not_depend_on_chance(int prize, string? symbol)
    {
        // Eight seeds must agree on the answer, which a symbol drawn by chance would be unlikely
        // to do.
        for (var seed = 0; seed < 8; seed++)
            Assert.Equal(symbol, MinigameResult.SymbolOf(prize, new RandomSource(seed)));
    }

    [Theory]
    [InlineData(1, "cherry", "heart")]
    [InlineData(2, "lemon", "rabbit")]
    [InlineData(4, "chan", "kun")]
    public void Prizes_with_two_symbols_give_both_over_many_seeds_and_nothing_else(int prize, string first, string second)
    {
        var seen = Enumerable.Range(0, 64).Select(seed => MinigameResult.SymbolOf(prize, new RandomSource(seed))).ToList();

        // The seen symbols are sorted before the comparison, so each InlineData row must name its
        // pair in alphabetical order.
        Assert.Equal([first, second], seen.Distinct().Order());
        var firsts = seen.Count(s => s == first);
        // An even draw would give about 32 of 64; the range accepts a quarter to three quarters,
        // enough to catch a strong lean without asking for an exact split.
        Assert.InRange(firsts, 16, 48);
    }

    [Fact]
    public void Values_are_form_encoded_as_utf8_and_missing_parts_append_nothing()
    {
        var builder = new UrlBuilder("https://x.example/p?a=1");

        // A null name or a null value skips the whole parameter, so neither "lost" nor "k" may
        // appear in the result.
        var chained = builder.AddParameter("v", "a b/é").AddParameter(null, "lost").AddParameter("k", null).AddParameter("e", "");

        Assert.Same(builder, chained);
        // Space becomes +, the slash %2F, and é its two UTF-8 bytes %C3%A9. Case is ignored
        // because hex digits in escapes may be written either way.
        Assert.Equal("https://x.example/p?a=1&v=a+b%2F%C3%A9&e=", builder.ToString(), ignoreCase: true);
        // The separator is & even with no base address, so the builder expects a base that already
        // has its question mark.
        Assert.Equal("&n=1", new UrlBuilder(null).AddParameter("n", "1").ToString());
    }

    [Fact]
    public void Link_settings_come_from_the_links_section_and_unset_values_are_none()
    {
        using var folder = new TempFolder("links");
        // Loaded before the settings file is written: a missing file gives the defaults, not an
        // error.
        Assert.Equal(new LinkSettings(), LinkSettings.Load(folder.Path));
        Directory.CreateDirectory(folder.Path);
        File.WriteAllText(folder[ServerSettings.FileName], """
            { "server": { "apiUrl": "https://api.example" },
              "links": { "storeDetailsUrl": "https://store.example/d",
                         "male": { "facebookUrl": "https://fb.example/m", "facebookPageId": "9", "twitterAccount": "" },
                         "female": null } }
            """);

        var links = LinkSettings.Load(folder.Path);

        Assert.Equal("https://store.example/d", links.StoreDetailsUrl);
        Assert.Equal(new SocialSet { FacebookUrl = "https://fb.example/m", FacebookPageId = "9" }, links.Male);
        // A null section reads as an empty set, the same as one left out.
        Assert.Equal(new SocialSet(), links.Female);
    }

    /// <summary>
    /// Covers an array in place of a section, a number in place of text, a root that is no object,
    /// and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "links": [] }""", "\"links\"")]
    [InlineData("""{ "links": { "male": { "vkUrl": 3 } } }""", "\"vkUrl\"")]
    [InlineData("""[1]""", "JSON object")]
    [InlineData("""{ "links": """, "not JSON")]
    public void Link_settings_of_the_wrong_kind_are_reported_with_their_key(string json, string named)
    {
        using var folder = new TempFolder("links");
        Directory.CreateDirectory(folder.Path);
        File.WriteAllText(folder[ServerSettings.FileName], json);

        var error = Assert.Throws<InvalidDataException>(() => LinkSettings.Load(folder.Path));

        Assert.Contains(named, error.Message);
    }
}
