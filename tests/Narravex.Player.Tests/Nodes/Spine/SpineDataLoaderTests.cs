/*
 * Checks how SpineDataLoader turns a skeleton path and an atlas path into one SpineSkeletonData,
 * and what it leaves behind on failure and on release. HeldPagesProvider stands in for the file
 * source: it logs the requests in order and can keep page answers back, so a test decides which
 * page arrives last. SpineDataLoaderTests covers request order, the scan for page names,
 * placeholders, early stops and the destruction of textures and materials. SpineDamageTests feeds
 * the same loader cut and altered files. A provider is current only while its scope is open, so
 * each load is started inside a CurrentProviderScope.
 */
using System.Text;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal.Spine;
using Narravex.Platform.Timing;
using Narravex.Player.Nodes.Spine;
using Narravex.Player.Resources;
using Narravex.Player.Tests.Resources;
using Narravex.Player.Tests.Resources.Pictures;

namespace Narravex.Player.Tests.Nodes.Spine;

/// <summary>A provider that answers text at once and holds picture answers until the test releases them, in any order.</summary>
internal sealed class HeldPagesProvider : ResourceProvider
{
    /// <summary>
    /// Maps a requested page path to the call that delivers its bytes. A second request for a path
    /// still held replaces the first one's callback.
    /// </summary>
    private readonly Dictionary<string, Action> _held = new(StringComparer.Ordinal);

    public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public List<string> Requests { get; } = new();

    /// <summary>
    /// Set this to false before loading when pages should be answered within the request, which
    /// lets the whole load finish inside the Load call.
    /// </summary>
    public bool HoldPages { get; set; } = true;

    public IReadOnlyCollection<string> Held => _held.Keys;

    public void Answer(string path)
    {
        // The entry is removed before its callback runs, so answering the same path twice fails
        // here unless it was requested again.
        Assert.True(_held.Remove(path, out var answer), $"{path} was not asked for");
        answer!();
    }

    /// <summary>The hero's files under chars/, pages as TGA pictures (decoded in the frame they arrive).</summary>
    public static HeldPagesProvider Hero(string? atlas = null, string? skeleton = null)
    {
        var files = HeroFixture.Files();
        var provider = new HeldPagesProvider();
        provider.Files["chars/hero.json"] = Encoding.UTF8.GetBytes(skeleton ?? files.Skeleton);
        provider.Files["chars/hero.atlas"] = Encoding.UTF8.GetBytes(atlas ?? files.Atlas);
        // The loader is given TGA bytes under a .png name. The 16 bytes are 2 x 2 pixels of 4
        // bytes each.
        provider.Files["chars/hero.png"] = PictureFiles.Tga(2, 2, 32, false, new byte[16]);
        provider.Files["chars/hero2.png"] = PictureFiles.Tga(2, 2, 32, false, new byte[16]);
        return provider;
    }

    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded)
    {
        Requests.Add(path);
        // The bytes are looked up at request time, so changing Files later does not alter an
        // answer already held. A path that is not in Files is answered with null.
        var bytes = Files.GetValueOrDefault(path);
        if (HoldPages && path.EndsWith(".png", StringComparison.Ordinal))
            _held[path] = () => onLoaded(bytes);
        else
            onLoaded(bytes);
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that set the
/// current provider from overlapping.
/// </summary>
[Collection(ResourceStaticsCollection.Name)]
public sealed class SpineDataLoaderTests : IDisposable
{
    private readonly Runtime _runtime = new(new ManualClock());

    public void Dispose() => _runtime.Dispose();

    private static List<SpineSkeletonData?> Start(HeldPagesProvider provider, string skeleton = "chars/hero.json", string atlas = "chars/hero.atlas")
    {
        // A list rather than a single variable shows whether the callback ran at all, how often,
        // and whether it delivered null. Pages still held are answered after the provider scope
        // has closed.
        var results = new List<SpineSkeletonData?>();
        using (new CurrentProviderScope(provider))
            SpineDataLoader.Load([skeleton, atlas], results.Add);
        return results;
    }

    [Theory]
    [InlineData(false, "chars/hero.png")]
    [InlineData(false, "chars/hero2.png")]
    [InlineData(true, "chars/hero2.png")]
    public void PagesBesideTheAtlasAreRequestedAtOnceAndTheBuildWaitsForTheLast(bool crlf, string firstAnswered)
    {
        var atlas = HeroFixture.Files().Atlas;
        var provider = HeldPagesProvider.Hero(crlf ? atlas.Replace("\n", "\r\n", StringComparison.Ordinal) : atlas);
        var results = Start(provider);
        // Both pages are requested before either has been answered, so the loader does not fetch
        // them one by one.
        Assert.Equal(["chars/hero.json", "chars/hero.atlas", "chars/hero.png", "chars/hero2.png"], provider.Requests);
        Assert.Empty(results);

        provider.Answer(firstAnswered);
        Assert.Empty(results);
        provider.Answer(provider.Held.Single());
        var data = Assert.Single(results);
        Assert.NotNull(data);
        // Textures follow the page order of the atlas even when hero2 was answered first.
        Assert.Equal(["hero", "hero2"], data.Atlases[0].Pages.Select(p => p.Texture!.Name));
        Assert.Equal(4, data.Slots.Count);
    }

    /// <summary>
    /// A name counts as a page only after a blank line, so the first text gives none although it
    /// starts with hero.png. In the third text the climbing, rooted and backslash paths are
    /// dropped, and only the indented sub/hero.png remains, trimmed and joined to the atlas folder.
    /// </summary>
    public static TheoryData<string, string[]> PageScans() => new()
    {
        // atlas text, pages requested
        { "hero.png\nsize: 16,16\nr\n  xy: 0, 0\n  size: 1, 1\n", [] },
        { "\nhero.png\n\n\nhero2.png\n", ["chars/hero.png", "chars/hero2.png"] },
        { "\n../hero.png\n\n/etc/hero.png\n\nsub/../../hero.png\n\nsub\\..\\x.png\n\n  sub/hero.png  \n", ["chars/sub/hero.png"] },
        { "\r\nhero.png\r\n\r\nhero2.png\r\n", ["chars/hero.png", "chars/hero2.png"] },
        { "x\n\n", [] },
    };

    [Theory]
    [MemberData(nameof(PageScans))]
    public void PagesAreTheTrimmedLinesAfterBlankOnesInsideTheAtlasFolder(string text, string[] pages)
    {
        using var scope = Log.Capture(out _);
        Assert.Equal(pages, SpineDataLoader.PagePaths("chars/hero.atlas", text));
        // An atlas path without a folder adds no prefix to the page name.
        Assert.Equal(["hero.png"], SpineDataLoader.PagePaths("hero.atlas", "\nhero.png\n"));
    }

    [Fact]
    public void AnAtlasWithoutPagesBuildsAtOnceAndItsPagesDrawNothing()
    {
        using var scope = Log.Capture(out var log);
        // Removing the leading line break and the blank line before hero2.png leaves the scan
        // nothing to find. The load can then complete although the provider still holds pages,
        // because none is requested.
        var atlas = HeroFixture.Files().Atlas.TrimStart('\n').Replace("\n\nhero2.png", "\nhero2.png", StringComparison.Ordinal);
        var provider = HeldPagesProvider.Hero(atlas);
        var data = Assert.Single(Start(provider));
        Assert.NotNull(data);
        Assert.Equal(["chars/hero.json", "chars/hero.atlas"], provider.Requests);
        Assert.All(data.Atlases[0].Pages, p => Assert.Null(p.Texture));
    }

    [Fact]
    public void AMissingPageIsATransparentTwoByTwoPlaceholder()
    {
        var provider = HeldPagesProvider.Hero();
        // The provider now answers this page with null, and the load still has to produce data.
        provider.Files.Remove("chars/hero2.png");
        provider.HoldPages = false;
        var data = Assert.Single(Start(provider))!;
        var placeholder = data.Atlases[0].Pages[1].Texture!;
        Assert.Equal(("hero2", 2, 2, TextureFormat.ARGB32, 1), (placeholder.Name, placeholder.Width, placeholder.Height, placeholder.Format, placeholder.MipmapCount));
        // IndexOfAnyExcept gives -1 when no byte differs from zero, which in ARGB32 means each
        // pixel is fully transparent.
        Assert.True(placeholder.GetRawTextureData().IndexOfAnyExcept((byte)0) < 0);
    }

    /// <summary>
    /// The expected requests show where the loader stops: an empty skeleton path reads nothing, an
    /// empty skeleton file ends the load before the atlas, and a missing atlas ends it before any
    /// page.
    /// </summary>
    [Theory]
    [InlineData("", "chars/hero.atlas", new string[0])]
    [InlineData("chars/empty.json", "chars/hero.atlas", new[] { "chars/empty.json" })]
    [InlineData("chars/hero.json", "", new[] { "chars/hero.json" })]
    [InlineData("chars/hero.json", "chars/none.atlas", new[] { "chars/hero.json", "chars/none.atlas" })]
    public void MissingOrEmptyFilesGiveNoneAtOnceReadingNothingFurther(string skeleton, string atlas, string[] requests)
    {
        var provider = HeldPagesProvider.Hero();
        provider.Files["chars/empty.json"] = [];
        using var scope = Log.Capture(out var log);
        Assert.Null(Assert.Single(Start(provider, skeleton, atlas)));
        Assert.Equal(requests, provider.Requests);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("chars/hero.json", "{ \"bones\": [ { \"name\": ")]
    [InlineData("chars/hero.json", "{ \"bones\": [ { \"name\": \"a\", \"parent\": \"ghost\" } ] }")]
    [InlineData("chars/hero.atlas", null)]
    public void AFailedBuildDestroysEverythingItMadeAndWarnsOnceNamingTheFile(string blamed, string? skeleton)
    {
        // A null skeleton selects the atlas case: the skeleton stays good, and a region whose
        // second xy number is a word is appended to the atlas.
        var atlas = skeleton is null ? HeroFixture.Files().Atlas + "r\n  xy: 1, one\n" : null;
        var provider = HeldPagesProvider.Hero(atlas, skeleton);
        provider.HoldPages = false;
        using var scope = Log.Capture(out var log);
        using var tracking = SpineDataLoader.TrackMade(out var made);
        var loader = new SpineDataLoader();
        int completions = 0;
        using (new CurrentProviderScope(provider))
            loader.Load(["chars/hero.json", "chars/hero.atlas"], () => completions++);
        Assert.Equal(1, completions);
        Assert.Null(loader.Value);
        // Without this check the next one would pass on an empty list, and so would a loader that
        // failed before making anything.
        Assert.NotEmpty(made.OfType<Texture2D>());
        Assert.All(made, AssertDestroyed);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(blamed, StringComparison.Ordinal));
        loader.Release();
    }

    [Fact]
    public void ReleaseDestroysThePageMaterialsAndTexturesAndForgetsTheData()
    {
        var provider = HeldPagesProvider.Hero();
        provider.HoldPages = false;
        provider.Files.Remove("chars/hero2.png");
        // Five objects are expected: two textures, one of them the placeholder for the missing
        // page, two page materials, and the template material they are copied from.
        using var tracking = SpineDataLoader.TrackMade(out var made);
        var loader = new SpineDataLoader();
        using (new CurrentProviderScope(provider))
            loader.Load(["chars/hero.json", "chars/hero.atlas"], () => { });
        var data = loader.Value!;
        // The template material is gone once the pages have their copies; the pages' own live.
        Assert.Equal(5, made.Count);
        Assert.Single(made.OfType<Material>(), m => m.IsDestroyed);
        Assert.All(data.Atlases[0].Pages, p => Assert.False(p.Material.IsDestroyed || p.Texture!.IsDestroyed));

        loader.Release();
        Assert.Null(loader.Value);
        Assert.All(made, AssertDestroyed);
        // A repeated release has to do nothing, since the objects are already destroyed.
        loader.Release();
    }

    private static void AssertDestroyed(object made)
    {
        switch (made)
        {
            case Texture2D texture:
                Assert.True(texture.IsDestroyed, $"texture {texture.Name} is alive");
                break;
            case Material material:
                Assert.True(material.IsDestroyed, $"material {material.Name} is alive");
                break;
        }
    }
}

[Collection(ResourceStaticsCollection.Name)]
public sealed class SpineDamageTests : IDisposable
{
    private readonly Runtime _runtime = new(new ManualClock());

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Yields each proper prefix first, so "abc" gives "", "a" and "ab", and then 300 copies with
    /// one to three random bytes overwritten. The seed makes a run repeatable. Bytes that no longer
    /// form valid UTF-8 are decoded to replacement characters, so decoding itself does not throw.
    /// </summary>
    private static IEnumerable<string> Damaged(string text, int seed)
    {
        for (int length = 0; length < text.Length; length++)
            yield return text[..length];
        var random = new Random(seed);
        var bytes = Encoding.UTF8.GetBytes(text);
        for (int round = 0; round < 300; round++)
        {
            var copy = (byte[])bytes.Clone();
            for (int flips = random.Next(1, 4); flips > 0; flips--)
                copy[random.Next(copy.Length)] = (byte)random.Next(256);
            yield return Encoding.UTF8.GetString(copy);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryCutAndFlipOfTheFilesGivesDataOrNoneAndNeverThrows(bool cutSkeleton)
    {
        var files = HeroFixture.Files();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var scope = Log.Capture(out _);
        int built = 0, failed = 0;
        var provider = HeldPagesProvider.Hero();
        provider.HoldPages = false;
        foreach (var text in Damaged(cutSkeleton ? files.Skeleton : files.Atlas, cutSkeleton ? 1 : 2))
        {
            provider.Files[cutSkeleton ? "chars/hero.json" : "chars/hero.atlas"] = Encoding.UTF8.GetBytes(text);
            var loader = new SpineDataLoader();
            int completions = 0;
            using (new CurrentProviderScope(provider))
                loader.Load(["chars/hero.json", "chars/hero.atlas"], () => completions++);
            Assert.Equal(1, completions);
            // Data that loads from a damaged file must also be usable, so a mesh is rebuilt and
            // the bones are posed from it. An exception in either fails the test just as one from
            // the loader would.
            if (loader.Value is { } data)
            {
                built++;
                var skeleton = new SpineSkeleton(data);
                SpineSkeletonComponent.Create(data).RebuildMesh();
                skeleton.UpdateWorldTransform();
            }
            else
                failed++;
            // Released only after the pose and mesh work, because that work uses data the loader
            // owns.
            loader.Release();
        }
        // Both outcomes must occur, or the loop would prove nothing about one of them.
        Assert.True(built > 0 && failed > 0, $"{built} built, {failed} failed");
        // A guard against a hang, far above the real cost.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"took {clock.Elapsed}");
    }
}
