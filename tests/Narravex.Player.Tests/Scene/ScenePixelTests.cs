using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Player.Nodes;
using Narravex.Player.Scene;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands.Scene2D;
using Narravex.Player.Story.Timing;
using Narravex.Player.Tests.Nodes;
using Narravex.Player.Tests.Window;
using Command = Narravex.Player.Story.Command;

namespace Narravex.Player.Tests.Scene;

[Collection(SceneNodeStaticsCollection.Name)]
public sealed class ScenePixelTests(WindowFixture window) : ScenePixelTest(window)
{
    private static ImageNode.Description Picture(string id, string layer, float x, float y, float w, float h, float r, float g, float b,
        BlendMode mode = BlendMode.Normal) =>
        new() { id = id, layer = layer, x = x, y = y, w = w, h = h, r = r, g = g, b = b, blendMode = mode };

    [Fact]
    public void TwoLayersOfPicturesDrawInLayerThenDrawOrderAtTheirScenePlaces()
    {
        var (plain, reordered, zoomed) = Window.Run(() =>
        {
            using var stage = new PixelStage(Window, W, H);
            new EngineObject("image node").AddComponent<ImageNode>();
            var root = new EngineObject("scene root");
            // The scene's centre goes on the camera's axis.
            root.Transform.LocalPosition = new Vector3(W / 2f, H / 2f, 0f);
            var scene = new EngineObject("scene").AddComponent<Scene2D>();
            scene._root = root.Transform;
            scene._mainCamera = stage.Camera;
            scene._sceneRenderCamera = stage.Camera;

            NodeDescription[] descriptions =
            [
                Picture("front", "fg", 20, 20, 40, 40, 0, 0, 1),
                Picture("sky", "bg", 0, 0, W, H, 1, 0, 0),
                Picture("sun", "bg", 40, 30, 40, 40, 0, 1, 0),
                Picture("glow", "fg", 100, 0, 60, 40, 0, 0.6f, 1, BlendMode.Screen),
            ];
            Scene2D.SetSceneSize(W, H);
            Scene2D.SetLayers([new LayerDescription { name = "bg" }, new LayerDescription { name = "fg" }]);
            Scene2D.UpdateDescriptions([.. descriptions], null);
            Command[] commands = [.. descriptions.Select(d => new AddObject { objectID = d.id, descriptionID = d.id })];
            scene.Begin(new Timeline(), commands, NoAssets.Instance);
            foreach (var description in descriptions)
            {
                var sceneObject = scene.GetObject(description.id, null)!;
                sceneObject.description = description;
                SceneNodes.BuildNode(NoAssets.Instance, description, sceneObject.root, sceneObject.variables);
                Scene2D.UpdateZORder(sceneObject.root, scene._objectZSpacing);
                sceneObject.SetVisible(true);
                scene.ApplyObjectColor(sceneObject);
            }

            scene.RenderToTexture(stage.Target);
            var plain = stage.Runtime.Graphics.ReadPixelsFloat(stage.Target);
            PixelStage.Save(plain, W, H, "scene-two-layers.png");

            scene.GetObject("sky", null)!.drawOrder = descriptions.Length;
            scene.UpdateDrawOrder();
            scene.RenderToTexture(stage.Target);
            var reordered = stage.Runtime.Graphics.ReadPixelsFloat(stage.Target);

            scene.SetCamera(0, 0, 2);
            scene.RenderToTexture(stage.Target);
            return (plain, reordered, stage.Runtime.Graphics.ReadPixelsFloat(stage.Target));
        });

        static (float, float, float) At(float[] p, int x, int y) => (p[(y * W + x) * 4], p[(y * W + x) * 4 + 1], p[(y * W + x) * 4 + 2]);
        var (red, green, blue) = ((1f, 0f, 0f), (0f, 1f, 0f), (0f, 0f, 1f));

        Assert.Equal(blue, At(plain, 30, 30));
        Assert.Equal(blue, At(plain, 50, 40));
        Assert.Equal(green, At(plain, 70, 50));
        Assert.Equal(red, At(plain, 10, 10));
        Assert.Equal(red, At(plain, 100, 100));
        // Edges: the sun covers scene x 40 to 80, so pixel column 79 is its last.
        Assert.Equal(green, At(plain, 79, 69));
        Assert.Equal(red, At(plain, 80, 69));
        Assert.Equal(red, At(plain, 79, 70));
        // Screen of (0, 0.6², 1) over red: the colour reaches the picture both as sprite and as material colour.
        var (r, g, b) = At(plain, 130, 20);
        Assert.Equal((1f, 0.36f, 1f), (r, MathF.Round(g, 3), b));

        Assert.Equal(red, At(reordered, 70, 50));
        Assert.Equal(blue, At(reordered, 50, 40));

        // Zoomed 2× about the centre: pixel (10, 10) shows scene (45, 35), in front; (150, 110) shows (115, 85).
        Assert.Equal(blue, At(zoomed, 10, 10));
        Assert.Equal(red, At(zoomed, 150, 110));
        Assert.Equal(red, At(zoomed, 80, 60));
    }
}
