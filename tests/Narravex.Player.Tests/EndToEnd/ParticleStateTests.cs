namespace Narravex.Player.Tests.EndToEnd;

/// <summary>
/// The showcase's "particles" state (petals drifting between the workshop and the bench's front edge, a burst of
/// sparks in front of both), the same pictures on every run, and "effects" state (the lamp's film played across the
/// scene by a video command) in the desktop player.
/// </summary>
[Collection("Window")]
public sealed class ParticleStateTests(FeatureRun run) : IClassFixture<FeatureRun>
{
    [Fact]
    public void ThePetalsAndTheSparksLookTheSameOnEveryRun()
    {
        var (first, _) = run.Check("particles", 60, [30, 60]);
        Assert.Contains("Petals from the garden", first.Transcript);
        run.Check("particles", 60, [30, 60]);
    }

    [Fact]
    public void AVideoCommandPlaysTheFilmAcrossTheScene()
    {
        // Played, not compared with a reference: where the film's moving shape stands depends on its decoder's clock.
        var (result, shots) = run.Play("effects", 30, [30]);
        Assert.Contains("played across the whole wall", result.Transcript);
        var shot = ScreenshotComparison.Load(shots[30]);
        // The film is as tall as the scene and 16:9 wide, so it covers the whole 1280 x 720 window: its floor
        // (#3a2a22) is the bottom 32 of its 144 rows, below the text box at the window's left edge.
        int i = (712 * shot.Width + 4) * 4;
        Assert.True(Math.Abs(shot.Rgba[i] - 0x3a) <= 6 && Math.Abs(shot.Rgba[i + 1] - 0x2a) <= 6 && Math.Abs(shot.Rgba[i + 2] - 0x22) <= 6,
            $"film floor ({shot.Rgba[i]}, {shot.Rgba[i + 1]}, {shot.Rgba[i + 2]})");
    }
}
