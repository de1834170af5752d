using System.Text;
using System.Xml.Linq;
using Narravex.Player.Resources;
using Narravex.Player.Server;
using Narravex.Player.Format;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using StoryDrama = Narravex.Player.Story.Drama.DramaData;
using Narravex.Player.Server.Drama;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>What one login handed over.</summary>
internal sealed record LoggedIn(StoryDrama? Drama, ServerConstants Constants, BonusInfo Bonus, ClientUserStatus? Status);

/// <summary>
/// Base of the login tests: the fixture drama served by the loopback server's content network. The story has two
/// episodes of three chapters; each chapter's converted file and scene file are assets of the manifest, whose
/// chapters name source files instead. "pictures/shared.png" is listed by episode 1 and again, with the hash of
/// the served file, by chapter e1c1; chapter e2c1's canvas is the episode asset "pictures/cover.png"; scenes e1c3
/// and e2c3 share their bytes; chapters e1c2 and e2c3 carry metrics.
/// </summary>
public abstract class LoginTest : DramaClientTest
{
    public const string ManifestPath = "manifests/drama.xml";
    public const string DataPath = "data/drama.bin";
    public const string UserName = "reader-1";

    private protected LoginTest(LoopbackServerFixture fixture)
        : base(fixture)
    {
        Story = new StoryDrama
        {
            id = "drama",
            package = Package,
            defaultPlayerName = "Alex",
            episodes = [StoryEpisode("e1"), StoryEpisode("e2")],
        };
    }

    /// <summary>The story record served as the data file; tests may change it before <see cref="Serve"/>.</summary>
    private protected StoryDrama Story { get; }

    /// <summary>The hash the episode lists "pictures/shared.png" under; no file of the network has it.</summary>
    private protected static readonly string EpisodeSharedHash = ManifestResourceProvider.ComputeMd5Hex("shared, old"u8);

    private static StoryDrama.Episode StoryEpisode(string id) => new()
    {
        id = id,
        name = "Episode " + id,
        chapters = [.. Enumerable.Range(1, 3).Select(c => new StoryDrama.Chapter
        {
            id = $"{id}c{c}",
            path = ChapterFile($"{id}c{c}"),
            modules = new() { [StoryDrama.Chapter.Scene2DModule] = SceneFile($"{id}c{c}") },
            assets = ["pictures/shared.png"],
        })],
    };

    private protected static string ChapterFile(string chapter) => $"chapters/{chapter}.chapter";

    private protected static string SceneFile(string chapter) => $"scenes/{chapter}.scene";

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Serves the files, the data file made of <see cref="Story"/> (or <paramref name="dataBytes"/>) and the
    /// manifest, changed by <paramref name="edit"/> first, and points the login at it; gives the manifest's hash.
    /// </summary>
    private protected string Serve(Action<XElement>? edit = null, byte[]? dataBytes = null)
    {
        var cdn = Server.Cdn;
        string Put(string path, byte[] bytes) => cdn.Put(path, bytes);
        XElement Asset(string path, string hash) => new("asset", new XAttribute("hash", hash), new XAttribute("path", path));

        var data = Put(DataPath, dataBytes ?? BinarySerializer.Serialize(Story)!);
        var cover = Put("pictures/cover.png", Bytes("cover"));
        var shared = Put("pictures/shared.png", Bytes("shared, new"));
        var theme = Put("music/theme.ogg", Bytes("theme"));
        XElement Chapter(string id, string? canvas = null, params (string K, string V)[] metrics)
        {
            var chapter = new XElement("chapter", new XAttribute("path", $"source/{id}.json"),
                new XAttribute("canvas", canvas ?? $"source/{id}.canvas"),
                new XElement("assets",
                    Asset(ChapterFile(id), Put(ChapterFile(id), Bytes("chapter " + id))),
                    Asset(SceneFile(id), Put(SceneFile(id), Bytes(id.EndsWith("c3", StringComparison.Ordinal) ? "scene c3" : "scene " + id)))));
            if (metrics.Length > 0)
                chapter.Add(new XElement("metrics", metrics.Select(m => new XElement("m", new XAttribute("k", m.K), new XAttribute("v", m.V)))));
            return chapter;
        }
        var e1c1 = Chapter("e1c1");
        e1c1.Element("assets")!.Add(Asset("pictures/shared.png", shared));
        var manifest = new XElement("manifest", new XAttribute("data", DataPath),
            new XElement("episodes",
                new XElement("episode",
                    new XElement("assets", Asset(DataPath, data), Asset("pictures/shared.png", EpisodeSharedHash), Asset("pictures/cover.png", cover)),
                    new XElement("chapters", e1c1, Chapter("e1c2", null, ("A", "1"), ("B", "x"), ("A", "2")), Chapter("e1c3"))),
                new XElement("episode",
                    new XElement("assets", Asset("music/theme.ogg", theme)),
                    new XElement("chapters", Chapter("e2c1", "pictures/cover.png"), Chapter("e2c2"), Chapter("e2c3", null, ("C", "y"))))));
        edit?.Invoke(manifest);
        return ServeManifest(manifest.ToString());
    }

    /// <summary>Serves <paramref name="text"/> as the manifest the login names; gives its hash.</summary>
    private protected string ServeManifest(string text)
    {
        var hash = Server.Cdn.Put(ManifestPath, Bytes(text));
        Server.Login.ManifestPath = ManifestPath;
        return hash;
    }

    /// <summary>The asset paths the fixture manifest gives, in order.</summary>
    private protected static string[] FixtureAssetPaths =>
    [
        DataPath, "pictures/shared.png", ChapterFile("e1c1"), SceneFile("e1c1"), ChapterFile("e1c2"), SceneFile("e1c2"),
        ChapterFile("e1c3"), SceneFile("e1c3"), "music/theme.ogg", ChapterFile("e2c1"), SceneFile("e2c1"),
        ChapterFile("e2c2"), SceneFile("e2c2"), ChapterFile("e2c3"), SceneFile("e2c3"),
    ];

    private protected ApiOutcome<LoggedIn> LogIn(string? package = Package) =>
        Run<LoggedIn>(o => Client.Login(UserName, package, "ref-1", (drama, constants, bonus, status) =>
            o.Succeed(new LoggedIn(drama, constants, bonus, status)), o.Fail));

    private protected ApiOutcome<List<ResourceEntry>> Resources() =>
        Run<List<ResourceEntry>>(o => Client.DownloadResourcesList(o.Succeed, o.Fail));

    /// <summary>The login batches posted so far.</summary>
    private protected StoryServer.JournalEntry[] LoginPosts() =>
        [.. Server.ApiRequests().Where(e => e.Codes.Contains("010001"))];

    /// <summary>The constants version the login batch <paramref name="post"/> carried.</summary>
    private protected static string? VersionSent(StoryServer.JournalEntry post) =>
        post.Tree!.Items.First(i => i["id"]?.AsString == "010006")["version"]?.AsString;

    private protected StoryServer.JournalEntry[] CdnGets() => [.. Server.RequestsTo(StoryServer.Endpoint.Cdn)];
}
