/*
 * Turns the bytes of a BMP file into RGBA pixels, bottom row first, and builds the smaller mipmap
 * levels from them. Load calls Decode, which calls DecodeRgba and then Halve once per further
 * level. DecodeRgba validates the header, works out colour masks and checks that the pixel data is
 * there, then hands over to ReadIndexed, ReadTrueColour or ReadBitFields by bit depth. No state is
 * kept between calls: the readers fill an output array that DecodeRgba allocates, and a false
 * result from any of them becomes null for the caller.
 */
using System.Buffers.Binary;
using System.Numerics;
using Narravex.Platform.Imaging;
using Narravex.Platform.Rendering;

namespace Narravex.Player.Resources.Pictures;

/// <summary>
/// Reads BMP files (core and info headers up to version 5; 1, 4 and 8 bits with a palette, uncompressed or
/// run-length encoded; 16, 24 and 32 bits, with or without bit fields) into RGBA pictures with a full mipmap chain,
/// reading alpha wherever the format has room for it.
/// </summary>
public static class BmpDecoder
{
    /// <summary>
    /// The header that states its own size starts here, so the absolute offsets read below, such as
    /// 18 or 28, already include these 14 bytes.
    /// </summary>
    private const int FileHeader = 14;

    /// <summary>True when the file starts with "BM".</summary>
    public static bool IsBmp(byte[] bytes) => bytes is { Length: >= 2 } && bytes[0] == 'B' && bytes[1] == 'M';

    /// <summary>The picture as a texture that keeps its pixels in main memory (main thread); null when unreadable.</summary>
    public static Texture2D? Load(byte[] bytes, string? name = null) => Decode(bytes)?.ToTexture(name, keepReadable: true);

    /// <summary>RGBA levels, bottom row first, largest first down to 1×1; null when the file is unreadable.</summary>
    public static PixelImage? Decode(byte[] bytes)
    {
        var picture = DecodeRgba(bytes, out int width, out int height);
        if (picture is null)
            return null;
        int levels = TextureFormats.FullChainLength(width, height);
        var chain = new byte[TextureFormats.ChainSize(TextureFormat.RGBA32, width, height, levels)];
        picture.CopyTo(chain, 0);
        // Levels lie back to back in one array: source is the start of the level just finished and
        // target the start of the next. A 5×3 picture gives 2×1 and then 1×1, each made from the
        // level before it, not from the full picture.
        int source = 0, target = picture.Length, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(w / 2, 1), nh = Math.Max(h / 2, 1);
            Halve(chain.AsSpan(source, w * h * 4), w, h, chain.AsSpan(target, nw * nh * 4), nw, nh);
            source = target;
            target += nw * nh * 4;
            w = nw;
            h = nh;
        }
        return new PixelImage(width, height, TextureFormat.RGBA32, chain, levels);
    }

    /// <summary>The full-size picture as RGBA, bottom row first; null when the file is unreadable.</summary>
    internal static byte[]? DecodeRgba(byte[] bytes, out int width, out int height)
    {
        // The sizes are set again before the later checks, so a null result can come with sizes
        // other than zero; go by the return value. The 26-byte minimum covers every field read
        // from a 12-byte header.
        width = height = 0;
        if (!IsBmp(bytes) || bytes.Length < FileHeader + 12)
            return null;
        // Held as a long so that adding stride times height further down cannot wrap around and
        // slip past the length checks.
        long pixelOffset = U32(bytes, 10);
        uint headerSize = U32(bytes, FileHeader);
        int bitCount;
        uint compression = 0, colorsUsed = 0;
        long w, h;
        bool core = headerSize == 12;
        if (core)
        {
            // The 12-byte header stores 16-bit unsigned sizes, so its height is never negative and
            // its rows always run bottom-up.
            w = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(18));
            h = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20));
            bitCount = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(24));
        }
        else if (headerSize is 40 or 52 or 56 or 64 or 108 or 124 && bytes.Length >= FileHeader + headerSize)
        {
            w = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(18));
            h = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(22));
            bitCount = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(28));
            compression = U32(bytes, 30);
            colorsUsed = U32(bytes, 46);
        }
        else
            return null;
        // A negative height marks rows stored top first. Because h is a long, even the smallest
        // 32-bit value has a valid absolute value, which the size limit then rejects.
        bool topDown = h < 0;
        h = Math.Abs(h);
        int max = SystemInfo.MaxTextureSize;
        if (w <= 0 || h <= 0 || w > max || h > max)
            return null;
        width = (int)w;
        height = (int)h;

        // Masks follow a 40-byte header for bit-field files and sit inside the larger headers.
        long afterHeader = FileHeader + headerSize;
        uint red = 0, green = 0, blue = 0;
        if (compression is 3 or 6)
        {
            long masks = headerSize >= 52 ? FileHeader + 40 : afterHeader;
            if (masks + 12 > bytes.Length)
                return null;
            red = U32(bytes, (int)masks);
            green = U32(bytes, (int)masks + 4);
            blue = U32(bytes, (int)masks + 8);
            if (headerSize == 40)
                afterHeader += compression == 6 ? 16 : 12;
        }
        else if (compression == 0 && bitCount == 16)
            (red, green, blue) = (0x7C00, 0x03E0, 0x001F);
        else if (compression == 0 && bitCount == 32)
            (red, green, blue) = (0x00FF0000, 0x0000FF00, 0x000000FF);

        // Uncompressed rows must all be there before the picture is allocated; run-length data is walked once
        // without writing, and its picture must be one the file's length can plausibly hold.
        long stride = ((long)width * bitCount + 31) / 32 * 4;
        if (compression is not (1 or 2) && (pixelOffset < 0 || pixelOffset + stride * height > bytes.Length))
            return null;
        // With a null output the walk never touches the palette, so an empty one will do. Depths
        // other than 4 are walked as 8 here; whether depth and compression belong together is
        // decided in ReadIndexed.
        if (compression is 1 or 2 && (PictureLimits.Check(width, height, bytes.Length) is not null || pixelOffset < 0
            || !ReadRunLength(bytes, pixelOffset, bitCount == 4 ? 4 : 8, new byte[256 * 4], width, height, null)))
            return null;
        var output = new byte[4L * width * height];
        bool ok = bitCount switch
        {
            1 or 4 or 8 => ReadIndexed(bytes, afterHeader, core, colorsUsed, bitCount, compression, pixelOffset, width, height, topDown, output),
            24 when compression == 0 => ReadTrueColour(bytes, pixelOffset, width, height, topDown, output),
            16 or 32 when compression is 0 or 3 or 6 => ReadBitFields(bytes, pixelOffset, bitCount, red, green, blue, width, height, topDown, output),
            _ => false,
        };
        if (!ok)
            return null;
        MakeOpaqueIfAllTransparent(output);
        return output;
    }

    /// <summary>
    /// Builds an RGBA palette, then looks up each pixel in it, either through ReadRunLength or
    /// straight from packed rows.
    /// </summary>
    private static bool ReadIndexed(byte[] bytes, long paletteStart, bool core, uint colorsUsed, int bitCount, uint compression,
        long pixelOffset, int width, int height, bool topDown, byte[] output)
    {
        int entry = core ? 3 : 4;
        // A count of zero, or one larger than the depth can address, means a full palette: 4-bit
        // data claiming 300 colours reads 16.
        long count = colorsUsed == 0 || colorsUsed > 1u << bitCount ? 1L << bitCount : colorsUsed;
        if (paletteStart + count * entry > bytes.Length)
            return false;
        // There is room for all 256 indices whatever the count, so a pixel pointing past the
        // stored colours gets transparent black instead of an out-of-range read.
        var palette = new byte[256 * 4];
        for (int i = 0; i < count; i++)
        {
            long p = paletteStart + i * entry;
            palette[i * 4] = bytes[p + 2];
            palette[i * 4 + 1] = bytes[p + 1];
            palette[i * 4 + 2] = bytes[p];
            palette[i * 4 + 3] = core ? (byte)255 : bytes[p + 3];
        }
        if (compression is 1 or 2)
        {
            // Compression 1 and 8-bit pixels are accepted only together, and run-length data must
            // be bottom-up, since ReadRunLength has no way to flip rows.
            if ((compression == 1) != (bitCount == 8) || topDown)
                return false;
            return ReadRunLength(bytes, pixelOffset, bitCount, palette, width, height, output);
        }
        if (compression != 0)
            return false;
        long stride = ((long)width * bitCount + 31) / 32 * 4;
        if (pixelOffset < 0 || pixelOffset + stride * height > bytes.Length)
            return false;
        int mask = (1 << bitCount) - 1;
        for (int y = 0; y < height; y++)
        {
            // Output row 0 is the bottom one, so a top-down file is read from its last row: with
            // height 3, output row 0 takes file row 2.
            long row = pixelOffset + stride * (topDown ? height - 1 - y : y);
            for (int x = 0; x < width; x++)
            {
                long bit = (long)x * bitCount;
                // The leftmost pixel sits in the highest bits. At 1 bit, x = 10 reads byte 1
                // shifted right by 8 - 1 - 2 = 5; the shift is applied before the mask.
                int index = bytes[row + bit / 8] >> (int)(8 - bitCount - bit % 8) & mask;
                palette.AsSpan(index * 4, 4).CopyTo(output.AsSpan((y * width + x) * 4));
            }
        }
        return true;
    }

    /// <summary>Decodes run-length data into <paramref name="output"/>, or only checks that it is complete when that is null.</summary>
    private static bool ReadRunLength(byte[] bytes, long p, int bitCount, byte[] palette, int width, int height, byte[]? output)
    {
        int x = 0, y = 0;
        // Pixels outside the picture are dropped, yet x still advances: a run never wraps onto the
        // next row, only the codes below change y.
        void Put(int index)
        {
            if (output is not null && x < width && y < height)
                palette.AsSpan(index * 4, 4).CopyTo(output.AsSpan((y * width + x) * 4));
            x++;
        }
        while (p + 1 < bytes.Length && y < height)
        {
            int n = bytes[p], value = bytes[p + 1];
            p += 2;
            if (n > 0)
            {
                // In 4-bit data the two halves of the value alternate, high half first: a count of
                // 5 with 0x12 gives 1, 2, 1, 2, 1.
                for (int i = 0; i < n; i++)
                    Put(bitCount == 8 ? value : (i & 1) == 0 ? value >> 4 : value & 0xF);
                continue;
            }
            switch (value)
            {
                case 0:
                    x = 0;
                    y++;
                    break;
                case 1:
                    return true;
                case 2:
                    if (p + 1 >= bytes.Length)
                        return false;
                    // Both steps are unsigned, so the position only moves right and up. Pixels
                    // jumped over keep the zeros of the new array.
                    x += bytes[p];
                    y += bytes[p + 1];
                    p += 2;
                    break;
                default:
                    // Literal pixels, 3 to 255 of them. Five 4-bit pixels take (5 + 1) / 2 = 3
                    // bytes.
                    long dataBytes = bitCount == 8 ? value : (value + 1) / 2;
                    if (p + dataBytes > bytes.Length)
                        return false;
                    for (int i = 0; i < value; i++)
                        Put(bitCount == 8 ? bytes[p + i] : (i & 1) == 0 ? bytes[p + i / 2] >> 4 : bytes[p + i / 2] & 0xF);
                    // Literal data is padded to an even length, so 3 bytes advance by 4. The
                    // padding byte may be missing at the end of the file, as only the data itself
                    // was checked.
                    p += (dataBytes + 1) & ~1L;
                    break;
            }
        }
        // Data that runs out without an end code still counts as complete once every row has been
        // passed.
        return y >= height;
    }

    /// <summary>
    /// Swaps the stored blue, green, red order into RGBA. Rows are padded to 4 bytes, so 5 pixels
    /// take 16 bytes instead of 15.
    /// </summary>
    private static bool ReadTrueColour(byte[] bytes, long pixelOffset, int width, int height, bool topDown, byte[] output)
    {
        long stride = ((long)width * 3 + 3) & ~3L;
        if (pixelOffset < 0 || pixelOffset + stride * height > bytes.Length)
            return false;
        for (int y = 0; y < height; y++)
        {
            long row = pixelOffset + stride * (topDown ? height - 1 - y : y);
            for (int x = 0; x < width; x++)
            {
                long s = row + x * 3L;
                int o = (y * width + x) * 4;
                output[o] = bytes[s + 2];
                output[o + 1] = bytes[s + 1];
                output[o + 2] = bytes[s];
                output[o + 3] = 255;
            }
        }
        return true;
    }

    private static bool ReadBitFields(byte[] bytes, long pixelOffset, int bitCount, uint red, uint green, uint blue,
        int width, int height, bool topDown, byte[] output)
    {
        // 32 bits need their own case because C# reduces a uint shift count modulo 32, so 1u << 32
        // would be 1 and the mask 0.
        uint all = bitCount == 32 ? uint.MaxValue : (1u << bitCount) - 1;
        // The bits no colour claims carry alpha.
        uint alpha = all & ~(red | green | blue);
        int pixelBytes = bitCount / 8;
        long stride = ((long)width * pixelBytes + 3) & ~3L;
        if (pixelOffset < 0 || pixelOffset + stride * height > bytes.Length)
            return false;
        // Mask bits beyond the pixel's width are cut off; otherwise a 16-bit pixel could never
        // reach the channel's maximum.
        var r = new Channel(red & all);
        var g = new Channel(green & all);
        var b = new Channel(blue & all);
        var a = new Channel(alpha);
        for (int y = 0; y < height; y++)
        {
            long row = pixelOffset + stride * (topDown ? height - 1 - y : y);
            for (int x = 0; x < width; x++)
            {
                int s = (int)(row + (long)x * pixelBytes);
                uint v = pixelBytes == 4 ? U32(bytes, s) : BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(s));
                int o = (y * width + x) * 4;
                output[o] = r.Read(v, 0);
                output[o + 1] = g.Read(v, 0);
                output[o + 2] = b.Read(v, 0);
                // With no spare bits, as in a 5-6-5 layout, alpha reads as 255. The default 16-bit
                // masks leave 0x8000, a one-bit alpha.
                output[o + 3] = a.Read(v, 255);
            }
        }
        return true;
    }

    /// <summary>
    /// Extracts one masked channel and scales it to 0–255. A maximum of 0 marks a channel without
    /// bits, for which Read returns the caller's fallback.
    /// </summary>
    private readonly struct Channel
    {
        private readonly uint _mask;
        private readonly int _shift;
        private readonly ulong _max;

        public Channel(uint mask)
        {
            _mask = mask;
            _shift = mask == 0 ? 0 : BitOperations.TrailingZeroCount(mask);
            _max = mask == 0 ? 0 : (ulong)mask >> _shift;
        }

        /// <summary>
        /// Adding half the maximum rounds to nearest: 16 of 31 gives (4080 + 15) / 31 = 132. The
        /// 64-bit product leaves room for masks up to 32 bits wide.
        /// </summary>
        public byte Read(uint pixel, byte absent) =>
            _max == 0 ? absent : (byte)((((pixel & _mask) >> _shift) * 255UL + _max / 2) / _max);
    }

    // A palette or spare bits left at zero mean "unused" far more often than "invisible".
    private static void MakeOpaqueIfAllTransparent(byte[] rgba)
    {
        // One pixel with any alpha at all leaves the whole picture as it was.
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 0)
                return;
        }
        for (int i = 3; i < rgba.Length; i += 4)
            rgba[i] = 255;
    }

    /// <summary>
    /// Averages 2×2 blocks, each channel on its own, with 2 added to round to nearest. An odd last
    /// row or column is left out, so width 5 uses columns 0 to 3; a side of 1 is clamped and counts
    /// its only row or column twice.
    /// </summary>
    private static void Halve(ReadOnlySpan<byte> source, int w, int h, Span<byte> target, int nw, int nh)
    {
        for (int y = 0; y < nh; y++)
        {
            int y0 = Math.Min(y * 2, h - 1), y1 = Math.Min(y * 2 + 1, h - 1);
            for (int x = 0; x < nw; x++)
            {
                int x0 = Math.Min(x * 2, w - 1), x1 = Math.Min(x * 2 + 1, w - 1);
                for (int c = 0; c < 4; c++)
                {
                    int sum = source[(y0 * w + x0) * 4 + c] + source[(y0 * w + x1) * 4 + c] +
                        source[(y1 * w + x0) * 4 + c] + source[(y1 * w + x1) * 4 + c];
                    target[(y * nw + x) * 4 + c] = (byte)((sum + 2) / 4);
                }
            }
        }
    }

    /// <summary>
    /// Throws when fewer than four bytes remain at the offset, so callers must check the length
    /// first.
    /// </summary>
    private static uint U32(byte[] bytes, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset));
}
