using Narravex.StoryBuilder;

namespace Narravex.Player.Tests.EndToEnd;

/// <summary>The story played when none is named does not depend on the folder the player is started from.</summary>
[Collection("Window")]
public sealed class DefaultStoryTests
{
    [Fact]
    public void RunFromAnotherFolderThePlayerFindsTheDemoStoryAboveItsOwnFiles()
    {
        using var folder = new TempFolder("default-story");
        // A repository of its own: the built demo where run.sh puts it, and the player in its build folder.
        var repository = folder["repository"];
        StoryBuild.Build(Path.Combine(DesktopRun.RepositoryRoot(), "samples", "demo"), Path.Combine(repository, "samples", "build", "demo"));
        var player = DesktopProcess.DesktopCopy(Path.Combine(repository, "src", "Narravex.Desktop", "bin"));
        var elsewhere = folder["elsewhere"];
        Directory.CreateDirectory(elsewhere);

        var (code, output) = DesktopProcess.RunAssembly(player, elsewhere, TimeSpan.FromMinutes(2), "--frames", "30", "--report", "report.json");

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.DoesNotContain("no story", output);
        Assert.Contains("\"chapter\": \"chapter1\"", File.ReadAllText(Path.Combine(elsewhere, "report.json")));
    }
}
