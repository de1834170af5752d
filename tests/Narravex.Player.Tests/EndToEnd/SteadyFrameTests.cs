using System.Globalization;
using System.Numerics;
using Narravex.Platform.Input;
using Narravex.Platform.Raylib;
using Narravex.Player.App;
using Narravex.Player.Resources;
using Narravex.StoryBuilder;

namespace Narravex.Player.Tests.EndToEnd;

/// <summary>
/// The demo's first line on the real host in a hidden window: once the line has typed out and nothing
/// loads, a frame (update, scene, text box, UI, composite and present) allocates nothing on the main thread.
/// </summary>
[Collection("Window")]
public sealed class SteadyFrameTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly TempFolder _folder = new("steady-frames");

    public SteadyFrameTests(WindowFixture window) => _window = window;

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void SixtyFramesOnATypedLineAllocateNothing()
    {
        StoryBuild.Build(Path.Combine(DesktopRun.RepositoryRoot(), "samples", "demo"), _folder["story"]);
        long allocated = -1;
        _window.RunWithoutWindow(() =>
        {
            using var host = new RaylibHost(new WindowSettings { Width = 1280, Height = 720, Hidden = true });
            using var story = LocalPlay.Open(_folder["story"], out var error) ?? throw new InvalidOperationException(error);
            host.PaceFrames = false;
            host.FixedFrameTime = 1 / 30f;
            story.Start(1280, 720);
            try
            {
                // The first line starts 0.3 s in and types out within three seconds; loads are waited for.
                for (var frame = 0; frame < 150 || story.Loading; frame++)
                    Assert.True(host.RunFrame());
                // Warm every path the steady frame takes once more before counting.
                for (var frame = 0; frame < 10; frame++)
                    host.RunFrame();

                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var frame = 0; frame < 60; frame++)
                    host.RunFrame();
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            finally
            {
                ResourceProvider.Provider = null;
            }
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void OnlyFramesWhereNothingChangesAreSkippedTypingAndTransitionsDrawEveryFrame()
    {
        StoryBuild.Build(Path.Combine(DesktopRun.RepositoryRoot(), "samples", "demo"), _folder["story"]);
        var taps = new Dictionary<int, Vector2>();
        foreach (var raw in File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "Fixtures", "EndToEnd", "chapter1.taps")))
        {
            if (raw.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var frame, "tap", var x, var y])
                taps[int.Parse(frame, CultureInfo.InvariantCulture)] =
                    new Vector2(float.Parse(x, CultureInfo.InvariantCulture), float.Parse(y, CultureInfo.InvariantCulture));
        }

        var (typing, typingSkipped, transition, transitionSkipped, skipped) = (0, 0, 0, 0, 0);
        _window.RunWithoutWindow(() =>
        {
            using var host = new RaylibHost(new WindowSettings { Width = 1280, Height = 720, Hidden = true });
            var input = new ScriptedInput(1280, 720);
            host.Runtime.InputSource = input;
            host.PaceFrames = false;
            host.DrawOnlyChanges = true;
            using var story = LocalPlay.Open(_folder["story"], out var error) ?? throw new InvalidOperationException(error);
            story.Start(1280, 720);
            try
            {
                var overlays = new[] { story.Scene.Transitions._fadeTransition, story.Scene.Transitions._blendTransition, story.Scene.Transitions._maskTransition };
                for (var played = 0; played < 600;)
                {
                    var counted = !story.Loading;
                    host.FixedFrameTime = counted ? 1 / 30f : 0f;
                    if (counted && taps.TryGetValue(played + 1, out var at))
                        input.Tap(new Vector2(at.X, 720 - at.Y));
                    var wasTyping = story.Ui.TextBox is { IsActiveAndEnabled: true } box && !box.IsTextComplete();
                    var wasFading = overlays.Any(o => o is { EngineObject.ActiveInHierarchy: true });
                    Assert.True(host.RunFrame());
                    if (!counted)
                        continue;
                    played++;
                    var drawn = host.Runtime.LastFrameDrawn;
                    skipped += drawn ? 0 : 1;
                    if (wasTyping) { typing++; typingSkipped += drawn ? 0 : 1; }
                    if (wasFading) { transition++; transitionSkipped += drawn ? 0 : 1; }
                }
            }
            finally
            {
                ResourceProvider.Provider = null;
            }
        });
        Assert.True(typing > 30, $"only {typing} frames typed");
        Assert.True(transition >= 5, $"only {transition} frames in a transition");
        Assert.Equal((0, 0), (typingSkipped, transitionSkipped));
        Assert.True(skipped > 100, $"only {skipped} of 600 frames were skipped");
    }

    public static TheoryData<string, int, int, bool> StillAndMovingStates => new()
    {
        // state of the showcase chapter, the frames watched once its line has typed (after its camera moves), and
        // whether something in it moves all along: the lens breathes, the keeper walks, the gull waves from 1 s to
        // 3 s, the petals drift
        { "workshop", 90, 150, false },
        { "breath", 90, 150, true },
        { "spine-walk", 90, 150, true },
        { "dragonbones", 30, 88, true },
        { "particles", 90, 150, true },
    };

    [Theory]
    [MemberData(nameof(StillAndMovingStates))]
    public void BreathingSkeletalAndParticleNodesKeepDrawingEveryFrameWhileAStillPictureIsSkipped(string state, int from, int to, bool moves)
    {
        StoryBuild.Build(Path.Combine(DesktopRun.RepositoryRoot(), "samples", "demo"), _folder["story"]);
        var (watched, skipped) = (0, 0);
        _window.RunWithoutWindow(() =>
        {
            using var host = new RaylibHost(new WindowSettings { Width = 1280, Height = 720, Hidden = true });
            host.Runtime.InputSource = new ScriptedInput(1280, 720);
            host.PaceFrames = false;
            host.DrawOnlyChanges = true;
            using var story = LocalPlay.Open(_folder["story"], out var error) ?? throw new InvalidOperationException(error);
            Assert.True(story.StartAt(FeatureRun.Chapter, state, out var why), why);
            story.Start(1280, 720);
            try
            {
                // Untapped, each state waits on its line.
                for (var played = 0; played < to;)
                {
                    var counted = !story.Loading;
                    host.FixedFrameTime = counted ? 1 / 30f : 0f;
                    var typed = story.Ui.TextBox is { IsActiveAndEnabled: true } box && box.IsTextComplete();
                    Assert.True(host.RunFrame());
                    if (!counted)
                        continue;
                    played++;
                    if (played <= from || !typed)
                        continue;
                    watched++;
                    skipped += host.Runtime.LastFrameDrawn ? 0 : 1;
                }
            }
            finally
            {
                ResourceProvider.Provider = null;
            }
        });
        Assert.True(watched >= 15, $"only {watched} frames after the line typed");
        if (moves)
            Assert.Equal(0, skipped);
        else
            Assert.True(skipped >= watched - 2, $"only {skipped} of {watched} still frames were skipped");
    }
}
