/*
 * Checks a node that sets the alpha of its target pictures from the scale of the camera above it.
 * The constructor makes the camera and an object under it; Picture adds pictures there and Fade
 * creates the node with two scales and the alpha for each. Targets are collected and faded when
 * the node is created, again when variables arrive, and Update then follows the camera each frame.
 * Pictures therefore have to exist before Fade, except where a test is about late ones.
 */
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Nodes;
using Narravex.Player.Nodes.Legacy;
using Narravex.Player.Nodes.Text;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Scene;
using Narravex.Testing;

namespace Narravex.Player.Tests.Nodes.Legacy;

[Collection(SceneNodeStaticsCollection.Name)]
public sealed class CameraAlphaNodeTests : SceneNodeTest
{
    private readonly ImageNode _images;
    private readonly CameraAlphaNode _node;
    private readonly PictureAssets _assets = new();
    /// <summary>
    /// Parent of _object and the node's input: tests change its Scale to move the alpha.
    /// </summary>
    private readonly TransformObject _camera = NewTop("Camera");
    private readonly TransformObject _object;

    public CameraAlphaNodeTests()
    {
        _images = new EngineObject("image node").AddComponent<ImageNode>();
        _node = new EngineObject("camera alpha node").AddComponent<CameraAlphaNode>();
        _object = new TransformObject("Object<o>", _camera);
    }

    private ImageObject Picture(string id, TransformObject? parent = null)
    {
        var picture = (ImageObject)_images.Create(_assets, new ImageNode.Description { id = id, layer = "bg", w = 8, h = 4 }, parent ?? _object)!;
        // Three different colour values and a full alpha, so that a write to the wrong channel, or
        // no write at all, can be seen.
        foreach (var material in picture.GetMaterials())
            material.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        return picture;
    }

    /// <summary>
    /// Also asserts that creation succeeded, since IsType fails on null.
    /// </summary>
    private CameraAlphaSceneNode Fade(float from, float alphaFrom, float to, float alphaTo, params string[] targets) =>
        Assert.IsType<CameraAlphaSceneNode>(_node.Create(_assets, new CameraAlphaNode.Description
        {
            id = "fade", targets = [.. targets], scaleFrom = from, scaleAlphaFrom = alphaFrom, scaleTo = to, scaleAlphaTo = alphaTo,
        }, _object));

    private static float Alpha(ImageObject picture) => picture.GetMaterials()[0].Color.a;

    /// <summary>
    /// Between the ends alpha is linear, and beyond them it is held: scale 1.5 between 1 and 2
    /// gives 0.5, and with reversed ends 2 and 1, scale 1.25 gives (1.25 - 2) / (1 - 2) = 0.75.
    /// Equal ends make a step, with the second alpha from that scale upwards and the first below
    /// it. A NaN or infinite setting gives alpha 1.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Scales => new()
    {
        // from, alpha there, to, alpha there, camera scale, alpha
        { 1f, 0f, 2f, 1f, 0.5f, 0f },
        { 1f, 0f, 2f, 1f, 1f, 0f },
        { 1f, 0f, 2f, 1f, 1.5f, 0.5f },
        { 1f, 0f, 2f, 1f, 2f, 1f },
        { 1f, 0f, 2f, 1f, 3f, 1f },
        { 2f, 0f, 1f, 1f, 2.5f, 0f },
        { 2f, 0f, 1f, 1f, 1.25f, 0.75f },
        { 2f, 0f, 1f, 1f, 0.5f, 1f },
        { 1f, 0.2f, 1f, 0.8f, 1.5f, 0.8f },
        { 1f, 0.2f, 1f, 0.8f, 1f, 0.8f },
        { 1f, 0.2f, 1f, 0.8f, 0.5f, 0.2f },
        { 0f, 0.3f, 0f, 0.9f, 0.01f, 0.9f },
        { 0f, 0.3f, 0f, 0.9f, 4f, 0.9f },
        { float.NaN, 0f, 2f, 0f, 1f, 1f },
        { 1f, 0f, float.PositiveInfinity, 0.5f, 1f, 1f },
        { 1f, float.NaN, 2f, 1f, 1.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void TheAlphaFollowsTheCameraScaleBetweenItsTwoEnds(float from, float alphaFrom, float to, float alphaTo, float scale, float expected)
    {
        var picture = Picture("pic");
        _camera.Scale = scale;
        var fade = Fade(from, alphaFrom, to, alphaTo, "pic");
        fade.Update(1f / 30f);
        Assert.Equal(expected, Alpha(picture), 5);
        Assert.False(float.IsNaN(Alpha(picture)));
    }

    [Fact]
    public void OnlyTheAlphaChangesAndItFollowsTheCameraEveryFrame()
    {
        var picture = Picture("pic");
        var fade = Fade(1f, 0f, 2f, 1f, "pic");
        // No Update has run yet: creating the node already applies the alpha, so no frame shows
        // the picture at its old value.
        Assert.Equal(0f, Alpha(picture));
        _camera.Scale = 1.5f;
        fade.Update(1f / 30f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), picture.GetMaterials()[0].Color);
    }

    [Fact]
    public void AContainerFadesOnlyItsDirectPicturesAndOtherKindsAreSkipped()
    {
        var group = new TransformObject("group", _object);
        var direct = Picture("direct", group);
        // One level further down than the target group, so its picture must keep alpha 1.
        var inner = new TransformObject("inner", group);
        var deeper = Picture("deeper", inner);
        var named = Picture("named");
        var text = new EngineObject("text node").AddComponent<TextNode>();
        text.Create(_assets, new TextNode.Description { id = "words", layer = "bg", text = "hi" }, _object);

        // The list mixes a container, a text object and an unknown id; the last two are left out
        // without making creation fail.
        var fade = Fade(1f, 0.25f, 2f, 1f, "group", "words", "nowhere");
        Assert.Equal([direct], fade.GetTargets());
        Assert.Equal(0.25f, Alpha(direct));
        Assert.Equal(1f, Alpha(deeper));
        Assert.Equal(1f, Alpha(named));
    }

    [Fact]
    public void PicturesBuiltAfterTheNodeAreFadedOnceTheVariablesArrive()
    {
        // Created before its target, so it starts with an empty list and the new picture keeps
        // alpha 1.
        var fade = Fade(1f, 0.4f, 2f, 1f, "late");
        var late = Picture("late");
        Assert.Empty(fade.GetTargets());
        Assert.Equal(1f, Alpha(late));

        // An empty dictionary is enough: the call itself makes the node collect its targets again
        // and apply the alpha.
        fade.SetVariables(new Dictionary<string, string>());
        Assert.Equal(0.4f, Alpha(late));
        Assert.Equal([late], fade.GetTargets());
    }

    [Fact]
    public void AFrameAfterTheTargetsAreCollectedAllocatesNothing()
    {
        Picture("a");
        Picture("b");
        var fade = Fade(1f, 0f, 2f, 1f, "a", "b");
        // Runs once before the measurement, so that only repeated frames are counted.
        fade.Update(0f);
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 1000; i++)
                fade.Update(1f / 30f);
        }));
    }
}
