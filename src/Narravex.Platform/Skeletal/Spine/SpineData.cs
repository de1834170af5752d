using System.Numerics;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Skeletal.Spine;

/// <summary>How a bone inherits its parent's transform. Only <see cref="Normal"/> is posed; the others are posed as normal.</summary>
public enum SpineTransformMode
{
    Normal,
    OnlyTranslation,
    NoRotationOrReflection,
    NoScale,
    NoScaleOrReflection,
}

/// <summary>A bone's setup values: y up, angles in degrees.</summary>
public sealed class SpineBoneData
{
    internal SpineBoneData(int index, string name, SpineBoneData? parent)
    {
        Index = index;
        Name = name;
        Parent = parent;
    }

    public int Index { get; }

    public string Name { get; }

    /// <summary>The parent bone, always listed before this one; null for the root.</summary>
    public SpineBoneData? Parent { get; }

    public float Length { get; internal set; }

    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float Rotation { get; internal set; }

    public float ScaleX { get; internal set; } = 1;

    public float ScaleY { get; internal set; } = 1;

    public float ShearX { get; internal set; }

    public float ShearY { get; internal set; }

    public SpineTransformMode TransformMode { get; internal set; }
}

/// <summary>A slot's setup values: the bone it follows, the attachment it shows, its colour and blend mode.</summary>
public sealed class SpineSlotData
{
    internal SpineSlotData(int index, string name, SpineBoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    public int Index { get; }

    public string Name { get; }

    public SpineBoneData Bone { get; }

    /// <summary>The attachment shown in the setup pose, or null.</summary>
    public string? AttachmentName { get; internal set; }

    public Color Color { get; internal set; } = Color.White;

    /// <summary>"normal", "additive", "multiply" or "screen"; only normal is drawn as such.</summary>
    public string BlendMode { get; internal set; } = "normal";
}

/// <summary>Something a slot shows.</summary>
public abstract class SpineAttachment
{
    private protected SpineAttachment(string name) => Name = name;

    /// <summary>The attachment's name in its skin.</summary>
    public string Name { get; }
}

/// <summary>An attachment that draws from an atlas region (null when the atlas lacks it: it then draws nothing).</summary>
public abstract class SpineTexturedAttachment : SpineAttachment
{
    private protected SpineTexturedAttachment(string name, string path) : base(name) => Path = path;

    /// <summary>The name of the region drawn.</summary>
    public string Path { get; }

    public SpineAtlasRegion? Region { get; internal set; }

    public Color Color { get; internal set; } = Color.White;

    /// <summary>Texture coordinates, one per vertex.</summary>
    public Vector2[] Uvs { get; internal set; } = [];

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get; internal set; } = [];

    /// <summary>The number of vertices drawn.</summary>
    public abstract int VertexCount { get; }
}

/// <summary>
/// A rectangle showing its whole region: placed by its x, y, rotation, scale and size in its bone's space, the trimmed
/// region sitting at its offset inside the original size.
/// </summary>
public sealed class SpineRegionAttachment : SpineTexturedAttachment
{
    private static readonly int[] QuadTriangles = [0, 1, 2, 2, 3, 0];

    internal SpineRegionAttachment(string name, string path) : base(name, path) => Triangles = QuadTriangles;

    public float X { get; internal set; }

    public float Y { get; internal set; }

    public float Rotation { get; internal set; }

    public float ScaleX { get; internal set; } = 1;

    public float ScaleY { get; internal set; } = 1;

    public float Width { get; internal set; } = 32;

    public float Height { get; internal set; } = 32;

    /// <summary>The four corners in the bone's space: lower left, upper left, upper right, lower right.</summary>
    public Vector2[] Corners { get; } = new Vector2[4];

    public override int VertexCount => 4;

    internal void UpdateCorners()
    {
        var region = Region;
        float originalWidth = region is { OriginalWidth: > 0 } ? region.OriginalWidth : Width;
        float originalHeight = region is { OriginalHeight: > 0 } ? region.OriginalHeight : Height;
        float sx = Width / originalWidth * ScaleX;
        float sy = Height / originalHeight * ScaleY;
        float left = (-originalWidth / 2 + (region?.OffsetX ?? 0)) * sx;
        float bottom = (-originalHeight / 2 + (region?.OffsetY ?? 0)) * sy;
        float right = left + (region?.Width ?? originalWidth) * sx;
        float top = bottom + (region?.Height ?? originalHeight) * sy;
        float radians = Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        Vector2 Place(float x, float y) => new(x * cos - y * sin + X, x * sin + y * cos + Y);
        Corners[0] = Place(left, bottom);
        Corners[1] = Place(left, top);
        Corners[2] = Place(right, top);
        Corners[3] = Place(right, bottom);
        if (region is null)
            return;
        // The same corners as points of the original picture, y down from its top left.
        float l = region.OffsetX, r = region.OffsetX + region.Width;
        float t = region.OriginalHeight - region.OffsetY - region.Height, b = t + region.Height;
        Uvs = [region.TextureCoordinate(l, b), region.TextureCoordinate(l, t), region.TextureCoordinate(r, t), region.TextureCoordinate(r, b)];
    }
}

/// <summary>
/// Triangles over vertices in the slot bone's space (unweighted), or each vertex a weighted sum over several bones.
/// Weighted layout: <see cref="Bones"/> holds per vertex the bone count then that many bone indices;
/// <see cref="Vertices"/> holds x, y and weight for each of them.
/// </summary>
public sealed class SpineMeshAttachment : SpineTexturedAttachment
{
    internal SpineMeshAttachment(string name, string path) : base(name, path)
    {
    }

    /// <summary>Per vertex the u, v of the region (v down, over the original picture) as the file gives them.</summary>
    public float[] RegionUvs { get; internal set; } = [];

    /// <summary>x, y pairs when unweighted; x, y, weight triples when weighted.</summary>
    public float[] Vertices { get; internal set; } = [];

    /// <summary>Null when unweighted.</summary>
    public int[]? Bones { get; internal set; }

    /// <summary>The mesh whose geometry a linked mesh shares, or null.</summary>
    public SpineMeshAttachment? ParentMesh { get; internal set; }

    /// <summary>Whether a linked mesh takes its parent's deform keys.</summary>
    public bool InheritDeform { get; internal set; } = true;

    public int HullLength { get; internal set; }

    public float Width { get; internal set; }

    public float Height { get; internal set; }

    public override int VertexCount => RegionUvs.Length / 2;

    internal void UpdateUvs()
    {
        var region = Region;
        var uvs = new Vector2[RegionUvs.Length / 2];
        if (region is not null)
        {
            for (int i = 0; i < uvs.Length; i++)
                uvs[i] = region.TextureCoordinate(RegionUvs[2 * i] * region.OriginalWidth, RegionUvs[2 * i + 1] * region.OriginalHeight);
        }
        Uvs = uvs;
    }
}

/// <summary>A set of attachments by slot and name.</summary>
public sealed class SpineSkin
{
    private readonly Dictionary<(int Slot, string Name), SpineAttachment> _attachments = new();

    internal SpineSkin(string name) => Name = name;

    public string Name { get; }

    /// <summary>Every (slot index, name, attachment) of the skin.</summary>
    public IEnumerable<(int Slot, string Name, SpineAttachment Attachment)> Attachments =>
        _attachments.Select(e => (e.Key.Slot, e.Key.Name, e.Value));

    /// <summary>The attachment of that name for that slot, or null.</summary>
    public SpineAttachment? GetAttachment(int slot, string name) => _attachments.GetValueOrDefault((slot, name));

    internal void SetAttachment(int slot, string name, SpineAttachment attachment) => _attachments[(slot, name)] = attachment;
}
