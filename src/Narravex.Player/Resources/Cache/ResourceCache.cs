using Narravex.Platform.Diagnostics;

namespace Narravex.Player.Resources.Cache;

/// <summary>
/// The resources of one story state: filled with requests, loaded together, read by key, partly taken
/// over by the next state's cache and finally released. Main thread only.
/// </summary>
/// <remarks>
/// Calling order within a state: <see cref="Add{TResource}(string[])"/> and
/// <see cref="SetKeepLimit{TResource}"/>, then <see cref="TakeOver"/>, then <see cref="Load"/>, then
/// <see cref="Get{T}(string[])"/> once loaded, and <see cref="Release"/> when the state is left. More
/// requests followed by another <see cref="Load"/> are allowed.
/// </remarks>
public sealed class ResourceCache : AssetGetter, PreloadRequests
{
    /// <summary>Whether keep limits take effect; true unless switched off for the whole process.</summary>
    public static bool CachingEnabled { get; set; } = true;

    private Dictionary<string, ResourceCacheEntry> _entries = new(StringComparer.Ordinal);
    private Dictionary<Type, TypeKeepList>? _keepLists;

    // What this cache took from the one before it, so a preparation that is called off can hand it back.
    private HashSet<string>? _takenKeys;
    private Dictionary<Type, TypeKeepList>? _takenKeepLists;

    /// <summary>True from the start of <see cref="Load"/> until its last resource has called back.</summary>
    public bool Loading { get; private set; }

    /// <summary>How many caches are loading now, on any thread's count (a host that replays input waits for them).</summary>
    public static int LoadsRunning => Volatile.Read(ref _loadsRunning);

    private static int _loadsRunning;

    /// <summary>How many entries the cache holds.</summary>
    public int Count => _entries.Count;

    /// <summary>The key of a request: its paths joined with "@".</summary>
    public static string KeyOf(string[]? paths) => paths is null ? "" : string.Join("@", paths);

    /// <summary>The paths a resource receives for a request with a separate key: the key, then the paths.</summary>
    public static string[] EffectivePaths(string key, string[]? paths)
    {
        if (paths is null || paths.Length == 0)
            return [key];
        var effective = new string[paths.Length + 1];
        effective[0] = key;
        paths.CopyTo(effective, 1);
        return effective;
    }

    public void Add<TResource>(string[] paths) where TResource : ResourceBase, new()
    {
        if (Loading)
            return;
        var key = KeyOf(paths);
        if (key.Length == 0 || _entries.ContainsKey(key))
            return;
        _entries[key] = new ResourceCacheEntry(paths, new TResource());
    }

    public void Add<TResource>(string key, params string[]? paths) where TResource : ResourceBase, new() =>
        Add<TResource>(EffectivePaths(key, paths));

    public void SetKeepLimit<TResource>(int limit) where TResource : ResourceBase
    {
        if (!CachingEnabled)
            return;
        _keepLists ??= new Dictionary<Type, TypeKeepList>();
        if (_keepLists.TryGetValue(typeof(TResource), out var list))
            list.Limit = limit;
        else
            _keepLists[typeof(TResource)] = new TypeKeepList(limit);
    }

    /// <summary>
    /// Loads every entry not yet started and calls <paramref name="onComplete"/> once all have called
    /// back (before returning when none needed loading).
    /// </summary>
    public void Load(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var count = _entries.Count;
        if (count == 0)
        {
            onComplete();
            return;
        }
        Loading = true;
        Interlocked.Increment(ref _loadsRunning);
        void Countdown()
        {
            if (--count > 0)
                return;
            Loading = false;
            Interlocked.Decrement(ref _loadsRunning);
            onComplete();
        }
        foreach (var entry in _entries.Values.ToArray())
        {
            if (entry.LoadStarted)
            {
                Countdown();
                continue;
            }
            entry.LoadStarted = true;
            StartLoad(entry, Countdown);
        }
    }

    private static void StartLoad(ResourceCacheEntry entry, Action countdown)
    {
        // The cache's own completion rests on one answer per resource, so a resource that throws before
        // answering counts as failed and one that answers twice is heard once.
        var answered = false;
        void Done()
        {
            if (answered)
            {
                Log.Warning($"Resource {KeyOf(entry.Paths)} reported its load twice; the second report was dropped.");
                return;
            }
            answered = true;
            countdown();
        }
        try
        {
            entry.Resource.Load(entry.Paths, Done);
        }
        catch (Exception e) when (!answered)
        {
            Log.Error($"Loading resource {KeyOf(entry.Paths)} failed: {e.Message}");
            Done();
        }
    }

    public T? Get<T>(string[] paths) where T : class
    {
        var key = KeyOf(paths);
        if (key.Length == 0 || Loading || !_entries.TryGetValue(key, out var entry))
            return null;
        if (_keepLists is not null && _keepLists.TryGetValue(entry.Resource.GetType(), out var list))
            list.Update(key, _entries);
        return (entry.Resource as TypedResource<T>)?.Value;
    }

    public T? Get<T>(string key, params string[]? paths) where T : class => Get<T>(EffectivePaths(key, paths));

    /// <summary>
    /// Moves the reusable entries of <paramref name="previous"/> into this cache: with
    /// <paramref name="keepCached"/>, its recently read entries and its keep lists; then every entry whose
    /// key this cache requested. Entries that failed to load stay behind, so they are loaded again.
    /// </summary>
    public void TakeOver(ResourceCache? previous, bool keepCached)
    {
        if (previous is null || ReferenceEquals(previous, this))
            return;
        if (keepCached && previous._keepLists is not null)
        {
            foreach (var (key, entry) in previous._entries.ToArray())
            {
                if (entry.Kept && entry.Resource.CanBeTakenOver)
                    MoveFrom(previous, key, entry);
            }
            _keepLists = previous._keepLists;
            previous._keepLists = null;
            _takenKeepLists = _keepLists;
            // Keys whose entries stayed behind (failed loads) would hold places in the list for nothing.
            foreach (var list in _keepLists.Values)
                list.Forget(key => !(_entries.TryGetValue(key, out var kept) && kept.Kept));
        }
        foreach (var key in _entries.Keys.ToArray())
        {
            if (previous._entries.TryGetValue(key, out var entry) && entry.Resource.CanBeTakenOver)
                MoveFrom(previous, key, entry);
        }
    }

    private void MoveFrom(ResourceCache previous, string key, ResourceCacheEntry entry)
    {
        _entries[key] = entry;
        previous._entries.Remove(key);
        (_takenKeys ??= new HashSet<string>(StringComparer.Ordinal)).Add(key);
    }

    /// <summary>
    /// Gives the entries and keep lists this cache took over back to <paramref name="target"/> (where it
    /// lacks them), for a preparation that was called off while the old state is still shown.
    /// </summary>
    internal void HandBack(ResourceCache target)
    {
        if (ReferenceEquals(target, this))
            return;
        var listsGoBack = _takenKeepLists is not null && ReferenceEquals(_keepLists, _takenKeepLists)
            && target._keepLists is null;
        foreach (var key in _takenKeys ?? [])
        {
            if (target._entries.ContainsKey(key) || !_entries.Remove(key, out var entry))
                continue;
            // A mark without the list that holds its key would never be cleared again.
            entry.Kept &= listsGoBack;
            target._entries[key] = entry;
        }
        if (listsGoBack)
        {
            target._keepLists = _keepLists;
            _keepLists = null;
        }
        _takenKeys = null;
        _takenKeepLists = null;
    }

    /// <summary>Releases every resource once and empties the cache.</summary>
    public void Release()
    {
        var entries = _entries;
        _entries = new Dictionary<string, ResourceCacheEntry>(StringComparer.Ordinal);
        _keepLists = null;
        _takenKeys = null;
        _takenKeepLists = null;
        foreach (var entry in entries.Values)
        {
            try
            {
                entry.Resource.Release();
            }
            catch (Exception e)
            {
                Log.Error($"Releasing resource {KeyOf(entry.Paths)} failed: {e.Message}");
            }
        }
    }

    /// <summary>Whether an entry with this key is held (for tests and diagnostics).</summary>
    internal bool Contains(string key) => _entries.ContainsKey(key);

    /// <summary>Whether the entry with this key is among the recently read ones of its class.</summary>
    internal bool IsKept(string key) => _entries.TryGetValue(key, out var entry) && entry.Kept;

    /// <summary>The resource held under this key, or null.</summary>
    internal ResourceBase? ResourceOf(string key) => _entries.TryGetValue(key, out var entry) ? entry.Resource : null;

    /// <summary>The keys of the keep list of <typeparamref name="TResource"/>, most recent first; null without a list.</summary>
    internal IReadOnlyList<string>? KeepKeys<TResource>() where TResource : ResourceBase =>
        _keepLists is not null && _keepLists.TryGetValue(typeof(TResource), out var list) ? list.Keys : null;

    private sealed class ResourceCacheEntry(string[] paths, ResourceBase resource)
    {
        public string[] Paths { get; } = paths;
        public ResourceBase Resource { get; } = resource;
        public bool LoadStarted { get; set; }
        public bool Kept { get; set; }
    }

    /// <summary>The most recently read keys of one resource class, most recent first.</summary>
    private sealed class TypeKeepList(int limit)
    {
        private readonly List<string> _keys = new();

        public int Limit { get; set; } = limit;

        public IReadOnlyList<string> Keys => _keys;

        public void Update(string key, Dictionary<string, ResourceCacheEntry> entries)
        {
            if (!entries.TryGetValue(key, out var entry))
                return;
            entry.Kept = true;
            var index = _keys.IndexOf(key);
            if (index < 0)
                _keys.Insert(0, key);
            else if (index > 0)
            {
                _keys.RemoveAt(index);
                _keys.Insert(0, key);
            }
            if (Limit < 1 || _keys.Count <= Limit)
                return;
            for (var i = Limit; i < _keys.Count; i++)
            {
                if (entries.TryGetValue(_keys[i], out var dropped))
                    dropped.Kept = false;
            }
            _keys.RemoveRange(Limit, _keys.Count - Limit);
        }

        public void Forget(Predicate<string> gone) => _keys.RemoveAll(gone);
    }
}
