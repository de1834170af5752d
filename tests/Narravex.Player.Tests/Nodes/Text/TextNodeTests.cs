/*
 * Checks the labels that TextNode makes: when one is made at all, what it takes from its
 * description, how it is scaled against the camera, and how it reacts to variables, tints, hiding
 * and destruction. Tests describe a label with Label, place it under a root from SceneObject and
 * build it with Create, then read the resulting mesh, transform or bounds. The node and assets are
 * fields, and xUnit makes a new instance of the class for each test.
 */
using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Text;
using Narravex.Player.Nodes.Text;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Scene;

namespace Narravex.Player.Tests.Nodes.Text;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because scene nodes
/// keep static state.
/// </summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class TextNodeTests : SceneNodeTest
{
    private readonly TextNode _node;
    private readonly PictureAssets _assets = new();

    public TextNodeTests() => _node = new EngineObject("text node").AddComponent<TextNode>();

    /// <summary>
    /// The defaults give a valid centred label on "bg", so a test names only what it varies. Alpha
    /// is not set here and stays at the description's own default.
    /// </summary>
    private static TextNode.Description Label(string? text = "Keeper", int fontSize = 16, string? layer = "bg",
        TextNode.TextAlignment alignment = TextNode.TextAlignment.Center, string? variable = null) =>
        new() { id = "label", text = text, fontSize = fontSize, layer = layer, alignment = alignment, variable = variable, r = 0.8f, g = 0.4f, b = 0.2f };

    /// <summary>An object root under the scene's camera node, whose "bg" camera root has the fit scale <paramref name="fit"/>.</summary>
    private static (TransformObject Root, FakeLayerCamera Camera) SceneObject(float fit = 1f)
    {
        var camera = new FakeLayerCamera("bg");
        camera.Root!.LocalScale = new Vector3(fit, fit, 1f);
        var cameraNode = new LayerInfluenceNode([camera]);
        return (new TransformObject("Object<o>", cameraNode), camera);
    }

    /// <summary>
    /// Fails at once if no label is made, so tests that expect none call _node.Create themselves.
    /// </summary>
    private TextObject Create(TextNode.Description description, TransformObject? parent = null) =>
        Assert.IsType<TextObject>(_node.Create(_assets, description, parent ?? SceneObject().Root));

    /// <summary>
    /// Sizes 0 and -3 are below one; null, empty and "fg" are layers that the single "bg" camera
    /// does not draw.
    /// </summary>
    public static TheoryData<int, string?> NoLabel => new()
    {
        { 0, "bg" },
        { -3, "bg" },
        { 16, null },
        { 16, "" },
        { 16, "fg" },
    };

    [Theory]
    [MemberData(nameof(NoLabel))]
    public void ASizeBelowOneOrALayerNoCameraDrawsMakesNoLabel(int fontSize, string? layer)
    {
        var (root, _) = SceneObject();
        var before = Runtime.Objects.Count;
        Assert.Null(_node.Create(_assets, Label(fontSize: fontSize, layer: layer), root));
        Assert.Empty(root.Children);
        Assert.DoesNotContain(Runtime.Objects, o => o.Name == "label");
        // The layer transform may be created before the label is turned down, so one additional
        // object is allowed.
        Assert.True(Runtime.Objects.Count <= before + 1, "at most the layer transform is made");
    }

    [Fact]
    public void ALabelTakesItsTextSizeColourAndLayerFromTheDescription()
    {
        var (root, camera) = SceneObject();
        // Set before the label is made, so the 6 expected below can only come from the camera
        // root.
        camera.Root!.EngineObject.Layer = 6;
        var label = Create(Label(), root);
        var mesh = label.Mesh!;
        // The mesh gets twice the description's font size: 16 becomes 32.
        Assert.Equal(("label", "Keeper", 32), (label.EngineObject!.Name, mesh.Text, mesh.FontSize));
        Assert.Equal(new Color(0.8f, 0.4f, 0.2f, 1f), mesh.Color);
        Assert.Equal(TextMeshAnchor.MiddleCenter, mesh.Anchor);
        Assert.Equal(6, label.EngineObject.Layer);
        Assert.Equal(Vector3.Zero, label.EngineObject.Transform.LocalPosition);
        Assert.Same(root.GetLayerTransform("bg"), label.EngineObject.Transform.Parent);
        Assert.Same(label, Assert.Single(root.Children));

        Assert.Equal("", Create(Label(text: null)).Mesh!.Text);
        // 7 is no defined alignment; such a value falls back to the upper left and does not throw.
        Assert.Equal(TextMeshAnchor.UpperLeft, Create(Label(alignment: (TextNode.TextAlignment)7)).Mesh!.Anchor);
    }

    [Fact]
    public void AHugeFontSizeIsHeldToTheLargestSizeWithoutOverflowAndStaysDrawable()
    {
        // Doubling 1,500,000,000 gives 3,000,000,000, beyond the int limit of 2,147,483,647, so
        // the size must be limited without wrapping to a negative number.
        var label = Create(Label(text: "W", fontSize: 1_500_000_000));
        Assert.Equal(TextNode.MaxSize, label.Mesh!.FontSize);
        Assert.True(label.GetBounds(out var box));
        Assert.True(float.IsFinite(box.Size.Y) && box.Size.Y > 0);
        Assert.InRange(label.Mesh.RasterSize, 1, Font.MaxPixelSize);
        // The limit applies to the mesh only; the description keeps the size it was given.
        Assert.Equal(1_073_741_824, Create(Label(fontSize: 1 << 30)).Description.fontSize);
    }

    /// <summary>
    /// The label scale 0.125 is divided by the fit: 0.125 / 2 = 0.0625 and 0.125 / (10 / 1080) =
    /// 13.5. A fit of 0 cannot be divided by and leaves 0.125.
    /// </summary>
    public static TheoryData<float, float> FitScales => new()
    {
        { 2f, 0.0625f },
        { 2f * 5f / 1080f, 13.5f },
        { 0f, 0.125f },
    };

    [Theory]
    [MemberData(nameof(FitScales))]
    public void TheLocalScaleCancelsTheCameraRootsFitScale(float fit, float expected)
    {
        var label = Create(Label(), SceneObject(fit).Root);
        var scale = label.EngineObject!.Transform.LocalScale;
        Assert.Equal(expected, scale.X, 3);
        Assert.Equal(expected, scale.Y, 3);
        Assert.Equal(1f, scale.Z);
    }

    [Fact]
    public void WithoutACameraRootTheScaleIsTheLabelScale() =>
        Assert.Equal(new Vector3(0.125f, 0.125f, 1f), Create(Label(), NewTop()).EngineObject!.Transform.LocalScale);

    /// <summary>The label's height in window pixels for a 1080-pixel window seen through a main camera of <paramref name="orthographicSize"/>.</summary>
    private float PixelHeight(float orthographicSize)
    {
        var main = new EngineObject("main camera").AddComponent<Camera>();
        main.OrthographicSize = orthographicSize;
        // Has to be set before Create, so that the label is built with the character size for this
        // camera.
        _node._characterSize = TextNode.CharacterSizeFor(orthographicSize);
        var label = Create(Label(), SceneObject(2f * orthographicSize / 1080f).Root);
        label.GetBounds(out var box);
        main.EngineObject.Destroy();
        // An orthographic size is half the visible height, so 2 * size world units fill 1080
        // pixels: at size 5 one unit is 108 pixels, at 540 it is one.
        return box.Size.Y * 1080f / (2f * orthographicSize);
    }

    [Fact]
    public void TheDesktopCameraShowsALabelAsTallAsACameraOfSizeFive()
    {
        var small = PixelHeight(5f);
        var desktop = PixelHeight(540f);
        Assert.InRange(small, 30f, 60f);
        Assert.InRange(desktop - small, -1f, 1f);
    }

    [Theory]
    [InlineData(TextNode.TextAlignment.Left, 0f)]
    [InlineData(TextNode.TextAlignment.Center, 0.5f)]
    [InlineData(TextNode.TextAlignment.Right, 1f)]
    public void TheAlignmentPutsTheLeftEdgeCentreOrRightEdgeAtTheOrigin(TextNode.TextAlignment alignment, float along)
    {
        var label = Create(Label(alignment: alignment));
        Assert.True(label.GetBounds(out var box));
        // Makes sure the box has real width; with an empty one the three alignments would look
        // alike.
        Assert.True(box.Size.X > 1f);
        // The fraction picks the point of the box that must lie at x = 0: its left edge for 0, its
        // middle for 0.5, its right edge for 1.
        Assert.Equal(0f, box.Min.X + along * box.Size.X, 3);
        Assert.Equal(0f, box.Center.Y, 3);
    }

    [Fact]
    public void ABoundLabelShowsItsVariableAndEmptiesWhenTheMapLacksIt()
    {
        var bound = Create(Label(variable: "player"));
        bound.SetVariables(new Dictionary<string, string> { ["player"] = "Mira", ["other"] = "x" });
        Assert.Equal("Mira", bound.Mesh!.Text);
        bound.SetVariables(new Dictionary<string, string>());
        // A missing entry empties the text; it neither keeps "Mira" nor returns to the
        // description's "Keeper".
        Assert.Equal("", bound.Mesh.Text);

        var unbound = Create(Label(variable: null));
        unbound.SetVariables(new Dictionary<string, string> { ["player"] = "Mira" });
        Assert.Equal("Keeper", unbound.Mesh!.Text);
    }

    [Fact]
    public void SetColorActsOnItsOwnLayerAndShowsTheTintsAlpha()
    {
        var description = Label();
        description.a = 0.5f;
        var label = Create(description);
        var mesh = label.Mesh!;
        Assert.Equal(0.5f, mesh.Color.a);

        label.SetColor("fg", new Color(0f, 1f, 0f, 1f), 1f);
        Assert.Equal(new Color(0.8f, 0.4f, 0.2f, 0.5f), mesh.Color);

        label.SetColor("bg", new Color(0.5f, 1f, 1f, 1f), 1f);
        // The tint multiplies the colour, 0.8 * 0.5 = 0.4, but its alpha replaces the
        // description's 0.5.
        AssertColor(new Color(0.4f, 0.4f, 0.2f, 1f), mesh.Color);

        // With a last argument of 0 the colour turns to its luma before tinting: 0.2392 + 0.2348 +
        // 0.0228 = 0.4968. It starts from the description's red of 0.8, not from the 0.4 of the
        // previous tint, so tints do not build up.
        var grey = 0.299f * 0.8f + 0.587f * 0.4f + 0.114f * 0.2f;
        label.SetColor("bg", new Color(1f, 0.5f, 1f, 0.25f), 0f);
        AssertColor(new Color(grey, grey * 0.5f, grey, 0.25f), mesh.Color);
    }

    private static void AssertColor(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
        Assert.Equal(expected.a, actual.a, 4);
    }

    [Fact]
    public void AnInactiveLabelNeitherReportsBoundsNorHitsInsideItsBox()
    {
        var label = Create(Label());
        Assert.True(label.GetBounds(out var box));
        var inside = new Vector2(box.Center.X, box.Center.Y);
        Assert.True(label.HitTest(inside));
        Assert.False(label.HitTest(new Vector2(box.Max.X + 1f, box.Center.Y)));

        label.SetVisible(false);
        Assert.False(label.GetBounds(out _));
        Assert.False(label.HitTest(inside));

        label.Destroy();
        Assert.Null(label.EngineObject);
        // The label object outlives its engine object, and a hit test on it must still answer
        // false instead of throwing.
        Assert.False(label.HitTest(inside));
    }
}
