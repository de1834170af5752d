using Narravex.Platform.Rendering;

namespace Narravex.Platform.Video;

/// <summary>
/// A decoder that plays a script instead of a file, for headless tests: each <see cref="Poll"/> while playing
/// delivers the next of <see cref="FrameCount"/> frames of <see cref="Width"/>×<see cref="Height"/>, every byte of
/// frame n being n + 1; then it ends, or starts again when looping. Errors come at a chosen frame.
/// </summary>
public sealed class FakeVideoDecoder : IVideoDecoder
{
    private byte[] _frame = [];
    private bool _pending;
    private bool _ended;
    private string? _error;

    /// <summary>A script of <paramref name="frameCount"/> frames of the given size.</summary>
    public FakeVideoDecoder(int width = 4, int height = 2, int frameCount = 10)
    {
        Width = width;
        Height = height;
        FrameCount = frameCount;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>How many frames the clip has (0 for a clip with no video track).</summary>
    public int FrameCount { get; set; }

    /// <summary>How long each frame lasts, in seconds.</summary>
    public double FrameSeconds { get; set; } = 0.1;

    /// <summary>Polls spent opening before the first frame can come.</summary>
    public int OpeningPolls { get; set; }

    /// <summary>The error reported when the frame of this index would come (0: before any frame); −1 for none.</summary>
    public int FailAtFrame { get; set; } = -1;

    /// <summary>The text of that error.</summary>
    public string FailMessage { get; set; } = "scripted failure";

    /// <summary>What <see cref="Open"/> was given.</summary>
    public string? Source { get; private set; }

    public bool Loop { get; private set; }

    public int MaxTextureSize { get; private set; }

    /// <summary>The index of the next frame to deliver.</summary>
    public int Position { get; private set; }

    public bool Playing { get; private set; }

    public bool Muted { get; private set; }

    public float Volume { get; private set; } = 1f;

    public bool Disposed { get; private set; }

    /// <summary>Every call, by name, in order.</summary>
    public List<string> Calls { get; } = new();

    public string? Error => _error;

    public double Time => Position * FrameSeconds;

    public void Open(string source, bool loop, int maxTextureSize)
    {
        Calls.Add("Open");
        Source = source;
        Loop = loop;
        MaxTextureSize = maxTextureSize;
    }

    public void Play()
    {
        Calls.Add("Play");
        if (_ended)
        {
            _ended = false;
            Position = 0;
        }
        Playing = true;
    }

    public void Pause()
    {
        Calls.Add("Pause");
        Playing = false;
    }

    public void SeekToStart()
    {
        Calls.Add("SeekToStart");
        Position = 0;
    }

    public void SetVolume(float volume)
    {
        Calls.Add("SetVolume");
        Volume = volume;
    }

    public void SetMuted(bool muted)
    {
        Calls.Add(muted ? "Mute" : "Unmute");
        Muted = muted;
    }

    public VideoDecoderStatus Poll()
    {
        if (_error != null)
            return VideoDecoderStatus.Failed;
        if (OpeningPolls > 0)
        {
            OpeningPolls--;
            return VideoDecoderStatus.Opening;
        }
        if (!Playing)
            return _ended ? VideoDecoderStatus.Ended : VideoDecoderStatus.Paused;
        if (FailAtFrame == Position)
        {
            _error = FailMessage;
            return VideoDecoderStatus.Failed;
        }
        if (Position >= FrameCount)
        {
            if (Loop && FrameCount > 0)
                Position = 0;
            else
            {
                Playing = false;
                _ended = true;
                return VideoDecoderStatus.Ended;
            }
        }
        if (RefuseSize() is { } refusal)
        {
            _error = refusal;
            return VideoDecoderStatus.Failed;
        }
        if (_frame.Length != Width * Height * 3)
            _frame = new byte[Width * Height * 3];
        Array.Fill(_frame, (byte)(Position + 1));
        _pending = true;
        Position++;
        return VideoDecoderStatus.Playing;
    }

    public bool CopyFrame(ref Texture2D? texture)
    {
        if (!_pending)
            return false;
        _pending = false;
        if (texture == null)
            texture = new Texture2D(Width, Height, TextureFormat.RGB24);
        else if (texture.Width != Width || texture.Height != Height)
            texture.Reinitialize(Width, Height, TextureFormat.RGB24);
        texture.LoadRawTextureData(_frame);
        return true;
    }

    public void Dispose()
    {
        Calls.Add("Dispose");
        Disposed = true;
        Playing = false;
    }

    private string? RefuseSize() => LibVlcFrameBuffer.RefuseFrameSize(Width, Height, MaxTextureSize);
}
