/*
 * Renders the jackpot in four states through a real window and compares each picture with its
 * stored reference. A headless harness drives the scene through the same calls a player and a
 * server would cause: start, tap, outcome, three stopping taps. The seed and the fixed number of
 * frames decide which moment is drawn, so changing either calls for new references.
 */
using Narravex.Platform.Storage;
using Narravex.Player.App.Minigames;
using Narravex.Player.Tests.EndToEnd;
using Narravex.Player.Tests.Window;

namespace Narravex.Player.Tests.App.Minigames;

/// <summary>The jackpot drawn in a real window and compared with committed references.</summary>
[Collection("Window")]
public sealed class JackpotPictureTests(WindowFixture window) : IDisposable
{
    private const int Width = 1280, Height = 720;

    private readonly UiPictures _pictures = new(window);
    private readonly TempFolder _folder = new("jackpot-picture");

    public void Dispose()
    {
        MinigameRegistry.ResetForTests();
        _folder.Dispose();
    }

    public static TheoryData<string> Views => new() { "idle", "spinning", "win", "loss" };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_jackpot_draws_as_its_reference(string view)
    {
        using var ui = new UiHarness(Width, Height);
        MinigameRegistry.ResetForTests();
        Directory.CreateDirectory(_folder.Path);
        // The registry is static and refuses a second slot game, so it must be emptied before this
        // build.
        var jackpot = JackpotScene.Build(seed: 5);
        jackpot.Preferences = new Preferences(_folder["prefs.json"]);
        Action<int, string?>? outcome = null;
        jackpot.StartGame(callback => outcome = callback, () => { }, () => { });
        jackpot.SetAvailable(true);
        jackpot.SetPoints(120);
        ui.Frame(20);
        if (view != "idle")
        {
            jackpot.OnInput();
            // Zero points with no symbol is a loss; "spinning" uses it too but never taps the
            // reels to a stop.
            outcome!(view == "win" ? 30 : 0, view == "win" ? "seven" : null);
            ui.Frame(10);
        }
        if (view is "win" or "loss")
        {
            for (var i = 0; i < 3; i++)
                jackpot.OnInput();
            ui.Frame(60);
            // The first 60 frames (2 s) settle the reels. A win then needs about 462 more, to the
            // point where the stars are out.
            ui.Frame(view == "win" ? (int)(15.4f * 30) : 90);
        }

        var name = $"jackpot-{view}.png";
        _pictures.Render(ui.Runtime, Width, Height, name);
        ScreenshotComparison.AssertMatchesFixture("App", name);
    }
}
