using Narravex.Player.Resources;
using System.Numerics;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Input;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands;
using Narravex.Player.Story.Commands.QTE;
using Narravex.Player.Story.Modules;
using Narravex.Player.Tests.Resources;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Tests.Story.Modules;

[Collection(EngineStaticsCollection.Name)]
public sealed class QteTests : IDisposable
{
    private readonly StoryHarness _story = new();
    private readonly List<string> _log = new();
    private readonly QTE _qte;

    public QteTests()
    {
        _qte = _story.Add<QTE>();
        _story.Add<General>();
        Engine.RegisterModule(new ModuleA(_log) { Takes = c => c is Probe });
    }

    public void Dispose() => _story.Dispose();

    private Engine E => _story.Engine;

    /// <summary>A state whose quick-time event starts at 0.1 s and leads to the states "win" or "lose".</summary>
    private void PlayCount(int count, float time, string? failID = "lose") =>
        _story.Play(Chapters.Make("ch",
            ("s1", [new Count { id = "q", startTime = 0.1f, count = count, time = time, nextID = "win", failID = failID }]),
            ("win", [new Probe { id = "won" }]),
            ("lose", [new Probe { id = "lost" }])));

    /// <summary>Runs frames until the event has started; false if it never does.</summary>
    private bool UntilStarted()
    {
        for (var i = 0; i < 30 && _qte.Game is null; i++)
            _story.Frame();
        return _qte.Game is not null;
    }

    private string? Outcome() => _log.Contains("A.Fire won") ? "win" : _log.Contains("A.Fire lost") ? "lose" : null;

    [Theory]
    [InlineData(3, 3, "win")]
    [InlineData(3, 2, "lose")]
    [InlineData(0, 0, "win")]
    public void TapsCountedWithinTheTimeDecideTheTarget(int count, int taps, string expected)
    {
        PlayCount(count, 2f);
        Assert.True(UntilStarted());
        var frames = 0;
        for (var t = 0; t < taps; t++)
        {
            _story.Input.Tap(new Vector2(100, 100));
            _story.Frames(2);
            frames += 2;
        }
        Assert.Equal(taps, ((CountGame)_qte.Game!).Presses);

        // Two seconds from the start, give or take a frame of rounding.
        _story.Frames(57 - frames);
        Assert.Null(Outcome());
        _story.Frames(4);
        Assert.Equal(expected, Outcome());
    }

    [Fact]
    public void TheSpaceKeyCountsAndATapOutsideTheScreenDoesNot()
    {
        PlayCount(2, 1f);
        Assert.True(UntilStarted());
        _story.Input.Tap(new Vector2(-5, 100));
        _story.Frames(2);
        _story.Input.Tap(new Vector2(100, 700));
        _story.Frames(2);
        _story.Input.PressKey(Key.Space);
        _story.Frame();
        Assert.Equal(1, ((CountGame)_qte.Game!).Presses);
        _story.Input.PressKey(Key.Space);
        _story.Frames(40);
        Assert.Equal("win", Outcome());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AFailureWithoutTargetHoldsTheStory(string? failID)
    {
        PlayCount(1, 0.5f, failID);
        Assert.True(UntilStarted());
        _story.Frames(60);
        Assert.Null(Outcome());
        Assert.Null(_qte.Game);
        Assert.True(E.Timeline.HasEvent("q"));
        Assert.Single(_log, l => l.StartsWith("A.Prepare q"));
    }

    [Fact]
    public void AFinishedEventJumpsOnceAndTheStoryMovesOnFromALabelTarget()
    {
        using var capture = Log.Capture(out var captured);
        _story.Play(Chapters.Make("ch",
            ("s1",
            [
                new Count { id = "q", startTime = 0.1f, count = 0, time = 0.2f, nextID = "next", failID = "" },
                new Probe { id = "next", startTime = 0.5f },
                new Probe { id = "further", startTime = 1.5f },
            ])));
        _story.Frames(90);
        Assert.Single(captured.Lines, l => l.Message == "finished! True");
        Assert.Null(_qte.Game);
        Assert.Contains("A.Fire further", _log);
    }

    [Fact]
    public void TheGameRunsOnWhileTheEngineIsPaused()
    {
        PlayCount(0, 0.5f);
        Assert.True(UntilStarted());
        E.Paused = true;
        _story.Frames(20);
        Assert.Equal("win", Outcome());
        Assert.False(E.Paused);
    }

    [Fact]
    public void ARhythmEventPreloadsItsFramesAndHoldsTheStory()
    {
        var ledger = ResourceLedger.Begin();
        _qte.RequestTexture = (requests, path) => requests.Add<CountingResource>(path);
        _story.Play(Chapters.Make("ch",
            ("s1", [new Rythm { id = "r", startTime = 0.1f, frames = ["a.png", "", "b.png"], nextID = "win" }, new Probe { id = "after", startTime = 0.2f }]),
            ("win", [new Probe { id = "won" }])));
        _story.Frames(200);
        Assert.Equal(new[] { "a.png", "b.png" }, ledger.Loads);
        Assert.IsType<RhythmGame>(_qte.Game);
        Assert.Null(Outcome());
        Assert.DoesNotContain("A.Fire after", _log);
    }

    [Fact]
    public void ByDefaultARhythmEventRequestsItsFramesAsTextures()
    {
        var requests = new RecordingRequests();
        _qte.Prepare([new Rythm { id = "r", frames = ["a.png", "", "b.png"] }], requests);
        Assert.Equal(new[] { (typeof(TextureResource), "a.png"), (typeof(TextureResource), "b.png") }, requests.Made);
    }

    private sealed class RecordingRequests : PreloadRequests
    {
        public List<(Type, string)> Made { get; } = new();

        public void Add<TResource>(string[] paths) where TResource : ResourceBase, new() => Made.Add((typeof(TResource), string.Join("@", paths)));

        public void Add<TResource>(string key, params string[]? paths) where TResource : ResourceBase, new() => Made.Add((typeof(TResource), key));

        public void SetKeepLimit<TResource>(int limit) where TResource : ResourceBase
        {
        }
    }

    [Fact]
    public void AnEventBeforeAResumedCommandDoesNotStartAgain()
    {
        var chapter = Chapters.Make("ch",
            ("s1",
            [
                new Count { id = "q", startTime = 0.1f, count = 5, time = 0.2f, nextID = "ok", failID = "lose" },
                new Probe { id = "ok", startTime = 0.5f },
            ]),
            ("lose", [new Probe { id = "lost" }]));
        _story.Play(chapter, "ok");
        _story.Frames(60);
        Assert.Null(_qte.Game);
        Assert.Null(Outcome());
        Assert.Contains("A.Fire ok", _log);
    }
}
