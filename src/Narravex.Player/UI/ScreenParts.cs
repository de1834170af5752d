using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>What the menu's screens share: buttons found by name, the holder of templates, emptying a list.</summary>
internal static class ScreenParts
{
    /// <summary>The name of the inactive object the templates of a list are moved under.</summary>
    public const string PrototypeRootName = "prototype root";

    /// <summary>
    /// Shows the child named <paramref name="name"/> of <paramref name="rows"/> with <paramref name="action"/> as the only
    /// listener of its button, or hides it without an action; gives the child, or null (logged as a warning) when
    /// there is none.
    /// </summary>
    public static Transform? BindButton(Transform? rows, string name, Action? action)
    {
        var row = rows?.Find(name);
        if (row is null)
        {
            Log.Warning("Button " + name + " not found");
            return null;
        }
        row.EngineObject.SetActive(action is not null);
        if (action is not null && row.EngineObject.GetComponent<UiButton>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(action);
        }
        return row;
    }

    /// <summary>
    /// Makes an inactive "prototype root" beside <paramref name="screen"/> (same parent, local placement kept), moves the
    /// templates under it and switches each on there, so copies come out active while the templates stay out of sight.
    /// </summary>
    public static Transform PreparePrototypeRoot(Transform screen, params Component?[] templates)
    {
        var root = RectTransform.Create(PrototypeRootName, screen.Parent);
        root.EngineObject.SetActive(false);
        foreach (var template in templates)
        {
            if (template is null)
                continue;
            template.Transform.SetParent(root, worldPositionStays: false);
            template.EngineObject.SetActive(true);
        }
        return root;
    }

    /// <summary>Hides every child at once and destroys it at the end of the frame.</summary>
    public static void ClearChildren(Transform? content)
    {
        if (content is null)
            return;
        foreach (var child in content.Children.ToArray())
        {
            child.EngineObject.SetActive(false);
            child.EngineObject.Destroy();
        }
    }
}
