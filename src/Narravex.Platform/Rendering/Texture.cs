namespace Narravex.Platform.Rendering;

/// <summary>What a graphics device keeps for one resource (texture, render target, shader variant, mesh).</summary>
/// <remarks>The owner is recorded so a resource made on one device is never used by another.</remarks>
internal abstract class DeviceResource
{
    protected DeviceResource(IGraphicsDevice owner) => Owner = owner;

    /// <summary>The device that made this resource.</summary>
    public IGraphicsDevice Owner { get; }

    /// <summary>The content version the resource was made from.</summary>
    public int Version { get; set; }
}

/// <summary>Something a material can sample: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture
{
    private TextureWrapMode _wrapMode = TextureWrapMode.Clamp;
    private FilterMode _filterMode = FilterMode.Bilinear;

    /// <summary>A free-form name (the path a picture was loaded from, for example).</summary>
    public string Name { get; set; } = "";

    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }

    /// <summary>How coordinates outside 0..1 sample; takes effect at the next draw.</summary>
    public TextureWrapMode WrapMode
    {
        get => _wrapMode;
        set { if (_wrapMode != value) { _wrapMode = value; SamplerVersion++; } }
    }

    /// <summary>How texels are filtered; takes effect at the next draw.</summary>
    public FilterMode FilterMode
    {
        get => _filterMode;
        set { if (_filterMode != value) { _filterMode = value; SamplerVersion++; } }
    }

    /// <summary>True once the texture was destroyed; it must not be drawn any more.</summary>
    public bool IsDestroyed { get; private protected set; }

    /// <summary>Bumped when wrap or filter change, so the device updates its sampler state.</summary>
    internal int SamplerVersion { get; private set; }

    /// <summary>The device's copy of this texture, if it has one.</summary>
    internal DeviceResource? Gpu { get; set; }

    /// <summary>Changes whenever the texture's pixels or sampling may have changed, so a frame that samples it must be drawn again.</summary>
    internal abstract long ContentStamp { get; }

    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}
