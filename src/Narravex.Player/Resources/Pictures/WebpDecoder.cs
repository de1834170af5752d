using System.Buffers.Binary;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Imaging;
using Narravex.Platform.Rendering;

namespace Narravex.Player.Resources.Pictures;

/// <summary>Decodes WebP files (lossy, lossless and extended) through the system libwebp.</summary>
public static class WebpDecoder
{
    /// <summary>True for a RIFF container of WebP data, at least 16 bytes long.</summary>
    public static bool IsWebp(byte[] bytes) =>
        bytes is { Length: >= 16 } && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WEBP"u8);

    /// <summary>The picture size from the first lossless (VP8L) or lossy (VP8) chunk; false and 0×0 when none is readable.</summary>
    public static bool GetInfo(byte[] bytes, out int width, out int height)
    {
        width = height = 0;
        long n = bytes.Length;
        long i = 12;
        while (i < n - 8)
        {
            var id = bytes.AsSpan((int)i, 4);
            uint s = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)i + 4));
            if (id.SequenceEqual("VP8L"u8) && i < n - 12)
            {
                width = (bytes[i + 9] | (bytes[i + 10] & 0x3F) << 8) + 1;
                height = ((bytes[i + 10] >> 6) | bytes[i + 11] << 2 | (bytes[i + 12] & 0x0F) << 10) + 1;
                return width > 0;
            }
            if (id.SequenceEqual("VP8 "u8) && i < n - 17)
            {
                width = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan((int)i + 14)) & 0x3FFF;
                height = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan((int)i + 16)) & 0x3FFF;
                if (width > 0 && height > 0)
                    return true;
                width = height = 0;
                return false;
            }
            // Sizes are unsigned; a chunk that would run past the end ends the walk.
            long next = i + 8 + s + (s & 1);
            if (next > n)
                break;
            i = next;
        }
        width = height = 0;
        return false;
    }

    /// <summary>The picture as a texture (main thread); null when it cannot be decoded (library errors are logged).</summary>
    public static Texture2D? Load(byte[] bytes, string? name = null) => Decode(bytes)?.ToTexture(name);

    /// <summary>
    /// Decodes into RGBA rows, bottom row first, on any thread; null when the size is unreadable or beyond the device,
    /// or libwebp fails. A missing library or function is logged as an error.
    /// </summary>
    public static PixelImage? Decode(byte[] bytes, WebpLibrary? library = null)
    {
        if (!GetInfo(bytes, out int width, out int height))
            return null;
        // The stated size is checked against the device and against what the file's length can hold before the
        // picture is allocated.
        if (PictureLimits.Check(width, height, bytes.Length) is { } problem)
        {
            Log.Warning($"WebP picture not decoded: {problem}");
            return null;
        }
        long size = 4L * width * height;
        // Left unzeroed: a successful decode writes every row, since libwebp refuses a canvas that differs from the
        // bitstream size read above, and a failed one drops the buffer.
        var pixels = GC.AllocateUninitializedArray<byte>((int)size);
        switch ((library ?? WebpLibrary.System).DecodeRgbaIntoBottomUp(bytes, pixels, width * 4, out var message))
        {
            case WebpStatus.Decoded:
                return new PixelImage(width, height, TextureFormat.RGBA32, pixels);
            case WebpStatus.LibraryMissing:
                Log.Error("WebP Library not found: " + message);
                return null;
            case WebpStatus.FunctionMissing:
                Log.Error("LoadWebP function not found in WebP library: " + message);
                return null;
            default:
                return null;
        }
    }
}
