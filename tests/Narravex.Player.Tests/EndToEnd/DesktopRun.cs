using System.Text.Json;

namespace Narravex.Player.Tests.EndToEnd;

/// <summary>What one run of the built desktop player left behind: its exit code, output and state report.</summary>
public sealed record DesktopResult(int ExitCode, string Output, string? Chapter, string[] EndedChapters,
    Dictionary<string, string> Variables, string Transcript);

/// <summary>Runs the desktop player built beside the tests as a child process (it opens a window of its own).</summary>
public static class DesktopRun
{
    /// <summary>The repository's root folder, found above the test assembly.</summary>
    public static string RepositoryRoot() => DesktopProcess.RepositoryRoot();

    /// <summary>Runs the player in <paramref name="workingDirectory"/> with a report written there, and reads the report back.</summary>
    public static DesktopResult Run(string workingDirectory, params string[] args)
    {
        var report = Path.Combine(workingDirectory, "report.json");
        File.Delete(report);
        var (code, output) = Start(workingDirectory, [.. args, "--report", report]);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.True(File.Exists(report), $"no report was written:\n{output}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        return new DesktopResult(code, output,
            root.GetProperty("chapter").GetString(),
            root.GetProperty("endedChapters").EnumerateArray().Select(e => e.GetString()!).ToArray(),
            root.GetProperty("variables").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!),
            root.GetProperty("transcript").GetString()!);
    }

    /// <summary>Runs the player with these arguments and returns its exit code and everything it printed.</summary>
    public static (int Code, string Output) Start(string workingDirectory, params string[] args) =>
        DesktopProcess.Run(workingDirectory, TimeSpan.FromMinutes(3), args);
}
