using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Player.Nodes;
using Narravex.Player.Scene;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands.Scene2D;
using Narravex.Player.Story.Timing;
using Narravex.Player.Tests.Window;
using Command = Narravex.Player.Story.Command;

namespace Narravex.Player.Tests.Scene;

[Collection(SceneNodeStaticsCollection.Name)]
public sealed class SceneCommandPixelTests(WindowFixture window) : ScenePixelTest(window)
{
    [Fact]
    public void AScriptedStateMovesAnObjectAndTheCameraFrameByFrame()
    {
        var shots = Window.Run(() =>
        {
            using var stage = new PixelStage(Window, W, H);
            new EngineObject("image node").AddComponent<ImageNode>();
            var root = new EngineObject("scene root");
            root.Transform.LocalPosition = new Vector3(W / 2f, H / 2f, 0f);
            var scene = new EngineObject("scene").AddComponent<Scene2D>();
            scene._root = root.Transform;
            scene._mainCamera = stage.Camera;
            scene._sceneRenderCamera = stage.Camera;
            Scene2D.SetSceneSize(W, H);
            Scene2D.SetLayers([new LayerDescription { name = "bg" }, new LayerDescription { name = "fg" }]);
            Scene2D.UpdateDescriptions(
            [
                new ImageNode.Description { id = "sky", layer = "bg", w = W, h = H, r = 1f, g = 0f, b = 0f },
                new ImageNode.Description { id = "box", layer = "fg", w = 20f, h = 20f, r = 0f, g = 0f, b = 1f },
            ], null);

            // The box crosses to (100, 60) while the view pans 20 units right; the last command keeps the state going.
            Command[] commands =
            [
                new AddObject { objectID = "sky", descriptionID = "sky" },
                new AddObject { objectID = "box", descriptionID = "box" },
                new MoveObjectXY { objectID = "box", x = 100f, y = 60f, time = 2f },
                new MoveCameraXY { x = 20f, y = 0f, scale = 1f, time = 2f },
                new SetObjectClickable { objectID = "box", nextID = "next", startTime = 3f },
            ];
            var timeline = new Timeline();
            timeline.AddEvent(null, 0f, _ => scene.Begin(timeline, commands, NoAssets.Instance));
            foreach (var command in commands)
                Assert.True(scene.Apply(timeline, command, NoAssets.Instance));

            var frames = new List<float[]>();
            timeline.Update(0f);
            foreach (var until in new[] { 0, 1000, 2100 })
            {
                while (timeline.Time < until)
                    timeline.Update(0.1005f);
                scene.RenderToTexture(stage.Target);
                frames.Add(stage.Runtime.Graphics.ReadPixelsFloat(stage.Target));
            }
            PixelStage.Save(frames[1], W, H, "scene-commands-middle.png");
            return frames;
        });

        static (float, float, float, float) At(float[] p, int x, int y)
        {
            int i = (y * W + x) * 4;
            return (p[i], p[i + 1], p[i + 2], p[i + 3]);
        }
        var (red, blue, clear) = ((1f, 0f, 0f, 1f), (0f, 0f, 1f, 1f), (0f, 0f, 0f, 0f));

        // The box is drawn where it stands minus the camera's offset: (80 t, 60 t) to 20 units beyond.
        var (start, middle, end) = (shots[0], shots[1], shots[2]);
        Assert.Equal(blue, At(start, 10, 10));
        Assert.Equal(blue, At(start, 19, 19));
        Assert.Equal(red, At(start, 20, 20));
        Assert.Equal(red, At(start, 155, 60));

        Assert.Equal(red, At(middle, 10, 10));
        Assert.Equal(blue, At(middle, 40, 30));
        Assert.Equal(blue, At(middle, 59, 49));
        Assert.Equal(red, At(middle, 60, 50));
        // The sky pans with the camera: its right edge is now at 150.
        Assert.Equal(red, At(middle, 149, 60));
        Assert.Equal(clear, At(middle, 150, 60));

        Assert.Equal(red, At(end, 50, 40));
        Assert.Equal(blue, At(end, 80, 60));
        Assert.Equal(blue, At(end, 99, 79));
        Assert.Equal(red, At(end, 100, 80));
        Assert.Equal(red, At(end, 139, 60));
        Assert.Equal(clear, At(end, 140, 60));
    }
}
