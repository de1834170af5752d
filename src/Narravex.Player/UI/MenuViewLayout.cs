using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// Builds the menu's views in code: the user settings screen, the rewarded-video button, the currency header and
/// the shop with its entry templates. Sizes are in the units of the menu canvas, 720 × 1280 for a portrait window
/// and 1280 × 720 for a landscape one; each builder lays its view out for the orientation it is given. Labels carry
/// their message keys. Every view comes back inactive, to be shown by its owner.
/// </summary>
public static class MenuViewLayout
{
    /// <summary>The height of the currency header along the top of the screen.</summary>
    public const float HeaderHeight = 96;

    public static readonly Color ScreenColour = new(0.13f, 0.10f, 0.17f, 1f);
    public static readonly Color PanelColour = new(0.96f, 0.94f, 0.90f, 1f);
    public static readonly Color Ink = new(0.16f, 0.13f, 0.12f, 1f);
    public static readonly Color Accent = new(0.80f, 0.27f, 0.36f, 1f);
    public static readonly Color Muted = new(0.55f, 0.52f, 0.50f, 1f);
    public static readonly Color Light = new(1f, 1f, 1f, 1f);
    public static readonly Color HeaderColour = new(0.08f, 0.06f, 0.10f, 0.94f);
    public static readonly Color PillColour = new(0.24f, 0.19f, 0.30f, 1f);
    public static readonly Color ExchangeColour = new(0.88f, 0.90f, 0.97f, 1f);
    public static readonly Color DealColour = new(0.99f, 0.88f, 0.60f, 1f);
    public static readonly Color Gold = new(0.95f, 0.72f, 0.15f, 1f);
    public static readonly Color NoticeColour = new(0.10f, 0.09f, 0.12f, 1f);

    /// <summary>The user settings screen: title, the user id (a tap copies it), the change-name and language rows and the notice.</summary>
    public static UserSettingsUI UserSettings(RectTransform parent, bool portrait)
    {
        var root = Screen(parent, "UserSettingsUI");
        var screen = root.EngineObject.AddComponent<UserSettingsUI>();
        FillUserSettings(screen, root, portrait);
        return screen;
    }

    /// <summary>Lays the parts of a user settings screen out on a centred panel under <paramref name="root"/> and fills its fields.</summary>
    public static void FillUserSettings(UserSettingsUI screen, RectTransform root, bool portrait) =>
        FillUserSettings(screen, root, portrait, Vector2.Zero, portrait ? new Vector2(640, 720) : new Vector2(760, 560));

    /// <summary>Lays the parts of a user settings screen out on a panel of <paramref name="size"/> at <paramref name="centre"/>.</summary>
    public static void FillUserSettings(UserSettingsUI screen, RectTransform root, bool portrait, Vector2 centre, Vector2 size)
    {
        var (w, h) = (size.X, size.Y);
        var panel = Plate(root, "Panel", centre.X, centre.Y, w, h, PanelColour);
        float top = h / 2;
        screen.Title = DialogTemplates.Label(panel, "Title", MessageKeys.UserSettings, 0, top - 70, w - 40, 64, 40, TextAnchor.MiddleCenter, Accent);

        var field = Plate(panel, "UserIDField", 0, top - 180, w - 120, 80, Light);
        var idButton = field.EngineObject.AddComponent<UiButton>();
        idButton.TargetGraphic = field.EngineObject.GetComponent<UiImage>();
        idButton.OnClick.AddListener(screen.OnProfile);
        screen.UserID = DialogTemplates.Label(field, "UserID", "UserID: ", 0, 0, w - 150, 72, 30, TextAnchor.MiddleCenter, Ink);

        var content = RectTransform.Create("Content", panel);
        content.Stretch();
        screen.Content = content;
        float first = top - (portrait ? 390 : 370);
        Row(content, UserSettingsUI.ButtonName(UserSettingsUI.ButtonID.ChangeName), MessageKeys.ChangeName, 0, first, 480, 84, Accent);
        Row(content, UserSettingsUI.ButtonName(UserSettingsUI.ButtonID.Language), MessageKeys.ChangeLanguage, 0, first - 112, 480, 84, Accent);

        // The notice sits among the rows, after them, so it draws over them and its label is translated with theirs.
        var popup = Plate(content, "Popup", 0, top - 270, 420, 64, NoticeColour);
        popup.EngineObject.GetComponent<UiImage>()!.RaycastTarget = false;
        DialogTemplates.Label(popup, "Label", MessageKeys.UserIdCopied, 0, 0, 400, 60, 28, TextAnchor.MiddleCenter, Light);
        popup.EngineObject.SetActive(false);
        screen.Popup = popup;
    }

    /// <summary>
    /// The rewarded-video button in the lower right corner of <paramref name="parent"/>: a coloured play sign when a video
    /// can be watched, a grey one with the time left while the countdown runs.
    /// </summary>
    public static VideoAdsBtnUI VideoButton(RectTransform parent)
    {
        var root = RectTransform.Create("VideoAdsBtnUI", parent);
        root.EngineObject.SetActive(false);
        root.AnchorMin = root.AnchorMax = new Vector2(1, 0);
        root.Pivot = new Vector2(1, 0);
        root.SizeDelta = new Vector2(132, 164);
        root.AnchoredPosition = new Vector2(-24, 24);
        var hit = root.EngineObject.AddComponent<UiImage>();
        hit.Color = Color.Clear;                      // draws nothing, takes the taps
        var button = root.EngineObject.AddComponent<UiButton>();
        button.TargetGraphic = hit;
        var video = root.EngineObject.AddComponent<VideoAdsBtnUI>();
        video.Button = button;
        var disc = MenuIcons.Disc();
        var play = MenuIcons.Play();

        var off = DialogTemplates.Box(root, "Off", 0, 16, 120, 120);
        Icon(off, "Disc", disc, 0, 0, 120, Muted);
        Icon(off, "Play", play, 0, 0, 120, new Color(0.85f, 0.85f, 0.85f, 1f));
        var counter = Plate(off, "Counter", 0, -74, 132, 40, NoticeColour);
        video.Counter = Countdown(counter, 24);
        video.Off = off;

        var on = DialogTemplates.Box(root, "On", 0, 16, 120, 120);
        Icon(on, "Disc", disc, 0, 0, 120, Accent);
        Icon(on, "Play", play, 0, 0, 120, Light);
        video.On = on;
        on.EngineObject.SetActive(false);
        return video;
    }

    /// <summary>The currency header along the top of <paramref name="parent"/>: rubies, and tickets with the countdown to the next free one.</summary>
    public static ShopHeaderUI ShopHeader(RectTransform parent, bool portrait, Sprite ruby, Sprite ticket)
    {
        var root = RectTransform.Create("ShopHeaderUI", parent);
        root.EngineObject.SetActive(false);
        root.AnchorMin = new Vector2(0, 1);
        root.AnchorMax = Vector2.One;
        root.Pivot = new Vector2(0.5f, 1);
        root.SizeDelta = new Vector2(0, HeaderHeight);
        root.EngineObject.AddComponent<UiImage>().Color = HeaderColour;
        var header = root.EngineObject.AddComponent<ShopHeaderUI>();
        float x = portrait ? 175 : 260;

        var rubies = Plate(root, "Rubies", -x, 0, 300, 68, PillColour);
        Icon(rubies, "Icon", ruby, -112, 0, 60, Light);
        header.Ruby = DialogTemplates.Label(rubies, "Count", "0", 40, 0, 200, 60, 34, TextAnchor.MiddleLeft, Light);
        header.RubyRect = rubies;

        var tickets = Plate(root, "Tickets", x, 0, 300, 68, PillColour);
        Icon(tickets, "Icon", ticket, -112, 0, 60, Light);
        header.Ticket = DialogTemplates.Label(tickets, "Count", "0", -12, 0, 96, 60, 34, TextAnchor.MiddleLeft, Light);
        var counter = DialogTemplates.Box(tickets, "Counter", 80, 0, 136, 52);
        header.Counter = Countdown(counter, 26);
        header.TicketRect = tickets;
        return header;
    }

    /// <summary>
    /// The shop under <paramref name="header"/>: three tab toggles in one group, the hot-deal panels or the earn-points
    /// entry, the scrolling list, the entry templates and the painted icons.
    /// </summary>
    public static ShopUI Shop(RectTransform parent, bool portrait, ShopHeaderUI? header)
    {
        var root = Screen(parent, "ShopUI");
        var shop = root.EngineObject.AddComponent<ShopUI>();
        shop.ShopHeader = header;
        shop.RubyIcons = MenuIcons.Rubies();
        shop.TicketIcons = MenuIcons.Tickets();
        shop.PointIcons = MenuIcons.Points();

        // Everything below the header: the tabs, then the deal column and the list (side by side when landscape).
        float top = (portrait ? 640 : 360) - HeaderHeight;
        var tabs = DialogTemplates.Box(root, "Tabs", 0, top - 60, portrait ? 690 : 900, 76);
        var group = tabs.EngineObject.AddComponent<UiToggleGroup>();
        float tabWidth = portrait ? 222 : 292, tabStep = portrait ? 230 : 300;
        shop.RubiesTab = Tab(tabs, "TabRubies", MessageKeys.ShopTabRubies, -tabStep, tabWidth, group);
        shop.TicketsTab = Tab(tabs, "TabTickets", MessageKeys.ShopTabTickets, 0, tabWidth, group);
        shop.ExchangeTab = Tab(tabs, "TabExchange", MessageKeys.ShopTabExchange, tabStep, tabWidth, group);
        shop.RubiesTab.SetIsOnWithoutNotify(true);

        float bodyTop = top - 116, bodyBottom = -(portrait ? 640 : 360) + 24;
        Rect deal, list;
        if (portrait)
        {
            deal = new Rect(-330, bodyTop - 230, 660, 230);
            list = new Rect(-330, bodyBottom, 660, bodyTop - 250 - bodyBottom);
        }
        else
        {
            deal = new Rect(-620, bodyBottom, 420, bodyTop - bodyBottom);
            list = new Rect(-170, bodyBottom, 790, bodyTop - bodyBottom);
        }
        shop.RubyHotDeal = HotDeal(root, "RubyHotDeal", deal, portrait, shop.RubyIcons[^1], "Ruby");
        shop.TicketHotDeal = HotDeal(root, "TicketHotDeal", deal, portrait, shop.TicketIcons[^1], "Ticket");
        shop.EarnPoints = EarnPoints(root, deal, portrait, shop.PointIcons[0]);
        shop.Content = List(root, list);

        var templates = RectTransform.Create("Templates", root);
        templates.EngineObject.SetActive(false);
        float itemWidth = list.width - 20;
        shop.RubyItem = Item(templates, "RubyItem", itemWidth, PanelColour, Accent, shop.RubyIcons[0], "Ruby");
        shop.TicketItem = Item(templates, "TicketItem", itemWidth, PanelColour, Accent, shop.TicketIcons[0], "Ticket");
        shop.RubyExchangeItem = Item(templates, "RubyExchangeItem", itemWidth, ExchangeColour, Muted, shop.RubyIcons[0], "Ruby");
        shop.TicketExchangeItem = Item(templates, "TicketExchangeItem", itemWidth, ExchangeColour, Muted, shop.TicketIcons[0], "Ticket");
        shop.PointExchangeItem = Item(templates, "PointExchangeItem", itemWidth, ExchangeColour, Muted, shop.PointIcons[0], "Point");
        return shop;
    }

    /// <summary>A screen filling <paramref name="parent"/> on the menu's background colour, inactive.</summary>
    internal static RectTransform Screen(RectTransform parent, string name)
    {
        var root = RectTransform.Create(name, parent);
        root.EngineObject.SetActive(false);
        root.Stretch();
        root.EngineObject.AddComponent<UiImage>().Color = ScreenColour;
        return root;
    }

    internal static RectTransform Plate(RectTransform parent, string name, float x, float y, float w, float h, Color colour)
    {
        var rt = DialogTemplates.Box(parent, name, x, y, w, h);
        rt.EngineObject.AddComponent<UiImage>().Color = colour;
        return rt;
    }

    internal static UiImage Icon(RectTransform parent, string name, Sprite sprite, float x, float y, float size, Color tint)
    {
        var image = DialogTemplates.Box(parent, name, x, y, size, size).EngineObject.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.Color = tint;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A countdown on <paramref name="rt"/> writing into a child "Text".</summary>
    private static CountdownLabelUI Countdown(RectTransform rt, float size)
    {
        var countdown = rt.EngineObject.AddComponent<CountdownLabelUI>();
        var text = DialogTemplates.Label(rt, "Text", "", 0, 0, rt.SizeDelta.X, rt.SizeDelta.Y, size, TextAnchor.MiddleCenter, Light);
        text.RectTransform.Stretch();
        countdown.Text = text;
        return countdown;
    }

    /// <summary>A button row named <paramref name="name"/> with its label in a child "Label".</summary>
    internal static UiButton Row(RectTransform parent, string name, string key, float x, float y, float w, float h, Color colour)
    {
        var rt = Plate(parent, name, x, y, w, h, colour);
        var label = DialogTemplates.Label(rt, "Label", key, 0, 0, w - 24, h, 30, TextAnchor.MiddleCenter, Light);
        label.RectTransform.Stretch();
        var button = rt.EngineObject.AddComponent<UiButton>();
        button.TargetGraphic = rt.EngineObject.GetComponent<UiImage>();
        return button;
    }

    /// <summary>A tab toggle: a muted plate, the accent plate shown while it is on, and its label over both.</summary>
    private static UiToggle Tab(RectTransform tabs, string name, string key, float x, float w, UiToggleGroup group)
    {
        var rt = Plate(tabs, name, x, 0, w, 72, Muted);
        var on = DialogTemplates.Box(rt, "On", 0, 0, w, 72);
        on.Stretch();
        var onImage = on.EngineObject.AddComponent<UiImage>();
        onImage.Color = Accent;
        onImage.RaycastTarget = false;
        var label = DialogTemplates.Label(rt, "Label", key, 0, 0, w - 16, 72, 28, TextAnchor.MiddleCenter, Light);
        label.RectTransform.Stretch();
        var toggle = rt.EngineObject.AddComponent<UiToggle>();
        toggle.TargetGraphic = rt.EngineObject.GetComponent<UiImage>();
        toggle.Graphic = onImage;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>The scrolling list over <paramref name="area"/> (offsets from the screen's centre); gives its content.</summary>
    private static RectTransform List(RectTransform root, Rect area)
    {
        var view = DialogTemplates.Box(root, "List", area.x + area.width / 2, area.y + area.height / 2, area.width, area.height);
        view.EngineObject.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.01f);
        view.EngineObject.AddComponent<UiRectMask>();
        return DialogTemplates.ScrollContent(view, 12, new UiPadding(10, 10, 4, 4));
    }

    /// <summary>An entry template: icon on the left, "currency x amount", and the price on a plate on the right.</summary>
    private static ShopItemUI Item(RectTransform holder, string name, float w, Color plate, Color pricePlate, Sprite icon, string currency)
    {
        const float h = 104;
        var rt = Plate(holder, name, 0, 0, w, h, plate);
        var item = rt.EngineObject.AddComponent<ShopItemUI>();
        item.Currency = currency;
        item.Icon = Icon(rt, "Icon", icon, -w / 2 + 60, 0, 80, Light);
        item.Info = DialogTemplates.Label(rt, "Info", "", -w / 2 + 120 + 160, 0, 320, 80, 32, TextAnchor.MiddleLeft, Ink);
        var price = Plate(rt, "Price", w / 2 - 115, 0, 200, 68, pricePlate);
        price.EngineObject.GetComponent<UiImage>()!.RaycastTarget = false;
        item.Price = DialogTemplates.Label(price, "Text", "", 0, 0, 190, 64, 28, TextAnchor.MiddleCenter, Light);
        item.Button = rt.EngineObject.AddComponent<UiButton>();
        item.Button.TargetGraphic = rt.EngineObject.GetComponent<UiImage>();
        rt.EngineObject.SetActive(false);
        return item;
    }

    /// <summary>A hot-deal panel over <paramref name="area"/>: its badge, a large icon, the amount and the price.</summary>
    private static ShopHotDealUI HotDeal(RectTransform root, string name, Rect area, bool portrait, Sprite icon, string currency)
    {
        var rt = Plate(root, name, area.x + area.width / 2, area.y + area.height / 2, area.width, area.height, DealColour);
        var deal = rt.EngineObject.AddComponent<ShopHotDealUI>();
        deal.Currency = currency;
        float w = area.width, h = area.height;
        var badge = Plate(rt, "Badge", portrait ? -w / 2 + 110 : 0, h / 2 - 30, 200, 44, Accent);
        DialogTemplates.Label(badge, "Label", MessageKeys.ShopHotDeal, 0, 0, 190, 44, 24, TextAnchor.MiddleCenter, Light);
        if (portrait)
        {
            Icon(rt, "Icon", icon, -w / 2 + 110, -20, 140, Light);
            deal.Title = DialogTemplates.Label(rt, "Title", "", 10, -10, 260, 80, 38, TextAnchor.MiddleCenter, Ink);
        }
        else
        {
            Icon(rt, "Icon", icon, 0, h / 2 - 150, 170, Light);
            deal.Title = DialogTemplates.Label(rt, "Title", "", 0, -50, w - 40, 80, 40, TextAnchor.MiddleCenter, Ink);
        }
        var price = Plate(rt, "Price", portrait ? w / 2 - 120 : 0, portrait ? -10 : -h / 2 + 80, 200, 80, Accent);
        price.EngineObject.GetComponent<UiImage>()!.RaycastTarget = false;
        deal.Price = DialogTemplates.Label(price, "Text", "", 0, 0, 190, 76, 30, TextAnchor.MiddleCenter, Light);
        deal.Button = rt.EngineObject.AddComponent<UiButton>();
        deal.Button.TargetGraphic = rt.EngineObject.GetComponent<UiImage>();
        rt.EngineObject.SetActive(false);
        return deal;
    }

    /// <summary>The earn-points entry over <paramref name="area"/>: the point icon, the user's points and the button.</summary>
    private static ShopEarnPointsUI EarnPoints(RectTransform root, Rect area, bool portrait, Sprite icon)
    {
        var rt = Plate(root, "EarnPoints", area.x + area.width / 2, area.y + area.height / 2, area.width, area.height, ExchangeColour);
        var entry = rt.EngineObject.AddComponent<ShopEarnPointsUI>();
        float w = area.width, h = area.height;
        if (portrait)
        {
            Icon(rt, "Icon", icon, -w / 2 + 90, 20, 110, Light);
            DialogTemplates.Label(rt, "Caption", MessageKeys.ShopYourPoints, 40, 60, 380, 50, 28, TextAnchor.MiddleLeft, Ink);
            entry.Points = DialogTemplates.Label(rt, "Points", "0", 40, 10, 380, 60, 44, TextAnchor.MiddleLeft, Ink);
        }
        else
        {
            Icon(rt, "Icon", icon, 0, h / 2 - 110, 140, Light);
            DialogTemplates.Label(rt, "Caption", MessageKeys.ShopYourPoints, 0, h / 2 - 220, w - 40, 50, 28, TextAnchor.MiddleCenter, Ink);
            entry.Points = DialogTemplates.Label(rt, "Points", "0", 0, h / 2 - 280, w - 40, 64, 48, TextAnchor.MiddleCenter, Ink);
        }
        var button = DialogTemplates.Button(rt, "BtnEarn", MessageKeys.ShopEarnPoints, 0, portrait ? -h / 2 + 50 : -h / 2 + 70, portrait ? 420 : w - 60, 72, Accent);
        entry.Button = button;
        entry.ButtonText = button.Transform.Find("Text")!.EngineObject.GetComponent<UiText>();
        rt.EngineObject.SetActive(false);
        return entry;
    }
}
