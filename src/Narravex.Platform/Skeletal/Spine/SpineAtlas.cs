using System.Globalization;
using System.Numerics;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Skeletal.Spine;

/// <summary>One page of an atlas: its image file, size, settings and the material that draws from its texture.</summary>
public sealed class SpineAtlasPage
{
    internal SpineAtlasPage(string name) => Name = name;

    /// <summary>The page's image file name as the atlas gives it ("hero.png").</summary>
    public string Name { get; }

    /// <summary>The page size in pixels the atlas states (0 when omitted: the texture's size is used).</summary>
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>The "format", "filter" and "repeat" values as written (read for completeness; drawing does not use them).</summary>
    public string Format { get; internal set; } = "";

    public string Filter { get; internal set; } = "";

    public string Repeat { get; internal set; } = "";

    /// <summary>The page's texture, or null when none of the given textures carries its name (the page draws nothing).</summary>
    public Texture2D? Texture { get; internal set; }

    /// <summary>A copy of the atlas's source material with this page's texture as its main texture.</summary>
    public Material Material { get; internal set; } = null!;
}

/// <summary>
/// One packed picture of an atlas page. Positions are in page pixels with y down from the page's top. A rotated
/// region is stored turned 90° counter-clockwise, so it covers <see cref="Height"/> × <see cref="Width"/> page pixels.
/// A trimmed region sits at <see cref="OffsetX"/>, <see cref="OffsetY"/> (from the original's lower left) inside
/// its original size.
/// </summary>
public sealed class SpineAtlasRegion
{
    internal SpineAtlasRegion(string name, SpineAtlasPage page)
    {
        Name = name;
        Page = page;
    }

    public string Name { get; }

    public SpineAtlasPage Page { get; }

    public bool Rotate { get; internal set; }

    public int X { get; internal set; }

    public int Y { get; internal set; }

    /// <summary>The packed (trimmed) size, before rotation.</summary>
    public int Width { get; internal set; }

    public int Height { get; internal set; }

    /// <summary>The size before trimming.</summary>
    public int OriginalWidth { get; internal set; }

    public int OriginalHeight { get; internal set; }

    public int OffsetX { get; internal set; }

    public int OffsetY { get; internal set; }

    public int Index { get; internal set; } = -1;

    /// <summary>True when the region's page has a texture to draw from.</summary>
    public bool IsDrawable => Page.Texture is not null;

    /// <summary>
    /// The texture coordinate (v up, as textures are stored) of a point of the original picture given in its pixels
    /// with y down from its top left. Points outside the trimmed part extend the packed rectangle linearly.
    /// </summary>
    public Vector2 TextureCoordinate(float originalX, float originalY)
    {
        // Into the trimmed rectangle, still y down.
        float tx = originalX - OffsetX;
        float ty = originalY - (OriginalHeight - OffsetY - Height);
        float px, py;
        if (Rotate)
        {
            // Turned counter-clockwise: the original's top edge runs down the packed rectangle's left side.
            px = X + ty;
            py = Y + Width - tx;
        }
        else
        {
            px = X + tx;
            py = Y + ty;
        }
        float pw = Page.Width > 0 ? Page.Width : Page.Texture?.Width ?? 1;
        float ph = Page.Height > 0 ? Page.Height : Page.Texture?.Height ?? 1;
        return new Vector2(px / pw, 1f - py / ph);
    }
}

/// <summary>
/// A texture atlas in the libgdx text form Spine 3.8 exports: pages (each after a blank line, the first one
/// included) with "size", "format", "filter" and "repeat", and regions with indented "rotate", "xy", "size", "orig",
/// "offset" and "index" ("split" and "pad" are read and ignored). Carriage returns are allowed.
/// </summary>
public sealed class SpineAtlas
{
    private readonly List<SpineAtlasPage> _pages = new();
    private readonly List<SpineAtlasRegion> _regions = new();
    private readonly Dictionary<string, SpineAtlasRegion> _byName = new(StringComparer.Ordinal);

    private SpineAtlas()
    {
    }

    public IReadOnlyList<SpineAtlasPage> Pages => _pages;

    public IReadOnlyList<SpineAtlasRegion> Regions => _regions;

    /// <summary>
    /// Reads the atlas text and gives each page a copy of <paramref name="source"/> drawing from the texture whose
    /// name is the page file's name without extension. A page with no such texture draws nothing (one warning).
    /// Damaged text throws <see cref="InvalidDataException"/>; nothing is made then.
    /// </summary>
    public static SpineAtlas Create(string text, IReadOnlyList<Texture2D> textures, Material source)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentNullException.ThrowIfNull(source);
        var atlas = new SpineAtlas();
        atlas.Parse(text);
        foreach (var page in atlas._pages)
        {
            string name = Path.GetFileNameWithoutExtension(page.Name);
            page.Texture = textures.FirstOrDefault(t => t is not null && t.Name == name);
            if (page.Texture is null)
                Log.Warning($"Spine atlas page '{page.Name}' has no texture and draws nothing");
            page.Material = new Material(source) { Name = page.Name, MainTexture = page.Texture };
        }
        return atlas;
    }

    /// <summary>The first region of that name, or null.</summary>
    public SpineAtlasRegion? FindRegion(string name) => _byName.GetValueOrDefault(name);

    /// <summary>Every page material, in page order (the textures stay the caller's).</summary>
    public IEnumerable<Material> Materials => _pages.Select(p => p.Material);

    private void Parse(string text)
    {
        var lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        SpineAtlasPage? page = null;
        SpineAtlasRegion? region = null;
        bool afterBlank = true;
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0)
            {
                afterBlank = true;
                region = null;
                continue;
            }
            int colon = line.IndexOf(':');
            if (afterBlank)
            {
                if (colon >= 0)
                    throw Damage(n, "a page name is missing");
                page = new SpineAtlasPage(line);
                _pages.Add(page);
                region = null;
                afterBlank = false;
                continue;
            }
            if (colon < 0)
            {
                region = new SpineAtlasRegion(line, page!);
                _regions.Add(region);
                _byName.TryAdd(line, region);
                continue;
            }
            string key = line[..colon].Trim();
            string[] values = line[(colon + 1)..].Split(',', StringSplitOptions.TrimEntries);
            if (region is null)
                ReadPageKey(page!, key, values, n);
            else
                ReadRegionKey(region, key, values, n);
        }
        foreach (var r in _regions)
        {
            if (r.OriginalWidth == 0 && r.OriginalHeight == 0)
            {
                r.OriginalWidth = r.Width;
                r.OriginalHeight = r.Height;
            }
        }
    }

    private static void ReadPageKey(SpineAtlasPage page, string key, string[] values, int line)
    {
        switch (key)
        {
            case "size":
                (page.Width, page.Height) = Pair(values, line);
                break;
            case "format":
                page.Format = string.Join(",", values);
                break;
            case "filter":
                page.Filter = string.Join(",", values);
                break;
            case "repeat":
                page.Repeat = string.Join(",", values);
                break;
        }
    }

    private static void ReadRegionKey(SpineAtlasRegion region, string key, string[] values, int line)
    {
        switch (key)
        {
            case "rotate":
                region.Rotate = values[0] switch
                {
                    "true" or "90" => true,
                    "false" or "0" => false,
                    _ => throw Damage(line, $"rotate '{values[0]}' is not supported"),
                };
                break;
            case "xy":
                (region.X, region.Y) = Pair(values, line);
                break;
            case "size":
                (region.Width, region.Height) = Pair(values, line);
                break;
            case "orig":
                (region.OriginalWidth, region.OriginalHeight) = Pair(values, line);
                break;
            case "offset":
                (region.OffsetX, region.OffsetY) = Pair(values, line);
                break;
            case "index":
                region.Index = Number(values[0], line);
                break;
        }
        if (region.Width < 0 || region.Height < 0 || region.OriginalWidth < 0 || region.OriginalHeight < 0)
            throw Damage(line, "a region size is negative");
    }

    private static (int, int) Pair(string[] values, int line)
    {
        if (values.Length < 2)
            throw Damage(line, "two numbers are expected");
        return (Number(values[0], line), Number(values[1], line));
    }

    private static int Number(string value, int line) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int number)
            ? number
            : throw Damage(line, $"'{value}' is not a whole number");

    private static InvalidDataException Damage(int line, string reason) => new($"atlas line {line + 1}: {reason}");
}
