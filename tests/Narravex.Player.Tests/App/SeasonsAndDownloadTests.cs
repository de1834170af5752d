/*
 * Drives the app's start-up chain against a loopback story server and checks what happens to the
 * resource cache, the season selection, the save and the chapter download. A test prepares files,
 * preferences or server faults, calls Start, then pumps the app until a condition holds before it
 * asserts. The drama has one episode unless ThreeEpisodes is passed; with three, a fresh start
 * halts at the season selection, which the download tests use to call LoadResources by hand.
 * Cached files, preferences and saves are read straight from the player's storage, so the order of
 * seeding and Start matters.
 */
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Storage;
using Narravex.Player.App;
using Narravex.Player.Format;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Server.Analytics;
using Narravex.Player.Server.Drama;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Support;
using Narravex.Player.UI;
using Narravex.StoryServer;
using DramaData = Narravex.Player.Story.Drama.DramaData;

namespace Narravex.Player.Tests.App;

/// <summary>The download cache of the drama's files, the season list and the chapter download of the start-up chain.</summary>
[Collection("Localisation")]
public sealed class SeasonsAndDownloadTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private const string ResourceListCode = "020002";
    private const string LoadProgressCode = "050008";
    private const string SaveCode = "050004";
    private const string GenericError = "Something went wrong. Please try again later.";
    /// <summary>
    /// One entry per episode, giving its number of chapters: three episodes of two chapters, e1c1
    /// to e3c2.
    /// </summary>
    private static readonly int[] ThreeEpisodes = [2, 2, 2];

    private static string CacheFolder => IndividualDrama.LocalCachePath(TestStories.Package);

    /// <summary>
    /// The cache names a file by its hash on the CDN, not by its path. The path must be one the CDN
    /// holds, because an unknown one has no hash to combine.
    /// </summary>
    private static string CachedFile(AppHarness app, string path) => Path.Combine(CacheFolder, app.Server.Cdn.HashOf(path)!);

    /// <summary>
    /// Reads -1 when the preference was never written, so a test can tell "not stored" from a real
    /// count.
    /// </summary>
    private static int EpisodeCount => Preferences.OpenDefault().GetInt(IndividualDrama.EpisodeCountPreference, -1);

    private static SeasonSelectionUI Selection(AppHarness app) => app.Scene.Menu.SeasonSelection!;

    /// <summary>
    /// Seeds the save under SaveFileName, the name without a language. StoredSave reads the English
    /// file instead, so a value found there was written by the player.
    /// </summary>
    private static void StoreSave(SaveData save) =>
        Assert.True(UserDataStore.Write(LocalSave.SaveFileName, BinarySerializer.Serialize(new LocalSave.LocalSaveData { data = save })!));

    private static LocalSave.LocalSaveData StoredSave() =>
        BinarySerializer.Deserialize<LocalSave.LocalSaveData>(UserDataStore.Read(LocalSave.FileNameFor("English"))!)!;

    private static List<AssetDownloadAnalyticsData> Downloads(AppHarness app) => [.. app.Scene.Analytics.events.OfType<AssetDownloadAnalyticsData>()];

    // The chain of a one-episode drama runs through to the chapter's file in the cache.
    private static void UntilChapterCached(AppHarness app, string chapterPath) =>
        app.Expect(() => app.Server.Cdn.HashOf(chapterPath) is not null && File.Exists(CachedFile(app, chapterPath)), "the chapter's file in the cache");

    private static void UntilSelection(AppHarness app) => app.Expect(() => Selection(app).IsShown, "the season selection");

    /// <summary>
    /// Seeds both cache folders before Start, since the move and the clean-up happen while the
    /// chain runs.
    /// </summary>
    [Fact]
    public void TheOlderCacheMovesInAndFilesNoEntryUsesAreRemoved()
    {
        using var app = new AppHarness(fixture);
        var legacy = IndividualDrama.LegacyLocalPath(TestStories.Package);
        Directory.CreateDirectory(Path.Combine(legacy, "sub"));
        var hash = app.Server.Cdn.HashOf("chapters/e1c2.bin")!;
        // These three bytes are not the chapter's content. Finding them later under the same hash
        // shows that the file was moved over and not downloaded anew.
        File.WriteAllBytes(Path.Combine(legacy, hash), [1, 2, 3]);
        // A nested folder makes sure that the old cache goes away as a whole, not just its
        // top-level files.
        File.WriteAllBytes(Path.Combine(legacy, "sub", "nested"), [4]);
        Directory.CreateDirectory(CacheFolder);
        // No resource entry has this name as its hash, so the clean-up must delete it.
        File.WriteAllBytes(Path.Combine(CacheFolder, "stranger"), [5]);

        app.Start();
        // Waits for e1c1 while the moved file belongs to e1c2, so the download does not touch the
        // file under test.
        UntilChapterCached(app, "chapters/e1c1.bin");

        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(CacheFolder, hash)));
        Assert.False(Directory.Exists(legacy));
        Assert.False(File.Exists(Path.Combine(CacheFolder, "stranger")));
        var provider = Assert.IsType<ManifestResourceProvider>(ResourceProvider.Provider);
        Assert.Equal(Path.GetFullPath(CacheFolder), provider.LocalCachePath);
        Assert.True(provider.LoadFromWeb);
    }

    [Theory]
    [InlineData(ResourceListCode)]
    [InlineData(LoadProgressCode)]
    public void AFailedRequestShowsTheDialogAndClosingItAsksAgain(string code)
    {
        // The fault rule captures this variable and reads it per request, so the test can switch
        // the fault off between two attempts.
        var failing = true;
        using var app = new AppHarness(fixture, s => s.FaultRule = e => failing && e.Codes.Contains(code) ? Fault.Http(500) : null);
        app.Start();
        var message = app.ExpectMessage("the error dialog");
        Assert.Equal(GenericError, message.Message!.Text);
        // Counted while the dialog is open. The final check on sent + 1 then shows that closing
        // the dialog sends one more request and no burst of them.
        var sent = app.Sent(code);
        failing = false;

        message.OnOK();
        UntilChapterCached(app, "chapters/e1c1.bin");
        Assert.Equal(sent + 1, app.Sent(code));
    }

    /// <summary>
    /// Covers a parent path, a name with a separator and an empty name; each would make a cache
    /// path that is not one plain folder below the data folder.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("")]
    public void APackageThatIsNoPlainNameIsRefusedAndNothingIsCreatedOutsideTheDataFolder(string package)
    {
        using var app = new AppHarness(fixture);
        // The normal chain runs first, so a valid provider exists to compare with and its files
        // are already part of the snapshot below.
        app.Start();
        UntilChapterCached(app, "chapters/e1c1.bin");
        var dataParent = Path.GetDirectoryName(AppPaths.PersistentDataPath)!;
        // Takes in the parent of the data folder, where "../x" could land. The entries are sorted
        // because the file system promises no order.
        var before = Directory.GetFileSystemEntries(dataParent, "*", SearchOption.AllDirectories).Order().ToArray();
        var provider = ResourceProvider.Provider;
        var continued = false;

        app.Drama.SetupResourcesProvider(new DramaData { package = package }, _ => continued = true);
        var message = app.ExpectMessage("the error dialog");
        Assert.Equal(GenericError, message.Message!.Text);
        Assert.Contains(app.Log.Lines, l => l.Level == LogLevel.Error && l.Message == IndividualDrama.InvalidPackageName);
        // Closing the dialog tries the same package again, which is refused again. A different
        // dialog object proves the retry took place.
        message.OnOK();
        Assert.NotSame(message, app.ExpectMessage("the dialog again"));

        Assert.False(continued);
        // A refused package must leave the working provider in place, not clear or replace it.
        Assert.Same(provider, ResourceProvider.Provider);
        Assert.Equal(before, Directory.GetFileSystemEntries(dataParent, "*", SearchOption.AllDirectories).Order().ToArray());
    }

    [Fact]
    public void ADramaOfOneEpisodeNeverAsksAndLeavesTheEpisodeCountAlone()
    {
        using var app = new AppHarness(fixture);
        app.Start();
        UntilChapterCached(app, "chapters/e1c1.bin");
        // Pumps on after the download so that a selection opening late would still be caught.
        app.Pump(1);

        Assert.False(Selection(app).IsShown);
        Assert.Empty(Selection(app).Items);
        Assert.Equal(-1, EpisodeCount);
        Assert.Equal(TestStories.ChapterId(1, 1), app.Scene.Save.Get()!.chapterId);
        // Just the chapter being played is downloaded; the second one of the same episode stays
        // out of the cache.
        Assert.False(File.Exists(CachedFile(app, "chapters/e1c2.bin")));
    }

    /// <summary>
    /// Follows the stored episode count through two starts: -1 while the selection waits, 3 once a
    /// season is picked, and no question on the second start because the stored count matches the
    /// drama.
    /// </summary>
    [Fact]
    public void AFreshInstallAsksForASeasonWhosePickIsRememberedForTheNextStart()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        app.Start();
        UntilSelection(app);
        Assert.False(Selection(app).CanClose);
        Assert.False(LoadingUI.IsScreenShown);
        // The titles hold no-break spaces, which are turned into plain ones for the comparison.
        // The third episode has no name and falls back to "Season" with its number.
        Assert.Equal(["Episode 1", "Episode 2", "Season 3"], Selection(app).Items.Select(i => i.View.Title!.Text.Replace('\u00A0', ' ')));
        Assert.Equal(-1, EpisodeCount);

        Selection(app).Items[1].View.ClickAction!();
        UntilChapterCached(app, "chapters/e2c1.bin");
        Assert.Equal(3, EpisodeCount);
        Assert.Equal(TestStories.EpisodeId(2), StoredSave().data!.episodeId);

        // The count before the restart lets the next wait tell the second chain's request from the
        // first chain's.
        var asked = app.Sent(LoadProgressCode);
        Selection(app).UpdateContent(false);
        app.Drama.StartSequence();
        app.Expect(() => app.Sent(LoadProgressCode) > asked, "the progress of the last season");
        // Leaves the second chain time to open the selection, so that the check for its absence
        // means something.
        app.Pump(2);
        Assert.False(Selection(app).IsShown);
        Assert.Equal(TestStories.EpisodeId(2), app.Scene.Save.Get()!.episodeId);
    }

    [Fact]
    public void EpisodesWithAThumbnailShowItsPictureAndTheOthersBlack()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes, thumbnails: true);
        app.Start();
        UntilSelection(app);

        var pictures = Selection(app).Items.Select(i => i.View.Image!.Sprite!.Texture as Narravex.Platform.Rendering.Texture2D).ToList();
        // Thumbnails are 32 by 18. The second episode has none and gets the shared 4 by 4 black
        // texture, checked by identity on the next line.
        Assert.Equal([(32, 18), (4, 4), (32, 18)], pictures.Select(t => (t!.Width, t.Height)));
        Assert.Same(Narravex.Platform.Rendering.Texture2D.BlackTexture, pictures[1]);
        Assert.False(Selection(app).Items[2].View.TitleRect!.EngineObject.ActiveSelf);   // a picture, no name: no "Season 3"
    }

    [Fact]
    public void ASeasonTapUploadsClosesTheDialogsResetsTheEngineAndLoadsThatEpisode()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        app.Start();
        UntilSelection(app);
        // Puts the player in the second chapter of episode 1 so that there is progress to upload
        // before the switch to episode 3.
        app.Scene.Save.SetDataIfOtherChapter(new SaveData { nickName = "Ann", episodeId = TestStories.EpisodeId(1), chapterId = TestStories.ChapterId(1, 2) });
        app.Drama.playStarted = true;
        var engine = Narravex.Player.Story.Engine.Instance!;
        // The generation changes when the engine is reset, so a different value afterwards proves
        // the reset.
        var generation = engine.Generation;
        // Marks where the earlier traffic ends; the slice below then holds only what the tap
        // caused.
        var batches = app.Batches().Length;

        Selection(app).Items[2].View.ClickAction!();
        UntilChapterCached(app, "chapters/e3c1.bin");

        var after = app.Batches()[batches..];
        // A batch may join several codes, so the code is searched for inside it. FindIndex gives
        // -1 when it is missing, which the assertion rules out for both: load must exceed an
        // upload index of at least 0.
        var upload = Array.FindIndex(after, b => b.Contains(SaveCode, StringComparison.Ordinal));
        var load = Array.FindIndex(after, b => b.Contains(LoadProgressCode, StringComparison.Ordinal));
        Assert.True(upload >= 0 && load > upload, "the upload before the progress: " + string.Join(" ", after));
        Assert.NotEqual(generation, engine.Generation);
        Assert.False(Selection(app).IsShown);
        Assert.False(LoadingUI.IsBusy);
        Assert.Equal(TestStories.EpisodeId(3), app.Scene.Save.Get()!.episodeId);
    }

    [Fact]
    public void AResumedSaveKeepsItsVariablesThroughARestartedChain()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        app.StoreSettings("English");
        // A stored count equal to the drama's three episodes keeps the selection closed, so the
        // chain resumes the seeded save directly.
        Preferences.OpenDefault().SetInt(IndividualDrama.EpisodeCountPreference, 3);
        StoreSave(new SaveData
        {
            episodeId = TestStories.EpisodeId(1), chapterId = TestStories.ChapterId(1, 1),
            variables = new Dictionary<string, string> { ["a"] = "5" },
        });
        app.Start();
        UntilChapterCached(app, "chapters/e1c1.bin");
        Assert.False(Selection(app).IsShown);

        var asked = app.Sent(LoadProgressCode);
        // The second run loads the progress again, and that must not overwrite the variables with
        // an empty set.
        app.Drama.StartSequence();
        app.Expect(() => app.Sent(LoadProgressCode) > asked, "the progress again");
        app.Pump(2);
        Assert.Equal("5", StoredSave().data!.variables!["a"]);
    }

    /// <summary>
    /// A missing chapter falls back within its own episode, so e2 with "gone" plays e2c1. A missing
    /// episode falls back to the drama's start, e1c1, even if the chapter id looks valid.
    /// </summary>
    public static TheoryData<string, string?, string?, string, string?, bool> ResumeCases => new()
    {
        // case, save's episode, save's chapter, chapter played, the save's episode after, moved
        { "a chapter of the drama", "e2", "e2c2", "e2c2", "e2", false },
        { "a chapter its episode lacks", "e2", "gone", "e2c1", "e2", true },
        { "an episode the drama lacks", "gone", "e9c1", "e1c1", "e1", true },
        { "no position: the first chapter, the save as it was", null, null, "e1c1", null, false },
    };

    [Theory]
    [MemberData(nameof(ResumeCases))]
    public void ASaveOutsideTheDramaMovesToAFirstChapterAndIsWritten(string why, string? episode, string? chapter, string played, string? episodeAfter, bool moved)
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        app.Start();
        UntilSelection(app);
        // The commandId marks a place inside the chapter; it shows below whether the save was
        // moved.
        var save = new SaveData { episodeId = episode, chapterId = chapter, commandId = "somewhere" };
        app.Scene.Save.SetDataIfOtherChapter(save);
        var drama = app.Drama._client!.dramaData!.drama;

        var found = app.Drama.ResumeChapter(drama, save);

        Assert.Equal(played, found?.id);
        // ResumeChapter changes the save passed in. For e2 with "gone" the pair becomes e2 and
        // e2c1; without a position both stay null although e1c1 is played.
        Assert.Equal((episodeAfter, moved ? played : chapter), (save.episodeId, save.chapterId));
        // A move clears the command, since the place belonged to another chapter.
        Assert.Equal(moved ? null : "somewhere", save.commandId);
        Assert.Equal(moved, app.Log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("which the drama lacks", StringComparison.Ordinal)));
        // A move must also reach the stored file, or the next start would read the old position
        // again.
        if (moved)
            Assert.Equal((episodeAfter, played), (StoredSave().data!.episodeId, StoredSave().data!.chapterId));
        // With an episode but no chapters there is nothing to fall back to, and the result is
        // null.
        Assert.True(app.Drama.ResumeChapter(new DramaData { episodes = [new DramaData.Episode { chapters = [] }] }, save) is null, why);
    }

    private static DramaData.Chapter ThreeFiles => new() { assets = ["chapters/e1c1.bin", "chapters/e2c1.bin", "chapters/e3c1.bin"] };

    // The chain of the three-episode drama waits at the season selection with the provider made and nothing downloaded.
    private static ManifestResourceProvider WaitingProvider(AppHarness app)
    {
        UntilSelection(app);
        return Assert.IsType<ManifestResourceProvider>(ResourceProvider.Provider);
    }

    /// <summary>
    /// Calls LoadResources twice with the same files: the first call downloads and reports, the
    /// second finds all of them cached.
    /// </summary>
    [Fact]
    public void ThreeFilesGiveFourReportsWhichTheLoadingScreenFollowsAndACachedChapterReportsNothing()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        app.Start();
        var provider = WaitingProvider(app);
        // Measured while none of the files is cached, so it is the full amount that the loading
        // screen must end on.
        var total = provider.GetDownloadSizeKb(ThreeFiles.assets);
        var done = 0;

        app.Drama.LoadResources(provider, ThreeFiles, () => done++);
        app.Expect(() => done == 1, "the download");

        var report = Assert.Single(Downloads(app));
        // One more than the number of files: three assets are reported as 4.
        Assert.Equal(4, report.asset_num);
        // The time depends on the machine, so only a sensible range is checked.
        Assert.InRange(report.ms, 0, 60_000);
        var screen = LoadingUI.Instance!.LoadingScreen!;
        Assert.Equal(LoadingScreenUI.FormatDataSize(total, total), screen.DataSize!.Text);
        Assert.Equal(1f, screen.ProgressBar!.Value);
        Assert.All(ThreeFiles.assets!, p => Assert.True(File.Exists(CachedFile(app, p)), p));

        app.Drama.LoadResources(provider, ThreeFiles, () => done++);
        // No pumping in between: with everything cached the callback runs before LoadResources
        // returns, and no second report is added.
        Assert.Equal(2, done);
        Assert.Single(Downloads(app));
    }

    [Fact]
    public void AFileTheServerFailsShowsTheGenericErrorAndClosingItDownloadsTheRest()
    {
        // Starts as false so that the chain reaches the season selection undisturbed; the fault is
        // switched on just for the chapter download.
        var failing = false;
        using var app = new AppHarness(fixture, s => s.FaultRule = e =>
            failing && e.Endpoint == Endpoint.Cdn && e.Path.EndsWith("chapters/e2c1.bin", StringComparison.Ordinal) ? Fault.Http(500) : null,
            chapters: ThreeEpisodes);
        app.Start();
        var provider = WaitingProvider(app);
        failing = true;
        var done = false;

        app.Drama.LoadResources(provider, ThreeFiles, () => done = true);
        var message = app.ExpectMessage("the download error");
        Assert.Equal(GenericError, message.Message!.Text);
        Assert.Contains(app.Log.Lines, l => l.Level == LogLevel.Error && l.Message == IndividualDrama.ResourceDownloadError);
        Assert.False(done);
        // A download that stopped on an error sends no report, and its callback has not run.
        Assert.Empty(Downloads(app));

        failing = false;
        // The server must be healthy again before the dialog closes, because closing it starts the
        // retry.
        message.OnOK();
        app.Expect(() => done, "the rest downloaded");
        Assert.All(ThreeFiles.assets!, p => Assert.True(File.Exists(CachedFile(app, p)), p));
    }

    [Fact]
    public void TooLittleFreeSpaceShowsItsOwnMessageAndClosingItTriesAgain()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        app.Start();
        var provider = WaitingProvider(app);
        // Lowered after the start, so only the chapter download meets the full disk.
        app.Device.FreeDiskMb = 1;
        var done = false;

        app.Drama.LoadResources(provider, ThreeFiles, () => done = true);
        var message = app.ExpectMessage("the space message");
        Assert.Equal(IndividualDrama.NotEnoughSpaceMessage, message.Message!.Text);
        // The space is checked before anything is written, so not even the first file may exist.
        Assert.False(File.Exists(CachedFile(app, "chapters/e1c1.bin")));

        app.Device.FreeDiskMb = 1000;
        message.OnOK();
        app.Expect(() => done, "the download after the retry");
        // The refused attempt leaves no report; the single one comes from the retry.
        Assert.Single(Downloads(app));
    }
}
