using System.Runtime.InteropServices;
using System.Text;

namespace Narravex.Platform.Video;

/// <summary>States of a libvlc media player, as libvlc numbers them.</summary>
public enum LibVlcState
{
    NothingSpecial = 0,
    Opening = 1,
    Buffering = 2,
    Playing = 3,
    Paused = 4,
    Stopped = 5,
    Ended = 6,
    Error = 7,
}

/// <summary>
/// The system libvlc 3 ("libvlc.so.5") through its C interface. The library is loaded at the first call and each
/// function is looked up once, at its first use. A missing library throws <see cref="DllNotFoundException"/>, a
/// missing function <see cref="EntryPointNotFoundException"/>. Every member may be called on any thread, but none
/// may be called from inside one of libvlc's own callbacks.
/// </summary>
public sealed unsafe class LibVlc
{
    /// <summary>The one library name ever loaded; a bare "libvlc" could resolve to a development link or another major version.</summary>
    public const string LibraryName = "libvlc.so.5";

    private readonly string _name;
    private readonly Lazy<IntPtr> _handle;
    private readonly IntPtr[] _functions = new IntPtr[(int)Function.Count];

    /// <summary>The library of this machine.</summary>
    public static LibVlc System { get; } = new(LibraryName);

    /// <summary>A library loaded under <paramref name="name"/> (tests give a name that does not exist).</summary>
    public LibVlc(string name)
    {
        _name = name;
        _handle = new Lazy<IntPtr>(Load, LazyThreadSafetyMode.PublicationOnly);
    }

    private enum Function
    {
        GetVersion,
        New,
        Release,
        ErrMsg,
        MediaNewPath,
        MediaNewLocation,
        MediaAddOption,
        MediaRelease,
        MediaParseWithOptions,
        MediaGetParsedStatus,
        MediaTracksGet,
        MediaTracksRelease,
        PlayerNewFromMedia,
        PlayerRelease,
        PlayerPlay,
        PlayerPause,
        PlayerSetPause,
        PlayerStop,
        PlayerGetState,
        PlayerGetTime,
        PlayerSetTime,
        VideoSetCallbacks,
        VideoSetFormatCallbacks,
        AudioSetVolume,
        AudioSetMute,
        AudioOutputSet,
        LogSet,
        Count,
    }

    private static readonly string[] FunctionNames =
    [
        "libvlc_get_version",
        "libvlc_new",
        "libvlc_release",
        "libvlc_errmsg",
        "libvlc_media_new_path",
        "libvlc_media_new_location",
        "libvlc_media_add_option",
        "libvlc_media_release",
        "libvlc_media_parse_with_options",
        "libvlc_media_get_parsed_status",
        "libvlc_media_tracks_get",
        "libvlc_media_tracks_release",
        "libvlc_media_player_new_from_media",
        "libvlc_media_player_release",
        "libvlc_media_player_play",
        "libvlc_media_player_pause",
        "libvlc_media_player_set_pause",
        "libvlc_media_player_stop",
        "libvlc_media_player_get_state",
        "libvlc_media_player_get_time",
        "libvlc_media_player_set_time",
        "libvlc_video_set_callbacks",
        "libvlc_video_set_format_callbacks",
        "libvlc_audio_set_volume",
        "libvlc_audio_set_mute",
        "libvlc_audio_output_set",
        "libvlc_log_set",
    ];

    /// <summary>True when the library loads; <paramref name="message"/> tells why not.</summary>
    public bool TryLoad(out string message)
    {
        try
        {
            _ = _handle.Value;
            message = "";
            return true;
        }
        catch (DllNotFoundException e)
        {
            message = e.Message;
            return false;
        }
    }

    /// <summary>libvlc's version text, or null.</summary>
    public string? GetVersion() => Marshal.PtrToStringUTF8((IntPtr)((delegate* unmanaged<byte*>)Get(Function.GetVersion))());

    /// <summary>
    /// A new instance made with the first <paramref name="argc"/> of <paramref name="argv"/> (all of which are passed,
    /// followed by a null entry), or <see cref="IntPtr.Zero"/>.
    /// </summary>
    public IntPtr New(int argc, IReadOnlyList<string> argv)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(argc, argv.Count);
        var function = (delegate* unmanaged<int, byte**, IntPtr>)Get(Function.New);
        var strings = new IntPtr[argv.Count + 1];
        try
        {
            for (int i = 0; i < argv.Count; i++)
                strings[i] = Marshal.StringToCoTaskMemUTF8(argv[i]);
            fixed (IntPtr* p = strings)
                return function(argc, (byte**)p);
        }
        finally
        {
            foreach (var s in strings)
                Marshal.FreeCoTaskMem(s);
        }
    }

    /// <summary>Frees an instance.</summary>
    public void Release(IntPtr instance) => ((delegate* unmanaged<IntPtr, void>)Get(Function.Release))(instance);

    /// <summary>The last error libvlc recorded for the calling thread, or null.</summary>
    public string? ErrorMessage() => Marshal.PtrToStringUTF8((IntPtr)((delegate* unmanaged<byte*>)Get(Function.ErrMsg))());

    /// <summary>A media object for a local file, or <see cref="IntPtr.Zero"/>.</summary>
    public IntPtr MediaNewPath(IntPtr instance, string path) => WithString(path, p => ((delegate* unmanaged<IntPtr, byte*, IntPtr>)Get(Function.MediaNewPath))(instance, p));

    /// <summary>A media object for an address ("https://..."), or <see cref="IntPtr.Zero"/>.</summary>
    public IntPtr MediaNewLocation(IntPtr instance, string address) => WithString(address, p => ((delegate* unmanaged<IntPtr, byte*, IntPtr>)Get(Function.MediaNewLocation))(instance, p));

    /// <summary>Adds an input option (":input-repeat=65535") to a media object.</summary>
    public void MediaAddOption(IntPtr media, string option) => WithString(option, p =>
    {
        ((delegate* unmanaged<IntPtr, byte*, void>)Get(Function.MediaAddOption))(media, p);
        return IntPtr.Zero;
    });

    /// <summary>Drops a reference to a media object.</summary>
    public void MediaRelease(IntPtr media) => ((delegate* unmanaged<IntPtr, void>)Get(Function.MediaRelease))(media);

    /// <summary>Starts reading the media's tracks in the background (local files and network addresses); false when it could not start.</summary>
    public bool MediaParseAsync(IntPtr media, int timeoutMs) =>
        ((delegate* unmanaged<IntPtr, int, int, int>)Get(Function.MediaParseWithOptions))(media, 0x01, timeoutMs) == 0;

    /// <summary>0 while the tracks are being read, then 1 skipped, 2 failed, 3 timed out or 4 done.</summary>
    public int MediaParsedStatus(IntPtr media) => ((delegate* unmanaged<IntPtr, int>)Get(Function.MediaGetParsedStatus))(media);

    /// <summary>The width and height of the media's first video track with a size, or (0, 0).</summary>
    public (int Width, int Height) MediaVideoSize(IntPtr media)
    {
        IntPtr* tracks = null;
        uint count = ((delegate* unmanaged<IntPtr, IntPtr**, uint>)Get(Function.MediaTracksGet))(media, &tracks);
        if (tracks == null)
            return (0, 0);
        try
        {
            for (uint i = 0; i < count; i++)
            {
                var track = (TrackHeader*)tracks[i];
                if (track == null || track->Type != 1 || track->Video == null)
                    continue;
                uint width = track->Video->Width, height = track->Video->Height;
                if (width is > 0 and <= int.MaxValue && height is > 0 and <= int.MaxValue)
                    return ((int)width, (int)height);
            }
            return (0, 0);
        }
        finally
        {
            ((delegate* unmanaged<IntPtr*, uint, void>)Get(Function.MediaTracksRelease))(tracks, count);
        }
    }

    /// <summary>A media player for the media (which keeps its own reference to it), or <see cref="IntPtr.Zero"/>.</summary>
    public IntPtr MediaPlayerNewFromMedia(IntPtr media) => ((delegate* unmanaged<IntPtr, IntPtr>)Get(Function.PlayerNewFromMedia))(media);

    /// <summary>Stops the player, ends its threads and frees it: no callback of it runs afterwards.</summary>
    public void MediaPlayerRelease(IntPtr player) => ((delegate* unmanaged<IntPtr, void>)Get(Function.PlayerRelease))(player);

    /// <summary>Starts or resumes playback.</summary>
    public void MediaPlayerPlay(IntPtr player) => ((delegate* unmanaged<IntPtr, int>)Get(Function.PlayerPlay))(player);

    /// <summary>Toggles pause.</summary>
    public void MediaPlayerPause(IntPtr player) => ((delegate* unmanaged<IntPtr, void>)Get(Function.PlayerPause))(player);

    /// <summary>Pauses (true) or resumes (false).</summary>
    public void MediaPlayerSetPause(IntPtr player, bool pause) => ((delegate* unmanaged<IntPtr, int, void>)Get(Function.PlayerSetPause))(player, pause ? 1 : 0);

    /// <summary>Stops playback and waits for the decoder threads to end.</summary>
    public void MediaPlayerStop(IntPtr player) => ((delegate* unmanaged<IntPtr, void>)Get(Function.PlayerStop))(player);

    /// <summary>The player's state.</summary>
    public LibVlcState MediaPlayerState(IntPtr player) => (LibVlcState)((delegate* unmanaged<IntPtr, int>)Get(Function.PlayerGetState))(player);

    /// <summary>The playback time in milliseconds, −1 when there is no media.</summary>
    public long MediaPlayerTime(IntPtr player) => ((delegate* unmanaged<IntPtr, long>)Get(Function.PlayerGetTime))(player);

    /// <summary>Seeks to <paramref name="milliseconds"/>.</summary>
    public void MediaPlayerSetTime(IntPtr player, long milliseconds) => ((delegate* unmanaged<IntPtr, long, void>)Get(Function.PlayerSetTime))(player, milliseconds);

    /// <summary>Makes the player render into memory through the lock, unlock and display callbacks.</summary>
    public void VideoSetCallbacks(
        IntPtr player,
        delegate* unmanaged<IntPtr, IntPtr*, IntPtr> lockCallback,
        delegate* unmanaged<IntPtr, IntPtr, IntPtr*, void> unlockCallback,
        delegate* unmanaged<IntPtr, IntPtr, void> displayCallback,
        IntPtr opaque) =>
        ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, IntPtr, IntPtr, void>)Get(Function.VideoSetCallbacks))(
            player, (IntPtr)lockCallback, (IntPtr)unlockCallback, (IntPtr)displayCallback, opaque);

    /// <summary>Lets the format callback choose the chroma and the buffer layout; the cleanup callback follows each format's end.</summary>
    public void VideoSetFormatCallbacks(
        IntPtr player,
        delegate* unmanaged<IntPtr*, byte*, uint*, uint*, uint*, uint*, uint> formatCallback,
        delegate* unmanaged<IntPtr, void> cleanupCallback) =>
        ((delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)Get(Function.VideoSetFormatCallbacks))(player, (IntPtr)formatCallback, (IntPtr)cleanupCallback);

    /// <summary>Sets the audio volume, 0 to 100.</summary>
    public void AudioSetVolume(IntPtr player, int volume) => ((delegate* unmanaged<IntPtr, int, int>)Get(Function.AudioSetVolume))(player, volume);

    /// <summary>Mutes or unmutes the audio.</summary>
    public void AudioSetMute(IntPtr player, bool mute) => ((delegate* unmanaged<IntPtr, int, void>)Get(Function.AudioSetMute))(player, mute ? 1 : 0);

    /// <summary>Chooses the audio output module by name ("adummy" plays into nothing); call before playback.</summary>
    public bool AudioOutputSet(IntPtr player, string name) => WithString(name, p =>
        (IntPtr)((delegate* unmanaged<IntPtr, byte*, int>)Get(Function.AudioOutputSet))(player, p)) == IntPtr.Zero;

    /// <summary>Drops every message of the instance's own log, which libvlc otherwise prints on standard error.</summary>
    public void SilenceLog(IntPtr instance) =>
        ((delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, IntPtr, IntPtr, IntPtr, void>, IntPtr, void>)Get(Function.LogSet))(instance, &IgnoreMessage, IntPtr.Zero);

    // libvlc_log_cb: (data, level, context, format, arguments); nothing is read.
    [UnmanagedCallersOnly]
    private static void IgnoreMessage(IntPtr data, int level, IntPtr context, IntPtr format, IntPtr arguments)
    {
    }

    /// <summary>Writes the chroma code "RV24" (three bytes per pixel, red first) where libvlc asks for one.</summary>
    public static void WriteChromaRv24(byte* chroma)
    {
        chroma[0] = (byte)'R';
        chroma[1] = (byte)'V';
        chroma[2] = (byte)'2';
        chroma[3] = (byte)'4';
    }

    private IntPtr Get(Function function)
    {
        var address = Volatile.Read(ref _functions[(int)function]);
        if (address != IntPtr.Zero)
            return address;
        // Lookups race harmlessly: every thread finds the same address.
        address = NativeLibrary.GetExport(_handle.Value, FunctionNames[(int)function]);
        Volatile.Write(ref _functions[(int)function], address);
        return address;
    }

    private IntPtr Load()
    {
        try
        {
            return NativeLibrary.Load(_name, typeof(LibVlc).Assembly, DllImportSearchPath.SafeDirectories | DllImportSearchPath.System32);
        }
        catch (Exception e) when (e is BadImageFormatException or ArgumentException)
        {
            throw new DllNotFoundException($"{_name}: {e.Message}", e);
        }
    }

    private delegate IntPtr StringCall(byte* text);

    private static IntPtr WithString(string text, StringCall call)
    {
        int length = Encoding.UTF8.GetByteCount(text);
        var bytes = new byte[length + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        fixed (byte* p = bytes)
            return call(p);
    }

    // The leading fields of libvlc_media_track_t and libvlc_video_track_t (libvlc 3).
    [StructLayout(LayoutKind.Sequential)]
    private struct TrackHeader
    {
        public uint Codec;
        public uint OriginalFourcc;
        public int Id;
        public int Type;
        public int Profile;
        public int Level;
        public VideoTrack* Video;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct VideoTrack
    {
        public uint Height;
        public uint Width;
    }
}
