using System.Numerics;
using Narravex.Platform.Input;
using Narravex.Platform.Timing;

namespace Narravex.Platform.Tests.Input;

public class ScriptedInputTests
{
    [Fact]
    public void ATapSpansTwoFramesAndThePointerStaysWhereItWasPut()
    {
        var input = new ScriptedInput(800, 600);
        using var runtime = new Runtime(new ManualClock(), input);
        input.Tap(new Vector2(10, 20)).PressKey(Key.Back).Type("hé");

        runtime.Frame(0.1f);
        var first = runtime.Input;
        Assert.True(first.PointerDown);
        Assert.True(first.PointerHeld);
        Assert.False(first.PointerUp);
        Assert.Equal(new Vector2(10, 20), first.PointerPosition);
        Assert.True(first.BackPressed);
        Assert.Equal("hé", first.Text);
        Assert.Equal((800, 600), (first.ScreenWidth, first.ScreenHeight));

        runtime.Frame(0.1f);
        var second = runtime.Input;
        Assert.False(second.PointerDown);
        Assert.True(second.PointerUp);
        Assert.False(second.PointerHeld);
        Assert.False(second.BackPressed);
        Assert.Equal("", second.Text);

        input.Scroll(new Vector2(0, -1));
        runtime.Frame(0.1f);
        Assert.Equal(new Vector2(10, 20), runtime.Input.PointerPosition);
        Assert.Equal(new Vector2(0, -1), runtime.Input.Scroll);
        Assert.False(runtime.Input.PointerUp);
    }

    [Fact]
    public void TouchesLastOneFrameInTheirOrderAndThePlatformKindHolds()
    {
        var input = new ScriptedInput { Platform = PlatformKind.Android };
        using var runtime = new Runtime(new ManualClock(), input);
        input.Touch(2, TouchPhase.Began, new Vector2(5, 6)).Touch(0, TouchPhase.Moved, new Vector2(1, 2));

        runtime.Frame(0.1f);
        Assert.Equal([new Touch(2, TouchPhase.Began, new Vector2(5, 6)), new Touch(0, TouchPhase.Moved, new Vector2(1, 2))], runtime.Input.Touches);
        Assert.Equal(PlatformKind.Android, runtime.Input.Platform);

        runtime.Frame(0.1f);
        Assert.Empty(runtime.Input.Touches);
        Assert.Equal(PlatformKind.Android, runtime.Input.Platform);
        Assert.Equal(PlatformKind.Desktop, InputFrame.Empty.Platform);
    }

    [Fact]
    public void AHeldButtonStaysHeldUntilReleased()
    {
        var input = new ScriptedInput();
        using var runtime = new Runtime(new ManualClock(), input);
        input.Press(new Vector2(1, 1));
        runtime.Frame(0.1f);
        input.MoveTo(new Vector2(5, 1));
        runtime.Frame(0.1f);
        Assert.True(runtime.Input.PointerHeld);
        Assert.False(runtime.Input.PointerDown);
        Assert.Equal(new Vector2(5, 1), runtime.Input.PointerPosition);
        input.Release();
        runtime.Frame(0.1f);
        Assert.True(runtime.Input.PointerUp);
        Assert.False(runtime.Input.PointerHeld);
    }
}
