using Narravex.Player.Resources;
using Narravex.Player.Resources.Cache;

namespace Narravex.Player.Tests.Resources;

/// <summary>Tests that set <see cref="ResourceProvider.Provider"/> or <see cref="ResourceCache.CachingEnabled"/> run here, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ResourceStaticsCollection
{
    public const string Name = "Resource statics";
}

/// <summary>Sets the current provider for one test and restores the previous one afterwards.</summary>
public sealed class CurrentProviderScope : IDisposable
{
    private readonly ResourceProvider? _previous = ResourceProvider.Provider;

    public CurrentProviderScope(ResourceProvider? provider) => ResourceProvider.Provider = provider;

    public void Dispose() => ResourceProvider.Provider = _previous;
}

/// <summary>Calls on providers that also check the one-answer rule.</summary>
public static class ProviderCalls
{
    /// <summary>The file as UTF-8 text, or null, after checking that exactly one answer came inside the call.</summary>
    public static string? LoadOnce(ResourceProvider provider, string path)
    {
        var answers = new List<byte[]?>();
        ResourceProvider.LoadData(provider, path, answers.Add);
        var bytes = Assert.Single(answers);
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The listing of <paramref name="subPath"/> on <paramref name="provider"/> made current, after checking it listed and answered once.</summary>
    public static string[]? ListOnce(ResourceProvider provider, string? subPath, bool prefix)
    {
        using var scope = new CurrentProviderScope(provider);
        var answers = new List<string[]?>();
        Assert.True(ResourceProvider.List(subPath, answers.Add, prefix));
        return Assert.Single(answers);
    }
}

/// <summary>An in-memory provider that counts what it was asked and can hold its answers back like a web provider.</summary>
public sealed class MemoryResourceProvider : ResourceProvider
{
    private readonly Queue<Action> _held = new();

    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>The answer of every listing, or null for a provider that cannot list.</summary>
    public string[]? Listing { get; set; }

    /// <summary>While true, answers wait for <see cref="Flush"/> (a later frame).</summary>
    public bool Defer { get; set; }

    public List<string> Requests { get; } = new();

    public List<string?> ListRequests { get; } = new();

    public void Flush()
    {
        while (_held.TryDequeue(out var answer))
            answer();
    }

    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded)
    {
        Requests.Add(path);
        var bytes = Files.TryGetValue(path, out var found) ? found : null;
        Answer(() => onLoaded(bytes));
    }

    protected override bool ListImplementation(string? subPath, Action<string[]?> onReady)
    {
        ListRequests.Add(subPath);
        if (Listing is null)
            return base.ListImplementation(subPath, onReady);
        var copy = (string[])Listing.Clone();
        Answer(() => onReady(copy));
        return true;
    }

    protected override bool TryGetLocalPathImplementation(string path, out string? location)
    {
        location = Files.ContainsKey(path) ? "memory:" + path : null;
        return true;
    }

    private void Answer(Action answer)
    {
        if (Defer)
            _held.Enqueue(answer);
        else
            answer();
    }
}

/// <summary>What a fake resource loaded and released, and the answers it still owes.</summary>
public sealed class ResourceLedger
{
    private static readonly AsyncLocal<ResourceLedger?> CurrentLedger = new();
    private readonly Queue<Action> _pending = new();

    /// <summary>The ledger of the running test; fakes created outside a test refuse to work.</summary>
    public static ResourceLedger Current => CurrentLedger.Value ?? throw new InvalidOperationException("No ledger for this test.");

    /// <summary>Starts a ledger for the current test flow.</summary>
    public static ResourceLedger Begin() => CurrentLedger.Value = new ResourceLedger();

    public List<string> Loads { get; } = new();

    public List<string> Releases { get; } = new();

    /// <summary>While true, fake resources answer only when <see cref="Flush"/> runs (a later frame).</summary>
    public bool Defer { get; set; }

    public int LoadsOf(string key) => Loads.Count(k => k == key);

    public int ReleasesOf(string key) => Releases.Count(k => k == key);

    public void Flush()
    {
        while (_pending.TryDequeue(out var answer))
            answer();
    }

    internal void Answer(Action answer)
    {
        if (Defer)
            _pending.Enqueue(answer);
        else
            answer();
    }
}

/// <summary>A loaded value of the fakes: which paths it came from and which load made it.</summary>
public sealed record FakeValue(string Key, int Serial);

/// <summary>Loads a <see cref="FakeValue"/>; a path containing "missing" fails.</summary>
public class CountingResource : TypedResource<FakeValue>
{
    private readonly ResourceLedger _ledger = ResourceLedger.Current;

    public string[]? LoadedPaths { get; private set; }

    public override void Load(string[] paths, Action onDone)
    {
        LoadedPaths = paths;
        var key = ResourceCache.KeyOf(paths);
        _ledger.Loads.Add(key);
        _ledger.Answer(() =>
        {
            Value = paths.Any(p => p.Contains("missing")) ? null : new FakeValue(key, _ledger.Loads.Count);
            onDone();
        });
    }

    /// <summary>Records the release of a resource that was loaded; a request never loaded has nothing to free.</summary>
    public override void Release()
    {
        if (LoadedPaths is not null)
            _ledger.Releases.Add(ResourceCache.KeyOf(LoadedPaths));
        Value = null;
    }
}

/// <summary>Another resource class with the same value type, for per-class keep lists.</summary>
public sealed class OtherCountingResource : CountingResource;

/// <summary>A resource class with another value type.</summary>
public sealed class TextResource : TypedResource<string>
{
    public override void Load(string[] paths, Action onDone)
    {
        Value = string.Join(",", paths);
        onDone();
    }

    public override void Release() => Value = null;
}
