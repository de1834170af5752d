using System.Buffers.Binary;
using System.Text;

namespace Narravex.Fuzz;

/// <summary>
/// A TrueType face of a few hundred bytes made from raw glyph records: glyph 0 is empty and glyph i (from 1) is the
/// letter 'A' + i - 1. The default face has a triangle 'A', a 'B' built from two 'A's, and an empty 'C'.
/// </summary>
public static class TinyFont
{
    public const int UnitsPerEm = 1000;

    /// <summary>The face with <paramref name="glyphs"/> as glyphs 1, 2, …; the default set when null.</summary>
    public static byte[] Build(IReadOnlyList<byte[]>? glyphs = null, int locaFormat = 1)
    {
        glyphs ??= [Triangle(), Composite(1, 1), []];
        var all = new List<byte[]> { Array.Empty<byte>() };
        all.AddRange(glyphs);
        int count = all.Count;

        var glyf = new List<byte>();
        var offsets = new List<int>();
        foreach (var g in all)
        {
            offsets.Add(glyf.Count);
            glyf.AddRange(g);
            if ((glyf.Count & 1) != 0)
                glyf.Add(0);
        }
        offsets.Add(glyf.Count);
        var loca = new List<byte>();
        foreach (var o in offsets)
            loca.AddRange(locaFormat == 0 ? U16((ushort)(o / 2)) : U32((uint)o));

        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), UnitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(50), (short)locaFormat);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)count);
        var hmtx = new List<byte>();
        for (int i = 0; i < count; i++)
            hmtx.AddRange([.. U16(600), .. U16(0)]);
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)count);

        // Format 4: one segment 'A'.. mapped by a delta, then the closing segment.
        ushort first = 'A', last = (ushort)('A' + count - 2);
        var cmap = new List<byte>();
        cmap.AddRange([.. U16(0), .. U16(1), .. U16(3), .. U16(1), .. U32(12)]);
        cmap.AddRange([.. U16(4), .. U16(32), .. U16(0), .. U16(4), .. U16(4), .. U16(1), .. U16(0)]);
        cmap.AddRange([.. U16(last), .. U16(0xFFFF), .. U16(0), .. U16(first), .. U16(0xFFFF)]);
        cmap.AddRange([.. U16((ushort)(1 - first)), .. U16(1), .. U16(0), .. U16(0)]);

        var tables = new (string Tag, byte[] Data)[]
        {
            ("cmap", [.. cmap]), ("glyf", [.. glyf]), ("head", head), ("hhea", hhea), ("hmtx", [.. hmtx]), ("loca", [.. loca]), ("maxp", maxp),
        };
        var file = new List<byte>();
        file.AddRange([.. U32(0x00010000), .. U16((ushort)tables.Length), .. U16(64), .. U16(2), .. U16(48)]);
        int offset = 12 + tables.Length * 16;
        foreach (var (tag, data) in tables)
        {
            file.AddRange([.. Encoding.ASCII.GetBytes(tag), .. U32(0), .. U32((uint)offset), .. U32((uint)data.Length)]);
            offset += (data.Length + 3) & ~3;
        }
        foreach (var (_, data) in tables)
        {
            file.AddRange(data);
            while ((file.Count & 3) != 0)
                file.Add(0);
        }
        return [.. file];
    }

    /// <summary>A simple glyph: one closed contour through on-curve points, coordinates stored as words.</summary>
    public static byte[] Simple(params (short X, short Y)[] points)
    {
        var g = new List<byte>();
        g.AddRange([.. U16(1), .. S16(points.Min(p => p.X)), .. S16(points.Min(p => p.Y)), .. S16(points.Max(p => p.X)), .. S16(points.Max(p => p.Y))]);
        g.AddRange(U16((ushort)(points.Length - 1)));
        g.AddRange(U16(0));
        foreach (var _ in points)
            g.Add(1);
        short previous = 0;
        foreach (var p in points)
        {
            g.AddRange(S16((short)(p.X - previous)));
            previous = p.X;
        }
        previous = 0;
        foreach (var p in points)
        {
            g.AddRange(S16((short)(p.Y - previous)));
            previous = p.Y;
        }
        return [.. g];
    }

    /// <summary>The default 'A': a triangle filling most of the em.</summary>
    public static byte[] Triangle() => Simple((50, 0), (550, 0), (300, 700));

    /// <summary>A composite glyph of the given glyphs, each shifted right by 100 units more than the last.</summary>
    public static byte[] Composite(params int[] children)
    {
        var g = new List<byte>();
        g.AddRange([.. S16(-1), .. S16(0), .. S16(0), .. S16(900), .. S16(700)]);
        for (int i = 0; i < children.Length; i++)
        {
            ushort flags = (ushort)(0x0001 | 0x0002 | (i + 1 < children.Length ? 0x0020 : 0));
            g.AddRange([.. U16(flags), .. U16((ushort)children[i]), .. S16((short)(i * 100)), .. S16(0)]);
        }
        return [.. g];
    }

    private static byte[] U16(ushort v) => [(byte)(v >> 8), (byte)v];

    private static byte[] S16(short v) => U16(unchecked((ushort)v));

    private static byte[] U32(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
}
