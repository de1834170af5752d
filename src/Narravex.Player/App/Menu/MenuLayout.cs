/*
 * Assembles the object tree that a MenuUI drives and hands it over through that component's
 * properties. Build adds the MenuUI first, because the screen builders below attach its handlers,
 * such as OnCloseBtn and OnShopRuby, to the buttons they create. The screens hang under MenuRoot,
 * while the backdrop, currency header, home button and debug label hang on the canvas itself.
 * Nothing is kept here between calls, so a second call builds a second menu. The window's size
 * only picks the portrait or landscape layout; positions and sizes are fixed canvas units.
 */
using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;
using Narravex.Player.Story.UI;
using Narravex.Player.UI;

namespace Narravex.Player.App.Menu;

/// <summary>
/// Builds the menu in code: its canvas (with the backdrop, the screens, the currency header, the home button and a
/// debug line) and two more canvases above it for the under-dialog and the dialog stacks, whose back key the menu
/// routes. Every screen starts hidden.
/// </summary>
public static class MenuLayout
{
    private static readonly Color FadeColour = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Social = new(0.30f, 0.36f, 0.58f, 1f);

    /// <summary>The menu for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static MenuUI Build(int width, int height)
    {
        // A square window counts as landscape: 1000 × 1000 gives false, 1080 × 1920 gives true.
        bool portrait = height > width;
        var canvas = LoadingLayout.MenuCanvas("MenuCanvas", portrait, CanvasOrder.Menu);
        var root = canvas.RectTransform;
        // Switched off until the end of Build, so the menu goes live only when its references and
        // handlers are in place.
        root.EngineObject.SetActive(false);
        var menu = root.EngineObject.AddComponent<MenuUI>();
        menu.Canvas = canvas;

        // Created before MenuRoot, so that as the earlier sibling it lies behind the screens.
        // SetMenuVisible switches it on and off with the menu.
        var fade = RectTransform.Create("Fade", root);
        fade.Stretch();
        fade.EngineObject.AddComponent<UiImage>().Color = FadeColour;
        fade.EngineObject.SetActive(false);
        menu.Fade = fade;

        // MenuUI.SetMenuVisible deactivates the direct children of this transform, so only screens
        // belong here. A header or home button placed under it would vanish at each opening or
        // closing.
        var screens = RectTransform.Create("MenuRoot", root);
        screens.Stretch();
        menu.MenuRoot = screens;
        menu.MainMenu = MainMenu(screens, portrait, menu);

        // Made before the shop, which takes it as an argument. It sits on the canvas and not in
        // the shop because the story can ask for the ruby or ticket count while the shop is
        // hidden.
        var header = MenuViewLayout.ShopHeader(root, portrait, MenuIcons.Rubies()[0], MenuIcons.Tickets()[0]);
        menu.ShopHeader = header;
        menu.Shop = MenuViewLayout.Shop(screens, portrait, header);
        // The shop shares the top edge with the currency header, so its close button is moved down
        // by the header's height.
        Close((RectTransform)menu.Shop.Transform, menu.OnCloseBtn, below: MenuViewLayout.HeaderHeight);
        Wire(header.RubyRect, menu.OnShopRuby);
        Wire(header.TicketRect, menu.OnShopTicket);

        menu.GameSettings = GameSettings(screens, menu);
        menu.UserSettings = MenuViewLayout.UserSettings(screens, portrait);
        Close((RectTransform)menu.UserSettings.Transform, menu.OnCloseBtn);
        menu.GeneralSettings = GeneralSettings(screens, portrait, menu);
        menu.SeasonSelection = Seasons(screens, portrait, menu);

        header.Transform.SetAsLastSibling();
        var buttons = RectTransform.Create("Buttons", root);
        // Anchors and pivot at zero pin the box to the bottom left corner: with the 16 unit offset
        // it covers 16 to 112 on both axes.
        buttons.AnchorMin = buttons.AnchorMax = buttons.Pivot = Vector2.Zero;
        buttons.SizeDelta = new Vector2(96, 96);
        buttons.AnchoredPosition = new Vector2(16, 16);
        var home = DialogTemplates.Button(buttons, "BtnHome", "☰", 0, 0, 80, 80, MenuViewLayout.PillColour);
        home.OnClick.AddListener(menu.OnHomeBtn);
        menu.Buttons = buttons;
        // Beside the home buttons, over the story: opening the menu pauses the story, and the video bonus is not
        // offered while it is paused, so a button inside the main menu could never be used.
        menu.VideoBtn = MenuViewLayout.VideoButton(root);

        menu.DebugText = DialogTemplates.Label(root, "DebugText", "", 0, 0, 400, 30, 16, TextAnchor.LowerLeft, MenuViewLayout.Muted);
        var debug = menu.DebugText.RectTransform;
        debug.AnchorMin = debug.AnchorMax = debug.Pivot = new Vector2(0.5f, 0);

        var under = LoadingLayout.MenuCanvas("MenuUnderModalCanvas", portrait, CanvasOrder.MenuUnderDialogs);
        menu.UnderModal = DialogTemplates.BuildMenuUnderModalUI(under.RectTransform);
        // MenuUI.Update gives one back press one effect. A stack that also listened for the key
        // could act on the same press, so both menu stacks have their own handling turned off.
        menu.UnderModal.HandlesBackKey = false;
        var dialogs = LoadingLayout.MenuCanvas("MenuModalCanvas", portrait, CanvasOrder.MenuDialogs);
        menu.Modal = DialogTemplates.BuildMenuModalUI(dialogs.RectTransform);
        menu.Modal.HandlesBackKey = false;

        root.EngineObject.SetActive(true);
        return menu;
    }

    /// <summary>The main menu: a column of buttons (hidden ones take no room) and a row of social buttons below it.</summary>
    private static MainMenuUI MainMenu(RectTransform screens, bool portrait, MenuUI menu)
    {
        var root = RectTransform.Create("MainMenuUI", screens);
        root.EngineObject.SetActive(false);
        root.Stretch();
        var main = root.EngineObject.AddComponent<MainMenuUI>();
        // Seven buttons must fit above the social row. In landscape they take 7 × 62 + 6 × 10 =
        // 494 units, and the social buttons start 498 units below the column's top, so an eighth
        // button needs a taller panel or smaller buttons.
        float panelHeight = portrait ? 900 : 660, buttonHeight = portrait ? 84 : 62;
        var panel = MenuViewLayout.Plate(root, "Panel", 0, 0, 560, panelHeight, MenuViewLayout.PanelColour);
        Close(panel, menu.OnCloseBtn);

        var content = RectTransform.Create("Content", panel);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        // The anchors span the panel's width, so -80 means 560 - 80 = 480, the width of the
        // buttons. The zero height is replaced by the layout, which fits it to the buttons.
        content.SizeDelta = new Vector2(-80, 0);
        content.AnchoredPosition = new Vector2(0, -70);
        var layout = content.EngineObject.AddComponent<UiVerticalLayout>();
        layout.Spacing = portrait ? 16 : 10;
        layout.FitHeightToContent = true;
        main.Content = content;
        (MainMenuUI.ButtonID Id, string Key)[] column =
        [
            (MainMenuUI.ButtonID.Restart, MessageKeys.MenuRestart),
            (MainMenuUI.ButtonID.Seasons, MessageKeys.MenuSeasons),
            (MainMenuUI.ButtonID.Shop, MessageKeys.MenuShop),
            (MainMenuUI.ButtonID.Profile, MessageKeys.MenuProfile),
            (MainMenuUI.ButtonID.Settings, MessageKeys.MenuSettings),
            (MainMenuUI.ButtonID.Minigame, MessageKeys.MenuMinigame),
            (MainMenuUI.ButtonID.MoreStories, MessageKeys.MenuMoreStories),
        ];
        // Array order is the order on screen. The zero positions do not matter, since the vertical
        // layout places the buttons.
        foreach (var (id, key) in column)
            Badged(DialogTemplates.Button(content, MainMenuUI.ButtonName(id), key, 0, 0, 480, buttonHeight, MenuViewLayout.Accent));

        (MainMenuUI.ButtonID Id, string Text)[] social =
        [
            (MainMenuUI.ButtonID.Facebook, "f"),
            (MainMenuUI.ButtonID.Twitter, "t"),
            (MainMenuUI.ButtonID.Instagram, "ig"),
            (MainMenuUI.ButtonID.VKGroup, "vk"),
        ];
        for (int i = 0; i < social.Length; i++)
        {
            var button = DialogTemplates.Button(content, MainMenuUI.ButtonName(social[i].Id), social[i].Text, 0, 0, 96, 72, Social);
            var rt = (RectTransform)button.Transform;
            // The social buttons share the column's parent, so they must opt out of its layout to
            // keep the positions set below.
            rt.EngineObject.AddComponent<UiLayoutElement>().IgnoreLayout = true;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 1);
            // Centres lie at x = -168, -56, 56 and 168, leaving 16 units between buttons 96 wide.
            // The height counts from the column's fixed top, 70 below the panel's, and puts the
            // row 56 above the panel's bottom even when hidden buttons shorten the column.
            rt.AnchoredPosition = new Vector2((i - 1.5f) * 112, -(panelHeight - 70 - 56));
            Badged(button);
        }
        return main;
    }

    /// <summary>A hidden badge (a small red disc) in the button's top right corner.</summary>
    private static void Badged(UiButton button)
    {
        var rt = (RectTransform)button.Transform;
        var badge = MenuViewLayout.Icon(rt, "Badge", MenuIcons.Disc(), 0, 0, 28, MenuIcons.RubyRed);
        badge.RectTransform.AnchorMin = badge.RectTransform.AnchorMax = Vector2.One;
        // The disc's centre is 10 units inside the corner and its radius is 14, so it overhangs
        // the button by 4.
        badge.RectTransform.AnchoredPosition = new Vector2(-10, -10);
        badge.EngineObject.SetActive(false);
    }

    /// <summary>
    /// This panel is separate from the sliders inside the general settings, which is why
    /// MenuUI.SetSlider passes values to both.
    /// </summary>
    private static GameSettingsUI GameSettings(RectTransform screens, MenuUI menu)
    {
        var panel = InGameLayout.SettingsPanel(screens);
        panel.EngineObject.SetActive(false);
        Close((RectTransform)panel.Transform, menu.OnCloseBtn);
        return panel;
    }

    /// <summary>The general settings: the user settings panel with the game settings sliders beside or below it.</summary>
    private static GeneralSettingsUI GeneralSettings(RectTransform screens, bool portrait, MenuUI menu)
    {
        var root = MenuViewLayout.Screen(screens, "GeneralSettingsUI");
        var general = root.EngineObject.AddComponent<GeneralSettingsUI>();
        // In portrait the user panel spans y from -50 to 550 and the sliders go below it at -300.
        // In landscape it spans x from -620 to -100 and they go to its right at 270.
        var (centre, size) = portrait ? (new Vector2(0, 250), new Vector2(640, 600)) : (new Vector2(-360, 0), new Vector2(520, 560));
        MenuViewLayout.FillUserSettings(general, root, portrait, centre, size);
        var sliders = InGameLayout.SettingsPanel(root);
        ((RectTransform)sliders.Transform).AnchoredPosition = portrait ? new Vector2(0, -300) : new Vector2(270, 0);
        // ShowGeneralSettings refreshes the sliders through this reference, in a call of its own.
        general.GameSettings = sliders;
        Close(root, menu.OnCloseBtn);
        return general;
    }

    private static SeasonSelectionUI Seasons(RectTransform screens, bool portrait, MenuUI menu)
    {
        var root = MenuViewLayout.Screen(screens, "SeasonSelectionUI");
        var seasons = root.EngineObject.AddComponent<SeasonSelectionUI>();
        // Positions count from the screen's centre, so top is half the height: 640 in portrait,
        // 360 in landscape.
        float top = (portrait ? 1280 : 720) / 2f, w = portrait ? 640 : 900, h = portrait ? 180 : 150;
        seasons.Title = DialogTemplates.Label(root, "Title", MessageKeys.SelectSeason, 0, top - 60, 560, 64, 40, TextAnchor.MiddleCenter, MenuViewLayout.Light);
        seasons.BackBtn = DialogTemplates.Button(root, "BtnBack", "←", -w / 2 + 30, top - 60, 60, 60, MenuViewLayout.PillColour).Transform;
        // Back goes through OnCloseBtn, which returns to the main menu if the list was opened from
        // there; the "×" below uses OnCloseAllBtn, which closes the whole menu.
        seasons.BackBtn.EngineObject.GetComponent<UiButton>()!.OnClick.AddListener(menu.OnCloseBtn);
        seasons.CloseBtn = DialogTemplates.Button(root, "BtnClose", "×", w / 2 - 30, top - 60, 60, 60, MenuViewLayout.PillColour).Transform;
        seasons.CloseBtn.EngineObject.GetComponent<UiButton>()!.OnClick.AddListener(menu.OnCloseAllBtn);

        // The extra 24 units of width match the side padding of 12 + 12, leaving exactly w for an
        // item.
        var view = DialogTemplates.Box(root, "List", 0, -60, w + 24, 2 * top - 200);
        view.EngineObject.AddComponent<UiRectMask>();
        var content = DialogTemplates.ScrollContent(view, 20, new UiPadding(12, 12, 8, 8));
        seasons.Content = content;
        // Parented to the screen and not to the list's content, and left inactive, so the template
        // is not itself an entry.
        seasons.ItemTemplate = SeasonItem(root, w, h);
        return seasons;
    }

    /// <summary>A season item: a frame shown while current, the plate, the thumbnail and the title on its own plate.</summary>
    private static SeasonItemUI SeasonItem(RectTransform root, float w, float h)
    {
        var rt = DialogTemplates.Box(root, "SeasonItem", 0, 0, w, h);
        // An invisible image over the whole item takes the clicks; the plates and thumbnail above
        // it turn RaycastTarget off so as not to block it.
        var hit = rt.EngineObject.AddComponent<UiImage>();
        hit.Color = Color.Clear;
        var item = rt.EngineObject.AddComponent<SeasonItemUI>();
        item.Button = rt.EngineObject.AddComponent<UiButton>();
        item.Button.TargetGraphic = hit;
        // It is 6 units larger on each side and made before the plate, so only a gold rim shows
        // around the item.
        var frame = MenuViewLayout.Plate(rt, "Selection", 0, 0, w + 12, h + 12, MenuViewLayout.Gold);
        frame.EngineObject.GetComponent<UiImage>()!.RaycastTarget = false;
        item.SelectionRect = frame;
        MenuViewLayout.Plate(rt, "Plate", 0, 0, w, h, MenuViewLayout.PanelColour).EngineObject.GetComponent<UiImage>()!.RaycastTarget = false;
        var image = DialogTemplates.Box(rt, "Image", -w / 2 + 12 + (h - 24) * 0.8f, 0, (h - 24) * 1.6f, h - 24).EngineObject.AddComponent<UiImage>();
        image.RaycastTarget = false;
        item.Image = image;
        // Thumbnail width plus a 12 unit margin on both sides. For w = 900 and h = 150 that is
        // 201.6 + 24 = 225.6, so the title plate is 650.4 wide and ends 12 units short of the
        // right edge.
        float titleX = (h - 24) * 1.6f + 24;
        var titleRect = MenuViewLayout.Plate(rt, "TitleRect", titleX / 2, 0, w - titleX - 24, 72, MenuViewLayout.Accent);
        titleRect.EngineObject.GetComponent<UiImage>()!.RaycastTarget = false;
        item.TitleRect = titleRect;
        item.Title = DialogTemplates.Label(titleRect, "Title", "", 0, 0, w - titleX - 40, 68, 32, TextAnchor.MiddleCenter, MenuViewLayout.Light);
        frame.EngineObject.SetActive(false);
        rt.EngineObject.SetActive(false);
        return item;
    }

    /// <summary>A close button ("×") in the top right corner of <paramref name="rt"/>, <paramref name="below"/> units from its top.</summary>
    private static void Close(RectTransform rt, Action onClose, float below = 0)
    {
        var button = DialogTemplates.Button(rt, "BtnClose", "×", 0, 0, 64, 64, MenuViewLayout.PillColour);
        var b = (RectTransform)button.Transform;
        b.AnchorMin = b.AnchorMax = Vector2.One;
        b.AnchoredPosition = new Vector2(-44, -44 - below);
        button.OnClick.AddListener(onClose);
    }

    private static void Wire(Transform? rt, Action action)
    {
        // A header without this rect is left without a button. Otherwise the rect becomes
        // clickable, with its own image as the target graphic.
        if (rt is null)
            return;
        var button = rt.EngineObject.AddComponent<UiButton>();
        button.TargetGraphic = rt.EngineObject.GetComponent<UiImage>();
        button.OnClick.AddListener(action);
    }
}
