using System.Runtime.CompilerServices;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Story.Modules;

namespace Narravex.Player.Nodes.Video;

/// <summary>
/// Plays one video into a texture behind whichever playback backend the app chose at its first load. The video
/// node makes one per quad; the story's audio settings set the master volume of every video. Main thread only.
/// </summary>
public sealed class VideoPlayerFacade
{
    private static Func<VideoPlayerBackend>? _factory;
    private static bool _initialised;
    private static bool _available;
    private static List<VideoPlayerFacade>? _liveVideoPlayers;

    private VideoPlayerBackend? _backend;
    private EngineObject? _updaterObject;
    private Texture2D? _texture;
    private bool _playing;
    private bool _ready = true;
    private Action? _onReady;
    private bool _onReadyPending;

    /// <summary>The master volume shared by every video player, 0 to 1; 1 at start.</summary>
    public static float MasterVolume { get; private set; } = 1f;

    /// <summary>The facades whose backend is loaded, in load order (none before the first load).</summary>
    internal static IReadOnlyList<VideoPlayerFacade> LiveVideoPlayers => _liveVideoPlayers ?? (IReadOnlyList<VideoPlayerFacade>)[];

    /// <summary>True while a loaded video has not yet said it is ready (a replay holds its time still meanwhile).</summary>
    public static bool AnyLoading => _liveVideoPlayers?.Exists(f => f._onReadyPending) ?? false;

    /// <summary>The backend of the current load, null when nothing is loaded.</summary>
    internal VideoPlayerBackend? Backend => _backend;

    /// <summary>The engine object that carries this facade's updater, while a load is under way or done.</summary>
    internal EngineObject? UpdaterObject => _updaterObject;

    /// <summary>The frame texture, null until the video is ready. Owned by the backend.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>The texture's width in pixels, 0 while there is none.</summary>
    public int Width => _texture?.Width ?? 0;

    /// <summary>The texture's height in pixels, 0 while there is none.</summary>
    public int Height => _texture?.Height ?? 0;

    /// <summary>Chooses the backend class the first time (logging which), then only answers whether there is one.</summary>
    public static bool StaticInit()
    {
        if (_initialised)
            return _available;
        _initialised = true;
        if (AppleVideoPlayer.IsAvailable())
        {
            Log.Info("NativeVideoPlayer: using Apple implementation");
            _factory = () => new AppleVideoPlayer();
        }
        else if (AndroidVideoPlayer.IsAvailable())
        {
            Log.Info("NativeVideoPlayer: using Android implementation");
            _factory = () => new AndroidVideoPlayer();
        }
        else if (VlcVideoPlayer.IsAvailable())
        {
            Log.Info("NativeVideoPlayer: using VLC implementation");
            _factory = () => new VlcVideoPlayer();
        }
        if (_factory == null && EngineVideoPlayerBackend.IsAvailable())
        {
            Log.Info("NativeVideoPlayer: using Ostrane implementation");
            _factory = () => new EngineVideoPlayerBackend();
        }
        _available = _factory != null;
        return _available;
    }

    /// <summary>A new backend of the chosen class.</summary>
    public static VideoPlayerBackend Create() =>
        (_factory ?? throw new InvalidOperationException("no video backend was chosen")).Invoke();

    /// <summary>Makes every later load use backends from <paramref name="factory"/>, with no choice made (for tests).</summary>
    internal static void UseBackendFactory(Func<VideoPlayerBackend> factory)
    {
        _initialised = true;
        _available = true;
        _factory = factory;
    }

    /// <summary>Sets the master volume and passes it on unchanged to every loaded video.</summary>
    public static void SetVolume(float volume)
    {
        MasterVolume = volume;
        if (_liveVideoPlayers == null)
            return;
        foreach (var facade in _liveVideoPlayers)
            facade.ApplyVolume();
    }

    /// <summary>The MD5 digest of the bytes as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Hex(byte[] data) => VideoTemporaryFile.Md5Hex(data);

#pragma warning disable CA2255 // The story audio must find the video volume before any settings are applied.
    /// <summary>Makes the story audio's main volume the master volume of every video player.</summary>
    [ModuleInitializer]
    internal static void FollowStoryVolume() => Audio.VideoVolume = SetVolume;
#pragma warning restore CA2255

    /// <summary>Puts the shared state back to its start (for tests).</summary>
    public static void ResetStatics()
    {
        MasterVolume = 1f;
        _factory = null;
        _initialised = false;
        _available = false;
        _liveVideoPlayers = null;
    }

    /// <summary>
    /// Loads a local file or an "http://" or "https://" address. False when nothing was loaded; <paramref name="onReady"/>
    /// then follows for a missing or refused file, not for an empty path or a refused address.
    /// </summary>
    public bool Load(string? path, bool loop, Action? onReady)
    {
        Release();
        if (string.IsNullOrEmpty(path) || !StaticInit())
            return false;
        if (path.StartsWith("http://", StringComparison.Ordinal) || path.StartsWith("https://", StringComparison.Ordinal))
        {
            var backend = Create();
            if (backend.LoadUrl(path, loop))
            {
                Succeed(backend, onReady);
                return true;
            }
            Log.Warning($"NativeVideoPlayer: LoadUrl is not implemented by {backend.GetType().Name}, using fallback");
            backend.Release();
            return false;
        }
        if (File.Exists(path))
        {
            var backend = Create();
            if (backend.LoadLocal(path, loop))
            {
                Succeed(backend, onReady);
                return true;
            }
            backend.Release();
        }
        onReady?.Invoke();
        return false;
    }

    /// <summary>
    /// Loads a whole video file held in memory, through a temporary file when the backend cannot play from memory.
    /// False when nothing was loaded; <paramref name="onReady"/> follows then too.
    /// </summary>
    public bool Load(byte[]? data, bool loop, Action? onReady)
    {
        Release();
        if (data == null || !StaticInit())
        {
            onReady?.Invoke();
            return false;
        }
        var backend = Create();
        if (backend.LoadData(data, loop))
        {
            Succeed(backend, onReady);
            return true;
        }
        Log.Info($"NativeVideoPlayer: LoadData is not implemented by {backend.GetType().Name}, using fallback");
        // The next Load starts with a release of its own, but this backend was never the facade's to release.
        backend.Release();
        string path;
        try
        {
            path = VideoTemporaryFile.Store(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _ready = true;
            onReady?.Invoke();
            return false;
        }
        return Load(path, loop, onReady);
    }

    /// <summary>Asks for playback; it reaches the backend once the video is ready.</summary>
    public void Play()
    {
        if (_playing || _backend == null)
            return;
        _playing = true;
        if (_ready)
            _backend.Play();
    }

    /// <summary>Asks for a pause; it reaches the backend once the video is ready.</summary>
    public void Pause()
    {
        if (!_playing || _backend == null)
            return;
        _playing = false;
        if (_ready)
            _backend.Pause();
    }

    /// <summary>Unloads; a pending ready notice still fires once. The facade can be loaded again afterwards.</summary>
    public void Release()
    {
        if (_backend == null)
            return;
        _liveVideoPlayers?.Remove(this);
        if (_playing)
            Guarded(_backend, "Stop", static b => b.Stop());
        _backend.Release();
        _backend = null;
        _texture = null;
        _playing = false;
        _ready = true;
        if (_updaterObject != null)
        {
            _updaterObject.SetActive(false);
            _updaterObject.Destroy();
            _updaterObject = null;
        }
        _onReadyPending = false;
        var onReady = _onReady;
        _onReady = null;
        onReady?.Invoke();
    }

    /// <summary>The per-frame step, run by the updater: lets the backend work, then takes the texture once it is ready.</summary>
    public void Update()
    {
        if (_backend == null)
            return;
        _backend.Update();
        if (_ready || !_backend.IsReady)
            return;
        _texture = _backend.Texture;
        if (_texture != null)
        {
            _ready = true;
            if (_playing)
                Guarded(_backend, "Play", static b => b.Play());
        }
        _onReadyPending = false;
        var onReady = _onReady;
        _onReady = null;
        onReady?.Invoke();
    }

    private void Succeed(VideoPlayerBackend backend, Action? onReady)
    {
        _backend = backend;
        ApplyVolume();
        _ready = false;
        (_liveVideoPlayers ??= new List<VideoPlayerFacade>()).Add(this);
        _onReady = onReady;
        _onReadyPending = true;
        _updaterObject = new EngineObject("VideoPlayer");
        _updaterObject.AddComponent<VideoPlayerUpdater>().Facade = this;
        if (backend is EngineVideoPlayerBackend engine)
            engine.AttachTo(_updaterObject);
    }

    private void ApplyVolume() => _backend?.SetVolume(MasterVolume);

    // A backend's failure here (a Java exception, say) must not cut the step short: Update still reports ready, and
    // Release still frees the backend and the updater.
    private static void Guarded(VideoPlayerBackend backend, string call, Action<VideoPlayerBackend> action)
    {
        try
        {
            action(backend);
        }
        catch (Exception e)
        {
            Log.Error($"NativeVideoPlayer: {call} failed in {backend.GetType().Name}: {e.Message}");
        }
    }
}

/// <summary>Runs its facade's per-frame step.</summary>
public sealed class VideoPlayerUpdater : Behaviour
{
    /// <summary>The facade this updater serves.</summary>
    public VideoPlayerFacade? Facade { get; set; }

    protected override void Update() => Facade?.Update();
}
