/*
 * Runs the whole app against a loopback server and follows a player through the saved chapter:
 * naming, banners, choices, purchases, transcripts, restarts and load errors. A test builds the
 * harness, prepares the account or server if needed, starts the app and taps until the state it
 * wants is on screen. It then checks several places that must agree: the story engine, the stored
 * save, the transcript file, the metrics and the requests the server received. Account balances
 * and purchases must be set before the app starts, because the client reads them from there. The
 * save and the transcript are written together, so checks of either wait for the save's delay or
 * force a write.
 */
using Narravex.Platform.Device;
using Narravex.Platform.Services;
using Narravex.Platform.Storage;
using Narravex.Player.App;
using Narravex.Player.Format;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Tests.Resources.Pictures;
using Narravex.Player.Server.Analytics;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Support;
using Narravex.Player.UI;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.App;

/// <summary>The save's chapter on screen through the whole app against the loopback server: name, saves, paid choices, reloads.</summary>
[Collection("Localisation")]
public sealed class PlayFlowTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private const string SaveCode = "050004";
    private const string PurchaseCode = "080002";
    private const string English = "English";
    /// <summary>
    /// One entry per episode, holding its number of chapters. With more than one episode the app
    /// asks for a season first, so tests using this call PickSeason after the start.
    /// </summary>
    private static readonly int[] ThreeEpisodes = [3, 2, 2];

    private static string Ch(int episode, int chapter) => TestStories.ChapterId(episode, chapter);

    /// <summary>
    /// Read afresh at each call, since a restart or reload brings a new run. It is valid only once
    /// a chapter is playing.
    /// </summary>
    private static IndividualDrama.PlayRun Run(AppHarness app) => app.Drama.CurrentPlay!;

    /// <summary>
    /// Keeps the order of the event list, so Last() gives the newest event of the key.
    /// </summary>
    private static List<MetricsAnalyticsData> Metrics(AppHarness app, string key) =>
        [.. app.Scene.Analytics.events.OfType<MetricsAnalyticsData>().Where(m => m.key == key)];

    /// <summary>Picks the season of <paramref name="episode"/> when the selection asks for one.</summary>
    private static void PickSeason(AppHarness app, int episode)
    {
        app.Expect(() => app.Scene.Menu.SeasonSelection!.IsShown, "the season selection");
        // Episodes count from 1 and the items from 0, so episode 3 is Items[2].
        app.Scene.Menu.SeasonSelection!.Items[episode - 1].View.ClickAction!();
    }

    private static void UntilChoices(AppHarness app) =>
        app.TapStoryUntil(() => app.Questions.Choices.Count > 0, "the choices of the second state");

    // A fresh account with these balances; the chain not started.
    private static Account NewAccount(AppHarness app, int rubies)
    {
        // Created under this device's own identifiers, so the app signs in to this very account.
        // Call it before the app starts, or the start makes an account of its own.
        var account = app.Server.CreateAccount(DeviceIdentity.GetOrCreateUuid(), DeviceIdentity.GetOrCreateGuid());
        account.Ruby = rubies;
        return account;
    }

    /// <summary>
    /// Answers any picture path at once with a small valid PNG, so that a banner can be decoded
    /// without a network.
    /// </summary>
    private sealed class PictureProvider() : CachingResourceProvider(Path.Combine(Path.GetTempPath(), "narravex-unused"))
    {
        /// <summary>
        /// The pixel data is 4 x 4 pixels of 4 bytes, 64 bytes in all, each 200.
        /// </summary>
        protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded) =>
            onLoaded(PictureFiles.Png(4, 4, [.. Enumerable.Repeat((byte)200, 4 * 4 * 4)]));
    }

    // Frames in real time (pictures decode off the main thread) until a banner is on the menu's stack.
    private static ModalAd ExpectBanner(AppHarness app)
    {
        // Up to 400 rounds of at least 5 ms, so at least 2 s of real time before giving up. The
        // type check after the loop then fails and names what was on top instead.
        for (var i = 0; i < 400 && app.MenuTop is not ModalAd; i++)
        {
            Thread.Sleep(5);
            app.Frame();
        }
        return Assert.IsType<ModalAd>(app.MenuTop);
    }

    [Fact]
    public void AFreshAccountNamesThePlayerSeesTheLaunchBannerThenTheFirstLineAndAReloadTheStartBanner()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        app.Start();
        PickSeason(app, 1);
        app.Expect(() => app.NameDialog is not null, "the name dialog");
        var dialog = app.NameDialog!;
        // The first naming cannot be dismissed: the story needs a name, so the dialog has neither
        // a way back nor a close button.
        Assert.False(dialog.CanClose);
        Assert.False(dialog.CloseBtn!.ActiveSelf);
        Assert.Equal("Reader", dialog.InputField!.Text);
        Assert.False(LoadingUI.IsScreenShown);
        Assert.False(app.Scene.Controller.Ui!.Buttons!.EngineObject.ActiveSelf);   // no home buttons before the story shows

        var ui = app.Scene.Controller;
        // Set while the dialog still holds up the start, so the launch banner finds it. The entry
        // allows both placements, since the reload below shows it again as a start banner.
        ui.adBanners = [new BannerEntry { packageName = "other", weight = 1, image = "https://b.example/x.png", url = "https://app.example/", placements = [AdPlacement.Launch, AdPlacement.Start] }];
        ui.bannerProvider = new PictureProvider();
        // A fixed draw in place of a random one, so the single entry is chosen each time.
        ui.DrawBanner = _ => 1;
        // An empty entry falls back to the default name, as the stored save shows next.
        dialog.InputField.Text = "";
        dialog.OnOK();

        Assert.Equal("Reader", AppHarness.StoredSave()!.data!.nickName);
        var banner = ExpectBanner(app);
        Assert.False(app.StoryShowsText);
        // The story waits behind the banner; closing it lets the first line appear.
        banner.OnBack();
        Assert.Equal(["ad:other;disp;launch"], Metrics(app, "ad").Select(m => m.key + ":" + m.value));
        app.Expect(() => app.StoryShowsText && app.StoryText == $"The first line of {Ch(1, 1)}.", "the first line, typed out");
        Assert.Equal("Reader", app.Engine.Variables.variables[LocalSave.PlayerVariable]);
        Assert.True(app.Drama.hasPlayed);
        Assert.True(ui.Ui!.Buttons!.EngineObject.ActiveSelf);

        // A choice writes the save: the name is in the engine, never in the file.
        UntilChoices(app);
        app.Questions.Choices[0].OnClick();
        var stored = AppHarness.StoredSave()!.data!;
        Assert.Equal("Reader", stored.nickName);
        Assert.False(stored.variables?.ContainsKey(LocalSave.PlayerVariable) ?? false);

        // The story has already played in this run of the app, so the banner now belongs to the
        // start placement, not the launch.
        app.Drama.PlayFromSave();
        ExpectBanner(app).OnBack();
        Assert.Equal("ad:other;disp;start", Metrics(app, "ad").Last().key + ":" + Metrics(app, "ad").Last().value);
        app.Expect(() => app.StoryShowsText, "the line after the reload");
    }

    /// <summary>
    /// The first episode's file has no number; a later one adds its position, so episode 3 writes
    /// backlog3 and the transcripts stay apart.
    /// </summary>
    [Theory]
    [InlineData(1, "English/backlog")]
    [InlineData(3, "English/backlog3")]
    public void EachEpisodeKeepsItsTranscriptUnderItsPosition(int episode, string name)
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        app.Start();
        PickSeason(app, episode);
        app.UntilPlaying();
        Assert.Equal(name, Run(app).Backlog.FileName);
        app.Expect(() => app.StoryText == $"The first line of {Ch(episode, 1)}.", "the episode's first line");
    }

    [Fact]
    public void ATranscriptInANonAsciiLanguageIsWrittenUnderItsFolderAndReadBackAtTheNextStart()
    {
        const string russian = "Русский";
        using var app = new AppHarness(fixture, s => s.Languages.Languages = [new(1, russian, "1", "ru")]);
        app.Start();
        app.UntilPlaying();
        app.TapStoryUntil(() => app.StoryText == $"The second line of {Ch(1, 1)}.", "the second line");
        // Outlasts the two-second delay of the save that the last tap started, so both files are
        // on disk.
        app.Pump(3);

        // The folder comes from the same helper the app uses, because the language's own name is
        // not ASCII.
        var name = LocalFileNames.LanguageFolder(russian) + "/backlog";
        Assert.Equal(name, Run(app).Backlog.FileName);
        // The transcript holds the first line although the second is on screen. The save points at
        // the second command, which plays again on resuming, so storing its line now would list it
        // twice.
        Assert.Equal($"The first line of {Ch(1, 1)}.\n", UserDataStore.ReadText(name));
        Assert.Equal($"{Ch(1, 1)}.second", AppHarness.StoredSave(russian)!.data!.commandId);

        app.Restart();
        app.UntilPlaying();
        Assert.Equal(name, Run(app).Backlog.FileName);
        Assert.StartsWith($"The first line of {Ch(1, 1)}.\n", Run(app).Backlog.GetText());
        app.Expect(() => app.StoryText == $"The second line of {Ch(1, 1)}.", "the saved state again");
    }

    [Fact]
    public void ASavedCommandTheChapterLacksStartsTheChapterOverWithAnEmptyTranscript()
    {
        using var app = new AppHarness(fixture);
        app.Start();
        app.UntilPlaying();
        app.TapStoryUntil(() => app.StoryText == $"The second line of {Ch(1, 1)}.", "the second line");
        app.Pump(3);
        Assert.NotEqual("", UserDataStore.ReadText("English/backlog"));
        // Edits the save in memory and writes it at once, as if the chapter had lost the command
        // since the last visit.
        app.Scene.Save.Get()!.commandId = "no.such.command";
        Assert.True(app.Scene.Save.Write());

        app.Restart();
        app.UntilPlaying();
        Assert.Null(AppHarness.StoredSave()!.data!.commandId);
        // The chapter plays again from its first line, so the old transcript has to go or its
        // lines would appear twice.
        Assert.Equal("", UserDataStore.ReadText("English/backlog"));
        Assert.DoesNotContain("second line", Run(app).Backlog.GetText());
        app.Expect(() => app.StoryText == $"The first line of {Ch(1, 1)}.", "the chapter from its start");
    }

    [Fact]
    public void ATapSavesTwoSecondsLaterWithTheTranscriptAfterAndAChoiceSavesUploadsAndReportsAtOnce()
    {
        using var app = new AppHarness(fixture);
        app.Start();
        app.UntilPlaying();
        var second = $"{Ch(1, 1)}.second";

        app.TapStoryUntil(() => app.Scene.Save.HasPendingSave, "a lazy save waiting");
        // Taken as soon as the save is pending, so the interval checked below is the delay itself.
        var tappedAt = app.Harness.Now;
        // Until the delay ends neither the save nor the transcript has the tap's progress.
        Assert.Null(AppHarness.StoredSave()!.data!.commandId);
        Assert.NotEqual($"The first line of {Ch(1, 1)}.\n", UserDataStore.ReadText("English/backlog"));
        app.Expect(() => AppHarness.StoredSave()!.data!.commandId == second, "the lazy save");
        // The delay is 2 s; the margins allow for the length of a frame and the waiting loop.
        Assert.InRange(app.Harness.Now - tappedAt, 1.9, 2.4);
        Assert.Equal($"The first line of {Ch(1, 1)}.\n", UserDataStore.ReadText("English/backlog"));

        // A tap to the command already saved starts no write.
        Run(app).Callbacks!.OnInput(second);
        Assert.False(app.Scene.Save.HasPendingSave);

        UntilChoices(app);
        // Counted beforehand, since the start and the lazy save may already have sent some.
        var uploads = app.Sent(SaveCode);
        // The second state's fourth command is the second choice, the one tapped next. Its id is
        // what the metric must carry.
        var choiceId = app.Engine.Chapter!.states![1]!.commands![3]!.id;
        app.Questions.Choices[1].OnClick();
        // Checked without running a frame: a choice is written within the tap itself and leaves no
        // lazy save behind.
        Assert.Equal($"{Ch(1, 1)}.right", AppHarness.StoredSave()!.data!.commandId);
        Assert.False(app.Scene.Save.HasPendingSave);
        Assert.Equal([choiceId], Metrics(app, IndividualDrama.ChoiceMetric).Select(m => m.value));
        app.Expect(() => app.Sent(SaveCode) > uploads, "the upload after the choice");
    }

    [Fact]
    public void WithTooFewRubiesThePaidChoiceShowsTheDialogAtEveryTapAndSendsNothing()
    {
        using var app = new AppHarness(fixture, paidChoice: true);
        // One ruby against a price of 2.
        NewAccount(app, 1);
        app.Start();
        app.UntilPlaying();
        UntilChoices(app);
        var paid = app.Questions.Choices[2];
        Assert.Equal("2", paid.PriceText!.Text);
        Assert.True(app.Scene.Menu.RubyCounterInGame);
        Assert.Null(app.Questions.Choices[0].PriceText);

        // Twice, because closing the dialog must leave the choice ready to be tapped again. The
        // frames after it let the dialog go.
        for (var tap = 0; tap < 2; tap++)
        {
            paid.OnClick();
            var dialog = Assert.IsType<ModalNotEnoughRuby>(app.MenuTop);
            dialog.OnBack();
            for (var f = 0; f < 3; f++)
                app.Frame();
        }
        // The balance is checked in the client, so no purchase request reaches the server.
        Assert.Equal(0, app.Sent(PurchaseCode));
        Assert.Equal(3, app.Questions.Choices.Count);
    }

    [Fact]
    public void WithEnoughRubiesThePaidChoiceIsBoughtOnceTheStatusAppliedAndTheChoiceTaken()
    {
        using var app = new AppHarness(fixture, paidChoice: true);
        var account = NewAccount(app, 5);
        app.Start();
        app.UntilPlaying();
        UntilChoices(app);

        app.Questions.Choices[2].OnClick();
        // The purchase waits for the server, and the busy state lasts until its answer.
        Assert.True(LoadingUI.IsBusy);
        app.Questions.Choices[2].OnClick();   // a second tap while the first is being paid
        app.Expect(() => app.Questions.Choices.Count == 0, "the paid choice taken");
        Assert.False(LoadingUI.IsBusy);
        Assert.Equal(1, app.Sent(PurchaseCode));
        Assert.Equal(1, EconomyContent.PurchasedCount(account, TestStories.PaidChoiceKey));
        // The price of 2 is taken from 5, and the client's own status follows without a new
        // sign-in.
        Assert.Equal(3, app.Scene.Controller.userStatus!.ruby);
        Assert.Single(Metrics(app, IndividualDrama.ChoiceMetric));
        // The paid choice leads to the same target as the first choice.
        Assert.Equal($"{Ch(1, 1)}.left", AppHarness.StoredSave()!.data!.commandId);
        Assert.Equal(0, Run(app).Callbacks!.GetPrice(TestStories.PaidChoiceKey));   // bought: free from now on
    }

    [Fact]
    public void AFailedPurchaseShowsTheErrorAndTheChoiceCanBeTappedAgain()
    {
        var failing = true;
        // The rule reads the captured variable at each request, so clearing it later lets the next
        // purchase through. Only requests with the purchase code fail; the start and the saves
        // work.
        using var app = new AppHarness(fixture, s => s.FaultRule = e => failing && e.Codes.Contains(PurchaseCode) ? Fault.Http(400) : null, paidChoice: true);
        NewAccount(app, 5);
        app.Start();
        app.UntilPlaying();
        UntilChoices(app);

        app.Questions.Choices[2].OnClick();
        var message = app.ExpectMessage("the purchase's error");
        Assert.Equal("Something went wrong. Please try again later.", message.Message!.Text);
        Assert.False(LoadingUI.IsBusy);
        // A failed payment leaves the question open with its three choices.
        Assert.Equal(3, app.Questions.Choices.Count);
        failing = false;
        message.OnOK();

        app.Questions.Choices[2].OnClick();
        app.Expect(() => app.Questions.Choices.Count == 0, "the paid choice taken at the second try");
        // The metric is sent for a choice taken, not for a tap, so the failed try adds none.
        Assert.Single(Metrics(app, IndividualDrama.ChoiceMetric));
    }

    [Fact]
    public void AProductAlreadyBoughtPlaysFree()
    {
        using var app = new AppHarness(fixture, paidChoice: true);
        var account = NewAccount(app, 0);
        // Written into the account before the start, so the client learns of the purchase when it
        // signs in. With 0 rubies the choice could not be paid for.
        EconomyContent.Purchases(account)[TestStories.PaidChoiceKey] = 1;
        app.Start();
        app.UntilPlaying();
        UntilChoices(app);

        var choice = app.Questions.Choices[2];
        Assert.Null(choice.PriceText);
        // With no price left to pay in this question, the ruby counter stays hidden.
        Assert.False(app.Scene.Menu.RubyCounterInGame);
        choice.OnClick();
        app.Expect(() => app.Questions.Choices.Count == 0, "the choice taken");
        Assert.Equal(0, app.Sent(PurchaseCode));
    }

    [Fact]
    public void TheBacklogPausesTheStoryWhileOpenAndTheHomeButtonsFollowTheTextBoxAndTheChoices()
    {
        using var app = new AppHarness(fixture);
        app.Start();
        app.UntilPlaying();
        var game = app.Scene.Story!.Ui;
        var buttons = app.Scene.Menu.Buttons!.EngineObject;

        game.OnBacklog();
        Assert.True(app.Engine.Paused);
        game.Backlog!.OnClose();
        Assert.False(app.Engine.Paused);

        Assert.True(buttons.ActiveSelf);
        // The buttons show while the text box or the choices do. Here there are no choices yet, so
        // hiding the box hides the buttons.
        game.SetTextBoxVisible(false);
        Assert.False(buttons.ActiveSelf);
        UntilChoices(app);
        // Going on to the choices brought the text box back, so it is hidden again to leave the
        // choices alone on screen.
        game.SetTextBoxVisible(false);
        Assert.True(buttons.ActiveSelf);   // the choices alone keep them
        game.HideQuestion();
        Assert.False(buttons.ActiveSelf);
    }

    [Fact]
    public void TheEpisodeResetPlaysTheFirstChapterWithoutTheOldVariablesInTheEngineOrTheSave()
    {
        using var app = new AppHarness(fixture);
        app.Start();
        app.UntilPlaying();
        UntilChoices(app);
        app.Questions.Choices[0].OnClick();
        // The variable is set by the story after the choice, so it takes some frames to arrive.
        app.Expect(() => app.Engine.Variables.variables.ContainsKey("way"), "the choice's variable");
        // Forces the variable into the file; otherwise its absence after the reset would prove
        // nothing.
        Assert.True(app.Scene.Save.Write());
        Assert.Equal("1", AppHarness.StoredSave()!.data!.variables!["way"]);

        app.Scene.Controller.onRestartConfirmed();
        app.Expect(() => app.StoryShowsText && app.StoryText == $"The first line of {Ch(1, 1)}.", "the episode from its start");
        Assert.Equal(Ch(1, 1), app.Engine.Chapter!.id);
        // The player's name is put back into the emptied engine, so it is the one variable left.
        Assert.Equal([LocalSave.PlayerVariable], app.Engine.Variables.variables.Keys);
        var stored = AppHarness.StoredSave()!.data!;
        Assert.Null(stored.commandId);
        Assert.False(stored.variables?.ContainsKey("way") ?? false);
        Assert.Equal("", UserDataStore.ReadText("English/backlog"));
        Assert.False(LoadingUI.IsBusy);
    }

    [Fact]
    public void TheNextStartPlaysFromTheSavedCommandWithTheSavedVariablesAndTranscript()
    {
        using var app = new AppHarness(fixture);
        app.Start();
        app.UntilPlaying("Ann");
        UntilChoices(app);
        app.Questions.Choices[0].OnClick();
        app.Expect(() => app.Engine.Variables.variables.ContainsKey("way"), "the choice's variable");
        // Written after the variable has arrived, so the file holds it together with the position
        // after the choice.
        app.Scene.Save.Write();

        app.Restart();
        app.UntilPlaying();
        // A stored name skips the dialog.
        Assert.Null(app.NameDialog);
        app.Expect(() => app.StoryText == "You went left.", "the saved state");
        Assert.Equal("1", app.Engine.Variables.variables["way"]);
        Assert.Equal("Ann", app.Engine.Variables.variables[LocalSave.PlayerVariable]);
        // Only the beginning is compared, since playing on may add lines to the transcript.
        Assert.StartsWith($"The first line of {Ch(1, 1)}.\n", Run(app).Backlog.GetText());
    }

    [Fact]
    public void ARenameFromTheSettingsIsStoredAndReachesTheStoryWhileAnEmptyOneKeepsTheName()
    {
        using var app = new AppHarness(fixture);
        app.Start();
        app.UntilPlaying("Ann");
        var ui = app.Scene.Controller;

        ui.onNameChanged("Bob");
        // A new name has to reach three places at once: the save, the engine's variable and the
        // controller's own field.
        Assert.Equal(("Bob", "Bob", "Bob"), (AppHarness.StoredSave()!.data!.nickName, app.Engine.Variables.variables[LocalSave.PlayerVariable], ui.nickname));
        // Unlike at the first naming, an empty or missing name does not bring the default back;
        // "Bob" stays.
        ui.onNameChanged("");
        ui.onNameChanged(null);
        Assert.Equal(("Bob", "Bob"), (AppHarness.StoredSave()!.data!.nickName, app.Engine.Variables.variables[LocalSave.PlayerVariable]));
    }

    public static TheoryData<string> Breaks => new() { "no scene module", "scene data missing", "chapter file missing" };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void AChapterThatCannotLoadShowsTheGenericErrorAndClosingItLoadsAgain(string broken)
    {
        using var app = new AppHarness(fixture);
        app.Start();
        app.UntilPlaying();
        var drama = app.Scene.Client.dramaData!.drama!;
        var chapter = drama.episodes![0]!.chapters![0]!;
        // Kept because the cases below change the loaded drama data in memory, which the next load
        // reads again.
        var (modules, path) = (chapter.modules, chapter.path);
        switch (broken)
        {
            case "no scene module":
                chapter.modules = null;
                break;
            case "scene data missing":
                // The module is listed but its file does not exist, so this load fails later than
                // the one without modules.
                chapter.modules = new Dictionary<string, string> { ["Scene2D"] = "scenes/none.bin" };
                break;
            default:
                chapter.path = "chapters/none.bin";
                break;
        }
        // The chapter already runs, so a reload is needed to meet the broken data.
        app.Drama.PlayFromSave();
        var message = app.ExpectMessage("the load error");
        Assert.Equal("Something went wrong. Please try again later.", message.Message!.Text);

        (chapter.modules, chapter.path) = (modules, path);
        message.OnOK();
        app.Expect(() => app.StoryShowsText && app.StoryText == $"The first line of {Ch(1, 1)}.", "the chapter loaded again");
    }

    [Theory]
    [InlineData(true, ScreenRotations.Landscape)]
    [InlineData(false, ScreenRotations.PortraitBoth)]
    public void TheDramasOrientationIsAskedOfTheScreen(bool landscape, ScreenRotations rotations)
    {
        using var app = new AppHarness(fixture, landscape: landscape);
        app.Start();
        app.UntilPlaying();
        // The last request counts, since the app may ask for other rotations before the drama is
        // known.
        Assert.Equal((landscape, rotations), app.Orientation.Requests[^1]);
        // A portrait drama allows both upright positions, while the current one is the plain
        // portrait.
        Assert.Equal(landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait, app.Orientation.Current);
    }
}
