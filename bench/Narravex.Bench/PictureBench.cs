using BenchmarkDotNet.Attributes;
using Narravex.Platform;
using Narravex.Platform.Imaging;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Player.Resources;
using Raylib_cs;
using Texture2D = Narravex.Platform.Rendering.Texture2D;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Bench;

/// <summary>
/// A 2048×2048 PNG and WebP through <see cref="TextureResource.Load"/> (decode on a worker, texture made in a frame)
/// against calling raylib's decoder and libwebp directly, plus the part of a load that runs on the main thread.
/// </summary>
[MemoryDiagnoser]
public class PictureBench
{
    private const int Side = 2048;
    private readonly BytesProvider _provider = new();
    private Runtime _runtime = null!;
    private byte[] _file = [];
    private PixelImage _decoded = null!;
    private byte[] _rgba = [];

    [Params("png", "webp")]
    public string Kind { get; set; } = "png";

    [GlobalSetup]
    public unsafe void Setup()
    {
        _runtime = new Runtime(new ManualClock(), graphics: new NullGraphicsDevice());
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Smooth gradients with a little noise: compresses like an illustration, not like a flat fill.
        var random = new Random(3);
        var pixels = new byte[Side * Side * 4];
        for (int y = 0; y < Side; y++)
        {
            for (int x = 0; x < Side; x++)
            {
                int i = (y * Side + x) * 4;
                pixels[i] = (byte)(x / 8 + random.Next(8));
                pixels[i + 1] = (byte)(y / 8 + random.Next(8));
                pixels[i + 2] = (byte)((x + y) / 16);
                pixels[i + 3] = 255;
            }
        }
        _rgba = new byte[pixels.Length];
        if (Kind == "webp")
        {
            _file = WebpLibrary.System.EncodeRgba(pixels, Side, Side, 85) ?? throw new InvalidOperationException("no libwebp");
        }
        else
        {
            fixed (byte* data = pixels)
            {
                var image = new Image { Data = data, Width = Side, Height = Side, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                int size = 0;
                sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
                byte* png = Raylib.ExportImageToMemory(image, type, &size);
                _file = new ReadOnlySpan<byte>(png, size).ToArray();
                Raylib.MemFree(png);
            }
        }
        _provider.Bytes = _file;
        _decoded = (Kind == "webp" ? WebpDecoder.Decode(_file) : PictureDecoder.DecodeRgba(_file)) ?? throw new InvalidOperationException("did not decode");
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(Baseline = true)]
    public unsafe int Direct()
    {
        if (Kind == "webp")
            return (int)WebpLibrary.System.DecodeRgbaInto(_file, _rgba, Side * 4, out _);
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        Image image;
        fixed (byte* data = _file)
            image = Raylib.LoadImageFromMemory(type, data, _file.Length);
        Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        int width = image.Width;
        Raylib.UnloadImage(image);
        return width;
    }

    [Benchmark]
    public int ThroughTextureResource()
    {
        Texture2D? texture = null;
        bool answered = false;
        TextureResource.Load("p", t => { texture = t; answered = true; }, _provider);
        // Wait as a frame loop would, without a busy main thread taking the worker's core.
        while (!answered)
        {
            SpinWait.SpinUntil(() => _runtime.MainThread.Count > 0);
            _runtime.Frame(0);
        }
        int width = texture!.Width;
        texture.Destroy();
        return width;
    }

    /// <summary>The main thread's share of one load: the texture made from decoded pixels and uploaded.</summary>
    [Benchmark]
    public int MainThreadPart()
    {
        // A texture takes its image's buffer over; the same pixels serve every call, as each texture is destroyed at once.
        var texture = new PixelImage(Side, Side, TextureFormat.RGBA32, _decoded.Data).ToTexture("p")!;
        int width = texture.Width;
        texture.Destroy();
        return width;
    }

    private sealed class BytesProvider : ResourceProvider
    {
        public byte[] Bytes { get; set; } = [];

        protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded) => onLoaded(Bytes);
    }
}
