namespace Narravex.Player.UI;

/// <summary>The drawing order of the app's canvases, back to front (<c>Canvas.SortingOrder</c>); the story's cameras draw below all.</summary>
public static class CanvasOrder
{
    public const int InGame = 10;
    public const int Menu = 20;
    public const int MenuUnderDialogs = 30;
    public const int MenuDialogs = 40;

    /// <summary>The loading screen, its busy indicator and its dialogs, above everything.</summary>
    public const int Loading = 50;
}
