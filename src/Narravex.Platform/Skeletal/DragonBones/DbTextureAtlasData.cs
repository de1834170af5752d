using Narravex.Platform.Rendering;

namespace Narravex.Platform.Skeletal.DragonBones;

/// <summary>
/// One parsed texture atlas: its size, its sub-textures by name and the material everything taken from it is drawn
/// with. The runtime never destroys a material whose <see cref="AutoDispose"/> is false.
/// </summary>
public sealed class DbTextureAtlasData
{
    private readonly Dictionary<string, DbSubTexture> _subTextures = new(StringComparer.Ordinal);

    internal DbTextureAtlasData(string name) => Name = name;

    /// <summary>The name the atlas is registered under.</summary>
    public string Name { get; }

    /// <summary>The file's "name".</summary>
    public string FileName { get; internal set; } = "";

    /// <summary>The file's "imagePath", or null.</summary>
    public string? ImagePath { get; internal set; }

    /// <summary>The atlas image's width in pixels; 0 when the file gives none.</summary>
    public uint Width { get; set; }

    /// <summary>The atlas image's height in pixels; 0 when the file gives none.</summary>
    public uint Height { get; set; }

    /// <summary>Pixels of the image per display unit (1 unless the atlas was exported at another scale).</summary>
    public float Scale { get; internal set; } = 1;

    /// <summary>The texture given at parse time, if any (drawing uses <see cref="Material"/>'s main texture).</summary>
    public Texture? Texture { get; internal set; }

    /// <summary>The material the runtime draws this atlas's sub-textures with; nothing is drawn while it is null.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether the runtime may dispose of <see cref="Material"/>; it never does so while this is false.</summary>
    public bool AutoDispose { get; set; } = true;

    /// <summary>The sub-textures' names.</summary>
    public IEnumerable<string> SubTextureNames => _subTextures.Keys;

    /// <summary>The sub-texture of that name, or null.</summary>
    public DbSubTexture? GetSubTexture(string? name) =>
        name != null && _subTextures.TryGetValue(name, out var sub) ? sub : null;

    internal void Add(DbSubTexture sub) => _subTextures[sub.Name] = sub;
}

/// <summary>
/// A rectangle of the atlas image (pixels, y down from the top). A rotated sub-texture is stored turned 90°
/// clockwise: its rectangle is <see cref="Width"/> × <see cref="Height"/> in the atlas, and the picture's own width
/// runs down the rectangle's height. The frame, when present, is the untrimmed picture around the rectangle
/// (<see cref="FrameX"/>, <see cref="FrameY"/> are 0 or negative).
/// </summary>
public sealed class DbSubTexture
{
    internal DbSubTexture(string name) => Name = name;

    public string Name { get; }

    public float X { get; internal set; }

    public float Y { get; internal set; }

    /// <summary>The rectangle's width in the atlas.</summary>
    public float Width { get; internal set; }

    /// <summary>The rectangle's height in the atlas.</summary>
    public float Height { get; internal set; }

    public bool Rotated { get; internal set; }

    public bool HasFrame { get; internal set; }

    public float FrameX { get; internal set; }

    public float FrameY { get; internal set; }

    public float FrameWidth { get; internal set; }

    public float FrameHeight { get; internal set; }

    /// <summary>The picture's own width (the rectangle's height when rotated).</summary>
    public float ImageWidth => Rotated ? Height : Width;

    /// <summary>The picture's own height (the rectangle's width when rotated).</summary>
    public float ImageHeight => Rotated ? Width : Height;

    /// <summary>
    /// The atlas uv of a point given as (u, v) across the picture (0, 0 its top left), in texture space (v up from the
    /// bottom of the atlas).
    /// </summary>
    public (float U, float V) AtlasUv(float u, float v, float atlasWidth, float atlasHeight)
    {
        float px, py;
        if (Rotated)
        {
            px = X + (1 - v) * Width;
            py = Y + u * Height;
        }
        else
        {
            px = X + u * Width;
            py = Y + v * Height;
        }
        return (px / atlasWidth, 1 - py / atlasHeight);
    }
}
