using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Text;

namespace Narravex.Platform.UI;

public enum UiDrawKind
{
    Image,
    Text,
}

/// <summary>The window rectangle drawing is limited to (pixels, y up); <see cref="Active"/> false means the whole window.</summary>
public readonly record struct UiClip(bool Active, Rect Rect)
{
    public static UiClip None => default;

    public bool Contains(Vector2 p) => !Active || Rect.Contains(p);

    /// <summary>This clip narrowed to a rectangle.</summary>
    public UiClip Intersect(Rect r)
    {
        if (!Active)
            return new UiClip(true, r);
        float x0 = MathF.Max(Rect.x, r.x), y0 = MathF.Max(Rect.y, r.y);
        float x1 = MathF.Min(Rect.xMax, r.xMax), y1 = MathF.Min(Rect.yMax, r.yMax);
        return new UiClip(true, new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0)));
    }

    /// <summary>True when nothing of the rectangle can show.</summary>
    public bool Hides(Rect r) => Active && (r.xMax <= Rect.x || r.x >= Rect.xMax || r.yMax <= Rect.y || r.y >= Rect.yMax || Rect.width <= 0 || Rect.height <= 0);
}

/// <summary>
/// One thing to draw, in window pixels with y up: a (possibly sliced) texture or plain colour, or a laid-out
/// text whose box's top left is the rectangle's upper left corner.
/// </summary>
public readonly record struct UiDrawCommand
{
    public UiDrawKind Kind { get; init; }

    /// <summary>The element that drew this (and that a hit here reaches).</summary>
    public UiGraphic Source { get; init; }

    public Rect Rect { get; init; }

    /// <summary>Where the pointer hits the element (the whole rectangle, even where a kept aspect leaves it empty).</summary>
    public Rect HitRect { get; init; }

    public UiClip Clip { get; init; }

    public Color Color { get; init; }

    /// <summary>The texture, or null for a plain colour.</summary>
    public Texture? Texture { get; init; }

    /// <summary>Texture coordinates of the lower left and upper right corners (origin lower left).</summary>
    public Vector2 UvMin { get; init; }

    public Vector2 UvMax { get; init; }

    /// <summary>Slicing border in texels (left, bottom, right, top); zero draws the texture stretched.</summary>
    public Vector4 Border { get; init; }

    /// <summary>Window pixels per texel of the border.</summary>
    public float BorderScale { get; init; }

    public TextLayoutResult? Text { get; init; }

    /// <summary>Window pixels per layout unit of <see cref="Text"/>.</summary>
    public float TextScale { get; init; }
}

/// <summary>Everything the canvases of a runtime draw this frame, back to front; hit tests read it front to back.</summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> _commands = [];
    private readonly List<Canvas> _canvases = [];

    // The commands of the last list kept, with the content stamps of their textures.
    private UiDrawCommand[] _last = [];
    private long[] _lastStamps = [];
    private int _lastCount = -1;
    private int _lastWidth, _lastHeight;

    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public void Add(in UiDrawCommand command) => _commands.Add(command);

    /// <summary>Lays out every active canvas for the runtime's window and collects what they draw.</summary>
    public void Build(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _commands.Clear();
        ScreenWidth = runtime.Input.ScreenWidth;
        ScreenHeight = runtime.Input.ScreenHeight;
        Canvas.CollectAndLayout(runtime, _canvases);
        foreach (var canvas in _canvases)
            Visit(canvas.Transform, UiClip.None);
    }

    /// <summary>The front-most raycast target under a window point, or null.</summary>
    /// <summary>
    /// Keeps the commands as built now; true when they differ from the ones kept before (another command, place,
    /// colour, text or texture, or changed texture pixels) or the screen changed size.
    /// </summary>
    public bool ChangedSinceLast()
    {
        var count = _commands.Count;
        var changed = count != _lastCount || ScreenWidth != _lastWidth || ScreenHeight != _lastHeight;
        for (var i = 0; !changed && i < count; i++)
        {
            var c = _commands[i];
            changed = !c.Equals(_last[i]) || (c.Texture?.ContentStamp ?? 0) != _lastStamps[i];
        }
        if (!changed)
            return false;
        if (_last.Length < count)
        {
            _last = new UiDrawCommand[Math.Max(count, _last.Length * 2)];
            _lastStamps = new long[_last.Length];
        }
        for (var i = 0; i < count; i++)
        {
            _last[i] = _commands[i];
            _lastStamps[i] = _commands[i].Texture?.ContentStamp ?? 0;
        }
        Array.Clear(_last, count, _last.Length - count);
        _lastCount = count;
        _lastWidth = ScreenWidth;
        _lastHeight = ScreenHeight;
        return true;
    }

    public UiGraphic? Raycast(Vector2 point)
    {
        for (int i = _commands.Count - 1; i >= 0; i--)
        {
            var c = _commands[i];
            if (c.Source.RaycastTarget && c.HitRect.Contains(point) && c.Clip.Contains(point))
                return c.Source;
        }
        return null;
    }

    private void Visit(Transform t, UiClip clip)
    {
        var o = t.EngineObject;
        if (!o.ActiveInHierarchy)
            return;
        if (t is RectTransform rt)
        {
            var components = o.Components;
            Rect? world = null;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiGraphic { IsActiveAndEnabled: true } g)
                {
                    world ??= rt.WorldRect;
                    if (!clip.Hides(world.Value))
                        g.Emit(this, world.Value, rt.Size.X > 0 ? world.Value.width / rt.Size.X : rt.LossyScale.X, clip);
                }
            }
            if (o.GetComponent<UiRectMask>() is { IsActiveAndEnabled: true })
                clip = clip.Intersect(world ?? rt.WorldRect);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], clip);
    }
}

/// <summary>Draws a frame's UI; the window backend implements it, tests record with it.</summary>
public interface IUiRenderer
{
    /// <summary>Draws the commands in order over whatever the cameras drew; main thread, render step.</summary>
    void Draw(UiDrawList list);
}

/// <summary>Puts the UI into a runtime's render step.</summary>
public static class UiRendering
{
    /// <summary>
    /// Adds a render hook that lays out the runtime's canvases and hands what they draw to the renderer; returns
    /// the hook, for <see cref="FrameHooks.Remove"/>.
    /// </summary>
    public static Action<Runtime> Attach(Runtime runtime, IUiRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(renderer);
        var list = new UiDrawList();
        var builtInFrame = -1L;
        // When the runtime draws only changes, the check builds the frame's list and the hook draws that one.
        runtime.AddChangeCheck(rt =>
        {
            list.Build(rt);
            builtInFrame = rt.Time.FrameCount;
            return list.ChangedSinceLast();
        });
        Action<Runtime> hook = rt =>
        {
            if (builtInFrame != rt.Time.FrameCount)
                list.Build(rt);
            renderer.Draw(list);
        };
        runtime.RenderHooks.Add(hook);
        return hook;
    }
}
