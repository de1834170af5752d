/*
 * Brings the start-up chain to a halt at the language list or the maintenance message and compares
 * the drawn window with a stored reference. The server's replies decide which dialog appears.
 */
using Narravex.Player.Tests.EndToEnd;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Window;
using Narravex.Player.UI;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.App;

/// <summary>The start-up's dialogs over the loading screen, drawn in a real window and compared with committed references.</summary>
[Collection("Window")]
public sealed class StartUpPictureTests(WindowFixture window, LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private const int Width = 1280, Height = 720;

    private readonly UiPictures _pictures = new(window);

    public static TheoryData<string> Dialogs => new() { "language", "maintenance" };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void The_start_up_dialog_draws_as_its_reference(string dialog)
    {
        using var app = new AppHarness(fixture, s =>
        {
            // Two languages with none stored force the list to open; the Cyrillic title also puts
            // non-Latin letters into the picture.
            s.Languages.Languages = [new(1, "English", "1", "en"), new(2, "Русский", "1", "ru")];
            // The reply persists, so a repeated request meets maintenance again.
            if (dialog == "maintenance")
                s.EnqueueForCode("070001", Fault.Http(200, "100"), persistent: true);
        });
        app.Start();
        app.Expect(() => dialog == "language" ? app.TopDialog is ModalList : app.TopDialog is ModalMessage, "the " + dialog + " dialog");
        // Lets the dialog settle before it is drawn.
        app.Pump(0.2);

        var name = $"startup-{dialog}.png";
        _pictures.Render(app.Harness.Runtime, Width, Height, name);
        ScreenshotComparison.AssertMatchesFixture("App", name);
    }
}
