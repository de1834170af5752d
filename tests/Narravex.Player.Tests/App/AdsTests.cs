using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Services;
using Narravex.Player.App;
using Narravex.Player.Server.Drama;
using Narravex.Testing;

namespace Narravex.Player.Tests.App;

/// <summary>The adverts component against the simulated networks, headless, on frame time.</summary>
public sealed class AdsTests : IDisposable
{
    private readonly UiHarness _ui = new(1280, 720);
    private readonly CrashReporter _reporter = new();
    private readonly CrashReporter.OverrideScope _crashScope;
    private readonly SimulatedAdverts _sim = new() { Duration = 3f };
    private readonly List<string> _outcomes = [];
    private Ads _ads = null!;

    public AdsTests()
    {
        _crashScope = CrashReporter.Override(_reporter);
        _ads = NewAds(simulated: true);
    }

    public void Dispose()
    {
        _crashScope.Dispose();
        _ui.Dispose();
    }

    private Ads NewAds(bool simulated)
    {
        var ads = new EngineObject("Ads").AddComponent<Ads>();
        ads.RewardedVideo = _sim;
        ads.OfferWall = _sim;
        ads.Interstitials = _sim;
        ads.Identifiers = AdvertIdentifiers.ForDesktop(new AppSettings { SimulatedAdverts = simulated });
        return ads;
    }

    private string? AdEntry => _reporter.Entries.GetValueOrDefault(DebugInfo.AdKey);

    /// <summary>Runs frames for that many seconds.</summary>
    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += 1 / 30f)
            _ui.Frame();
    }

    private void Show(AdNetwork network, string name = "") =>
        _ads.ShowRewarded(network, () => _outcomes.Add(name + "success"), () => _outcomes.Add(name + "failure"));

    public static TheoryData<bool, SimulatedOutcome, bool, AdNetwork> Readiness => new()
    {
        // rewarded video ready, interstitial load, offer wall connected, first available
        { false, SimulatedOutcome.Finished, false, AdNetwork.Interstitial },
        { true, SimulatedOutcome.Finished, false, AdNetwork.RewardedVideo },
        { false, SimulatedOutcome.FailedToLoad, true, AdNetwork.OfferWallVideo },
        { false, SimulatedOutcome.FailedToLoad, false, AdNetwork.None },
    };

    [Theory]
    [MemberData(nameof(Readiness))]
    public void TheFirstAvailableNetworkIsTakenInOrder(bool videoReady, SimulatedOutcome interstitialLoad, bool wallConnected, AdNetwork expected)
    {
        _sim.RewardedVideoReady = videoReady;
        _sim.InterstitialLoad = interstitialLoad;
        _sim.OfferWallConnected = wallConnected;
        _ads.Init("user-1");
        Run(0.1f);

        Assert.Equal(expected, _ads.FirstAvailable());
    }

    public static TheoryData<AdNetwork, SimulatedOutcome, bool, string, string> Outcomes => new()
    {
        // network, scripted outcome, closed early, outcome, "ad" code while it runs
        { AdNetwork.RewardedVideo, SimulatedOutcome.Finished, false, "success", "rv" },
        { AdNetwork.RewardedVideo, SimulatedOutcome.Skipped, false, "failure", "rv" },
        { AdNetwork.RewardedVideo, SimulatedOutcome.Failed, false, "failure", "rv" },
        { AdNetwork.RewardedVideo, SimulatedOutcome.Finished, true, "failure", "rv" },
        { AdNetwork.Interstitial, SimulatedOutcome.PaidThenClosed, false, "success", "int" },
        { AdNetwork.Interstitial, SimulatedOutcome.ClosedWithoutPaid, false, "failure", "int" },
        { AdNetwork.Interstitial, SimulatedOutcome.PaidThenClosed, true, "failure", "int" },
        { AdNetwork.Interstitial, SimulatedOutcome.Failed, false, "failure", "int" },
        { AdNetwork.OfferWallVideo, SimulatedOutcome.Finished, false, "success", "owv" },
        { AdNetwork.OfferWallVideo, SimulatedOutcome.Skipped, false, "success", "owv" },
        { AdNetwork.OfferWallVideo, SimulatedOutcome.Finished, true, "success", "owv" },
        { AdNetwork.OfferWallVideo, SimulatedOutcome.Failed, false, "failure", "owv" },
        { AdNetwork.OfferWallVideo, SimulatedOutcome.NoContent, false, "failure", "owv" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void EachAdvertEndsInExactlyOneOutcomeWithItsCodeSetWhileItRuns(AdNetwork network, SimulatedOutcome outcome, bool closedEarly, string expected, string code)
    {
        _sim.RewardedVideoOutcome = _sim.InterstitialOutcome = _sim.OfferWallVideoOutcome = outcome;
        if (outcome == SimulatedOutcome.NoContent)
            _sim.OfferWallRequest = outcome;
        _ads.Init("user-1");
        Run(0.1f);
        Assert.True(_ads.IsAvailable(network));

        Show(network);
        Assert.Equal(code, AdEntry);
        Run(1f);
        if (closedEarly)
            _sim.Close();
        Run(4f);

        Assert.Equal([expected], _outcomes);
        Assert.Equal("", AdEntry);
        Assert.False(_sim.IsShowing);
        Assert.Equal(AdNetwork.None, _ads.Showing);
    }

    [Fact]
    public void TheOfferWallRunsItsOwnHandlersAndFailsAtOnceWhenNotConnected()
    {
        var wall = new List<string>();
        _sim.OfferWallConnected = false;
        _ads.Init("user-1");
        _ads.ShowOfferWall(() => wall.Add("closed"), () => wall.Add("failed"));
        Assert.Equal(["failed"], wall);
        Assert.False(_reporter.Entries.ContainsKey(DebugInfo.AdKey));

        _sim.OfferWallConnected = true;
        Assert.Equal("user-1", _sim.OfferWallUserId);
        _ads.ShowOfferWall(() => wall.Add("closed"), () => wall.Add("failed"));
        Run(1f);
        Assert.Equal("ow", AdEntry);
        _sim.Close();
        Run(0.2f);
        Assert.Equal(["failed", "closed"], wall);
        Assert.Equal("", AdEntry);
    }

    [Fact]
    public void AFailedInterstitialLoadIsRetriedAfterTenMinutesOfFrameTime()
    {
        _sim.InterstitialLoad = SimulatedOutcome.FailedToLoad;
        _ads.Init("user-1");
        Run(0.1f);
        Assert.False(_ads.IsAvailable(AdNetwork.Interstitial));
        Assert.Null(_ads.interstitial);

        Show(AdNetwork.Interstitial);
        Assert.Equal(["failure"], _outcomes);

        _sim.InterstitialLoad = SimulatedOutcome.Finished;
        Run(599f);
        Assert.False(_ads.IsAvailable(AdNetwork.Interstitial));
        Run(1.2f);
        Assert.True(_ads.IsAvailable(AdNetwork.Interstitial));
        Assert.Equal(2, _sim.Journal.Count(l => l.StartsWith("interstitial", StringComparison.Ordinal)));
    }

    [Fact]
    public void ReportsOfOtherNetworksDoNotSettleTheRunningVideo()
    {
        _sim.InterstitialLoad = SimulatedOutcome.FailedToLoad;
        _sim.Duration = 700f;
        _ads.Init("user-1");
        Run(0.1f);
        Show(AdNetwork.RewardedVideo);

        // The interstitial's retry fails to load while the video runs, and the wall reports a video error.
        Run(601f);
        Assert.Equal(2, _sim.Journal.Count(l => l == "interstitial failed to load"));
        _sim.ReportVideoError(_sim.CreatePlacement(Ads.OfferWallPlacement), "boom");
        Assert.Empty(_outcomes);
        Assert.Equal("rv", AdEntry);

        Run(100f);
        Assert.Equal(["success"], _outcomes);
    }

    [Fact]
    public void ASecondAdvertAskedForWhileOneRunsFailsAtOnceAndTheFirstKeepsItsOwnOutcome()
    {
        _ads.Init("user-1");
        Run(0.1f);
        Show(AdNetwork.RewardedVideo, "first ");
        Show(AdNetwork.Interstitial, "second ");
        Assert.Equal(["second failure"], _outcomes);

        Run(4f);
        Assert.Equal(["second failure", "first success"], _outcomes);
        Assert.True(_ads.IsAvailable(AdNetwork.Interstitial), "the interstitial was never shown");
    }

    [Fact]
    public void InitAtEveryLoginAddsTheOfferWallHandlersOnce()
    {
        _ads.Init("user-1");
        _ads.Init("user-1");
        Run(0.1f);
        Show(AdNetwork.OfferWallVideo);
        Run(4f);

        Assert.Equal(["success"], _outcomes);
        Assert.Single(_sim.Journal, l => l == "offer wall video shown");
    }

    [Fact]
    public void WithTheSimulationOffEveryNetworkIsOffAndAnAdvertFailsAtOnce()
    {
        _ads = NewAds(simulated: false);
        _ads.Init("user-1");
        Run(0.1f);

        Assert.All([AdNetwork.RewardedVideo, AdNetwork.OfferWallVideo, AdNetwork.Interstitial], n => Assert.False(_ads.IsAvailable(n)));
        Assert.Equal(AdNetwork.None, _ads.FirstAvailable());
        Show(AdNetwork.RewardedVideo);
        Assert.Equal(["failure"], _outcomes);
        Assert.DoesNotContain(_sim.Journal, l => l.EndsWith("shown", StringComparison.Ordinal));
    }

    [Fact]
    public void ANetworkThatThrowsIsLoggedAndFailsTheAdvert()
    {
        _ads.RewardedVideo = new ThrowingVideo();
        _ads.Init("user-1");

        using var capture = Log.Capture(out var log);
        Show(AdNetwork.RewardedVideo);
        Run(0.1f);

        Assert.Equal(["failure"], _outcomes);
        Assert.Contains("network down", log.Text);
        Assert.Equal("", AdEntry);
    }

    private sealed class ThrowingVideo : IRewardedVideoService
    {
        public bool IsSupported => true;

        public void AddListener(IRewardedVideoListener listener)
        {
        }

        public void Initialize(string gameId, bool testMode)
        {
        }

        public bool IsReady(string placement) => true;

        public void Show(string placement) => throw new InvalidOperationException("network down");
    }
}
