using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Imaging;
using Narravex.Player.Resources.Pictures;
using static Narravex.Player.Tests.Resources.Pictures.PictureFiles;

namespace Narravex.Player.Tests.Resources.Pictures;

/// <summary>Pictures whose headers lie: none reaches a native decoder or an allocation its size cannot justify.</summary>
public class HostilePictureTests
{
    private static readonly byte[] Encoded = Jpeg(16, 16, MakePicture(16, 16));

    /// <summary>Where the encoder's marker <paramref name="marker"/> starts.</summary>
    private static int MarkerAt(byte[] jpeg, byte marker)
    {
        for (int i = 2; i + 1 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] == marker)
                return i;
        }
        throw new InvalidOperationException($"no marker {marker:X2}");
    }

    /// <summary>The encoder's JPEG with the frame stating another size, and optionally fill bytes before the frame marker.</summary>
    private static byte[] Restated(int width, int height, int fill = 0)
    {
        int sof = MarkerAt(Encoded, 0xC0);
        var file = (byte[])Encoded.Clone();
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(sof + 5), (ushort)height);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(sof + 7), (ushort)width);
        return [.. file.AsSpan(0, sof), .. Enumerable.Repeat((byte)0xFF, fill), .. file.AsSpan(sof)];
    }

    /// <summary>The encoder's 64×64 JPEG (sixteen units) with a restart interval of one unit and no restart markers in its data.</summary>
    private static byte[] RestartsMissing()
    {
        var jpeg = Jpeg(64, 64, MakePicture(64, 64));
        int sos = MarkerAt(jpeg, 0xDA);
        return [.. jpeg.AsSpan(0, sos), 0xFF, 0xDD, 0, 4, 0, 1, .. jpeg.AsSpan(sos)];
    }

    public static TheoryData<string, byte[], int, int> LyingJpegs() => new()
    {
        // A fill byte before the frame marker hid the frame from the size probe; the decoder then tried 65514×28680.
        { "a huge frame behind a fill byte", Restated(65514, 28680, fill: 1), 65514, 28680 },
        { "a frame larger than the device's textures", Restated(9000, 16), 9000, 16 },
        { "a frame of more pixels than the file could hold", Restated(4000, 4000), 4000, 4000 },
    };

    [Theory]
    [MemberData(nameof(LyingJpegs))]
    public void A_JPEG_whose_frame_states_an_impossible_size_is_not_decoded(string _, byte[] file, int width, int height)
    {
        Assert.True(TextureResource.GetResolution(file, out int w, out int h));
        Assert.Equal((width, height), (w, h));
        using var harness = new PictureHarness();
        using var scope = Log.Capture(out var log);
        Assert.Null(harness.Load(file));
        Assert.Empty(harness.Uploads);
        Assert.InRange(log.Lines.Count(l => l.Level == LogLevel.Warning), 0, 1);
    }

    public static TheoryData<string, byte[]> IncompleteJpegs() => new()
    {
        { "cut before its scan", Encoded[..MarkerAt(Encoded, 0xDA)] },
        { "a restart interval without restart markers", RestartsMissing() },
    };

    /// <summary>Pictures the decoder would leave partly unwritten: they fail, they are not left to what memory held.</summary>
    [Theory]
    [MemberData(nameof(IncompleteJpegs))]
    public void A_JPEG_whose_scans_leave_pixels_unwritten_is_a_failed_decode(string _, byte[] file)
    {
        using var harness = new PictureHarness();
        using var scope = Log.Capture(out var log);
        Assert.Null(harness.Load(file));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public unsafe void Damaged_JPEGs_that_still_decode_give_the_same_pixels_every_time()
    {
        int sos = MarkerAt(Encoded, 0xDA);
        for (int i = sos + 14; i < Encoded.Length - 2; i += 3)
        {
            var file = (byte[])Encoded.Clone();
            file[i] ^= 0x5A;
            var first = PictureDecoder.DecodeRgba(file);
            // Native memory freed with other contents in between: a pixel the decoder did not write would show it.
            for (int round = 0; round < 3; round++)
            {
                var scratch = (byte*)NativeMemory.Alloc(16 * 16 * 4 + 64);
                new Span<byte>(scratch, 16 * 16 * 4 + 64).Fill((byte)(0x30 + round * 0x40));
                NativeMemory.Free(scratch);
                var again = PictureDecoder.DecodeRgba(file);
                Assert.Equal(first?.Data, again?.Data);
            }
        }
    }

    [Fact]
    public void A_tiny_WebP_stating_a_huge_picture_allocates_nothing_for_it()
    {
        // 34 bytes: a lossless header for 8000×8000 and a few bytes of bitstream.
        var file = new byte[34];
        "RIFF"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(4), 26);
        "WEBPVP8L"u8.CopyTo(file.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), 14);
        file[20] = 0x2F;
        uint bits = (8000 - 1) | ((8000u - 1) << 14);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(21), bits);
        Assert.True(WebpDecoder.GetInfo(file, out int w, out int h));
        Assert.Equal((8000, 8000), (w, h));
        using var harness = new PictureHarness();
        using var scope = Log.Capture(out var log);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(WebpDecoder.Decode(file));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
    }

    [Fact]
    public void A_tiny_run_length_BMP_stating_a_huge_picture_allocates_nothing_for_it()
    {
        var palette = new byte[256 * 4];
        // One run of one pixel, then the end of the picture: valid data for any size.
        var file = Bmp(8000, 8000, 8, 1, palette, [1, 7, 0, 1]);
        using var harness = new PictureHarness();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(BmpDecoder.Decode(file));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
        // The same stream in a picture its length can hold still decodes.
        Assert.NotNull(BmpDecoder.Decode(Bmp(6, 2, 8, 1, palette, [1, 7, 0, 1])));
    }
}
