/*
 * Drives the jackpot minigame without a window, from its opening through request, spin and result,
 * and also tests its reels, sound preference and registry separately. Each test gets a freshly
 * built jackpot, a temporary preferences file and an emptied static registry. Opening the game
 * keeps the outcome callback in a field, and the test later calls it with points and a symbol in
 * the place of a server. Callbacks leave a word in a shared list, which shows what was reported
 * and in which order. Time passes only when a test runs frames, so the waits are exact and tied to
 * the lengths of the game's sequences.
 */
using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Input;
using Narravex.Platform.Storage;
using Narravex.Platform.UI;
using Narravex.Player.App.Minigames;

namespace Narravex.Player.Tests.App.Minigames;

/// <summary>The minigame registry is static for the app's run, so these tests take turns.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MinigameCollection
{
    public const string Name = "Minigames";
}

/// <summary>The jackpot headless, on a seeded random source, its real timeline and frames of 1/30 s.</summary>
[Collection(MinigameCollection.Name)]
public sealed class JackpotTests : IDisposable
{
    private readonly UiHarness _ui = new(1280, 720);
    private readonly TempFolder _folder = new("jackpot");
    private readonly List<string> _calls = [];
    /// <summary>
    /// Set when a tap requests a spin, so it is null until the first tap after opening. A later
    /// request replaces it.
    /// </summary>
    private Action<int, string?>? _outcome;

    public JackpotTests()
    {
        // Building the scene registers it as the slot game, and a name already taken is refused. A
        // leftover from an earlier test would therefore keep this jackpot out.
        MinigameRegistry.ResetForTests();
        Directory.CreateDirectory(_folder.Path);
        Prefs = new Preferences(_folder["prefs.json"]);
        Jackpot = JackpotScene.Build(seed: 7);
        Jackpot.Preferences = Prefs;
    }

    public void Dispose()
    {
        MinigameRegistry.ResetForTests();
        _ui.Dispose();
        _folder.Dispose();
    }

    private Jackpot Jackpot { get; }

    private Preferences Prefs { get; }

    /// <summary>
    /// Rounds to whole frames: 0.6 s is 18 frames, and 0.05 s, which is one and a half, becomes 2.
    /// </summary>
    private void Run(float seconds) => _ui.Frame((int)MathF.Round(seconds * 30));

    /// <summary>Opens the jackpot, lets the fade-in end and makes a spin available.</summary>
    private void Open()
    {
        Jackpot.StartGame(callback =>
        {
            _calls.Add("request");
            _outcome = callback;
        }, () => _calls.Add("result"), () => _calls.Add("exit"));
        Jackpot.SetAvailable(true);
        Run(0.6f);
    }

    /// <summary>A whole spin up to the result's sequence: tap, outcome, three taps, reels settled.</summary>
    private void Spin(int points, string? symbol)
    {
        Jackpot.OnInput();
        _outcome!(points, symbol);
        for (var i = 0; i < 3; i++)
            Jackpot.OnInput();
        Run(2f);
    }

    /// <summary>
    /// Turns each reel's target index into its symbol's name. Call it once all three reels have
    /// been stopped, because a reel without a target holds -1.
    /// </summary>
    private string[] Stops() => [.. Jackpot.Reels.Select(r => Jackpot.SlotNames[r.target])];

    [Fact]
    public void ASpinGoesFromTheTapThroughTheReelsToTheResultAndBack()
    {
        Open();
        Assert.True(Jackpot.ExitBtn!.EngineObject.ActiveSelf);

        Jackpot.OnInput();
        Assert.Equal(JackpotPhase.Requesting, Jackpot.phase);
        Assert.Equal(["request"], _calls);
        Assert.False(Jackpot.ExitBtn.EngineObject.ActiveSelf);
        Assert.Equal(1, Jackpot.SfxSource!.PlayingCount);     // "click003"

        _outcome!(0, null);
        Assert.Equal(JackpotPhase.StopReel1, Jackpot.phase);
        Assert.All(Jackpot.Reels, r => Assert.InRange(r.speed, 0.9f, 1.1f));
        for (var i = 0; i < 3; i++)
        {
            Jackpot.OnInput();
            // A target of -1 means the reel has not been stopped. Tap i must stop reel i alone, so
            // after the first tap one reel has a target, and 1 - 1 equals 0.
            Assert.Equal(i, Jackpot.Reels.Count(r => r.target >= 0) - 1);
        }
        Assert.Equal(JackpotPhase.Settling, Jackpot.phase);
        Run(2f);
        Assert.Equal(JackpotPhase.Result, Jackpot.phase);
        Assert.True(Jackpot.LoseText!.EngineObject.ActiveSelf);

        Jackpot.OnInput();                                      // during the lose sequence: nothing
        Assert.Equal(JackpotPhase.Result, Jackpot.phase);
        // Outlasts the lose sequence, after which a tap is accepted again.
        Run(3.2f);
        Jackpot.OnInput();
        Assert.Equal(JackpotPhase.Idle, Jackpot.phase);
        Assert.True(Jackpot.ExitBtn.EngineObject.ActiveSelf);
        // The result is reported once for the spin, and returning to idle is not an exit.
        Assert.Equal(["request", "result"], _calls);
    }

    [Fact]
    public void NoOutcomeReturnsToIdleWithTheExitButtonAndReportsNoResultAndALateOutcomeIsIgnored()
    {
        Open();
        Jackpot.OnInput();
        var callback = _outcome!;
        using var capture = Log.Capture(out var log);

        // Negative points mean that no outcome came, unlike 0, which is a loss.
        callback(-1, null);
        Assert.Equal(JackpotPhase.Idle, Jackpot.phase);
        Assert.True(Jackpot.ExitBtn!.EngineObject.ActiveSelf);
        Assert.True(Jackpot.AvailableText!.EngineObject.ActiveSelf);
        // The same callback answers a second time. The phase is no longer Requesting, so the prize
        // must neither start a spin nor report a result.
        callback(30, "lemon");
        Assert.Equal(JackpotPhase.Idle, Jackpot.phase);
        Assert.Contains("ignored", log.Text);
        Assert.Equal(["request"], _calls);
    }

    [Fact]
    public void ALossNeverShowsOneSymbolOnNeighbouringReelsOverAThousandSeeds()
    {
        Open();
        Jackpot.OnInput();
        // One losing outcome is enough, since the loop below rolls the reels directly and swaps
        // only the random source.
        _outcome!(0, null);
        for (var seed = 0; seed < 1000; seed++)
        {
            Jackpot.Random = new RandomSource(seed);
            for (var i = 0; i < 3; i++)
                Jackpot.RollSlot(i);
            var targets = Jackpot.Reels.Select(r => r.target).ToArray();
            // Only neighbours must differ. Reels 0 and 2 may show the same symbol, so 3,5,3 is a
            // valid loss.
            Assert.True(targets[0] != targets[1] && targets[1] != targets[2], $"seed {seed}: {string.Join(",", targets)}");
        }
    }

    public static TheoryData<int, string?, string> Wins => new()
    {
        // points, prize symbol, what all three reels show
        { 30, "lemon", "lemon" },
        { 5, "seven", "seven" },
        { 30, "diamond", "" },   // not among the names: one symbol on all three, reel 0's draw
        { 12, null, "" },
    };

    [Theory]
    [MemberData(nameof(Wins))]
    public void AWinStopsAllThreeReelsOnThePrizeSymbolOrOnReelZerosDraw(int points, string? symbol, string expected)
    {
        Open();
        Spin(points, symbol);
        var stops = Stops();
        Assert.Single(stops.Distinct());
        // An empty expectation stands for a symbol that depends on the draw; then only the
        // equality of the three reels is checked.
        if (expected.Length > 0)
            Assert.Equal(expected, stops[0]);
        Assert.Equal(JackpotPhase.Result, Jackpot.phase);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void TooFewSymbolsNeitherHangNorThrowAndWarnOnce(int symbols)
    {
        // The jackpot built by the constructor holds the slot name, so the registry is emptied
        // before another is built.
        MinigameRegistry.ResetForTests();
        var jackpot = JackpotScene.Build(seed: 3);
        jackpot.Preferences = Prefs;
        jackpot.SlotImages = jackpot.SlotImages.Take(symbols).ToList();
        using var capture = Log.Capture(out var log);

        // An outcome is taken only while one is requested, and this jackpot was never started, so
        // the phase is set by hand.
        jackpot.phase = JackpotPhase.Requesting;
        jackpot.OnOutcome(0, null);
        for (var i = 0; i < 3; i++)
            jackpot.RollSlot(i);
        // A fourth roll shows that the warning is not repeated for each roll.
        jackpot.RollSlot(0);

        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("symbol(s)"));
        // With one symbol a loss cannot keep neighbours different, so all reels take index 0
        // instead of redrawing forever. With none there is nothing to pick and the target stays
        // -1.
        Assert.All(jackpot.Reels, r => Assert.Equal(symbols == 0 ? -1 : 0, r.target));
    }

    [Fact]
    public void TheWinSequenceCountsThePrizeUpAndShowsTheStarsAtItsEnd()
    {
        Open();
        Spin(30, "lemon");
        var winPoints = Jackpot.WinPoints!;
        string At(float seconds)
        {
            // Runs up to an absolute time on the sequence's own timeline, less what has already
            // passed, part of it in Spin. The calls must therefore use rising times.
            Run(seconds - Jackpot.Timeline.Time / 1000f);
            return winPoints.EngineObject.ActiveSelf ? winPoints.Text : "(hidden)";
        }

        Assert.Equal("(hidden)", At(10.9f));
        Assert.Equal("0 pts", At(11.1f));
        // Half of the 30 points at 12.65 s, the middle of the count.
        Assert.Equal("15 pts", At(12.65f));
        Assert.Equal("30 pts", At(13.4f));
        Assert.False(Jackpot.Stars!.EngineObject.ActiveSelf);
        // Just before the sequence ends; the text returned is not needed here.
        At(15.2f);
        Jackpot.OnInput();
        Assert.Equal(JackpotPhase.Result, Jackpot.phase);   // a tap during the sequence does nothing
        At(15.4f);
        Assert.True(Jackpot.Stars.EngineObject.ActiveSelf);
        Assert.Equal("30 pts", winPoints.Text);

        Jackpot.OnInput();
        Assert.Equal(JackpotPhase.Idle, Jackpot.phase);
        Assert.Equal(["request", "result"], _calls);
    }

    [Fact]
    public void HalfWayThroughAFivePointPrizeShowsTwoAndTheLoseCaptionTurnsIn()
    {
        Open();
        // Starts the sequence directly, without a spin, so the prize has to be set first.
        Jackpot.prizePoints = 5;
        Jackpot.WinFX();
        Run(12f + 0.65f);
        Assert.Equal("2 pts", Jackpot.WinPoints!.Text);   // 2.5 goes to the even neighbour

        Jackpot.LostFX();
        Run(0.05f);
        // The caption starts edge-on near 90 degrees and turns towards 0. Two frames in, it has
        // moved only a few degrees.
        Assert.InRange(Jackpot.LoseText!.Transform.LocalEulerAngles.Y, 80f, 90f);
        Run(3f);
        var y = Jackpot.LoseText.Transform.LocalEulerAngles.Y;
        // An angle a hair below zero reads as almost 360, so both ends of the circle count as
        // facing forward.
        Assert.True(y < 0.01f || y > 359.99f, $"{y}");
    }

    [Fact]
    public void AReelPlacesItsSymbolsOnTheStripAndSwellsTheLandedOne()
    {
        var reel = Jackpot.Reels[0];
        // A known size makes the expected numbers simple: the symbols are 80 apart, a third of the
        // height of 240, and the landed one is 70 wide, 0.7 of the width of 100.
        reel.Rect.SizeDelta = new Vector2(100, 240);
        reel.ResetReel();
        var width = reel.Images[0].RectTransform.SizeDelta.X;
        Assert.Equal(0, reel.Images[0].RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(0.7f * 100 / width, reel.Images[0].Transform.LocalScale.X, 4);
        Assert.Equal(80, reel.Images[1].RectTransform.AnchoredPosition.Y, 3);
        // The strip wraps: the fifth symbol lies four steps below the middle (4 x -80), not four
        // above.
        Assert.Equal(-320, reel.Images[4].RectTransform.AnchoredPosition.Y, 3);

        var set = new List<(int Ms, float Boost)>();
        reel.RollTo(0, () => set.Add((reel.timeline.Time, reel.scaleBoost)));
        // The limit of 60 frames, 2 s, makes a reel that never settles fail the check below
        // instead of hanging the test.
        for (var i = 0; i < 60 && reel.IsRolling(); i++)
            reel.Tick(1 / 30f);
        var (ms, boost) = Assert.Single(set);
        // One frame lasts 33.3 ms, so the last time before 1.2 s lies at most 34 ms earlier.
        Assert.InRange(ms, 1199 - 34, 1199);   // the frame that crosses 1.2 s (the timeline's time before the frame)
        Assert.Equal(1.1f, boost, 0.001f);
        Assert.False(reel.IsRolling());
        Assert.Equal(1f, reel.scaleBoost, 3);
    }

    [Fact]
    public void TheMutePreferenceKeepsANewStartSilentAndUnmutingStoresIt()
    {
        // Stored before opening, because the start reads the preference.
        Prefs.SetInt(Jackpot.MutePreference, 1);
        Open();
        Assert.False(Jackpot.SoundOn);
        Assert.False(Jackpot.BgmSource!.IsPlaying);
        Jackpot.OnInput();
        Assert.Equal(0, Jackpot.SfxSource!.PlayingCount);

        Jackpot.OnUnmute();
        Assert.True(Jackpot.SoundOn && Jackpot.BgmSource.IsPlaying);
        Assert.True(Jackpot.MuteBtn!.EngineObject.ActiveSelf);
        // A second Preferences object reads the file itself. The default of -1 tells a missing
        // entry from a stored 0.
        Assert.Equal(0, new Preferences(Prefs.FilePath).GetInt(Jackpot.MutePreference, -1));

        using var capture = Log.Capture(out var log);
        Jackpot.PlaySFX("win004");
        Assert.Equal(["sfx win004 not found in Jackpot. Was it intentional?"], log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void TheRegistryRefusesASecondSlotAndStartsOnlyKnownNamesWithTheKeptPoints()
    {
        using var capture = Log.Capture(out var log);
        var second = JackpotScene.Build(seed: 2);
        Assert.Contains("Error: minigame slot is already registered at Minigames", log.Text);
        Assert.Equal(["slot"], MinigameRegistry.Names());

        // The registry keeps the points until a game starts. Setting the jackpot to 0 further down
        // proves that the 42 shown at the end comes from the start.
        MinigameRegistry.SetPoints(42);
        MinigameRegistry.StartGame("", null, null, null);
        MinigameRegistry.StartGame("dice", null, null, null);
        Assert.False(Jackpot.EngineObject.ActiveSelf);
        Jackpot.SetPoints(0);
        MinigameRegistry.StartGame("slot", null, null, null);
        Assert.True(Jackpot.EngineObject.ActiveSelf);
        // The refused jackpot is not reachable through the registry, so starting "slot" leaves it
        // closed.
        Assert.False(second.EngineObject.ActiveSelf);
        Assert.Equal("42", Jackpot.PointsText!.Text);
    }

    [Fact]
    public void TheBackKeyLeavesWithAFadeWhenNoSequenceRuns()
    {
        Open();
        // The key is seen in the next frame; the 0.6 s after it cover the fade-out, at whose end
        // the object and its camera are off.
        _ui.Input.PressKey(Key.Back);
        _ui.Frame();
        Run(0.6f);
        Assert.False(Jackpot.EngineObject.ActiveSelf);
        Assert.False(Jackpot.Camera!.Enabled);
        Assert.Equal(["exit"], _calls);
    }

    /// <summary>
    /// The first number is how many reels are stopped before leaving. The prize of 30 points is a
    /// win, so after resuming all three reels must still agree.
    /// </summary>
    [Theory]
    [InlineData(0, "grape")]    // left while every reel spins
    [InlineData(1, "grape")]    // after reel 0 stopped: the prize names no symbol, so the others repeat reel 0's
    [InlineData(2, null)]
    [InlineData(2, "kun")]
    public void ASpinLeftWithTheBackKeyResumesWithItsReelsAsTheyWere(int stopped, string? symbol)
    {
        Open();
        Jackpot.OnInput();
        _outcome!(30, symbol);
        for (var i = 0; i < stopped; i++)
            Jackpot.OnInput();
        var kept = Jackpot.Reels.Take(stopped).Select(r => r.target).ToArray();
        _ui.Input.PressKey(Key.Back);
        _ui.Frame();
        Run(0.6f);
        Assert.Equal(["request", "exit"], _calls);

        // Opening again continues the spin with the outcome already given; the test supplies no
        // second one.
        Open();
        // The stop phases follow one another in the enum, so with two reels stopped the game waits
        // in the phase two after StopReel1.
        Assert.Equal(JackpotPhase.StopReel1 + stopped, Jackpot.phase);
        // With no reel stopped both sides are empty, and the speeds below carry the check.
        Assert.Equal(kept, Jackpot.Reels.Take(stopped).Select(r => r.target));
        Assert.All(Jackpot.Reels.Skip(stopped), r => Assert.InRange(r.speed, 0.9f, 1.1f));
        for (var i = stopped; i < 3; i++)
            Jackpot.OnInput();
        Run(2f);
        Assert.Equal(JackpotPhase.Result, Jackpot.phase);
        var stops = Stops();
        Assert.True(stops[0] == stops[1] && stops[1] == stops[2], string.Join(",", stops));
        if (symbol == "kun")
            Assert.Equal("kun", stops[0]);
    }

    [Fact]
    public void NeitherAnIdleNorASpinningJackpotAllocatesPerFrame()
    {
        var runtime = _ui.Runtime;
        // Frames go straight to the runtime, 300 at a time, which is 10 s of play per round.
        void Frames()
        {
            for (var i = 0; i < 300; i++)
                runtime.Frame(1 / 30f);
        }
        // The baseline has a camera like the jackpot's enabled: what the render step spends on a camera is the
        // platform's, the same for any camera; the jackpot itself must add nothing.
        var probe = new Narravex.Platform.Objects.EngineObject("Probe camera").AddComponent<Narravex.Platform.Rendering.Camera>();
        probe.CullingMask = 0;
        _ui.Frame(30);
        var closed = AllocationMeter.Least(Frames, rounds: 3);
        // Swapped for the jackpot's own camera, so one of the two is on in each measurement and
        // the figures can be compared.
        probe.Enabled = false;
        Open();
        _ui.Frame(60);

        Assert.Equal(closed, AllocationMeter.Least(Frames, rounds: 3));
        Jackpot.OnInput();
        // No tap follows, so the reels keep spinning through all the measured frames.
        _outcome!(0, null);
        Assert.Equal(closed, AllocationMeter.Least(Frames, rounds: 3));
    }
}
