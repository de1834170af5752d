using System.Buffers.Binary;

namespace Narravex.Platform.Text;

/// <summary>
/// The metric tables of a TrueType file (head, hhea, hmtx, cmap, kern) and its glyph outlines read once, bounds-checked
/// against the file; a damaged file raises <see cref="InvalidDataException"/> from <see cref="Read"/> and never later.
/// </summary>
internal sealed class TrueTypeTables
{
    private ushort[] _advances = [];
    private CmapLookup _cmap = null!;
    private uint[] _kernKeys = [];
    private short[] _kernValues = [];

    private TrueTypeTables() { }

    public int UnitsPerEm { get; private init; }

    public int Ascent { get; private init; }

    /// <summary>Below the baseline, as a negative number of font units.</summary>
    public int Descent { get; private init; }

    public int LineGap { get; private init; }

    public int GlyphCount { get; private init; }

    public bool HasKerning => _kernKeys.Length > 0;

    /// <summary>The checked outlines and the face file the rasteriser reads.</summary>
    public GlyphOutlines Outlines { get; private init; } = null!;

    public static TrueTypeTables Read(ReadOnlySpan<byte> file)
    {
        var directory = ReadDirectory(file);
        var head = Table(file, directory, "head", 54);
        var hhea = Table(file, directory, "hhea", 36);
        var maxp = Table(file, directory, "maxp", 6);
        var hmtx = Table(file, directory, "hmtx", 0);
        var cmap = Table(file, directory, "cmap", 4);
        var loca = Table(file, directory, "loca", 0);
        var glyf = Table(file, directory, "glyf", 0);

        int unitsPerEm = U16(head, 18);
        if (unitsPerEm is < 16 or > 16384)
            throw new InvalidDataException($"units per em {unitsPerEm} is out of range");
        int glyphCount = U16(maxp, 4);
        int metricCount = U16(hhea, 34);
        if (metricCount == 0 || metricCount > glyphCount)
            throw new InvalidDataException($"{metricCount} horizontal metrics for {glyphCount} glyphs");
        if (hmtx.Length < metricCount * 4)
            throw new InvalidDataException("the horizontal metrics table is truncated");
        var advances = new ushort[metricCount];
        for (int i = 0; i < metricCount; i++)
            advances[i] = U16(hmtx, i * 4);

        var tables = new TrueTypeTables
        {
            UnitsPerEm = unitsPerEm,
            Ascent = S16(hhea, 4),
            Descent = S16(hhea, 6),
            LineGap = S16(hhea, 8),
            GlyphCount = glyphCount,
            _advances = advances,
            Outlines = GlyphOutlines.Read(head, hhea, loca, glyf, glyphCount, advances),
        };
        if (tables.Ascent - tables.Descent <= 0)
            throw new InvalidDataException("ascent and descent leave no height");
        tables._cmap = CmapLookup.Read(cmap, glyphCount);
        if (directory.TryGetValue("kern", out var kern))
            tables.ReadKern(file.Slice(kern.Offset, kern.Length));
        return tables;
    }

    /// <summary>The glyph of a codepoint, 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint) => _cmap.Find(codepoint);

    /// <summary>The advance width of a glyph in font units.</summary>
    public int Advance(int glyph) => _advances[Math.Clamp(glyph, 0, _advances.Length - 1)];

    /// <summary>The kerning adjustment between two glyphs in font units, 0 without a pair.</summary>
    public int Kerning(int left, int right)
    {
        if (_kernKeys.Length == 0)
            return 0;
        int i = Array.BinarySearch(_kernKeys, ((uint)left << 16) | (uint)right);
        return i >= 0 ? _kernValues[i] : 0;
    }

    private void ReadKern(ReadOnlySpan<byte> kern)
    {
        // Only the classic Windows layout (version 0) with format 0 horizontal subtables is read; other layouts
        // simply leave the face without kerning.
        if (kern.Length < 4 || U16(kern, 0) != 0)
            return;
        int tableCount = U16(kern, 2);
        int at = 4;
        // Pairs as (left << 16 | right) keys with their order in the file, so that after sorting a pair given
        // twice keeps its last value.
        var order = new List<ulong>();
        var values = new List<short>();
        for (int t = 0; t < tableCount && at + 6 <= kern.Length; t++)
        {
            int coverage = U16(kern, at + 4);
            int format = coverage >> 8;
            bool horizontal = (coverage & 1) != 0, minimum = (coverage & 2) != 0, crossStream = (coverage & 4) != 0;
            int pairStart = at + 14;
            if (at + 14 > kern.Length)
                break;
            int pairCount = U16(kern, at + 6);
            // The subtable length is 16-bit and overflows on large tables, so the pair count decides the extent.
            int end = pairStart + pairCount * 6;
            if (end > kern.Length)
                throw new InvalidDataException("the kerning table is truncated");
            if (format == 0 && horizontal && !minimum && !crossStream)
            {
                for (int p = pairStart; p < end; p += 6)
                {
                    uint key = ((uint)U16(kern, p) << 16) | U16(kern, p + 2);
                    order.Add(((ulong)key << 32) | (uint)values.Count);
                    values.Add(S16(kern, p + 4));
                }
            }
            at = end;
        }
        var sorted = order.ToArray();
        Array.Sort(sorted);
        var keys = new List<uint>(sorted.Length);
        var kept = new List<short>(sorted.Length);
        for (int i = 0; i < sorted.Length; i++)
        {
            uint key = (uint)(sorted[i] >> 32);
            if (i + 1 < sorted.Length && (uint)(sorted[i + 1] >> 32) == key)
                continue; // a later entry of the same pair wins
            keys.Add(key);
            kept.Add(values[(int)(uint)sorted[i]]);
        }
        _kernKeys = [.. keys];
        _kernValues = [.. kept];
    }

    private readonly record struct TableEntry(int Offset, int Length);

    private static Dictionary<string, TableEntry> ReadDirectory(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12)
            throw new InvalidDataException("the file is too short for a font");
        uint version = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (version != 0x00010000 && version != 0x74727565) // 1.0 or 'true'
            throw new InvalidDataException($"not a TrueType font (version 0x{version:x8})");
        int count = U16(file, 4);
        if (12 + count * 16 > file.Length)
            throw new InvalidDataException("the table directory is truncated");
        var tables = new Dictionary<string, TableEntry>(count);
        for (int i = 0; i < count; i++)
        {
            var entry = file.Slice(12 + i * 16, 16);
            string tag = System.Text.Encoding.ASCII.GetString(entry[..4]);
            uint offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            uint length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset > (uint)file.Length || length > (uint)file.Length - offset)
                throw new InvalidDataException($"table '{tag}' lies outside the file");
            tables[tag] = new TableEntry((int)offset, (int)length);
        }
        return tables;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> file, Dictionary<string, TableEntry> directory, string tag, int minimumLength)
    {
        if (!directory.TryGetValue(tag, out var entry))
            throw new InvalidDataException($"the font has no '{tag}' table");
        if (entry.Length < minimumLength)
            throw new InvalidDataException($"table '{tag}' is truncated");
        return file.Slice(entry.Offset, entry.Length);
    }

    internal static ushort U16(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && (long)at + 2 <= data.Length
            ? BinaryPrimitives.ReadUInt16BigEndian(data[at..])
            : throw new InvalidDataException("read past the end of a font table");

    internal static short S16(ReadOnlySpan<byte> data, int at) => unchecked((short)U16(data, at));

    internal static uint U32(ReadOnlySpan<byte> data, int at) =>
        at >= 0 && (long)at + 4 <= data.Length
            ? BinaryPrimitives.ReadUInt32BigEndian(data[at..])
            : throw new InvalidDataException("read past the end of a font table");

    /// <summary>Codepoint to glyph through the best Unicode subtable (format 12 or 4), flattened into ranges.</summary>
    private sealed class CmapLookup
    {
        private readonly uint[] _starts;
        private readonly uint[] _ends;
        private readonly int[] _firstGlyphs; // -1: consult _glyphIds for each codepoint
        private readonly int[] _idOffsets;
        private readonly ushort[] _glyphIds;
        private readonly int _glyphCount;

        private CmapLookup(uint[] starts, uint[] ends, int[] firstGlyphs, int[] idOffsets, ushort[] glyphIds, int glyphCount)
        {
            _starts = starts;
            _ends = ends;
            _firstGlyphs = firstGlyphs;
            _idOffsets = idOffsets;
            _glyphIds = glyphIds;
            _glyphCount = glyphCount;
        }

        public int Find(int codepoint)
        {
            if (codepoint < 0)
                return 0;
            uint cp = (uint)codepoint;
            int lo = 0, hi = _ends.Length - 1;
            while (lo <= hi)
            {
                int mid = (lo + hi) >> 1;
                if (_ends[mid] < cp)
                    lo = mid + 1;
                else
                    hi = mid - 1;
            }
            if (lo >= _ends.Length || _starts[lo] > cp)
                return 0;
            long glyph = _firstGlyphs[lo] >= 0
                ? _firstGlyphs[lo] + (long)(cp - _starts[lo])
                : _glyphIds[_idOffsets[lo] + (int)(cp - _starts[lo])];
            return glyph < _glyphCount ? (int)glyph : 0;
        }

        public static CmapLookup Read(ReadOnlySpan<byte> cmap, int glyphCount)
        {
            int count = U16(cmap, 2);
            int best = -1, bestRank = 0;
            for (int i = 0; i < count; i++)
            {
                int platform = U16(cmap, 4 + i * 8), encoding = U16(cmap, 6 + i * 8);
                int offset = (int)Math.Min(U32(cmap, 8 + i * 8), int.MaxValue);
                if ((long)offset + 2 > cmap.Length)
                    continue;
                int format = U16(cmap, offset);
                int rank = (platform, encoding, format) switch
                {
                    (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 4,
                    (3, 1, 4) or (0, 3, 4) => 3,
                    (0, _, 4) => 2,
                    _ => 0,
                };
                if (rank > bestRank)
                {
                    best = offset;
                    bestRank = rank;
                }
            }
            if (best < 0)
                throw new InvalidDataException("the font has no Unicode character map");
            return U16(cmap, best) == 12 ? ReadFormat12(cmap[best..], glyphCount) : ReadFormat4(cmap[best..], glyphCount);
        }

        private static CmapLookup ReadFormat12(ReadOnlySpan<byte> t, int glyphCount)
        {
            uint groups = U32(t, 12);
            if (groups > (uint)(t.Length - 16) / 12)
                throw new InvalidDataException("the character map is truncated");
            var starts = new uint[groups];
            var ends = new uint[groups];
            var first = new int[groups];
            for (int g = 0; g < groups; g++)
            {
                int at = 16 + g * 12;
                starts[g] = U32(t, at);
                ends[g] = U32(t, at + 4);
                first[g] = (int)Math.Min(U32(t, at + 8), int.MaxValue / 2);
                if (ends[g] < starts[g] || (g > 0 && starts[g] <= ends[g - 1]))
                    throw new InvalidDataException("the character map groups are out of order");
            }
            return new CmapLookup(starts, ends, first, new int[groups], [], glyphCount);
        }

        private static CmapLookup ReadFormat4(ReadOnlySpan<byte> t, int glyphCount)
        {
            int segments = U16(t, 6) / 2;
            int endsAt = 14, startsAt = 16 + segments * 2, deltasAt = startsAt + segments * 2, rangesAt = deltasAt + segments * 2;
            if (rangesAt + segments * 2 > t.Length)
                throw new InvalidDataException("the character map is truncated");
            // Segments that go through the glyph id array are expanded into one entry per codepoint's glyph id,
            // so a lookup never reads the file again.
            var starts = new List<uint>(segments);
            var ends = new List<uint>(segments);
            var first = new List<int>(segments);
            var offsets = new List<int>(segments);
            var ids = new List<ushort>();
            for (int s = 0; s < segments; s++)
            {
                uint end = U16(t, endsAt + s * 2), start = U16(t, startsAt + s * 2);
                int delta = S16(t, deltasAt + s * 2);
                int rangeOffset = U16(t, rangesAt + s * 2);
                if (start > end || start == 0xFFFF)
                    continue;
                if (ends.Count > 0 && start <= ends[^1])
                    throw new InvalidDataException("the character map segments are out of order");
                starts.Add(start);
                ends.Add(end);
                if (rangeOffset == 0)
                {
                    // A delta maps modulo 65536; such a segment can wrap, which a first-glyph form cannot express.
                    int firstGlyph = (int)((start + delta) & 0xFFFF);
                    if (firstGlyph + (end - start) <= 0xFFFF)
                    {
                        first.Add(firstGlyph);
                        offsets.Add(0);
                        continue;
                    }
                }
                first.Add(-1);
                offsets.Add(ids.Count);
                for (uint c = start; c <= end; c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                        glyph = (int)((c + delta) & 0xFFFF);
                    else
                    {
                        int at = rangesAt + s * 2 + rangeOffset + (int)(c - start) * 2;
                        glyph = U16(t, at);
                        if (glyph != 0)
                            glyph = (glyph + delta) & 0xFFFF;
                    }
                    ids.Add((ushort)glyph);
                }
            }
            return new CmapLookup([.. starts], [.. ends], [.. first], [.. offsets], [.. ids], glyphCount);
        }
    }
}
