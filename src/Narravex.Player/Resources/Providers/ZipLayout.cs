using System.Buffers.Binary;

namespace Narravex.Player.Resources.Providers;

/// <summary>
/// Where each entry of a zip archive lies, read from its central directory in directory order: the offset of its
/// local header, its stored size and its name's bytes. Used to check that an entry's local header names the same
/// file and that no two entries share bytes, which the archive reader does not.
/// </summary>
internal sealed class ZipLayout
{
    private const uint EndSignature = 0x06054b50, Zip64EndSignature = 0x06064b50, Zip64LocatorSignature = 0x07064b50;
    private const uint CentralSignature = 0x02014b50, LocalSignature = 0x04034b50;
    private const int LocalHeaderLength = 30;

    private ZipLayout(Entry[] entries, long directoryStart)
    {
        Entries = entries;
        DirectoryStart = directoryStart;
    }

    /// <summary>One entry as the central directory states it; <see cref="Limit"/> is where the next entry's bytes begin.</summary>
    internal sealed record Entry(long LocalOffset, long CompressedSize, byte[] Name)
    {
        public long Limit { get; set; }

        public bool Overlaps { get; set; }
    }

    public Entry[] Entries { get; }

    public long DirectoryStart { get; }

    /// <summary>Reads the central directory of <paramref name="stream"/> (seekable); damage raises <see cref="InvalidDataException"/>.</summary>
    public static ZipLayout Read(Stream stream)
    {
        long length = stream.Length;
        int tail = (int)Math.Min(length, 22 + 0xFFFF + 20);
        var end = ReadAt(stream, length - tail, tail);
        int e = -1;
        for (int i = tail - 22; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(i)) == EndSignature)
            {
                e = i;
                break;
            }
        }
        if (e < 0)
            throw new InvalidDataException("no end of central directory");
        long count = BinaryPrimitives.ReadUInt16LittleEndian(end.AsSpan(e + 10));
        long size = BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(e + 12));
        long start = BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(e + 16));
        if ((count == 0xFFFF || size == 0xFFFFFFFF || start == 0xFFFFFFFF) && e >= 20
            && BinaryPrimitives.ReadUInt32LittleEndian(end.AsSpan(e - 20)) == Zip64LocatorSignature)
        {
            long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(end.AsSpan(e - 12));
            var z = ReadAt(stream, at, 56);
            if (BinaryPrimitives.ReadUInt32LittleEndian(z) != Zip64EndSignature)
                throw new InvalidDataException("no zip64 end of central directory");
            count = (long)BinaryPrimitives.ReadUInt64LittleEndian(z.AsSpan(32));
            size = (long)BinaryPrimitives.ReadUInt64LittleEndian(z.AsSpan(40));
            start = (long)BinaryPrimitives.ReadUInt64LittleEndian(z.AsSpan(48));
        }
        if (start < 0 || size < 0 || start + size > length || count < 0 || count > size / 46)
            throw new InvalidDataException("the central directory lies outside the archive");
        var directory = ReadAt(stream, start, (int)size);
        var entries = new Entry[count];
        int p = 0;
        for (long i = 0; i < count; i++)
        {
            if (p + 46 > directory.Length || BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(p)) != CentralSignature)
                throw new InvalidDataException("the central directory is damaged");
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(p + 20));
            long uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(p + 24));
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(directory.AsSpan(p + 28));
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(directory.AsSpan(p + 30));
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(directory.AsSpan(p + 32));
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(p + 42));
            if (p + 46L + nameLength + extraLength + commentLength > directory.Length)
                throw new InvalidDataException("the central directory is damaged");
            var name = directory.AsSpan(p + 46, nameLength).ToArray();
            ReadZip64(directory.AsSpan(p + 46 + nameLength, extraLength), ref uncompressed, ref compressed, ref offset);
            entries[i] = new Entry(offset, compressed, name);
            p += 46 + nameLength + extraLength + commentLength;
        }
        var layout = new ZipLayout(entries, start);
        layout.FindOverlaps();
        return layout;
    }

    /// <summary>
    /// Checks <paramref name="entry"/>'s local header in <paramref name="stream"/>: it must name the same file and its
    /// bytes must end before the next entry's begin. Damage raises <see cref="InvalidDataException"/>.
    /// </summary>
    public static void CheckLocalHeader(Stream stream, Entry entry)
    {
        var header = ReadAt(stream, entry.LocalOffset, LocalHeaderLength + entry.Name.Length);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalSignature)
            throw new InvalidDataException("it has no local header");
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(26));
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(28));
        if (!header.AsSpan(LocalHeaderLength).SequenceEqual(entry.Name) || nameLength != entry.Name.Length)
            throw new InvalidDataException("its local header names another file");
        if (entry.Overlaps)
            throw new InvalidDataException("its bytes overlap another entry's");
        if (entry.LocalOffset + LocalHeaderLength + nameLength + extraLength + entry.CompressedSize > entry.Limit)
            throw new InvalidDataException("its bytes run into the next entry's");
    }

    /// <summary>
    /// Marks entries whose bytes reach into the next entry's. Entries that share one local header are left to the
    /// name check, which refuses all but the one the header names.
    /// </summary>
    private void FindOverlaps()
    {
        var order = Entries.OrderBy(e => e.LocalOffset).ToArray();
        for (int i = 0; i < order.Length; i++)
        {
            int next = i + 1;
            while (next < order.Length && order[next].LocalOffset == order[i].LocalOffset)
                next++;
            order[i].Limit = next < order.Length ? order[next].LocalOffset : DirectoryStart;
            // Even without its extra field an entry needs its header, name and data before the next one starts.
            if (order[i].LocalOffset + LocalHeaderLength + order[i].Name.Length + order[i].CompressedSize > order[i].Limit)
            {
                order[i].Overlaps = true;
                for (int j = next; j < order.Length && order[j].LocalOffset == order[next].LocalOffset; j++)
                    order[j].Overlaps = true;
            }
        }
    }

    private static void ReadZip64(ReadOnlySpan<byte> extra, ref long uncompressed, ref long compressed, ref long offset)
    {
        while (extra.Length >= 4)
        {
            int id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int size = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (4 + size > extra.Length)
                return;
            var field = extra.Slice(4, size);
            if (id == 1)
            {
                int at = 0;
                if (uncompressed == 0xFFFFFFFF && at + 8 <= field.Length)
                {
                    uncompressed = (long)BinaryPrimitives.ReadUInt64LittleEndian(field[at..]);
                    at += 8;
                }
                if (compressed == 0xFFFFFFFF && at + 8 <= field.Length)
                {
                    compressed = (long)BinaryPrimitives.ReadUInt64LittleEndian(field[at..]);
                    at += 8;
                }
                if (offset == 0xFFFFFFFF && at + 8 <= field.Length)
                    offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(field[at..]);
                return;
            }
            extra = extra[(4 + size)..];
        }
    }

    private static byte[] ReadAt(Stream stream, long at, int count)
    {
        if (at < 0 || count < 0 || at + count > stream.Length)
            throw new InvalidDataException("a record lies outside the archive");
        var bytes = new byte[count];
        stream.Position = at;
        stream.ReadExactly(bytes);
        return bytes;
    }
}
