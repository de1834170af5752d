using Narravex.Platform.Objects;
using Narravex.Player.Nodes;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Nodes;
using Narravex.Player.Tests.Window;

namespace Narravex.Player.Tests.Scene;

[Collection(SceneNodeStaticsCollection.Name)]
public sealed class ImageScrollPixelTests : IDisposable
{
    private const int W = 32;
    private const int H = 8;
    private readonly WindowFixture _window;

    public ImageScrollPixelTests(WindowFixture window)
    {
        _window = window;
        SceneNodes.ClearInternTable();
    }

    public void Dispose() => SceneNodes.ClearInternTable();

    // Four texels in a row, bottom row first: red, green, blue, white.
    private static readonly byte[] Stripes = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];

    /// <summary>The texel colour index (0 red, 1 green, 2 blue, 3 white) the middle of each band of a row shows, -1 for anything else.</summary>
    private static int[] Bands(float[] pixels, int bands, int row = H / 2)
    {
        var width = W / bands;
        var result = new int[bands];
        for (var band = 0; band < bands; band++)
        {
            var i = (row * W + band * width + width / 2) * 4;
            result[band] = (pixels[i], pixels[i + 1], pixels[i + 2]) switch
            {
                (1f, 0f, 0f) => 0,
                (0f, 1f, 0f) => 1,
                (0f, 0f, 1f) => 2,
                (1f, 1f, 1f) => 3,
                _ => -1,
            };
        }
        return result;
    }

    [Fact]
    public void AScrollingPictureShowsItsTextureMovedAndWrappedAfterASecond()
    {
        var (start, later, scaled, receding) = _window.Run(() =>
        {
            using var stage = new PixelStage(_window, W, H);
            var types = new EngineObject("node types");
            var node = types.AddComponent<ImageScrollNode>();
            node._imageNode = types.AddComponent<ImageNode>();
            var assets = new PictureAssets();
            var texture = PixelStage.Texture(4, 1, Stripes);
            assets.Pictures["stripes.png"] = texture;
            var top = new TransformObject("top", null);
            node.Create(assets, new ImageScrollNode.Description { id = "scroll", layer = "l", path = "stripes.png", w = W, h = H, speedx = 0.25f }, top);

            var start = stage.Render();
            PixelStage.Save(start, W, H, "scroll-0s.png");
            top.Update(1f);
            var later = stage.Render();
            PixelStage.Save(later, W, H, "scroll-1s.png");

            top.Destroy();
            top.SetVisible(true);
            node.Create(assets, new ImageScrollNode.Description { id = "wide", layer = "l", path = "stripes.png", w = W, h = H, scalex = 2f }, top);
            var scaled = stage.Render();

            top.Destroy();
            top.SetVisible(true);
            node.Create(assets, new ImageScrollNode.Description { id = "floor", layer = "l", path = "stripes.png", w = W, h = H, perspy = 0.5f }, top);
            var receding = stage.Render();
            PixelStage.Save(receding, W, H, "scroll-perspective.png");
            texture.Destroy();
            return (start, later, scaled, receding);
        });

        Assert.Equal([0, 1, 2, 3], Bands(start, 4));
        // A quarter turn: each band shows the texel to its right, and the last one the first again.
        Assert.Equal([1, 2, 3, 0], Bands(later, 4));
        // Twice as large: the picture holds only the first half of the texture, each texel over two bands.
        Assert.Equal([0, 0, 1, 1], Bands(scaled, 4));
        // Receding towards the top: the bottom row is as drawn; the top row (v = 15/16) spans 17/32 of the picture's
        // width, so it fits nearly twice the texture about the centre, wrapped at both sides.
        Assert.Equal([0, 1, 2, 3], Bands(receding, 4, row: 0));
        Assert.Equal([3, 1, 3, 0], Bands(receding, 4, row: H - 1));
    }
}
