/*
 * Tests UIController on top of a menu harness: status changes, main menu buttons, links, the
 * review prompt, banners, asset checks, bonuses, the shop and the dialogs. The constructor
 * redirects paths, the data store and the link opener before it builds the harness and the
 * controller, and Dispose undoes this. A test calls the controller, answers the dialog on top of
 * the modal stack through its own handlers, then reads what was recorded: opened links, analytics
 * events and settings changes. Time moves by the harness clock, except for pictures fetched from a
 * local server, which Until waits for in real time.
 */
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Services;
using Narravex.Platform.Storage;
using Narravex.Platform.UI;
using Narravex.Player.App;
using Narravex.Player.App.Menu;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Server.Analytics;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story.UI;
using Narravex.Player.Tests.Resources;
using Narravex.Player.Tests.Resources.Pictures;
using Narravex.Player.UI;
using LocalUserSettings = Narravex.Player.App.IndividualDrama.LocalUserSettings;

namespace Narravex.Player.Tests.App.Menu;

[Collection("Localisation")]
public sealed class UIControllerTests : IDisposable
{
    /// <summary>
    /// In seconds, the unit of UnixNow, of lastAskedForReviewTime and of Advance.
    /// </summary>
    private const int Day = 86400;

    /// <summary>
    /// The texts the asserts compare with. {0} takes the number, and the ruby bonus has one text
    /// for a single ruby and another for more.
    /// </summary>
    private static readonly Dictionary<string, string> English = new()
    {
        [MessageKeys.PointGetComplete] = "You got {0} points!",
        [MessageKeys.EpisodeDataReset] = "Your progress in this episode will be reset.",
        [MessageKeys.NotEnoughPoint] = "Not enough points.",
        [MessageKeys.NetworkDefaultError] = "Something went wrong.",
        [MessageKeys.ReviewThankYouMessage] = "Thank you!",
        [MessageKeys.LoginBonusRubyMessage] = "A ruby for you.",
        [MessageKeys.LoginBonusRubiesMessage] = "{0} rubies for you.",
        [MessageKeys.SettingName] = "Your name?",
    };

    private readonly TempFolder _folder = new("ui-controller");
    private readonly AppPaths.OverrideScope _paths;
    private readonly UserDataStore.FolderScope _store;
    /// <summary>
    /// Stands in for the real opener, so links end up in its Opened list in the order of the calls.
    /// </summary>
    private readonly RecordingUrlOpener _opener = new();
    private readonly UrlOpener.OverrideScope _openerScope;
    private readonly MenuHarness _h;
    private readonly UIController _ui;
    private readonly Analytics _analytics;
    /// <summary>
    /// Holds the reported objects themselves, not copies, so a test can check that the controller's
    /// own settings object was passed.
    /// </summary>
    private readonly List<LocalUserSettings> _settingsChanges = [];

    public UIControllerTests()
    {
        // The redirections come first, so that nothing the harness or the controller does at start
        // can reach the real folders or open a link.
        _paths = AppPaths.Override(_folder.Path);
        _store = UserDataStore.UseFolder(_folder["store"]);
        _openerScope = UrlOpener.Override(_opener);
        WebResourceProvider.ResetStatics();
        _h = new MenuHarness();
        // Set after the harness is built, so this is the table in force when a test begins.
        LocalizedText.SetTable(English);
        _analytics = new EngineObject("Analytics").AddComponent<Analytics>();
        _ui = new EngineObject("UIController").AddComponent<UIController>();
        _ui.Ui = _h.Menu;
        _ui.Analytics = _analytics;
        _ui.settings = new LocalUserSettings();
        _ui.onSettingsChanged = _settingsChanges.Add;
        // Lets the new components start before a test uses them.
        _h.Frame();
    }

    public void Dispose()
    {
        // The harness goes while the paths still lead to the temporary folder. The folder goes
        // last, because the scopes before it point into it.
        _h.Dispose();
        // Clears the provider's static state again, so nothing fetched here carries over into the
        // next test.
        WebResourceProvider.ResetStatics();
        _openerScope.Dispose();
        _store.Dispose();
        _paths.Dispose();
        _folder.Dispose();
    }

    private MenuModalUI Modal => _h.Menu.Modal!;

    /// <summary>
    /// Takes the last entry of the stack, which is the topmost dialog. Derived types pass, another
    /// type fails the assert, and an empty stack throws on the index.
    /// </summary>
    private T Top<T>() where T : class => Assert.IsAssignableFrom<T>(Modal.Stack[^1]);

    /// <summary>
    /// Keeps the metrics events alone, in the order reported, as "key:value"; review events are
    /// left out and are read separately.
    /// </summary>
    private List<string> Metrics() =>
        _analytics.events.OfType<MetricsAnalyticsData>().Select(m => m.key + ":" + m.value).ToList();

    /// <summary>
    /// Amounts not given are 0, and the identifier stays "u1", so statuses set one after another
    /// belong to the same user. freeTicketTime is a moment in Unix seconds, not a duration.
    /// </summary>
    private static ClientUserStatus Status(int ruby = 0, int ticket = 0, int point = 0, int freeTicketTime = 0, int videoBonusTime = 0, string? id = "u1") =>
        new() { ruby = ruby, ticket = ticket, point = point, freeTicketTime = freeTicketTime, videoBonusTime = videoBonusTime, identifier = id };

    private Transform MainButton(MainMenuUI.ButtonID id) => _h.Menu.MainMenu!.Content!.Find(MainMenuUI.ButtonName(id))!;

    /// <summary>
    /// Runs the click event directly instead of clicking on screen, so it also works while the main
    /// menu is not shown, as in the restart test.
    /// </summary>
    private void Tap(MainMenuUI.ButtonID id) => MainButton(id).EngineObject.GetComponent<UiButton>()!.OnClick.Invoke();

    /// <summary>
    /// Moves the clock in one jump and runs a single frame, so even several days cost one step.
    /// </summary>
    private void Advance(int seconds)
    {
        _h.Ui.Clock.Advance(seconds);
        _h.Frame();
    }

    [Fact]
    public void A_point_gain_is_announced_before_the_completion_and_the_first_status_completes_at_once()
    {
        int done = 0;
        // The first status has nothing to be compared with, so its 10 points are no gain and the
        // completion runs at once. The next brings 13 - 10 = 3 points, and its completion waits
        // until the message is confirmed.
        _ui.SetUserStatus(Status(point: 10), () => done++);
        Assert.Equal(1, done);
        Assert.Empty(Modal.Stack);

        _ui.SetUserStatus(Status(point: 13), () => done++);
        Assert.Equal(1, done);
        var message = Top<ModalMessage>();
        Assert.Equal("You got 3 points!", message.Message!.Text);
        message.OnOK();
        Assert.Equal(2, done);

        // 3725 seconds are 1 hour (3600), 2 minutes (120) and 5 seconds, which the countdown shows
        // as 01:02:05.
        _ui.SetUserStatus(Status(ruby: 7, ticket: 2, freeTicketTime: _ui.UnixNow() + 3725), null);
        _ui.ShowTicketCounter(true);                            // the header, and with it the countdown, shows
        Assert.Equal(("7", "2", "01:02:05"), (_h.Menu.ShopHeader!.Ruby!.Text, _h.Menu.ShopHeader.Ticket!.Text, _h.Menu.ShopHeader.Counter!.Text!.Text));
    }

    [Fact]
    public void The_main_menu_follows_the_number_of_seasons_and_a_list_of_the_same_size_lays_nothing_out()
    {
        // No seasons are set yet, which lays the menu out like a single one: Profile shows, and
        // Settings leads straight to the game settings. With two seasons it leads to the general
        // settings.
        _ui.Refresh();
        _h.Menu.ShowMainMenu();
        Assert.False(MainButton(MainMenuUI.ButtonID.Seasons).EngineObject.ActiveSelf);
        Assert.True(MainButton(MainMenuUI.ButtonID.Profile).EngineObject.ActiveSelf);
        Tap(MainMenuUI.ButtonID.Settings);
        Assert.Equal(["GameSettingsUI"], _h.ActiveScreens());

        SeasonEntry Season(string id) => new(id, id, null, null);
        _ui.SetSeasons([Season("1"), Season("2")]);
        _h.Menu.ShowMainMenu();
        Assert.True(MainButton(MainMenuUI.ButtonID.Seasons).EngineObject.ActiveSelf);
        Assert.False(MainButton(MainMenuUI.ButtonID.Profile).EngineObject.ActiveSelf);
        Tap(MainMenuUI.ButtonID.Settings);
        Assert.Equal(["GeneralSettingsUI"], _h.ActiveScreens());

        // Hiding the button by hand leaves a mark. Two seasons replaced by two others keep the
        // count, so the mark stays; a new layout would have shown the button again.
        _h.Menu.SetMainButton(MainMenuUI.ButtonID.Seasons, null, false);
        _ui.SetSeasons([Season("3"), Season("4")]);
        Assert.False(MainButton(MainMenuUI.ButtonID.Seasons).EngineObject.ActiveSelf);   // not laid out again
    }

    [Fact]
    public void Restart_asks_with_the_untranslated_caption_and_the_settings_sliders_write_the_record()
    {
        int restarts = 0;
        _ui.onRestartConfirmed = () => restarts++;
        _ui.Refresh();
        Tap(MainMenuUI.ButtonID.Restart);
        var confirm = Top<ModalConfirm>();
        Assert.Equal(("Restart", "Your progress in this episode will be reset."), (confirm.Caption!.Text, confirm.Message!.Text));
        confirm.OnOK();
        Assert.Equal(1, restarts);

        // Set before the screen opens, so the slider has to take its start value from the record.
        // Moving it then writes back to the same object.
        _ui.settings!.textBackgroundAlpha = 0.3f;
        Tap(MainMenuUI.ButtonID.Settings);
        var slider = _h.Menu.GameSettings!.Content!.GetChild(1).Find(GameSettingsUI.SliderName(SliderID.TextBackgroundAlpha))!.GetComponent<UiSlider>()!;
        Assert.Equal(0.3f, slider.Value);
        slider.Value = 0.9f;
        Assert.Equal(0.9f, _ui.settings.textBackgroundAlpha);
        // One report in all: opening the screen and filling the slider with 0.3 reports nothing,
        // and only the move to 0.9 does.
        Assert.Same(_ui.settings, Assert.Single(_settingsChanges));
    }

    [Fact]
    public void More_stories_and_the_social_buttons_report_their_clicks_and_open_their_links()
    {
        _ui.SetLinks(new SocialLinks { moreStoriesUrl = "https://more.example/list", twitterUrl = "https://twitter.example/x" });
        Assert.False(MainButton(MainMenuUI.ButtonID.Facebook).EngineObject.ActiveSelf);
        Assert.False(MainButton(MainMenuUI.ButtonID.Instagram).EngineObject.ActiveSelf);
        Tap(MainMenuUI.ButtonID.MoreStories);
        Tap(MainMenuUI.ButtonID.Twitter);                      // no app link: the web page at once
        Assert.Equal(["click:gl_url", "click:twitter"], Metrics());
        Assert.Equal(["https://more.example/list", "https://twitter.example/x"], _opener.Opened);
    }

    [Fact]
    public void An_app_link_opens_its_web_page_after_the_delay_unless_the_app_was_paused_meanwhile_and_one_wait_at_a_time()
    {
        // The wait is one second long. An empty app link needs no wait, so the web page opens at
        // once.
        _ui.openAppDelay = 1;
        _ui.OpenApp("", "https://web.example/a");
        Assert.Equal(["https://web.example/a"], _opener.Opened);

        // The app link opens at once and its web page only after the delay: absent at 0.9 seconds,
        // there at 1.1. The second call is dropped whole, so neither of its links turns up.
        _ui.OpenApp("fb://page/1", "https://web.example/b");
        _ui.OpenApp("fb://page/2", "https://web.example/c");   // ignored while the first waits
        _h.Ui.Run(0.9);
        Assert.Equal(["https://web.example/a", "fb://page/1"], _opener.Opened);
        _h.Ui.Run(0.2);
        Assert.Equal(["https://web.example/a", "fb://page/1", "https://web.example/b"], _opener.Opened);

        _ui.OpenApp("fb://page/3", "https://web.example/d");
        _h.Ui.Run(0.3);
        // The pause comes 0.3 seconds into the wait. At 1.3 seconds the web page has still not
        // opened, and openAppTask is null again, which leaves room for a new wait.
        _h.Ui.Runtime.SetPaused(true);
        _h.Ui.Runtime.SetPaused(false);
        _h.Ui.Run(1);
        Assert.Equal("fb://page/3", _opener.Opened[^1]);       // the app took the screen: no web page
        Assert.Null(_ui.openAppTask);
    }

    /// <summary>
    /// Each name must equal a case label in the switch of the test below.
    /// </summary>
    public static TheoryData<string> ReviewCases => new()
    {
        "first call", "a day later", "seven days after the first, six after the second", "63 days clear the perfect flag",
        "five stars", "three stars", "no stars",
    };

    [Theory]
    [MemberData(nameof(ReviewCases))]
    public void The_review_prompt(string name)
    {
        _ui.SetLinks(new SocialLinks { storePageUrl = "https://store.example/app" });
        var answers = new List<int>();
        // Asks and also requires that the prompt appears. The cases that expect no prompt call
        // ShowReview directly instead.
        ModalReview Prompt()
        {
            _ui.ShowReview(answers.Add);
            return Top<ModalReview>();
        }
        switch (name)
        {
            case "first call":
                Prompt();
                Assert.Equal(_ui.UnixNow(), _ui.settings!.lastAskedForReviewTime);
                break;
            case "a day later":
                // Going back answers 0. The call a day later shows nothing and answers 0 by
                // itself, so the caller gets an answer either way.
                Prompt().OnBack();
                Advance(Day);
                _ui.ShowReview(answers.Add);
                Assert.Empty(Modal.Stack);
                Assert.Equal([0, 0], answers);
                break;
            case "seven days after the first, six after the second":
                // A call that shows nothing moves the stored time too. The call on day 1 resets
                // the mark, so on day 7 only six days have passed since it, and the prompt stays
                // away although the first was seven days ago.
                Prompt().OnBack();
                Advance(Day);
                _ui.ShowReview(answers.Add);
                Advance(6 * Day);
                _ui.ShowReview(answers.Add);
                Assert.Empty(Modal.Stack);
                Assert.Equal([0, 0, 0], answers);
                break;
            case "63 days clear the perfect flag":
                _ui.settings!.userReviewedAsPerfect = true;
                // 63 days are 63 * 86400 = 5443200 seconds, so this lies one second beyond them.
                // The prompt then appears despite the perfect flag, and clears it.
                _ui.settings.lastAskedForReviewTime = _ui.UnixNow() - 5443201;
                Prompt();
                Assert.False(_ui.settings.userReviewedAsPerfect);
                break;
            case "five stars":
            {
                var review = Prompt();
                _h.Frame();
                // Index 4 is the fifth star. Full marks set the perfect flag, open the store page
                // and answer at once.
                review.Stars[4].IsOn = true;
                review.OnOK();
                Assert.Equal(5, Assert.Single(_analytics.events.OfType<ReviewAnalyticsData>()).star);
                Assert.True(_ui.settings!.userReviewedAsPerfect);
                Assert.Equal(["https://store.example/app"], _opener.Opened);
                Assert.Equal([5], answers);
                break;
            }
            case "three stars":
            {
                var review = Prompt();
                _h.Frame();
                review.Stars[2].IsOn = true;
                review.OnOK();
                // Below five stars the answer waits: it is still missing after the rating is sent
                // and arrives once the thanks are confirmed.
                Assert.Empty(answers);
                var thanks = Top<ModalMessage>();
                Assert.Equal("Thank you!", thanks.Message!.Text);
                thanks.OnOK();
                Assert.Equal([3], answers);
                break;
            }
            case "no stars":
                // Leaving without a rating answers 0 and records no review event.
                Prompt().OnBack();
                Assert.Equal([0], answers);
                Assert.Empty(_analytics.events.OfType<ReviewAnalyticsData>());
                break;
        }
        Assert.NotEmpty(_settingsChanges);                      // every call reports the stored time
    }

    private static BannerEntry Banner(string package, int weight, string image = "https://b.example/x.png") =>
        new() { packageName = package, weight = weight, image = image, url = "https://app.example/" + package, placements = [AdPlacement.Menu] };

    /// <summary>
    /// For this placement the weights 3 and 1 add up to 4, and the draw runs from 1 to 4. Draws 1
    /// to 3 fall to the first banner and 4 to the second. The weight 9 in between belongs to
    /// another placement, so it neither raises the total nor shifts the ranges.
    /// </summary>
    [Theory]
    [InlineData(1, "first")]
    [InlineData(2, "first")]
    [InlineData(3, "first")]
    [InlineData(4, "second")]
    public void The_banner_is_drawn_by_weight(int r, string expected)
    {
        var requested = new List<string?>();
        _ui.adBanners = [Banner("first", 3, "https://b.example/first.png"), Banner("other", 9), Banner("second", 1, "https://b.example/second.png")];
        _ui.adBanners[1].placements = [AdPlacement.Launch];    // another placement takes no part
        // Notes the address and never answers, so the test ends at the request and needs no
        // picture.
        _ui.bannerProvider = new RecordingProvider(requested);
        int? total = null;
        _ui.DrawBanner = t => { total = t; return r; };
        _ui.ShowAd(AdPlacement.Menu, null);
        Assert.Equal(4, total);
        Assert.Equal([$"https://b.example/{expected}.png"], requested);
    }

    [Fact]
    public void No_banner_shows_without_a_positive_weight_with_a_counter_up_or_without_a_list()
    {
        var answers = new List<bool>();
        bool drawn = false;
        _ui.DrawBanner = t => { drawn = true; return 1; };
        // None of these can be drawn: the weights 0 and -2 do not count, and the last has a weight
        // but no package, image or link. Each of the three calls answers false without a draw.
        _ui.adBanners = [Banner("zero", 0), Banner("negative", -2), new BannerEntry { weight = 5, placements = [AdPlacement.Menu] }];
        _ui.ShowAd(AdPlacement.Menu, answers.Add);
        _ui.adBanners = null;
        _ui.ShowAd(AdPlacement.Menu, answers.Add);
        _ui.adBanners = [Banner("a", 1)];
        // The banner is complete this time, so the visible counter is what stops it.
        _h.Menu.ShowRubyCounter(true);
        _ui.ShowAd(AdPlacement.Menu, answers.Add);
        Assert.Equal([false, false, false], answers);
        Assert.False(drawn);
        Assert.False(LoadingUI.IsBusy);
    }

    [Fact]
    public void A_served_banner_shows_is_cached_reports_its_metrics_and_opens_its_link_when_tapped()
    {
        using var server = new LoopbackFileServer();
        var rgba = Enumerable.Repeat(new byte[] { 40, 120, 200, 255 }, 64 * 32).SelectMany(p => p).ToArray();
        server.Serve("/banner.png", PictureFiles.Png(64, 32, rgba));
        // These bytes do not start with the PNG signature, so the fetch succeeds and it is the
        // decoding that fails.
        server.Serve("/broken.png", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20]);
        var answers = new List<bool>();
        _ui.adBanners = [Banner("story.two", 1, server.BaseUrl + "banner.png")];
        _ui.DrawBanner = _ => 1;

        _ui.ShowAd(AdPlacement.Menu, answers.Add);
        // Busy lasts from the call until the picture is there, so the user sees that something is
        // loading.
        Assert.True(LoadingUI.IsBusy);
        var ad = Until(() => Modal.HasModals ? Modal.Stack[^1] as ModalAd : null);
        Assert.False(LoadingUI.IsBusy);
        ad.OnOK();                                             // tapped
        Assert.Equal([true], answers);
        // The value joins package, step and placement: disp when the banner shows, jump when it is
        // tapped.
        Assert.Equal(["ad:story.two;disp;menu", "ad:story.two;jump;menu"], Metrics());
        Assert.Equal(["https://app.example/story.two"], _opener.Opened);

        _h.Frame(3);
        _ui.ShowAd(AdPlacement.Menu, answers.Add);
        Until(() => Modal.HasModals ? Modal.Stack[^1] as ModalAd : null).OnBack();
        Assert.Equal(1, server.RequestsFor("/banner.png"));     // the second time from the cache
        Assert.Equal([true, false], answers);

        _ui.adBanners = [Banner("broken", 1, server.BaseUrl + "broken.png")];
        _h.Frame(3);
        // An unreadable picture still has to answer the caller and end the busy state, or the
        // indicator would stay up for good.
        _ui.ShowAd(AdPlacement.Menu, answers.Add);
        Until(() => answers.Count == 3 ? answers : null);
        Assert.False(answers[2]);
        Assert.Empty(Modal.Stack);
        Assert.False(LoadingUI.IsBusy);
    }

    /// <summary>
    /// Sleeps in real time and runs a frame between tries, because a download does not follow the
    /// harness clock while its result is taken up in a frame. Returns as soon as found gives
    /// something, and after 500 tries, at least 2.5 seconds, throws, so a missing answer fails the
    /// test and does not hang it.
    /// </summary>
    private T Until<T>(Func<T?> found) where T : class
    {
        for (int i = 0; i < 500; i++)
        {
            if (found() is { } value)
                return value;
            Thread.Sleep(5);
            _h.Frame();
        }
        throw new Xunit.Sdk.XunitException("Nothing arrived in time.");
    }

    /// <summary>
    /// The columns are the amounts needed, the amounts held and the shortage expected. The check
    /// goes rubies, tickets, points and stops at the first one short: needing 2 and 1 while holding
    /// 1 and 0 reports rubies alone. Null for the amounts held means no status, which counts as
    /// holding nothing.
    /// </summary>
    public static TheoryData<string, int, int, int, int?, int?, int?, string> AssetCases => new()
    {
        { "rubies first", 2, 1, 0, 1, 0, 0, "rubies" },
        { "then tickets", 1, 1, 0, 5, 0, 0, "tickets" },
        { "then points", 0, 0, 5, 0, 0, 3, "points" },
        { "enough of each", 1, 1, 1, 1, 1, 1, "" },
        { "no status needs rubies", 2, 0, 0, null, null, null, "rubies" },
        { "no status needs nothing", 0, 0, 0, null, null, null, "" },
    };

    [Theory]
    [MemberData(nameof(AssetCases))]
    public void Required_assets_show_the_first_shortage(string name, int rubies, int tickets, int points, int? heldRubies, int? heldTickets, int? heldPoints, string shortage)
    {
        // The name just labels the row in the test results; the discard marks the parameter as
        // used.
        _ = name;
        _ui.userStatus = heldRubies is null ? null : Status(heldRubies.Value, heldTickets!.Value, heldPoints!.Value);
        bool enough = _ui.CheckRequiredAssets(rubies, tickets, points, null);
        Assert.Equal(shortage == "", enough);
        switch (shortage)
        {
            case "":
                Assert.Empty(Modal.Stack);
                break;
            case "points":
                Assert.Equal("Not enough points.", Top<ModalMessage>().Message!.Text);
                break;
            default:
                var dialog = Assert.Single(Modal.Stack);
                // IsType wants the exact class, so the two dialogs are told apart here. The cast
                // that follows takes both, because the ticket dialog derives from the ruby one,
                // and OK leads to the shop tab that matches the shortage.
                Assert.IsType(shortage == "rubies" ? typeof(ModalNotEnoughRuby) : typeof(ModalNotEnoughTicket), dialog);
                ((ModalNotEnoughRuby)dialog).OnOK();
                _h.Frame();
                Assert.Equal(["ShopUI"], _h.ActiveScreens());
                Assert.Equal(shortage == "rubies" ? ShopTab.Rubies : ShopTab.Tickets, _h.Menu.Shop!.CurrentTab);
                break;
        }
    }

    [Fact]
    public void Bonuses_show_the_ruby_prize_and_only_log_tickets()
    {
        // The arguments are tickets, then rubies. One ruby takes the singular text and five the
        // plural one.
        _ui.ShowLoginBonus(0, 1, null);
        Assert.Equal("A ruby for you.", Top<ModalPrize>().Message!.Text);
        _ui.ShowLoginBonus(0, 5, null);
        Assert.Equal("5 rubies for you.", Top<ModalPrize>().Message!.Text);
        // Both prize dialogs are still on the stack, and the check for an empty stack below needs
        // them gone.
        Modal.CloseAll();
        int done = 0;
        using var capture = Log.Capture(out var log);
        _ui.ShowLoginBonus(2, 0, () => done++);
        _ui.ShowEpisodeBonus(1, 0, () => done++);
        Assert.Equal(2, done);
        Assert.Empty(Modal.Stack);
        Assert.Equal([(LogLevel.Error, "Login bonus: tickets bonus not implemented"), (LogLevel.Error, "Episode bonus: tickets bonus not implemented")], log.Lines);
    }

    [Fact]
    public void The_shop_loader_runs_first_and_a_loader_still_set_after_it_means_failure()
    {
        _ui.SetShopProducts(null, next => next());              // its set-up fails again
        // The loader calls next without having delivered products, so it is still set afterwards.
        // That counts as failure: a message appears and the shop stays shut.
        _ui.ShowShop(ShopTab.Tickets);
        Assert.Equal("Something went wrong.", Top<ModalMessage>().Message!.Text);
        Assert.Empty(_h.ActiveScreens());

        Modal.CloseAll();
        // This loader delivers the products and passes null in place of itself before it calls
        // next. The order matters, since ShowShop goes on from next and then looks whether a
        // loader is still set.
        _ui.SetShopProducts(null, next =>
        {
            _ui.SetShopProducts([new ShopEntry(ShopTab.Tickets, ShopCurrency.Ticket, "1 ruby", 1)], null);
            next();
        });
        _ui.ShowShop(ShopTab.Tickets);
        _h.Frame();
        Assert.Empty(Modal.Stack);
        Assert.Equal(["ShopUI"], _h.ActiveScreens());
        Assert.Equal(ShopTab.Tickets, _h.Menu.Shop!.CurrentTab);
    }

    [Fact]
    public void The_closed_handler_hears_who_closed_the_menu_and_closing_everything_goes_under_dialogs_first()
    {
        // True stands for a close by the user, false for one by the program. The two Hide calls in
        // the middle give false, and the close-all button after them gives true again.
        var heard = new List<bool>();
        _ui.OnMenuClosed = heard.Add;
        _h.Menu.ShowMainMenu();
        _h.Menu.OnCloseBtn();
        _h.Menu.ShowMainMenu();
        _ui.HideMenuNotUser();
        _h.Menu.ShowMainMenu();
        _ui.HideMenu();
        _h.Menu.ShowMainMenu();
        _h.Menu.OnCloseAllBtn();                                // the user's handler is back
        Assert.Equal([true, false, false, true], heard);

        // A probe on each dialog notes the moment its object is disabled, and the menu reports
        // through its closed handler, so the three entries show the order. The chapter end dialog
        // sits on a stack of its own, UnderModal.
        var order = new List<string>();
        _ui.ShowChapterEnd(false, null, null);
        var under = _h.Menu.UnderModal!.Stack[0];
        ((Behaviour)under).EngineObject.AddComponent<DisableProbe>().Disabled = () => order.Add("under");
        ((Behaviour)Modal.ShowMessage("", "", null)).EngineObject.AddComponent<DisableProbe>().Disabled = () => order.Add("dialog");
        _h.Menu.ShowMainMenu();
        _ui.OnMenuClosed = byUser => order.Add("menu");
        _ui.CloseAllDialogs();
        Assert.Equal(["under", "dialog", "menu"], order);
        Assert.Empty(_h.Menu.UnderModal.Stack);
        Assert.Empty(_h.ActiveScreens());
    }

    [Fact]
    public void The_story_list_buttons_of_the_end_dialogs_report_and_open_the_more_stories_page()
    {
        _ui.SetLinks(new SocialLinks { moreStoriesUrl = "https://more.example/" });
        // The action is run straight from the returned dialog. Each dialog reports a click key of
        // its own, and both open the same page.
        _ui.ShowChapterEnd(true, null, null)!.DramaListAction!();
        _ui.ShowGameEnd(null, null, null)!.DramaListAction!();
        Assert.Equal(["click:ch_end_url", "click:dr_end_url"], Metrics());
        Assert.Equal(["https://more.example/", "https://more.example/"], _opener.Opened);
    }

    [Fact]
    public void The_name_dialog_offers_the_nickname_and_at_most_ten_characters()
    {
        var names = new List<string?>();
        _ui.nickname = "Alex";
        _ui.onNameChanged = names.Add;
        // The field starts with the current nickname, so confirming without typing hands "Alex"
        // back unchanged.
        _ui.AskNickname(true);
        var input = Top<ModalInput>();
        Assert.Equal("Your name?", input.Message!.Text);
        Assert.Equal(("Alex", 10), (input.InputField!.Text, input.InputField.CharacterLimit));
        input.OnOK();
        Assert.Equal(["Alex"], names);
    }

    /// <summary>A provider that records the paths asked for and answers nothing.</summary>
    private sealed class RecordingProvider(List<string?> requested) : CachingResourceProvider(Path.Combine(Path.GetTempPath(), "narravex-unused"))
    {
        /// <summary>
        /// The callback is dropped, so a request stays open and nothing that follows a loaded
        /// picture takes place.
        /// </summary>
        protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded) => requested.Add(path);
    }

    /// <summary>
    /// Attached to an object, it tells a test when that object is disabled. The action can only be
    /// set once the component exists, so it is null until then and OnDisable does nothing.
    /// </summary>
    private sealed class DisableProbe : Behaviour
    {
        public Action? Disabled { get; set; }

        protected override void OnDisable() => Disabled?.Invoke();
    }
}
