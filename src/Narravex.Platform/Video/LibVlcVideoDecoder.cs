using System.Runtime.InteropServices;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Video;

/// <summary>
/// Decodes video with the system libvlc. libvlc's threads render RV24 frames, bottom row first (a vertical flip
/// filter), into one buffer of ours under the frame lock; the main thread copies the newest frame into the texture.
/// The source's tracks are read first, so the buffer is made at the video's visible size, not at a decoder's
/// padded one (which libvlc would otherwise stretch the picture into).
/// </summary>
public sealed unsafe class LibVlcVideoDecoder : IVideoDecoder
{
    /// <summary>The message of a machine without the library.</summary>
    public const string LibraryMissingMessage = LibVlc.LibraryName + " not found: run scripts/setup.sh";

    private const int ParseTimeoutMs = 3000;
    private static readonly object InstanceGate = new();
    private static Task<(IntPtr Instance, string? Error)>? _instance;

    private readonly LibVlc _vlc;
    private LibVlcFrameBuffer? _frames;
    private IntPtr _media;
    private IntPtr _player;
    private string _source = "";
    private bool _loop;
    private Task<(IntPtr Instance, string? Error)>? _instanceTask;
    private bool _parsing;
    private bool _wantPlay;
    private bool _muted;
    private float _volume = 1f;
    private string? _error;

    /// <summary>A decoder on the system libvlc.</summary>
    public LibVlcVideoDecoder()
        : this(LibVlc.System)
    {
    }

    internal LibVlcVideoDecoder(LibVlc vlc) => _vlc = vlc;

    /// <summary>
    /// Whether libvlc plays sound through its own output; false (the default, for machines whose platform audio runs
    /// on the null sink) makes the process's one libvlc instance open no audio device. Read when the instance is made.
    /// </summary>
    public static bool AudioOutput { get; set; }

    /// <summary>The options the process's libvlc instance is made with.</summary>
    public static IReadOnlyList<string> InstanceOptions(bool audioOutput)
    {
        var options = new List<string>
        {
            "--quiet",
            "--no-xlib",
            "--no-video-title-show",
            "--no-stats",
            "--no-sub-autodetect-file",
            "--no-snapshot-preview",
            "--video-filter=transform{type=vflip}",
        };
        if (!audioOutput)
            options.Add("--no-audio");
        return options;
    }

    public string? Error => _error;

    public double Time => _player != IntPtr.Zero ? Math.Max(_vlc.MediaPlayerTime(_player), 0) / 1000.0 : 0;

    public void Open(string source, bool loop, int maxTextureSize)
    {
        if (_frames != null || _error != null)
            throw new InvalidOperationException("a decoder opens one source");
        _source = source;
        _loop = loop;
        _frames = new LibVlcFrameBuffer(maxTextureSize);
        _instanceTask = SharedInstance(_vlc);
        if (_instanceTask.IsCompleted)
            OpenMedia();
    }

    // The media is opened once the process's instance exists, which the first video waits for over a few frames.
    private void OpenMedia()
    {
        var task = _instanceTask!;
        _instanceTask = null;
        if (task.Result.Error is { } instanceError)
        {
            _error = instanceError;
            return;
        }
        try
        {
            var instance = task.Result.Instance;
            bool address = _source.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || _source.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
            _media = address ? _vlc.MediaNewLocation(instance, _source) : _vlc.MediaNewPath(instance, _source);
            if (_media == IntPtr.Zero)
            {
                _error = _vlc.ErrorMessage() ?? $"libvlc could not open {_source}";
                return;
            }
            if (_loop)
                _vlc.MediaAddOption(_media, ":input-repeat=65535");
            _parsing = _vlc.MediaParseAsync(_media, ParseTimeoutMs);
            if (!_parsing)
                StartPlayer();
        }
        catch (DllNotFoundException)
        {
            _error = LibraryMissingMessage;
        }
        catch (EntryPointNotFoundException e)
        {
            _error = $"{LibVlc.LibraryName} lacks a function: {e.Message}";
        }
    }

    public void Play()
    {
        _wantPlay = true;
        if (_player == IntPtr.Zero)
            return;
        if (_vlc.MediaPlayerState(_player) == LibVlcState.Paused)
            _vlc.MediaPlayerSetPause(_player, false);
        else
            _vlc.MediaPlayerPlay(_player);
    }

    public void Pause()
    {
        _wantPlay = false;
        if (_player != IntPtr.Zero)
            _vlc.MediaPlayerSetPause(_player, true);
    }

    public void SeekToStart()
    {
        if (_player != IntPtr.Zero)
            _vlc.MediaPlayerSetTime(_player, 0);
    }

    public void SetVolume(float volume)
    {
        _volume = volume;
        if (_player != IntPtr.Zero)
            _vlc.AudioSetVolume(_player, (int)(Math.Clamp(volume, 0f, 1f) * 100f));
    }

    public void SetMuted(bool muted)
    {
        _muted = muted;
        if (_player != IntPtr.Zero)
            _vlc.AudioSetMute(_player, muted);
    }

    public VideoDecoderStatus Poll()
    {
        if (_error != null)
            return VideoDecoderStatus.Failed;
        if (_frames?.Error is { } callbackError)
        {
            _error = callbackError;
            return VideoDecoderStatus.Failed;
        }
        if (_instanceTask != null)
        {
            if (!_instanceTask.IsCompleted)
                return VideoDecoderStatus.Opening;
            OpenMedia();
            if (_error != null)
                return VideoDecoderStatus.Failed;
        }
        if (_parsing)
        {
            int parsed = _vlc.MediaParsedStatus(_media);
            if (parsed == 0)
                return VideoDecoderStatus.Opening;
            _parsing = false;
            if (parsed == 4)
            {
                var (width, height) = _vlc.MediaVideoSize(_media);
                _frames!.SetVisibleSize(width, height);
            }
            StartPlayer();
            if (_error != null)
                return VideoDecoderStatus.Failed;
        }
        if (_player == IntPtr.Zero)
            return VideoDecoderStatus.Opening;
        switch (_vlc.MediaPlayerState(_player))
        {
            case LibVlcState.Error:
                _error = _vlc.ErrorMessage() ?? $"libvlc could not play {_source}";
                return VideoDecoderStatus.Failed;
            case LibVlcState.Ended:
                // A frame may have arrived just before the end; the caller copies it before it reads the status.
                return VideoDecoderStatus.Ended;
            case LibVlcState.Paused:
                return VideoDecoderStatus.Paused;
            case LibVlcState.Playing:
                return VideoDecoderStatus.Playing;
            default:
                return VideoDecoderStatus.Opening;
        }
    }

    public bool CopyFrame(ref Texture2D? texture) => _frames != null && _frames.CopyInto(ref texture, _source);

    public void Dispose()
    {
        if (_player != IntPtr.Zero)
        {
            // Ends libvlc's threads for this player: no callback runs after it, so the buffer can go.
            _vlc.MediaPlayerRelease(_player);
            _player = IntPtr.Zero;
        }
        if (_media != IntPtr.Zero)
        {
            _vlc.MediaRelease(_media);
            _media = IntPtr.Zero;
        }
        _frames?.Dispose();
        _parsing = false;
    }

    // Made once for the process, on a worker: making one loads every plugin, which takes a good part of a second
    // that no frame can spare.
    private static Task<(IntPtr Instance, string? Error)> SharedInstance(LibVlc vlc)
    {
        lock (InstanceGate)
        {
            return _instance ??= Task.Run(() =>
            {
                try
                {
                    var options = InstanceOptions(AudioOutput);
                    var instance = vlc.New(options.Count, options);
                    return instance == IntPtr.Zero
                        ? (IntPtr.Zero, vlc.ErrorMessage() ?? "libvlc could not be started")
                        : (instance, (string?)null);
                }
                catch (DllNotFoundException)
                {
                    return (IntPtr.Zero, LibraryMissingMessage);
                }
                catch (EntryPointNotFoundException e)
                {
                    return (IntPtr.Zero, $"{LibVlc.LibraryName} lacks a function: {e.Message}");
                }
            });
        }
    }

    private void StartPlayer()
    {
        _player = _vlc.MediaPlayerNewFromMedia(_media);
        _vlc.MediaRelease(_media);
        _media = IntPtr.Zero;
        if (_player == IntPtr.Zero)
        {
            _error = _vlc.ErrorMessage() ?? $"libvlc could not play {_source}";
            return;
        }
        _frames!.Attach(_vlc, _player);
        _vlc.AudioSetMute(_player, _muted);
        SetVolume(_volume);
        if (_wantPlay)
            _vlc.MediaPlayerPlay(_player);
    }
}
