using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Input;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Platform.UI;

namespace Narravex.Testing;

/// <summary>A headless runtime with scripted input, one canvas at one unit per pixel and an event system.</summary>
public class UiHarness : IDisposable
{
    public UiHarness(int width = 800, int height = 600)
    {
        Input = new ScriptedInput(width, height);
        Runtime = new Runtime(new ManualClock(), Input, new NullGraphicsDevice(width, height));
        Events = new EngineObject("EventSystem").AddComponent<EventSystem>();
        Canvas = Canvas.Create();
        Canvas.ReferenceResolution = new Vector2(width, height);
        Root = Canvas.RectTransform;
        Frame();
    }

    public Runtime Runtime { get; }

    public ScriptedInput Input { get; }

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    public RectTransform Root { get; }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
            Runtime.Frame(1 / 30f);
    }

    /// <summary>A rectangle of a size with its centre at a point of its parent's lower left based space.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static Vector2 Centre(RectTransform rt)
    {
        var r = rt.WorldRect;
        return new Vector2(r.x + r.width / 2, r.y + r.height / 2);
    }

    public void Tap(Vector2 at)
    {
        Input.Tap(at);
        Frame(2);
    }

    /// <summary>Presses at one point, moves in steps to another (a frame each) and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Input.Press(from);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        Input.Release(to);
        Frame();
    }

    /// <summary>A 200x200 view (x 100..300, y 200..400) over top-anchored content, with a vertical bar beside it (x 300..320).</summary>
    public static UiScrollRect ScrollView(UiHarness ui, float contentHeight, out RectTransform content, out UiScrollbar bar)
    {
        var view = UiHarness.Box("scroll", ui.Root, 200, 300, 200, 200);    // y 200..400
        view.EngineObject.AddComponent<UiImage>();
        content = RectTransform.Create("content", view);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        var barRect = UiHarness.Box("bar", ui.Root, 310, 300, 20, 200);
        barRect.EngineObject.AddComponent<UiImage>();
        var area = RectTransform.Create("area", barRect);
        area.Stretch();
        var handle = RectTransform.Create("handle", area);
        handle.SizeDelta = Vector2.Zero;
        handle.EngineObject.AddComponent<UiImage>();
        bar = barRect.EngineObject.AddComponent<UiScrollbar>();
        bar.HandleRect = handle;
        var scroll = view.EngineObject.AddComponent<UiScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = bar;
        ui.Frame();
        return scroll;
    }

    public void Dispose() => Runtime.Dispose();
}
