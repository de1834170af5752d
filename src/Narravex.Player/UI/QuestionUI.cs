using System.Globalization;
using Narravex.Platform.Objects;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// The panel listing the answers of a story choice as buttons, plain or paid, in the order they were added. It knows
/// nothing of prices or balances: each button runs the action it was given.
/// </summary>
public sealed class QuestionUI : Behaviour
{
    private readonly List<QuestionChoiceUI> _choices = new();

    public UiScrollRect? Scroll { get; set; }

    /// <summary>Receives the answer buttons; its layout stacks them.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The currency header shown with the panel (placed by the scene; the panel leaves it alone).</summary>
    public EngineObject? ShopHeader { get; set; }

    public QuestionChoiceUI? ChoiceTemplate { get; set; }

    public QuestionChoiceUI? PremiumChoiceTemplate { get; set; }

    /// <summary>The buttons made since the last clear, in order.</summary>
    public IReadOnlyList<QuestionChoiceUI> Choices => _choices;

    /// <summary>Hides and destroys every answer button, then hides the panel.</summary>
    public void ClearChoices()
    {
        foreach (var choice in _choices)
        {
            // Deactivated first so that a tap later in this frame cannot reach a button that is going away.
            choice.EngineObject.SetActive(false);
            choice.EngineObject.Destroy();
        }
        _choices.Clear();
        SetVisible(false);
    }

    /// <summary>Activates or deactivates the panel's object.</summary>
    public void SetVisible(bool visible) => EngineObject.SetActive(visible);

    /// <summary>Adds a plain answer button after the others.</summary>
    public QuestionChoiceUI AddChoice(string? text, Action? onClick) => Add(ChoiceTemplate, nameof(ChoiceTemplate), text, onClick);

    /// <summary>Adds a paid answer button after the others, showing its price in decimal digits.</summary>
    public QuestionChoiceUI AddPremiumChoice(string? text, int price, Action? onClick)
    {
        var choice = Add(PremiumChoiceTemplate, nameof(PremiumChoiceTemplate), text, onClick);
        if (choice.PriceText is not null)
            choice.PriceText.Text = price.ToString(CultureInfo.InvariantCulture);
        return choice;
    }

    private QuestionChoiceUI Add(QuestionChoiceUI? template, string name, string? text, Action? onClick)
    {
        if (template is null)
            throw new InvalidOperationException($"the question panel '{Name}' has no {name}");
        if (Content is null)
            throw new InvalidOperationException($"the question panel '{Name}' has no content transform");
        var choice = EngineObject.Instantiate(template, Content);
        choice.SetText(text);
        choice.ClickAction = onClick;
        _choices.Add(choice);
        return choice;
    }
}

/// <summary>One answer button of the question panel: its text, a price for paid answers, and the action a tap runs.</summary>
public sealed class QuestionChoiceUI : Behaviour
{
    /// <summary>The price label (paid answers only).</summary>
    public UiText? PriceText { get; set; }

    public UiText? ChoiceText { get; set; }

    /// <summary>The button whose clicks run <see cref="OnClick"/>.</summary>
    public UiButton? Button { get; set; }

    /// <summary>What a tap does; nothing when null.</summary>
    public Action? ClickAction { get; set; }

    /// <summary>Writes the answer's text and shows the button.</summary>
    public void SetText(string? text)
    {
        if (ChoiceText is not null)
            ChoiceText.Text = text ?? "";
        EngineObject.SetActive(true);
    }

    /// <summary>The button's tap handler.</summary>
    public void OnClick() => ClickAction?.Invoke();

    protected override void Awake() => Button?.OnClick.AddListener(OnClick);
}
