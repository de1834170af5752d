using NLayer;
using NVorbis;
using Narravex.Platform.Diagnostics;

namespace Narravex.Platform.Audio;

/// <summary>The encodings audio data can be decoded from.</summary>
public enum AudioFormat
{
    Vorbis,
    Wav,
    Aiff,
    Mp3,
}

/// <summary>
/// Turns the bytes of an audio file into an <see cref="AudioClip"/>, synchronously and with no audio
/// device: Ogg Vorbis, WAV, AIFF and MP3, chosen by the file's first bytes. A clip is decoded whole, or
/// streamed (decoded while it plays, keeping the file's bytes until it is destroyed).
/// </summary>
public static class AudioDecoders
{
    /// <summary>The most channels a clip may have.</summary>
    public const int MaxChannels = 8;

    /// <summary>The highest sample rate a clip may have.</summary>
    public const int MaxSampleRate = 768_000;

    /// <summary>The most samples (all channels) a clip decoded whole may hold; longer sounds must be streamed.</summary>
    public const long MaxWholeSamples = 1L << 27;

    /// <summary>Samples per channel one byte of MP3 data can stand for (the smallest frames hold about 24).</summary>
    internal const int Mp3SamplesPerByte = 64;

    /// <summary>Samples per channel one byte of Ogg Vorbis data can stand for (a silent long block in a packet of a byte or two).</summary>
    internal const int VorbisSamplesPerByte = 4096;

    /// <summary>
    /// The decoder for <paramref name="data"/> by its signature: "OggS" Vorbis, "RIFF" WAV, "FORM" AIFF,
    /// anything else MP3. A signature counts only when all its bytes are there. The MP3 decoder then takes only data
    /// that starts with an ID3 tag or a frame sync.
    /// </summary>
    public static AudioFormat DetectFormat(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith("OggS"u8))
            return AudioFormat.Vorbis;
        if (data.StartsWith("RIFF"u8))
            return AudioFormat.Wav;
        if (data.StartsWith("FORM"u8))
            return AudioFormat.Aiff;
        return AudioFormat.Mp3;
    }

    /// <summary>Decodes <paramref name="data"/> by its signature into a clip named <paramref name="name"/>; null (and a warning) when it cannot be decoded.</summary>
    public static AudioClip? Decode(byte[]? data, string name, bool streaming) =>
        data is null ? null : Decode(DetectFormat(data), data, name, streaming);

    /// <summary>Decodes <paramref name="data"/> as <paramref name="format"/>; null (and a warning) when it cannot be decoded.</summary>
    public static AudioClip? Decode(AudioFormat format, byte[]? data, string name, bool streaming)
    {
        if (data is null)
            return null;
        if (TryDecode(format, data, name, streaming, out var clip, out var error))
            return clip;
        Log.Warning($"Cannot decode audio \"{name}\" as {format}: {error}");
        return null;
    }

    /// <summary>Decodes <paramref name="data"/> as <paramref name="format"/>; false with the reason when it cannot.</summary>
    public static bool TryDecode(AudioFormat format, byte[] data, string name, bool streaming, out AudioClip? clip, out string? error)
    {
        ArgumentNullException.ThrowIfNull(data);
        clip = null;
        error = null;
        try
        {
            clip = format switch
            {
                AudioFormat.Wav => FromPcm(WavReader.Parse(data), data, name, streaming),
                AudioFormat.Aiff => FromPcm(AiffReader.Parse(data), data, name, streaming),
                AudioFormat.Vorbis => FromDecoder(() => new VorbisDecoder(data), data.Length * (long)VorbisSamplesPerByte, name, streaming),
                _ when IsMp3(data) => FromDecoder(() => new Mp3Decoder(data), data.Length * (long)Mp3SamplesPerByte, name, streaming),
                _ => throw new AudioFormatException("Not a sound file of a known kind"),
            };
            return true;
        }
        catch (Exception e)
        {
            // The third-party decoders throw whatever they meet in damaged data; every kind is a failed decode.
            error = e is AudioFormatException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            return false;
        }
    }

    /// <summary>True when <paramref name="data"/> starts with an ID3 tag or an MPEG audio frame sync (eleven set bits).</summary>
    internal static bool IsMp3(ReadOnlySpan<byte> data) =>
        data.StartsWith("ID3"u8) || (data.Length >= 2 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0);

    internal static void CheckFormat(int channels, uint sampleRate)
    {
        if (channels < 1 || channels > MaxChannels)
            throw new AudioFormatException($"Unsupported channel count {channels}");
        if (sampleRate < 1 || sampleRate > MaxSampleRate)
            throw new AudioFormatException($"Unsupported sample rate {sampleRate}");
    }

    private static AudioClip FromPcm(PcmLayout layout, byte[] data, string name, bool streaming)
    {
        if (streaming)
            return AudioClip.CreateStreamed(name, layout.Channels, layout.SampleRate, layout.Frames, () => new PcmSampleStream(data, layout));
        CheckWholeSize(layout.Frames, layout.Channels);
        return AudioClip.Create(name, layout.Channels, layout.SampleRate, layout.DecodeAll(data));
    }

    /// <param name="maxFrames">The most frames the data can hold, from its length; a decode that goes past it fails.</param>
    private static AudioClip FromDecoder(Func<ICompressedDecoder> open, long maxFrames, string name, bool streaming)
    {
        using var first = new DecoderStream(open);
        CheckFormat(first.Channels, (uint)first.SampleRate);
        if (streaming)
        {
            // The first read proves the data decodes, so a clip that cannot play fails here rather than when it is heard.
            Span<float> probe = stackalloc float[first.Channels * 64];
            first.Read(probe);
            return AudioClip.CreateStreamed(name, first.Channels, first.SampleRate, first.Frames, () => new DecoderStream(open));
        }
        var samples = ReadAll(first, maxFrames);
        if (samples.Length == 0)
            throw new AudioFormatException("No audio frames");
        return AudioClip.Create(name, first.Channels, first.SampleRate, samples);
    }

    /// <summary>Every sample of <paramref name="stream"/>, or an <see cref="AudioFormatException"/> past <paramref name="maxFrames"/>.</summary>
    internal static float[] ReadAll(DecoderStream stream, long maxFrames)
    {
        var channels = stream.Channels;
        // What the data's length can hold bounds every buffer; the reported length only sizes the first one.
        var limit = Math.Min(maxFrames, MaxWholeSamples / channels) * channels;
        var expected = Math.Min(Math.Clamp(stream.Frames, 4096, 1 << 20) * channels, Math.Max(limit, channels));
        var buffer = new float[expected];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length >= limit)
                {
                    // One frame more than the data can hold is a decoder running on damage, not a long sound.
                    if (stream.Read(new float[channels]) <= 0)
                        break;
                    throw new AudioFormatException($"The decoder gives more than the {limit / channels} frames the data can hold");
                }
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit));
            }
            var frames = stream.Read(buffer.AsSpan(filled));
            if (frames <= 0)
                break;
            filled += frames * channels;
        }
        Array.Resize(ref buffer, filled);
        return buffer;
    }

    private static void CheckWholeSize(long frames, int channels)
    {
        if (frames * channels > MaxWholeSamples)
            throw new AudioFormatException($"{frames} frames are too long to decode whole");
    }
}

/// <summary>A compressed-audio decoder read from its start to its end.</summary>
internal interface ICompressedDecoder : IDisposable
{
    int Channels { get; }

    int SampleRate { get; }

    /// <summary>The length the decoder reports, in frames.</summary>
    long Frames { get; }

    /// <summary>Fills the start of <paramref name="buffer"/> with interleaved samples; the number of samples, 0 at the end.</summary>
    int ReadSamples(Span<float> buffer);
}

/// <summary>
/// A clip reader over a compressed-audio decoder, one per voice of a streamed clip. It seeks by decoding
/// forward, from a new decoder when the target lies behind: the decoders' own seeking misplaces or hangs
/// on short files.
/// </summary>
internal sealed class DecoderStream : ISampleStream
{
    private readonly Func<ICompressedDecoder> _open;
    private ICompressedDecoder _decoder;

    public DecoderStream(Func<ICompressedDecoder> open)
    {
        _open = open;
        _decoder = open();
        Channels = _decoder.Channels;
        SampleRate = _decoder.SampleRate;
        Frames = Math.Max(0, _decoder.Frames);
    }

    public int Channels { get; }

    public int SampleRate { get; }

    public long Frames { get; }

    public long Position { get; private set; }

    public int Read(Span<float> interleaved)
    {
        var whole = interleaved.Length / Channels * Channels;
        if (whole == 0)
            return 0;
        var samples = _decoder.ReadSamples(interleaved[..whole]);
        // A decoder may stop inside a frame at a damaged end; the partial frame is dropped.
        var frames = samples / Channels;
        Position += frames;
        return frames;
    }

    public void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, Frames);
        if (frame == Position)
            return;
        if (frame < Position)
        {
            _decoder.Dispose();
            _decoder = _open();
            Position = 0;
        }
        var scratch = new float[Channels * 4096];
        while (Position < frame)
        {
            var wanted = (int)Math.Min(4096, frame - Position) * Channels;
            if (Read(scratch.AsSpan(0, wanted)) == 0)
                break;
        }
    }

    public void Dispose() => _decoder.Dispose();
}

internal sealed class VorbisDecoder(byte[] data) : ICompressedDecoder
{
    private readonly VorbisReader _reader = new(new BoundedReadStream(data), closeOnDispose: true);

    public int Channels => _reader.Channels;

    public int SampleRate => _reader.SampleRate;

    public long Frames => _reader.TotalSamples;

    public int ReadSamples(Span<float> buffer) => _reader.ReadSamples(buffer);

    public void Dispose() => _reader.Dispose();
}

internal sealed class Mp3Decoder(byte[] data) : ICompressedDecoder
{
    private readonly MpegFile _file = new(new BoundedReadStream(data));

    public int Channels => _file.Channels;

    public int SampleRate => _file.SampleRate;

    // The decoder counts its length in bytes of float samples.
    public long Frames => _file.Length / sizeof(float) / Math.Max(1, _file.Channels);

    public int ReadSamples(Span<float> buffer) => _file.ReadSamples(buffer);

    public void Dispose() => _file.Dispose();
}

/// <summary>
/// The data a third-party decoder reads, with bounds on how it reads: a decoder that asks again and again at the
/// end, or reads many times over what the data holds, is caught in a loop on damage and stopped with an
/// <see cref="AudioFormatException"/>.
/// </summary>
internal sealed class BoundedReadStream(byte[] data) : MemoryStream(data, writable: false)
{
    /// <summary>Reads that may return nothing in a row.</summary>
    internal const int MaxEmptyReads = 64;

    /// <summary>How many times over the data may be read in all (decoders seek back to look for frames).</summary>
    internal const int MaxPasses = 16;

    private readonly long _budget = (long)data.Length * MaxPasses + (1 << 20);
    private long _served;
    private int _emptyReads;

    public override int Read(byte[] buffer, int offset, int count) => Count(base.Read(buffer, offset, count));

    public override int Read(Span<byte> buffer) => Count(base.Read(buffer));

    public override int ReadByte()
    {
        int b = base.ReadByte();
        Count(b < 0 ? 0 : 1);
        return b;
    }

    private int Count(int read)
    {
        _served += read;
        _emptyReads = read == 0 ? _emptyReads + 1 : 0;
        if (_emptyReads > MaxEmptyReads)
            throw new AudioFormatException("The decoder keeps reading past the end of the data");
        if (_served > _budget)
            throw new AudioFormatException("The decoder reads the data over and over");
        return read;
    }
}
