using Narravex.StoryBuilder;

namespace Narravex.Player.Tests.Nodes.Video;

/// <summary>Small video files written by the builder's AVI writer at test time.</summary>
public static class VideoClips
{
    public static readonly (byte R, byte G, byte B) Red = (255, 0, 0), Lime = (0, 255, 0), Blue = (0, 0, 255), White = (255, 255, 255);

    /// <summary>
    /// A clip whose frames are four colour quadrants: red top left, lime top right, blue bottom left, white bottom right.
    /// </summary>
    public static byte[] Quadrants(int width = 64, int height = 48, int frames = 10, int framesPerSecond = 25, short[]? sound = null)
    {
        var frame = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = y < height / 2 ? (x < width / 2 ? Red : Lime) : (x < width / 2 ? Blue : White);
                int i = (y * width + x) * 3;
                (frame[i], frame[i + 1], frame[i + 2]) = c;
            }
        return Avi.Encode(width, height, framesPerSecond, Enumerable.Repeat(frame, frames).ToArray(), sound);
    }

    /// <summary>The colour of an RGB24 texture's pixel, row 0 being the bottom row.</summary>
    public static (byte R, byte G, byte B) Pixel(ReadOnlySpan<byte> rgb, int width, int x, int rowFromBottom)
    {
        int i = (rowFromBottom * width + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>True when every channel is within <paramref name="tolerance"/> of the expected colour.</summary>
    public static bool Near((byte R, byte G, byte B) actual, (byte R, byte G, byte B) expected, int tolerance = 8) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;
}
