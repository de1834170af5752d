/*
 * Checks how saves go up to the loopback server and come back, and what the client's `saveCounter`
 * does on the way. An upload turns the app's string ids into the server's episode id plus story
 * and chapter positions, and takes the next number after the one last loaded. A load asks for the
 * saves and picks the one of this drama, episode, slot and language, or starts the episode at its
 * first chapter. It also takes in the nickname and the chapter products. `Keep` puts a save on the
 * server beforehand, and `Posted` reads back what the client sent under one code.
 */
using System.Globalization;
using Narravex.Player.Server;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Server.Drama;
using Narravex.Player.Server.Analytics;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>Loading and uploading saves over loopback: position numbers, the sequence number and the choice of the server's save.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class DramaClientProgressTests(LoopbackServerFixture fixture) : ProgressTest(fixture)
{
    [Fact]
    public void A_save_names_its_place_by_server_episode_and_positions_and_numbers_on_from_the_loaded_save()
    {
        // Episode "e3" is 117 on the server; the save stands at story 3, chapter 1 with command
        // number 40, which the load makes the counter.
        Keep(117, 3, 1, 40, SaveAt("e3", "e3c1").ToJson());
        Assert.Null(Load("e3").Failure);
        Assert.Equal(40, Client.saveCounter);

        var save = SaveAt("e3", "e3c2", "s4", new() { ["a"] = "1" });
        Assert.Same(save, Save(save).Result);
        // One unreadable answer, so the second upload fails after its number has been taken.
        Server.EnqueueForCode("050004", Fault.NotMessagePack());
        Assert.NotNull(Save(save).Failure);
        Assert.Null(Save(save).Failure);

        var uploads = Posted("050004");
        // Counting goes on from 40, and the failed upload uses up 42: the next attempt is sent as
        // 43, so a number is not given out twice.
        Assert.Equal(["41", "42", "43"], uploads.Select(u => u["command_id"]!.AsString));
        var first = uploads[0];
        // "e3" and "e3c2" become episode 117, story 3 and chapter 2; the two positions count from
        // 1.
        Assert.Equal(("7", "117", "3", "2", "1", "1"), (first["drama_id"]!.AsString, first["episode_id"]!.AsString,
            first["story_id"]!.AsString, first["chapter_id"]!.AsString, first["point"]!.AsString, first["save_slot"]!.AsString));
        Assert.Equal(save.ToJson(), first["data"]!.AsString);
        var log = Posted("011006")[0];
        Assert.Equal(("117", "2", "1", "1"), (log["episode_id"]!.AsString, log["chapter_id"]!.AsString,
            log["systemvol"]!.AsString, log["appvol"]!.AsString));
        Assert.Equal("Ada", Posted("050015")[0]["nickname"]!.AsString);
        // The server keeps the last upload, number 43, under drama, episode, slot 1 and the chosen
        // language.
        Assert.Equal(new StoredSave(3, 2, 43, save.ToJson()), Kept.Saves[new SaveKey(DramaId, 117, 1, GermanId)]);
        Assert.Equal("Ada", Kept.Nicknames[DramaId]);
    }

    [Fact]
    public void A_save_without_drama_data_fails_before_any_call_and_takes_no_number()
    {
        // Without the drama there is nothing to map ids to positions with. The check comes before
        // the counter moves, so this failure costs no number, unlike an upload that failed on the
        // way.
        Client.dramaData!.drama = null;

        var saved = Save(SaveAt("e1", "e1c1"));

        Assert.Equal(DramaClient.SaveWithoutDrama, saved.Failure);
        Assert.Equal(0, Client.saveCounter);
        Assert.Empty(Server.ApiRequests());
    }

    /// <summary>
    /// Each case other than `None` stores a save that differs from the wanted one in a single part
    /// of its key.
    /// </summary>
    public enum OtherSave
    {
        None,
        OtherLanguage,
        OtherSlot,
        OtherEpisode,
        OtherDrama,
    }

    [Theory]
    [InlineData(OtherSave.None)]
    [InlineData(OtherSave.OtherLanguage)]
    [InlineData(OtherSave.OtherSlot)]
    [InlineData(OtherSave.OtherEpisode)]
    [InlineData(OtherSave.OtherDrama)]
    public void Without_a_save_of_this_drama_episode_slot_and_language_the_episode_starts_afresh(OtherSave other)
    {
        // The stored save is at chapter 3 with number 12, so accepting it by mistake would show in
        // both the chapter and the counter.
        var json = SaveAt("e2", "e2c3", "late").ToJson();
        switch (other)
        {
            case OtherSave.OtherLanguage: Keep(116, 2, 3, 12, json, language: 1); break;
            case OtherSave.OtherSlot: Keep(116, 2, 3, 12, json, slot: 2); break;
            case OtherSave.OtherEpisode: Keep(115, 2, 3, 12, json); break;
            case OtherSave.OtherDrama: Keep(116, 2, 3, 12, json, drama: 8); break;
        }
        // A leftover 9 makes the reset visible: an episode started afresh counts from 0 again.
        Client.saveCounter = 9;

        var loaded = Load("e2").Result!;

        Assert.Equal(0, Client.saveCounter);
        Assert.Equal(("e2", "e2c1", null), (loaded.episodeId, loaded.chapterId, loaded.commandId));
        Assert.Null(loaded.variables);
        Assert.Null(loaded.variablesInit);
        // A fresh start is also reported to the server, as chapter 1 of episode 116 in slot 1.
        var start = Posted("050008").Single();
        Assert.Equal(("7", "116", "1", "1"), (start["drama_id"]!.AsString, start["episode_id"]!.AsString,
            start["chapter_id"]!.AsString, start["save_slot"]!.AsString));
        Assert.Equal([new ChapterPlace(DramaId, 116, 1, 1)], Kept.ChapterStarts);
    }

    [Fact]
    public void The_name_is_this_dramas_and_the_products_replace_the_held_ones()
    {
        // This name is kept for drama 8. The load for drama 7 must give null and not borrow it.
        Kept.Nicknames[8] = "Other";
        // The nil between the two products is skipped and the order of the others kept.
        Server.Script("080001", MsgNode.Array(Product(11, "c1", 116, 3, 20, 0, 0), MsgNode.Nil, Product(13, "c3", 117, 1, 5, 1, 2)));
        Client.chapterPurchases = [new ChapterProductEntry { key = "old" }];

        Assert.Null(Load("e2").Result!.nickName);
        Assert.Equal(["c1", "c3"], Client.chapterPurchases!.Select(p => p.key));
        var owned = Client.chapterPurchases![1];
        Assert.Equal((5, 1, 2, DramaId, 117, 1), (owned.rubyPrice, owned.ticketPrice, owned.purchased, owned.dramaId,
            owned.episodeId, owned.chapterId));
        // Episode "0" is asked for although "e2" is being loaded, and the held list then covers
        // products of both 116 and 117.
        Assert.Equal(("7", "0"), (Posted("080001").Single()["drama_id"]!.AsString, Posted("080001").Single()["episode_id"]!.AsString));

        Kept.Nicknames[DramaId] = "Mine";
        Assert.Equal("Mine", Load("e2").Result!.nickName);
    }

    /// <summary>
    /// The fields are read by position, so their order is part of the format: price in rubies,
    /// price in tickets and the purchased value come last.
    /// </summary>
    private static MsgNode Product(int id, string key, int episode, int chapter, int ruby, int ticket, int purchased) =>
        MsgNode.Array(MsgNode.Int(id), MsgNode.Str(key), MsgNode.Int(0), MsgNode.Int(DramaId), MsgNode.Int(episode),
            MsgNode.Int(chapter), MsgNode.Int(ruby), MsgNode.Int(ticket), MsgNode.Int(purchased));

    [Fact]
    public void An_unknown_episode_id_loads_the_first_episode()
    {
        var loaded = Load("nowhere").Result!;

        // The id is not refused; the load goes to the first episode, 115 on the server.
        Assert.Equal(("e1", "e1c1"), (loaded.episodeId, loaded.chapterId));
        Assert.Equal("115", Posted("050008").Single()["episode_id"]!.AsString);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_load_answer_without_a_save_list_fails_rather_than_starting_afresh(bool nil)
    {
        // A save does exist on the server. Treating the broken answer as "no save" would send the
        // player back to chapter 1, so the load has to fail.
        Keep(116, 2, 3, 12, SaveAt("e2", "e2c3").ToJson());
        if (nil)
            Server.Script("050005", MsgNode.Nil);
        else
            Server.Handle("050005", _ => null);
        Client.chapterPurchases = [new ChapterProductEntry { key = "kept" }];

        var loaded = Load("e2");

        Assert.Equal(DramaClient.InvalidResponseData, loaded.Failure);
        // The products held before survive a failed load.
        Assert.Equal(["kept"], Client.chapterPurchases!.Select(p => p.key));
    }

    [Theory]
    [InlineData(false, true, DramaClient.LoadWithoutDrama)]
    [InlineData(true, false, DramaClient.LoadWithoutEpisodes)]
    public void A_load_before_the_login_fails_without_a_call(bool drama, bool episodes, string message)
    {
        // One precondition is taken away per case, so each message is tied to its own cause.
        if (!drama)
            Client.dramaData = null;
        if (!episodes)
            Client.episodes = [];

        Assert.Equal(message, Load("e1").Failure);
        Assert.Empty(Server.ApiRequests());
    }

    [Fact]
    public void The_analytics_hear_the_chapter_whose_choices_come_next_with_its_metrics()
    {
        // Added to the client's own engine object and assigned by hand, as no login sets it up
        // here.
        var analytics = Client.EngineObject.AddComponent<Analytics>();
        Client._analytics = analytics;

        Save(SaveAt("e3", "e3c2"));
        // The analytics get positions, not ids: "e3" and "e3c2" become 3 and 2.
        Assert.Equal((3, 2), (analytics.episodeIndex, analytics.chapterIndex));
        Assert.Equal("left", analytics.choiceMetrics!["A"]);

        Load("e2");
        Assert.Equal((2, 1), (analytics.episodeIndex, analytics.chapterIndex));
        // The metrics of the earlier chapter must not linger: "left" is gone after the load.
        Assert.Null(analytics.choiceMetrics);
    }

    [Fact]
    public void Products_skip_nil_entries_and_no_list_stays_none()
    {
        // Null in gives null out, which keeps "no list" apart from an empty one.
        Assert.Null(DramaClient.ConvertLocalProducts(null));
        var products = DramaClient.ConvertLocalProducts(
            [null!, new ChapterPurchase { id = 11, key = "c1", extra = 4, drama_id = 7, episode_id = 12, chapter_id = 3, ruby_price = 20 }])!;
        // The null entry is dropped, and the ticket price and purchased value not given come out
        // as 0.
        var only = Assert.Single(products);
        Assert.Equal(("c1", 20, 0, 0, 7, 12, 3), (only.key, only.rubyPrice, only.ticketPrice, only.purchased, only.dramaId,
            only.episodeId, only.chapterId));
    }

    [Fact]
    public void Old_variables_read_in_invariant_notation_whatever_the_culture()
    {
        // German settings write 0.5 as "0,5", which would end up in the variables if the number
        // were formatted by culture.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Kept.Nicknames[DramaId] = "Ada";
            // The older form holds no ids, so the place comes from the server's numbers: story 2,
            // chapter 4 gives "e2c4". Text and number variables merge into one dictionary, and the
            // null `n` is left out.
            Keep(116, 2, 4, 1, """{"svar":{"a":"x","n":null},"fvar":{"f":0.5}}""");

            var loaded = Load("e2").Result!;

            var expected = new Dictionary<string, string> { ["a"] = "x", ["f"] = "0.5" };
            Assert.Equal(("Ada", "e2", "e2c4", null), (loaded.nickName, loaded.episodeId, loaded.chapterId, loaded.commandId));
            Assert.Equal(expected, loaded.variables);
            Assert.Equal(expected, loaded.variablesInit);
            // Equal content in two separate dictionaries, so changing the running variables leaves
            // the initial ones intact.
            Assert.NotSame(loaded.variables, loaded.variablesInit);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
