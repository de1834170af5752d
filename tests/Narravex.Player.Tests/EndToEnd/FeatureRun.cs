using Narravex.StoryBuilder;

namespace Narravex.Player.Tests.EndToEnd;

/// <summary>
/// Plays one state of the demo's showcase chapter in the desktop player and compares its screenshots with the
/// references "Fixtures/EndToEnd/STATE-frame-F.png". The demo is built once per test class (take it as a class
/// fixture, in the "Window" collection). Every run replays a tap script, an empty one unless taps are given, so each
/// frame has the same step, time holds while files load and the shared random numbers start from seed 1: a run
/// gives the same pictures every time. With NARRAVEX_WRITE_REFERENCES=1 in the environment a missing or differing
/// reference is written into the source tree's fixtures instead, to be looked at and committed.
/// </summary>
public sealed class FeatureRun : IDisposable
{
    /// <summary>The demo's chapter that holds one state per feature.</summary>
    public const string Chapter = "chapter3";

    private readonly TempFolder _folder = new("feature-run");
    private int _runs;

    /// <summary>Builds the demo story.</summary>
    public FeatureRun() => StoryBuild.Build(Path.Combine(DesktopRun.RepositoryRoot(), "samples", "demo"), StoryPath);

    /// <summary>The built demo.</summary>
    public string StoryPath => _folder["story"];

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Plays <paramref name="state"/> for <paramref name="frames"/> frames, screenshots the frames <paramref name="shots"/>
    /// and asserts that each matches its reference; returns the run's result and the screenshots by frame.
    /// </summary>
    public (DesktopResult Result, IReadOnlyDictionary<int, string> Shots) Check(string state, int frames, int[] shots, string? taps = null)
    {
        var (result, paths) = Play(state, frames, shots, taps);
        foreach (var (frame, path) in paths)
        {
            var name = $"{state}-frame-{frame}.png";
            var reference = Fixture(name);
            if (Environment.GetEnvironmentVariable("NARRAVEX_WRITE_REFERENCES") == "1" && !Matches(reference, path))
            {
                File.Copy(path, Path.Combine(DesktopRun.RepositoryRoot(), "tests", "Narravex.Player.Tests", "Fixtures", "EndToEnd", name), overwrite: true);
                continue;
            }
            Assert.True(File.Exists(reference), $"{name} has no reference; NARRAVEX_WRITE_REFERENCES=1 writes it from the run");
            ScreenshotComparison.AssertMatches(reference, path, Path.Combine(AppContext.BaseDirectory, "screenshots", $"{state}-diff-frame-{frame}.png"));
        }
        return (result, paths);
    }

    /// <summary>Plays <paramref name="state"/> as <see cref="Check"/> does and returns the run's result and screenshots, compared with nothing.</summary>
    public (DesktopResult Result, IReadOnlyDictionary<int, string> Shots) Play(string state, int frames, int[] shots, string? taps = null)
    {
        var dir = _folder[$"run-{Interlocked.Increment(ref _runs)}"];
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "run.taps");
        File.WriteAllText(script, taps ?? "# no taps: one fixed step a frame\n");
        var args = new List<string> { "--story", StoryPath, "--chapter", Chapter, "--state", state, "--frames", frames.ToString(), "--taps", script };
        var paths = new SortedDictionary<int, string>();
        foreach (var frame in shots)
        {
            paths[frame] = Path.Combine(dir, $"frame-{frame}.png");
            args.AddRange(["--screenshot", $"{paths[frame]}@{frame}"]);
        }
        return (DesktopRun.Run(dir, [.. args]), paths);
    }

    /// <summary>A file of the end-to-end fixtures.</summary>
    public static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "EndToEnd", name);

    private static bool Matches(string reference, string actual)
    {
        if (!File.Exists(reference))
            return false;
        try
        {
            ScreenshotComparison.AssertMatches(reference, actual, Path.Combine(Path.GetTempPath(), "narravex-reference-diff.png"));
            return true;
        }
        catch (Xunit.Sdk.XunitException)
        {
            return false;
        }
    }
}
