using Narravex.Player.Server.Api;

namespace Narravex.Player.Server.Analytics;

/// <summary>The analytics queue as the server calls see it; called on the main thread.</summary>
public interface AnalyticsReporter
{
    /// <summary>Whether analytics is on and events are queued.</summary>
    bool HasPending();

    /// <summary>The oldest queued events that fit one payload, as its text; they stay queued.</summary>
    string GetPayload();

    /// <summary>Forgets every queued event whose id is in the set; none forgets nothing.</summary>
    void Remove(IReadOnlySet<string>? ids);

    /// <summary>Stops collecting and offering events for the rest of this run.</summary>
    void Disable();
}

/// <summary>Gives the API client its analytics sink over the analytics queue.</summary>
public sealed class AnalyticsBridge : AnalyticsSink
{
    private readonly AnalyticsReporter _reporter;

    /// <summary>A sink that forwards every call to <paramref name="reporter"/>.</summary>
    public AnalyticsBridge(AnalyticsReporter reporter) =>
        _reporter = reporter ?? throw new ArgumentNullException(nameof(reporter));

    public bool HasPending() => _reporter.HasPending();

    public string GetPayload() => _reporter.GetPayload();

    /// <summary>Passes the acknowledged ids on as an ordinally sorted set; none stays none.</summary>
    public void Remove(List<string>? identifiers) =>
        _reporter.Remove(identifiers is null ? null : new SortedSet<string>(identifiers, StringComparer.Ordinal));

    public void Disable() => _reporter.Disable();
}
