/*
 * Builds small JSON story sources with StoryBuild.Build and checks both outcomes: a good source is
 * read back from the written files, and a faulty one must raise a SourceException naming its file
 * and line. Write puts three source texts into "src", the build turns them into "out", and a test
 * then examines the result through the player's loaders, Raylib or plain bytes. The fault theories
 * change one piece of a good source before building it. The asset tests also pass in a small
 * generator of their own. Expected line numbers count lines of the shared constants, so those must
 * keep their layout.
 */
using Narravex.Player.Nodes;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands;
using Narravex.Player.Story.Commands.Audio;
using Narravex.Player.Story.Commands.UI;
using Narravex.Player.Story.Drama;
using Narravex.Player.Format;
using Narravex.StoryBuilder;
using Narravex.Player.Scene;

namespace Narravex.Player.Tests.EndToEnd;

/// <summary>A small story source built into files and read back by the player's own loader, and faults in sources.</summary>
public sealed class StoryBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// case sees another's "src" or "out".
    /// </summary>
    private readonly TempFolder _folder = new("builder");

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The three sources refer to one another: this one names ch.json and scene.json, and makes the
    /// picture and the sound that those two use. Renaming a path here means renaming it there too,
    /// or the good source becomes a faulty one.
    /// </summary>
    private const string Story = """
        {
          "drama": { "package": "test.story", "episodes": [ { "chapters": [
            { "path": "ch.bin", "modules": { "Scene2D": "scene.bin" } } ] } ] },
          "chapters": [ { "source": "ch.json", "out": "ch.bin" } ],
          "scenes": [ { "source": "scene.json", "out": "scene.bin" } ],
          "pictures": [ { "out": "p/dot.png", "width": 4, "height": 2,
            "paint": [ { "shape": "fill", "color": "#102030" }, { "shape": "rect", "x": 2, "y": 0, "w": 2, "h": 1, "color": "#ff0000" } ] } ],
          "sounds": [ { "out": "s/beep.wav", "seconds": 0.1, "sampleRate": 8000, "notes": [ { "freq": 440, "length": 0.1 } ] } ]
        }
        """;

    private const string Chapter = """
        {
          "states": [
            { "id": "s1", "commands": [
              { "$type": "UI.Text", "speaker": "Mira", "text": "Hello", "startTime": 0.5 },
              { "$type": "UI.PremiumChoice", "text": "Pay", "purchaseID": "p1", "nextID": "s2" },
              { "$type": "Audio.PlaySFX", "name": "s/beep.wav" },
              { "$type": "Scene2D.AddObject", "objectID": "o", "descriptionID": "dot" }
            ] },
            { "id": "s2", "commands": [ { "expression": "x = 1", "$type": "Narravex.Player.Commands.Expression" } ] }
          ]
        }
        """;

    private const string Scene = """
        {
          "width": 320, "height": 200, "layers": [ { "name": "bg", "influence": 0.5 } ],
          "descriptions": [ { "$type": "ImageNode+Description", "id": "dot", "path": "p/dot.png", "layer": "bg", "w": 4, "h": 2 } ]
        }
        """;

    /// <summary>
    /// The defaults form a good source, so a test passes just the text it wants to change. The
    /// folder is created first because WriteAllText does not create missing folders; "out" is left
    /// for the build to make.
    /// </summary>
    private void Write(string story = Story, string chapter = Chapter, string scene = Scene)
    {
        Directory.CreateDirectory(_folder["src"]);
        File.WriteAllText(_folder["src/story.json"], story);
        File.WriteAllText(_folder["src/ch.json"], chapter);
        File.WriteAllText(_folder["src/scene.json"], scene);
    }

    /// <summary>
    /// Returns the paths the build reports as written, relative to "out" and with forward slashes.
    /// </summary>
    private IReadOnlyList<string> Build() => StoryBuild.Build(_folder["src"], _folder["out"]);

    [Fact]
    public void ABuiltSourceReadsBackThroughThePlayersLoaderWithEveryField()
    {
        Write();
        // The comparison includes the order, which is by character code: "s/beep.wav" comes before
        // "scene.bin" because '/' sorts before 'c'. No "out" in the story names drama.bin or
        // manifest.xml; the build adds them itself.
        Assert.Equal(["ch.bin", "drama.bin", "manifest.xml", "p/dot.png", "s/beep.wav", "scene.bin"], Build());

        var chapter = StoryDataLoader.LoadChapter(File.ReadAllBytes(_folder["out/ch.bin"]))!;
        // The source gives the chapter no id; the expected one is the file name without its
        // extension.
        Assert.Equal("ch", chapter.id);
        var commands = chapter.states![0].commands!;
        var text = Assert.IsType<Text>(commands[0]);
        // The command has no id in the source either. The expected "s1.0" is the state's id, a dot
        // and the command's index in that state, counted from 0.
        Assert.Equal(("Mira", "Hello", 0.5f, "s1.0"), (text.speaker, text.text, text.startTime, text.id));
        var paid = Assert.IsType<PremiumChoice>(commands[1]);
        Assert.Equal(("Pay", "p1", "s2"), (paid.text, paid.purchaseID, paid.nextID));
        Assert.Equal("s/beep.wav", Assert.IsType<PlaySFX>(commands[2]).name);
        Assert.Equal("x = 1", Assert.IsType<Expression>(chapter.states[1].commands![0]).expression);

        var scene = SceneDataLoader.LoadScene2DData(File.ReadAllBytes(_folder["out/scene.bin"]))!;
        Assert.Equal((320, 200, "bg", 0.5f), (scene.width, scene.height, scene.layers![0]!.name, scene.layers[0]!.influence));
        // The "+" in the source's "ImageNode+Description" is how .NET names a nested type, here
        // the class ImageNode.Description.
        var image = Assert.IsType<ImageNode.Description>(scene.descriptions![0]);
        Assert.Equal(("dot", "p/dot.png", 4f), (image.id, image.path, image.w));

        var drama = BinarySerializer.Deserialize<DramaData>(File.ReadAllBytes(_folder["out/drama.bin"]))!;
        Assert.Equal(("test.story", "ch.bin", "scene.bin"),
            (drama.package, drama.episodes![0].chapters![0].path, drama.episodes[0].chapters![0].modules![DramaData.Chapter.Scene2DModule]));

        var wav = File.ReadAllBytes(_folder["out/s/beep.wav"]);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // 0.1 s at 8000 samples a second is 800 samples of 2 bytes each, after a 44-byte WAV
        // header: 1644 bytes in all.
        Assert.Equal(44 + 800 * 2, wav.Length);
    }

    [Fact]
    public void APaintedPictureDecodesToItsPixelsAndABuildIsByteForByteReproducible()
    {
        Write();
        Build();
        // GetFiles promises no order, so the paths are sorted to make the two lists match by
        // position. ToList reads the bytes now; a lazy query would open the files at the final
        // assertion, after the folder has been deleted and rebuilt.
        var first = Directory.GetFiles(_folder["out"], "*", SearchOption.AllDirectories).Order().Select(File.ReadAllBytes).ToList();
        var png = File.ReadAllBytes(_folder["out/p/dot.png"]);
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        // The image lives in native memory, which the garbage collector does not free, so it is
        // unloaded even when an assertion fails.
        try
        {
            Assert.Equal((4, 2), (image.Width, image.Height));
            // Pixel (0, 1) shows just the fill: #102030 is 16, 32, 48. Pixel (3, 0) lies in the
            // rectangle, which covers columns 2 and 3 of row 0 and is painted over the fill. A
            // six-digit colour is opaque, so both alphas are 255.
            var dark = Raylib_cs.Raylib.GetImageColor(image, 0, 1);
            var red = Raylib_cs.Raylib.GetImageColor(image, 3, 0);
            Assert.Equal((16, 32, 48, 255), (dark.R, dark.G, dark.B, dark.A));
            Assert.Equal((255, 0, 0, 255), (red.R, red.G, red.B, red.A));
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }

        // With the first output gone, the second list can hold only files the second build wrote.
        Directory.Delete(_folder["out"], recursive: true);
        Build();
        var second = Directory.GetFiles(_folder["out"], "*", SearchOption.AllDirectories).Order().Select(File.ReadAllBytes).ToList();
        Assert.Equal(first, second);
    }

    public static TheoryData<string, string, string, int, string> Faults => new()
    {
        // file to break, text replaced, its replacement, expected file and line, what the message says
        { "ch.json", "\"UI.Text\"", "\"UI.Txt\"", 4, "unknown type 'UI.Txt'" },
        { "ch.json", "\"speaker\"", "\"speakr\"", 4, "has no member 'speakr'" },
        { "ch.json", "\"startTime\": 0.5", "\"startTime\": \"soon\"", 4, "expected a number" },
        { "ch.json", "\"nextID\": \"s2\"", "\"nextID\": \"s9\"", 5, "nextID 's9' names no state or command" },
        { "ch.json", "\"name\": \"s/beep.wav\"", "\"name\": \"s/none.wav\"", 6, "the sound 's/none.wav' is not made" },
        { "ch.json", "\"descriptionID\": \"dot\"", "\"descriptionID\": \"dog\"", 7, "the description 'dog' is not in the chapter's scene data" },
        { "ch.json", "] },\n    { \"id\": \"s2\"", "] }\n    { \"id\": \"s2\"", 9, "" },
        { "scene.json", "\"layer\": \"bg\"", "\"layer\": \"fg\"", 3, "the layer 'fg' is not one of the scene's layers" },
        { "scene.json", "\"h\": 2 } ]", "\"h\": 2 },\n    { \"$type\": \"TextNode+Description\", \"id\": \"t\", \"layer\": \"fg\" } ]", 4, "the layer 'fg' is not one of the scene's layers" },
        { "scene.json", "\"h\": 2 } ]", "\"h\": 2 },\n    { \"$type\": \"Legacy.BreathNode+Description\", \"id\": \"b\", \"heightmap\": \"p/none.png\" } ]", 4, "the height map 'p/none.png' is not made by the story" },
        // a node acting on another node finds it only in its own scene object: "dot" is an object of its own
        { "scene.json", "\"h\": 2 } ]", "\"h\": 2 },\n    { \"$type\": \"TransformNode+Description\", \"id\": \"g\", \"children\": [\n      { \"$type\": \"SpineSkinNode+Description\", \"id\": \"k\", \"spineID\": \"dot\" } ] } ]", 5, "the spineID 'dot' names no description of the same scene object" },
        { "scene.json", "\"h\": 2 } ]", "\"h\": 2 },\n    { \"$type\": \"DragonbonesAnchorNode+Description\", \"id\": \"a\", \"bone\": \"head\" } ]", 4, "the dragonbonesID '' names no description" },
        { "scene.json", "\"h\": 2 } ]", "\"h\": 2 },\n    { \"$type\": \"VariantsNode+Description\", \"id\": \"v\", \"name\": \"n\", \"values\": {\n      \"x\": { \"$type\": \"DragonbonesVariantsNode+Description\", \"id\": \"dv\", \"dragonbonesID\": \"nope\" } } } ]", 5, "the dragonbonesID 'nope' names no description" },
        { "scene.json", "\"h\": 2 } ]", "\"h\": 2 },\n    { \"$type\": \"Legacy.DragonbonesTagsNode+Description\", \"id\": \"t\", \"dragonbonesID\": \"\", \"tags\": \"hat:red\" } ]", 4, "the dragonbonesID '' names no description" },
        { "scene.json", "\"h\": 2 } ]", "\"h\": 2 },\n    { \"$type\": \"DragonbonesSkinNode+Description\", \"id\": \"s\", \"dragonbonesID\": \"dot\" } ]", 4, "the dragonbonesID 'dot' names no description" },
        { "scene.json", "\"h\": 2 } ]", "\"h\": 2 },\n    { \"$type\": \"SequenceNode+Description\", \"id\": \"q\", \"frames\": [ { \"delay\": 1, \"node\":\n      { \"$type\": \"ImageNode+Description\", \"id\": \"f\", \"path\": \"p/none.png\", \"layer\": \"bg\" } } ] } ]", 5, "the picture 'p/none.png' is not made by the story" },
        { "story.json", "\"#ff0000\"", "\"red\"", 7, "'red' is not a colour" },
        { "story.json", "\"out\": \"ch.bin\"", "\"out\": \"../ch.bin\"", 4, "not a relative path inside the story" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultInTheSourceIsReportedWithItsFileAndLine(string file, string find, string replace, int line, string problem)
    {
        var texts = new Dictionary<string, string> { ["story.json"] = Story, ["ch.json"] = Chapter, ["scene.json"] = Scene };
        // A raw string takes its line breaks from the source file, so a checkout with CRLF would
        // otherwise hide the patterns that contain "\n".
        var original = texts[file].Replace("\r\n", "\n");
        // Replace returns the text unchanged when it finds nothing, so a pattern that no longer
        // matches is caught here instead of showing up as a build that does not throw.
        Assert.Contains(find, original);
        texts[file] = original.Replace(find, replace);
        Write(texts["story.json"], texts["ch.json"], texts["scene.json"]);

        var fault = Assert.Throws<SourceException>(Build);
        Assert.Equal((file, line), (fault.File, fault.Line));
        Assert.Contains(problem, fault.Problem);
        // Write creates just "src", so an "out" folder could only come from the build.
        Assert.False(Directory.Exists(_folder["out"]), "nothing is written from a faulty source");
    }

    /// <summary>
    /// The counterpart of the fault rows about spineID and dragonbonesID. A scene object is a whole
    /// top-level description with its nested nodes, so nodes inside the variants may name "bird" or
    /// "head", which stand outside them in group "g". The tags node names no target and is accepted
    /// here, where the group contains a DragonbonesNode.
    /// </summary>
    [Fact]
    public void NodesActingOnANodeOfTheirOwnSceneObjectBuild()
    {
        Write(scene: """
            {
              "width": 320, "height": 200, "layers": [ { "name": "bg" } ],
              "descriptions": [ { "$type": "ImageNode+Description", "id": "dot", "path": "p/dot.png", "layer": "bg" },
                { "$type": "TransformNode+Description", "id": "g", "children": [
                  { "$type": "DragonbonesNode+Description", "id": "bird", "path": "p/dot.png", "layer": "bg" },
                  { "$type": "DragonbonesAnchorNode+Description", "id": "head", "dragonbonesID": "bird", "bone": "head" },
                  { "$type": "Legacy.DragonbonesTagsNode+Description", "id": "tags", "tags": "hat:red" },
                  { "$type": "VariantsNode+Description", "id": "v", "name": "n", "values": {
                    "a": { "$type": "DragonbonesVariantsNode+Description", "id": "dv", "dragonbonesID": "bird" },
                    "b": { "$type": "SpineSkinNode+Description", "id": "sk", "spineID": "head" } } } ] } ]
            }
            """);
        Build();

        var scene = SceneDataLoader.LoadScene2DData(File.ReadAllBytes(_folder["out/scene.bin"]))!;
        // Index 1 is the group "g", after "dot", and its child 1 is the anchor, after "bird".
        var group = Assert.IsType<TransformNode.Description>(scene.descriptions![1]);
        Assert.Equal("bird", Assert.IsType<Narravex.Player.Nodes.DragonBones.DragonbonesAnchorNode.Description>(group.children![1]).dragonbonesID);
    }

    /// <summary>The small story with two generated assets (lines 8 to 10 of story.json).</summary>
    private const string StoryWithAssets = """
        {
          "drama": { "package": "test.story", "episodes": [ { "chapters": [
            { "path": "ch.bin", "modules": { "Scene2D": "scene.bin" } } ] } ] },
          "chapters": [ { "source": "ch.json", "out": "ch.bin" } ],
          "scenes": [ { "source": "scene.json", "out": "scene.bin" } ],
          "pictures": [ { "out": "p/dot.png", "width": 4, "height": 2, "paint": [ { "shape": "fill", "color": "#102030" } ] } ],
          "sounds": [ { "out": "s/beep.wav", "seconds": 0.1, "sampleRate": 8000, "notes": [ { "freq": 440, "length": 0.1 } ] } ],
          "assets": [ { "kind": "dots", "out": "g/red.png", "color": "#ff0000" },
            { "kind": "dots", "out": "g/blue.png", "also": "g/blue-copy.png",
              "color": "#0000ff" } ]
        }
        """;

    /// <summary>An asset entry the test generator reads: a square picture of one colour, written once or twice.</summary>
    public sealed class Dots
    {
        /// <summary>
        /// The generator does not use this value, but the entry carries it, and a member that the
        /// class lacks is reported as a fault, as the "colour" row shows.
        /// </summary>
        public string? kind;
        /// <summary>
        /// The @ only lets a C# keyword serve as a name; the member is called "out", as in the
        /// JSON. It stays null when the entry omits it, which Generate reports.
        /// </summary>
        public string? @out;
        public string? also;
        public string? color;
        /// <summary>
        /// Used when the entry gives no size, hence the 2 by 2 picture the test expects.
        /// </summary>
        public int size = 2;
    }

    /// <summary>A generator of the kind "dots", made for these tests.</summary>
    private sealed class DotsGenerator : IAssetGenerator
    {
        public string Kind => "dots";

        /// <summary>
        /// Hands back paths and bytes and writes nothing itself, so the build can still refuse a
        /// bad or repeated path before it touches the output folder.
        /// </summary>
        public IReadOnlyList<(string Path, byte[] Bytes)> Generate(System.Text.Json.JsonElement source, AssetContext context)
        {
            var dots = context.Read<Dots>();
            if (dots.@out is null)
                throw context.Fault("dots need an \"out\"");
            // The colour is passed on as text, so a bad one such as "red" is reported from the
            // painting, not from here.
            var png = context.Paint(new PictureSource { width = dots.size, height = dots.size, paint = [new PaintStep { shape = "fill", color = dots.color }] });
            // Both entries share one array, which makes the copy equal to the first file byte for
            // byte.
            return dots.also is null ? [(dots.@out, png)] : [(dots.@out, png), (dots.also, png)];
        }
    }

    private static readonly AssetGenerators TestGenerators = new([new DotsGenerator()]);

    [Fact]
    public void GeneratedAssetsAreWrittenWithTheOtherFilesTheSameEachTime()
    {
        Write(StoryWithAssets);
        // "g/blue-copy.png" precedes "g/blue.png" because '-' sorts before '.'.
        Assert.Equal(["ch.bin", "drama.bin", "g/blue-copy.png", "g/blue.png", "g/red.png", "manifest.xml", "p/dot.png", "s/beep.wav", "scene.bin"],
            StoryBuild.Build(_folder["src"], _folder["out"], TestGenerators));
        var (w, h, rgba) = ScreenshotComparison.Load(_folder["out/g/blue.png"]);
        Assert.Equal((2, 2), (w, h));
        // The first four bytes are the top-left pixel as R, G, B, A: opaque blue.
        Assert.Equal([0, 0, 255, 255], rgba[..4]);
        Assert.Equal(File.ReadAllBytes(_folder["out/g/blue.png"]), File.ReadAllBytes(_folder["out/g/blue-copy.png"]));

        var first = File.ReadAllBytes(_folder["out/g/red.png"]);
        // Building into another folder keeps the first result from being mistaken for the second.
        StoryBuild.Build(_folder["src"], _folder["again"], TestGenerators);
        Assert.Equal(first, File.ReadAllBytes(_folder["again/g/red.png"]));
    }

    public static TheoryData<string, string, int, string> AssetFaults => new()
    {
        // text replaced in story.json, its replacement, expected line, what the message says
        { "\"kind\": \"dots\", \"out\": \"g/red.png\"", "\"kind\": \"lines\", \"out\": \"g/red.png\"", 8, "unknown asset kind 'lines'" },
        { "{ \"kind\": \"dots\", \"out\": \"g/red.png\"", "{ \"out\": \"g/red.png\"", 8, "an asset needs a \"kind\"" },
        { "\"also\": \"g/blue-copy.png\"", "\"also\": \"g/red.png\"", 9, "'g/red.png' is written twice" },
        { "\"also\": \"g/blue-copy.png\"", "\"also\": \"p/dot.png\"", 9, "'p/dot.png' is written twice" },
        { "\"out\": \"g/red.png\"", "\"out\": \"../red.png\"", 8, "'../red.png' is not a relative path inside the story" },
        { "\"out\": \"g/red.png\"", "\"out\": \"/tmp/red.png\"", 8, "not a relative path inside the story" },
        { "\"color\": \"#0000ff\"", "\"color\": 255", 10, "expected a string" },
        { "\"color\": \"#0000ff\"", "\"colour\": \"#0000ff\"", 10, "has no member 'colour'" },
        { "\"color\": \"#ff0000\"", "\"color\": \"red\"", 8, "'red' is not a colour" },
        { "\"out\": \"g/red.png\", ", "", 8, "dots need an \"out\"" },
        { "{ \"kind\": \"dots\", \"out\": \"g/red.png\", \"color\": \"#ff0000\" }", "null", 8, "an asset is an object" },
    };

    [Theory]
    [MemberData(nameof(AssetFaults))]
    public void AFaultyAssetIsReportedWithItsLineAndLeavesTheOutputAsItWas(string find, string replace, int line, string problem)
    {
        var story = StoryWithAssets.Replace("\r\n", "\n");
        Assert.Contains(find, story);
        Write(story.Replace(find, replace));
        // The output folder already holds a file, so the test can tell whether a failed build
        // cleared, replaced or added anything.
        Directory.CreateDirectory(_folder["out"]);
        File.WriteAllText(_folder["out/earlier.txt"], "from an earlier build");

        var fault = Assert.Throws<SourceException>(() => StoryBuild.Build(_folder["src"], _folder["out"], TestGenerators));
        Assert.Equal(("story.json", line), (fault.File, fault.Line));
        Assert.Contains(problem, fault.Problem);
        // GetFileSystemEntries lists folders as well as files, so even an empty "g" folder left
        // behind would fail the test.
        Assert.Equal([_folder["out/earlier.txt"]], Directory.GetFileSystemEntries(_folder["out"]));
        Assert.Equal("from an earlier build", File.ReadAllText(_folder["out/earlier.txt"]));
    }
}
