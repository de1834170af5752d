using System.Text.Json;

namespace Narravex.Player.Server.Transport;

/// <summary>
/// Reads sections of the app's settings file ("settings.json" in the config folder). A missing file or section
/// is no values; a file that is not a JSON object, or a value of the wrong kind, is an
/// <see cref="InvalidDataException"/> naming the file and the key.
/// </summary>
internal static class SettingsFile
{
    /// <summary>The parsed file in <paramref name="configFolder"/>, or none when there is no file.</summary>
    public static JsonDocument? Open(string configFolder, out string path)
    {
        path = Path.Combine(configFolder, ServerSettings.FileName);
        if (!File.Exists(path))
            return null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not JSON: {e.Message}");
        }
        if (document.RootElement.ValueKind == JsonValueKind.Object)
            return document;
        document.Dispose();
        throw new InvalidDataException($"{path} does not hold a JSON object");
    }

    /// <summary>The object under <paramref name="key"/>, or none when it is missing or null.</summary>
    public static JsonElement? Section(JsonElement parent, string key, string path)
    {
        if (!parent.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        return value.ValueKind == JsonValueKind.Object
            ? value
            : throw new InvalidDataException($"\"{key}\" in {path} is not an object");
    }

    /// <summary>The text under <paramref name="key"/>; none when it is missing, null or empty.</summary>
    public static string? Text(JsonElement section, string key, string path)
    {
        if (!section.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        return value.ValueKind == JsonValueKind.String
            ? value.GetString() is { Length: > 0 } text ? text : null
            : throw new InvalidDataException($"\"{key}\" in {path} is not text");
    }

    /// <summary>
    /// The number of seconds under <paramref name="key"/>; <paramref name="fallback"/> when it is missing or null. A
    /// value that is not a number, is negative or is not finite names the key.
    /// </summary>
    public static double Seconds(JsonElement section, string key, string path, double fallback)
    {
        if (!section.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return fallback;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var seconds) || !double.IsFinite(seconds))
            throw new InvalidDataException($"\"{key}\" in {path} is not a number of seconds");
        return seconds >= 0 && seconds <= TimeSpan.MaxValue.TotalSeconds / 2
            ? seconds
            : throw new InvalidDataException($"\"{key}\" in {path} is out of range");
    }

    /// <summary>The flag under <paramref name="key"/>; false when it is missing or null.</summary>
    public static bool Flag(JsonElement section, string key, string path)
    {
        if (!section.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return false;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"\"{key}\" in {path} is not true or false"),
        };
    }
}
