using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Input;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Platform.UI;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App.UI;

/// <summary>
/// A headless runtime for the menu's views: a window of the given size, a manual clock that every frame moves on by
/// 1/30 s, a wall clock over it, scripted input, an event system and a canvas of the menu's reference size for the
/// window's orientation. The translation table starts empty.
/// </summary>
internal sealed class MenuViewHarness : IDisposable
{
    public const float Step = 1 / 30f;

    /// <summary>The moment the wall clock shows before the first frame.</summary>
    public static readonly DateTime Start = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>A harness of a window of <paramref name="width"/>×<paramref name="height"/>; headless drawing unless a device is given.</summary>
    public MenuViewHarness(int width = 540, int height = 960, IGraphicsDevice? graphics = null)
    {
        LocalizedText.Reset();
        Width = width;
        Height = height;
        Clock = new ManualClock();
        Input = new ScriptedInput(width, height);
        Runtime = new Runtime(Clock, Input, graphics ?? new NullGraphicsDevice(width, height));
        Runtime.WallClock = new ManualWallClock(Start, Clock);
        new EngineObject("EventSystem").AddComponent<EventSystem>();
        Canvas = Canvas.Create();
        Canvas.ReferenceResolution = Portrait ? new Vector2(720, 1280) : new Vector2(1280, 720);
        Root = Canvas.RectTransform;
        Frame();
    }

    public int Width { get; }

    public int Height { get; }

    public bool Portrait => Height > Width;

    public ManualClock Clock { get; }

    public Runtime Runtime { get; }

    public ScriptedInput Input { get; }

    public Canvas Canvas { get; }

    public RectTransform Root { get; }

    public void Frame(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(Step);
            Runtime.Frame(Step);
        }
    }

    /// <summary>Runs the frames of <paramref name="seconds"/>.</summary>
    public void Run(double seconds) => Frame((int)Math.Round(seconds / Step));

    /// <summary>Clicks the centre of an element, laid out on its own canvas first: press in one frame, release in the next.</summary>
    public void Click(Component element)
    {
        var root = element.Transform;
        while (root.Parent is not null)
            root = root.Parent;
        UiLayout.RebuildImmediate((RectTransform)root);
        Input.Tap(UiHarness.Centre((RectTransform)element.Transform));
        Frame(2);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        LocalizedText.Reset();
    }
}
