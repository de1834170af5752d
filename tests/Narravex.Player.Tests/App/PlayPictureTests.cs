/*
 * Starts the app against the loopback story server and renders two moments in order, the name
 * dialog and then the finished first line, each only after its state is reached and some more
 * frames have run, and compares each picture with its committed reference.
 */
using Narravex.Player.Tests.EndToEnd;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Window;
using Narravex.Player.UI;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.App;

/// <summary>The first chapter's start drawn in a real window and compared with committed references: the name dialog, then the first line.</summary>
[Collection("Window")]
public sealed class PlayPictureTests(WindowFixture window, LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private const int Width = 1280, Height = 720;

    private readonly UiPictures _pictures = new(window);

    private void AssertDrawsAs(AppHarness app, string view)
    {
        // The one name serves both the rendered picture and the reference, so the view "name" is
        // drawn and compared as play-name.png.
        var name = $"play-{view}.png";
        _pictures.Render(app.Harness.Runtime, Width, Height, name);
        ScreenshotComparison.AssertMatchesFixture("App", name);
    }

    [Fact]
    public void The_name_dialog_and_then_the_first_line_with_the_home_buttons_draw_as_their_references()
    {
        using var app = new AppHarness(fixture, s => s.Languages.SetTable(1, new ServerTable("1",
            [(MessageKeys.SettingName, "What is your name?"), (MessageKeys.ButtonOk, "OK"), (MessageKeys.ButtonCancel, "Cancel")])));
        app.Start();
        app.Expect(() => app.NameDialog is not null, "the name dialog");
        app.Pump(0.2);
        AssertDrawsAs(app, "name");

        app.AnswerName("");
        // A line still being typed would give a picture that depends on the frame.
        app.Expect(() => app.StoryShowsText && app.Scene.Story!.Ui.TextBox!.IsTextComplete(), "the first line typed out");
        app.Pump(0.5);
        Assert.False(LoadingUI.IsScreenShown);
        AssertDrawsAs(app, "first-line");
    }
}
