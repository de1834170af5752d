/*
 * Checks the scene side of Spine characters: SpineNode creates a SpineObject from loaded data, and
 * that object handles skins, animation, tint, bounds and destruction. SpineNodeTests gets its data
 * from SpineAssets, a lookup filled by hand, so it needs no files or loader. Its later tests add
 * SpineSkinNode and AnimationNode, which find the character by id and act on it when they are
 * shown. SpineNodeCacheTests instead runs real ResourceCache objects over a HeldPagesProvider to
 * see which characters stay loaded from one state to the next. Nodes must exist as components
 * before SceneNodes can build from their descriptions.
 */
using System.Numerics;
using System.Text;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.Spine;
using Narravex.Platform.Timing;
using Narravex.Player.Nodes;
using Narravex.Player.Nodes.Spine;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Cache;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Resources;
using Narravex.Player.Tests.Scene;

namespace Narravex.Player.Tests.Nodes.Spine;

/// <summary>Loaded Spine data by (skeleton, atlas) pair; counts every fetch.</summary>
internal sealed class SpineAssets : AssetGetter
{
    public Dictionary<string, SpineSkeletonData> Data { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Joins the paths with "@", the same key form that Preload requests. An unknown pair, or data
    /// of another type than T, gives null and not an exception.
    /// </summary>
    public T? Get<T>(string[] paths) where T : class => Data.GetValueOrDefault(string.Join("@", paths)) as T;

    /// <summary>
    /// Puts the key in front of the remaining paths, so ("a", "b") looks up "a@b". A null array
    /// counts as no further paths.
    /// </summary>
    public T? Get<T>(string key, params string[]? paths) where T : class => Get<T>([key, .. paths ?? []]);
}

[Collection(SceneNodeStaticsCollection.Name)]
public sealed class SpineNodeTests : SceneNodeTest
{
    private readonly SpineNode _node;
    private readonly SpineAssets _assets = new();
    private readonly TransformObject _top;

    public SpineNodeTests()
    {
        // After the base constructor cleared the intern table.
        _top = NewTop();
        // Adding the component also makes this node the factory for its descriptions, which the
        // preload test confirms through FactoryFor.
        _node = new EngineObject("spine node").AddComponent<SpineNode>();
        _node._shader = SkeletalShader.Get();
        _assets.Data["chars/hero.json@chars/hero.atlas"] = HeroFixture.Data();
    }

    /// <summary>
    /// All descriptions from here name the one pair stored in the constructor, so characters
    /// created with different ids still share their data.
    /// </summary>
    private static SpineNode.Description Hero(string id = "hero", string? layer = "bg", string? skin = null, string? animation = null) =>
        new() { id = id, path = "chars/hero.json", atlasPath = "chars/hero.atlas", layer = layer, skin = skin, animation = animation };

    private SpineObject Create(SpineNode.Description? description = null, TransformObject? parent = null) =>
        (SpineObject)_node.Create(_assets, description ?? Hero(), parent ?? _top)!;

    /// <summary>
    /// The arm's rotation serves as the pose probe: it is 90 in the setup pose, and the walk
    /// animation adds to it.
    /// </summary>
    private static float Arm(SpineObject hero) => hero.Component!.Skeleton.FindBone("arm")!.Rotation;

    [Fact]
    public void PreloadSetsTheKeepLimitAndShaderEveryTimeAndRequestsThePair()
    {
        var requests = new KeepLimitRequests();
        // AtlasShader is static and may still be set from an earlier test, so it is cleared to
        // prove that Preload sets it.
        SpineDataLoader.AtlasShader = null;
        _node.Preload(requests, Hero());
        _node.Preload(requests, Hero("again"));
        Assert.Equal([(typeof(SpineDataLoader), "chars/hero.json@chars/hero.atlas"), (typeof(SpineDataLoader), "chars/hero.json@chars/hero.atlas")], requests.Added);
        Assert.Equal([(typeof(SpineDataLoader), 3), (typeof(SpineDataLoader), 3)], requests.Limits);
        Assert.Same(_node._shader, SpineDataLoader.AtlasShader);
        Assert.Same(_node, SceneNodes.FactoryFor(Hero()));
        Assert.Null(_node.GetChildDescriptions(Hero(), null));
        // The stored names use a Scene2DNodes namespace that differs from the C# one, so the
        // records have to tie each name to its type explicitly.
        Assert.Contains(NodeRecordTypes.All, r => r.StoredName == "Narravex.Player.Scene2DNodes.SpineNode+Description" && r.Type == typeof(SpineNode.Description));
        Assert.Contains(NodeRecordTypes.All, r => r.StoredName == "Narravex.Player.Scene2DNodes.SpineSkinNode+Description" && r.Type == typeof(SpineSkinNode.Description));
    }

    [Fact]
    public void CreateHangsTheCharacterAtItsLayersOriginOnItsEngineLayerInTheSetupPose()
    {
        var layer = _top.GetOrAdd("bg")!;
        layer.EngineObject.Layer = 5;
        // The layer is moved away from zero so that a local position of zero can only mean the
        // character sits at the layer's own origin.
        layer.LocalPosition = new Vector3(100, 50, 0);
        var hero = Create();
        var engineObject = hero.Component!.EngineObject;
        Assert.Same(layer, engineObject.Transform.Parent);
        Assert.Equal(Vector3.Zero, engineObject.Transform.LocalPosition);
        Assert.All(engineObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(5, r.EngineObject.Layer));
        Assert.Contains(hero, _top.Children);
        // No track is playing and the arm is at 90, so creation without an animation leaves the
        // setup pose untouched.
        Assert.Empty(hero.Component.State.Tracks);
        Assert.Equal(90, Arm(hero));
        Assert.Null(hero.Component.Skeleton.Skin);
        Assert.Equal(["bg"], hero.GetLayers());
    }

    [Fact]
    public void NoLayerOrNoDataMakesNoNodeWhileTheObjectsOtherNodesAreBuilt()
    {
        Assert.Null(_node.Create(_assets, Hero(layer: ""), _top));
        // The first child names data that is not in the lookup. It is skipped, and its sibling
        // must still be built.
        var group = new TransformNode.Description { id = "group", children = [new SpineNode.Description { id = "lost", path = "gone.json", atlasPath = "gone.atlas", layer = "bg" }, Hero()] };
        new EngineObject("transform node").AddComponent<TransformNode>();
        var built = (TransformObject)SceneNodes.BuildNode(_assets, group, _top, null)!;
        Assert.Equal(["hero"], built.Children.Select(c => SceneNodes.IdText(c.id)));
    }

    [Fact]
    public void TwoNodesOfOnePairShareThePageMaterialsAndTheirTint()
    {
        var a = Create(Hero("a"));
        var b = Create(Hero("b", layer: "fg"));
        Assert.Equal(a.Materials, b.Materials);
        Assert.Same(a.Component!.Data.Atlases[0].Pages[0].Material, a.Materials[0]);
        // The alpha given here is 0, but the expected material colour has alpha 1: only red, green
        // and blue reach the shared materials.
        a.SetColor("bg", new Color(0.5f, 0.25f, 1, 0), 1);
        // Shared: the tint shows on b's layer too, and the materials keep their own alpha.
        Assert.All(b.Materials, m => Assert.Equal(new Color(0.5f, 0.25f, 1, 1), m.Color));
    }

    /// <summary>
    /// A value of 1.0005 leaves the keyword off while 0.999 turns it on. Once on, it stays on even
    /// when the saturation returns to 1, and only the value changes.
    /// </summary>
    public static TheoryData<float[], bool, float> Saturations() => new()
    {
        // saturations given in turn, keyword on after them, "_Saturation" last set
        { [1.0005f], false, 1.0005f },
        { [0.5f], true, 0.5f },
        { [0.5f, 1f], true, 1f },
        { [0.999f, 1.2f], true, 1.2f },
    };

    [Theory]
    [MemberData(nameof(Saturations))]
    public void SaturationTurnsTheKeywordOnOnceAndSetsTheValue(float[] saturations, bool keyword, float last)
    {
        var hero = Create();
        foreach (float s in saturations)
            hero.SetColor("bg", Color.White, s);
        // The character hangs on "bg", so a colour for another layer or for no layer must be
        // ignored. Black and 0.1 would show up in the checks below if it were not.
        hero.SetColor("other", Color.Black, 0.1f);
        hero.SetColor(null, Color.Black, 0.1f);
        Assert.All(hero.Materials, m =>
        {
            Assert.Equal(keyword, m.IsKeywordEnabled(SkeletalShader.SaturationKeyword));
            Assert.Equal(last, m.GetFloat(SkeletalShader.SaturationId));
            Assert.Equal(Color.White, m.Color);
        });
    }

    [Fact]
    public void TheStillPoseIsScrubbedOnOneEntryUntilLoopingOrTrackPlayReplacesIt()
    {
        var hero = Create();
        // The second argument is a position from 0 to 1 along the animation. Walk is 2 seconds
        // long and has turned the arm by 22.5 degrees at a quarter, so 0.5 gives track time 1 and
        // 45 degrees.
        hero.Animate("walk", 0.25f);
        var still = hero.CurrentEntry!;
        // With a time scale of 0 the entry does not advance by itself, so the pose changes only
        // through further calls.
        Assert.Equal((0f, false), (still.TimeScale, still.Loop));
        Assert.Equal(90 + 22.5f, Arm(hero), 3);
        hero.Animate("walk", 0.5f);
        Assert.Same(still, hero.CurrentEntry);
        Assert.Equal(1f, still.TrackTime);
        Assert.Equal(90 + 45f, Arm(hero), 3);

        // A negative position asks for looping play. The looping entry cannot be reused for
        // scrubbing, so the next position makes a new one.
        hero.Animate("walk", -1);
        var looping = hero.CurrentEntry!;
        Assert.True(looping.Loop);
        hero.Animate("walk", 0.5f);
        Assert.NotSame(looping, hero.CurrentEntry);
        Assert.False(hero.CurrentEntry!.Loop);

        var scrubbed = hero.CurrentEntry;
        // This overload plays on a given track and clears CurrentEntry. Without that, the next
        // position would be written to an entry that is no longer playing.
        hero.Animate("wave", 0, 1, 1, 0, false);
        Assert.Null(hero.CurrentEntry);
        hero.Animate("walk", 0.5f);
        Assert.NotSame(scrubbed, hero.CurrentEntry);
    }

    /// <summary>
    /// NaN is treated like a request to loop and starts at time 0. Both 5 and 1 end at track time
    /// 2, the length of walk.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, true, 0f)]
    [InlineData(5f, false, 2f)]
    [InlineData(1f, false, 2f)]
    public void ANaNPositionLoopsAndPositionsAboveOneHoldTheEnd(float position, bool loops, float trackTime)
    {
        var hero = Create();
        hero.Animate("walk", position);
        Assert.Equal((loops, trackTime), (hero.CurrentEntry!.Loop, hero.CurrentEntry.TrackTime));
        Assert.True(float.IsFinite(Arm(hero)));
    }

    [Fact]
    public void AnEmptyNameClearsEveryTrackAndUnknownNamesChangeNothingSilently()
    {
        var hero = Create();
        hero.Animate("walk", -1);
        hero.Animate("wave", 3, 1, 1, 0, true);
        using (Log.Capture(out var log))
        {
            hero.Animate("nope", 0.5f);
            hero.Animate("nope", 1, 1, 1, 0, true);
            hero.Animate(null, 1, 1, 1, 0, true);
            Assert.Empty(log.Lines);
        }
        // The track list can have empty places below a higher track number, so only filled ones
        // are counted. Both animations are still there after the three ignored calls.
        Assert.Equal(2, hero.Component!.State.Tracks.Count(t => t is not null));
        // An empty name clears all tracks, including the one that was started by number, whereas
        // the null name above was simply ignored.
        hero.Animate("", 0.3f);
        Assert.Empty(hero.Component.State.Tracks);
        Assert.Null(hero.CurrentEntry);
    }

    [Fact]
    public void TrackPlayWithLoopKeepsARunningEntryAndWithoutLoopRestartsIt()
    {
        var hero = Create();
        hero.Animate("walk", 0, 1, 1, 0, true);
        var entry = hero.Component!.State.Tracks[0]!;
        // Half a second passes at speed 1, so a kept entry is at 0.5 and a restarted one at 0.
        hero.Component.Update(0.5f);
        hero.Animate("walk", 0, 0.3f, 2, 0.25f, true);
        Assert.Same(entry, hero.Component.State.Tracks[0]);
        // Playing the same looping animation again keeps the entry and its time and takes over
        // only the new speed and mix.
        Assert.Equal((0.5f, 2f, 0.25f, true), (entry.TrackTime, entry.TimeScale, entry.MixDuration, entry.Loop));

        hero.Animate("walk", 0, 1, 1, 0, false);
        var restarted = hero.Component.State.Tracks[0]!;
        Assert.NotSame(entry, restarted);
        Assert.Equal(0f, restarted.TrackTime);
    }

    [Fact]
    public void BadSpeedsMixesAndTracksAreTakenSafelyWithOneWarning()
    {
        var hero = Create();
        using var scope = Log.Capture(out var log);
        // The last three arguments are speed, mix and loop. A speed that is NaN or negative
        // becomes 1, and a mix that is infinite or negative becomes 0.
        hero.Animate("walk", 1, 1, float.NaN, float.PositiveInfinity, true);
        hero.Animate("wave", 2, 1, -3, -1, true);
        var walk = hero.Component!.State.Tracks[1]!;
        var wave = hero.Component.State.Tracks[2]!;
        Assert.Equal((1f, 0f, 1f, 0f), (walk.TimeScale, walk.MixDuration, wave.TimeScale, wave.MixDuration));
        hero.Animate("walk", int.MaxValue, 1, 1, 0, true);
        hero.Animate("walk", -4, 1, 1, 0, true);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        // The two impossible track numbers are each refused with a message and not an exception,
        // while the log holds a single warning for all four calls.
        Assert.Equal(2, log.Lines.Count(l => l.Message.StartsWith("Unable to set spine animation: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnUnknownSkinIsLoggedAndLeavesTheSlotsAlone()
    {
        var hero = Create(Hero(skin: "red"));
        Assert.Equal("body-red", ((SpineTexturedAttachment)hero.Component!.Skeleton.FindSlot("body")!.Attachment!).Path);
        // The head slot is emptied as a marker: if the failed call had reset the slots to their
        // setup attachments, the head would be back.
        hero.Component.Skeleton.FindSlot("head")!.Attachment = null;
        using var scope = Log.Capture(out var log);
        hero.SetSkin("nope");
        Assert.Equal("Unable to set spine skin nope Skin not found: nope", Assert.Single(log.Lines).Message);
        Assert.Null(hero.Component.Skeleton.FindSlot("head")!.Attachment);
        Assert.Equal("red", hero.Component.Skeleton.Skin!.Name);
    }

    [Fact]
    public void BoundsAndHitsNeedAShownCharacterAndIncludeTheEdges()
    {
        var hero = Create();
        Assert.True(hero.GetBounds(out var box));
        Assert.True(Vector2.Distance(new Vector2(18, 10), new Vector2(box.Min.X, box.Min.Y)) < 1e-4f);
        Assert.True(hero.HitTest(new Vector2(box.Min.X, box.Min.Y)));
        // Both corners of the box count as hits, so the comparison includes its edges.
        Assert.True(hero.HitTest(new Vector2(box.Max.X, box.Max.Y)));
        Assert.False(hero.HitTest(new Vector2(44.01f, 70)));

        hero.SetVisible(false);
        Assert.False(hero.GetBounds(out box));
        // A hidden character reports false and also overwrites the out value, so the earlier box
        // does not linger in the caller's variable.
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), box);
        Assert.False(hero.HitTest(new Vector2(30, 30)));
    }

    [Fact]
    public void AfterDestroyEveryOperationDoesNothing()
    {
        var hero = Create();
        // Kept aside because Component is null after Destroy, and the check for deactivation still
        // needs the engine object.
        var engineObject = hero.Component!.EngineObject;
        hero.Destroy();
        Assert.False(engineObject.ActiveSelf);
        Assert.Null(hero.Component);
        hero.SetSkin("red");
        hero.Animate("walk", 0.5f);
        hero.Animate("walk", 0, 1, 1, 0, true);
        hero.SetColor("bg", Color.Black, 0);
        hero.SetZ(3);
        hero.SetVisible(true);
        hero.Destroy();
        Assert.False(hero.GetBounds(out _));
        // The materials belong to the shared data and outlive the character. They are still white,
        // so the colour call after Destroy did not reach them.
        Assert.All(hero.Materials, m => Assert.Equal(Color.White, m.Color));
    }

    [Fact]
    public void AnAnimationNodeLoopingARunningTrackKeepsItsTime()
    {
        var hero = Create();
        // The animation node's component has to exist before BuildNode can create an
        // AnimationObject from its description.
        new EngineObject("animation node").AddComponent<AnimationNode>();
        var animation = new AnimationNode.Description { id = "anim", targetID = "hero", animation = "walk", track = 1, speed = 2, mix = 0.1f, loop = true };
        var node = (AnimationObject)SceneNodes.BuildNode(_assets, animation, _top, null)!;
        var entry = hero.Component!.State.Tracks[1]!;
        // A quarter of a second at speed 2 gives track time 0.5. Showing the node again replays
        // the looping track, which must not put that time back to 0.
        hero.Component.Update(0.25f);
        node.SetVisible(false);
        node.SetVisible(true);
        Assert.Same(entry, hero.Component.State.Tracks[1]);
        Assert.Equal(0.5f, entry.TrackTime);
    }

    // Skin nodes.

    private static SpineSkinNode.Description Skin(string id, string skin, string target = "hero") => new() { id = id, spineID = target, skin = skin };

    /// <summary>
    /// Calls Create on the node directly, so skin nodes need neither an engine object nor a
    /// registered factory here.
    /// </summary>
    private SpineSkinObject SkinNode(SpineSkinNode.Description description) => (SpineSkinObject)new SpineSkinNode().Create(_assets, description, _top)!;

    /// <summary>
    /// Gives null when the body slot is empty. The path differs between skins, "body" in the
    /// default one and "body-red" in the red one, so it tells which skin is in effect.
    /// </summary>
    private static string? Body(SpineObject hero) => ((SpineTexturedAttachment?)hero.Component!.Skeleton.FindSlot("body")!.Attachment)?.Path;

    [Fact]
    public void ASkinNodeBuiltBeforeItsTargetWaitsForTheNextShow()
    {
        var skin = SkinNode(Skin("skin", "red"));
        var hero = Create();
        Assert.Equal("body", Body(hero));
        // The node already counts as shown from its creation, so showing it again is no change and
        // does not look for the target. Only hiding and then showing it applies the skin.
        skin.SetVisible(true);
        Assert.Equal("body", Body(hero));
        skin.SetVisible(false);
        skin.SetVisible(true);
        Assert.Equal("body-red", Body(hero));
    }

    [Fact]
    public void AShownSkinNodeSetsItsSkinOnlyOnAChangeAndTheLastShownWins()
    {
        var hero = Create();
        var red = SkinNode(Skin("red", "red"));
        Assert.Equal("body-red", Body(hero));
        var plain = SkinNode(Skin("plain", "default"));
        Assert.Equal("body", Body(hero));
        // Red is still shown although plain has replaced its skin, so this call changes nothing.
        // It takes a hide and a show for red to win again.
        red.SetVisible(true);
        Assert.Equal("body", Body(hero));
        red.SetVisible(false);
        red.SetVisible(true);
        Assert.Equal("body-red", Body(hero));
        Assert.NotNull(plain);
    }

    [Fact]
    public void ASkinNodeAimedAtAPictureDoesNothing()
    {
        // The target id exists in the scene but belongs to a picture, so this covers a target of
        // the wrong kind and not a missing one.
        var picture = new ImageObject(_top, new EngineObject("picture"), new ImageNode.Description { id = "pic", layer = "bg" });
        var hero = Create();
        SkinNode(Skin("skin", "red", target: "pic"));
        Assert.Equal("body", Body(hero));
        Assert.NotNull(picture);
    }
}

[Collection(ResourceStaticsCollection.Name)]
public sealed class SpineNodeCacheTests : IDisposable
{
    private readonly Runtime _runtime = new(new ManualClock());

    /// <summary>
    /// The intern table is static, so it is emptied before and after each test to keep ids from
    /// leaking between tests.
    /// </summary>
    public SpineNodeCacheTests() => SceneNodes.ClearInternTable();

    public void Dispose()
    {
        SceneNodes.ClearInternTable();
        _runtime.Dispose();
    }

    [Fact]
    public void OnlyTheThreeCharactersFetchedLastStayLoadedIntoAStateThatDoesNotRequestThem()
    {
        var provider = HeldPagesProvider.Hero();
        provider.HoldPages = false;
        var files = HeroFixture.Files();
        foreach (var name in new[] { "a", "b", "c", "d" })
        {
            provider.Files[$"{name}/hero.json"] = Encoding.UTF8.GetBytes(files.Skeleton);
            provider.Files[$"{name}/hero.atlas"] = Encoding.UTF8.GetBytes(files.Atlas);
            provider.Files[$"{name}/hero.png"] = provider.Files["chars/hero.png"];
            provider.Files[$"{name}/hero2.png"] = provider.Files["chars/hero2.png"];
        }
        var node = new EngineObject("spine node").AddComponent<SpineNode>();
        var top = new TransformObject("top", null);
        using var scope = new CurrentProviderScope(provider);
        ResourceCache? previous = null;
        var loaded = new Dictionary<string, SpineSkeletonData>();
        // Each name stands for one story state with its own cache, and the last, empty one
        // requests no character at all.
        foreach (var name in new[] { "a", "b", "c", "d", "" })
        {
            var cache = new ResourceCache();
            // Preload sets the keep limit itself. The last state has no character to preload, so
            // the limit must be set by hand for the earlier ones to be carried over.
            if (name.Length > 0)
                node.Preload(cache, new SpineNode.Description { id = name, path = $"{name}/hero.json", atlasPath = $"{name}/hero.atlas", layer = "bg" });
            else
                cache.SetKeepLimit<SpineDataLoader>(SpineNode.KeepLimit);
            // The new cache takes over from the previous one before loading, and the previous is
            // released only afterwards, so entries that are kept pass on without being read again.
            cache.TakeOver(previous, keepCached: true);
            cache.Load(() => { });
            previous?.Release();
            if (name.Length > 0)
            {
                var made = (SpineObject)node.Create(cache, new SpineNode.Description { id = name, path = $"{name}/hero.json", atlasPath = $"{name}/hero.atlas", layer = "bg" }, top)!;
                // The data is remembered outside the caches so that its textures can still be
                // examined after a cache has dropped it.
                loaded[name] = made.Component!.Data;
            }
            previous = cache;
        }
        // Four skeleton requests mean that each character was read once. With a limit of 3 the
        // last state holds b, c and d, and a, the oldest, has been dropped and its texture
        // destroyed.
        Assert.Equal(4, provider.Requests.Count(r => r.EndsWith(".json", StringComparison.Ordinal)));
        Assert.Equal([false, true, true, true], new[] { "a", "b", "c", "d" }.Select(n => previous!.Contains($"{n}/hero.json@{n}/hero.atlas")));
        Assert.True(loaded["a"].Atlases[0].Pages[0].Texture!.IsDestroyed);
        Assert.False(loaded["d"].Atlases[0].Pages[0].Texture!.IsDestroyed);
    }
}
