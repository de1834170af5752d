using Narravex.Player.Resources;
using Narravex.Player.Resources.Cache;

namespace Narravex.Player.Tests.Resources;

public class StateResourcesTests
{
    private readonly ResourceLedger _ledger = ResourceLedger.Begin();
    private ResourceProvider? _provider = new MemoryResourceProvider();
    private readonly StateResources _resources;

    public StateResourcesTests() => _resources = new StateResources(() => _provider);

    /// <summary>Prepares a state that requests these keys with a keep limit, and starts its load.</summary>
    private (StateResources.Preparation Preparation, List<bool> Answers) Start(string keys, int keepLimit = 0)
    {
        var preparation = _resources.Prepare();
        if (keepLimit != 0)
            preparation.Cache.SetKeepLimit<CountingResource>(keepLimit);
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            preparation.Cache.Add<CountingResource>([key]);
        var answers = new List<bool>();
        preparation.Load(answers.Add);
        return (preparation, answers);
    }

    private ResourceCache Enter(string keys, int keepLimit = 0)
    {
        var (preparation, answers) = Start(keys, keepLimit);
        _ledger.Flush();
        Assert.Equal(new[] { true }, answers);
        Assert.Same(preparation.Cache, _resources.Current);
        return preparation.Cache;
    }

    [Fact]
    public void TheNextStateReusesWhatItAsksForAgainAndReleasesTheRestOnlyAfterItHasLoaded()
    {
        _ledger.Defer = true;
        var first = Enter("a b c");
        var b = first.Get<FakeValue>(["b"]);

        var (second, answers) = Start("b d");
        Assert.Empty(_ledger.Releases);
        Assert.Same(first, _resources.Current);
        Assert.True(second.Loading);

        _ledger.Flush();
        Assert.Equal(new[] { true }, answers);
        Assert.Same(second.Cache, _resources.Current);
        Assert.Equal(new[] { "a", "c" }, _ledger.Releases.Order());
        Assert.Equal(1, _ledger.LoadsOf("b"));
        Assert.Same(b, second.Cache.Get<FakeValue>(["b"]));
        Assert.Equal("d", second.Cache.Get<FakeValue>(["d"])?.Key);

        _resources.Clear();
        Assert.Equal(new[] { "a", "b", "c", "d" }, _ledger.Releases.Order());
    }

    [Fact]
    public void TheEnteredCallbackRunsWhileTheOldValuesStillExist()
    {
        var first = Enter("a");
        var preparation = _resources.Prepare();
        var releasedDuringCallback = -1;
        preparation.Load(entered =>
        {
            releasedDuringCallback = _ledger.Releases.Count;
            Assert.Same(first, _resources.Current);
        });
        Assert.Equal(0, releasedDuringCallback);
        Assert.Equal(new[] { "a" }, _ledger.Releases);
    }

    [Fact]
    public void RecentlyReadEntriesUpToTheKeepLimitSurviveOneMoreState()
    {
        var first = Enter("p1 p2 p3 p4 p5", keepLimit: 3);
        foreach (var key in new[] { "p1", "p2", "p3", "p4", "p5" })
            first.Get<FakeValue>([key]);

        _ledger.Defer = true;
        var (second, _) = Start("n");
        Assert.Equal(new[] { "p3", "p4", "p5" }, new[] { "p1", "p2", "p3", "p4", "p5" }.Where(second.Cache.Contains));
        Assert.Empty(_ledger.Releases);

        _ledger.Flush();
        Assert.Equal(new[] { "p1", "p2" }, _ledger.Releases.Order());
        Assert.Equal(6, _ledger.Loads.Count);
        Assert.NotNull(second.Cache.Get<FakeValue>(["p4"]));
    }

    [Fact]
    public void AChangedProviderReleasesTheShownCacheAtOnceAndTakesNothingOver()
    {
        Enter("a b");
        _provider = new MemoryResourceProvider();
        _ledger.Defer = true;

        var (second, answers) = Start("b");
        Assert.Equal(new[] { "a", "b" }, _ledger.Releases.Order());
        Assert.Null(_resources.Current);
        Assert.Equal(2, _ledger.LoadsOf("b"));

        _ledger.Flush();
        Assert.Equal(new[] { true }, answers);
        Assert.Equal(2, _ledger.Releases.Count);

        Start("b");
        Assert.Equal(2, _ledger.LoadsOf("b"));
    }

    [Fact]
    public void AFailedLoadIsTriedAgainByTheNextState()
    {
        Enter("missing");
        var second = Enter("missing");
        Assert.Equal(2, _ledger.LoadsOf("missing"));
        Assert.Equal(1, _ledger.ReleasesOf("missing"));
        Assert.Null(second.Get<FakeValue>(["missing"]));
    }

    [Fact]
    public void ACancelledPreparationHandsTakenEntriesBackAndReleasesOnlyItsOwn()
    {
        var first = Enter("a b c", keepLimit: 2);
        var a = first.Get<FakeValue>(["a"]);
        first.Get<FakeValue>(["c"]);
        _ledger.Defer = true;

        var (second, answers) = Start("a d");
        Assert.True(second.Cache.Contains("c"));
        second.Cancel();
        _ledger.Flush();

        Assert.Equal(new[] { false }, answers);
        Assert.Same(first, _resources.Current);
        Assert.Equal(new[] { "d" }, _ledger.Releases);
        Assert.Same(a, first.Get<FakeValue>(["a"]));
        Assert.True(first.IsKept("c"));
        Assert.Equal(new[] { "a", "c" }, first.KeepKeys<CountingResource>());

        var third = Enter("b");
        Assert.Equal(1, _ledger.LoadsOf("b"));
        Assert.True(third.Contains("a"));
        Assert.Equal(new[] { "d" }, _ledger.Releases);
    }

    [Fact]
    public void APreparationCancelledWhileAnotherStateIsEnteredHandsItsEntriesToThatState()
    {
        var first = Enter("a b");
        _ledger.Defer = true;
        var (abandoned, abandonedAnswers) = Start("a x");
        abandoned.Cancel();

        var reset = _resources.Prepare();
        var resetAnswers = new List<bool>();
        reset.Load(resetAnswers.Add);
        Assert.Equal(new[] { true }, resetAnswers);
        Assert.Same(reset.Cache, _resources.Current);
        Assert.Equal(new[] { "b" }, _ledger.Releases);

        _ledger.Flush();
        Assert.Equal(new[] { false }, abandonedAnswers);
        Assert.Equal(new[] { "b", "x" }, _ledger.Releases);
        Assert.True(reset.Cache.Contains("a"));
        Assert.False(reset.Cache.IsKept("a"));

        _resources.Clear();
        Assert.Equal(1, _ledger.ReleasesOf("a"));
        Assert.Empty(first.KeepKeys<CountingResource>() ?? []);
    }

    [Fact]
    public void APreparationCancelledBeforeLoadingTouchesNothing()
    {
        var first = Enter("a");
        var preparation = _resources.Prepare();
        preparation.Cache.Add<CountingResource>(["a"]);
        preparation.Cancel();
        var answers = new List<bool>();
        preparation.Load(answers.Add);

        Assert.Equal(new[] { false }, answers);
        Assert.Same(first, _resources.Current);
        Assert.True(first.Contains("a"));
        Assert.Empty(_ledger.Releases);
        Assert.Throws<InvalidOperationException>(() => preparation.Load(_ => { }));
    }
}
