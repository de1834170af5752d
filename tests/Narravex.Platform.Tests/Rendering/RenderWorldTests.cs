using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;

namespace Narravex.Platform.Tests.Rendering;

public class RenderWorldTests
{
    private static readonly Sprite Square = Sprite.Create(Texture2D.WhiteTexture, new Vector2(0.5f, 0.5f), 4);

    private static SpriteRenderer SpriteAt(string name, Vector3 position, int layer = 0)
    {
        var o = new EngineObject(name) { Layer = layer };
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Square;
        return r;
    }

    private static Camera CameraOn(string name, float depth, int mask)
    {
        var camera = new EngineObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.CullingMask = mask;
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        return camera;
    }

    private static string Describe(RenderPlan plan) => string.Join(" | ", plan.Passes.ToArray().Select(pass =>
        $"{((Camera)pass.Camera.Source!).Name}: {string.Join(' ', plan.DrawsOf(pass).ToArray().Select(d => ((Renderer)d.Source!).Name))}"));

    [Fact]
    public void EachFrameDrawsEnabledCamerasByDepthWithTheRenderersOfTheirLayersFarToNear()
    {
        var device = new NullGraphicsDevice();
        using var runtime = new Runtime(new ManualClock(), graphics: device);
        CameraOn("front", 1, 1 << 2);
        CameraOn("back", 0, 1 << 0 | 1 << 1);
        CameraOn("off", -1, ~0).Enabled = false;
        SpriteAt("near", new Vector3(0, 0, -1));
        SpriteAt("far", new Vector3(0, 0, 3));
        SpriteAt("hud", Vector3.Zero, layer: 2);
        SpriteAt("middle", new Vector3(5, 5, 1), layer: 1);
        SpriteAt("disabled", Vector3.Zero).Enabled = false;
        var hidden = SpriteAt("hidden", Vector3.Zero);
        hidden.EngineObject.SetActive(false);

        runtime.Frame(1 / 30f);
        Assert.Equal("back: far middle near | front: hud", Describe(device.Plans.Single()));

        // A parent's movement reaches the child's depth.
        var parent = new EngineObject("parent");
        parent.Transform.LocalPosition = new Vector3(0, 0, 10);
        hidden.EngineObject.Transform.SetParent(parent.Transform, worldPositionStays: false);
        hidden.EngineObject.SetActive(true);
        runtime.Frame(1 / 30f);
        Assert.Equal("back: hidden far middle near | front: hud", Describe(device.Plans[1]));
    }

    [Fact]
    public void RenderersWhoseTextureOrMaterialWasDestroyedDrawNothing()
    {
        var device = new NullGraphicsDevice();
        using var runtime = new Runtime(new ManualClock(), graphics: device);
        CameraOn("camera", 0, ~0);
        var page = new Texture2D(4, 4);
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2]);
        var meshRenderer = new EngineObject("mesh").AddComponent<MeshRenderer>();
        meshRenderer.Mesh = mesh;
        meshRenderer.SharedMaterial = new Material(Shader.Default) { MainTexture = page };
        var sprite = SpriteAt("sprite", new Vector3(0, 0, 1));
        sprite.Sprite = Sprite.Create(page, Vector2.Zero, 4);

        runtime.Frame(1 / 30f);
        Assert.Equal("camera: sprite mesh", Describe(device.Plans[^1]));
        page.Destroy();
        runtime.Frame(1 / 30f);
        Assert.Equal("camera: ", Describe(device.Plans[^1]));
        meshRenderer.SharedMaterial.MainTexture = new Texture2D(4, 4);
        runtime.Frame(1 / 30f);
        Assert.Equal("camera: mesh", Describe(device.Plans[^1]));
        meshRenderer.SharedMaterial.Destroy();
        Assert.Null(meshRenderer.SharedMaterial.MainTexture);
        runtime.Frame(1 / 30f);
        Assert.Equal("camera: ", Describe(device.Plans[^1]));
    }

    [Fact]
    public void RenderDrawsOneCameraOnceIntoItsTargetEvenWhenDisabled()
    {
        var device = new NullGraphicsDevice();
        using var runtime = new Runtime(new ManualClock(), graphics: device);
        var capture = CameraOn("capture", 0, ~0);
        capture.Enabled = false;
        capture.TargetTexture = new RenderTexture(64, 32);
        SpriteAt("a", Vector3.Zero);

        runtime.Frame(1 / 30f);
        Assert.Empty(device.Plans);

        capture.Render();
        var pass = Assert.Single(device.Plans.Single().Passes.ToArray());
        Assert.Same(capture.TargetTexture, pass.Camera.Target);
        Assert.True(capture.TargetTexture.IsCreated);
        Assert.Equal(2f, capture.Aspect);
    }

    [Fact]
    public void QueuedMeshesDrawInTheirFrameOnlyWithTheValuesOfTheirCall()
    {
        var device = new NullGraphicsDevice();
        using var runtime = new Runtime(new ManualClock(), graphics: device);
        CameraOn("main", 0, 1 << 4);
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2]);
        var material = new Material(Shader.Default);
        var block = new MaterialPropertyBlock();
        var data = new[] { new Vector4(1, 2, 3, 4) };
        block.SetVectorArray("_Particles", data);
        Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(0, 0, 2), material, 4, block);
        data[0] = new Vector4(9);
        Graphics.DrawMesh(mesh, Matrix4x4.CreateTranslation(0, 0, 1), material, 4, block);
        Graphics.DrawMesh(mesh, Matrix4x4.Identity, material, 5);

        runtime.Frame(1 / 30f);
        runtime.Frame(1 / 30f);
        var draws = device.Plans[0].Draws.ToArray();
        Assert.Equal(2, draws.Length);
        int id = Shader.PropertyToID("_Particles");
        Assert.True(draws[0].Properties!.TryGetVectorArray(id, out var first));
        Assert.True(draws[1].Properties!.TryGetVectorArray(id, out var second));
        Assert.Equal([new Vector4(1, 2, 3, 4)], first!);
        Assert.Equal([new Vector4(9)], second!);
        Assert.Equal(0, device.Plans[1].DrawCount);
    }

    [Fact]
    public void CameraConvertsBetweenWorldAndScreenOfItsTarget()
    {
        using var runtime = new Runtime(new ManualClock(), graphics: new NullGraphicsDevice(1920, 1080));
        var camera = CameraOn("main", 0, ~0);
        camera.Transform.LocalPosition = new Vector3(1, 2, -10);
        Assert.Equal(new Vector3(960, 540, 10), camera.WorldToScreenPoint(new Vector3(1, 2, 0)));
        Assert.Equal(new Vector3(0, 0, 10), camera.WorldToScreenPoint(new Vector3(1 - 5 * 16 / 9f, 2 - 5, 0)), new Vector3Comparer());
        Assert.Equal(new Vector3(1, 7, 0), camera.ScreenToWorldPoint(new Vector3(960, 1080, 10)), new Vector3Comparer());
        camera.TargetTexture = new RenderTexture(100, 100);
        Assert.Equal(new Vector3(100, 100, 10), camera.WorldToScreenPoint(new Vector3(6, 7, 0)), new Vector3Comparer());
    }

    [Fact]
    public void RendererBoundsFollowTransformAndFlip()
    {
        using var runtime = new Runtime(new ManualClock());
        var texture = new Texture2D(8, 4);
        var renderer = new EngineObject("r").AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture, Vector2.Zero, 4);
        renderer.Transform.LocalPosition = new Vector3(10, 0, 3);
        renderer.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(Bounds.FromMinMax(new Vector3(10, 0, 3), new Vector3(14, 2, 3)), renderer.Bounds);
        renderer.FlipX = true;
        Assert.Equal(Bounds.FromMinMax(new Vector3(6, 0, 3), new Vector3(10, 2, 3)), renderer.Bounds);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void AQueuedMeshKeepsTheIndexLimitItWasQueuedWith()
    {
        var device = new NullGraphicsDevice();
        using var runtime = new Runtime(new ManualClock(), graphics: device);
        CameraOn("camera", 0, ~0);
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2]);
        var material = new Material(Shader.Default);

        mesh.IndexCountLimit = 3;
        runtime.Rendering.DrawMesh(mesh, Matrix4x4.Identity, material, 0);
        mesh.IndexCountLimit = 0;
        runtime.Rendering.DrawMesh(mesh, Matrix4x4.CreateTranslation(0, 0, -1), material, 0);
        mesh.IndexCountLimit = null;
        runtime.Rendering.DrawMesh(mesh, Matrix4x4.CreateTranslation(0, 0, -2), material, 0);
        runtime.Frame(1 / 30f);

        Assert.Equal(new[] { 3, 0, -1 }, device.Plans.Single().Draws.ToArray().Select(d => d.IndexCount));
        Assert.Equal(0, new Mesh { IndexCountLimit = 5 }.DrawnIndexCount);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        var points = new Mesh { Topology = MeshTopology.Points };
        points.SetVertices([Vector3.Zero, Vector3.One]);
        points.SetTriangles([0, 1]);
        Assert.Equal(2, points.DrawnIndexCount);
    }
}
