/*
 * Sets up one screen per case, draws it and checks the picture twice: at a few chosen pixels, then
 * as a whole against its reference. The switch fills the screen with data through the menu or the
 * loading screen and leaves a check behind; that check runs only after rendering, since it needs
 * the pixels. Positions are taken from the laid-out rectangles and not written as numbers, so the
 * same check serves portrait and landscape.
 */
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;
using Narravex.Player.App.Menu;
using Narravex.Player.Story.UI;
using Narravex.Player.Tests.EndToEnd;
using Narravex.Player.Tests.Window;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App.Menu;

/// <summary>
/// The menu's screens and the loading screen as their layouts build them, drawn in a real window portrait and
/// landscape: checked at telling pixels and against committed reference pictures in Fixtures/Menu.
/// </summary>
[Collection("Window")]
public sealed class MenuPictureTests
{
    /// <summary>
    /// These texts are part of the reference pictures: changing one changes the drawing, and the
    /// references that show it must be made again.
    /// </summary>
    private static readonly Dictionary<string, string> English = new()
    {
        [MessageKeys.ButtonOk] = "OK",
        [MessageKeys.MenuRestart] = "Restart episode",
        [MessageKeys.MenuSeasons] = "Seasons",
        [MessageKeys.MenuShop] = "Shop",
        [MessageKeys.MenuProfile] = "Profile",
        [MessageKeys.MenuSettings] = "Settings",
        [MessageKeys.MenuMinigame] = "Jackpot",
        [MessageKeys.MenuMoreStories] = "More stories",
        [MessageKeys.Settings] = "Settings",
        [MessageKeys.MainVolume] = "Volume",
        [MessageKeys.TextBackgroundAlpha] = "Text box opacity",
        [MessageKeys.AutoModeSpeed] = "Auto mode speed",
        [MessageKeys.UserSettings] = "Profile",
        [MessageKeys.ChangeName] = "Change name",
        [MessageKeys.ChangeLanguage] = "Language",
        [MessageKeys.SelectSeason] = "Seasons",
    };

    private readonly UiPictures _pictures;

    public MenuPictureTests(WindowFixture window) => _pictures = new UiPictures(window);

    public static TheoryData<string, int, int> Screens()
    {
        // Six screens in two sizes give twelve cases, each with a reference picture of its own.
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "main-menu", "game-settings", "general-settings", "user-settings", "seasons", "loading" })
        {
            data.Add(screen, 540, 960);
            data.Add(screen, 960, 540);
        }
        return data;
    }

    /// <summary>
    /// Colours are compared as whole bytes without tolerance, so a sampled point must lie on a
    /// flat, opaque area and not on a blended edge.
    /// </summary>
    private static (int, int, int) Rgb(Color c) => (Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b));

    /// <summary>
    /// The cast holds for components on UI objects; one without a RectTransform would throw here.
    /// </summary>
    private static Rect WorldRect(Component c) => ((RectTransform)c.Transform).WorldRect;

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_draws_as_its_reference(string screen, int width, int height)
    {
        using var h = new MenuHarness(width, height);
        LocalizedText.SetTable(English);
        var menu = h.Menu;
        // Every branch must assign this. It is kept as a delegate because the objects to check are
        // known now and the pixels only after rendering.
        Action<UiPictures.Pixels> check;
        switch (screen)
        {
            case "main-menu":
                // Two of the buttons are given no action, and the last argument is true for the
                // minigame alone, whose badge is sampled below.
                foreach (var id in Enum.GetValues<MainMenuUI.ButtonID>())
                    menu.SetMainButton(id, id is MainMenuUI.ButtonID.Seasons or MainMenuUI.ButtonID.VKGroup ? null : () => { }, id == MainMenuUI.ButtonID.Minigame);
                menu.ShowMainMenu();
                check = pixels =>
                {
                    var badge = WorldRect(menu.MainMenu!.Content!.Find("BtnMinigame/Badge")!);
                    Assert.Equal(Rgb(MenuIcons.RubyRed), pixels.At(badge.x + badge.width / 2, badge.y + badge.height / 2));
                    // Three pixels in from the corner lies on the button's background, away from
                    // its label in the middle.
                    var shop = WorldRect(menu.MainMenu.Content.Find("BtnShop")!);
                    Assert.Equal(Rgb(MenuViewLayout.Accent), pixels.At(shop.x + 3, shop.y + 3));
                };
                break;
            case "game-settings":
                // The value 0.8 goes with AssertSliderFilled, which samples at 0.7 of the width; a
                // value below 0.7 would make that check fail.
                menu.SetSlider(SliderID.MainVolume, 0.8f, _ => { });
                menu.ShowGameSettings();
                check = pixels => AssertSliderFilled(pixels, menu.GameSettings!);
                break;
            case "general-settings":
                menu.SetSlider(SliderID.MainVolume, 0.8f, _ => { });
                menu.SetUserId("1234567");
                menu.SetUserButton(UserSettingsUI.ButtonID.ChangeName, () => { });
                menu.SetUserButton(UserSettingsUI.ButtonID.Language, () => { });
                menu.ShowGeneralSettings();
                check = pixels =>
                {
                    // This screen holds a game settings panel of its own, so the slider check is
                    // pointed at that one and not at the menu's separate screen.
                    AssertSliderFilled(pixels, menu.GeneralSettings!.GameSettings!);
                    var row = WorldRect(menu.GeneralSettings.Content!.Find("BtnLanguage")!);
                    Assert.Equal(Rgb(MenuViewLayout.Accent), pixels.At(row.x + 3, row.y + 3));
                };
                break;
            case "user-settings":
                menu.SetUserId("1234567");
                menu.SetUserButton(UserSettingsUI.ButtonID.ChangeName, () => { });
                // The language button gets no action on this screen, and the pixel check looks at
                // the name button alone.
                menu.SetUserButton(UserSettingsUI.ButtonID.Language, null);
                menu.ShowUserSettings();
                check = pixels =>
                {
                    var row = WorldRect(menu.UserSettings!.Content!.Find("BtnChangeName")!);
                    Assert.Equal(Rgb(MenuViewLayout.Accent), pixels.At(row.x + 3, row.y + 3));
                };
                break;
            case "seasons":
                var thumbnail = Picture(64, 36, (40, 120, 200));
                menu.SetCurrentSeason("2");
                // The three entries cover a season with a picture, the current one with a picture,
                // and one with neither title nor picture.
                menu.SetSeasons([new("1", "Season 1", thumbnail, () => { }), new("2", "Season 2", thumbnail, () => { }), new("3", "", null, () => { })]);
                menu.ShowSeasonSelection(true);
                check = pixels =>
                {
                    var items = menu.SeasonSelection!.Items;
                    // Season "2" is current, so the second item carries the selection frame. The
                    // frame is sampled two pixels in from its left edge at half height, where its
                    // border runs.
                    var frame = WorldRect(items[1].View.SelectionRect!);
                    Assert.Equal(Rgb(MenuViewLayout.Gold), pixels.At(frame.x + 2, frame.y + frame.height / 2));
                    // The third season has no thumbnail, and its image area must be drawn black.
                    var black = WorldRect(items[2].View.Image!);
                    Assert.Equal((0, 0, 0), pixels.At(black.x + black.width / 2, black.y + black.height / 2));
                    var picture = WorldRect(items[0].View.Image!);
                    Assert.Equal((40, 120, 200), pixels.At(picture.x + picture.width / 2, picture.y + picture.height / 2));
                };
                break;
            default:
                LoadingUI.UpdateContent(true);
                h.Frame();
                LoadingUI.SetVersion("Version 1.4.2 (208)");
                // 8192 of 20480 is 0.4, the same share as the progress set on the next line, so
                // the size text and the bar agree.
                LoadingUI.SetDataSize(8192, 20480);
                LoadingUI.SetProgress(0.4f);
                var list = LoadingUI.ShowList("Choose your language.", ["English", "Deutsch", "Français"], null)!;
                check = pixels =>
                {
                    // Sampled four pixels inside the panel's corner, on its plain background and
                    // clear of the title and the entries.
                    var panel = WorldRect(list.Transform.Find("Panel")!);
                    Assert.Equal((245, 240, 230), pixels.At(panel.x + 4, panel.y + 4));
                    Assert.False(list.CloseBtn!.ActiveSelf);              // the loading list must be answered
                };
                break;
        }
        // The screen settles in these frames before it is drawn. The check reads its rectangles
        // afterwards, so they belong to the picture being examined.
        h.Frame(2);
        // The name carries screen and size, for example menu-screen-seasons-540x960.png, and also
        // serves the reference and the difference picture, so renaming a screen means renaming its
        // references.
        var name = $"menu-screen-{screen}-{width}x{height}.png";
        var pixels = _pictures.Render(h.Ui.Runtime, width, height, name);
        // Runs before the comparison, so a wrong colour is reported at a known spot first and not
        // just as a differing picture.
        check(pixels);

        // Drawn and difference pictures go to a folder beside the test binaries, apart from the
        // references under Fixtures.
        var screenshots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        ScreenshotComparison.AssertMatches(
            Path.Combine(AppContext.BaseDirectory, "Fixtures", "Menu", name), Path.Combine(screenshots, name), Path.Combine(screenshots, "diff-" + name));
    }

    /// <summary>
    /// Expects the volume slider at 0.8. The point at 0.7 of its width is inside the filled part
    /// and short of the handle: on a slider 200 wide that is 140, with the fill ending near 160.
    /// </summary>
    private static void AssertSliderFilled(UiPictures.Pixels pixels, GameSettingsUI panel)
    {
        var slider = panel.Content!.GetChild(0).Find(GameSettingsUI.SliderName(SliderID.MainVolume))!;
        var r = WorldRect(slider);
        Assert.Equal(Rgb(new Color(0.95f, 0.75f, 0.3f, 1f)), pixels.At(r.x + r.width * 0.7f, r.y + r.height / 2));
    }

    /// <summary>
    /// A picture of one flat colour, so the pixel sampled at its centre is the same however the
    /// layout scales or crops it.
    /// </summary>
    private static Texture2D Picture(int width, int height, (byte R, byte G, byte B) colour)
    {
        var texture = new Texture2D(width, height);
        // Four bytes per pixel, in the order red, green, blue, alpha; 64 by 36 takes 9216 bytes.
        // Alpha is 255, so nothing behind the picture mixes into the sampled colour.
        var data = new byte[width * height * 4];
        for (int i = 0; i < data.Length; i += 4)
            (data[i], data[i + 1], data[i + 2], data[i + 3]) = (colour.R, colour.G, colour.B, (byte)255);
        texture.LoadRawTextureData(data);
        return texture;
    }
}
