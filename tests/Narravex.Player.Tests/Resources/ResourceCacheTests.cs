using Narravex.Platform.Diagnostics;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Cache;

namespace Narravex.Player.Tests.Resources;

public class ResourceCacheTests
{
    private readonly ResourceLedger _ledger = ResourceLedger.Begin();

    private static ResourceCache Loaded(Action<ResourceCache> fill)
    {
        var cache = new ResourceCache();
        fill(cache);
        var completed = 0;
        cache.Load(() => completed++);
        Assert.Equal(1, completed);
        return cache;
    }

    public static TheoryData<string?, string[]?, string, string[]> KeyCases => new()
    {
        { null, ["a"], "a", ["a"] },
        { null, ["a", "b"], "a@b", ["a", "b"] },
        { null, ["a", "b", "c"], "a@b@c", ["a", "b", "c"] },
        { "k", null, "k", ["k"] },
        { "k", [], "k", ["k"] },
        { "k", ["a", "b"], "k@a@b", ["k", "a", "b"] },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void KeysJoinTheEffectivePathsWithAt(string? key, string[]? paths, string expectedKey, string[] expectedPaths)
    {
        var cache = new ResourceCache();
        if (key is null)
            cache.Add<CountingResource>(paths!);
        else
            cache.Add<CountingResource>(key, paths);
        cache.Load(() => { });

        Assert.Equal(new[] { expectedKey }, _ledger.Loads);
        var resource = Assert.IsType<CountingResource>(cache.ResourceOf(expectedKey));
        Assert.Equal(expectedPaths, resource.LoadedPaths);
        Assert.Equal(expectedKey, cache.Get<FakeValue>(expectedPaths)?.Key);
        Assert.Same(cache.Get<FakeValue>(expectedPaths), key is null ? cache.Get<FakeValue>(paths!) : cache.Get<FakeValue>(key, paths));
    }

    [Fact]
    public void EmptyKeysAreIgnored()
    {
        var cache = new ResourceCache();
        cache.Add<CountingResource>([]);
        cache.Add<CountingResource>((string[])null!);
        cache.Add<CountingResource>([""]);
        cache.Add<CountingResource>("", []);
        Assert.Equal(0, cache.Count);
        Assert.Null(cache.Get<FakeValue>([]));
    }

    [Fact]
    public void TheFirstRequestOfAKeyDecidesItsResourceClass()
    {
        var cache = Loaded(c =>
        {
            c.Add<CountingResource>(["a"]);
            c.Add<TextResource>(["a"]);
            c.Add<OtherCountingResource>(["a"]);
            c.Add<TextResource>(["t"]);
        });

        Assert.Equal(new[] { "a" }, _ledger.Loads);
        Assert.IsType<CountingResource>(cache.ResourceOf("a"));
        Assert.Equal("a", cache.Get<FakeValue>(["a"])?.Key);
        Assert.Null(cache.Get<string>(["a"]));
        Assert.Equal("t", cache.Get<string>(["t"]));
        Assert.Null(cache.Get<FakeValue>(["t"]));
        Assert.Null(cache.Get<FakeValue>(["never"]));
    }

    [Fact]
    public void LoadOfAnEmptyCacheCompletesBeforeReturning()
    {
        var cache = new ResourceCache();
        var completed = 0;
        cache.Load(() => completed++);
        Assert.Equal(1, completed);
        Assert.False(cache.Loading);
    }

    [Fact]
    public void LoadCompletesOnceAfterTheLastLaterAnswerAndRefusesRequestsAndReadsMeanwhile()
    {
        _ledger.Defer = true;
        var cache = new ResourceCache();
        cache.Add<CountingResource>(["a"]);
        cache.Add<CountingResource>(["missing"]);
        var completed = 0;
        cache.Load(() => completed++);

        Assert.True(cache.Loading);
        cache.Add<CountingResource>(["late"]);
        Assert.False(cache.Contains("late"));
        Assert.Null(cache.Get<FakeValue>(["a"]));
        Assert.Equal(0, completed);

        _ledger.Flush();
        Assert.Equal(1, completed);
        Assert.False(cache.Loading);
        Assert.Equal("a", cache.Get<FakeValue>(["a"])?.Key);
        Assert.Null(cache.Get<FakeValue>(["missing"]));
    }

    [Fact]
    public void ASecondLoadStartsOnlyTheNewRequestsAndHidesValuesUntilItCompletes()
    {
        var cache = Loaded(c => c.Add<CountingResource>(["a"]));
        _ledger.Defer = true;
        cache.Add<CountingResource>(["b"]);
        var completed = 0;
        cache.Load(() => completed++);

        Assert.Null(cache.Get<FakeValue>(["a"]));
        _ledger.Flush();
        Assert.Equal(1, completed);
        Assert.Equal(new[] { "a", "b" }, _ledger.Loads);
        Assert.NotNull(cache.Get<FakeValue>(["a"]));
        Assert.NotNull(cache.Get<FakeValue>(["b"]));
    }

    [Fact]
    public void AResourceThatThrowsOrAnswersTwiceCountsOnce()
    {
        var cache = new ResourceCache();
        cache.Add<ThrowingResource>(["boom"]);
        cache.Add<TwiceResource>(["twice"]);
        cache.Add<CountingResource>(["a"]);
        _ledger.Defer = true;
        var completed = 0;
        using (Log.Capture(out var log))
        {
            cache.Load(() => completed++);
            Assert.Equal(0, completed);
            _ledger.Flush();
            Assert.Contains("Loading resource boom failed", log.Text);
        }
        Assert.Equal(1, completed);
        Assert.NotNull(cache.Get<FakeValue>(["a"]));
    }

    [Fact]
    public void ReleaseReleasesEveryResourceOnceEvenWhenOneThrows()
    {
        var cache = Loaded(c =>
        {
            c.Add<CountingResource>(["a"]);
            c.Add<ThrowingResource>(["boom"]);
            c.Add<CountingResource>(["missing"]);
        });
        using (Log.Capture(out var log))
        {
            cache.Release();
            cache.Release();
            Assert.Contains("Releasing resource boom failed", log.Text);
        }
        Assert.Equal(new[] { "a", "missing" }, _ledger.Releases.Order());
        Assert.Equal(0, cache.Count);
        Assert.Null(cache.Get<FakeValue>(["a"]));
    }

    public static TheoryData<int, string, string> KeepCases => new()
    {
        { 3, "a b c d e", "e d c" },
        { 3, "a b a c a", "a c b" },
        { 1, "a b", "b" },
        { 3, "a a a", "a" },
        { 0, "a b c d e", "e d c b a" },
        { -2, "a b c", "c b a" },
        { 2, "a x b", "b a" },
    };

    [Theory]
    [MemberData(nameof(KeepCases))]
    public void KeepListsHoldTheMostRecentlyReadKeysUpToTheLimit(int limit, string reads, string kept)
    {
        var cache = Loaded(c =>
        {
            c.SetKeepLimit<CountingResource>(limit);
            foreach (var key in "a b c d e".Split(' '))
                c.Add<CountingResource>([key]);
        });
        foreach (var key in reads.Split(' '))
            cache.Get<FakeValue>([key]);

        var expected = kept.Split(' ');
        Assert.Equal(expected, cache.KeepKeys<CountingResource>());
        foreach (var key in "a b c d e".Split(' '))
            Assert.Equal(expected.Contains(key), cache.IsKept(key));
    }

    [Fact]
    public void KeepListsArePerResourceClassAndALaterLimitKeepsTheKeys()
    {
        var cache = Loaded(c =>
        {
            c.SetKeepLimit<CountingResource>(1);
            c.Add<CountingResource>(["a"]);
            c.Add<CountingResource>(["b"]);
            c.Add<OtherCountingResource>(["o"]);
            c.Add<TextResource>(["t"]);
        });
        cache.Get<FakeValue>(["o"]);
        cache.Get<string>(["t"]);
        cache.Get<FakeValue>(["a"]);
        Assert.Equal(new[] { "a" }, cache.KeepKeys<CountingResource>());
        Assert.Null(cache.KeepKeys<OtherCountingResource>());
        Assert.False(cache.IsKept("o"));

        cache.SetKeepLimit<CountingResource>(2);
        cache.Get<FakeValue>(["b"]);
        Assert.Equal(new[] { "b", "a" }, cache.KeepKeys<CountingResource>());
    }

    [Fact]
    public void TakeOverMovesRequestedAndKeptEntriesWithoutLoadingThemAgain()
    {
        var previous = Loaded(c =>
        {
            c.SetKeepLimit<CountingResource>(1);
            foreach (var key in "a b c".Split(' '))
                c.Add<CountingResource>([key]);
        });
        var b = previous.Get<FakeValue>(["b"]);
        previous.Get<FakeValue>(["c"]);

        var next = new ResourceCache();
        next.SetKeepLimit<OtherCountingResource>(5);
        next.Add<CountingResource>(["b"]);
        next.Add<CountingResource>(["d"]);
        next.TakeOver(previous, keepCached: true);
        next.Load(() => { });

        Assert.Equal(new[] { "a", "b", "c", "d" }, _ledger.Loads);
        Assert.True(next.IsKept("c"));
        Assert.Same(b, next.Get<FakeValue>(["b"]));
        Assert.True(next.Contains("c"));
        Assert.False(next.IsKept("c"));
        Assert.False(previous.Contains("b"));
        Assert.False(previous.Contains("c"));
        Assert.True(previous.Contains("a"));
        Assert.Null(next.KeepKeys<OtherCountingResource>());
        Assert.Null(previous.KeepKeys<CountingResource>());
        Assert.Equal(new[] { "b" }, next.KeepKeys<CountingResource>());
    }

    [Fact]
    public void TakeOverWithoutKeepingMovesOnlyRequestedKeys()
    {
        var previous = Loaded(c =>
        {
            c.SetKeepLimit<CountingResource>(3);
            c.Add<CountingResource>(["a"]);
            c.Add<CountingResource>(["b"]);
        });
        previous.Get<FakeValue>(["a"]);
        previous.Get<FakeValue>(["b"]);

        var next = new ResourceCache();
        next.SetKeepLimit<CountingResource>(1);
        next.Add<CountingResource>(["b"]);
        next.TakeOver(previous, keepCached: false);

        Assert.False(next.Contains("a"));
        Assert.True(next.Contains("b"));
        Assert.Empty(next.KeepKeys<CountingResource>()!);
        Assert.NotNull(previous.KeepKeys<CountingResource>());
    }

    [Fact]
    public void FailedEntriesAreNeitherTakenOverNorKeptSoTheNextStateLoadsThemAgain()
    {
        var previous = Loaded(c =>
        {
            c.SetKeepLimit<CountingResource>(3);
            c.Add<CountingResource>(["missing-a"]);
            c.Add<CountingResource>(["missing-b"]);
            c.Add<CountingResource>(["ok"]);
        });
        foreach (var key in new[] { "missing-a", "missing-b", "ok" })
            previous.Get<FakeValue>([key]);

        var next = new ResourceCache();
        next.Add<CountingResource>(["missing-a"]);
        next.TakeOver(previous, keepCached: true);
        next.Load(() => { });

        Assert.Equal(2, _ledger.LoadsOf("missing-a"));
        Assert.False(next.Contains("missing-b"));
        Assert.True(previous.Contains("missing-a"));
        Assert.True(previous.Contains("missing-b"));
        Assert.Equal(new[] { "ok" }, next.KeepKeys<CountingResource>());
    }

    private sealed class ThrowingResource : TypedResource<FakeValue>
    {
        public override void Load(string[] paths, Action onDone) => throw new InvalidDataException("bad");

        public override void Release() => throw new InvalidOperationException("bad release");
    }

    private sealed class TwiceResource : TypedResource<FakeValue>
    {
        public override void Load(string[] paths, Action onDone)
        {
            onDone();
            onDone();
        }

        public override void Release()
        {
        }
    }
}

[Collection(ResourceStaticsCollection.Name)]
public class ResourceCacheSwitchTests
{
    [Fact]
    public void SetKeepLimitDoesNothingWhileCachingIsOff()
    {
        ResourceCache.CachingEnabled = false;
        try
        {
            var cache = new ResourceCache();
            cache.SetKeepLimit<CountingResource>(3);
            Assert.Null(cache.KeepKeys<CountingResource>());
        }
        finally
        {
            ResourceCache.CachingEnabled = true;
        }
    }
}
