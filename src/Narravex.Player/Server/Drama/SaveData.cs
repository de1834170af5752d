using System.Text.Json;
using System.Text.Json.Serialization;

namespace Narravex.Player.Server.Drama;

/// <summary>The player's place in the story and the story variables, as the device keeps it and the server stores it.</summary>
public sealed class SaveData
{
    /// <summary>The type name the record is stored under.</summary>
    public const string StoredName = "Narravex.Player.DramaApp.SaveData";

    /// <summary>The player's name; none until one was chosen.</summary>
    public string? nickName;

    /// <summary>The id of the current episode of the drama record.</summary>
    public string? episodeId;

    /// <summary>The id of the current chapter.</summary>
    public string? chapterId;

    /// <summary>The state or command to start from; none starts the chapter from its beginning.</summary>
    public string? commandId;

    /// <summary>The story variables at the last write.</summary>
    public Dictionary<string, string>? variables;

    /// <summary>The variables as they were when the current chapter began; may be none.</summary>
    public Dictionary<string, string>? variablesInit;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>A dictionary of its own with the entries of <paramref name="map"/>; none for none.</summary>
    internal static Dictionary<string, string>? Copy(Dictionary<string, string>? map) =>
        map is null ? null : new Dictionary<string, string>(map, StringComparer.Ordinal);

    /// <summary>
    /// True when <paramref name="other"/> exists and stands at the same place under the same name: command, chapter,
    /// episode and nickname equal, ordinally and ignoring case (two nones are equal). The variables are not compared.
    /// </summary>
    public bool Compare(SaveData? other) =>
        other is not null
        && string.Equals(commandId, other.commandId, StringComparison.OrdinalIgnoreCase)
        && string.Equals(chapterId, other.chapterId, StringComparison.OrdinalIgnoreCase)
        && string.Equals(episodeId, other.episodeId, StringComparison.OrdinalIgnoreCase)
        && string.Equals(nickName, other.nickName, StringComparison.OrdinalIgnoreCase);

    /// <summary>The save as one compact JSON object: the six members in order, nulls written, the maps as objects of text.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>
    /// The save a JSON object of this shape holds, whatever its member order or escaping; none when the text is
    /// not such an object. Map entries whose value is null are dropped, since a story variable always has text.
    /// </summary>
    public static SaveData? FromJson(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        SaveData? save;
        try
        {
            save = JsonSerializer.Deserialize<SaveData>(json, JsonOptions);
        }
        catch (JsonException)
        {
            return null;
        }
        if (save is null)
            return null;
        save.variables = WithoutNulls(save.variables);
        save.variablesInit = WithoutNulls(save.variablesInit);
        return save;
    }

    private static Dictionary<string, string>? WithoutNulls(Dictionary<string, string>? map)
    {
        if (map is null)
            return null;
        var clean = new Dictionary<string, string>(map.Count, StringComparer.Ordinal);
        foreach (var (name, value) in map)
        {
            if (value is not null)
                clean[name] = value;
        }
        return clean;
    }
}
