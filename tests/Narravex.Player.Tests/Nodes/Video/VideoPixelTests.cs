/*
 * Draws a video quad with separate alpha over a random opaque picture and compares the result with
 * the same blend worked out on the CPU. Frame builds a tiny texture holding a colour half and a
 * mask half, and a RecordingBackend hands it to the node instead of a decoder. Drawing takes place
 * inside WindowFixture.Run, which returns the pixels. Both halves share the same three columns, so
 * the screen column alone tells which colour and which alpha to expect.
 */
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Nodes;
using Narravex.Player.Nodes.Video;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Nodes;
using Narravex.Player.Tests.Scene;
using Narravex.Player.Tests.Window;

namespace Narravex.Player.Tests.Nodes.Video;

/// <summary>The video shader drawn over a known background and compared with the same blend computed on the CPU.</summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class VideoPixelTests : IDisposable
{
    /// <summary>
    /// Screen pixels per colour texel along each axis; the 3x2 colour half thus fills a 24x16
    /// canvas.
    /// </summary>
    private const int Texel = 8;
    private readonly WindowFixture _window;
    private readonly List<RecordingBackend> _backends = new();

    public VideoPixelTests(WindowFixture window)
    {
        _window = window;
        // The intern table and the facade's backend factory are static, so both are cleared here
        // and again in Dispose.
        SceneNodes.ClearInternTable();
        VideoPlayerFacade.ResetStatics();
        VideoPlayerFacade.UseBackendFactory(() =>
        {
            var backend = new RecordingBackend([], _backends.Count + 1) { AcceptData = true };
            _backends.Add(backend);
            return backend;
        });
    }

    public void Dispose()
    {
        VideoPlayerFacade.ResetStatics();
        SceneNodes.ClearInternTable();
    }

    // Three colour texels and three mask texels of grey 0, 0.5 and 1, laid out as each alpha layout keeps them.
    private static readonly (byte R, byte G, byte B)[] Colours = [(250, 20, 40), (30, 200, 90), (60, 80, 240)];
    /// <summary>
    /// 0 must leave the background as it is, 255 must replace it, and 128 mixes the two at 128 /
    /// 255, about 0.502.
    /// </summary>
    private static readonly byte[] Mask = [0, 128, 255];

    private static (int W, int H, byte[] Rgb) Frame(SeparateAlpha layout)
    {
        // Bottom row first. Right: one row of colour | mask, repeated twice. Bottom: mask rows below colour rows.
        var (w, h) = layout == SeparateAlpha.AlphaOnRight ? (6, 2) : (3, 4);
        var rgb = new byte[w * h * 3];
        for (int row = 0; row < h; row++)
            for (int x = 0; x < w; x++)
            {
                bool mask = layout == SeparateAlpha.AlphaOnRight ? x >= 3 : row < 2;
                // On the right-hand layout columns 3 to 5 wrap to 0 to 2, so a mask texel has the
                // index of the colour it belongs to.
                int column = layout == SeparateAlpha.AlphaOnRight ? x % 3 : x;
                var c = mask ? (Mask[column], Mask[column], Mask[column]) : Colours[column];
                int i = (row * w + x) * 3;
                (rgb[i], rgb[i + 1], rgb[i + 2]) = c;
            }
        return (w, h, rgb);
    }

    [Theory]
    [InlineData(SeparateAlpha.AlphaOnRight)]
    [InlineData(SeparateAlpha.AlphaOnBottom)]
    public void TheColourHalfIsBlendedByTheMaskHalfOverWhatLiesBehind(SeparateAlpha layout)
    {
        const int W = 3 * Texel, H = 2 * Texel;
        var background = new byte[W * H * 4];
        // The fixed seed repeats the same background, so a failing pixel can be reproduced.
        var random = new Random(5);
        for (int i = 0; i < W * H; i++)
        {
            for (int ch = 0; ch < 3; ch++)
                background[i * 4 + ch] = (byte)random.Next(256);
            background[i * 4 + 3] = 255;
        }
        var (fw, fh, rgb) = Frame(layout);

        var pixels = _window.Run(() =>
        {
            using var stage = new PixelStage(_window, W, H);
            var pictures = new EngineObject("image node").AddComponent<ImageNode>();
            var videos = new EngineObject("video node").AddComponent<VideoNode>();
            var assets = new PictureAssets();
            assets.Pictures["bg.png"] = PixelStage.Texture(W, H, background);
            var clips = new VideoAssets();
            clips.Videos["clip.avi"] = new VideoData { data = [1] };
            var top = new TransformObject("top", null);
            pictures.Create(assets, new ImageNode.Description { id = "bg", layer = "l", path = "bg.png", w = W, h = H }, top);
            var video = (VideoSceneNode)videos.Create(clips, new VideoNode.Description { id = "v", layer = "l", path = "clip.avi", w = W, h = H, separateAlpha = layout }, top)!;
            // Point filtering keeps neighbouring texels from mixing, above all colour and mask
            // where the halves meet. Each 8x8 block then has one flat colour and alpha, which the
            // comparison relies on.
            var frame = new Texture2D(fw, fh, TextureFormat.RGB24) { FilterMode = FilterMode.Point };
            frame.LoadRawTextureData(rgb);
            // Creating the video node above made this first backend; the frame below lets the node
            // pick up the texture.
            _backends[0].Frame = frame;
            _backends[0].Ready = true;
            stage.Runtime.Frame(1 / 30f);
            // Must follow the ready frame, which puts the depth back to 0. At -1 the video is
            // drawn over the picture.
            video.SetZ(-1f);
            var result = stage.Render();
            frame.Destroy();
            assets.Pictures["bg.png"].Destroy();
            return result;
        });

        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int column = x / Texel, i = (y * W + x) * 4;
                double a = Mask[column] / 255.0;
                var c = Colours[column];
                double[] colour = [c.R / 255.0, c.G / 255.0, c.B / 255.0];
                for (int ch = 0; ch < 3; ch++)
                {
                    // For a background of 100, a colour of 30 and the mask 128 this is 0.392 *
                    // 0.498 + 0.118 * 0.502, about 0.254.
                    double expected = background[i + ch] / 255.0 * (1 - a) + colour[ch] * a;
                    // 0.006 is about one and a half steps of 1/255, which leaves room for rounding
                    // in an 8-bit target.
                    Assert.True(Math.Abs(pixels[i + ch] - expected) <= 0.006,
                        $"{layout} pixel ({x}, {y}) channel {ch}: expected {expected:F4}, drawn {pixels[i + ch]:F4}");
                }
            }
    }
}
