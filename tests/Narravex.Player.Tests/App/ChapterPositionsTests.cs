/*
 * Checks where a save or a chapter id stands among a drama's episodes. The first test asks three
 * yes-or-no questions of a save, the second turns a chapter id into zero-based positions and
 * one-based numbers, and the third feeds in missing and null data. They share one fixed drama,
 * whose chapterless episode sits in the middle so that skipping it would shift the later
 * positions.
 */
using Narravex.Player.App;
using Narravex.Player.Server.Drama;
using DramaData = Narravex.Player.Story.Drama.DramaData;

namespace Narravex.Player.Tests.App;

public sealed class ChapterPositionsTests
{
    // Three episodes: e1 of c1..c3, e2 of c4..c5, e3 of c6..c7; a chapterless episode between e1 and e2.
    private static readonly DramaData Drama = new()
    {
        episodes =
        [
            Episode("e1", "c1", "c2", "c3"),
            new DramaData.Episode { id = "empty", chapters = null },
            Episode("e2", "c4", "c5"),
            Episode("e3", "c6", "c7"),
        ],
    };

    private static DramaData.Episode Episode(string id, params string[] chapters) =>
        new() { id = id, chapters = chapters.Select(c => new DramaData.Chapter { id = c }).ToArray() };

    private static SaveData At(string? episode, string? chapter) => new() { episodeId = episode, chapterId = chapter };

    /// <summary>
    /// The three answers are independent: c6 with e3 is in the last episode without being its last
    /// chapter, and it is free to restart because it opens e3. The row of "empty" with c1 is free
    /// too, although c1 opens e1 and not the episode the save names.
    /// </summary>
    public static TheoryData<string?, string?, bool, bool, bool> Saves => new()
    {
        // episode, chapter, last chapter, last episode, restart free
        { "e1", "c1", false, false, true },
        { "e1", "c2", false, false, false },
        { "e1", "c3", true, false, false },
        { "e2", "c4", false, false, true },
        { "e3", "c7", true, true, false },
        { "e3", "c6", false, true, true },
        // An episode the drama lacks has nothing after it.
        { "gone", "c2", true, false, false },
        { null, null, true, false, false },
        // A chapterless episode: its "last chapter" is none, so no chapter id matches it.
        { "empty", "c1", false, false, true },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_save_is_placed_by_its_episode_and_chapter(string? episode, string? chapter, bool lastChapter, bool lastEpisode, bool free)
    {
        var save = At(episode, chapter);
        Assert.Equal(lastChapter, ChapterPositions.IsLastChapter(Drama, save));
        Assert.Equal(lastEpisode, ChapterPositions.IsLastEpisode(Drama, save));
        Assert.Equal(free, ChapterPositions.IsFirstChapterOfAnEpisode(Drama, save));
    }

    /// <summary>
    /// For c5 the episodes before it are e1 at 0 and the chapterless one at 1, so e2 is 2 and c5,
    /// second in it, gives (2, 1), with the numbers 3 and 2. An id that is not found gives -1 for
    /// both positions, and adding one makes both numbers 0.
    /// </summary>
    [Theory]
    [InlineData("c1", 0, 0)]
    [InlineData("c3", 0, 2)]
    [InlineData("c5", 2, 1)] // the chapterless episode still counts as a position
    [InlineData("c7", 3, 1)]
    [InlineData("nope", -1, -1)]
    [InlineData(null, -1, -1)]
    public void Chapter_positions_count_episodes_in_order_and_are_zero_when_not_found(string? chapter, int episode, int index)
    {
        Assert.Equal((episode, index), ChapterPositions.GetLegacyEpisodeChapterIdx(Drama, chapter));
        Assert.Equal(episode + 1, ChapterPositions.GetLegacyEpisodeID(Drama, chapter));
        Assert.Equal(index + 1, ChapterPositions.GetLegacyChapterID(Drama, chapter));
    }

    [Fact]
    public void A_missing_drama_or_save_is_not_found_and_never_throws()
    {
        // Not found does not mean false throughout: the last chapter question answers true without
        // a drama or a save, while the other two answer false.
        Assert.True(ChapterPositions.IsLastChapter(null, At("e1", "c1")));
        Assert.True(ChapterPositions.IsLastChapter(Drama, null));
        Assert.False(ChapterPositions.IsLastEpisode(null, At("e3", "c7")));
        Assert.False(ChapterPositions.IsLastEpisode(new DramaData { episodes = [] }, At("e3", "c7")));
        Assert.False(ChapterPositions.IsFirstChapterOfAnEpisode(null, At("e1", "c1")));
        Assert.Equal((-1, -1), ChapterPositions.GetLegacyEpisodeChapterIdx(new DramaData { episodes = null }, "c1"));
        // Null entries keep their places: the null episode is 0 and x is 1, the null chapter is 0
        // and c is 1. So c is the last chapter of x but not its first.
        var withNulls = new DramaData { episodes = [null!, new DramaData.Episode { id = "x", chapters = [null!, new() { id = "c" }] }] };
        Assert.Equal((1, 1), ChapterPositions.GetLegacyEpisodeChapterIdx(withNulls, "c"));
        Assert.True(ChapterPositions.IsLastChapter(withNulls, At("x", "c")));
        Assert.False(ChapterPositions.IsFirstChapterOfAnEpisode(withNulls, At("x", "c")));
    }
}
