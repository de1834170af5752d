using System.Buffers.Binary;
using Narravex.Platform.Imaging;
using Narravex.Platform.Rendering;

namespace Narravex.Player.Resources.Pictures;

/// <summary>The 18-byte header of a TGA file, read over the file's bytes, and the pixel reader it describes.</summary>
public sealed class TgaHeader
{
    /// <summary>The header's byte count.</summary>
    public const int Size = 18;

    private readonly byte[] _bytes;

    /// <summary>Reads the header of <paramref name="bytes"/> (which must hold at least <see cref="Size"/> bytes).</summary>
    public TgaHeader(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < Size)
            throw new ArgumentException("a TGA header takes 18 bytes", nameof(bytes));
        _bytes = bytes;
        IdLength = bytes[0];
        ColorMapType = bytes[1];
        ImageType = bytes[2];
        ColorMapFirstEntry = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(3));
        ColorMapLength = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(5));
        ColorMapEntrySize = bytes[7];
        Width = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(12));
        Height = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(14));
        PixelDepth = bytes[16];
        ImageDescriptor = bytes[17];
    }

    public int IdLength { get; }

    public int ColorMapType { get; }

    /// <summary>9, 10 or 11 for run-length encoded pixels; anything else is read as raw.</summary>
    public int ImageType { get; }

    public int ColorMapFirstEntry { get; }

    public int ColorMapLength { get; }

    public int ColorMapEntrySize { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bits per pixel: 8, 24 or 32 in a valid header.</summary>
    public int PixelDepth { get; }

    public int ImageDescriptor { get; }

    /// <summary>True for a true-colour or grey header without a colour map: the only TGA files read here.</summary>
    public bool IsValid() =>
        ColorMapType == 0 && ColorMapFirstEntry == 0 && ColorMapLength == 0 && ColorMapEntrySize == 0 &&
        PixelDepth is 8 or 24 or 32;

    /// <summary>True when the first stored row is the top row.</summary>
    public bool IsTopOrigin() => (ImageDescriptor & 0x20) != 0;

    /// <summary>
    /// The width × height × depth / 8 pixel bytes as stored (rows in file order), unpacking run-length packets;
    /// null when the data ends before every pixel is read.
    /// </summary>
    public byte[]? DecodePixels()
    {
        int p = PixelDepth / 8;
        long size = (long)Width * Height * p;
        if (p == 0 || size > Array.MaxLength)
            return null;
        long input = Size + IdLength;
        bool runLength = ImageType is 9 or 10 or 11;
        // A packet byte stands for at most 128 pixels, so what is left of the file bounds what it can describe.
        if (runLength ? (_bytes.Length - input) * 128 < (long)Width * Height : input + size > _bytes.Length)
            return null;
        var output = new byte[size];
        if (runLength)
        {
            long written = 0;
            while (written < size)
            {
                if (input >= _bytes.Length)
                    return null;
                int h = _bytes[input++];
                long count = Math.Min(((h & 0x7F) + 1) * (long)p, size - written);
                if ((h & 0x80) != 0)
                {
                    if (input + p > _bytes.Length)
                        return null;
                    var pixel = _bytes.AsSpan((int)input, p);
                    input += p;
                    for (long i = 0; i < count; i += p)
                        pixel[..(int)Math.Min(p, count - i)].CopyTo(output.AsSpan((int)(written + i)));
                }
                else
                {
                    if (input + count > _bytes.Length)
                        return null;
                    _bytes.AsSpan((int)input, (int)count).CopyTo(output.AsSpan((int)written));
                    input += ((h & 0x7F) + 1) * (long)p;
                }
                written += count;
            }
        }
        else
            _bytes.AsSpan((int)input, (int)size).CopyTo(output);
        return output;
    }
}

/// <summary>Reads uncompressed and run-length encoded true-colour TGA files (24 and 32 bits) into textures.</summary>
public static class TgaDecoder
{
    /// <summary>True when <paramref name="bytes"/> start with a TGA header this loader accepts.</summary>
    public static bool IsTga(byte[] bytes) => bytes is { Length: >= TgaHeader.Size } && new TgaHeader(bytes).IsValid();

    /// <summary>The picture as a texture (main thread); null for an invalid header, grey pixels or data that ends early.</summary>
    public static Texture2D? Load(byte[] bytes, string? name = null) => Decode(bytes)?.ToTexture(name);

    /// <summary>The picture's pixels bottom row first, RGB24 or BGRA32; null where <see cref="Load"/> gives null.</summary>
    public static PixelImage? Decode(byte[] bytes)
    {
        if (!IsTga(bytes))
            return null;
        var header = new TgaHeader(bytes);
        int max = SystemInfo.MaxTextureSize;
        if (header.Width == 0 || header.Height == 0 || header.Width > max || header.Height > max)
            return null;
        var pixels = header.DecodePixels();
        if (pixels is null)
            return null;
        int p = header.PixelDepth / 8;
        if (header.IsTopOrigin())
            PixelImage.FlipRows(pixels, header.Width * p, header.Height);
        switch (header.PixelDepth)
        {
            case 24:
                for (int i = 0; i + 2 < pixels.Length; i += 3)
                    (pixels[i], pixels[i + 2]) = (pixels[i + 2], pixels[i]);
                return new PixelImage(header.Width, header.Height, TextureFormat.RGB24, pixels);
            case 32:
                return new PixelImage(header.Width, header.Height, TextureFormat.BGRA32, pixels);
            default:
                return null;
        }
    }
}
