/*
 * Checks a built DragonBones character over its whole life: creation from loaded data, animation,
 * slot displays, tint, bounds, skins and destruction. Characters come from DragonbonesNode.Create,
 * with CharacterAssets standing in for the resource cache. Builds and skins register their data
 * under temporary names in the shared factory, so many tests end by checking that those names are
 * gone. CountingParsing replaces the node's parsing to count or break it, and RecordAdvances lists
 * the times by which a character moved its animation on.
 */
using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.DragonBones;
using Narravex.Player.Nodes.DragonBones;
using Narravex.Player.Resources;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Nodes;
using Narravex.Player.Tests.Scene;

namespace Narravex.Player.Tests.Nodes.DragonBones;

/// <summary>Loaded DragonBones characters by key, as a resource cache hands them out.</summary>
public sealed class CharacterAssets : AssetGetter
{
    /// <summary>
    /// Keys are compared ordinally, so upper and lower case differ.
    /// </summary>
    public Dictionary<string, DragonBonesData> Characters { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The paths are joined with "@", so "a" and "b" are looked up as "a@b". An unknown key gives
    /// null, and so does asking for a type other than DragonBonesData.
    /// </summary>
    public T? Get<T>(string[] paths) where T : class => Characters.GetValueOrDefault(string.Join("@", paths)) as T;

    /// <summary>
    /// With null or no further paths the key stands alone, without a trailing "@".
    /// </summary>
    public T? Get<T>(string key, params string[]? paths) where T : class =>
        Characters.GetValueOrDefault(paths is null or [] ? key : key + "@" + string.Join("@", paths)) as T;
}

/// <summary>
/// Keeps this class from running at the same time as others of the collection, since the scene
/// statics and the DragonBones factory are shared.
/// </summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class DragonbonesSceneObjectTests : SceneNodeTest
{
    private readonly DragonbonesNode _node;
    private readonly CharacterAssets _assets = new();
    /// <summary>
    /// One texture for all data made by Hero, so tests can check that characters share it.
    /// </summary>
    private readonly Texture2D _texture = new(64, 64) { Name = "hero_tex.png" };

    public DragonbonesSceneObjectTests()
    {
        _node = new EngineObject("dragonbones node").AddComponent<DragonbonesNode>();
        // Set by hand, because BuildAtlasMaterials needs a shader when Create runs.
        _node._shader = SkeletalShader.Get();
        _assets.Characters["a/hero_ske.json"] = Hero();
    }

    /// <summary>
    /// New data on each call, so a test may replace the armature of one without changing another.
    /// </summary>
    private DragonBonesData Hero() => new() { armature = HeroFixture.Skeleton, atlases = [(HeroFixture.Atlas, _texture)] };

    private static DragonbonesNode.Description Describe(string? armature = null, string? animation = null, string? layer = "mid") =>
        new() { id = "hero", path = "a/hero_ske.json", armature = armature, animation = animation, layer = layer };

    private DragonbonesSceneObject Create(DragonbonesNode.Description? description = null, TransformObject? parent = null) =>
        (DragonbonesSceneObject)_node.Create(_assets, description ?? Describe(), parent ?? NewTop())!;

    /// <summary>
    /// These are the names used while a character or a skin is being built. The factory is shared,
    /// so an entry left behind would still be there for the next build under the same name.
    /// </summary>
    private static void AssertNothingTemporaryRegistered()
    {
        Assert.Null(DragonBonesFactory.Factory.GetTextureAtlasData("_tmpID"));
        Assert.Null(DragonBonesFactory.Factory.GetDragonBonesData("_tmpID"));
        Assert.Null(DragonBonesFactory.Factory.GetTextureAtlasData("_tmpSkinID"));
        Assert.Null(DragonBonesFactory.Factory.GetDragonBonesData("_tmpSkinID"));
    }

    /// <summary>
    /// Null asks for the first armature in the file. An empty string is a name like any other,
    /// matches none and builds nothing.
    /// </summary>
    [Theory]
    [InlineData(null, "hero")]
    [InlineData("sidekick", "sidekick")]
    [InlineData("", null)]
    [InlineData("nobody", null)]
    public void CreateBuildsTheNamedArmatureOrTheFirst(string? armature, string? built)
    {
        var parent = NewTop();
        var node = _node.Create(_assets, Describe(armature), parent) as DragonbonesSceneObject;

        // When nothing was built the left side is null through the ?. operator, which is what the
        // last two rows expect.
        Assert.Equal(built, node?.Armature!.Armature.Name);
        if (node != null)
        {
            // The object is named after the description's id and not after the armature: in the
            // "sidekick" row it is still "hero".
            Assert.Equal("hero", node.Armature!.EngineObject.Name);
            Assert.Same(parent.GetLayerTransform("mid"), node.Armature.Transform.Parent);
            Assert.Same(node, Assert.Single(parent.Children!));
        }
        AssertNothingTemporaryRegistered();
    }

    [Fact]
    public void NoLayerOrNoDataBuildsNothingAndParsesNothing()
    {
        Assert.Null(_node.Create(_assets, Describe(layer: null), NewTop()));
        Assert.Null(_node.Create(_assets, new DragonbonesNode.Description { id = "x", path = "none", layer = "mid" }, NewTop()));
        AssertNothingTemporaryRegistered();
    }

    [Fact]
    public void DamagedSkeletonsLeaveNoRegistrationAndDestroyTheMaterials()
    {
        var damaged = Hero();
        // The bone's parent is not in the bone list, so the JSON parses but the skeleton is
        // refused. What becomes of the materials is counted in
        // FailedBuildsAfterASuccessLeaveNoRegistrationAndOnlyTheLiveCharactersMaterials.
        damaged.armature = HeroFixture.Parse("{\"armature\":[{\"name\":\"a\",\"bone\":[{\"name\":\"b\",\"parent\":\"nobody\"}]}]}");
        _assets.Characters["a/hero_ske.json"] = damaged;

        using (Narravex.Platform.Diagnostics.Log.Capture(out _))
            Assert.Null(_node.Create(_assets, Describe(), NewTop()));

        AssertNothingTemporaryRegistered();
    }

    /// <summary>The shared parsing, counting what it parses and the materials it makes, and throwing when told to.</summary>
    private sealed class CountingParsing : DragonbonesParsing
    {
        public List<Material> Made { get; } = new();
        public int Parses { get; private set; }
        public bool ThrowOnParse { get; set; }

        /// <summary>
        /// Evaluated anew each time it is read, so the same property shows the materials alive at
        /// that moment.
        /// </summary>
        public IEnumerable<Material> Live => Made.Where(m => !m.IsDestroyed);

        public override List<Material> BuildAtlasMaterials(string name, Shader shader, List<(System.Text.Json.JsonElement Atlas, Texture2D Texture)> atlases)
        {
            // The base method makes the materials; the list only keeps references to them, so that
            // their destruction can be seen later.
            var materials = base.BuildAtlasMaterials(name, shader, atlases);
            Made.AddRange(materials);
            return materials;
        }

        public override DbSkeletonData? ParseSkeleton(System.Text.Json.JsonElement json, string name, string label)
        {
            // Counted before the throw, so a parse that is told to fail is part of the total.
            Parses++;
            if (ThrowOnParse)
                throw new InvalidDataException("told to fail");
            return base.ParseSkeleton(json, name, label);
        }
    }

    /// <summary>
    /// Changes the data it is given and returns the same object, so it should be passed a fresh
    /// Hero().
    /// </summary>
    private static DragonBonesData Damaged(DragonBonesData data)
    {
        data.armature = HeroFixture.Parse("{\"armature\":[{\"name\":\"a\",\"bone\":[{\"name\":\"b\",\"parent\":\"nobody\"}]}]}");
        return data;
    }

    [Fact]
    public void AMissingLayerOrMissingDataParsesNothingAndMakesNoMaterial()
    {
        var parsing = new CountingParsing();
        _node.Parsing = parsing;

        Assert.Null(_node.Create(_assets, Describe(layer: null), NewTop()));
        Assert.Null(_node.Create(_assets, new DragonbonesNode.Description { id = "x", path = "none", layer = "mid" }, NewTop()));

        // Both zero counts together show that layer and data are checked before any work starts,
        // not cleaned up after it.
        Assert.Equal(0, parsing.Parses);
        Assert.Empty(parsing.Made);
    }

    [Fact]
    public void FailedBuildsAfterASuccessLeaveNoRegistrationAndOnlyTheLiveCharactersMaterials()
    {
        var parsing = new CountingParsing();
        _node.Parsing = parsing;
        var built = Create();
        // A copy of the first character's materials. After each failed build the live ones must be
        // exactly these, which means that the failed build destroyed its own.
        var own = built.Materials!.ToList();
        Assert.Equal(own, parsing.Live);

        // An unknown armature, a parse that throws, and damaged data each build nothing and keep nothing.
        Assert.Null(_node.Create(_assets, Describe("nobody"), NewTop()));
        AssertNothingTemporaryRegistered();
        Assert.Equal(own, parsing.Live);

        parsing.ThrowOnParse = true;
        using (Narravex.Platform.Diagnostics.Log.Capture(out var thrown))
        {
            Assert.Null(_node.Create(_assets, Describe(), NewTop()));
            var line = Assert.Single(thrown.Lines);
            // The warning names the character's id and carries the exception's message, and Create
            // returns null instead of letting the exception through.
            Assert.Contains("'hero'", line.Message);
            Assert.Contains("told to fail", line.Message);
        }
        AssertNothingTemporaryRegistered();
        Assert.Equal(own, parsing.Live);

        parsing.ThrowOnParse = false;
        _assets.Characters["a/hero_ske.json"] = Damaged(Hero());
        using (Narravex.Platform.Diagnostics.Log.Capture(out var damaged))
        {
            Assert.Null(_node.Create(_assets, Describe(), NewTop()));
            // Only warnings are counted here, so lines of other levels may be present.
            var line = Assert.Single(damaged.Lines, l => l.Level == Narravex.Platform.Diagnostics.LogLevel.Warning);
            Assert.Contains("'hero'", line.Message);
            // The temporary name means nothing to a reader of the log, so the parser has to report
            // under the label it was given.
            Assert.DoesNotContain("_tmpID", damaged.Text);
        }
        AssertNothingTemporaryRegistered();
        Assert.Equal(own, parsing.Live);
        // The good build, the unknown armature, the throwing parse and the damaged data: an
        // unknown armature is noticed only after parsing.
        Assert.Equal(4, parsing.Parses);
    }

    [Fact]
    public void ASkinThatThrowsOrIsDamagedChangesNothingAndKeepsNoMaterial()
    {
        var parsing = new CountingParsing();
        _node.Parsing = parsing;
        var node = Create();
        var own = node.Materials!.ToList();
        // The slot's display and material are remembered, so that a half-applied skin would show
        // up below.
        var hair = node.Armature!.Armature.GetSlot("hair")!;
        var display = hair.Display;
        var material = hair.Renderer.SharedMaterial;

        parsing.ThrowOnParse = true;
        using (Narravex.Platform.Diagnostics.Log.Capture(out var thrown))
        {
            node.ApplySkin(Hero());
            Assert.Contains("'hero'", Assert.Single(thrown.Lines).Message);
        }
        parsing.ThrowOnParse = false;
        using (Narravex.Platform.Diagnostics.Log.Capture(out var damaged))
        {
            node.ApplySkin(Damaged(Hero()));
            var line = Assert.Single(damaged.Lines, l => l.Level == Narravex.Platform.Diagnostics.LogLevel.Warning);
            Assert.Contains("hero", line.Message);
            Assert.DoesNotContain("_tmpSkinID", damaged.Text);
        }

        AssertNothingTemporaryRegistered();
        Assert.Equal(own, parsing.Live);
        // One atlas gives one material: the character's own, one for the skin that threw and one
        // for the damaged skin. With only the first still alive, the other two were destroyed.
        Assert.Equal(3, parsing.Made.Count);
        Assert.Same(display, hair.Display);
        Assert.Same(material, hair.Renderer.SharedMaterial);
    }

    [Fact]
    public void TwoCharactersOfOnePathHaveTheirOwnMaterialsOverTheSameTexture()
    {
        var first = Create();
        var second = Create(new DragonbonesNode.Description { id = "twin", path = "a/hero_ske.json", layer = "mid" });

        // Tint and saturation are set on the material, so two characters sharing one would change
        // colour together. The texture is only read and can be shared.
        Assert.NotSame(first.Materials![0], second.Materials![0]);
        Assert.Same(first.Materials[0].MainTexture, second.Materials[0].MainTexture);
        Assert.NotSame(first.Armature!.Armature.ArmatureData, second.Armature!.Armature.ArmatureData);
    }

    [Fact]
    public void PreloadSetsTheKeepLimitAndRequestsOneKeyOfAllPaths()
    {
        var requests = new KeepLimitRequests();

        _node.Preload(requests, new DragonbonesNode.Description { path = "a/hero_ske.json", atlasPaths = ["a/one.json", "a/two.json"] });

        // The keep limit is 3 for this loader, and the skeleton and its atlases make one request
        // with a single key joined by "@", not three.
        Assert.Equal((typeof(DragonbonesDataLoader), 3), Assert.Single(requests.Limits));
        Assert.Equal((typeof(DragonbonesDataLoader), "a/hero_ske.json@a/one.json@a/two.json"), Assert.Single(requests.Added));
    }

    [Fact]
    public void TheStartingAnimationPlaysWithItsOwnPlayCount()
    {
        var endless = Create(Describe(animation: "idle"));
        var once = Create(new DragonbonesNode.Description { id = "b", path = "a/hero_ske.json", layer = "mid", animation = "wave" });

        // A play count of 0 means endless and 1 means once; both come from the animation itself,
        // as the descriptions give none.
        Assert.Equal(0, endless.AnimationState!.PlayTimes);
        Assert.Equal(1, once.AnimationState!.PlayTimes);

        endless.Update(0.25f);
        once.Update(0.25f);
        Assert.Equal(0.25f, endless.AnimationState.CurrentTime, 1e-4f);
        // A play-once start is never advanced by Update: it holds its first pose until scrubbed.
        Assert.Equal(0, once.AnimationState.CurrentTime);
    }

    [Fact]
    public void ScrubbingAPlayOnceAnimationSetsTheTimeBackOrAdvancesTheDifference()
    {
        var node = Create();
        node.RecordAdvances = new List<float>();

        // The position is a fraction of the animation's length. "wave" is 0.5 s long, so 0.8 means
        // 0.4 s: an advance of 0.4. Going back to 0.2 sets the time to 0.1 and advances by 0; the
        // next 0.8 advances by the missing 0.3.
        node.Animate("wave", 0.8f);
        node.Animate("wave", 0.2f);
        node.Animate("wave", 0.8f);

        Assert.Equal([0.4f, 0f, 0.3f], node.RecordAdvances.Select(t => MathF.Round(t, 4)));
        Assert.Equal(0.4f, node.AnimationState!.CurrentTime, 1e-4f);
        // A whole second changes nothing, since a play-once animation is moved by Animate and not
        // by Update.
        node.Update(1);
        Assert.Equal(0.4f, node.AnimationState.CurrentTime, 1e-4f);
    }

    [Fact]
    public void AnEmptyNameStopsButKeepsTheStateAndUpdateStillAsksToAdvance()
    {
        var node = Create(Describe(animation: "idle"));
        var state = node.AnimationState;
        node.RecordAdvances = new List<float>();

        // Neither the empty name nor the unknown one may start anything or throw, and a position
        // of −1 must do no harm either.
        node.Animate("", 0);
        node.Animate("nothing", -1);
        node.Update(0.1f);

        Assert.Same(state, node.AnimationState);
        Assert.False(state!.IsPlaying);
        // Update still passes on its 0.1 s, although the state it belongs to is no longer playing.
        Assert.Equal([0.1f], node.RecordAdvances);
    }

    [Fact]
    public void NonFinitePositionsStartTheAnimationAndNonFiniteTimesAdvanceNothing()
    {
        var node = Create(Describe(animation: "idle"));
        node.RecordAdvances = new List<float>();

        node.Update(float.NaN);
        node.Update(float.PositiveInfinity);
        // Nothing may be recorded for NaN or infinity, because such a time would spread into the
        // animation's clock and stay there.
        Assert.Empty(node.RecordAdvances);

        node.Animate("wave", float.NaN);
        // The animation is started all the same, at time 0, as if no position had been given.
        Assert.Equal(("wave", 1, 0f), (node.AnimationState!.Name, node.AnimationState.PlayTimes, node.AnimationState.CurrentTime));
        Assert.Empty(node.RecordAdvances);
    }

    [Fact]
    public void DisplayRequestsWaitForTheNextUpdateAndCostOneRepose()
    {
        var node = Create();
        node.RecordAdvances = new List<float>();
        var armature = node.Armature!.Armature;

        // The later request for a slot replaces the earlier one, so hair ends at hair_blue, index
        // 1. Null hides the slot, index −1, and an unknown slot is passed over.
        node.SetSlotDisplay("hair", "hair_red");
        node.SetSlotDisplay("hair", "hair_blue");
        node.SetSlotDisplay("hat", null);
        node.SetSlotDisplay("nothing", "x");
        // Still the old display: requests are only gathered until the next Update, which is what
        // lets several of them share one re-pose.
        Assert.Equal(0, armature.GetSlot("hair")!.DisplayIndex);
        node.Update(0);

        Assert.Equal(1, armature.GetSlot("hair")!.DisplayIndex);
        Assert.Equal(-1, armature.GetSlot("hat")!.DisplayIndex);
        // No animation: the re-pose advances exactly one second, once.
        Assert.Equal([1f], node.RecordAdvances);
        // The requests are used up, so a second Update does not pose again.
        node.Update(0);
        Assert.Equal([1f], node.RecordAdvances);
    }

    [Fact]
    public void TheReposeOfAPlayingStateFollowsItsTime()
    {
        var node = Create();
        node.Animate("wave", 0.01f);    // a play-once state at 0.005 s
        // Set after Animate, so that only the advances of the re-pose are recorded.
        node.RecordAdvances = new List<float>();

        node.SetSlotDisplay("hair", "hair_blue");
        node.Update(0);

        // At 0.005 s: half the length, then back to 0.005 and once more by 0 for a play-once state.
        Assert.Equal([0.25f, 0f], node.RecordAdvances);
        Assert.Equal(0.005f, node.AnimationState!.CurrentTime, 1e-4f);

        // This time the state is at 0.25 s, away from the start, so the re-pose needs no detour
        // through half the length and both advances are 0.
        node.Animate("wave", 0.5f);
        node.RecordAdvances.Clear();
        node.SetSlotDisplay("hair", "hair_red");
        node.Update(0);
        Assert.Equal([0f, 0f], node.RecordAdvances);
        Assert.Equal(0.25f, node.AnimationState.CurrentTime, 1e-4f);
    }

    [Fact]
    public void ASlotMissingFromTheTableStaysAsItIs()
    {
        var data = Hero();
        // The slot "bare" exists in the armature but has no entry in the skin, so it is missing
        // from the table of display names. A request for it is dropped and costs no re-pose.
        data.armature = HeroFixture.Parse("""
            {"armature":[{"name":"a","bone":[{"name":"b"}],"slot":[{"name":"s","parent":"b"},{"name":"bare","parent":"b"}],
              "skin":[{"slot":[{"name":"s","display":[{"name":"hair_red"}]}]}]}]}
            """);
        _assets.Characters["a/hero_ske.json"] = data;
        var node = Create();
        node.RecordAdvances = new List<float>();

        node.SetSlotDisplay("bare", "hair_red");
        node.Update(0);

        Assert.Equal(0, node.Armature!.Armature.GetSlot("bare")!.DisplayIndex);
        Assert.Empty(node.RecordAdvances);
        Assert.False(node.SlotDisplayNames()!.ContainsKey("bare"));
    }

    [Fact]
    public void SetColorTintsOnItsLayerKeepsAlphasAndTurnsSaturationOnForGood()
    {
        var node = Create();
        var material = node.Materials![0];
        // An alpha that differs from the one passed below, so that keeping it can be told from
        // overwriting it.
        material.Color = new Color(1, 1, 1, 0.7f);

        // The character is on "mid", so a colour for another layer must leave both colour and
        // keyword alone.
        node.SetColor("other", new Color(0.1f, 0.1f, 0.1f, 1), 0.5f);
        Assert.Equal(new Color(1, 1, 1, 0.7f), material.Color);
        node.SetColor("mid", new Color(0.5f, 0.25f, 1, 0.2f), 1);
        // A saturation of 1 changes nothing in the picture, so it does not turn the keyword on by
        // itself.
        Assert.False(material.IsKeywordEnabled(SkeletalShader.SaturationKeyword));
        Assert.Equal(new Color(0.5f, 0.25f, 1, 0.7f), material.Color);
        node.SetColor("mid", Color.White, 0.5f);
        // Back to 1: the value is written, but the keyword stays on once a lower saturation has
        // been set.
        node.SetColor("mid", Color.White, 1);
        Assert.True(material.IsKeywordEnabled(SkeletalShader.SaturationKeyword));
        Assert.Equal(1, material.GetFloat(SkeletalShader.SaturationId));
    }

    [Fact]
    public void BoundsCoverTheSlotsThatDrawAndNothingWhileHidden()
    {
        var node = Create();
        Assert.True(node.GetBounds(out var all));
        // The hero's slots reach from the hair at x −8 to the tail at x 30, y 16 to 31 (hat).
        Assert.Equal(new Vector3(-8, 16, 0), all.Min with { Z = 0 });
        Assert.Equal(new Vector3(30, 31, 0), new Vector3(all.Max.X, all.Max.Y, 0));

        // A hidden slot does not widen the box, wherever its bone is.
        node.Armature!.Armature.GetBone("tail")!.Offset.X = 500;
        node.Armature.Armature.GetSlot("tail")!.DisplayIndex = -1;
        node.Armature.Armature.AdvanceTime(0);
        Assert.True(node.GetBounds(out var without));
        Assert.Equal(8, without.Max.X);

        node.SetVisible(false);
        // A hidden character returns false and a box of size zero, so a caller can tell it from a
        // real box.
        Assert.False(node.GetBounds(out var hidden));
        Assert.Equal(default(Vector3), hidden.Size);
    }

    [Fact]
    public void BonePositionsAreInWorldSpace()
    {
        var top = NewTop();
        var node = Create(parent: top);
        // Moves the layer above the armature. The tail is at (10, 20) in the armature, so (110,
        // 70) in the world. An unknown bone gives zero, which cannot be told from a bone that
        // really is at the origin.
        node.Armature!.Transform.Parent!.LocalPosition = new Vector3(100, 50, 0);

        Assert.Equal(new Vector2(110, 70), node.GetBonePosition("tail"));
        Assert.Equal(Vector2.Zero, node.GetBonePosition("nobody"));
    }

    [Fact]
    public void ApplySkinSwapsDisplaysAndKeepsItsMaterialsOnlyWhileUsed()
    {
        var node = Create();
        // Set before any skin is applied; the skin's new material has to take over both the tint
        // and the saturation.
        node.SetColor("mid", new Color(0.5f, 0.5f, 0.5f, 1), 0.5f);
        var skinA = new DragonBonesData { armature = HeroFixture.Skeleton, atlases = [(HeroFixture.Atlas, new Texture2D(64, 64) { Name = "a.png" })] };
        // Builds a skin whose skeleton has the slots hair, hat and tail but whose displays cover
        // only the slots given, so a test can replace some slots and leave the others with the
        // skin before.
        DragonBonesData Skin(string slots, string texture) => new()
        {
            armature = HeroFixture.Parse("{\"armature\":[{\"name\":\"b\",\"bone\":[{\"name\":\"root\"}],\"slot\":[{\"name\":\"hair\",\"parent\":\"root\"},{\"name\":\"hat\",\"parent\":\"root\"},{\"name\":\"tail\",\"parent\":\"root\"}],"
                + "\"skin\":[{\"slot\":[" + slots + "]}]}]}"),
            atlases = [(HeroFixture.Atlas, new Texture2D(64, 64) { Name = texture })],
        };
        var skinB = Skin("{\"name\":\"hair\",\"display\":[{\"name\":\"hair_blue\"},{\"name\":\"hair_red\"}]},{\"name\":\"hat\",\"display\":[{\"name\":\"blue_hat\"}]}", "b.png");
        var skinC = Skin("{\"name\":\"tail\",\"display\":[{\"name\":\"hair_red\"}]}", "c.png");

        node.ApplySkin(skinA);
        var hair = node.Armature!.Armature.GetSlot("hair")!;
        var aMaterial = hair.Renderer.SharedMaterial!;
        Assert.Equal("a.png_UI_Mat", aMaterial.Name);
        Assert.True(aMaterial.IsKeywordEnabled(SkeletalShader.SaturationKeyword));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), aMaterial.Color);

        // B covers hair and hat only: the tail still draws from A's atlas, so A's material stays.
        node.ApplySkin(skinB);
        // B lists hair_blue first, so this name shows that the slot now takes its display from B's
        // list.
        Assert.Equal("hair_blue", hair.Display!.Name);
        Assert.False(aMaterial.IsDestroyed);
        AssertNothingTemporaryRegistered();

        // C takes the tail as well: nothing uses A any more.
        node.ApplySkin(skinC);
        // A skin's material lives as long as some slot draws with it. Destroying it earlier would
        // leave the tail with a dead material, and keeping it longer would pile up one with each
        // change of skin.
        Assert.True(aMaterial.IsDestroyed);
        var cMaterial = node.Armature.Armature.GetSlot("tail")!.Renderer.SharedMaterial!;
        Assert.Equal("c.png_UI_Mat", cMaterial.Name);

        node.Destroy();
        // Destroy also ends the skin materials still in use, not only those the character was
        // built with.
        Assert.True(cMaterial.IsDestroyed);
    }

    [Fact]
    public void ApplySkinWithoutMaterialsDoesNothing()
    {
        var node = Create();
        node.RecordAdvances = new List<float>();
        // Left waiting on purpose: if ApplySkin went on, a re-pose would show up in
        // RecordAdvances.
        node.SetSlotDisplay("hair", "hair_blue");
        var own = node.Materials!.ToList();
        // Destroys the materials and empties the character's own list, which is the state
        // ApplySkin has to recognise. The copy above is taken first for that reason.
        DragonbonesNode.DestroyMaterials((List<Material>)node.Materials!);

        node.ApplySkin(Hero());

        Assert.Empty(node.RecordAdvances);
        Assert.All(own, m => Assert.True(m.IsDestroyed));
    }

    [Fact]
    public void AfterDestroyEveryOperationIsANoOp()
    {
        var node = Create(Describe(animation: "idle"));
        // The engine object and the materials are fetched before Destroy, so the checks below do
        // not depend on what the character still holds.
        var engineObject = node.Armature!.EngineObject;
        var materials = node.Materials!.ToList();
        Assert.NotNull(node.SlotDisplayNames());

        node.Destroy();

        // The object is switched off at once, so it can no longer be seen whenever the engine
        // removes it.
        Assert.False(engineObject.ActiveSelf);
        Assert.All(materials, m => Assert.True(m.IsDestroyed));
        node.Animate("idle", 0.5f);
        node.Update(1);
        node.SetSlotDisplay("hair", "hair_blue");
        node.SetColor("mid", Color.White, 0.5f);
        node.SetVisible(true);
        node.SetZ(3);
        node.ApplySkin(Hero());
        Assert.Null(node.SlotDisplayNames());
        Assert.Equal(Vector2.Zero, node.GetBonePosition("tail"));
        Assert.False(node.GetBounds(out _));
        Assert.False(node.HitTest(Vector2.Zero));
        // A second Destroy must be harmless as well.
        node.Destroy();
    }

    [Fact]
    public void LayersAreNoneWithoutALayer()
    {
        Assert.Equal(["mid"], Create().GetLayers()!);
        // Built directly, because Create returns null for a description without a layer.
        var node = new DragonbonesSceneObject(null, Create().Armature!, [], Describe(layer: null));
        Assert.Null(node.GetLayers());
    }

    [Fact]
    public void AnEndlessAnimationUpdatesWithoutAllocating()
    {
        // An endless animation is used because Update does not advance a play-once one, which
        // would leave the posing work unmeasured.
        var node = Create(Describe(animation: "idle"));
        // First-time work is done here, outside the measurement.
        node.Update(0.1f);

        long bytes = Narravex.Testing.AllocationMeter.Least(() =>
        {
            for (int i = 0; i < 100; i++)
                node.Update(1 / 30f);
        });

        Assert.Equal(0, bytes);
    }
}
