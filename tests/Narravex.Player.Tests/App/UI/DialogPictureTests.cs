using Narravex.Platform.Rendering;
using Narravex.Platform.UI;
using Narravex.Player.Tests.Window;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App.UI;

/// <summary>Each dialog and the choice panel drawn in a real window, checked at a few telling pixels and saved as pictures.</summary>
[Collection("Window")]
public sealed class DialogPictureTests : IDisposable
{
    private static readonly Dictionary<string, string> English = new()
    {
        ["BUTTON_OK"] = "OK",
        ["BUTTON_CANCEL"] = "Cancel",
        ["LOGIN_BONUS_TITLE"] = "Login bonus",
        ["LOGIN_BONUS_RUBIES_MESSAGE"] = "Welcome back! You receive {0} rubies.",
        ["MS_NOT_ENOUGH_RUBY"] = "You do not have enough rubies.",
        ["MS_NOT_ENOUGH_TICKET"] = "You do not have enough tickets.",
        ["REVIEW_TITLE"] = "Enjoying the story?",
        ["REVIEW_MESSAGE"] = "Tell us how many stars it deserves.",
        ["REVIEW_SUBMIT"] = "Submit",
        ["CHAPTER_END_MESSAGE"] = "End of the chapter",
        ["RESTART_FREE"] = "Restart",
        ["RESTART_TICKET"] = "Restart (1 ticket)",
        ["CONTINUE"] = "Continue",
        ["DRAMA_LIST"] = "Stories",
        ["GAME_END_MESSAGE"] = "The end. Thank you for playing!",
        ["BUTTON_RESTART_CHAPTER"] = "Replay chapter",
        ["BUTTON_RESTART_EPISODE"] = "Replay episode",
        ["SELECT_SEASON"] = "Other seasons",
    };

    // The panel colour, and the dark grey background seen through the 60 % black shade.
    private static readonly (int, int, int) PanelColour = (245, 240, 230);
    private static readonly (int, int, int) Shaded = (10, 10, 10);
    private static readonly (int, int, int) White = (255, 255, 255);

    private readonly UiPictures _pictures;
    private readonly DialogHarness _ui = new();

    public DialogPictureTests(WindowFixture window) => _pictures = new UiPictures(window);

    public void Dispose() => _ui.Dispose();

    public static TheoryData<string> Dialogs => new()
    {
        "message", "prize", "confirm", "input", "list", "not-enough-ruby", "not-enough-ticket", "review", "chapter-end", "game-end",
    };

    /// <summary>Opens one dialog; gives a button whose label must be drawn.</summary>
    private UiButton Open(string name)
    {
        var menu = _ui.Menu;
        switch (name)
        {
            case "message":
                return menu.ShowMessage("Connection lost", "Something went wrong. Please try again later.", null).OkButton!;
            case "prize":
                return menu.ShowLoginBonus(5, null).OkButton!;
            case "confirm":
                return menu.ShowConfirm("Restart the episode?", "Your progress in this episode will be reset.", null).OkButton!;
            case "input":
                var input = menu.ShowInput("What is your name?", "Alex", 12, true, null);
                return input.OkButton!;
            case "list":
                return menu.ShowList("Choose your language.", ["English", "Deutsch", "Français"], null).OkButton!;
            case "not-enough-ruby":
                return menu.ShowNotEnoughRubies(null, null).OkButton!;
            case "not-enough-ticket":
                return menu.ShowNotEnoughTickets(null, null).OkButton!;
            case "review":
                var review = menu.ShowReview(null);
                _ui.Frame();
                review.Stars[3].IsOn = true;
                return review.SubmitButton!;
            case "chapter-end":
                return _ui.Under.ShowChapterEnd(false, null, null, null).Continue!;
            case "game-end":
                return _ui.Under.ShowGameEnd(null, null, () => { }, null).DramaList!;
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Each_dialog_draws_its_panel_over_a_shade_with_its_labels(string name)
    {
        LocalizedText.SetTable(English);
        var button = Open(name);
        _ui.Frame(2);
        var pixels = _pictures.Render(_ui.Runtime, DialogHarness.Width, DialogHarness.Height, $"dialog-{name}.png");

        Assert.Equal(Shaded, pixels.At(20, 20));
        Assert.Equal(PanelColour, pixels.At(290, 160));            // just inside the panel's lower left corner
        var r = ((RectTransform)button.Transform).WorldRect;
        var colour = button.TargetGraphic!.Color;
        var plate = ((int)MathF.Round(colour.r * 255), (int)MathF.Round(colour.g * 255), (int)MathF.Round(colour.b * 255));
        Assert.Equal(plate, pixels.At(r.x + 3, r.y + 3));
        Assert.True(pixels.Count(r, White, 40) > 40, "the button's label is drawn");
    }

    [Fact]
    public void The_banner_shows_its_picture_at_the_banner_width()
    {
        var texture = new Texture2D(64, 32);
        var data = new byte[64 * 32 * 4];
        for (int i = 0; i < data.Length; i += 4)
            (data[i], data[i + 1], data[i + 2], data[i + 3]) = ((byte)40, (byte)120, (byte)200, (byte)255);
        texture.LoadRawTextureData(data);
        var ad = _ui.Menu.ShowAd(texture, null)!;
        _ui.Frame(2);
        var pixels = _pictures.Render(_ui.Runtime, DialogHarness.Width, DialogHarness.Height, "dialog-ad.png");

        var r = ad.Image!.RectTransform.WorldRect;
        Assert.Equal((640f, 320f), (r.width, r.height));
        Assert.Equal((40, 120, 200), pixels.At(r.x + 10, r.y + 10));
        Assert.Equal(Shaded, pixels.At(r.x + 10, r.y - 10));       // below the picture: the shade
    }

    [Fact]
    public void The_choice_panel_draws_plain_and_paid_answers_with_the_price()
    {
        var panel = _ui.Questions;
        panel.SetVisible(true);
        var a = panel.AddChoice("Stay at home and read", null);
        var b = panel.AddPremiumChoice("Follow her into the rain", 25, null);
        var c = panel.AddChoice("Call Max", null);
        _ui.Frame(2);
        var pixels = _pictures.Render(_ui.Runtime, DialogHarness.Width, DialogHarness.Height, "question-panel.png");

        var price = ((RectTransform)b.PriceText!.Transform.Parent!).WorldRect;
        Assert.Equal((219, 41, 76), pixels.At(price.x + 2, price.y + 2));   // the ruby-red price badge (0.86, 0.16, 0.30)
        Assert.True(pixels.Count(price, White, 40) > 20, "the price is written");
        foreach (var choice in new[] { a, b, c })
        {
            var r = ((RectTransform)choice.Transform).WorldRect;
            Assert.True(pixels.Count(r, White, 40) > 60, $"'{choice.ChoiceText!.Text}' is written");
        }
        var ra = ((RectTransform)a.Transform).WorldRect;
        var rc = ((RectTransform)c.Transform).WorldRect;
        Assert.True(ra.y > rc.yMax, "answers stack downwards in the order added");
    }
}
