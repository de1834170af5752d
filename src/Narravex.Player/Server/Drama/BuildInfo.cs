using System.Text.Json;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Storage;

namespace Narravex.Player.Server.Drama;

/// <summary>Which build the app is: read from the "build-info" resource the build writes beside the app.</summary>
public sealed class BuildInfo
{
    /// <summary>The record's stored type name.</summary>
    public const string StoredName = "Narravex.Player.DramaApp.BuildInfo";

    /// <summary>The built-in text resource holding the record as JSON.</summary>
    public const string ResourceName = "build-info";

    /// <summary>The CI run's id, or "local" for a build made elsewhere.</summary>
    public string? buildID;

    /// <summary>When the build was made, in UTC, as ISO 8601.</summary>
    public string? date;

    /// <summary>The commit built from; none when the build had no git.</summary>
    public string? gitCommit;

    /// <summary>The record from the "build-info" resource; none, without a log line, when there is no such resource.</summary>
    public static BuildInfo? Load() => BuiltInResources.LoadText(ResourceName) is { } text ? Parse(text) : null;

    /// <summary>
    /// The record of a JSON object whose members are named as the fields (missing ones stay none); none,
    /// with one warning, when the text is not a JSON object.
    /// </summary>
    public static BuildInfo? Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"The \"{ResourceName}\" resource is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object; no build information.");
                return null;
            }
            return new BuildInfo
            {
                buildID = Member(root, nameof(buildID)),
                date = Member(root, nameof(date)),
                gitCommit = Member(root, nameof(gitCommit)),
            };
        }
        catch (JsonException e)
        {
            Log.Warning($"The \"{ResourceName}\" resource is not JSON ({e.Message}); no build information.");
            return null;
        }
    }

    // A CI may write its run id as a number; the record keeps it as the text it was written as.
    private static string? Member(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value)
            ? value.ValueKind switch
            {
                JsonValueKind.String => value.GetString(),
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
                _ => null,
            }
            : null;
}
