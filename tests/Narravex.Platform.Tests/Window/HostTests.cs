/*
 * Runs a real RaylibHost with a hidden window and checks its frame loop, its shutdown and the wait
 * for pending quit work. The host opens a window of its own, so each test body goes through the
 * fixture's RunWithoutWindow and copies its findings into locals that are checked afterwards.
 * Small behaviours placed in the runtime do the observing: Counter counts calls and asks to quit,
 * QuitWork holds the quit open from its hook.
 */
using Narravex.Platform.Objects;
using Narravex.Platform.Raylib;
using Raylib_cs;

namespace Narravex.Platform.Tests.Window;

[Collection("Window")]
public class HostTests
{
    private readonly WindowFixture _window;

    public HostTests(WindowFixture window) => _window = window;

    private sealed class Counter : Behaviour
    {
        public int Updates;
        public int Quits;
        /// <summary>
        /// The default in effect means never; a test sets it after AddComponent, before the first
        /// frame runs.
        /// </summary>
        public int QuitAfter = int.MaxValue;

        protected override void Update()
        {
            if (++Updates >= QuitAfter)
                Runtime.RequestQuit();
        }

        protected override void OnApplicationQuit() => Quits++;
    }

    [Fact]
    public void TheHostRunsOneRuntimeFramePerDrawnFrameAndShutsDownCleanly()
    {
        Counter counter = null!;
        var (frames, windowClosed, screenshot) = (0L, false, "");
        var path = Path.Combine(Path.GetTempPath(), $"narravex-host-{Guid.NewGuid():N}.png");
        _window.RunWithoutWindow(() =>
        {
            var host = new RaylibHost(new WindowSettings { Width = 96, Height = 48, Hidden = true });
            // Dispose sits in finally so that a failed assertion still closes the window before
            // the fixture carries on.
            try
            {
                // Nothing in the scene draws, so this blue is what the screenshot must show.
                host.ClearColor = new Color(0, 0, 255, 255);
                Assert.Same(host.Runtime, Runtime.Current);
                Assert.Same(host.Device, Narravex.Platform.Rendering.Graphics.Device);
                Assert.Same(host.Device, host.Runtime.Graphics);
                counter = new EngineObject("counter").AddComponent<Counter>();
                counter.QuitAfter = 4;
                host.RequestScreenshot(path);
                host.Run(maxFrames: 10);
                frames = host.FramesDrawn;
                Assert.Equal(1, counter.Quits);                 // the quit phase ran the hooks; nothing held it open
                Assert.Equal(96, host.Runtime.Input.ScreenWidth);
            }
            finally
            {
                host.Dispose();
            }
            // Read inside the callback, straight after Dispose, while no other window can have
            // been opened by the fixture.
            windowClosed = !RaylibWindow.IsOpen;
            Assert.IsNotType<RaylibGraphicsDevice>(Narravex.Platform.Rendering.Graphics.Device);
        });

        // Quit was asked for in the fourth Update, so the loop stops there rather than at ten, and the hook ran once.
        Assert.Equal(4, frames);
        Assert.Equal(4, counter.Updates);
        Assert.Equal(1, counter.Quits);
        Assert.True(windowClosed);
        Assert.True(File.Exists(path));
        var pixels = PngPixels.Load(path);
        File.Delete(path);
        Assert.Equal((96, 48), (pixels.Width, pixels.Height));
        Assert.Equal((0, 0, 255), pixels.At(10, 10));
    }

    private sealed class QuitWork : Behaviour
    {
        /// <summary>
        /// Stays null until the quit hook has run, so it also serves as the sign that the hook was
        /// called.
        /// </summary>
        public IDisposable? Hold;

        protected override void OnApplicationQuit() => Hold = Runtime.HoldQuit("test work");
    }

    /// <summary>
    /// With 5 the work is released after five frames; with null it is never released and the grace
    /// period has to end the run.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(null)]
    public void AfterACloseRequestFramesRunWhileQuitWorkIsPendingAndStopAtItsReleaseOrAtTheGracePeriod(int? releaseAfter)
    {
        var grace = TimeSpan.FromSeconds(0.6);
        var (framesBefore, framesAfter, quits, closedAfter) = (0, 0, 0, TimeSpan.Zero);
        var warned = false;
        _window.RunWithoutWindow(() =>
        {
            using var log = Narravex.Platform.Diagnostics.Log.Capture(out var lines);
            using var host = new RaylibHost(new WindowSettings { Width = 64, Height = 32, Hidden = true }) { QuitGrace = grace };
            var work = new EngineObject("work").AddComponent<QuitWork>();
            // An ordinary frame first, to show that the hook does not run before a close is
            // requested.
            Assert.True(host.RunFrame());
            Assert.Null(work.Hold);

            host.RequestClose();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The bound of 1000 keeps a host that never stops from hanging the test.
            while (framesBefore < 1000 && host.RunFrame())
            {
                // Comparing with a null releaseAfter is always false, so in that case the loop
                // ends only when RunFrame returns false.
                if (++framesBefore == releaseAfter)
                {
                    work.Hold!.Dispose();
                    break;
                }
            }
            // Counts frames drawn after the release; the host must stop at once, so 0 is expected.
            while (framesAfter < 1000 && host.RunFrame())
                framesAfter++;
            closedAfter = clock.Elapsed;
            quits = work.Hold is null ? 0 : 1;
            Assert.True(host.ShouldStop);
            Assert.False(host.Runtime.HasQuit);                 // the runtime quits when the host is disposed
            warned = lines.Lines.Any(l => l.Message.Contains("test work", StringComparison.Ordinal));
        });

        Assert.Equal(1, quits);
        if (releaseAfter is { } n)
        {
            Assert.Equal((n, 0), (framesBefore, framesAfter)); // the frame after the release draws nothing
            Assert.False(warned);
        }
        else
        {
            // Stopping before 0.6 s would cut the work short; the extra 0.2 s leaves room for the
            // last frame and a slow machine.
            Assert.InRange(closedAfter.TotalSeconds, grace.TotalSeconds, grace.TotalSeconds + 0.2);
            Assert.True(framesBefore > 5, $"frames ran during the grace period ({framesBefore})");
            Assert.True(warned, "the pending work is named when the grace period ends");
        }
    }
}
