using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Raylib_cs;

namespace Narravex.Platform.Imaging;

/// <summary>The platform's CPU decoder for PNG, JPEG and GIF files; safe on any thread.</summary>
public static unsafe class PictureDecoder
{
    /// <summary>
    /// Decodes <paramref name="file"/> into 8-bit RGBA rows, bottom row first; null when the data is not a picture the
    /// decoder can read. Only a file whose header <see cref="PictureHeader"/> has read and <see cref="PictureLimits"/>
    /// allows reaches the native decoder; a refusal for damage is logged once as a warning.
    /// </summary>
    public static PixelImage? DecodeRgba(ReadOnlySpan<byte> file)
    {
        if (!PictureHeader.TryRead(file, out var header))
            return null;
        string? problem = header.Problem ?? PictureLimits.Check(header.Width, header.Height, file.Length);
        if (problem is not null)
        {
            Log.Warning($"Picture not decoded: {problem}");
            return null;
        }
        // The hint only gates raylib's dispatch; the reader behind it recognises the format by content.
        sbyte* hint = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        Image image;
        fixed (byte* data = file)
            image = Raylib.LoadImageFromMemory(hint, data, file.Length);
        if (image.Data == null)
            return null;
        try
        {
            // The decoder answers for the size it read; a size other than the header's is not converted.
            if (image.Width != header.Width || image.Height != header.Height)
                return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
                return null;
            long size = 4L * image.Width * image.Height;
            var pixels = GC.AllocateUninitializedArray<byte>((int)size);
            int row = image.Width * 4;
            var source = new ReadOnlySpan<byte>(image.Data, pixels.Length);
            for (int y = 0; y < image.Height; y++)
                source.Slice((image.Height - 1 - y) * row, row).CopyTo(pixels.AsSpan(y * row, row));
            return new PixelImage(image.Width, image.Height, TextureFormat.RGBA32, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
