using System.Numerics;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Tests.Rendering;

public class RenderPlannerTests
{
    private static readonly Material SharedMaterial = new(Shader.Default) { Name = "shared" };

    private static RenderItem Sprite(string name, int layer, float z, Material? material = null, Texture? texture = null) =>
        new(layer, z, DrawKind.Sprite, material ?? SharedMaterial, texture ?? Texture2D.WhiteTexture, null, null, Matrix4x4.Identity, Color.White, Source: name);

    private static RenderItem MeshItem(string name, int layer, float z) =>
        new(layer, z, DrawKind.Mesh, SharedMaterial, Texture2D.WhiteTexture, null, new Mesh(), Matrix4x4.Identity, Color.White, Source: name);

    private static CameraInput Camera(string name, float depth, int mask) =>
        new(depth, mask, CameraClearFlags.SolidColor, Color.Black, null, Matrix4x4.Identity, Matrix4x4.Identity, name);

    public static TheoryData<string, CameraInput[], RenderItem[], string> Cases => new()
    {
        {
            "far to near by z, smaller z nearer",
            [Camera("main", 0, ~0)],
            [Sprite("near", 0, -1), Sprite("far", 0, 10), Sprite("middle", 0, 0)],
            "main: far middle near"
        },
        {
            "ties keep the given order",
            [Camera("main", 0, ~0)],
            [Sprite("a", 0, 1), Sprite("b", 0, 1), Sprite("c", 0, 2), Sprite("d", 0, 1)],
            "main: c a b d"
        },
        {
            "negative depths and zero sort as numbers",
            [Camera("main", 0, ~0)],
            [Sprite("minus-half", 0, -0.5f), Sprite("minus-two", 0, -2), Sprite("plus-tiny", 0, 1e-6f), Sprite("zero", 0, 0)],
            "main: plus-tiny zero minus-half minus-two"
        },
        {
            "a mask shows only its layers",
            [Camera("bg", 0, 1 << 3), Camera("fg", 1, 1 << 5)],
            [Sprite("sky", 3, 5), Sprite("hero", 5, 0), Sprite("tree", 3, 1), Sprite("ui", 31, 0)],
            "bg: sky tree | fg: hero"
        },
        {
            "cameras by depth, ties in the given order",
            [Camera("top", 2, ~0), Camera("first", -1, ~0), Camera("second", -1, ~0)],
            [Sprite("x", 0, 0)],
            "first: x | second: x | top: x"
        },
        {
            "an empty mask draws nothing; layers out of range never draw",
            [Camera("none", 0, 0), Camera("all", 1, ~0)],
            [Sprite("ok", 31, 0), Sprite("bad", 32, 0), Sprite("negative", -1, 0)],
            "none: | all: ok"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void OrdersCamerasAndDrawsAndAppliesMasks(string why, CameraInput[] cameras, RenderItem[] items, string expected)
    {
        var plan = new RenderPlanner().Plan(cameras, items);
        var passes = new List<string>();
        foreach (var pass in plan.Passes)
        {
            var names = new List<string>();
            foreach (var draw in plan.DrawsOf(pass))
                names.Add((string)draw.Source!);
            passes.Add($"{pass.Camera.Source}: {string.Join(' ', names)}".TrimEnd());
        }
        Assert.True(expected == string.Join(" | ", passes), $"{why}: got {string.Join(" | ", passes)}");
    }

    [Fact]
    public void BatchesJoinSpritesOfOneMaterialAndTextureAndIsolateMeshesAndPropertyBlocks()
    {
        var other = new Material(Shader.Default);
        var texture = new Texture2D(2, 2);
        var block = new MaterialPropertyBlock();
        RenderItem[] items =
        [
            Sprite("a", 0, 9), Sprite("b", 0, 8),                // one batch
            Sprite("c", 0, 7, texture: texture),                 // texture change
            Sprite("d", 0, 6, material: other, texture: texture),// material change
            MeshItem("m1", 0, 5), MeshItem("m2", 0, 4),          // meshes never share
            Sprite("e", 0, 3) with { Properties = block },       // per-draw values stand alone
            Sprite("f", 0, 2), Sprite("g", 0, 1),
        ];
        var plan = new RenderPlanner().Plan([Camera("one", 0, ~0), Camera("two", 1, ~0)], items);

        var expected = new[] { (DrawKind.Sprite, 0, 2), (DrawKind.Sprite, 2, 1), (DrawKind.Sprite, 3, 1), (DrawKind.Mesh, 4, 1), (DrawKind.Mesh, 5, 1), (DrawKind.Sprite, 6, 1), (DrawKind.Sprite, 7, 2) };
        Assert.Equal(2, plan.PassCount);
        Assert.Equal(expected, plan.BatchesOf(plan.Passes[0]).ToArray().Select(b => (b.Kind, b.FirstDraw, b.Count)));
        // The second pass's batches point into its own range of draws and never join across passes.
        Assert.Equal(expected.Select(e => (e.Item1, e.Item2 + 9, e.Item3)), plan.BatchesOf(plan.Passes[1]).ToArray().Select(b => (b.Kind, b.FirstDraw, b.Count)));
        Assert.Equal((7, 7, 9, 9), (plan.Passes[1].FirstBatch, plan.Passes[1].BatchCount, plan.Passes[1].FirstDraw, plan.Passes[1].DrawCount));
        Assert.Same(texture, plan.Batches[1].Texture);
        Assert.Same(other, plan.Batches[2].Material);
    }

    [Fact]
    public void SteadyStatePlanningAllocatesNothing()
    {
        var planner = new RenderPlanner();
        var items = Enumerable.Range(0, 500).Select(i => Sprite("s", i % 4, i % 17)).ToArray();
        CameraInput[] cameras = [Camera("a", 1, 0b0011), Camera("b", 0, 0b1100)];
        planner.Plan(cameras, items);
        long allocated = AllocationMeter.Least(() =>
        {
            for (int frame = 0; frame < 10; frame++)
                planner.Plan(cameras, items);
        });
        Assert.Equal(0, allocated);
    }
}
