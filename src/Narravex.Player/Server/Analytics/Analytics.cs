using System.Collections;
using System.Text;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Services;
using Narravex.Platform.Tasks;
using Narravex.Player.Resources;
using Narravex.Player.Format;

namespace Narravex.Player.Server.Analytics;

/// <summary>
/// The app's usage events: queued in the user data file <see cref="fileName"/> across restarts, handed to the
/// server calls that carry them until the server acknowledges them, plus login and completion events for the
/// attribution service and the push service's set-up. Everything but the push dependency check runs on the main thread.
/// </summary>
public sealed class Analytics : Behaviour, AnalyticsReporter
{
    /// <summary>The store name used when the package identifier names none.</summary>
    public const string DefaultStoreName = "googleplay";

    /// <summary>The topic every device subscribes to once it has a push token.</summary>
    public const string AllDevicesTopic = "allDevices.any";

    private const string PayloadStart = "{\"list\":[";
    private const string PayloadEnd = "]}";

    /// <summary>The queue file's name in the user data store.</summary>
    public string fileName = "anl.dat";

    /// <summary>Characters allowed in one payload.</summary>
    public int maxPayloadLength = 10000;

    /// <summary>The most bytes of queue contents that are loaded at start, and that a write stores.</summary>
    public int maxFileSize = 100000;

    /// <summary>The queue, oldest first.</summary>
    public List<AnalyticsData> events = [];

    /// <summary>False once the server has declined analytics.</summary>
    public bool enabled = true;

    /// <summary>The scheduled write of the queue file, or none.</summary>
    public TaskHandle? pendingWrite;

    /// <summary>Choice context: the episode number, counted from 1 (0 before any context).</summary>
    public int episodeIndex;

    /// <summary>Choice context: the chapter number within the episode, counted from 1 (0 before any context).</summary>
    public int chapterIndex;

    /// <summary>Choice context: the metric label of each choice of the current chapter, by command id, or none.</summary>
    public IReadOnlyDictionary<string, string>? choiceMetrics;

    /// <summary>The attribution service's developer key; unset switches attribution off.</summary>
    public string? attributionDeveloperKey;

    /// <summary>The app's package identifier, as the attribution service and the store name see it.</summary>
    public string? packageIdentifier;

    /// <summary>Whether this is a development build: push topics then start with "dev." instead of "prod.".</summary>
    public bool developmentBuild;

    /// <summary>The attribution service.</summary>
    public IAttributionService attribution = new RecordingAttributionService();

    /// <summary>The cloud analytics and push messaging service.</summary>
    public ICloudMessagingService cloudMessaging = new RecordingCloudMessagingService();

    /// <summary>How the queue file is stored; the user data store unless a test watches the writes.</summary>
    internal Func<string, byte[], bool> storeFile = UserDataStore.Write;

    private bool AttributionOn => !string.IsNullOrEmpty(attributionDeveloperKey);

    /// <summary>Loads the queue, then starts the attribution and push services.</summary>
    protected override void Start()
    {
        var early = events;
        events = LoadQueue();
        // Events made before the component started are newer than the stored ones.
        events.AddRange(early);
        StartAttribution();
        InitPushService();
    }

    /// <inheritdoc/>
    public bool HasPending() => enabled && events.Count > 0;

    /// <inheritdoc/>
    public string GetPayload() => BuildPayload(maxPayloadLength);

    /// <inheritdoc/>
    public void Remove(IReadOnlySet<string>? ids)
    {
        if (ids is null)
            return;
        if (events.RemoveAll(e => e is not null && e.id is { } id && ids.Contains(id)) > 0)
            Write();
    }

    /// <inheritdoc/>
    public void Disable() => enabled = false;

    /// <summary>Queues a metric; a single "choice" value is replaced by its label in the choice context when it has one.</summary>
    public void Metrics(string key, params string?[]? values)
    {
        string? value = values is null ? null : string.Join(";", values);
        if (choiceMetrics is { } labels && key == "choice" && values is { Length: 1 })
        {
            try
            {
                if (labels.TryGetValue(values[0]!, out var label))
                    value = label;
            }
            catch (Exception)
            {
                // A lookup that fails (a missing value, a map that throws) keeps the value as it came.
            }
        }
        Add(new MetricsAnalyticsData { episode_id = episodeIndex, chapter_id = chapterIndex, key = key, value = value });
    }

    /// <summary>Queues the stars of a review.</summary>
    public void Review(int stars) => Add(new ReviewAnalyticsData { star = stars });

    /// <summary>Queues a completed download with its count of progress reports and its time in milliseconds.</summary>
    public void AssetDownload(int count, int milliseconds) =>
        Add(new AssetDownloadAnalyticsData { episode_id = episodeIndex, chapter_id = chapterIndex, asset_num = count, ms = milliseconds });

    /// <summary>Replaces the whole choice context.</summary>
    public void SetChoiceContext(int episode, int chapter, IReadOnlyDictionary<string, string>? metrics)
    {
        episodeIndex = episode;
        chapterIndex = chapter;
        choiceMetrics = metrics;
    }

    /// <summary>Sends the attribution service its own login event.</summary>
    public void Login() => SendAttribution(attribution.LoginEventName, new Dictionary<string, string>());

    /// <summary>Sends the attribution event of a completed chapter.</summary>
    public void ChapterCompleted(string id) =>
        SendAttribution("g_chapter_completed", new Dictionary<string, string> { ["chapterid"] = id });

    /// <summary>Sends the attribution event of a completed episode.</summary>
    public void EpisodeCompleted(string id) =>
        SendAttribution("g_episode_completed", new Dictionary<string, string> { ["episodeid"] = id });

    /// <summary>Reports nothing: a rewarded advert cut short is not an event of its own.</summary>
    public void ShortAdvert()
    {
    }

    /// <summary>The fourth part of the package identifier split at ".", or <see cref="DefaultStoreName"/>.</summary>
    public string StoreName() => StoreNameOf(packageIdentifier);

    /// <summary>The fourth part of <paramref name="packageIdentifier"/> split at ".", or <see cref="DefaultStoreName"/>.</summary>
    public static string StoreNameOf(string? packageIdentifier) =>
        packageIdentifier?.Split('.') is { Length: >= 4 } parts ? parts[3] : DefaultStoreName;

    /// <summary>
    /// The payload text: the oldest events that fit within <paramref name="maxLength"/> characters less the closing
    /// brackets, stopping at the first that does not; the commas between events are not counted. Empty when even the
    /// opening does not fit.
    /// </summary>
    public string BuildPayload(int maxLength)
    {
        var room = maxLength - PayloadEnd.Length;
        if (PayloadStart.Length > room)
            return "";
        var text = new StringBuilder(PayloadStart, Math.Min(maxLength + 1, 1 << 16));
        var first = true;
        foreach (var e in events)
        {
            var json = e?.ToJson();
            if (string.IsNullOrEmpty(json))
                continue;
            if (text.Length + json.Length > room)
                break;
            if (!first)
                text.Append(',');
            text.Append(json);
            first = false;
        }
        return text.Append(PayloadEnd).ToString();
    }

    /// <summary>
    /// Queues an event and schedules a write, while analytics is on. An event too long for any payload is dropped
    /// with a log line, since at the head of the queue it would keep every later event from being sent.
    /// </summary>
    internal void Add(AnalyticsData? data)
    {
        if (data is null || !enabled)
            return;
        var length = data.ToJson().Length;
        var room = maxPayloadLength - PayloadEnd.Length - PayloadStart.Length;
        if (length > room)
        {
            Log.Warning($"Analytics: a {data.type} event of {length} characters can never fit a payload of {maxPayloadLength}; dropped.");
            return;
        }
        events.Add(data);
        Write();
    }

    /// <summary>Schedules the queue file's write one second from now, replacing a write already scheduled.</summary>
    internal void Write()
    {
        pendingWrite?.Stop();
        pendingWrite = StartTask(WriteAfter1s());
    }

    private IEnumerator WriteAfter1s()
    {
        yield return new WaitSeconds(1f);
        pendingWrite = null;
        if (SerializeWithinBound() is { } bytes)
            storeFile(fileName, bytes);
    }

    /// <summary>
    /// The queue's file contents, dropping the oldest events first when they pass <see cref="maxFileSize"/>: a
    /// larger file would not load at the next start, and every event in it would be lost.
    /// </summary>
    private byte[]? SerializeWithinBound()
    {
        var bytes = SerializeWithin(events, maxFileSize, out var dropped);
        if (dropped > 0)
        {
            events.RemoveRange(0, dropped);
            Log.Warning($"Analytics: the queue passed {maxFileSize} bytes; dropped the {dropped} oldest events.");
        }
        return bytes;
    }

    /// <summary>
    /// The serialized list of the newest events whose contents take at most <paramref name="maxBytes"/>, with the
    /// count of oldest events left out; none when the list cannot be serialized.
    /// </summary>
    internal static byte[]? SerializeWithin(List<AnalyticsData> queue, int maxBytes, out int dropped)
    {
        dropped = 0;
        var bytes = Serialize(queue);
        if (bytes is null || bytes.Length <= maxBytes)
            return bytes;

        // The fewest oldest events to drop. The size grows with the events kept, so a guess in proportion to the
        // excess, a doubling step away from it and halving in between find the count in a few serializations:
        // a long outage passes the bound at every write, and each write runs on the main thread.
        var count = queue.Count;
        int tooFew = 0, fits = count;
        var kept = Serialize([]);
        bool Fits(int drop)
        {
            var trial = Serialize(queue.GetRange(drop, count - drop));
            if (trial is null || trial.Length > maxBytes)
                return false;
            kept = trial;
            return true;
        }

        var guess = Math.Clamp(count - (int)((long)count * maxBytes / bytes.Length), 1, count);
        if (guess < count && Fits(guess))
        {
            fits = guess;
            for (var step = 1; fits - step > tooFew; step *= 2)
            {
                if (!Fits(fits - step))
                {
                    tooFew = fits - step;
                    break;
                }
                fits -= step;
            }
        }
        else if (guess < count)
        {
            tooFew = guess;
            for (var step = 1; tooFew + step < fits; step *= 2)
            {
                if (Fits(tooFew + step))
                {
                    fits = tooFew + step;
                    break;
                }
                tooFew += step;
            }
        }
        while (fits - tooFew > 1)
        {
            var middle = tooFew + (fits - tooFew) / 2;
            if (Fits(middle))
                fits = middle;
            else
                tooFew = middle;
        }
        dropped = fits;
        return kept;
    }

    private static byte[]? Serialize(List<AnalyticsData> list)
    {
        try
        {
            return BinarySerializer.Serialize(list);
        }
        catch (Exception e)
        {
            Log.Error($"Analytics: the queue could not be serialized: {e.Message}");
            return null;
        }
    }

    private List<AnalyticsData> LoadQueue()
    {
        var bytes = UserDataStore.Read(fileName);
        if (bytes is null || bytes.Length > maxFileSize)
            return [];
        List<AnalyticsData?>? loaded;
        try
        {
            loaded = BinarySerializer.Deserialize<List<AnalyticsData?>>(bytes);
        }
        catch (BinaryFormatException)
        {
            return [];
        }
        if (loaded is null || loaded.Count == 0 || loaded[0] is null)
            return [];
        return loaded.OfType<AnalyticsData>().ToList();
    }

    private void StartAttribution()
    {
        if (!AttributionOn)
            return;
        try
        {
            attribution.Initialize(attributionDeveloperKey!, packageIdentifier ?? "");
            attribution.Start(message => Log.Warning($"Analytics: the attribution service did not start: {message}"));
            attribution.SetStoreName(StoreName());
        }
        catch (Exception e)
        {
            Log.Warning($"Analytics: the attribution service did not start: {e.Message}");
        }
    }

    private void SendAttribution(string name, Dictionary<string, string> values)
    {
        if (!AttributionOn)
            return;
        try
        {
            attribution.SendEvent(name, values, message => Log.Warning($"Analytics: the attribution event {name} failed: {message}"));
        }
        catch (Exception e)
        {
            Log.Warning($"Analytics: the attribution event {name} failed: {e.Message}");
        }
    }

    /// <summary>Checks the push service and, when it is available, turns on its collection and listens for tokens and messages.</summary>
    internal void InitPushService()
    {
        var service = cloudMessaging;
        try
        {
            // The check may finish on another thread; its completion touches no field of the queue.
            service.CheckAndFixDependencies(status =>
            {
                if (status != DependencyStatus.Available)
                {
                    Log.Error($"Analytics: the push service is not available: {status}");
                    return;
                }
                try
                {
                    service.SetAnalyticsCollectionEnabled(true);
                    // The token is a credential of this device: the log says only that one arrived.
                    service.TokenReceived += _ =>
                    {
                        Log.Info("Received a registration token");
                        SubscribeToTopic(AllDevicesTopic);
                    };
                    service.MessageReceived += sender => Log.Info("Received a new message from: " + sender);
                }
                catch (Exception e)
                {
                    Log.Warning($"Analytics: the push service did not start: {e.Message}");
                }
            });
        }
        catch (Exception e)
        {
            Log.Warning($"Analytics: the push service did not start: {e.Message}");
        }
    }

    /// <summary>Subscribes to the topic under this build's prefix ("dev." or "prod."); a failure is logged and not retried.</summary>
    internal void SubscribeToTopic(string topic)
    {
        var full = (developmentBuild ? "dev" : "prod") + "." + topic;
        Log.Info($"Subscribing to topic {full}");
        try
        {
            cloudMessaging.SubscribeToTopic(full, failure =>
            {
                if (failure is null)
                    Log.Info($"Subscribed to topic {full}");
                else
                    Log.Warning($"Analytics: subscribing to topic {full} failed: {failure}");
            });
        }
        catch (Exception e)
        {
            Log.Warning($"Analytics: subscribing to topic {full} failed: {e.Message}");
        }
    }
}
