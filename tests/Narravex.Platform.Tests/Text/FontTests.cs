using System.Buffers.Binary;
using Narravex.Platform.Text;
using Rl = Raylib_cs.Raylib;
using FontType = Raylib_cs.FontType;

namespace Narravex.Platform.Tests.Text;

public class FontTests
{
    private readonly Font _font = TestFonts.NewFamily();

    [Theory]
    [InlineData(FontStyle.Regular, "DejaVuSans.ttf")]
    [InlineData(FontStyle.Bold, "DejaVuSans-Bold.ttf")]
    [InlineData(FontStyle.Italic, "DejaVuSans-Oblique.ttf")]
    [InlineData(FontStyle.BoldItalic, "DejaVuSans-BoldOblique.ttf")]
    public void Fontconfig_finds_each_style_of_the_family(FontStyle style, string file)
    {
        Assert.Equal(file, _font.Face(style).Name);
        Assert.True(_font.Face(style).HasGlyph('Ж'));
        Assert.True(_font.Face(style).HasGlyph('é'));
    }

    [Fact]
    public void Settings_point_a_style_at_another_file()
    {
        string serif = SystemFonts.Locate("DejaVu Serif", FontStyle.Regular)!;
        var font = SystemFonts.Load(new FontSettings { BoldPath = serif, Fallbacks = [] });
        Assert.Equal("DejaVuSerif.ttf", font.Face(FontStyle.Bold).Name);
        Assert.Equal("DejaVuSans.ttf", font.Face(FontStyle.Regular).Name);
        Assert.Empty(font.Fallbacks);
    }

    [Fact]
    public void Metrics_come_from_the_font_tables_at_the_pixel_height_scale()
    {
        var face = _font.Face(FontStyle.Regular);
        Assert.Equal(2048, face.UnitsPerEm);
        Assert.Equal(1901, face.AscentUnits);
        Assert.Equal(-483, face.DescentUnits);
        Assert.Equal(24f * 1901 / 2384, face.Ascent(24), 4);
        Assert.Equal(24f * 483 / 2384, face.Descent(24), 4);
        Assert.Equal(24f, face.LineHeight(24), 4);
    }

    [Theory]
    [InlineData(FontStyle.Regular, 'A', 20)]
    [InlineData(FontStyle.Regular, 'Ж', 31)]
    [InlineData(FontStyle.Bold, 'w', 48)]
    [InlineData(FontStyle.Italic, 'я', 17)]
    public unsafe void Advances_agree_with_the_rasteriser(FontStyle style, char c, int size)
    {
        var face = _font.Face(style);
        var bytes = File.ReadAllBytes(SystemFonts.Locate("DejaVu Sans", style)!);
        int cp = c;
        fixed (byte* data = bytes)
        {
            var glyphs = Rl.LoadFontData(data, bytes.Length, size, &cp, 1, FontType.Default);
            // The rasteriser truncates the advance to whole pixels; ours keeps the fraction.
            Assert.Equal(glyphs[0].AdvanceX, (int)_font.Advance(c, size, style));
            Rl.UnloadFontData(glyphs, 1);
        }
        Assert.Equal(_font.Advance(c, size, style), face.GlyphAdvance(face.GlyphIndex(c), size));
    }

    [Fact]
    public void Kerning_pairs_are_read_and_scaled()
    {
        var face = _font.Face(FontStyle.Regular);
        Assert.True(face.HasKerning);
        float av = face.Kerning(face.GlyphIndex('A'), face.GlyphIndex('V'), 30);
        Assert.True(av < -0.5f, $"A-V kerning {av}");
        Assert.Equal(av * 2, face.Kerning(face.GlyphIndex('A'), face.GlyphIndex('V'), 60), 4);
        Assert.Equal(0f, face.Kerning(face.GlyphIndex('o'), face.GlyphIndex('o'), 30));
    }

    [Fact]
    public void Kerning_pairs_out_of_order_or_given_twice_keep_the_last_value()
    {
        var bytes = File.ReadAllBytes(SystemFonts.Locate("DejaVu Sans", FontStyle.Regular)!);
        var face = FontFace.Load(bytes, "DejaVuSans.ttf");
        int a = face.GlyphIndex('A'), v = face.GlyphIndex('V'), o = face.GlyphIndex('o');
        // The first kerning subtable cut down to three pairs: V-A, then A-V twice.
        int kern = TableOffset(bytes, "kern"), pairs = kern + 4 + 14;
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(kern + 2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(kern + 4 + 6), 3);
        (int Left, int Right, short Value)[] entries = [(v, a, -50), (a, v, -10), (a, v, -20)];
        for (int i = 0; i < entries.Length; i++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(pairs + i * 6), (ushort)entries[i].Left);
            BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(pairs + i * 6 + 2), (ushort)entries[i].Right);
            BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(pairs + i * 6 + 4), entries[i].Value);
        }

        var cut = FontFace.Load(bytes, "cut.ttf");
        float units = cut.Scale(100) * 100; // pixels at size 100 per 100 font units
        Assert.Equal(-0.2f * units, cut.Kerning(a, v, 100), 3);
        Assert.Equal(-0.5f * units, cut.Kerning(v, a, 100), 3);
        Assert.Equal(0f, cut.Kerning(o, o, 100));
        Assert.NotEqual(face.Kerning(a, v, 100), cut.Kerning(a, v, 100));
    }

    private static int TableOffset(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var record = font.AsSpan(12 + i * 16);
            if (System.Text.Encoding.ASCII.GetString(record[..4]) == tag)
                return (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
        }
        throw new InvalidOperationException($"no {tag} table");
    }

    [Fact]
    public void No_break_space_measures_and_resolves_as_a_space()
    {
        Assert.Equal(_font.Advance(' ', 22, FontStyle.Bold), _font.Advance('\u00A0', 22, FontStyle.Bold));
        Assert.Equal(' ', _font.Resolve(0xA0, FontStyle.Regular).Codepoint);
    }

    [Theory]
    [InlineData(0x0606, FontStyle.Italic, "DejaVuSans.ttf", 0x0606)]    // lacking in the oblique face: the regular face
    [InlineData(0x02EF, FontStyle.Regular, "DejaVuSerif.ttf", 0x02EF)]  // lacking in the family: the first fallback
    [InlineData(0x2312, FontStyle.Regular, "DejaVuSansMono.ttf", 0x2312)]
    [InlineData(0x4E00, FontStyle.Regular, "DejaVuSans.ttf", 0xFFFD)]   // nowhere: the replacement character
    public void Missing_glyphs_fall_back(int codepoint, FontStyle style, string face, int drawn)
    {
        var r = _font.Resolve(codepoint, style);
        Assert.Equal(face, r.Face.Name);
        Assert.Equal(drawn, r.Codepoint);
        Assert.NotEqual(0, r.Glyph);
    }

    [Fact]
    public void Glyphs_are_rasterised_once_into_distinct_atlas_places()
    {
        var a = _font.GetGlyph(_font.Resolve('A', FontStyle.Regular), 32);
        var b = _font.GetGlyph(_font.Resolve('Ж', FontStyle.Bold), 32);
        int version = _font.Atlas.Pages[0].Version;
        Assert.Equal(a, _font.GetGlyph(_font.Resolve('A', FontStyle.Regular), 32));
        Assert.Equal(version, _font.Atlas.Pages[0].Version);
        Assert.True(a.HasInk && b.HasInk);
        Assert.True(a.X + a.Width < b.X || b.X + b.Width < a.X || a.Y + a.Height < b.Y || b.Y + b.Height < a.Y);
        // A capital A at 32 px reaches from about the cap height down to the baseline.
        float baseline = _font.Ascent(32);
        Assert.InRange(a.OffsetY + a.Height, baseline - 1, baseline + 1);
        Assert.InRange(a.Height, 20, 26);
        var page = _font.Atlas.Pages[a.Page];
        int ink = 0;
        for (int y = a.Y; y < a.Y + a.Height; y++)
            for (int x = a.X; x < a.X + a.Width; x++)
                ink += page.Alpha[y * page.Size + x] > 128 ? 1 : 0;
        Assert.InRange(ink, 40, a.Width * a.Height / 2);
        Assert.False(_font.GetGlyph(_font.Resolve(' ', FontStyle.Regular), 32).HasInk);
    }

    [Fact]
    public void A_full_page_opens_the_next()
    {
        var font = new Font(_font.Face(FontStyle.Regular), atlas: new GlyphAtlas(64));
        var placed = Enumerable.Range('A', 26).Select(c => font.GetGlyph(font.Resolve(c, FontStyle.Regular), 24)).ToList();
        Assert.True(font.Atlas.Pages.Count > 1);
        Assert.All(placed, g => Assert.True(g.X + g.Width <= 64 && g.Y + g.Height <= 64));
        foreach (var pair in placed.SelectMany((g, i) => placed.Skip(i + 1).Select(h => (g, h))).Where(p => p.g.Page == p.h.Page))
            Assert.True(pair.g.X + pair.g.Width <= pair.h.X || pair.h.X + pair.h.Width <= pair.g.X
                || pair.g.Y + pair.g.Height <= pair.h.Y || pair.h.Y + pair.h.Height <= pair.g.Y);
    }

    public static TheoryData<int> Cuts() => [4, 11, 12, 40, 200, 5000, 100_000, 400_000];

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_truncated_font_file_is_reported_as_damaged(int length)
    {
        var bytes = File.ReadAllBytes(SystemFonts.Locate("DejaVu Sans", FontStyle.Regular)!);
        Assert.Throws<InvalidDataException>(() => FontFace.Load(bytes[..length], "cut"));
    }

    [Fact]
    public void A_missing_style_file_is_logged_and_the_regular_face_stands_in()
    {
        using var _ = Narravex.Platform.Diagnostics.Log.Capture(out var log);
        var font = SystemFonts.Load(new FontSettings { ItalicPath = "/nonexistent/font.ttf", Fallbacks = [] });
        Assert.Same(font.Face(FontStyle.Regular), font.Face(FontStyle.Italic));
        Assert.Contains("/nonexistent/font.ttf", log.Text);
    }

    [Theory]
    [InlineData("DejaVu Sans", "DejaVu Sans")]
    [InlineData("a:b,c-d\\e", "a\\:b\\,c\\-d\\\\e")]
    public void Family_names_are_escaped_for_fontconfig(string family, string pattern) =>
        Assert.Equal(pattern, SystemFonts.EscapePattern(family));
}

public class FontRobustnessTests
{
    private static readonly byte[] File = System.IO.File.ReadAllBytes(SystemFonts.Locate("DejaVu Sans", FontStyle.Bold)!);

    private static void LoadsOrReportsDamage(byte[] bytes)
    {
        FontFace face;
        try
        {
            face = FontFace.Load(bytes, "damaged");
        }
        catch (InvalidDataException)
        {
            return;
        }
        // Whatever survived the checks answers every question without failing.
        for (int cp = 0; cp < 0x500; cp += 7)
        {
            int g = face.GlyphIndex(cp);
            _ = face.GlyphAdvance(g, 20) + face.Kerning(g, face.GlyphIndex(cp + 1), 20) + face.LineHeight(20);
        }
    }

    [Fact]
    public void Every_truncation_loads_or_is_reported_as_damage()
    {
        for (int length = 0; length < File.Length; length += 1009)
            LoadsOrReportsDamage(File[..length]);
    }

    [Fact]
    public void Random_flips_in_the_tables_load_or_are_reported_as_damage()
    {
        var random = new Random(1234);
        for (int round = 0; round < 300; round++)
        {
            var bytes = (byte[])File.Clone();
            // The directory and the metric tables sit in the first part of the file; flip there most of the time.
            for (int i = 0; i < 8; i++)
                bytes[random.Next(round % 3 == 0 ? bytes.Length : 4096)] ^= (byte)(1 << random.Next(8));
            LoadsOrReportsDamage(bytes);
        }
    }
}
