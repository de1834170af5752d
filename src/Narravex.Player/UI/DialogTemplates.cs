using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// Builds the dialog stacks of the app with the templates their dialogs are copied from. Every template is an
/// inactive full-screen rectangle under the stack's "Templates" holder, holding a centred panel; its labels carry
/// their message keys and are translated when a copy starts.
/// </summary>
public static class DialogTemplates
{
    private const float PanelWidth = 720, PanelHeight = 420;

    private static readonly Color Shade = new(0f, 0f, 0f, 0.6f);
    private static readonly Color PanelColour = new(0.96f, 0.94f, 0.90f, 1f);
    private static readonly Color Ink = new(0.16f, 0.13f, 0.12f, 1f);
    private static readonly Color Accent = new(0.80f, 0.27f, 0.36f, 1f);
    private static readonly Color Muted = new(0.55f, 0.52f, 0.50f, 1f);
    private static readonly Color ButtonInk = new(1f, 1f, 1f, 1f);
    private static readonly Color FieldColour = new(1f, 1f, 1f, 1f);
    private static readonly Color Gold = new(0.95f, 0.72f, 0.15f, 1f);

    /// <summary>The menu's stack with all its templates, filling <paramref name="parent"/>.</summary>
    public static MenuModalUI BuildMenuModalUI(RectTransform parent)
    {
        var stack = NewStack<MenuModalUI>("MenuModal", parent, out var holder);
        stack.MessageTemplate = Message<ModalMessage>(holder, "ModalMessage");
        stack.ListTemplate = List(holder);
        stack.InputTemplate = Input(holder);
        stack.PrizeRubyTemplate = Message<ModalPrize>(holder, "ModalPrizeRuby");
        stack.NotEnoughRubyTemplate = NotEnough<ModalNotEnoughRuby>(holder, "ModalNotEnoughRuby", MessageKeys.NotEnoughRuby);
        stack.NotEnoughTicketTemplate = NotEnough<ModalNotEnoughTicket>(holder, "ModalNotEnoughTicket", MessageKeys.NotEnoughTicket);
        stack.ReviewTemplate = Review(holder);
        stack.ConfirmTemplate = Confirm(holder);
        stack.AdTemplate = Ad(holder);
        return stack;
    }

    /// <summary>The menu's second stack (chapter end and game end), filling <paramref name="parent"/>.</summary>
    public static MenuUnderModalUI BuildMenuUnderModalUI(RectTransform parent)
    {
        var stack = NewStack<MenuUnderModalUI>("MenuUnderModal", parent, out var holder);
        stack.MessageTemplate = Message<ModalMessage>(holder, "ModalMessage");
        stack.ChapterEndTemplate = ChapterEnd(holder);
        stack.GameEndTemplate = GameEnd(holder);
        return stack;
    }

    /// <summary>The stack over the loading screen, filling <paramref name="parent"/>.</summary>
    public static LoadingModalUI BuildLoadingModalUI(RectTransform parent)
    {
        var stack = NewStack<LoadingModalUI>("LoadingModal", parent, out var holder);
        stack.MessageTemplate = Message<ModalMessage>(holder, "ModalMessage");
        stack.ListTemplate = List(holder);
        return stack;
    }

    /// <summary>A stack of dialogs of one's own kind (the in-game one, for instance) with a message template.</summary>
    public static T BuildStack<T>(string name, RectTransform parent, out RectTransform templates) where T : ModalUI, new()
    {
        var stack = NewStack<T>(name, parent, out templates);
        stack.MessageTemplate = Message<ModalMessage>(templates, "ModalMessage");
        return stack;
    }

    /// <summary>The yes/no dialog template, under <paramref name="holder"/>.</summary>
    public static ModalConfirm Confirm(RectTransform holder)
    {
        var panel = Panel(holder, "ModalConfirm", out var root);
        var d = root.EngineObject.AddComponent<ModalConfirm>();
        d.Caption = Label(panel, "Caption", "", 0, 160, 640, 56, 34, TextAnchor.MiddleCenter, Accent);
        d.Message = Label(panel, "Message", "", 0, 20, 640, 200, 26, TextAnchor.MiddleCenter, Ink);
        d.CancelButton = Button(panel, "BtnCancel", MessageKeys.ButtonCancel, -160, -150, 260, 70, Muted);
        d.OkButton = Button(panel, "BtnOK", MessageKeys.ButtonOk, 160, -150, 260, 70, Accent);
        d.CancelText = ButtonText(d.CancelButton);
        d.ConfirmText = ButtonText(d.OkButton);
        return d;
    }

    private static T Message<T>(RectTransform holder, string name) where T : ModalMessage, new()
    {
        var panel = Panel(holder, name, out var root);
        var d = root.EngineObject.AddComponent<T>();
        d.Caption = Label(panel, "Caption", "", 0, 160, 640, 56, 34, TextAnchor.MiddleCenter, Accent);
        d.Message = Label(panel, "Message", "", 0, 20, 640, 200, 26, TextAnchor.MiddleCenter, Ink);
        d.OkButton = Button(panel, "BtnOK", MessageKeys.ButtonOk, 0, -150, 300, 70, Accent);
        d.ButtonText = ButtonText(d.OkButton);
        return d;
    }

    private static ModalInput Input(RectTransform holder)
    {
        var panel = Panel(holder, "ModalInput", out var root);
        var d = root.EngineObject.AddComponent<ModalInput>();
        d.Message = Label(panel, "Message", "", 0, 120, 640, 120, 28, TextAnchor.MiddleCenter, Ink);
        var field = Box(panel, "InputField", 0, 0, 560, 64);
        var back = field.EngineObject.AddComponent<UiImage>();
        back.Color = FieldColour;
        var input = field.EngineObject.AddComponent<UiInputField>();
        input.TargetGraphic = back;
        var placeholder = Label(field, "Placeholder", "…", 0, 0, 520, 56, 28, TextAnchor.MiddleLeft, Muted);
        input.Placeholder = placeholder;
        input.TextComponent = Label(field, "Text", "", 0, 0, 520, 56, 28, TextAnchor.MiddleLeft, Ink);
        d.InputField = input;
        d.OkButton = Button(panel, "BtnOK", MessageKeys.ButtonOk, 0, -150, 300, 70, Accent);
        d.ButtonText = ButtonText(d.OkButton);
        d.CloseBtn = CloseCross(panel).EngineObject;
        d.BackBtn = BackArrow(panel).EngineObject;
        return d;
    }

    private static ModalList List(RectTransform holder)
    {
        var panel = Panel(holder, "ModalList", out var root);
        var d = root.EngineObject.AddComponent<ModalList>();
        d.Message = Label(panel, "Message", "", 0, 120, 640, 120, 28, TextAnchor.MiddleCenter, Ink);
        d.DropDown = Dropdown(panel);
        d.OkButton = Button(panel, "BtnOK", MessageKeys.ButtonOk, 0, -150, 300, 70, Accent);
        d.ButtonText = ButtonText(d.OkButton);
        d.CloseBtn = CloseCross(panel).EngineObject;
        d.BackBtn = BackArrow(panel).EngineObject;
        return d;
    }

    private static ModalAd Ad(RectTransform holder)
    {
        var root = Template(holder, "ModalAd");
        var rect = Box(root, "Banner", 0, 0, 640, 400);
        var picture = Box(rect, "Image", 0, 0, 640, 400);
        var image = picture.EngineObject.AddComponent<UiRawImage>();
        var d = root.EngineObject.AddComponent<ModalAd>();
        d.Rect = rect;
        d.Image = image;
        d.OkButton = picture.EngineObject.AddComponent<UiButton>();
        d.OkButton.TargetGraphic = image;
        d.CloseButton = CloseCross(rect);
        return d;
    }

    private static T NotEnough<T>(RectTransform holder, string name, string messageKey) where T : ModalNotEnoughRuby, new()
    {
        var panel = Panel(holder, name, out var root);
        var d = root.EngineObject.AddComponent<T>();
        d.Message = Label(panel, "Message", messageKey, 0, 60, 640, 240, 28, TextAnchor.MiddleCenter, Ink);
        d.OkButton = Button(panel, "BtnOK", MessageKeys.ButtonOk, 0, -150, 300, 70, Accent);
        d.ButtonText = ButtonText(d.OkButton);
        d.CancelButton = CloseCross(panel);
        return d;
    }

    private static ModalReview Review(RectTransform holder)
    {
        var panel = Panel(holder, "ModalReview", out var root);
        var d = root.EngineObject.AddComponent<ModalReview>();
        d.Caption = Label(panel, "Caption", MessageKeys.ReviewTitle, 0, 160, 640, 56, 34, TextAnchor.MiddleCenter, Accent);
        d.Message = Label(panel, "Message", MessageKeys.ReviewMessage, 0, 80, 640, 90, 26, TextAnchor.MiddleCenter, Ink);
        var stars = new UiToggle[5];
        for (int i = 0; i < stars.Length; i++)
        {
            var star = Box(panel, $"Star{i + 1}", (i - 2) * 90, -20, 72, 72);
            var back = star.EngineObject.AddComponent<UiImage>();
            back.Color = Muted;
            var lit = Box(star, "On", 0, 0, 60, 60);
            var litImage = lit.EngineObject.AddComponent<UiImage>();
            litImage.Color = Gold;
            litImage.RaycastTarget = false;
            stars[i] = star.EngineObject.AddComponent<UiToggle>();
            stars[i].TargetGraphic = back;
            stars[i].Graphic = litImage;
        }
        d.Stars = stars;
        d.CancelButton = Button(panel, "BtnCancel", MessageKeys.ButtonCancel, -160, -150, 260, 70, Muted);
        d.SubmitButton = Button(panel, "BtnSubmit", MessageKeys.ReviewSubmit, 160, -150, 260, 70, Accent);
        d.CancelText = ButtonText(d.CancelButton);
        d.SubmitText = ButtonText(d.SubmitButton);
        return d;
    }

    private static ModalChapterEnd ChapterEnd(RectTransform holder)
    {
        var panel = Panel(holder, "ModalChapterEnd", out var root);
        var d = root.EngineObject.AddComponent<ModalChapterEnd>();
        d.Message = Label(panel, "Message", MessageKeys.ChapterEndMessage, 0, 140, 640, 100, 30, TextAnchor.MiddleCenter, Ink);
        d.RestartFree = Button(panel, "BtnRestartFree", MessageKeys.RestartFree, -170, 10, 300, 70, Muted);
        d.RestartTicket = Button(panel, "BtnRestartTicket", MessageKeys.RestartTicket, -170, 10, 300, 70, Muted);
        d.Continue = Button(panel, "BtnContinue", MessageKeys.Continue, 170, 10, 300, 70, Accent);
        d.DramaList = Button(panel, "BtnDramaList", MessageKeys.DramaList, 0, -120, 300, 70, Muted);
        return d;
    }

    private static ModalGameEnd GameEnd(RectTransform holder)
    {
        var panel = Panel(holder, "ModalGameEnd", out var root);
        var d = root.EngineObject.AddComponent<ModalGameEnd>();
        d.Message = Label(panel, "Message", MessageKeys.GameEndMessage, 0, 150, 640, 80, 30, TextAnchor.MiddleCenter, Ink);
        d.RestartChapter = Button(panel, "BtnRestartChapter", MessageKeys.ButtonRestartChapter, -170, 10, 300, 64, Muted);
        d.RestartEpisode = Button(panel, "BtnRestartEpisode", MessageKeys.ButtonRestartEpisode, 170, 10, 300, 64, Muted);
        d.SelectSeason = Button(panel, "BtnSelectSeason", MessageKeys.SelectSeason, -170, -100, 300, 64, Accent);
        d.DramaList = Button(panel, "BtnDramaList", MessageKeys.DramaList, 170, -100, 300, 64, Accent);
        return d;
    }

    private static T NewStack<T>(string name, RectTransform parent, out RectTransform holder) where T : ModalUI, new()
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        var shade = rt.EngineObject.AddComponent<UiImage>();
        shade.Color = Shade;          // dims and blocks whatever lies below while a dialog is open
        holder = RectTransform.Create("Templates", rt);
        holder.Stretch();
        holder.EngineObject.SetActive(false);
        var stack = rt.EngineObject.AddComponent<T>();
        rt.EngineObject.SetActive(false);
        return stack;
    }

    /// <summary>An inactive full-screen template root.</summary>
    private static RectTransform Template(RectTransform holder, string name)
    {
        var root = RectTransform.Create(name, holder);
        root.Stretch();
        root.EngineObject.SetActive(false);
        return root;
    }

    private static RectTransform Panel(RectTransform holder, string name, out RectTransform root)
    {
        root = Template(holder, name);
        var panel = Box(root, "Panel", 0, 0, PanelWidth, PanelHeight);
        panel.EngineObject.AddComponent<UiImage>().Color = PanelColour;
        return panel;
    }

    /// <summary>A rectangle of a size centred at an offset from its parent's centre.</summary>
    internal static RectTransform Box(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    internal static UiText Label(RectTransform parent, string name, string text, float x, float y, float w, float h, float size, TextAnchor align, Color colour)
    {
        var label = Box(parent, name, x, y, w, h).EngineObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.Color = colour;
        return label;
    }

    /// <summary>
    /// Makes <paramref name="view"/> a vertical scroll view whose content, the returned "Content" along its top, stacks
    /// its children downwards with <paramref name="spacing"/> and <paramref name="padding"/> and grows with them.
    /// </summary>
    internal static RectTransform ScrollContent(RectTransform view, float spacing, UiPadding padding)
    {
        var content = RectTransform.Create("Content", view);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var layout = content.EngineObject.AddComponent<UiVerticalLayout>();
        layout.Spacing = spacing;
        layout.Padding = padding;
        layout.FitHeightToContent = true;
        var scroll = view.EngineObject.AddComponent<UiScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        return content;
    }

    /// <summary>A coloured button with its label in a child named "Text".</summary>
    internal static UiButton Button(RectTransform parent, string name, string text, float x, float y, float w, float h, Color colour)
    {
        var rt = Box(parent, name, x, y, w, h);
        var image = rt.EngineObject.AddComponent<UiImage>();
        image.Color = colour;
        var label = Label(rt, "Text", text, 0, 0, w - 16, h, 28, TextAnchor.MiddleCenter, ButtonInk);
        label.RectTransform.Stretch();
        var button = rt.EngineObject.AddComponent<UiButton>();
        button.TargetGraphic = image;
        return button;
    }

    private static UiText ButtonText(UiButton button) => button.Transform.Find("Text")!.EngineObject.GetComponent<UiText>()!;

    /// <summary>A small "×" button in the panel's top right corner.</summary>
    private static UiButton CloseCross(RectTransform panel)
    {
        var rt = panel.Size;
        return Button(panel, "BtnClose", "×", rt.X / 2 - 36, rt.Y / 2 - 36, 52, 52, Muted);
    }

    /// <summary>A small "←" button in the panel's top left corner (a glyph, so nothing to translate).</summary>
    private static UiButton BackArrow(RectTransform panel)
    {
        var rt = panel.Size;
        return Button(panel, "BtnBack", "←", 36 - rt.X / 2, rt.Y / 2 - 36, 52, 52, Muted);
    }

    private static UiDropdown Dropdown(RectTransform panel)
    {
        var rt = Box(panel, "DropDown", 0, 0, 560, 64);
        var back = rt.EngineObject.AddComponent<UiImage>();
        back.Color = FieldColour;
        var caption = Label(rt, "Label", "", 0, 0, 520, 56, 28, TextAnchor.MiddleLeft, Ink);
        var template = RectTransform.Create("Template", rt);
        template.AnchorMin = Vector2.Zero;
        template.AnchorMax = new Vector2(1, 0);
        template.Pivot = new Vector2(0.5f, 1);
        template.SizeDelta = new Vector2(0, 240);
        template.EngineObject.AddComponent<UiImage>().Color = FieldColour;
        var content = RectTransform.Create("Content", template);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 56);
        var item = RectTransform.Create("Item", content);
        item.SizeDelta = new Vector2(0, 56);
        var itemBack = item.EngineObject.AddComponent<UiImage>();
        itemBack.Color = FieldColour;
        var toggle = item.EngineObject.AddComponent<UiToggle>();
        toggle.TargetGraphic = itemBack;
        var itemText = Label(item, "Label", "", 0, 0, 520, 56, 28, TextAnchor.MiddleLeft, Ink);
        itemText.RectTransform.Stretch();
        template.EngineObject.SetActive(false);
        var dropdown = rt.EngineObject.AddComponent<UiDropdown>();
        dropdown.TargetGraphic = back;
        dropdown.CaptionText = caption;
        dropdown.Template = template;
        dropdown.ItemText = itemText;
        return dropdown;
    }
}
