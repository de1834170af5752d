/*
 * Drives the analytics component through its event calls and checks three outlets: the records
 * kept in its events list, the calls made on the attribution and push services, and the log. The
 * harness puts recording services into a new component, lets a setup callback change its fields,
 * and only then runs the frame that starts it, so keys, build kind and services are in place by
 * the start. The last test sets a recording reporter between the bridge and the component, so that
 * forwarded calls are both seen and carried out.
 */
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Services;
using Narravex.Player.Server;
using Narravex.Player.Server.Analytics;

namespace Narravex.Player.Tests.Server;

/// <summary>The event operations: the choice context, the attribution events, the push service and the store name.</summary>
public sealed class AnalyticsEventTests : IDisposable
{
    /// <summary>
    /// The label for "a" is there to be ignored: the cases with two values or with another key
    /// contain "a" and still store the raw text, because only a lone value under the key "choice"
    /// is looked up.
    /// </summary>
    private static readonly Dictionary<string, string> Labels = new() { ["12"] = "brave", ["a"] = "first" };

    private readonly AnalyticsHarness _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// An array holding one null is stored as an empty text and a null array as null, so the two
    /// stay distinguishable in the record.
    /// </summary>
    public static TheoryData<string, string, string?[]?, string?> Choices => new()
    {
        { "one choice value with a label", "choice", ["12"], "brave" },
        { "one choice value without a label", "choice", ["13"], "13" },
        { "two values", "choice", ["a", "b"], "a;b" },
        { "another key", "menu", ["a"], "a" },
        { "a missing value, whose lookup fails", "choice", [null], "" },
        { "no values", "choice", null, null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_metric_maps_a_single_choice_value_through_the_context(string what, string key, string?[]? values, string? stored)
    {
        var analytics = _rig.Start();
        analytics.SetChoiceContext(3, 2, Labels);

        analytics.Metrics(key, values);

        var metric = Assert.IsType<MetricsAnalyticsData>(Assert.Single(analytics.events));
        Assert.True(stored == metric.value, $"{what}: {metric.value}");
        Assert.Equal((3, 2, key), (metric.episode_id, metric.chapter_id, metric.key));
    }

    [Fact]
    public void Before_any_context_events_carry_0_and_0_and_each_context_replaces_the_last_whole()
    {
        var analytics = _rig.Start();
        analytics.Metrics("choice", "12");
        analytics.AssetDownload(7, 900);
        analytics.SetChoiceContext(1, 4, Labels);
        // This context has no labels. If those of the context before it survived, the last metric
        // would read "brave" instead of "12".
        analytics.SetChoiceContext(2, 1, null);
        analytics.Metrics("choice", "12");

        var before = (MetricsAnalyticsData)analytics.events[0];
        var download = (AssetDownloadAnalyticsData)analytics.events[1];
        var after = (MetricsAnalyticsData)analytics.events[2];
        Assert.Equal((0, 0, "12"), (before.episode_id, before.chapter_id, before.value));
        Assert.Equal((0, 0), (download.episode_id, download.chapter_id));
        Assert.Equal((2, 1, "12"), (after.episode_id, after.chapter_id, after.value));
        // ShortAdvert adds no record, so the count stays at the three made above.
        analytics.ShortAdvert();
        Assert.Equal(3, analytics.events.Count);
    }

    /// <summary>
    /// The fourth part counts, not the last: "a.b.c.d.e" gives "d". With fewer than four parts, an
    /// empty text or null, the name falls back to "googleplay".
    /// </summary>
    [Theory]
    [InlineData("a.b.c", "googleplay")]
    [InlineData("a.b.c.d", "d")]
    [InlineData("a.b.c.d.e", "d")]
    [InlineData("", "googleplay")]
    [InlineData(null, "googleplay")]
    public void The_store_name_is_the_fourth_part_of_the_package_identifier(string? package, string store) =>
        Assert.Equal(store, Analytics.StoreNameOf(package));

    [Fact]
    public void Without_a_developer_key_the_attribution_service_is_never_called()
    {
        // This identifier would yield the store name "amazon", so the empty call list shows that
        // without the key not even the initialisation happens.
        var analytics = _rig.Start(a => a.packageIdentifier = "com.narravex.sample.amazon");
        analytics.Login();
        analytics.ChapterCompleted("c1");
        analytics.EpisodeCompleted("e1");

        Assert.Empty(_rig.Attribution.Calls);
    }

    [Fact]
    public void With_a_developer_key_the_service_starts_with_the_store_name_and_receives_the_completion_events()
    {
        var analytics = _rig.Start(a =>
        {
            a.attributionDeveloperKey = "dev-key";
            a.packageIdentifier = "com.narravex.sample.amazon";
        });
        analytics.Login();
        analytics.ChapterCompleted("c17");
        analytics.EpisodeCompleted("e3");

        // Read after Start, because each Start puts a fresh recording service into this property.
        var service = _rig.Attribution;
        Assert.Equal(["Initialize", "Start", "SetStoreName(amazon)", "SendEvent(login)", "SendEvent(g_chapter_completed)", "SendEvent(g_episode_completed)"],
            service.Calls);
        Assert.Equal(("dev-key", "com.narravex.sample.amazon"), (service.DeveloperKey, service.PackageIdentifier));
        Assert.Empty(service.Events[0].Values);
        Assert.Equal(new Dictionary<string, string> { ["chapterid"] = "c17" }, service.Events[1].Values);
        Assert.Equal(new Dictionary<string, string> { ["episodeid"] = "e3" }, service.Events[2].Values);
        // Login and completion events go to the attribution service only and leave no record in
        // the queue.
        Assert.Empty(analytics.events);
    }

    [Fact]
    public void Attribution_failures_are_logged_and_the_component_goes_on()
    {
        var analytics = _rig.Start(a =>
        {
            a.attributionDeveloperKey = "dev-key";
            // The setup runs after the harness has assigned its own service, so this failing one
            // replaces it.
            a.attribution = new RecordingAttributionService { Failure = "network down" };
        });
        analytics.ChapterCompleted("c1");
        analytics.Review(5);

        var failures = _rig.Logged.Lines.Where(l => l.Message.Contains("network down")).ToArray();
        // One failure comes from the start and one from the chapter event, which is still
        // attempted after the failed start. The Review event does not pass through the service and
        // is queued as usual.
        Assert.Equal(2, failures.Length);
        Assert.Contains("did not start", failures[0].Message);
        Assert.Contains("g_chapter_completed", failures[1].Message);
        Assert.Single(analytics.events);
    }

    [Theory]
    [InlineData(false, "prod.allDevices.any")]
    [InlineData(true, "dev.allDevices.any")]
    public void A_push_token_subscribes_to_the_build_topic_and_never_reaches_the_log(bool development, string topic)
    {
        _rig.Start(a => a.developmentBuild = development);
        var push = _rig.Push;
        Assert.True(push.CollectionEnabled);

        push.FeedToken("tok-SECRET-8f1c2d");
        push.FeedMessage("sender-42");

        Assert.Equal([topic], push.Topics);
        var log = _rig.Logged.Text;
        Assert.DoesNotContain("tok-SECRET-8f1c2d", log);
        Assert.Contains("Received a registration token", log);
        Assert.Contains($"Subscribed to topic {topic}", log);
        Assert.Contains("Received a new message from: sender-42", log);
    }

    [Fact]
    public void An_unavailable_push_service_logs_its_status_and_a_failed_subscription_is_logged_once()
    {
        var unavailable = new RecordingCloudMessagingService { Status = DependencyStatus.UnavailableMissing };
        _rig.Start(a => a.cloudMessaging = unavailable);
        // With this status the start ends at the dependency check, and no later call is made on
        // the service.
        Assert.Equal(["CheckAndFixDependencies"], unavailable.Calls);
        Assert.Contains(_rig.Logged.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("UnavailableMissing"));

        var failing = new RecordingCloudMessagingService { SubscribeFailure = "quota" };
        _rig.Start(a => a.cloudMessaging = failing);
        failing.FeedToken("t");
        Assert.Empty(failing.Topics);
        Assert.Single(_rig.Logged.Lines, l => l.Message.Contains("failed: quota"));
    }

    [Fact]
    public void The_bridge_forwards_each_call_and_passes_acknowledged_ids_as_a_sorted_set()
    {
        var analytics = _rig.Start();
        analytics.Review(1);
        analytics.Review(2);
        analytics.Review(3);
        var ids = AnalyticsHarness.Ids(analytics.events);
        var reporter = new RecordingReporter(analytics);
        var bridge = new AnalyticsBridge(reporter);

        Assert.True(bridge.HasPending());
        Assert.Equal(analytics.GetPayload(), bridge.GetPayload());
        bridge.Remove(null);
        // One id is given twice and the array is in no particular order, so the set must come out
        // with two ids in ordinal order.
        bridge.Remove([ids[2], ids[0], ids[2]]);
        bridge.Disable();

        Assert.Null(reporter.Received[0]);
        var set = Assert.IsType<SortedSet<string>>(reporter.Received[1]);
        Assert.Equal(new[] { ids[2], ids[0] }.Order(StringComparer.Ordinal), set);
        Assert.Equal([ids[1]], AnalyticsHarness.Ids(analytics.events));
        Assert.False(analytics.enabled);
        // One event is still queued here; nothing is pending because the component is disabled.
        Assert.False(bridge.HasPending());
    }

    private sealed class RecordingReporter(AnalyticsReporter inner) : AnalyticsReporter
    {
        public List<IReadOnlySet<string>?> Received { get; } = [];

        public bool HasPending() => inner.HasPending();

        public string GetPayload() => inner.GetPayload();

        public void Remove(IReadOnlySet<string>? ids)
        {
            // Recorded before the component acts on it, so the test can check the set's type and
            // that null arrives as null.
            Received.Add(ids);
            inner.Remove(ids);
        }

        public void Disable() => inner.Disable();
    }
}
