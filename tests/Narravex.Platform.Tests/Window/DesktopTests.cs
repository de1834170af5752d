using System.Globalization;

namespace Narravex.Platform.Tests.Window;

/// <summary>The built player, run as its own process (it opens its own window, beside the tests' one).</summary>
[Collection("Window")]
public class DesktopTests
{
    // The empty scene's colour, as the player draws it until a story plays.
    private static readonly (byte, byte, byte) EmptyScene = (24, 28, 38);

    [Fact]
    public void TheDesktopPlayerWritesAScreenshotOfTheRequestedSizeAfterItsFrames()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"narravex-desktop-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            // A copy away from the repository: with no story named it finds none and draws the empty scene.
            var player = DesktopProcess.DesktopCopy(Path.Combine(dir, "player"));
            var (code, output) = DesktopProcess.RunAssembly(player, dir, TimeSpan.FromSeconds(60), "--frames", "3", "--screenshot", "out.png", "--size", "320x200");
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            var png = PngPixels.Load(Path.Combine(dir, "out.png"));
            Assert.Equal((320, 200), (png.Width, png.Height));
            foreach (var (x, y) in new[] { (0, 0), (319, 199), (160, 100), (5, 190) })
                Assert.Equal(EmptyScene, png.At(x, y));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void StatsTellWhenTheFirstFrameWasDoneAfterTheWindowOpenedAndTheSlowestFrameAfterIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"narravex-desktop-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var (code, output) = RunDesktop(dir, "--frames", "3", "--stats", "--size", "320x200");
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            var frames = System.Text.RegularExpressions.Regex.Match(output, @"frame time over \d+ frames: .* max ([\d.]+) ms");
            var first = System.Text.RegularExpressions.Regex.Match(output, @"first frame done: (\d+) ms after the window opened; max frame after the first: ([\d.]+) ms");
            Assert.True(frames.Success && first.Success, output);
            Assert.True(double.Parse(first.Groups[2].Value, CultureInfo.InvariantCulture) <= double.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture), output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--size", "320")]
    [InlineData("--bogus")]
    [InlineData("--screenshot", "shot.png@0")]
    [InlineData("--taps")]
    public void ABadCommandLineIsRefusedWithUsage(params string[] args)
    {
        var (code, output) = RunDesktop(Path.GetTempPath(), args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }

    private static (int Code, string Output) RunDesktop(string workingDirectory, params string[] args) =>
        DesktopProcess.Run(workingDirectory, TimeSpan.FromSeconds(60), args);
}
