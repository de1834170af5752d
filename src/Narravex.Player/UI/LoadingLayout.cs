using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// Builds the loading screen in code on a canvas of its own, above everything else: the screen with the version,
/// the download size and a progress bar, the busy indicator and the loading dialog stack (whose back key the menu
/// routes).
/// </summary>
public static class LoadingLayout
{
    private static readonly Color BarBack = new(1f, 1f, 1f, 0.18f);

    /// <summary>The loading interface for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static LoadingUI Build(int width, int height)
    {
        bool portrait = height > width;
        var canvas = MenuCanvas("LoadingCanvas", portrait, CanvasOrder.Loading);
        var root = canvas.RectTransform;
        root.EngineObject.SetActive(false);
        var ui = root.EngineObject.AddComponent<LoadingUI>();
        ui.Canvas = canvas;

        var screenRoot = MenuViewLayout.Screen(root, "LoadingScreenUI");
        var screen = screenRoot.EngineObject.AddComponent<LoadingScreenUI>();
        float half = (portrait ? 1280 : 720) / 2f;
        DialogTemplates.Label(screenRoot, "Title", "Narravex", 0, 120, 640, 100, 64, TextAnchor.MiddleCenter, MenuViewLayout.Light);
        screen.DataSize = DialogTemplates.Label(screenRoot, "DataSize", "", 0, -half + 200, 640, 48, 28, TextAnchor.MiddleCenter, MenuViewLayout.Light);
        screen.ProgressBar = Bar(screenRoot, 0, -half + 150, 600, 24);
        screen.Version = DialogTemplates.Label(screenRoot, "Version", "", 0, -half + 50, 640, 40, 22, TextAnchor.MiddleCenter, MenuViewLayout.Muted);
        screen.DataSize.EngineObject.SetActive(false);
        screen.ProgressBar.EngineObject.SetActive(false);
        screen.Version.EngineObject.SetActive(false);
        ui.LoadingScreen = screen;

        var hud = RectTransform.Create("LoadingHUD", root);
        hud.AnchorMin = hud.AnchorMax = hud.Pivot = new Vector2(1, 1);
        hud.SizeDelta = new Vector2(120, 56);
        hud.AnchoredPosition = new Vector2(-24, -24);
        var plate = hud.EngineObject.AddComponent<UiImage>();
        plate.Color = MenuViewLayout.NoticeColour with { a = 0.85f };
        plate.RaycastTarget = false;
        DialogTemplates.Label(hud, "Text", "• • •", 0, 0, 110, 52, 30, TextAnchor.MiddleCenter, MenuViewLayout.Light);
        hud.EngineObject.SetActive(false);
        ui.LoadingHUD = hud;

        var modal = DialogTemplates.BuildLoadingModalUI(root);
        modal.HandlesBackKey = false;
        ui.Modal = modal;
        root.EngineObject.SetActive(true);
        return ui;
    }

    /// <summary>
    /// A canvas of the menu's reference size for the orientation (720 × 1280 portrait, 1280 × 720 landscape), halfway
    /// between matching width and height, drawn at <paramref name="order"/>.
    /// </summary>
    public static Canvas MenuCanvas(string name, bool portrait, int order)
    {
        var canvas = Canvas.Create(name);
        canvas.ReferenceResolution = portrait ? new Vector2(720, 1280) : new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = order;
        return canvas;
    }

    private static UiSlider Bar(RectTransform parent, float x, float y, float w, float h)
    {
        var rt = DialogTemplates.Box(parent, "ProgressBar", x, y, w, h);
        rt.EngineObject.AddComponent<UiImage>().Color = BarBack;
        var fillArea = RectTransform.Create("Fill Area", rt);
        fillArea.Stretch();
        var fill = RectTransform.Create("Fill", fillArea);
        fill.Stretch();
        fill.EngineObject.AddComponent<UiImage>().Color = MenuViewLayout.Accent;
        var slider = rt.EngineObject.AddComponent<UiSlider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        return slider;
    }
}
