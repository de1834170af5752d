using Raylib_cs;

namespace Narravex.Player.Tests.EndToEnd;

/// <summary>
/// Compares a screenshot with its reference picture: a pixel differs when a channel is off by more than
/// <see cref="ChannelTolerance"/>, and the pictures match when at most <see cref="MaxDifferingFraction"/> of the
/// pixels differ. A mismatch writes a picture of the differing pixels (red over a faded copy) for a look.
/// </summary>
public static class ScreenshotComparison
{
    public const int ChannelTolerance = 24;
    public const double MaxDifferingFraction = 0.002;

    /// <summary>RGBA bytes (top row first) and the size of a PNG file.</summary>
    public static unsafe (int Width, int Height, byte[] Rgba) Load(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"{path} is not a readable picture");
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return (image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// <see cref="AssertMatches"/> of the picture <paramref name="name"/> in the screenshots folder against its reference
    /// in Fixtures/<paramref name="folder"/>; the differences go beside it as "<i>name</i>-diff.png".
    /// </summary>
    public static void AssertMatchesFixture(string folder, string name)
    {
        var screenshots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        AssertMatches(Path.Combine(AppContext.BaseDirectory, "Fixtures", folder, name), Path.Combine(screenshots, name),
            Path.Combine(screenshots, Path.GetFileNameWithoutExtension(name) + "-diff.png"));
    }

    /// <summary>Fails, naming the written picture of the differences, unless <paramref name="actual"/> matches <paramref name="reference"/>.</summary>
    public static void AssertMatches(string reference, string actual, string diffPath)
    {
        var (rw, rh, expected) = Load(reference);
        var (aw, ah, got) = Load(actual);
        Assert.True((rw, rh) == (aw, ah), $"{actual} is {aw}x{ah}, its reference {reference} {rw}x{rh}");
        var diff = new byte[got.Length];
        var differing = 0;
        for (var i = 0; i < got.Length; i += 4)
        {
            var off = Math.Max(Math.Abs(got[i] - expected[i]), Math.Max(Math.Abs(got[i + 1] - expected[i + 1]), Math.Abs(got[i + 2] - expected[i + 2])));
            if (off > ChannelTolerance)
            {
                differing++;
                diff[i] = 255;
            }
            else
            {
                diff[i] = diff[i + 1] = diff[i + 2] = (byte)(got[i] / 4 + 64);
            }
            diff[i + 3] = 255;
        }
        var fraction = differing / (double)(got.Length / 4);
        if (fraction <= MaxDifferingFraction)
            return;
        Save(diffPath, aw, ah, diff);
        Assert.Fail($"{actual} differs from {reference} in {differing} pixels ({fraction:P2}); the differences are drawn in {diffPath}");
    }

    private static unsafe void Save(string path, int width, int height, byte[] rgba)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        fixed (byte* p = rgba)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, path);
        }
    }
}
