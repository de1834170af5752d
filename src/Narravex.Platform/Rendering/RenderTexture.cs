namespace Narravex.Platform.Rendering;

/// <summary>Colour formats a <see cref="RenderTexture"/> can be asked for.</summary>
public enum RenderTextureFormat
{
    /// <summary>The platform's default colour format (8 bits per channel RGBA here).</summary>
    Default,
    /// <summary>8 bits per channel, with alpha.</summary>
    ARGB32,
    /// <summary>16 bits: 4 bits per channel, with alpha.</summary>
    ARGB4444,
    /// <summary>16 bits: RGB 5-6-5, no alpha.</summary>
    RGB565,
    /// <summary>Half float per channel: keeps values above 1 between passes.</summary>
    ARGBHalf,
}

/// <summary>
/// A texture that cameras draw into. Its device side is made on first use (or by <see cref="Create"/>) and freed by
/// <see cref="Release"/>; read it back with the device's read-back, bottom row first.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>Describes a render texture; it is made on the device at first use.</summary>
    /// <param name="depth">Depth buffer bits: 0 for none, anything else for a 24-bit depth buffer.</param>
    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Depth = depth;
        Format = Resolve(format);
    }

    /// <summary>
    /// Bumped when the texture is drawn into outside a frame's own plan (a camera rendered by hand) or made again,
    /// so frames that sample it are drawn again; a frame's own passes are part of that frame's plan already.
    /// </summary>
    internal int RenderVersion { get; set; }

    internal override long ContentStamp => ((long)RenderVersion << 20) ^ SamplerVersion;

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Depth buffer bits, 0 for none.</summary>
    public int Depth { get; }

    /// <summary>The colour format; <see cref="RenderTextureFormat.Default"/> is resolved at construction.</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>True while the device holds the texture.</summary>
    public bool IsCreated => Gpu != null;

    /// <summary>Makes the device side now instead of at first use.</summary>
    public void Create()
    {
        if (IsDestroyed)
            throw new ObjectDisposedException(Name, "render texture was destroyed");
        if (Gpu == null)
            Graphics.Device.Create(this);
    }

    /// <summary>Frees the device side; the texture can be made again by the next use.</summary>
    public void Release()
    {
        RenderVersion++;
        if (Gpu != null)
            Gpu.Owner.Release(this);
    }

    /// <summary>Frees the device side for good; the texture can no longer be used.</summary>
    public void Destroy()
    {
        Release();
        IsDestroyed = true;
    }

    /// <summary>The concrete format behind <see cref="RenderTextureFormat.Default"/>.</summary>
    internal static RenderTextureFormat Resolve(RenderTextureFormat format) =>
        format == RenderTextureFormat.Default ? RenderTextureFormat.ARGB32 : format;

    /// <summary>A texture from the shared pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        RenderTexturePool.Shared.Get(width, height, depth, format);

    /// <summary>Returns a texture to the shared pool; null is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture) => RenderTexturePool.Shared.Return(texture);
}
