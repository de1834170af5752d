using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// Asks for a rating: tapping a star lights it and every star before it; submit closes with the number of lit
/// stars, the back key with 0.
/// </summary>
public sealed class ModalReview : ModalDialogBase
{
    public UiText? Caption { get; set; }

    public UiText? Message { get; set; }

    public UiText? SubmitText { get; set; }

    public UiText? CancelText { get; set; }

    public UiToggle[] Stars { get; set; } = [];

    public UiButton? SubmitButton { get; set; }

    /// <summary>Bound to the back action.</summary>
    public UiButton? CancelButton { get; set; }

    public Action<int>? OnResult { get; set; }

    /// <summary>The number of stars switched on.</summary>
    public int LitStars => Stars.Count(s => s is not null && s.IsOn);

    /// <summary>Lights the stars up to <paramref name="index"/> (none for −1) and switches the rest off.</summary>
    public void OnStar(int index)
    {
        foreach (var star in Stars)
            star?.OnValueChanged.RemoveAllListeners();
        for (int i = 0; i < Stars.Length; i++)
            Stars[i]?.SetIsOnWithoutNotify(i <= index);
        for (int i = 0; i < Stars.Length; i++)
        {
            int at = i;
            Stars[i]?.OnValueChanged.AddListener(_ => OnStar(at));
        }
    }

    public void OnOK() => Close(OnResult, LitStars);

    public override void OnBack() => Close(OnResult, 0);

    protected override void Awake()
    {
        Wire(SubmitButton, OnOK);
        Wire(CancelButton, OnBack);
    }

    protected override void LocalizeTexts()
    {
        LocalizedText.Localize(Caption);
        LocalizedText.Localize(Message);
        LocalizedText.Localize(SubmitText);
        LocalizedText.Localize(CancelText);
        OnStar(-1);
    }
}
