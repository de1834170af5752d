using System.Buffers.Binary;
using Narravex.Fuzz;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Text;
using Raylib_cs;

namespace Narravex.Platform.Tests.Text;

/// <summary>What the rasteriser will read is checked when a face loads; a face that fails is refused whole.</summary>
public class FontOutlineTests
{
    private static byte[] Cut(byte[] glyph, int length) => glyph[..length];

    /// <summary>Composite glyphs 1..depth, each made of the next, the last one the triangle.</summary>
    private static byte[] Nested(int depth)
    {
        var glyphs = new List<byte[]>();
        for (int i = 1; i <= depth; i++)
            glyphs.Add(TinyFont.Composite(i + 1));
        glyphs.Add(TinyFont.Triangle());
        return TinyFont.Build(glyphs);
    }

    private static byte[] WithTable(byte[] file, string tag, Action<Span<byte>> change)
    {
        var copy = (byte[])file.Clone();
        int count = BinaryPrimitives.ReadUInt16BigEndian(copy.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var record = copy.AsSpan(12 + i * 16, 16);
            if (System.Text.Encoding.ASCII.GetString(record[..4]) == tag)
                change(copy.AsSpan((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..])));
        }
        return copy;
    }

    public static TheoryData<string, byte[]> DamagedFaces()
    {
        var triangle = TinyFont.Triangle();
        var reversed = (byte[])TinyFont.Simple((0, 0), (500, 0), (250, 600)).Clone();
        // Two contours whose ends run backwards.
        var twoContours = TinyFont.Simple((0, 0), (500, 0), (250, 600), (100, 100));
        BinaryPrimitives.WriteUInt16BigEndian(twoContours.AsSpan(0), 2);
        var backwards = twoContours[..10].Concat(new byte[] { 0, 2, 0, 1 }).Concat(twoContours[12..]).ToArray();
        BinaryPrimitives.WriteInt16BigEndian(reversed.AsSpan(2), 600);
        return new TheoryData<string, byte[]>
        {
            { "glyph locations past the glyph data", WithTable(TinyFont.Build(), "loca", loca => BinaryPrimitives.WriteUInt32BigEndian(loca[4..], 0x7000)) },
            { "glyph locations running backwards", WithTable(TinyFont.Build(), "loca", loca => BinaryPrimitives.WriteUInt32BigEndian(loca[4..], 2)) },
            { "too few glyph locations", WithTable(TinyFont.Build(), "maxp", maxp => BinaryPrimitives.WriteUInt16BigEndian(maxp[4..], 60)) },
            { "an unknown location format", WithTable(TinyFont.Build(), "head", head => BinaryPrimitives.WriteInt16BigEndian(head[50..], 2)) },
            { "a glyph shorter than its header", TinyFont.Build([Cut(triangle, 6)]) },
            { "flags past the glyph's end", TinyFont.Build([Cut(triangle, 15)]) },
            { "coordinates past the glyph's end", TinyFont.Build([Cut(triangle, 25)]) },
            { "contour ends out of order", TinyFont.Build([backwards]) },
            { "an inverted bounding box", TinyFont.Build([reversed]) },
            { "a component naming a missing glyph", TinyFont.Build([TinyFont.Composite(9)]) },
            { "a component cut short", TinyFont.Build([Cut(TinyFont.Composite(1, 1), 16)]) },
            { "a glyph made of itself", TinyFont.Build([TinyFont.Composite(1)]) },
            { "two glyphs made of each other", TinyFont.Build([TinyFont.Composite(2), TinyFont.Composite(1)]) },
            { "components nested past the limit", Nested(GlyphOutlines.MaxComponentDepth + 1) },
            { "components nested a thousand deep", Nested(1000) },
            // An offset near the top of the integers once ran a bounds check past its end (an out-of-range exception).
            { "a character map subtable at the far end of the offsets", WithTable(TinyFont.Build(), "cmap", cmap => BinaryPrimitives.WriteUInt32BigEndian(cmap[8..], 0x7FFFFFFE)) },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFaces))]
    public void A_face_whose_outlines_the_rasteriser_would_misread_is_refused_at_load(string _, byte[] file) =>
        Assert.Throws<InvalidDataException>(() => FontFace.Load(file, "damaged"));

    public static TheoryData<string, byte[], char, bool> SoundFaces() => new()
    {
        { "a simple glyph", TinyFont.Build(), 'A', true },
        { "a composite glyph", TinyFont.Build(), 'B', true },
        { "an empty glyph", TinyFont.Build(), 'C', false },
        { "short glyph locations", TinyFont.Build(locaFormat: 0), 'B', true },
        { "components nested to the limit", Nested(GlyphOutlines.MaxComponentDepth), 'A', true },
    };

    [Theory]
    [MemberData(nameof(SoundFaces))]
    public void Sound_faces_load_and_draw_their_glyphs(string _, byte[] file, char letter, bool ink)
    {
        var glyph = FontFace.Load(file, "tiny").Rasterise(letter, 32);
        Assert.NotNull(glyph);
        Assert.Equal(ink, glyph.Alpha.AsSpan().ContainsAnyExcept((byte)0));
    }

    [Fact]
    public void A_composite_draws_every_component_and_one_placed_by_points_draws_nothing()
    {
        var face = FontFace.Load(TinyFont.Build(), "tiny");
        Assert.True(face.Rasterise('B', 32)!.Width > face.Rasterise('A', 32)!.Width);
        var byPoints = TinyFont.Composite(1);
        byPoints[10 + 1] &= 0xFD; // clear "arguments are offsets": the component is placed by matching points
        var glyph = FontFace.Load(TinyFont.Build([TinyFont.Triangle(), byPoints]), "tiny").Rasterise('B', 32);
        Assert.Equal(0, glyph!.Width);
    }

    [Fact]
    public void An_outline_far_larger_than_the_em_is_not_rasterised()
    {
        var face = FontFace.Load(TinyFont.Build([TinyFont.Simple((0, 0), (32000, 0), (16000, 32000))]), "huge");
        Assert.Null(face.Rasterise('A', 24));
    }

    [Fact]
    public void A_damaged_fallback_is_left_out_with_a_warning_and_the_next_one_serves()
    {
        var path = Path.Combine(Path.GetTempPath(), $"narravex-damaged-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, TinyFont.Build([TinyFont.Composite(1)]));
        try
        {
            using var _ = Log.Capture(out var log);
            var font = SystemFonts.Load(new FontSettings { Fallbacks = [path, "DejaVu Serif"] });
            Assert.Equal("DejaVuSerif.ttf", Assert.Single(font.Fallbacks).Name);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    public static TheoryData<string> SystemFaces() => new("DejaVu Sans", "DejaVu Serif", "DejaVu Sans Mono");

    [Theory]
    [MemberData(nameof(SystemFaces))]
    public unsafe void Glyphs_drawn_through_the_checked_face_match_the_file_drawn_directly(string family)
    {
        var bytes = File.ReadAllBytes(SystemFonts.Locate(family, FontStyle.Regular)!);
        var face = FontFace.Load(bytes, family);
        // Letters, composite accented letters and a few other scripts, at a small and a large size.
        foreach (int cp in "Ag%éÅẠЖωאक".EnumerateRunes().Select(r => r.Value))
        {
            foreach (int size in new[] { 11, 40 })
            {
                var checkedGlyph = face.Rasterise(cp, size);
                if (checkedGlyph is null)
                    continue;
                int c = cp;
                GlyphInfo* direct;
                fixed (byte* data = bytes)
                    direct = Raylib_cs.Raylib.LoadFontData(data, bytes.Length, size, &c, 1, FontType.Default);
                try
                {
                    var image = direct[0].Image;
                    var alpha = new ReadOnlySpan<byte>(image.Data, Math.Max(image.Width, 0) * Math.Max(image.Height, 0));
                    if (!alpha.ContainsAnyExcept((byte)0))
                        Assert.Equal(0, checkedGlyph.Width);
                    else
                    {
                        Assert.Equal((image.Width, image.Height, direct[0].OffsetX, direct[0].OffsetY),
                            (checkedGlyph.Width, checkedGlyph.Height, checkedGlyph.OffsetX, checkedGlyph.OffsetY));
                        Assert.Equal(alpha.ToArray(), checkedGlyph.Alpha);
                    }
                }
                finally
                {
                    Raylib_cs.Raylib.UnloadFontData(direct, 1);
                }
            }
        }
    }
}
