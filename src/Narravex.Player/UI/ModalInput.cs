using Narravex.Platform.Objects;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// Asks for a name-like text: OK closes with the field's text; the close button and the back key close with null,
/// but only while the dialog is closable. The field takes letters and digits only, up to the character limit.
/// </summary>
public sealed class ModalInput : ModalDialogBase
{
    private bool _canClose = true;

    public UiInputField? InputField { get; set; }

    public UiText? Message { get; set; }

    public UiText? ButtonText { get; set; }

    public EngineObject? CloseBtn { get; set; }

    public EngineObject? BackBtn { get; set; }

    public UiButton? OkButton { get; set; }

    public Action<string?>? OnResult { get; set; }

    public bool CanClose => _canClose;

    public void SetMessage(string? text) => Write(Message, text);

    /// <summary>The field's starting text.</summary>
    public void SetText(string? text)
    {
        if (InputField is not null)
            InputField.Text = text ?? "";
    }

    /// <summary>The most characters the field takes (0 for no limit).</summary>
    public void SetCharacterLimit(int limit)
    {
        if (InputField is not null)
            InputField.CharacterLimit = Math.Max(0, limit);
    }

    /// <summary>Whether the dialog may be closed without an answer; shows or hides the close and back buttons.</summary>
    public void SetCanClose(bool canClose)
    {
        _canClose = canClose;
        CloseBtn?.SetActive(canClose);
        BackBtn?.SetActive(canClose);
    }

    public void OnOK() => Close(OnResult, InputField?.Text ?? "");

    public void OnClose()
    {
        if (_canClose)
            Close(OnResult, null);
    }

    public override void OnBack() => OnClose();

    protected override void Awake()
    {
        if (InputField is not null)
            InputField.CharacterValidation = CharacterValidation.LettersOrDigits;
        Wire(OkButton, OnOK);
        Wire(CloseBtn?.GetComponent<UiButton>(), OnClose);
        Wire(BackBtn?.GetComponent<UiButton>(), OnClose);
    }

    protected override void LocalizeTexts() => LocalizedText.Localize(ButtonText);
}

/// <summary>
/// A choice from a list of texts in a drop-down: OK closes with the chosen item (null when the selection is outside
/// the items); the close button and the back key close with null while the dialog is closable.
/// </summary>
public sealed class ModalList : ModalDialogBase
{
    private bool _canClose = true;
    private IReadOnlyList<string> _items = [];

    public UiDropdown? DropDown { get; set; }

    public UiText? Message { get; set; }

    public UiText? ButtonText { get; set; }

    public EngineObject? CloseBtn { get; set; }

    public EngineObject? BackBtn { get; set; }

    public UiButton? OkButton { get; set; }

    public Action<string?>? OnResult { get; set; }

    public bool CanClose => _canClose;

    public IReadOnlyList<string> Items => _items;

    public void SetMessage(string? text) => Write(Message, text);

    /// <summary>Keeps the items and makes them the drop-down's options, in order.</summary>
    public void SetItems(IReadOnlyList<string>? items)
    {
        _items = items ?? [];
        if (DropDown is null)
            return;
        DropDown.ClearOptions();
        DropDown.AddOptions(_items);
    }

    /// <summary>Whether the dialog may be closed without an answer; shows or hides the close and back buttons.</summary>
    public void SetCanClose(bool canClose)
    {
        _canClose = canClose;
        CloseBtn?.SetActive(canClose);
        BackBtn?.SetActive(canClose);
    }

    /// <summary>The item at the drop-down's selection, or null when the selection is outside the items.</summary>
    public string? SelectedItem
    {
        get
        {
            int index = DropDown?.Value ?? -1;
            return index >= 0 && index < _items.Count ? _items[index] : null;
        }
    }

    public void OnOK() => Close(OnResult, SelectedItem);

    public void OnClose()
    {
        if (_canClose)
            Close(OnResult, null);
    }

    public override void OnBack() => OnClose();

    protected override void Awake()
    {
        Wire(OkButton, OnOK);
        Wire(CloseBtn?.GetComponent<UiButton>(), OnClose);
        Wire(BackBtn?.GetComponent<UiButton>(), OnClose);
    }

    protected override void LocalizeTexts() => LocalizedText.Localize(ButtonText);
}
