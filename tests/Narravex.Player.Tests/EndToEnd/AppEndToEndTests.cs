using Narravex.StoryServer;

namespace Narravex.Player.Tests.EndToEnd;

/// <summary>
/// The whole app as a user runs it, as a process against a story server serving the demo: the first start, play,
/// the chapter end, closing, and the next start resuming where the last one left off.
/// </summary>
[Collection("Window")]
public sealed class AppEndToEndTests(BuiltDemo demo) : IClassFixture<BuiltDemo>
{
    /// <summary>The last file of chapter 1's download, which the server holds so the progress can be screenshotted.</summary>
    private const string LastChapterFile = "pictures/letter.png";

    private const string Login = "010001";

    private const string SetLanguage = "050007";

    private const string SaveUpload = "050004";

    private const string VideoBonus = "050018";

    private const string EndChapter = "050017";

    [Fact]
    public async Task TheFirstStartPlaysIntoChapterTwoAndTheNextStartResumesAtTheLineShownAtTheClose()
    {
        await using var app = await AppRun.StartAsync(demo);
        var gate = new HoldGate();
        var held = 0;
        app.Server.FaultRule = e => e.Endpoint == Endpoint.Cdn && e.Path.EndsWith(LastChapterFile, StringComparison.Ordinal)
            && Interlocked.Exchange(ref held, 1) == 0 ? Fault.Hold(gate) : null;

        using (var running = app.Start("app-first.taps"))
        {
            app.AwaitShot(running, "download.png");
            gate.Open();
            var first = app.Finish(running);
            Assert.Equal("chapter2", first.Chapter);
            Assert.Equal("Ann", first.Variables["player"]);
            foreach (var shot in new[] { "language.png", "seasons.png", "download.png", "name.png", "first-line.png", "chapter-end.png" })
                app.CheckShot(shot);
        }
        Assert.Equal(1, held);
        var uploads = SaveUploads(app.Server);
        // The choice is uploaded at once: an upload carries the variable it set while chapter 1 plays.
        Assert.Contains(uploads, u => u.Data.Replace(" ", "").Contains("\"trust\":\"2\"", StringComparison.Ordinal));
        Assert.Contains(app.Batches(), b => b.Contains(EndChapter, StringComparison.Ordinal));
        // The last request of the run is the quit's upload.
        Assert.Contains(SaveUpload, app.Batches()[^1]);
        var saved = ReadSave(app.Data);
        Assert.Equal("chapter2", saved.chapterId);
        // The line on screen at the close: "Mira's trust in you: 2."
        Assert.Equal("room_trust", saved.commandId);
        Assert.Equal("2", saved.variables!["trust"]);

        var journalBefore = app.Server.Journal.Count;
        var second = app.Run("app-resume.taps");
        app.CheckShot("resumed.png");
        var later = app.Server.Journal.Skip(journalBefore).ToList();
        // Every file of the chapter is in the download cache already.
        Assert.DoesNotContain(later, e => e.Endpoint == Endpoint.Cdn && e.Path.Contains("chapters/", StringComparison.Ordinal));
        Assert.DoesNotContain(later, e => e.Endpoint == Endpoint.Cdn && e.Path.Contains("pictures/room", StringComparison.Ordinal));
        Assert.Equal("chapter2", second.Chapter);
        Assert.Equal("2", second.Variables["trust"]);
        // The backlog holds chapter 2's lines, the one that prints the variable with its value.
        Assert.Contains("Later, in the keeper's room", second.Transcript);
        Assert.Contains("Mira's trust in you: 2.", second.Transcript);
        Assert.Null(second.TopDialog("LoadingModalUI"));

        // Killed three seconds after a tap, with no quit phase: the next start is back at that tap's line.
        using (var running = app.Start("app-kill.taps"))
        {
            app.AwaitShot(running, "tapped.png");
            Thread.Sleep(TimeSpan.FromSeconds(3));
            running.Kill();
        }
        var afterKill = app.Run("app-killed-resume.taps");
        Assert.Contains("Where could he have gone", afterKill.Transcript);
        Assert.Equal("2", afterKill.Variables["trust"]);
    }

    [Fact]
    public void TheBundledServerKeepsTheAccountSoTheSecondStartResumesWithoutTheSeasonList()
    {
        using var folder = new TempFolder("bundled-app");
        Directory.CreateDirectory(folder.Path);
        var data = folder["data"];
        AppResult Run(string taps)
        {
            var report = folder["report.json"];
            File.Delete(report);
            // Started where the built demo is, with no --server: the player serves it itself.
            using var running = DesktopProcess.Start(demo.Root, null,
                "--data", data, "--size", "1280x720", "--taps", AppRun.Fixture(taps), "--report", report);
            var (code, output) = running.Wait(TimeSpan.FromMinutes(2));
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
            return new AppResult(code, output, json.RootElement.Clone());
        }

        var first = Run("app-bundled-first.taps");
        Assert.Equal("chapter1", first.Chapter);
        Assert.True(File.Exists(Path.Combine(data, "data", "story-server", "state.json")), first.Output);
        Assert.False(File.Exists(Path.Combine(data, "config", "settings.json")), "nothing is written to the settings file");

        // The script has no answer to a language dialog or the season list: either would stop it before the saved line.
        var second = Run("app-bundled-resume.taps");
        Assert.Equal("chapter1", second.Chapter);
        Assert.Contains("There you are.", second.Transcript);
        Assert.Null(second.TopDialog("LoadingModalUI"));
        Assert.False(second.Report.GetProperty("loadingShown").GetBoolean());
    }

    /// <summary>The save uploads the server received, in order: the command and the save's JSON text.</summary>
    private static List<(string? Command, string Data)> SaveUploads(LoopbackServer server) =>
        [.. server.RequestsTo(Endpoint.Api)
            .Where(e => e.Tree is { Kind: MsgKind.Array })
            .SelectMany(e => e.Tree!.Items)
            .Where(i => i["id"]?.AsString == SaveUpload)
            .Select(i => (i["command_id"]?.AsString, i["data"]?.AsString ?? ""))];

    /// <summary>The English save on the device, read as the app reads it.</summary>
    private static Narravex.Player.Server.Drama.SaveData ReadSave(string data)
    {
        using var store = Narravex.Player.Resources.UserDataStore.UseFolder(Path.Combine(data, "data", "usrdata"));
        var bytes = Narravex.Player.Resources.UserDataStore.Read("English/save.data");
        Assert.True(bytes is not null, "no English save on the device");
        var stored = Narravex.Player.Format.BinarySerializer.Deserialize<Narravex.Player.App.LocalSave.LocalSaveData>(bytes);
        Assert.True(stored?.data is not null, "the English save holds no save");
        return stored.data;
    }

    [Fact]
    public async Task SwitchingToRussianFromTheSettingsRunsTheChainAgainAndTheMenuSpeaksRussian()
    {
        await using var app = await AppRun.StartAsync(demo);
        var run = app.Run("app-russian.taps");

        var batches = app.Batches();
        var languageSet = Array.FindLastIndex(batches, b => b.Contains(SetLanguage, StringComparison.Ordinal));
        var login = Array.FindLastIndex(batches, b => b.Contains(Login, StringComparison.Ordinal));
        Assert.True(languageSet >= 0 && login > languageSet, "a login follows the language setting:\n" + string.Join("\n", batches));
        Assert.Equal(2, batches.Count(b => b.Contains(Login, StringComparison.Ordinal)));
        Assert.Null(run.TopDialog("MenuModalUI"));
        app.CheckShot("russian-bonus.png");
        app.CheckShot("russian-menu.png");
    }

    [Fact]
    public async Task TheVideoButtonShowsASimulatedAdvertOnlyWhenAskedFor()
    {
        await using var app = await AppRun.StartAsync(demo);
        var off = app.Run("app-adverts-off.taps");
        Assert.Equal("ModalMessage", off.TopDialog("MenuModalUI"));
        Assert.DoesNotContain(app.Batches(), b => b.Contains(VideoBonus, StringComparison.Ordinal));

        var on = app.Run("app-adverts-on.taps", "--adverts", "simulated");
        Assert.Equal("ModalMessage", on.TopDialog("MenuModalUI"));
        Assert.Contains(app.Batches(), b => b.Contains(VideoBonus, StringComparison.Ordinal));
        Assert.Contains("rewarded video Finished", on.Output);
    }
}
