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

    [Fact]
    public async Task TheFirstStartAsksTheLanguageShowsTheBonusOverTheSeasonsAndDownloadsWithProgress()
    {
        await using var app = await AppRun.StartAsync(demo);
        var gate = new HoldGate();
        var held = 0;
        app.Server.FaultRule = e => e.Endpoint == Endpoint.Cdn && e.Path.EndsWith(LastChapterFile, StringComparison.Ordinal)
            && Interlocked.Exchange(ref held, 1) == 0 ? Fault.Hold(gate) : null;

        using var running = app.Start("app-first.taps");
        app.AwaitShot(running, "download.png");
        gate.Open();
        var first = app.Finish(running);

        foreach (var shot in new[] { "language.png", "seasons.png", "download.png" })
            app.CheckShot(shot);
        Assert.Equal(1, held);
        Assert.Null(first.TopDialog("LoadingModalUI"));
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
}
