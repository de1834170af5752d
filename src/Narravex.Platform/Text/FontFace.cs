using System.Runtime.InteropServices;
using Raylib_cs;

namespace Narravex.Platform.Text;

/// <summary>The coverage image of one glyph at one pixel size, with its placement relative to the line's top left.</summary>
/// <param name="Width">Width in pixels (0 for a glyph with no ink).</param>
/// <param name="Height">Height in pixels.</param>
/// <param name="OffsetX">Pixels from the pen position to the image's left edge.</param>
/// <param name="OffsetY">Pixels from the line's top (the ascent) down to the image's top edge.</param>
/// <param name="Alpha">Coverage, one byte per pixel, top row first.</param>
public sealed record GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, byte[] Alpha);

/// <summary>
/// One TrueType face: its metrics, read from the file, and glyph images rasterised on request on the CPU.
/// A font size is the pixel distance from the face's ascent to its descent, the measure its rasteriser uses.
/// </summary>
public sealed class FontFace
{
    private readonly byte[] _file;
    private readonly TrueTypeTables _tables;

    private FontFace(string name, byte[] file, TrueTypeTables tables)
    {
        Name = name;
        _file = file;
        _tables = tables;
    }

    /// <summary>Reads a face from the bytes of a TrueType file; damage raises <see cref="InvalidDataException"/>.</summary>
    public static FontFace Load(byte[] file, string name)
    {
        ArgumentNullException.ThrowIfNull(file);
        return new FontFace(name, file, TrueTypeTables.Read(file));
    }

    /// <summary>Reads a face from a TrueType file; a damaged file raises <see cref="InvalidDataException"/>.</summary>
    public static FontFace Load(string path) => Load(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>The name it was loaded under (the file name for files).</summary>
    public string Name { get; }

    public int UnitsPerEm => _tables.UnitsPerEm;

    /// <summary>Ascent above the baseline in font units.</summary>
    public int AscentUnits => _tables.Ascent;

    /// <summary>Descent below the baseline in font units, a negative number.</summary>
    public int DescentUnits => _tables.Descent;

    /// <summary>Extra space between lines in font units.</summary>
    public int LineGapUnits => _tables.LineGap;

    /// <summary>True when the face has a kerning table it can apply.</summary>
    public bool HasKerning => _tables.HasKerning;

    /// <summary>Pixels per font unit at a font size.</summary>
    public float Scale(float size) => size / (_tables.Ascent - _tables.Descent);

    /// <summary>Pixels from the baseline up to the ascent at a font size.</summary>
    public float Ascent(float size) => _tables.Ascent * Scale(size);

    /// <summary>Pixels from the baseline down to the descent at a font size, a positive number.</summary>
    public float Descent(float size) => -_tables.Descent * Scale(size);

    /// <summary>Pixels from one baseline to the next at a font size.</summary>
    public float LineHeight(float size) => (_tables.Ascent - _tables.Descent + _tables.LineGap) * Scale(size);

    /// <summary>The glyph of a codepoint, 0 when the face lacks it.</summary>
    public int GlyphIndex(int codepoint) => _tables.GlyphIndex(codepoint);

    /// <summary>True when the face draws the codepoint itself.</summary>
    public bool HasGlyph(int codepoint) => _tables.GlyphIndex(codepoint) != 0;

    /// <summary>The advance of a glyph in pixels at a font size.</summary>
    public float GlyphAdvance(int glyph, float size) => _tables.Advance(glyph) * Scale(size);

    /// <summary>The kerning between two glyphs in pixels at a font size (usually negative, 0 without a pair).</summary>
    public float Kerning(int leftGlyph, int rightGlyph, float size) => _tables.Kerning(leftGlyph, rightGlyph) * Scale(size);

    /// <summary>
    /// The coverage image of a codepoint at an integer pixel size, or null when the face lacks the codepoint or its
    /// outline would need an image far larger than the size (damage, not design).
    /// Runs on the CPU only; needs no window.
    /// </summary>
    public unsafe GlyphBitmap? Rasterise(int codepoint, int pixelSize)
    {
        if (pixelSize < 1)
            return null;
        int glyph = GlyphIndex(codepoint);
        if (glyph == 0)
            return null;
        var outlines = _tables.Outlines;
        if (outlines.TryGetBox(glyph, out int xMin, out int yMin, out int xMax, out int yMax))
        {
            float scale = Scale(pixelSize);
            long limit = MaxImageSide(pixelSize);
            if (((long)xMax - xMin) * scale + 2 > limit || ((long)yMax - yMin) * scale + 2 > limit)
                return null;
        }
        // The rasteriser reads the checked face, in which glyph g is the codepoint CodepointBase + g.
        int cp = GlyphOutlines.CodepointBase + glyph;
        var file = outlines.RasterFile;
        GlyphInfo* glyphs;
        fixed (byte* data = file)
            glyphs = Raylib.LoadFontData(data, file.Length, pixelSize, &cp, 1, FontType.Default);
        if (glyphs == null)
            return null;
        try
        {
            var image = glyphs[0].Image;
            int w = Math.Max(image.Width, 0), h = Math.Max(image.Height, 0);
            var alpha = new byte[w * h];
            if (image.Data != null && image.Format == PixelFormat.UncompressedGrayscale)
                new ReadOnlySpan<byte>(image.Data, alpha.Length).CopyTo(alpha);
            // The rasteriser gives spaces a blank image as wide as their advance; no ink is no image.
            if (!alpha.AsSpan().ContainsAnyExcept((byte)0))
                return new GlyphBitmap(0, 0, glyphs[0].OffsetX, glyphs[0].OffsetY, []);
            return new GlyphBitmap(w, h, glyphs[0].OffsetX, glyphs[0].OffsetY, alpha);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }

    /// <summary>The widest or tallest glyph image rasterised at a size: a few ems, far beyond any real glyph.</summary>
    internal static long MaxImageSide(int pixelSize) => 16L * pixelSize + 64;

    public override string ToString() => Name;
}
