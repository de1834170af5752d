using Narravex.Platform.Objects;
using Narravex.Platform.UI;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story.UI;
using Narravex.Player.UI;

namespace Narravex.Player.App.Menu;

/// <summary>
/// The menu over the story: it shows one screen at a time (main menu, shop, game settings, general settings, user
/// settings, season list), remembers whether closing a screen leads back to the main menu, carries the currency
/// header, the rewarded-video button, the home buttons and the menu's two dialog stacks, and routes the back key.
/// The menu controller is its only driver.
/// </summary>
public sealed class MenuUI : Behaviour
{
    public const string MainMenuCode = "mm";
    public const string GameSettingsCode = "gs";
    public const string UserSettingsCode = "us";
    public const string GeneralSettingsCode = "gns";
    public const string SeasonSelectionCode = "ss";
    public const string ShopCode = "sh";

    private bool _backToMainMenu;
    private bool _rubyCounterInGame;
    private bool _ticketCounterInGame;
    private ModalUI? _inGameModal;

    /// <summary>The transform whose children are the screens.</summary>
    public Transform? MenuRoot { get; set; }

    public MainMenuUI? MainMenu { get; set; }

    public ShopUI? Shop { get; set; }

    public GameSettingsUI? GameSettings { get; set; }

    public UserSettingsUI? UserSettings { get; set; }

    public GeneralSettingsUI? GeneralSettings { get; set; }

    public SeasonSelectionUI? SeasonSelection { get; set; }

    public MenuUnderModalUI? UnderModal { get; set; }

    public MenuModalUI? Modal { get; set; }

    public Canvas? Canvas { get; set; }

    /// <summary>The backdrop shown while the menu is open.</summary>
    public Transform? Fade { get; set; }

    /// <summary>The row of home buttons.</summary>
    public Transform? Buttons { get; set; }

    public ShopHeaderUI? ShopHeader { get; set; }

    public VideoAdsBtnUI? VideoBtn { get; set; }

    public UiText? DebugText { get; set; }

    /// <summary>Run every time the menu opens.</summary>
    public Action? MenuOpenedHandler { get; set; }

    /// <summary>Run when the menu closes while it counted as open.</summary>
    public Action? MenuClosedHandler { get; set; }

    /// <summary>
    /// The in-game dialog stack: while the menu is closed the back key closes its topmost dialog. Setting it hands
    /// that stack's back key to the menu.
    /// </summary>
    public ModalUI? InGameModal
    {
        get => _inGameModal;
        set
        {
            _inGameModal = value;
            if (value is not null)
                value.HandlesBackKey = false;
        }
    }

    /// <summary>Whether the ruby count is asked for above the story.</summary>
    public bool RubyCounterInGame => _rubyCounterInGame;

    /// <summary>Whether the ticket count is asked for above the story.</summary>
    public bool TicketCounterInGame => _ticketCounterInGame;

    /// <summary>Whether closing the current screen leads back to the main menu.</summary>
    public bool BackToMainMenu => _backToMainMenu;

    /// <summary>
    /// True while a screen is shown that the user can close: one reached from the main menu, the shop, the main menu
    /// itself, or a season list that may be closed.
    /// </summary>
    public bool IsOpen =>
        _backToMainMenu || Shop is { IsShown: true } || MainMenu is { IsShown: true } || SeasonSelection is { IsShown: true, CanClose: true };

    public void ShowMainMenu()
    {
        DebugInfo.SetDebugScreen(MainMenuCode);
        SetMenuVisible(true);
        _backToMainMenu = false;
        MainMenu?.UpdateContent(true);
    }

    public void ShowGameSettings()
    {
        DebugInfo.SetDebugScreen(GameSettingsCode);
        SetMenuVisible(true);
        _backToMainMenu = true;
        GameSettings?.UpdateContent(true);
    }

    public void ShowUserSettings()
    {
        DebugInfo.SetDebugScreen(UserSettingsCode);
        SetMenuVisible(true);
        _backToMainMenu = true;
        UserSettings?.UpdateContent(true);
    }

    /// <summary>The general settings: the user settings part with the game settings sliders.</summary>
    public void ShowGeneralSettings()
    {
        DebugInfo.SetDebugScreen(GeneralSettingsCode);
        SetMenuVisible(true);
        _backToMainMenu = true;
        GeneralSettings?.UpdateContent(true);
        GeneralSettings?.GameSettings?.UpdateContent(true);
    }

    /// <summary>The season list; reached from the main menu its back button leads there again.</summary>
    public void ShowSeasonSelection(bool canClose)
    {
        DebugInfo.SetDebugScreen(SeasonSelectionCode);
        bool fromMainMenu = MainMenu is { IsShown: true };
        SetMenuVisible(true);
        _backToMainMenu = fromMainMenu;
        if (SeasonSelection is null)
            return;
        SeasonSelection.UpdateContent(true);
        SeasonSelection.SetBackVisible(fromMainMenu);
        SeasonSelection.SetCanClose(canClose);
    }

    /// <summary>The shop on <paramref name="tab"/>, with the currency header; a shop already shown only changes tab.</summary>
    public void ShowShop(ShopTab tab)
    {
        DebugInfo.SetDebugScreen(ShopCode);
        if (Shop is null)
            return;
        if (Shop.IsShown)
        {
            Shop.SelectTab(tab);
            return;
        }
        bool fromMainMenu = MainMenu is { IsShown: true };
        SetMenuVisible(true);
        _backToMainMenu = fromMainMenu;
        Shop.UpdateContent(true);
        ShopHeader?.UpdateContent(true);
        Shop.SelectTab(tab);
    }

    public void Hide() => SetMenuVisible(false);

    /// <summary>
    /// Opens or closes the menu: closing clears the screen entry and tells the closed handler when the menu counted
    /// as open; opening tells the opened handler. Every screen is hidden, the backdrop follows, and the header shows
    /// only what the story asked for (a screen shown next brings its own).
    /// </summary>
    public void SetMenuVisible(bool visible)
    {
        if (!visible)
        {
            DebugInfo.SetDebugScreen("");
            if (IsOpen)
                MenuClosedHandler?.Invoke();
        }
        else
        {
            MenuOpenedHandler?.Invoke();
        }
        if (MenuRoot is not null)
        {
            foreach (var screen in MenuRoot.Children)
                screen.EngineObject.SetActive(false);
        }
        // The screens report themselves hidden even where their objects were switched off from here.
        SeasonSelection?.UpdateContent(false);
        Fade?.EngineObject.SetActive(visible);
        ShowHeader(false);
        ShopHeader?.ShowRubies(_rubyCounterInGame);
        ShopHeader?.ShowTickets(_ticketCounterInGame);
    }

    /// <summary>The close button: back to the main menu when the screen came from there, else closes an open menu.</summary>
    public void OnCloseBtn()
    {
        if (_backToMainMenu)
            ShowMainMenu();
        else if (IsOpen)
            Hide();
    }

    public void OnCloseAllBtn()
    {
        if (IsOpen)
            Hide();
    }

    public void OnHomeBtn() => ShowMainMenu();

    public void OnShopRuby() => ShowShop(ShopTab.Rubies);

    public void OnShopTicket() => ShowShop(ShopTab.Tickets);

    /// <summary>Shows or hides the ruby count above the story.</summary>
    public void ShowRubyCounter(bool visible)
    {
        _rubyCounterInGame = visible;
        ShowHeader(Shop is { IsShown: true });
        ShopHeader?.ShowRubies(visible);
    }

    /// <summary>Shows or hides the ticket count above the story.</summary>
    public void ShowTicketCounter(bool visible)
    {
        _ticketCounterInGame = visible;
        ShowHeader(Shop is { IsShown: true });
        ShopHeader?.ShowTickets(visible);
    }

    public void SetMainButton(MainMenuUI.ButtonID id, Action? action, bool badge) => MainMenu?.SetButton(id, action, badge);

    public void SetSlider(SliderID id, float value, Action<float> handler)
    {
        GameSettings?.SetSlider(id, value, handler);
        GeneralSettings?.SetSlider(id, value, handler);
    }

    public void SetUserId(string? id)
    {
        UserSettings?.SetUserId(id);
        GeneralSettings?.SetUserId(id);
    }

    public void SetUserButton(UserSettingsUI.ButtonID id, Action? action)
    {
        UserSettings?.SetButton(id, action);
        GeneralSettings?.SetButton(id, action);
    }

    public void SetShopEntries(IReadOnlyList<ShopEntry?>? entries, Action? earnPoints)
    {
        Shop?.SetEntries(entries);
        Shop?.SetEarnPointsAction(earnPoints);
    }

    public void SetRubies(int rubies) => ShopHeader?.SetRubies(rubies);

    public void SetTickets(int tickets) => ShopHeader?.SetTickets(tickets);

    public void SetTicketRefill(int seconds) => ShopHeader?.SetTicketRefill(seconds);

    public void SetPoints(int points) => Shop?.SetPoints(points);

    public void SetVideoTimer(int seconds) => VideoBtn?.Timer(seconds);

    /// <summary>Shows the rewarded-video button with this action, or hides it without one.</summary>
    public void SetVideoAction(Action? action)
    {
        if (VideoBtn is null)
            return;
        VideoBtn.ClickAction = action;
        VideoBtn.ShowButton(action is not null);
    }

    public void SetSeasons(IReadOnlyList<SeasonEntry?>? seasons) => SeasonSelection?.SetSeasons(seasons);

    public void SetCurrentSeason(string? id) => SeasonSelection?.SetCurrentSeason(id);

    public void SetHomeButtonsVisible(bool visible) => Buttons?.EngineObject.SetActive(visible);

    /// <summary>Activates or deactivates the whole menu.</summary>
    public void SetVisible(bool visible) => EngineObject.SetActive(visible);

    /// <summary>
    /// One back press, one effect, in this order: the loading screen's topmost dialog, the menu's topmost dialog, the
    /// close button of an open menu, the in-game topmost dialog.
    /// </summary>
    protected override void Update()
    {
        if (!Input.BackPressed)
            return;
        if (LoadingUI.CurrentModal is { HasModals: true } loading)
            loading.CloseTopmost();
        else if (Modal is { HasModals: true })
            Modal.CloseTopmost();
        else if (IsOpen)
            OnCloseBtn();
        else if (_inGameModal is { HasModals: true, IsDestroyed: false })
            _inGameModal.CloseTopmost();
    }

    // The header shows over the shop, or over the story while a counter is asked for.
    private void ShowHeader(bool forShop) => ShopHeader?.UpdateContent(forShop || _rubyCounterInGame || _ticketCounterInGame);
}
