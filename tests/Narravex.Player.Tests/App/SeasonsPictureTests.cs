/*
 * Renders the season selection under a login bonus, and the loading screen in mid-download, then
 * compares each picture with its stored reference. The view name picks the server's bonus, faults
 * and episode count; the test waits for that state, draws it in the window and releases any held
 * download before comparing.
 */
using Narravex.Player.Tests.EndToEnd;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Window;
using Narravex.Player.UI;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.App;

/// <summary>The season list and the chapter download's loading screen, drawn in a real window and compared with committed references.</summary>
[Collection("Window")]
public sealed class SeasonsPictureTests(WindowFixture window, LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private const int Width = 1280, Height = 720;

    private readonly UiPictures _pictures = new(window);

    public static TheoryData<string> Views => new() { "bonus-over-seasons", "loading" };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_season_step_draws_as_its_reference(string view)
    {
        // Holds the chapter's request on the server, so the progress bar stands still while the
        // picture is taken.
        var gate = new HoldGate();
        using var app = new AppHarness(fixture, s =>
        {
            s.Login.Bonus = new ServerLoginBonus(0, view == "bonus-over-seasons" ? 5 : 0);
            if (view == "loading")
                s.FaultRule = e => e.Endpoint == Endpoint.Cdn && e.Path.EndsWith("chapters/e1c1.bin", StringComparison.Ordinal) ? Fault.Hold(gate) : null;
        }, chapters: view == "loading" ? [2] : [2, 2, 2], thumbnails: true);
        // Thumbnails are made unreadable once uploaded, so they must go to the window's device to be drawn.
        app.Harness.Runtime.Graphics = new WindowUploads(window, Width, Height);
        app.Start();
        // Waits for both the held request and a visible bar; either alone could come before the
        // screen is ready to draw.
        if (view == "loading")
            app.Expect(() => gate.Waiting > 0 && LoadingUI.Instance!.LoadingScreen!.ProgressBar!.EngineObject.ActiveSelf, "the held download");
        else
            app.Expect(() => app.Scene.Menu.SeasonSelection!.IsShown, "the season selection");
        app.Pump(0.5);

        var name = $"seasons-{view}.png";
        try
        {
            _pictures.Render(app.Harness.Runtime, Width, Height, name);
        }
        finally
        {
            // Opened even if rendering throws, so that the request does not stay blocked while the
            // app is disposed.
            gate.Open();
        }
        ScreenshotComparison.AssertMatchesFixture("App", name);
    }
}
