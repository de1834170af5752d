using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

public class ProgressRequestRoundTripTests
{
    /// <summary>Writes a record, decodes the bytes and writes the result again.</summary>
    public delegate (byte[] First, byte[] Second) Trip();

    private static Trip Of<T>(T value) => () =>
    {
        var first = WireCodec.Encode(value);
        return (first, WireCodec.Encode(WireCodec.Decode<T>(first)));
    };

    public static TheoryData<string, Trip> Requests => new()
    {
        { "save upload", Of(new SaveUploadRequest { drama_id = "7", episode_id = "1204", story_id = "2", chapter_id = "3", command_id = "41", point = "2", save_slot = "1", data = "{\"variables\":{\"a\":\"é\"}}" }) },
        { "save upload with another id", Of(new SaveUploadRequest { id = "123456", data = "{}" }) },
        { "save upload without id", Of(new SaveUploadRequest { id = null, drama_id = "7" }) },
        { "nickname", Of(new NicknameRequest { drama_id = "7", nickname = "Ann" }) },
        { "nickname with another id", Of(new NicknameRequest { id = "000000" }) },
        { "progress log", Of(new ProgressLogRequest { drama_id = "7", episode_id = "12", chapter_id = "3", systemvol = "1", appvol = "0.5" }) },
        { "progress log without id", Of(new ProgressLogRequest { id = null }) },
        { "chapter start", Of(new ChapterStartRequest { drama_id = "7", episode_id = "12", chapter_id = "1", save_slot = "1" }) },
        { "save list", Of(new SaveListRequest { drama_id = "7" }) },
        { "nickname list", Of(new NicknameListRequest { drama_id = "7" }) },
        { "end chapter", Of(new EndChapterRequest { drama_id = "7", episode_id = "12", chapter_id = "3" }) },
        { "restart chapter", Of(new RestartChapterRequest { drama_id = "7", episode_id = "12", chapter_id = "3", save_slot = "1" }) },
        { "reset progress", Of(new ResetProgressRequest { drama_id = "7", episode_id = "12", save_slot = "1" }) },
        { "ticket refill", Of(new TicketRefillRequest()) },
        { "video bonus", Of(new VideoBonusRequest()) },
        { "exchange", Of(new ExchangeRequest { asset_id = "3", asset_num = "10", exchange_asset_group_id = "2", exchange_asset_num = "50" }) },
        { "minigame start", Of(new MinigameStartRequest()) },
        { "minigame ad bonus", Of(new MinigameAdBonusRequest()) },
        { "chapter purchase list", Of(new ChapterPurchaseListRequest { drama_id = "7", episode_id = "0" }) },
        { "chapter purchase", Of(new ChapterPurchaseRequest { product_key = "c1", drama_id = "7", episode_id = "12", chapter_id = "3", product_num = "1" }) },
        { "save batch", Of(SaveBatch()) },
        { "save batch with a nil slot", Of(new SaveProgressBatch { nicknameRequest = null }) },
        { "load batch", Of(LoadBatch()) },
        { "end chapter batch", Of(EndBatch()) },
        { "restart chapter batch", Of(RestartBatch()) },
        { "reset progress batch", Of(ResetBatch()) },
        { "ticket refill batch", Of(new TicketRefillBatch()) },
        { "video bonus batch", Of(new VideoBonusBatch()) },
        { "exchange batch", Of(ProgressWire.ExchangeBatchOf(3, 10, 2, 50)) },
        { "minigame start batch", Of(new MinigameStartBatch()) },
        { "minigame ad bonus batch", Of(new MinigameAdBonusBatch()) },
        { "chapter purchase batch", Of(ProgressWire.PurchaseBatch("c1", 1, 7, 12, 3)) },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void RequestsSurviveARoundTripByteForByte(string request, Trip trip)
    {
        var (first, second) = trip();
        Assert.True(Hex(first) == Hex(second), $"{request}: {WireCodec.RenderJson(first)} became {WireCodec.RenderJson(second)}");
    }

    /// <summary>How a request's "id" comes out of decoding: its own code, or, for an ordinary member, whatever the bytes held.</summary>
    public sealed record IdProbe(Func<byte[], string?> Decode, bool Ordinary);

    private static IdProbe Probe<T>(Func<T, string?> id, bool ordinary = false) =>
        new(bytes => id(WireCodec.Decode<T>(bytes)!), ordinary);

    public static TheoryData<string, IdProbe> Ids => new()
    {
        { "050004", Probe<SaveUploadRequest>(r => r.id, ordinary: true) },
        { "050015", Probe<NicknameRequest>(r => r.id, ordinary: true) },
        { "011006", Probe<ProgressLogRequest>(r => r.id, ordinary: true) },
        { "050008", Probe<ChapterStartRequest>(r => r.id) },
        { "050005", Probe<SaveListRequest>(r => r.id) },
        { "050014", Probe<NicknameListRequest>(r => r.id) },
        { "050017", Probe<EndChapterRequest>(r => r.id) },
        { "050009", Probe<RestartChapterRequest>(r => r.id) },
        { "050006", Probe<ResetProgressRequest>(r => r.id) },
        { "050011", Probe<TicketRefillRequest>(r => r.id) },
        { "050018", Probe<VideoBonusRequest>(r => r.id) },
        { "060004", Probe<ExchangeRequest>(r => r.id) },
        { "013001", Probe<MinigameStartRequest>(r => r.id) },
        { "013002", Probe<MinigameAdBonusRequest>(r => r.id) },
        { "080001", Probe<ChapterPurchaseListRequest>(r => r.id) },
        { "080002", Probe<ChapterPurchaseRequest>(r => r.id) },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void DecodedRequestsKeepTheirCodeUnlessTheirIdIsOrdinary(string code, IdProbe probe)
    {
        var foreign = probe.Decode(Map(("id", Text("999999")), ("drama_id", Text("7"))));
        var absent = probe.Decode(Map(("drama_id", Text("7"))));
        var own = probe.Decode(Map(("id", Text(code))));
        if (probe.Ordinary)
            Assert.Equal(("999999", null, code), (foreign, absent, own));
        else
            Assert.Equal((code, code, code), (foreign, absent, own));
    }

    [Fact]
    public void ABatchDecodedFromForeignCodesWritesItsOwnAgain()
    {
        var foreign = ProgressWire.Batch(
            ProgressWire.Request("999999", ("drama_id", "7")), ProgressWire.Request("999999"), ProgressWire.Request("999999"),
            ProgressWire.Request("999999"), ProgressWire.Request("999999"));
        var load = WireCodec.Decode<LoadProgressBatch>(foreign)!;
        var json = WireCodec.RenderJson(WireCodec.Encode(load));
        Assert.Equal(
            "[{\"id\":\"050008\",\"drama_id\":\"7\",\"episode_id\":null,\"chapter_id\":null,\"save_slot\":null},"
            + "{\"id\":\"050001\",\"011002\":null},{\"id\":\"080001\",\"drama_id\":null,\"episode_id\":null},"
            + "{\"id\":\"050005\",\"drama_id\":null},{\"id\":\"050014\",\"drama_id\":null}]",
            json);

        var save = WireCodec.Decode<SaveProgressBatch>(ProgressWire.Batch(
            ProgressWire.Request("999999"), ProgressWire.Request("999998"), ProgressWire.Request("999997")))!;
        Assert.Equal(("999999", "999998", "999997"), (save.saveUploadRequest!.id, save.nicknameRequest!.id, save.progressLogRequest!.id));
    }

    private static SaveProgressBatch SaveBatch()
    {
        var batch = new SaveProgressBatch();
        batch.SetDramaId(7);
        batch.SetEpisodeId(1204);
        batch.SetChapterId(3);
        batch.SetStoryId(2);
        batch.SetCommandId(41);
        batch.SetSaveSlot(1);
        batch.SetData("{\"nickName\":\"Ann\",\"variables\":null}");
        batch.SetNickname("Ann");
        batch.SetSystemVolume(1f);
        batch.SetAppVolume(0.75f);
        return batch;
    }

    private static LoadProgressBatch LoadBatch()
    {
        var batch = new LoadProgressBatch();
        batch.SetDramaId(7);
        batch.SetEpisodeId(1204);
        batch.SetChapterId(1);
        batch.SetSaveSlot(1);
        return batch;
    }

    private static EndChapterBatch EndBatch()
    {
        var batch = new EndChapterBatch();
        batch.SetDramaId(7);
        batch.SetEpisodeId(1204);
        batch.SetChapterId(3);
        batch.SetStoryId(2);
        batch.SetCommandId(42);
        batch.SetSaveSlot(1);
        batch.SetData("{}");
        return batch;
    }

    private static RestartChapterBatch RestartBatch()
    {
        var batch = new RestartChapterBatch();
        batch.SetDramaId(7);
        batch.SetEpisodeId(1204);
        batch.SetChapterId(3);
        batch.SetSaveSlot(1);
        return batch;
    }

    private static ResetProgressBatch ResetBatch()
    {
        var batch = new ResetProgressBatch();
        batch.SetDramaId(7);
        batch.SetEpisodeId(1204);
        batch.SetSaveSlot(1);
        return batch;
    }
}
