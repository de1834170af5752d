using System.Numerics;
using System.Text;
using Narravex.Platform.Input;
using Raylib_cs;

namespace Narravex.Platform.Raylib;

/// <summary>
/// Reads the window's mouse, keyboard and typed text once per frame. Positions are turned to pixels
/// from the bottom left; Escape is reported as <see cref="Key.Back"/>; editing keys repeat while held.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyboardKey Native, Key Key, bool Repeats)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Back, false),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.PageUp, Key.PageUp, true),
        (KeyboardKey.PageDown, Key.PageDown, true),
    ];

    private readonly IRawInput _raw;

    /// <summary>Reads the open window's devices; polling needs the window's thread.</summary>
    public RaylibInputSource()
        : this(new RaylibRawInput())
    {
    }

    internal RaylibInputSource(IRawInput raw) => _raw = raw;

    private InputFrame? _last;

    public InputFrame Poll()
    {
        var (width, height) = _raw.ScreenSize;
        var mouse = _raw.MousePosition;
        // The list and the text are made only when something came, so a quiet frame allocates nothing.
        List<Key>? keys = null;
        foreach (var (native, key, repeats) in KeyMap)
        {
            if ((_raw.IsKeyPressed(native) || (repeats && _raw.IsKeyPressedRepeat(native))) && keys?.Contains(key) != true)
                (keys ??= new List<Key>()).Add(key);
        }
        StringBuilder? text = null;
        for (var c = _raw.NextChar(); c != 0; c = _raw.NextChar())
        {
            // Control characters arrive as keys; only printable text is typed text.
            if (c >= 0x20 && c != 0x7F && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF))
                (text ??= new StringBuilder()).Append(char.ConvertFromUtf32(c));
        }
        return _last = InputFrame.Make(_last, new Vector2(mouse.X, height - mouse.Y), _raw.IsButtonPressed, _raw.IsButtonReleased,
            _raw.IsButtonDown, keys, text?.ToString(), _raw.Wheel, width, height);
    }
}

/// <summary>The device state one poll reads, apart from raylib so the mapping can be tested without a window.</summary>
internal interface IRawInput
{
    (int Width, int Height) ScreenSize { get; }

    /// <summary>Mouse position from the top left, as the window system reports it.</summary>
    Vector2 MousePosition { get; }

    bool IsButtonPressed { get; }

    bool IsButtonReleased { get; }

    bool IsButtonDown { get; }

    Vector2 Wheel { get; }

    bool IsKeyPressed(KeyboardKey key);

    bool IsKeyPressedRepeat(KeyboardKey key);

    /// <summary>The next typed code point, 0 when there are no more.</summary>
    int NextChar();
}

internal sealed class RaylibRawInput : IRawInput
{
    private static void Ensure() => RaylibWindow.EnsureOwnerThread("Reading input");

    public (int Width, int Height) ScreenSize
    {
        get
        {
            Ensure();
            return (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        }
    }

    public Vector2 MousePosition => Raylib_cs.Raylib.GetMousePosition();

    public bool IsButtonPressed => Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left);

    public bool IsButtonReleased => Raylib_cs.Raylib.IsMouseButtonReleased(MouseButton.Left);

    public bool IsButtonDown => Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);

    public Vector2 Wheel => Raylib_cs.Raylib.GetMouseWheelMoveV();

    public bool IsKeyPressed(KeyboardKey key) => Raylib_cs.Raylib.IsKeyPressed(key);

    public bool IsKeyPressedRepeat(KeyboardKey key) => Raylib_cs.Raylib.IsKeyPressedRepeat(key);

    public int NextChar() => Raylib_cs.Raylib.GetCharPressed();
}
