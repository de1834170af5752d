using Narravex.Player.Nodes;
using Narravex.Player.Scene;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands;
using Narravex.Player.Story.Commands.UI;
using Narravex.Player.Story.Drama;
using Narravex.Player.Format;
using Narravex.Player.Tests.Resources;

namespace Narravex.Player.Tests.Story;

/// <summary>A command of a type the player lacks, as the authoring tool writes it.</summary>
public sealed class DanceCommand : Command
{
    public string? style;
    public List<string>? steps;
    public DancePartner? partner;
}

public sealed class DancePartner
{
    public string? name;
}

/// <summary>A record that is neither a command nor mapped by the loader.</summary>
public sealed class ExtraRecord
{
    public string? note;
}

/// <summary>A node description of a kind the player lacks.</summary>
public sealed class MysteryDescription : NodeDescription
{
    public float glow;
}

/// <summary>The chapter as the authoring tool writes it: command slots may hold any record.</summary>
public sealed class AuthoredChapter
{
    public string id = "chapter";
    public AuthoredState[]? states;
}

public sealed class AuthoredState
{
    public string id = "state";
    public object?[]? commands;
}

[Collection(ResourceStaticsCollection.Name)]
public class StoryDataLoaderTests
{
    private static readonly RecordRegistry Authoring = AuthoringRegistry("Narravex.Player.Drama.Scene2DData");

    [Fact]
    public void ACommandOfAnUnknownTypeKeepsItsIdAndStartTimeAndAnUnmappedRecordLeavesItsSlotEmpty()
    {
        var chapter = StoryDataLoader.LoadChapter(AuthoredChapterFile(compress: true));

        var commands = Assert.Single(chapter!.states!).commands!;
        Assert.Equal(4, commands.Length);
        Assert.Equal("s2", Assert.IsType<Jump>(commands[0]).nextID);
        var dance = Assert.IsType<UnknownCommand>(commands[1]);
        Assert.Equal(("dance-1", 1.5f), (dance.id, dance.startTime));
        Assert.Null(commands[2]);
        Assert.Equal("Hello", Assert.IsType<Text>(commands[3]).text);
        Assert.Equal("chapter", chapter.id);
    }

    [Theory]
    [InlineData("Narravex.Player.DramaApp.Scene2DData")]
    [InlineData("Narravex.Player.Drama.Scene2DData")]
    public void SceneDataLoadsUnderEitherStoredNameWithUnknownDescriptionsLeftEmpty(string storedName)
    {
        var hero = new TransformNode.Description { id = "hero", x = 2f, scale = 0.5f };
        hero.AddChild(new MysteryDescription { id = "aura", glow = 3f });
        hero.AddChild(new TransformNode.Description { id = "arm" });
        var data = new Scene2DData
        {
            width = 1920,
            height = 1080,
            layers = [new LayerDescription { name = "bg", influence = 0.5f }, new LayerDescription { name = "fg" }],
            descriptions = [hero, new MysteryDescription { id = "ghost" }, new TransformNode.Description { id = "tree" }],
        };
        var bytes = BinarySerializer.Serialize(data, new SerializeOptions { Registry = AuthoringRegistry(storedName) })!;
        Assert.Contains(storedName, System.Text.Encoding.UTF8.GetString(BinarySerializer.Serialize(data, new SerializeOptions { Compress = false, Registry = AuthoringRegistry(storedName) })!));

        var read = SceneDataLoader.LoadScene2DData(bytes)!;

        Assert.Equal((1920, 1080), (read.width, read.height));
        Assert.Equal([("bg", 0.5f), ("fg", 1f)], read.layers!.Select(l => (l!.name, l.influence)));
        Assert.Equal(3, read.descriptions!.Count);
        var readHero = Assert.IsType<TransformNode.Description>(read.descriptions[0]);
        Assert.Equal(("hero", 2f, 0f, 0.5f), (readHero.id, readHero.x, readHero.y, readHero.scale));
        Assert.Null(readHero.children![0]);
        Assert.Equal("arm", readHero.children[1]!.id);
        Assert.Null(read.descriptions[1]);
        Assert.Equal("tree", read.descriptions[2]!.id);
    }

    [Fact]
    public void PathsLoadThroughTheCurrentProviderAndAnswerOnceEvenWhenMissing()
    {
        var provider = new MemoryResourceProvider { Defer = true };
        provider.Files["chapters/one.bytes"] = AuthoredChapterFile(compress: false);
        provider.Files["scenes/one.bytes"] = BinarySerializer.Serialize(new Scene2DData { width = 8, height = 6 })!;
        using var scope = new CurrentProviderScope(provider);
        var chapters = new List<Chapter?>();
        var scenes = new List<Scene2DData?>();

        StoryDataLoader.LoadChapter("chapters/one.bytes", chapters.Add);
        SceneDataLoader.LoadScene2DData("scenes/one.bytes", scenes.Add);
        SceneDataLoader.LoadScene2DData("scenes/missing.bytes", scenes.Add);
        StoryDataLoader.LoadChapter("", chapters.Add);
        // A load that cannot start answers at once; the others wait for the provider.
        Assert.Equal([null], chapters);
        Assert.Empty(scenes);

        provider.Flush();
        provider.Flush();

        Assert.Equal(["chapters/one.bytes", "scenes/one.bytes", "scenes/missing.bytes"], provider.Requests);
        Assert.Equal(2, chapters.Count);
        Assert.Equal("chapter", chapters[1]!.id);
        Assert.Equal(2, scenes.Count);
        Assert.Equal(8, scenes[0]!.width);
        Assert.Null(scenes[1]);

        using var none = new CurrentProviderScope(null);
        SceneDataLoader.LoadScene2DData("scenes/one.bytes", scenes.Add);
        Assert.Equal(3, scenes.Count);
        Assert.Null(scenes[2]);
    }

    [Fact]
    public void FilesOfAnotherRootOrFormatGiveNothing()
    {
        var chapterFile = AuthoredChapterFile(compress: true);
        var sceneFile = BinarySerializer.Serialize(new Scene2DData())!;

        Assert.Null(StoryDataLoader.LoadChapter((byte[]?)null));
        Assert.Null(SceneDataLoader.LoadScene2DData((byte[]?)null));
        Assert.Null(SceneDataLoader.LoadScene2DData(chapterFile));
        Assert.Null(StoryDataLoader.LoadChapter(sceneFile));
        Assert.Null(StoryDataLoader.LoadChapter("not a story file"u8.ToArray()));
        Assert.Null(StoryDataLoader.LoadChapter([]));
        Assert.NotNull(SceneDataLoader.LoadScene2DData(sceneFile));
    }

    [Fact]
    public void DamagedFilesGiveNothingAndNeverThrow()
    {
        foreach (var file in new[] { AuthoredChapterFile(compress: false), AuthoredChapterFile(compress: true) })
        {
            var whole = Convert.ToHexString(BinarySerializer.Serialize(StoryDataLoader.LoadChapter(file))!);
            for (var length = 0; length < file.Length; length++)
            {
                // Cutting only into the zlib trailer leaves the body whole; anything else must give nothing.
                if (StoryDataLoader.LoadChapter(file[..length]) is { } chapter)
                    Assert.Equal(whole, Convert.ToHexString(BinarySerializer.Serialize(chapter)!));
                if (file[5] == 0)
                    Assert.Null(StoryDataLoader.LoadChapter(file[..length]));
            }

            var random = new Random(8);
            for (var round = 0; round < 300; round++)
            {
                var damaged = (byte[])file.Clone();
                for (var flips = random.Next(1, 4); flips > 0; flips--)
                    damaged[random.Next(4, damaged.Length)] ^= (byte)(1 << random.Next(8));
                // Any answer will do, as long as it is an answer.
                _ = StoryDataLoader.LoadChapter(damaged);
                _ = SceneDataLoader.LoadScene2DData(damaged);
            }
        }
    }

    [Theory]
    [InlineData("com.narravex.story", true)]
    [InlineData("my_drama-2", true)]
    [InlineData(".hidden", true)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a..b", false)]
    [InlineData("../cache", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:", false)]
    [InlineData("with space", false)]
    [InlineData("drâme", false)]
    public void OnlyPlainPackageNamesNameAFolder(string? package, bool plain)
    {
        var drama = new DramaData { package = package };

        Assert.Equal(plain, DramaData.IsPlainName(package));
        Assert.Equal(plain ? package : null, drama.GetCacheFolderName());
    }

    /// <summary>A chapter of one state: a jump, a command of a missing type, an unmapped record and a text.</summary>
    private static byte[] AuthoredChapterFile(bool compress)
    {
        var chapter = new AuthoredChapter
        {
            states =
            [
                new AuthoredState
                {
                    commands =
                    [
                        new Jump { id = "j1", nextID = "s2" },
                        new DanceCommand { id = "dance-1", startTime = 1.5f, style = "waltz", steps = ["left", "right"], partner = new DancePartner { name = "Ann" } },
                        new ExtraRecord { note = "dropped" },
                        new Text { id = "t1", text = "Hello" },
                    ],
                },
            ],
        };
        return BinarySerializer.Serialize(chapter, new SerializeOptions { Compress = compress, Registry = Authoring })!;
    }

    /// <summary>The names the authoring tool writes: the player's own plus types the player lacks, with the scene data under <paramref name="sceneDataName"/>.</summary>
    private static RecordRegistry AuthoringRegistry(string sceneDataName)
    {
        var registry = new RecordRegistry();
        registry.RegisterAll(StoryRecordTypes.All.Where(r => r.Type != typeof(Chapter) && r.Type != typeof(Chapter.CommandState)));
        registry.RegisterAll(SceneRecordTypes.All.Where(r => r.Type != typeof(Scene2DData)));
        registry.RegisterAll(NodeRecordTypes.All);
        registry.Register<Scene2DData>(sceneDataName);
        registry.Register<AuthoredChapter>("Narravex.Player.Chapter");
        registry.Register<AuthoredState>("Narravex.Player.Chapter+CommandState");
        registry.Register<DanceCommand>("Narravex.Player.Commands.Dance");
        registry.Register<DancePartner>("Narravex.Player.Commands.Dance+Partner");
        registry.Register<ExtraRecord>("Narravex.Player.Scene2DNodes.Extra");
        registry.Register<MysteryDescription>("Narravex.Player.Scene2DNodes.MysteryNode+Description");
        return registry;
    }
}
