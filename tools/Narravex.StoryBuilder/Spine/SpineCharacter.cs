namespace Narravex.StoryBuilder.Spine;

/// <summary>
/// A small Spine character described in a story source: bones, painted pictures packed onto one or two atlas
/// pages, slots and skins. <see cref="SpineCharacterWriter"/> turns it into a skeleton JSON file (3.8 form), an atlas
/// text and the page PNGs.
/// </summary>
public sealed class SpineCharacter
{
    /// <summary>"spine-character" in a story's "assets" list.</summary>
    public string? kind;

    /// <summary>The output path without extension ("chars/keeper"): gives keeper.json, keeper.atlas, keeper.png and keeper2.png.</summary>
    public string? @out;

    public SpineBoneSource[]? bones;
    public SpinePictureSource[]? pictures;
    public SpineSlotSource[]? slots;
    public SpineSkinSource[]? skins;
    public SpineAnimationSource[]? animations;
}

public sealed class SpineBoneSource
{
    public string? name;
    public string? parent;
    public float x, y, rotation, length, shearX, shearY;
    public float scaleX = 1, scaleY = 1;
}

/// <summary>
/// A picture of <see cref="w"/> × <see cref="h"/> pixels filled with <see cref="color"/>, its upper half with
/// <see cref="color2"/> when given. <see cref="trim"/> transparent pixels on every side are cut off when packed;
/// <see cref="rotate"/> packs it turned a quarter counter-clockwise.
/// </summary>
public sealed class SpinePictureSource
{
    public string? name;
    public int page;
    public int w, h, trim;
    public bool rotate;
    public string? color;
    public string? color2;
}

public sealed class SpineSlotSource
{
    public string? name;
    public string? bone;
    public string? attachment;

    /// <summary>"#rrggbb" or "#rrggbbaa"; null for white.</summary>
    public string? color;
}

public sealed class SpineSkinSource
{
    public string? name;
    public SpineRegionSource[]? regions;
    public SpineMeshSource[]? meshes;
}

/// <summary>A region attachment: the picture placed at x, y, turned and sized in its slot bone's space.</summary>
public sealed class SpineRegionSource
{
    public string? slot;
    public string? name;
    public string? picture;
    public float x, y, rotation, w, h;
    public string? color;
}

/// <summary>
/// A mesh attachment over a picture: each vertex has its u, v over the picture (v down) and either a position in the
/// slot bone's space or weights over bones.
/// </summary>
public sealed class SpineMeshSource
{
    public string? slot;
    public string? name;
    public string? picture;
    public SpineMeshVertex[]? vertices;
    public int[]? triangles;
}

public sealed class SpineMeshVertex
{
    public float u, v, x, y;
    public SpineWeight[]? weights;
}

public sealed class SpineWeight
{
    public string? bone;
    public float x, y, weight;
}

/// <summary>An animation: keys per bone (rotate, translate, scale) and per slot (attachment, colour).</summary>
public sealed class SpineAnimationSource
{
    public string? name;
    public SpineBoneKeys[]? bones;
    public SpineSlotKeys[]? slots;
}

public sealed class SpineBoneKeys
{
    public string? bone;

    /// <summary>Keys of "rotate" (value: angle), "translate" and "scale" (value, value2: x, y).</summary>
    public string? timeline;

    public SpineKey[]? keys;
}

public sealed class SpineSlotKeys
{
    public string? slot;

    /// <summary>"attachment" or "color".</summary>
    public string? timeline;

    public SpineKey[]? keys;
}

public sealed class SpineKey
{
    public float time, value, value2;

    /// <summary>The attachment shown (attachment keys; null hides it).</summary>
    public string? name;

    /// <summary>"#rrggbbaa" (colour keys).</summary>
    public string? color;

    /// <summary>null for linear, "stepped", or four bezier numbers as "cx1 cy1 cx2 cy2".</summary>
    public string? curve;
}
