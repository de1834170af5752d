/*
 * Provides one complete login answer in two independent forms: MessagePack values to be encoded,
 * and the records they must decode to. The small helpers nest Writing delegates into maps and
 * arrays, Entries puts them together under their protocol keys, and Answer encodes the whole as
 * bytes. Expected spells out the same data as objects, and Nulling tells which member becomes null
 * when a key holds nil. A change to a value in Entries needs the same change in Expected, and a
 * new key with a record also needs its action in Nulling.
 */
using MessagePack;
using Narravex.Player.Server.Api.Records;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

/// <summary>A login answer written value by value with the MessagePack writer, and the records it must decode to.</summary>
internal static class LoginAnswerFixture
{
    /// <summary>
    /// Encodes the inner map to bytes as soon as it is called, and the returned delegate only
    /// copies those bytes into the outer writer. This lets a map stand wherever a single value is
    /// wanted, such as in an array or under another key. With no entries it gives an empty map,
    /// which still counts as one element of an array.
    /// </summary>
    public static Writing MapOf(params (string Key, Writing Value)[] entries) => Raw(Map(entries));

    /// <summary>
    /// Returns a delegate and writes nothing yet; the elements run only when the enclosing value is
    /// written. MessagePackWriter is a ref struct, which a lambda cannot capture, so it comes in as
    /// an argument, and by ref so that what each element writes moves the caller's writer forward
    /// instead of a copy.
    /// </summary>
    public static Writing ArrayOf(params Writing[] elements) => (ref MessagePackWriter w) =>
    {
        // A MessagePack array has no end mark; the reader relies on the count in its header. Each
        // element must therefore write exactly one value, however deeply nested. ArrayOf(Int(1),
        // MapOf(("x", Null))) has a header of 2, since the map counts as one, while an element
        // that wrote two values would shift everything read after it.
        w.WriteArrayHeader(elements.Length);
        foreach (var element in elements)
            element(ref w);
    };

    /// <summary>
    /// Writes MessagePack's own true or false, not 1 or 0, as the badge and is_available members of
    /// 013003 are sent.
    /// </summary>
    public static Writing Bool(bool value) => (ref MessagePackWriter w) => w.Write(value);

    /// <summary>
    /// Wraps even a single text in an array: Texts("slot") is a list of one, matching at = ["slot"]
    /// in the expected banner, where Text("slot") alone would be of the wrong kind.
    /// </summary>
    public static Writing Texts(params string[] values) => ArrayOf([.. values.Select(Text)]);

    /// <summary>Every member of the answer, in the order the server writes them.</summary>
    public static (string Key, Writing Value)[] Entries() =>
    [
        ("010001", MapOf(("bonus", MapOf(("ticket", Int(1)), ("ruby", Int(5)))))),
        ("010004", MapOf(("dramas", ArrayOf(
            MapOf(
                ("url", Text("https://play.example/store/apps/nx.moonlit")),
                ("image", Text("https://cdn.example/banners/moonlit-640.webp")),
                ("package_name", Text("nx.moonlit")),
                ("weight", Int(3)),
                ("at", Texts("launch", "menu"))),
            MapOf(
                ("url", Text("https://play.example/store/apps/nx.harbour")),
                ("image", Text("https://cdn.example/banners/harbour-640.webp")),
                ("package_name", Text("nx.harbour")),
                ("weight", Int(1)),
                ("at", Texts("slot"))))))),
        ("020004", MapOf(
            ("drama_group", ArrayOf(MapOf(
                ("name", Text("Featured")),
                ("type", Int(1)),
                ("banner_list", ArrayOf(MapOf(("drama_id", Int(12)), ("order", Int(1))), MapOf(("drama_id", Int(14)))))))),
            ("dmd_list", ArrayOf(MapOf(("drama_id", Int(12)), ("title", Text("Moonlit Vows")), ("sex", Int(1))))))),
        ("020001", MapOf(
            ("drama_id", Int(7)),
            ("version", Text("3.2")),
            ("serial", Int(41)),
            ("title", Text("Lanterns of Verrow")),
            ("package_name", Text("nx.lanterns")),
            ("comment", Text("")),
            ("desc", Text("A harbour town, a missing sister and a lighthouse that keeps the wrong hours.")),
            ("drama_type_id", Int(2)),
            ("sex", Int(2)),
            ("episode_list", ArrayOf(Episode(101, "ep1", "Arrival", 1, 6), Episode(102, "ep2", "Low Tide", 2, 8))),
            ("manifest_list", ArrayOf(
                Manifest("https://cdn.example/d7/manifest-41.json", "9f2c41d07a", "k-41", 41),
                Manifest("https://mirror.example/d7/manifest-40.json", "77ab03e1c4", "k-40", 40))))),
        ("010005", MapOf(
            ("title", Text("Maintenance on Friday")),
            ("message", Text("The servers rest from 02:00 to 03:00 UTC.")),
            ("action_text", Text("OK")),
            ("deeplink", Null),
            ("referrer", MapOf(("utm_source", Text("launcher")), ("utm_medium", Null))))),
        ("010006", MapOf(("constants_version", Text("17")), ("ticket_max", Text("5")), ("refill_minutes", Text("30")))),
        ("013003", MapOf(("game", Text("jackpot")), ("badge", Bool(true)), ("is_available", Bool(false)), ("available_at", Int(1_767_103_600)))),
        ("010007", MapOf(("bonus", Int(20)), ("deeplink", Null))),
        ("070001", ArrayOf(
            MapOf(("id", Int(1)), ("title", Text("English")), ("version", Text("12")), ("iso", Text("en"))),
            MapOf(("id", Int(2)), ("title", Text("Deutsch")), ("version", Text("9")), ("iso", Text("de"))))),
        ("060002", ArrayOf(
            MapOf(("asset_id", Int(1)), ("asset_group_id", Int(3)), ("asset_num", Int(2)), ("ex_asset_group_id", Int(2)),
                ("ex_asset_num", Int(10)), ("title", Text("Two tickets")), ("desc", Null)),
            MapOf(("asset_id", Int(2)), ("asset_group_id", Int(2)), ("asset_num", Int(1)), ("ex_asset_group_id", Int(4)),
                ("ex_asset_num", Int(30)), ("title", Text("A ruby")), ("desc", Text("for points"))))),
        ("050001", MapOf(
            ("point", Int(1250)), ("ticket", Int(3)), ("ruby", Int(70_000)), ("lang", Int(2)),
            ("free_ticket_time_stamp", Int(1_767_100_000)), ("video_bonus_time_stamp", Int(0)),
            ("email", Null), ("identifier", Text("NX-48213-AF")))),
        ("011002", Texts("ev-1", "ev-2")),
    ];

    /// <summary>
    /// Gives the finished bytes of the outermost map, ready for WireCodec.Decode, where MapOf gives
    /// a value to be nested. The entries are a parameter, not taken from Entries directly, so that
    /// a test can pass them reversed, with one left out, with a value replaced by nil, or with a
    /// key added in the middle.
    /// </summary>
    public static byte[] Answer((string Key, Writing Value)[] entries) => Map(entries);

    /// <summary>
    /// Sends desc as nil and episode_type as 0 for every episode. Expected sets neither member, as
    /// both must come out at their default values; a helper that sent anything else would need them
    /// filled in there. The drama id is fixed at 7 to agree with the drama that holds the list,
    /// while the chapter count goes under chapter_num.
    /// </summary>
    private static Writing Episode(int id, string key, string title, int story, int chapters) => MapOf(
        ("episode_id", Int(id)), ("key", Text(key)), ("title", Text(title)), ("desc", Null),
        ("story_id", Int(story)), ("episode_type", Int(0)), ("chapter_num", Int(chapters)), ("drama_id", Int(7)));

    /// <summary>
    /// Drama id and version are the same for each manifest and equal those of the enclosing drama,
    /// 7 and "3.2". The serial varies on its own: the list holds 41 first and 40 second, and the
    /// decoding test reads the hash of the first, so the order of the two calls matters.
    /// </summary>
    private static Writing Manifest(string url, string hash, string key, int serial) => MapOf(
        ("drama_id", Int(7)), ("url", Text(url)), ("hash", Text(hash)), ("key", Text(key)),
        ("version", Text("3.2")), ("serial", Int(serial)));

    /// <summary>The records the full answer stands for, built field by field.</summary>
    public static BootstrapResponse Expected() => new()
    {
        loginResult = new LoginResult { bonus = new LoginBonus { ticket = 1, ruby = 5 } },
        adBannerList = new AdBannerList
        {
            dramas =
            [
                new AdBanner
                {
                    // Texts are written out again here instead of being shared with Entries, so a
                    // slip on either side makes the comparison fail.
                    url = "https://play.example/store/apps/nx.moonlit", image = "https://cdn.example/banners/moonlit-640.webp",
                    package_name = "nx.moonlit", weight = 3, at = ["launch", "menu"],
                },
                new AdBanner
                {
                    url = "https://play.example/store/apps/nx.harbour", image = "https://cdn.example/banners/harbour-640.webp",
                    package_name = "nx.harbour", weight = 1, at = ["slot"],
                },
            ],
        },
        dramaCatalogue = new DramaCatalogue
        {
            drama_group = [new DramaGroup { name = "Featured", type = 1, banner_list = [new() { ["drama_id"] = 12, ["order"] = 1 }, new() { ["drama_id"] = 14 }] }],
            dmd_list = [new DramaInfo { drama_id = 12, title = "Moonlit Vows", sex = PlayerSex.Female }],
        },
        drama = new DramaInfo
        {
            drama_id = 7, version = "3.2", serial = 41, title = "Lanterns of Verrow", package_name = "nx.lanterns", comment = "",
            desc = "A harbour town, a missing sister and a lighthouse that keeps the wrong hours.", drama_type_id = 2, sex = PlayerSex.Male,
            episode_list =
            [
                new EpisodeInfo { episode_id = 101, key = "ep1", title = "Arrival", story_id = 1, chapter_num = 6, drama_id = 7 },
                new EpisodeInfo { episode_id = 102, key = "ep2", title = "Low Tide", story_id = 2, chapter_num = 8, drama_id = 7 },
            ],
            manifest_list =
            [
                new DramaManifest { drama_id = 7, url = "https://cdn.example/d7/manifest-41.json", hash = "9f2c41d07a", key = "k-41", version = "3.2", serial = 41 },
                new DramaManifest { drama_id = 7, url = "https://mirror.example/d7/manifest-40.json", hash = "77ab03e1c4", key = "k-40", version = "3.2", serial = 40 },
            ],
        },
        notice = new Notice
        {
            title = "Maintenance on Friday", message = "The servers rest from 02:00 to 03:00 UTC.", action_text = "OK",
            referrer = new() { ["utm_source"] = "launcher", ["utm_medium"] = null },
        },
        constants = new() { ["constants_version"] = "17", ["ticket_max"] = "5", ["refill_minutes"] = "30" },
        minigameStatus = new MinigameStatus { game = "jackpot", badge = true, is_available = false, available_at = 1_767_103_600 },
        adBonusConfig = new AdBonusConfig { bonus = 20 },
        languages =
        [
            new LanguageInfo { id = 1, title = "English", version = "12", iso = "en" },
            new LanguageInfo { id = 2, title = "Deutsch", version = "9", iso = "de" },
        ],
        exchangeList =
        [
            new ShopAsset { asset_id = 1, asset_group_id = AssetGroup.Ticket, asset_num = 2, ex_asset_group_id = AssetGroup.Ruby, ex_asset_num = 10, title = "Two tickets" },
            new ShopAsset { asset_id = 2, asset_group_id = AssetGroup.Ruby, asset_num = 1, ex_asset_group_id = AssetGroup.Point, ex_asset_num = 30, title = "A ruby", desc = "for points" },
        ],
        userStatus = new UserStatus
        {
            point = 1250, ticket = 3, ruby = 70_000, lang = 2, free_ticket_time_stamp = 1_767_100_000, identifier = "NX-48213-AF",
        },
        analyticsAck = ["ev-1", "ev-2"],
    };

    /// <summary>How the expected records change when the answer holds nil under a key.</summary>
    public static readonly IReadOnlyDictionary<string, Action<BootstrapResponse>> Nulling = new Dictionary<string, Action<BootstrapResponse>>
    {
        ["010001"] = r => r.loginResult = null,
        ["010004"] = r => r.adBannerList = null,
        ["020004"] = r => r.dramaCatalogue = null,
        ["020001"] = r => r.drama = null,
        ["010005"] = r => r.notice = null,
        ["010006"] = r => r.constants = null,
        ["013003"] = r => r.minigameStatus = null,
        ["010007"] = r => r.adBonusConfig = null,
        ["070001"] = r => r.languages = null,
        ["060002"] = r => r.exchangeList = null,
        ["050001"] = r => r.userStatus = null,
        ["011002"] = r => r.analyticsAck = null,
    };
}
