using System.Globalization;
using System.Text.Json;
using Narravex.Platform.Diagnostics;
using Narravex.Player.Resources;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Format;
using StoryDrama = Narravex.Player.Story.Drama.DramaData;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Server.Api;

namespace Narravex.Player.Server.Drama;

// The server's saves: loading, uploading, chapter ends and restarts, and saves of older app versions.
public sealed partial class DramaClient
{
    /// <summary>The failure of a save before the drama is known.</summary>
    public const string SaveWithoutDrama = "Unable to save game progress: drama data is not loaded";

    /// <summary>The failure of a load before the drama is known.</summary>
    public const string LoadWithoutDrama = "Unable to load game progress: drama data is not loaded";

    /// <summary>The failure of a load before the server's episode list is known.</summary>
    public const string LoadWithoutEpisodes = "Unable to load game progress: episode data is not loaded";

    /// <summary>The failure of a move past the last chapter of an episode.</summary>
    public const string NoNextChapter = "Unable to start the next chapter: the episode has no chapter after this one";

    /// <summary>The only save slot this client uses.</summary>
    public const int SaveSlot = 1;

    /// <summary>What the file holding a chapter's old command numbers is named after: the chapter's path and this.</summary>
    public const string RemapSuffix = ".remap";

    /// <summary>The 0-based positions of the episode and the chapter of the first chapter with <paramref name="chapterId"/> in this client's drama.</summary>
    internal (int Episode, int Chapter) IndexPair(string? chapterId) => IndexPair(dramaData?.drama, chapterId);

    /// <summary>
    /// The 0-based positions of the episode and the chapter of the first chapter with <paramref name="chapterId"/>,
    /// searching episodes and chapters in order; (−1, −1) when the drama has none.
    /// </summary>
    internal static (int Episode, int Chapter) IndexPair(StoryDrama? drama, string? chapterId)
    {
        if (chapterId is not null && drama?.episodes is { } list)
        {
            for (var e = 0; e < list.Length; e++)
            {
                if (list[e]?.chapters is not { } chapters)
                    continue;
                for (var c = 0; c < chapters.Length; c++)
                {
                    if (string.Equals(chapters[c]?.id, chapterId, StringComparison.Ordinal))
                        return (e, c);
                }
            }
        }
        return (-1, -1);
    }

    /// <summary>The episode's and the chapter's positions counted from 1 (story and chapter number); (0, 0) when the chapter is absent.</summary>
    internal (int Story, int Chapter) ChapterNumbers(string? chapterId)
    {
        var (episode, chapter) = IndexPair(chapterId);
        return episode < 0 ? (0, 0) : (episode + 1, chapter + 1);
    }

    /// <summary>The server's id of the episode holding the chapter; 0 when the chapter or its entry in the list is absent.</summary>
    internal int ServerEpisodeId(string? chapterId)
    {
        var (episode, _) = IndexPair(chapterId);
        return episode < 0 ? 0 : EpisodeInfo.IdAt(episodes, episode);
    }

    /// <summary>The upload of <paramref name="save"/>, numbered one above the last record made; the count rises whether or not the upload then succeeds.</summary>
    internal ProgressRecord MakeProgressRecord(SaveData save)
    {
        var (story, chapter) = ChapterNumbers(save.chapterId);
        saveCounter++;
        return new ProgressRecord
        {
            drama_id = dramaId,
            episode_id = ServerEpisodeId(save.chapterId),
            story_id = story,
            chapter_id = chapter,
            command_id = saveCounter,
            save_slot = SaveSlot,
            data = save.ToJson(),
        };
    }

    /// <summary>Tells the analytics component which chapter's choices come next, with the chapter's choice metrics when the drama has them.</summary>
    public void SetAnalyticsChoiceContext(SaveData? save)
    {
        if (_analytics is not { } analytics || save is null)
            return;
        Dictionary<string, string?>? metrics = null;
        if (save.chapterId is { } id && dramaData?.choiceMetrics is { } all)
            metrics = all.GetValueOrDefault(id);
        var (story, chapter) = ChapterNumbers(save.chapterId);
        analytics.SetChoiceContext(story, chapter, metrics!);
    }

    /// <summary>Uploads <paramref name="save"/> with the player's name; hands the same save back once the server took it.</summary>
    public void SaveGameProgress(SaveData save, Action<SaveData> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (dramaData?.drama?.episodes is null)
        {
            onFailure(SaveWithoutDrama);
            return;
        }
        if (CurrentClient(onFailure) is not { } client)
            return;
        SetAnalyticsChoiceContext(save);
        client.SendSaveProgress(MakeProgressRecord(save), save.nickName, 1f, 1f, _ => onFinished(save), onFailure);
    }

    /// <summary>
    /// Tells the server the episode starts and hands over the player's save of it: the server's save of this drama,
    /// episode, slot and language, converted, or a new save at the episode's first chapter. An unknown episode id
    /// loads the first episode. The chapter products of the answer replace the held ones.
    /// </summary>
    public void LoadGameProgress(string? episodeId, Action<SaveData> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (dramaData?.drama?.episodes is not { Length: > 0 } list || list[0] is null)
        {
            onFailure(LoadWithoutDrama);
            return;
        }
        if (episodes is not { Count: > 0 })
        {
            onFailure(LoadWithoutEpisodes);
            return;
        }
        var episode = Array.Find(list, e => e is not null && string.Equals(e.id, episodeId, StringComparison.Ordinal)) ?? list[0];
        if (episode.chapters is not { Length: > 0 } chapters || chapters[0] is not { } first)
        {
            onFailure(LoadWithoutDrama);
            return;
        }
        if (CurrentClient(onFailure) is not { } client)
            return;
        var serverEpisode = ServerEpisodeId(first.id);
        client.SendLoadProgress(dramaId, serverEpisode, ChapterNumbers(first.id).Chapter, SaveSlot, answer =>
        {
            // Without the list the server's save cannot be looked for; starting afresh would let the next upload
            // overwrite it.
            if (answer.saves is not { } saves)
            {
                onFailure(InvalidResponseData);
                return;
            }
            var nickname = answer.nicknames?.Find(n => n is not null && n.drama_id == dramaId)?.nickname;
            var languageId = LanguageInfo.FindByTitle(languages, language)?.id;
            var serverSave = languageId is null
                ? null
                : saves.Find(s => s is not null && s.drama_id == dramaId && s.episode_id == serverEpisode
                    && s.save_slot == SaveSlot && s.language_id == languageId);
            saveCounter = serverSave?.command_id ?? 0;
            ConvertSaveData(serverSave, nickname, converted =>
            {
                var save = converted ?? new SaveData { nickName = nickname, episodeId = episode.id, chapterId = first.id };
                chapterPurchases = ConvertLocalProducts(answer.chapterPurchases);
                SetAnalyticsChoiceContext(save);
                onFinished(save);
            });
        }, onFailure);
    }

    /// <summary>
    /// The app's save made from a server save: its JSON save when that names a chapter of the drama (moved to the
    /// server's position, without its command, when the two disagree), otherwise the older form of variables at the
    /// server's position with its command number looked up in the chapter's remap file; none when neither fits.
    /// </summary>
    internal void ConvertSaveData(ServerSaveData? serverSave, string? nickname, Action<SaveData?> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        if (serverSave is null)
        {
            onResult(null);
            return;
        }
        var drama = dramaData?.drama;
        var place = ChapterAt(drama, serverSave.story_id, serverSave.chapter_id);
        if (SaveData.FromJson(serverSave.data) is { } read && !string.IsNullOrEmpty(read.episodeId)
            && !string.IsNullOrEmpty(read.chapterId))
        {
            if (ChapterNumbers(read.chapterId) == (serverSave.story_id, serverSave.chapter_id))
            {
                onResult(read);
                return;
            }
            if (place is { } moved)
            {
                read.episodeId = moved.Episode.id;
                read.chapterId = moved.Chapter.id;
                read.commandId = null;
                onResult(read);
                return;
            }
        }
        if (place is not { } at)
        {
            onResult(null);
            return;
        }
        var save = new SaveData
        {
            nickName = nickname,
            episodeId = at.Episode.id,
            chapterId = at.Chapter.id,
            variables = new(StringComparer.Ordinal),
            variablesInit = new(StringComparer.Ordinal),
        };
        ReadLegacyVariables(serverSave.data, save);
        if (serverSave.command_id <= 1)
        {
            onResult(save);
            return;
        }
        // Without the resource list the remap file cannot be had; the save still keeps the player's place and
        // variables, as when the remap file itself is missing.
        DownloadResourcesList(resources =>
        {
            var provider = new ManifestResourceProvider(resources?.Select(ToManifestEntry), true, null, null);
            ResourceProvider.LoadData(provider, at.Chapter.path + RemapSuffix, bytes =>
            {
                save.commandId = RemappedCommand(bytes, serverSave.command_id);
                onResult(save);
            });
        }, message =>
        {
            Log.Warning("The resource list could not be had, so an older save starts at its chapter's beginning: " + message);
            onResult(save);
        });
    }

    /// <summary>The episode and chapter at 1-based positions of <paramref name="drama"/>; none outside it.</summary>
    private static (StoryDrama.Episode Episode, StoryDrama.Chapter Chapter)? ChapterAt(StoryDrama? drama, int story, int chapter)
    {
        if (drama?.episodes is not { } list || story < 1 || story > list.Length || list[story - 1] is not { } episode)
            return null;
        if (episode.chapters is not { } chapters || chapter < 1 || chapter > chapters.Length || chapters[chapter - 1] is not { } found)
            return null;
        return (episode, found);
    }

    /// <summary>
    /// Sets the variables of an older save's JSON text in both maps of <paramref name="save"/>: "svar" texts as they
    /// are, then "fvar" numbers in invariant decimal notation. A part that does not read ends the reading and keeps
    /// what was set before it.
    /// </summary>
    private static void ReadLegacyVariables(string? data, SaveData save)
    {
        if (string.IsNullOrEmpty(data))
            return;
        try
        {
            using var document = JsonDocument.Parse(data);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return;
            if (document.RootElement.TryGetProperty("svar", out var texts) && texts.ValueKind != JsonValueKind.Null)
            {
                foreach (var entry in texts.EnumerateObject())
                {
                    if (entry.Value.ValueKind == JsonValueKind.Null)
                        continue;
                    SetBoth(save, entry.Name, entry.Value.GetString()!);
                }
            }
            if (document.RootElement.TryGetProperty("fvar", out var numbers) && numbers.ValueKind != JsonValueKind.Null)
            {
                foreach (var entry in numbers.EnumerateObject())
                    SetBoth(save, entry.Name, entry.Value.GetSingle().ToString(CultureInfo.InvariantCulture));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning("The variables of an older save read only in part: " + e.Message);
        }
    }

    private static void SetBoth(SaveData save, string name, string value)
    {
        save.variables![name] = value;
        save.variablesInit![name] = value;
    }

    private static ManifestEntry ToManifestEntry(ResourceEntry entry) =>
        new(entry.path, entry.hash, entry.url, entry.key, false, entry.sizeKb);

    /// <summary>The command id a remap file gives an old command number: the text under the smallest key at least that number, when that key is above 0.</summary>
    private static string? RemappedCommand(byte[]? bytes, int commandNumber)
    {
        if (bytes is null)
            return null;
        Dictionary<int, string>? remap;
        try
        {
            remap = BinarySerializer.Deserialize<Dictionary<int, string>>(bytes);
        }
        catch (BinaryFormatException e)
        {
            Log.Warning("A remap file does not decode: " + e.Message);
            return null;
        }
        if (remap is null)
            return null;
        int? best = null;
        foreach (var key in remap.Keys)
        {
            if (key >= commandNumber && (best is null || key < best))
                best = key;
        }
        return best is > 0 and { } found ? remap[found] : null;
    }

    /// <summary>Clears the server's progress of the save's episode and hands over a save at that episode's first chapter.</summary>
    public void ResetGameProgress(SaveData save, Action<SaveData> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (CurrentClient(onFailure) is not { } client)
            return;
        client.SendResetProgress(dramaId, ServerEpisodeId(save.chapterId), SaveSlot, _ =>
        {
            var list = dramaData?.drama?.episodes;
            // An episode id the drama lacks starts over at the drama's first chapter rather than nowhere.
            var episode = list is null
                ? null
                : Array.Find(list, e => e is not null && string.Equals(e.id, save.episodeId, StringComparison.Ordinal))
                    ?? (list.Length > 0 ? list[0] : null);
            var fresh = new SaveData { nickName = save.nickName, episodeId = save.episodeId, chapterId = episode?.chapters?.FirstOrDefault()?.id };
            SetAnalyticsChoiceContext(fresh);
            onFinished(fresh);
        }, onFailure);
    }

    /// <summary>Reports the end of the save's chapter with the save at its end; hands over the chapter's bonus and the status after it.</summary>
    public void EndChapter(SaveData save, Action<BonusInfo, ClientUserStatus?> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (CurrentClient(onFailure) is not { } client)
            return;
        client.SendEndChapter(MakeProgressRecord(save), answer =>
        {
            SetAnalyticsChoiceContext(save);
            var bonus = answer.endChapterResult?.bonus;
            onFinished(new BonusInfo { tickets = bonus?.ticket ?? 0, rubies = bonus?.ruby ?? 0 }, ConvertUserStatus(answer.userStatus));
        }, onFailure);
    }

    /// <summary>
    /// Starts the chapter after the save's one in its episode and uploads a save at its beginning, whose variables,
    /// current and initial, are separate copies of the finished chapter's variables.
    /// </summary>
    public void NextChapter(SaveData save, Action<SaveData, ClientUserStatus?> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        var (episodeIndex, chapterIndex) = IndexPair(save.chapterId);
        var chapters = episodeIndex < 0 ? null : dramaData?.drama?.episodes?[episodeIndex]?.chapters;
        if (chapters is null || chapterIndex + 1 >= chapters.Length || chapters[chapterIndex + 1] is not { } next)
        {
            onFailure(NoNextChapter);
            return;
        }
        if (CurrentClient(onFailure) is not { } client)
            return;
        client.SendLoadProgress(dramaId, ServerEpisodeId(next.id), chapterIndex + 2, SaveSlot, answer =>
        {
            UploadStartOf(StartOf(save, next.id, save.variables), answer.userStatus, onFinished, onFailure);
        }, onFailure);
    }

    /// <summary>
    /// Restarts the save's chapter and uploads a save at its beginning with the variables it started with. When the
    /// restart of the drama's very first chapter fails, the episode is reset instead and no status is handed over.
    /// </summary>
    public void RestartChapter(SaveData save, Action<SaveData, ClientUserStatus?> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (CurrentClient(onFailure) is not { } client)
            return;
        client.SendRestartChapter(dramaId, ServerEpisodeId(save.chapterId), ChapterNumbers(save.chapterId).Chapter, SaveSlot,
            answer =>
            {
                UploadStartOf(StartOf(save, save.chapterId, save.variablesInit), answer.userStatus, onFinished, onFailure);
            },
            message =>
            {
                if (IndexPair(save.chapterId) == (0, 0))
                    ResetGameProgress(save, reset => onFinished(reset, null), onFailure);
                else
                    onFailure(message);
            });
    }

    /// <summary>The save of the beginning of <paramref name="chapterId"/> in the save's episode, both maps separate copies of <paramref name="variables"/>.</summary>
    private static SaveData StartOf(SaveData save, string? chapterId, Dictionary<string, string>? variables) => new()
    {
        nickName = save.nickName,
        episodeId = save.episodeId,
        chapterId = chapterId,
        variables = SaveData.Copy(variables),
        variablesInit = SaveData.Copy(variables),
    };

    /// <summary>Uploads the save of a chapter's beginning and hands it over with the status of the call that started the chapter.</summary>
    private void UploadStartOf(SaveData fresh, UserStatus? status, Action<SaveData, ClientUserStatus?> onFinished,
        Action<string> onFailure) =>
        SaveGameProgress(fresh, saved =>
        {
            SetAnalyticsChoiceContext(saved);
            onFinished(saved, ConvertUserStatus(status));
        }, onFailure);

    /// <summary>The chapter products of a server list, in order, with the place each is bought for; nil entries are skipped, and none stays none.</summary>
    internal static List<ChapterProductEntry>? ConvertLocalProducts(List<ChapterPurchase>? list)
    {
        if (list is null)
            return null;
        var products = new List<ChapterProductEntry>(list.Count);
        foreach (var entry in list)
        {
            if (entry is null)
                continue;
            products.Add(new ChapterProductEntry
            {
                key = entry.key,
                rubyPrice = entry.ruby_price,
                ticketPrice = entry.ticket_price,
                purchased = entry.purchased,
                dramaId = entry.drama_id,
                episodeId = entry.episode_id,
                chapterId = entry.chapter_id,
            });
        }
        return products;
    }
}
