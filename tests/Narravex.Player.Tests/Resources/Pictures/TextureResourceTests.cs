using System.Buffers.Binary;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using static Narravex.Player.Tests.Resources.Pictures.PictureFiles;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Tests.Resources.Pictures;

public class TextureResourceTests : IDisposable
{
    private readonly PictureHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    public static TheoryData<string, byte[], TextureFormat> EveryFormat => new()
    {
        { "png", Png(4, 4, Picture), TextureFormat.RGBA32 },
        { "webp", WebpLossless(4, 4, Picture), TextureFormat.RGBA32 },
        { "ktx", Ktx(6408, 4, 4, [Flip(Picture, 16)]), TextureFormat.RGBA32 },
        { "dds", Dds(4, 4, 0x41, null, 32, 0xFF, 0xFF00, 0xFF0000, 0xFF000000, Flip(Picture, 16)), TextureFormat.RGBA32 },
        { "bmp", Bmp24(4, 4, Picture), TextureFormat.RGBA32 },
        { "tga", Tga(4, 4, 32, true, Channels(Picture, 2, 1, 0, 3)), TextureFormat.BGRA32 },
    };

    [Theory]
    [MemberData(nameof(EveryFormat))]
    public void EveryFormatBecomesANamedTextureOfThePictureBottomRowFirst(string kind, byte[] file, TextureFormat format)
    {
        var texture = _harness.Load(file, "art/" + kind);

        Assert.NotNull(texture);
        Assert.Equal(("art/" + kind, 4, 4, format), (texture.Name, texture.Width, texture.Height, texture.Format));
        Assert.Contains(texture, _harness.Uploads);
        bool decodedOnWorker = kind is "png" or "webp";
        Assert.Equal(decodedOnWorker ? 1 : 0, _harness.WorkerDecodes);
        Assert.Equal(!decodedOnWorker, _harness.AnsweredInsideCall);
        // Only the BMP keeps its pixels; the others can be read back only through the device.
        if (kind == "bmp")
            Assert.Equal(Flip(Picture, 16), texture.GetRawTextureData()[..64].ToArray());
        else
            Assert.False(texture.IsReadable);
    }

    [Fact]
    public void DecodedPixelsReachTheTextureBottomRowFirst()
    {
        using var _ = new CapturingDevice(out var uploads);
        var png = _harness.Load(Png(4, 4, Picture));
        var webp = _harness.Load(WebpLossless(4, 4, Picture));
        var tga = _harness.Load(Tga(4, 4, 24, false, Flip(Channels(Picture, 2, 1, 0), 12)));

        Assert.Equal(Flip(Picture, 16), uploads[png!]);
        Assert.Equal(Flip(Picture, 16), uploads[webp!]);
        Assert.Equal(Flip(Channels(Picture, 0, 1, 2), 12), uploads[tga!]);
    }

    [Fact]
    public void AJpegDecodesOnAWorkerToItsSize()
    {
        var texture = _harness.Load(Jpeg(12, 10, MakePicture(12, 10)));

        Assert.Equal((12, 10, TextureFormat.RGBA32), (texture!.Width, texture.Height, texture.Format));
        Assert.Equal(1, _harness.WorkerDecodes);
    }

    [Fact]
    public void FilesUnderSixteenBytesGiveNullBeforeAnyDecoderWhileSixteenAreSniffed()
    {
        Assert.Null(_harness.Load(null));
        Assert.True(_harness.AnsweredInsideCall);
        Assert.Null(_harness.Load(Png(4, 4, Picture)[..15]));
        Assert.Equal(0, _harness.WorkerDecodes);
        Assert.True(_harness.AnsweredInsideCall);

        // Sixteen bytes of no known kind go to the platform's decoder, which cannot read them either.
        Assert.Null(_harness.Load(new byte[16]));
        Assert.Equal(1, _harness.WorkerDecodes);
    }

    [Fact]
    public void AnUnreadableBmpGivesNullWithoutTryingThePlatformDecoder()
    {
        var notBmp = "BM"u8.ToArray().Concat(Png(4, 4, Picture)).ToArray();

        Assert.Null(_harness.Load(notBmp));
        Assert.Equal(0, _harness.WorkerDecodes);
        Assert.True(_harness.AnsweredInsideCall);
    }

    [Fact]
    public void AnUnknownSignatureGoesToThePlatformDecoder()
    {
        var gif = _harness.Load(GifFiles.Grey(9, 8));

        Assert.Equal((9, 8), (gif!.Width, gif.Height));
        Assert.Equal(1, _harness.WorkerDecodes);
        Assert.Null(_harness.Load(Enumerable.Range(0, 64).Select(i => (byte)(i * 7 + 1)).ToArray()));
    }

    [Fact]
    public void AnEightByEightResultStandsOnlyWhenItsHeaderSaysEightByEight()
    {
        Assert.Equal((8, 8), (_harness.Load(Png(8, 8, MakePicture(8, 8)))!.Width, 8));
        // A GIF has no header this reader knows, so its 8×8 result cannot be told from a decoder's stand-in.
        Assert.Null(_harness.Load(GifFiles.Grey(8, 8)));
        var jpeg = Jpeg(8, 8, MakePicture(8, 8));
        Assert.NotNull(_harness.Load(jpeg));
        // A first segment length of 0 leaves no readable size.
        var broken = (byte[])jpeg.Clone();
        broken[4] = broken[5] = 0;
        Assert.Null(_harness.Load(broken));
    }

    [Fact]
    public void PicturesLargerThanTheDeviceAllowsAreNotDecoded()
    {
        using var harness = new PictureHarness(new NullGraphicsDevice(capabilities: new GraphicsCapabilities(4, new HashSet<RenderTextureFormat>())));
        Assert.Equal(4, SystemInfo.MaxTextureSize);

        Assert.NotNull(harness.Load(Png(4, 4, Picture)));
        Assert.Null(harness.Load(Png(5, 1, MakePicture(5, 1))));
        Assert.Null(harness.Load(WebpLossless(1, 5, MakePicture(1, 5))));
        Assert.Null(harness.Load(Tga(5, 1, 24, false, new byte[15])));
        Assert.Null(harness.Load(Bmp24(5, 1, MakePicture(5, 1))));
    }

    public static TheoryData<string, byte[], bool, int, int> Headers()
    {
        var data = new TheoryData<string, byte[], bool, int, int>();
        byte[] Jfif(byte marker, int firstLength = 16)
        {
            var b = new byte[64];
            b[0] = 0xFF; b[1] = 0xD8; b[2] = 0xFF; b[3] = 0xE0;
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)firstLength);
            int p = 4 + firstLength;
            // A quantisation table segment, then the frame marker.
            b[p] = 0xFF; b[p + 1] = 0xDB; BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(p + 2), 5);
            p += 7;
            b[p] = 0xFF; b[p + 1] = marker; BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(p + 2), 17);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(p + 5), 300);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(p + 7), 640);
            return b;
        }
        foreach (byte sof in new byte[] { 0xC0, 0xC1, 0xC2, 0xC3 })
            data.Add($"jpeg {sof:X2}", Jfif(sof), true, 640, 300);
        data.Add("jpeg huffman table only", Jfif(0xC4), false, 0, 0);
        data.Add("jpeg first length 0", Jfif(0xC0, 0), false, 0, 0);
        data.Add("jpeg under 24 bytes", Jfif(0xC0)[..23], false, 0, 0);
        data.Add("png", Png(300, 7, new byte[300 * 7 * 4]), true, 300, 7);
        var noIhdr = Png(3, 3, new byte[36]);
        noIhdr[12] = (byte)'X';
        data.Add("png without IHDR", noIhdr, false, 0, 0);
        data.Add("bmp", Bmp24(4, 4, Picture), false, 0, 0);
        return data;
    }

    [Theory]
    [MemberData(nameof(Headers))]
    public void GetResolutionReadsPngAndJpegHeaders(string kind, byte[] file, bool found, int width, int height)
    {
        Assert.Equal((found, width, height), (TextureResource.GetResolution(file, out int w, out int h), w, h));
        Assert.NotNull(kind);
    }

    [Fact]
    public void ReleaseTextureRefusesTheBuiltInTexturesAndDestroysOthers()
    {
        using var _ = Log.Capture(out var log);
        var texture = _harness.Load(Png(4, 4, Picture))!;

        TextureResource.ReleaseTexture(Texture2D.WhiteTexture);
        TextureResource.ReleaseTexture(Texture2D.BlackTexture);
        TextureResource.ReleaseTexture(null);
        TextureResource.ReleaseTexture(texture);

        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message == "Tried to destroy built-in texture"));
        Assert.False(Texture2D.WhiteTexture.IsDestroyed);
        Assert.Equal(255, Texture2D.WhiteTexture.GetRawTextureData()[0]);
        Assert.True(texture.IsDestroyed);
    }
}

/// <summary>The resource side: current provider, value and release (these set the current provider).</summary>
[Collection(ResourceStaticsCollection.Name)]
public class TextureResourceAsResourceTests
{
    [Fact]
    public void TheResourceLoadsFromTheCurrentProviderAndReleasesItsTexture()
    {
        using var harness = new PictureHarness();
        var provider = new MemoryResourceProvider();
        provider.Files["bg/sky.tga"] = Tga(4, 4, 24, false, new byte[48]);
        using var _ = new CurrentProviderScope(provider);
        var resource = new TextureResource();
        var missing = new TextureResource();
        int done = 0, missingDone = 0;

        resource.Load(["bg/sky.tga", "ignored"], () => done++);
        missing.Load(["bg/none.png"], () => missingDone++);

        Assert.Equal((1, 1), (done, missingDone));
        Assert.Equal("bg/sky.tga", resource.Value!.Name);
        Assert.Null(missing.Value);
        Assert.Equal(typeof(Texture2D), resource.GetValueType());
        var texture = resource.Value;
        resource.Release();
        missing.Release();
        Assert.True(texture.IsDestroyed);
    }
}

/// <summary>Records the raw data of every texture at upload, for the flow that made it.</summary>
internal sealed class CapturingDevice : IGraphicsDevice, IDisposable
{
    private readonly NullGraphicsDevice _inner = new();
    private readonly IDisposable _scope;
    private readonly Dictionary<Texture2D, byte[]> _uploads = new(ReferenceEqualityComparer.Instance);

    public CapturingDevice(out IReadOnlyDictionary<Texture2D, byte[]> uploads)
    {
        uploads = _uploads;
        _scope = Graphics.UseDevice(this);
    }

    /// <summary>The global mipmap limit seen at each upload, in order.</summary>
    public List<int> MipmapLimits { get; } = new();

    public GraphicsCapabilities Capabilities => _inner.Capabilities;

    public int ScreenWidth => _inner.ScreenWidth;

    public int ScreenHeight => _inner.ScreenHeight;

    public void Upload(Texture2D texture)
    {
        _uploads[texture] = texture.GetRawTextureData().ToArray();
        MipmapLimits.Add(Texture2D.GlobalMipmapLimit);
        _inner.Upload(texture);
    }

    public void Create(RenderTexture target) => _inner.Create(target);

    public void Release(Texture2D texture) => _inner.Release(texture);

    public void Release(RenderTexture target) => _inner.Release(target);

    public void Release(Mesh mesh) => _inner.Release(mesh);

    public void Execute(RenderPlan plan) => _inner.Execute(plan);

    public byte[] ReadPixels(RenderTexture target) => _inner.ReadPixels(target);

    public float[] ReadPixelsFloat(RenderTexture target) => _inner.ReadPixelsFloat(target);

    public void Dispose() => _scope.Dispose();
}
