using Narravex.Player.Server.Drama;
using DramaData = Narravex.Player.Story.Drama.DramaData;

namespace Narravex.Player.App;

/// <summary>
/// Where a save or a chapter stands in a drama's episode list. Null dramas, null ids and episodes without
/// chapters count as not found; nothing here throws.
/// </summary>
public static class ChapterPositions
{
    /// <summary>
    /// True when the save's chapter is the last of the episode with the save's episode id; also true when no
    /// episode has that id (there is nothing to continue to).
    /// </summary>
    public static bool IsLastChapter(DramaData? drama, SaveData? save)
    {
        var episode = FindEpisode(drama, save?.episodeId);
        if (episode is null)
            return true;
        return episode.chapters is { Length: > 0 } chapters
            && save?.chapterId is { } id
            && chapters[^1]?.id == id;
    }

    /// <summary>True when the save's episode is the drama's last.</summary>
    public static bool IsLastEpisode(DramaData? drama, SaveData? save) =>
        drama?.episodes is { Length: > 0 } episodes && save?.episodeId is { } id && episodes[^1]?.id == id;

    /// <summary>
    /// True when the save's chapter is the first chapter of some episode: restarting it costs nothing.
    /// </summary>
    public static bool IsFirstChapterOfAnEpisode(DramaData? drama, SaveData? save)
    {
        if (save?.chapterId is not { } id || drama?.episodes is not { } episodes)
            return false;
        foreach (var episode in episodes)
        {
            if (episode?.chapters is { Length: > 0 } chapters && chapters[0]?.id == id)
                return true;
        }
        return false;
    }

    /// <summary>
    /// The 0-based episode position and 0-based position within it of the first chapter with this id, in
    /// episode order; (−1, −1) when there is none.
    /// </summary>
    public static (int Episode, int Chapter) GetLegacyEpisodeChapterIdx(DramaData? drama, string? chapterId) =>
        DramaClient.IndexPair(drama, chapterId);

    /// <summary>The chapter's episode counted from 1; 0 when the chapter is not found.</summary>
    public static int GetLegacyEpisodeID(DramaData? drama, string? chapterId) =>
        GetLegacyEpisodeChapterIdx(drama, chapterId).Episode + 1;

    /// <summary>The chapter's place in its episode counted from 1; 0 when the chapter is not found.</summary>
    public static int GetLegacyChapterID(DramaData? drama, string? chapterId) =>
        GetLegacyEpisodeChapterIdx(drama, chapterId).Chapter + 1;

    /// <summary>The 0-based position of the first episode with this id in the drama's list; −1 when there is none.</summary>
    public static int EpisodeIndex(DramaData? drama, string? episodeId)
    {
        if (episodeId is null || drama?.episodes is not { } episodes)
            return -1;
        for (var i = 0; i < episodes.Length; i++)
        {
            if (episodes[i]?.id == episodeId)
                return i;
        }
        return -1;
    }

    private static DramaData.Episode? FindEpisode(DramaData? drama, string? episodeId) =>
        EpisodeIndex(drama, episodeId) is var i and >= 0 ? drama!.episodes![i] : null;
}
