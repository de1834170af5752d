using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;
using Narravex.Player.Story.Modules;
using Narravex.Player.UI;

namespace Narravex.Player.Story.UI;

/// <summary>
/// The built-in layout of the in-game UI's parts, in the units of a 1280 × 720 canvas: what a scene set-up would
/// hold, made in code. Each part comes wired to its handlers.
/// </summary>
public static class InGameLayout
{
    private static readonly Color Panel = new(0.08f, 0.08f, 0.12f, 1f);
    private static readonly Color Plate = new(0.25f, 0.18f, 0.35f, 1f);
    private static readonly Color Ink = new(0.96f, 0.95f, 0.9f, 1f);
    private static readonly Color Accent = new(0.95f, 0.75f, 0.3f, 1f);

    /// <summary>
    /// The whole in-game UI over <paramref name="parent"/>: text box with a backlog button, choice panel, dialog stack and
    /// (hidden) backlog, made the dialogue module's view.
    /// </summary>
    public static GameUI Build(RectTransform parent)
    {
        var root = RectTransform.Create("GameUI", parent);
        root.Stretch();
        var ui = root.EngineObject.AddComponent<GameUI>();
        ui.TextBox = TextBox(root);
        Button("Backlog", (RectTransform)ui.TextBox.Transform, "LOG", new Vector2(-290, -8), Ink, ui.OnBacklog, width: 100);
        ui.Questions = QuestionPanelTemplates.Build(root);
        ui.Questions.SetVisible(false);
        var modal = DialogTemplates.BuildStack<GameModalUI>("GameModalUI", root, out var templates);
        modal.ConfirmTemplate = DialogTemplates.Confirm(templates);
        ui.Modal = modal;
        ui.Backlog = Backlog(root);
        ui.Backlog.EngineObject.SetActive(false);
        ui.Canvas = root.EngineObject.GetComponentInParent<Canvas>();
        // The view was taken when the component woke, before its parts were in place; this resets them.
        Content.SetView(ui);
        return ui;
    }

    /// <summary>The dialogue text box along the bottom of <paramref name="parent"/>, typing at 100 characters a second.</summary>
    public static GameTextUI TextBox(RectTransform parent)
    {
        var root = RectTransform.Create("GameTextUI", parent);
        root.AnchorMin = new Vector2(0, 0);
        root.AnchorMax = new Vector2(1, 0);
        root.Pivot = new Vector2(0.5f, 0);
        root.SizeDelta = new Vector2(-80, 200);
        root.AnchoredPosition = new Vector2(0, 24);
        var box = root.EngineObject.AddComponent<GameTextUI>();
        box.TypingEnabled = true;
        box.CharsPerSecond = 100f;

        var background = Fill("TextBg", root, Panel);
        box.TextBackground = background;
        box.Text = Label("Text", root, 30, new Vector4(32, 24, 32, 28));

        var plate = RectTransform.Create("SpeakerBox", root);
        plate.AnchorMin = plate.AnchorMax = new Vector2(0, 1);
        plate.Pivot = new Vector2(0, 0);
        plate.SizeDelta = new Vector2(220, 48);
        plate.AnchoredPosition = new Vector2(24, -6);
        box.SpeakerBox = plate;
        box.SpeakerBackground = Fill("SpeakerBg", plate, Plate);
        var speaker = Label("Speaker", plate, 28, new Vector4(16, 6, 16, 6));
        speaker.Wrap = false;
        speaker.Alignment = TextAnchor.MiddleCenter;
        box.Speaker = speaker;

        box.AutoOnButton = Button("AutoOn", root, "AUTO ▶", new Vector2(-150, -8), Accent, box.OnAutoBtn);
        box.AutoOffButton = Button("AutoOff", root, "AUTO", new Vector2(-150, -8), Ink, box.OnAutoBtn);
        Button("Close", root, "✕", new Vector2(-40, -8), Ink, box.OnCloseBtn, width: 48);

        var ready = RectTransform.Create("ReadyIcon", root);
        ready.AnchorMin = ready.AnchorMax = new Vector2(1, 0);
        ready.SizeDelta = new Vector2(22, 22);
        ready.AnchoredPosition = new Vector2(-36, 30);
        ready.EngineObject.AddComponent<UiImage>().Color = Accent;
        box.ReadyIcon = ready.EngineObject;

        box.SetAutoMode(false);
        box.SetReady(false);
        box.SetSpeaker(null);
        return box;
    }

    /// <summary>The backlog panel over the whole of <paramref name="parent"/>, with rows of one line each.</summary>
    public static BacklogUI Backlog(RectTransform parent)
    {
        var root = RectTransform.Create("BacklogUI", parent);
        root.Stretch();
        var backlog = root.EngineObject.AddComponent<BacklogUI>();
        Fill("Background", root, Panel with { a = 0.92f });

        var view = RectTransform.Create("Scroll", root);
        view.Stretch();
        view.SizeDelta = new Vector2(-160, -140);
        view.AnchoredPosition = new Vector2(-10, -30);
        view.EngineObject.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.01f);
        view.EngineObject.AddComponent<UiRectMask>();
        var content = RectTransform.Create("Content", view);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;

        var template = RectTransform.Create("Row", content);
        template.AnchorMin = new Vector2(0, 1);
        template.AnchorMax = new Vector2(1, 1);
        template.SizeDelta = new Vector2(0, 36);
        var rowLabel = Label("Label", template, 24, new Vector4(8, 2, 8, 2));
        rowLabel.Wrap = false;
        template.EngineObject.AddComponent<DynamicScrollTextItem>();

        var bar = RectTransform.Create("Scrollbar", root);
        bar.AnchorMin = new Vector2(1, 0);
        bar.AnchorMax = new Vector2(1, 1);
        bar.SizeDelta = new Vector2(16, -140);
        bar.AnchoredPosition = new Vector2(-60, -30);
        bar.EngineObject.AddComponent<UiImage>().Color = new Color(1, 1, 1, 0.15f);
        var handle = RectTransform.Create("Handle", bar);
        handle.Stretch();
        handle.EngineObject.AddComponent<UiImage>().Color = Accent;
        var scrollbar = bar.EngineObject.AddComponent<UiScrollbar>();
        scrollbar.HandleRect = handle;

        var scroll = view.EngineObject.AddComponent<UiScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = scrollbar;
        var list = view.EngineObject.AddComponent<UiVirtualList>();
        list.Template = template;
        template.EngineObject.SetActive(false);
        backlog.ScrollView = view.EngineObject.AddComponent<DynamicVScrollText>();
        backlog.Scrollbar = scrollbar;

        var close = Button("Close", root, "✕", new Vector2(-60, -64), Ink, backlog.OnClose, width: 56);
        close.Transform.SetAsLastSibling();
        return backlog;
    }

    /// <summary>The in-game settings panel: a title and one row of label and slider for each setting, keyed by message.</summary>
    public static GameSettingsUI SettingsPanel(RectTransform parent)
    {
        var root = RectTransform.Create("GameSettingsUI", parent);
        root.AnchorMin = root.AnchorMax = new Vector2(0.5f, 0.5f);
        root.SizeDelta = new Vector2(720, 360);
        var panel = root.EngineObject.AddComponent<GameSettingsUI>();
        Fill("Background", root, Panel);
        var title = Label("Title", root, 32, new Vector4(24, 16, 24, 300));
        title.Text = MessageKeys.Settings;
        panel.Title = title;

        var rows = RectTransform.Create("Content", root);
        rows.Stretch();
        rows.SizeDelta = new Vector2(-48, -96);
        rows.AnchoredPosition = new Vector2(0, -30);
        panel.Content = rows;
        (SliderID Id, string Key)[] settings = [(SliderID.MainVolume, MessageKeys.MainVolume), (SliderID.TextBackgroundAlpha, MessageKeys.TextBackgroundAlpha), (SliderID.AutoModeSpeed, MessageKeys.AutoModeSpeed)];
        for (var i = 0; i < settings.Length; i++)
        {
            var row = RectTransform.Create("Row" + i, rows);
            row.AnchorMin = new Vector2(0, 1);
            row.AnchorMax = new Vector2(1, 1);
            row.Pivot = new Vector2(0.5f, 1);
            row.SizeDelta = new Vector2(0, 64);
            row.AnchoredPosition = new Vector2(0, -i * 80);
            var label = Label("Label", row, 26, new Vector4(0, 12, 380, 12));
            label.Text = settings[i].Key;
            Slider(GameSettingsUI.SliderName(settings[i].Id), row);
        }
        return panel;
    }

    private static UiSlider Slider(string name, RectTransform row)
    {
        var rt = RectTransform.Create(name, row);
        rt.AnchorMin = new Vector2(0.5f, 0.5f);
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.SizeDelta = new Vector2(0, 20);
        rt.EngineObject.AddComponent<UiImage>().Color = new Color(1, 1, 1, 0.2f);
        var fillArea = RectTransform.Create("Fill Area", rt);
        fillArea.Stretch();
        var fill = RectTransform.Create("Fill", fillArea);
        fill.Stretch();
        fill.EngineObject.AddComponent<UiImage>().Color = Accent;
        var slider = rt.EngineObject.AddComponent<UiSlider>();
        slider.FillRect = fill;
        return slider;
    }

    private static UiImage Fill(string name, RectTransform parent, Color color)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        var image = rt.EngineObject.AddComponent<UiImage>();
        image.Color = color;
        return image;
    }

    /// <summary>A label filling its parent inside a margin (left, bottom, right, top).</summary>
    private static UiText Label(string name, RectTransform parent, float size, Vector4 margin)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        rt.SizeDelta = new Vector2(-(margin.X + margin.Z), -(margin.Y + margin.W));
        rt.AnchoredPosition = new Vector2((margin.X - margin.Z) / 2, (margin.Y - margin.W) / 2);
        var label = rt.EngineObject.AddComponent<UiText>();
        label.FontSize = size;
        label.Color = Ink;
        return label;
    }

    /// <summary>A labelled button hanging from the top right corner of <paramref name="parent"/>.</summary>
    private static UiButton Button(string name, RectTransform parent, string text, Vector2 offset, Color color, Action onClick, float width = 120)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(width, 40);
        rt.AnchoredPosition = offset;
        rt.EngineObject.AddComponent<UiImage>().Color = Plate;
        var label = Label("Label", rt, 22, Vector4.Zero);
        label.Text = text;
        label.Color = color;
        label.Wrap = false;
        label.Alignment = TextAnchor.MiddleCenter;
        var button = rt.EngineObject.AddComponent<UiButton>();
        button.OnClick.AddListener(onClick);
        return button;
    }
}
