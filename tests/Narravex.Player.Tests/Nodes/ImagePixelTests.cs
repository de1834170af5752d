/*
 * Renders pictures through an image node and compares each drawn pixel with a formula computed
 * here, then checks which points of a picture count as hit. Work that touches the stage, nodes or
 * textures runs inside a delegate given to the window fixture's Run, which hands back plain
 * arrays, and the assertions run on those afterwards. Random input bytes are made before the
 * delegate because both the textures and the expected values are built from them. The class clears
 * the static intern table before and after each test.
 */
using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Player.Nodes;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Scene;
using Narravex.Player.Tests.Window;

namespace Narravex.Player.Tests.Nodes;

[Collection(SceneNodeStaticsCollection.Name)]
public sealed class ImagePixelTests : IDisposable
{
    /// <summary>
    /// Stage and textures share this size in the blend test, so byte offset i * 4 means the same
    /// pixel in the source, the destination and the result.
    /// </summary>
    private const int W = 16;
    private const int H = 8;
    private readonly WindowFixture _window;

    public ImagePixelTests(WindowFixture window)
    {
        _window = window;
        // The table is static and outlives a test, so it is cleared here as well as in Dispose.
        // xUnit builds a new instance for each test case, which makes this run before each blend
        // mode too.
        SceneNodes.ClearInternTable();
    }

    public void Dispose() => SceneNodes.ClearInternTable();

    /// <summary>Each mode's result over destination d for colour c with alpha a, channel by channel, as written in the shader's documentation.</summary>
    private static double Expected(BlendMode mode, double d, double c, double a)
    {
        // Not clamped, so results may leave 0 to 1: ColorBurn with d 0.2, c 0.1 and a 1 gives 1 -
        // 0.8 / 0.1 = -7. The comparison relies on the target keeping such values.
        static double Lerp(double x, double y, double t) => x + (y - x) * t;
        return mode switch
        {
            BlendMode.Normal => Lerp(d, c, a),
            BlendMode.Darken => Math.Min(d, Lerp(1, c, a)),
            BlendMode.Multiply => d * Lerp(1, c, a),
            BlendMode.ColorBurn => Lerp(d, 1 - (1 - d) / c, a),
            BlendMode.LinearBurn => d + a * (c - 1),
            BlendMode.Lighten => Math.Max(d, a * c),
            BlendMode.Screen => 1 - (1 - d) * (1 - a * c),
            BlendMode.ColorDodge => Lerp(d, d / (1 - c), a),
            BlendMode.LinearDodge => d + a * c,
            BlendMode.Overlay => Lerp(d, (4 * c - 1) * d + (2 - 4 * c) * d * d, a),
            BlendMode.SoftLight => Lerp(d, 2 * c * d + (1 - 2 * c) * d * d, a),
            BlendMode.HardLight => Lerp(d, c < 0.5 ? 2 * c * d : 1 - 2 * (1 - c) * (1 - d), a),
            BlendMode.VividLight => Lerp(d, c < 0.5 ? 1 - (1 - d) / (2 * c) : d / (2 * (1 - c)), a),
            BlendMode.LinearLight => d + a * (2 * c - 1),
            _ => throw new ArgumentOutOfRangeException(nameof(mode)),
        };
    }

    /// <summary>
    /// Taken from the enum itself, so a mode added without a formula in Expected fails with
    /// ArgumentOutOfRangeException instead of going untested.
    /// </summary>
    public static TheoryData<BlendMode> AllModes => new(Enum.GetValues<BlendMode>());

    [Theory]
    [MemberData(nameof(AllModes))]
    public void EachBlendModeDrawsItsFormulaOverTheHalfFloatTarget(BlendMode mode)
    {
        // A fixed seed per mode makes a failing pixel reproducible while giving each mode other
        // colours.
        var random = new Random(1234 + (int)mode);
        var destination = new byte[W * H * 4];
        var source = new byte[W * H * 4];
        for (int i = 0; i < W * H; i++)
        {
            for (int ch = 0; ch < 3; ch++)
            {
                // Next excludes its upper bound, so this covers 0 to 255, while the source below
                // stays in 13 to 242. That keeps both c and 1 - c at 13 / 255 or more, the
                // smallest divisors in the formulas.
                destination[i * 4 + ch] = (byte)random.Next(0, 256);
                // Away from the poles of the burns and dodges, where the formulas have no finite value.
                source[i * 4 + ch] = (byte)random.Next(13, 243);
            }
            // The picture behind must be opaque, because the formulas take its bytes as d with
            // nothing of the stage showing through.
            destination[i * 4 + 3] = 255;
            // Pixels 0 and 1 pin the two ends of alpha, no effect and full effect, which random
            // bytes might miss.
            source[i * 4 + 3] = i switch { 0 => 0, 1 => 255, _ => (byte)random.Next(0, 256) };
        }

        var pixels = _window.Run(() =>
        {
            using var stage = new PixelStage(_window, W, H);
            var node = new EngineObject("image node").AddComponent<ImageNode>();
            var assets = new PictureAssets();
            assets.Pictures["d.png"] = PixelStage.Texture(W, H, destination);
            assets.Pictures["s.png"] = PixelStage.Texture(W, H, source);
            var top = new TransformObject("top", null);
            node.Create(assets, new ImageNode.Description { id = "behind", layer = "l", path = "d.png", w = W, h = H }, top);
            var front = node.Create(assets, new ImageNode.Description { id = "front", layer = "l", path = "s.png", w = W, h = H, blendMode = mode }, top)!;
            // The formulas are not symmetric in d and c, so the blended picture gets its own depth
            // to be drawn over the other one.
            front.SetZ(-1f);
            var result = stage.Render();
            assets.Pictures["d.png"].Destroy();
            assets.Pictures["s.png"].Destroy();
            return result;
        });

        for (int i = 0; i < W * H; i++)
        {
            double a = source[i * 4 + 3] / 255.0;
            for (int ch = 0; ch < 3; ch++)
            {
                double actual = pixels[i * 4 + ch];
                // The burns add d and a term near a / c that cancel: both are rounded to half floats first.
                double c = source[i * 4 + ch] / 255.0;
                // With a 1 and c 13 / 255 this is about 19.6, which widens the tolerance by about
                // 0.02. Other modes have no such cancelling terms and get none of it.
                double cancelled = mode is BlendMode.ColorBurn or BlendMode.VividLight ? a / c : 0;
                double expected = Expected(mode, destination[i * 4 + ch] / 255.0, c, a);
                // A fixed part plus a part that grows with the result, as half floats have
                // relative precision: for an expected value of -7 the second term is 0.014.
                double tolerance = 0.004 + 0.002 * Math.Abs(expected) + 0.001 * cancelled;
                Assert.True(Math.Abs(actual - expected) <= tolerance,
                    $"{mode} pixel ({i % W}, {i / W}) channel {ch}: d {destination[i * 4 + ch]}, c {source[i * 4 + ch]}, a {source[i * 4 + 3]}: expected {expected:F4}, drawn {actual:F4}");
            }
        }
    }

    [Fact]
    public void AHitNeedsATexelWithAlphaUnderThePoint()
    {
        // Bottom row first: opaque, transparent / faint, transparent.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 0, 0, 0, 255, 1, 9, 9, 9, 0];
        var hits = _window.Run(() =>
        {
            using var stage = new PixelStage(_window, W, H);
            var node = new EngineObject("image node").AddComponent<ImageNode>();
            var assets = new PictureAssets();
            var texture = PixelStage.Texture(2, 2, rgba);
            assets.Pictures["p.png"] = texture;
            var top = new TransformObject("top", null);
            // Layer and picture positions add up: (100, 50) + (10, 20) puts the lower left corner
            // at (110, 70). The z values are not zero, yet must not matter to a two-dimensional
            // point.
            top.GetOrAdd("l")!.LocalPosition = new Vector3(100, 50, 3);
            var picture = node.Create(assets, new ImageNode.Description { id = "p", layer = "l", path = "p.png", x = 10, y = 20, w = 4, h = 8 }, top)!;
            picture.SetZ(-2f);
            // Texel centres: each texel covers 2 × 4 units from (110, 70).
            bool[] result = [picture.HitTest(new Vector2(111, 72)), picture.HitTest(new Vector2(113, 72)),
                picture.HitTest(new Vector2(111, 76)), picture.HitTest(new Vector2(113, 76)), picture.HitTest(new Vector2(120, 72))];
            texture.Destroy();
            return result;
        });

        // The third point lies on the texel with alpha 1, so any alpha above zero is enough for a
        // hit. The last one has x 120, outside the picture's span of 110 to 114.
        Assert.Equal([true, false, true, false, false], hits);
    }
}
