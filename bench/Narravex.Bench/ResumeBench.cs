using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Narravex.StoryBuilder;

namespace Narravex.Bench;

/// <summary>
/// The app's resumed start against local play, both to the first typed line of chapter 1, run alternating in one run.
/// The app runs against the story server it bundles, on a data folder whose first start (language, season, name, one
/// tap) was made once before the runs; each measured app run resumes at the saved line. Each figure is the player's
/// own "start to first line" of --stats (process start to the first line on screen). Run under a display:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Narravex.Bench -- resume [RUNS] [PLAYER.dll]</c>.
/// The player is the build ./run.sh plays (artifacts/player) unless another assembly is named.
/// </summary>
public static partial class ResumeBench
{
    [GeneratedRegex(@"start to first line: (\d+) ms")]
    private static partial Regex FirstLine();

    public static int Run(string[] args)
    {
        var runs = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 3;
        var root = ReplayFrameBench.FindRepository();
        var player = args.Length > 2 ? Path.GetFullPath(args[2]) : Path.Combine(root, "artifacts", "player", "Narravex.Desktop.dll");
        if (!File.Exists(player))
        {
            Console.Error.WriteLine($"{player} is missing: ./run.sh --help builds the player it plays there.");
            return 1;
        }
        var fixtures = Path.Combine(root, "tests", "Narravex.Player.Tests", "Fixtures", "EndToEnd");
        var folder = Path.Combine(Path.GetTempPath(), $"narravex-resume-bench-{Guid.NewGuid():N}");
        // The player started in this folder finds the built demo where run.sh builds it, and serves it.
        var story = Path.Combine(folder, "samples", "build", "demo");
        var data = Path.Combine(folder, "data");
        StoryBuild.Build(Path.Combine(root, "samples", "demo"), story);
        string[] app = [player, "--data", data, "--taps", Path.Combine(fixtures, "app-bundled-resume.taps"), "--stats"];
        string[] local = [player, "--story", story, "--taps", Path.Combine(fixtures, "chapter1.taps"), "--frames", "12", "--stats"];
        try
        {
            Run(folder, [player, "--data", data, "--taps", Path.Combine(fixtures, "app-bundled-first.taps")]);
            // One unmeasured run of each brings their files into the page cache.
            Run(folder, app);
            Run(folder, local);
            var appMs = new List<double>();
            var localMs = new List<double>();
            for (var i = 0; i < runs; i++)
            {
                var a = FirstLineMs(Run(folder, app));
                var l = FirstLineMs(Run(folder, local));
                appMs.Add(a);
                localMs.Add(l);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"run {i + 1}: resumed app {a:0} ms, local play {l:0} ms, ratio {a / l:0.00}"));
            }
            var appMedian = ReplayFrameBench.Median(appMs);
            var localMedian = ReplayFrameBench.Median(localMs);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"start to first line over {runs} runs: resumed app median {appMedian:0} ms, local play median {localMedian:0} ms, " +
                $"ratio {appMedian / localMedian:0.00} (goal at most 1.5)"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double FirstLineMs(string output)
    {
        var match = FirstLine().Match(output);
        if (!match.Success)
            throw new InvalidOperationException("the run showed no line:\n" + output);
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>Runs one player process in <paramref name="folder"/> to its end; what it printed. A failed run stops the bench.</summary>
    private static string Run(string folder, string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{string.Join(' ', args)} exited with {process.ExitCode}:\n{output}{stderr.Result}");
        return output;
    }
}
