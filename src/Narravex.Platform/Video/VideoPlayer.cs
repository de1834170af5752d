using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Video;

/// <summary>
/// Plays one video from a file path or an http(s) address into a texture. <see cref="Prepare"/> decodes up to the
/// first frame with the sound muted and stops there; <see cref="Prepared"/> and <see cref="ErrorReceived"/> are raised
/// on the main thread from the component's per-frame step. The texture is RGB24 at the video's visible size, bottom
/// row first, made at the first frame and updated in place afterwards.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private static Func<IVideoDecoder> _decoderFactory = () => new LibVlcVideoDecoder();

    private readonly Queue<string> _unheardErrors = new();
    private readonly List<float> _trackVolumes = new() { 1f };
    private Action<VideoPlayer, string>? _errorReceived;
    private IVideoDecoder? _decoder;
    private Texture2D? _texture;
    private bool _preparing;
    private bool _playWhenPrepared;
    private bool _sawFrame;
    private bool _failed;

    /// <summary>Makes the decoder of every player prepared from now on (tests swap in a scripted one).</summary>
    public static Func<IVideoDecoder> DecoderFactory
    {
        get => Volatile.Read(ref _decoderFactory);
        set => Volatile.Write(ref _decoderFactory, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>A file path or an "http://" or "https://" address; read by <see cref="Prepare"/>.</summary>
    public string Url { get; set; } = "";

    /// <summary>Whether playback starts again at the end; read by <see cref="Prepare"/>.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Whether the video starts playing as soon as the component is enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>True once the first frame is in <see cref="Texture"/>.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>True while the video plays (or is about to, once prepared).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The frame texture; null before the first frame. The same object for the player's whole life.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>The playback position in seconds.</summary>
    public new double Time => _decoder?.Time ?? 0;

    /// <summary>Raised on the main thread in the step in which the first frame reached the texture.</summary>
    public event Action<VideoPlayer>? Prepared;

    /// <summary>
    /// Raised on the main thread with the decoder's message when the video fails, or "no video frames" when it ends
    /// without one. An error raised while nobody listens is kept and told to the first listener at the next step.
    /// </summary>
    public event Action<VideoPlayer, string>? ErrorReceived
    {
        add => _errorReceived += value;
        remove => _errorReceived -= value;
    }

    /// <summary>Starts decoding <see cref="Url"/> towards its first frame, with the sound muted; an earlier source is dropped.</summary>
    public void Prepare()
    {
        CloseDecoder();
        IsPrepared = false;
        _sawFrame = false;
        _failed = false;
        _preparing = true;
        _decoder = DecoderFactory();
        _decoder.Open(Url, IsLooping, SystemInfo.MaxTextureSize);
        _decoder.SetVolume(_trackVolumes[0]);
        _decoder.SetMuted(true);
        _decoder.Play();
    }

    /// <summary>Plays from where the video stands; prepares it first when nothing is prepared.</summary>
    public void Play()
    {
        if (_decoder == null || _failed)
            Prepare();
        IsPlaying = true;
        if (_preparing)
            _playWhenPrepared = true;
        else
            _decoder!.Play();
    }

    /// <summary>Pauses, keeping the position.</summary>
    public void Pause()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
        if (!_preparing)
            _decoder?.Pause();
    }

    /// <summary>Pauses and moves back to the start.</summary>
    public void Stop()
    {
        Pause();
        _decoder?.SeekToStart();
    }

    /// <summary>Sets the volume of an audio track, 0 to 1; the sound of track 0 is the video's sound.</summary>
    public void SetDirectAudioVolume(int track, float volume)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        while (_trackVolumes.Count <= track)
            _trackVolumes.Add(1f);
        _trackVolumes[track] = volume;
        if (track == 0)
            _decoder?.SetVolume(volume);
    }

    /// <summary>The volume last set for <paramref name="track"/>.</summary>
    public float GetDirectAudioVolume(int track) => track >= 0 && track < _trackVolumes.Count ? _trackVolumes[track] : 1f;

    protected override void Start()
    {
        if (PlayOnAwake && _decoder == null)
            Play();
    }

    protected override void Update()
    {
        if (_decoder != null && !_failed)
            Step(_decoder);
        if (_errorReceived != null)
        {
            while (_unheardErrors.Count > 0)
                _errorReceived?.Invoke(this, _unheardErrors.Dequeue());
        }
    }

    protected override void OnDestroy()
    {
        CloseDecoder();
        _texture?.Destroy();
        _texture = null;
    }

    private void Step(IVideoDecoder decoder)
    {
        var status = decoder.Poll();
        if (decoder.CopyFrame(ref _texture))
        {
            _texture!.Apply();
            _sawFrame = true;
            if (_preparing)
                FinishPreparing(decoder);
        }
        switch (status)
        {
            case VideoDecoderStatus.Failed:
                Fail(decoder.Error ?? "the video could not be played");
                break;
            case VideoDecoderStatus.Ended when !_sawFrame:
                Fail("no video frames");
                break;
            case VideoDecoderStatus.Ended when IsLooping:
                decoder.SeekToStart();
                decoder.Play();
                break;
            case VideoDecoderStatus.Ended:
                IsPlaying = false;
                break;
        }
    }

    private void FinishPreparing(IVideoDecoder decoder)
    {
        _preparing = false;
        IsPrepared = true;
        if (_playWhenPrepared)
            _playWhenPrepared = false;
        else
            decoder.Pause();
        decoder.SetMuted(false);
        decoder.SetVolume(_trackVolumes[0]);
        Prepared?.Invoke(this);
    }

    private void Fail(string message)
    {
        _failed = true;
        _preparing = false;
        _playWhenPrepared = false;
        IsPlaying = false;
        if (IsPrepared)
            Log.Warning($"VideoPlayer: {Url}: {message}");
        var listeners = _errorReceived;
        if (listeners == null)
            _unheardErrors.Enqueue(message);
        else
            listeners(this, message);
    }

    private void CloseDecoder()
    {
        _decoder?.Dispose();
        _decoder = null;
        _preparing = false;
        _playWhenPrepared = false;
    }
}
