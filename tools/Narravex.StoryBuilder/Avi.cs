/*
 * Builds the whole AVI file in memory, from the inside out, because each RIFF chunk starts with
 * its own length. Encode first writes the frames and sound pieces into the "movi" content and
 * notes where each one landed. It then makes the headers, turns the notes into the index, and
 * wraps everything in the outer RIFF chunk. ToDib converts the pixels, StreamHeader fills the part
 * common to both streams, and WriteChunk and WriteList do the framing. No state is kept between
 * calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Narravex.StoryBuilder;

/// <summary>
/// Writes uncompressed RIFF AVI video: 24-bit BI_RGB frames (stored bottom-up, rows padded to four bytes) and,
/// optionally, one 16-bit PCM sound stream. Every player reads these without a codec.
/// </summary>
public static class Avi
{
    /// <summary>
    /// Marks an index entry as a frame that can be decoded alone. It equals HasIndex only by
    /// coincidence: this one goes into each idx1 entry, the other into the flags of the main
    /// header.
    /// </summary>
    private const int KeyFrame = 0x10;
    private const int HasIndex = 0x10;

    /// <summary>
    /// The AVI file of <paramref name="frames"/> (RGB, three bytes a pixel, rows top to bottom) shown at
    /// <paramref name="framesPerSecond"/>, with <paramref name="pcm"/> (mono 16-bit samples) as its sound when given.
    /// </summary>
    public static byte[] Encode(int width, int height, int framesPerSecond, IReadOnlyList<byte[]> frames, short[]? pcm = null, int sampleRate = 22050)
    {
        // An empty frame list must stop here, as the frame count is a divisor further down when
        // there is sound.
        if (width < 1 || height < 1 || framesPerSecond < 1 || frames.Count == 0)
            throw new ArgumentException("a video needs a size, a frame rate and at least one frame");
        foreach (var frame in frames)
            if (frame.Length != width * height * 3)
                throw new ArgumentException("a frame does not match the size");
        // Rounds the row length up to a multiple of four: a width of 3 gives 9 bytes and a stride
        // of 12, while a width of 4 gives 12 and stays 12.
        int stride = (width * 3 + 3) & ~3;
        int frameSize = stride * height;
        // An empty sample array counts as no sound, so the file then has one stream and no audio
        // header.
        bool sound = pcm is { Length: > 0 };
        int streams = sound ? 2 : 1;

        var movi = new MemoryStream();
        var index = new List<(string Id, int Offset, int Size)>();
        // One buffer serves all frames. That works because WriteChunk copies it into the stream
        // before the next frame is converted.
        var dib = new byte[frameSize];
        // Sound is cut into one chunk per frame, interleaved as players expect.
        int samplesPerFrame = sound ? (pcm!.Length + frames.Count - 1) / frames.Count : 0;
        for (int f = 0; f < frames.Count; f++)
        {
            ToDib(frames[f], width, height, stride, dib);
            // The offset must be taken before the chunk is written. It counts from the "movi" type
            // code, whose four bytes WriteList adds later, so the first frame is at 4.
            index.Add(("00db", (int)movi.Position + 4, frameSize));
            WriteChunk(movi, "00db", dib);
            if (sound)
            {
                // The share per frame is rounded up, so sound can run out before the pictures do.
                // With 5 samples and 4 frames the share is 2: the frames get 2, 2 and 1, and for
                // the last one 5 - 6 is clamped to 0 and no chunk is written.
                int first = f * samplesPerFrame, count = Math.Clamp(pcm!.Length - first, 0, samplesPerFrame);
                if (count == 0)
                    continue;
                var bytes = new byte[count * 2];
                for (int i = 0; i < count; i++)
                    BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), pcm[first + i]);
                index.Add(("01wb", (int)movi.Position + 4, bytes.Length));
                WriteChunk(movi, "01wb", bytes);
            }
        }

        var headers = new MemoryStream();
        var avih = new byte[56];
        // Microseconds per frame, cut to a whole number: 30 frames a second give 33333. The exact
        // rate stands in the video stream header.
        Int(avih, 0, 1_000_000 / framesPerSecond);
        // Bytes per second of playback: all frames of one second, plus two bytes for each mono
        // sample.
        Int(avih, 4, frameSize * framesPerSecond + (sound ? sampleRate * 2 : 0));
        Int(avih, 12, HasIndex);
        Int(avih, 16, frames.Count);
        Int(avih, 24, streams);
        Int(avih, 28, frameSize);
        Int(avih, 32, width);
        Int(avih, 36, height);
        WriteChunk(headers, "avih", avih);

        var videoList = new MemoryStream();
        // Rate divided by scale is the number of units per second, here frames, and the length is
        // counted in the same unit. A sample size of 0 tells readers that each frame has a chunk
        // of its own.
        var strh = StreamHeader("vids", "DIB ", scale: 1, rate: framesPerSecond, length: frames.Count, bufferSize: frameSize, sampleSize: 0, width, height);
        WriteChunk(videoList, "strh", strh);
        var bitmap = new byte[40];
        Int(bitmap, 0, 40);
        Int(bitmap, 4, width);
        Int(bitmap, 8, height); // positive: rows stored bottom-up
        BinaryPrimitives.WriteInt16LittleEndian(bitmap.AsSpan(12), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bitmap.AsSpan(14), 24);
        Int(bitmap, 20, frameSize);
        WriteChunk(videoList, "strf", bitmap);
        WriteList(headers, "strl", videoList.ToArray());

        if (sound)
        {
            var audioList = new MemoryStream();
            // The scale is the two bytes of one sample and the rate is bytes per second, so 44100
            // / 2 gives 22050 samples a second. The length is therefore in samples, while the
            // buffer size is in bytes.
            WriteChunk(audioList, "strh", StreamHeader("auds", "\0\0\0\0", scale: 2, rate: sampleRate * 2, length: pcm!.Length, bufferSize: samplesPerFrame * 2, sampleSize: 2, 0, 0));
            // The last two bytes stay zero: they give the length of extra format data, and plain
            // PCM has none.
            var wave = new byte[18];
            BinaryPrimitives.WriteInt16LittleEndian(wave, 1); // PCM
            BinaryPrimitives.WriteInt16LittleEndian(wave.AsSpan(2), 1);
            Int(wave, 4, sampleRate);
            Int(wave, 8, sampleRate * 2);
            BinaryPrimitives.WriteInt16LittleEndian(wave.AsSpan(12), 2);
            BinaryPrimitives.WriteInt16LittleEndian(wave.AsSpan(14), 16);
            WriteChunk(audioList, "strf", wave);
            WriteList(headers, "strl", audioList.ToArray());
        }

        // Each entry takes 16 bytes: chunk id, flags, offset and size. Entries keep the order in
        // which the chunks were written to "movi", and sizes leave out the chunk header and any
        // pad byte.
        var idx1 = new byte[index.Count * 16];
        for (int i = 0; i < index.Count; i++)
        {
            Encoding.ASCII.GetBytes(index[i].Id, idx1.AsSpan(i * 16));
            Int(idx1, i * 16 + 4, KeyFrame);
            Int(idx1, i * 16 + 8, index[i].Offset);
            Int(idx1, i * 16 + 12, index[i].Size);
        }

        // The form type comes first without a header of its own, followed by the headers, the data
        // and the index. WriteChunk can then frame the whole as "RIFF", since that has the same
        // layout of id, length and content.
        var body = new MemoryStream();
        body.Write("AVI "u8);
        WriteList(body, "hdrl", headers.ToArray());
        WriteList(body, "movi", movi.ToArray());
        WriteChunk(body, "idx1", idx1);
        var file = new MemoryStream();
        WriteChunk(file, "RIFF", body.ToArray());
        return file.ToArray();
    }

    private static byte[] StreamHeader(string type, string handler, int scale, int rate, int length, int bufferSize, int sampleSize, int width, int height)
    {
        // Fields not set here stay zero, among them the start time and the left and top of the
        // display rectangle, whose right and bottom are the last two values.
        var strh = new byte[56];
        Encoding.ASCII.GetBytes(type, strh);
        Encoding.ASCII.GetBytes(handler, strh.AsSpan(4));
        Int(strh, 20, scale);
        Int(strh, 24, rate);
        Int(strh, 32, length);
        Int(strh, 36, bufferSize);
        Int(strh, 40, -1); // default quality
        Int(strh, 44, sampleSize);
        BinaryPrimitives.WriteInt16LittleEndian(strh.AsSpan(52), (short)width);
        BinaryPrimitives.WriteInt16LittleEndian(strh.AsSpan(54), (short)height);
        return strh;
    }

    // RGB rows top first become BGR rows bottom first, each padded to the stride.
    private static void ToDib(byte[] rgb, int width, int height, int stride, byte[] dib)
    {
        // The loop below writes pixel bytes only, so this is what keeps the padding at the end of
        // each row zero.
        Array.Clear(dib);
        for (int y = 0; y < height; y++)
        {
            // With a height of 3, source row 0 lands in target row 2 and source row 2 in target
            // row 0.
            int source = y * width * 3, target = (height - 1 - y) * stride;
            for (int x = 0; x < width; x++)
            {
                dib[target + x * 3] = rgb[source + x * 3 + 2];
                dib[target + x * 3 + 1] = rgb[source + x * 3 + 1];
                dib[target + x * 3 + 2] = rgb[source + x * 3];
            }
        }
    }

    private static void Int(byte[] buffer, int offset, int value) => BinaryPrimitives.WriteInt32LittleEndian(buffer.AsSpan(offset), value);

    /// <summary>
    /// The stored length covers the data alone, not the eight header bytes or the pad byte. An odd
    /// length is followed by one zero so that the next chunk starts on an even offset, as RIFF
    /// requires.
    /// </summary>
    private static void WriteChunk(Stream output, string id, ReadOnlySpan<byte> data)
    {
        Span<byte> header = stackalloc byte[8];
        Encoding.ASCII.GetBytes(id, header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], data.Length);
        output.Write(header);
        output.Write(data);
        if ((data.Length & 1) != 0)
            output.WriteByte(0);
    }

    /// <summary>
    /// The type code is part of the list's content, so the length written is four more than that of
    /// the content passed in.
    /// </summary>
    private static void WriteList(Stream output, string type, ReadOnlySpan<byte> content)
    {
        var list = new byte[4 + content.Length];
        Encoding.ASCII.GetBytes(type, list);
        content.CopyTo(list.AsSpan(4));
        WriteChunk(output, "LIST", list);
    }
}
