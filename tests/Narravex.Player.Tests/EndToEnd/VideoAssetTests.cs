/*
 * Builds a story holding a single "video" asset and checks the AVI bytes it produces, or the fault
 * it raises. Build wraps the given entry in a minimal story with one empty chapter and runs the
 * builder without extra generators. The clip test then reads header fields and pixels at fixed
 * offsets, while the fault theory breaks one part of a good entry.
 */
using Narravex.StoryBuilder;

namespace Narravex.Player.Tests.EndToEnd;

/// <summary>The builder's "video" assets: clips written as uncompressed AVI, and faults in their entries.</summary>
public sealed class VideoAssetTests : IDisposable
{
    private readonly TempFolder _folder = new("video-asset");

    public void Dispose() => _folder.Dispose();

    private IReadOnlyList<string> Build(string asset)
    {
        Directory.CreateDirectory(_folder["src"]);
        // With $$ only doubled braces insert a value, so the JSON's single braces stay as they
        // are.
        File.WriteAllText(_folder["src/story.json"], $$"""
            {
              "drama": { "package": "test.video", "episodes": [ { "chapters": [ { "path": "ch.bin" } ] } ] },
              "chapters": [ { "source": "ch.json", "out": "ch.bin" } ],
              "assets": [
                {{asset}}
              ]
            }
            """);
        File.WriteAllText(_folder["src/ch.json"], """{ "states": [ { "id": "s", "commands": [] } ] }""");
        return StoryBuild.Build(_folder["src"], _folder["out"]);
    }

    [Fact]
    public void AClipWithAlphaOnTheRightIsTwiceAsWideWithItsMaskBesideTheColour()
    {
        Assert.Contains("v/glow.avi", Build("""
            { "kind": "video", "out": "v/glow.avi", "width": 8, "height": 4, "fps": 10, "seconds": 0.3, "alpha": "right",
              "paint": [ { "shape": "fill", "color": "#ff0000" } ], "mask": [ { "shape": "fill", "color": "#808080" } ] }
            """));
        var avi = File.ReadAllBytes(_folder["out/v/glow.avi"]);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(avi, 0, 4));
        Assert.Equal("AVI ", System.Text.Encoding.ASCII.GetString(avi, 8, 4));
        // The main header follows "LIST", its size, "hdrl", "avih" and its size.
        int avih = 12 + 12 + 8;
        // Offsets 16, 32 and 36 of the main header hold the frame count, width and height. 10
        // frames a second for 0.3 s gives 3 frames; 8 pixels of colour beside 8 of mask give 16.
        Assert.Equal(3, BitConverter.ToInt32(avi, avih + 16));
        Assert.Equal((16, 4), (BitConverter.ToInt32(avi, avih + 32), BitConverter.ToInt32(avi, avih + 36)));
        // The first frame's first stored row is the picture's bottom row: red (as B, G, R) then the grey mask.
        int frame = IndexOf(avi, "00db"u8) + 8;
        Assert.Equal([0, 0, 255], avi[frame..(frame + 3)]);
        // The mask starts after the colour's 8 pixels of 3 bytes, 24 bytes into the row; #808080
        // is 128 in each channel.
        Assert.Equal([128, 128, 128], avi[(frame + 8 * 3)..(frame + 8 * 3 + 3)]);
    }

    /// <summary>
    /// The 60-second row asks for 60 × 10 = 600 frames, above the limit of 250.
    /// </summary>
    [Theory]
    [InlineData("\"width\": 8", "\"width\": 0", "2 to 1024 pixels")]
    [InlineData("\"seconds\": 0.3", "\"seconds\": 60", "1 to 250 frames")]
    [InlineData("\"alpha\": null", "\"alpha\": \"left\"", "unknown alpha 'left'")]
    [InlineData("\"#ff0000\"", "\"red\"", "is not a colour")]
    [InlineData("\"out\": \"v/a.avi\", ", "", "needs an \"out\"")]
    public void AFaultyEntryIsReported(string find, string replace, string problem)
    {
        // "alpha" is written out as null so that its row has text to replace.
        var entry = """{ "kind": "video", "out": "v/a.avi", "width": 8, "height": 4, "fps": 10, "seconds": 0.3, "alpha": null, "paint": [ { "shape": "fill", "color": "#ff0000" } ] }""";
        Assert.Contains(find, entry);
        var fault = Assert.Throws<SourceException>(() => Build(entry.Replace(find, replace)));
        Assert.Contains(problem, fault.Problem);
        Assert.Equal("story.json", fault.File);
    }

    /// <summary>
    /// Gives the first match, or -1 when there is none.
    /// </summary>
    private static int IndexOf(byte[] data, ReadOnlySpan<byte> what) => data.AsSpan().IndexOf(what);
}
