using System.Numerics;

namespace Narravex.Platform.Input;

/// <summary>Keys the player reacts to; <see cref="Back"/> is the platform's back action (Escape on a desktop).</summary>
public enum Key
{
    Back,
    Enter,
    Backspace,
    Delete,
    Tab,
    Space,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
}

/// <summary>The kind of platform the input comes from: touch lists are read on phones, the mouse elsewhere.</summary>
public enum PlatformKind
{
    Desktop,
    Android,
    Ios,
}

/// <summary>Where a touch is in its life.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame: its id, its phase and its position in pixels from the bottom left.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>
/// Everything the input devices reported for one frame, fixed for the whole frame. Pointer positions
/// are in pixels from the bottom left of the window; "down" and "up" are true only in the frame the
/// change happened.
/// </summary>
public sealed class InputFrame
{
    private static readonly Key[] NoKeys = [];
    private static readonly Touch[] NoTouches = [];

    /// <summary>A frame with nothing pressed, the pointer at the origin and a 1280×720 screen.</summary>
    public static readonly InputFrame Empty = new();

    /// <summary>The pointer in pixels, x to the right and y up from the bottom left corner.</summary>
    public Vector2 PointerPosition { get; init; }

    /// <summary>The primary button (or touch) went down this frame.</summary>
    public bool PointerDown { get; init; }

    /// <summary>The primary button (or touch) went up this frame.</summary>
    public bool PointerUp { get; init; }

    /// <summary>The primary button (or touch) is down at the end of this frame.</summary>
    public bool PointerHeld { get; init; }

    /// <summary>Keys that went down this frame, in the order they were pressed.</summary>
    public IReadOnlyList<Key> KeysDown { get; init; } = NoKeys;

    /// <summary>Characters typed this frame, in order.</summary>
    public string Text { get; init; } = "";

    /// <summary>Wheel movement this frame; positive y scrolls up (away from the user).</summary>
    public Vector2 Scroll { get; init; }

    /// <summary>The fingers on the screen this frame, in the order the platform lists them (none on a desktop).</summary>
    public IReadOnlyList<Touch> Touches { get; init; } = NoTouches;

    /// <summary>The kind of platform the frame comes from.</summary>
    public PlatformKind Platform { get; init; } = PlatformKind.Desktop;

    /// <summary>The window's width in pixels.</summary>
    public int ScreenWidth { get; init; } = 1280;

    /// <summary>The window's height in pixels.</summary>
    public int ScreenHeight { get; init; } = 720;

    /// <summary>True when the key went down this frame.</summary>
    public bool IsKeyDown(Key key)
    {
        // Indexed: a foreach over the read-only list would box its enumerator on every call.
        var keys = KeysDown;
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] == key)
                return true;
        }
        return false;
    }

    /// <summary>
    /// A frame of these values: <paramref name="last"/> itself when it holds exactly them and no key or text
    /// came, so a quiet frame costs no allocation, else a new one.
    /// </summary>
    internal static InputFrame Make(InputFrame? last, Vector2 pointer, bool down, bool up, bool held,
        IReadOnlyList<Key>? keys, string? text, Vector2 scroll, int width, int height,
        IReadOnlyList<Touch>? touches = null, PlatformKind platform = PlatformKind.Desktop)
    {
        if (last is not null && keys is not { Count: > 0 } && string.IsNullOrEmpty(text)
            && touches is not { Count: > 0 } && last.Touches.Count == 0 && last.Platform == platform
            && last.KeysDown.Count == 0 && last.Text.Length == 0 && last.PointerPosition == pointer
            && last.PointerDown == down && last.PointerUp == up && last.PointerHeld == held && last.Scroll == scroll
            && last.ScreenWidth == width && last.ScreenHeight == height)
            return last;
        return new InputFrame
        {
            PointerPosition = pointer,
            PointerDown = down,
            PointerUp = up,
            PointerHeld = held,
            KeysDown = keys is { Count: > 0 } ? keys : NoKeys,
            Text = text ?? "",
            Scroll = scroll,
            ScreenWidth = width,
            ScreenHeight = height,
            Touches = touches is { Count: > 0 } ? touches : NoTouches,
            Platform = platform,
        };
    }

    /// <summary>True when the back action was asked for this frame.</summary>
    public bool BackPressed => IsKeyDown(Key.Back);
}

/// <summary>Reads the input devices once per frame; called on the main thread in the input step.</summary>
public interface IInputSource
{
    /// <summary>What happened since the previous poll.</summary>
    InputFrame Poll();
}
