using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using Narravex.Player.Scene;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands.Scene2D;
using Narravex.Player.Resources.Cache;

namespace Narravex.Player.Tests.Scene;

/// <summary>A leaf drawn from a file: built only once its file is loaded.</summary>
public sealed class FileLeafDescription : NodeDescription
{
    public FileLeafDescription()
    {
    }

    public FileLeafDescription(string id, string path)
        : base(id) => this.path = path;

    public string? path;
    public string? layer = "bg";
}

/// <summary>A file that loads only when the test lets it.</summary>
public sealed class GatedFile : TypedResource<string>
{
    public static List<Action> Pending { get; } = new();

    public override void Load(string[] paths, Action onDone) => Pending.Add(() =>
    {
        Value = paths[0];
        onDone();
    });

    public override void Release()
    {
    }

    /// <summary>Lets every waiting load finish, in request order.</summary>
    public static void ReleaseAll()
    {
        var waiting = Pending.ToArray();
        Pending.Clear();
        foreach (var done in waiting)
            done();
    }
}

/// <summary>The node type of <see cref="FileLeafDescription"/>: requests the file and builds a leaf only when it is loaded.</summary>
public sealed class FileLeafFactory : NodeFactory
{
    public List<string> Built { get; } = new();

    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    public void Preload(PreloadRequests requests, NodeDescription description) => requests.Add<GatedFile>(((FileLeafDescription)description).path!);

    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent)
    {
        var d = (FileLeafDescription)description;
        if (assets.Get<string>(d.path!) is not { } file)
            return null;
        Built.Add(file);
        return new FakeLeaf(new LeafDescription(d.id) { layer = d.layer }, parent);
    }
}

[Collection(SceneNodeStaticsCollection.Name)]
public sealed class LiveUpdateTests : SceneModuleTest
{
    private readonly Engine _engine;
    private readonly FileLeafFactory _files = new();
    private readonly ResourceCache _cache = new();
    private int _finished;

    public LiveUpdateTests()
    {
        GatedFile.Pending.Clear();
        var types = new EngineObject("node types");
        types.AddComponent<AnchorNode>();
        types.AddComponent<VariantsNode>();
        SceneNodes.RegisterNodeType<FileLeafDescription>(_files);
        _engine = new EngineObject("story").AddComponent<Engine>();
        _engine.Paused = false;
    }

    private static LeafDescription Leaf(string id, string layer = "bg") => new(id) { layer = layer };

    private static AnchorNode.Description Anchor(string id, string layer, float scale = 1f) => new() { id = id, layer = layer, x = 10f, scale = scale };

    private static VariantsNode.Description Variants(string id, params (string Key, NodeDescription Value)[] values)
    {
        var variants = new VariantsNode.Description { id = id, name = "mood", values = new() };
        foreach (var (key, value) in values)
            variants.values[key] = value;
        return variants;
    }

    /// <summary>Installs the table and builds each description as a shown object of the same id, as a state's add commands would.</summary>
    private void Show(params NodeDescription[] descriptions)
    {
        Install(1000, 500, ["bg", "fg"], descriptions);
        BeginState([.. descriptions.Select(d => Add(d.id, d.id))]);
        Scene.assets = _cache;
        foreach (var description in descriptions)
            Build(description.id, description.id);
    }

    private void Replace(params NodeDescription[] descriptions) => Scene2D.UpdateDescriptions([.. descriptions], () => _finished++);

    private SceneObject Object(string id) => Scene.GetObject(id, null)!;

    private Node? Top(string id) => Object(id).root.FindChild(id);

    [Fact]
    public void APlacementChangeMovesTheBuiltNodesAtOnceWithoutLoadingOrPausing()
    {
        Show(Group("hero", Leaf("body"), Anchor("face", "bg")));
        var top = (TransformObject)Top("hero")!;
        var body = top.FindChild("body");
        var created = Leaves.Created;

        var moved = Group("hero", Leaf("body"), Anchor("face", "bg", scale: 2f));
        moved.x = 40f;
        moved.scale = 0.5f;
        Replace(moved);

        Assert.Equal(1, _finished);
        Assert.True(_engine.IsPlaying);
        Assert.Same(top, Top("hero"));
        Assert.Same(body, top.FindChild("body"));
        Assert.Equal((40f, 0f, 0.5f), (top.X, top.Y, top.Scale));
        Assert.Equal(2f, ((AnchorObject)top.FindChild("face")!).Scale);
        Assert.Equal(created, Leaves.Created);
        Assert.Same(moved, Object("hero").description);
        Assert.Equal(0, _cache.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AChangedFileRebuildsTheObjectOnceLoadedWithAPlayingStoryPausedMeanwhile(bool playing)
    {
        Show(Group("hero", new FileLeafDescription("body", "a.png")));
        _cache.Add<GatedFile>("a.png");
        _cache.Load(static () => { });
        GatedFile.ReleaseAll();
        SceneNodes.BuildNode(_cache, Object("hero").description, Object("hero").root, null);
        var old = (FakeLeaf)((TransformObject)Top("hero")!).FindChild("body")!;
        _engine.Paused = !playing;

        var changed = Group("hero", new FileLeafDescription("body", "b.png"));
        Replace(changed);

        Assert.Equal(0, _finished);
        Assert.True(_engine.Paused);
        Assert.Single(GatedFile.Pending);
        Assert.False(old.Destroyed);

        GatedFile.ReleaseAll();

        Assert.Equal(1, _finished);
        Assert.Equal(!playing, _engine.Paused);
        Assert.True(old.Destroyed);
        Assert.Equal(["a.png", "b.png"], _files.Built);
        Assert.NotNull(((TransformObject)Top("hero")!).FindChild("body"));
        Assert.Same(changed, Object("hero").description);
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "leaf layer", true },
        { "child added", true },
        { "variant key added", true },
        { "variant name", true },
        { "placement inside a variant", false },
        { "anchor layer", true },
        { "anchor scale", false },
        // Variants compare key by key, so their order plays no part; other descriptions compare maps in order.
        { "variant order", false },
    };

    private static (NodeDescription Old, NodeDescription New) Change(string change)
    {
        static NodeDescription Tree(string bodyLayer = "bg", float innerX = 0f, string anchorLayer = "bg", float anchorScale = 1f,
            string name = "mood", bool extraKey = false, bool swapped = false, bool extraChild = false)
        {
            var inner = Group("inner", Leaf("smile"));
            inner.x = innerX;
            (string, NodeDescription)[] values = swapped ? [("sad", Leaf("frown")), ("happy", inner)] : [("happy", inner), ("sad", Leaf("frown"))];
            var variants = Variants("face", extraKey ? [.. values, ("bored", Leaf("yawn"))] : values);
            variants.name = name;
            var top = Group("hero", Leaf("body", bodyLayer), variants, Anchor("hand", anchorLayer, anchorScale));
            if (extraChild)
                top.AddChild(Leaf("hat"));
            return top;
        }

        return (Tree(), change switch
        {
            "nothing" => Tree(),
            "leaf layer" => Tree(bodyLayer: "fg"),
            "child added" => Tree(extraChild: true),
            "variant key added" => Tree(extraKey: true),
            "variant name" => Tree(name: "temper"),
            "placement inside a variant" => Tree(innerX: 25f),
            "anchor layer" => Tree(anchorLayer: "fg"),
            "anchor scale" => Tree(anchorScale: 3f),
            "variant order" => Tree(swapped: true),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        });
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void PlacementChangesAreWrittenInPlaceAndAnythingElseRebuilds(string change, bool rebuilds)
    {
        var (old, updated) = Change(change);
        Show(old);
        Object("hero").variables["mood"] = "happy";
        SceneNodes.BuildNode(_cache, old, Object("hero").root, Object("hero").variables);
        var top = Top("hero");
        var inner = (TransformObject)((TransformObject)((TransformObject)top!).FindChild("face")!).FindChild("inner")!;

        Replace(updated);

        Assert.Equal(1, _finished);
        Assert.Same(updated, Object("hero").description);
        Assert.Equal(rebuilds, !ReferenceEquals(top, Top("hero")));
        Assert.True(_engine.IsPlaying);
        var face = (TransformObject)((TransformObject)Top("hero")!).FindChild("face")!;
        if (face.FindChild("inner") is TransformObject built)
            Assert.Equal(change == "placement inside a variant" ? 25f : 0f, built.X);
        if (!rebuilds)
            Assert.Same(inner, face.FindChild("inner"));
        if (change == "anchor scale")
            Assert.Equal(3f, ((AnchorObject)((TransformObject)top).FindChild("hand")!).Scale);
    }

    [Fact]
    public void ARebuildKeepsWhatTheCommandsGaveTheObjectAndPreloadsEveryVariantTheStateCanChoose()
    {
        NodeDescription Hero(string layer) => Group("hero", Leaf("body", layer), Variants("face", ("happy", Leaf("smile")), ("sad", Leaf("frown"))));
        Show(Hero("bg"), Leaf("ghost"));
        var hero = Object("hero");
        hero.root.Position = new System.Numerics.Vector2(5f, 6f);
        hero.tint = new Color(0.5f, 1f, 1f, 1f);
        hero.saturation = 0.25f;
        hero.variables["mood"] = "sad";
        hero.clickTarget = "next";
        hero.setVarsCommands = [new SetObjectVars { objectID = "hero", variables = new() { ["mood"] = "happy" } }];
        var drawOrder = hero.drawOrder;
        var z = hero.root.Z;
        Object("ghost").SetVisible(false);
        Leaves.Preloaded.Clear();

        Replace(Hero("fg"), Leaf("ghost", "fg"));

        var face = (TransformObject)((TransformObject)Top("hero")!).FindChild("face")!;
        var frown = Assert.IsType<FakeLeaf>(Assert.Single(face.Children));
        Assert.Equal("frown", frown.Description.id);
        Assert.True(frown.Visible);
        Assert.Contains("SetColor bg 0.5 0.25", frown.Calls);
        Assert.True(hero.IsVisible);
        Assert.Equal((new System.Numerics.Vector2(5f, 6f), drawOrder, z, "next"), (hero.root.Position, hero.drawOrder, hero.root.Z, hero.clickTarget));
        Assert.False(Object("ghost").IsVisible);
        Assert.Equal("fg", ((FakeLeaf)Top("ghost")!).Description.layer);
        // The state's own commands choose what is preloaded: nothing at first, then the happy face; the object's current sad one is already built.
        Assert.Equal(["body", "body", "smile", "ghost"], Leaves.Preloaded.Where(id => id != "never built"));
    }

    [Fact]
    public void ObjectsWithoutADescriptionOrWhoseIdTheTableLacksAreLeftAloneAndAPlaceholderIsBuiltOnceTheIdExists()
    {
        Install(1000, 500, ["bg"], Leaf("kept"));
        BeginState(Add("unbuilt", "kept"), Add("late", "missing"), Add("kept", "kept"));
        Scene.assets = _cache;
        Build("kept", "kept");
        Object("late").description = new PlaceholderDescription("missing");
        var kept = Top("kept");

        Replace(Leaf("missing"));

        Assert.Equal(1, _finished);
        Assert.Null(Object("unbuilt").description);
        Assert.Empty(Object("unbuilt").root.Children);
        Assert.Same(kept, Top("kept"));
        Assert.Equal("kept", Object("kept").description!.id);
        Assert.IsType<FakeLeaf>(Object("late").root.FindChild("missing"));
        Assert.IsType<LeafDescription>(Object("late").description);
    }

    [Fact]
    public void WithoutAResourceCacheObjectsKeepTheirNodesAndTheStoryResumes()
    {
        Show(Leaf("hero"));
        Scene.assets = NoAssets.Instance;
        var old = Object("hero").description;
        var node = Top("hero");

        Replace(Leaf("hero", "fg"));

        Assert.Equal(1, _finished);
        Assert.True(_engine.IsPlaying);
        Assert.Same(old, Object("hero").description);
        Assert.Same(node, Top("hero"));
        Assert.False(((FakeLeaf)node!).Destroyed);
    }

    [Fact]
    public void WithNoObjectShownTheTableIsOnlyInstalled()
    {
        Install(1000, 500, ["bg"], Leaf("hero"));
        _engine.Paused = false;

        Replace(Leaf("hero", "fg"));

        Assert.Equal(1, _finished);
        Assert.Equal("fg", ((LeafDescription)Scene.GetDescription("hero")!).layer);
    }

    public static TheoryData<string, bool> Equalities => new()
    {
        { "same content", true },
        { "other type", false },
        { "nested field", false },
        { "map order", false },
        { "list order", false },
        { "not a number", true },
    };

    [Theory]
    [MemberData(nameof(Equalities))]
    public void DescriptionsAreEqualWhenTheirTypeAndEveryFieldDownTheTreeAgreeInOrder(string kind, bool equal)
    {
        NodeDescription Tree(string layer = "bg", bool swapped = false, bool reversed = false, float x = 1f)
        {
            var sequence = new SequenceNode.Description { id = "seq" };
            sequence.AddFrame(reversed ? Leaf("b") : Leaf("a"), 0.5f);
            sequence.AddFrame(reversed ? Leaf("a") : Leaf("b", layer), 0.5f);
            var top = Group("top", sequence, swapped ? Variants("v", ("2", Leaf("y")), ("1", Leaf("x"))) : Variants("v", ("1", Leaf("x")), ("2", Leaf("y"))));
            top.x = x;
            return top;
        }

        var (a, b) = kind switch
        {
            "same content" => (Tree(), Tree()),
            "other type" => ((NodeDescription)Leaf("top"), (NodeDescription)new FileLeafDescription("top", null!) { layer = "bg" }),
            "nested field" => (Tree(), Tree(layer: "fg")),
            "map order" => (Tree(), Tree(swapped: true)),
            "list order" => (Tree(), Tree(reversed: true)),
            "not a number" => (Tree(x: float.NaN), Tree(x: float.NaN)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        Assert.Equal(equal, Scene2D.IsEqual(a, b));
        Assert.True(Scene2D.IsEqual(b, b));
    }
}
