using System.Diagnostics;
using System.Globalization;
using Narravex.StoryBuilder;

namespace Narravex.Bench;

/// <summary>
/// The player's whole start, process launch to exit after the chapter-1 replay's first typed characters (frame 12),
/// against a bare raylib program that opens the same window, loads DejaVu Sans, draws one line and exits, run
/// alternating in one run. Run under a display:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Narravex.Bench -- startup [PAIRS] [PLAYER.dll]</c>.
/// The player is the build ./run.sh plays (artifacts/player) unless another assembly is named.
/// </summary>
public static class StartupBench
{
    /// <summary>The replay frame at which chapter 1's first line has begun to type out.</summary>
    private const int FirstTypedFrame = 12;

    public static int Run(string[] args)
    {
        var pairs = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 10;
        var root = ReplayFrameBench.FindRepository();
        var player = args.Length > 2 ? Path.GetFullPath(args[2]) : Path.Combine(root, "artifacts", "player", "Narravex.Desktop.dll");
        if (!File.Exists(player))
        {
            Console.Error.WriteLine($"{player} is missing: ./run.sh --help builds the player it plays there.");
            return 1;
        }
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var bare = Path.Combine(root, "bench", "Narravex.BareWindow", "bin", configuration, "net10.0", "Narravex.BareWindow.dll");
        if (!File.Exists(bare))
        {
            Console.Error.WriteLine($"{bare} is missing: it is built with the bench.");
            return 1;
        }
        var story = Path.Combine(Path.GetTempPath(), $"narravex-startup-bench-{Guid.NewGuid():N}");
        StoryBuild.Build(Path.Combine(root, "samples", "demo"), story);
        var taps = Path.Combine(root, "tests", "Narravex.Player.Tests", "Fixtures", "EndToEnd", "chapter1.taps");
        string[] playerArgs = [player, "--story", story, "--taps", taps, "--frames", FirstTypedFrame.ToString(CultureInfo.InvariantCulture), "--stats"];

        try
        {
            // One unmeasured run of each brings their files into the page cache.
            Time(playerArgs);
            Time([bare]);
            var playerSeconds = new List<double>();
            var bareSeconds = new List<double>();
            var ratios = new List<double>();
            for (var pair = 0; pair < pairs; pair++)
            {
                var (p, output) = Time(playerArgs);
                var (b, _) = Time([bare]);
                playerSeconds.Add(p);
                bareSeconds.Add(b);
                ratios.Add(p / b);
                var stats = output.Split('\n').Where(l => l.StartsWith("start to", StringComparison.Ordinal) || l.StartsWith("first frame", StringComparison.Ordinal));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"pair {pair + 1}: player {p:0.000} s, bare window {b:0.000} s, ratio {p / b:0.00}  ({string.Join("; ", stats)})"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start-up over {pairs} pairs: player median {ReplayFrameBench.Median(playerSeconds):0.000} s, bare window median {ReplayFrameBench.Median(bareSeconds):0.000} s, " +
                $"median ratio {ReplayFrameBench.Median(ratios):0.00} (goal at most 2.0)"));
            return 0;
        }
        finally
        {
            Directory.Delete(story, recursive: true);
        }
    }

    /// <summary>Runs one process to its end; its wall time in seconds and what it printed. A failed run stops the bench.</summary>
    private static (double Seconds, string Output) Time(string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var seconds = clock.Elapsed.TotalSeconds;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{string.Join(' ', args)} exited with {process.ExitCode}:\n{output}{stderr.Result}");
        return (seconds, output);
    }
}
