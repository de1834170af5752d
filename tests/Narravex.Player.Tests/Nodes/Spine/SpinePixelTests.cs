/*
 * Draws the hero skeleton of HeroFixture on a small stage and compares single pixels with the
 * colours its pose predicts. Building, rendering and cleanup run inside window.Run, which hands
 * back the pixels, and the assertions then work on that plain float array. One test draws the
 * component directly in its setup pose; the other goes through SpineNode with two animations and a
 * tint, and takes its sample points from the posed arm bone.
 */
using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.Spine;
using Narravex.Player.Nodes.Spine;
using Narravex.Player.Scene;
using Narravex.Testing;
using Narravex.Player.Tests.Window;

namespace Narravex.Player.Tests.Nodes.Spine;

[Collection("Window")]
public sealed class SpinePixelTests(WindowFixture window)
{
    private const int W = 64;
    private const int H = 80;

    /// <summary>
    /// Pixels lie row by row with the bottom row first, four floats each, so (1, 2) starts at (2 *
    /// 64 + 1) * 4 = 516.
    /// </summary>
    private static Vector4 At(float[] pixels, int x, int y)
    {
        int i = (y * W + x) * 4;
        return new Vector4(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    private static void Shows(float[] pixels, int x, int y, Color expected, string what)
    {
        var actual = At(pixels, x, y);
        // The distance includes alpha, so a wrong opacity fails as well as a wrong hue.
        Assert.True(Vector4.Distance(expected.ToVector4(), actual) < 0.02f, $"{what} at ({x}, {y}): expected {expected}, drew {actual}");
    }

    [Fact]
    public void TheSetupPoseDrawsEachRegionWhereThePoseComputesIt()
    {
        var pixels = window.Run(() =>
        {
            using var stage = new PixelStage(window, W, H);
            var component = SpineSkeletonComponent.Create(HeroFixture.Data());
            try
            {
                return stage.Render();
            }
            finally
            {
                foreach (var page in component.Data.Atlases[0].Pages)
                    page.Texture!.Destroy();
            }
        });
        // Centres (see the mesh test for the corners), and points just outside each region's edges.
        Shows(pixels, 32, 30, HeroFixture.Red, "body");
        Shows(pixels, 30, 62, HeroFixture.Green, "trimmed head");
        // The arm bone is turned 90°, so its local +y points to world -x: the upper half covers x
        // 36 to 40 and the lower half 40 to 44.
        Shows(pixels, 38, 55, HeroFixture.Cyan, "turned arm, its upper half");
        Shows(pixels, 42, 55, HeroFixture.Blue, "turned arm, its lower half");
        Shows(pixels, 22, 30, HeroFixture.Yellow, "weighted cape over the body");
        Shows(pixels, 30, 8, Color.Clear, "below the body");
        Shows(pixels, 30, 72, Color.Clear, "above the head");
        Shows(pixels, 46, 55, Color.Clear, "beside the arm");
        Shows(pixels, 15, 30, Color.Clear, "beside the cape");
    }

    [Fact]
    public void AWalkingTintedCharacterOnTwoTracksDrawsItsArmWhereThePoseComputesIt()
    {
        var (pixels, upper, lower, outside) = window.Run(() =>
        {
            using var stage = new PixelStage(window, W, H);
            // The intern table is static, so it is cleared here and again in the finally block to
            // keep nodes from passing between tests.
            SceneNodes.ClearInternTable();
            var assets = new SpineAssets();
            var data = HeroFixture.Data();
            // The key joins the description's path and atlasPath with "@"; it must match them for
            // Create to find this data.
            assets.Data["hero.json@hero.atlas"] = data;
            var node = new EngineObject("spine node").AddComponent<SpineNode>();
            var hero = (SpineObject)node.Create(assets, new SpineNode.Description { id = "hero", path = "hero.json", atlasPath = "hero.atlas", layer = "bg" },
                new TransformObject("top", null))!;
            try
            {
                hero.Animate("walk", 0.25f);
                hero.Animate("blink", 1, 1, 1, 0, false);
                hero.Component!.Update(0.5f);
                hero.SetColor("bg", new Color(0.5f, 0.5f, 0.5f, 1), 1);
                var arm = hero.Component.Skeleton.FindBone("arm")!;
                // The arm region's middle line lies 15 along the bone; its upper half is cyan, its lower half blue.
                return (stage.Render(), arm.LocalToWorld(15, 2), arm.LocalToWorld(15, -2), arm.LocalToWorld(15, 6));
            }
            finally
            {
                hero.Destroy();
                SceneNodes.ClearInternTable();
                foreach (var page in data.Atlases[0].Pages)
                    page.Texture!.Destroy();
            }
        });
        var grey = new Color(0.5f, 0.5f, 0.5f, 1);
        Shows(pixels, (int)upper.X, (int)upper.Y, HeroFixture.Cyan * grey, "upper half of the arm");
        Shows(pixels, (int)lower.X, (int)lower.Y, HeroFixture.Blue * grey, "lower half of the arm");
        // The region is 8 high and reaches 4 to either side of its middle line, so a local y of 6
        // lies 2 outside it.
        Shows(pixels, (int)outside.X, (int)outside.Y, Color.Clear, "beside the arm, where the hidden head was");
    }
}
