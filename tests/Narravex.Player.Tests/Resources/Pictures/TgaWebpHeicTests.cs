using System.Buffers.Binary;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Imaging;
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using static Narravex.Player.Tests.Resources.Pictures.PictureFiles;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Tests.Resources.Pictures;

public class TgaDecoderTests : IDisposable
{
    // Decoders read the device's limits; this keeps them to a headless device of this test's own.
    private readonly PictureHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    private static readonly byte[] Bgra = Channels(Picture, 2, 1, 0, 3);

    [Fact]
    public void TheImageIdIsSkippedSoPixelsStartAfterIt()
    {
        var file = Tga(1, 1, 24, false, [1, 2, 3], idLength: 5);

        Assert.Equal(23, file.Length - 3);
        Assert.Equal([3, 2, 1], TgaDecoder.Decode(file)!.Data);
    }

    [Fact]
    public void ARunPacketRepeatsItsPixel()
    {
        var file = Tga(4, 1, 24, false, [0x83, 9, 8, 7], rle: true);

        Assert.Equal([9, 8, 7, 9, 8, 7, 9, 8, 7, 9, 8, 7], new TgaHeader(file).DecodePixels());
        Assert.Equal([7, 8, 9], TgaDecoder.Decode(file)!.Data[..3]);
    }

    [Fact]
    public void RunAndRawPacketsMixAndARunEndingPastThePictureIsCut()
    {
        // Two raw pixels, then a run of 4 of which only 2 fit.
        var file = Tga(2, 2, 32, false, [0x01, 1, 2, 3, 4, 5, 6, 7, 8, 0x83, 9, 9, 9, 9], rle: true);

        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 9, 9, 9, 9, 9, 9, 9], new TgaHeader(file).DecodePixels());
    }

    [Fact]
    public void AFewPacketsCannotClaimAHugePicture()
    {
        // 20000×20000 at 32 bits would be 1.6 GB; a handful of packets can describe at most 128 pixels each.
        var file = Tga(20000, 20000, 32, false, [0xFF, 1, 2, 3, 4, 0xFF, 1, 2, 3, 4], rle: true);

        Assert.Null(new TgaHeader(file).DecodePixels());
        Assert.Null(TgaDecoder.Decode(file));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThirtyTwoBitsGoUpAsBgraBottomRowFirstWhateverTheOrigin(bool topOrigin)
    {
        var stored = topOrigin ? Bgra : Flip(Bgra, 16);
        var image = TgaDecoder.Decode(Tga(4, 4, 32, topOrigin, stored))!;
        var rle = TgaDecoder.Decode(TgaRle(4, 4, 32, topOrigin, stored))!;

        Assert.Equal(TextureFormat.BGRA32, image.Format);
        Assert.Equal(Flip(Bgra, 16), image.Data);
        Assert.Equal(image.Data, rle.Data);
        Assert.Equal(topOrigin, new TgaHeader(Tga(4, 4, 32, topOrigin, stored)).IsTopOrigin());
    }

    [Fact]
    public void TwentyFourBitsAreReorderedToRgb()
    {
        var image = TgaDecoder.Decode(Tga(4, 4, 24, false, Flip(Channels(Picture, 2, 1, 0), 12)))!;

        Assert.Equal(TextureFormat.RGB24, image.Format);
        Assert.Equal(Flip(Channels(Picture, 0, 1, 2), 12), image.Data);
    }

    public static TheoryData<string, byte[], bool, bool> Headers()
    {
        var colourMap = Tga(1, 1, 24, false, [1, 2, 3]);
        colourMap[1] = 1;
        var mapLength = Tga(1, 1, 24, false, [1, 2, 3]);
        mapLength[5] = 4;
        return new()
        {
            // name, file, recognised, decodes
            { "grey 8 bits", Tga(2, 1, 8, false, [1, 2]), true, false },
            { "grey run-length", Tga(2, 1, 8, false, [0x81, 5], rle: true), true, false },
            { "16 bits", Tga(1, 1, 16, false, [1, 2]), false, false },
            { "colour map type", colourMap, false, false },
            { "colour map length", mapLength, false, false },
            { "pixels cut short", Tga(2, 2, 24, false, new byte[11]), true, false },
            { "run cut short", Tga(2, 2, 24, false, [0x83, 1, 2], rle: true), true, false },
            { "zero width", Tga(0, 2, 24, false, []), true, false },
            { "17 bytes", Tga(1, 1, 24, false, [])[..17], false, false },
        };
    }

    [Theory]
    [MemberData(nameof(Headers))]
    public void OnlyTrueColourHeadersWithoutAColourMapDecode(string kind, byte[] file, bool recognised, bool decodes)
    {
        Assert.Equal(recognised, TgaDecoder.IsTga(file));
        Assert.Equal(decodes, TgaDecoder.Decode(file) is not null);
        Assert.NotNull(kind);
    }
}

public class WebpDecoderTests : IDisposable
{
    // Decoders read the device's limits; this keeps them to a headless device of this test's own.
    private readonly PictureHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void ALosslessOnePixelPictureGivesAOnePixelTexture()
    {
        var file = WebpLossless(1, 1, [200, 100, 50, 255]);

        Assert.True(WebpDecoder.IsWebp(file));
        Assert.True(WebpDecoder.GetInfo(file, out int w, out int h));
        Assert.Equal((1, 1), (w, h));
        var image = WebpDecoder.Decode(file)!;
        Assert.Equal((1, 1, TextureFormat.RGBA32), (image.Width, image.Height, image.Format));
        Assert.Equal([200, 100, 50, 255], image.Data);
    }

    [Theory]
    [InlineData(true, 300, 7)]
    [InlineData(false, 300, 7)]
    [InlineData(true, 5, 1000)]
    [InlineData(false, 16383, 2)]
    public void SizesComeFromTheLosslessAndLossyHeaders(bool lossless, int width, int height)
    {
        var pixels = MakePicture(width, height);
        var file = lossless ? WebpLossless(width, height, pixels) : WebpLossy(width, height, pixels);

        Assert.True(WebpDecoder.GetInfo(file, out int w, out int h));
        Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void LossyPicturesDecodeBottomRowFirst()
    {
        var flat = Enumerable.Repeat(new byte[] { 40, 160, 220, 255 }, 64).SelectMany(p => p).ToArray();
        var image = WebpDecoder.Decode(WebpLossy(8, 8, flat))!;
        Assert.All(image.Data.Chunk(4), p => Assert.InRange(Math.Abs(p[0] - 40) + Math.Abs(p[1] - 160) + Math.Abs(p[2] - 220), 0, 12));
    }

    [Fact]
    public void AnExtendedFileIsSizedByItsFirstImageChunk()
    {
        var simple = WebpLossless(3, 2, MakePicture(3, 2));
        var vp8x = new byte[18];
        "VP8X"u8.CopyTo(vp8x);
        vp8x[4] = 10;
        vp8x[12] = 2;
        vp8x[15] = 1;
        var extended = simple[..12].Concat(vp8x).Concat(simple[12..]).ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(extended.AsSpan(4), extended.Length - 8);

        Assert.True(WebpDecoder.GetInfo(extended, out int w, out int h));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(Flip(MakePicture(3, 2), 12), WebpDecoder.Decode(extended)!.Data);
    }

    [Fact]
    public void ALossyChunkWithinTheLastSeventeenBytesIsNotRead()
    {
        var file = new byte[12 + 8 + 8];
        "RIFF"u8.CopyTo(file);
        "WEBP"u8.CopyTo(file.AsSpan(8));
        "VP8 "u8.CopyTo(file.AsSpan(12));
        Assert.False(WebpDecoder.GetInfo(file, out int w, out int h));
        Assert.Equal((0, 0), (w, h));
        Assert.Null(WebpDecoder.Decode(file));
    }

    [Theory]
    [InlineData(0xFFFFFFF8u)]
    [InlineData(0x7FFFFFFFu)]
    [InlineData(0xFFFFFFFFu)]
    public void AChunkSizeRunningPastTheEndEndsTheWalk(uint size)
    {
        var file = new byte[64];
        "RIFF"u8.CopyTo(file);
        "WEBP"u8.CopyTo(file.AsSpan(8));
        "JUNK"u8.CopyTo(file.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), size);

        Assert.False(WebpDecoder.GetInfo(file, out _, out _));
    }

    [Fact]
    public void WithoutTheLibraryTheErrorIsLoggedWithItsReason()
    {
        using var _ = Log.Capture(out var log);
        var file = WebpLossless(2, 2, MakePicture(2, 2));

        Assert.Null(WebpDecoder.Decode(file, new WebpLibrary("libnarravex-no-such-webp.so.9")));
        Assert.Null(WebpDecoder.Decode(file, new WebpLibrary("libz.so.1")));

        Assert.Collection(log.Lines,
            l => Assert.True(l.Level == LogLevel.Error && l.Message.StartsWith("WebP Library not found: ") && l.Message.Contains("libnarravex-no-such-webp"), l.Message),
            l => Assert.True(l.Level == LogLevel.Error && l.Message.StartsWith("LoadWebP function not found in WebP library: ") && l.Message.Length > 45, l.Message));
    }

    [Fact]
    public void DataTheLibraryCannotDecodeGivesNullSilently()
    {
        using var _ = Log.Capture(out var log);
        var cut = WebpLossless(4, 4, Picture)[..30];

        Assert.Null(WebpDecoder.Decode(cut));
        Assert.Empty(log.Lines);
    }
}

public class HeicProbeTests : IDisposable
{
    // Decoders read the device's limits; this keeps them to a headless device of this test's own.
    private readonly PictureHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    [Theory]
    [InlineData("heic", true)]
    [InlineData("mif1", true)]
    [InlineData("avif", false)]
    public void TheBrandDecidesWhetherAFileIsHeic(string brand, bool heic)
    {
        var file = Heic(brand, 4032, 3024);
        Assert.Equal(heic, HeicProbe.IsHeic(file));
        var wrongBox = (byte[])file.Clone();
        wrongBox[6] = (byte)'X';
        Assert.False(HeicProbe.IsHeic(wrongBox));
        wrongBox = (byte[])file.Clone();
        wrongBox[4] = (byte)'?';
        Assert.Equal(heic, HeicProbe.IsHeic(wrongBox));
    }

    [Fact]
    public void TheSizeComesFromTheSpatialExtentsBox()
    {
        Assert.True(HeicProbe.GetInfo(Heic("heic", 4032, 3024), out int w, out int h));
        Assert.Equal((4032, 3024), (w, h));
        Assert.False(HeicProbe.GetInfo(Heic("heic", 4032, 3024, withIspe: false), out w, out h));
        Assert.Equal((0, 0), (w, h));
        Assert.False(HeicProbe.GetInfo(Heic("heic", 0, 10), out _, out _));
    }

    [Fact]
    public void AReadableHeicLogsOnceThatItIsNotSupportedAndGivesNull()
    {
        using var _ = Log.Capture(out var log);

        Assert.Null(_harness.Load(Heic("mif1", 640, 480)));
        Assert.Null(_harness.Load(Heic("heic", 640, 480, withIspe: false)));

        var line = Assert.Single(log.Lines);
        Assert.Equal((LogLevel.Error, "HEIC is not supported on this platform"), (line.Level, line.Message));
    }

    [Fact]
    public void BoxCursorStopsAtBrokenSizesAndSkipsWithinItsWindow()
    {
        var file = Box("abcd", new byte[4]).Concat(Box("wxyz", new byte[12])).ToArray();
        var cursor = new BoxCursor(file);

        var found = cursor.Find("wxyz")!;
        Assert.Equal((20, 12), (found.Offset, found.Length));
        Assert.Same(found, found.Skip(4));
        Assert.Equal((24, 8), (found.Offset, found.Length));
        Assert.Null(found.Skip(8));
        Assert.Null(cursor.Find("none"));

        var negative = (byte[])file.Clone();
        negative[0] = 0x80;
        Assert.Null(new BoxCursor(negative).Find("wxyz"));
        var tooLong = (byte[])file.Clone();
        tooLong[15] = 200;
        Assert.Null(new BoxCursor(tooLong).Find("wxyz"));
        var zero = (byte[])file.Clone();
        zero[3] = 0;
        Assert.Null(new BoxCursor(zero).Find("wxyz"));
    }
}
