/*
 * Checks how story variables and tag strings choose the display each slot of a skeleton shows and
 * the animation it plays. The constructor makes one factory component each for skeletons, variants
 * and tags, plus an asset set holding the hero; tests then create scene objects under one shared
 * root. Variants act on SetVariables and tags on Create, so the skeleton they are to change has to
 * be in the tree by then. Results are read back through Shown, which updates the skeleton first.
 * The remaining tests cover the condition rules, the tag parser and the map order kept by the two
 * readers.
 */
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Player.Format;
using Narravex.Player.Nodes.DragonBones;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Scene;
using Cond = Narravex.Player.Nodes.DragonBones.DragonbonesVariantsNode.Condition;
using Conds = Narravex.Player.Nodes.DragonBones.DragonbonesVariantsNode.Conditions;

namespace Narravex.Player.Tests.Nodes.DragonBones;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because scene
/// nodes share static state such as the id table.
/// </summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class DragonbonesVariantsAndTagsTests : SceneNodeTest
{
    private readonly DragonbonesNode _node;
    private readonly DragonbonesVariantsNode _variants;
    private readonly DragonbonesTagsNode _tags;
    private readonly CharacterAssets _assets = new();
    private readonly TransformObject _root;

    public DragonbonesVariantsAndTagsTests()
    {
        _node = new EngineObject("dragonbones").AddComponent<DragonbonesNode>();
        _node._shader = SkeletalShader.Get();
        _variants = new EngineObject("variants").AddComponent<DragonbonesVariantsNode>();
        _tags = new EngineObject("tags").AddComponent<DragonbonesTagsNode>();
        _assets.Characters["hero"] = new DragonBonesData { armature = HeroFixture.Skeleton, atlases = [(HeroFixture.Atlas, new Texture2D(64, 64))] };
        // Made after the base cleared the id table, so its id number is its own.
        _root = new TransformObject("Object<hero>", null);
    }

    /// <summary>
    /// The path stays "hero", the key of the asset set, while the id may vary, so one test can
    /// build several skeletons from the same data.
    /// </summary>
    private DragonbonesSceneObject Hero(string id = "hero", TransformObject? parent = null) =>
        (DragonbonesSceneObject)_node.Create(_assets, new DragonbonesNode.Description { id = id, path = "hero", layer = "mid" }, parent ?? _root)!;

    private static Cond When(string name, params string[] values) => new() { name = name, values = [.. values] };

    /// <summary>
    /// Called without conditions it gives an empty list, which holds for any variables; tests use
    /// that as a fallback display or animation.
    /// </summary>
    private static Conds All(params Cond[] conditions) => new() { conditions = [.. conditions] };

    /// <summary>
    /// The fresh id keeps two variants nodes of one test apart.
    /// </summary>
    private DragonbonesVariantsObject Variants(OrderedDictionary<string, OrderedDictionary<string, Conds?>?>? slots,
        OrderedDictionary<string, Conds?>? animations = null, string target = "hero") =>
        (DragonbonesVariantsObject)_variants.Create(_assets, new DragonbonesVariantsNode.Description { id = "v" + Guid.NewGuid(), dragonbonesID = target, slots = slots, animations = animations }, _root)!;

    /// <summary>
    /// Null means the slot shows no display. A slot name that GetSlot answers with null throws
    /// instead, so a misspelt name can't pass for an empty slot.
    /// </summary>
    private static string? Shown(DragonbonesSceneObject hero, string slot)
    {
        hero.Update(0);
        return hero.Armature!.Armature.GetSlot(slot)!.Display?.Name;
    }

    private static Dictionary<string, string> Vars(params (string Name, string Value)[] pairs) => pairs.ToDictionary(p => p.Name, p => p.Value);

    /// <summary>
    /// A condition holds when (present and listed) != negative. An absent variable counts as no
    /// match, so the second row gives false != true, which holds.
    /// </summary>
    [Theory]
    // variable present, its value listed, negative, holds
    [InlineData(false, false, false, false)]
    [InlineData(false, false, true, true)]
    [InlineData(true, true, false, true)]
    [InlineData(true, true, true, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, false, true, true)]
    public void AConditionHoldsWhenItsMatchDiffersFromNegative(bool present, bool listed, bool negative, bool holds)
    {
        var condition = new Cond { name = "hat", negative = negative, values = ["red"] };
        var variables = present ? Vars(("hat", listed ? "red" : "blue")) : Vars();

        Assert.Equal(holds, condition.Check(variables));
    }

    [Fact]
    public void EmptyValuesLetterCaseAndAbsentPartsFollowTheRules()
    {
        // An empty values list matches nothing, so the plain condition fails and the negative one
        // below holds.
        Assert.False(new Cond { name = "hat", values = [] }.Check(Vars(("hat", ""))));
        Assert.True(new Cond { name = "hat", values = [], negative = true }.Check(Vars(("hat", ""))));
        Assert.False(When("hat", "Red").Check(Vars(("hat", "red"))));
        // Without a name there is no variable to look up, so it fails although some variable has
        // the listed value.
        Assert.False(new Cond { values = ["red"] }.Check(Vars(("hat", "red"))));
        Assert.True(new Cond { name = "hat", negative = true }.Check(Vars(("hat", "red"))));
        // A set without a list holds even when there are no variables at all, while the next line
        // shows that one failing condition, here the absent b, fails the whole set.
        Assert.True(new Conds().Check(null));
        Assert.False(All(When("a", "1"), When("b", "2")).Check(Vars(("a", "1"))));
    }

    /// <summary>
    /// Blue satisfies both hat entries, so only their order in the map makes blue_hat win. Hair_red
    /// has no conditions and catches every case that hair_blue leaves.
    /// </summary>
    [Fact]
    public void TheFirstDisplayThatHoldsWinsAndNoneHoldingShowsNothing()
    {
        var hero = Hero();
        var variants = Variants(new()
        {
            ["hat"] = new() { ["blue_hat"] = All(When("hat", "blue")), ["red_hat"] = All(When("hat", "blue", "red")) },
            ["hair"] = new() { ["hair_blue"] = All(When("hair", "blue")), ["hair_red"] = All() },
        });

        variants.SetVariables(Vars(("hat", "blue")));
        Assert.Equal(("blue_hat", "hair_red"), (Shown(hero, "hat"), Shown(hero, "hair")));
        variants.SetVariables(Vars(("hat", "red"), ("hair", "blue")));
        Assert.Equal(("red_hat", "hair_blue"), (Shown(hero, "hat"), Shown(hero, "hair")));
        variants.SetVariables(Vars());
        Assert.Equal(((string?)null, "hair_red"), (Shown(hero, "hat"), Shown(hero, "hair")));
    }

    [Fact]
    public void TheFirstAnimationThatHoldsPlaysAndNoneHoldingLeavesWhatPlays()
    {
        var hero = Hero();
        var variants = Variants(null, new() { ["wave"] = All(When("mood", "happy")), ["idle"] = All(When("mood", "calm")) });

        variants.SetVariables(Vars(("mood", "calm")));
        Assert.Equal("idle", hero.AnimationState!.Name);
        // Neither animation holds for "bored", and idle goes on; a slot in the same position would
        // be emptied.
        variants.SetVariables(Vars(("mood", "bored")));
        Assert.Equal("idle", hero.AnimationState.Name);
        variants.SetVariables(Vars(("mood", "happy")));
        Assert.Equal("wave", hero.AnimationState.Name);
    }

    [Fact]
    public void TheLaterOfTwoVariantsNodesDecidesAndALaterSkeletonIsFound()
    {
        var first = Variants(new() { ["hat"] = new() { ["red_hat"] = All() } });
        var second = Variants(new() { ["hat"] = new() { ["blue_hat"] = All() } });
        // No skeleton exists yet, so this call finds nothing to change and must still return
        // normally.
        first.SetVariables(Vars());
        var hero = Hero();

        first.SetVariables(Vars());
        second.SetVariables(Vars());

        Assert.Equal("blue_hat", Shown(hero, "hat"));
    }

    /// <summary>
    /// Order carries meaning, since the first display that holds wins. The keys are deliberately
    /// not alphabetical, so sorting them would fail the test, and the null entries must keep their
    /// keys too.
    /// </summary>
    [Fact]
    public void SlotsKeepTheirFileOrderThroughTheSerializer()
    {
        var description = new DragonbonesVariantsNode.Description
        {
            id = "v",
            dragonbonesID = "hero",
            slots = new() { ["tail"] = new() { ["tail"] = All() }, ["hat"] = new() { ["zeta"] = All(), ["alpha"] = null }, ["hair"] = null },
        };

        var back = BinarySerializer.Deserialize<Narravex.Player.Scene.NodeDescription>(BinarySerializer.Serialize<Narravex.Player.Scene.NodeDescription>(description)!)
            as DragonbonesVariantsNode.Description;

        Assert.Equal(["tail", "hat", "hair"], back!.slots!.Keys);
        Assert.Equal(["zeta", "alpha"], back.slots["hat"]!.Keys);
    }

    [Fact]
    public void TheStoryBuilderReadsOrderedMapsAndSetsAsTheSourceGivesThem()
    {
        const string json = """
            { "$type": "DragonbonesVariantsNode+Description", "id": "v", "dragonbonesID": "hero",
              "slots": { "tail": { "tail": null }, "hat": { "zeta": { "conditions": [ { "name": "hat", "values": [ "b", "a", "b" ] } ] }, "alpha": null } } }
            """;
        var (read, _) = Narravex.StoryBuilder.SourceReader.Read<Narravex.Player.Scene.NodeDescription>(System.Text.Encoding.UTF8.GetBytes(json), "scene.json");

        var description = Assert.IsType<DragonbonesVariantsNode.Description>(read);
        Assert.Equal(["tail", "hat"], description.slots!.Keys);
        Assert.Equal(["zeta", "alpha"], description.slots["hat"]!.Keys);
        // The repeated "b" collapses into one entry. The values are sorted before comparing
        // because their own order is not part of the check.
        Assert.Equal(["a", "b"], description.slots["hat"]!["zeta"]!.conditions![0]!.values!.Order());
    }

    /// <summary>
    /// Commas separate the parts, and the first colon in a part opens a group that later plain
    /// parts join. In "a,hair:red,b,eyes:green" a goes to "tag", b joins hair and eyes starts anew.
    /// A group named again is extended at its first position, and empty parts are dropped.
    /// </summary>
    public static TheoryData<string, string> TagRows => new()
    {
        { "red", "tag: red" },
        { "red,blue", "tag: red, blue" },
        { "hair:red,blue", "hair: red, blue" },
        { "a,hair:red,b,eyes:green", "tag: a; hair: red, b; eyes: green" },
        { "hat:", "hat: " },
        { "hat:,red", "hat: red" },
        { ":x,y", "tag: y" },
        { "hair:red,eyes:green,hair:blue", "hair: red, blue; eyes: green" },
        { "a:b:c", "a: b:c" },
        { "a,,b", "tag: a, b" },
        { "", "" },
        { ",,,", "" },
        { " red, blue", "tag:  red,  blue" },
    };

    [Theory]
    [MemberData(nameof(TagRows))]
    public void TagsParseIntoGroupsInTheOrderTheyAreMet(string tags, string groups) =>
        Assert.Equal(groups, string.Join("; ", DragonbonesTagsNode.ParseTags(tags).Select(g => $"{g.Key}: {string.Join(", ", g.Value)}")));

    /// <summary>
    /// Creating the node already applies the tags, so the created object isn't kept.
    /// </summary>
    private void Tags(string tags, string? target = "hero", params string[] ignore) =>
        _tags.Create(_assets, new DragonbonesTagsNode.Description { id = "t" + Guid.NewGuid(), dragonbonesID = target, tags = tags, ignoreSlots = ignore.Length > 0 ? [.. ignore] : null }, _root);

    /// <summary>
    /// Groups come out of the parser merged: "hat:blue,hat:red,h:red" becomes hat with blue and
    /// red, then h with red. Both begin the slot hat, and h, being later, decides.
    /// </summary>
    [Theory]
    // tags, hat shown, hair shown (the hero starts with red_hat and hair_red)
    [InlineData("hat:blue,red", "red_hat", "hair_red")]        // the display order decides, not the values'
    [InlineData("hat:", null, "hair_red")]                     // a group without values shows nothing
    [InlineData("hat:green", null, "hair_red")]                // nor does one whose values no display holds
    [InlineData("ha:blue", "blue_hat", "hair_blue")]           // a group names every slot it begins
    [InlineData("hat: blue", null, "hair_red")]                // spaces belong to the value
    [InlineData("hat:blue,hat:red,h:red", "red_hat", "hair_red")] // the last matching group decides
    [InlineData("blue", "red_hat", "hair_red")]                // "tag" begins no slot
    public void TagsChooseDisplaysBySlotPrefixAndSubstring(string tags, string? hat, string? hair)
    {
        var hero = Hero();

        Tags(tags);

        Assert.Equal((hat, hair), (Shown(hero, "hat"), Shown(hero, "hair")));
    }

    [Fact]
    public void IgnoredSlotsStayAndWithoutAnIdTheFirstSkeletonMetIsChanged()
    {
        // The search goes down into children: first sits one level deeper but under the holder
        // made before second, so it is met first. The prefix "ha" covers hat and hair, and only
        // the ignore list keeps hair_red.
        var inner = new TransformObject("inner", _root);
        var first = Hero("first", inner);
        var second = Hero("second");

        Tags("ha:blue", target: null, "hair");

        Assert.Equal(("blue_hat", "hair_red"), (Shown(first, "hat"), Shown(first, "hair")));
        Assert.Equal("red_hat", Shown(second, "hat"));
    }

    [Fact]
    public void ADestroyedTargetIsNeitherFailedOnNorReplaced()
    {
        var hero = Hero();
        var variants = Variants(new() { ["hat"] = new() { ["blue_hat"] = All() } }, new() { ["wave"] = All() });
        var tags = (DragonbonesTagsSceneNode)_tags.Create(_assets, new DragonbonesTagsNode.Description { id = "t", dragonbonesID = "hero", tags = "hat:blue" }, _root)!;
        variants.SetVariables(Vars());   // both are bound to the first skeleton now
        hero.Destroy();
        // With the old skeleton out of the tree, a new search for "hero" could only find the
        // rebuilt one. Its untouched hat and missing animation show that both objects stay bound
        // to the destroyed skeleton.
        _root.RemoveChild(hero);
        var rebuilt = Hero();

        variants.SetVariables(Vars());
        tags.SetVisible(true);

        Assert.Equal("red_hat", Shown(rebuilt, "hat"));
        Assert.Null(rebuilt.AnimationState);
    }
}
