namespace Narravex.Player.Tests.EndToEnd;

/// <summary>
/// The showcase's "spine" and "spine-walk" states in the desktop player: the keeper standing; then walking on track 0
/// through an animation node, dressed in red by a skin node a set-object-variables rebuild shows, and scrubbed through
/// "wave" by an animate-object command over one second.
/// </summary>
[Collection("Window")]
public sealed class SpineStateTests(FeatureRun run) : IClassFixture<FeatureRun>
{
    private static (byte R, byte G, byte B) At(string shot, int x, int y)
    {
        var (width, _, rgba) = ScreenshotComparison.Load(shot);
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private static bool Near((byte R, byte G, byte B) pixel, int rgb) =>
        Math.Abs(pixel.R - (rgb >> 16)) <= 8 && Math.Abs(pixel.G - (rgb >> 8 & 0xFF)) <= 8 && Math.Abs(pixel.B - (rgb & 0xFF)) <= 8;

    [Fact]
    public void TheKeeperStandsInHisSetupPose()
    {
        var (result, shots) = run.Check("spine", 30, [30]);
        Assert.Contains("I keep the lamp.", result.Transcript);
        // The body's lower half (#3b5b8c) below his chest, screen y down from the top.
        Assert.True(Near(At(shots[30], 1110, 350), 0x3b5b8c), $"body {At(shots[30], 1110, 350)}");
    }

    [Fact]
    public void TheKeeperWalksTurnsRedAndIsScrubbedThroughHisWave()
    {
        var (result, shots) = run.Check("spine-walk", 75, [20, 45, 75]);
        Assert.Contains("Round the bench once", result.Transcript);
        Assert.True(Near(At(shots[20], 1110, 350), 0x3b5b8c), $"walking in blue {At(shots[20], 1110, 350)}");
        Assert.True(Near(At(shots[45], 1110, 350), 0x8c2f2f), $"red after the rebuild {At(shots[45], 1110, 350)}");
        // Half way through the scrub the arm is raised to the right of the body.
        Assert.True(Near(At(shots[75], 1190, 285), 0x7a2a2a) || Near(At(shots[75], 1190, 285), 0x9a4040), $"raised red arm {At(shots[75], 1190, 285)}");
    }
}
