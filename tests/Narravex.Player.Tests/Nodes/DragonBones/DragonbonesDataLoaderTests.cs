/*
 * Checks how the DragonBones loader turns a list of paths into a skeleton and textured atlases,
 * working against an in-memory resource provider. The constructor supplies a skeleton, an atlas
 * and a PNG; tests override entries with Put and read the provider's request list to see which
 * files were asked for, and in what order. A load goes through Deliver, which waits for the
 * picture decodes and then runs one runtime frame, because a decoded texture reaches the loader
 * only in a frame. The loader's caches are static, so they are cleared before and after each test.
 */
using System.Text;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Player.Nodes.DragonBones;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Cache;
using Narravex.Player.Resources.Pictures;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Tests.Resources;

namespace Narravex.Player.Tests.Nodes.DragonBones;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other. The static caches, the
/// current provider and the caching switch touched here depend on that.
/// </summary>
[Collection(ResourceStaticsCollection.Name)]
public sealed class DragonbonesDataLoaderTests : IDisposable
{
    private static readonly NullGraphicsDevice Device = new();
    /// <summary>
    /// Field initializers run in textual order before the constructor body, so this device is
    /// installed before the runtime below is created.
    /// </summary>
    private readonly IDisposable _device = Graphics.UseDevice(Device);

    // The device is given to the runtime too: its frames must never draw with another test's window.
    private readonly Runtime _runtime = new(new ManualClock(), graphics: Device);
    private readonly CurrentProviderScope _scope;
    /// <summary>
    /// Not readonly, because a test may swap the provider. Put and ReadsOf work on this field, so
    /// it has to be changed together with ResourceProvider.Provider or they would look at the wrong
    /// object.
    /// </summary>
    private MemoryResourceProvider _provider = new();

    public DragonbonesDataLoaderTests()
    {
        // Without this a skeleton parsed by an earlier test could be answered from the cache and
        // its read would be missing from the requests.
        DragonbonesDataLoader.ClearCaches();
        _scope = new CurrentProviderScope(_provider);
        Put("a/hero_ske.json", HeroFixture.SkeletonBytes);
        Put("a/hero_tex.json", HeroFixture.AtlasBytes);
        Put("a/hero_tex.png", HeroFixture.Png);
    }

    public void Dispose()
    {
        // After the caches, everything is undone in the reverse order of its setup: the provider
        // scope, then the runtime, then the device the runtime draws with.
        DragonbonesDataLoader.ClearCaches();
        _scope.Dispose();
        _runtime.Dispose();
        _device.Dispose();
    }

    /// <summary>
    /// The warnings of a capture. Frames run the render step, where the shared render texture pool may free targets a
    /// window test left behind and log about it; that is not the loader's.
    /// </summary>
    private static IEnumerable<(LogLevel Level, string Message)> Warnings(CapturingLog log) => log.Lines.Where(l => l.Level == LogLevel.Warning);

    /// <summary>
    /// The indexer replaces an existing entry, so a test can override one of the constructor's
    /// files under the same path.
    /// </summary>
    private void Put(string path, byte[] bytes) => _provider.Files[path] = bytes;

    private void Put(string path, string text) => _provider.Files[path] = Encoding.UTF8.GetBytes(text);

    /// <summary>Runs one load to its one answer, the pictures decoded and delivered by a frame.</summary>
    private DragonBonesData? Load(params string[] paths)
    {
        // A list rather than a single variable, so that a callback that never comes and one that
        // comes twice both fail. A null answer is a valid result and still counts as one.
        var answers = new List<DragonBonesData?>();
        Deliver(() => DragonbonesDataLoader.Load(paths, answers.Add));
        return Assert.Single(answers);
    }

    /// <summary>Runs <paramref name="load"/>, waits for the pictures it decodes and runs the frame that delivers them.</summary>
    private void Deliver(Action load)
    {
        // Collects the decode tasks started while the block is open, so the load has to be started
        // inside it.
        using (TextureResource.TrackDecodes(out var decodes))
        {
            load();
            // The time limit turns a stuck decode into a failure with a message instead of a test
            // run that hangs.
            Assert.True(Task.WaitAll([.. decodes], TimeSpan.FromSeconds(30)), "a decode did not finish");
        }
        // A finished decode is not yet a delivered texture; this frame hands it over, and only
        // then does the load's callback come.
        _runtime.Frame(1 / 30f);
    }

    /// <summary>
    /// Clears the request list first, so that only this load's reads are returned, and copies it,
    /// so that later loads do not change the result. The loaded data itself is dropped.
    /// </summary>
    private List<string> ReadsOf(params string[] paths)
    {
        _provider.Requests.Clear();
        Load(paths);
        return _provider.Requests.ToList();
    }

    /// <summary>
    /// Each row holds the paths given to the loader, then the complete list of reads expected, in
    /// order.
    /// </summary>
    public static TheoryData<string[], string[]> PathCases => new()
    {
        // Derived atlas beside the skeleton; whatever follows "_ske.json" is dropped.
        { ["a/hero_ske.json"], ["a/hero_ske.json", "a/hero_tex.json", "a/hero_tex.png"] },
        { ["a/hero_ske.json.bak"], ["a/hero_ske.json.bak", "a/hero_tex.json", "a/hero_tex.png"] },
        // No atlas path and no "_ske.json": nothing is read.
        { ["a/hero.json"], [] },
        // Atlas paths given: each "imagePath" is the texture path as it stands.
        { ["a/hero.json", "b/atlas1.json", "b/atlas2.json"], ["a/hero.json", "b/atlas1.json", "img/one.webp", "b/atlas2.json", "img/two.png"] },
        // An empty first atlas path derives the atlas, and the later ones are not read.
        { ["a/hero_ske.json", "", "b/atlas1.json"], ["a/hero_ske.json", "a/hero_tex.json", "a/hero_tex.png"] },
    };

    [Theory]
    [MemberData(nameof(PathCases))]
    public void ReadsTheSkeletonThenItsAtlases(string[] paths, string[] reads)
    {
        // These extra files serve the rows that do not use the constructor's names. The images
        // img/one.webp and img/two.png are left out: a failed read is recorded as a request too,
        // and the log capture takes what is reported about it.
        Put("a/hero_ske.json.bak", HeroFixture.SkeletonBytes);
        Put("a/hero.json", HeroFixture.SkeletonBytes);
        Put("b/atlas1.json", "{\"imagePath\":\"img/one.webp\"}");
        Put("b/atlas2.json", "{\"imagePath\":\"img/two.png\"}");

        using (Log.Capture(out _))
            Assert.Equal(reads, ReadsOf(paths));
    }

    /// <summary>
    /// The atlas JSON keeps its imagePath as written, "hero_tex.png", while the texture carries the
    /// full path it was read from, "a/hero_tex.png".
    /// </summary>
    [Fact]
    public void ALoadedCharacterHasItsSkeletonAndOneTexturedAtlas()
    {
        var data = Load("a/hero_ske.json")!;

        Assert.Equal("hero", data.armature.GetProperty("name").GetString());
        var (atlas, texture) = Assert.Single(data.atlases);
        Assert.Equal("hero_tex.png", atlas.GetProperty("imagePath").GetString());
        Assert.Equal("a/hero_tex.png", texture.Name);
        Assert.Equal(64, texture.Width);
    }

    [Fact]
    public void AtlasesComeInTheOrderTheirTexturesArriveAndTheLoadAnswersOnceAfterTheLast()
    {
        // With atlas paths given, imagePath is used as it stands, so it needs the "a/" folder here
        // to reach the PNG that exists.
        Put("b/slow.json", "{\"imagePath\":\"a/hero_tex.png\"}");
        Put("b/quick.json", "{\"imagePath\":\"b/missing.png\"}");
        var answers = new List<DragonBonesData?>();

        Deliver(() =>
        {
            DragonbonesDataLoader.Load(["a/hero_ske.json", "b/slow.json", "b/quick.json"], answers.Add);
            // The PNG decodes on a worker and arrives in a later frame; the placeholder is there at once.
            Assert.Empty(answers);
        });

        var data = Assert.Single(answers)!;
        // The quick atlas was listed last but comes first: its missing picture is replaced at
        // once, while the slow one waits for its decode. Code that relies on the atlas order
        // cannot take it from the order of the paths.
        Assert.Equal(["b/missing.png", "a/hero_tex.png"], data.atlases.Select(a => a.Atlas.GetProperty("imagePath").GetString()));
    }

    /// <summary>
    /// The second load still reads the PNG: the parsed skeleton and atlas are kept, the texture is
    /// not.
    /// </summary>
    [Fact]
    public void ParsedFilesAreCachedUntilTheProviderChanges()
    {
        Load("a/hero_ske.json");
        Assert.Equal(["a/hero_tex.png"], ReadsOf("a/hero_ske.json"));

        var replacement = new MemoryResourceProvider();
        // The replacement gets the same bytes, so the three reads that follow can only come from
        // the change of provider and not from changed content.
        foreach (var (path, bytes) in _provider.Files)
            replacement.Files[path] = bytes;
        _provider = replacement;
        ResourceProvider.Provider = replacement;

        Assert.Equal(["a/hero_ske.json", "a/hero_tex.json", "a/hero_tex.png"], ReadsOf("a/hero_ske.json"));
    }

    [Fact]
    public void NineSkeletonsPushTheFirstOutOfTheCache()
    {
        // Loads s0 to s8, nine skeletons. By the end s0 must be gone and s8 still there; the test
        // does not pin down how the ones between fare.
        for (int i = 0; i < 9; i++)
        {
            Put($"s{i}/c_ske.json", HeroFixture.SkeletonBytes);
            Put($"s{i}/c_tex.json", HeroFixture.AtlasBytes);
            Load($"s{i}/c_ske.json");
        }

        // The newest is checked first because it is answered from the cache. Reading s0 first
        // would put it back into the cache and could push another skeleton out.
        Assert.DoesNotContain("s8/c_ske.json", ReadsOf("s8/c_ske.json"));
        Assert.Contains("s0/c_ske.json", ReadsOf("s0/c_ske.json"));
    }

    [Fact]
    public void WithTheKeepSwitchOffNothingIsCached()
    {
        // The switch is static, so the finally block turns it on again even when an assertion
        // fails; otherwise later tests would run without a cache.
        ResourceCache.CachingEnabled = false;
        try
        {
            Load("a/hero_ske.json");
            Assert.Equal(["a/hero_ske.json", "a/hero_tex.json", "a/hero_tex.png"], ReadsOf("a/hero_ske.json"));
        }
        finally
        {
            ResourceCache.CachingEnabled = true;
        }
    }

    [Fact]
    public void AnAtlasWithoutImagePathLeavesDataWithNoAtlasesAndOneWarning()
    {
        // Valid JSON, but without the imagePath the loader needs to find the texture. The skeleton
        // is still delivered, only with an empty atlas list.
        Put("a/hero_tex.json", "{\"width\":64}");

        using (Log.Capture(out var log))
        {
            var data = Load("a/hero_ske.json")!;
            Assert.Empty(data.atlases);
            Assert.Equal(JsonValueKindObject, data.armature.ValueKind);
            var line = Assert.Single(Warnings(log));
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains("a/hero_ske.json", line.Message);
            Assert.Contains("imagePath", line.Message);
        }
        // Nothing was cached for the atlas: the next load reads it again.
        Put("a/hero_tex.json", HeroFixture.AtlasBytes);
        Assert.Contains("a/hero_tex.json", ReadsOf("a/hero_ske.json"));
    }

    private const System.Text.Json.JsonValueKind JsonValueKindObject = System.Text.Json.JsonValueKind.Object;

    [Fact]
    public void AMissingImageBecomesATransparentTwoByTwoTexture()
    {
        // The atlas is kept and gets a placeholder of 2 × 2 pixels, ARGB32, one mip level and zero
        // bytes throughout. Its name is empty, which is how it can be told from a texture that was
        // read.
        _provider.Files.Remove("a/hero_tex.png");

        var (_, texture) = Assert.Single(Load("a/hero_ske.json")!.atlases);

        Assert.Equal((2, 2, TextureFormat.ARGB32, 1), (texture.Width, texture.Height, texture.Format, texture.MipmapCount));
        Assert.All(texture.GetRawTextureData().ToArray(), b => Assert.Equal(0, b));
        Assert.Equal("", texture.Name);
    }

    /// <summary>
    /// Three ways to have no usable skeleton: valid JSON of the wrong kind, JSON that breaks off,
    /// and, for the null text, a file that is not there. Each gives null and one warning that names
    /// the path and the reason.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]", "not an object")]
    [InlineData("{\"armature\": [", "damaged")]
    [InlineData(null, "cannot be read")]
    public void ASkeletonThatIsNoJsonObjectGivesNoneWithOneWarning(string? text, string reason)
    {
        if (text is null)
            _provider.Files.Remove("a/hero_ske.json");
        else
            Put("a/hero_ske.json", text);

        using (Log.Capture(out var log))
        {
            _provider.Requests.Clear();
            Assert.Null(Load("a/hero_ske.json"));
            var line = Assert.Single(Warnings(log)).Message;
            Assert.Contains("a/hero_ske.json", line);
            Assert.Contains(reason, line);
        }
        // The skeleton is the sole request: once it fails, neither the atlas nor the picture is
        // looked for.
        Assert.Equal(["a/hero_ske.json"], _provider.Requests);
    }

    [Fact]
    public void ReleaseDestroysTheAtlasTexturesAndAFailedLoadReleasesNothing()
    {
        var loader = new DragonbonesDataLoader();
        int done = 0;
        // This is the instance Load, whose callback has no argument; the result is found in Value
        // afterwards.
        Deliver(() => loader.Load(["a/hero_ske.json"], () => done++));
        Assert.Equal(1, done);
        // The texture is fetched before Release, so that its destruction can be checked without
        // going through the loader again.
        var texture = Assert.Single(loader.Value!.atlases).Texture;

        loader.Release();
        Assert.True(texture.IsDestroyed);

        var failed = new DragonbonesDataLoader();
        // Called without Deliver, since a missing skeleton leaves no picture to decode and no
        // frame to wait for.
        using (Log.Capture(out _))
            failed.Load(["a/missing_ske.json"], () => { });
        Assert.Null(failed.Value);
        // Value is null here, so this call shows that releasing a failed load does not throw.
        failed.Release();
    }

    [Fact]
    public void AnImagePathOutsideTheStoryReadsNothingOutsideIt()
    {
        using var folder = new TempFolder("dragonbones");
        var root = Path.Combine(folder.Path, "story");
        Directory.CreateDirectory(Path.Combine(root, "chars"));
        // This is the hero picture, 64 pixels wide, placed one level above the story root. If it
        // were read, the texture would be 64 wide, so a 2 × 2 placeholder shows that it was not.
        File.WriteAllBytes(Path.Combine(folder.Path, "outside.png"), HeroFixture.Png);
        File.WriteAllBytes(Path.Combine(root, "chars", "hero_ske.json"), HeroFixture.SkeletonBytes);
        // A derived atlas has its imagePath joined to the atlas folder, so from "chars" it takes
        // two steps up to leave the story. The atlas below is passed as a path of its own and its
        // imagePath is used as it stands, so one step is enough.
        File.WriteAllText(Path.Combine(root, "chars", "hero_tex.json"), "{\"imagePath\":\"../../outside.png\"}");
        File.WriteAllText(Path.Combine(root, "chars", "abs_tex.json"), "{\"imagePath\":\"../outside.png\"}");
        ResourceProvider.Provider = new FolderResourceProvider(root);

        foreach (var paths in new[] { new[] { "chars/hero_ske.json" }, ["chars/hero_ske.json", "chars/abs_tex.json"] })
        {
            var (_, texture) = Assert.Single(Load(paths)!.atlases);
            Assert.Equal((2, 2), (texture.Width, texture.Height));
        }
    }

    [Fact]
    public void CutOrFlippedFilesEndInOneAnswerAndNeverAnException()
    {
        // Without the PNG each atlas gets the placeholder, so the many loads below have no picture
        // to decode.
        _provider.Files.Remove("a/hero_tex.png");
        // The fixed seed gives the same flips on each run, so a failing case can be repeated.
        var random = new Random(106);
        var skeleton = HeroFixture.SkeletonBytes;
        var atlas = HeroFixture.AtlasBytes;
        var cases = new List<(byte[] Skeleton, byte[] Atlas)>();
        // Cuts the skeleton to 0, 5, 10 and so on bytes, beginning with an empty file; the atlas
        // below is cut in steps of 3. The other file of the pair stays whole.
        for (int n = 0; n < skeleton.Length; n += 5)
            cases.Add((skeleton[..n], atlas));
        for (int n = 0; n < atlas.Length; n += 3)
            cases.Add((skeleton, atlas[..n]));
        for (int i = 0; i < 200; i++)
        {
            // Both arrays are cloned because the flip below writes in place and would otherwise
            // damage the arrays that the other cases share.
            var (s, a) = ((byte[])skeleton.Clone(), (byte[])atlas.Clone());
            var target = i % 2 == 0 ? s : a;
            // Flips one bit of one byte: with i even in the skeleton, with i odd in the atlas.
            target[random.Next(target.Length)] ^= (byte)(1 << random.Next(8));
            cases.Add((s, a));
        }

        using (Log.Capture(out _))
        {
            foreach (var (s, a) in cases)
            {
                // Each case reuses the same two paths, so without this a file parsed for an
                // earlier case would be answered from the cache and the new bytes would not be
                // looked at.
                DragonbonesDataLoader.ClearCaches();
                Put("a/hero_ske.json", s);
                Put("a/hero_tex.json", a);
                // Null is accepted, and so is data, since a flipped bit can leave the JSON valid.
                // One derived atlas means at most one entry, and Load itself checks that there was
                // exactly one answer.
                if (Load("a/hero_ske.json") is { } data)
                    Assert.True(data.atlases.Count <= 1);
            }
        }
    }

    /// <summary>
    /// The image path is put behind the atlas folder and its extension becomes .png, so "chars/"
    /// and "img/hero.webp" give "chars/img/hero.png". A leading "Assets/Resources/" is dropped. An
    /// image without an extension is cut at a dot in the folder instead: "chars/ver.2/" and "hero"
    /// give "chars/ver.png".
    /// </summary>
    [Theory]
    [InlineData("chars/hero_tex.json", "hero_tex.png", "chars/hero_tex.png")]
    [InlineData("chars/hero_tex.json", "img/hero.webp", "chars/img/hero.png")]
    [InlineData("hero_tex.json", "hero_tex.png", "hero_tex.png")]
    [InlineData("Assets/Resources/chars/hero_tex.json", "hero.png", "chars/hero.png")]
    [InlineData("chars/ver.2/hero_tex.json", "hero", "chars/ver.png")]
    // "Resources" inside a name counts as well: the folder goes with it.
    [InlineData("chars/MyResources_tex.json", "hero.png", "hero.png")]
    public void TexturePathsFollowTheAtlasFolder(string atlasPath, string imagePath, string expected) =>
        Assert.Equal(expected, DragonbonesDataLoader.TexturePath(atlasPath, imagePath, absolutePath: false));
}
