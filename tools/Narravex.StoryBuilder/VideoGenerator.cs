using System.Text.Json;

namespace Narravex.StoryBuilder;

/// <summary>
/// A video made in code: a painted picture with one shape that moves across it over the clip, optionally a grey
/// alpha mask painted beside ("right") or below ("bottom") the colour picture, and optionally a tone as its sound.
/// </summary>
public sealed class VideoSource
{
    public string? kind;
    public string? @out;

    /// <summary>The colour picture's size; the frame is twice as wide or high when it carries a separate alpha.</summary>
    public int width;
    public int height;

    public int fps = 25;
    public float seconds = 2f;

    /// <summary>The picture under the moving shape, painted once.</summary>
    public PaintStep[]? paint;

    /// <summary>A shape painted on every frame, moved by (dx, dy) pixels from the first frame to the last.</summary>
    public PaintStep? mover;
    public float dx, dy;

    /// <summary>"right" or "bottom" for a separate alpha picture, painted from <see cref="mask"/> in greys; null for none.</summary>
    public string? alpha;
    public PaintStep[]? mask;

    /// <summary>A sine tone in Hz as the clip's sound; 0 for a silent clip.</summary>
    public float tone;
}

/// <summary>Makes "video" assets: uncompressed AVI clips (see <see cref="Avi"/>).</summary>
public sealed class VideoGenerator : IAssetGenerator
{
    private const int MaxSide = 1024;
    private const int MaxFrames = 250;

    public string Kind => "video";

    public IReadOnlyList<(string Path, byte[] Bytes)> Generate(JsonElement source, AssetContext context)
    {
        var video = context.Read<VideoSource>();
        if (video.@out is null)
            throw context.Fault("a video needs an \"out\"");
        if (video.width is < 2 or > MaxSide || video.height is < 2 or > MaxSide)
            throw context.Fault($"a video is 2 to {MaxSide} pixels a side");
        int frames = (int)MathF.Round(video.seconds * video.fps);
        if (video.fps is < 1 or > 60 || frames is < 1 or > MaxFrames)
            throw context.Fault($"a video has 1 to 60 frames a second and 1 to {MaxFrames} frames");
        if (video.alpha is not (null or "right" or "bottom"))
            throw context.Fault($"unknown alpha '{video.alpha}' (right or bottom)");
        return [(video.@out, Encode(video, frames, problem => context.Fault(problem)))];
    }

    /// <summary>The clip's AVI bytes; <paramref name="fault"/> turns a painting problem into the exception to throw.</summary>
    public static byte[] Encode(VideoSource video, int frames, Func<string, Exception> fault)
    {
        int w = video.width, h = video.height;
        var background = Paint(w, h, video.paint, null, fault);
        byte[]? mask = video.alpha is null ? null : Paint(w, h, video.mask, null, fault);
        int frameWidth = video.alpha == "right" ? w * 2 : w, frameHeight = video.alpha == "bottom" ? h * 2 : h;
        var clip = new List<byte[]>(frames);
        for (int f = 0; f < frames; f++)
        {
            float t = frames == 1 ? 0 : f / (float)(frames - 1);
            byte[] colour = background;
            if (video.mover is { } mover)
            {
                var moved = new PaintStep
                {
                    shape = mover.shape, x = mover.x + video.dx * t, y = mover.y + video.dy * t, w = mover.w, h = mover.h,
                    color = mover.color, color2 = mover.color2, radius = mover.radius, count = mover.count, seed = mover.seed,
                    points = mover.points?.Select((p, i) => p + (i % 2 == 0 ? video.dx : video.dy) * t).ToArray(),
                };
                colour = Paint(w, h, video.paint, moved, fault);
            }
            var frame = new byte[frameWidth * frameHeight * 3];
            Place(frame, frameWidth, colour, w, h, 0, 0);
            if (mask != null)
                Place(frame, frameWidth, mask, w, h, video.alpha == "right" ? w : 0, video.alpha == "bottom" ? h : 0);
            clip.Add(frame);
        }
        short[]? sound = null;
        if (video.tone > 0)
        {
            const int rate = 22050;
            sound = new short[(int)(frames / (float)video.fps * rate)];
            for (int i = 0; i < sound.Length; i++)
                sound[i] = (short)(Math.Sin(2 * Math.PI * video.tone * i / rate) * 6000);
        }
        return Avi.Encode(frameWidth, frameHeight, video.fps, clip, sound);
    }

    // RGB rows top first, the painted picture over black.
    private static byte[] Paint(int w, int h, PaintStep[]? steps, PaintStep? extra, Func<string, Exception> fault)
    {
        var painter = new Painter(w, h);
        foreach (var step in steps ?? [])
        {
            if (painter.Paint(step) is { } problem)
                throw fault(problem);
        }
        if (extra != null && painter.Paint(extra) is { } moverProblem)
            throw fault(moverProblem);
        var rgba = painter.ToRgba();
        var rgb = new byte[w * h * 3];
        for (int i = 0; i < w * h; i++)
        {
            int a = rgba[i * 4 + 3];
            for (int c = 0; c < 3; c++)
                rgb[i * 3 + c] = (byte)(rgba[i * 4 + c] * a / 255);
        }
        return rgb;
    }

    // Copies a w×h picture into the frame at (left, top), both with rows top first.
    private static void Place(byte[] frame, int frameWidth, byte[] picture, int w, int h, int left, int top)
    {
        for (int y = 0; y < h; y++)
            Buffer.BlockCopy(picture, y * w * 3, frame, ((top + y) * frameWidth + left) * 3, w * 3);
    }
}
