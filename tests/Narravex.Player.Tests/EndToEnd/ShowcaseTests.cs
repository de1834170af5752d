using Narravex.StoryBuilder;

namespace Narravex.Player.Tests.EndToEnd;

/// <summary>The demo's showcase chapter played state by state, and the command-line options that pick the state and the seed.</summary>
[Collection("Window")]
public sealed class ShowcaseTests(FeatureRun run) : IClassFixture<FeatureRun>, IDisposable
{
    private readonly TempFolder _folder = new("showcase");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void TheWorkshopStateMatchesItsReferenceTwiceInARow()
    {
        var (first, _) = run.Check("workshop", 90, [90]);
        var (second, _) = run.Check("workshop", 90, [90]);
        Assert.Equal("chapter3", first.Chapter);
        Assert.Contains("Mind the bench.", first.Transcript);
        Assert.Equal(first.Transcript, second.Transcript);
    }

    [Fact]
    public void TheLabelStateShowsTheNameOnEveryAnchorAndMatchesItsReference()
    {
        var (result, _) = run.Check("label", 90, [90]);
        Assert.Contains("every one of them has your name", result.Transcript);
    }

    [Fact]
    public void TheBreathStateRipplesTheLensAndFadesTheGlowInWithTheZoom()
    {
        var (_, shots) = run.Check("breath", 90, [45, 90]);
        Assert.NotEqual(ScreenshotComparison.Load(shots[45]).Rgba, ScreenshotComparison.Load(shots[90]).Rgba);
    }

    public static TheoryData<string[], int, string> OptionFaults => new()
    {
        // arguments after --story, exit code, what the output says
        { ["--chapter"], 2, "--chapter needs an id" },
        { ["--chapter", "--frames", "1"], 2, "--chapter needs an id" },
        { ["--state", ""], 2, "--state needs an id" },
        { ["--seed"], 2, "--seed needs a whole number" },
        { ["--seed", "seven"], 2, "--seed needs a whole number" },
        { ["--seed", "99999999999"], 2, "--seed needs a whole number" },
        { ["--chapter", "chapter9"], 2, "no chapter chapter9 in the story" },
        { ["--chapter", "chapter3", "--state", "attic"], 2, "no state attic in chapter chapter3" },
        { ["--state", "workshop"], 2, "no state workshop in chapter chapter1" },
    };

    [Theory]
    [MemberData(nameof(OptionFaults))]
    public void ABadChapterStateOrSeedIsRefusedBeforeTheWindowOpens(string[] args, int code, string message)
    {
        Directory.CreateDirectory(_folder.Path);
        var (exit, output) = DesktopRun.Start(_folder.Path, ["--story", run.StoryPath, .. args, "--frames", "1"]);
        Assert.Equal(code, exit);
        Assert.Contains(message, output);
        Assert.DoesNotContain("Screenshot saved", output);
    }

    /// <summary>A scene whose camera shakes by random amounts over a picture of stripes, so every draw shows where the numbers fell.</summary>
    private void WriteShakingStory()
    {
        var src = _folder["src"];
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "story.json"), """
            {
              "drama": { "package": "test.shake", "episodes": [ { "chapters": [
                { "id": "shake", "path": "ch.bin", "modules": { "Scene2D": "scene.bin" } } ] } ] },
              "chapters": [ { "source": "ch.json", "out": "ch.bin" } ],
              "scenes": [ { "source": "scene.json", "out": "scene.bin" } ],
              "pictures": [ { "out": "stripes.png", "width": 640, "height": 360, "paint": [
                { "shape": "fill", "color": "#203040" },
                { "shape": "rect", "x": 100, "y": 0, "w": 40, "h": 360, "color": "#f0e0a0" },
                { "shape": "rect", "x": 300, "y": 0, "w": 40, "h": 360, "color": "#f0e0a0" },
                { "shape": "rect", "x": 0, "y": 150, "w": 640, "h": 40, "color": "#a0e0f0" } ] } ]
            }
            """);
        File.WriteAllText(Path.Combine(src, "scene.json"), """
            {
              "width": 640, "height": 360, "layers": [ { "name": "bg" } ],
              "descriptions": [ { "$type": "ImageNode+Description", "id": "stripes", "path": "stripes.png", "layer": "bg", "w": 640, "h": 360 } ]
            }
            """);
        File.WriteAllText(Path.Combine(src, "ch.json"), """
            { "states": [ { "id": "shaking", "commands": [
              { "$type": "Scene2D.AddObject", "objectID": "stripes", "descriptionID": "stripes" },
              { "$type": "Scene2D.ShakeCamera", "startTime": 0.1, "layers": [ "bg" ], "amountX": 60, "amountY": 60, "time": 20 }
            ] } ] }
            """);
        StoryBuild.Build(src, _folder["story"]);
        File.WriteAllText(_folder["none.taps"], "# no taps\n");
    }

    private byte[] ShakenFrame(string name, string seed)
    {
        var dir = _folder[name];
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "frame-20.png");
        DesktopRun.Run(dir, "--story", _folder["story"], "--taps", _folder["none.taps"], "--seed", seed, "--frames", "20", "--screenshot", shot + "@20");
        return ScreenshotComparison.Load(shot).Rgba;
    }

    [Fact]
    public void TheSameSeedShakesTheCameraTheSameWayAndAnotherSeedDoesNot()
    {
        WriteShakingStory();
        var first = ShakenFrame("first", "7");
        var again = ShakenFrame("again", "7");
        var other = ShakenFrame("other", "8");
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }
}
