using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.DragonBones;
using Narravex.Testing;
using Narravex.Player.Nodes.DragonBones;
using Narravex.Player.Tests.Nodes.DragonBones;
using Narravex.Player.Tests.Resources.Pictures;

namespace Narravex.Player.Tests.Window;

[Collection("Window")]
public class DragonBonesPixelTests(WindowFixture window)
{
    private const int Size = 64;
    private static readonly Vector3 Origin = new(32, 20, 0);

    private static Vector4 Rgb(uint rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, 1);

    // Straight alpha over transparent black: rgb·a, alpha·alpha.
    private static Vector4 Over(Vector4 texel, float alpha) => new(texel.X * alpha, texel.Y * alpha, texel.Z * alpha, alpha * alpha);

    private static Vector4 At(float[] pixels, int x, int y)
    {
        int i = (y * Size + x) * 4;
        return new Vector4(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    private static void Near(Vector4 expected, Vector4 actual, string what) =>
        Assert.True(Vector4.Distance(expected, actual) < 0.02f, $"{what}: expected {expected}, drew {actual}");

    [Fact]
    public void TheHeroInItsSetupPoseDrawsEachSlotWhereItsMeshLiesAndInSlotOrder()
    {
        var (setup, centres, swapped) = window.Run(() =>
        {
            using var pictures = new PictureHarness(window.Device);
            var texture = pictures.Load(HeroFixture.Png, "hero_tex.png")!;
            // Made after the picture harness, so the armature joins the stage's runtime.
            using var stage = new PixelStage(window, Size, Size);
            texture.FilterMode = FilterMode.Point;
            string name = "pixels-" + Guid.NewGuid();
            var factory = DragonBonesFactory.Factory;
            var materials = DragonbonesNode.BuildAtlasMaterials(name, SkeletalShader.Get(), [(HeroFixture.Atlas, texture)]);
            factory.ParseDragonBonesData(HeroFixture.Skeleton, name);
            var component = factory.BuildArmatureComponent("hero", name)!;
            factory.RemoveTextureAtlasData(name, false);
            factory.RemoveDragonBonesData(name, false);
            Assert.Single(materials);
            component.Transform.LocalPosition = Origin;

            var first = stage.Render();
            // Where the CPU put each slot: the middle of its mesh, in pixels.
            var middles = component.Armature.GetSlots().ToDictionary(s => s.Name, s =>
            {
                var v = s.Mesh.Vertices;
                var mid = v.Aggregate(Vector3.Zero, (a, b) => a + b) / v.Length + Origin;
                return ((int)MathF.Floor(mid.X), (int)MathF.Floor(mid.Y));
            });

            // The rotated blue hat reaches down over the hair: the later slot must draw on top.
            component.Armature.GetSlot("hat")!.DisplayIndex = 1;
            component.Armature.AdvanceTime(0);
            var second = stage.Render();
            component.Dispose(true);
            texture.Destroy();
            return (first, middles, second);
        });

        Near(Over(Rgb(0xe02020), 0.5f), At(setup, centres["hair"].Item1, centres["hair"].Item2), "hair at half alpha");
        Near(Rgb(0xc01010), At(setup, centres["hat"].Item1, centres["hat"].Item2), "red hat");
        Near(Rgb(0x20c040), At(setup, centres["tail"].Item1, centres["tail"].Item2), "tail mesh");
        Near(Vector4.Zero, At(setup, 2, 2), "empty corner");

        // Body at (32, 40); the blue hat spans y 42..54 there: yellow lower half, blue upper half.
        Near(Rgb(0xf0f010), At(swapped, 32, 43), "the hat over the hair");
        Near(Rgb(0x1010c0), At(swapped, 32, 51), "the hat's upper half");
        Near(Over(Rgb(0xe02020), 0.5f), At(swapped, 32, 37), "the hair below the hat");
    }
}
