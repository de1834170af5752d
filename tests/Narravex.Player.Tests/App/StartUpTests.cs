/*
 * Checks the start-up chain from the language list through settings, translation and login to the
 * first chapter, by reading the requests in the loopback server's journal. Most tests start the
 * app with a prepared server state, wait for a dialog or the login, and then check the order,
 * number or content of the requests. Closing an error dialog makes the chain repeat the failed
 * step, so the tests change the server's state before calling OnOK. The last ones call scene
 * loading and the chapter search directly.
 */
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Services;
using Narravex.Player.App;
using Narravex.Player.Server.Drama;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.UI;
using Narravex.StoryServer;
using DramaData = Narravex.Player.Story.Drama.DramaData;

namespace Narravex.Player.Tests.App;

/// <summary>The app controller's start-up chain against the loopback story server, checked on the server's journal.</summary>
[Collection("Localisation")]
public sealed class StartUpTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private const string LoginCode = "010001";

    private static ServerLanguage Language(int id, string? title) => new(id, title, "1", "x" + id);

    // Requests carry no moment of their own, so the same request encodes to the same bytes.
    private static string ElementOf(JournalEntry entry, string code) =>
        Convert.ToHexString(MsgTree.Write(entry.Tree!.Items.First(i => i["id"]?.AsString == code)));

    /// <summary>
    /// True once a batch holds the login code, alone or joined with others. It stays true
    /// afterwards, so it cannot show a second login.
    /// </summary>
    private static bool LoggedIn(AppHarness app) => app.Batches().Any(b => b.Contains(LoginCode, StringComparison.Ordinal));

    [Fact]
    public void TheChainSetsTheLanguageAndLoadsItsTranslationBeforeTheLoginAndNeverAfter()
    {
        using var app = new AppHarness(fixture);
        app.Start();
        app.UntilBuiltInTexts();
        Assert.Equal("Cancel", LocalizedText.Translate(MessageKeys.ButtonCancel));
        Assert.DoesNotContain("070002", app.Batches());   // the built-in texts come before any translation
        app.Expect(() => LoggedIn(app), "the login");
        // Pumps well past the login so that a late language request would be in the journal for
        // the check below.
        app.Pump(3);

        var batches = app.Batches();
        var login = Array.FindIndex(batches, b => b.Contains(LoginCode, StringComparison.Ordinal));
        // The exact order up to the login: the list first, then two codes joined in one batch,
        // then the translation.
        Assert.Equal(["070001", "050007+050001", "070002"], batches[..login]);
        Assert.DoesNotContain(batches[(login + 1)..], b => b.Contains("050007", StringComparison.Ordinal));
        Assert.Equal("English", IndividualDrama.LocalUserSettings.Read(IndividualDrama.SettingsFileName).language);
        // The name dialog comes from the chapter itself, so reaching it proves the whole chain
        // ran.
        app.Expect(() => app.NameDialog is not null, "the chain through to the name dialog of the chapter played");
        Assert.True(app.Drama.playStarted);
        Assert.True(app.Drama.scenesLoaded);
        Assert.NotNull(app.Scene.Story);
    }

    /// <summary>
    /// A single distinct title is taken without asking, and a null or repeated one does not count
    /// as a second choice. A stored title is taken only while the server still lists it; "Deutsch"
    /// is not listed, so the player is asked.
    /// </summary>
    public static TheoryData<string, string?[], string?, string?, bool> LanguageCases => new()
    {
        // case, server list, stored language, language taken (none: a dialog), "cfg.dat" written
        { "one entry, none stored", ["English"], null, "English", true },
        { "two entries, one stored", ["English", "Русский"], "Русский", "Русский", false },
        { "two entries, the stored one gone", ["English", "Русский"], "Deutsch", null, true },
        { "nulls and a repeat", ["English", null, "English"], null, "English", true },
    };

    [Theory]
    [MemberData(nameof(LanguageCases))]
    public void TheLanguageIsTakenAskedForAndStoredByTheRules(string why, string?[] titles, string? stored, string? taken, bool written)
    {
        using var app = new AppHarness(fixture, s =>
        {
            s.Languages.Languages = [.. titles.Select((t, i) => Language(i + 1, t))];
            // Each listed position gets a translation table under the same id that Language
            // received, so whichever one is chosen can be loaded.
            for (var i = 0; i < titles.Length; i++)
                s.Languages.SetTable(i + 1, new ServerTable("1", [(MessageKeys.ButtonOk, "OK")]));
        });
        if (stored is not null)
            app.StoreSettings(stored);
        // For a file that does not exist this returns a fixed early date instead of throwing, so
        // it also works with nothing stored.
        var before = File.GetLastWriteTimeUtc(Narravex.Player.Resources.UserDataStore.GetPath(IndividualDrama.SettingsFileName)!);
        app.Start();

        if (taken is null)
        {
            app.Expect(() => app.TopDialog is ModalList, why + ": the language dialog");
            var list = (ModalList)app.TopDialog!;
            // The chain cannot go on without a language, so the dialog must not be closable
            // without a choice.
            Assert.False(list.CanClose);
            Assert.Equal(["English", "Русский"], list.Items);
            list.OnResult!("Русский");
            // From here on the picked language is the expected one, and both paths share the
            // checks below.
            taken = "Русский";
        }
        app.Expect(() => LoggedIn(app), why + ": the login");
        // Single also demands that the language was sent once, not repeated.
        var set = app.Server.ApiRequests().Single(e => e.Codes.Contains("050007"));
        Assert.Contains(set.Tree!.Items, i => i["id"]?.AsString == "050007");
        Assert.Equal(taken, IndividualDrama.LocalUserSettings.Read(IndividualDrama.SettingsFileName).language);
        var after = File.Exists(Narravex.Player.Resources.UserDataStore.GetPath(IndividualDrama.SettingsFileName)!)
            ? File.GetLastWriteTimeUtc(Narravex.Player.Resources.UserDataStore.GetPath(IndividualDrama.SettingsFileName)!)
            : before;
        // With a stored setting the write time tells: "Русский" is kept and the file stays
        // untouched, while replacing "Deutsch" rewrites it. With nothing stored the first operand
        // settles it.
        Assert.Equal(written, stored is null || after != before);
    }

    [Fact]
    public void AnEmptyLanguageListShowsTheErrorAndClosingItAsksAgain()
    {
        using var app = new AppHarness(fixture, s => s.Languages.Languages = []);
        app.Start();
        var message = app.ExpectMessage("the error dialog");
        Assert.Equal("Something went wrong. Please try again later.", message.Message!.Text);
        Assert.Contains(app.Log.Lines, l => l.Level == LogLevel.Error && l.Message == IndividualDrama.LanguageListEmpty);

        // The list is filled before the dialog closes, because closing it asks for the list at
        // once.
        app.Server.Languages.Languages = [Language(1, "English")];
        message.OnOK();
        app.Expect(() => LoggedIn(app), "the login after the list came");
        // One request for the empty list and one for the retry.
        Assert.Equal(2, app.Batches().Count(b => b == "070001"));
    }

    /// <summary>
    /// Runs the same failure at each request of the chain, to show that every step can be retried
    /// on its own.
    /// </summary>
    [Theory]
    [InlineData("070001")]
    [InlineData("050007")]
    [InlineData("070002")]
    [InlineData(LoginCode)]
    public void AFailedRequestShowsTheDialogAndClosingItSendsTheSameRequestAgain(string code)
    {
        var failing = true;
        using var app = new AppHarness(fixture, s => s.FaultRule = e => failing && e.Codes.Contains(code) ? Fault.Http(500) : null);
        app.Start();
        var message = app.ExpectMessage("the error dialog for " + code);
        failing = false;
        var sent = app.Server.ApiRequests().Where(e => e.Codes.Contains(code)).ToList();
        Assert.Equal("Something went wrong. Please try again later.", message.Message!.Text);

        message.OnOK();
        // The count is needed for the login case, where LoggedIn is already true from the failed
        // attempt.
        app.Expect(() => LoggedIn(app) && app.Server.ApiRequests().Count(e => e.Codes.Contains(code)) > sent.Count, "the request again");
        var again = app.Server.ApiRequests().Where(e => e.Codes.Contains(code)).ToList();
        // Compares the first attempt with the latest: a retry must repeat the request unchanged.
        Assert.Equal(ElementOf(sent[0], code), ElementOf(again[^1], code));
    }

    [Fact]
    public void AForcedUpdateOpensTheStorePageOnEveryCloseAndShowsItselfAgain()
    {
        // The HTTP status is a success; the body "3" is what calls for the update. As it persists,
        // the chain can never get past the dialog.
        using var app = new AppHarness(fixture, s => s.EnqueueForCode("070001", Fault.Http(200, "3"), persistent: true),
            links: new LinkSettings { StoreDetailsUrl = "https://store.example/details" });
        app.Start();
        var message = app.ExpectMessage("the forced-update dialog");
        Assert.Equal(IndividualDrama.BuiltInTexts[IndividualDrama.ForceUpdateMessage], message.Message!.Text);

        message.OnOK();
        var next = app.ExpectMessage("the dialog again");
        // The package is appended as the id, and one close opens the page once.
        Assert.Equal(["https://store.example/details?id=" + AppHarness.Package], app.Opener.Opened);
        Assert.Equal(IndividualDrama.BuiltInTexts[IndividualDrama.ForceUpdateMessage], next.Message!.Text);
        // The busy sign must be gone so that the dialog can be used, while the loading screen
        // stays behind it.
        Assert.False(LoadingUI.IsBusy);
        Assert.True(LoadingUI.IsScreenShown);
    }

    [Fact]
    public void MaintenanceShowsItsTextAgainOnEveryClose()
    {
        using var app = new AppHarness(fixture, s => s.EnqueueForCode("070001", Fault.Http(200, "100"), persistent: true));
        app.Start();
        // Several rounds show that the dialog returns after each close, not just after the first.
        for (var i = 0; i < 3; i++)
        {
            var message = app.ExpectMessage("the maintenance dialog");
            Assert.Equal("Sorry, We are under maintenance.", message.Message!.Text);
            message.OnOK();
            app.Pump(0.2);
        }
        // Maintenance, unlike a forced update, must not send the player to the store.
        Assert.Empty(app.Opener.Opened);
    }

    [Fact]
    public void AnErrorThatIsNoKeyShowsTheGenericTextAndIsLogged()
    {
        using var app = new AppHarness(fixture, s => s.Languages.Languages = []);
        app.Start();
        app.UntilBuiltInTexts();
        // Not a translation key, so the player gets the generic text. The raw text goes to the
        // log, where it can be told from the empty list's error, which looks the same on screen.
        IndividualDrama.ShowNetworkError("resource download error", null);
        var message = app.ExpectMessage("the error dialog");

        Assert.Equal("Something went wrong. Please try again later.", message.Message!.Text);
        Assert.Contains(app.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "resource download error");
    }

    [Fact]
    public void ATranslationWithANullTextInstallsAndThatKeyShowsItself()
    {
        // A null text must not stop the rest of the table from being installed, which "HELLO"
        // shows.
        using var app = new AppHarness(fixture, s => s.Languages.SetTable(1, new ServerTable("1", [(MessageKeys.ButtonOk, null), ("HELLO", "Hi")])));
        app.Start();
        app.Expect(() => LoggedIn(app), "the login");

        Assert.Equal(MessageKeys.ButtonOk, LocalizedText.Translate(MessageKeys.ButtonOk));
        // The null entry counts as absent, and an absent key translates to itself.
        Assert.False(LocalizedText.HasKey(MessageKeys.ButtonOk));
        Assert.Equal("Hi", LocalizedText.Translate("HELLO"));
        Assert.Equal(MessageKeys.NetworkDefaultError, LocalizedText.Translate(MessageKeys.NetworkDefaultError));
    }

    [Fact]
    public void TheLoginSetsUpTheAdvertsCarriesACleanReferrerAndIsReported()
    {
        var attribution = new RecordingAttributionService();
        using var app = new AppHarness(fixture);
        // The escapes decode to a carriage return and a line feed between "a" and "b". Inside a
        // header value they would end the line, so they must be gone when the login is sent.
        app.Start(s => s with { Attribution = attribution, SocialLinks = new CommandLineSocialLinks("app://referrer?referrer=a%0D%0Ab") });
        app.Scene.Analytics.attributionDeveloperKey = "attribution-key";
        // Set to true beforehand so that the false after the login can only come from a reset.
        app.Drama.playStarted = true;
        app.Expect(() => LoggedIn(app), "the login");
        Assert.False(app.Drama.playStarted);   // the chapter played after the login sets it again
        app.Pump(1);

        var login = app.Server.ApiRequests().First(e => e.Codes.Contains(LoginCode));
        // Header names ignore case, so the lookup does too.
        var referrer = login.Headers.Single(h => string.Equals(h.Key, "X-referrer", StringComparison.OrdinalIgnoreCase)).Value;
        Assert.DoesNotContain('\r', referrer);
        Assert.DoesNotContain('\n', referrer);
        Assert.StartsWith("a", referrer);
        Assert.False(app.Drama._ads!.videoEnabled);
        Assert.Contains("SendEvent(login)", attribution.Calls);
    }

    [Fact]
    public void EachAdditionalSceneIsBuiltOnceOnePerFrameAndASecondChainGoesOnAtOnce()
    {
        using var app = new AppHarness(fixture);
        // Holds the frame number of each build, which gives both how many scenes were built and
        // when.
        var frames = new List<long>();
        app.Start();
        // Registered before the first pumping, so the chain finds both scenes when it gets to
        // loading them.
        app.Drama.Scenes.Register(2, () => frames.Add(app.Harness.Runtime.Time.FrameCount));
        app.Drama.Scenes.Register(3, () => frames.Add(app.Harness.Runtime.Time.FrameCount));
        app.Expect(() => LoggedIn(app), "the login");

        Assert.Equal(2, frames.Count);
        Assert.True(frames[1] > frames[0], "one scene per frame");
        var continued = false;
        app.Drama.LoadScenes(() => continued = true);
        // Checked without pumping: with the scenes already built, LoadScenes calls back before it
        // returns and builds nothing again.
        Assert.True(continued);
        Assert.Equal(2, frames.Count);
    }

    /// <summary>
    /// The id c1 occurs in both episodes on purpose, so that the search order and the episode
    /// filter change the result.
    /// </summary>
    private static readonly DramaData Drama = new()
    {
        episodes =
        [
            new DramaData.Episode { id = "e1", chapters = [new() { id = "c1" }, new() { id = "c2" }] },
            new DramaData.Episode { id = "e2", chapters = [new() { id = "c3" }, new() { id = "c1" }] },
        ],
    };

    /// <summary>
    /// Without a chapter the first one of the episode is taken, so e2 gives c3. Without an episode
    /// the first match in order wins, so c1 gives e1/c1. A given episode limits the search: e1 with
    /// c3 finds nothing, although e2 has it.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, null)]
    [InlineData(true, null, null, "e1/c1")]
    [InlineData(true, "e2", null, "e2/c3")]
    [InlineData(true, "e2", "c1", "e2/c1")]
    [InlineData(true, null, "c3", "e2/c3")]
    [InlineData(true, null, "c1", "e1/c1")]
    [InlineData(true, "e9", null, null)]
    [InlineData(true, "e1", "c3", null)]
    public void FindChapterLooksInTheGivenEpisodeOrInAllInOrder(bool drama, string? episode, string? chapter, string? expected)
    {
        var found = IndividualDrama.FindChapter(drama ? Drama : null, episode, chapter);
        // Looks up the episode by the returned chapter object and not by its id, since c1 alone
        // would not tell e1 from e2.
        var owner = found is null ? null : Drama.episodes!.First(e => e.chapters!.Contains(found));
        Assert.Equal(expected, found is null ? null : owner!.id + "/" + found.id);
    }
}
