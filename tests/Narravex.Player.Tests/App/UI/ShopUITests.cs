using Narravex.Platform.Objects;
using Narravex.Platform.UI;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App.UI;

[Collection("Localisation")]
public sealed class ShopUITests : IDisposable
{
    private readonly MenuViewHarness _ui = new();
    private readonly ShopHeaderUI _header;
    private readonly ShopUI _shop;

    public ShopUITests()
    {
        _header = MenuViewLayout.ShopHeader(_ui.Root, _ui.Portrait, MenuIcons.Rubies()[0], MenuIcons.Tickets()[0]);
        _shop = MenuViewLayout.Shop(_ui.Root, _ui.Portrait, _header);
        _header.UpdateContent(true);
    }

    public void Dispose() => _ui.Dispose();

    private static ShopEntry Ruby(int amount, string price = "1 pt", bool featured = false, Action? tap = null) =>
        new(ShopTab.Rubies, ShopCurrency.Ruby, price, amount, featured, tap);

    private void Show()
    {
        _shop.UpdateContent(true);
        _ui.Frame();
    }

    /// <summary>The entry buttons the list shows now (cleared ones are hidden at once and gone at the frame's end).</summary>
    private List<ShopItemUI> Items() =>
        _shop.Content!.Children.Where(c => c.EngineObject.ActiveSelf).Select(c => c.EngineObject.GetComponent<ShopItemUI>()!).ToList();

    private static bool Shown(Component? c) => c is not null && c.EngineObject.ActiveInHierarchy;

    /// <summary>Counts the copies made of the entry templates: each copy wakes once.</summary>
    private sealed class CopyProbe : Behaviour
    {
        public static int Copies;

        protected override void Awake() => Copies++;
    }

    public static TheoryData<string> Cases => new()
    {
        "icons past the end reuse the last",
        "no icons keep the template's",
        "the last featured entry is the hot deal",
        "without a featured entry the first is the hot deal",
        "a tab without entries",
        "null entries",
        "a tab selected before the start",
        "the start builds each tab once and ends on rubies",
        "the header follows the tab",
        "price labels keep their spaces unbroken",
        "a point exchange",
        "a null price label",
        "a new table reaches the shop when it shows next",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_shop(string name)
    {
        switch (name)
        {
            case "icons past the end reuse the last":
            {
                _shop.SetEntries([Ruby(1), Ruby(5), Ruby(10)]);
                Show();
                var icons = Items().Select(i => i.Icon!.Sprite).ToList();
                Assert.Equal([_shop.RubyIcons[0], _shop.RubyIcons[1], _shop.RubyIcons[1]], icons);
                Assert.Equal(["Ruby x 1", "Ruby x 5", "Ruby x 10"], Items().Select(i => i.Info!.Text));
                break;
            }
            case "no icons keep the template's":
            {
                var own = _shop.RubyItem!.Icon!.Sprite;
                _shop.RubyIcons = [];
                _shop.SetEntries([Ruby(1), Ruby(2)]);
                Show();
                Assert.All(Items(), i => Assert.Same(own, i.Icon!.Sprite));
                break;
            }
            case "the last featured entry is the hot deal":
            {
                var taps = new List<string>();
                _shop.SetEntries([Ruby(1, "1 pt", false, () => taps.Add("A")), Ruby(2, "2 pt", true, () => taps.Add("B")), Ruby(3, "3 pt", true, () => taps.Add("C"))]);
                Show();
                Assert.True(Shown(_shop.RubyHotDeal));
                Assert.False(Shown(_shop.TicketHotDeal) || Shown(_shop.EarnPoints));
                Assert.Equal(("Ruby x 3", "3 pt"), (_shop.RubyHotDeal!.Title!.Text, _shop.RubyHotDeal.Price!.Text));
                _ui.Click(_shop.RubyHotDeal);
                _ui.Click(Items()[0]);
                Assert.Equal(["C", "A"], taps);
                break;
            }
            case "without a featured entry the first is the hot deal":
            {
                _shop.SetEntries([new(ShopTab.Tickets, ShopCurrency.Ticket, "4 pt", 2), new(ShopTab.Tickets, ShopCurrency.Ticket, "9 pt", 5)]);
                Show();
                _shop.SelectTab(ShopTab.Tickets);
                Assert.True(Shown(_shop.TicketHotDeal));
                Assert.False(Shown(_shop.RubyHotDeal));
                Assert.Equal("Ticket x 2", _shop.TicketHotDeal!.Title!.Text);
                break;
            }
            case "a tab without entries":
            {
                _shop.SetEntries([new(ShopTab.Tickets, ShopCurrency.Ticket, "4 pt", 2)]);
                Show();
                Assert.Empty(Items());
                Assert.False(Shown(_shop.RubyHotDeal) || Shown(_shop.TicketHotDeal) || Shown(_shop.EarnPoints));
                break;
            }
            case "null entries":
            {
                _shop.SetEntries([Ruby(3, featured: true)]);
                Show();
                _shop.SetEntries(null);
                _ui.Frame();
                Assert.Empty(Items());
                Assert.True(Shown(_shop.RubyHotDeal));         // the panels keep their state
                Assert.False(Shown(_shop.EarnPoints));
                _shop.SetEntries([null, Ruby(1)]);
                Assert.Single(Items());
                break;
            }
            case "a tab selected before the start":
            {
                _shop.SelectTab(ShopTab.Tickets);
                _shop.SetEntries([Ruby(1), new(ShopTab.Tickets, ShopCurrency.Ticket, "4 pt", 2)]);
                Show();
                Assert.Equal(ShopTab.Tickets, _shop.CurrentTab);
                Assert.True(_shop.TicketsTab!.IsOn);
                Assert.False(_shop.RubiesTab!.IsOn);
                Assert.Equal(["Ticket x 2"], Items().Select(i => i.Info!.Text));
                break;
            }
            case "the start builds each tab once and ends on rubies":
            {
                foreach (var t in new[] { _shop.RubyItem, _shop.TicketItem, _shop.RubyExchangeItem, _shop.TicketExchangeItem, _shop.PointExchangeItem })
                    t!.EngineObject.AddComponent<CopyProbe>();
                _shop.SetEntries([Ruby(1), new(ShopTab.Tickets, ShopCurrency.Ticket, "4 pt", 2), new(ShopTab.Exchange, ShopCurrency.Ruby, "5 pt", 1)]);
                _shop.UpdateContent(true);                     // the copy made for the list before the start wakes here
                CopyProbe.Copies = 0;
                _ui.Frame();
                Assert.Equal(3, CopyProbe.Copies);
                Assert.Equal(ShopTab.Rubies, _shop.CurrentTab);
                Assert.Equal([true, false, false], new[] { _shop.RubiesTab!.IsOn, _shop.TicketsTab!.IsOn, _shop.ExchangeTab!.IsOn });
                Assert.Equal(["Ruby x 1"], Items().Select(i => i.Info!.Text));
                break;
            }
            case "the header follows the tab":
            {
                Show();
                var seen = new List<(bool, bool)>();
                foreach (var tab in new[] { ShopTab.Tickets, ShopTab.Exchange, ShopTab.Rubies })
                {
                    _shop.SelectTab(tab);
                    seen.Add((_header.RubyRect!.EngineObject.ActiveSelf, _header.TicketRect!.EngineObject.ActiveSelf));
                }
                Assert.Equal([(false, true), (true, true), (true, false)], seen);
                Assert.True(Shown(_shop.EarnPoints) == false);
                break;
            }
            case "price labels keep their spaces unbroken":
            {
                _shop.SetEntries([new(ShopTab.Exchange, ShopCurrency.Ticket, "5 pt", 1)]);
                Show();
                _shop.SelectTab(ShopTab.Exchange);
                var item = Items().Single();
                Assert.StartsWith("TicketExchangeItem", item.Name);
                Assert.Equal("5\u00A0pt", item.Price!.Text);
                Assert.True(Shown(_shop.EarnPoints));
                Assert.False(Shown(_shop.RubyHotDeal) || Shown(_shop.TicketHotDeal));
                break;
            }
            case "a point exchange":
            {
                _shop.SetEntries([new(ShopTab.Exchange, ShopCurrency.Point, "2 rubies", 10)]);
                Show();
                _shop.SelectTab(ShopTab.Exchange);
                var item = Items().Single();
                Assert.StartsWith("PointExchangeItem", item.Name);
                Assert.Same(_shop.PointIcons[0], item.Icon!.Sprite);
                Assert.Equal("Point x 10", item.Info!.Text);
                break;
            }
            case "a null price label":
            {
                _shop.SetEntries([new(ShopTab.Rubies, ShopCurrency.Ruby, null, 1)]);
                Show();
                Assert.Equal("", Items().Single().Price!.Text);
                Assert.Equal("", _shop.RubyHotDeal!.Price!.Text);
                _shop.RubyItem!.Currency = null;
                _shop.SetEntries([new(ShopTab.Rubies, ShopCurrency.Ruby, null, 4)]);
                Assert.Equal(" x 4", Items().Single().Info!.Text);
                break;
            }
            case "a new table reaches the shop when it shows next":
            {
                LocalizedText.SetTable(new Dictionary<string, string> { [MessageKeys.ShopTabRubies] = "Rubies" });
                Show();
                var label = _shop.RubiesTab!.Transform.Find("Label")!.EngineObject.GetComponent<UiText>()!;
                Assert.Equal("Rubies", label.Text);
                LocalizedText.SetTable(new Dictionary<string, string> { [MessageKeys.ShopTabRubies] = "Rubine" });
                Assert.Equal("Rubies", label.Text);
                _shop.UpdateContent(false);
                _shop.UpdateContent(true);
                Assert.Equal("Rubine", label.Text);
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }
}
