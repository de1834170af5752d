using System.Buffers.Binary;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;

namespace Narravex.Player.Resources.Pictures;

/// <summary>Recognises HEIC pictures and reads their size; they cannot be decoded here and give no texture.</summary>
public static class HeicProbe
{
    /// <summary>True for a file type box ("typ" at offset 5) with the brand "heic" or "mif1".</summary>
    public static bool IsHeic(byte[] bytes) =>
        bytes is { Length: >= 12 } && bytes.AsSpan(5, 3).SequenceEqual("typ"u8) &&
        (bytes.AsSpan(8, 4).SequenceEqual("heic"u8) || bytes.AsSpan(8, 4).SequenceEqual("mif1"u8));

    /// <summary>The size from the image spatial extents box (meta/iprp/ipco/ispe); false and 0×0 without one.</summary>
    public static bool GetInfo(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        var ispe = new BoxCursor(bytes).Find("meta")?.Skip(4)?.Find("iprp")?.Find("ipco")?.Find("ispe")?.Skip(4);
        if (ispe is null || ispe.Length < 8)
            return false;
        width = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(ispe.Offset + 2));
        height = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(ispe.Offset + 6));
        return height != 0 && width > 0;
    }

    /// <summary>Always null; a HEIC picture whose size is readable is reported as unsupported.</summary>
    public static Texture2D? Load(byte[] bytes)
    {
        if (GetInfo(bytes, out _, out _))
            Log.Error("HEIC is not supported on this platform");
        return null;
    }
}

/// <summary>A window on a file's bytes for walking ISO base media boxes (a big-endian size, a type, the payload).</summary>
public sealed class BoxCursor
{
    private readonly byte[] _bytes;

    /// <summary>A window on the whole file.</summary>
    public BoxCursor(byte[] bytes) : this(bytes, 0, bytes.Length)
    {
    }

    private BoxCursor(byte[] bytes, int offset, int length)
    {
        _bytes = bytes;
        Offset = offset;
        Length = length;
    }

    /// <summary>Where the window starts in the file.</summary>
    public int Offset { get; private set; }

    /// <summary>How many bytes the window covers.</summary>
    public int Length { get; private set; }

    /// <summary>The payload of the first box of <paramref name="type"/> in the window, or null when a box size is broken or none is found.</summary>
    public BoxCursor? Find(string type)
    {
        long end = (long)Offset + Length;
        for (long p = Offset; p < end - 8;)
        {
            int s = BinaryPrimitives.ReadInt32BigEndian(_bytes.AsSpan((int)p));
            if (s < 1 || s > end - p)
                return null;
            if (Matches(_bytes.AsSpan((int)p + 4, 4), type))
                return new BoxCursor(_bytes, (int)p + 8, s - 8);
            p += s;
        }
        return null;
    }

    /// <summary>Moves the window's start on by <paramref name="n"/> bytes; null when that leaves nothing.</summary>
    public BoxCursor? Skip(int n)
    {
        if (n >= Length)
            return null;
        Offset += n;
        Length -= n;
        return this;
    }

    private static bool Matches(ReadOnlySpan<byte> bytes, string type)
    {
        if (type.Length != 4)
            return false;
        for (int i = 0; i < 4; i++)
        {
            if (bytes[i] != type[i])
                return false;
        }
        return true;
    }
}
