/*
 * Checks the order, eviction and null handling of MruCache through small scripted runs. Run
 * replays a script of adds and reads on a fresh cache and returns the surviving keys with what
 * each read gave, which the theory compares with its row. The two facts cover null keys, clearing
 * and value types by calling the cache directly.
 */
using Narravex.Player.Resources;
using Narravex.Player.Resources.Cache;

namespace Narravex.Player.Tests.Resources;

public class MruCacheTests
{
    /// <summary>Runs steps ("+k=v" adds, "?k" reads) on a cache and gives its keys, most recent first.</summary>
    private static (string[] Keys, string?[] Reads) Run(int limit, string steps)
    {
        var cache = new MruCache<string>(limit);
        var reads = new List<string?>();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step[0] == '+')
            {
                var parts = step[1..].Split('=');
                // A step without "=" stores the key as its own value, so "+a" adds a → a.
                cache.Add(parts[0], parts.Length > 1 ? parts[1] : parts[0]);
            }
            else
            {
                reads.Add(cache.Get(step[1..]));
            }
        }
        return (cache.Keys.ToArray(), reads.ToArray());
    }

    /// <summary>
    /// In the first row the read of a moves it ahead of b, so adding c evicts b and leaves "c a".
    /// Limits of 0 and -1 evict nothing, and "+A ?a" misses because keys are case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(2, "+a +b ?a +c", "c a", "a")]
    [InlineData(2, "+a +b +a=A2 ?a", "a b", "A2")]
    [InlineData(0, "+a +b +c +d +e", "e d c b a", "")]
    [InlineData(-1, "+a +b +c", "c b a", "")]
    [InlineData(3, "+a +b +c ?a ?x ?b +d", "d b a", "a,,b")]
    [InlineData(1, "+a +b ?a", "b", "")]
    [InlineData(2, "+A ?a", "A", "")]
    public void KeepsTheMostRecentlyUsedUpToTheLimit(int limit, string steps, string keys, string reads)
    {
        var result = Run(limit, steps);
        Assert.Equal(keys.Split(' '), result.Keys);
        // An empty string stands for no reads or for misses alone; splitting it would give one
        // empty item and fail the rows without reads.
        if (reads.Length > 0)
            Assert.Equal(reads.Split(','), result.Reads.Select(r => r ?? ""));
        else
            Assert.All(result.Reads, r => Assert.Null(r));
    }

    [Fact]
    public void NullKeysChangeNothingAndClearForgetsEverything()
    {
        var cache = new MruCache<string>(2);
        cache.Add("a", "1");
        cache.Add("b", "2");
        // The cache is full here, so a stored null key would push out a.
        cache.Add(null, "x");
        Assert.Null(cache.Get(null));
        Assert.Equal(new[] { "b", "a" }, cache.Keys);

        cache.Clear();
        Assert.Equal(0, cache.Count);
        Assert.Null(cache.Get("a"));
    }

    [Fact]
    public void ValueTypesGiveTheirDefaultWhenAbsent()
    {
        var cache = new MruCache<int>(2);
        cache.Add("a", 5);
        Assert.Equal(5, cache.Get("a"));
        Assert.Equal(0, cache.Get("b"));
    }
}
