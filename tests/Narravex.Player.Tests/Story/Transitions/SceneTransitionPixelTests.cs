using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Nodes;
using Narravex.Player.Scene;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands.Scene2D;
using Narravex.Player.Story.Commands.SceneTransition;
using Narravex.Player.Tests.Nodes;
using Narravex.Player.Tests.Scene;
using Narravex.Player.Tests.Window;
using Command = Narravex.Player.Story.Command;
using Narravex.Player.Scene.Transitions;

namespace Narravex.Player.Tests.Story.Transitions;

/// <summary>
/// A red sky captured by a screen transition and removed from the scene right after, so whatever red is seen later
/// comes from the overlay's captured picture; the overlays are drawn by their own camera over the scene.
/// </summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class SceneTransitionPixelTests(WindowFixture window) : ScenePixelTest(window)
{
    private const int OverlayLayer = 1;

    /// <summary>Plays the transition (starting at 0.1 s, 1 s long) and shoots the screen at each of the given times.</summary>
    private List<float[]> Play(TransitionCommand transition, string name, PictureAssets? assets, params int[] shotsMs) => Window.Run(() =>
    {
        using var stage = new PixelStage(Window, W, H);
        var scene = new PixelScene(stage, new ImageNode.Description { id = "sky", layer = "bg", w = W, h = H, r = 1f, g = 0f, b = 0f });
        var overlayCamera = new EngineObject("overlay camera").AddComponent<Camera>();
        overlayCamera.Enabled = false;
        overlayCamera.CullingMask = 1 << OverlayLayer;
        overlayCamera.ClearFlags = CameraClearFlags.Nothing;
        overlayCamera.TargetTexture = stage.Target;

        var root = new EngineObject("overlays") { Layer = OverlayLayer };
        var module = new EngineObject("scene transitions").AddComponent<SceneTransitions>();
        module._scene2D = scene.Scene;
        module._root = root.Transform;
        module._fadeTransition = Overlay(TransitionShaders.FadeName);
        module._blendTransition = Overlay(TransitionShaders.BlendName);
        module._maskTransition = Overlay(TransitionShaders.MaskName);
        module._shaderTransition = Overlay(TransitionShaders.BlendName);
        scene.Modules.Add(module);
        if (assets is not null)
            scene.Assets = assets;

        transition.startTime = 0.1f;
        transition.time = 1f;
        scene.Enter(
            new AddObject { objectID = "sky", descriptionID = "sky" },
            new RemoveObject { objectID = "sky", startTime = 0.2f },
            transition);
        var shots = new List<float[]>();
        foreach (int ms in shotsMs)
        {
            scene.RunTo(ms);
            // The stage camera is also the scene's capture camera, which each capture leaves without a target.
            stage.Camera.TargetTexture = stage.Target;
            stage.Camera.Render();
            overlayCamera.Render();
            shots.Add(stage.Runtime.Graphics.ReadPixelsFloat(stage.Target));
            PixelStage.Save(shots[^1], W, H, $"{name}-{ms}.png");
        }
        return shots;

        SceneTransitionOverlay Overlay(string shader)
        {
            var o = new EngineObject(shader) { Layer = OverlayLayer };
            o.Transform.SetParent(root.Transform);
            var overlay = o.AddComponent<SceneTransitionOverlay>();
            overlay._shader = TransitionShaders.Get(shader);
            o.SetActive(false);
            return overlay;
        }
    });

    private static Vector3 Rgb(float[] pixels, int x, int y)
    {
        var p = PixelScene.At(pixels, W, x, y);
        return new Vector3(p.X, p.Y, p.Z);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.04f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ARedSceneFadingToBlackIsHalfBrightHalfWayAndGoneAtTheEnd()
    {
        var shots = Play(new Fade { r = 0f, g = 0f, b = 0f }, "screen-fade", null, 600, 1200);

        Near(new Vector3(0.5f, 0f, 0f), Rgb(shots[0], 80, 60));
        Near(new Vector3(0.5f, 0f, 0f), Rgb(shots[0], 5, 5));
        // After the end the overlay is hidden and the scene without its sky shows.
        Near(Vector3.Zero, Rgb(shots[1], 80, 60));
    }

    [Fact]
    public void AMaskUncoversTheDarkerColumnsFirst()
    {
        var assets = new PictureAssets();
        // Four columns of rising grey: 0, 1/3, 2/3, 1.
        var mask = PixelStage.Texture(4, 1, [0, 0, 0, 255, 85, 85, 85, 255, 170, 170, 170, 255, 255, 255, 255, 255]);
        assets.Pictures["masks/columns.png"] = mask;
        var shots = Play(new Mask { maskTexture = "masks/columns.png", soft = 0.02f }, "screen-mask", assets, 250, 300, 600, 1000);
        int[] columns = [20, 60, 100, 140];
        var red = new Vector3(1f, 0f, 0f);

        // At 0.2 only the black column is open; at 0.5 the two darker ones; at 0.9 all but the white one.
        string[] open = ["X...", "X...", "XX..", "XXX."];
        Assert.Equal(open, shots.Select(shot => string.Concat(columns.Select(c => Vector3.Distance(Rgb(shot, c, 60), Vector3.Zero) < 0.04f ? 'X'
            : Vector3.Distance(Rgb(shot, c, 60), red) < 0.04f ? '.' : '?'))).ToArray());
        Window.Run(() => { mask.Destroy(); });
    }

    public static TheoryData<TransitionCommand> LibraryTransitions => new() { new PageCurl(), new WaterDrop(), new Zoom() };

    [Theory]
    [MemberData(nameof(LibraryTransitions))]
    public void ALibraryTransitionStartsAsTheCaptureAndEndsAsTheSceneBehind(TransitionCommand transition)
    {
        var shots = Play(transition, "screen-" + transition.GetType().Name.ToLowerInvariant(), null, 150, 1050);
        // Near the start the captured red sky covers the centre; near the end the sky-less scene behind does.
        Assert.True(Rgb(shots[0], 80, 60).X > 0.8f, $"start {Rgb(shots[0], 80, 60)}");
        Assert.True(Rgb(shots[1], 80, 60).X < 0.2f, $"end {Rgb(shots[1], 80, 60)}");
    }
}
