using System.Buffers.Binary;
using Narravex.Platform.Imaging;
using Narravex.Platform.Rendering;

namespace Narravex.Player.Resources.Pictures;

/// <summary>
/// Reads DirectDraw Surface files (DXT1, DXT5 and a few uncompressed layouts) into textures without decompressing
/// them; every stored mipmap level is kept.
/// </summary>
public static class DdsDecoder
{
    private const int HeaderEnd = 128;
    private const uint MipmapCountFlag = 0x20000;
    private const uint AlphaPixels = 0x1;
    private const uint AlphaOnly = 0x2;
    private const uint FourCc = 0x4;
    private const uint Rgb = 0x40;
    private const uint Luminance = 0x20000;

    /// <summary>True when the file starts with "DDS ".</summary>
    public static bool IsDds(byte[] bytes) => bytes is { Length: >= 4 } && bytes.AsSpan(0, 4).SequenceEqual("DDS "u8);

    /// <summary>
    /// The picture as a texture (main thread), leaving out its <paramref name="skipLevels"/> largest levels while a
    /// smaller one remains (negative: none); null for a header this loader does not accept or data that is too short.
    /// </summary>
    public static Texture2D? Load(byte[] bytes, int skipLevels, string? name = null)
    {
        var image = Decode(bytes, skipLevels);
        if (image is null)
            return null;
        int limit = Texture2D.GlobalMipmapLimit;
        // Block-compressed levels that the limit would leave with sides off the 4-pixel grid go up whole instead.
        bool keepAll = TextureFormats.IsCompressed(image.Format) && limit >= 1 &&
            (image.Width >> limit) % 4 != 0 && (image.Height >> limit) % 4 != 0;
        if (!keepAll)
            return image.ToTexture(name);
        Texture2D.GlobalMipmapLimit = 0;
        try
        {
            return image.ToTexture(name);
        }
        finally
        {
            Texture2D.GlobalMipmapLimit = limit;
        }
    }

    /// <summary>The stored levels in texture order (RGB reordered, missing alpha made opaque); null where <see cref="Load"/> gives null.</summary>
    public static PixelImage? Decode(byte[] bytes, int skipLevels)
    {
        if (!IsDds(bytes) || bytes.Length < HeaderEnd || U32(bytes, 4) != 124)
            return null;
        uint flags = U32(bytes, 8);
        long height = U32(bytes, 12);
        long width = U32(bytes, 16);
        uint storedLevels = U32(bytes, 28);
        uint formatFlags = U32(bytes, 80);
        uint bitCount = U32(bytes, 88);
        uint red = U32(bytes, 92), green = U32(bytes, 96), blue = U32(bytes, 100), alpha = U32(bytes, 104);
        if (width == 0 || height == 0 || width > SystemInfo.MaxTextureSize || height > SystemInfo.MaxTextureSize)
            return null;
        int w = (int)width, h = (int)height;
        int levels = (flags & MipmapCountFlag) != 0 ? (int)Math.Clamp(storedLevels, 1u, 64u) : 1;
        if (levels > TextureFormats.FullChainLength(w, h))
            return null;

        TextureFormat format;
        bool swapRedBlue = false, fillAlpha = false;
        if ((formatFlags & FourCc) != 0)
        {
            var code = bytes.AsSpan(84, 4);
            if (code.SequenceEqual("DXT1"u8))
                format = TextureFormat.DXT1;
            else if (code.SequenceEqual("DXT5"u8))
                format = TextureFormat.DXT5;
            else
                return null;
        }
        else if ((formatFlags & Rgb) != 0)
        {
            bool hasAlpha = (formatFlags & AlphaPixels) != 0;
            bool rgbOrder = red == 0x000000FF && green == 0x0000FF00 && blue == 0x00FF0000;
            bool bgrOrder = red == 0x00FF0000 && green == 0x0000FF00 && blue == 0x000000FF;
            if (rgbOrder || bgrOrder)
            {
                // The bit count, not the alpha flag, says how wide a pixel is: X8R8G8B8 has no alpha flag.
                switch (bitCount)
                {
                    case 32:
                        format = TextureFormat.RGBA32;
                        fillAlpha = !hasAlpha;
                        break;
                    case 24:
                        format = TextureFormat.RGB24;
                        break;
                    default:
                        return null;
                }
                swapRedBlue = bgrOrder;
            }
            else if (bitCount != 16)
                return null;
            else if (red == 0xF800 && green == 0x07E0 && blue == 0x001F)
                format = TextureFormat.RGB565;
            else if (hasAlpha && alpha == 0xF000 && red == 0x0F00 && green == 0x00F0 && blue == 0x000F)
                format = TextureFormat.ARGB4444;
            else if (hasAlpha && red == 0xF000 && green == 0x0F00 && blue == 0x00F0 && alpha == 0x000F)
                format = TextureFormat.RGBA4444;
            else
                return null;
        }
        else
        {
            if (((formatFlags & AlphaOnly) != 0) == ((formatFlags & Luminance) != 0) || bitCount != 8)
                return null;
            format = TextureFormat.Alpha8;
        }

        long offset = HeaderEnd;
        int skip = Math.Min(Math.Max(skipLevels, 0), levels - 1);
        for (int i = 0; i < skip; i++)
        {
            offset += TextureFormats.LevelSize(format, w, h);
            w = Math.Max(w / 2, 1);
            h = Math.Max(h / 2, 1);
        }
        levels -= skip;
        long size = PixelImage.ExpectedSize(format, w, h, levels);
        if (size < 0 || offset + size > bytes.Length)
            return null;
        var data = bytes.AsSpan((int)offset, (int)size).ToArray();
        int pixelBytes = format == TextureFormat.RGBA32 ? 4 : 3;
        if (swapRedBlue)
        {
            for (int i = 0; i + 2 < data.Length; i += pixelBytes)
                (data[i], data[i + 2]) = (data[i + 2], data[i]);
        }
        if (fillAlpha)
        {
            for (int i = 3; i < data.Length; i += 4)
                data[i] = 255;
        }
        return new PixelImage(w, h, format, data, levels);
    }

    private static uint U32(byte[] bytes, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset));
}
