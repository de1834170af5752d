using Narravex.Player.Format;
using Narravex.Player.Resources;
using Narravex.Player.Story;

namespace Narravex.Player.Scene;

/// <summary>
/// Reads scene data files through the current resource provider or from bytes, as the story data loader
/// reads chapters: problems inside a file drop only the values they touch, and a file that cannot be read
/// at all gives null. Stateless; the callbacks run when the provider answers, on the main thread.
/// </summary>
public static class SceneDataLoader
{
    private static readonly DeserializeOptions SceneOptions = new() { OnError = StoryDataLoader.Ignore, TypeFactory = CreateForScene };

    /// <summary>Loads the scene data at <paramref name="path"/> and calls <paramref name="onLoaded"/> once with it or null.</summary>
    public static void LoadScene2DData(string? path, Action<Scene2DData?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        ResourceProvider.LoadData(path, bytes => onLoaded(LoadScene2DData(bytes)));
    }

    /// <summary>The scene data in the file bytes, or null for no bytes, another root type or an unreadable file.</summary>
    public static Scene2DData? LoadScene2DData(byte[]? bytes) => StoryDataLoader.Read<Scene2DData>(bytes, SceneOptions, "scene data");

    /// <summary>The authoring tool's name of the scene data; every other unknown type (descriptions included) is skipped.</summary>
    private static object? CreateForScene(string storedName) =>
        storedName == StoryDataLoader.AuthoringPrefix + "Scene2DData" ? new Scene2DData() : null;
}
