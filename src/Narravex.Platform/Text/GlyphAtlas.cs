namespace Narravex.Platform.Text;

/// <summary>
/// One page of the glyph atlas: a square of coverage bytes (top row first) that grows as glyphs are added.
/// <see cref="Version"/> changes whenever pixels change, so a device knows to upload the page again.
/// </summary>
public sealed class AtlasPage
{
    internal AtlasPage(int index, int size)
    {
        Index = index;
        Size = size;
        Alpha = new byte[size * size];
    }

    /// <summary>The page's position in the atlas.</summary>
    public int Index { get; }

    /// <summary>Width and height in pixels.</summary>
    public int Size { get; }

    /// <summary>Coverage, one byte per pixel, top row first.</summary>
    public byte[] Alpha { get; }

    /// <summary>Counts the changes to the pixels.</summary>
    public int Version { get; internal set; }

    /// <summary>
    /// The top row of the shelf glyphs are added to now. Shelves above it are full, so a glyph added later lies at or
    /// below this row: a copy of the page taken now needs only the rows from here down to
    /// <see cref="UsedHeight"/> copied again to catch up.
    /// </summary>
    public int OpenShelfTop => ShelfY;

    /// <summary>The rows from the top that hold glyphs; those below are still empty.</summary>
    public int UsedHeight => ShelfY + ShelfHeight;

    internal int ShelfY;
    internal int ShelfHeight;
    internal int CursorX;
}

/// <summary>Where a rasterised glyph sits in the atlas and how it is placed against the pen; empty for no ink.</summary>
/// <param name="Page">The atlas page, or -1 for a glyph with no ink.</param>
/// <param name="X">Left edge on the page in pixels.</param>
/// <param name="Y">Top edge on the page in pixels (rows counted from the top).</param>
/// <param name="Width">Width in pixels.</param>
/// <param name="Height">Height in pixels.</param>
/// <param name="OffsetX">Pixels from the pen to the left edge, at <paramref name="PixelSize"/>.</param>
/// <param name="OffsetY">Pixels from the line's top to the top edge, at <paramref name="PixelSize"/>.</param>
/// <param name="PixelSize">The font size it was rasterised at.</param>
public readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, int PixelSize)
{
    public bool HasInk => Page >= 0;
}

/// <summary>Pages of glyph images packed in shelves, one pixel apart so filtering never bleeds between glyphs.</summary>
public sealed class GlyphAtlas
{
    private const int Padding = 1;
    private readonly List<AtlasPage> _pages = [];

    /// <summary>An atlas whose pages are <paramref name="pageSize"/> pixels square.</summary>
    public GlyphAtlas(int pageSize = 1024)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, 64);
        PageSize = pageSize;
    }

    public int PageSize { get; }

    /// <summary>The pages so far, in order.</summary>
    public IReadOnlyList<AtlasPage> Pages => _pages;

    /// <summary>Copies a glyph image into the first page with room and returns its place.</summary>
    public AtlasGlyph Add(GlyphBitmap bitmap, int pixelSize)
    {
        if (bitmap.Width == 0 || bitmap.Height == 0)
            return new AtlasGlyph(-1, 0, 0, 0, 0, bitmap.OffsetX, bitmap.OffsetY, pixelSize);
        int w = bitmap.Width + Padding, h = bitmap.Height + Padding;
        if (w > PageSize || h > PageSize)
            throw new ArgumentException($"a {bitmap.Width}x{bitmap.Height} glyph does not fit a {PageSize} page");
        // Only the newest page takes new glyphs: shelves of older pages are closed, which keeps packing a constant-time step.
        var page = _pages.Count > 0 ? _pages[^1] : NewPage();
        if (!TryPlace(page, w, h, out int x, out int y))
        {
            page = NewPage();
            TryPlace(page, w, h, out x, out y);
        }
        for (int row = 0; row < bitmap.Height; row++)
            bitmap.Alpha.AsSpan(row * bitmap.Width, bitmap.Width).CopyTo(page.Alpha.AsSpan((y + row) * page.Size + x));
        page.Version++;
        return new AtlasGlyph(page.Index, x, y, bitmap.Width, bitmap.Height, bitmap.OffsetX, bitmap.OffsetY, pixelSize);
    }

    private AtlasPage NewPage()
    {
        var page = new AtlasPage(_pages.Count, PageSize);
        _pages.Add(page);
        return page;
    }

    private static bool TryPlace(AtlasPage page, int w, int h, out int x, out int y)
    {
        if (page.CursorX + w > page.Size)
        {
            page.ShelfY += page.ShelfHeight;
            page.ShelfHeight = 0;
            page.CursorX = 0;
        }
        if (page.ShelfY + h > page.Size)
        {
            x = y = 0;
            return false;
        }
        x = page.CursorX;
        y = page.ShelfY;
        page.CursorX += w;
        page.ShelfHeight = Math.Max(page.ShelfHeight, h);
        return true;
    }
}
