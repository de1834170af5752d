/*
 * Tests the two nodes that depend on a DragonBones character by its id: the anchor, which reports
 * where a bone stands, and the skin, which puts another character's textures on it. The
 * constructor makes the node components and two asset sets, and small helpers create scene objects
 * under a shared root. Neither dependent object needs its character to exist first, so several
 * tests vary the order of creation, and others toggle visibility because showing a skin again is
 * what applies it anew.
 */
using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Player.Nodes;
using Narravex.Player.Nodes.DragonBones;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Scene;

namespace Narravex.Player.Tests.Nodes.DragonBones;

[Collection(SceneNodeStaticsCollection.Name)]
public sealed class DragonbonesAnchorAndSkinTests : SceneNodeTest
{
    private readonly DragonbonesNode _node;
    private readonly DragonbonesAnchorNode _anchors;
    private readonly DragonbonesSkinNode _skins;
    private readonly CharacterAssets _assets = new();
    private readonly TransformObject _camera;
    private readonly TransformObject _root;

    public DragonbonesAnchorAndSkinTests()
    {
        _node = new EngineObject("dragonbones").AddComponent<DragonbonesNode>();
        _node._shader = SkeletalShader.Get();
        _anchors = new EngineObject("anchors").AddComponent<DragonbonesAnchorNode>();
        _skins = new EngineObject("skins").AddComponent<DragonbonesSkinNode>();
        _assets.Characters["hero"] = new DragonBonesData { armature = HeroFixture.Skeleton, atlases = [(HeroFixture.Atlas, new Texture2D(64, 64) { Name = "hero.png" })] };
        // Same skeleton and atlas as "hero" under a different texture name. Material names are
        // built from the texture name, as in "blue.png_UI_Mat", so the name alone tells which skin
        // is worn.
        _assets.Characters["blue"] = new DragonBonesData { armature = HeroFixture.Skeleton, atlases = [(HeroFixture.Atlas, new Texture2D(64, 64) { Name = "blue.png" })] };
        // Made after the base cleared the id table, so their id numbers are their own.
        _camera = new TransformObject("Camera", null);
        _root = new TransformObject("Object<hero>", _camera);
    }

    private DragonbonesSceneObject Hero(string id = "hero") =>
        (DragonbonesSceneObject)_node.Create(_assets, new DragonbonesNode.Description { id = id, path = "hero", layer = "mid" }, _root)!;

    private DragonbonesAnchorObject Anchor(string target = "hero", float scale = 1) =>
        (DragonbonesAnchorObject)_anchors.Create(_assets, new DragonbonesAnchorNode.Description { id = "tip", dragonbonesID = target, bone = "tail", scale = scale }, _root)!;

    /// <summary>
    /// The cast with "as" passes on a null from Create, which is the answer when the path has no
    /// data.
    /// </summary>
    private DragonbonesSkinObject? Skin(string target = "hero", string path = "blue") =>
        _skins.Create(_assets, new DragonbonesSkinNode.Description { id = "skin-" + path, dragonbonesID = target, path = path }, _root) as DragonbonesSkinObject;

    private static string? HairMaterial(DragonbonesSceneObject hero) => hero.Armature!.Armature.GetSlot("hair")!.Renderer.SharedMaterial?.Name;

    [Fact]
    public void AnAnchorFindsItsSkeletonWhenAskedAndAnswersTheBone()
    {
        var anchor = Anchor();
        // With no character yet, the anchor answers zero and no layer instead of failing; the same
        // anchor object is asked again once the hero exists.
        Assert.Equal((Vector2.Zero, (string?)null), (anchor.GetAnchorPosition(), anchor.AnchorLayer));

        var hero = Hero();
        _root.GetLayerTransform("mid")!.Position = new Vector3(100, 50, 0);

        // The layer's (100, 50) plus the tail bone's resting place (10, 20).
        Assert.Equal(new Vector2(110, 70), anchor.GetAnchorPosition());
        Assert.Equal("mid", anchor.AnchorLayer);
        Assert.Same(hero, anchor.Target);
        Assert.Equal(1f, anchor.GetAnchorScale());
    }

    [Fact]
    public void AnImageTargetAnswersNothing()
    {
        var image = new EngineObject("images").AddComponent<ImageNode>();
        image.Create(new PictureAssets(), new ImageNode.Description { id = "hero", layer = "mid", w = 4, h = 4 }, _root);
        var anchor = Anchor();

        // The id matches, but an image has no bones, so the answer is the same as for a missing
        // target.
        Assert.Equal((Vector2.Zero, (string?)null), (anchor.GetAnchorPosition(), anchor.AnchorLayer));
    }

    [Fact]
    public void TheAnchorsScaleEntersObjectMovesButNotCameraMoves()
    {
        Hero();
        Anchor(scale: 2);
        _root.Scale = 1.5f;

        // The anchor's 2 times the root's 1.5. The camera placement below stays at 1 under the
        // same two scales.
        Assert.Equal(3f, ScenePlacement.OfObject(_root, "tip").scale, 1e-5f);
        Assert.Equal(1f, ScenePlacement.OfCamera(_root, "tip", 1280, 720).scale, 1e-5f);
        var placement = ScenePlacement.OfObject(_root, "tip");
        // The bone's (10, 20) is carried through the root's scale, giving (15, 30).
        Assert.Equal((10f * 1.5f, 20f * 1.5f), (placement.x, placement.y));
    }

    [Fact]
    public void ADestroyedSkeletonIsLookedForAgain()
    {
        var anchor = Anchor();
        var first = Hero();
        Assert.Same(first, anchor.Target);

        first.Destroy();
        // The destroyed hero is still a child of the root here, so the anchor has to notice the
        // destruction itself rather than rely on the removal.
        Assert.Null(anchor.Target);
        _root.RemoveChild(first);
        var second = Hero();

        Assert.Same(second, anchor.Target);
    }

    [Fact]
    public void ASkinNodeDressesItsCharacterWhenShownAndOnlyOnAChange()
    {
        var hero = Hero();
        var skin = Skin()!;
        Assert.Equal("blue.png_UI_Mat", HairMaterial(hero));
        // Set after the skin was created, so advances caused by its first dressing are not
        // counted.
        hero.RecordAdvances = new List<float>();

        // The skin is already visible, so this is no change and must not pose the character again.
        // Hiding does not undress it either; only the step from hidden to shown does work.
        skin.SetVisible(true);
        Assert.Empty(hero.RecordAdvances);
        skin.SetVisible(false);
        Assert.Equal("blue.png_UI_Mat", HairMaterial(hero));
        Assert.Empty(hero.RecordAdvances);
        skin.SetVisible(true);
        Assert.NotEmpty(hero.RecordAdvances);
    }

    [Fact]
    public void ASkinNodeMadeBeforeItsCharacterDressesItAtTheNextRebuild()
    {
        var skin = Skin()!;
        var hero = Hero();
        // The skin found no character when it was made, and creating the character does not call
        // it back, so the hero still wears its own textures.
        Assert.Equal("hero.png_UI_Mat", HairMaterial(hero));

        // Showing counts only as a change, so the skin has to be hidden first.
        skin.SetVisible(false);
        skin.SetVisible(true);

        Assert.Equal("blue.png_UI_Mat", HairMaterial(hero));
    }

    [Fact]
    public void OfTwoSkinNodesTheOneShownLastDecides()
    {
        var hero = Hero();
        var blue = Skin()!;
        var own = Skin(path: "hero")!;
        Assert.Equal("hero.png_UI_Mat", HairMaterial(hero));

        // The skin made last is in force until now; toggling blue makes it the latest shown.
        blue.SetVisible(false);
        blue.SetVisible(true);
        Assert.Equal("blue.png_UI_Mat", HairMaterial(hero));
    }

    [Fact]
    public void WithoutDataOrWithAnImageTargetASkinNodeDoesNothing()
    {
        Assert.Null(Skin(path: "missing"));
        var image = new EngineObject("images").AddComponent<ImageNode>();
        image.Create(new PictureAssets(), new ImageNode.Description { id = "picture", layer = "mid", w = 4, h = 4 }, _root);
        // An image cannot be dressed, yet the skin object is still created; only missing data
        // gives null.
        Assert.NotNull(Skin(target: "picture"));
    }

    [Fact]
    public void FiftyRebuildsLeaveOneLiveSkinMaterialSet()
    {
        var hero = Hero();
        var skin = Skin()!;
        var seen = new HashSet<Material>();

        for (int i = 0; i < 50; i++)
        {
            skin.SetVisible(false);
            skin.SetVisible(true);
            // The set keeps one entry per distinct material, so it gathers those replaced along
            // the way as well as the current one.
            foreach (var slot in hero.Armature!.Armature.GetSlots())
                seen.Add(slot.Renderer.SharedMaterial!);
        }

        // Exactly one may still be live: none would mean the character lost its skin, and more
        // would mean that replaced materials pile up with each rebuild.
        Assert.Single(seen, m => !m.IsDestroyed && m.Name == "blue.png_UI_Mat");
    }
}
