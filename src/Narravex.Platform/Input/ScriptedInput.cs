using System.Numerics;

namespace Narravex.Platform.Input;

/// <summary>
/// Input played from a script, for tests: each call describes the next frame that has not been polled
/// yet, and <see cref="Tap"/> spans two frames (down, then up). The pointer stays where it was last put.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Step> _steps = new();
    private Vector2 _pointer;
    private bool _held;

    public ScriptedInput(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    /// <summary>The screen width every frame reports.</summary>
    public int ScreenWidth { get; set; }

    /// <summary>The screen height every frame reports.</summary>
    public int ScreenHeight { get; set; }

    /// <summary>The platform kind every frame reports (the desktop unless set).</summary>
    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;

    /// <summary>The pointer position as of the last polled frame.</summary>
    public Vector2 PointerPosition => _pointer;

    /// <summary>Moves the pointer in the next frame.</summary>
    public ScriptedInput MoveTo(Vector2 position)
    {
        StepAt(0).Move = position;
        return this;
    }

    /// <summary>Presses the primary button in the next frame, optionally at a position.</summary>
    public ScriptedInput Press(Vector2? at = null)
    {
        var step = StepAt(0);
        if (at is { } p)
            step.Move = p;
        step.Press = true;
        return this;
    }

    /// <summary>Releases the primary button in the next frame, optionally at a position.</summary>
    public ScriptedInput Release(Vector2? at = null)
    {
        var step = StepAt(0);
        if (at is { } p)
            step.Move = p;
        step.Release = true;
        return this;
    }

    /// <summary>Presses at a position in the next frame and releases there in the frame after.</summary>
    public ScriptedInput Tap(Vector2 at)
    {
        Press(at);
        var after = StepAt(1);
        after.Move = at;
        after.Release = true;
        return this;
    }

    /// <summary>Reports a finger in the next frame (touches are listed in the order they were added).</summary>
    public ScriptedInput Touch(int fingerId, TouchPhase phase, Vector2 position)
    {
        StepAt(0).Touches.Add(new Touch(fingerId, phase, position));
        return this;
    }

    /// <summary>Presses a key in the next frame.</summary>
    public ScriptedInput PressKey(Key key)
    {
        StepAt(0).Keys.Add(key);
        return this;
    }

    /// <summary>Types characters in the next frame.</summary>
    public ScriptedInput Type(string text)
    {
        StepAt(0).Text += text;
        return this;
    }

    /// <summary>Turns the wheel in the next frame.</summary>
    public ScriptedInput Scroll(Vector2 delta)
    {
        StepAt(0).Scroll += delta;
        return this;
    }

    private InputFrame? _last;

    public InputFrame Poll()
    {
        Step? step = null;
        if (_steps.Count > 0)
        {
            step = _steps[0];
            _steps.RemoveAt(0);
        }
        if (step?.Move is { } move)
            _pointer = move;
        var down = step?.Press == true;
        var up = step?.Release == true;
        if (down)
            _held = true;
        if (up)
            _held = false;
        return _last = InputFrame.Make(_last, _pointer, down, up, _held, step is { Keys.Count: > 0 } ? step.Keys.ToArray() : null,
            step?.Text, step?.Scroll ?? Vector2.Zero, ScreenWidth, ScreenHeight,
            step is { Touches.Count: > 0 } ? step.Touches.ToArray() : null, Platform);
    }

    private Step StepAt(int index)
    {
        while (_steps.Count <= index)
            _steps.Add(new Step());
        return _steps[index];
    }

    private sealed class Step
    {
        public Vector2? Move;
        public bool Press;
        public bool Release;
        public readonly List<Key> Keys = new();
        public readonly List<Touch> Touches = new();
        public string Text = "";
        public Vector2 Scroll;
    }
}
