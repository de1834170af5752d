namespace Narravex.Player.Tests.EndToEnd;

/// <summary>The showcase's "video" state in the desktop player: the lamp's film and the glow with its alpha beside it.</summary>
[Collection("Window")]
public sealed class VideoStateTests(FeatureRun run) : IClassFixture<FeatureRun>
{
    private static (byte R, byte G, byte B) At((int Width, int Height, byte[] Rgba) shot, int x, int y)
    {
        int i = (y * shot.Width + x) * 4;
        return (shot.Rgba[i], shot.Rgba[i + 1], shot.Rgba[i + 2]);
    }

    [Fact]
    public void BothVideosShowOverTheWorkshopAfterTheirFirstFrame()
    {
        var (video, videoShots) = run.Play("video", 30, [30]);
        Assert.Contains("The old film of the lamp", video.Transcript);
        var (_, workshopShots) = run.Play("workshop", 30, [30]);
        var shot = ScreenshotComparison.Load(videoShots[30]);
        var behind = ScreenshotComparison.Load(workshopShots[30]);

        // The film's floor (#3a2a22), which does not move: the film spans x 160-608 and, 16:9 about y 400, screen
        // rows 194-446; its floor is the bottom 32 of its 144 rows.
        var floor = At(shot, 200, 425);
        Assert.True(Math.Abs(floor.R - 0x3a) <= 6 && Math.Abs(floor.G - 0x2a) <= 6 && Math.Abs(floor.B - 0x22) <= 6, $"film floor {floor}");

        // The glow's ring, where its mask is grey 0.5 and the moving shape never passes: half its colour (#7ad0ff)
        // over the workshop behind it.
        var ring = At(shot, 820, 292);
        var back = At(behind, 820, 292);
        (int R, int G, int B) expected = ((back.R + 0x7a) / 2, (back.G + 0xd0) / 2, (back.B + 0xff) / 2);
        Assert.True(Math.Abs(ring.R - expected.R) <= 6 && Math.Abs(ring.G - expected.G) <= 6 && Math.Abs(ring.B - expected.B) <= 6,
            $"glow ring {ring}, expected {expected} over {back}");
        // Outside the mask's circle the glow is fully transparent.
        Assert.Equal(At(behind, 784, 168), At(shot, 784, 168));
    }
}
