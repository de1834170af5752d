using System.Xml.Linq;

namespace Narravex.StoryServer;

/// <summary>
/// Serves a story the story builder made: every built file on the content network, the manifest where the login
/// points, one server episode per manifest episode, and the story's server side ("server.json") applied to the
/// languages, the login, the economy and what new accounts start with. The server never decodes a story file:
/// the builder writes into the manifest what serving needs (the package, the episode and chapter ids).
/// </summary>
public static class PublishedStory
{
    /// <summary>The manifest's file name in a built story folder.</summary>
    public const string ManifestFileName = "manifest.xml";

    /// <summary>The drama file's name in a built story folder.</summary>
    public const string DramaFileName = "drama.bin";

    /// <summary>The id of the first server episode; the others follow in order.</summary>
    public const int FirstEpisodeId = 101;

    /// <summary>Publishes the built story in <paramref name="folder"/> on <paramref name="server"/>; gives the manifest's content-network path.</summary>
    /// <exception cref="InvalidDataException">The folder lacks the manifest or the drama file, or its server side does not read.</exception>
    public static string Publish(LoopbackServer server, string folder)
    {
        ArgumentNullException.ThrowIfNull(server);
        foreach (var needed in new[] { ManifestFileName, DramaFileName })
        {
            if (!File.Exists(Path.Combine(folder, needed)))
                throw new InvalidDataException($"{folder} is not a built story: it has no {needed}");
        }
        var manifest = XDocument.Parse(File.ReadAllText(Path.Combine(folder, ManifestFileName))).Root!;
        var package = (string?)manifest.Attribute("package") ?? "";
        var manifestPath = $"manifests/{package}.xml";

        var root = Path.GetFullPath(folder);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            server.Cdn.Put(relative == ManifestFileName ? manifestPath : relative, File.ReadAllBytes(file));
        }

        var episodes = manifest.Element("episodes")?.Elements("episode").ToList() ?? [];
        server.Login.ManifestPath = manifestPath;
        server.Login.EpisodeIds = [.. episodes.Select((_, i) => FirstEpisodeId + i)];

        var sidePath = Path.Combine(folder, StoryServerSide.FileName);
        if (File.Exists(sidePath))
            Apply(server, StoryServerSide.Parse(File.ReadAllBytes(sidePath)), episodes);
        return manifestPath;
    }

    private static void Apply(LoopbackServer server, StoryServerSide side, List<XElement> episodes)
    {
        if (side.languages is { } languages)
        {
            server.Languages.Languages = [.. languages.Select((l, i) => new ServerLanguage(i + 1, l.title, "1", l.iso))];
            server.Languages.ClearTables();
            for (var i = 0; i < languages.Length; i++)
                server.Languages.SetTable(i + 1, new ServerTable("1", [.. (languages[i].table ?? []).Select(p => ((string?)p.Key, (string?)p.Value))]));
        }
        if (side.newAccount is not null || side.chapterBonus is not null)
        {
            var defaults = new AccountDefaults();
            server.AccountDefaults = new AccountDefaults(
                side.newAccount?.tickets ?? defaults.Ticket, side.newAccount?.rubies ?? defaults.Ruby, side.newAccount?.points ?? defaults.Point,
                side.chapterBonus is { } bonus ? new ChapterBonus(bonus.tickets, bonus.rubies) : null);
        }
        if (side.loginBonus is { } login)
            server.Login.Bonus = new ServerLoginBonus(login.tickets, login.rubies);
        if (side.adBonus is { } ad)
        {
            server.Login.AdBonus = new ServerAdBonus(ad.points, null);
            // A watched video earns what the login promised for it.
            server.Economy.VideoBonusPoints = ad.points;
        }
        if (side.minigame is { } game)
            server.Login.Minigame = new ServerMinigame(game.name, game.badge, game.available, 0);
        if (side.constants is { } constants)
            server.Login.Constants = constants.ToDictionary(c => c.Key, c => (string?)c.Value);
        if (side.banners is { } banners)
            server.Login.Banners = [.. banners.Select(b => new ServerBanner(b.url,
                b.picture is null ? null : server.Cdn.UrlOf(b.picture).ToString(), b.package, b.weight, b.placements))];
        if (side.offers is { } offers)
            server.Economy.Offers = [.. offers.Select((o, i) => new ServerOffer(i + 1, Group(o.gives), o.amount, Group(o.costs), o.price))];
        if (side.products is { } products)
            server.Economy.Products = [.. products.Select((p, i) => Product(server, p, i, episodes))];
    }

    private static int Group(string? currency) =>
        StoryServerSide.GroupOf(currency) ?? throw new InvalidDataException($"{StoryServerSide.FileName}: '{currency}' is not a currency");

    // The wire names a chapter by its episode's server id and its position in the episode, counted from 1.
    private static ServerProduct Product(LoopbackServer server, StoryServerSide.Product product, int index, List<XElement> episodes)
    {
        for (var e = 0; e < episodes.Count; e++)
        {
            if ((string?)episodes[e].Attribute("id") != product.episode)
                continue;
            var chapters = episodes[e].Element("chapters")?.Elements("chapter").ToList() ?? [];
            var c = chapters.FindIndex(x => (string?)x.Attribute("id") == product.chapter);
            if (c >= 0)
                return new ServerProduct(index + 1, product.key ?? "", server.Login.DramaId, FirstEpisodeId + e, c + 1, product.rubyPrice, product.ticketPrice);
        }
        throw new InvalidDataException($"{StoryServerSide.FileName}: the product '{product.key}' names no chapter of the story");
    }
}
