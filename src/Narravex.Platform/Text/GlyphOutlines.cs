using System.Buffers.Binary;

namespace Narravex.Platform.Text;

/// <summary>
/// The glyph outlines of a TrueType face (loca and glyf), checked glyph by glyph in managed code and rewritten into a
/// small face file of our own making for the native rasteriser: only tables it reads, every offset and count inside
/// its bytes, composite glyphs at most <see cref="MaxComponentDepth"/> deep with no cycles. The rasteriser reaches a
/// glyph through the codepoint <see cref="CodepointBase"/> + glyph index, so it never reads the file's own character
/// map either.
/// </summary>
internal sealed class GlyphOutlines
{
    /// <summary>Where the rewritten face's character map puts glyph 0 (a private-use plane).</summary>
    public const int CodepointBase = 0xF0000;

    /// <summary>The deepest nesting of composite glyphs accepted.</summary>
    public const int MaxComponentDepth = 8;

    /// <summary>The most points a glyph may expand to, counting every component.</summary>
    public const int MaxExpandedPoints = 1 << 16;

    private const int FlagOnCurve = 1, FlagXShort = 2, FlagYShort = 4, FlagRepeat = 8, FlagXSame = 16, FlagYSame = 32;
    private const int ArgsAreWords = 1, ArgsAreXy = 2, HaveScale = 8, MoreComponents = 0x20, HaveXyScale = 0x40, HaveTwoByTwo = 0x80;

    private readonly short[] _boxes;

    private GlyphOutlines(byte[] rasterFile, short[] boxes)
    {
        RasterFile = rasterFile;
        _boxes = boxes;
    }

    /// <summary>The face file handed to the rasteriser.</summary>
    public byte[] RasterFile { get; }

    /// <summary>The outline's bounding box in font units; false for a glyph with no outline.</summary>
    public bool TryGetBox(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        xMin = yMin = xMax = yMax = 0;
        if ((uint)glyph >= (uint)(_boxes.Length / 4) || _boxes[glyph * 4] > _boxes[glyph * 4 + 2])
            return false;
        xMin = _boxes[glyph * 4];
        yMin = _boxes[glyph * 4 + 1];
        xMax = _boxes[glyph * 4 + 2];
        yMax = _boxes[glyph * 4 + 3];
        return true;
    }

    /// <summary>Checks every glyph of <paramref name="glyf"/> through <paramref name="loca"/>; damage raises <see cref="InvalidDataException"/>.</summary>
    public static GlyphOutlines Read(ReadOnlySpan<byte> head, ReadOnlySpan<byte> hhea, ReadOnlySpan<byte> loca, ReadOnlySpan<byte> glyf,
        int glyphCount, ReadOnlySpan<ushort> advances)
    {
        int locaFormat = TrueTypeTables.S16(head, 50);
        if (locaFormat is not (0 or 1))
            throw new InvalidDataException($"unknown glyph location format {locaFormat}");
        int entry = locaFormat == 0 ? 2 : 4;
        if (loca.Length < (long)(glyphCount + 1) * entry)
            throw new InvalidDataException("the glyph locations are truncated");
        var starts = new int[glyphCount];
        var ends = new int[glyphCount];
        for (int g = 0; g < glyphCount; g++)
        {
            long start = Location(loca, g, locaFormat), end = Location(loca, g + 1, locaFormat);
            if (start > end || end > glyf.Length)
                throw new InvalidDataException($"glyph {g} lies outside the glyph data");
            starts[g] = (int)start;
            ends[g] = (int)end;
        }

        // Per glyph: the points it expands to (-1 while its components are being counted) and how deep it nests.
        var points = new int[glyphCount];
        var depths = new int[glyphCount];
        var drawn = new bool[glyphCount];
        var boxes = new short[glyphCount * 4];
        Array.Fill(points, int.MinValue);
        for (int g = 0; g < glyphCount; g++)
            Check(g, glyf, starts, ends, points, depths, drawn, boxes, 0);
        return new GlyphOutlines(Write(head, hhea, glyf, starts, ends, drawn, advances), boxes);
    }

    private static long Location(ReadOnlySpan<byte> loca, int index, int format) =>
        format == 0 ? BinaryPrimitives.ReadUInt16BigEndian(loca[(index * 2)..]) * 2L : BinaryPrimitives.ReadUInt32BigEndian(loca[(index * 4)..]);

    private static void Check(int g, ReadOnlySpan<byte> glyf, int[] starts, int[] ends, int[] points, int[] depths, bool[] drawn, short[] boxes, int level)
    {
        if (points[g] == -1)
            throw new InvalidDataException($"glyph {g} contains itself");
        if (points[g] >= 0)
            return;
        var data = glyf[starts[g]..ends[g]];
        boxes[g * 4] = 1; // no box until one is read
        if (data.Length == 0)
        {
            points[g] = 0;
            return;
        }
        if (data.Length < 10)
            throw new InvalidDataException($"glyph {g} is truncated");
        int contours = TrueTypeTables.S16(data, 0);
        short xMin = TrueTypeTables.S16(data, 2), yMin = TrueTypeTables.S16(data, 4), xMax = TrueTypeTables.S16(data, 6), yMax = TrueTypeTables.S16(data, 8);
        if (contours != 0 && (xMin > xMax || yMin > yMax))
            throw new InvalidDataException($"glyph {g} has an inverted bounding box");
        drawn[g] = true;
        if (contours >= 0)
        {
            points[g] = CheckSimple(g, data, contours);
            depths[g] = 0;
        }
        else
        {
            points[g] = -1;
            (points[g], depths[g], drawn[g]) = CheckComposite(g, data, glyf, starts, ends, points, depths, drawn, boxes, level);
        }
        if (drawn[g])
        {
            boxes[g * 4] = xMin;
            boxes[g * 4 + 1] = yMin;
            boxes[g * 4 + 2] = xMax;
            boxes[g * 4 + 3] = yMax;
        }
    }

    /// <summary>The point count of a simple glyph whose contour ends, instructions, flags and coordinates all lie inside its bytes.</summary>
    private static int CheckSimple(int g, ReadOnlySpan<byte> data, int contours)
    {
        if (contours == 0)
            return 0;
        int at = 10 + contours * 2;
        int instructions = TrueTypeTables.U16(data, at);
        int previous = -1;
        for (int c = 0; c < contours; c++)
        {
            int end = TrueTypeTables.U16(data, 10 + c * 2);
            if (end <= previous)
                throw new InvalidDataException($"glyph {g} has contour ends out of order");
            previous = end;
        }
        int count = previous + 1;
        // A last contour of one point that is off the curve makes the rasteriser look one point past the end.
        int lastStart = contours == 1 ? 0 : TrueTypeTables.U16(data, 10 + (contours - 2) * 2) + 1;
        int p = at + 2 + instructions;
        int coordinateBytes = 0, repeat = 0, flags = 0, lastFlags = 0;
        for (int i = 0; i < count; i++)
        {
            if (repeat == 0)
            {
                flags = Byte(data, p++, g);
                if ((flags & FlagRepeat) != 0)
                    repeat = Byte(data, p++, g);
            }
            else
                repeat--;
            coordinateBytes += (flags & FlagXShort) != 0 ? 1 : (flags & FlagXSame) != 0 ? 0 : 2;
            coordinateBytes += (flags & FlagYShort) != 0 ? 1 : (flags & FlagYSame) != 0 ? 0 : 2;
            if (i == lastStart)
                lastFlags = flags;
        }
        if ((long)p + coordinateBytes > data.Length)
            throw new InvalidDataException($"glyph {g} has coordinates past its end");
        if (lastStart == count - 1 && (lastFlags & FlagOnCurve) == 0)
            throw new InvalidDataException($"glyph {g} ends with a contour of one off-curve point");
        return count;
    }

    private static (int Points, int Depth, bool Drawn) CheckComposite(int g, ReadOnlySpan<byte> data, ReadOnlySpan<byte> glyf, int[] starts, int[] ends,
        int[] points, int[] depths, bool[] drawn, short[] boxes, int level)
    {
        if (level >= MaxComponentDepth)
            throw new InvalidDataException($"glyph {g} nests components more than {MaxComponentDepth} deep");
        long total = 0;
        int depth = 0;
        bool placeable = true;
        int p = 10;
        int flags;
        do
        {
            flags = TrueTypeTables.U16(data, p);
            int child = TrueTypeTables.U16(data, p + 2);
            p += 4;
            if (child >= starts.Length)
                throw new InvalidDataException($"glyph {g} uses missing glyph {child}");
            p += (flags & ArgsAreWords) != 0 ? 4 : 2;
            p += (flags & HaveScale) != 0 ? 2 : (flags & HaveXyScale) != 0 ? 4 : (flags & HaveTwoByTwo) != 0 ? 8 : 0;
            if (p > data.Length)
                throw new InvalidDataException($"glyph {g} has a component past its end");
            // Components placed by matching points are not drawn by the rasteriser; the glyph is left without ink.
            if ((flags & ArgsAreXy) == 0)
                placeable = false;
            Check(child, glyf, starts, ends, points, depths, drawn, boxes, level + 1);
            total += points[child];
            depth = Math.Max(depth, depths[child] + 1);
            if (total > MaxExpandedPoints)
                throw new InvalidDataException($"glyph {g} expands to more than {MaxExpandedPoints} points");
        }
        while ((flags & MoreComponents) != 0);
        if (depth > MaxComponentDepth)
            throw new InvalidDataException($"glyph {g} nests components more than {MaxComponentDepth} deep");
        return ((int)total, depth, placeable);
    }

    private static int Byte(ReadOnlySpan<byte> data, int at, int g) =>
        at < data.Length ? data[at] : throw new InvalidDataException($"glyph {g} has flags past its end");

    /// <summary>A face of seven tables: the head, the horizontal header and metrics, the checked glyphs, and a character map from the private plane.</summary>
    private static byte[] Write(ReadOnlySpan<byte> head, ReadOnlySpan<byte> hhea, ReadOnlySpan<byte> glyf, int[] starts, int[] ends, bool[] drawn,
        ReadOnlySpan<ushort> advances)
    {
        int glyphCount = starts.Length;
        long glyphBytes = 0;
        for (int g = 0; g < glyphCount; g++)
            glyphBytes += drawn[g] ? (ends[g] - starts[g] + 1) & ~1 : 0;
        var tables = new (string Tag, int Length)[]
        {
            ("cmap", 12 + 28),
            ("glyf", (int)glyphBytes),
            ("head", 54),
            ("hhea", 36),
            ("hmtx", glyphCount * 4),
            ("loca", (glyphCount + 1) * 4),
            ("maxp", 6),
        };
        int directory = 12 + tables.Length * 16;
        long size = directory;
        foreach (var t in tables)
            size += (t.Length + 3) & ~3;
        if (size > Array.MaxLength)
            throw new InvalidDataException("the glyph data is too large");
        var file = new byte[size];
        var span = file.AsSpan();
        BinaryPrimitives.WriteUInt32BigEndian(span, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(span[4..], (ushort)tables.Length);
        int offset = directory;
        var at = new Dictionary<string, int>();
        for (int i = 0; i < tables.Length; i++)
        {
            var record = span.Slice(12 + i * 16, 16);
            System.Text.Encoding.ASCII.GetBytes(tables[i].Tag, record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)tables[i].Length);
            at[tables[i].Tag] = offset;
            offset += (tables[i].Length + 3) & ~3;
        }

        var cmap = span[at["cmap"]..];
        BinaryPrimitives.WriteUInt16BigEndian(cmap[2..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap[4..], 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap[6..], 10);
        BinaryPrimitives.WriteUInt32BigEndian(cmap[8..], 12);
        var groups = cmap[12..];
        BinaryPrimitives.WriteUInt16BigEndian(groups, 12);
        BinaryPrimitives.WriteUInt32BigEndian(groups[4..], 28);
        BinaryPrimitives.WriteUInt32BigEndian(groups[12..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(groups[16..], CodepointBase);
        BinaryPrimitives.WriteUInt32BigEndian(groups[20..], (uint)(CodepointBase + glyphCount - 1));

        head[..54].CopyTo(span[at["head"]..]);
        BinaryPrimitives.WriteInt16BigEndian(span[(at["head"] + 50)..], 1);
        hhea[..36].CopyTo(span[at["hhea"]..]);
        BinaryPrimitives.WriteUInt16BigEndian(span[(at["hhea"] + 34)..], (ushort)glyphCount);
        BinaryPrimitives.WriteUInt32BigEndian(span[at["maxp"]..], 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(span[(at["maxp"] + 4)..], (ushort)glyphCount);

        var hmtx = span[at["hmtx"]..];
        var loca = span[at["loca"]..];
        var outlines = span[at["glyf"]..];
        int written = 0;
        for (int g = 0; g < glyphCount; g++)
        {
            BinaryPrimitives.WriteUInt16BigEndian(hmtx[(g * 4)..], advances[Math.Min(g, advances.Length - 1)]);
            BinaryPrimitives.WriteUInt32BigEndian(loca[(g * 4)..], (uint)written);
            if (!drawn[g])
                continue;
            glyf[starts[g]..ends[g]].CopyTo(outlines[written..]);
            written += (ends[g] - starts[g] + 1) & ~1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(loca[(glyphCount * 4)..], (uint)written);
        return file;
    }
}
