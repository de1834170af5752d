/*
 * Draws labels, a breathing picture and a camera-driven fade with the window fixture's device and
 * checks the pixels read back. Each test builds its nodes and scene objects inside _window.Run,
 * renders them through a PixelStage and compares the returned floats, four per pixel, outside that
 * call. The expected values are worked out separately: glyph boxes and atlas alpha from the text
 * layout, or offset and blend sums done by hand. SceneNodes holds a static intern table, so the
 * constructor and Dispose clear it around each test, and the xUnit collection keeps tests that
 * share it from running side by side.
 */
using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Text;
using Narravex.Player.Nodes;
using Narravex.Player.Nodes.Legacy;
using Narravex.Player.Nodes.Text;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Scene;
using Narravex.Player.Tests.Window;

namespace Narravex.Player.Tests.Nodes;

/// <summary>Labels, the breathing picture and the camera fade drawn by the window's device (one world unit a pixel).</summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class TextAndEffectPixelTests : IDisposable
{
    private readonly WindowFixture _window;

    public TextAndEffectPixelTests(WindowFixture window)
    {
        _window = window;
        SceneNodes.ClearInternTable();
    }

    public void Dispose() => SceneNodes.ClearInternTable();

    private const int LabelWidth = 200;
    private const int LabelHeight = 48;

    /// <summary>A white label at (100, 24) with glyphs drawn one world unit per pixel, and its glyph boxes in pixels (x0, y0, x1, y1, y up).</summary>
    private (float[] Pixels, List<(GlyphQuad Quad, float X0, float Y0, float X1, float Y1)> Glyphs, AtlasPage[] Pages) DrawLabel(TextNode.TextAlignment alignment) =>
        _window.Run(() =>
        {
            using var stage = new PixelStage(_window, LabelWidth, LabelHeight);
            var node = new EngineObject("text node").AddComponent<TextNode>();
            // With no camera root above it the label's scale is 0.125, so 8 local units are one pixel.
            node._characterSize = 8f;
            var top = new TransformObject("top", null);
            // The middle of the 200 by 48 stage: text that grows to the right, to the left or both
            // ways from this point has the same 100 pixels of room on each side.
            top.GetOrAdd("l")!.LocalPosition = new Vector3(100, 24, 0);
            var label = (TextObject)node.Create(new PictureAssets(), new TextNode.Description
            {
                id = "label", text = "Keep Ay!", fontSize = 12, layer = "l", alignment = alignment, r = 1, g = 1, b = 1,
            }, top)!;
            var mesh = label.Mesh!;
            mesh.Refresh();
            // Pins the raster size, because the tests match glyph boxes and atlas texels to pixels
            // one to one; at another raster size the texel lookup below would read the wrong
            // places.
            Assert.Equal(24, mesh.RasterSize);
            var layout = TextLayoutCache.Shared.Get(mesh.Text, new TextSettings(mesh.Font, mesh.FontSize)
            {
                Color = mesh.Color, Wrap = false, Alignment = Narravex.Platform.Text.TextAlignment.Left, RichText = false,
            });
            // The layout's quads are relative to its own top left corner, so the anchor that the
            // alignment chose enters only through this box.
            var box = mesh.Bounds;
            // Quad y runs down from the top of the box while pixel y runs up, so Y1 gives the
            // lower edge. With a box top of 36, a quad from Y0 = 2 to Y1 = 20 covers pixel rows 16
            // to 34.
            var glyphs = layout.GetQuads(1f).Quads
                .Select(q => (q, box.Min.X + q.X0, box.Max.Y - q.Y1, box.Min.X + q.X1, box.Max.Y - q.Y0)).ToList();
            var pixels = stage.Render();
            return (pixels, glyphs, mesh.Font.Atlas.Pages.ToArray());
        });

    [Theory]
    [InlineData(TextNode.TextAlignment.Left)]
    [InlineData(TextNode.TextAlignment.Center)]
    [InlineData(TextNode.TextAlignment.Right)]
    public void ALabelsInkLiesInsideItsGlyphBoxesAndNowhereElse(TextNode.TextAlignment alignment)
    {
        var (pixels, glyphs, _) = DrawLabel(alignment);
        var inked = 0;
        for (var y = 0; y < LabelHeight; y++)
        {
            for (var x = 0; x < LabelWidth; x++)
            {
                var coverage = PixelScene.At(pixels, LabelWidth, x, y).X;
                // Tests the pixel's centre, half a unit in from its corner, and allows one pixel
                // around each box for filtered edges.
                var inside = glyphs.Any(g => x + 0.5f >= g.X0 - 1f && x + 0.5f <= g.X1 + 1f && y + 0.5f >= g.Y0 - 1f && y + 0.5f <= g.Y1 + 1f);
                if (coverage > 0.1f)
                {
                    Assert.True(inside, $"{alignment}: ink {coverage:F2} at ({x}, {y}) outside every glyph box");
                    inked++;
                }
            }
        }
        // Without a least amount of ink, a blank picture would pass the loop above.
        Assert.True(inked > 60, $"{alignment}: only {inked} pixels of ink");
    }

    [Fact]
    public void ALeftAnchoredLabelShowsEachGlyphTheRightWayUp()
    {
        var (pixels, glyphs, pages) = DrawLabel(TextNode.TextAlignment.Left);
        // Each glyph's image read from its page, its top row (largest y on screen) first; overlapping glyphs blend.
        var expected = new float[LabelWidth * LabelHeight];
        foreach (var (quad, x0, y0, x1, y1) in glyphs)
        {
            var page = pages[quad.Page];
            for (var y = (int)MathF.Round(y0); y < (int)MathF.Round(y1); y++)
            {
                for (var x = (int)x0; x < (int)x1; x++)
                {
                    // U0 and V0 are fractions of the page, so multiplying by its size gives the
                    // glyph's first texel.
                    var texelX = (int)(quad.U0 * page.Size) + (x - (int)x0);
                    // Page rows run downwards: the glyph's top pixel row, y = y1 - 1, reads row V0
                    // and each pixel row below it reads the next one.
                    var texelY = (int)(quad.V0 * page.Size) + ((int)MathF.Round(y1) - 1 - y);
                    var a = page.Alpha[texelY * page.Size + texelX] / 255f;
                    ref var e = ref expected[y * LabelWidth + x];
                    // Source-over blending of white: where two glyphs each cover half, the result
                    // is 0.5 + 0.5 * 0.5 = 0.75.
                    e = a + e * (1f - a);
                }
            }
        }
        var compared = 0;
        for (var i = 0; i < expected.Length; i++)
        {
            var drawn = pixels[i * 4];
            Assert.True(MathF.Abs(expected[i] - drawn) < 0.06f, $"pixel ({i % LabelWidth}, {i / LabelWidth}): page {expected[i]:F2}, drawn {drawn:F2}");
            // Only clearly inked pixels count here, since empty background agrees trivially and
            // would hide a label that was not drawn.
            compared += expected[i] > 0.5f ? 1 : 0;
        }
        Assert.True(compared > 60);
    }

    [Fact]
    public void ABreathingPictureSamplesFurtherWhereTheHeightMapIsRed()
    {
        const int w = 16, h = 4;
        // Four stripes of four columns: red, green, blue, white (bottom row first, every row alike).
        Vector4[] stripes = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 1, 1)];
        var picture = new byte[w * h * 4];
        var heights = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                var c = stripes[x / 4];
                (picture[i], picture[i + 1], picture[i + 2], picture[i + 3]) = ((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), 255);
                // Red is the channel that scales the offset set below, so only columns 0 to 7
                // shift and columns 8 to 15 serve as the unshifted control.
                heights[i] = (byte)(x < w / 2 ? 255 : 0);
                heights[i + 3] = 255;
            }
        }
        var pixels = _window.Run(() =>
        {
            using var stage = new PixelStage(_window, w, h);
            var assets = new PictureAssets();
            assets.Pictures["p.png"] = PixelStage.Texture(w, h, picture);
            assets.Pictures["h.png"] = PixelStage.Texture(w, h, heights);
            var images = new EngineObject("image node").AddComponent<ImageNode>();
            var breaths = new EngineObject("breath node").AddComponent<BreathNode>();
            breaths._shader = BreathShader.Get();
            var root = new TransformObject("Object<o>", new TransformObject("Camera", null));
            images.Create(assets, new ImageNode.Description { id = "p", layer = "l", path = "p.png", w = w, h = h }, root);
            var breath = (BreathSceneNode)breaths.Create(assets, new BreathNode.Description { id = "b", target = "p", heightmap = "h.png" }, root)!;
            // The offset goes onto the materials that Create made, so it has to follow Create and
            // precede Render. A quarter of 16 columns is four, exactly one stripe.
            foreach (var material in breath.Materials!)
                material.SetVector("_OffsetRG", new Vector4(0.25f, 0f, 0f, 0f));
            var result = stage.Render();
            assets.Pictures["p.png"].Destroy();
            assets.Pictures["h.png"].Destroy();
            return result;
        });

        for (var x = 0; x < w; x++)
        {
            // uv' = uv + h.r * 0.25 on the left half, clamped at the picture's edge.
            var u = (x + 0.5f) / w + (x < w / 2 ? 0.25f : 0f);
            var expected = stripes[Math.Min((int)(u * w), w - 1) / 4];
            var drawn = PixelScene.At(pixels, w, x, 1);
            Assert.True(Vector4.Distance(expected, drawn) < 0.01f, $"column {x}: expected {expected}, drawn {drawn}");
        }
    }

    [Fact]
    public void APictureAtCameraAlphaHalfBlendsHalfwayOverWhatLiesBehind()
    {
        const int w = 16, h = 8;
        var pixels = _window.Run(() =>
        {
            using var stage = new PixelStage(_window, w, h);
            var assets = new PictureAssets();
            var images = new EngineObject("image node").AddComponent<ImageNode>();
            var fades = new EngineObject("camera alpha node").AddComponent<CameraAlphaNode>();
            // Scale 1.5 is halfway between scaleFrom 1 and scaleTo 2, so the fade gives its target
            // an alpha of 0.5.
            var camera = new TransformObject("Camera", null) { Scale = 1.5f };
            var root = new TransformObject("Object<o>", camera);
            images.Create(assets, new ImageNode.Description { id = "back", layer = "l", w = 64, h = 64, r = 0.2f, g = 0.4f, b = 0.8f }, root);
            images.Create(assets, new ImageNode.Description { id = "front", layer = "l", w = 64, h = 64, r = 1f, g = 0.5f, b = 0f }, root)!.SetZ(-1f);
            fades.Create(assets, new CameraAlphaNode.Description { id = "f", targets = ["front"], scaleFrom = 1, scaleAlphaFrom = 0, scaleTo = 2, scaleAlphaTo = 1 }, root);
            return stage.Render();
        });

        // Half the front colour plus half the back: 0.5 * 1 + 0.5 * 0.2 = 0.6, 0.25 + 0.2 = 0.45
        // and 0 + 0.4 = 0.4. The assertion leaves alpha out.
        var expected = new Vector4(0.6f, 0.45f, 0.4f, 1f);
        var drawn = PixelScene.At(pixels, w, w / 2, h / 2);
        Assert.True(Vector3.Distance(new Vector3(expected.X, expected.Y, expected.Z), new Vector3(drawn.X, drawn.Y, drawn.Z)) < 0.01f, $"expected {expected}, drawn {drawn}");
    }
}
