/*
 * Follows the queue between memory and its file "anl.dat" on the harness's manual clock. A change
 * schedules a write that falls due one second after the last change, so tests advance 1.5 seconds
 * to let it happen, and often clear the recorded writes before the step they examine. Starting
 * another component on the same store folder stands for a restart and shows what is loaded. The
 * remaining tests cover contents that cannot be loaded and the dropping of the oldest events when
 * the list outgrows maxFileSize.
 */
using Narravex.Player.Resources;
using Narravex.Player.Server;
using Narravex.Player.Format;
using Narravex.Player.Server.Analytics;

namespace Narravex.Player.Tests.Server;

/// <summary>The queue file: when it is written, what a start loads from it, and the bound on its size.</summary>
public sealed class AnalyticsQueueTests : IDisposable
{
    private readonly AnalyticsHarness _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Changes_within_a_second_make_one_write_one_second_after_the_last()
    {
        var analytics = _rig.Start();
        analytics.Metrics("menu", "open");
        _rig.Advance(0.25);
        analytics.Metrics("menu", "shop");
        _rig.Advance(0.25);
        analytics.Metrics("menu", "close");
        var third = _rig.Clock.Seconds;

        // Rounds to 63 steps of 1/64 second, about 0.984 seconds, which is the last frame before
        // the write falls due.
        _rig.Advance(0.99);
        Assert.Empty(_rig.Writes);
        _rig.Advance(2);

        var write = Assert.Single(_rig.Writes);
        Assert.Equal("anl.dat", write.Name);
        // The component acts only when a frame runs, so the write may come up to one step after
        // the full second.
        Assert.InRange(write.At, third + 1, third + 1 + AnalyticsHarness.Step);
        Assert.Null(analytics.pendingWrite);
        Assert.Equal(AnalyticsHarness.Ids(analytics.events), AnalyticsHarness.Ids(AnalyticsHarness.Stored()!));
        Assert.Equal(["open", "shop", "close"], AnalyticsHarness.Stored()!.Cast<MetricsAnalyticsData>().Select(m => m.value));
    }

    [Fact]
    public void An_acknowledgement_writes_once_a_second_later_only_when_it_removed_something()
    {
        var analytics = _rig.Start();
        analytics.Review(4);
        analytics.Review(5);
        // Lets the write caused by the two new events happen and then forgets it, so that later
        // writes can come only from Remove.
        _rig.Advance(1.5);
        _rig.Writes.Clear();
        var first = analytics.events[0].id!;

        analytics.Remove(null);
        // Neither null nor an unknown id changes the list, so no write is scheduled.
        analytics.Remove(new HashSet<string> { "nosuchid" });
        _rig.Advance(1.5);
        Assert.Empty(_rig.Writes);

        analytics.Remove(new HashSet<string> { first });
        var removedAt = _rig.Clock.Seconds;
        _rig.Advance(1.5);

        var write = Assert.Single(_rig.Writes);
        Assert.InRange(write.At, removedAt + 1, removedAt + 1 + AnalyticsHarness.Step);
        Assert.Equal([5], AnalyticsHarness.Stored()!.Cast<ReviewAnalyticsData>().Select(r => r.star));
    }

    [Fact]
    public void Acknowledging_an_id_removes_every_event_that_carries_it()
    {
        var analytics = _rig.Start();
        analytics.Review(1);
        analytics.Review(2);
        analytics.Review(3);
        // Two events are given the same id by hand, since generated ids would hardly collide.
        // Stars 1 and 3 now share one id and must leave together.
        analytics.events[2].id = analytics.events[0].id;

        analytics.Remove(new SortedSet<string> { analytics.events[0].id! });

        Assert.Equal([2], analytics.events.Cast<ReviewAnalyticsData>().Select(r => r.star));
    }

    [Fact]
    public void After_Disable_events_are_dropped_nothing_is_pending_and_Remove_still_removes()
    {
        var analytics = _rig.Start();
        analytics.Review(3);
        analytics.Review(4);
        _rig.Advance(1.5);
        var stored = AnalyticsHarness.RawFile();
        _rig.Writes.Clear();

        analytics.Disable();
        analytics.Metrics("menu", "open");
        analytics.AssetDownload(3, 1200);
        Assert.False(analytics.HasPending());
        // Disabling drops new events but keeps the two already queued; they are merely no longer
        // reported as pending.
        Assert.Equal(2, analytics.events.Count);
        _rig.Advance(1.5);
        Assert.Empty(_rig.Writes);
        Assert.Equal(stored, AnalyticsHarness.RawFile());

        analytics.Remove(new HashSet<string> { analytics.events[0].id! });
        // The delayed write still runs on the disabled component, so the removal reaches the file
        // as well.
        _rig.Advance(1.5);
        Assert.Single(analytics.events);
        Assert.Single(AnalyticsHarness.Stored()!);
    }

    [Fact]
    public void A_start_loads_the_stored_queue_and_keeps_events_made_before_it_after_them()
    {
        var first = _rig.Start();
        first.Review(5);
        first.AssetDownload(12, 3400);
        _rig.Advance(1.5);
        var ids = AnalyticsHarness.Ids(first.events);

        var next = new Narravex.Platform.Objects.EngineObject("Again").AddComponent<Analytics>();
        // No frame has run for this component yet, so it has not loaded the file and this event is
        // alone in its list. The load in the next frame must put the stored events in front of it.
        next.Metrics("early", "1");
        _rig.Runtime.Frame(0f);

        Assert.Equal([.. ids, next.events[2].id!], AnalyticsHarness.Ids(next.events));
        var download = Assert.IsType<AssetDownloadAnalyticsData>(next.events[1]);
        Assert.Equal((12, 3400), (download.asset_num, download.ms));
    }

    /// <summary>
    /// The contents are functions so that they are built while the test runs, after the rig has
    /// made its runtime current. In the second case a valid event follows the null, and the list is
    /// still refused as a whole. The truncated list is uncompressed, so the cut removes bytes of
    /// the list itself.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> UnusableContents => new()
    {
        { "not the serializer's format", () => "just some text"u8.ToArray() },
        { "a list whose first element is none", () => BinarySerializer.Serialize(new List<AnalyticsData?> { null, new ReviewAnalyticsData { star = 2 } })! },
        { "a list of texts", () => BinarySerializer.Serialize(new List<string> { "a", "b" })! },
        { "a truncated list", () => BinarySerializer.Serialize(new List<AnalyticsData> { new ReviewAnalyticsData(), new ReviewAnalyticsData() }, new SerializeOptions { Compress = false })![..^6] },
        { "nothing", () => [] },
    };

    [Theory]
    [MemberData(nameof(UnusableContents))]
    public void Unusable_stored_contents_start_an_empty_queue_and_stay_until_the_next_write(string what, Func<byte[]> contents)
    {
        Assert.True(UserDataStore.Write("anl.dat", contents()), what);
        var raw = AnalyticsHarness.RawFile();

        var analytics = _rig.Start();
        // Long enough for a scheduled write to happen; the unchanged file shows that a failed load
        // schedules none.
        _rig.Advance(2);

        Assert.Empty(analytics.events);
        Assert.Equal(raw, AnalyticsHarness.RawFile());
    }

    [Fact]
    public void Contents_of_one_byte_more_than_maxFileSize_are_not_loaded_and_the_next_event_replaces_them()
    {
        // One byte over the default bound of 100000. The ids are kept to recognise the list when
        // it does load below.
        var contents = UncompressedListOfLength(100001, out var ids);
        Assert.True(UserDataStore.Write("anl.dat", contents));
        var raw = AnalyticsHarness.RawFile();

        var analytics = _rig.Start();
        _rig.Advance(2);
        Assert.Empty(analytics.events);
        Assert.Equal(raw, AnalyticsHarness.RawFile());

        // A new event schedules the usual write, which replaces the refused contents with the
        // current queue.
        analytics.Review(5);
        _rig.Advance(1.5);
        Assert.Equal(AnalyticsHarness.Ids(analytics.events), AnalyticsHarness.Ids(AnalyticsHarness.Stored()!));

        // The same contents a byte within the bound load whole.
        Assert.True(UserDataStore.Write("anl.dat", contents));
        // With the bound raised to exactly the length of the contents they load, so the bound is
        // inclusive.
        var roomier = _rig.Start(a => a.maxFileSize = 100001);
        Assert.Equal(ids, AnalyticsHarness.Ids(roomier.events));
    }

    [Fact]
    public void A_damaged_queue_file_is_read_from_its_backup()
    {
        var analytics = _rig.Start();
        analytics.Review(1);
        _rig.Advance(1.5);
        var older = AnalyticsHarness.Ids(analytics.events);
        // The second write is what creates the backup: the file now holds both events and the
        // backup only the first.
        analytics.Review(2);
        _rig.Advance(1.5);
        Assert.True(File.Exists(UserDataStore.GetPath("anl.dat" + UserDataStore.BackupSuffix)));

        var path = UserDataStore.GetPath("anl.dat")!;
        var damaged = File.ReadAllBytes(path);
        // XOR with a value other than zero is certain to change the byte, so the file really
        // differs from what was written.
        damaged[^1] ^= 0x5A;
        File.WriteAllBytes(path, damaged);

        var restarted = _rig.Start();
        Assert.Equal(older, AnalyticsHarness.Ids(restarted.events));
    }

    [Fact]
    public void A_long_outage_keeps_the_newest_events_within_maxFileSize_and_logs_how_many_were_dropped()
    {
        var analytics = _rig.Start();
        for (var i = 0; i < 5000; i++)
        {
            // The index in front identifies the event after a restart, and the random digits
            // compress badly, so 5000 events do exceed the bound.
            analytics.Metrics("choice", $"{i:D5}-{Guid.NewGuid():N}");
            if (i % 100 == 99)
                _rig.Advance(0.5);
        }
        _rig.Advance(1.5);

        var stored = UserDataStore.Read("anl.dat")!;
        Assert.InRange(stored.Length, 1, 100000);
        var warnings = _rig.Logged.Lines.Where(l => l.Message.Contains("dropped the")).Select(l => l.Message).ToArray();
        Assert.NotEmpty(warnings);
        // Reads the number between "dropped the " and the next space, and sums over the warnings
        // because the dropping may take more than one write.
        var dropped = warnings.Sum(w => int.Parse(w.Split("dropped the ")[1].Split(' ')[0]));
        Assert.InRange(dropped, 1, 4999);
        Assert.Equal(5000 - dropped, analytics.events.Count);

        var restarted = _rig.Start();
        var values = restarted.events.Cast<MetricsAnalyticsData>().Select(m => int.Parse(m.value![..5])).ToArray();
        // If 1200 were dropped, the values would have to be 1200 to 4999 in order: only the oldest
        // go, with no gaps among the rest.
        Assert.Equal(Enumerable.Range(dropped, 5000 - dropped), values);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(2000)]
    [InlineData(4321)]
    [InlineData(6000)]
    [InlineData(1_000_000)]
    public void The_bound_drops_the_fewest_oldest_events_that_make_the_list_fit(int maxBytes)
    {
        // Seeded with the bound, so each case builds the same value lengths on each run.
        var random = new Random(maxBytes);
        var queue = Enumerable.Range(0, 300)
            .Select(i => (AnalyticsData)new MetricsAnalyticsData { key = "k", value = new string('v', random.Next(1, 40)) + i })
            .ToList();
        int SizeAfterDropping(int drop) => BinarySerializer.Serialize(queue.GetRange(drop, queue.Count - drop))!.Length;
        // Finds the answer the slow way, by serializing the list with 0, 1, 2 and more events
        // dropped until it fits. Dropping all 300 counts as an answer even if the empty list is
        // larger than the bound, so First always finds one.
        var fewest = Enumerable.Range(0, queue.Count + 1).First(drop => drop == queue.Count || SizeAfterDropping(drop) <= maxBytes);

        var bytes = Analytics.SerializeWithin(queue, maxBytes, out var dropped);

        Assert.Equal(fewest, dropped);
        Assert.Equal(AnalyticsHarness.Ids(queue.Skip(dropped)), AnalyticsHarness.Ids(BinarySerializer.Deserialize<List<AnalyticsData>>(bytes)!));
        // SerializeWithin only reports how many events to drop and leaves the list it was given
        // untouched.
        Assert.Equal(300, queue.Count);
    }

    /// <summary>An uncompressed event list of exactly <paramref name="length"/> bytes, by growing one metric's value.</summary>
    private static byte[] UncompressedListOfLength(int length, out string[] ids)
    {
        // Without compression the size follows the length of the value, which the loop below
        // relies on.
        var options = new SerializeOptions { Compress = false };
        var metric = new MetricsAnalyticsData { key = "k", value = "" };
        var list = new List<AnalyticsData> { new ReviewAnalyticsData { star = 3 }, metric };
        ids = AnalyticsHarness.Ids(list);
        for (var tries = 0; tries < 10; tries++)
        {
            var bytes = BinarySerializer.Serialize(list, options)!;
            if (bytes.Length == length)
                return bytes;
            // Corrects the value by the difference: if the list came out 3 bytes too long, the
            // next value is 3 characters shorter. A single correction may miss, as the stored
            // length of the value can itself take more bytes when it grows, hence the repeated
            // tries.
            metric.value = new string('v', Math.Max(0, metric.value!.Length + length - bytes.Length));
        }
        throw new InvalidOperationException("no list of that length");
    }
}
