/*
 * Checks the path from story sources to a playing client: StoryBuild turns sources into a folder,
 * PublishedStory.Publish puts that folder on the loopback server, and the client inherited from
 * LoginTest logs in and reads it back. Some tests stop earlier and look at the built files, the
 * source tables or the faults that a bad source or folder raises. Client outcomes pass through
 * Succeeds, which gives the result or fails the test. Publishing has to come before LogInAs,
 * because the login is answered from what was published.
 */
using Narravex.Player.Resources.Providers;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story;
using Narravex.Player.Tests.EndToEnd;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.Player.Tests.Support;
using Narravex.Player.UI;
using Narravex.StoryBuilder;
using Narravex.StoryServer;
using StoryDrama = Narravex.Player.Story.Drama.DramaData;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>Stories the builder made, published on the loopback server and played through by the drama client.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class PublishedStoryTests : LoginTest
{
    /// <summary>
    /// Sent as the client's package name and in the language list request, so it has to be the
    /// package that samples/demo is published under.
    /// </summary>
    private const string SamplePackage = "narravex.demo";

    public PublishedStoryTests(LoopbackServerFixture fixture)
        : base(fixture)
    {
    }

    /// <summary>
    /// Points at the real sample in the repository, so an edit to samples/demo reaches these tests
    /// and can change their expected values.
    /// </summary>
    private static string SampleSource => Path.Combine(DesktopRun.RepositoryRoot(), "samples", "demo");

    private static string BuildSample(TempFolder folder) => BuildInto(folder["sample"]);

    /// <summary>
    /// Hands the folder back so that a build can be nested in a call to Publish; taking the target
    /// as a parameter lets the rebuild check make a second copy beside the first.
    /// </summary>
    private static string BuildInto(string folder)
    {
        StoryBuild.Build(SampleSource, folder);
        return folder;
    }

    /// <summary>
    /// Puts the outcome and the server's journal into the failure message, so a failed call can be
    /// read next to the requests the server saw. The result is only marked as not null, not
    /// checked.
    /// </summary>
    private T Succeeds<T>(ApiOutcome<T> outcome)
        where T : class
    {
        Assert.True(outcome.Failure is null, $"{outcome}\n{Server.FormatJournal()}");
        return outcome.Result!;
    }

    /// <summary>
    /// Names the package, fetches its languages, picks English and only then logs in as "reader-7".
    /// The four login callback values are packed into one LoggedIn because an outcome carries a
    /// single result; only its drama is returned, and that may be null.
    /// </summary>
    private StoryDrama? LogInAs(string package)
    {
        Client.SetPackageName(package);
        Succeeds(Run<List<string?>>(o => Client.DownloadLanguageList(package, o.Succeed, o.Fail)));
        Succeeds(SetLanguage("English"));
        return Succeeds(Run<LoggedIn>(o => Client.Login("reader-7", package, "", (drama, constants, bonus, status) =>
            o.Succeed(new LoggedIn(drama, constants, bonus, status)), o.Fail))).Drama;
    }

    [Fact]
    public void TheSamplesManifestListsEveryBuiltContentFileAndARebuildIsByteIdentical()
    {
        // Both builds go below this one folder, as "sample" and "again", so neither can overwrite
        // the other.
        using var folder = new TempFolder("published");
        var built = BuildSample(folder);
        var manifest = CdnManifest.Parse(File.ReadAllText(Path.Combine(built, "manifest.xml")))!;
        var files = Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(built, f).Replace('\\', '/')).ToHashSet(StringComparer.Ordinal);

        // Everything but the manifest itself and the server side; the drama file too, since the client finds the
        // data file's hash among the assets.
        Assert.Equal("drama.bin", manifest.dataPath);
        // The built files form a set while the manifest's paths are a plain sequence, so an asset
        // listed twice fails here just as a missing or extra one does. Relative paths were turned
        // to forward slashes above to match the manifest's form on Windows.
        Assert.Equal(files.Except(["manifest.xml", "server.json"]).Order(StringComparer.Ordinal),
            manifest.AllAssets().Select(a => a.path!).Order(StringComparer.Ordinal));
        // Hashes are compared as lower-case MD5 hex of the file's bytes on disk, so a manifest
        // with upper-case digits would fail.
        Assert.All(manifest.AllAssets(), a => Assert.Equal(ServedStoryHash(Path.Combine(built, a.path!)), a.hash));
        // Order counts here: the picture comes first and the data file second. The second
        // episode's list is checked whole, so it may hold its one picture and nothing more.
        Assert.Equal(["pictures/sky.png", "drama.bin"], manifest.episodes[0].assets.Take(2).Select(a => a.path));
        Assert.Equal(["pictures/harbour.png"], manifest.episodes[1].assets.Select(a => a.path));

        var drama = BinarySerializerRead(Path.Combine(built, "drama.bin"));
        foreach (var chapter in drama.episodes!.SelectMany(e => e.chapters!))
        {
            // A chapter's asset list must name the chapter's own file and its 2D scene module as
            // well as the media they use.
            Assert.Contains(chapter.path!, chapter.assets!);
            Assert.Contains(chapter.modules![StoryDrama.Chapter.Scene2DModule], chapter.assets!);
        }
        Assert.Contains("sounds/shore.wav", drama.episodes![0].chapters![0].assets!);   // played by the chapter
        Assert.Contains("pictures/mira.png", drama.episodes![0].chapters![0].assets!);  // drawn by its scene

        // Compares the bytes of every file, manifest.xml and server.json included, so a build time
        // or an unstable order written into any of them would show up. The file's path is the
        // failure message.
        var again = BuildInto(folder["again"]);
        foreach (var file in files)
            Assert.True(File.ReadAllBytes(Path.Combine(built, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(again, file))), file);
    }

    private static string ServedStoryHash(string path) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// Reads the data file straight from disk, without server or client, so a failure here points
    /// at the builder.
    /// </summary>
    private static StoryDrama BinarySerializerRead(string path) => Format.BinarySerializer.Deserialize<StoryDrama>(File.ReadAllBytes(path))!;

    [Fact]
    public void TheServedSampleLogsInTranslatesListsItsFilesAndTheChaptersDecode()
    {
        using var folder = new TempFolder("published");
        PublishedStory.Publish(Server, BuildSample(folder));

        var drama = LogInAs(SamplePackage)!;
        Assert.Equal(["English", "Русский"], Succeeds(Run<List<string?>>(o => Client.DownloadLanguageList(SamplePackage, o.Succeed, o.Fail))));
        // Switches language after the login; the Russian text on the next line shows that the
        // translation follows the switch.
        Succeeds(SetLanguage("Русский"));
        Assert.Equal("Другие сезоны", Succeeds(Translation())[MessageKeys.SelectSeason]);
        Assert.Equal(["lighthouse", "harbour"], drama.episodes!.Select(e => e.id));

        var entries = Succeeds(Resources());
        var chapters = drama.episodes!.SelectMany(e => e.chapters!).Select(c => c.path!).ToList();
        foreach (var path in chapters)
        {
            // Single also demands that the resource list names each chapter path exactly once.
            var entry = entries.Single(e => e.path == path);
            // Zero retries means the first GET has to succeed. The provider reports failure as a
            // null body, which is turned into a failed outcome so that Succeeds can show the
            // journal.
            var bytes = Succeeds(Run<byte[]>(o => ManifestResourceProvider.Download(entry.url, 0, entry.key, entry.hash,
                body => { if (body is null) o.Fail("not downloaded"); else o.Succeed(body); })));
            Assert.NotNull(StoryDataLoader.LoadChapter(bytes));
        }
        foreach (var episode in drama.episodes!)
            Assert.Equal(episode.id, Succeeds(Run<SaveData>(o => Client.LoadGameProgress(episode.id, o.Succeed, o.Fail))).episodeId);

        var account = Server.FindAccount(DeviceIdentity.GetOrCreateUuid())!;
        // Tickets, rubies and points of the sample's account after the login. These and the values
        // below have to be kept in step with samples/demo.
        Assert.Equal((3, 5, 0), (account.Ticket, account.Ruby, account.Point));
        // Tickets come first and rubies second, so (0, 1) is a chapter end that gives no ticket
        // and one ruby.
        Assert.Equal(new ChapterBonus(0, 1), account.Progress.ChapterBonus);
        Assert.Equal("slot", Server.Login.Minigame!.Game);
        Assert.Equal(2, Server.Economy.Products.Single(p => p.Key == "demo.sealed_letter").RubyPrice);
    }

    [Fact]
    public void ASmallTestDramaIsPublishedAndLoggedIntoInAFewLines()
    {
        using var folder = new TempFolder("published");
        PublishedStory.Publish(Server, TestStories.Build(folder, [3, 2], paidChoice: true, thumbnails: true));

        var drama = LogInAs(TestStories.Package)!;

        Assert.Equal([3, 2], drama.episodes!.Select(e => e.chapters!.Length));
        // Numeric ids are given to the episodes in story order, counting up from FirstEpisodeId.
        Assert.Equal([PublishedStory.FirstEpisodeId, PublishedStory.FirstEpisodeId + 1], Server.Login.EpisodeIds);
        // Single proves that the paid choice made one product only, placed in chapter 1 of the
        // first episode.
        Assert.Equal((PublishedStory.FirstEpisodeId, 1), Server.Economy.Products.Select(p => (p.EpisodeId, p.ChapterId)).Single());
    }

    [Fact]
    public void EachSampleTableHoldsExactlyTheKeysTheAppLooksUp()
    {
        using var folder = new TempFolder("published");
        var side = StoryServerSide.Parse(File.ReadAllBytes(Path.Combine(SampleSource, "server.json")));
        Assert.Equal(["English", "Русский"], side.languages!.Select(l => l.title));
        foreach (var language in side.languages!)
        {
            // Differences are taken both ways: a key the app asks for but the table lacks, and a
            // key the table holds but MessageKeys.All does not. Adding a message key therefore
            // means adding it to both sample tables.
            var missing = MessageKeys.All.Except(language.table!.Keys).ToList();
            var unused = language.table!.Keys.Except(MessageKeys.All).ToList();
            Assert.True(missing.Count == 0, $"{language.title} lacks {string.Join(", ", missing)}");
            Assert.True(unused.Count == 0, $"{language.title} holds keys no code uses: {string.Join(", ", unused)}");
        }
    }

    [Fact]
    public void PublishingAFolderThatIsNotABuiltStoryNamesWhatIsMissing()
    {
        using var folder = new TempFolder("published");
        // The folder is created but left empty, so the fault is about its content and not about a
        // missing directory.
        Directory.CreateDirectory(folder["empty"]);
        var e = Assert.Throws<InvalidDataException>(() => PublishedStory.Publish(Server, folder["empty"]));
        Assert.Contains(folder["empty"], e.Message);
        Assert.Contains("manifest.xml", e.Message);
        // A bare manifest element is enough to get past the first complaint, and the next one
        // names the data file.
        File.WriteAllText(folder["empty/manifest.xml"], "<manifest/>");
        Assert.Contains("drama.bin", Assert.Throws<InvalidDataException>(() => PublishedStory.Publish(Server, folder["empty"])).Message);
    }

    public static TheoryData<string, string, int> BadServerSides => new()
    {
        // server.json, what the fault says, its line
        { "{\n  \"languages\": [ { \"title\": \"English\", \"table\": { \"A\": \"1\",\n \"A\": \"2\" } } ]\n}", "given twice", 3 },
        { "{\n  \"newAccount\": { \"tickets\": \"many\" }\n}", "whole number", 2 },
        { "{\n  \"bonus\": 1\n}", "no member 'bonus'", 2 },
        { "{\n  \"products\": [\n    { \"key\": \"k\", \"episode\": \"e1\", \"chapter\": \"e9c9\" }\n  ]\n}", "names no chapter", 3 },
        { "{\n  \"offers\": [ { \"gives\": \"gold\", \"amount\": 1, \"costs\": \"ruby\", \"price\": 1 } ]\n}", "gives and costs one of", 2 },
        { "{\n  \"banners\": [ { \"picture\": \"pictures/none.png\" } ]\n}", "not made by the story", 2 },
        { "{ \"languages\": ", "", 1 },
    };

    [Theory]
    [MemberData(nameof(BadServerSides))]
    public void ABadServerSideIsABuilderFaultWithItsLineAndNothingIsWritten(string json, string problem, int line)
    {
        using var folder = new TempFolder("published");
        // Writes a valid source tree under "src" first, so the server.json put in next is the only
        // thing wrong with it.
        TestStories.Build(folder, [1]);
        File.WriteAllText(folder["src/server.json"], json);

        var fault = Assert.Throws<SourceException>(() => StoryBuild.Build(folder["src"], folder["bad"]));
        Assert.Equal(("server.json", line), (fault.File, fault.Line));
        Assert.Contains(problem, fault.Problem);
        // "bad" did not exist before the call, so its absence shows that the server side is
        // checked before any output is made.
        Assert.False(Directory.Exists(folder["bad"]));
    }

    [Fact]
    public void AChapterAssetListGivenInTheSourceIsKeptCheckedAndCompleted()
    {
        using var folder = new TempFolder("published");
        TestStories.Build(folder, [1], thumbnails: true);
        var story = folder["src/story.json"];
        // Edits the JSON as text, which works only while TestStories writes this member without
        // spaces; Replace leaves the text as it was when nothing matches.
        File.WriteAllText(story, File.ReadAllText(story).Replace("\"path\":\"chapters/e1c1.bin\"", "\"path\":\"chapters/e1c1.bin\",\"assets\":[\"pictures/e1.png\"]"));
        StoryBuild.Build(folder["src"], folder["listed"]);
        var drama = BinarySerializerRead(folder["listed/drama.bin"]);
        // The given picture keeps its place at the front, and the chapter file and its scene are
        // added after it.
        Assert.Equal(["pictures/e1.png", "chapters/e1c1.bin", TestStories.ScenePath], drama.episodes![0].chapters![0].assets!);

        // The closing bracket in the search text ties the change to the end of the asset list, so
        // other mentions of the same picture stay valid.
        File.WriteAllText(story, File.ReadAllText(story).Replace("pictures/e1.png\"]", "pictures/gone.png\"]"));
        var fault = Assert.Throws<SourceException>(() => StoryBuild.Build(folder["src"], folder["unlisted"]));
        Assert.Contains("'pictures/gone.png' is not made by the story", fault.Message);
    }
}
