/*
 * Checks the Spine character writer from two sides. The theory breaks one thing at a time in the
 * hero description and expects SpineCharacterWriter.Write to refuse it with a message that names
 * the problem. The other test takes the keeper character out of the demo story, builds it twice
 * through StoryBuild in a temporary folder, compares the outputs byte by byte, and then loads the
 * written atlas and skeleton with the platform's own Spine classes. It therefore depends on the
 * samples folder of the repository as well as on the fixture.
 */
using System.Text.Json;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.Spine;
using Narravex.StoryBuilder;
using Narravex.StoryBuilder.Spine;
using Narravex.Testing;

namespace Narravex.Player.Tests.Nodes.Spine;

public class SpineCharacterWriterTests
{
    public static TheoryData<string, string> Faults() => new()
    {
        // what is changed in the hero, what the message says
        { "no out", "needs \"out\"" },
        { "weight on an unknown bone", "bone 'ghost' that does not exist" },
        { "unknown picture", "picture 'ghost' is not described" },
        { "trim too wide", "trim below half" },
        { "parent after child", "listed nowhere before it" },
        { "third page", "page 0 or 1" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultsInTheDescriptionNameWhatIsWrong(string change, string message)
    {
        var hero = HeroFixture.Character();
        switch (change)
        {
            case "no out": hero.@out = null; break;
            case "weight on an unknown bone": hero.skins![0].meshes![0].vertices![0].weights![0].bone = "ghost"; break;
            case "unknown picture": hero.skins![0].regions![0].picture = "ghost"; break;
            case "trim too wide": hero.pictures![2].trim = 12; break;
            // Bone 1 is made to hang from "arm", which exists but comes later in the list, so this
            // tests the order of bones and not a missing name.
            case "parent after child": hero.bones![1].parent = "arm"; break;
            case "third page": hero.pictures![0].page = 2; break;
        }
        var fault = Assert.Throws<FormatException>(() => SpineCharacterWriter.Write(hero));
        Assert.Contains(message, fault.Message);
    }

    [Fact]
    public void TheSampleKeeperIsGeneratedTheSameEachTimeAndLoadsWithItsSkinsAndTurnedTrimmedRegions()
    {
        // The sample story may hold comments and trailing commas, which JsonDocument rejects by
        // default.
        var sample = JsonDocument.Parse(File.ReadAllText(Path.Combine(EndToEnd.DesktopRun.RepositoryRoot(), "samples", "demo", "story.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // Single also fails the test if the sample ever holds no Spine character or more than one.
        var keeper = sample.RootElement.GetProperty("assets").EnumerateArray().Single(a => a.GetProperty("kind").GetString() == "spine-character");
        using var folder = new TempFolder("spine-keeper");
        Directory.CreateDirectory(folder["src"]);
        File.WriteAllText(folder["src/ch.json"], """{ "states": [ { "id": "s", "commands": [] } ] }""");
        // With two dollar signs only doubled braces insert a value, so the single JSON braces stay
        // literal and the keeper's JSON goes in exactly as the sample has it.
        File.WriteAllText(folder["src/story.json"], $$"""
            { "drama": { "package": "t", "episodes": [ { "chapters": [ { "path": "ch.bin" } ] } ] },
              "chapters": [ { "source": "ch.json", "out": "ch.bin" } ],
              "assets": [ {{keeper.GetRawText()}} ] }
            """);
        var written = StoryBuild.Build(folder["src"], folder["out"]);
        Assert.Equal(["ch.bin", "chars/keeper.atlas", "chars/keeper.json", "chars/keeper.png", "chars/keeper2.png", "drama.bin", "manifest.xml"], written);
        // ToArray reads the files now, so the first build's bytes are in memory before the second
        // build runs.
        var first = written.Select(f => File.ReadAllBytes(folder["out/" + f])).ToArray();
        StoryBuild.Build(folder["src"], folder["again"]);
        Assert.Equal(first, written.Select(f => File.ReadAllBytes(folder["again/" + f])));

        var atlas = SpineAtlas.Create(File.ReadAllText(folder["out/chars/keeper.atlas"]), [], SkeletalShader.CreateMaterial());
        Assert.True(atlas.FindRegion("arm")!.Rotate);
        Assert.Equal(8, atlas.FindRegion("head")!.OffsetX);
        Assert.Equal(2, atlas.Pages.Count);
        var data = SpineSkeletonData.Create(File.ReadAllText(folder["out/chars/keeper.json"]), atlas);
        Assert.Equal(["root", "body", "head", "arm"], data.Bones.Select(b => b.Name));
        Assert.Equal(["default", "red"], data.Skins.Select(s => s.Name));
        // A mesh that carries a bone list is a weighted one, so this shows that the cape's weights
        // survived writing and loading.
        Assert.NotNull(((SpineMeshAttachment)data.DefaultSkin!.GetAttachment(data.FindSlot("cape")!.Index, "cape")!).Bones);
    }
}
