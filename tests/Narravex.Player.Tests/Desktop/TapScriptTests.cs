using Narravex.Desktop;
using Narravex.Platform.Input;

namespace Narravex.Player.Tests.Desktop;

/// <summary>Tap scripts with waits: frames after a wait count from the frame it was met, and a wait that runs out fails.</summary>
public sealed class TapScriptTests
{
    private sealed class Target : IScriptTarget
    {
        public Func<WaitCondition, bool> Condition { get; set; } = _ => false;

        public List<string> Done { get; } = [];

        public bool Holds(WaitCondition condition) => Condition(condition);

        public void RequestClose() => Done.Add("close");

        public void RequestScreenshot(string path) => Done.Add("shot " + path);
    }

    private static TapScript Parse(string text)
    {
        var script = TapScript.Parse(text, out var error);
        Assert.True(script is not null, error);
        return script;
    }

    [Fact]
    public void ActionsAfterAWaitRunCountedFromTheFrameItWasMet()
    {
        var script = Parse("2 key Enter\nwait dialog ModalList\n3 type Ann Lee\n3 tap 10 20\nwait idle 50\n1 close\n2 screenshot a.png\n");
        var target = new Target();
        var input = new ScriptedInput(100, 100);
        var fedAt = new List<long>();
        for (long frame = 1; frame <= 40; frame++)
        {
            // The dialog shows from frame 10 on; the app is idle from frame 20 on.
            target.Condition = w => w.Kind == WaitKind.Dialog ? frame >= 10 && w.Argument == "ModalList" : frame >= 20;
            if (script.Feed(frame, input, target))
                fedAt.Add(frame);
            var polled = input.Poll();
            if (frame == 13)
            {
                Assert.Equal("Ann Lee", polled.Text);
                Assert.True(polled.PointerDown);
            }
        }
        Assert.Equal([2L, 13, 21, 22], fedAt);
        Assert.Equal(["close", "shot a.png"], target.Done);
        Assert.True(script.Finished);
        Assert.Null(script.Failure);
    }

    [Fact]
    public void AWaitThatIsNotMetInItsTimeOutFailsNamingItsLine()
    {
        var script = Parse("# waits\n1 tap\nwait text \"Season \\\"1\\\"\" 30\n1 tap\n");
        Assert.Equal("Season \"1\"", script.Waits[0].Argument);
        var target = new Target();
        var input = new ScriptedInput();
        long failedAt = 0;
        for (long frame = 1; frame <= 100 && failedAt == 0; frame++)
        {
            script.Feed(frame, input, target);
            if (script.Failure is not null)
                failedAt = frame;
        }
        // Reached at frame 1, the wait runs out 30 frames later.
        Assert.Equal(31, failedAt);
        Assert.Contains("line 3", script.Failure);
        Assert.Contains("Season \"1\"", script.Failure);
        Assert.False(script.Finished);
    }

    [Fact]
    public void AWaitWithoutATimeOutLastsNineHundredFrames()
    {
        var script = Parse("wait loading-hidden\n");
        Assert.Equal(TapScript.DefaultWaitFrames, script.Waits[0].Timeout);
        Assert.Equal(900, TapScript.DefaultWaitFrames);
    }

    [Theory]
    [InlineData("wait\n")]
    [InlineData("wait dialog\n")]
    [InlineData("wait text Season\n")]
    [InlineData("wait text \"\"\n")]
    [InlineData("wait text \"open\n")]
    [InlineData("wait idle soon\n")]
    [InlineData("wait idle 0\n")]
    [InlineData("wait sleep\n")]
    [InlineData("5 type\n")]
    [InlineData("5 close now\n")]
    [InlineData("5 screenshot\n")]
    public void ABadLineIsRefusedNamingIt(string text)
    {
        Assert.Null(TapScript.Parse("1 tap\n" + text, out var error));
        Assert.StartsWith("line 2:", error);
    }

    [Fact]
    public void FramesRestartAfterAWaitSoAnEarlierNumberIsNoFault()
    {
        Assert.NotNull(TapScript.Parse("50 tap\nwait idle\n5 tap\n", out _));
        Assert.Null(TapScript.Parse("50 tap\n5 tap\n", out var error));
        Assert.Contains("comes before", error);
    }
}
