using System.Collections;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// A dialog stack: it shows exactly its topmost dialog; the ones below stay alive, hidden, and reappear as the ones
/// above close. Its object is active only while it holds a dialog. A closed dialog is destroyed two frames later.
/// The back key closes the topmost dialog the way that dialog's back action says.
/// </summary>
public class ModalUI : Behaviour
{
    private readonly List<ModalDialog> _stack = new();

    /// <summary>The template <see cref="ShowMessage"/> copies.</summary>
    public ModalMessage? MessageTemplate { get; set; }

    /// <summary>The open dialogs, bottom first.</summary>
    public IReadOnlyList<ModalDialog> Stack => _stack;

    /// <summary>
    /// When on (the default), the stack closes its topmost dialog itself when the back key goes down. An app that
    /// routes the back key across several stacks switches it off, so one press closes one thing.
    /// </summary>
    public bool HandlesBackKey { get; set; } = true;

    /// <summary>True when a dialog is open.</summary>
    public bool HasModals => _stack.Count > 0;

    /// <summary>Puts the dialog on top and shows it in place of the one below.</summary>
    public void OpenModal(ModalDialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        _stack.Add(dialog);
        UpdateVisible();
    }

    /// <summary>Hides and removes a dialog of this stack, to be destroyed two frames later; any other dialog is ignored.</summary>
    public void CloseModal(ModalDialog dialog)
    {
        int at = _stack.FindIndex(d => ReferenceEquals(d, dialog));
        if (at < 0)
            return;
        dialog.UpdateContent(false, this);
        DestroyLater(dialog);
        _stack.RemoveAt(at);
        UpdateVisible();
    }

    /// <summary>Runs the back action of the topmost dialog, if any.</summary>
    public void CloseTopmost()
    {
        if (_stack.Count > 0)
            _stack[^1].OnBack();
    }

    /// <summary>Closes every dialog, top first, without running any dialog's handler.</summary>
    public void CloseAll()
    {
        while (_stack.Count > 0)
            CloseModal(_stack[^1]);
    }

    /// <summary>Activates or deactivates the stack's object.</summary>
    public void SetVisible(bool visible) => EngineObject.SetActive(visible);

    /// <summary>Shows the topmost dialog, hides the one shown before it, and lays the stack out at once.</summary>
    public void UpdateVisible()
    {
        SetVisible(_stack.Count > 0);
        if (_stack.Count == 0)
            return;
        var shown = _stack.Find(d => d.IsShown);
        var top = _stack[^1];
        if (ReferenceEquals(shown, top))
            return;
        if (shown is not null)
        {
            try
            {
                shown.UpdateContent(false, this);
            }
            catch (Exception)
            {
                // The dialog below is hidden on a best-effort basis; the new top must show regardless.
            }
        }
        top.UpdateContent(true, this);
        try
        {
            if (Transform is RectTransform rt)
                UiLayout.RebuildImmediate(rt);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Opens a message dialog copied from <see cref="MessageTemplate"/>; its OK button closes it, then runs <paramref name="onClose"/>.</summary>
    public ModalMessage ShowMessage(string? caption, string? message, Action? onClose)
    {
        var dialog = Instantiate(MessageTemplate, nameof(MessageTemplate));
        dialog.SetCaption(caption);
        dialog.SetMessage(message);
        dialog.OnResult = onClose;
        OpenModal(dialog);
        return dialog;
    }

    /// <summary>A copy of a dialog template as a child of this stack, keeping its local placement.</summary>
    protected T Instantiate<T>(T? template, string name) where T : Component
    {
        if (template is null)
            throw new InvalidOperationException($"{GetType().Name} on '{Name}' has no {name}");
        return EngineObject.Instantiate(template, Transform);
    }

    protected override void Update()
    {
        if (HandlesBackKey && Input.BackPressed)
            CloseTopmost();
    }

    // A free task (no owner): it must outlive the stack's deactivation when the last dialog closes.
    private void DestroyLater(ModalDialog dialog) => Runtime.Tasks.Start(DestroyAfterTwoFrames(dialog));

    private static IEnumerator DestroyAfterTwoFrames(ModalDialog dialog)
    {
        yield return null;
        yield return null;
        dialog.DestroySelf();
    }
}
