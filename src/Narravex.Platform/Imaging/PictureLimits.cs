using Narravex.Platform.Rendering;

namespace Narravex.Platform.Imaging;

/// <summary>
/// The sizes a picture file may state before anything is allocated for it: each side within the device's largest
/// texture, and no more pixels than a file of its length could plausibly describe, so a few forged header bytes cannot
/// ask for hundreds of megabytes.
/// </summary>
public static class PictureLimits
{
    /// <summary>Pixels one byte of a file may stand for; far beyond what real pictures compress to.</summary>
    public const long PixelsPerFileByte = 4096;

    /// <summary>Pixels any file may state, however short (a 1024×1024 picture).</summary>
    public const long FreePixels = 1 << 20;

    /// <summary>The most pixels a file of <paramref name="fileLength"/> bytes may state.</summary>
    public static long MaxPixels(long fileLength)
    {
        long max = SystemInfo.MaxTextureSize;
        return Math.Min(max * max, FreePixels + PixelsPerFileByte * Math.Max(fileLength, 0));
    }

    /// <summary>Null when a <paramref name="width"/> × <paramref name="height"/> picture from a file of <paramref name="fileLength"/> bytes may be decoded; otherwise why not.</summary>
    public static string? Check(long width, long height, long fileLength)
    {
        int max = SystemInfo.MaxTextureSize;
        if (width <= 0 || height <= 0)
            return $"the size {width}×{height} is not a picture";
        if (width > max || height > max)
            return $"{width}×{height} is larger than the device's {max}-pixel textures";
        if (width * height > MaxPixels(fileLength))
            return $"{width}×{height} pixels are more than {fileLength} bytes can hold";
        return null;
    }
}
