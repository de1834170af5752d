/*
 * Drives the logged-in app through its menu callbacks and checks the dialogs, the engine's state,
 * the stored settings and the requests that reach the loopback server. A test builds a harness
 * with its server data, passes it through Wired, which starts it and runs it until the story
 * plays, then calls a UI action and pumps simulated time until the effect shows. Engine.Paused and
 * Engine.Enabled are followed separately: dialogs and the menu pause the story, while adverts, the
 * offer wall and the minigame disable it. Engine.Instance, LoadingUI and MinigameRegistry are
 * reached statically, so a test sets the state it depends on before it acts.
 */
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Services;
using Narravex.Player.App;
using Narravex.Player.App.Minigames;
using Narravex.Player.Resources;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.UI;
using Narravex.StoryServer;
using LocalUserSettings = Narravex.Player.App.IndividualDrama.LocalUserSettings;

namespace Narravex.Player.Tests.App;

/// <summary>The menu's wiring after the login, the advert bonuses, the minigame and the shop's exchange, against the loopback server.</summary>
[Collection("Localisation")]
public sealed class MenuWiringTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private const string VideoBonusCode = "050018", ExchangeCode = "060004", StatusCode = "050001";
    private const string MinigameStartCode = "013001", MinigameAdBonusCode = "013002", LoginCode = "010001";

    /// <summary>
    /// Short texts with their placeholders kept, so a test can compare a whole message: a bonus of
    /// 7 points has to read "Watch for 7 pt?". The language test serves the same table for its
    /// second language.
    /// </summary>
    private static readonly (string?, string?)[] Translation =
    [
        (MessageKeys.LoginBonusRubiesMessage, "{0} rubies"),
        (MessageKeys.PointGetComplete, "+{0} pt"),
        (IndividualDrama.GetAdBonusPoint, "Watch for {0} pt?"),
        (IndividualDrama.GetAdBonusMultiplePoint, "Watch for x{0}?"),
    ];

    /// <summary>
    /// The serve callback runs after the defaults, so a test can replace the language table or the
    /// advert bonus of 7 points. The app is not started here, which leaves room to queue faults or
    /// change adverts first.
    /// </summary>
    private static AppHarness Harness(LoopbackServerFixture fixture, Action<LoopbackServer>? serve = null) =>
        new(fixture, s =>
        {
            s.Languages.SetTable(1, new ServerTable("1", Translation));
            s.Login.AdBonus = new ServerAdBonus(7, null);
            serve?.Invoke(s);
        }, new AppSettings { PackageName = AppHarness.Package, SimulatedAdverts = true });

    /// <summary>Starts the app (with these adverts) and runs it until the shop is set up and the story scene is built.</summary>
    private static AppHarness Wired(AppHarness app, SimulatedAdverts? adverts = null)
    {
        app.Start(adverts is null ? null : s => s with { Adverts = adverts });
        return UntilWired(app);
    }

    /// <summary>
    /// Separate from Wired for the language test, which has to answer a dialog between the start
    /// and the story.
    /// </summary>
    private static AppHarness UntilWired(AppHarness app)
    {
        app.UntilPlaying();
        return app;
    }

    /// <summary>
    /// The property shares its type's name: Engine.Instance still reaches the static member, while
    /// Engine.Paused and Engine.Enabled go to the running instance. There must be an instance by
    /// then, so use it after Wired or UntilWired.
    /// </summary>
    private static Engine Engine => Engine.Instance!;

    private static UIController Ui(AppHarness app) => app.Scene.Controller;

    /// <summary>The menu's top dialog that is still shown, or none.</summary>
    private static ModalDialog? MenuDialog(AppHarness app) =>
        app.Scene.Menu.Modal!.Stack.LastOrDefault(d => d is ModalDialogBase { IsShown: true, IsSelfDestroyed: false });

    /// <summary>
    /// Runs the app until the top shown dialog is a T, then looks it up again for the caller. Use
    /// it where a dialog comes after an answer or a delay; tests that call MenuDialog directly
    /// require the dialog to be there already.
    /// </summary>
    private static T Top<T>(AppHarness app, string what) where T : ModalDialog
    {
        app.Expect(() => MenuDialog(app) is T, what);
        return (T)MenuDialog(app)!;
    }

    /// <summary>
    /// Counts batches, not single requests. A batch is a string of codes joined by "+", so
    /// "010001+050001" counts once for either code, and a code repeated within one batch still
    /// counts once. Splitting first means that a code has to match as a whole.
    /// </summary>
    private static int Count(AppHarness app, string code) => app.Batches().Count(b => b.Split('+').Contains(code));

    /// <summary>
    /// Reads the settings file anew on each call, so a match proves that the value was written and
    /// not merely changed in memory.
    /// </summary>
    private static string? StoredLanguage() => LocalUserSettings.Read(IndividualDrama.SettingsFileName).language;

    private static float StoredVolume() => LocalUserSettings.Read(IndividualDrama.SettingsFileName).mainVolume;

    [Fact]
    public void TheMenuGetsTheLoginStatusTheBonusAndTheOpenAppDelay()
    {
        using var app = Wired(Harness(fixture, s =>
        {
            s.Login.Bonus = new ServerLoginBonus(0, 5);
            s.Login.Constants = new Dictionary<string, string?> { ["app_open_timeout"] = "2.5" };
        }));

        var bonus = Top<ModalDialog>(app, "the login bonus");
        Assert.Contains("5 rubies", Texts(bonus));
        var header = app.Scene.Menu.ShopHeader!;
        Assert.Equal(Ui(app).userStatus!.ruby.ToString(System.Globalization.CultureInfo.InvariantCulture), header.Ruby!.Text);
        // The constant arrives as the string "2.5" and has to be parsed into a number of seconds
        // for the UI.
        Assert.Equal(2.5f, Ui(app).openAppDelay);
        // Both sides must hold the same object: the slider tests change the settings through the
        // UI and expect the drama to store those values.
        Assert.Same(app.Drama.UserSettings, Ui(app).settings);
        Assert.Equal(["English"], Ui(app).languages);
    }

    /// <summary>
    /// Gathers the texts of the dialog's whole object tree, with null as an empty string, so a test
    /// need not know which element holds a message.
    /// </summary>
    private static IEnumerable<string> Texts(ModalDialog dialog) =>
        ((ModalDialogBase)dialog).EngineObject.GetComponentsInChildren<Narravex.Platform.UI.UiText>().Select(t => t.Text ?? "");

    [Fact]
    public void SliderMovesWithinASecondWriteTheSettingsOnceASecondAfterTheLastAndReachTheEngineAtOnce()
    {
        using var app = Wired(Harness(fixture));
        var ui = Ui(app);
        var before = StoredVolume();
        // The moves fall at 0, 0.3 and 0.6 s, each within a second of the one before, so each has
        // to restart the delay. The loop ends at 0.9 s.
        foreach (var volume in (ReadOnlySpan<float>)[0.1f, 0.2f, 0.3f])
        {
            ui.settings!.mainVolume = volume;
            ui.onSettingsChanged(ui.settings);
            app.Pump(0.3);
        }
        app.Pump(0.6);   // 0.9 s after the last move, 1.5 s after the first: nothing written yet
        Assert.Equal(before, StoredVolume());
        // This reaches 1.2 s after the last move, so the delay has run out: the last value is
        // stored and the pending task is cleared.
        app.Pump(0.3);
        Assert.Equal(0.3f, StoredVolume());
        Assert.Null(app.Drama.writeSettingsTask);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("quit")]
    public void ASliderMoveJustBeforeThePauseOrTheQuitIsWrittenAtOnce(string how)
    {
        using var app = Wired(Harness(fixture));
        var ui = Ui(app);
        ui.settings!.mainVolume = 0.25f;
        ui.onSettingsChanged(ui.settings);
        // Only 0.3 s of the one-second delay pass, so the write is still pending when the pause or
        // the quit comes and has to be brought forward by it.
        app.Pump(0.3);

        if (how == "pause")
            app.Harness.Runtime.SetPaused(true);
        else
            app.Harness.Runtime.BeginQuit();
        Assert.Equal(0.25f, StoredVolume());
        Assert.Null(app.Drama.writeSettingsTask);
    }

    [Fact]
    public void ChoosingTheCurrentLanguageDoesNothingAndAnotherClosesTheDialogsWritesResetsAndLogsInAgain()
    {
        using var app = Harness(fixture, s =>
        {
            // With two languages on offer the app asks for one before it goes on, so this test
            // starts the app itself and answers the dialog instead of calling Wired.
            s.Languages.Languages = [new ServerLanguage(1, "English", "1"), new ServerLanguage(2, "Deutsch", "1")];
            s.Languages.SetTable(2, new ServerTable("1", Translation));
        });
        app.Start();
        app.Expect(() => app.TopDialog is ModalList, "the language dialog");
        ((ModalList)app.TopDialog!).OnResult!("English");
        UntilWired(app);

        // Neither the current language nor null may cause a new login; after two more seconds the
        // count is still the one from the start.
        Ui(app).onLanguageChosen("English");
        Ui(app).onLanguageChosen(null);
        app.Pump(2);
        Assert.Equal(1, Count(app, LoginCode));

        // Opens a message so that the change of language has a dialog to close.
        Ui(app).ShowMessage(null, "open", null);
        Ui(app).onLanguageChosen("Deutsch");
        Assert.Equal("Deutsch", StoredLanguage());                 // written at once
        Assert.Null(MenuDialog(app));
        app.Expect(() => Count(app, LoginCode) == 2, "the second login");
        Assert.Contains(app.Batches(), b => b.Contains("050007", StringComparison.Ordinal));
    }

    [Fact]
    public void OpeningTheMenuPausesAndBothKindsOfClosingResume()
    {
        using var app = Wired(Harness(fixture));
        var menu = app.Scene.Menu;
        // Cleared first, so that the pause asserted next can only come from opening the menu.
        Engine.Paused = false;
        menu.ShowMainMenu();
        Assert.True(Engine.Paused);
        menu.OnCloseAllBtn();                                        // the user: the "menu" banner step, then on
        Assert.False(Engine.Paused);

        menu.ShowMainMenu();
        Assert.True(Engine.Paused);
        Ui(app).HideMenuNotUser();
        Assert.False(Engine.Paused);
    }

    /// <summary>
    /// The ways a click on the video button can end. The first two stop before the confirmation,
    /// Cancelled stops at it, and the other three go on to the advert.
    /// </summary>
    public enum VideoCase { EnginePaused, NoNetwork, Cancelled, Finished, Failed, AnswerWithoutStatus }

    [Theory]
    [InlineData(VideoCase.EnginePaused)]
    [InlineData(VideoCase.NoNetwork)]
    [InlineData(VideoCase.Cancelled)]
    [InlineData(VideoCase.Finished)]
    [InlineData(VideoCase.Failed)]
    [InlineData(VideoCase.AnswerWithoutStatus)]
    public void TheRewardedVideoBonusAlwaysLeavesTheStoryGoingOn(VideoCase why)
    {
        var adverts = why == VideoCase.NoNetwork
            ? new SimulatedAdverts { RewardedVideoReady = false, InterstitialLoad = SimulatedOutcome.FailedToLoad, OfferWallConnected = false }
            : new SimulatedAdverts { Duration = 1f };
        using var app = Harness(fixture, s =>
        {
            // The dialog promises 7 points, but this answer's status is rewritten to hold 4, and
            // the message expected later is "+4 pt". The gain shown therefore has to follow the
            // server's status and not the promised number.
            if (why == VideoCase.Finished)
                s.EnqueueForCode(VideoBonusCode, Fault.RewriteAnswer("four points more", map =>
                    map.Replaced(StatusCode, map[StatusCode]!.Replaced("point", MsgNode.Int(4)))));
            if (why == VideoCase.AnswerWithoutStatus)
                s.EnqueueForCode(VideoBonusCode, Fault.RewriteAnswer("no status", map => map.Without(StatusCode)));
        });
        Wired(app, adverts);
        // Without a network no video becomes ready, so that case must not wait for one.
        app.Expect(() => app.Scene.Ads.IsAvailable(AdNetwork.RewardedVideo) || why == VideoCase.NoNetwork, "a video ready");
        // Set once the video is ready, so that the failure comes from showing it and not from
        // loading it.
        if (why == VideoCase.Failed)
            adverts.RewardedVideoOutcome = SimulatedOutcome.Failed;
        // The login may have left dialogs open, and MenuDialog would return one of those instead
        // of the dialog under test.
        CloseMenuDialogs(app);
        Engine.Paused = why == VideoCase.EnginePaused;
        var action = app.Scene.Menu.VideoBtn!.ClickAction!;

        action();
        switch (why)
        {
            case VideoCase.EnginePaused:
                // The click is ignored when the story is already paused: no dialog opens and the
                // pause set by the test stays.
                Assert.Null(MenuDialog(app));
                Assert.True(Engine.Paused);
                return;
            case VideoCase.NoNetwork:
                Assert.Equal(IndividualDrama.NoAdError, Assert.IsType<ModalMessage>(MenuDialog(app)).Message!.Text);
                return;
        }
        var confirm = Assert.IsType<ModalConfirm>(MenuDialog(app));
        Assert.Equal("Watch for 7 pt?", confirm.Message!.Text);
        Assert.True(Engine.Paused);
        if (why == VideoCase.Cancelled)
        {
            confirm.OnResult!(false);
            Assert.False(Engine.Paused);
            return;
        }
        confirm.OnResult!(true);
        // Accepting takes effect within the call: the loading display is busy and the engine
        // disabled before any time is pumped.
        Assert.True(LoadingUI.IsBusy);
        Assert.False(Engine.Enabled);
        if (why == VideoCase.Failed)
        {
            var error = app.ExpectMessage("the error");
            Assert.Contains(app.Log.Lines, l => l.Message == IndividualDrama.VideoRewardError);
            // After a failure the engine is enabled again at once but stays paused under the error
            // message; closing the message is what lets the story go on.
            Assert.True(Engine.Enabled);
            Assert.True(Engine.Paused);
            error.OnOK();
            Assert.False(Engine.Paused);
            return;
        }
        app.Expect(() => Count(app, VideoBonusCode) == 1, "the video bonus request");
        if (why == VideoCase.Finished)
        {
            var gain = Top<ModalMessage>(app, "the gain");
            Assert.Equal("+4 pt", gain.Message!.Text);
            Assert.True(Engine.Paused);
            gain.OnOK();
        }
        // In the Finished case the gain message has just been closed. Without a status in the
        // answer the test closes nothing, so the story has to resume by itself.
        app.Expect(() => !Engine.Paused, "the story goes on");
        Assert.False(LoadingUI.IsBusy);
        Assert.True(Engine.Enabled);
    }

    private static void CloseMenuDialogs(AppHarness app) => app.Scene.Menu.Modal!.CloseAll();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheOfferWallDisablesTheStoryWhileOpenAndAsksForTheStatusWhenClosed(bool opens)
    {
        var adverts = new SimulatedAdverts { Duration = 1f, OfferWallConnected = opens };
        using var app = Harness(fixture);
        Wired(app, adverts);
        // Taken before the wall opens, because status requests may already have been sent; what
        // counts is one more than this.
        var statuses = Count(app, StatusCode);

        Ui(app).onEarnPoints();
        if (!opens)
        {
            // A wall that is not connected must leave nothing behind, neither a disabled engine
            // nor a busy loading display.
            Assert.True(Engine.Enabled);
            Assert.False(LoadingUI.IsBusy);
            return;
        }
        Assert.False(Engine.Enabled);
        app.Expect(() => adverts.IsShowing, "the wall");
        adverts.Close();
        app.Expect(() => Count(app, StatusCode) > statuses && !LoadingUI.IsBusy, "the status after the wall");
        Assert.True(Engine.Enabled);
    }

    [Fact]
    public void TheShopHoldsTheExchangeOffersWithTheirPriceWordsAndLeavesAnUnknownCurrencyOut()
    {
        // After the first argument come the currency and amount received, then the currency and
        // amount paid, with 2 for ruby, 3 for ticket and 4 for point. So (2, 3, 2, 2, 10) becomes
        // a Ticket entry with amount 2 and the price "10 ruby", while currency 9 yields a log line
        // and no entry.
        using var app = Wired(Harness(fixture, s => s.Economy.Offers =
        [
            new ServerOffer(1, 2, 1, 4, 5),     // a ruby for 5 points
            new ServerOffer(2, 3, 2, 2, 10),    // two tickets for 10 rubies
            new ServerOffer(3, 4, 50, 3, 1),    // 50 points for a ticket
            new ServerOffer(4, 9, 1, 2, 1),     // an unknown currency
        ]));

        var entries = app.Scene.Menu.Shop!.Entries!;
        Assert.Equal(
            [(ShopTab.Exchange, ShopCurrency.Ruby, "5 pt", 1), (ShopTab.Exchange, ShopCurrency.Ticket, "10 ruby", 2), (ShopTab.Exchange, ShopCurrency.Point, "1 ticket", 50)],
            entries.Select(e => (e!.Tab, e.Currency, e.PriceLabel, e.Amount)));
        Assert.Single(app.Log.Lines, l => l.Message.Contains("unknown currency", StringComparison.Ordinal));
        Assert.Equal(["ruby", "ticket", "pt", ""], new[] { CurrencyKind.Ruby, CurrencyKind.Ticket, CurrencyKind.Point, CurrencyKinds.Unknown }.Select(IndividualDrama.ConvertCurrency));
    }

    [Fact]
    public void MissingOffersLeaveALoaderThatAsksAgainWhenTheShopOpens()
    {
        using var app = Wired(Harness(fixture, s => s.Economy.Offers = [new ServerOffer(1, 2, 1, 3, 1)]));
        var held = app.Scene.Client.exchangeOffers;
        // Takes away the offers the login brought, then sets the shop up again. The callback still
        // has to run, exactly once and within the call, so that a caller waiting for the shop is
        // not held up by missing offers.
        app.Scene.Client.exchangeOffers = null!;
        var done = 0;
        app.Drama.SetUpShop(() => done++);
        Assert.Equal(1, done);
        Assert.NotNull(Ui(app).shopLoader);
        Assert.Contains(app.Log.Lines, l => l.Message.Contains("offers are missing", StringComparison.Ordinal));

        app.Scene.Client.exchangeOffers = held;
        // With the offers back, opening the shop uses up the loader within this call. The shop had
        // already been set up once during the start, so the single entry also shows that the offer
        // is not listed twice.
        Ui(app).ShowShop(ShopTab.Exchange);
        Assert.Null(Ui(app).shopLoader);
        Assert.False(LoadingUI.IsBusy);
        Assert.True(app.Scene.Menu.Shop!.IsShown);
        Assert.Single(app.Scene.Menu.Shop.Entries!);
    }

    public static TheoryData<string, int, int, string, bool> ExchangeCases => new()
    {
        // case, points held, ruby price of the offer (0: 5 points), message, exchange sent
        { "points short", 3, 0, MessageKeys.NotEnoughPoint, false },
        { "taken", 0, 2, IndividualDrama.ExchangeComplete, true },
        { "failed", 0, 2, IndividualDrama.ExchangeFailed, true },
    };

    [Theory]
    [MemberData(nameof(ExchangeCases))]
    public void AnExchangeChecksOnlyAPointPriceOnTheDeviceAndShowsTheServersAnswer(string why, int points, int rubyPrice, string message, bool sent)
    {
        using var app = Harness(fixture, s =>
        {
            s.AccountDefaults = new AccountDefaults(Point: points);
            // Either way one ticket is for sale. At 5 points with 3 held, the device refuses it
            // and sends nothing; at 2 rubies the request goes out and the server's answer decides.
            s.Economy.Offers = [rubyPrice == 0 ? new ServerOffer(1, 3, 1, 4, 5) : new ServerOffer(1, 3, 1, 2, rubyPrice)];
            if (message == IndividualDrama.ExchangeFailed)
                s.EnqueueForCode(ExchangeCode, Fault.Http(500), persistent: true);
        });
        Wired(app);
        CloseMenuDialogs(app);
        // Remembered from before the tap, since only a completed exchange may raise it, and then
        // by one.
        var tickets = Ui(app).userStatus!.ticket;

        app.Scene.Menu.Shop!.Entries![0]!.TapAction!();
        var shown = Top<ModalDialog>(app, why);
        Assert.Contains(Texts(shown), t => t == message);
        // Tests only whether a request was sent, so a repeated request passes too.
        Assert.Equal(sent, Count(app, ExchangeCode) > 0);
        Assert.False(LoadingUI.IsBusy);
        Assert.Equal(message == IndividualDrama.ExchangeComplete ? tickets + 1 : tickets, Ui(app).userStatus!.ticket);
    }

    /// <summary>The jackpot the app scene built and registered.</summary>
    private static Jackpot JackpotOf(AppHarness app) =>
        app.Harness.Runtime.Objects.Select(o => o.GetComponent<Jackpot>()).First(j => j is not null)!;

    /// <summary>
    /// The login offers the game as available, and the outcomes are queued for the spins to come.
    /// The test of a failed start passes none, as its request is answered with an error.
    /// </summary>
    private static AppHarness WithMinigame(LoopbackServerFixture fixture, params MinigameOutcome[] outcomes) => Harness(fixture, s =>
    {
        s.Login.Minigame = new ServerMinigame(Jackpot.GameName, true, true, 0);
        s.Economy.QueueOutcomes(outcomes);
    });

    /// <summary>Opens the minigame from the menu and spins once; the outcome arrives, the reels stop and the result sequence runs.</summary>
    private static Jackpot OpenAndSpin(AppHarness app, SimulatedAdverts? adverts = null)
    {
        Wired(app, adverts);
        CloseMenuDialogs(app);
        Ui(app).minigameAction!();
        var jackpot = JackpotOf(app);
        app.Pump(0.6);
        jackpot.OnInput();
        // The phase leaves Requesting after a failed start too, where it returns to Idle, so the
        // caller has to check which of the two happened.
        app.Expect(() => jackpot.phase != JackpotPhase.Requesting, "the outcome");
        return jackpot;
    }

    /// <summary>
    /// Expects the reels to be spinning with their outcome known. Three inputs stop them one by
    /// one, and after the result has played a last input moves on to what follows, such as the
    /// advert offer.
    /// </summary>
    private static void StopReels(AppHarness app, Jackpot jackpot)
    {
        for (var i = 0; i < 3; i++)
            jackpot.OnInput();
        app.Pump(2);
        app.Pump(3.5);       // the result's sequence
        jackpot.OnInput();
    }

    [Fact]
    public void TheMinigameActionHidesTheMenuQuietlyAndAFactorOfNoughtFinishesWithoutAnAdvert()
    {
        using var app = WithMinigame(fixture, new MinigameOutcome(0, 0, Ad: 0));
        var reporter = new CrashReporter();
        // Put in place before the app starts, so that the screen entries read below go to this
        // reporter; the override ends with the test.
        using var crash = CrashReporter.Override(reporter);
        Wired(app);
        CloseMenuDialogs(app);
        // The menu is opened first so that the action has something to hide.
        app.Scene.Menu.ShowMainMenu();
        Assert.Equal(1, Ui(app).minigameBadgeCount);

        Ui(app).minigameAction!();
        Assert.False(app.Scene.Menu.IsOpen);
        Assert.False(Engine.Enabled);
        Assert.Equal(IndividualDrama.MinigameScreen, reporter.Entries[DebugInfo.ScreenKey]);
        var jackpot = JackpotOf(app);
        app.Pump(0.6);
        jackpot.OnInput();
        app.Expect(() => jackpot.phase == JackpotPhase.StopReel1, "the outcome");
        Assert.Equal(1, Count(app, MinigameStartCode));
        StopReels(app, jackpot);
        // A factor of nought must end the round without offering an advert, so no dialog is left.
        Assert.Null(MenuDialog(app));

        jackpot.OnExit();
        app.Pump(1);
        Assert.Equal("", reporter.Entries[DebugInfo.ScreenKey]);
        // Opening the menu had paused the story and the minigame had disabled it; leaving the game
        // has to undo both.
        Assert.True(Engine.Enabled);
        Assert.False(Engine.Paused);
    }

    /// <summary>
    /// The lengths lie on either side of the three seconds required: 2 s ends with a message and no
    /// request, 3.5 s sends one request for the bonus.
    /// </summary>
    public static TheoryData<float, int, string> AdvertCases => new()
    {
        // advert length, advert bonus requests, message
        { 2f, 0, IndividualDrama.NoAdError2 },
        { 3.5f, 1, "+10 pt" },
    };

    [Theory]
    [MemberData(nameof(AdvertCases))]
    public void AFactorOfTwoOffersTheAdvertWhoseBonusNeedsThreeSecondsOfIt(float length, int requests, string message)
    {
        var adverts = new SimulatedAdverts { Duration = length };
        using var app = WithMinigame(fixture, new MinigameOutcome(0, 0, Ad: 2));
        var jackpot = OpenAndSpin(app, adverts);
        StopReels(app, jackpot);

        var offer = Top<ModalConfirm>(app, "the advert offer");
        // The text shows the factor plus one: an Ad of 2 is offered as "x3".
        Assert.Equal("Watch for x3?", offer.Message!.Text);
        offer.OnResult!(true);
        // The three conditions belong together: the advert has closed, the loading display is idle
        // and the confirmation has given way to a message, which the cast below relies on.
        app.Expect(() => !adverts.IsShowing && !LoadingUI.IsBusy && MenuDialog(app) is ModalMessage, "the advert's end");
        Assert.Equal(message, ((ModalMessage)MenuDialog(app)!).Message!.Text);
        Assert.Equal(requests, Count(app, MinigameAdBonusCode));
    }

    [Theory]
    [InlineData(30, 30)]
    [InlineData(-5, 0)]
    public void AMinigameUsedUpBecomesAvailableAtItsTime(int ahead, int wait)
    {
        using var app = Harness(fixture, s => s.Login.Minigame = new ServerMinigame(Jackpot.GameName, false, true, 0));
        Wired(app);
        var jackpot = JackpotOf(app);
        // Made unavailable by hand, so that the later change can only come from the timer.
        MinigameRegistry.SetAvailable(false);

        app.Drama.StartAvailableTimer(app.Drama.UnixNow() + ahead);
        // For 30 s the game is still unavailable at 29 s and available by 30.5 s. A time 5 s in
        // the past must take effect within the call, so nothing is pumped.
        if (wait > 0)
        {
            app.Pump(wait - 1);
            Assert.False(jackpot.available);
            app.Pump(1.5);
        }
        Assert.True(jackpot.available);
        Assert.Null(app.Drama.waitForAvailable);
    }

    [Fact]
    public void AFailedStartShowsTheErrorAndBringsTheJackpotBackToIdleWithItsExitButton()
    {
        using var app = WithMinigame(fixture);
        // Queued before the app starts, because OpenAndSpin logs in and spins in one go. The fault
        // is persistent, so a repeated request would fail as well.
        app.Server.EnqueueForCode(MinigameStartCode, Fault.Http(500), persistent: true);
        var jackpot = OpenAndSpin(app);

        app.ExpectMessage("the error");
        Assert.Equal(JackpotPhase.Idle, jackpot.phase);
        // The exit button has to be back, or the player could not leave the game after the error.
        Assert.True(jackpot.ExitBtn!.EngineObject.ActiveSelf);
    }
}
