using Narravex.Platform.Objects;
using Narravex.Player.Scene;
using Narravex.Player.Nodes;

namespace Narravex.Player.Tests.Scene;

[Collection(SceneNodeStaticsCollection.Name)]
public class SequenceNodeTests : SceneNodeTest
{
    private readonly LeafFactory _leaves = new();
    private readonly TransformObject _top = NewTop();

    public SequenceNodeTests()
    {
        var types = new EngineObject("node types");
        types.AddComponent<SequenceNode>();
        types.AddComponent<AnimationNode>();
        SceneNodes.RegisterNodeType<LeafDescription>(_leaves);
    }

    private static SequenceNode.Description Frames(bool loop, params (string Id, float Delay)[] frames)
    {
        var sequence = new SequenceNode.Description { id = "seq", loop = loop };
        foreach (var (id, delay) in frames)
            sequence.AddFrame(id.Length == 0 ? null : new LeafDescription(id), delay);
        return sequence;
    }

    private SequenceObject Build(SequenceNode.Description description) =>
        (SequenceObject)SceneNodes.BuildNode(NoAssets.Instance, description, _top, null)!;

    /// <summary>The ids of the visible leaves below the sequence, in child order.</summary>
    private static string[] Shown(SequenceObject sequence) =>
        sequence.Children.OfType<FakeLeaf>().Where(l => l.Visible).Select(l => l.Description.id).ToArray();

    public static TheoryData<bool, float[], string[], float> Timings => new()
    {
        { true, [0.7f], ["b"], 0.7f },
        { true, [0.2f, 0.3f], ["b"], 0.5f },
        { true, [1.5f], ["c"], 1.5f },
        { true, [2.2f], ["a"], 0.2f },
        { true, [1f, 1f, 0.2f], ["a"], 0.2f },
        { true, [4.7f], ["b"], 0.7f },
        { false, [0.7f], ["b"], 0.7f },
        { false, [1.99f], ["c"], 1.99f },
        { false, [2f], [], 2f },
        { false, [1f, 1f, 5f], [], 2f },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void TheFrameWhoseSpanHoldsTheClockIsTheOnlyOneShown(bool loop, float[] steps, string[] shown, float time)
    {
        var sequence = Build(Frames(loop, ("a", 0.5f), ("b", 0.5f), ("c", 1f)));
        Assert.Equal(3, sequence.Children.Count);
        Assert.Empty(Shown(sequence));

        foreach (var dt in steps)
            sequence.Update(dt);

        Assert.Equal(shown, Shown(sequence));
        Assert.Equal(time, sequence.Time, 4);
        Assert.Equal(2f, sequence.Total);
    }

    [Fact]
    public void ASequenceThatPlaysOnceStartsAgainWhenShownOrHidden()
    {
        var sequence = Build(Frames(false, ("a", 0.5f), ("b", 0.5f), ("c", 1f)));
        sequence.Update(2.5f);
        Assert.Empty(Shown(sequence));

        sequence.SetVisible(false);
        sequence.SetVisible(true);
        Assert.Equal(0f, sequence.Time);
        sequence.Update(0.1f);
        Assert.Equal(["a"], Shown(sequence));

        var looped = Frames(true, ("x", 1f));
        looped.id = "loop";
        var looping = Build(looped);
        looping.Update(0.5f);
        looping.SetVisible(false);
        Assert.Equal(0.5f, looping.Time);
    }

    [Fact]
    public void FramesWithoutLengthOrWithoutANodeShowNothingAndTheOthersStayHidden()
    {
        // Delays adding up to less than a millisecond: the clock stays at 0, where only a frame with length can hold it.
        var instant = Build(Frames(true, ("a", 0f), ("b", 0.0004f), ("c", 0f)));
        instant.Update(0.3f);
        Assert.Equal(0f, instant.Time);
        Assert.Equal(["b"], Shown(instant));

        _top.Destroy();
        var gap = Build(Frames(true, ("a", 0.5f), ("", 0.5f), ("c", 0.5f)));
        gap.Update(0.7f);
        Assert.Empty(Shown(gap));
        Assert.Null(gap.Shown);
        gap.Update(0.5f);
        Assert.Equal(["c"], Shown(gap));
    }

    [Fact]
    public void OnlyTheCurrentFramesChildIsUpdated()
    {
        var sequence = Build(Frames(true, ("a", 0.5f), ("b", 0.5f)));
        var (a, b) = ((FakeLeaf)sequence.Children[0], (FakeLeaf)sequence.Children[1]);

        sequence.Update(0.25f);
        sequence.Update(0.5f);

        Assert.Equal(["Update 0.25"], a.Calls);
        Assert.Equal(["Update 0.5"], b.Calls);
    }

    [Fact]
    public void AScrollingPictureInAFrameKeepsScrollingWhileItsFrameShows()
    {
        var types = new EngineObject("picture types");
        types.AddComponent<ImageScrollNode>()._imageNode = types.AddComponent<Narravex.Player.Nodes.ImageNode>();
        var sequence = new SequenceNode.Description { id = "seq" };
        sequence.AddFrame(new ImageScrollNode.Description { id = "sea", layer = "bg", w = 4, h = 4, speedx = 0.1f }, 2f);
        sequence.AddFrame(new LeafDescription("shore"), 1f);
        var built = Build(sequence);
        var sea = Assert.IsType<ImageScrollObject>(built.FindChild("sea"));

        built.Update(0.5f);
        built.Update(1f);
        built.Update(1f);

        Assert.Equal(0.15f, sea.Offset.X, 5);
    }

    [Fact]
    public void AnAnimationInAFrameStartsOncePerTimeItsFrameComesRoundNotEveryUpdate()
    {
        var skeletons = new FakeSkeletonFactory();
        SceneNodes.RegisterNodeType<FakeSkeletonDescription>(skeletons);
        var group = new TransformNode.Description { id = "group" };
        group.AddChild(new FakeSkeletonDescription("body"));
        var sequence = new SequenceNode.Description { id = "seq" };
        sequence.AddFrame(new AnimationNode.Description { id = "wave", targetID = "body", animation = "wave", loop = false }, 1f);
        sequence.AddFrame(new AnimationNode.Description { id = "rest", targetID = "body", animation = "rest" }, 1f);
        group.AddChild(sequence);
        new EngineObject("containers").AddComponent<TransformNode>();
        SceneNodes.BuildNode(NoAssets.Instance, group, _top, null);
        var body = skeletons.Made.Single();
        var built = (SequenceObject)((TransformObject)_top.FindChild("group")!).FindChild("seq")!;

        // Each animation node starts its animation as it is made; the first update puts the first frame's one last.
        built.Update(0.1f);
        Assert.Equal("track wave 0 1 1 0 False", body.Calls[^1]);
        body.Calls.Clear();

        for (var i = 0; i < 24; i++)
            built.Update(0.1f);

        Assert.Equal(["track rest 0 1 1 0 True", "track wave 0 1 1 0 False"], body.Calls);
    }

    [Fact]
    public void FramesSharingAnIdShareOneChildAndARebuildLeavesOnlyTheCurrentOneShown()
    {
        var description = Frames(true, ("a", 0.5f), ("b", 0.5f), ("a", 0.5f));
        var sequence = Build(description);
        Assert.Equal(2, sequence.Children.Count);
        sequence.Update(1.2f);
        Assert.Equal(["a"], Shown(sequence));

        // Building again over the same nodes shows every reused child; the next update must put that right.
        Assert.Same(sequence, Build(description));
        Assert.Equal(["a", "b"], Shown(sequence));
        sequence.Update(0.1f);

        Assert.Equal(["a"], Shown(sequence));
        Assert.Equal(2, _leaves.Created);
    }

    [Fact]
    public void ChildDescriptionsAreTheFramesNodesInOrder()
    {
        var factory = new EngineObject("types").AddComponent<SequenceNode>();
        var description = Frames(true, ("a", 1f), ("", 1f), ("b", 1f));
        description.frames!.Add(null);

        Assert.Equal(["a", null, "b", null], factory.GetChildDescriptions(description, null)!.Select(d => d?.id));
        Assert.Null(factory.GetChildDescriptions(new SequenceNode.Description { frames = null }, null));
        Assert.Null(factory.GetChildDescriptions(new LeafDescription("a"), null));
        Assert.True(new SequenceNode.Description().loop);
    }
}

[Collection(SceneNodeStaticsCollection.Name)]
public class VariantsNodeTests : SceneNodeTest
{
    private readonly LeafFactory _leaves = new();
    private readonly TransformObject _top = NewTop();
    private readonly Dictionary<string, string> _variables = new(StringComparer.Ordinal);

    private readonly VariantsNode.Description _pose = new()
    {
        id = "pose",
        name = "mood",
        values = new()
        {
            ["happy"] = new LeafDescription("smile"),
            ["sad"] = new LeafDescription("frown"),
            ["glad"] = new LeafDescription("smile"),
        },
    };

    public VariantsNodeTests()
    {
        new EngineObject("node types").AddComponent<VariantsNode>();
        SceneNodes.RegisterNodeType<LeafDescription>(_leaves);
    }

    private string[] Set(string? mood)
    {
        if (mood is null)
            _variables.Remove("mood");
        else
            _variables["mood"] = mood;
        var container = (TransformObject)SceneNodes.BuildNode(NoAssets.Instance, _pose, _top, _variables)!;
        return container.Children.OfType<FakeLeaf>().Where(l => l.Visible).Select(l => l.Description.id).ToArray();
    }

    [Fact]
    public void TheVariableChoosesTheOnlyShownChildAndSwitchingHidesWithoutDestroying()
    {
        Assert.Empty(Set(null));
        Assert.Empty(Set(""));
        Assert.Equal(["smile"], Set("happy"));
        Assert.Equal(["frown"], Set("sad"));
        Assert.Empty(Set("Happy"));
        Assert.Empty(Set("bored"));
        Assert.Equal(["smile"], Set("happy"));

        var container = (TransformObject)_top.FindChild("pose")!;
        Assert.Equal(2, _leaves.Created);
        Assert.All(container.Children.OfType<FakeLeaf>(), l => Assert.False(l.Destroyed));
    }

    [Fact]
    public void KeysWhoseDescriptionsShareAnIdShareOneNode()
    {
        Assert.Equal(["smile"], Set("happy"));
        Assert.Equal(["smile"], Set("glad"));
        Assert.Equal(1, _leaves.Created);
    }

    public static TheoryData<string?, string?, string?> Choices => new()
    {
        { "mood", "happy", "smile" },
        { "mood", "sad", "frown" },
        { "mood", null, null },
        { "mood", "", null },
        { "mood", "HAPPY", null },
        { null, "happy", null },
        { "other", "happy", null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void ChildDescriptionsHoldOnlyTheChosenVariant(string? name, string? value, string? chosen)
    {
        var factory = new EngineObject("types").AddComponent<VariantsNode>();
        _pose.name = name;
        var variables = value is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["mood"] = value };

        var children = factory.GetChildDescriptions(_pose, variables);

        Assert.Equal(chosen, children is null ? null : Assert.Single(children)!.id);
        Assert.Null(factory.GetChildDescriptions(_pose, null));
        Assert.IsType<TransformObject>(factory.Create(NoAssets.Instance, _pose, _top));
    }
}

[Collection(SceneNodeStaticsCollection.Name)]
public sealed class VariantsInStatesTests : SceneCommandTest
{
    public VariantsInStatesTests()
    {
        new EngineObject("variants").AddComponent<VariantsNode>();
        var face = new VariantsNode.Description { id = "face", name = "mood", values = new() };
        face.values["happy"] = new LeafDescription("smile") { layer = "bg" };
        face.values["sad"] = new LeafDescription("frown") { layer = "bg" };
        Scene2D.UpdateDescriptions([face], null);
    }

    private static Narravex.Player.Story.Commands.Scene2D.SetObjectVars Mood(string mood, float at) =>
        new() { objectID = "o", variables = new() { ["mood"] = mood }, startTime = at };

    private FakeLeaf? Variant(string id) => ((TransformObject)Object("o").root.FindChild("face")!).FindChild(id) as FakeLeaf;

    [Fact]
    public void SetVariablesCommandsSwitchVariantsAndTheNextStateDropsTheOnesItCannotChoose()
    {
        Enter(Add("o", "face", 0f), Mood("happy", 0.5f), Mood("sad", 1f));
        Assert.Empty(((TransformObject)Object("o").root.FindChild("face")!).Children);

        Advance(600);
        Assert.True(Variant("smile")!.Visible);
        Advance(500);
        var smile = Variant("smile")!;
        Assert.False(smile.Visible);
        Assert.False(smile.Destroyed);
        Assert.True(Variant("frown")!.Visible);

        Enter(Add("o", "face", 0f), Mood("sad", 0.5f));

        Assert.True(smile.Destroyed);
        Assert.Null(Variant("smile"));
        Assert.NotNull(Variant("frown"));
    }
}
