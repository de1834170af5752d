using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Platform.UI;

namespace Narravex.Platform.Tests.Rendering;

/// <summary>
/// A runtime that draws only changes skips every frame in which nothing it would draw changed, and draws the
/// frame after any change to a placement, renderer, mesh, material value, texture, camera or UI.
/// </summary>
/// <remarks>
/// Run apart from other tests: text layouts and glyph pages are shared by every runtime of the process, so a test
/// laying out text beside this one could change what a frame here would draw.
/// </remarks>
[Collection("Window")]
public class DrawOnlyChangesTests
{
    private sealed class CountingUi : IUiRenderer
    {
        public int Draws;

        public void Draw(UiDrawList list) => Draws++;
    }

    private sealed class World : IDisposable
    {
        public World()
        {
            Runtime = new Runtime(new ManualClock(), graphics: Device) { DrawOnlyChanges = true };
            UiRendering.Attach(Runtime, Ui);
            Camera = new EngineObject("camera").AddComponent<Camera>();
            Camera.Transform.LocalPosition = new Vector3(0, 0, -10);

            Picture = new Texture2D(2, 2);
            Flat = new EngineObject("sprite").AddComponent<SpriteRenderer>();
            Flat.Sprite = Sprite.Create(Picture, new Vector2(0.5f, 0.5f), 2);
            // A material of its own: the shared default one may be changed by tests running beside this one.
            Flat.SharedMaterial = new Material(Shader.Default);

            Mesh = new Mesh();
            Mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
            Mesh.SetTriangles([0, 1, 2]);
            MeshRenderer = new EngineObject("mesh").AddComponent<MeshRenderer>();
            MeshRenderer.Mesh = Mesh;
            MeshRenderer.SharedMaterial = new Material(Shader.Default);
            MeshRenderer.Properties = new MaterialPropertyBlock();
            MeshRenderer.Properties.SetVectorArray("_Points", Points);

            var canvas = Canvas.Create("canvas");
            Label = RectTransform.Create("label", canvas.RectTransform).EngineObject.AddComponent<UiText>();
            Label.Text = "hello";

            Target = new RenderTexture(4, 4);
            Offscreen = new EngineObject("offscreen").AddComponent<Camera>();
            Offscreen.TargetTexture = Target;
            Offscreen.Enabled = false;
        }

        public NullGraphicsDevice Device { get; } = new();
        public CountingUi Ui { get; } = new();
        public Runtime Runtime { get; }
        public Camera Camera { get; }
        public Texture2D Picture { get; }
        public SpriteRenderer Flat { get; }
        public Mesh Mesh { get; }
        public MeshRenderer MeshRenderer { get; }
        public Vector4[] Points { get; } = new Vector4[4];
        public UiText Label { get; }
        public RenderTexture Target { get; }
        public Camera Offscreen { get; }

        /// <summary>Runs one frame; whether it drew, checked against what the device and the UI saw.</summary>
        public bool Frame()
        {
            var (plans, uiDraws) = (Device.Plans.Count, Ui.Draws);
            Runtime.Frame(1 / 30f);
            var drew = Runtime.LastFrameDrawn;
            Assert.Equal(drew, Device.Plans.Count > plans);
            Assert.Equal(drew, Ui.Draws > uiDraws);
            return drew;
        }

        public void Dispose() => Runtime.Dispose();
    }

    public static TheoryData<string> Changes() =>
    [
        "move a sprite", "tint a sprite", "hide a sprite", "a new picture for a sprite", "new pixels in a sprite's texture",
        "new vertices", "a material value", "a property array refilled in place", "new text", "the camera's background",
        "a texture drawn into by hand", "a forced frame",
    ];

    private static void Change(World w, string change)
    {
        switch (change)
        {
            case "move a sprite": w.Flat.Transform.LocalPosition = new Vector3(1, 0, 0); break;
            case "tint a sprite": w.Flat.Color = new Color(1, 0, 0); break;
            case "hide a sprite": w.Flat.EngineObject.SetActive(false); break;
            case "a new picture for a sprite": w.Flat.Sprite = Sprite.Create(new Texture2D(2, 2), new Vector2(0.5f, 0.5f), 2); break;
            case "new pixels in a sprite's texture": w.Picture.LoadRawTextureData(new byte[16]); w.Picture.Apply(); break;
            case "new vertices": w.Mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.One]); break;
            case "a material value": w.MeshRenderer.SharedMaterial!.SetFloat("_Fade", 0.5f); break;
            case "a property array refilled in place": w.Points[2] = Vector4.One; break;
            case "new text": w.Label.Text = "hello there"; break;
            case "the camera's background": w.Camera.BackgroundColor = new Color(0, 0, 1); break;
            case "a texture drawn into by hand":
                w.MeshRenderer.SharedMaterial!.SetTexture("_Mask", w.Target);
                w.Frame();
                w.Frame();
                w.Runtime.Rendering.RenderCamera(w.Offscreen);
                break;
            case "a forced frame": w.Runtime.ForceDraw = true; break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AQuietFrameIsSkippedAndAChangeDrawsTheNextFrameOnly(string change)
    {
        using var w = new World();
        Assert.True(w.Frame());
        Assert.False(w.Frame());
        Assert.False(w.Frame());

        Change(w, change);
        Assert.True(w.Frame());
        Assert.False(w.Frame());
    }

    [Fact]
    public void AVectorArrayChangedEveryFrameKeepsEveryFrameDrawn()
    {
        using var w = new World();
        for (var frame = 0; frame < 5; frame++)
        {
            w.Points[0] = new Vector4(frame, 0, 0, 1);
            Assert.True(w.Frame());
        }
    }

    [Fact]
    public void WithoutTheSettingEveryFrameDraws()
    {
        using var w = new World();
        w.Runtime.DrawOnlyChanges = false;
        for (var frame = 0; frame < 3; frame++)
            Assert.True(w.Frame());
    }
}
