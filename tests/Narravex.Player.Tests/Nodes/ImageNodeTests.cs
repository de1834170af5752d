/*
 * Checks how pictures are built from descriptions and how they behave afterwards: preloading,
 * blend state, placement, colour, hit testing, shader replacement and destruction. PictureAssets
 * and KeepLimitRequests take the place of loaded assets and the preload queue, so no file is read.
 * Most tests call Create and then look at the engine object, renderer and materials behind the
 * returned ImageObject. Some blend modes draw in two passes, the second on a child engine object,
 * so several tests compare both materials. Tests that destroy a picture run one frame before they
 * look at its engine objects.
 */
using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Nodes;
using Narravex.Player.Resources;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Scene;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Tests.Nodes;

/// <summary>Loaded pictures by path.</summary>
public sealed class PictureAssets : AssetGetter
{
    public Dictionary<string, Texture2D> Pictures { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Only the first path counts, and an empty array throws.
    /// </summary>
    public T? Get<T>(string[] paths) where T : class => Get<T>(paths[0]);

    /// <summary>
    /// Answers null when extra paths are given, when the key is unknown, or when T is not a type
    /// the texture can be cast to.
    /// </summary>
    public T? Get<T>(string key, params string[]? paths) where T : class =>
        paths is null or [] && Pictures.TryGetValue(key, out var texture) ? texture as T : null;
}

/// <summary>Requests and keep limits as a resource cache would take them.</summary>
public sealed class KeepLimitRequests : PreloadRequests
{
    /// <summary>
    /// Lists keep order and repeats, so a test can count the calls as well as see their arguments.
    /// </summary>
    public List<(Type Type, string Key)> Added { get; } = new();

    public List<(Type Type, int Limit)> Limits { get; } = new();

    public void Add<TResource>(string[] paths) where TResource : ResourceBase, new() => Added.Add((typeof(TResource), string.Join("@", paths)));

    /// <summary>
    /// Key and paths are joined with "@", so key "k" with paths "a" and "b" is recorded as "k@a@b",
    /// and a key alone stays as it is.
    /// </summary>
    public void Add<TResource>(string key, params string[]? paths) where TResource : ResourceBase, new() =>
        Added.Add((typeof(TResource), paths is null or [] ? key : key + "@" + string.Join("@", paths)));

    public void SetKeepLimit<TResource>(int limit) where TResource : ResourceBase => Limits.Add((typeof(TResource), limit));
}

/// <summary>
/// Shares its collection with the other scene node tests, since the factory registry behind
/// SceneNodes is static and xUnit doesn't run one collection's classes in parallel.
/// </summary>
[Collection(SceneNodeStaticsCollection.Name)]
public class ImageNodeTests : SceneNodeTest
{
    private readonly ImageNode _node;
    private readonly PictureAssets _assets = new();

    public ImageNodeTests() => _node = new EngineObject("image node").AddComponent<ImageNode>();

    /// <summary>
    /// Without a parent each picture gets a top node of its own. Tests that look at the parent's
    /// children or layers pass one in, and those expecting null call the node's Create directly.
    /// </summary>
    private ImageObject Create(ImageNode.Description description, TransformObject? parent = null) =>
        (ImageObject)_node.Create(_assets, description, parent ?? NewTop())!;

    private static ImageNode.Description Picture(BlendMode mode = BlendMode.Normal, string? path = null) =>
        new() { id = "pic", layer = "bg", path = path, w = 8, h = 4, blendMode = mode };

    /// <summary>
    /// Four calls give four limits of 3, even for the description of another kind, but only the
    /// first call names a file and so adds a request.
    /// </summary>
    [Fact]
    public void PreloadSetsTheKeepLimitAlwaysAndRequestsOnlyANamedFile()
    {
        var requests = new KeepLimitRequests();

        _node.Preload(requests, Picture(path: "pics/a.png"));
        _node.Preload(requests, Picture(path: ""));
        _node.Preload(requests, Picture(path: null));
        _node.Preload(requests, new LeafDescription("other"));

        Assert.Equal([(typeof(TextureResource), "pics/a.png")], requests.Added);
        Assert.Equal(Enumerable.Repeat((typeof(TextureResource), 3), 4), requests.Limits);
        Assert.Null(_node.GetChildDescriptions(Picture(), null));
    }

    /// <summary>
    /// Adding the component in the constructor is all it takes to register the factory; disabling
    /// it takes the factory away again.
    /// </summary>
    [Fact]
    public void RegistrationFollowsTheEnabledState()
    {
        Assert.Same(_node, SceneNodes.FactoryFor(Picture()));
        _node.Enabled = false;
        Assert.Null(SceneNodes.FactoryFor(Picture()));
    }

    /// <summary>
    /// Columns are the mode number, the first pass's keyword and blend numbers, then the same for
    /// the second pass, null when there is none. Keywords alone don't identify a mode: 2 and 6
    /// share BLEND_MULTIPLY but differ in their blend numbers, [2, 10, 0] against [1, 6, 0].
    /// </summary>
    public static TheoryData<int, string?, int[], string?, int[]?> Modes => new()
    {
        { 0, null, [5, 10, 0], null, null },
        { 1, "BLEND_DARKEN", [1, 1, 3], null, null },
        { 2, "BLEND_MULTIPLY", [2, 10, 0], null, null },
        { 3, "BLEND_COLOR_BURN", [1, 6, 0], null, null },
        { 4, "BLEND_LINEAR_BURN", [1, 1, 0], null, null },
        { 5, "BLEND_LIGHTEN", [1, 1, 4], null, null },
        { 6, "BLEND_MULTIPLY", [1, 6, 0], null, null },
        { 7, "BLEND_COLOR_DODGE", [2, 0, 0], null, null },
        { 8, null, [5, 1, 0], null, null },
        { 9, "BLEND_OVERLAY", [2, 2, 0], "BLEND_OVERLAY2", [2, 0, 0] },
        { 10, "BLEND_SOFT_LIGHT", [2, 2, 0], "BLEND_SOFT_LIGHT2", [2, 0, 0] },
        { 11, "BLEND_HARD_LIGHT", [1, 1, 0], "BLEND_HARD_LIGHT2", [2, 0, 0] },
        { 12, "BLEND_VIVID_LIGHT", [2, 0, 0], "BLEND_VIVID_LIGHT2", [1, 6, 0] },
        { 13, "BLEND_LINEAR_LIGHT", [1, 1, 0], "BLEND_LINEAR_LIGHT2", [1, 1, 2] },
    };

    /// <summary>
    /// The order of source, destination and operation has to match the arrays in Modes.
    /// </summary>
    private static int[] BlendInts(Material m) => [m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_BlendOp")];

    [Theory]
    [MemberData(nameof(Modes))]
    public void EachBlendModeGetsItsKeywordsAndBlendStatePerPass(int mode, string? keyword, int[] blend, string? secondKeyword, int[]? secondBlend)
    {
        var picture = Create(Picture((BlendMode)mode));
        var engineObject = picture.EngineObject!;
        var materials = picture.GetMaterials();

        Assert.Equal("pic", engineObject.Name);
        Assert.Equal(keyword is null ? [] : [keyword], materials[0].ShaderKeywords);
        Assert.Equal(blend, BlendInts(materials[0]));
        // A mode without a second keyword must leave neither a child object nor a second material.
        if (secondKeyword is null)
        {
            Assert.Equal(0, engineObject.Transform.ChildCount);
            Assert.Single(materials);
            return;
        }
        var second = Assert.Single(engineObject.Transform.Children);
        Assert.Equal("pic_add_blend", second.EngineObject.Name);
        // The small step in z keeps the second pass from lying at exactly the same depth as the
        // first.
        Assert.Equal(new Vector3(0, 0, -0.001f), second.LocalPosition);
        Assert.Equal(engineObject.Layer, second.EngineObject.Layer);
        Assert.Equal(2, materials.Count);
        Assert.Equal([secondKeyword], materials[1].ShaderKeywords);
        Assert.Equal(secondBlend, BlendInts(materials[1]));
        var firstRenderer = engineObject.GetComponent<SpriteRenderer>()!;
        var secondRenderer = second.EngineObject.GetComponent<SpriteRenderer>()!;
        Assert.Same(firstRenderer.Sprite, secondRenderer.Sprite);
        Assert.Equal(firstRenderer.Color, secondRenderer.Color);
    }

    /// <summary>
    /// C# lets any int be cast to an enum, so 14, one past the last row of Modes, can reach the
    /// node and must still give a drawable picture.
    /// </summary>
    [Fact]
    public void AModeOutsideTheTableDrawsWithTheShadersDefaultsInOnePass()
    {
        var picture = Create(Picture((BlendMode)14));
        var material = Assert.Single(picture.GetMaterials());
        Assert.Empty(material.ShaderKeywords);
        Assert.Equal(material.Shader.DefaultBlend, material.Blend);
        Assert.Equal(0, picture.EngineObject!.Transform.ChildCount);
    }

    [Fact]
    public void APictureCoversItsSizeFromItsLowerLeftCornerOnItsLayersRenderLayer()
    {
        // Starts as Repeat so that the Clamp check below proves that creating the picture changes
        // the wrap mode.
        var texture = new Texture2D(512, 256) { WrapMode = TextureWrapMode.Repeat };
        _assets.Pictures["big.png"] = texture;
        var top = NewTop();
        // Set before the picture is made, which takes its render layer from the layer it is put
        // in.
        top.GetOrAdd("bg")!.EngineObject.Layer = 7;
        var description = new ImageNode.Description { id = "big", layer = "bg", path = "big.png", x = 10, y = 20, w = 1024, h = 256, r = 0.5f, a = 0.25f };

        var picture = Create(description, top);

        var transform = picture.EngineObject!.Transform;
        Assert.Same(top.GetLayerTransform("bg"), transform.Parent);
        Assert.Equal(7, picture.EngineObject.Layer);
        // The scale is the wanted size over the texture size: 1024 / 512 = 2 and 256 / 256 = 1.
        Assert.Equal(new Vector3(2, 1, 1), transform.LocalScale);
        Assert.Equal(new Vector3(10, 20, 0), transform.LocalPosition);
        var renderer = picture.EngineObject.GetComponent<SpriteRenderer>()!;
        Assert.Same(texture, renderer.Sprite!.Texture);
        Assert.Equal((Vector2.Zero, new Vector2(512, 256)), (renderer.Sprite.LocalMin, renderer.Sprite.LocalMax));
        Assert.Equal(new Color(0.5f, 1, 1, 0.25f), renderer.Color);
        Assert.Equal(TextureWrapMode.Clamp, texture.WrapMode);
        Assert.Same(picture, Assert.Single(top.Children));
        Assert.True(picture.GetBounds(out var bounds));
        Assert.Equal(new Vector3(10, 20, 0), bounds.Min);
        // The far corner is the position plus the scaled size: 10 + 1024 = 1034 and 20 + 256 =
        // 276.
        Assert.Equal(new Vector3(1034, 276, 0), bounds.Max);
        Assert.Equal(["bg"], picture.GetLayers());
    }

    [Fact]
    public void APictureWithoutAFileIsPlainWhiteAndAMissingPictureOrLayerBuildsNothing()
    {
        var white = Create(Picture());
        Assert.Same(Texture2D.WhiteTexture, white.EngineObject!.GetComponent<SpriteRenderer>()!.Sprite!.Texture);
        // An 8 by 4 picture at this scale means the white texture measures 4 by 4.
        Assert.Equal(new Vector3(2, 1, 1), white.EngineObject.Transform.LocalScale);

        var top = NewTop();
        // Unlike a null path, which gives plain white, a named but unloaded file builds nothing.
        // The same goes for an empty layer, a parent that offers no such layer and a foreign
        // description, and none of them may leave a child behind.
        Assert.Null(_node.Create(_assets, Picture(path: "missing.png"), top));
        Assert.Null(_node.Create(_assets, new ImageNode.Description { id = "x", layer = "" }, top));
        Assert.Null(_node.Create(_assets, Picture(), new LayerInfluenceNode([])));
        Assert.Null(_node.Create(_assets, new LeafDescription("other"), top));
        Assert.Empty(top.Children);
    }

    [Fact]
    public void TwoPicturesOfOneFileShareTheTextureButNotTheirMaterials()
    {
        _assets.Pictures["a.png"] = new Texture2D(4, 4);
        var first = Create(Picture(path: "a.png"));
        var second = Create(Picture(path: "a.png"));

        Assert.Same(first.EngineObject!.GetComponent<SpriteRenderer>()!.Sprite!.Texture, second.EngineObject!.GetComponent<SpriteRenderer>()!.Sprite!.Texture);
        Assert.NotSame(first.GetMaterials()[0], second.GetMaterials()[0]);

        // The texture belongs to the assets, so destroying one picture must not take it from the
        // other. The frame lets any delayed destruction happen before the checks.
        first.Destroy();
        Runtime.Frame(0f);
        Assert.False(_assets.Pictures["a.png"].IsDestroyed);
        Assert.False(second.EngineObject.IsDestroyed);
    }

    [Fact]
    public void SetColorActsOnItsOwnLayerAndSwitchesSaturationOnOnceForGood()
    {
        var description = Picture(BlendMode.Overlay);
        (description.r, description.g, description.b) = (1f, 0.5f, 0.25f);
        var picture = Create(description);
        var materials = picture.GetMaterials();
        // Gives the second pass an alpha of its own, to show that SetColor keeps each material's
        // alpha instead of writing the one passed in.
        materials[1].Color = new Color(1, 1, 1, 0.4f);

        picture.SetColor("fg", new Color(0.1f, 0.1f, 0.1f, 0.1f), 0f);
        Assert.Equal(Color.White, materials[0].Color);
        Assert.DoesNotContain("SATURATION", materials[0].ShaderKeywords);

        // So close to 1 the value is stored, but the keyword stays off.
        picture.SetColor("bg", Color.White, 0.9995f);
        Assert.False(materials[0].IsKeywordEnabled("SATURATION"));
        Assert.Equal(0.9995f, materials[0].GetFloat("_Saturation"));

        picture.SetColor("bg", Color.White, 0f);
        foreach (var material in materials)
        {
            Assert.True(material.IsKeywordEnabled("SATURATION"));
            Assert.Equal(0f, material.GetFloat("_Saturation"));
            // At saturation 0 every channel becomes the luma of the description's colour: 0.299 ×
            // 1 + 0.587 × 0.5 + 0.114 × 0.25 = 0.621.
            Assert.Equal(0.621f, material.Color.r, 5);
            Assert.Equal(0.621f, material.Color.b, 5);
        }
        Assert.Equal(1f, materials[0].Color.a);
        Assert.Equal(0.4f, materials[1].Color.a);

        // The new colour multiplies the description's colour, not the grey left by the last call:
        // (1, 0.5, 0.25) × (0.5, 1, 1) = (0.5, 0.5, 0.25). The alpha of 0 is ignored, and the
        // keyword stays on although saturation is back at 1.
        picture.SetColor("bg", new Color(0.5f, 1, 1, 0), 1f);
        Assert.True(picture.SaturationEnabled);
        Assert.True(materials[0].IsKeywordEnabled("SATURATION"));
        Assert.Equal((0.5f, 0.5f, 0.25f, 1f), (materials[0].Color.r, materials[0].Color.g, materials[0].Color.b, materials[0].Color.a));
        Assert.Equal(0.4f, materials[1].Color.a);
    }

    [Fact]
    public void GetLayersAnswersTheOwnLayerEvenWhenEmpty()
    {
        var top = NewTop();
        var layer = top.GetOrAdd("bg")!;
        // Built directly because the node's Create refuses an empty layer. An empty name is still
        // answered as a layer; null comes only from a missing layer name or description.
        Assert.Equal([""], new ImageObject(null, new EngineObject("p"), new ImageNode.Description { layer = "" }).GetLayers());
        Assert.Null(new ImageObject(null, new EngineObject("q"), new ImageNode.Description()).GetLayers());
        Assert.Null(new ImageObject(null, new EngineObject("r"), null).GetLayers());
        Assert.NotNull(layer);
    }

    [Fact]
    public void MaterialsAreCollectedOnceAndReplacingTheShaderKeepsKeywordsAndBlendState()
    {
        var picture = Create(Picture(BlendMode.LinearLight));
        var before = picture.GetMaterials();
        Assert.Same(before, picture.GetMaterials());
        // This colour is meant to be lost: replacing the shader makes new materials that take over
        // keywords and blend state but start out white.
        before[0].Color = new Color(0.2f, 0.2f, 0.2f, 0.3f);
        var other = Shader.Register("test/other", "#version 330\nvoid main() {}", "#version 330\nvoid main() {}");

        picture.ReplaceShader(other);
        var after = picture.GetMaterials();

        Assert.NotSame(before, after);
        Assert.Equal(2, after.Count);
        Assert.All(after, m => Assert.Same(other, m.Shader));
        Assert.Equal(["BLEND_LINEAR_LIGHT"], after[0].ShaderKeywords);
        Assert.Equal([1, 1, 0], BlendInts(after[0]));
        Assert.Equal(["BLEND_LINEAR_LIGHT2"], after[1].ShaderKeywords);
        Assert.Equal([1, 1, 2], BlendInts(after[1]));
        Assert.Equal(Color.White, after[0].Color);
        Assert.Same(after[0], picture.EngineObject!.GetComponent<SpriteRenderer>()!.SharedMaterial);
        // The shader registry is static, so the test shader is cleared out for the tests that
        // follow.
        Shader.ResetRegistry();
    }

    /// <summary>
    /// The second pass is a child of the picture's engine object, so hiding the parent makes it
    /// inactive without being addressed itself. A hidden picture also reports no bounds.
    /// </summary>
    [Fact]
    public void ShowingHidingAndDepthActOnThePictureAndItsSecondPass()
    {
        var top = NewTop();
        var picture = Create(Picture(BlendMode.HardLight), top);
        var second = picture.EngineObject!.Transform.GetChild(0).EngineObject;

        picture.SetZ(-3f);
        picture.SetVisible(false);

        Assert.Equal(new Vector3(0, 0, -3f), picture.EngineObject.Transform.LocalPosition);
        Assert.False(second.ActiveInHierarchy);
        Assert.False(picture.GetBounds(out _));
        picture.SetVisible(true);
        Assert.True(second.ActiveInHierarchy);
    }

    /// <summary>
    /// With x 2, y 3, width 8 and height 4 the rectangle runs from (2, 3) to (10, 7), and both
    /// corners count as hits.
    /// </summary>
    [Fact]
    public void APlainWhitePictureIsHitEverywhereOnItsRectangleEdgesIncluded()
    {
        var description = Picture();
        (description.x, description.y) = (2, 3);
        var picture = Create(description);

        Assert.True(picture.HitTest(new Vector2(2, 3)));
        Assert.True(picture.HitTest(new Vector2(10, 7)));
        Assert.True(picture.HitTest(new Vector2(6, 5)));
        Assert.False(picture.HitTest(new Vector2(10.01f, 5)));
        Assert.False(picture.HitTest(new Vector2(1.99f, 5)));
        Assert.False(picture.HitTest(new Vector2(6, 7.01f)));
        picture.SetVisible(false);
        // Unlike GetBounds, HitTest ignores visibility, so a caller that wants only shown pictures
        // has to check that itself.
        Assert.True(picture.HitTest(new Vector2(6, 5)));
    }

    [Fact]
    public void DestroyRemovesBothPassesAndForgetsTheMaterials()
    {
        var top = NewTop();
        var picture = Create(Picture(BlendMode.VividLight), top);
        var first = picture.EngineObject!;
        var second = first.Transform.GetChild(0).EngineObject;
        // Collects the materials first, so that there is a kept list for Destroy to drop.
        picture.GetMaterials();

        picture.Destroy();
        Runtime.Frame(0f);

        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.Null(picture.EngineObject);
        Assert.Empty(picture.GetMaterials());
        Assert.False(picture.HitTest(Vector2.Zero));
        // A second Destroy must do nothing and not throw.
        picture.Destroy();
    }
}
