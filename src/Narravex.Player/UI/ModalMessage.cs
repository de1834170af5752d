using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>A message with a caption and one OK button; OK and the back key close it, then run <see cref="OnResult"/>.</summary>
public class ModalMessage : ModalDialogBase
{
    public UiText? Message { get; set; }

    public UiText? Caption { get; set; }

    /// <summary>The OK button's label, translated when the dialog starts.</summary>
    public UiText? ButtonText { get; set; }

    public UiButton? OkButton { get; set; }

    /// <summary>Runs after the dialog closed through its button or the back key (not through <see cref="ModalUI.CloseAll"/>).</summary>
    public Action? OnResult { get; set; }

    /// <summary>The caption (null as empty), shown only when not empty.</summary>
    public void SetCaption(string? text) => WriteCaption(Caption, text);

    /// <summary>The message, null as empty.</summary>
    public void SetMessage(string? text) => Write(Message, text);

    public void OnOK() => Close(OnResult);

    public override void OnBack() => OnOK();

    protected override void Awake() => Wire(OkButton, OnOK);

    protected override void LocalizeTexts() => LocalizedText.Localize(ButtonText);
}

/// <summary>A prize announcement: a message dialog of its own template.</summary>
public sealed class ModalPrize : ModalMessage
{
}

/// <summary>A yes/no question: confirm closes with true, cancel and the back key with false.</summary>
public sealed class ModalConfirm : ModalDialogBase
{
    public UiText? Message { get; set; }

    public UiText? Caption { get; set; }

    public UiText? ConfirmText { get; set; }

    public UiText? CancelText { get; set; }

    public UiButton? OkButton { get; set; }

    public UiButton? CancelButton { get; set; }

    /// <summary>Gets true for confirm, false for cancel, after the dialog closed.</summary>
    public Action<bool>? OnResult { get; set; }

    /// <summary>The caption (null as empty), shown only when not empty.</summary>
    public void SetCaption(string? text) => WriteCaption(Caption, text);

    /// <summary>The message, null as empty.</summary>
    public void SetMessage(string? text) => Write(Message, text);

    public void OnOK() => Close(OnResult, true);

    public void OnCancel() => Close(OnResult, false);

    public override void OnBack() => OnCancel();

    protected override void Awake()
    {
        Wire(OkButton, OnOK);
        Wire(CancelButton, OnCancel);
    }

    protected override void LocalizeTexts()
    {
        LocalizedText.Localize(ConfirmText);
        LocalizedText.Localize(CancelText);
    }
}
