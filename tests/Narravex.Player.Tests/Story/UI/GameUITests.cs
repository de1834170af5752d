using System.Numerics;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands.UI;
using Narravex.Player.Story.Modules;
using Narravex.Player.Story.UI;
using Narravex.Player.Tests.Story.Modules;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.Story.UI;

/// <summary>The app shell's side of the in-game UI, scripted: prices per purchase id and purchases that succeed or not.</summary>
public sealed class FakeGameUIListener : GameUIListener
{
    public Dictionary<string, int> Prices { get; } = new();

    public List<string> Calls { get; } = new();

    /// <summary>Purchases waiting for their answer: the success answer of each.</summary>
    public List<Action> PendingPurchases { get; } = new();

    /// <summary>The failure answers of the purchases, in the same order.</summary>
    public List<Action> PendingFailures { get; } = new();

    public string? BacklogText { get; set; }

    public int GetPrice(string? purchaseID) => purchaseID is not null && Prices.TryGetValue(purchaseID, out var p) ? p : 0;

    public void Purchase(string? purchaseID, Action onSuccess, Action onFailure)
    {
        Calls.Add($"Purchase {purchaseID}");
        PendingPurchases.Add(onSuccess);
        PendingFailures.Add(onFailure);
    }

    public string? GetBacklogText() => BacklogText;

    public void OnTextBoxVisible(bool visible) => Calls.Add($"OnTextBoxVisible {visible}");

    public void OnChoicesVisible(bool visible) => Calls.Add($"OnChoicesVisible {visible}");

    public void OnBacklogVisible(bool visible) => Calls.Add($"OnBacklogVisible {visible}");
}

[Collection(EngineStaticsCollection.Name)]
public sealed class GameUITests : IDisposable
{
    private readonly InGameUiHarness _ui = new();
    private readonly FakeGameUIListener _listener = new();
    private readonly GameUI _game;

    public GameUITests()
    {
        Content.ResetStatics();
        LocalizedText.Reset();
        GameUI.Listener = _listener;
        _game = InGameLayout.Build(_ui.Root);
    }

    public void Dispose()
    {
        GameUI.Listener = null;
        Content.ResetStatics();
        LocalizedText.Reset();
        _ui.Dispose();
    }

    private QuestionUI Questions => _game.Questions!;

    [Fact]
    public void ItBecomesTheDialogueViewWithTheTextBoxHidden()
    {
        Assert.Same(_game, Content.View);
        Assert.False(_game.TextBox!.EngineObject.ActiveSelf);
        _game.SetTextBoxVisible(true);
        Assert.True(_game.TextBox.EngineObject.ActiveSelf);
        Assert.Equal("OnTextBoxVisible True", _listener.Calls[^1]);
    }

    [Fact]
    public void ChoicesAreAddedInOrderPlainWhenFreeAndPaidWithThePrice()
    {
        _listener.Prices["gold"] = 25;
        var taken = new List<string>();
        _game.AddQuestion("one", "free", () => taken.Add("one"));
        _game.AddQuestion("two", "gold", () => taken.Add("two"));
        _game.AddQuestion("three", "bought", () => taken.Add("three"));
        Assert.True(Questions.EngineObject.ActiveSelf);
        Assert.Equal(["one", "two", "three"], Questions.Choices.Select(c => c.ChoiceText!.Text));
        Assert.Equal("25", Questions.Choices[1].PriceText!.Text);
        Assert.Null(Questions.Choices[0].PriceText);
        Questions.Choices[2].OnClick();
        Assert.Equal(["three"], taken);

        _game.HideQuestion();
        Assert.Empty(Questions.Choices);
        Assert.False(Questions.EngineObject.ActiveSelf);
        Assert.Equal("OnChoicesVisible False", _listener.Calls[^1]);
    }

    [Fact]
    public void WithoutAListenerEveryChoiceIsPaidAtZeroAndTakenAtOnce()
    {
        GameUI.Listener = null;
        var taken = 0;
        _game.AddQuestion("only", "id", () => taken++);
        Assert.Equal("0", Questions.Choices[0].PriceText!.Text);
        Questions.Choices[0].OnClick();
        Assert.Equal(1, taken);
    }

    [Fact]
    public void APaidChoiceIsTakenOnceAfterOnePurchaseThatWentThrough()
    {
        _listener.Prices["gold"] = 25;
        var taken = 0;
        _game.AddQuestion("paid", "gold", () => taken++);
        var button = Questions.Choices[0];

        button.OnClick();
        button.OnClick(); // a second tap while the first purchase is being paid
        Assert.Equal(["Purchase gold"], _listener.Calls.Where(c => c.StartsWith("Purchase")));
        Assert.Equal(0, taken);

        // The product list may still show the price when the success arrives; the choice is taken regardless, once.
        _listener.PendingPurchases[0]();
        _listener.PendingPurchases[0]();
        Assert.Equal(1, taken);
        Assert.Single(_listener.PendingPurchases);
    }

    [Fact]
    public void APurchaseAnsweredAfterTheQuestionWentAwayTakesNothing()
    {
        _listener.Prices["gold"] = 25;
        var taken = 0;
        _game.AddQuestion("paid", "gold", () => taken++);
        Questions.Choices[0].OnClick();
        _game.HideQuestion();
        _game.AddQuestion("again", "gold", () => taken += 10);
        _listener.PendingPurchases[0]();
        Assert.Equal(0, taken);
        Questions.Choices[0].OnClick();
        Assert.Equal(2, _listener.PendingPurchases.Count);
    }

    [Fact]
    public void AFailedPurchaseLetsTheSameQuestionBePaidAgainAndAnswersOnlyOnce()
    {
        _listener.Prices["gold"] = 25;
        var taken = 0;
        _game.AddQuestion("paid", "gold", () => taken++);
        var button = Questions.Choices[0];

        button.OnClick();
        _listener.PendingFailures[0]();
        _listener.PendingPurchases[0](); // a success after the failure is not a second answer
        Assert.Equal(0, taken);

        button.OnClick();
        Assert.Equal(2, _listener.PendingPurchases.Count);
        button.OnClick(); // the second purchase is in flight
        Assert.Equal(2, _listener.PendingPurchases.Count);
        _listener.PendingPurchases[1]();
        Assert.Equal(1, taken);
    }

    [Fact]
    public void ALateFailureOfAnEarlierQuestionLeavesTheLaterQuestionsPurchaseInFlight()
    {
        _listener.Prices["gold"] = 25;
        _game.AddQuestion("paid", "gold", () => { });
        Questions.Choices[0].OnClick();
        _game.HideQuestion();
        var taken = 0;
        _game.AddQuestion("again", "gold", () => taken++);
        Questions.Choices[0].OnClick();
        _listener.PendingFailures[0]();
        Questions.Choices[0].OnClick();
        Assert.Equal(2, _listener.PendingPurchases.Count);
        _listener.PendingPurchases[1]();
        Assert.Equal(1, taken);
    }

    [Fact]
    public void ABoughtChoiceIsTakenWithoutBuyingAgain()
    {
        _listener.Prices["gold"] = 25;
        var taken = 0;
        _game.AddQuestion("paid", "gold", () => taken++);
        _listener.Prices["gold"] = 0;
        Questions.Choices[0].OnClick();
        Assert.Equal(1, taken);
        Assert.Empty(_listener.PendingPurchases);
    }

    [Fact]
    public void TheBacklogOpensWithTheListenersTextAndReportsBothWays()
    {
        _game.OnBacklog();
        Assert.False(_game.Backlog!.EngineObject.ActiveSelf);
        Assert.DoesNotContain("OnBacklogVisible True", _listener.Calls);

        _listener.BacklogText = "Ann: <b>hi</b>\n";
        _game.OnBacklog();
        Assert.True(_game.Backlog.EngineObject.ActiveSelf);
        Assert.Equal("OnBacklogVisible True", _listener.Calls[^1]);
        _ui.Frame(2);
        Assert.Equal(["Ann: hi"], _game.Backlog.ScrollView!.Lines);
        _game.Backlog.OnClose();
        Assert.Equal("OnBacklogVisible False", _listener.Calls[^1]);
    }

    [Theory]
    [InlineData(true, "yes")]
    [InlineData(false, "no")]
    public void AYesNoPopupAnswersAfterItClosed(bool ok, string expected)
    {
        var answers = new List<string>();
        var dialog = _game.Modal!.ShowYesNoModal("Title", "Sure?", () => answers.Add("yes"), () => answers.Add("no"));
        Assert.Equal("Sure?", dialog.Message!.Text);
        Assert.True(_game.Modal.HasModals);
        if (ok)
            dialog.OnOK();
        else
            dialog.OnCancel();
        Assert.Equal([expected], answers);
        Assert.False(_game.Modal.HasModals);
    }

    [Fact]
    public void AStoryPlaysThroughTheRealViewWithTapsAndAChoice()
    {
        Engine.ResetStatics();
        try
        {
            var engine = new Narravex.Platform.Objects.EngineObject("story").AddComponent<Engine>();
            engine.PointerOverUi = () => false;
            new Narravex.Platform.Objects.EngineObject("content").AddComponent<Content>();
            new Narravex.Platform.Objects.EngineObject("general").AddComponent<General>();
            engine.SetChapter(Chapters.Make("ch",
                ("s1",
                [
                    new Text { id = "t1", startTime = 0, speaker = "Ann", text = "Which way?" },
                    new WaitInput { id = "w1", startTime = 0, nextID = "ask" },
                    new Text { id = "ask", startTime = 0.5f, text = "Pick one" },
                    new Choice { id = "c1", startTime = 0.5f, text = "Left", nextID = "left" },
                    new Choice { id = "c2", startTime = 0.5f, text = "Right", nextID = "right" },
                ]),
                ("left", [new Text { id = "l", startTime = 0, text = "went left" }]),
                ("right", [new Text { id = "r", startTime = 0, text = "went right" }])), null);
            var box = _game.TextBox!;
            box.CharsPerSecond = 20f;
            engine.Load("", null);
            _ui.Frame(3);
            Assert.True(box.EngineObject.ActiveSelf);
            Assert.Equal("Ann", box.Speaker!.Text);
            Assert.False(box.IsTextComplete());

            void Tap()
            {
                _ui.Input.Tap(new Vector2(640, 500));
                _ui.Frame(2);
            }

            Tap();
            Assert.Equal("Which way?", box.Text!.Text);
            Tap();
            _ui.Frame(20);
            Assert.Equal(["Left", "Right"], Questions.Choices.Select(c => c.ChoiceText!.Text));
            Questions.Choices[1].OnClick();
            _ui.Frame(4);
            Assert.Empty(Questions.Choices);
            Assert.EndsWith("</color>", box.Text.Text);
            _ui.Frame(30);
            Assert.Equal("went right", box.Text.Text);
        }
        finally
        {
            Engine.ResetStatics();
        }
    }
}
