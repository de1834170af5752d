using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Nodes;
using Narravex.Player.Resources;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Nodes;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Tests.Scene;

[Collection(SceneNodeStaticsCollection.Name)]
public class ImageScrollNodeTests : SceneNodeTest
{
    private readonly ImageScrollNode _node;
    private readonly PictureAssets _assets = new();
    private readonly TransformObject _top = NewTop();

    public ImageScrollNodeTests()
    {
        var types = new EngineObject("node types");
        _node = types.AddComponent<ImageScrollNode>();
        _node._imageNode = types.AddComponent<ImageNode>();
    }

    private static ImageScrollNode.Description Scroll(float speedx = 0f, float speedy = 0f, float perspx = 0f, float perspy = 0f,
        float scalex = 1f, float scaley = 1f, BlendMode mode = BlendMode.Normal) =>
        new() { id = "water", layer = "bg", w = 8, h = 4, speedx = speedx, speedy = speedy, perspx = perspx, perspy = perspy,
            scalex = scalex, scaley = scaley, blendMode = mode };

    private ImageScrollObject Create(ImageScrollNode.Description description) =>
        Assert.IsType<ImageScrollObject>(_node.Create(_assets, description, _top));

    [Fact]
    public void ThePictureIsRedrawnWithTheScrollShaderBehindANodeThatTakesItsPlace()
    {
        var scroll = Create(Scroll(mode: BlendMode.Overlay));

        var picture = Assert.IsType<ImageObject>(scroll.Picture);
        Assert.Same(scroll, Assert.Single(_top.Children));
        Assert.Equal(2, scroll.Materials.Count);
        Assert.All(scroll.Materials, m => Assert.Equal(ImageScrollShader.Name, m.Shader.Name));
        Assert.Equal(["BLEND_OVERLAY"], scroll.Materials[0].ShaderKeywords);
        Assert.Same(picture.GetMaterials(), scroll.Materials);
        Assert.True(ImageScrollShader.Get().HasProperty("_Offset"));
        Assert.Equal(["bg"], scroll.GetLayers());
        Assert.Null(_node.GetChildDescriptions(Scroll(), null));
        Assert.Same(_node, SceneNodes.FactoryFor(Scroll()));
    }

    public static TheoryData<float, float, Vector4> Perspectives => new()
    {
        { 0f, 0f, new Vector4(1, 1, 1, 1) },
        { 0.3f, -0.2f, new Vector4(0.8f, 1, 1, 0.7f) },
        { -0.5f, 0.4f, new Vector4(1, 0.5f, 0.6f, 1) },
    };

    [Theory]
    [MemberData(nameof(Perspectives))]
    public void PerspectiveFactorsNarrowTheRecedingSide(float perspx, float perspy, Vector4 expected)
    {
        var scroll = Create(Scroll(perspx: perspx, perspy: perspy));
        var actual = scroll.Materials[0].GetVector("_Perspective");
        Assert.True(Vector4.Distance(expected, actual) < 1e-6f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(0f, -0.0001f, 0.001f, -0.001f)]
    [InlineData(-2.5f, 0.002f, -2.5f, 0.002f)]
    public void ScalesKeepTheirSignButNeverReachZero(float scalex, float scaley, float x, float y)
    {
        var scroll = Create(Scroll(scalex: scalex, scaley: scaley));
        Assert.Equal(new Vector4(x, y, 0, 0), scroll.Materials[0].GetVector("_Scale"));
    }

    public static TheoryData<float, float, float[], Vector2> Offsets => new()
    {
        { 0.25f, 0f, [5f], new Vector2(0.25f, 0f) },
        { 0.25f, 0f, [3f], new Vector2(0.75f, 0f) },
        { 0.25f, 0f, [1f, 1f, 1f], new Vector2(0.75f, 0f) },
        { -0.25f, 0.5f, [1f], new Vector2(0.75f, 0.5f) },
        { 0f, -1.5f, [0.5f], new Vector2(0f, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void TheOffsetAdvancesBySpeedAndWrapsEveryUpdate(float speedx, float speedy, float[] steps, Vector2 expected)
    {
        var scroll = Create(Scroll(speedx, speedy));
        foreach (var dt in steps)
            scroll.Update(dt);

        Assert.True(Vector2.Distance(expected, scroll.Offset) < 1e-6f, $"expected {expected}, got {scroll.Offset}");
        Assert.Equal(new Vector4(scroll.Offset, 0f, 0f), scroll.Materials[0].GetVector("_Offset"));
    }

    [Fact]
    public void AfterHoursOfScrollingAFrameStillMovesTheOffsetByItsOwnShare()
    {
        var scroll = Create(Scroll(speedx: 0.37f));
        // Ten hours in one go: a growing clock would by now step in 4 ms grains, coarser than a frame's share.
        scroll.Update(36_000f);
        var before = scroll.Offset.X;
        scroll.Update(1f / 60f);

        Assert.InRange(before, 0f, 1f);
        Assert.Equal(0.37f / 60f, ImageScrollObject.Wrap(scroll.Offset.X - before), 5);
    }

    [Fact]
    public void TintsAndSaturationDoNotReachAScrollingPicture()
    {
        var scroll = Create(Scroll());
        _top.SetColor("bg", new Color(1f, 0f, 0f, 1f), 0.2f);

        Assert.Equal(Color.White, scroll.Materials[0].Color);
        Assert.Empty(scroll.Materials[0].ShaderKeywords);
    }

    [Fact]
    public void APictureThatCannotBeMadeBuildsNothing()
    {
        var missing = Scroll();
        missing.path = "missing.png";

        Assert.Null(_node.Create(_assets, missing, _top));
        Assert.Empty(_top.Children);
        Assert.Null(_node.Create(_assets, new ImageNode.Description { id = "plain", layer = "bg" }, _top));
        _node._imageNode = null;
        Assert.Null(_node.Create(_assets, Scroll(), _top));
    }

    [Fact]
    public void PreloadAsksWhatThePictureAsks()
    {
        var requests = new KeepLimitRequests();
        var description = Scroll();
        description.path = "sea.png";

        _node.Preload(requests, description);

        Assert.Equal([(typeof(TextureResource), "sea.png")], requests.Added);
        Assert.Equal([(typeof(TextureResource), ImageNode.TextureKeepLimit)], requests.Limits);
    }

    [Fact]
    public void VisibilityDepthAndDestructionGoToThePicture()
    {
        var scroll = Create(Scroll());
        var picture = (ImageObject)scroll.Picture;

        scroll.SetVisible(false);
        Assert.False(picture.EngineObject!.ActiveSelf);
        scroll.SetZ(-3f);
        Assert.Equal(-3f, picture.EngineObject.Transform.LocalPosition.Z);
        scroll.Destroy();
        Assert.Null(picture.EngineObject);
    }
}
