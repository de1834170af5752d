using BenchmarkDotNet.Attributes;
using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Player.Server;
using Narravex.Player.Server.Analytics;

namespace Narravex.Bench;

/// <summary>
/// The analytics queue's two costs: the write that keeps a long outage's queue within the file bound, and the
/// payload a server call takes. The baseline serializes a queue that already fits, so the ratio of the bounded
/// write shows what finding the oldest events to drop costs on top of one serialization.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBench
{
    private const int MaxFileSize = 100000;

    private List<AnalyticsData> _fits = null!;
    private List<AnalyticsData> _outage = null!;
    private List<AnalyticsData> _justOver = null!;
    private Runtime _runtime = null!;
    private Analytics _analytics = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(random: new RandomSource(3));
        _outage = Enumerable.Range(0, 5000).Select(Metric).ToList();
        _ = Analytics.SerializeWithin(_outage, MaxFileSize, out var dropped);
        if (dropped == 0)
            throw new InvalidOperationException("The outage queue fits the bound; nothing would be trimmed.");
        _fits = _outage.GetRange(dropped, _outage.Count - dropped);
        _justOver = [.. _fits, .. Enumerable.Range(5000, 20).Select(Metric)];
        _analytics = new EngineObject("App").AddComponent<Analytics>();
        _analytics.events = _outage;
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public int WriteOfAQueueWithinTheBound() => Analytics.SerializeWithin(_fits, MaxFileSize, out _)!.Length;

    [Benchmark]
    public int WriteOf5000EventsTrimmedToTheBound() => Analytics.SerializeWithin(_outage, MaxFileSize, out _)!.Length;

    /// <summary>The steady state of an outage: each write finds a few new events past the bound.</summary>
    [Benchmark]
    public int WriteOfAQueue20EventsOverTheBound() => Analytics.SerializeWithin(_justOver, MaxFileSize, out _)!.Length;

    [Benchmark]
    public int PayloadOf5000QueuedEvents() => _analytics.GetPayload().Length;

    // Values that compress poorly, as free-form metric words and labels do, so that 5,000 of them pass the bound.
    private static AnalyticsData Metric(int i) =>
        new MetricsAnalyticsData { episode_id = 1 + i / 500, chapter_id = 1 + i % 7, key = "choice", value = $"{i:D5}-{new Random(i).NextInt64():x16}" };
}
