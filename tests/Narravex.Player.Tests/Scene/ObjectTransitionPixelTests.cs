using System.Numerics;
using Narravex.Platform.Rendering;
using Narravex.Player.Nodes;
using Narravex.Player.Scene;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands.Scene2D;
using Narravex.Player.Tests.Window;

namespace Narravex.Player.Tests.Scene;

/// <summary>A red sky with a blue 80 × 40 box at (40, 40) to (120, 80), drawn through the box's transition imposter.</summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class ObjectTransitionPixelTests(WindowFixture window) : ScenePixelTest(window)
{
    private sealed record Shot(float[] Middle, float[] End, int LentBefore, int LentDuring, int LentAfter, bool MeshUploadedDuring, bool MeshUploadedAfter);

    private Shot Play(ObjectTransition.Type type, string name) => Window.Run(() =>
    {
        using var stage = new PixelStage(Window, W, H);
        var scene = new PixelScene(stage,
            new ImageNode.Description { id = "sky", layer = "bg", w = W, h = H, r = 1f, g = 0f, b = 0f },
            new ImageNode.Description { id = "box", layer = "fg", w = 80f, h = 40f, r = 0f, g = 0f, b = 1f });
        int lentBefore = RenderTexturePool.Shared.LentCount;
        scene.Enter(
            new AddObject { objectID = "sky", descriptionID = "sky" },
            new AddObject { objectID = "box", descriptionID = "box" },
            new MoveObjectXY { objectID = "box", x = 40f, y = 40f },
            new ObjectTransition { objectID = "box", type = type, time = 1f, startTime = 0.1f });
        scene.RunTo(600);
        var state = scene.Scene.GetObject("box", null)!.renderState!;
        var mesh = state.imposter!.Layers["fg"].EngineObject.GetComponent<MeshRenderer>()!.Mesh!;
        int lentDuring = RenderTexturePool.Shared.LentCount;
        var middle = stage.Render();
        bool uploadedDuring = mesh.IsUploaded;
        PixelStage.Save(middle, W, H, name + "-middle.png");
        scene.RunTo(1200);
        var end = stage.Render();
        return new Shot(middle, end, lentBefore, lentDuring, RenderTexturePool.Shared.LentCount, uploadedDuring, mesh.IsUploaded);
    });

    // Colour only: the target's alpha after blending over the opaque sky says nothing about what is seen.
    private static void Near(Vector4 expected, Vector4 actual, float tolerance = 0.03f) =>
        Assert.True(Vector3.Distance(new Vector3(expected.X, expected.Y, expected.Z), new Vector3(actual.X, actual.Y, actual.Z)) <= tolerance,
            $"expected {expected}, got {actual}");

    [Fact]
    public void AFadeHalfWayMixesTheBoxIntoTheSkyAndEndsAsTheBoxWithEverythingReturned()
    {
        var shot = Play(ObjectTransition.Type.Fade, "object-fade");

        Near(new Vector4(0.5f, 0f, 0.5f, 1f), PixelScene.At(shot.Middle, W, 80, 60));
        Near(new Vector4(0.5f, 0f, 0.5f, 1f), PixelScene.At(shot.Middle, W, 42, 42));
        Near(new Vector4(1f, 0f, 0f, 1f), PixelScene.At(shot.Middle, W, 30, 60));
        Near(new Vector4(0f, 0f, 1f, 1f), PixelScene.At(shot.End, W, 80, 60));
        Near(new Vector4(1f, 0f, 0f, 1f), PixelScene.At(shot.End, W, 130, 60));

        Assert.Equal(shot.LentBefore + 1, shot.LentDuring);
        Assert.Equal(shot.LentBefore, shot.LentAfter);
        Assert.True(shot.MeshUploadedDuring);
        Assert.False(shot.MeshUploadedAfter);
    }

    [Theory]
    [InlineData(ObjectTransition.Type.WipeLeft, 50, 60, 110, 60)]
    [InlineData(ObjectTransition.Type.WipeRight, 110, 60, 50, 60)]
    [InlineData(ObjectTransition.Type.WipeBottom, 80, 45, 80, 75)]
    public void AWipeHalfWayShowsTheSideItStartsFrom(ObjectTransition.Type type, int shownX, int shownY, int hiddenX, int hiddenY)
    {
        var shot = Play(type, "object-" + type.ToString().ToLowerInvariant());

        Near(new Vector4(0f, 0f, 1f, 1f), PixelScene.At(shot.Middle, W, shownX, shownY));
        Near(new Vector4(1f, 0f, 0f, 1f), PixelScene.At(shot.Middle, W, hiddenX, hiddenY));
        Near(new Vector4(0f, 0f, 1f, 1f), PixelScene.At(shot.End, W, hiddenX, hiddenY));
        Assert.Equal(shot.LentBefore, shot.LentAfter);
    }
}
