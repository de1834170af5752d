using Narravex.Player.Server;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>Chapter ends, the next chapter, restarts and resets over loopback.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class DramaClientChapterFlowTests(LoopbackServerFixture fixture) : ProgressTest(fixture)
{
    private ApiOutcome<Pair<SaveData, ClientUserStatus?>> Restart(SaveData save) =>
        Run<Pair<SaveData, ClientUserStatus?>>(o => Client.RestartChapter(save, (s, status) => o.Succeed(new(s, status)), o.Fail));

    private ApiOutcome<Pair<SaveData, ClientUserStatus?>> Next(SaveData save) =>
        Run<Pair<SaveData, ClientUserStatus?>>(o => Client.NextChapter(save, (s, status) => o.Succeed(new(s, status)), o.Fail));

    private ApiOutcome<SaveData> Reset(SaveData save) =>
        Run<SaveData>(o => Client.ResetGameProgress(save, o.Succeed, o.Fail));

    [Fact]
    public void A_restart_starts_the_chapter_again_with_its_initial_variables_in_two_separate_maps()
    {
        var save = SaveAt("e2", "e2c3", "late", variables: new() { ["a"] = "3" }, variablesInit: new() { ["a"] = "1" });

        var (fresh, status) = Restart(save).Result!;

        Assert.Equal(("Ada", "e2", "e2c3", null), (fresh.nickName, fresh.episodeId, fresh.chapterId, fresh.commandId));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, fresh.variables);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "1" }, fresh.variablesInit);
        Assert.NotSame(fresh.variables, fresh.variablesInit);
        Assert.NotSame(save.variablesInit, fresh.variables);
        Assert.NotSame(save.variablesInit, fresh.variablesInit);
        Assert.Equal(5, status!.ticket);
        Assert.Equal([["050009", "050001", "050005", "050014"], ["050004", "050015", "011006"]], Batches());
        Assert.Equal([new ChapterPlace(DramaId, 116, 3, 1)], Kept.Restarts);
        Assert.Equal(fresh.ToJson(), Kept.Saves[new SaveKey(DramaId, 116, 1, GermanId)].Data);
    }

    [Fact]
    public void A_failed_restart_of_the_dramas_first_chapter_resets_the_episode_and_hands_over_no_status()
    {
        Keep(115, 1, 1, 8, SaveAt("e1", "e1c1", "late").ToJson());
        Server.EnqueueForCode("050009", Fault.NotMessagePack());

        var (fresh, status) = Restart(SaveAt("e1", "e1c1", "late", variablesInit: new() { ["a"] = "1" })).Result!;

        Assert.Null(status);
        Assert.Equal(("Ada", "e1", "e1c1", null, null), (fresh.nickName, fresh.episodeId, fresh.chapterId, fresh.commandId, fresh.variables));
        Assert.Equal([["050009", "050001", "050005", "050014"], ["050006"]], Batches());
        Assert.Empty(Kept.Saves);
    }

    [Fact]
    public void A_failed_restart_of_any_other_chapter_reports_the_message()
    {
        Server.EnqueueForCode("050009", Fault.NotMessagePack());

        var restarted = Restart(SaveAt("e2", "e2c1"));

        Assert.StartsWith("Error: unable to decode server response", restarted.Failure);
        Assert.Equal([["050009", "050001", "050005", "050014"]], Batches());
    }

    [Fact]
    public void The_next_chapter_starts_on_the_server_and_is_saved_with_the_last_variables_as_both_maps()
    {
        var save = SaveAt("e3", "e3c1", "end", variables: new() { ["a"] = "3" }, variablesInit: new() { ["a"] = "0" });

        var (fresh, status) = Next(save).Result!;

        Assert.Equal(("Ada", "e3", "e3c2", null), (fresh.nickName, fresh.episodeId, fresh.chapterId, fresh.commandId));
        Assert.Equal(new Dictionary<string, string> { ["a"] = "3" }, fresh.variables);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "3" }, fresh.variablesInit);
        Assert.NotSame(fresh.variables, fresh.variablesInit);
        Assert.NotSame(save.variables, fresh.variables);
        Assert.Equal(10, status!.ruby);
        Assert.Equal([["050008", "050001", "080001", "050005", "050014"], ["050004", "050015", "011006"]], Batches());
        Assert.Equal([new ChapterPlace(DramaId, 117, 2, 1)], Kept.ChapterStarts);
        Assert.Equal(new StoredSave(3, 2, 1, fresh.ToJson()), Kept.Saves[new SaveKey(DramaId, 117, 1, GermanId)]);
    }

    [Fact]
    public void The_next_chapter_of_a_save_without_variables_has_neither_map_and_there_is_none_after_the_last()
    {
        var (fresh, _) = Next(SaveAt("e1", "e1c1")).Result!;
        Assert.Null(fresh.variables);
        Assert.Null(fresh.variablesInit);

        Assert.Equal(DramaClient.NoNextChapter, Next(SaveAt("e1", "e1c2")).Failure);
        Assert.Equal(2, Batches().Length);
    }

    [Theory]
    [InlineData(true, 1, 5)]
    [InlineData(false, 0, 0)]
    public void A_chapter_end_hands_over_the_bonus_with_the_status_after_it(bool granted, int tickets, int rubies)
    {
        if (granted)
            Kept.ChapterBonus = new ChapterBonus(1, 5);
        Client.saveCounter = 4;
        var save = SaveAt("e2", "e2c2", "last");

        var ended = Run<Pair<BonusInfo, ClientUserStatus?>>(o => Client.EndChapter(save, (b, s) => o.Succeed(new(b, s)), o.Fail));

        var (bonus, status) = ended.Result!;
        Assert.Equal((tickets, rubies, 0, false), (bonus.tickets, bonus.rubies, bonus.adBonusPoints, bonus.minigameAvailable));
        Assert.Equal((5 + tickets, 10 + rubies), (status!.ticket, status.ruby));
        Assert.Equal([["050017", "050004", "050001"]], Batches());
        Assert.Equal([new ChapterPlace(DramaId, 116, 2)], Kept.ChapterEnds);
        var upload = Posted("050004").Single();
        Assert.Equal(("5", "2", "1", save.ToJson()), (upload["command_id"]!.AsString, upload["chapter_id"]!.AsString,
            upload["point"]!.AsString, upload["data"]!.AsString));
    }

    [Fact]
    public void After_a_reset_the_load_finds_no_save()
    {
        Keep(116, 2, 3, 12, SaveAt("e2", "e2c3", "late").ToJson());
        Keep(116, 2, 3, 12, SaveAt("e2", "e2c3", "late").ToJson(), language: 1);

        var fresh = Reset(SaveAt("e2", "e2c3", "late", new() { ["a"] = "3" })).Result!;
        Assert.Equal(("Ada", "e2", "e2c1", null, null), (fresh.nickName, fresh.episodeId, fresh.chapterId, fresh.commandId, fresh.variables));
        var loaded = Load("e2").Result!;

        Assert.Equal(("e2c1", null), (loaded.chapterId, loaded.commandId));
        Assert.Equal(0, Client.saveCounter);
        Assert.Equal([new ChapterPlace(DramaId, 116, 0, 1)], Kept.Resets);
        Assert.Empty(Kept.Saves);
    }

    [Fact]
    public void A_reset_for_an_episode_the_drama_lacks_starts_at_the_dramas_first_chapter()
    {
        var fresh = Reset(SaveAt("gone", "gone-c1")).Result!;

        Assert.Equal(("gone", "e1c1"), (fresh.episodeId, fresh.chapterId));
        Assert.Equal("0", Posted("050006").Single()["episode_id"]!.AsString);
    }
}
