using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Platform.Video;

namespace Narravex.Player.Nodes.Video;

/// <summary>
/// Plays a local file on libvlc: libvlc's threads render 24-bit RGB frames (flipped, so bottom row first) into a
/// buffer of ours, and <see cref="Update"/> copies the newest into the texture on the main thread. Looping is
/// libvlc's repeat option. Its availability test answers false, so the facade never chooses it; it is made directly.
/// </summary>
public sealed class VlcVideoPlayer : VideoPlayerBackend
{
    /// <summary>The instance options in order; the last, the repeat that makes a video loop, is passed only for looping videos.</summary>
    public static readonly IReadOnlyList<string> Options =
        ["--no-xlib", "--no-video-title-show", "--video-filter=transform{type=vflip}", "--input-repeat=65545"];

    private const int ParseTimeoutMs = 3000;
    private static int _availability = -1;

    private readonly LibVlc _vlc;
    private readonly Func<int, IReadOnlyList<string>, IntPtr> _newInstance;
    private Texture2D? _texture;
    private IntPtr _instance;
    private IntPtr _media;
    private IntPtr _player;
    private LibVlcFrameBuffer? _frames;
    private float _volume = 1f;
    private bool _parsing;
    private bool _refusalLogged;

    /// <summary>A backend on the system libvlc.</summary>
    public VlcVideoPlayer()
        : this(LibVlc.System, null)
    {
    }

    /// <summary>A backend on <paramref name="vlc"/>, making its instance through <paramref name="newInstance"/> when given (tests watch the options there).</summary>
    internal VlcVideoPlayer(LibVlc vlc, Func<int, IReadOnlyList<string>, IntPtr>? newInstance)
    {
        _vlc = vlc;
        _newInstance = newInstance ?? vlc.New;
    }

    /// <summary>−1 before any test, 0 unavailable, 1 available.</summary>
    internal static int Availability => _availability;

    /// <summary>Forgets the availability (for tests).</summary>
    internal static void ResetAvailability() => _availability = -1;

    /// <summary>The player's state as libvlc reports it (for tests).</summary>
    internal LibVlcState PlayerState => _player != IntPtr.Zero ? _vlc.MediaPlayerState(_player) : LibVlcState.NothingSpecial;

    /// <summary>Records that this backend is unavailable and answers false; the library is not touched.</summary>
    public static bool IsAvailable()
    {
        _availability = 0;
        return _availability > 0;
    }

    /// <summary>
    /// Asks the library for its version and records the answer as the availability; a missing library or function
    /// is logged. <see cref="IsAvailable"/> never runs it.
    /// </summary>
    internal static bool Probe(LibVlc vlc)
    {
        try
        {
            _availability = vlc.GetVersion() != null ? 1 : 0;
        }
        catch (DllNotFoundException e)
        {
            Log.Error("NativeVideoPlayer_VLC: library not found: " + e.Message);
            _availability = 0;
        }
        catch (EntryPointNotFoundException e)
        {
            Log.Error("NativeVideoPlayer_VLC: required function not found in libVLC: " + e.Message);
            _availability = 0;
        }
        return _availability > 0;
    }

    /// <summary>libvlc's volume for a volume of 0 to 1: hundredths, truncated, computed in single precision.</summary>
    public static int VolumePercent(float volume)
    {
        float scaled = volume * 100f;
        return (int)scaled;
    }

    public Texture2D? Texture => _texture;

    public bool IsReady => _texture != null;

    public bool LoadLocal(string path, bool loop)
    {
        try
        {
            _instance = _newInstance(loop ? 4 : 3, Options);
        }
        catch (DllNotFoundException e)
        {
            Log.Warning("NativeVideoPlayer_VLC Library not found: " + e.Message);
            return false;
        }
        catch (EntryPointNotFoundException e)
        {
            Log.Warning("NativeVideoPlayer_VLC: required function not found in NativeVideoPlayer library: " + e.Message);
            return false;
        }
        if (_instance == IntPtr.Zero)
            return false;
        // libvlc would print its retries (audio outputs, filter chains) on standard error; what matters is logged here.
        _vlc.SilenceLog(_instance);
        // The instance stays until Release when the media or the player cannot be made.
        var media = _vlc.MediaNewPath(_instance, path);
        if (media == IntPtr.Zero)
            return false;
        _player = _vlc.MediaPlayerNewFromMedia(media);
        // The video's own size is read from its tracks before it plays (see Update), so the reference is kept until then.
        if (_player != IntPtr.Zero && _vlc.MediaParseAsync(media, ParseTimeoutMs))
        {
            _media = media;
            _parsing = true;
        }
        else
            _vlc.MediaRelease(media);
        if (_player == IntPtr.Zero)
        {
            _vlc.Release(_instance);
            _instance = IntPtr.Zero;
            return false;
        }
        _frames = new LibVlcFrameBuffer(SystemInfo.MaxTextureSize);
        _frames.Attach(_vlc, _player);
        if (!LibVlcVideoDecoder.AudioOutput)
            _vlc.AudioOutputSet(_player, "adummy");
        SetVolume(_volume);
        if (!_parsing)
            _vlc.MediaPlayerPlay(_player);
        return true;
    }

    public bool LoadUrl(string url, bool loop) => false;

    public bool LoadData(byte[] data, bool loop) => false;

    public void Update()
    {
        if (_parsing && !FinishParsing())
            return;
        if (_frames == null)
            return;
        if (_frames.Error is { } refusal && !_refusalLogged)
        {
            _refusalLogged = true;
            Log.Warning("NativeVideoPlayer_VLC: " + refusal);
        }
        if (!_frames.FrameReady)
            return;
        bool first = _texture == null;
        if (!_frames.CopyInto(ref _texture, "VlcVideoPlayer"))
            return;
        _texture!.Apply();
        if (first)
            _vlc.MediaPlayerSetPause(_player, true);
    }

    public void Play()
    {
        if (_player != IntPtr.Zero && _texture != null)
            _vlc.MediaPlayerPlay(_player);
    }

    public void Pause()
    {
        // Pausing outright rather than toggling: a second pause must not resume.
        if (_player != IntPtr.Zero && _texture != null)
            _vlc.MediaPlayerSetPause(_player, true);
    }

    public void Stop()
    {
        if (_player != IntPtr.Zero && _texture != null)
            _vlc.MediaPlayerStop(_player);
    }

    public void SetVolume(float volume)
    {
        _volume = volume;
        if (_player != IntPtr.Zero)
            _vlc.AudioSetVolume(_player, VolumePercent(volume));
    }

    public void Release()
    {
        if (_player != IntPtr.Zero)
        {
            // Ends decoding: no callback runs after this, so the buffer can go.
            _vlc.MediaPlayerRelease(_player);
            _player = IntPtr.Zero;
        }
        if (_media != IntPtr.Zero)
        {
            _vlc.MediaRelease(_media);
            _media = IntPtr.Zero;
            _parsing = false;
        }
        _frames?.Dispose();
        _frames = null;
        if (_instance != IntPtr.Zero)
        {
            _vlc.Release(_instance);
            _instance = IntPtr.Zero;
        }
        _texture?.Destroy();
        _texture = null;
    }

    // Plays once the tracks are read; false while they are still being read.
    private bool FinishParsing()
    {
        int status = _vlc.MediaParsedStatus(_media);
        if (status == 0)
            return false;
        if (status == 4)
        {
            var (width, height) = _vlc.MediaVideoSize(_media);
            _frames!.SetVisibleSize(width, height);
        }
        _vlc.MediaRelease(_media);
        _media = IntPtr.Zero;
        _parsing = false;
        _vlc.MediaPlayerPlay(_player);
        return true;
    }
}
