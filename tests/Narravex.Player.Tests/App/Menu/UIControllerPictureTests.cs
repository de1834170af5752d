using Narravex.Platform.Objects;
using Narravex.Platform.Services;
using Narravex.Platform.UI;
using Narravex.Player.App;
using Narravex.Player.Server.Drama;
using Narravex.Player.Tests.EndToEnd;
using Narravex.Player.Tests.Window;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App.Menu;

/// <summary>What the menu controller puts on screen, drawn in a real window and compared with committed references.</summary>
[Collection("Window")]
public sealed class UIControllerPictureTests
{
    private static readonly Dictionary<string, string> English = new()
    {
        [MessageKeys.ButtonOk] = "OK",
        [MessageKeys.ButtonCancel] = "Cancel",
        [MessageKeys.MenuRestart] = "Restart episode",
        [MessageKeys.MenuSeasons] = "Seasons",
        [MessageKeys.MenuShop] = "Shop",
        [MessageKeys.MenuProfile] = "Profile",
        [MessageKeys.MenuSettings] = "Settings",
        [MessageKeys.MenuMoreStories] = "More stories",
        [MessageKeys.ReviewTitle] = "Enjoying the story?",
        [MessageKeys.ReviewMessage] = "Tell us how many stars it deserves.",
        [MessageKeys.ReviewSubmit] = "Submit",
    };

    private readonly UiPictures _pictures;

    public UIControllerPictureTests(WindowFixture window) => _pictures = new UiPictures(window);

    public static TheoryData<string, int, int> Views => new()
    {
        { "one-season", 540, 960 },
        { "one-season", 960, 540 },
        { "two-seasons", 540, 960 },
        { "two-seasons", 960, 540 },
        { "review", 540, 960 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_controller_draws_as_its_reference(string view, int width, int height)
    {
        using var opener = UrlOpener.Override(new RecordingUrlOpener());
        using (var h = new MenuHarness(width, height))
        {
            LocalizedText.SetTable(English);
            var ui = new EngineObject("UIController").AddComponent<UIController>();
            ui.Ui = h.Menu;
            ui.settings = new IndividualDrama.LocalUserSettings();
            ui.onSettingsChanged = _ => { };
            ui.SetLinks(new SocialLinks { moreStoriesUrl = "https://more.example/", facebookUrl = "https://fb.example/", twitterUrl = "https://tw.example/" });
            switch (view)
            {
                case "one-season":
                case "two-seasons":
                    ui.SetSeasons(view == "one-season" ? [new("1", "One", null, null)] : [new("1", "One", null, null), new("2", "Two", null, null)]);
                    h.Menu.ShowMainMenu();
                    break;
                case "review":
                    ui.ShowReview(null);
                    h.Frame();
                    var review = (ModalReview)h.Menu.Modal!.Stack[^1];
                    review.Stars[2].IsOn = true;
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(view), view, null);
            }
            h.Frame(2);
            var name = $"controller-{view}-{width}x{height}.png";
            var pixels = _pictures.Render(h.Ui.Runtime, width, height, name);
            if (view == "review")
            {
                var stars = ((ModalReview)h.Menu.Modal!.Stack[^1]).Stars;
                var lit = ((RectTransform)stars[2].Transform).WorldRect;
                var unlit = ((RectTransform)stars[3].Transform).WorldRect;
                Assert.Equal((242, 184, 38), pixels.At(lit.x + lit.width / 2, lit.y + lit.height / 2));
                Assert.NotEqual((242, 184, 38), pixels.At(unlit.x + unlit.width / 2, unlit.y + unlit.height / 2));
            }
            if (view.EndsWith("season") || view.EndsWith("seasons"))
            {
                var seasons = h.Menu.MainMenu!.Content!.Find("BtnSeasons")!.EngineObject.ActiveSelf;
                var profile = h.Menu.MainMenu.Content.Find("BtnProfile")!.EngineObject.ActiveSelf;
                Assert.Equal(view == "two-seasons", seasons);
                Assert.Equal(view == "one-season", profile);
            }
            var screenshots = Path.Combine(AppContext.BaseDirectory, "screenshots");
            ScreenshotComparison.AssertMatches(
                Path.Combine(AppContext.BaseDirectory, "Fixtures", "Menu", name), Path.Combine(screenshots, name), Path.Combine(screenshots, "diff-" + name));
        }
    }
}
