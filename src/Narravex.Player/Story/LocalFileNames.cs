using System.Text;

namespace Narravex.Player.Story;

/// <summary>The names of the files the player keeps per language in the user data store.</summary>
public static class LocalFileNames
{
    /// <summary>
    /// The folder of a language's files: the title itself when it is a plain name, otherwise "l" followed by the
    /// lower-case hex of its UTF-8 bytes, so any title gives the same folder on every run and no title can reach
    /// outside the store; none for a null or empty title.
    /// </summary>
    public static string? LanguageFolder(string? title)
    {
        if (string.IsNullOrEmpty(title))
            return null;
        return PlainNames.IsPlain(title) ? title : "l" + Convert.ToHexStringLower(Encoding.UTF8.GetBytes(title));
    }
}
