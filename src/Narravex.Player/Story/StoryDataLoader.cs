using Narravex.Platform.Diagnostics;
using Narravex.Player.Resources;
using Narravex.Player.Story.Commands;
using Narravex.Player.Story.Drama;
using Narravex.Player.Format;

namespace Narravex.Player.Story;

/// <summary>
/// Reads chapter files through the current resource provider or from bytes. Problems
/// inside a file drop only the values they touch; a file that cannot be read at all gives null, like a
/// missing one. Stateless; the callbacks run when the provider answers, on the main thread.
/// </summary>
public static class StoryDataLoader
{
    private const string CommandPrefix = "Narravex.Player.Commands.";
    internal const string AuthoringPrefix = "Narravex.Player.DramaApp.";

    private static readonly DeserializeOptions ChapterOptions = new() { OnError = Ignore, TypeFactory = CreateForChapter };

    /// <summary>Loads the chapter file at <paramref name="path"/> and calls <paramref name="onLoaded"/> once with the chapter or null.</summary>
    public static void LoadChapter(string? path, Action<Chapter?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        ResourceProvider.LoadData(path, bytes => onLoaded(LoadChapter(bytes)));
    }

    /// <summary>The chapter in the file bytes, or null for no bytes, another root type or an unreadable file.</summary>
    public static Chapter? LoadChapter(byte[]? bytes) => Read<Chapter>(bytes, ChapterOptions, "chapter");

    /// <summary>
    /// Records of a chapter file whose type the player has no exact entry for: the authoring tool's drama
    /// names, and commands of types this player lacks, which keep their id and start time.
    /// </summary>
    private static object? CreateForChapter(string storedName)
    {
        switch (storedName)
        {
            case AuthoringPrefix + "Drama":
                return new DramaData();
            case AuthoringPrefix + "Drama+Episode":
                return new DramaData.Episode();
            case AuthoringPrefix + "Drama+Chapter":
                return new DramaData.Chapter();
        }

        return storedName.StartsWith(CommandPrefix, StringComparison.Ordinal) ? new UnknownCommand() : null;
    }

    /// <summary>The root record of a story file's bytes, or null for no bytes, another root type or an unreadable file (logged as the <paramref name="what"/> file).</summary>
    internal static T? Read<T>(byte[]? bytes, DeserializeOptions options, string what) where T : class
    {
        if (bytes is null)
            return null;
        try
        {
            return BinarySerializer.Deserialize<T>(bytes, options);
        }
        catch (Exception e)
        {
            Log.Warning($"The {what} file could not be read: {e.Message}");
            return null;
        }
    }

    internal static void Ignore(string message)
    {
    }
}
