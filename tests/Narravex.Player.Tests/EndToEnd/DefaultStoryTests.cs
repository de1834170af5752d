using System.Text.Json;
using Narravex.Desktop;
using Narravex.StoryBuilder;

namespace Narravex.Player.Tests.EndToEnd;

/// <summary>The sample the bundled server serves does not depend on the folder the player is started from.</summary>
[Collection("Window")]
public sealed class DefaultStoryTests
{
    [Fact]
    public void RunFromAnotherFolderTheAppServesTheSampleFoundAboveItsOwnFiles()
    {
        using var folder = new TempFolder("default-story");
        // A repository of its own: the built demo where run.sh puts it, and the player in its build folder.
        var repository = folder["repository"];
        StoryBuild.Build(Path.Combine(DesktopRun.RepositoryRoot(), "samples", "demo"), Path.Combine(repository, "samples", "build", "demo"));
        var player = DesktopProcess.DesktopCopy(Path.Combine(repository, "src", "Narravex.Desktop", "bin"));
        var elsewhere = folder["elsewhere"];
        Directory.CreateDirectory(elsewhere);
        File.WriteAllText(Path.Combine(elsewhere, "language.taps"), "wait dialog ModalList 300\n1 close\n");

        var (code, output) = DesktopProcess.RunAssembly(player, elsewhere, TimeSpan.FromMinutes(2),
            "--data", "data", "--taps", "language.taps", "--report", "report.json");

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        using var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(elsewhere, "report.json")));
        // The served sample has two languages, so the first start asks for one.
        Assert.Equal("ModalList", report.RootElement.GetProperty("dialogs").GetProperty("LoadingModalUI").GetString());
        Assert.True(report.RootElement.GetProperty("loadingShown").GetBoolean());
        Assert.True(File.Exists(BundledServer.StatePath(Path.Combine(elsewhere, "data", "data"))), output);
        Assert.False(File.Exists(Path.Combine(elsewhere, "data", "config", "settings.json")), "nothing is written to the settings file");
    }
}
