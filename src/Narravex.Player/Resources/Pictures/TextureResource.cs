using System.Buffers.Binary;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Imaging;
using Narravex.Platform.Rendering;

namespace Narravex.Player.Resources.Pictures;

/// <summary>
/// A picture of the story as a texture: any supported file (PNG, JPEG, WebP, KTX, DDS, BMP, TGA) recognised by its
/// first bytes; its value is null when the file is missing or cannot be shown.
/// </summary>
public sealed class TextureResource : TypedResource<Texture2D>
{
    private static readonly AsyncLocal<List<Task>?> DecodeTracker = new();

    /// <summary>Loads the picture of <paramref name="paths"/>[0] from the current provider, then calls <paramref name="onDone"/> once.</summary>
    public override void Load(string[] paths, Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        Load(paths is { Length: > 0 } ? paths[0] : null, texture =>
        {
            Value = texture;
            onDone();
        });
    }

    /// <summary>Destroys the loaded texture (built-in textures are kept).</summary>
    public override void Release() => ReleaseTexture(Value);

    /// <summary>
    /// Loads the picture at <paramref name="name"/> through <paramref name="provider"/> (the current provider when null)
    /// and calls <paramref name="onLoaded"/> exactly once on the main thread, with the texture named after the path or
    /// with null for any failure. PNG, JPEG and WebP pictures decode on a worker thread and answer in a later frame of
    /// the current runtime; the other formats answer in the frame their bytes arrive.
    /// </summary>
    public static void Load(string? name, Action<Texture2D?> onLoaded, ResourceProvider? provider = null)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        ResourceProvider.LoadData(provider ?? ResourceProvider.Provider, name, bytes => FromBytes(name ?? "", bytes, onLoaded));
    }

    /// <summary>Destroys <paramref name="texture"/>; null is ignored and the built-in textures are refused with an error.</summary>
    public static void ReleaseTexture(Texture2D? texture)
    {
        if (texture is null)
            return;
        if (texture.IsBuiltIn)
        {
            Log.Error("Tried to destroy built-in texture");
            return;
        }
        texture.Destroy();
    }

    /// <summary>
    /// The picture size stated in a PNG or JPEG header; false (and 0×0) when none can be read. A JPEG's markers are
    /// walked the way a decoder meets them, to the first frame of any kind.
    /// </summary>
    public static bool GetResolution(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 24 || !(IsJpeg(bytes) || IsPng(bytes)) || !PictureHeader.TryRead(bytes, out var header))
            return false;
        width = header.Width;
        height = header.Height;
        return true;
    }

    /// <summary>
    /// Collects the worker decodes this flow starts until disposed, so tests can wait for them before driving the
    /// frame that delivers their textures.
    /// </summary>
    internal static IDisposable TrackDecodes(out IReadOnlyList<Task> decodes)
    {
        var list = new List<Task>();
        var previous = DecodeTracker.Value;
        DecodeTracker.Value = list;
        decodes = list;
        return new TrackScope(previous);
    }

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    private static bool IsPng(ReadOnlySpan<byte> b) => b.Length >= 4 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G';

    private static void FromBytes(string name, byte[]? bytes, Action<Texture2D?> onLoaded)
    {
        if (bytes is null || bytes.Length < 16)
        {
            onLoaded(null);
            return;
        }
        Func<PixelImage?>? onWorker = null;
        Texture2D? texture = null;
        try
        {
            if (IsJpeg(bytes) || IsPng(bytes))
                onWorker = () => DecodeByPlatform(bytes);
            else if (WebpDecoder.IsWebp(bytes))
                onWorker = () => WebpDecoder.Decode(bytes);
            else if (HeicProbe.IsHeic(bytes))
                texture = HeicProbe.Load(bytes);
            else if (KtxDecoder.IsKtx(bytes))
                texture = KtxDecoder.Load(bytes, name);
            else if (DdsDecoder.IsDds(bytes))
                texture = DdsDecoder.Load(bytes, -1, name);
            else if (BmpDecoder.IsBmp(bytes))
                texture = BmpDecoder.Load(bytes, name);
            else if (TgaDecoder.IsTga(bytes))
                texture = TgaDecoder.Load(bytes, name);
            else
                onWorker = () => DecodeByPlatform(bytes);
        }
        catch (Exception e)
        {
            Log.Warning($"Decoding {name} failed: {e.Message}");
            texture = null;
        }
        if (onWorker is null)
        {
            Answer(name, texture, onLoaded);
            return;
        }
        var runtime = Runtime.CurrentOrNull;
        if (runtime is null)
        {
            Answer(name, Upload(name, Run(name, onWorker)), onLoaded);
            return;
        }
        var work = Task.Run(() =>
        {
            var image = Run(name, onWorker);
            runtime.MainThread.Post(() => Answer(name, Upload(name, image), onLoaded));
        });
        var tracker = DecodeTracker.Value;
        if (tracker is not null)
        {
            lock (tracker)
                tracker.Add(work);
        }
    }

    private static PixelImage? Run(string name, Func<PixelImage?> decode)
    {
        try
        {
            return decode();
        }
        catch (Exception e)
        {
            Log.Warning($"Decoding {name} failed: {e.Message}");
            return null;
        }
    }

    private static Texture2D? Upload(string name, PixelImage? image)
    {
        if (image is null)
            return null;
        try
        {
            return image.ToTexture(name);
        }
        catch (Exception e)
        {
            Log.Warning($"Uploading {name} failed: {e.Message}");
            return null;
        }
    }

    private static void Answer(string name, Texture2D? texture, Action<Texture2D?> onLoaded)
    {
        if (texture is not null)
            texture.Name = name;
        onLoaded(texture);
    }

    /// <summary>
    /// PNG, JPEG and the fallback through the platform's decoder; pictures larger than the device allows are not
    /// decoded, and an 8×8 result stands only when the header says 8×8.
    /// </summary>
    private static PixelImage? DecodeByPlatform(byte[] bytes)
    {
        bool stated = GetResolution(bytes, out int width, out int height);
        int max = SystemInfo.MaxTextureSize;
        if (stated && (width > max || height > max))
            return null;
        var image = PictureDecoder.DecodeRgba(bytes);
        if (image is { Width: 8, Height: 8 } && !(stated && width == 8 && height == 8))
            return null;
        return image;
    }

    private sealed class TrackScope(List<Task>? previous) : IDisposable
    {
        public void Dispose() => DecodeTracker.Value = previous;
    }
}
