using Narravex.Platform.UI;
using Narravex.Player.Story.UI;
using Narravex.Player.Tests.Window;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.Story.UI;

/// <summary>The in-game UI drawn by the raylib backend: a line half typed and finished, two choices, the backlog.</summary>
/// <remarks>
/// The parts are built one by one rather than as the whole in-game UI, which would make itself the dialogue module's
/// class-wide view while the engine tests run beside these.
/// </remarks>
[Collection("Window")]
public sealed class InGameScreenshotTests : IDisposable
{
    private const int W = 1280, H = 720;
    private readonly UiPictures _pictures;
    private readonly InGameUiHarness _ui = new(W, H);

    public InGameScreenshotTests(WindowFixture window) => _pictures = new UiPictures(window);

    public void Dispose() => _ui.Dispose();

    private byte[] Render(string picture) => _pictures.Render(_ui.Runtime, W, H, picture).Rgba;

    /// <summary>Pixels of a world rectangle (y up) that differ clearly from the colour at its lower left corner, a plain background.</summary>
    private static int Ink(byte[] rgba, Narravex.Platform.Rendering.Rect area)
    {
        int x0 = (int)area.x, y0 = (int)area.y, x1 = (int)area.xMax, y1 = (int)area.yMax;
        var bg = (rgba[(y0 * W + x0) * 4], rgba[(y0 * W + x0) * 4 + 1], rgba[(y0 * W + x0) * 4 + 2]);
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * W + x) * 4;
                if (Math.Abs(rgba[i] - bg.Item1) + Math.Abs(rgba[i + 1] - bg.Item2) + Math.Abs(rgba[i + 2] - bg.Item3) > 120)
                    count++;
            }
        }
        return count;
    }

    private static (int R, int G, int B) At(byte[] rgba, float x, float y)
    {
        var i = ((int)y * W + (int)x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    private const string Line = "The lantern flickered as the door creaked open, and a cold draft swept the dust across the floor.";

    [Fact]
    public void ALineHalfTypedShowsOnlyItsFirstPartAndTheFinishedLineShowsAllWithTheSpeaker()
    {
        var box = InGameLayout.TextBox(_ui.Root);
        box.SetBackgroundAlpha(0.85f);
        box.CharsPerSecond = 30f * 12; // twelve characters a frame
        box.SetSpeaker("Mira");
        box.SetText(Line);
        _ui.Frame(4);
        Assert.False(box.IsTextComplete());
        var textArea = ((RectTransform)box.Text!.Transform).WorldRect;
        var half = Ink(Render("ingame-line-half-typed.png"), textArea);

        _ui.Frame(10);
        Assert.True(box.IsTextComplete());
        box.SetReady(true);
        var pixels = Render("ingame-line-finished-speaker.png");
        var full = Ink(pixels, textArea);
        Assert.InRange(half, full / 5, full * 4 / 5);

        var plate = box.SpeakerBox!.WorldRect;
        Assert.True(Ink(pixels, plate) > 100, "the speaker's name is drawn on its plate");
        var (r, g, b) = At(pixels, plate.x + 4, plate.y + 4);
        Assert.True(r > g && b > g, $"the plate keeps its colour, got {r},{g},{b}");
        var ready = ((RectTransform)box.ReadyIcon!.Transform).WorldRect;
        var (rr, rg, _) = At(pixels, ready.x + ready.width / 2, ready.y + ready.height / 2);
        Assert.True(rr > 200 && rg > 150, "the ready sign shows");
    }

    [Fact]
    public void TwoChoicesOneOfThemPaidShowThePriceOnThePaidOne()
    {
        var questions = QuestionPanelTemplates.Build(_ui.Root);
        questions.SetVisible(true);
        questions.AddChoice("Follow the stranger", () => { });
        questions.AddPremiumChoice("Open the sealed letter", 25, () => { });
        _ui.Frame(2);
        var pixels = Render("ingame-two-choices-one-paid.png");
        var choices = questions.Choices;
        var plain = ((RectTransform)choices[0].Transform).WorldRect;
        var paid = ((RectTransform)choices[1].Transform).WorldRect;
        Assert.True(plain.y > paid.y, "the choices stack in command order from the top");
        Assert.True(Ink(pixels, plain) > 200);
        var price = ((RectTransform)choices[1].PriceText!.Transform).WorldRect;
        Assert.True(Ink(pixels, price) > 30, "the price is drawn");
        Assert.NotEqual(At(pixels, plain.x + 6, plain.y + 6), At(pixels, paid.x + 6, paid.y + 6));
    }

    [Fact]
    public void TheBacklogOpenWithFiftyLinesShowsTheNewestOnes()
    {
        var backlog = InGameLayout.Backlog(_ui.Root);
        backlog.UpdateContent(true);
        backlog.ShowText(string.Concat(Enumerable.Range(1, 50).Select(i => i % 5 == 0 ? $"<b>Mira</b>: line {i}, <i>said softly</i>\n" : $"Narration line {i} of the story\n")));
        _ui.Frame(3);
        var view = backlog.ScrollView!;
        Assert.Equal(50, view.Lines.Length);
        var rows = view.List!.ShownRows;
        Assert.Contains(49, rows.Keys);
        Assert.DoesNotContain(0, rows.Keys);
        var pixels = Render("ingame-backlog-50-lines.png");
        Assert.Equal("Mira: line 50, said softly", rows[49].EngineObject.GetComponentInChildren<UiText>()!.Text);
        Assert.True(Ink(pixels, rows[49].WorldRect) > 100, "the newest line is drawn");
    }
}
