/*
 * Logs an app in against the loopback server, opens one menu view and compares a 1280 by 720
 * rendering of it with a committed picture. The view name drives the whole test: it decides the
 * login bonus, the steps that open the view and the file name of the picture. The story canvas is
 * deactivated before the view opens, so a change in the story does not alter these pictures.
 */
using Narravex.Platform.Services;
using Narravex.Player.App;
using Narravex.Player.Tests.EndToEnd;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Window;
using Narravex.Player.UI;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.App;

/// <summary>The menu as the login leaves it, drawn in a real window and compared with committed references.</summary>
[Collection("Window")]
public sealed class MenuWiringPictureTests(WindowFixture window, LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private const int Width = 1280, Height = 720;

    private readonly UiPictures _pictures = new(window);

    /// <summary>
    /// A new name needs a case in the switch and a reference picture as well: a name the switch
    /// does not know falls into its default branch and is drawn as the video dialog.
    /// </summary>
    public static TheoryData<string> Views => new() { "login-bonus", "exchange", "video-confirm" };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_wired_menu_draws_as_its_reference(string view)
    {
        using var app = new AppHarness(fixture, s =>
        {
            s.Languages.SetTable(1, new ServerTable("1",
            [
                (MessageKeys.LoginBonusTitle, "Login bonus"), (MessageKeys.LoginBonusRubiesMessage, "You got {0} rubies!"),
                (IndividualDrama.GetAdBonusPoint, "Watch a video for {0} points?"), (MessageKeys.ButtonOk, "OK"), (MessageKeys.ButtonCancel, "Cancel"),
            ]));
            // Five rubies for the bonus view, nought for the others, which have no bonus to
            // announce.
            s.Login.Bonus = new ServerLoginBonus(0, view == "login-bonus" ? 5 : 0);
            s.Login.AdBonus = new ServerAdBonus(7, null);
            s.Economy.Offers = [new ServerOffer(1, 2, 1, 4, 5), new ServerOffer(2, 3, 2, 2, 10), new ServerOffer(3, 4, 50, 3, 1)];
        }, new AppSettings { PackageName = AppHarness.Package, SimulatedAdverts = true });
        app.Start(s => s with { Adverts = new SimulatedAdverts() });
        app.UntilPlaying();
        // The menu alone: no in-game UI under it.
        app.Scene.Story!.Canvas.EngineObject.SetActive(false);
        LoadingUI.UpdateContent(false);
        var menu = app.Scene.Menu;
        switch (view)
        {
            case "login-bonus":
                menu.ShowMainMenu();
                break;
            case "exchange":
                app.Scene.Controller.ShowShop(ShopTab.Exchange);
                break;
            default:
                app.Expect(() => app.Scene.Ads.IsAvailable(Narravex.Player.App.AdNetwork.RewardedVideo), "a video ready");
                // A click on the video button opens nothing while the engine is paused, so the
                // pause is lifted first.
                Narravex.Player.Story.Engine.Instance!.Paused = false;
                menu.VideoBtn!.ClickAction!();
                break;
        }
        app.Pump(0.5);

        var name = $"menu-wiring-{view}.png";
        _pictures.Render(app.Harness.Runtime, Width, Height, name);
        ScreenshotComparison.AssertMatchesFixture("App", name);
    }
}
