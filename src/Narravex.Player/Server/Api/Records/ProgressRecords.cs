using System.Globalization;
using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api.Records;

/// <summary>Request 050004: one save of a drama, episode and slot, with the save itself as JSON text.</summary>
/// <remarks>Unlike most requests its "id" is an ordinary member: decoding takes it from the bytes.</remarks>
internal sealed class SaveUploadRequest : IWireRecord<SaveUploadRequest>
{
    public string? id = "050004";

    public string? drama_id;
    public string? episode_id;
    public string? story_id;
    public string? chapter_id;
    public string? command_id;

    /// <summary>The chapter's position minus 1; only the batches' chapter setters write it.</summary>
    public string? point;

    public string? save_slot;

    /// <summary>The save as JSON text, carried untouched.</summary>
    public string? data;

    public static WireRecord<SaveUploadRequest> Wire { get; } = WireRecord.Keyed<SaveUploadRequest>()
        .Member("id", r => r.id)
        .Member("drama_id", r => r.drama_id)
        .Member("episode_id", r => r.episode_id)
        .Member("story_id", r => r.story_id)
        .Member("chapter_id", r => r.chapter_id)
        .Member("command_id", r => r.command_id)
        .Member("point", r => r.point)
        .Member("save_slot", r => r.save_slot)
        .Member("data", r => r.data)
        .Build();
}

/// <summary>Request 050015: the player's name for a drama. Its "id" is an ordinary member.</summary>
internal sealed class NicknameRequest : IWireRecord<NicknameRequest>
{
    public string? id = "050015";

    public string? drama_id;
    public string? nickname;

    public static WireRecord<NicknameRequest> Wire { get; } = WireRecord.Keyed<NicknameRequest>()
        .Member("id", r => r.id)
        .Member("drama_id", r => r.drama_id)
        .Member("nickname", r => r.nickname)
        .Build();
}

/// <summary>Request 011006: logs the place reached with two volume levels. Its "id" is an ordinary member.</summary>
internal sealed class ProgressLogRequest : IWireRecord<ProgressLogRequest>
{
    public string? id = "011006";

    public string? drama_id;
    public string? episode_id;
    public string? chapter_id;
    public string? systemvol;
    public string? appvol;

    public static WireRecord<ProgressLogRequest> Wire { get; } = WireRecord.Keyed<ProgressLogRequest>()
        .Member("id", r => r.id)
        .Member("drama_id", r => r.drama_id)
        .Member("episode_id", r => r.episode_id)
        .Member("chapter_id", r => r.chapter_id)
        .Member("systemvol", r => r.systemvol)
        .Member("appvol", r => r.appvol)
        .Build();
}

/// <summary>A batch that uploads a save; the setters of the save's own members, written as invariant decimal text.</summary>
internal abstract class SaveUploadCarrier
{
    /// <summary>The batch's save request, created when its slot is empty.</summary>
    private protected abstract SaveUploadRequest Save { get; }

    /// <summary>Writes the save's chapter and the point one below it, which nothing else writes; gives the chapter's text.</summary>
    private protected string SetSaveChapter(int chapterId)
    {
        var text = chapterId.ToString(CultureInfo.InvariantCulture);
        Save.chapter_id = text;
        Save.point = ((long)chapterId - 1).ToString(CultureInfo.InvariantCulture);
        return text;
    }

    /// <summary>The drama of the save and of the batch's other requests that name one.</summary>
    public abstract void SetDramaId(int dramaId);

    /// <summary>The episode of the save and of the batch's other requests that name one.</summary>
    public abstract void SetEpisodeId(int episodeId);

    /// <summary>The chapter of the save and of the batch's other requests that name one, and the save's point one below it.</summary>
    public abstract void SetChapterId(int chapterId);

    /// <summary>Every member of the save, taken from <paramref name="progress"/>.</summary>
    public void SetProgress(ProgressRecord progress)
    {
        SetDramaId(progress.drama_id);
        SetEpisodeId(progress.episode_id);
        SetChapterId(progress.chapter_id);
        SetStoryId(progress.story_id);
        SetCommandId(progress.command_id);
        SetSaveSlot(progress.save_slot);
        SetData(progress.data);
    }

    /// <summary>The episode's position in the drama, on the save.</summary>
    public void SetStoryId(int storyId) => Save.story_id = storyId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The save's sequence number.</summary>
    public void SetCommandId(int commandId) => Save.command_id = commandId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The save slot of the save.</summary>
    public void SetSaveSlot(int saveSlot) => Save.save_slot = saveSlot.ToString(CultureInfo.InvariantCulture);

    /// <summary>The save's JSON text, unchanged.</summary>
    public void SetData(string? data) => Save.data = data;
}

/// <summary>The body of the save call: the save, the player's name and the log entry.</summary>
/// <remarks>Setters write integers as invariant decimal text and floats in the invariant general format, so the
/// bytes never depend on the machine's culture.</remarks>
internal sealed class SaveProgressBatch : SaveUploadCarrier, IWireRecord<SaveProgressBatch>
{
    public SaveUploadRequest? saveUploadRequest = new();
    public NicknameRequest? nicknameRequest = new();
    public ProgressLogRequest? progressLogRequest = new();

    public static WireRecord<SaveProgressBatch> Wire { get; } = WireRecord.Positional<SaveProgressBatch>()
        .Element(r => r.saveUploadRequest)
        .Element(r => r.nicknameRequest)
        .Element(r => r.progressLogRequest)
        .Build();

    private protected override SaveUploadRequest Save => saveUploadRequest ??= new();
    private NicknameRequest Nickname => nicknameRequest ??= new();
    private ProgressLogRequest Log => progressLogRequest ??= new();

    /// <summary>The drama of all three requests.</summary>
    public override void SetDramaId(int dramaId)
    {
        var text = dramaId.ToString(CultureInfo.InvariantCulture);
        Save.drama_id = text;
        Nickname.drama_id = text;
        Log.drama_id = text;
    }

    /// <summary>The episode of the save and of the log entry.</summary>
    public override void SetEpisodeId(int episodeId)
    {
        var text = episodeId.ToString(CultureInfo.InvariantCulture);
        Save.episode_id = text;
        Log.episode_id = text;
    }

    /// <summary>The chapter of the save and of the log entry, and the save's point one below it.</summary>
    public override void SetChapterId(int chapterId)
    {
        Log.chapter_id = SetSaveChapter(chapterId);
    }

    /// <summary>The player's name, unchanged.</summary>
    public void SetNickname(string? nickname) => Nickname.nickname = nickname;

    /// <summary>The system volume of the log entry.</summary>
    public void SetSystemVolume(float volume) => Log.systemvol = volume.ToString(CultureInfo.InvariantCulture);

    /// <summary>The app's volume of the log entry.</summary>
    public void SetAppVolume(float volume) => Log.appvol = volume.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The answer of the save call: a map whose entries all are skipped.</summary>
internal sealed class SaveProgressResponse : IWireRecord<SaveProgressResponse>
{
    public static WireRecord<SaveProgressResponse> Wire { get; } = WireRecord.Keyed<SaveProgressResponse>().Build();
}

/// <summary>Request 050008: names the chapter about to be played.</summary>
internal sealed class ChapterStartRequest : IWireRecord<ChapterStartRequest>
{
    public string id { get; } = "050008";

    public string? drama_id;
    public string? episode_id;
    public string? chapter_id;
    public string? save_slot;

    public static WireRecord<ChapterStartRequest> Wire { get; } = WireRecord.Keyed<ChapterStartRequest>()
        .Member("id", r => r.id)
        .Member("drama_id", r => r.drama_id)
        .Member("episode_id", r => r.episode_id)
        .Member("chapter_id", r => r.chapter_id)
        .Member("save_slot", r => r.save_slot)
        .Build();
}

/// <summary>Request 050005: the saves the server keeps for a drama.</summary>
internal sealed class SaveListRequest : IWireRecord<SaveListRequest>
{
    public string id { get; } = "050005";

    public string? drama_id;

    public static WireRecord<SaveListRequest> Wire { get; } = WireRecord.Keyed<SaveListRequest>()
        .Member("id", r => r.id)
        .Member("drama_id", r => r.drama_id)
        .Build();
}

/// <summary>Request 050014: the stored player names.</summary>
internal sealed class NicknameListRequest : IWireRecord<NicknameListRequest>
{
    public string id { get; } = "050014";

    public string? drama_id;

    public static WireRecord<NicknameListRequest> Wire { get; } = WireRecord.Keyed<NicknameListRequest>()
        .Member("id", r => r.id)
        .Member("drama_id", r => r.drama_id)
        .Build();
}

/// <summary>The body of the load call: the chapter about to be played, the status, the purchases, the saves and the names.</summary>
internal sealed class LoadProgressBatch : IWireRecord<LoadProgressBatch>
{
    public ChapterStartRequest? chapterStartRequest = new();
    public UserStatusRequest? userStatusRequest = new();
    public ChapterPurchaseListRequest? chapterPurchaseListRequest = new();
    public SaveListRequest? saveListRequest = new();
    public NicknameListRequest? nicknameListRequest = new();

    public static WireRecord<LoadProgressBatch> Wire { get; } = WireRecord.Positional<LoadProgressBatch>()
        .Element(r => r.chapterStartRequest)
        .Element(r => r.userStatusRequest)
        .Element(r => r.chapterPurchaseListRequest)
        .Element(r => r.saveListRequest)
        .Element(r => r.nicknameListRequest)
        .Build();

    private ChapterStartRequest Start => chapterStartRequest ??= new();
    private ChapterPurchaseListRequest Purchases => chapterPurchaseListRequest ??= new();

    /// <summary>The drama of every request but the status.</summary>
    public void SetDramaId(int dramaId)
    {
        var text = dramaId.ToString(CultureInfo.InvariantCulture);
        Start.drama_id = text;
        Purchases.drama_id = text;
        (saveListRequest ??= new()).drama_id = text;
        (nicknameListRequest ??= new()).drama_id = text;
    }

    /// <summary>The episode about to be played; the purchase list is asked for the episode "0" whatever the argument.</summary>
    public void SetEpisodeId(int episodeId)
    {
        Start.episode_id = episodeId.ToString(CultureInfo.InvariantCulture);
        Purchases.episode_id = "0";
    }

    /// <summary>The position of the chapter about to be played.</summary>
    public void SetChapterId(int chapterId) => Start.chapter_id = chapterId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The save slot.</summary>
    public void SetSaveSlot(int saveSlot) => Start.save_slot = saveSlot.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The answer of the load call; the "050008" entry carries nothing the client reads and is skipped.</summary>
internal sealed class LoadProgressResponse : IWireRecord<LoadProgressResponse>
{
    public UserStatus? userStatus;
    public List<ServerSaveData>? saves;
    public List<NicknameEntry>? nicknames;
    public List<ChapterPurchase>? chapterPurchases;

    /// <summary>Decoded and kept, never used.</summary>
    public RubyBonusStatus? rubyBonus;

    public static WireRecord<LoadProgressResponse> Wire { get; } = WireRecord.Keyed<LoadProgressResponse>()
        .Member("050001", r => r.userStatus)
        .Member("050005", r => r.saves)
        .Member("050014", r => r.nicknames)
        .Member("080001", r => r.chapterPurchases)
        .Member("040002", r => r.rubyBonus)
        .Build();
}

/// <summary>One save kept by the server, with the save itself as JSON text.</summary>
internal sealed class ServerSaveData : IWireRecord<ServerSaveData>
{
    public int drama_id;
    public int episode_id;
    public int story_id;
    public int language_id;
    public int chapter_id;
    public int command_id;
    public int save_slot;
    public int point;
    public string? last_played_at;
    public int serial;
    public string? version;

    /// <summary>The save's JSON text as it was uploaded.</summary>
    public string? data;

    public static WireRecord<ServerSaveData> Wire { get; } = WireRecord.Keyed<ServerSaveData>()
        .Member("drama_id", r => r.drama_id)
        .Member("episode_id", r => r.episode_id)
        .Member("story_id", r => r.story_id)
        .Member("language_id", r => r.language_id)
        .Member("chapter_id", r => r.chapter_id)
        .Member("command_id", r => r.command_id)
        .Member("save_slot", r => r.save_slot)
        .Member("point", r => r.point)
        .Member("last_played_at", r => r.last_played_at)
        .Member("serial", r => r.serial)
        .Member("version", r => r.version)
        .Member("data", r => r.data)
        .Build();
}

/// <summary>One stored player name.</summary>
internal sealed class NicknameEntry : IWireRecord<NicknameEntry>
{
    public int drama_id;
    public string? nickname;
    public string? version;

    public static WireRecord<NicknameEntry> Wire { get; } = WireRecord.Keyed<NicknameEntry>()
        .Member("drama_id", r => r.drama_id)
        .Member("nickname", r => r.nickname)
        .Member("version", r => r.version)
        .Build();
}

/// <summary>The "040002" entry of the load answer; decoded so the answer reads whole, not used.</summary>
internal sealed class RubyBonusStatus : IWireRecord<RubyBonusStatus>
{
    public bool available;
    public int ruby;
    public int day;
    public int next_ts;

    public static WireRecord<RubyBonusStatus> Wire { get; } = WireRecord.Keyed<RubyBonusStatus>()
        .Member("available", r => r.available)
        .Member("ruby", r => r.ruby)
        .Member("day", r => r.day)
        .Member("next_ts", r => r.next_ts)
        .Build();
}

/// <summary>The request group of the save call.</summary>
internal static class SaveProgressApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers { get; } = ["X-ignoreError", "X-adid", "X-analytics"];
}

/// <summary>The request group of the load call.</summary>
internal static class LoadProgressApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers { get; } =
        ["X-appVersion", "X-osType", "X-referrer", "X-versionCheck", "X-adid", "X-analytics"];
}
