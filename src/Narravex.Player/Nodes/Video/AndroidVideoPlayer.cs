using System.Runtime.InteropServices;
using Narravex.Platform;
using Narravex.Platform.Android;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;

namespace Narravex.Player.Nodes.Video;

/// <summary>
/// Plays video with the app's Android player class through the Java bridge. The Java player draws frames into a GL
/// texture; the native blit plugin copies each into an output texture of the video's size on the render thread, and
/// the engine wraps that output as an external texture. Available only on OpenGL ES 2 or 3 when the Java class says
/// so; on this desktop it never is.
/// </summary>
public sealed class AndroidVideoPlayer : VideoPlayerBackend
{
    /// <summary>The Java class of the player.</summary>
    public const string JavaClassName = "com.zelvar.nativevideoplayer.NativeVideoPlayer";

    /// <summary>The native library with the four blit functions.</summary>
    public const string PluginLibraryName = "nativevideoplayerblit";

    /// <summary>"NativeVideoPlayerBlit_Create": a new blit object.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate IntPtr BlitCreate();

    /// <summary>"NativeVideoPlayerBlit_Initialize": the GL name of an RGBA output texture of the size, 0 or less for none.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int BlitInitialize(IntPtr blit, int width, int height, int sourceTexture);

    /// <summary>"NativeVideoPlayerBlit_Update": copies the source texture's frame into the output texture.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void BlitUpdate(IntPtr blit);

    /// <summary>"NativeVideoPlayerBlit_Destroy": frees the blit object and its output texture.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void BlitDestroy(IntPtr blit);

    // The registry and every field the render thread reads or writes are guarded by this one lock.
    private static readonly object Gate = new();
    private static Dictionary<int, AndroidVideoPlayer>? _registry;
    // Instances Release has unregistered whose render-thread release has not run yet, by the same ids.
    private static readonly Dictionary<int, AndroidVideoPlayer> PendingRelease = new();
    private static int _nextInstanceId;
    private static bool _availabilityTested;
    private static bool _available;
    private static INativePluginLibrary? _plugin;
    private static readonly RenderEventEntry CreateEntry = CreateRoutine;
    private static readonly RenderEventEntry UpdateEntry = UpdateRoutine;
    private static readonly RenderEventEntry ReleaseEntry = ReleaseRoutine;

    private int _id = -1;
    private Texture2D? _texture;
    private bool _ready = true;
    private JavaObject? _player;
    private JavaObject? _releasingPlayer;
    private IntPtr _blit;
    private int _outputTexture = -1;
    private int _width = -1;
    private int _height = -1;
    private RenderEventEntry? _updateEntry;
    private RenderEvents? _renderEvents;

    /// <summary>The plugin library the blit functions come from (tests put a fake in its place).</summary>
    internal static INativePluginLibrary Plugin
    {
        get => _plugin ??= new NativePluginLibrary(PluginLibraryName);
        set => _plugin = value;
    }

    /// <summary>The id the next registration takes.</summary>
    internal static int NextInstanceId => _nextInstanceId;

    /// <summary>The ids registered now.</summary>
    internal static IReadOnlyCollection<int> RegisteredIds
    {
        get
        {
            lock (Gate)
                return _registry?.Keys.ToArray() ?? [];
        }
    }

    /// <summary>Puts the shared state back to its start (for tests).</summary>
    internal static void ResetStatics()
    {
        lock (Gate)
        {
            _registry = null;
            PendingRelease.Clear();
        }
        _nextInstanceId = 0;
        _availabilityTested = false;
        _available = false;
        _plugin = null;
    }

    /// <summary>The registry key and render event id, −1 while unregistered.</summary>
    internal int Id => _id;

    /// <summary>
    /// Whether this device plays video this way: OpenGL ES 2 or 3 and the Java class's own "isAvailable". Tested
    /// once per process; any Java failure answers false, and nothing is logged.
    /// </summary>
    public static bool IsAvailable()
    {
        if (_availabilityTested)
            return _available;
        _availabilityTested = true;
        if (SystemInfo.GraphicsApi is not (GraphicsDeviceType.OpenGLES2 or GraphicsDeviceType.OpenGLES3))
            return false;
        try
        {
            if (JavaBridge.Current.CallStaticBool(JavaClassName, "isAvailable", "()Z"))
                _available = true;
        }
        catch (Exception)
        {
            // A missing class or a Java failure: the device simply cannot play video this way.
        }
        return _available;
    }

    public Texture2D? Texture => _texture;

    public bool IsReady => _texture != null;

    public bool LoadLocal(string path, bool loop) => Load("videoWithPath", "(Ljava/lang/String;Z)Z", path, loop);

    public bool LoadUrl(string url, bool loop) => false;

    public bool LoadData(byte[] data, bool loop) => Load("videoWithData", "([BZ)Z", data, loop);

    public void SetVolume(float volume)
    {
    }

    public void Play()
    {
        if (_player != null)
            JavaBridge.Current.CallVoid(_player, "playVideo", "()V");
    }

    public void Pause()
    {
        if (_player != null)
            JavaBridge.Current.CallVoid(_player, "pauseVideo", "()V");
    }

    public void Stop()
    {
        if (_player != null)
            JavaBridge.Current.CallVoid(_player, "stopVideo", "()V");
    }

    public void Update()
    {
        var player = _player;
        if (player == null)
            return;
        var java = JavaBridge.Current;
        if (!_ready)
        {
            try
            {
                _ready = java.CallBool(player, "isReady", "()Z");
            }
            catch (Exception)
            {
                // Asked again next frame.
            }
            if (!_ready)
                return;
        }
        if (_height <= 0)
        {
            try
            {
                int width = java.CallInt(player, "getVideoWidth", "()I");
                lock (Gate)
                    _width = width;
                if (width < 0)
                    return;
                int height = java.CallInt(player, "getVideoHeight", "()I");
                lock (Gate)
                    _height = height;
                if (height < 0)
                    return;
                bool noBlit;
                lock (Gate)
                    noBlit = _blit == IntPtr.Zero;
                // Sizes a texture cannot have end the frame here; a later frame reads them again.
                if (width > SystemInfo.MaxTextureSize || height > SystemInfo.MaxTextureSize)
                {
                    lock (Gate)
                        _height = -1;
                    return;
                }
                if (noBlit && width >= 1 && height >= 1)
                {
                    RenderEventsOf().Issue(CreateEntry, _id);
                    Log.Info("Called to create Blit");
                    return;
                }
            }
            catch (Exception e)
            {
                Log.Error("NativeVideoPlayer.Update " + e.Message);
                return;
            }
        }
        int output;
        lock (Gate)
            output = _outputTexture;
        if (_texture == null && output >= 1)
            _texture = Texture2D.CreateExternal(_width, _height, TextureFormat.RGBA32, mipChain: false, linear: true, output);
        RenderEventsOf().Issue(_updateEntry!, _id);
    }

    public void Release()
    {
        var java = JavaBridge.Current;
        if (_player != null)
        {
            lock (Gate)
                _releasingPlayer = _player;
            try
            {
                java.CallVoid(_player, "releaseVideo", "()V");
            }
            catch (Exception e)
            {
                Log.Error("unable to release android video " + e.Message);
            }
            bool blit;
            lock (Gate)
            {
                _player = null;
                blit = _blit != IntPtr.Zero;
            }
            if (blit)
                RenderEventsOf().Issue(ReleaseEntry, _id);
            else
                ForgetReleasingPlayer(java);
        }
        if (_texture != null)
        {
            // The GL texture under it is the blit's output; only the blit's own destruction frees it.
            _texture.Destroy();
            _texture = null;
        }
        if (_id >= 0)
        {
            lock (Gate)
            {
                _registry?.Remove(_id);
                // The release routine finds the instance here until it has run.
                if (_releasingPlayer != null && _blit != IntPtr.Zero)
                    PendingRelease[_id] = this;
            }
            _id = -1;
        }
    }

    // Without a blit no surface was made on the render thread, so the reference can go here and now.
    private void ForgetReleasingPlayer(IJavaBridge java)
    {
        JavaObject? releasing;
        lock (Gate)
        {
            releasing = _releasingPlayer;
            _releasingPlayer = null;
        }
        try
        {
            if (releasing != null)
                java.Release(releasing);
        }
        catch (Exception)
        {
            // Nothing more can be done for the reference.
        }
    }

    private bool Load(string method, string signature, JavaArg source, bool loop)
    {
        var player = CreateJavaPlayer();
        if (player == null)
            return false;
        var java = JavaBridge.Current;
        try
        {
            if (!java.CallBool(player, method, signature, source, loop))
            {
                java.Release(player);
                return false;
            }
        }
        catch (Exception e)
        {
            java.Release(player);
            Log.Error("unable to load android video " + e.Message);
            return false;
        }
        _renderEvents = RenderEvents.For(Runtime.Current);
        lock (Gate)
        {
            _player = player;
            _updateEntry = UpdateEntry;
            _id = _nextInstanceId++;
            (_registry ??= new Dictionary<int, AndroidVideoPlayer>())[_id] = this;
        }
        _ready = false;
        return true;
    }

    private static JavaObject? CreateJavaPlayer()
    {
        if (!IsAvailable())
            return null;
        try
        {
            var player = JavaBridge.Current.Construct(JavaClassName);
            if (player == null)
                Log.Error("Unable to create android video class");
            return player;
        }
        catch (Exception e)
        {
            Log.Error("Unable to create android video: " + e.Message);
            return null;
        }
    }

    private RenderEvents RenderEventsOf() => _renderEvents ??= RenderEvents.For(Runtime.Current);

    private static AndroidVideoPlayer? Find(int eventId)
    {
        lock (Gate)
            return _registry != null && _registry.TryGetValue(eventId, out var live) ? live : PendingRelease.GetValueOrDefault(eventId);
    }

    // The three routines below run on the render thread (the desktop runs its render events after drawing).
    private static void CreateRoutine(int eventId)
    {
        var self = Find(eventId);
        if (self == null)
            return;
        JavaObject? player;
        int width, height;
        lock (Gate)
        {
            if (self._blit != IntPtr.Zero)
                return;
            player = self._player;
            (width, height) = (self._width, self._height);
        }
        var java = JavaBridge.Current;
        int source = 0;
        java.AttachCurrentThread();
        try
        {
            if (player != null)
                source = java.CallInt(player, "createGLESTexture", "()I");
        }
        catch (Exception)
        {
            source = 0;
        }
        finally
        {
            java.DetachCurrentThread();
        }
        var blit = Plugin.Function<BlitCreate>("NativeVideoPlayerBlit_Create")();
        int output = Plugin.Function<BlitInitialize>("NativeVideoPlayerBlit_Initialize")(blit, width, height, source);
        lock (Gate)
        {
            self._blit = blit;
            self._outputTexture = output;
        }
    }

    private static void UpdateRoutine(int eventId)
    {
        var self = Find(eventId);
        if (self == null)
            return;
        IntPtr blit;
        JavaObject? player;
        lock (Gate)
            (blit, player) = (self._blit, self._player);
        if (blit == IntPtr.Zero || player == null)
            return;
        var java = JavaBridge.Current;
        bool updated;
        java.AttachCurrentThread();
        try
        {
            updated = java.CallBool(player, "updateGLES", "()Z");
        }
        catch (Exception)
        {
            return;
        }
        finally
        {
            java.DetachCurrentThread();
        }
        if (updated)
            Plugin.Function<BlitUpdate>("NativeVideoPlayerBlit_Update")(blit);
    }

    private static void ReleaseRoutine(int eventId)
    {
        var self = Find(eventId);
        if (self == null)
            return;
        JavaObject? releasing;
        IntPtr blit;
        lock (Gate)
        {
            releasing = self._releasingPlayer;
            if (releasing == null)
                return;
            self._releasingPlayer = null;
            blit = self._blit;
            self._blit = IntPtr.Zero;
            if (PendingRelease.TryGetValue(eventId, out var pending) && ReferenceEquals(pending, self))
                PendingRelease.Remove(eventId);
        }
        if (blit != IntPtr.Zero)
            Plugin.Function<BlitDestroy>("NativeVideoPlayerBlit_Destroy")(blit);
        var java = JavaBridge.Current;
        java.AttachCurrentThread();
        try
        {
            java.CallVoid(releasing, "releaseSurface", "()V");
        }
        catch (Exception)
        {
            // The surface dies with the player anyway.
        }
        try
        {
            java.Release(releasing);
        }
        catch (Exception)
        {
            // Nothing more can be done for the reference.
        }
        finally
        {
            java.DetachCurrentThread();
        }
    }
}
