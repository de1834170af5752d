using System.Buffers.Binary;
using Narravex.Platform.Imaging;
using Narravex.Platform.Rendering;

namespace Narravex.Player.Resources.Pictures;

/// <summary>
/// Reads KTX 1 files written little-endian (ETC1, ETC2, PVRTC, DXT and a few uncompressed layouts) into textures
/// without decompressing them; every stored mipmap level is kept.
/// </summary>
public static class KtxDecoder
{
    private const int HeaderEnd = 64;

    private static ReadOnlySpan<byte> Identifier => [0xAB, 0x4B, 0x54, 0x58, 0x20, 0x31, 0x31, 0xBB, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>True when the file starts with the KTX 1 identifier.</summary>
    public static bool IsKtx(byte[] bytes) => bytes is { Length: >= 12 } && bytes.AsSpan(0, 12).SequenceEqual(Identifier);

    /// <summary>The texture format a GL internal format stands for, or null for one this loader does not read.</summary>
    public static TextureFormat? FormatOf(uint glInternalFormat) => glInternalFormat switch
    {
        6407 => TextureFormat.RGB24,
        6408 => TextureFormat.RGBA32,
        32854 => TextureFormat.RGBA4444,
        33777 => TextureFormat.DXT1,
        33779 => TextureFormat.DXT5,
        35840 => TextureFormat.PVRTC_RGB4,
        35841 => TextureFormat.PVRTC_RGB2,
        35842 => TextureFormat.PVRTC_RGBA4,
        35843 => TextureFormat.PVRTC_RGBA2,
        36194 => TextureFormat.RGB565,
        36196 => TextureFormat.ETC_RGB4,
        37492 => TextureFormat.ETC2_RGB,
        37494 => TextureFormat.ETC2_RGBA1,
        37496 => TextureFormat.ETC2_RGBA8,
        _ => null,
    };

    /// <summary>The picture as a texture (main thread); null for a header this loader does not accept, data that is too short or a format the device cannot show.</summary>
    public static Texture2D? Load(byte[] bytes, string? name = null) => Decode(bytes)?.ToTexture(name);

    /// <summary>The stored levels back to back with row padding removed; null where <see cref="Load"/> gives null for the file itself.</summary>
    public static PixelImage? Decode(byte[] bytes)
    {
        if (!IsKtx(bytes) || bytes.Length < HeaderEnd || U32(bytes, 12) != 0x04030201)
            return null;
        if (FormatOf(U32(bytes, 28)) is not { } format)
            return null;
        long width = U32(bytes, 36), height = U32(bytes, 40);
        uint storedLevels = U32(bytes, 56);
        long position = HeaderEnd + (long)U32(bytes, 60);
        int max = SystemInfo.MaxTextureSize;
        if (width == 0 || height == 0 || width > max || height > max)
            return null;
        int w = (int)width, h = (int)height;
        // A count of 0 asks the reader to make the levels; only the stored one is shown here.
        int levels = (int)Math.Max(storedLevels, 1u);
        if (levels > TextureFormats.FullChainLength(w, h))
            return null;
        long total = PixelImage.ExpectedSize(format, w, h, levels);
        // Every stored level takes at least its compact size, so a file shorter than that cannot hold them.
        if (total < 0 || total > bytes.Length - position)
            return null;
        var data = new byte[total];
        int written = 0;
        bool compressed = TextureFormats.IsCompressed(format);
        int pixelBytes = compressed ? 0 : TextureFormats.LevelSize(format, 1, 1);
        for (int level = 0; level < levels; level++)
        {
            if (position + 4 > bytes.Length)
                return null;
            long imageSize = U32(bytes, (int)position);
            position += 4;
            if (position + imageSize > bytes.Length)
                return null;
            int levelSize = TextureFormats.LevelSize(format, w, h);
            if (compressed)
            {
                if (imageSize < levelSize)
                    return null;
                bytes.AsSpan((int)position, levelSize).CopyTo(data.AsSpan(written));
            }
            else
            {
                // Rows are stored padded to 4 bytes in every level of every uncompressed format.
                int row = w * pixelBytes;
                int padded = (row + 3) & ~3;
                if (imageSize < (long)padded * (h - 1) + row)
                    return null;
                for (int y = 0; y < h; y++)
                    bytes.AsSpan((int)(position + (long)y * padded), row).CopyTo(data.AsSpan(written + y * row));
            }
            written += levelSize;
            position += imageSize;
            w = Math.Max(w / 2, 1);
            h = Math.Max(h / 2, 1);
        }
        return new PixelImage((int)width, (int)height, format, data, levels);
    }

    private static uint U32(byte[] bytes, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset));
}
