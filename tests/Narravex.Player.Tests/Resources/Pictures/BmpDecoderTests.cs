/*
 * Checks BmpDecoder on files built in memory by the PictureFiles helpers, from palettes and bit
 * fields to run-length data, mip chains and damaged headers. Most tests go through Pixels, which
 * decodes to RGBA and fails on null; the mip test and the unreadable files call Decode instead.
 * Expected pixels are listed bottom row first, the order the decoder returns whichever way the
 * file stores its rows. xUnit makes a new instance for each test, so each one has its own
 * PictureHarness, disposed afterwards.
 */
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using static Narravex.Player.Tests.Resources.Pictures.PictureFiles;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Tests.Resources.Pictures;

public class BmpDecoderTests : IDisposable
{
    // Decoders read the device's limits; this keeps them to a headless device of this test's own.
    private readonly PictureHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    /// <summary>BGRA palette entries with the given alpha in the fourth byte.</summary>
    private static byte[] Palette(params (byte R, byte G, byte B, byte A)[] entries) =>
        entries.SelectMany(e => new[] { e.B, e.G, e.R, e.A }).ToArray();

    private static byte[] Pixels(byte[] file)
    {
        var rgba = BmpDecoder.DecodeRgba(file, out _, out _);
        Assert.NotNull(rgba);
        return rgba;
    }

    [Fact]
    public void PaletteEntriesKeepTheirFourthByteAsAlpha()
    {
        // 2×2, 8 bits: rows bottom first, each padded to 4 bytes.
        var palette = Palette((255, 0, 0, 255), (0, 255, 0, 128), (0, 0, 255, 0));
        // The palette holds three entries, not the 256 that 8 bits allow, so the header has to
        // state the count. Indices 0 and 1 form the bottom row, which comes first in the result.
        var file = Bmp(2, 2, 8, 0, palette, [0, 1, 0, 0, 2, 2, 0, 0], colorsUsed: 3);

        Assert.Equal([255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 0, 0, 0, 255, 0], Pixels(file));
    }

    [Fact]
    public void APaletteWhoseAlphaIsAllZeroIsOpaque()
    {
        // With no entry carrying a non-zero fourth byte, that byte is taken as unused and not as
        // full transparency. Indices 1, 0 also show that the lookup follows the pixel data.
        var file = Bmp(2, 1, 8, 0, Palette((10, 20, 30, 0), (40, 50, 60, 0)), [1, 0, 0, 0], colorsUsed: 2);

        Assert.Equal([40, 50, 60, 255, 10, 20, 30, 255], Pixels(file));
    }

    [Theory]
    [InlineData(1, new byte[] { 0b1010_0000, 0, 0, 0 })]
    [InlineData(4, new byte[] { 0x10, 0x10, 0, 0 })]
    public void OneAndFourBitIndicesReadFromTheHighBitsFirst(int bits, byte[] row)
    {
        // No colour count is passed, so the palette needs its full 2 or 16 entries. Index 1 is
        // white and 0 black, so both rows read 1, 0, 1, 0 and give red values 255, 0, 255, 0.
        var palette = new byte[(1 << bits) * 4];
        Palette((0, 0, 0, 255), (255, 255, 255, 255)).CopyTo(palette, 0);
        var file = Bmp(4, 1, bits, 0, palette, row);

        var p = Pixels(file);
        Assert.Equal([255, 0, 255, 0], new[] { p[0], p[4], p[8], p[12] });
    }

    [Fact]
    public void ACoreHeaderHasThreeBytePaletteEntriesAndNoAlpha()
    {
        // Entries are blue, green, red: entry 0 is red 200 and entry 1 is blue 200. The top bits 0
        // and 1 pick them in that order.
        var file = Bmp(2, 1, 1, 0, [0, 0, 200, 200, 0, 0], [0b0100_0000, 0, 0, 0], core: true);

        Assert.Equal([200, 0, 0, 255, 0, 0, 200, 255], Pixels(file));
    }

    [Fact]
    public void TwentyFourBitRowsAreBgrBottomFirstAndANegativeHeightIsTopFirst()
    {
        // Sixteen is the byte length of one RGBA row of four pixels, so Flip reverses whole rows
        // and leaves each row's pixels in place.
        Assert.Equal(Flip(Picture, 16), Pixels(Bmp24(4, 4, Picture)));

        var bottomUp = Bmp24(4, 4, Picture);
        var topDown = Bmp24(4, 4, Flip(Picture, 16));
        // The height is the 32-bit value at offset 22. Flipping the rows and negating the height
        // cancel out, so both files must give the same pixels.
        BitConverter.GetBytes(-4).CopyTo(topDown, 22);
        Assert.Equal(Pixels(bottomUp), Pixels(topDown));
    }

    [Fact]
    public void BitFieldPixelsTakeAlphaFromTheBitsTheColourMasksLeaveFree()
    {
        // 32 bits with masks for red, green and blue only: the top byte is alpha.
        var masks = U32s(0x00FF0000, 0x0000FF00, 0x000000FF);
        var file = Bmp(2, 1, 32, 3, masks, [30, 20, 10, 128, 60, 50, 40, 0]);
        Assert.Equal([10, 20, 30, 128, 40, 50, 60, 0], Pixels(file));

        // 16-bit 5-6-5: nothing is free, so the picture is opaque.
        var rgb565 = Bmp(1, 1, 16, 3, U32s(0xF800, 0x07E0, 0x001F), [0x1F, 0xF8, 0, 0]);
        // The bytes 0x1F, 0xF8 form 0xF81F: red and blue are both 31, the 5-bit maximum, which
        // widens to 255.
        Assert.Equal([255, 0, 255, 255], Pixels(rgb565));

        // 16 bits without bit fields are 5-5-5 with the top bit free.
        var rgb555 = Bmp(2, 1, 16, 0, [], [0x00, 0xFC, 0x1F, 0x00, 0, 0, 0, 0]);
        // The first pixel is 0xFC00, with the top bit and all red bits set, hence opaque red. The
        // second is 0x001F, blue with the top bit clear, hence alpha 0.
        Assert.Equal([255, 0, 0, 255, 0, 0, 255, 0], Pixels(rgb555));
    }

    [Fact]
    public void ThirtyTwoBitPixelsWithTheSpareByteAllZeroAreOpaque()
    {
        // Alpha is judged over the whole picture: a single non-zero fourth byte, as in the
        // bit-field test's 128 and 0, would make the zeros count as transparent.
        var file = Bmp(2, 1, 32, 0, [], [30, 20, 10, 0, 60, 50, 40, 0]);

        Assert.Equal([10, 20, 30, 255, 40, 50, 60, 255], Pixels(file));
    }

    [Fact]
    public void RunLengthEncodedIndicesUnpack()
    {
        var palette = new byte[256 * 4];
        Palette((0, 0, 0, 255), (255, 0, 0, 255), (0, 255, 0, 255), (0, 0, 255, 255)).CopyTo(palette, 0);
        // Row 0: a run of 3 × index 1 then an absolute run of 1, 2, 3 (padded); end of line; row 1: 6 × index 2; end of picture.
        byte[] rle8 = [3, 1, 0, 3, 1, 2, 3, 0, 0, 0, 6, 2, 0, 1];
        var p = Pixels(Bmp(6, 2, 8, 1, palette, rle8));

        // Turns each pixel back into its palette index by finding the channel that is 255: red is
        // 1, green 2, blue 3.
        Assert.Equal([1, 1, 1, 1, 2, 3, 2, 2, 2, 2, 2, 2], Enumerable.Range(0, 12).Select(i => p[i * 4] == 255 ? 1 : p[i * 4 + 1] == 255 ? 2 : p[i * 4 + 2] == 255 ? 3 : 0).ToArray());
        // Ten bytes end just after the end-of-line mark, so row 1 and the end-of-picture mark are
        // absent and the result is null, not a half-filled picture.
        Assert.Null(BmpDecoder.DecodeRgba(Bmp(6, 2, 8, 1, palette, rle8[..10]), out _, out _));
    }

    [Fact]
    public void TheTextureHasAFullMipChainOfAveragesAndKeepsItsPixels()
    {
        // 2×2 of red, green, blue and white: the 1×1 level is their average.
        var file = Bmp(2, 2, 32, 3, U32s(0xFF0000, 0xFF00, 0xFF), [0, 0, 255, 255, 0, 255, 0, 255, 255, 0, 0, 255, 255, 255, 255, 255]);
        var image = BmpDecoder.Decode(file)!;

        Assert.Equal((2, 2, 2, TextureFormat.RGBA32), (image.Width, image.Height, image.MipmapCount, image.Format));
        // The 2×2 level fills the first 16 bytes. Each colour channel is 255 in two of the four
        // pixels, so its mean of 127.5 rounds up to 128.
        Assert.Equal([128, 128, 128, 255], image.Data[16..]);
        var texture = _harness.Load(file);
        Assert.True(texture!.IsReadable);
        Assert.Equal(2, texture.MipmapCount);

        var wide = BmpDecoder.Decode(Bmp24(5, 2, MakePicture(5, 2)))!;
        // Sides halve rounding down and stop at 1, so 5×2 is followed by 2×1 and 1×1.
        Assert.Equal(3, wide.MipmapCount);
        Assert.Equal(TextureFormats.ChainSize(TextureFormat.RGBA32, 5, 2, 3), wide.Data.Length);
    }

    public static TheoryData<string, byte[]> Unreadable()
    {
        var good = Bmp24(4, 4, Picture);
        // Each variant patches its own clone, so one fault per file is what makes it unreadable.
        var badHeader = (byte[])good.Clone();
        badHeader[14] = 41;
        var zeroWidth = (byte[])good.Clone();
        BitConverter.GetBytes(0).CopyTo(zeroWidth, 18);
        var minHeight = (byte[])good.Clone();
        // This value has no positive counterpart in 32 bits: negating it as a top-first height
        // would leave it negative.
        BitConverter.GetBytes(int.MinValue).CopyTo(minHeight, 22);
        var offset = (byte[])good.Clone();
        BitConverter.GetBytes(int.MaxValue).CopyTo(offset, 10);
        return new()
        {
            { "header size 41", badHeader },
            { "zero width", zeroWidth },
            { "smallest height", minHeight },
            { "pixels past the end", offset },
            { "cut short", good[..^1] },
            { "jpeg compression", Bmp(1, 1, 24, 4, [], new byte[4]) },
            { "2 bits", Bmp(1, 1, 2, 0, new byte[16], new byte[4]) },
            { "palette past the end", Bmp(1, 1, 8, 0, [], [0, 0, 0, 0]) },
        };
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void UnreadableFilesGiveNull(string kind, byte[] file)
    {
        Assert.Null(BmpDecoder.Decode(file));
        Assert.NotNull(kind);
    }
}
