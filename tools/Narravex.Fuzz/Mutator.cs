using System.Buffers.Binary;

namespace Narravex.Fuzz;

/// <summary>
/// Damages a file the way storage, transfers and attackers do: bit flips, byte changes, inserts, deletes, truncation
/// and length fields set to telling values. The same random source gives the same inputs.
/// </summary>
public static class Mutator
{
    private static readonly uint[] TellingValues =
        [0, 1, 2, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFE, 0xFFFFFFFF];

    /// <summary>A damaged copy of <paramref name="seed"/>: one to four changes picked by <paramref name="random"/>.</summary>
    public static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = (byte[])seed.Clone();
        int changes = 1 + random.Next(4);
        for (int i = 0; i < changes; i++)
            bytes = MutateOnce(bytes, random);
        return bytes;
    }

    private static byte[] MutateOnce(byte[] bytes, Random random)
    {
        if (bytes.Length == 0)
            return [(byte)random.Next(256)];
        // Headers hold most of what a reader trusts, so half the changes land in the first 64 bytes.
        int at = random.Next(2) == 0 ? random.Next(Math.Min(bytes.Length, 64)) : random.Next(bytes.Length);
        switch (random.Next(8))
        {
            case 0:
                bytes[at] ^= (byte)(1 << random.Next(8));
                return bytes;
            case 1:
                bytes[at] = (byte)random.Next(256);
                return bytes;
            case 2:
            {
                var inserted = new byte[1 + random.Next(random.Next(2) == 0 ? 4 : 256)];
                random.NextBytes(inserted);
                return [.. bytes.AsSpan(0, at), .. inserted, .. bytes.AsSpan(at)];
            }
            case 3:
            {
                int count = Math.Min(bytes.Length - at, 1 + random.Next(random.Next(2) == 0 ? 4 : 256));
                return [.. bytes.AsSpan(0, at), .. bytes.AsSpan(at + count)];
            }
            case 4:
                return bytes[..random.Next(bytes.Length)];
            case 5:
            {
                // A chunk of the file repeated elsewhere: tables and records that appear twice.
                int length = Math.Min(bytes.Length - at, 1 + random.Next(64));
                int to = random.Next(bytes.Length);
                return [.. bytes.AsSpan(0, to), .. bytes.AsSpan(at, length), .. bytes.AsSpan(to)];
            }
            default:
                return SetLengthField(bytes, at, random);
        }
    }

    /// <summary>Writes a 16- or 32-bit value, either byte order, near a field's old value or at a limit.</summary>
    private static byte[] SetLengthField(byte[] bytes, int at, Random random)
    {
        int width = random.Next(2) == 0 ? 2 : 4;
        if (at + width > bytes.Length)
            return bytes;
        bool big = random.Next(2) == 0;
        var field = bytes.AsSpan(at, width);
        uint old = width == 2
            ? (big ? BinaryPrimitives.ReadUInt16BigEndian(field) : BinaryPrimitives.ReadUInt16LittleEndian(field))
            : (big ? BinaryPrimitives.ReadUInt32BigEndian(field) : BinaryPrimitives.ReadUInt32LittleEndian(field));
        uint value = random.Next(4) switch
        {
            0 => TellingValues[random.Next(TellingValues.Length)],
            1 => old + (uint)random.Next(1, 17),
            2 => old - (uint)random.Next(1, 17),
            _ => (uint)bytes.Length + (uint)random.Next(-8, 9),
        };
        if (width == 2 && big)
            BinaryPrimitives.WriteUInt16BigEndian(field, (ushort)value);
        else if (width == 2)
            BinaryPrimitives.WriteUInt16LittleEndian(field, (ushort)value);
        else if (big)
            BinaryPrimitives.WriteUInt32BigEndian(field, value);
        else
            BinaryPrimitives.WriteUInt32LittleEndian(field, value);
        return bytes;
    }
}
