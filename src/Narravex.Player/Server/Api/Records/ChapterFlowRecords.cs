using System.Globalization;
using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api.Records;

/// <summary>Request 050017: reports a finished chapter. It carries no save slot.</summary>
internal sealed class EndChapterRequest : IWireRecord<EndChapterRequest>
{
    public string id { get; } = "050017";

    public string? drama_id;
    public string? episode_id;
    public string? chapter_id;

    public static WireRecord<EndChapterRequest> Wire { get; } = WireRecord.Keyed<EndChapterRequest>()
        .Member("id", r => r.id)
        .Member("drama_id", r => r.drama_id)
        .Member("episode_id", r => r.episode_id)
        .Member("chapter_id", r => r.chapter_id)
        .Build();
}

/// <summary>The body of the end-chapter call: the finished chapter, the save at its end and the status.</summary>
/// <remarks>The player's name is not part of it: that travels only with the save call.</remarks>
internal sealed class EndChapterBatch : SaveUploadCarrier, IWireRecord<EndChapterBatch>
{
    public EndChapterRequest? endChapterRequest = new();
    public SaveUploadRequest? saveUploadRequest = new();
    public UserStatusRequest? userStatusRequest = new();

    public static WireRecord<EndChapterBatch> Wire { get; } = WireRecord.Positional<EndChapterBatch>()
        .Element(r => r.endChapterRequest)
        .Element(r => r.saveUploadRequest)
        .Element(r => r.userStatusRequest)
        .Build();

    private EndChapterRequest End => endChapterRequest ??= new();
    private protected override SaveUploadRequest Save => saveUploadRequest ??= new();

    /// <summary>The drama of the report and of the save.</summary>
    public override void SetDramaId(int dramaId)
    {
        var text = dramaId.ToString(CultureInfo.InvariantCulture);
        End.drama_id = text;
        Save.drama_id = text;
    }

    /// <summary>The episode of the report and of the save.</summary>
    public override void SetEpisodeId(int episodeId)
    {
        var text = episodeId.ToString(CultureInfo.InvariantCulture);
        End.episode_id = text;
        Save.episode_id = text;
    }

    /// <summary>The chapter of the report and of the save, and the save's point one below it.</summary>
    public override void SetChapterId(int chapterId)
    {
        End.chapter_id = SetSaveChapter(chapterId);
    }
}

/// <summary>The answer of the end-chapter call: the status with the bonus included, and the bonus itself.</summary>
internal sealed class EndChapterResponse : IWireRecord<EndChapterResponse>
{
    public UserStatus? userStatus;
    public EndChapterResult? endChapterResult;

    public static WireRecord<EndChapterResponse> Wire { get; } = WireRecord.Keyed<EndChapterResponse>()
        .Member("050001", r => r.userStatus)
        .Member("050017", r => r.endChapterResult)
        .Build();
}

/// <summary>The result of a finished chapter.</summary>
internal sealed class EndChapterResult : IWireRecord<EndChapterResult>
{
    public EndChapterBonus? bonus;

    public static WireRecord<EndChapterResult> Wire { get; } = WireRecord.Keyed<EndChapterResult>()
        .Member("bonus", r => r.bonus)
        .Build();
}

/// <summary>The tickets and rubies granted for a finished chapter.</summary>
internal sealed class EndChapterBonus : IWireRecord<EndChapterBonus>
{
    public int ticket;
    public int ruby;

    public static WireRecord<EndChapterBonus> Wire { get; } = WireRecord.Keyed<EndChapterBonus>()
        .Member("ticket", r => r.ticket)
        .Member("ruby", r => r.ruby)
        .Build();
}

/// <summary>Request 050009: restarts a chapter.</summary>
internal sealed class RestartChapterRequest : IWireRecord<RestartChapterRequest>
{
    public string id { get; } = "050009";

    public string? drama_id;
    public string? episode_id;
    public string? chapter_id;
    public string? save_slot;

    public static WireRecord<RestartChapterRequest> Wire { get; } = WireRecord.Keyed<RestartChapterRequest>()
        .Member("id", r => r.id)
        .Member("drama_id", r => r.drama_id)
        .Member("episode_id", r => r.episode_id)
        .Member("chapter_id", r => r.chapter_id)
        .Member("save_slot", r => r.save_slot)
        .Build();
}

/// <summary>The body of the restart call: the chapter, the status, the saves and the stored names.</summary>
internal sealed class RestartChapterBatch : IWireRecord<RestartChapterBatch>
{
    public RestartChapterRequest? restartChapterRequest = new();
    public UserStatusRequest? userStatusRequest = new();
    public SaveListRequest? saveListRequest = new();
    public NicknameListRequest? nicknameListRequest = new();

    public static WireRecord<RestartChapterBatch> Wire { get; } = WireRecord.Positional<RestartChapterBatch>()
        .Element(r => r.restartChapterRequest)
        .Element(r => r.userStatusRequest)
        .Element(r => r.saveListRequest)
        .Element(r => r.nicknameListRequest)
        .Build();

    private RestartChapterRequest Restart => restartChapterRequest ??= new();

    /// <summary>The drama of the restart, of the save list and of the name list.</summary>
    public void SetDramaId(int dramaId)
    {
        var text = dramaId.ToString(CultureInfo.InvariantCulture);
        Restart.drama_id = text;
        (saveListRequest ??= new()).drama_id = text;
        (nicknameListRequest ??= new()).drama_id = text;
    }

    /// <summary>The episode of the chapter to restart.</summary>
    public void SetEpisodeId(int episodeId) => Restart.episode_id = episodeId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The position of the chapter to restart.</summary>
    public void SetChapterId(int chapterId) => Restart.chapter_id = chapterId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The save slot.</summary>
    public void SetSaveSlot(int saveSlot) => Restart.save_slot = saveSlot.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The answer of the restart call; the "050014" entry is skipped.</summary>
internal sealed class RestartChapterResponse : IWireRecord<RestartChapterResponse>
{
    public UserStatus? userStatus;

    /// <summary>Decoded and kept, never used.</summary>
    public List<ServerSaveData>? saves;

    public static WireRecord<RestartChapterResponse> Wire { get; } = WireRecord.Keyed<RestartChapterResponse>()
        .Member("050001", r => r.userStatus)
        .Member("050005", r => r.saves)
        .Build();
}

/// <summary>Request 050006: resets an episode's progress in one save slot.</summary>
internal sealed class ResetProgressRequest : IWireRecord<ResetProgressRequest>
{
    public string id { get; } = "050006";

    public string? drama_id;
    public string? episode_id;
    public string? save_slot;

    public static WireRecord<ResetProgressRequest> Wire { get; } = WireRecord.Keyed<ResetProgressRequest>()
        .Member("id", r => r.id)
        .Member("drama_id", r => r.drama_id)
        .Member("episode_id", r => r.episode_id)
        .Member("save_slot", r => r.save_slot)
        .Build();
}

/// <summary>The body of the reset call: the reset alone, so its answer carries no status.</summary>
internal sealed class ResetProgressBatch : IWireRecord<ResetProgressBatch>
{
    public ResetProgressRequest? resetProgressRequest = new();

    public static WireRecord<ResetProgressBatch> Wire { get; } = WireRecord.Positional<ResetProgressBatch>()
        .Element(r => r.resetProgressRequest)
        .Build();

    private ResetProgressRequest Reset => resetProgressRequest ??= new();

    /// <summary>The drama whose episode is reset.</summary>
    public void SetDramaId(int dramaId) => Reset.drama_id = dramaId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The episode whose progress is reset.</summary>
    public void SetEpisodeId(int episodeId) => Reset.episode_id = episodeId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The save slot that is reset.</summary>
    public void SetSaveSlot(int saveSlot) => Reset.save_slot = saveSlot.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The answer of the reset call: a map whose entries all are skipped.</summary>
internal sealed class ResetProgressResponse : IWireRecord<ResetProgressResponse>
{
    public static WireRecord<ResetProgressResponse> Wire { get; } = WireRecord.Keyed<ResetProgressResponse>().Build();
}

/// <summary>The request group of the end-chapter call.</summary>
internal static class EndChapterApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}

/// <summary>The request group of the restart call.</summary>
internal static class RestartChapterApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}

/// <summary>The request group of the reset call.</summary>
internal static class ResetProgressApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}
