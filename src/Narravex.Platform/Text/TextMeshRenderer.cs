using System.Numerics;
using System.Runtime.CompilerServices;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Text;

/// <summary>Which point of a text block sits at its object's origin.</summary>
public enum TextMeshAnchor
{
    UpperLeft,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
}

/// <summary>
/// Text drawn in the world, on the mesh path: laid out by <see cref="TextLayout"/> (lines aligned left, no wrapping,
/// no markup) with an em of <see cref="CharacterSize"/> local units per unit of <see cref="FontSize"/>, and drawn as
/// one child <see cref="MeshRenderer"/> per glyph-atlas page in use, on its object's layer, sorted by z like any
/// other renderer. Glyph images are made at the pixel size the text covers on screen (through the first camera that
/// draws its layer), at most <see cref="Font.MaxPixelSize"/>, and stretched beyond it, so a label zoomed by its
/// camera stays sharp and no size can make an image of unbounded size. The meshes are rebuilt only when the text,
/// size, colour, anchor or that pixel size change; a page's texture is copied again only when the page changed.
/// </summary>
public sealed class TextMeshRenderer : Behaviour
{
    private static readonly int[] NoTriangles = [];

    private readonly List<PagePart> _parts = new();
    private string _text = "";
    private int _fontSize = 16;
    private float _characterSize = 1f;
    private Color _color = Color.White;
    private TextMeshAnchor _anchor = TextMeshAnchor.UpperLeft;
    private Font? _font;
    private bool _dirty = true;
    private int _rasterSize;
    private Bounds _box;
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];

    /// <summary>The text shown, as written (no markup); null reads as "".</summary>
    public string Text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>The size: lines are <see cref="FontSize"/> × <see cref="CharacterSize"/> local units apart. At least 1.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    /// <summary>Local units per unit of <see cref="FontSize"/>.</summary>
    public float CharacterSize
    {
        get => _characterSize;
        set => Set(ref _characterSize, float.IsFinite(value) && value > 0f ? value : 1f);
    }

    /// <summary>The colour of every glyph.</summary>
    public Color Color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    /// <summary>Which point of the text block lies at the origin.</summary>
    public TextMeshAnchor Anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    /// <summary>The font; the system default unless another is set.</summary>
    public Font Font
    {
        get => _font ??= SystemFonts.Default;
        set
        {
            if (ReferenceEquals(_font, value))
                return;
            _font = value;
            _dirty = true;
        }
    }

    /// <summary>The pixel size the glyph images were last made at.</summary>
    public int RasterSize => _rasterSize;

    /// <summary>The renderers of the pages in use (hidden ones included), one child object each.</summary>
    public IEnumerable<MeshRenderer> PageRenderers => _parts.Select(p => p.Renderer);

    /// <summary>The text block (every line's full height, from the first line's top) in world space.</summary>
    public Bounds Bounds
    {
        get
        {
            Refresh();
            return _box.Transform(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The text block in local space.</summary>
    public Bounds LocalBounds
    {
        get
        {
            Refresh();
            return _box;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        _dirty = true;
    }

    protected override void Update() => Refresh();

    /// <summary>Brings the meshes up to date now (a frame does it by itself).</summary>
    public void Refresh()
    {
        var raster = OnScreenPixelSize();
        if (_dirty || raster != _rasterSize)
            Rebuild(raster);
        var layer = EngineObject.Layer;
        foreach (var part in _parts)
        {
            if (part.Renderer.EngineObject.Layer != layer)
                part.Renderer.EngineObject.Layer = layer;
            // The page's texture is looked up only when the page changed since this part last drew it.
            if (part.Used && part.Page!.Version != part.PageVersion)
            {
                part.Material.MainTexture = PageTextures.Get(part.Page);
                part.PageVersion = part.Page.Version;
            }
        }
    }

    /// <summary>The pixel size of the glyph images: the size the text covers on screen, from 1 to <see cref="Font.MaxPixelSize"/>.</summary>
    private int OnScreenPixelSize()
    {
        var pixels = _fontSize * _characterSize * MathF.Abs(Transform.LossyScale.Y) * PixelsPerWorldUnit();
        return float.IsFinite(pixels) ? (int)Math.Clamp(MathF.Round(pixels), 1f, Font.MaxPixelSize) : Font.MaxPixelSize;
    }

    private float PixelsPerWorldUnit()
    {
        var cameras = Runtime.Rendering.Cameras;
        var bit = 1 << EngineObject.Layer;
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if ((camera.CullingMask & bit) != 0 && camera.OrthographicSize > 0f && camera.PixelHeight > 0)
                return camera.PixelHeight / (2f * camera.OrthographicSize);
        }
        return 1f;
    }

    private void Rebuild(int raster)
    {
        _dirty = false;
        _rasterSize = raster;
        var settings = new TextSettings(Font, _fontSize)
        {
            Color = _color,
            Wrap = false,
            Alignment = TextAlignment.Left,
            RichText = false,
        };
        var layout = TextLayoutCache.Shared.Get(_text, settings);
        // Quads come in pixels of the raster size; k turns them into local units.
        var scale = raster / (float)_fontSize;
        var quads = layout.GetQuads(scale).Quads;
        var k = _characterSize / scale;
        var width = layout.Width * _characterSize;
        var height = layout.Height * _characterSize;
        var (left, top) = _anchor switch
        {
            TextMeshAnchor.MiddleLeft => (0f, height / 2f),
            TextMeshAnchor.MiddleCenter => (-width / 2f, height / 2f),
            TextMeshAnchor.MiddleRight => (-width, height / 2f),
            _ => (0f, 0f),
        };
        _box = Bounds.FromMinMax(new Vector3(left, top - height, 0f), new Vector3(left + width, top, 0f));

        foreach (var part in _parts)
            part.Used = false;
        var pages = Font.Atlas.Pages;
        for (var p = 0; p < pages.Count; p++)
        {
            var count = 0;
            foreach (var quad in quads)
                count += quad.Page == p ? 1 : 0;
            if (count == 0)
                continue;
            var part = PartFor(pages[p]);
            Fill(part.Mesh, quads, p, count, left, top, k);
            part.Used = true;
        }
        foreach (var part in _parts)
        {
            if (!part.Used)
                part.Mesh.Clear();
            part.Renderer.Enabled = part.Used;
        }
    }

    private PagePart PartFor(AtlasPage page)
    {
        // The part that drew this page before, else any part not used by this build, else a new one.
        var free = _parts.Find(p => !p.Used && ReferenceEquals(p.Page, page)) ?? _parts.Find(p => !p.Used);
        if (free is not null)
        {
            if (!ReferenceEquals(free.Page, page))
                free.PageVersion = -1;
            free.Page = page;
            return free;
        }
        var child = new EngineObject($"{EngineObject.Name} page {page.Index}") { Layer = EngineObject.Layer };
        child.Transform.SetParent(Transform, worldPositionStays: false);
        var renderer = child.AddComponent<MeshRenderer>();
        var created = new PagePart(renderer, new Mesh { Name = child.Name }, new Material(Shader.Default) { Name = "world text" }) { Page = page };
        renderer.Mesh = created.Mesh;
        renderer.SharedMaterial = created.Material;
        _parts.Add(created);
        return created;
    }

    private void Fill(Mesh mesh, GlyphQuad[] quads, int page, int count, float left, float top, float k)
    {
        Grow(ref _vertices, count * 4);
        Grow(ref _uv, count * 4);
        Grow(ref _colors, count * 4);
        Grow(ref _triangles, count * 6);
        var n = 0;
        foreach (var q in quads)
        {
            if (q.Page != page)
                continue;
            float x0 = left + q.X0 * k, x1 = left + q.X1 * k, y0 = top - q.Y1 * k, y1 = top - q.Y0 * k;
            var v = n * 4;
            _vertices[v] = new Vector3(x0, y0, 0f);
            _vertices[v + 1] = new Vector3(x1, y0, 0f);
            _vertices[v + 2] = new Vector3(x0, y1, 0f);
            _vertices[v + 3] = new Vector3(x1, y1, 0f);
            // Pages are stored top row first and textures bottom row first, so v runs the other way.
            _uv[v] = new Vector2(q.U0, 1f - q.V1);
            _uv[v + 1] = new Vector2(q.U1, 1f - q.V1);
            _uv[v + 2] = new Vector2(q.U0, 1f - q.V0);
            _uv[v + 3] = new Vector2(q.U1, 1f - q.V0);
            for (var c = 0; c < 4; c++)
                _colors[v + c] = _color;
            var t = n * 6;
            _triangles[t] = v;
            _triangles[t + 1] = v + 2;
            _triangles[t + 2] = v + 1;
            _triangles[t + 3] = v + 2;
            _triangles[t + 4] = v + 3;
            _triangles[t + 5] = v + 1;
            n++;
        }
        mesh.SetTriangles(NoTriangles);
        mesh.SetVertices(_vertices.AsSpan(0, count * 4));
        mesh.SetUv(_uv.AsSpan(0, count * 4));
        mesh.SetColors(_colors.AsSpan(0, count * 4));
        mesh.SetTriangles(_triangles.AsSpan(0, count * 6));
    }

    private static void Grow<T>(ref T[] array, int length)
    {
        if (array.Length < length)
            array = new T[Math.Max(length, array.Length * 2)];
    }

    private sealed class PagePart(MeshRenderer renderer, Mesh mesh, Material material)
    {
        public MeshRenderer Renderer { get; } = renderer;
        public Mesh Mesh { get; } = mesh;
        public Material Material { get; } = material;
        public AtlasPage? Page { get; set; }
        public int PageVersion { get; set; } = -1;
        public bool Used { get; set; }
    }
}

/// <summary>
/// One texture per glyph-atlas page for drawing on the mesh path: white with the page's coverage as alpha, rows
/// turned bottom first, copied again only when the page's <see cref="AtlasPage.Version"/> moved on.
/// </summary>
public static class PageTextures
{
    private static readonly ConditionalWeakTable<AtlasPage, Entry> Entries = new();

    /// <summary>The texture of <paramref name="page"/>, up to date.</summary>
    public static Texture2D Get(AtlasPage page)
    {
        var entry = Entries.GetValue(page, p => new Entry(p.Size));
        lock (entry)
        {
            var version = page.Version;
            if (entry.Version == version)
                return entry.Texture;
            var size = page.Size;
            var rgba = entry.Pixels;
            var alpha = page.Alpha;
            for (var row = 0; row < size; row++)
            {
                var source = (size - 1 - row) * size;
                var target = row * size * 4;
                for (var x = 0; x < size; x++)
                {
                    var i = target + x * 4;
                    rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                    rgba[i + 3] = alpha[source + x];
                }
            }
            entry.Texture.LoadRawTextureData(rgba);
            entry.Version = version;
            return entry.Texture;
        }
    }

    private sealed class Entry(int size)
    {
        public Texture2D Texture { get; } = new(size, size, TextureFormat.RGBA32)
        {
            Name = "glyph page",
            WrapMode = TextureWrapMode.Clamp,
            FilterMode = FilterMode.Bilinear,
        };

        public byte[] Pixels { get; } = new byte[size * size * 4];

        public int Version { get; set; } = -1;
    }
}
