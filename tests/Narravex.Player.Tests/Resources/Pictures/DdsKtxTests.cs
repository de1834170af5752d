/*
 * Checks that DDS and KTX bytes decode to the right size, format, level count and tightly packed
 * data, and that files outside the accepted layouts give null. The Dds and Ktx helpers build each
 * file in memory; it goes to the decoder directly and, in many tests, also through
 * PictureHarness.Load to see the resulting texture. One DDS test changes the process-wide
 * Texture2D.GlobalMipmapLimit, so it holds MipmapLimitLock.Gate from reading the old value to
 * restoring it.
 */
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using static Narravex.Player.Tests.Resources.Pictures.PictureFiles;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Tests.Resources.Pictures;

public class DdsDecoderTests : IDisposable
{
    /// <summary>
    /// Flags for the header's pixel-format field; they are combined with the bit count and channel
    /// masks to describe one layout.
    /// </summary>
    private const uint Rgb = 0x40, Alpha = 0x1, FourCc = 0x4, AlphaOnly = 0x2, Luminance = 0x20000;
    private readonly PictureHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// Serves as two 32-bit pixels or one DXT1 block. Slices of 6, 4 and 2 bytes give two pixels of
    /// 24, 16 and 8 bits.
    /// </summary>
    private static readonly byte[] Two = [10, 20, 30, 40, 50, 60, 70, 80];

    /// <summary>
    /// After the flags and four-character code come the bits per pixel, then the red, green, blue
    /// and alpha masks. The masks are little-endian, so a red mask of 0xFF means red is the first
    /// stored byte.
    /// </summary>
    public static TheoryData<string, byte[], TextureFormat, byte[]> Layouts => new()
    {
        // Stored red, green, blue: taken as it is.
        { "rgb 24", Dds(2, 1, Rgb, null, 24, 0xFF, 0xFF00, 0xFF0000, 0, Two[..6]), TextureFormat.RGB24, [10, 20, 30, 40, 50, 60] },
        // Stored blue, green, red: reordered.
        { "bgr 24", Dds(2, 1, Rgb, null, 24, 0xFF0000, 0xFF00, 0xFF, 0, Two[..6]), TextureFormat.RGB24, [30, 20, 10, 60, 50, 40] },
        { "rgba 32", Dds(2, 1, Rgb | Alpha, null, 32, 0xFF, 0xFF00, 0xFF0000, 0xFF000000, Two), TextureFormat.RGBA32, Two },
        { "bgra 32", Dds(2, 1, Rgb | Alpha, null, 32, 0xFF0000, 0xFF00, 0xFF, 0xFF000000, Two), TextureFormat.RGBA32, [30, 20, 10, 40, 70, 60, 50, 80] },
        // X8R8G8B8: four bytes a pixel without an alpha flag, shown opaque.
        { "xrgb 32", Dds(2, 1, Rgb, null, 32, 0xFF0000, 0xFF00, 0xFF, 0, Two), TextureFormat.RGBA32, [30, 20, 10, 255, 70, 60, 50, 255] },
        { "565", Dds(2, 1, Rgb, null, 16, 0xF800, 0x07E0, 0x001F, 0, Two[..4]), TextureFormat.RGB565, Two[..4] },
        { "argb 4444", Dds(2, 1, Rgb | Alpha, null, 16, 0x0F00, 0x00F0, 0x000F, 0xF000, Two[..4]), TextureFormat.ARGB4444, Two[..4] },
        { "rgba 4444", Dds(2, 1, Rgb | Alpha, null, 16, 0xF000, 0x0F00, 0x00F0, 0x000F, Two[..4]), TextureFormat.RGBA4444, Two[..4] },
        { "alpha only", Dds(2, 1, AlphaOnly, null, 8, 0, 0, 0, 0xFF, Two[..2]), TextureFormat.Alpha8, Two[..2] },
        { "luminance", Dds(2, 1, Luminance, null, 8, 0xFF, 0, 0, 0, Two[..2]), TextureFormat.Alpha8, Two[..2] },
        { "dxt1", Dds(4, 4, FourCc, "DXT1", 0, 0, 0, 0, 0, Two), TextureFormat.DXT1, Two },
        { "dxt5", Dds(4, 4, FourCc, "DXT5", 0, 0, 0, 0, 0, [.. Two, .. Two]), TextureFormat.DXT5, [.. Two, .. Two] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EachLayoutBecomesItsFormatWithRedGreenBlueOrder(string kind, byte[] file, TextureFormat format, byte[] data)
    {
        // The second argument is how many of the largest levels to skip; -1 keeps them all.
        var image = DdsDecoder.Decode(file, -1);

        Assert.NotNull(image);
        Assert.Equal((format, 1), (image.Format, image.MipmapCount));
        Assert.Equal(data, image.Data);
        Assert.Equal(format, _harness.Load(file, kind)!.Format);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest plausible. The DXT3 row has a full 16-byte
    /// block, so the code itself is what is refused. The last row has 16 bytes, more than the 12
    /// that three levels would take, but a 2×1 picture has just two levels.
    /// </summary>
    public static TheoryData<string, byte[]> Refused()
    {
        var good = Dds(2, 1, Rgb, null, 24, 0xFF, 0xFF00, 0xFF0000, 0, Two[..6]);
        var badMagic = (byte[])good.Clone();
        badMagic[3] = (byte)'X';
        return new()
        {
            { "header size 0", Dds(2, 1, Rgb, null, 24, 0xFF, 0xFF00, 0xFF0000, 0, Two[..6], headerSize: 0) },
            { "magic", badMagic },
            { "DXT3", Dds(4, 4, FourCc, "DXT3", 0, 0, 0, 0, 0, [.. Two, .. Two]) },
            { "short data", Dds(2, 1, Rgb, null, 24, 0xFF, 0xFF00, 0xFF0000, 0, Two[..5]) },
            { "short header", good[..100] },
            { "16 bits with 8-bit masks", Dds(2, 1, Rgb, null, 16, 0xFF, 0xFF00, 0xFF0000, 0, Two[..4]) },
            { "under a byte a pixel", Dds(2, 1, Rgb, null, 4, 0xFF, 0xFF00, 0xFF0000, 0, Two[..1]) },
            { "unknown masks", Dds(2, 1, Rgb, null, 16, 0x7C00, 0x03E0, 0x001F, 0, Two[..4]) },
            { "4444 without alpha flag", Dds(2, 1, Rgb, null, 16, 0x0F00, 0x00F0, 0x000F, 0xF000, Two[..4]) },
            { "alpha and luminance", Dds(2, 1, AlphaOnly | Luminance, null, 8, 0, 0, 0, 0xFF, Two[..2]) },
            { "neither alpha nor luminance", Dds(2, 1, 0, null, 8, 0, 0, 0, 0xFF, Two[..2]) },
            { "zero width", Dds(0, 1, Rgb, null, 24, 0xFF, 0xFF00, 0xFF0000, 0, Two[..6]) },
            { "width past any device", Dds(1 << 30, 1, Rgb, null, 24, 0xFF, 0xFF00, 0xFF0000, 0, Two[..6]) },
            { "more levels than a chain", Dds(2, 1, Rgb, null, 24, 0xFF, 0xFF00, 0xFF0000, 0, [.. Two, .. Two], levels: 3) },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void HeadersItDoesNotAcceptAndShortDataGiveNull(string kind, byte[] file)
    {
        Assert.Null(DdsDecoder.Decode(file, -1));
        Assert.Null(_harness.Load(file, kind));
    }

    [Fact]
    public void LevelsFollowTheCountFlagAndLevelSizesHalveEachSide()
    {
        // DXT1 8×4: levels 8×4, 4×2, 2×1 and 1×1 of 2, 1, 1 and 1 blocks; small levels still take a whole block.
        var chain = new byte[(2 + 1 + 1 + 1) * 8];
        // Each byte equals its own offset, so the slices compared below prove which levels were
        // kept.
        for (int i = 0; i < chain.Length; i++)
            chain[i] = (byte)i;
        var withLevels = DdsDecoder.Decode(Dds(8, 4, FourCc, "DXT1", 0, 0, 0, 0, 0, chain, levels: 4), -1)!;
        // Without the flag the count of 5 is ignored, although it exceeds the four levels of a
        // full chain, and just the 16 bytes of the first level are taken.
        var withoutFlag = DdsDecoder.Decode(Dds(8, 4, FourCc, "DXT1", 0, 0, 0, 0, 0, chain, levels: 5, levelFlag: false), -1)!;
        // Skipping one level drops the first 16 bytes and makes 4×2 the top level.
        var skipped = DdsDecoder.Decode(Dds(8, 4, FourCc, "DXT1", 0, 0, 0, 0, 0, chain, levels: 4), 1)!;
        // A skip beyond the chain stops at the last level, so 10 still leaves the 1×1 block at
        // bytes 32 to 39.
        var skipAll = DdsDecoder.Decode(Dds(8, 4, FourCc, "DXT1", 0, 0, 0, 0, 0, chain, levels: 4), 10)!;

        Assert.Equal((4, 40), (withLevels.MipmapCount, withLevels.Data.Length));
        Assert.Equal((1, 16), (withoutFlag.MipmapCount, withoutFlag.Data.Length));
        Assert.Equal((4, 2, 3), (skipped.Width, skipped.Height, skipped.MipmapCount));
        Assert.Equal(chain[16..40], skipped.Data);
        Assert.Equal((1, 1, 1), (skipAll.Width, skipAll.Height, skipAll.MipmapCount));
        Assert.Equal(chain[32..40], skipAll.Data);
        // One byte short of the 40 that four levels need refuses the whole file; the complete
        // levels are not returned.
        Assert.Null(DdsDecoder.Decode(Dds(8, 4, FourCc, "DXT1", 0, 0, 0, 0, 0, chain[..39], levels: 4), -1));
        Assert.Equal(4, _harness.Load(Dds(8, 4, FourCc, "DXT1", 0, 0, 0, 0, 0, chain, levels: 4))!.MipmapCount);
    }

    /// <summary>
    /// The last value is the limit in force during the upload. With a limit of 1, 20×20 would start
    /// at 10×10, where neither side is a multiple of 4, and the upload sees 0. 20×24 would start at
    /// 10×12 and 8×8 at 4×4, and both keep the 1.
    /// </summary>
    [Theory]
    [InlineData(8, 8, 1, 1)]
    [InlineData(20, 20, 1, 0)]
    [InlineData(20, 24, 1, 1)]
    [InlineData(20, 20, 0, 0)]
    public void CompressedLevelsOffTheBlockGridUploadWithoutTheGlobalLevelLimit(int width, int height, int limit, int seen)
    {
        using var device = new CapturingDevice(out _);
        int levels = TextureFormats.FullChainLength(width, height);
        // The file carries a full chain, so there are smaller levels left for the limit to fall
        // back on.
        var file = Dds(width, height, FourCc, "DXT1", 0, 0, 0, 0, 0, new byte[TextureFormats.ChainSize(TextureFormat.DXT1, width, height, levels)], levels: levels);
        // The limit is process-wide and this device sees only this flow's uploads, so set it around the one load.
        lock (MipmapLimitLock.Gate)
        {
            int before = Texture2D.GlobalMipmapLimit;
            Texture2D.GlobalMipmapLimit = limit;
            try
            {
                Assert.NotNull(DdsDecoder.Load(file, -1));
                // The loader may change the limit for the upload but must have put it back by the
                // time it returns.
                Assert.Equal(limit, Texture2D.GlobalMipmapLimit);
            }
            finally
            {
                // Runs even when an assertion above fails, so a failure here does not leak the
                // changed limit into other tests.
                Texture2D.GlobalMipmapLimit = before;
            }
        }
        // Comparing with a one-item list also proves that the load made exactly one upload.
        Assert.Equal([seen], device.MipmapLimits);
    }
}

/// <summary>Serialises the tests that change the process-wide mipmap limit.</summary>
internal static class MipmapLimitLock
{
    /// <summary>
    /// Hold it across the whole change, load and restore; releasing it earlier would let another
    /// holder save the temporary value as the one to restore.
    /// </summary>
    public static readonly object Gate = new();
}

/// <summary>
/// In these files each level follows its own 4-byte size, and rows are padded to a multiple of 4
/// bytes. The decoder has to return the levels joined without sizes or padding.
/// </summary>
public class KtxDecoderTests : IDisposable
{
    private readonly PictureHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    public static TheoryData<uint, TextureFormat> Formats => new()
    {
        { 6407, TextureFormat.RGB24 },
        { 6408, TextureFormat.RGBA32 },
        { 32854, TextureFormat.RGBA4444 },
        { 33777, TextureFormat.DXT1 },
        { 33779, TextureFormat.DXT5 },
        { 35840, TextureFormat.PVRTC_RGB4 },
        { 35841, TextureFormat.PVRTC_RGB2 },
        { 35842, TextureFormat.PVRTC_RGBA4 },
        { 35843, TextureFormat.PVRTC_RGBA2 },
        { 36194, TextureFormat.RGB565 },
        { 36196, TextureFormat.ETC_RGB4 },
        { 37492, TextureFormat.ETC2_RGB },
        { 37494, TextureFormat.ETC2_RGBA1 },
        { 37496, TextureFormat.ETC2_RGBA8 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void EachInternalFormatMapsToItsTextureFormat(uint internalFormat, TextureFormat format)
    {
        // At 4×4 the uncompressed rows are 8, 12 or 16 bytes and need no padding, so the stored
        // level must come back unchanged in every format.
        int size = TextureFormats.LevelSize(format, 4, 4);
        var level = Enumerable.Range(0, size).Select(i => (byte)i).ToArray();
        var image = KtxDecoder.Decode(Ktx(internalFormat, 4, 4, [level]));

        Assert.Equal((format, 4, 4, 1), (image!.Format, image.Width, image.Height, image.MipmapCount));
        Assert.Equal(level, image.Data);
        Assert.Equal(format, _harness.Load(Ktx(internalFormat, 4, 4, [level]))!.Format);
    }

    [Fact]
    public void RgbRowsOfFifteenBytesLoseTheirPaddingInEveryLevel()
    {
        // 5×3 RGB: rows of 15 bytes stored as 16; then 2×1 (6 as 8) and 1×1 (3 as 4).
        var tight = new[] { MakeRgb(5, 3, 0), MakeRgb(2, 1, 100), MakeRgb(1, 1, 200) };
        // The stored levels take 48, 8 and 4 bytes and must shrink to 45, 6 and 3. The starting
        // values 0, 100 and 200 keep the levels apart, so a misplaced one would show.
        var file = Ktx(6407, 5, 3, [PadRows(tight[0], 15), PadRows(tight[1], 6), PadRows(tight[2], 3)]);

        var image = KtxDecoder.Decode(file)!;

        Assert.Equal((5, 3, 3), (image.Width, image.Height, image.MipmapCount));
        Assert.Equal(tight.SelectMany(t => t).ToArray(), image.Data);

        static byte[] MakeRgb(int w, int h, int start) => Enumerable.Range(start, w * h * 3).Select(i => (byte)i).ToArray();
    }

    [Theory]
    [InlineData(32854u, 2)]
    [InlineData(36194u, 2)]
    [InlineData(6408u, 4)]
    public void SixteenAndThirtyTwoBitRowsAreCompactedToo(uint internalFormat, int pixelBytes)
    {
        // Width 3: 6-byte rows padded to 8 for 16-bit pixels; 12-byte rows stay as they are.
        var tight = Enumerable.Range(0, 3 * 2 * pixelBytes).Select(i => (byte)(i + 1)).ToArray();
        // A 3×2 picture is followed by a 1×1 level. The decoder reaches it only by stepping over
        // the padded size of the first level, not the compacted one.
        var second = Enumerable.Range(0, pixelBytes).Select(i => (byte)(90 + i)).ToArray();
        var image = KtxDecoder.Decode(Ktx(internalFormat, 3, 2, [PadRows(tight, 3 * pixelBytes), PadRows(second, pixelBytes)]))!;

        Assert.Equal([.. tight, .. second], image.Data);
    }

    [Fact]
    public void KeyValueDataIsSkipped()
    {
        // The marker is the first pixel byte; reading the level without stepping over the 20 bytes
        // of key data would miss it.
        var level = new byte[64];
        level[0] = 42;
        var image = KtxDecoder.Decode(Ktx(6408, 4, 4, [level], keyValues: new byte[20]))!;
        Assert.Equal(42, image.Data[0]);
    }

    public static TheoryData<string, byte[]> Refused()
    {
        var level = new byte[64];
        var wrongId = Ktx(6408, 4, 4, [level]);
        // Byte 5 lies within the 12-byte identifier that opens the file.
        wrongId[5] = (byte)'2';
        // The "is var" patterns match any value and merely name the array so that it can be
        // patched inside the initializer. In "level cut off", 100 bytes are the 64-byte header,
        // the 4-byte size and 32 of the 64 pixel bytes. "missing level" declares a second level
        // and gives its size of 16, but no pixels follow.
        return new()
        {
            { "big-endian", Ktx(6408, 4, 4, [level], bigEndian: true) },
            { "identifier", wrongId },
            { "ASTC", Ktx(37808, 4, 4, [new byte[16]]) },
            { "short level", Ktx(6408, 4, 4, [level[..63]]) },
            { "level cut off", Ktx(6408, 4, 4, [level])[..100] },
            { "missing level", Ktx(6408, 4, 4, [level])[..(64 + 4 + 64)].Concat(new byte[] { 16, 0, 0, 0 }).ToArray() is var b ? PatchLevels(b, 2) : [] },
            { "key data past the end", Ktx(6408, 4, 4, [level], keyValues: new byte[4]) is var k ? PatchKeyBytes(k, 0x7FFFFFF0) : [] },
            { "zero height", Ktx(6408, 4, 0, [level]) },
        };

        static byte[] PatchLevels(byte[] file, uint levels)
        {
            BitConverter.GetBytes(levels).CopyTo(file, 56);
            return file;
        }

        // Overwrites the key data's byte count at offset 60, in place. Adding the 64-byte header
        // to 0x7FFFFFF0 goes past the largest signed 32-bit value, so a bounds check done in int
        // would wrap round.
        static byte[] PatchKeyBytes(byte[] file, uint count)
        {
            BitConverter.GetBytes(count).CopyTo(file, 60);
            return file;
        }
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void FilesItDoesNotAcceptGiveNull(string kind, byte[] file)
    {
        Assert.Null(KtxDecoder.Decode(file));
        Assert.Null(_harness.Load(file, kind));
    }

    [Theory]
    [InlineData(35842u, TextureFormat.PVRTC_RGBA4)]
    [InlineData(37494u, TextureFormat.ETC2_RGBA1)]
    public void AFormatTheDeviceCannotShowGivesNullWithOneWarning(uint internalFormat, TextureFormat format)
    {
        // Every format but the tested one is supported, so the refusal can come from nothing else
        // the device lacks.
        var shown = new HashSet<TextureFormat>(Enum.GetValues<TextureFormat>());
        shown.Remove(format);
        using var harness = new PictureHarness(new NullGraphicsDevice(capabilities: new GraphicsCapabilities(8192, new HashSet<RenderTextureFormat>(), shown)));
        using var _ = Log.Capture(out var log);

        Assert.Null(harness.Load(Ktx(internalFormat, 4, 4, [new byte[TextureFormats.LevelSize(format, 4, 4)]]), "fx/glow.ktx"));

        // Single fails on any further log line, so the refusal has to be reported once and with
        // the file's name.
        var warning = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("fx/glow.ktx", warning.Message);
        // The support check has to come before the upload: the device must not have received any
        // data.
        Assert.Empty(harness.Uploads);
    }
}
