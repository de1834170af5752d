namespace Narravex.Player.UI;

/// <summary>Small text helpers for labels.</summary>
public static class TextUtil
{
    /// <summary>The text with every space (U+0020) replaced by a no-break space (U+00A0), so a label never wraps at it; other characters stay.</summary>
    public static string NoBreakSpaces(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Replace(' ', '\u00A0');
    }
}
