using Narravex.Platform.Diagnostics;

namespace Narravex.Platform.Rendering;

/// <summary>
/// A picture in one of the <see cref="TextureFormat"/>s, with optional mipmap levels, stored bottom row first
/// (UV (0, 0) is the lower left corner). Pixel data is handed over raw and sent to the device by <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private static readonly Lazy<Texture2D> WhiteBuiltIn = new(() => new Texture2D("White", 255));
    private static readonly Lazy<Texture2D> BlackBuiltIn = new(() => new Texture2D("Black", 0));

    private int _width;
    private int _height;
    private byte[]? _data;

    /// <summary>Makes a texture of the given size and format, all levels zero, readable until applied otherwise.</summary>
    /// <param name="mipChain">True for a full mipmap chain down to 1×1, false for one level.</param>
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
        : this(width, height, format, mipChain ? TextureFormats.FullChainLength(width, height) : 1)
    {
    }

    /// <summary>Makes a texture with exactly <paramref name="mipmapCount"/> levels (at least 1).</summary>
    public Texture2D(int width, int height, TextureFormat format, int mipmapCount) =>
        Reinitialize(width, height, format, mipmapCount);

    /// <summary>
    /// Makes a texture that takes <paramref name="data"/> as its levels without copying it (the caller gives it up);
    /// the length must be exactly what the levels take.
    /// </summary>
    internal Texture2D(int width, int height, TextureFormat format, int mipmapCount, byte[] data)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        if (mipmapCount < 1 || mipmapCount > TextureFormats.FullChainLength(width, height))
            throw new ArgumentOutOfRangeException(nameof(mipmapCount), $"{mipmapCount} levels for {width}x{height}");
        _width = width;
        _height = height;
        Format = format;
        MipmapCount = mipmapCount;
        if (data.Length != RawDataSize)
            throw new ArgumentException($"{format} {width}x{height} with {mipmapCount} levels takes {RawDataSize} bytes, got {data.Length}", nameof(data));
        _data = data;
        ContentVersion++;
    }

    /// <summary>
    /// A texture over a GL texture made outside the engine (a video plugin's output): the device draws with
    /// <paramref name="nativeName"/> as it is, nothing is uploaded, and <see cref="Destroy"/> leaves the GL texture to
    /// its owner. <paramref name="linear"/> says the texels are linear colour (no sRGB decoding); this device does none.
    /// </summary>
    public static Texture2D CreateExternal(int width, int height, TextureFormat format, bool mipChain, bool linear, IntPtr nativeName)
    {
        if (nativeName == IntPtr.Zero || (ulong)nativeName > uint.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(nativeName), $"{nativeName} is no GL texture name");
        return new Texture2D(width, height, format, mipChain ? TextureFormats.FullChainLength(width, height) : 1, (uint)nativeName) { IsLinear = linear };
    }

    // An external texture keeps no pixels of its own.
    private Texture2D(int width, int height, TextureFormat format, int mipmapCount, uint externalName)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        _width = width;
        _height = height;
        Format = format;
        MipmapCount = mipmapCount;
        ExternalName = externalName;
        ContentVersion++;
    }

    /// <summary>The GL name of an external texture (see <see cref="CreateExternal"/>), 0 for the engine's own.</summary>
    public uint ExternalName { get; }

    /// <summary>True for a texture whose texels are linear colour.</summary>
    public bool IsLinear { get; private init; }

    /// <summary>The built-in 4×4 opaque white texture, shared by every user; it refuses destruction.</summary>
    public static Texture2D WhiteTexture => WhiteBuiltIn.Value;

    /// <summary>The built-in 4×4 opaque black texture, shared by every user; it refuses destruction.</summary>
    public static Texture2D BlackTexture => BlackBuiltIn.Value;

    private static int _globalMipmapLimit;

    /// <summary>
    /// How many of the largest levels every texture with mipmap levels leaves out on the device (0 for none); a
    /// texture always keeps at least its smallest level. Read at upload.
    /// </summary>
    public static int GlobalMipmapLimit
    {
        get => Volatile.Read(ref _globalMipmapLimit);
        set => Volatile.Write(ref _globalMipmapLimit, Math.Max(value, 0));
    }

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>The pixel layout of every level.</summary>
    public TextureFormat Format { get; private set; }

    /// <summary>The number of levels, 1 for none below the full size.</summary>
    public int MipmapCount { get; private set; }

    /// <summary>True for <see cref="WhiteTexture"/> and <see cref="BlackTexture"/>.</summary>
    public bool IsBuiltIn { get; }

    /// <summary>True while the raw data is kept in main memory (until an <see cref="Apply"/> that drops it).</summary>
    public bool IsReadable => _data != null;

    /// <summary>Bumped whenever the pixel data or layout changes, so the device knows to upload again.</summary>
    internal int ContentVersion { get; private set; }

    internal override long ContentStamp => ((long)ContentVersion << 20) ^ SamplerVersion;

    /// <summary>The byte size of all levels back to back.</summary>
    public int RawDataSize => TextureFormats.ChainSize(Format, _width, _height, MipmapCount);

    /// <summary>Changes size, format and level count; the data becomes zero and readable again.</summary>
    public void Reinitialize(int width, int height, TextureFormat format, int mipmapCount = 1)
    {
        ThrowIfDestroyed();
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        if (IsBuiltIn && ContentVersion > 0)
            throw new InvalidOperationException("built-in textures cannot be changed");
        int maxLevels = TextureFormats.FullChainLength(width, height);
        if (mipmapCount < 1 || mipmapCount > maxLevels)
            throw new ArgumentOutOfRangeException(nameof(mipmapCount), $"{mipmapCount} levels for {width}x{height}");
        _width = width;
        _height = height;
        Format = format;
        MipmapCount = mipmapCount;
        _data = new byte[RawDataSize];
        ContentVersion++;
    }

    /// <summary>
    /// Replaces every level with <paramref name="data"/>: all levels back to back, largest first, each bottom row first.
    /// The length must be exactly <see cref="RawDataSize"/>.
    /// </summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        ThrowIfDestroyed();
        if (IsBuiltIn)
            throw new InvalidOperationException("built-in textures cannot be changed");
        int expected = RawDataSize;
        if (data.Length != expected)
            throw new ArgumentException($"{Format} {_width}x{_height} with {MipmapCount} levels takes {expected} bytes, got {data.Length}", nameof(data));
        _data ??= new byte[expected];
        data.CopyTo(_data);
        ContentVersion++;
    }

    /// <summary>The raw data of all levels; throws once the data was dropped by <see cref="Apply"/>.</summary>
    public ReadOnlySpan<byte> GetRawTextureData() =>
        _data ?? throw new InvalidOperationException($"texture '{Name}' is not readable: its data went to the device");

    /// <summary>
    /// Sends the data to the current graphics device (main thread only). With
    /// <paramref name="makeNoLongerReadable"/> the main-memory copy is dropped afterwards.
    /// </summary>
    public void Apply(bool makeNoLongerReadable = false)
    {
        ThrowIfDestroyed();
        if (ExternalName != 0)
            return;
        Graphics.Device.Upload(this);
        if (makeNoLongerReadable && !IsBuiltIn)
            _data = null;
    }

    /// <summary>
    /// Frees the texture on the device and here. Built-in textures refuse: the call returns false and they stay usable.
    /// </summary>
    public bool Destroy()
    {
        if (IsBuiltIn)
        {
            Log.Warning($"refused to destroy the built-in texture '{Name}'");
            return false;
        }
        if (IsDestroyed)
            return true;
        IsDestroyed = true;
        if (Gpu != null)
            Gpu.Owner.Release(this);
        _data = null;
        return true;
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
            throw new ObjectDisposedException(Name, "texture was destroyed");
    }

    private Texture2D(string name, byte value)
    {
        Reinitialize(4, 4, TextureFormat.RGBA32);
        for (int i = 0; i < _data!.Length; i += 4)
        {
            _data[i] = _data[i + 1] = _data[i + 2] = value;
            _data[i + 3] = 255;
        }
        Name = name;
        IsBuiltIn = true;
    }
}
