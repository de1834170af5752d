using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>The shop's tabs.</summary>
public enum ShopTab
{
    Rubies = 0,
    Tickets = 1,
    Exchange = 2,
}

/// <summary>What a shop entry grants (the numbers of the server's currency kinds).</summary>
public enum ShopCurrency
{
    Ruby = 0,
    Ticket = 1,
    Point = 2,
}

/// <summary>One entry of the shop, built by the app: where it shows, what it grants, its price label and its action.</summary>
public sealed record ShopEntry(ShopTab Tab, ShopCurrency Currency, string? PriceLabel, int Amount, bool Featured = false, Action? TapAction = null);

/// <summary>
/// The shop screen: the entries of one tab as buttons with a price, an amount and an icon; a hot-deal panel that
/// repeats one featured entry in the rubies and tickets tabs, and the earn-points entry in the exchange tab. It
/// knows nothing of what an entry costs or does: each button runs the action it was given.
/// </summary>
public sealed class ShopUI : Behaviour
{
    private List<(UiText Text, LocalizedText Key)>? _texts;
    private IReadOnlyList<ShopEntry?>? _entries;
    private ShopTab _currentTab = ShopTab.Rubies;
    private Transform? _templateRoot;

    /// <summary>The parent of the entry buttons, in list order.</summary>
    public Transform? Content { get; set; }

    public UiToggle? RubiesTab { get; set; }

    public UiToggle? TicketsTab { get; set; }

    public UiToggle? ExchangeTab { get; set; }

    public ShopItemUI? RubyItem { get; set; }

    public ShopItemUI? TicketItem { get; set; }

    public ShopItemUI? RubyExchangeItem { get; set; }

    public ShopItemUI? TicketExchangeItem { get; set; }

    /// <summary>The template of an entry that grants points.</summary>
    public ShopItemUI? PointExchangeItem { get; set; }

    public ShopHotDealUI? RubyHotDeal { get; set; }

    public ShopHotDealUI? TicketHotDeal { get; set; }

    public ShopEarnPointsUI? EarnPoints { get; set; }

    /// <summary>The currency header whose parts follow the tab; may be absent.</summary>
    public ShopHeaderUI? ShopHeader { get; set; }

    /// <summary>The icons of ruby entries, k-th entry to k-th icon, the last one for the rest.</summary>
    public Sprite[] RubyIcons { get; set; } = [];

    public Sprite[] TicketIcons { get; set; } = [];

    public Sprite[] PointIcons { get; set; } = [];

    /// <summary>The tab shown (or to be shown once the screen starts).</summary>
    public ShopTab CurrentTab => _currentTab;

    /// <summary>True while the screen is shown.</summary>
    public bool IsShown => EngineObject.ActiveSelf;

    /// <summary>The entries handed in last; none before.</summary>
    public IReadOnlyList<ShopEntry?>? Entries => _entries;

    /// <summary>Replaces the entries and rebuilds the current tab's list; null gives an empty list.</summary>
    public void SetEntries(IReadOnlyList<ShopEntry?>? entries)
    {
        _entries = entries;
        UpdateProducts(_currentTab);
    }

    /// <summary>What the earn-points entry does.</summary>
    public void SetEarnPointsAction(Action? action)
    {
        if (EarnPoints is not null)
            EarnPoints.ClickAction = action;
    }

    /// <summary>The user's points on the earn-points entry.</summary>
    public void SetPoints(int points) => EarnPoints?.SetPoints(points);

    /// <summary>
    /// Selects a tab: before the screen was prepared only remembers it; afterwards switches its toggle on (which
    /// rebuilds the list) and lays the header out for it.
    /// </summary>
    public void SelectTab(ShopTab tab)
    {
        if (_templateRoot is null)
        {
            _currentTab = tab;
            return;
        }
        var toggle = tab switch
        {
            ShopTab.Exchange => ExchangeTab,
            ShopTab.Tickets => TicketsTab,
            ShopTab.Rubies => RubiesTab,
            _ => null,
        };
        if (toggle is not null)
            toggle.IsOn = true;
        _currentTab = tab;
        UpdateHeader(tab);
    }

    public void OnTabRubies(bool on) => OnTab(on, ShopTab.Rubies);

    public void OnTabTickets(bool on) => OnTab(on, ShopTab.Tickets);

    public void OnTabExchange(bool on) => OnTab(on, ShopTab.Exchange);

    /// <summary>Shows or hides the screen; showing it also writes the current translation into its own texts.</summary>
    public void UpdateContent(bool visible)
    {
        EngineObject.SetActive(visible);
        if (!visible || _texts is null)
            return;
        foreach (var (text, key) in _texts)
        {
            if (!text.IsDestroyed)
                text.Text = LocalizedText.GetText(key);
        }
    }

    /// <summary>Rebuilds the list for <paramref name="tab"/>, with its hot deal or the earn-points entry.</summary>
    public void UpdateProducts(ShopTab tab)
    {
        PrepareTemplates();
        UpdateHeader(tab);
        _currentTab = tab;
        ScreenParts.ClearChildren(Content);
        if (_entries is null)
            return;

        int rubies = 0, tickets = 0, points = 0;
        ShopEntry? candidate = null;
        foreach (var entry in _entries)
        {
            if (entry is null || entry.Tab != tab)
                continue;
            var item = AddItem(entry, tab, ref rubies, ref tickets, ref points);
            if (item is not null)
                item.ClickAction = entry.TapAction;
            if (candidate is null || entry.Featured)
                candidate = entry;
        }

        bool exchange = tab == ShopTab.Exchange;
        EarnPoints?.EngineObject.SetActive(exchange);
        RubyHotDeal?.EngineObject.SetActive(false);
        TicketHotDeal?.EngineObject.SetActive(false);
        if (exchange || candidate is null)
            return;
        var deal = candidate.Currency switch
        {
            ShopCurrency.Ticket => TicketHotDeal,
            ShopCurrency.Ruby => RubyHotDeal,
            _ => null,
        };
        if (deal is null)
            return;
        deal.EngineObject.SetActive(true);
        deal.SetPrice(candidate.PriceLabel);
        deal.SetAmount(candidate.Amount);
        deal.ClickAction = candidate.TapAction;
    }

    protected override void Awake()
    {
        RubiesTab?.OnValueChanged.AddListener(OnTabRubies);
        TicketsTab?.OnValueChanged.AddListener(OnTabTickets);
        ExchangeTab?.OnValueChanged.AddListener(OnTabExchange);
    }

    protected override void OnEnable()
    {
        if (_texts is null)
            CollectTexts();
    }

    // Each tab is built once, in this order, and the rubies tab ends selected; a tab chosen earlier then wins.
    protected override void Start()
    {
        PrepareTemplates();
        var remembered = _currentTab;
        SwitchOn(ExchangeTab);
        SwitchOn(TicketsTab);
        SwitchOn(RubiesTab);
        if (remembered != _currentTab)
            SelectTab(remembered);
    }

    private static void SwitchOn(UiToggle? toggle)
    {
        if (toggle is not null)
            toggle.IsOn = true;
    }

    private void OnTab(bool on, ShopTab tab)
    {
        if (on)
            UpdateProducts(tab);
    }

    private ShopItemUI? AddItem(ShopEntry entry, ShopTab tab, ref int rubies, ref int tickets, ref int points)
    {
        ShopItemUI? template;
        Sprite[] icons;
        int k;
        switch (entry.Currency)
        {
            case ShopCurrency.Ticket:
                template = tab == ShopTab.Exchange ? TicketExchangeItem : TicketItem;
                icons = TicketIcons;
                k = tickets++;
                break;
            case ShopCurrency.Point:
                template = PointExchangeItem;
                icons = PointIcons;
                k = points++;
                break;
            default:
                template = tab == ShopTab.Exchange ? RubyExchangeItem : RubyItem;
                icons = RubyIcons;
                k = rubies++;
                break;
        }
        if (template is null || Content is null)
            return null;
        var item = EngineObject.Instantiate(template, Content);
        item.SetPrice(entry.PriceLabel);
        item.SetAmount(entry.Amount);
        // Without icons the template's own picture stays.
        if (item.Icon is not null && icons is { Length: > 0 })
            item.Icon.Sprite = icons[Math.Min(k, icons.Length - 1)];
        return item;
    }

    private void UpdateHeader(ShopTab tab)
    {
        if (ShopHeader is null)
            return;
        ShopHeader.ShowRubies(tab is ShopTab.Rubies or ShopTab.Exchange);
        ShopHeader.ShowTickets(tab is ShopTab.Tickets or ShopTab.Exchange);
    }

    private void PrepareTemplates() =>
        _templateRoot ??= ScreenParts.PreparePrototypeRoot(Transform, RubyItem, TicketItem, RubyExchangeItem, TicketExchangeItem, PointExchangeItem);

    // The shop keeps its own translated texts: those of its tree that are keys of the table the first time it shows.
    private void CollectTexts()
    {
        _texts = [];
        Collect(Transform, _texts);

        static void Collect(Transform t, List<(UiText, LocalizedText)> into)
        {
            if (t.EngineObject.GetComponent<UiText>() is { } text && LocalizedText.HasKey(text.Text))
                into.Add((text, new LocalizedText(text.Text)));
            foreach (var child in t.Children)
                Collect(child, into);
        }
    }
}
