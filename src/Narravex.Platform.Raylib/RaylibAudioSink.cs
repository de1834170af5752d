using Narravex.Platform.Audio;
using Narravex.Platform.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Narravex.Platform.Raylib;

/// <summary>
/// Plays the mix on the machine's audio device through one raylib stream of 32-bit float frames. When no
/// device opens it behaves as a <see cref="NullAudioSink"/> (time passes, nothing is heard) after one
/// warning. It may be made on any thread (the device can open while the window does); after that, main thread only.
/// </summary>
public sealed unsafe class RaylibAudioSink : IAudioSink, IDisposable
{
    /// <summary>Frames handed to the device at a time.</summary>
    public const int BufferFrames = 2048;

    // More queued than this means the device fell behind; the oldest frames are dropped to keep the delay short.
    private const float MaxQueuedSeconds = 0.25f;

    private readonly NullAudioSink _fallback = new();
    private AudioStream _stream;
    private bool _streamLoaded;
    private int _channels;
    private int _rate;
    private float[] _queue = [];
    private int _queued;
    private bool _disposed;

    /// <summary>Opens the default audio device, or falls back to silence with one warning.</summary>
    public RaylibAudioSink()
        : this(OpenDefaultDevice)
    {
    }

    internal RaylibAudioSink(Func<bool> openDevice)
    {
        var opened = false;
        try
        {
            opened = openDevice();
        }
        catch (Exception e)
        {
            Log.Warning($"Opening the audio device failed: {e.Message}");
        }
        IsDeviceOpen = opened;
        if (!opened)
            Log.Warning("No audio device could be opened; sound is off.");
    }

    /// <summary>True when the mix goes to a device; false when the sink only lets time pass.</summary>
    public bool IsDeviceOpen { get; private set; }

    /// <summary>Seconds of playback time that have passed.</summary>
    public double Elapsed => _fallback.Elapsed;

    public bool WantsSamples => IsDeviceOpen && !_disposed;

    public void Write(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        if (!WantsSamples || channels < 1 || sampleRate < 1)
            return;
        if (!_streamLoaded || channels != _channels || sampleRate != _rate)
            OpenStream(channels, sampleRate);
        var limit = (int)(MaxQueuedSeconds * sampleRate) * channels + BufferFrames * channels;
        if (_queue.Length < limit)
            Array.Resize(ref _queue, limit);
        var incoming = interleaved.Length - interleaved.Length % channels;
        if (incoming > limit)
        {
            interleaved = interleaved[(incoming - limit)..incoming];
            incoming = limit;
        }
        var overflow = _queued + incoming - limit;
        if (overflow > 0)
        {
            overflow += (channels - overflow % channels) % channels;
            _queue.AsSpan(overflow, _queued - overflow).CopyTo(_queue);
            _queued -= overflow;
        }
        var target = _queue.AsSpan(_queued, incoming);
        interleaved[..incoming].CopyTo(target);
        // Layered sounds can add up past full scale; the device expects -1..1.
        foreach (ref var s in target)
            s = Math.Clamp(s, -1f, 1f);
        _queued += incoming;
    }

    public void Advance(float deltaTime)
    {
        _fallback.Advance(deltaTime);
        if (!WantsSamples || !_streamLoaded)
            return;
        var block = BufferFrames * _channels;
        while (_queued >= block && IsAudioStreamProcessed(_stream))
        {
            fixed (float* data = _queue)
                UpdateAudioStream(_stream, data, BufferFrames);
            _queue.AsSpan(block, _queued - block).CopyTo(_queue);
            _queued -= block;
        }
    }

    /// <summary>Stops the stream and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (!IsDeviceOpen)
            return;
        if (_streamLoaded)
        {
            StopAudioStream(_stream);
            UnloadAudioStream(_stream);
            _streamLoaded = false;
        }
        CloseAudioDevice();
        IsDeviceOpen = false;
    }

    private void OpenStream(int channels, int sampleRate)
    {
        if (_streamLoaded)
        {
            StopAudioStream(_stream);
            UnloadAudioStream(_stream);
        }
        SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = LoadAudioStream((uint)sampleRate, 32, (uint)channels);
        PlayAudioStream(_stream);
        _streamLoaded = true;
        _channels = channels;
        _rate = sampleRate;
        _queued = 0;
    }

    private static bool OpenDefaultDevice()
    {
        // With no sound card the native library's probe of every backend prints dozens of lines of its own.
        if (OperatingSystem.IsLinux() && !HasSoundOutput("/proc/asound/cards", Environment.GetEnvironmentVariable("PULSE_SERVER"),
                Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")))
            return false;
        RaylibLogBridge.Install();
        // raylib warns of a missing device itself; the sink's own warning is the one line that says so.
        SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            InitAudioDevice();
        }
        finally
        {
            SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return IsAudioDeviceReady();
    }

    /// <summary>
    /// True when the system reports somewhere sound can go: a card in <paramref name="cardsFile"/> (the kernel's list,
    /// which says "no soundcards" when empty), or a sound server named by <paramref name="pulseServer"/> or listening
    /// in <paramref name="runtimeDirectory"/>.
    /// </summary>
    internal static bool HasSoundOutput(string cardsFile, string? pulseServer, string? runtimeDirectory)
    {
        if (!string.IsNullOrEmpty(pulseServer))
            return true;
        if (!string.IsNullOrEmpty(runtimeDirectory) && File.Exists(Path.Combine(runtimeDirectory, "pulse", "native")))
            return true;
        try
        {
            var cards = File.ReadAllText(cardsFile);
            return !string.IsNullOrWhiteSpace(cards) && !cards.Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
