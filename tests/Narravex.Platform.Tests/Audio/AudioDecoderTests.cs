/*
 * Checks how sound data becomes an audio clip: the signature picks a format, the matching decoder
 * yields samples, and bad input ends in null plus a log warning instead of an exception. Theory
 * tables supply the rows; WAV and AIFF inputs are built in memory, while Ogg and MP3 come from
 * fixture files. Where a test counts warnings, the log capture has to be open before the decode
 * runs. A second class drives the limits directly, with a fake decoder and a read-limited stream
 * in place of real files.
 */
using System.Buffers.Binary;
using Narravex.Platform.Audio;
using Narravex.Platform.Diagnostics;

namespace Narravex.Platform.Tests.Audio;

public class AudioDecoderTests
{
    /// <summary>
    /// MP3 is the answer whenever no other signature matches in full, so a cut-off "Og", a
    /// lower-case "oggs" and even empty data land there. Detection alone therefore does not prove
    /// that the data is MP3; Decode still has to refuse it.
    /// </summary>
    public static TheoryData<string, byte[], AudioFormat> Signatures => new()
    {
        { "Ogg page", "OggS\0\x02"u8.ToArray(), AudioFormat.Vorbis },
        { "RIFF", "RIFF\0\0\0\0WAVE"u8.ToArray(), AudioFormat.Wav },
        { "FORM", "FORM\0\0\0\0AIFF"u8.ToArray(), AudioFormat.Aiff },
        { "two letters of Ogg", "Og"u8.ToArray(), AudioFormat.Mp3 },
        { "three letters of RIFF", "RIF"u8.ToArray(), AudioFormat.Mp3 },
        { "ID3 tag", "ID3\x03\0"u8.ToArray(), AudioFormat.Mp3 },
        { "MPEG frame header", new byte[] { 0xFF, 0xFB, 0x90, 0x64 }, AudioFormat.Mp3 },
        { "lower-case oggs", "oggs"u8.ToArray(), AudioFormat.Mp3 },
        { "nothing", Array.Empty<byte>(), AudioFormat.Mp3 },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void TheDecoderIsChosenByTheWholeSignature(string _, byte[] data, AudioFormat expected) =>
        Assert.Equal(expected, AudioDecoders.DetectFormat(data));

    /// <summary>
    /// Runs both ways because a streamed decode must also discover bad data up front and return
    /// null, not hand out a clip that fails later.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DataThatNoDecoderTakesGivesNoClipAndAWarning(bool streaming)
    {
        using var _ = Log.Capture(out var log);
        Assert.Null(AudioDecoders.Decode("Og"u8.ToArray(), "og", streaming));
        Assert.Null(AudioDecoders.Decode("RIFF\0\0\0\0WAVEjunk"u8.ToArray(), "wav", streaming));
        Assert.Null(AudioDecoders.Decode("FORM\0\0\0\0AIFF"u8.ToArray(), "aiff", streaming));
        // The first four bytes are enough to select Vorbis, so this input gets past detection and
        // has to fail inside the decoder.
        Assert.Null(AudioDecoders.Decode("OggS and then nothing of Vorbis"u8.ToArray(), "ogg", streaming));
        Assert.Null(AudioDecoders.Decode(null, "none", streaming));
        // Five decodes but four warnings: one of the inputs is turned down without a log line, so
        // a new warning on that path would break this count.
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains("\"og\" as Mp3", log.Text);
    }

    /// <summary>
    /// Columns are file, sample rate, channels and frames. A frame is one sample per channel, so
    /// 11025 frames last 0.5 s at 22050 Hz and 0.25 s at 44100 Hz; 12672 is 22 × 576.
    /// </summary>
    public static TheoryData<string, int, int, long> Fixtures => new()
    {
        { "tone.ogg", 22050, 1, 11025 },
        { "stereo.ogg", 44100, 2, 11025 },
        // The decoder keeps the encoder's padding: whole MPEG frames of 576 samples.
        { "tone.mp3", 22050, 1, 12672 },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void CompressedFixturesDecodeWholeAndStreamedToTheSameSamples(string file, int rate, int channels, long frames)
    {
        var bytes = AudioFiles.Fixture(file);
        var whole = AudioDecoders.Decode(bytes, file, streaming: false)!;
        var streamed = AudioDecoders.Decode(bytes, file, streaming: true)!;
        foreach (var clip in new[] { whole, streamed })
        {
            Assert.Equal(file, clip.Name);
            Assert.Equal(rate, clip.SampleRate);
            Assert.Equal(channels, clip.Channels);
            Assert.Equal(frames, clip.Frames);
            Assert.Equal((float)frames / rate, clip.Length, 5);
        }
        Assert.False(whole.IsStreamed);
        Assert.True(streamed.IsStreamed);
        // Buffers are sized in samples, whereas GetData answers in frames: stereo.ogg fills 22050
        // floats and returns 11025.
        var a = new float[frames * channels];
        var b = new float[frames * channels];
        Assert.Equal(frames, whole.GetData(a));
        Assert.Equal(frames, streamed.GetData(b));
        // Compared without tolerance: streaming may change when decoding happens, but not a single
        // sample value.
        Assert.Equal(a, b);
        // A 440 Hz tone at full scale: loud in the middle, not silence and not noise beyond full scale.
        var peak = a.Max(Math.Abs);
        // The upper bound sits slightly above 1 because lossy coding can overshoot full scale a
        // little.
        Assert.InRange(peak, 0.5f, 1.01f);

        // Looping starts the streamed decode over; two and a half rounds sound exactly like the whole clip's.
        var rounds = new List<float[]>();
        foreach (var clip in new[] { whole, streamed })
        {
            // The mixer takes the clip's own rate and channel count, so its output can be compared
            // sample for sample with what GetData gave.
            var mixer = new AudioMixer(rate, channels);
            var source = mixer.CreateSource();
            source.Clip = clip;
            source.Loop = true;
            source.Play();
            // The halving is done on frames before multiplying by channels, which keeps the buffer
            // at whole frames: 11025 × 5 / 2 gives 27562 frames, or 55124 floats in stereo.
            var output = new float[(int)(frames * 5 / 2) * channels];
            mixer.Render(output);
            rounds.Add(output);
        }
        Assert.Equal(rounds[0], rounds[1]);
        // Cuts out the second round, from one clip length to two. Its equality with the plain
        // samples shows that the loop adds no gap and drops nothing at the seam.
        Assert.Equal(a, rounds[1][(int)(frames * channels)..(int)(2 * frames * channels)]);
    }

    [Fact]
    public void AnMp3WithATagInFrontGoesToTheMp3DecoderToo()
    {
        // An ID3v2 tag is a 10-byte header followed by its body, here 64 zero bytes.
        var tag = new byte[10 + 64];
        "ID3"u8.CopyTo(tag);
        tag[3] = 3;
        // The tag size is stored in four bytes of seven bits each and excludes the header; 64 is
        // below 128, so the last byte alone can hold it.
        tag[9] = 64;
        var tagged = tag.Concat(AudioFiles.Fixture("tone.mp3")).ToArray();
        Assert.Equal(AudioFormat.Mp3, AudioDecoders.DetectFormat(tagged));
        var clip = AudioDecoders.Decode(tagged, "tagged", streaming: false)!;
        Assert.Equal(22050, clip.SampleRate);
        // Same count as for the untagged fixture, so the tag is skipped and does not turn into
        // extra sound.
        Assert.Equal(12672, clip.Frames);
    }

    /// <summary>
    /// The flag asks for the extensible form of the format chunk, tried with one integer and one
    /// float encoding.
    /// </summary>
    public static TheoryData<string, bool> WavEncodings => new()
    {
        { "pcm8", false }, { "pcm16", false }, { "pcm24", false }, { "pcm32", false },
        { "float32", false }, { "float64", false }, { "pcm16", true }, { "float32", true },
    };

    [Theory]
    [MemberData(nameof(WavEncodings))]
    public void WavSamplesComeBackInEveryEncoding(string encoding, bool extensible)
    {
        var samples = AudioFiles.Ramp(300, 2);
        var bytes = AudioFiles.Wav(2, 8000, samples, encoding, extensible);
        var (bits, isFloat) = AudioFiles.Encoding(encoding);
        foreach (var streaming in new[] { false, true })
        {
            var clip = AudioDecoders.Decode(bytes, "w", streaming)!;
            Assert.Equal((2, 8000, 300L), (clip.Channels, clip.SampleRate, clip.Frames));
            // The permitted error follows from bit depth and number kind, since coarse integer
            // encodings cannot return the ramp exactly.
            AssertSamples(samples, clip, AudioFiles.Tolerance(bits, isFloat));
        }
    }

    /// <summary>
    /// A null compression builds a plain AIFF, a name an AIFF-C. "sowt" holds its integers in
    /// little-endian order, unlike the usual big-endian AIFF samples.
    /// </summary>
    public static TheoryData<int, string?> AiffEncodings => new()
    {
        { 8, null }, { 16, null }, { 24, null }, { 32, null },
        { 16, "NONE" }, { 16, "sowt" }, { 32, "fl32" }, { 64, "fl64" },
    };

    [Theory]
    [MemberData(nameof(AiffEncodings))]
    public void AiffSamplesComeBackInEveryEncoding(int bits, string? compression)
    {
        var samples = AudioFiles.Ramp(250, 1);
        var bytes = AudioFiles.Aiff(1, 44100, samples, bits, compression);
        foreach (var streaming in new[] { false, true })
        {
            var clip = AudioDecoders.Decode(bytes, "a", streaming)!;
            Assert.Equal((1, 44100, 250L), (clip.Channels, clip.SampleRate, clip.Frames));
            AssertSamples(samples, clip, AudioFiles.Tolerance(bits, compression is "fl32" or "fl64"));
        }
    }

    [Theory]
    [InlineData(8000)]
    [InlineData(22050)]
    [InlineData(44100)]
    [InlineData(96000)]
    public void AiffSampleRatesAreReadFromTheirExtendedFloat(int rate)
    {
        // Tests the 80-bit float reader by itself first, then through a whole file, so a failure
        // shows which of the two is wrong.
        Assert.Equal(rate, AiffReader.ReadExtended(AudioFiles.Extended(rate)));
        Assert.Equal(rate, AudioDecoders.Decode(AudioFiles.Aiff(1, rate, new float[4]), "r", false)!.SampleRate);
    }

    /// <summary>
    /// A null frame count means the file must be refused; a number is what must survive. Cutting 5
    /// of 400 data bytes leaves 395, which is 98 whole frames of 4 bytes; cutting 21 of 200 leaves
    /// 179, or 89 frames of 2. Rows hold functions because the patch helpers change their array in
    /// place, so each run builds its own.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, long?> Damaged => new()
    {
        { "wav data cut short keeps its whole frames", () => AudioFiles.Wav(2, 8000, AudioFiles.Ramp(100, 2))[..^5], 98 },
        { "wav data of unknown size runs to the end", () => SetLe32(AudioFiles.Wav(1, 8000, new float[50]), "data", -1), 50 },
        { "wav without format chunk", () => Rename(AudioFiles.Wav(1, 8000, new float[50]), "fmt ", "xxxx"), null },
        { "wav without data chunk", () => Rename(AudioFiles.Wav(1, 8000, new float[50]), "data", "xxxx"), null },
        { "wav format chunk longer than the file", () => SetLe32(AudioFiles.Wav(1, 8000, new float[50]), "fmt ", 1 << 30), null },
        { "wav of no channels", () => SetLe16At(AudioFiles.Wav(1, 8000, new float[50]), 22, 0), null },
        { "wav of 200 channels", () => SetLe16At(AudioFiles.Wav(1, 8000, new float[50]), 22, 200), null },
        { "wav of rate 0", () => SetLe32At(AudioFiles.Wav(1, 8000, new float[50]), 24, 0), null },
        { "wav whose block size disagrees", () => SetLe16At(AudioFiles.Wav(1, 8000, new float[50]), 32, 3), null },
        { "wav of a-law", () => SetLe16At(AudioFiles.Wav(1, 8000, new float[50]), 20, 6), null },
        { "aiff sound data cut short keeps its whole frames", () => AudioFiles.Aiff(1, 8000, new float[100])[..^21], 89 },
        { "aiff claiming more frames than it holds", () => SetBe32After(AudioFiles.Aiff(1, 8000, new float[40]), "COMM", 2, 1_000_000), 40 },
        { "aiff without common chunk", () => Rename(AudioFiles.Aiff(1, 8000, new float[40]), "COMM", "xxxx"), null },
        { "aiff without sound data", () => Rename(AudioFiles.Aiff(1, 8000, new float[40]), "SSND", "xxxx"), null },
        { "aiff sound offset past its chunk", () => SetBe32After(AudioFiles.Aiff(1, 8000, new float[40]), "SSND", 0, 1000), null },
        { "aiff of 0 bits", () => SetBe16After(AudioFiles.Aiff(1, 8000, new float[40]), "COMM", 6, 0), null },
        { "aiff of infinite rate", () => SetBe16After(AudioFiles.Aiff(1, 8000, new float[40]), "COMM", 8, 0x7FFF), null },
        { "aiff-c of ima4", () => Rename(AudioFiles.Aiff(1, 8000, new float[40], 16, "NONE"), "NONE", "ima4"), null },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DamagedHeadersAreReportedAndCutDataKeepsWhatIsThere(string _, Func<byte[]> make, long? frames)
    {
        using var __ = Log.Capture(out var log);
        var clip = AudioDecoders.Decode(make(), "d", streaming: false);
        Assert.Equal(frames, clip?.Frames);
        // Salvaging cut data is silent, while a refusal logs exactly one line; lines of any level
        // count here.
        Assert.Equal(frames is null ? 1 : 0, log.Lines.Count);
    }

    public static TheoryData<string> RobustnessFiles => new() { "wav", "aiff", "tone.ogg", "tone.mp3" };

    [Theory]
    [MemberData(nameof(RobustnessFiles))]
    public void EveryTruncationAndRandomDamageDecodesOrFailsWithoutThrowing(string kind)
    {
        var original = kind switch
        {
            "wav" => AudioFiles.Wav(2, 8000, AudioFiles.Ramp(64, 2), "pcm24"),
            "aiff" => AudioFiles.Aiff(2, 8000, AudioFiles.Ramp(64, 2), 16, "sowt"),
            _ => AudioFiles.Fixture(kind),
        };
        using var _ = Log.Capture(out var __);
        // The fixed seed repeats the same damage on each run, so a failing case can be reproduced.
        var random = new Random(1234);
        var cases = new List<byte[]>();
        // Limits the number of cut lengths for bigger files: under 600 bytes each length is tried,
        // while 4000 bytes give a step of 13 and 308 cuts, starting with the empty file.
        var step = Math.Max(1, original.Length / 300);
        for (var length = 0; length < original.Length; length += step)
            cases.Add(original[..length]);
        for (var i = 0; i < 200; i++)
        {
            // Damage goes into a clone, since later copies must start from the intact file. The
            // upper bound of Next is exclusive, so one to three bits are flipped.
            var copy = (byte[])original.Clone();
            for (var flips = random.Next(1, 4); flips > 0; flips--)
                copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
            cases.Add(copy);
        }
        var mixer = new AudioMixer(8000, 2);
        var output = new float[2 * 512];
        foreach (var data in cases)
        {
            foreach (var streaming in new[] { false, true })
            {
                var clip = AudioDecoders.Decode(data, "x", streaming);
                if (clip is null)
                    continue;
                Assert.InRange(clip.Channels, 1, AudioDecoders.MaxChannels);
                // Playing what decoded must not throw either, whatever the decoder meets part-way.
                var source = mixer.CreateSource();
                source.Clip = clip;
                source.Play();
                // At most 2048 frames are played per clip, which bounds the time spent when damage
                // makes a clip look very long.
                for (var block = 0; block < 4 && source.IsPlaying; block++)
                    mixer.Render(output);
                Assert.All(output, s => Assert.True(float.IsFinite(s)));
                // One mixer serves the whole run, so each source is released before the next is
                // created.
                source.Dispose();
            }
        }
    }

    [Fact]
    public void ADestroyedClipGivesNoData()
    {
        var clip = AudioDecoders.Decode(AudioFiles.Wav(1, 8000, AudioFiles.Ramp(10, 1)), "gone", streaming: true)!;
        clip.Destroy();
        Assert.True(clip.IsDestroyed);
        Assert.Equal(0, clip.GetData(new float[10]));
    }

    private static void AssertSamples(float[] expected, AudioClip clip, float tolerance)
    {
        var actual = new float[expected.Length];
        // Must hold before the loop: a short read would leave zeros in the buffer that could pass
        // for quiet samples.
        Assert.Equal(clip.Frames, clip.GetData(actual));
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - actual[i]) <= tolerance, $"sample {i}: {actual[i]} for {expected[i]}");
    }

    /// <summary>
    /// Returns the first match, so the id must not occur earlier in the file by chance. A missing
    /// id fails the test here, before a helper can write at a wrong place.
    /// </summary>
    private static int Find(byte[] bytes, string id)
    {
        var pattern = System.Text.Encoding.ASCII.GetBytes(id);
        var at = bytes.AsSpan().IndexOf(pattern);
        Assert.True(at >= 0, id);
        return at;
    }

    /// <summary>
    /// Both names need the same length, or the bytes after the id are overwritten too. The size
    /// field stays valid, so a reader can step over the renamed chunk as an unknown one.
    /// </summary>
    private static byte[] Rename(byte[] bytes, string id, string to)
    {
        System.Text.Encoding.ASCII.GetBytes(to).CopyTo(bytes, Find(bytes, id));
        return bytes;
    }

    /// <summary>
    /// Overwrites the chunk's own size field, which follows the four id bytes.
    /// </summary>
    private static byte[] SetLe32(byte[] bytes, string chunk, int size)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(Find(bytes, chunk) + 4), size);
        return bytes;
    }

    /// <summary>
    /// Takes an absolute file position, not one within a chunk: in the plain WAV header 20 is the
    /// encoding, 22 the channels and 32 the block size.
    /// </summary>
    private static byte[] SetLe16At(byte[] bytes, int at, int value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), (ushort)value);
        return bytes;
    }

    private static byte[] SetLe32At(byte[] bytes, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    /// <summary>
    /// The offset counts from the chunk's body, hence the 8 for id and size. In "COMM", 2 is the
    /// frame count, 6 the bit depth and 8 the start of the rate.
    /// </summary>
    private static byte[] SetBe32After(byte[] bytes, string chunk, int offset, int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(Find(bytes, chunk) + 8 + offset), value);
        return bytes;
    }

    private static byte[] SetBe16After(byte[] bytes, string chunk, int offset, int value)
    {
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(Find(bytes, chunk) + 8 + offset), (ushort)value);
        return bytes;
    }
}

/// <summary>Bounds on the third-party decoders: what reaches them, how they may read, and how much they may give.</summary>
public class AudioDecoderBoundsTests
{
    /// <summary>
    /// The last column is a piece of the expected warning and tells the two refusals apart: "known
    /// kind" for a start that is not recognised, "as Mp3" for data that passed as MP3 and then
    /// failed to decode.
    /// </summary>
    public static TheoryData<string, byte[], string> UnknownStarts => new()
    {
        // A byte-order mark before the RIFF header once sent a WAV to the MP3 decoder, which can loop on such data.
        { "WAV after a byte-order mark", [0xEF, 0xBB, 0xBF, .. AudioFiles.Wav(1, 22050, AudioFiles.Ramp(64, 1))], "known kind" },
        { "text", "not a sound at all, only words"u8.ToArray(), "known kind" },
        { "an ID3 tag and nothing else", "ID3\x03\0\0\0\0\0\0"u8.ToArray(), "as Mp3" },
    };

    [Theory]
    [MemberData(nameof(UnknownStarts))]
    public void Only_data_that_starts_like_MP3_reaches_the_MP3_decoder(string _, byte[] data, string warning)
    {
        using var scope = Log.Capture(out var log);
        Assert.Null(AudioDecoders.Decode(data, "sound", streaming: false));
        Assert.Contains(warning, Assert.Single(log.Lines, l => l.Level == LogLevel.Warning).Message);
    }

    [Fact]
    public void A_decoder_that_gives_more_than_the_data_can_hold_is_stopped_before_the_buffer_grows_past_it()
    {
        // 227 bytes of MP3 hold at most 227 × 64 frames; a decoder that runs on regardless is refused, not fed memory.
        long maxFrames = 227L * AudioDecoders.Mp3SamplesPerByte;
        // Counted per thread, so tests running in parallel do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var stream = new DecoderStream(() => new EndlessDecoder());
        Assert.Throws<AudioFormatException>(() => AudioDecoders.ReadAll(stream, maxFrames));
        // The stereo floats at the limit take 4 × 2 × 14528 = 116224 bytes; eight times that
        // leaves room for a buffer that grows by copying, yet fails one that grows without end.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 8 * sizeof(float) * maxFrames * 2);
    }

    [Fact]
    public void A_decoder_that_stops_within_the_bound_keeps_every_sample()
    {
        var stream = new DecoderStream(() => new EndlessDecoder(frames: 1000));
        // 1000 frames of two channels make 2000 samples. The decoder ends exactly on the limit, so
        // the limit itself must still be accepted.
        Assert.Equal(2000, AudioDecoders.ReadAll(stream, maxFrames: 1000).Length);
    }

    /// <summary>
    /// One loop gets no data at all, the other rereads 4096 bytes 100,000 times, so a limit on
    /// either kind alone would miss one of them. Both loops are finite, so a missing limit fails
    /// the test instead of hanging it.
    /// </summary>
    public static TheoryData<string, Action<Stream>> LoopingReads => new()
    {
        { "asking again and again at the end", s => { s.Seek(0, SeekOrigin.End); for (int i = 0; i < 1000; i++) s.ReadByte(); } },
        { "reading the data over and over", s => { var b = new byte[4096]; for (int i = 0; i < 100_000; i++) { s.Position = 0; s.ReadExactly(b); } } },
    };

    [Theory]
    [MemberData(nameof(LoopingReads))]
    public void A_decoder_caught_in_a_loop_over_its_data_is_stopped(string _, Action<Stream> loop) =>
        Assert.Throws<AudioFormatException>(() => loop(new BoundedReadStream(new byte[4096])));

    /// <summary>Stereo silence, without end or up to a number of frames.</summary>
    private sealed class EndlessDecoder(long frames = long.MaxValue) : ICompressedDecoder
    {
        private long _given;

        public int Channels => 2;

        public int SampleRate => 22050;

        /// <summary>
        /// Announces no length although samples follow, so a reader cannot size its buffer from
        /// this value.
        /// </summary>
        public long Frames => 0;

        public int ReadSamples(Span<float> buffer)
        {
            // Works in frames but returns samples. With 1000 frames and a buffer of 4096 floats,
            // the first call returns 2000 and the next 0, which marks the end.
            int n = (int)Math.Min(buffer.Length / 2, frames - _given);
            buffer[..(n * 2)].Clear();
            _given += n;
            return n * 2;
        }

        public void Dispose()
        {
        }
    }
}
