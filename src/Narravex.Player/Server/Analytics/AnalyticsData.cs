using System.Text.Encodings.Web;
using System.Text.Json;
using Narravex.Platform;

namespace Narravex.Player.Server.Analytics;

/// <summary>One queued usage event: a random id and its kind, written to the queue file and sent as one JSON object.</summary>
public abstract class AnalyticsData
{
    /// <summary>The characters an id is drawn from.</summary>
    public const string IdAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>The number of characters of an id.</summary>
    public const int IdLength = 8;

    // The payload counts characters, so a label in any script should cost one character, not a six-character escape.
    private static readonly JsonWriterOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The event's id, drawn from the current runtime's random source when the record is made.</summary>
    public string? id;

    /// <summary>Makes a record with a new id.</summary>
    protected AnalyticsData() => id = NewId(Runtime.CurrentOrNull?.Random ?? RandomSource.Shared);

    /// <summary>The event's kind, fixed by the record type.</summary>
    public abstract string type { get; }

    /// <summary>An id of <see cref="IdLength"/> characters of <see cref="IdAlphabet"/>.</summary>
    public static string NewId(RandomSource random) =>
        string.Create(IdLength, random, static (chars, r) =>
        {
            for (var i = 0; i < chars.Length; i++)
                chars[i] = IdAlphabet[r.Range(0, IdAlphabet.Length)];
        });

    /// <summary>The event as one JSON object: "id", "type", then the record's own fields in declared order.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream(128);
        using (var json = new Utf8JsonWriter(buffer, JsonOptions))
        {
            json.WriteStartObject();
            json.WriteString("id", id);
            json.WriteString("type", type);
            WriteFields(json);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Writes the record's own fields as members of the open object.</summary>
    protected abstract void WriteFields(Utf8JsonWriter json);
}

/// <summary>A metric: a key with its value, at a place in the story.</summary>
public sealed class MetricsAnalyticsData : AnalyticsData
{
    /// <summary>The episode number of the choice context, counted from 1.</summary>
    public int episode_id;

    /// <summary>The chapter number within the episode of the choice context, counted from 1.</summary>
    public int chapter_id;

    /// <summary>What was measured.</summary>
    public string? key;

    /// <summary>The measured values joined with ";", or a choice's label.</summary>
    public string? value;

    public override string type => "metrics";

    protected override void WriteFields(Utf8JsonWriter json)
    {
        json.WriteNumber("episode_id", episode_id);
        json.WriteNumber("chapter_id", chapter_id);
        json.WriteString("key", key);
        json.WriteString("value", value);
    }
}

/// <summary>A completed download: how many progress reports it made and how long it took.</summary>
public sealed class AssetDownloadAnalyticsData : AnalyticsData
{
    /// <summary>The episode number of the choice context, counted from 1.</summary>
    public int episode_id;

    /// <summary>The chapter number within the episode of the choice context, counted from 1.</summary>
    public int chapter_id;

    /// <summary>The number of progress reports the download made.</summary>
    public int asset_num;

    /// <summary>The download's elapsed real time in whole milliseconds.</summary>
    public int ms;

    public override string type => "asset_download";

    protected override void WriteFields(Utf8JsonWriter json)
    {
        json.WriteNumber("episode_id", episode_id);
        json.WriteNumber("chapter_id", chapter_id);
        json.WriteNumber("asset_num", asset_num);
        json.WriteNumber("ms", ms);
    }
}

/// <summary>The stars the player gave in the review dialog.</summary>
public sealed class ReviewAnalyticsData : AnalyticsData
{
    /// <summary>The stars given, 1 to 5.</summary>
    public int star;

    public override string type => "review";

    protected override void WriteFields(Utf8JsonWriter json) => json.WriteNumber("star", star);
}

/// <summary>The event records with the names the queue file stores them by.</summary>
public static class AnalyticsRecordTypes
{
    private const string Prefix = "Narravex.Player.DramaApp.";

    /// <summary>Each concrete event record with its stored name.</summary>
    public static IReadOnlyList<(string StoredName, Type Type)> All { get; } =
    [
        (Prefix + nameof(MetricsAnalyticsData), typeof(MetricsAnalyticsData)),
        (Prefix + nameof(AssetDownloadAnalyticsData), typeof(AssetDownloadAnalyticsData)),
        (Prefix + nameof(ReviewAnalyticsData), typeof(ReviewAnalyticsData)),
    ];
}
