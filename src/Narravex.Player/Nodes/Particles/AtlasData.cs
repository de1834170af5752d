namespace Narravex.Player.Nodes.Particles;

/// <summary>A sprite atlas: named regions of one image, and facts about that image.</summary>
public sealed class AtlasData
{
    /// <summary>The regions by frame name; names are data and compare exactly.</summary>
    public Dictionary<string, Frame> frames = new(StringComparer.Ordinal);
    public Meta meta = new();
}

/// <summary>One region of the atlas image.</summary>
public sealed class Frame
{
    /// <summary>The region in pixels, x and y from the image's top-left corner.</summary>
    public PosSize frame = new();
    /// <summary>The region is stored turned a quarter turn.</summary>
    public bool rotated;
    public bool trimmed;
    /// <summary>Only w and h are read: the size the image is drawn at.</summary>
    public PosSize spriteSourceSize = new();
    public Size sourceSize = new();
    /// <summary>The image's pivot in image widths and heights.</summary>
    public Pos pivot = new();
}

/// <summary>Facts about the atlas image.</summary>
public sealed class Meta
{
    /// <summary>The image file: a bare name sits beside the atlas file, a name with "/" is a path from the provider's root.</summary>
    public string image = "";
    public Size size = new();
    public string format = "";
    public string version = "";
    public string scale = "";
}

public sealed class Pos
{
    public float x, y;
}

public sealed class Size
{
    public float w, h;
}

public sealed class PosSize
{
    public float x, y, w, h;
}
