using System.Globalization;
using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Input;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Player.App;
using Narravex.Player.Resources;
using Narravex.Player.Scene;
using Narravex.Player.Story.Drama;
using Narravex.Player.Tests.EndToEnd;
using Narravex.Player.Tests.Scene;
using Narravex.StoryBuilder;

namespace Narravex.Player.Tests.App;

/// <summary>
/// The demo's first chapter played on the story scene without a window: the same tap script as the desktop
/// replay, fed frame by frame into scripted input, ends in the same variables and transcript.
/// </summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class HeadlessChapterTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Frames = 600;

    private readonly TempFolder _folder = new("headless-chapter");

    public void Dispose()
    {
        ResourceProvider.Provider = null;
        _folder.Dispose();
    }

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "EndToEnd", name);

    [Fact]
    public void ChapterOneFromTheTapScriptEndsWithTheDesktopReplaysStateAndEveryDescriptionHasANodeType()
    {
        StoryBuild.Build(Path.Combine(DesktopRun.RepositoryRoot(), "samples", "demo"), _folder["story"]);
        var taps = ReadTaps(File.ReadAllText(Fixture("chapter1.taps")));

        var input = new ScriptedInput(Width, Height);
        using var runtime = new Runtime(new ManualClock(), input, new NullGraphicsDevice(Width, Height));
        using var story = LocalPlay.Open(_folder["story"], out var error) ?? throw new InvalidOperationException(error);
        story.Start(Width, Height);

        Assert.Equal(Frames, Play(story, runtime, input, taps));
        Assert.Equal("chapter1", story.Engine.Chapter?.id);
        Assert.Equal(["chapter1"], story.EndedChapters);
        Assert.Equal(new Dictionary<string, string> { ["letter"] = "1", ["trust"] = "2" }, story.Engine.Variables.variables);
        Assert.Equal(File.ReadAllText(Fixture("chapter1.transcript.txt")), story.Transcript.GetText());

        // Every node description the sample's scenes hold, children included, has a node type on the story scene.
        foreach (var chapter in story.Drama.episodes!.SelectMany(e => e.chapters!))
        {
            var path = chapter.modules![DramaData.Chapter.Scene2DModule];
            Scene2DData? scene = null;
            SceneDataLoader.LoadScene2DData(path, s => scene = s);
            Assert.NotNull(scene);
            foreach (var description in scene!.descriptions!)
                AssertBuildable(description!, path);
        }
    }

    [Fact]
    public void TheFadingInOfACharacterThroughAnImposterAndTheScreenFadeRunOnTheStorySceneWithoutWarnings()
    {
        StoryBuild.Build(Path.Combine(DesktopRun.RepositoryRoot(), "samples", "demo"), _folder["story"]);
        var taps = ReadTaps(File.ReadAllText(Fixture("chapter1.taps")));

        var input = new ScriptedInput(Width, Height);
        using var runtime = new Runtime(new ManualClock(), input, new NullGraphicsDevice(Width, Height));
        using var capture = Narravex.Platform.Diagnostics.Log.Capture(out var log);
        using var story = LocalPlay.Open(_folder["story"], out var error) ?? throw new InvalidOperationException(error);
        story.Start(Width, Height);

        // Mira fades in through an imposter of her own; the ending fades the screen through the fade overlay.
        var scene = story.Scene.Scene;
        var fadeOverlay = story.Scene.Transitions._fadeTransition!.EngineObject;
        var imposterFrames = 0;
        var pictured = 0;
        var overlayFrames = 0;
        Play(story, runtime, input, taps, () =>
        {
            if (scene.GetObject("mira", null)?.renderState is { imposter: not null } state)
            {
                imposterFrames++;
                pictured = Math.Max(pictured, state.renderTextures.Count);
            }
            if (fadeOverlay.ActiveSelf)
                overlayFrames++;
        });

        Assert.InRange(imposterFrames, 2, 30);                   // a 0.4 s fade at 30 frames a second
        Assert.True(pictured > 0, "the imposter pictures her layers");
        Assert.Null(scene.GetObject("mira", null)?.renderState);
        Assert.InRange(overlayFrames, 2, 60);                    // a 1.2 s fade, and then the overlay is put away
        Assert.False(fadeOverlay.ActiveSelf);
        Assert.Null(story.Scene.MainCamera.TargetTexture);
        Assert.Equal(["chapter1"], story.EndedChapters);
        Assert.DoesNotContain(log.Lines, l => l.Level >= Narravex.Platform.Diagnostics.LogLevel.Warning);
    }

    /// <summary>
    /// Plays the tap script as the desktop replay does: time stands still while story files load, then every
    /// frame is one step; <paramref name="afterFrame"/> looks at each counted frame. Gives the frames played.
    /// </summary>
    private static int Play(LocalPlay story, Runtime runtime, ScriptedInput input, Dictionary<int, Vector2> taps, Action? afterFrame = null)
    {
        var played = 0;
        for (var waited = 0; played < Frames && waited < 10_000; waited++)
        {
            var counted = !story.Loading;
            if (counted && taps.TryGetValue(played + 1, out var at))
                input.Tap(new Vector2(at.X, Height - at.Y));
            runtime.Frame(counted ? 1 / 30f : 0f);
            if (counted)
            {
                played++;
                afterFrame?.Invoke();
            }
            else
                Thread.Sleep(1);
        }
        return played;
    }

    private static void AssertBuildable(NodeDescription description, string scenePath)
    {
        var factory = SceneNodes.FactoryFor(description);
        Assert.True(factory is not null, $"{scenePath}: {description.GetType().Name} {description.id} has no registered node type");
        foreach (var child in factory!.GetChildDescriptions(description, null) ?? [])
            if (child is not null)
                AssertBuildable(child, scenePath);
    }

    /// <summary>The taps of a tap script by frame ("FRAME tap X Y", window pixels from the top left).</summary>
    private static Dictionary<int, Vector2> ReadTaps(string script)
    {
        var taps = new Dictionary<int, Vector2>();
        foreach (var raw in script.Split('\n'))
        {
            var words = raw.Split('#')[0].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words is not [var frame, "tap", var x, var y])
                continue;
            taps[int.Parse(frame, CultureInfo.InvariantCulture)] =
                new Vector2(float.Parse(x, CultureInfo.InvariantCulture), float.Parse(y, CultureInfo.InvariantCulture));
        }
        return taps;
    }
}
