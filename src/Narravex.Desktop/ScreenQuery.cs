using Narravex.Platform;
using Narravex.Platform.UI;
using Narravex.Player.UI;

namespace Narravex.Desktop;

/// <summary>What is on screen, as a replay's waits and the report ask it: dialog stacks, their top dialogs, texts.</summary>
internal static class ScreenQuery
{
    /// <summary>The runtime's dialog stacks, in creation order.</summary>
    public static IEnumerable<ModalUI> Stacks(Runtime runtime)
    {
        foreach (var behaviour in runtime.Behaviours)
        {
            if (behaviour is ModalUI { IsDestroyed: false } stack)
                yield return stack;
        }
    }

    /// <summary>The topmost dialog of <paramref name="stack"/> that shows and is not closing, or none.</summary>
    public static ModalDialog? TopDialog(ModalUI stack)
    {
        var dialogs = stack.Stack;
        for (var i = dialogs.Count - 1; i >= 0; i--)
        {
            if (dialogs[i] is ModalDialogBase { IsShown: true, IsSelfDestroyed: false } dialog)
                return dialog;
        }
        return null;
    }

    /// <summary>Whether the top dialog of a stack that is on screen has the type name <paramref name="typeName"/>.</summary>
    public static bool ShowsDialog(Runtime runtime, string typeName)
    {
        foreach (var stack in Stacks(runtime))
        {
            if (TopDialog(stack) is ModalDialogBase { IsActiveAndEnabled: true } top && top.GetType().Name == typeName)
                return true;
        }
        return false;
    }

    /// <summary>Whether a text on screen contains <paramref name="text"/>.</summary>
    public static bool ShowsText(Runtime runtime, string text)
    {
        foreach (var behaviour in runtime.Behaviours)
        {
            if (behaviour is UiText { IsActiveAndEnabled: true } label && label.Text.Contains(text, StringComparison.Ordinal))
                return true;
        }
        return false;
    }
}
