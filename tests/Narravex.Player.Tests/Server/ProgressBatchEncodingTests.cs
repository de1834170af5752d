/*
 * Checks the exact bytes of the request batches sent for progress, tickets, minigames and
 * purchases. A batch encodes as an array of request maps, each with an id and its fields, which
 * are nil until a setter fills them with text. FreshBatches covers untouched batches, and
 * SetterRuns covers filled ones, encoded under several cultures because numbers travel as text.
 * The expected bytes come from the helpers Batch, Fresh and Request or from literal hex. The
 * remaining tests cover sizes, derived values, batches decoded with empty slots, and header lists.
 */
using System.Globalization;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using static Narravex.Player.Tests.Server.ProgressWire;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

public class ProgressBatchEncodingTests
{
    /// <summary>
    /// Takes 19 bytes: the ticket refill batch is 31 long, less 1 for the array header and 11 for
    /// its own request. It has no setter-filled field in the runs below, so fresh and filled
    /// batches share it.
    /// </summary>
    private static readonly byte[] Status = Hex(StatusRequest);

    /// <summary>Each fresh batch, the bytes it must encode to, and its length as the server expects it.</summary>
    public static TheoryData<string, Func<byte[]>, byte[], int> FreshBatches => new()
    {
        {
            "save", () => WireCodec.Encode(new SaveProgressBatch()),
            Batch(Fresh("050004", SaveUploadKeys), Fresh("050015", "drama_id", "nickname"), Fresh("011006", ProgressLogKeys)),
            187
        },
        {
            "load", () => WireCodec.Encode(new LoadProgressBatch()),
            Batch(Fresh("050008", "drama_id", "episode_id", "chapter_id", "save_slot"), Status,
                Fresh("080001", "drama_id", "episode_id"), Fresh("050005", "drama_id"), Fresh("050014", "drama_id")),
            151
        },
        {
            "end chapter", () => WireCodec.Encode(new EndChapterBatch()),
            Batch(Fresh("050017", "drama_id", "episode_id", "chapter_id"), Fresh("050004", SaveUploadKeys), Status),
            156
        },
        {
            "restart chapter", () => WireCodec.Encode(new RestartChapterBatch()),
            Batch(Fresh("050009", "drama_id", "episode_id", "chapter_id", "save_slot"), Status,
                Fresh("050005", "drama_id"), Fresh("050014", "drama_id")),
            118
        },
        {
            "reset progress", () => WireCodec.Encode(new ResetProgressBatch()),
            Hex("91 84 a26964 a6303530303036 a86472616d615f6964c0 aa657069736f64655f6964c0 a9736176655f736c6f74c0"),
            45
        },
        { "ticket refill", () => WireCodec.Encode(new TicketRefillBatch()), Hex("9281a26964a6303530303131" + StatusRequest), 31 },
        { "video bonus", () => WireCodec.Encode(new VideoBonusBatch()), Batch(Fresh("050018"), Status), 31 },
        { "minigame start", () => WireCodec.Encode(new MinigameStartBatch()), Batch(Fresh("013001"), Status), 31 },
        { "minigame ad bonus", () => WireCodec.Encode(new MinigameAdBonusBatch()), Batch(Fresh("013002"), Status), 31 },
        {
            "exchange", () => WireCodec.Encode(new ExchangeBatch()),
            Batch(Fresh("060004", "asset_id", "asset_num", "exchange_asset_group_id", "exchange_asset_num"), Status),
            97
        },
        {
            "chapter purchase", () => WireCodec.Encode(new ChapterPurchaseBatch()),
            Batch(Fresh("080002", "product_key", "drama_id", "episode_id", "chapter_id", "product_num"),
                Fresh("080001", "drama_id", "episode_id"), Status),
            124
        },
    };

    [Theory]
    [MemberData(nameof(FreshBatches))]
    public void FreshBatchesHaveTheirExactBytes(string call, Func<byte[]> encode, byte[] expected, int length)
    {
        var bytes = encode();
        // The length is a separately written number, so a mistake made alike in the encoder and in
        // the helpers that build the expected bytes still fails. The message names the call and
        // the size found.
        Assert.True(bytes.Length == length, $"{call}: {bytes.Length} bytes");
        Assert.Equal(Hex(expected), Hex(bytes));
    }

    [Fact]
    public void FreshSaveBatchHoldsItsMapsAtTheirSizes()
    {
        var bytes = WireCodec.Encode(new SaveProgressBatch());
        Assert.Equal(0x93, bytes[0]);
        // 89 opens a map of nine entries, the id and eight fields, and the id comes first with its
        // value 050004.
        Assert.Equal("89a26964a6303530303034", Hex(bytes[1..12]));
        // These sizes add up to the fresh batches above: 1 + 91 + 31 + 64 = 187 for saving, and 1
        // + 45 + 91 + 19 = 156 for ending a chapter.
        Assert.Equal(91, WireCodec.Encode(new SaveUploadRequest()).Length);
        Assert.Equal(31, WireCodec.Encode(new NicknameRequest()).Length);
        Assert.Equal(64, WireCodec.Encode(new ProgressLogRequest()).Length);
        Assert.Equal(45, WireCodec.Encode(new EndChapterRequest()).Length);
        // 86 is a map of six entries: the id and the five purchase fields, present even while they
        // are nil.
        Assert.Equal(0x86, WireCodec.Encode(new ChapterPurchaseRequest())[0]);
    }

    /// <summary>A batch driven through its setters, and every request map it must then hold.</summary>
    public static TheoryData<string, Func<byte[]>, byte[]> SetterRuns => new()
    {
        {
            "save, every setter", () =>
            {
                // One setter call can reach several requests: the drama id must appear in all
                // three, the episode and chapter in two. Nothing sets the point directly; it is
                // the chapter less one, so chapter 3 gives "2".
                var batch = new SaveProgressBatch();
                batch.SetDramaId(7);
                batch.SetEpisodeId(1204);
                batch.SetChapterId(3);
                batch.SetStoryId(2);
                // A negative number is used on purpose, as its sign is what sv-SE would write
                // differently.
                batch.SetCommandId(-15);
                batch.SetSaveSlot(1);
                batch.SetData("{\"nickName\":\"Ann\"}");
                batch.SetNickname("Ann");
                batch.SetSystemVolume(1f);
                batch.SetAppVolume(0.5f);
                return WireCodec.Encode(batch);
            },
            Batch(
                Request("050004", ("drama_id", "7"), ("episode_id", "1204"), ("story_id", "2"), ("chapter_id", "3"),
                    ("command_id", "-15"), ("point", "2"), ("save_slot", "1"), ("data", "{\"nickName\":\"Ann\"}")),
                Request("050015", ("drama_id", "7"), ("nickname", "Ann")),
                Request("011006", ("drama_id", "7"), ("episode_id", "1204"), ("chapter_id", "3"), ("systemvol", "1"), ("appvol", "0.5")))
        },
        {
            "save, chapter 0 gives point -1", () =>
            {
                // Only the chapter and the volumes are set, so other fields must stay nil rather
                // than turn into "0". The nickname request has no chapter field and must equal a
                // fresh one.
                var batch = new SaveProgressBatch();
                batch.SetChapterId(0);
                batch.SetSystemVolume(0.25f);
                // Has both a sign and a decimal part, so a culture's minus sign or its decimal
                // comma would each change the text.
                batch.SetAppVolume(-1.5f);
                return WireCodec.Encode(batch);
            },
            Batch(
                Request("050004", ("drama_id", null), ("episode_id", null), ("story_id", null), ("chapter_id", "0"),
                    ("command_id", null), ("point", "-1"), ("save_slot", null), ("data", null)),
                Fresh("050015", "drama_id", "nickname"),
                Request("011006", ("drama_id", null), ("episode_id", null), ("chapter_id", "0"), ("systemvol", "0.25"), ("appvol", "-1.5")))
        },
        {
            "load, every setter; the purchase list asks for episode 0", () =>
            {
                var batch = new LoadProgressBatch();
                batch.SetDramaId(7);
                // Episode 12 goes to the chapter start request only; the purchase list must carry
                // "0" whatever episode is set here.
                batch.SetEpisodeId(12);
                batch.SetChapterId(4);
                batch.SetSaveSlot(1);
                return WireCodec.Encode(batch);
            },
            Batch(
                Request("050008", ("drama_id", "7"), ("episode_id", "12"), ("chapter_id", "4"), ("save_slot", "1")),
                Status,
                Request("080001", ("drama_id", "7"), ("episode_id", "0")),
                Request("050005", ("drama_id", "7")),
                Request("050014", ("drama_id", "7")))
        },
        {
            "end chapter, every setter", () =>
            {
                var batch = new EndChapterBatch();
                batch.SetDramaId(7);
                batch.SetEpisodeId(12);
                // The first chapter gives the point "0", which must be sent as text and not left
                // nil.
                batch.SetChapterId(1);
                batch.SetStoryId(3);
                batch.SetCommandId(40);
                batch.SetSaveSlot(1);
                batch.SetData("{}");
                return WireCodec.Encode(batch);
            },
            Batch(
                Request("050017", ("drama_id", "7"), ("episode_id", "12"), ("chapter_id", "1")),
                Request("050004", ("drama_id", "7"), ("episode_id", "12"), ("story_id", "3"), ("chapter_id", "1"),
                    ("command_id", "40"), ("point", "0"), ("save_slot", "1"), ("data", "{}")),
                Status)
        },
        {
            "restart chapter, every setter", () =>
            {
                var batch = new RestartChapterBatch();
                // The drama id goes to the restart request and to both list requests behind it;
                // episode, chapter and slot belong to the first one alone.
                batch.SetDramaId(7);
                batch.SetEpisodeId(12);
                batch.SetChapterId(2);
                batch.SetSaveSlot(1);
                return WireCodec.Encode(batch);
            },
            Batch(
                Request("050009", ("drama_id", "7"), ("episode_id", "12"), ("chapter_id", "2"), ("save_slot", "1")),
                Status,
                Request("050005", ("drama_id", "7")),
                Request("050014", ("drama_id", "7")))
        },
        {
            "reset progress, every setter", () =>
            {
                // The expected bytes show numbers as strings: 7 is a137, a one-character text, and
                // 12 is a23132.
                var batch = new ResetProgressBatch();
                batch.SetDramaId(7);
                batch.SetEpisodeId(12);
                batch.SetSaveSlot(1);
                return WireCodec.Encode(batch);
            },
            Hex("91 84 a26964 a6303530303036 a86472616d615f6964a137 aa657069736f64655f6964a23132 a9736176655f736c6f74a131")
        },
        {
            "exchange, every setter", () => WireCodec.Encode(ExchangeBatchOf(3, 10, 2, 50)),
            Batch(
                Request("060004", ("asset_id", "3"), ("asset_num", "10"), ("exchange_asset_group_id", "2"), ("exchange_asset_num", "50")),
                Status)
        },
        {
            "chapter purchase, every setter", () => WireCodec.Encode(PurchaseBatch("c1", 1, 7, 12, 3)),
            Batch(
                Request("080002", ("product_key", "c1"), ("drama_id", "7"), ("episode_id", "12"), ("chapter_id", "3"), ("product_num", "1")),
                Request("080001", ("drama_id", "7"), ("episode_id", "12")),
                Status)
        },
    };

    private static readonly string[] Cultures = ["", "de-DE", "sv-SE"];

    [Theory]
    [MemberData(nameof(SetterRuns))]
    public void SettersWriteInvariantTextIntoTheirElementsUnderEveryCulture(string run, Func<byte[]> encode, byte[] expected)
    {
        // The delegate runs anew for each culture and builds its batch inside. That matters
        // because setters turn numbers into text when called: a batch filled beforehand would miss
        // the culture under test.
        foreach (var name in Cultures)
        {
            var bytes = UnderCulture(name, encode);
            // On failure the bytes are rendered as JSON, so that a wrong comma or minus sign can
            // be read off the message.
            Assert.True(Hex(expected) == Hex(bytes), $"{run} under \"{name}\": {RenderJson(bytes)}");
        }
    }

    [Fact]
    public void TheCulturesOfTheSetterRunsWriteNumbersDifferently()
    {
        // Without this the culture runs above would prove nothing on a machine whose cultures all format alike.
        Assert.Equal("0,5", 0.5f.ToString(CultureInfo.GetCultureInfo("de-DE")));
        // The Swedish minus sign is a different character from the ASCII hyphen, which is what
        // gives the negative command id and volume above their worth.
        Assert.NotEqual("-1", (-1).ToString(CultureInfo.GetCultureInfo("sv-SE")));
    }

    [Fact]
    public void SizesOfTheSetExchangeAndPurchaseBatches()
    {
        // Filled, the batch is 1 + 83 + 19 = 103 bytes, and 85 marks a map of the id and four
        // fields.
        var exchange = ExchangeBatchOf(3, 10, 2, 50);
        Assert.Equal(83, WireCodec.Encode(exchange.exchangeRequest).Length);
        Assert.Equal(0x85, WireCodec.Encode(exchange.exchangeRequest)[0]);
        Assert.Equal(103, WireCodec.Encode(exchange).Length);

        var purchase = PurchaseBatch("c1", 1, 7, 12, 3);
        Assert.Equal(78, WireCodec.Encode(purchase.chapterPurchaseRequest).Length);
        Assert.Equal(36, WireCodec.Encode(purchase.chapterPurchaseListRequest).Length);
        // The sum is 1 + 78 + 36 + 19: array header, purchase, purchase list and status.
        Assert.Equal(134, WireCodec.Encode(purchase).Length);

        var reset = new ResetProgressBatch();
        reset.SetDramaId(7);
        reset.SetEpisodeId(12);
        reset.SetSaveSlot(1);
        // Four more than the fresh 45: a nil takes one byte, while "7" and "1" take two each and
        // "12" takes three.
        Assert.Equal(49, WireCodec.Encode(reset).Length);
    }

    [Fact]
    public void ThePointOfTheLowestChapterDoesNotWrapAround()
    {
        var batch = new EndChapterBatch();
        // The point is one below the smallest int, so the subtraction has to be done in a wider
        // type; in 32 bits it would wrap to 2147483647.
        batch.SetChapterId(int.MinValue);
        Assert.Equal(("-2147483648", "-2147483649"), (batch.saveUploadRequest!.chapter_id, batch.saveUploadRequest.point));
    }

    [Fact]
    public void SettersOnADecodedBatchWithNilSlotsFillFreshRequests()
    {
        // An array of three nils decodes to a batch whose request slots are empty. The setter has
        // to create each request it writes to, complete with its id, instead of failing on null.
        var batch = WireCodec.Decode<SaveProgressBatch>(Hex("93c0c0c0"))!;
        batch.SetDramaId(5);
        Assert.Equal(("5", "5", "5"), (batch.saveUploadRequest!.drama_id, batch.nicknameRequest!.drama_id, batch.progressLogRequest!.drama_id));
        Assert.Equal("050004", batch.saveUploadRequest.id);

        // Here the array is empty, so the slots are missing rather than nil. Setting the episode
        // creates the chapter start request and the purchase list request, the latter with its
        // fixed "0", but leaves the status request null.
        var load = WireCodec.Decode<LoadProgressBatch>(Hex("90"))!;
        load.SetEpisodeId(3);
        Assert.Equal(("3", "0"), (load.chapterStartRequest!.episode_id, load.chapterPurchaseListRequest!.episode_id));
        Assert.Null(load.userStatusRequest);
    }

    [Fact]
    public void HeaderListsOfTheCalls()
    {
        // The comparison covers order as well as content, so moving a header within a list fails
        // the test. Only saving asks for X-ignoreError, and only loading sends the app version,
        // system and referrer headers.
        Assert.Equal(["X-ignoreError", "X-adid", "X-analytics"], SaveProgressApi.Headers);
        Assert.Equal(["X-appVersion", "X-osType", "X-referrer", "X-versionCheck", "X-adid", "X-analytics"], LoadProgressApi.Headers);
        IReadOnlyList<string>[] plain =
        [
            EndChapterApi.Headers, RestartChapterApi.Headers, ResetProgressApi.Headers, TicketRefillApi.Headers,
            VideoBonusApi.Headers, ExchangeApi.Headers, MinigameStartApi.Headers, MinigameAdBonusApi.Headers, LocalPurchaseApi.Headers,
        ];
        // The nine remaining calls share the same two headers; adding one to any of them means
        // taking it out of this list.
        Assert.All(plain, headers => Assert.Equal(["X-adid", "X-analytics"], headers));
    }

    private static string RenderJson(byte[] bytes) => WireCodec.RenderJson(bytes);

    /// <summary>
    /// Runs the delegate with both the formatting and the UI culture set to the given one and
    /// returns its bytes. The delegate is synchronous, so all its formatting happens before the old
    /// cultures are put back.
    /// </summary>
    private static byte[] UnderCulture(string name, Func<byte[]> encode)
    {
        // Both values are kept before either is changed, and the finally block restores them even
        // when encoding throws, so later code on the thread does not inherit a foreign culture.
        var (culture, ui) = (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture);
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
            return encode();
        }
        finally
        {
            (CultureInfo.CurrentCulture, CultureInfo.CurrentUICulture) = (culture, ui);
        }
    }
}
