using Narravex.Platform.Rendering;
using Narravex.Platform.UI;
using Narravex.Player.Tests.EndToEnd;
using Narravex.Player.Tests.Window;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App.UI;

/// <summary>
/// The menu's views drawn in a real window, portrait and landscape: checked at telling pixels and against committed
/// reference pictures in Fixtures/Menu.
/// </summary>
[Collection("Window")]
public sealed class MenuViewPictureTests
{
    private static readonly Dictionary<string, string> English = new()
    {
        [MessageKeys.UserSettings] = "Profile",
        [MessageKeys.ChangeName] = "Change name",
        [MessageKeys.ChangeLanguage] = "Language",
        [MessageKeys.UserIdCopied] = "Copied to the clipboard",
        [MessageKeys.ShopTabRubies] = "Rubies",
        [MessageKeys.ShopTabTickets] = "Tickets",
        [MessageKeys.ShopTabExchange] = "Exchange",
        [MessageKeys.ShopHotDeal] = "Hot deal",
        [MessageKeys.ShopYourPoints] = "Your points",
        [MessageKeys.ShopEarnPoints] = "Earn points",
    };

    private static readonly (int, int, int) White = (255, 255, 255);

    private readonly UiPictures _pictures;

    public MenuViewPictureTests(WindowFixture window) => _pictures = new UiPictures(window);

    public static TheoryData<string, int, int> Views()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var view in new[] { "user-settings", "shop-rubies", "shop-tickets", "shop-exchange", "video-on", "video-off" })
        {
            data.Add(view, 540, 960);
            data.Add(view, 960, 540);
        }
        return data;
    }

    private static (int, int, int) Rgb(Color c) => (Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b));

    private static Rect WorldRect(Narravex.Platform.Objects.Component c) => ((RectTransform)c.Transform).WorldRect;

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_view_draws_as_its_reference(string view, int width, int height)
    {
        using var ui = new MenuViewHarness(width, height);
        LocalizedText.SetTable(English);
        Action<UiPictures.Pixels> check = view switch
        {
            "user-settings" => UserSettings(ui),
            "video-on" => VideoButton(ui, on: true),
            "video-off" => VideoButton(ui, on: false),
            _ => Shop(ui, Enum.Parse<ShopTab>(view["shop-".Length..], ignoreCase: true)),
        };
        var name = $"menu-{view}-{width}x{height}.png";
        var pixels = _pictures.Render(ui.Runtime, width, height, name);
        check(pixels);

        var screenshots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        ScreenshotComparison.AssertMatches(
            Path.Combine(AppContext.BaseDirectory, "Fixtures", "Menu", name), Path.Combine(screenshots, name), Path.Combine(screenshots, "diff-" + name));
    }

    private static Action<UiPictures.Pixels> UserSettings(MenuViewHarness ui)
    {
        var screen = MenuViewLayout.UserSettings(ui.Root, ui.Portrait);
        screen.UpdateContent(true);
        ui.Frame();
        screen.SetUserId("1234567");
        screen.SetButton(UserSettingsUI.ButtonID.ChangeName, () => { });
        screen.SetButton(UserSettingsUI.ButtonID.Language, () => { });
        ui.Click(screen.UserID!.Transform.Parent!.EngineObject.GetComponent<UiButton>()!);
        return pixels =>
        {
            var notice = WorldRect(screen.Popup!.EngineObject.GetComponent<UiImage>()!);
            Assert.Equal(Rgb(MenuViewLayout.NoticeColour), pixels.At(notice.x + 3, notice.y + 3));
            Assert.True(pixels.Count(notice, White, 40) > 40, "the notice's text is written");
            var row = WorldRect(screen.Content!.Find("BtnLanguage")!.EngineObject.GetComponent<UiImage>()!);
            Assert.Equal(Rgb(MenuViewLayout.Accent), pixels.At(row.x + 3, row.y + 3));
            Assert.True(pixels.Count(WorldRect(screen.UserID!), Rgb(MenuViewLayout.Ink), 40) > 30, "the user id is written");
        };
    }

    private static Action<UiPictures.Pixels> VideoButton(MenuViewHarness ui, bool on)
    {
        var button = MenuViewLayout.VideoButton(ui.Root);
        button.ShowButton(true);
        button.Timer(on ? 0 : 3725);
        ui.Frame();
        return pixels =>
        {
            var disc = WorldRect((on ? button.On : button.Off)!.Find("Disc")!.EngineObject.GetComponent<UiImage>()!);
            // Between the ring and the play sign, a quarter of the way down from the top: the disc's own colour.
            var colour = on ? MenuViewLayout.Accent : MenuViewLayout.Muted;
            Assert.Equal(Rgb(colour), pixels.At(disc.x + disc.width / 2, disc.y + disc.height * 0.75f), new ColourTolerance(3));
            if (!on)
            {
                Assert.Equal("01:02:05", button.Counter!.Text!.Text);
                Assert.True(pixels.Count(WorldRect(button.Counter), White, 40) > 20, "the countdown is written");
            }
        };
    }

    private static Action<UiPictures.Pixels> Shop(MenuViewHarness ui, ShopTab tab)
    {
        var header = MenuViewLayout.ShopHeader(ui.Root, ui.Portrait, MenuIcons.Rubies()[0], MenuIcons.Tickets()[0]);
        var shop = MenuViewLayout.Shop(ui.Root, ui.Portrait, header);
        header.Transform.SetAsLastSibling();            // the header draws over the screens
        header.SetRubies(25);
        header.SetTickets(3);
        shop.SetPoints(140);
        shop.SetEntries(
        [
            new(ShopTab.Rubies, ShopCurrency.Ruby, "5 pt", 5),
            new(ShopTab.Rubies, ShopCurrency.Ruby, "20 pt", 25, Featured: true),
            new(ShopTab.Rubies, ShopCurrency.Ruby, "50 pt", 70),
            new(ShopTab.Tickets, ShopCurrency.Ticket, "2 rubies", 1),
            new(ShopTab.Tickets, ShopCurrency.Ticket, "5 rubies", 3, Featured: true),
            new(ShopTab.Exchange, ShopCurrency.Ruby, "30 pt", 3),
            new(ShopTab.Exchange, ShopCurrency.Ticket, "3 rubies", 1),
            new(ShopTab.Exchange, ShopCurrency.Point, "1 ruby", 10),
        ]);
        header.UpdateContent(true);
        shop.UpdateContent(true);
        ui.Frame();
        shop.SelectTab(tab);
        header.SetTicketRefill(1800);
        ui.Frame();
        return pixels =>
        {
            var tabs = new[] { shop.RubiesTab!, shop.TicketsTab!, shop.ExchangeTab! };
            for (int i = 0; i < tabs.Length; i++)
            {
                var r = WorldRect(tabs[i]);
                Assert.Equal(Rgb(i == (int)tab ? MenuViewLayout.Accent : MenuViewLayout.Muted), pixels.At(r.x + 3, r.y + 3));
            }
            var items = shop.Content!.Children.Where(c => c.EngineObject.ActiveSelf).Select(c => c.EngineObject.GetComponent<ShopItemUI>()!).ToList();
            // The first entry's lower right quarter of a gem or the gold of a ticket beside its tear line; the blue rim of the
            // point exchange's coin.
            var (item, x, y, colour) = tab switch
            {
                ShopTab.Rubies => (items[0], 0.62f, 0.38f, MenuIcons.RubyRed),
                ShopTab.Tickets => (items[0], 0.3f, 0.5f, MenuIcons.TicketGold),
                _ => (items[^1], 0.5f, 0.12f, MenuIcons.PointBlue),
            };
            var icon = WorldRect(item.Icon!);
            Assert.Equal(Rgb(colour), pixels.At(icon.x + icon.width * x, icon.y + icon.height * y), new ColourTolerance(12));
            var counter = WorldRect(header.Counter!);
            Assert.Equal(tab != ShopTab.Rubies, pixels.Count(counter, White, 40) > 20);
        };
    }

    /// <summary>Colours equal within a number of steps of 255 on every channel.</summary>
    private sealed class ColourTolerance(int steps) : IEqualityComparer<(int, int, int)>
    {
        public bool Equals((int, int, int) a, (int, int, int) b) =>
            Math.Abs(a.Item1 - b.Item1) <= steps && Math.Abs(a.Item2 - b.Item2) <= steps && Math.Abs(a.Item3 - b.Item3) <= steps;

        public int GetHashCode((int, int, int) obj) => 0;
    }
}
