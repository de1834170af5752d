namespace Narravex.Player.Resources.Cache;

/// <summary>
/// Carries resources from one story state to the next: each state gets a new cache that takes over what
/// it asks for again from the shown state's cache, and the shown cache is released only once the new one
/// has loaded, so nothing on screen disappears early. Main thread only.
/// </summary>
/// <remarks>
/// Use per state: <c>var next = resources.Prepare();</c>, let every module add its requests to
/// <c>next.Cache</c>, then <c>next.Load(entered =&gt; ...)</c>. A change of the current provider between two
/// states releases the shown cache at once instead of taking anything over.
/// </remarks>
public sealed class StateResources
{
    private readonly Func<ResourceProvider?> _currentProvider;
    private WeakReference<ResourceProvider>? _provider;

    /// <summary>Creates the set; <paramref name="currentProvider"/> defaults to <see cref="ResourceProvider.Provider"/>.</summary>
    public StateResources(Func<ResourceProvider?>? currentProvider = null) =>
        _currentProvider = currentProvider ?? (() => ResourceProvider.Provider);

    /// <summary>The cache of the state last entered, or null.</summary>
    public ResourceCache? Current { get; private set; }

    /// <summary>Starts the preparation of the next state with a new, empty cache.</summary>
    public Preparation Prepare() => new(this, new ResourceCache());

    /// <summary>Releases the shown cache and forgets it (the engine leaving its chapter).</summary>
    public void Clear()
    {
        var shown = Current;
        Current = null;
        shown?.Release();
    }

    /// <summary>Whether the current provider is the one the shown cache was loaded from; remembers it when not.</summary>
    private bool SameProviderAsBefore()
    {
        var now = _currentProvider();
        if (_provider is not null && _provider.TryGetTarget(out var before) && ReferenceEquals(before, now))
            return true;
        _provider = now is null ? null : new WeakReference<ResourceProvider>(now);
        return false;
    }

    /// <summary>One state's resources on their way in: filled, loaded, then entered or called off.</summary>
    public sealed class Preparation
    {
        private readonly StateResources _owner;
        private bool _started;
        private bool _entered;
        private bool _wanted;

        internal Preparation(StateResources owner, ResourceCache cache)
        {
            _owner = owner;
            Cache = cache;
        }

        /// <summary>The new state's cache: requests go in before <see cref="Load"/>, values come out once entered.</summary>
        public ResourceCache Cache { get; }

        /// <summary>True once <see cref="Cancel"/> was called.</summary>
        public bool Cancelled { get; private set; }

        /// <summary>True from <see cref="Load"/> until the cache has loaded.</summary>
        public bool Loading { get; private set; }

        /// <summary>
        /// Takes over from the shown cache (or, with another provider, releases it at once), loads, and calls
        /// <paramref name="onLoaded"/> once: true while this state is still wanted (the cache becomes
        /// <see cref="Current"/> right after the callback and the cache it replaces is released), false when called off.
        /// </summary>
        public void Load(Action<bool> onLoaded)
        {
            ArgumentNullException.ThrowIfNull(onLoaded);
            if (_started)
                throw new InvalidOperationException("A preparation loads once.");
            _started = true;
            if (Cancelled)
            {
                Cache.Release();
                onLoaded(false);
                return;
            }
            if (_owner.SameProviderAsBefore())
                Cache.TakeOver(_owner.Current, keepCached: true);
            else
                _owner.Clear();
            Loading = true;
            Cache.Load(() => Finish(onLoaded));
        }

        /// <summary>Calls the preparation off: its cache is dropped once loaded and the shown state keeps its resources.</summary>
        public void Cancel() => Cancelled = true;

        /// <summary>
        /// Inside the entered callback: makes the cache <see cref="Current"/> now and releases the one it replaces,
        /// so that work later in the callback (entering yet another state) starts from this state's resources.
        /// </summary>
        public void Enter()
        {
            if (!_wanted || _entered)
                return;
            _entered = true;
            var replaced = _owner.Current;
            _owner.Current = Cache;
            if (!ReferenceEquals(replaced, Cache))
                replaced?.Release();
        }

        private void Finish(Action<bool> onLoaded)
        {
            Loading = false;
            if (Cancelled)
            {
                if (_owner.Current is { } shown)
                    Cache.HandBack(shown);
                Cache.Release();
                onLoaded(false);
                return;
            }
            _wanted = true;
            try
            {
                onLoaded(true);
            }
            finally
            {
                Enter();
            }
        }
    }
}
