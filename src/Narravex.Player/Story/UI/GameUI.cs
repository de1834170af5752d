using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;
using Narravex.Player.Story.Modules;
using Narravex.Player.UI;

namespace Narravex.Player.Story.UI;

/// <summary>The app shell's side of the in-game UI: prices and purchases of paid choices, the backlog text, and which parts are on show.</summary>
public interface GameUIListener
{
    /// <summary>The price of a choice in the paid currency; 0 or less means free or already bought.</summary>
    int GetPrice(string? purchaseID);

    /// <summary>
    /// Buys a paid choice and answers exactly once: <paramref name="onSuccess"/> when the purchase went through,
    /// <paramref name="onFailure"/> when it did not (the listener has told the player why).
    /// </summary>
    void Purchase(string? purchaseID, Action onSuccess, Action onFailure);

    /// <summary>The dialogue history text, or null.</summary>
    string? GetBacklogText();

    /// <summary>The text box was shown or hidden.</summary>
    void OnTextBoxVisible(bool visible);

    /// <summary>The choice panel was shown or hidden.</summary>
    void OnChoicesVisible(bool visible);

    /// <summary>The backlog was opened or closed.</summary>
    void OnBacklogVisible(bool visible);
}

/// <summary>
/// The in-game UI over the story scene, and the dialogue module's view: the text box, the choice panel with the
/// paid-choice step in front of it, the in-game dialogs and the backlog. Tells the class-wide <see cref="Listener"/>
/// which parts are on show.
/// </summary>
public sealed class GameUI : Behaviour, ContentView
{
    private bool _purchaseInFlight;
    private int _question;

    /// <summary>The app shell's side; null skips every report and offers every choice as a paid one priced 0.</summary>
    public static GameUIListener? Listener { get; set; }

    /// <summary>The camera that draws the in-game UI.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The dialogue text box.</summary>
    public GameTextUI? TextBox { get; set; }

    /// <summary>The choice panel.</summary>
    public QuestionUI? Questions { get; set; }

    /// <summary>The in-game dialog stack.</summary>
    public GameModalUI? Modal { get; set; }

    /// <summary>The backlog panel.</summary>
    public BacklogUI? Backlog { get; set; }

    /// <summary>The canvas of the in-game UI.</summary>
    public Canvas? Canvas { get; set; }

    public void SetTextBoxVisible(bool visible)
    {
        TextBox?.SetVisible(visible);
        Listener?.OnTextBoxVisible(visible);
    }

    public void SetText(string? speaker, string? text)
    {
        TextBox?.SetSpeaker(speaker);
        TextBox?.SetText(text);
    }

    public void SetTextBackgroundAlpha(float alpha) => TextBox?.SetBackgroundAlpha(alpha);

    public void CompleteText() => TextBox?.CompleteText();

    public bool IsTextComplete() => TextBox?.IsTextComplete() ?? true;

    public void SetAutoMode(bool on) => TextBox?.SetAutoMode(on);

    public void SetReady(bool ready) => TextBox?.SetReady(ready);

    public void HideQuestion()
    {
        // A purchase answered after its question was taken down must not take a choice of a later question.
        _question++;
        _purchaseInFlight = false;
        Questions?.ClearChoices();
        Questions?.SetVisible(false);
        Listener?.OnChoicesVisible(false);
    }

    /// <summary>
    /// Adds a plain choice when the listener prices it below 1, else a paid one showing the price, which is taken once
    /// bought: at once when it already is, else after one purchase that went through.
    /// </summary>
    public void AddQuestion(string? text, string? purchaseID, Action onChoice)
    {
        Questions?.SetVisible(true);
        var listener = Listener;
        listener?.OnChoicesVisible(true);
        var price = listener?.GetPrice(purchaseID) ?? 0;
        if (listener is not null && price < 1)
        {
            Questions?.AddChoice(text, onChoice);
            return;
        }
        Questions?.AddPremiumChoice(text, price, () => OnPaidChoice(purchaseID, onChoice));
    }

    public void CloseAllPopups() => Modal?.CloseAll();

    public void ShowPopup(string? title, string? text, Action onClose) => Modal?.ShowMessage(title, text, onClose);

    public void ShowYesNoModal(string? title, string? text, Action onYes, Action onNo) => Modal?.ShowYesNoModal(title, text, onYes, onNo);

    /// <summary>Handler of the backlog button: opens the backlog with the listener's history text, when there is one.</summary>
    public void OnBacklog()
    {
        if (Listener?.GetBacklogText() is not { } text || Backlog is not { } backlog)
            return;
        backlog.UpdateContent(true);
        backlog.ShowText(text);
        Listener?.OnBacklogVisible(true);
        backlog.CloseAction = () => Listener?.OnBacklogVisible(false);
    }

    protected override void Awake() => Content.SetView(this);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Content.View, this))
            Content.SetView(null);
    }

    private void OnPaidChoice(string? purchaseID, Action onChoice)
    {
        var listener = Listener;
        if (listener is null || listener.GetPrice(purchaseID) < 1)
        {
            onChoice();
            return;
        }
        // One purchase at a time: a second tap while the first is being paid would pay twice.
        if (_purchaseInFlight)
            return;
        _purchaseInFlight = true;
        var question = _question;
        var answered = false;
        try
        {
            // The success answer takes the choice itself: asking the price again could see the product list before
            // it knows of the purchase and buy a second time.
            listener.Purchase(purchaseID, () =>
            {
                if (answered)
                    return;
                answered = true;
                if (question != _question)
                    return;
                _purchaseInFlight = false;
                onChoice();
            }, () =>
            {
                // A failed purchase lets the same question be paid again; a later question has its own flag.
                if (answered)
                    return;
                answered = true;
                if (question == _question)
                    _purchaseInFlight = false;
            });
        }
        catch
        {
            if (question == _question && !answered)
                _purchaseInFlight = false;
            throw;
        }
    }
}

/// <summary>The in-game dialog stack: the app's dialog host with the yes/no popup added.</summary>
public sealed class GameModalUI : ModalUI
{
    /// <summary>The template of the yes/no dialog.</summary>
    public ModalConfirm? ConfirmTemplate { get; set; }

    /// <summary>Opens a yes/no dialog; yes runs <paramref name="onYes"/>, no runs <paramref name="onNo"/>, each after the dialog closed.</summary>
    public ModalConfirm ShowYesNoModal(string? title, string? text, Action? onYes, Action? onNo)
    {
        var dialog = Instantiate(ConfirmTemplate, nameof(ConfirmTemplate));
        dialog.SetCaption(title);
        dialog.SetMessage(text);
        dialog.OnResult = yes => (yes ? onYes : onNo)?.Invoke();
        OpenModal(dialog);
        return dialog;
    }
}
