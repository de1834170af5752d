/*
 * Renders a small scene in a window and checks by pixel colour that particle effects take their
 * place in the order of the layers. The test builds a particle library with two emitters,
 * describes two pictures and an effect node on three layers, and adds a further effect through a
 * command. It then runs the timeline and one scene update, renders to a texture and returns the
 * pixels. A table of points with the expected colours is checked afterwards. Scene size, layers
 * and descriptions are set through static members of Scene2D, so they come before the commands
 * that use them.
 */
using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Nodes;
using Narravex.Player.Nodes.Particles;
using Narravex.Player.Scene;
using Narravex.Player.Story.Commands.Scene2D;
using Narravex.Player.Story.Timing;
using Narravex.Player.Tests.Scene;
using Narravex.Player.Tests.Window;
using Command = Narravex.Player.Story.Command;
using ParticlesCommand = Narravex.Player.Story.Commands.Scene2D.Particles;

namespace Narravex.Player.Tests.Nodes.Particles;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// the scene's size, layers and descriptions are static state.
/// </summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class ParticleScenePixelTests(WindowFixture window) : ScenePixelTest(window)
{
    // One emitter of one long-lived 40 × 40 square, tinted by its own colour: exact places and colours to check.
    private static Emitter Square(int id, string name, uint tint) => new()
    {
        id = id, name = name, duration = 0, spawnCountMin = 1, spawnCountMax = 1,
        particleSettings = new Settings { componentType = 0, componentID = "square", componentParams = new ComponentParams { anchorX = 0.5f, anchorY = 0.5f }, durationMin = 100, durationMax = 100, useTint = true, tintStart = tint, tintEnd = tint },
    };

    [Fact]
    public void AnEffectNodeDrawsBetweenTwoPicturesAndACommandsEffectInFrontOfBoth()
    {
        // The whole scene lives and ends inside this call; only the pixel array leaves it, so the
        // checks below need no graphics objects.
        var pixels = Window.Run(() =>
        {
            using var stage = new PixelStage(Window, W, H);
            // Sixteen bytes of 255 are four opaque white texels, so the colour seen on screen
            // comes from the tint alone.
            var atlasTexture = PixelStage.Texture(2, 2, Enumerable.Repeat((byte)255, 16).ToArray());
            var atlas = new AtlasData();
            // The frame is made as a 40 × 40 image, which fixes the size drawn. Its stored region
            // is then replaced by one of 2 × 2 to match the tiny texture, which gets stretched
            // over the square.
            atlas.frames["square"] = ParticleSpriteTests.MakeFrame(0, 0, 40, 40);
            atlas.frames["square"].frame = new PosSize { x = 0, y = 0, w = 2, h = 2 };
            var library = new ParticleLibrary(new BundleData { emitters = [Square(1, "green", 0x00FF00), Square(2, "white", 0xFFFFFF)] }, atlas, atlasTexture);
            // The two paths here must match those in the description and in the command below.
            var assets = new LibraryAssets("fx.json", "fx_atlas.json", library);

            new EngineObject("image node").AddComponent<ImageNode>();
            new EngineObject("particles node").AddComponent<ParticlesNode>();
            var root = new EngineObject("scene root");
            // The root is moved by half the scene size.
            root.Transform.LocalPosition = new Vector3(W / 2f, H / 2f, 0f);
            var scene = new EngineObject("scene").AddComponent<Scene2D>();
            scene._root = root.Transform;
            // One camera serves as both main and scene camera, so the picture read back comes from
            // the stage's own camera.
            scene._mainCamera = stage.Camera;
            scene._sceneRenderCamera = stage.Camera;

            NodeDescription[] descriptions =
            [
                new ImageNode.Description { id = "back", layer = "back", x = 0, y = 0, w = W, h = H, r = 1, g = 0, b = 0 },
                // The effect's square covers scene x 40-80, y 40-80; the front picture x 60-100, y 50-70.
                new ParticlesNode.Description { id = "fx", path = "fx.json", atlasPath = "fx_atlas.json", emitter = "green", layer = "props", x = 60, y = 60 },
                new ImageNode.Description { id = "front", layer = "front", x = 60, y = 50, w = 40, h = 20, r = 0, g = 0, b = 1 },
            ];
            Scene2D.SetSceneSize(W, H);
            // The list runs from far to near, as the expected colours below show: "front" covers
            // "props", and "props" covers "back".
            Scene2D.SetLayers([new LayerDescription { name = "back" }, new LayerDescription { name = "props" }, new LayerDescription { name = "front" }]);
            Scene2D.UpdateDescriptions([.. descriptions], null);
            var timeline = new Timeline();
            // Each object gets the id of its description, and the command's effect comes last. It
            // shares the "front" layer with the second picture, so what decides there is the order
            // within a layer.
            Command[] commands =
            [
                .. descriptions.Select(d => new AddObject { objectID = d.id, descriptionID = d.id }),
                // In front of the front picture: its square covers x 80-120, y 40-80.
                new ParticlesCommand { path = "fx.json", atlasPath = "fx_atlas.json", emitter = "white", layer = "front", x = 100, y = 60 },
            ];
            // Begin is queued at time 0 ahead of what Apply adds, so it is already on the timeline
            // when the update below reaches that time.
            timeline.AddEvent(null, 0f, _ => scene.Begin(timeline, commands, assets));
            foreach (var command in commands)
                Assert.True(scene.Apply(timeline, command, assets));
            timeline.AddEvent(null, 10f, static _ => { });
            timeline.Update(0f);
            // The timeline has only been brought to time 0; this step gives the effects a time
            // step in which to emit their squares. A life of 100 keeps them alive for the render.
            scene.UpdateModule(timeline, 1f / 30f);

            scene.RenderToTexture(stage.Target);
            var result = stage.Runtime.Graphics.ReadPixelsFloat(stage.Target);
            PixelStage.Save(result, W, H, "particles-between-pictures.png");
            // The texture is destroyed only after the pixels have been read.
            atlasTexture.Destroy();
            return result;
        });

        // Pixels are stored row by row with four floats each, and alpha is ignored. The point (70,
        // 60) starts at index (60 × W + 70) × 4.
        static Vector3 At(float[] p, int x, int y) => new(p[(y * W + x) * 4], p[(y * W + x) * 4 + 1], p[(y * W + x) * 4 + 2]);
        // point, what is in front there (far to near: back picture, the node's effect, front picture, the command's effect)
        (int X, int Y, Vector3 Colour, string Why)[] depthTable =
        [
            (10, 10, new(1, 0, 0), "the back picture alone"),
            (45, 45, new(0, 1, 0), "the node's effect over the back picture"),
            (65, 75, new(0, 1, 0), "the node's effect beside the front picture"),
            (70, 60, new(0, 0, 1), "the front picture over the node's effect"),
            (90, 60, new(1, 1, 1), "the command's effect over the front picture"),
            (110, 45, new(1, 1, 1), "the command's effect over the back picture"),
            (140, 100, new(1, 0, 0), "the back picture alone again"),
        ];
        // The tolerance is a little over two steps of an 8-bit channel (1/255 is about 0.004), far
        // less than the distance between two of the expected colours.
        foreach (var (x, y, colour, why) in depthTable)
            Assert.True(Vector3.Distance(colour, At(pixels, x, y)) < 0.01f, $"{why} at ({x}, {y}): drawn {At(pixels, x, y)}");
    }
}
