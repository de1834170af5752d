/*
 * Starts the desktop player as a child process and judges it by exit code, printed output and the
 * screenshot it leaves. The tests expect 0 after a finished run, 1 when the player cannot start
 * for want of a sample or a client secret, and 2 when its arguments are refused. Runs that need
 * frames but no content point at a port from ClosedPort and pass Secret, so they draw the loading
 * screen. Each run gets 60 seconds.
 */
using System.Globalization;

namespace Narravex.Platform.Tests.Window;

/// <summary>The built player, run as its own process (it opens its own window, beside the tests' one).</summary>
[Collection("Window")]
public class DesktopTests
{
    [Fact]
    public void TheDesktopPlayerWritesAScreenshotOfTheRequestedSizeAfterItsFrames()
    {
        using var folder = new TempFolder("desktop-shot");
        Directory.CreateDirectory(folder.Path);
        // The app against a port nobody listens on: it runs its frames behind the loading screen, whose backdrop fills the window.
        var (code, output) = DesktopProcess.Run(folder.Path, TimeSpan.FromSeconds(60), Secret,
            "--server", $"http://127.0.0.1:{ClosedPort()}/", "--data", folder["data"], "--frames", "3", "--screenshot", "out.png", "--size", "320x200");
        // The child's output goes into the message, as it is the only trace of what went wrong
        // there.
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        var png = PngPixels.Load(folder["out.png"]);
        Assert.Equal((320, 200), (png.Width, png.Height));
        var backdrop = png.At(0, 0);
        // Rules out an image that is merely black, which would pass the comparison of corners
        // below.
        Assert.NotEqual((0, 0, 0), ((int)backdrop.Item1, (int)backdrop.Item2, (int)backdrop.Item3));
        // The other three corners, counted from zero, so the last pixel of 320×200 is (319, 199).
        // Equal colours show that the backdrop reaches every edge.
        foreach (var (x, y) in new[] { (319, 199), (0, 199), (319, 0) })
            Assert.Equal(backdrop, png.At(x, y));
    }

    [Fact]
    public void AwayFromTheRepositoryWithoutAServerTheAppAsksForTheSampleToBeBuilt()
    {
        using var folder = new TempFolder("desktop-unbuilt");
        Directory.CreateDirectory(folder.Path);
        // A copy away from the repository finds no built sample to serve.
        var player = DesktopProcess.DesktopCopy(folder["player"]);
        // No --server is given, so the player has to look for a built sample, and the copied
        // folder has none.
        var (code, output) = DesktopProcess.RunAssembly(player, folder.Path, TimeSpan.FromSeconds(60), "--data", folder["data"], "--frames", "3");
        Assert.True(code == 1, $"exit code {code}:\n{output}");
        Assert.Contains("run ./run.sh once to build the sample, or name a server with --server", output);
    }

    /// <summary>
    /// Plain http is refused for example.com, while other tests here use it with 127.0.0.1. Secret
    /// is passed so that the missing-secret error cannot be what ends the run.
    /// </summary>
    [Theory]
    [InlineData("--server", "http://example.com/", "plain http to example.com")]
    [InlineData("--server", "ftp://127.0.0.1/", "must use https")]
    [InlineData("--server", "not a url", "not an absolute URL")]
    public void AServerThatCannotCarryTheAccountIsRefusedBeforeAWindowOpens(string option, string value, string message)
    {
        using var folder = new TempFolder("desktop-server");
        Directory.CreateDirectory(folder.Path);
        var (code, output) = DesktopProcess.Run(folder.Path, TimeSpan.FromSeconds(60), Secret, option, value, "--data", folder["data"]);
        Assert.True(code == 2, $"exit code {code}:\n{output}");
        Assert.Contains(message, output);
    }

    [Fact]
    public void AServerWithoutAClientSecretIsRefused()
    {
        using var folder = new TempFolder("desktop-secret");
        Directory.CreateDirectory(folder.Path);
        // The loopback address is acceptable, so only the null secret is left to refuse. That ends
        // with 1, not with the 2 of a bad argument.
        var (code, output) = DesktopProcess.Run(folder.Path, TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["NARRAVEX_CLIENT_SECRET"] = null },
            "--server", "http://127.0.0.1:1/", "--data", folder["data"]);
        Assert.True(code == 1, $"exit code {code}:\n{output}");
        Assert.Contains("no client secret", output);
    }

    [Fact]
    public void StatsTellWhenTheFirstFrameWasDoneAfterTheWindowOpenedAndTheSlowestFrameAfterIt()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"narravex-desktop-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            // Against a port nobody listens on, so the run needs no built sample: the frames behind the loading screen.
            var (code, output) = DesktopProcess.Run(dir, TimeSpan.FromSeconds(60), Secret,
                "--server", $"http://127.0.0.1:{ClosedPort()}/", "--data", Path.Combine(dir, "data"), "--frames", "3", "--stats", "--size", "320x200");
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            // Group 1 is the slowest of all frames. In the next pattern group 1 is the time to the
            // first frame and group 2 the slowest frame after it.
            var frames = System.Text.RegularExpressions.Regex.Match(output, @"frame time over \d+ frames: .* max ([\d.]+) ms");
            var first = System.Text.RegularExpressions.Regex.Match(output, @"first frame done: (\d+) ms after the window opened; max frame after the first: ([\d.]+) ms");
            Assert.True(frames.Success && first.Success, output);
            // The later frames are part of all frames, so their maximum cannot be larger; the two
            // are equal when the first frame was not the slowest. Parsing is invariant because a
            // local culture might read the point differently.
            Assert.True(double.Parse(first.Groups[2].Value, CultureInfo.InvariantCulture) <= double.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture), output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Covers values out of range or incomplete, an unknown option, options without their value,
    /// and options that are each known but refused together.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--size", "320")]
    [InlineData("--bogus")]
    [InlineData("--screenshot", "shot.png@0")]
    [InlineData("--taps")]
    [InlineData("--adverts", "real")]
    [InlineData("--adverts")]
    [InlineData("--chapter", "chapter1")]
    [InlineData("--state", "shore")]
    [InlineData("--story", "x", "--server", "http://127.0.0.1:1/")]
    [InlineData("--story", "x", "--adverts", "simulated")]
    [InlineData("--server")]
    public void ABadCommandLineIsRefusedWithUsage(params string[] args)
    {
        var (code, output) = RunDesktop(Path.GetTempPath(), args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }

    /// <summary>
    /// Environment for the child process, needed to get past the client secret check.
    /// </summary>
    private static readonly Dictionary<string, string?> Secret = new() { ["NARRAVEX_CLIENT_SECRET"] = "desktop-tests" };

    /// <summary>
    /// Binding to port 0 lets the system choose a free port, and stopping the listener leaves
    /// nobody on it. The number is read before Stop, because afterwards the endpoint no longer
    /// reports the chosen port.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static (int Code, string Output) RunDesktop(string workingDirectory, params string[] args) =>
        DesktopProcess.Run(workingDirectory, TimeSpan.FromSeconds(60), args);
}
