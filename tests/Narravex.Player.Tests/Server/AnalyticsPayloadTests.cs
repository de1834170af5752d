/*
 * Pins the exact text of the events: the JSON of each record, and the payload that joins queued
 * events into one "list" object within a character limit. The payload tests compute their limits
 * from measured JSON lengths plus the frame, which is 9 characters of opening and 2 of closing.
 * Events are taken from the front of the queue and stay there, since building a payload removes
 * nothing.
 */
using System.Text.Json;
using Narravex.Platform;
using Narravex.Player.Server;
using Narravex.Player.Format;
using Narravex.Player.Server.Analytics;

namespace Narravex.Player.Tests.Server;

/// <summary>The events as JSON and as the payload text that rides on server calls.</summary>
public sealed class AnalyticsPayloadTests : IDisposable
{
    private readonly AnalyticsHarness _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A null value is written as a JSON null and not left out. Quotes are escaped, while Cyrillic
    /// letters stay as they are.
    /// </summary>
    public static TheoryData<AnalyticsData, string> Records => new()
    {
        {
            new MetricsAnalyticsData { id = "abcd1234", episode_id = 2, chapter_id = 7, key = "choice", value = null },
            """{"id":"abcd1234","type":"metrics","episode_id":2,"chapter_id":7,"key":"choice","value":null}"""
        },
        {
            new MetricsAnalyticsData { id = "zz00zz00", episode_id = 1, chapter_id = 1, key = "menu", value = "Смелый \"выбор\"" },
            """{"id":"zz00zz00","type":"metrics","episode_id":1,"chapter_id":1,"key":"menu","value":"Смелый \"выбор\""}"""
        },
        {
            new AssetDownloadAnalyticsData { id = "q1w2e3r4", episode_id = 1, chapter_id = 3, asset_num = 40, ms = 5120 },
            """{"id":"q1w2e3r4","type":"asset_download","episode_id":1,"chapter_id":3,"asset_num":40,"ms":5120}"""
        },
        { new ReviewAnalyticsData { id = "r5t6y7u8", star = 4 }, """{"id":"r5t6y7u8","type":"review","star":4}""" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_is_a_JSON_object_of_id_type_and_its_fields_in_order_and_survives_the_queue_file(AnalyticsData record, string json)
    {
        Assert.Equal(json, record.ToJson());

        // The list is typed by the base class, so the concrete type has to come back from the
        // bytes themselves.
        var bytes = BinarySerializer.Serialize(new List<AnalyticsData> { record })!;
        var back = Assert.Single(BinarySerializer.Deserialize<List<AnalyticsData>>(bytes)!);
        Assert.IsType(record.GetType(), back);
        Assert.Equal(json, back.ToJson());
        // The round trip above writes and reads with the same code and could not notice a renamed
        // record, so the stored name is checked on its own.
        Assert.Equal("Narravex.Player.DramaApp." + record.GetType().Name, RecordRegistry.Default.GetStoredName(record.GetType()));
    }

    [Fact]
    public void Ids_are_eight_characters_of_the_alphabet_repeatable_from_the_seed()
    {
        string[] IdsFromSeed(int seed)
        {
            using var runtime = new Runtime(random: new RandomSource(seed));
            return Enumerable.Range(0, 50).Select(_ => new ReviewAnalyticsData().id!).ToArray();
        }

        var ids = IdsFromSeed(5);
        Assert.All(ids, id => Assert.Matches("^[a-z0-9]{8}$", id));
        Assert.Equal(ids, IdsFromSeed(5));
        Assert.NotEqual(ids, IdsFromSeed(6));
        // The ids above were drawn under temporary runtimes, so the rig's runtime is made current
        // again before the rig is disposed.
        _rig.Runtime.MakeCurrent();
    }

    [Fact]
    public void An_empty_queue_gives_an_empty_list_and_nothing_pending()
    {
        var analytics = _rig.Start();
        Assert.False(analytics.HasPending());
        Assert.Equal("""{"list":[]}""", analytics.GetPayload());
        // The empty list is 11 characters long, 9 to open and 2 to close. A limit of 11 just holds
        // it, and with 10 the result is an empty text instead of broken JSON.
        Assert.Equal("""{"list":[]}""", analytics.BuildPayload(11));
        Assert.Equal("", analytics.BuildPayload(10));
    }

    [Fact]
    public void Events_fill_the_room_and_the_first_that_does_not_fit_ends_the_payload()
    {
        var analytics = _rig.Start();
        analytics.Review(1);
        // One length stands for all four events, since ids have eight characters and the stars are
        // single digits.
        var length = analytics.events[0].ToJson().Length;
        analytics.Review(2);
        analytics.Review(3);
        analytics.Review(4);

        // Room for exactly three: the opening, three events and the comma already written between the first two; the
        // comma before the third is not counted, so the text ends one character over the maximum.
        var maximum = 9 + 3 * length + 1 + 2;
        var payload = analytics.BuildPayload(maximum);
        Assert.Equal(maximum + 1, payload.Length);
        Assert.Equal([1, 2, 3], Stars(payload));
        Assert.Equal([1, 2], Stars(analytics.BuildPayload(maximum - 1)));

        // A metric too long for what is left stops the payload, though the review after it would fit.
        analytics.events.Clear();
        analytics.Review(1);
        analytics.Metrics("menu", new string('m', length));
        analytics.Review(3);
        Assert.True(analytics.events[1].ToJson().Length > length + length / 2);
        // After the first event, length + length / 2 characters are left. The metric needs more
        // than that and the last event less, so a result of only star 1 shows that later events
        // are not pulled forward past one that does not fit.
        Assert.Equal([1], Stars(analytics.BuildPayload(9 + 2 * length + length / 2 + 2)));
        Assert.Equal(3, analytics.events.Count);
    }

    [Fact]
    public void Two_events_that_fill_the_room_exactly_make_a_payload_of_10001_characters()
    {
        var analytics = _rig.Start();
        analytics.Metrics("k", "");
        var bare = analytics.events[0].ToJson().Length;
        analytics.events.Clear();
        // The two events measure 5000 and 4989 characters, 9989 together. With the frame of 11
        // that makes 10000, and the comma between them brings the text to 10001.
        analytics.Metrics("k", new string('a', 5000 - bare));
        analytics.Metrics("k", new string('b', 9989 - 5000 - bare));

        var payload = analytics.GetPayload();

        Assert.Equal(10001, payload.Length);
        Assert.Equal(2, JsonDocument.Parse(payload).RootElement.GetProperty("list").GetArrayLength());
    }

    [Theory]
    [InlineData(9989, true)]
    [InlineData(9990, false)]
    public void An_event_longer_than_any_payload_room_is_dropped_at_Add_with_its_type_and_length_logged(int length, bool kept)
    {
        var analytics = _rig.Start();
        analytics.Metrics("k", "");
        var bare = analytics.events[0].ToJson().Length;
        analytics.events.Clear();

        analytics.Metrics("k", new string('x', length - bare));
        analytics.Review(5);

        Assert.Equal(kept ? 2 : 1, analytics.events.Count);
        var warnings = _rig.Logged.Lines.Where(l => l.Message.Contains("can never fit")).ToArray();
        if (kept)
        {
            Assert.Empty(warnings);
            // With 9989 characters the metric and the frame fill 10000 exactly, so the event after
            // it has to wait for a later payload.
            Assert.Equal(length + 9 + 2, analytics.GetPayload().Length);
        }
        else
        {
            var warning = Assert.Single(warnings).Message;
            Assert.Contains("metrics", warning);
            Assert.Contains(length.ToString(), warning);
            // A payload ends at the first event that does not fit, so an oversized one kept at the
            // front would hold back everything behind it. Dropping it lets the next event through.
            Assert.Equal([5], Stars(analytics.GetPayload()));
        }
    }

    /// <summary>
    /// Works only for payloads made up of Review events, as GetProperty throws on an element
    /// without "star".
    /// </summary>
    private static int[] Stars(string payload) =>
        [.. JsonDocument.Parse(payload).RootElement.GetProperty("list").EnumerateArray().Select(e => e.GetProperty("star").GetInt32())];
}
