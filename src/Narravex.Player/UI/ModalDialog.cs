using Narravex.Platform.Objects;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>A dialog a <see cref="ModalUI"/> stack shows and hides.</summary>
public interface ModalDialog
{
    /// <summary>True while the dialog is the one its stack shows.</summary>
    bool IsShown { get; }

    /// <summary>Stores the shown flag and the owning stack, and activates or deactivates the dialog's object to match.</summary>
    void UpdateContent(bool shown, ModalUI owner);

    /// <summary>What the back key does to the dialog while it is topmost.</summary>
    void OnBack();

    /// <summary>Once only: drops the translation bindings of the dialog's labels and destroys its object.</summary>
    void DestroySelf();
}

/// <summary>
/// The common part of the app's dialogs: the shown flag, the owner, one-time destruction, translating the fixed
/// labels when the dialog starts, and closing through the owner before the result handler runs.
/// </summary>
public abstract class ModalDialogBase : Behaviour, ModalDialog
{
    private bool _shown;
    private bool _destroyed;
    private ModalUI? _owner;

    public bool IsShown => _shown;

    /// <summary>The stack that showed the dialog last (null until one did).</summary>
    public ModalUI? Owner => _owner;

    /// <summary>True once <see cref="DestroySelf"/> ran.</summary>
    public bool IsSelfDestroyed => _destroyed;

    public virtual void UpdateContent(bool shown, ModalUI owner)
    {
        _shown = shown;
        _owner = owner;
        if (!EngineObject.IsDestroyed)
            EngineObject.SetActive(shown);
    }

    public abstract void OnBack();

    public void DestroySelf()
    {
        if (_destroyed)
            return;
        _destroyed = true;
        if (EngineObject.IsDestroyed)
            return;
        if (UnregistersTexts)
            LocalizedText.Unregister(Transform);
        EngineObject.Destroy();
    }

    /// <summary>False for a dialog without translated labels, which then skips unregistering.</summary>
    protected virtual bool UnregistersTexts => true;

    /// <summary>Translates the dialog's fixed labels; runs once, when the dialog starts.</summary>
    protected abstract void LocalizeTexts();

    /// <summary>Closes the dialog in its stack (when it has one), then reports to the handler.</summary>
    protected void Close(Action? report)
    {
        _owner?.CloseModal(this);
        report?.Invoke();
    }

    /// <summary>Closes the dialog in its stack (when it has one), then gives the handler the result.</summary>
    protected void Close<T>(Action<T>? handler, T result)
    {
        _owner?.CloseModal(this);
        handler?.Invoke(result);
    }

    /// <summary>Runs <paramref name="action"/> on every click of the button (wired when the dialog wakes, so copies call themselves).</summary>
    protected static void Wire(UiButton? button, Action action) => button?.OnClick.AddListener(action);

    protected override void Start()
    {
        LocalizeTexts();
        if (_owner is not null)
            UpdateContent(_shown, _owner);
    }

    /// <summary>Writes a text into a label, null as empty.</summary>
    protected static void Write(UiText? label, string? text)
    {
        if (label is not null)
            label.Text = text ?? "";
    }

    /// <summary>Writes a caption and shows its label only when the caption is not empty.</summary>
    protected static void WriteCaption(UiText? label, string? text)
    {
        if (label is null)
            return;
        label.Text = text ?? "";
        label.EngineObject.SetActive(!string.IsNullOrEmpty(text));
    }

    /// <summary>The label named "Text" directly under a button's object.</summary>
    protected static UiText? ButtonLabel(UiButton? button) => button?.Transform.Find("Text")?.EngineObject.GetComponent<UiText>();
}
