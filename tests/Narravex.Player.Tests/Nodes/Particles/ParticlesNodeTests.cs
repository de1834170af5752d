/*
 * Exercises the path of a particle effect from its files to the scene: loading bundle, atlas and
 * image, sharing and releasing the resulting library, creating nodes from descriptions, and
 * starting effects from timeline commands, with the same checks for video commands. EffectFiles
 * supplies one small effect to the classes that need it, either as files behind a provider or as a
 * finished library. Loading only completes when runtime frames are run, so those tests alternate
 * between waiting and Frame. The command tests enter a state through EnterWith and then advance
 * its timeline by hand. Static hooks and factories are shared across the process, which is why the
 * classes belong to collections and reset what they use.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Player.Nodes.Particles;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Cache;
using Narravex.Player.Resources.Pictures;
using Narravex.Player.Scene;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands.Scene2D;
using ParticlesCommand = Narravex.Player.Story.Commands.Scene2D.Particles;
using VideoCommand = Narravex.Player.Story.Commands.Scene2D.Video;
using Narravex.Player.Nodes.Video;
using Narravex.Player.Tests.Nodes.Video;
using Narravex.Player.Story.Timing;
using Narravex.Player.Tests.Resources;
using Narravex.Player.Tests.Resources.Pictures;
using Narravex.Player.Tests.Scene;

namespace Narravex.Player.Tests.Nodes.Particles;

/// <summary>The files of one small effect: a bundle of a burst and a looping emitter, its atlas and a TGA atlas image.</summary>
internal static class EffectFiles
{
    /// <summary>
    /// The burst emits six particles at once and the loop one each 0.1 s. Both give a life of 5 s,
    /// longer than the tests run them, so particle counts do not fall through ageing. The
    /// componentId must match the frame name in Atlas.
    /// </summary>
    public const string Bundle = """
        { "name": "sparks", "emitters": [
            { "id": 1, "name": "burst", "duration": 0, "spawnCountMin": 6, "spawnCountMax": 6,
              "particleSettings": { "componentType": 0, "componentId": "dot", "durationMin": 5, "durationMax": 5 } },
            { "id": 2, "name": "loop", "infinite": true, "spawnCountMin": 1, "spawnCountMax": 1, "spawnFrequencyMin": 0.1, "spawnFrequencyMax": 0.1,
              "particleSettings": { "componentType": 0, "componentId": "dot", "durationMin": 5, "durationMax": 5 } } ] }
        """;

    /// <summary>
    /// With two dollar signs single braces are plain JSON and only the doubled pair inserts the
    /// image name. An empty name gives an atlas that parses but points to no image.
    /// </summary>
    public static string Atlas(string image = "fx.png") => $$"""
        { "frames": { "dot": { "frame": { "x": 0, "y": 0, "w": 2, "h": 2 }, "spriteSourceSize": { "w": 2, "h": 2 }, "pivot": { "x": 0.5, "y": 0.5 } } },
          "meta": { "image": "{{image}}" } }
        """;

    /// <summary>
    /// 2 by 2 pixels at 32 bits take the 16 bytes passed in. The content is TGA although Provider
    /// serves it as fx.png, so loading it must not depend on the extension.
    /// </summary>
    public static byte[] Image => PictureFiles.Tga(2, 2, 32, false, new byte[16]);

    /// <summary>
    /// The folder goes into the keys only. The atlas itself still says plain fx.png, so a loader
    /// finds the image only if it adds the atlas folder. Each call gives a fresh provider that a
    /// test may damage.
    /// </summary>
    public static MemoryResourceProvider Provider(string folder = "effects/")
    {
        var provider = new MemoryResourceProvider();
        provider.Files[folder + "sparks.json"] = Encoding.UTF8.GetBytes(Bundle);
        provider.Files[folder + "sparks_atlas.json"] = Encoding.UTF8.GetBytes(Atlas());
        provider.Files[folder + "fx.png"] = Image;
        return provider;
    }

    /// <summary>
    /// Goes straight from the JSON to a library without the loader, for tests that need no
    /// provider. Passing a texture lets the caller hold on to it.
    /// </summary>
    public static ParticleLibrary Library(Texture2D? texture = null) =>
        new(ParticleJson.ReadBundle(Bundle, "sparks.json")!, ParticleJson.ReadAtlas(Atlas(), "sparks_atlas.json")!, texture ?? new Texture2D(2, 2));
}

/// <summary>Hands out one library under the names [path, atlasPath].</summary>
internal sealed class LibraryAssets(string path, string atlasPath, ParticleLibrary? library) : AssetGetter
{
    /// <summary>
    /// Both names have to match, and in this order. Asking for a type other than the library gives
    /// null through the cast, just as an unknown name does.
    /// </summary>
    public T? Get<T>(string[] paths) where T : class =>
        paths.Length == 2 && paths[0] == path && paths[1] == atlasPath ? library as T : null;

    /// <summary>
    /// Puts the key in front of the other paths, so both forms follow the same rule.
    /// </summary>
    public T? Get<T>(string key, params string[]? paths) where T : class => Get<T>([key, .. paths ?? []]);
}

/// <summary>
/// The loader reads the current provider, the graphics device and the decode tracking from static
/// state, so these tests must not run beside others that change it; tests of one xunit collection
/// run one after another.
/// </summary>
[Collection(ResourceStaticsCollection.Name)]
public sealed class ParticlesBundleLoaderTests : IDisposable
{
    private readonly Runtime _runtime = new(new ManualClock());
    private readonly IDisposable _device = Graphics.UseDevice(new NullGraphicsDevice());

    /// <summary>
    /// The runtime goes first, while the device its objects may still need is in use.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        _device.Dispose();
    }

    /// <summary>
    /// Runs one load for at most three rounds and returns all the answers rather than the last, so
    /// that a test can tell no answer, one and several apart. Each round waits for the decodes
    /// begun in it and then runs a frame, which lets the loader take up their results.
    /// </summary>
    private (List<ParticleLibrary?> Answers, CapturingLog Log) Load(MemoryResourceProvider provider, params string[] names)
    {
        using var scope = new CurrentProviderScope(provider);
        using var capture = Platform.Diagnostics.Log.Capture(out var log);
        var answers = new List<ParticleLibrary?>();
        for (int i = 0; i < 3 && answers.Count == 0; i++)
        {
            // Tracking has to be open before the load starts, or decodes begun right away would
            // not be waited for.
            using (TextureResource.TrackDecodes(out var decodes))
            {
                if (i == 0)
                    ParticlesBundleLoader.Load(names, answers.Add);
                // The limit turns a decode that hangs into a failed test with a message.
                Assert.True(Task.WaitAll([.. decodes], TimeSpan.FromSeconds(30)), "a decode did not finish");
            }
            _runtime.Frame(1f / 30f);
        }
        return (answers, log);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the names to load and a change to a fresh
    /// provider. Where the change is null, the names alone cause the failure. The rows follow the
    /// load from its arguments through bundle and atlas to the image, so each stage is broken at
    /// least once.
    /// </summary>
    public static TheoryData<string, string[], Action<MemoryResourceProvider>?> Failures => new()
    {
        { "no names", [], null },
        { "one name", ["effects/sparks.json"], null },
        { "an empty atlas path", ["effects/sparks.json", ""], null },
        { "a missing bundle", ["effects/none.json", "effects/sparks_atlas.json"], null },
        { "malformed bundle JSON", ["effects/sparks.json", "effects/sparks_atlas.json"], p => p.Files["effects/sparks.json"] = "{ \"emitters\": ["u8.ToArray() },
        { "a bundle of null", ["effects/sparks.json", "effects/sparks_atlas.json"], p => p.Files["effects/sparks.json"] = "null"u8.ToArray() },
        { "a missing atlas", ["effects/sparks.json", "effects/none_atlas.json"], null },
        { "an atlas without meta", ["effects/sparks.json", "effects/sparks_atlas.json"], p => p.Files["effects/sparks_atlas.json"] = "{ \"frames\": {} }"u8.ToArray() },
        { "an atlas naming no image", ["effects/sparks.json", "effects/sparks_atlas.json"], p => p.Files["effects/sparks_atlas.json"] = Encoding.UTF8.GetBytes(EffectFiles.Atlas("")) },
        { "a missing image", ["effects/sparks.json", "effects/sparks_atlas.json"], p => p.Files.Remove("effects/fx.png") },
        { "an image that does not decode", ["effects/sparks.json", "effects/sparks_atlas.json"], p => p.Files["effects/fx.png"] = new byte[64] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EveryFailureAnswersOnceWithNoneAndAWarning(string why, string[] names, Action<MemoryResourceProvider>? damage)
    {
        var provider = EffectFiles.Provider();
        damage?.Invoke(provider);

        var (answers, log) = Load(provider, names);

        // Count and content are checked together so that the label of the row appears in the
        // message: a load that never answers shows 0 answers, one that answers twice shows 2.
        Assert.True(answers.Count == 1 && answers[0] is null, $"{why}: {answers.Count} answers");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// The empty folder covers an atlas path without a directory part, where the image name has to
    /// stay as it is.
    /// </summary>
    [Theory]
    [InlineData("effects/")]
    [InlineData("")]
    public void TheImageIsReadFromTheAtlasFolder(string folder)
    {
        var provider = EffectFiles.Provider(folder);

        var (answers, _) = Load(provider, folder + "sparks.json", folder + "sparks_atlas.json");

        var library = Assert.Single(answers);
        Assert.NotNull(library);
        // The atlas names only fx.png, so a request for effects/fx.png shows that the folder came
        // from the atlas path.
        Assert.Contains(folder + "fx.png", provider.Requests);
        Assert.Equal("burst", library.Bundle.emitters[0].name);
        Assert.Equal(2, library.Texture!.Width);
    }

    [Fact]
    public void ReleasingTheLoaderDestroysTheAtlasTextureOnce()
    {
        using var scope = new CurrentProviderScope(EffectFiles.Provider());
        var loader = new ParticlesBundleLoader();
        int done = 0;
        loader.Load(["effects/sparks.json", "effects/sparks_atlas.json"], () => done++);
        _runtime.Frame(1f / 30f);
        // Taken before the release, because Value is null afterwards and the texture could no
        // longer be reached.
        var texture = loader.Value!.Texture!;

        // The second call has to be harmless: it neither throws nor reports done again.
        loader.Release();
        loader.Release();

        Assert.Equal(1, done);
        Assert.True(texture.IsDestroyed);
        Assert.Null(loader.Value);
    }
}

/// <summary>
/// Guards the moment between two states, when the resources of the old one are gone but its effects
/// are still being updated and drawn.
/// </summary>
[Collection(ResourceStaticsCollection.Name)]
public sealed class ParticleStateHandoverTests
{
    [Fact]
    public void EffectsOfAStateWhoseCacheWasReleasedNeverDrawWithADestroyedTexture()
    {
        using var rig = new ParticleRig();
        using var provider = new CurrentProviderScope(EffectFiles.Provider());
        var states = new StateResources();
        string[] names = ["effects/sparks.json", "effects/sparks_atlas.json"];

        var first = states.Prepare();
        first.Cache.Add<ParticlesBundleLoader>(names);
        bool entered = false;
        first.Load(ok => entered = ok);
        // The load answers through its callback during a frame; the limit of three keeps a load
        // that never answers from looping forever.
        for (int i = 0; i < 3 && !entered; i++)
            rig.Runtime.Frame(1f / 30f);
        Assert.True(entered);
        var library = states.Current!.Get<ParticleLibrary>(names)!;
        var texture = library.Texture!;
        // Spawned directly from the library and updated by hand, so the change of state does not
        // stop it: it stands for objects still in the scene.
        var system = library.Spawn("loop", rig.Parent.Transform)!;
        system.Update(1f / 30f);
        // The check in the loop below also passes on an empty list of draws, so it first has to be
        // shown that this effect draws at all.
        Assert.NotEmpty(rig.Frame());

        // The next state needs nothing of this one: its loading ends by releasing the old cache, while the old
        // state's objects are still in the scene until its Begin.
        var second = states.Prepare();
        bool secondEntered = false;
        second.Load(ok => secondEntered = ok);
        rig.Runtime.Frame(1f / 30f);
        Assert.True(secondEntered);

        for (int i = 0; i < 10; i++)
        {
            system.Update(1f / 30f);
            // A draw without a texture is accepted, as is no draw; only a texture that exists and
            // is destroyed fails.
            Assert.All(rig.Frame(), d => Assert.False(d.Material.MainTexture is { IsDestroyed: true }, "a draw with a destroyed texture"));
        }
        // Shows that the release really took place; with the texture still alive the loop above
        // would have proved nothing.
        Assert.True(texture.IsDestroyed);
        Assert.True(library.IsReleased);
    }
}

/// <summary>
/// Covers ParticlesNode and the ParticlesObject it creates without a timeline. The node is added in
/// the constructor, and xunit builds a new instance for each test, so one test disabling it does
/// not touch the next.
/// </summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class ParticlesObjectTests : SceneNodeTest
{
    private readonly ParticlesNode _node;

    public ParticlesObjectTests()
    {
        // Must come before the component is added: enabling the node sets the particle hooks on
        // Scene2D, and a later reset would clear them again.
        Scene2D.ResetStatics();
        _node = new EngineObject("particles node").AddComponent<ParticlesNode>();
    }

    private static ParticlesNode.Description Describe(string emitter = "loop", float scale = 1f, float rotation = 0f) =>
        new() { id = "fx", path = "sparks.json", atlasPath = "sparks_atlas.json", emitter = emitter, layer = "bg", x = 3, y = 4, scale = scale, rotation = rotation };

    /// <summary>
    /// The library is only found under the two names that Describe uses. A null library plays the
    /// part of a resource that failed to load, and the cast lets a null result through.
    /// </summary>
    private ParticlesObject? Create(ParticlesNode.Description d, ParticleLibrary? library, TransformObject? parent = null) =>
        (ParticlesObject?)_node.Create(new LibraryAssets("sparks.json", "sparks_atlas.json", library), d, parent ?? new TransformObject("top", null));

    [Fact]
    public void CreatePlacesTheNamedEffectOnItsLayer()
    {
        var top = new TransformObject("top", null);
        // Rotation in a description is in radians: 1.5707964 is a quarter turn and appears as 90
        // degrees on the transform. The scale of 2 applies to x and y and leaves z at 1.
        var node = Create(Describe(scale: 2f, rotation: 1.5707964f), EffectFiles.Library(), top)!;

        var o = node.Effect.Object;
        Assert.Equal("fx", o.Name);
        Assert.Same(top.GetOrAdd("bg"), o.Transform.Parent);
        Assert.Equal(new Vector3(3, 4, 0), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 1), o.Transform.LocalScale);
        Assert.Equal(90f, o.Transform.LocalEulerAngles.Z, 3);
        Assert.Contains(node, top.Children);
    }

    /// <summary>
    /// The failing calls share one library with the last one, which must still succeed: a refused
    /// creation may not release what other effects are using.
    /// </summary>
    [Fact]
    public void CreateGivesNoneWithoutLayerLibraryOrEmitter()
    {
        var library = EffectFiles.Library();
        Assert.Null(Create(Describe(emitter: "snow"), library));
        Assert.Null(Create(Describe(), null));
        var noLayer = Describe();
        noLayer.layer = "";
        Assert.Null(Create(noLayer, library));
        Assert.False(library.IsReleased);
        Assert.NotNull(Create(Describe(), library));
    }

    [Fact]
    public void PreloadAsksForTheLoaderUnderThePathAndTheAtlasPath()
    {
        var requests = new RecordingRequests();
        _node.Preload(requests, Describe());
        // Without a path nothing is requested, so the list still has a single entry.
        _node.Preload(requests, new ParticlesNode.Description { id = "no path", atlasPath = "a.json" });
        Assert.Equal(["sparks.json|sparks_atlas.json"], requests.Added);

        // The same request reached through the hook that commands use. It asks under the same pair
        // of names, path first, and a command lacking its atlas path asks for nothing.
        Scene2D.particleRequests!(new ParticlesCommand { path = "p.json", atlasPath = "a.json" }, requests);
        Scene2D.particleRequests!(new ParticlesCommand { path = "p.json" }, requests);
        Assert.Equal(["sparks.json|sparks_atlas.json", "p.json|a.json"], requests.Added);

        // Disabling the node has to take both hooks back, or commands would go on calling a node
        // that is switched off.
        _node.Enabled = false;
        Assert.Null(Scene2D.particleRequests);
        Assert.Null(Scene2D.particleStart);
    }

    [Fact]
    public void ColourReachesTheEffectOnlyForItsOwnLayer()
    {
        var node = Create(Describe(), EffectFiles.Library())!;
        var material = node.Effect.Renderer.Material!;

        // The colour of another layer leaves the material white. The matching layer passes on the
        // colour, and the saturation of 0.25 switches the keyword on.
        node.SetColor("fg", new Color(0.5f, 0.5f, 0.5f, 1f), 0.25f);
        Assert.Equal(Color.White, material.Color);
        node.SetColor("bg", new Color(0.5f, 1f, 1f, 1f), 0.25f);
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f), material.Color);
        Assert.True(material.IsKeywordEnabled("SATURATION"));
    }

    [Fact]
    public void AHiddenEffectAgesNotAtAllAndDestroyReleasesIt()
    {
        var node = Create(Describe(), EffectFiles.Library())!;
        for (int i = 0; i < 10; i++)
            node.Update(1f / 30f);
        // The copy is essential: the query is lazy and without ToArray would read the later ages,
        // comparing them with themselves.
        var ages = node.Effect.Particles.Select(p => p.age).ToArray();

        node.SetVisible(false);
        // Two seconds of hidden updates would age the particles and let the loop emit about twenty
        // more. Comparing the whole sequence rules out both.
        for (int i = 0; i < 60; i++)
            node.Update(1f / 30f);
        Assert.Equal(ages, node.Effect.Particles.Select(p => p.age));
        node.SetVisible(true);
        node.Update(1f / 30f);
        Assert.True(node.Effect.Particles[0].age > ages[0]);

        node.SetZ(-2f);
        Assert.Equal(-2f, node.Effect.Object.Transform.LocalPosition.Z);
        node.Destroy();
        // Destruction is checked after a runtime frame, not straight after the call.
        Runtime.Frame(1f / 30f);
        Assert.True(node.Effect.Object.IsDestroyed);
    }

    /// <summary>
    /// Notes requests as text instead of loading them, with the paths joined by a bar so that their
    /// order can be compared. The resource type is checked on the way in, so a request for another
    /// loader fails at once.
    /// </summary>
    private sealed class RecordingRequests : PreloadRequests
    {
        public List<string> Added { get; } = new();

        public void Add<TResource>(string[] paths) where TResource : ResourceBase, new()
        {
            Assert.Equal(typeof(ParticlesBundleLoader), typeof(TResource));
            Added.Add(string.Join("|", paths));
        }

        public void Add<TResource>(string key, params string[]? paths) where TResource : ResourceBase, new() => Add<TResource>([key, .. paths ?? []]);

        public void SetKeepLimit<TResource>(int limit) where TResource : ResourceBase
        {
        }
    }
}

/// <summary>
/// Drives particle commands through a real timeline and scene. The tests find their effects by the
/// generated object names, since a command does not choose the name of the object it creates.
/// </summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class ParticleCommandTests : SceneCommandTest
{
    /// <summary>
    /// The prefix followed by a lowercase GUID in its hyphenated 8-4-4-4-12 form, anchored at both
    /// ends so that nothing may follow it.
    /// </summary>
    private static readonly Regex GeneratedId = new("^particle_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$");
    private readonly ParticleLibrary _library = EffectFiles.Library();
    /// <summary>
    /// Replaced by each EnterWith, so after entering a second state the updates of a test drive the
    /// new timeline only.
    /// </summary>
    private Timeline _timeline = new();

    private readonly ParticlesNode _node;

    public ParticleCommandTests() => _node = new EngineObject("particles node").AddComponent<ParticlesNode>();

    /// <summary>
    /// The defaults describe a valid command. Rotation here is in degrees, unlike in a node
    /// description, and two commands in one state are given different ids because the id becomes
    /// the timeline label.
    /// </summary>
    private ParticlesCommand Burst(float at = 0f, string emitter = "burst", string layer = "bg", float rotation = 0f, string id = "burst") =>
        new() { id = id, startTime = at, path = "sparks.json", atlasPath = "sparks_atlas.json", emitter = emitter, layer = layer, x = 10, y = 20, scale = 1f, rotation = rotation };

    /// <summary>
    /// Enters a state as the player does: the event that begins the scene is added before the
    /// commands, so at time 0 it comes ahead of their own events. The empty event at 10 s lies well
    /// beyond the command times used here, and Update(0f) fires whatever is due at the start. The
    /// callback captures the local timeline, not the field, so a later call cannot redirect it.
    /// </summary>
    private void EnterWith(AssetGetter assets, params Command[] commands)
    {
        var timeline = new Timeline();
        timeline.AddEvent(null, 0f, _ => Scene.Begin(timeline, commands, assets));
        foreach (var command in commands)
            Assert.True(Scene.Apply(timeline, command, assets), command.GetType().Name);
        timeline.AddEvent(null, 10f, static _ => { });
        _timeline = timeline;
        _timeline.Update(0f);
    }

    private void EnterWith(params Command[] commands) => EnterWith(new LibraryAssets("sparks.json", "sparks_atlas.json", _library), commands);

    /// <summary>
    /// Reads the scene anew on each call and returns an array, so a result kept by a test does not
    /// change when the scene does.
    /// </summary>
    private SceneObject[] Generated() => Scene.objects!.Where(o => o.Key.StartsWith("particle_", StringComparison.Ordinal)).Select(o => o.Value).ToArray();

    /// <summary>
    /// Also checks that the object holds exactly one node; it cannot be used where the effect
    /// failed to start.
    /// </summary>
    private static ParticlesObject EffectOf(SceneObject o) => Assert.IsType<ParticlesObject>(Assert.Single(o.root.Children));

    [Fact]
    public void TwoEqualCommandsStartTwoEffectsEachInFrontOfWhatCameBefore()
    {
        EnterWith(Add("a", "prop", 0f), Burst(0.5f), Burst(1f, id: "second"));
        // 0.6 s has passed the first command at 0.5 but not the second at 1. The next 0.5 s leads
        // to 1.1 and starts that one too.
        _timeline.Update(0.6f);
        var first = Assert.Single(Generated());
        Assert.Matches(GeneratedId, Scene.objects!.Keys.Last());
        Assert.True(first.drawOrder > Object("a").drawOrder);

        _timeline.Update(0.5f);
        var both = Generated();
        Assert.Equal(2, both.Length);
        Assert.NotSame(EffectOf(both[0]).Effect, EffectOf(both[1]).Effect);
        Assert.True(both[1].drawOrder > both[0].drawOrder);
        Assert.Equal(new Vector3(10, 20, 0), EffectOf(both[1]).Effect.Object.Transform.LocalPosition);
    }

    [Fact]
    public void RotationIsInDegrees()
    {
        // The command starts at time 0, so the Update(0f) inside EnterWith has already created the
        // effect.
        EnterWith(Burst(rotation: 90f));
        Assert.Equal(90f, EffectOf(Assert.Single(Generated())).Effect.Object.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void AJumpBackBeforeTheStartTimeStartsNoSecondEffectAndTheNextStateDestroysIt()
    {
        EnterWith(new AddObject { id = "early", objectID = "a", descriptionID = "prop", startTime = 0.2f }, Burst(0.5f));
        _timeline.Update(0.7f);
        // Kept here because the object leaves the scene with the next state and Generated can no
        // longer find it.
        var effect = EffectOf(Assert.Single(Generated())).Effect;

        // Jumps back to 0.2 and then runs to 0.9, crossing the start at 0.5 a second time. The
        // count must stay at one.
        _timeline.Jump("early", isPlaying: true);
        _timeline.Update(0.7f);
        Assert.Single(Generated());

        EnterWith(Add("a", "prop", 0f));
        // The old effect is only expected to be destroyed once a runtime frame has run.
        Runtime.Frame(1f / 30f);
        Assert.Empty(Generated());
        Assert.True(effect.Object.IsDestroyed);
    }

    [Fact]
    public void AMissingLibraryMakesNoObjectWhileAMissingEmitterOrLayerLeavesAnEmptyOne()
    {
        // Without a library the start ends before an object is made. With one, the object is made
        // first and the unknown emitter or layer then leaves it without a child.
        EnterWith(new LibraryAssets("sparks.json", "sparks_atlas.json", null), Burst());
        Assert.Empty(Generated());

        EnterWith(Burst(emitter: "snow"), Burst(layer: "nowhere", id: "b2"));
        var empty = Generated();
        Assert.Equal(2, empty.Length);
        Assert.All(empty, o => Assert.Empty(o.root.Children));
    }

    [Fact]
    public void ABurstAtTheStatesFirstMomentBurstsOnceThroughTheEnginesZeroFrames()
    {
        EnterWith(Burst());
        var effect = EffectOf(Assert.Single(Generated())).Effect;

        // The burst was already started by EnterWith at time 0. Updates of zero length must not
        // repeat it: the count stays at 6 instead of growing to 12 or more, and no particle can
        // die since each lives 5 s.
        Scene.UpdateModule(_timeline, 0f);
        Scene.UpdateModule(_timeline, 0f);
        Scene.UpdateModule(_timeline, 1f / 30f);
        Scene.UpdateModule(_timeline, 1f / 30f);

        Assert.Equal(6, effect.Particles.Count);
    }

    [Fact]
    public void WithoutAParticlesNodeTheCommandStartsNothing()
    {
        // This clears the start hook. EnterWith still demands that the command is accepted, so
        // only its effect is missing, not the command itself.
        _node.Enabled = false;
        EnterWith(Burst());
        Assert.Empty(Generated());
    }
}

/// <summary>
/// Mirrors the particle command tests for videos. The interface is named again although the base
/// class already has Dispose, so that disposing through IDisposable reaches the explicit method
/// here and clears the video statics too.
/// </summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class VideoCommandTests : SceneCommandTest, IDisposable
{
    private static readonly Regex GeneratedId = new("^video_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$");
    private readonly VideoAssets _assets = new();
    private readonly List<string> _calls = new();
    private Timeline _timeline = new();

    public VideoCommandTests()
    {
        VideoPlayerFacade.ResetStatics();
        // Set after the reset, which would otherwise drop it, and before the node exists. Playback
        // goes to a recording backend that accepts data, so the three bytes stored for clip.avi
        // need not be a real film.
        VideoPlayerFacade.UseBackendFactory(() => new RecordingBackend(_calls, 1) { AcceptData = true });
        new EngineObject("video node").AddComponent<VideoNode>();
        _assets.Videos["clip.avi"] = new VideoData { data = [1, 2, 3] };
    }

    /// <summary>
    /// The inner Dispose() is the inherited one, not a recursion: an explicit interface method
    /// cannot be called by its simple name.
    /// </summary>
    void IDisposable.Dispose()
    {
        VideoPlayerFacade.ResetStatics();
        Dispose();
    }

    /// <summary>
    /// Follows the same order as for particles: the scene begins first, the commands are applied
    /// next, and the update at time 0 fires what is due. The assets are those of this class, which
    /// hold the one clip.
    /// </summary>
    private void EnterWith(params Command[] commands)
    {
        var timeline = new Timeline();
        timeline.AddEvent(null, 0f, _ => Scene.Begin(timeline, commands, _assets));
        foreach (var command in commands)
            Assert.True(Scene.Apply(timeline, command, _assets), command.GetType().Name);
        timeline.AddEvent(null, 10f, static _ => { });
        _timeline = timeline;
        _timeline.Update(0f);
    }

    private SceneObject[] Generated() => Scene.objects!.Where(o => o.Key.StartsWith("video_", StringComparison.Ordinal)).Select(o => o.Value).ToArray();

    [Fact]
    public void AVideoCommandPlaysOnceCentredOnTheSceneInItsOwnObject()
    {
        var play = new VideoCommand { id = "film", startTime = 0.5f, path = "clip.avi", layer = "fg" };
        EnterWith(new AddObject { id = "early", objectID = "a", descriptionID = "prop", startTime = 0.2f }, play);
        _timeline.Update(0.6f);

        var o = Assert.Single(Generated());
        Assert.Matches(GeneratedId, Scene.objects!.First(e => e.Value == o).Key);
        Assert.IsType<VideoSceneNode>(Assert.Single(o.root.Children));
        Assert.True(o.drawOrder > Object("a").drawOrder);
        string firstId = Scene.objects!.First(e => e.Value == o).Key;

        // From 0.2 the run to 0.9 passes the start at 0.5 again, yet no second video may appear.
        _timeline.Jump("early", isPlaying: true);
        _timeline.Update(0.7f);
        Assert.Single(Generated());

        // The same command entered in a new state gets a new key, so the generated name is not
        // tied to the command or its id.
        EnterWith(play);
        _timeline.Update(0.6f);
        Assert.NotEqual(firstId, Scene.objects!.First(e => e.Value == Assert.Single(Generated())).Key);
    }

    [Fact]
    public void BothCommandsAreTakenAndStartFromOneEventLabelledWithTheirId()
    {
        // Without this node the particle command would have no hook to start from; here both
        // commands are applied to one timeline.
        new EngineObject("particles node").AddComponent<ParticlesNode>();
        var film = new VideoCommand { id = "film", startTime = 0.5f, path = "clip.avi", layer = "fg" };
        var burst = new ParticlesCommand { id = "burst", startTime = 0.5f, path = "sparks.json", atlasPath = "sparks_atlas.json", emitter = "burst", layer = "bg" };
        var timeline = new Timeline();
        Assert.True(Scene.Apply(timeline, film, _assets));
        Assert.True(Scene.Apply(timeline, burst, _assets));
        Assert.True(timeline.HasEvent("film"));
        Assert.True(timeline.HasEvent("burst"));

        // A jump to its label starts the video, once.
        EnterWith(film);
        // The film is due at 0.5 and entering stops at 0, so nothing exists yet. After the jump to
        // its label a short update must start it once.
        Assert.Empty(Generated());
        _timeline.Jump("film", isPlaying: false);
        _timeline.Update(0.1f);
        Assert.Single(Generated());
    }

    [Fact]
    public void AMissingLayerLeavesAnEmptyObjectAndNoNode()
    {
        // No start time is given, so the command runs on entering. The object is still made, but
        // stays without a child.
        EnterWith(new VideoCommand { id = "film", path = "clip.avi", layer = "nowhere" });
        Assert.Empty(Assert.Single(Generated()).root.Children);
    }

    [Fact]
    public void TheVideoStandsOnTheScenesBottomEdgeOnItsCentreLine()
    {
        // The odd width shows the rounding: 1081 / 2 is 540.5 and comes out as 540. The height of
        // the description is that of the scene, while the width stays 0.
        Scene2D.SetSceneSize(1081, 640);
        var d = VideoNode.CommandDescription(new VideoCommand { path = "clip.avi", layer = "fg" });
        Assert.Equal((540f, 0f, 0f, 640f, false), (d.x, d.y, d.w, d.h, d.loop));
        Assert.Equal(("clip.avi", "fg", SeparateAlpha.Interleaved), (d.path, d.layer, d.separateAlpha));
        Assert.Equal((1f, 1f, 1f, 1f), (d.r, d.g, d.b, d.a));
        // 32 hex digits and 4 hyphens, the length of a GUID in text form.
        Assert.Equal(36, d.id.Length);
    }
}

[Collection(ResourceStaticsCollection.Name)]
public sealed class ParticleLoaderSharingTests
{
    [Fact]
    public void TwoDescriptionsOfOneBundleShareTheLoaderAndLibraryAndEachGetsItsOwnEffect()
    {
        using var rig = new ParticleRig();
        var provider = EffectFiles.Provider();
        using var scope = new CurrentProviderScope(provider);
        // The node type is not registered: only its preload and creation are wanted here.
        var holder = new EngineObject("particles node");
        // Has to happen before the component is added, so that the node is never enabled and
        // leaves the static hooks alone.
        holder.SetActive(false);
        var node = holder.AddComponent<ParticlesNode>();
        ParticlesNode.Description Describe(string id, string emitter) =>
            new() { id = id, path = "effects/sparks.json", atlasPath = "effects/sparks_atlas.json", emitter = emitter, layer = "bg" };
        var first = Describe("first", "loop");
        var second = Describe("second", "loop");

        var cache = new ResourceCache();
        node.Preload(cache, first);
        // Names the same two paths as the first request, so the cache must find the existing
        // loader instead of adding another.
        node.Preload(cache, second);
        bool loaded = false;
        cache.Load(() => loaded = true);
        for (int i = 0; i < 100 && !loaded; i++)
        {
            // Gives a decode on another thread time to finish; the frame after it delivers the
            // result. A hundred rounds bound the wait.
            Thread.Sleep(1);
            rig.Runtime.Frame(1f / 30f);
        }
        Assert.True(loaded);

        // Each file was read once: one loader for both descriptions.
        Assert.Equal(["effects/fx.png", "effects/sparks.json", "effects/sparks_atlas.json"], provider.Requests.Order(StringComparer.Ordinal));
        // One parent for both nodes, so each effect needs an object of its own on the same layer.
        var top = new TransformObject("top", null);
        var a = (ParticlesObject)node.Create(cache, first, top)!;
        var b = (ParticlesObject)node.Create(cache, second, top)!;
        Assert.NotSame(a.Effect, b.Effect);
        Assert.NotSame(a.Effect.Object, b.Effect.Object);
        Assert.Equal(["first", "second"], new[] { a.Effect.Object.Name, b.Effect.Object.Name });
        Assert.Same(a.Effect.Renderer.Material!.MainTexture, b.Effect.Renderer.Material!.MainTexture);

        // One library: releasing the cache destroys its atlas texture, under both effects at once.
        var texture = (Texture2D)a.Effect.Renderer.Material!.MainTexture!;
        // The texture was fetched beforehand, while both effects still referred to it. The cache
        // owns the library, so releasing it does not wait for the effects to end.
        cache.Release();
        Assert.True(texture.IsDestroyed);
    }
}
