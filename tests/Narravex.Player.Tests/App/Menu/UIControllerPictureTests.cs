/*
 * Draws what UIController puts on the menu in a real window and compares each picture with a
 * reference file. Each row of Views names a scene and a size; the test arranges the scene through
 * the controller and a MenuHarness, then renders it with UiPictures. Before the whole picture is
 * compared, a few pixels or button states are checked directly, so a wrong scene fails with a
 * clearer message than a picture difference. The window comes from the fixture of the Window
 * collection.
 */
using Narravex.Platform.Objects;
using Narravex.Platform.Services;
using Narravex.Platform.UI;
using Narravex.Player.App;
using Narravex.Player.Server.Drama;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Tests.EndToEnd;
using Narravex.Player.Tests.Resources;
using Narravex.Player.Tests.Resources.Pictures;
using Narravex.Player.Tests.Window;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App.Menu;

/// <summary>What the menu controller puts on screen, drawn in a real window and compared with committed references.</summary>
[Collection("Window")]
public sealed class UIControllerPictureTests
{
    /// <summary>
    /// The drawn text is part of every picture, so a changed caption here calls for new references
    /// of the scenes that show it.
    /// </summary>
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

    private readonly WindowFixture _window;
    private readonly UiPictures _pictures;

    public UIControllerPictureTests(WindowFixture window)
    {
        _window = window;
        _pictures = new UiPictures(window);
    }

    /// <summary>A PNG banner whose left half is blue and right half orange.</summary>
    private static byte[] Banner(int width, int height)
    {
        // Four bytes per pixel, in the order red, green, blue, alpha, row by row. The column is i
        // % width, so with a width of 64 columns 0 to 31 are blue and 32 to 63 orange.
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            byte[] colour = i % width < width / 2 ? [40, 120, 200, 255] : [230, 130, 30, 255];
            colour.CopyTo(rgba, i * 4);
        }
        return PictureFiles.Png(width, height, rgba);
    }

    /// <summary>
    /// A new row needs a scene name that the switch below knows, since others throw, and a
    /// reference named after it, such as controller-banner-540x960.png.
    /// </summary>
    public static TheoryData<string, int, int> Views => new()
    {
        { "one-season", 540, 960 },
        { "one-season", 960, 540 },
        { "two-seasons", 540, 960 },
        { "two-seasons", 960, 540 },
        { "review", 540, 960 },
        { "banner", 540, 960 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_controller_draws_as_its_reference(string view, int width, int height)
    {
        // These are disposed in reverse order at the end of the method. The harness has a block of
        // its own, so it is gone before the server stops and the paths and the link opener are put
        // back.
        using var opener = UrlOpener.Override(new RecordingUrlOpener());
        using var folder = new TempFolder("controller-pictures");
        using var paths = Narravex.Platform.Storage.AppPaths.Override(folder.Path);
        using var server = new LoopbackFileServer();
        WebResourceProvider.ResetStatics();
        // A picture fetched from the server is made unreadable once uploaded, so it must go to the window's device.
        using (var h = new MenuHarness(width, height, view == "banner" ? new WindowUploads(_window, width, height) : null))
        {
            LocalizedText.SetTable(English);
            var ui = new EngineObject("UIController").AddComponent<UIController>();
            ui.Ui = h.Menu;
            ui.settings = new IndividualDrama.LocalUserSettings();
            ui.onSettingsChanged = _ => { };
            // A social button without a link is hidden, so these links decide which ones the main
            // menu pictures hold. Instagram gets none.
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
                    // Index 2 is the third star. The pixel check further down relies on this
                    // rating: star 2 lit, star 3 not.
                    review.Stars[2].IsOn = true;
                    break;
                case "banner":
                    server.Serve("/banner.png", Banner(64, 32));
                    ui.adBanners = [new BannerEntry
                    {
                        packageName = "story.two", weight = 1, image = server.BaseUrl + "banner.png",
                        url = "https://app.example/story.two", placements = [AdPlacement.Menu],
                    }];
                    // With a single banner of weight 1 the only possible draw is 1, which makes
                    // the choice certain.
                    ui.DrawBanner = _ => 1;
                    ui.ShowAd(AdPlacement.Menu, null);
                    // The picture comes over a local connection in real time, so frames are
                    // stepped until its dialog is up. The loop gives up after 500 rounds of at
                    // least 5 ms, about 2.5 seconds, and the assert after it then fails.
                    for (int i = 0; i < 500 && !(h.Menu.Modal!.HasModals && h.Menu.Modal.Stack[^1] is ModalAd); i++)
                    {
                        Thread.Sleep(5);
                        h.Frame();
                    }
                    Assert.IsType<ModalAd>(Assert.Single(h.Menu.Modal!.Stack));
                    Assert.Equal(1, server.RequestsFor("/banner.png"));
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
                // Sampled at the centre of each star. Checking the next star as well catches a
                // rating that lights too many.
                Assert.Equal((242, 184, 38), pixels.At(lit.x + lit.width / 2, lit.y + lit.height / 2));
                Assert.NotEqual((242, 184, 38), pixels.At(unlit.x + unlit.width / 2, unlit.y + unlit.height / 2));
            }
            if (view == "banner")
            {
                // Left half blue, right half orange, as served.
                var image = (RectTransform)((ModalAd)h.Menu.Modal!.Stack[^1]).Image!.Transform;
                var r = image.WorldRect;
                // A quarter and three quarters of the width are the middles of the two halves,
                // well away from the seam. This also shows that the picture is not mirrored.
                Assert.Equal((40, 120, 200), pixels.At(r.x + r.width / 4, r.y + r.height / 2));
                Assert.Equal((230, 130, 30), pixels.At(r.x + r.width * 3 / 4, r.y + r.height / 2));
            }
            // The two buttons take turns: one season shows Profile, two show Seasons. Both scene
            // names end in one of these words, and the other scenes skip the check.
            if (view.EndsWith("season") || view.EndsWith("seasons"))
            {
                var seasons = h.Menu.MainMenu!.Content!.Find("BtnSeasons")!.EngineObject.ActiveSelf;
                var profile = h.Menu.MainMenu.Content.Find("BtnProfile")!.EngineObject.ActiveSelf;
                Assert.Equal(view == "two-seasons", seasons);
                Assert.Equal(view == "one-season", profile);
            }
            var screenshots = Path.Combine(AppContext.BaseDirectory, "screenshots");
            // The reference is read from the Fixtures folder beside the test binaries; the drawn
            // picture and the difference have their paths under screenshots.
            ScreenshotComparison.AssertMatches(
                Path.Combine(AppContext.BaseDirectory, "Fixtures", "Menu", name), Path.Combine(screenshots, name), Path.Combine(screenshots, "diff-" + name));
        }
    }
}
