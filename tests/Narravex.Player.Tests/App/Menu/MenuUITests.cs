/*
 * Drives the menu and loading screens through a MenuHarness and checks which screens are active,
 * what the back key and the close handlers do, and what single parts show. xUnit builds a new
 * instance of the class for each test case and disposes it afterwards, so no test sees another's
 * menu. A test calls a Show or Set method, steps frames where it wants pending work done, then
 * reads the active screens or single components. LoadingUI and LocalizedText are reached through
 * static members, so the class sits in a named collection, whose tests do not run in parallel with
 * each other.
 */
using System.Globalization;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;
using Narravex.Player.App.Menu;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App.Menu;

[Collection("Localisation")]
public sealed class MenuUITests : IDisposable
{
    private readonly MenuHarness _h = new();

    private MenuUI Menu => _h.Menu;

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Looks at the whole hierarchy, so a component below an inactive parent counts as hidden, and
    /// so does a null one. Where only the object's own switch matters, the tests read ActiveSelf
    /// instead.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.EngineObject.ActiveInHierarchy;

    [Fact]
    public void The_shop_returns_to_the_main_menu_it_was_opened_from_and_closes_the_menu_when_opened_from_the_story()
    {
        Menu.ShowMainMenu();
        Assert.Equal(["MainMenuUI"], _h.ActiveScreens());
        Menu.ShowShop(ShopTab.Tickets);
        Assert.Equal(["ShopUI"], _h.ActiveScreens());
        Assert.True(Shown(Menu.ShopHeader));
        // The tab is read only after a frame has run, so the check also holds if the shop applies
        // its tab on the next frame.
        _h.Frame();
        Assert.Equal(ShopTab.Tickets, Menu.Shop!.CurrentTab);
        Menu.OnCloseBtn();
        Assert.Equal(["MainMenuUI"], _h.ActiveScreens());
        Assert.False(Shown(Menu.ShopHeader));

        Menu.Hide();
        Assert.Empty(_h.ActiveScreens());
        Assert.False(Shown(Menu.Fade));
        // Hide has just ended the main menu, so this time the shop has no screen to go back to,
        // and one close leaves nothing active.
        Menu.ShowShop(ShopTab.Rubies);
        Assert.True(Shown(Menu.Fade));
        Menu.ShowShop(ShopTab.Exchange);                    // already shown: only the tab changes
        _h.Frame();
        Assert.Equal(ShopTab.Exchange, Menu.Shop.CurrentTab);
        Menu.OnCloseBtn();
        Assert.Empty(_h.ActiveScreens());
        Assert.False(Menu.IsOpen);
    }

    [Fact]
    public void Every_screen_shows_alone_and_records_its_code_and_closing_records_nothing()
    {
        var seen = new List<string>();
        // Joins the recorded code and the active screens, so one string checks both. A second
        // active screen would add a comma and fail the comparison, and after Hide both halves are
        // empty, which leaves ":".
        void Look() => seen.Add(_h.Screen + ":" + string.Join(",", _h.ActiveScreens()));
        Menu.ShowMainMenu(); Look();
        Menu.ShowGameSettings(); Look();
        Menu.ShowUserSettings(); Look();
        Menu.ShowGeneralSettings(); Look();
        // The game settings also appear as a part inside the general settings. ActiveScreens still
        // names just GeneralSettingsUI for this state.
        Assert.True(Shown(Menu.GeneralSettings!.GameSettings));
        Menu.ShowSeasonSelection(true); Look();
        Menu.ShowShop(ShopTab.Rubies); Look();
        Menu.Hide(); Look();
        Assert.Equal(["mm:MainMenuUI", "gs:GameSettingsUI", "us:UserSettingsUI", "gns:GeneralSettingsUI", "ss:SeasonSelectionUI", "sh:ShopUI", ":"], seen);
    }

    [Fact]
    public void A_season_list_that_cannot_close_hides_its_buttons_and_neither_close_handler_closes_it()
    {
        Menu.ShowSeasonSelection(false);
        var seasons = Menu.SeasonSelection!;
        Assert.False(seasons.BackBtn!.EngineObject.ActiveSelf);
        Assert.False(seasons.CloseBtn!.EngineObject.ActiveSelf);
        // The list is on screen, yet the menu does not count as open. The closed handler in the
        // next test stays silent for the same state.
        Assert.False(Menu.IsOpen);
        Menu.OnCloseBtn();
        Menu.OnCloseAllBtn();
        _h.PressBack();
        Assert.Equal(["SeasonSelectionUI"], _h.ActiveScreens());

        // A Show call still moves on from the locked list; it is the close routes that leave it
        // alone. Opened again with true, the same list gets its buttons back.
        Menu.ShowMainMenu();
        Menu.ShowSeasonSelection(true);                        // from the main menu: back leads there
        Assert.True(seasons.BackBtn.EngineObject.ActiveSelf && seasons.CloseBtn.EngineObject.ActiveSelf);
        Menu.OnCloseBtn();
        Assert.Equal(["MainMenuUI"], _h.ActiveScreens());
    }

    [Fact]
    public void The_closed_handler_hears_only_a_menu_that_counted_as_open()
    {
        int opened = 0, closed = 0;
        Menu.MenuOpenedHandler = () => opened++;
        Menu.MenuClosedHandler = () => closed++;
        Menu.ShowSeasonSelection(false);
        Menu.Hide();
        // The opened handler did run for the locked list, but hiding it did not run the closed
        // one. The main menu then adds one to each count, which gives (2, 1).
        Assert.Equal((1, 0), (opened, closed));
        Menu.ShowMainMenu();
        Menu.Hide();
        Assert.Equal((2, 1), (opened, closed));
        Menu.Hide();                                            // already closed
        Assert.Equal((2, 1), (opened, closed));
    }

    /// <summary>
    /// Each name must equal a case label in the switch of the test below, which has no default
    /// branch, so rename both together.
    /// </summary>
    public static TheoryData<string> BackCases => new()
    {
        "two menu dialogs lose one per press",
        "a loading dialog over an open menu closes first",
        "a menu dialog over the shop closes and the shop stays",
        "a menu message over an in-game popup closes first",
        "without a dialog back is the close button",
    };

    [Theory]
    [MemberData(nameof(BackCases))]
    public void One_back_press_has_one_effect(string name)
    {
        var modal = Menu.Modal!;
        switch (name)
        {
            case "two menu dialogs lose one per press":
                Menu.ShowMainMenu();
                // Both dialogs go on one stack. The first press takes it from two to one and the
                // second to none, and the main menu underneath survives both.
                modal.ShowMessage("a", "first", null);
                modal.ShowMessage("b", "second", null);
                _h.Frame();
                _h.PressBack();
                Assert.Single(modal.Stack);
                _h.PressBack();
                Assert.Empty(modal.Stack);
                Assert.Equal(["MainMenuUI"], _h.ActiveScreens());
                break;
            case "a loading dialog over an open menu closes first":
                Menu.ShowMainMenu();
                modal.ShowMessage("menu", "", null);
                // This dialog goes on the stack of LoadingUI.CurrentModal, not on the menu's own.
                // The press empties that stack and leaves one entry on the menu's, so a single
                // press is not handled twice.
                LoadingUI.ShowMessage("loading", "", null);
                _h.Frame();
                _h.PressBack();
                Assert.Empty(LoadingUI.CurrentModal!.Stack);
                Assert.Single(modal.Stack);
                break;
            case "a menu dialog over the shop closes and the shop stays":
                Menu.ShowShop(ShopTab.Rubies);
                modal.ShowMessage("", "hello", null);
                _h.Frame();
                _h.PressBack();
                Assert.Empty(modal.Stack);
                Assert.Equal(["ShopUI"], _h.ActiveScreens());
                break;
            case "a menu message over an in-game popup closes first":
                int yes = 0, no = 0;
                // The in-game popup has a stack of its own as well. The first press is used up by
                // the menu message; the second reaches the popup and counts as its no answer,
                // hence (0, 1).
                _h.InGame.ShowYesNoModal("Leave?", "", () => yes++, () => no++);
                modal.ShowMessage("", "note", null);
                _h.Frame();
                _h.PressBack();
                Assert.Empty(modal.Stack);
                Assert.Single(_h.InGame.Stack);
                _h.PressBack();
                Assert.Empty(_h.InGame.Stack);
                Assert.Equal((0, 1), (yes, no));
                break;
            case "without a dialog back is the close button":
                Menu.ShowMainMenu();
                // Opened over the main menu, so the first press goes back to it and the second
                // closes the menu.
                Menu.ShowUserSettings();
                _h.PressBack();
                Assert.Equal(["MainMenuUI"], _h.ActiveScreens());
                _h.PressBack();
                Assert.Empty(_h.ActiveScreens());
                break;
        }
    }

    [Fact]
    public void The_counters_show_the_header_over_the_story_with_the_parts_asked_for()
    {
        // State gives the header, the ruby part and the ticket part, in that order. The header is
        // judged by the hierarchy and the parts by their own switch.
        var header = Menu.ShopHeader!;
        (bool, bool, bool) State() => (Shown(header), header.RubyRect!.EngineObject.ActiveSelf, header.TicketRect!.EngineObject.ActiveSelf);
        Menu.Hide();                                            // lays the header out for no counters
        Assert.Equal((false, false, false), State());
        // Each call switches its own part, and the header stays while either counter is wanted.
        // Turning rubies off with tickets on gives (true, false, true); turning tickets off too
        // hides the header.
        Menu.ShowRubyCounter(true);
        Assert.Equal((true, true, false), State());
        Menu.ShowTicketCounter(true);
        Assert.Equal((true, true, true), State());
        Menu.ShowRubyCounter(false);
        Assert.Equal((true, false, true), State());
        Menu.ShowTicketCounter(false);
        Assert.Equal((false, false, false), State());
        Menu.ShowShop(ShopTab.Tickets);
        _h.Frame();
        Menu.ShowRubyCounter(false);                            // the shop keeps the header up
        Assert.True(Shown(header));
    }

    [Fact]
    public void Main_menu_buttons_bind_by_name_the_badge_follows_only_with_an_action_and_a_missing_one_is_a_warning()
    {
        Menu.ShowMainMenu();
        var main = Menu.MainMenu!;
        // Looks the button up anew on each call, by the object name that ButtonName makes from the
        // ID.
        Transform Button(MainMenuUI.ButtonID id) => main.Content!.Find(MainMenuUI.ButtonName(id))!;
        int taps = 0;
        Menu.SetMainButton(MainMenuUI.ButtonID.Shop, () => taps++, badge: true);
        Assert.True(Button(MainMenuUI.ButtonID.Shop).Find("Badge")!.EngineObject.ActiveSelf);
        Menu.SetMainButton(MainMenuUI.ButtonID.Shop, null, badge: false);
        Assert.False(Button(MainMenuUI.ButtonID.Shop).EngineObject.ActiveSelf);
        Assert.True(Button(MainMenuUI.ButtonID.Shop).Find("Badge")!.EngineObject.ActiveSelf);   // untouched without an action
        Menu.SetMainButton(MainMenuUI.ButtonID.Restart, () => taps++, badge: false);
        _h.Ui.Click(Button(MainMenuUI.ButtonID.Restart).EngineObject.GetComponent<UiButton>()!);
        Assert.Equal(1, taps);

        Button(MainMenuUI.ButtonID.VKGroup).EngineObject.Destroy();
        // A frame runs between the destruction and the lookup, so the test does not depend on
        // Destroy acting at once.
        _h.Frame();
        // Capturing starts right before the call, and the expected list holds one line, so
        // anything else logged by the call would fail the test.
        using var capture = Log.Capture(out var log);
        Menu.SetMainButton(MainMenuUI.ButtonID.VKGroup, () => { }, false);
        Assert.Equal([(LogLevel.Warning, "Button BtnVKGroup not found")], log.Lines);
    }

    [Fact]
    public void The_season_list_shows_its_entries_marks_the_current_one_and_a_tap_on_it_does_nothing()
    {
        var seasons = Menu.SeasonSelection!;
        var thumbnail = new Texture2D(32, 16);
        var taps = new List<string>();
        // Set before there are any entries, so the menu has to remember the id until SetSeasons
        // builds the list.
        Menu.SetCurrentSeason("s2");
        // Four entries give three items, because the null one is skipped. The entry s2 has neither
        // title nor thumbnail, and s3 has a title but no action.
        Menu.SetSeasons([new("s1", "Season 3", thumbnail, () => taps.Add("s1")), null, new("s2", "", null, () => taps.Add("s2")), new("s3", "Last", null, null)]);
        Menu.ShowSeasonSelection(true);
        _h.Frame();
        var items = seasons.Items;
        Assert.Equal(["s1", "s2", "s3"], items.Select(i => i.Id));
        Assert.Equal([false, true, false], items.Select(i => i.View.IsSelected));
        // The space comes out as a no-break space, so the number cannot wrap to a line of its own.
        Assert.Equal("Season\u00A03", items[0].View.Title!.Text);
        Assert.False(items[1].View.TitleRect!.EngineObject.ActiveSelf);
        // A given thumbnail keeps its proportions. An entry without one gets the black texture
        // with PreserveAspect off, so it may be stretched over the image area.
        Assert.Same(thumbnail, items[0].View.Image!.Sprite!.Texture);
        Assert.True(items[0].View.Image!.PreserveAspect);
        Assert.Same(Texture2D.BlackTexture, items[1].View.Image!.Sprite!.Texture);
        Assert.False(items[1].View.Image!.PreserveAspect);

        foreach (var item in items)
            _h.Ui.Click(item.View);
        Assert.Equal(["s1"], taps);                             // the current one and the one without an action do nothing

        // A null list counts as empty. The children are checked as well as Items, so no old view
        // stays behind in the hierarchy.
        Menu.SetSeasons(null);
        _h.Frame();
        Assert.Empty(seasons.Items);
        Assert.Empty(seasons.Content!.Children);
    }

    /// <summary>
    /// The amounts are in units of 1/1024 MB and read with at most two decimals. Exact halves go to
    /// the even digit: 128 / 1024 = 0.125 gives 0.12, and 384 / 1024 = 0.375 gives 0.38. Trailing
    /// zeros are dropped, as in 20MB, and negative amounts read as 0.
    /// </summary>
    public static TheoryData<long, long, string> Sizes => new()
    {
        { 1536, 20480, "1.5MB / 20MB" },
        { 512, 1000, "0.5MB / 0.98MB" },
        { 128, 384, "0.12MB / 0.38MB" },
        { 640, 1024, "0.62MB / 1MB" },
        { 0, 1, "0MB / 0MB" },
        { 0, 0, "0MB / 0MB" },
        { -10, -5000, "0MB / 0MB" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_download_size_reads_the_same_in_every_culture(long done, long total, string text)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German and Swedish write a decimal comma, so text formatted with the current culture
            // would read 1,5MB. The finally block puts the old culture back even when an assert
            // throws, or later tests could inherit this one.
            foreach (var culture in new[] { CultureInfo.InvariantCulture, new CultureInfo("de-DE"), new CultureInfo("sv-SE") })
            {
                CultureInfo.CurrentCulture = culture;
                LoadingUI.SetDataSize(done, total);
                Assert.Equal(text, _h.Loading.LoadingScreen!.DataSize!.Text);
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
        Assert.True(_h.Loading.LoadingScreen!.DataSize!.EngineObject.ActiveSelf);
    }

    /// <summary>
    /// The busy rows make their calls before the layout's first frame, and the idle rows run that
    /// frame first.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void The_busy_indicator_shows_exactly_while_busy_and_the_loading_screen_is_hidden(bool screenShown, bool busy, bool startedAfter)
    {
        // The static state is reset and a new layout built, so no frame has run on it yet and the
        // test can choose which comes first, the start or the calls.
        LoadingUI.ResetForTests();
        var loading = LoadingLayout.Build(_h.Ui.Width, _h.Ui.Height);
        if (!startedAfter)
            _h.Frame();
        LoadingUI.UpdateContent(screenShown);
        LoadingUI.SetBusy(busy);
        if (startedAfter)
        {
            Assert.False(loading.LoadingHUD!.EngineObject.ActiveSelf);      // nothing applied before the start
            Assert.False(loading.LoadingScreen!.EngineObject.ActiveSelf);
            // The first frame applies what was asked for before it, so calls made too early are
            // kept, not lost.
            _h.Frame();
        }
        Assert.Equal(screenShown, loading.LoadingScreen!.EngineObject.ActiveSelf);
        Assert.Equal(busy && !screenShown, loading.LoadingHUD!.EngineObject.ActiveSelf);
        if (busy && screenShown)
        {
            // Hiding the screen while still busy brings the indicator up without a second SetBusy
            // call, so the busy state has to be remembered while the screen covers it.
            LoadingUI.UpdateContent(false);
            Assert.True(loading.LoadingHUD.EngineObject.ActiveSelf);
        }
    }

    [Fact]
    public void The_loading_screen_hides_its_size_and_bar_when_shown_anew_and_keeps_them_when_shown_again()
    {
        var screen = _h.Loading.LoadingScreen!;
        LoadingUI.UpdateContent(true);
        // Progress is kept within 0 to 1: NaN counts as 0, and 1.7 is cut to 1.
        LoadingUI.SetProgress(float.NaN);
        Assert.Equal(0f, screen.ProgressBar!.Value);
        LoadingUI.SetProgress(1.7f);
        Assert.Equal(1f, screen.ProgressBar.Value);
        LoadingUI.SetDataSize(1, 2);
        // The screen is already up, so this is no new showing and the bar and size stay. It takes
        // the change to false and back to true to hide them.
        LoadingUI.UpdateContent(true);
        Assert.True(screen.ProgressBar.EngineObject.ActiveSelf && screen.DataSize!.EngineObject.ActiveSelf);
        LoadingUI.UpdateContent(false);
        LoadingUI.UpdateContent(true);
        Assert.False(screen.ProgressBar.EngineObject.ActiveSelf || screen.DataSize.EngineObject.ActiveSelf);

        LoadingUI.SetVersion("1.2.3");
        Assert.Equal("1.2.3", screen.Version!.Text);
        LoadingUI.SetVersion(null);
        Assert.False(screen.Version.EngineObject.ActiveSelf);
    }

    [Fact]
    public void Main_menu_texts_that_look_like_keys_are_translated_and_the_others_kept()
    {
        // The table has an entry for "f" on purpose. The Facebook button keeps its text "f" all
        // the same, which shows that the text was not looked up, rather than looked up and not
        // found.
        LocalizedText.SetTable(new Dictionary<string, string> { [MessageKeys.MenuShop] = "Shop", ["f"] = "not a key" });
        Menu.ShowMainMenu();
        _h.Frame();
        string Text(MainMenuUI.ButtonID id) => Menu.MainMenu!.Content!.Find(MainMenuUI.ButtonName(id) + "/Text")!.EngineObject.GetComponent<UiText>()!.Text;
        Assert.Equal(("Shop", "f"), (Text(MainMenuUI.ButtonID.Shop), Text(MainMenuUI.ButtonID.Facebook)));
    }
}
