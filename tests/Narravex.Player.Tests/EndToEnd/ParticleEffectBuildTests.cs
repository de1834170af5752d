using Narravex.Player.Nodes.Particles;
using Narravex.StoryBuilder;

namespace Narravex.Player.Tests.EndToEnd;

/// <summary>The builder's "particle-effect" assets, and its checks of the files that particle and video commands and nodes name.</summary>
public sealed class ParticleEffectBuildTests : IDisposable
{
    private readonly TempFolder _folder = new("particle-build");

    public void Dispose() => _folder.Dispose();

    // Line 7 holds the asset, lines 8 to 10 its bundle and frames.
    private const string Story = """
        {
          "drama": { "package": "test.story", "episodes": [ { "chapters": [
            { "path": "ch.bin", "modules": { "Scene2D": "scene.bin" } } ] } ] },
          "chapters": [ { "source": "ch.json", "out": "ch.bin" } ],
          "scenes": [ { "source": "scene.json", "out": "scene.bin" } ],
          "assets": [
            { "kind": "particle-effect", "out": "fx/sparks", "width": 16, "height": 8, "paint": [ { "shape": "fill", "color": "#ffffff" } ],
              "bundle": { "name": "sparks", "emitters": [ { "id": 1, "name": "burst", "spawnCountMin": 3, "spawnCountMax": 3,
                "particleSettings": { "componentType": 0, "componentId": "dot", "durationMin": 1, "durationMax": 1 } } ] },
              "frames": { "dot": { "frame": { "x": 8, "y": 0, "w": 8, "h": 8 }, "spriteSourceSize": { "w": 8, "h": 8 }, "pivot": { "x": 0.5, "y": 0.5 } } } }
          ]
        }
        """;

    private const string Chapter = """
        { "states": [ { "id": "s1", "commands": [
          { "$type": "Scene2D.AddObject", "objectID": "o", "descriptionID": "fx" },
          { "$type": "Scene2D.Particles", "path": "fx/sparks.json", "atlasPath": "fx/sparks_atlas.json", "emitter": "burst", "layer": "bg" }
        ] } ] }
        """;

    private const string Scene = """
        {
          "width": 320, "height": 200, "layers": [ { "name": "bg" } ],
          "descriptions": [ { "$type": "ParticlesNode+Description", "id": "fx", "path": "fx/sparks.json", "atlasPath": "fx/sparks_atlas.json", "emitter": "burst", "layer": "bg" } ]
        }
        """;

    private IReadOnlyList<string> Build(string story = Story, string chapter = Chapter, string scene = Scene)
    {
        Directory.CreateDirectory(_folder["src"]);
        File.WriteAllText(_folder["src/story.json"], story);
        File.WriteAllText(_folder["src/ch.json"], chapter);
        File.WriteAllText(_folder["src/scene.json"], scene);
        return StoryBuild.Build(_folder["src"], _folder["out"]);
    }

    [Fact]
    public void AnEffectIsWrittenAsTheBundleTheAtlasAndItsPictureThePlayerReads()
    {
        var files = Build();

        Assert.Contains("fx/sparks.json", files);
        var bundle = ParticleJson.ReadBundle(File.ReadAllText(_folder["out/fx/sparks.json"]), "sparks.json");
        Assert.Equal("burst", bundle!.emitters.Single().name);
        var atlas = ParticleJson.ReadAtlas(File.ReadAllText(_folder["out/fx/sparks_atlas.json"]), "sparks_atlas.json");
        Assert.Equal("sparks.png", atlas!.meta.image);
        Assert.Equal(8f, atlas.frames["dot"].frame.x);
        Assert.Equal("fx/sparks.png", ParticleJson.ImagePath("fx/sparks_atlas.json", atlas.meta.image));
        var (w, h, _) = ScreenshotComparison.Load(_folder["out/fx/sparks.png"]);
        Assert.Equal((16, 8), (w, h));
    }

    public static TheoryData<string, string, string, string, int, string> Faults => new()
    {
        // file, text replaced, its replacement, expected file, line, what the message says
        { "story.json", "\"emitters\": [ { \"id\": 1", "\"emitters\": 3, \"x\": [ { \"id\": 1", "story.json", 7, "does not read as an effect bundle" },
        { "story.json", "\"x\": 8, \"y\": 0, \"w\": 8", "\"x\": 12, \"y\": 0, \"w\": 8", "story.json", 7, "the frame 'dot' does not lie on the 16 x 8 picture" },
        { "story.json", "\"out\": \"fx/sparks\", ", "", "story.json", 7, "a particle effect needs an \"out\"" },
        { "ch.json", "\"path\": \"fx/sparks.json\"", "\"path\": \"fx/none.json\"", "ch.json", 3, "the particle bundle 'fx/none.json' is not made by the story" },
        { "ch.json", "\"atlasPath\": \"fx/sparks_atlas.json\"", "\"atlasPath\": \"\"", "ch.json", 3, "the sprite atlas '' is not made by the story" },
        { "scene.json", "\"atlasPath\": \"fx/sparks_atlas.json\"", "\"atlasPath\": \"fx/none.json\"", "scene.json", 3, "the sprite atlas 'fx/none.json' is not made by the story" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultIsReportedWithItsFileAndLine(string file, string find, string replace, string faultFile, int line, string problem)
    {
        var texts = new Dictionary<string, string> { ["story.json"] = Story, ["ch.json"] = Chapter, ["scene.json"] = Scene };
        Assert.Contains(find, texts[file]);
        texts[file] = texts[file].Replace(find, replace);

        var fault = Assert.Throws<SourceException>(() => Build(texts["story.json"], texts["ch.json"], texts["scene.json"]));
        Assert.Equal((faultFile, line), (fault.File, fault.Line));
        Assert.Contains(problem, fault.Problem);
    }

    [Fact]
    public void AVideoCommandMustNameAVideoTheStoryMakes()
    {
        var chapter = Chapter.Replace("{ \"$type\": \"Scene2D.AddObject\", \"objectID\": \"o\", \"descriptionID\": \"fx\" },",
            "{ \"$type\": \"Scene2D.Video\", \"path\": \"v/none.avi\", \"layer\": \"bg\" },");
        var fault = Assert.Throws<SourceException>(() => Build(chapter: chapter));
        Assert.Equal(("ch.json", 2), (fault.File, fault.Line));
        Assert.Contains("the video 'v/none.avi' is not made by the story", fault.Problem);
    }
}
