using System.Text.Json.Nodes;
using Narravex.StoryBuilder;

namespace Narravex.Player.Tests.Support;

/// <summary>
/// Small dramas made by the story builder for tests that need a served story: each episode has the given number of
/// chapters, each chapter two lines (each in a state of its own) with a wait after each, a choice that sets a
/// variable and a chapter end, played on one scene data file of one layer; one language, "English", with the texts of
/// the end dialogs.
/// </summary>
public static class TestStories
{
    /// <summary>The package of every test drama.</summary>
    public const string Package = "narravex.test";

    /// <summary>The key of the paid choice's product, when there is one (episode 1, chapter 1).</summary>
    public const string PaidChoiceKey = "test.paid";

    /// <summary>The id of chapter <paramref name="chapter"/> (from 1) of episode <paramref name="episode"/> (from 1).</summary>
    public static string ChapterId(int episode, int chapter) => $"e{episode}c{chapter}";

    /// <summary>The scene data file every chapter names.</summary>
    public const string ScenePath = "scenes/test.bin";

    /// <summary>The id of episode <paramref name="episode"/> (from 1).</summary>
    public static string EpisodeId(int episode) => $"e{episode}";

    /// <summary>
    /// Builds the drama into <paramref name="folder"/>/"out" (its source in "src") and returns the built folder, ready
    /// for <c>PublishedStory.Publish</c>. With <paramref name="paidChoice"/> chapter 1 of episode 1 has a paid choice
    /// (product <see cref="PaidChoiceKey"/>, 2 rubies); with <paramref name="thumbnails"/> every odd episode has a
    /// thumbnail; every episode but the third has a title. With <paramref name="landscape"/> the drama plays in landscape,
    /// otherwise in portrait.
    /// </summary>
    public static string Build(TempFolder folder, int[] chapterCounts, bool paidChoice = false, bool thumbnails = false, bool landscape = false)
    {
        var source = folder["src"];
        Directory.CreateDirectory(source);
        var episodes = new JsonArray();
        var chapters = new JsonArray();
        var pictures = new JsonArray();
        for (var e = 1; e <= chapterCounts.Length; e++)
        {
            var episode = new JsonObject { ["id"] = EpisodeId(e) };
            if (e != 3)
                episode["name"] = "Episode " + e;
            if (thumbnails && e % 2 == 1)
            {
                var thumbnail = $"pictures/{EpisodeId(e)}.png";
                episode["thumbnail"] = thumbnail;
                pictures.Add(new JsonObject
                {
                    ["out"] = thumbnail, ["width"] = 32, ["height"] = 18,
                    ["paint"] = new JsonArray(new JsonObject { ["shape"] = "fill", ["color"] = $"#{e * 40 % 256:x2}6080" }),
                });
            }
            var list = new JsonArray();
            for (var c = 1; c <= chapterCounts[e - 1]; c++)
            {
                var id = ChapterId(e, c);
                list.Add(new JsonObject
                {
                    ["id"] = id, ["path"] = $"chapters/{id}.bin", ["modules"] = new JsonObject { ["Scene2D"] = ScenePath },
                });
                chapters.Add(new JsonObject { ["source"] = id + ".json", ["out"] = $"chapters/{id}.bin" });
                File.WriteAllText(Path.Combine(source, id + ".json"), Chapter(id, paidChoice && e == 1 && c == 1).ToJsonString());
            }
            episode["chapters"] = list;
            episodes.Add(episode);
        }
        var scene = new JsonObject
        {
            ["width"] = 1280, ["height"] = 720,
            ["layers"] = new JsonArray(new JsonObject { ["name"] = "back" }),
            ["descriptions"] = new JsonArray(),
        };
        File.WriteAllText(Path.Combine(source, "scene.json"), scene.ToJsonString());
        var drama = new JsonObject { ["id"] = "test", ["package"] = Package, ["lang"] = "en", ["defaultPlayerName"] = "Reader", ["episodes"] = episodes };
        if (landscape)
            drama["orientation"] = "Landscape";
        var story = new JsonObject
        {
            ["drama"] = drama,
            ["chapters"] = chapters,
            ["scenes"] = new JsonArray(new JsonObject { ["source"] = "scene.json", ["out"] = ScenePath }),
            ["pictures"] = pictures,
        };
        File.WriteAllText(Path.Combine(source, StorySource.FileName), story.ToJsonString());
        var server = new JsonObject
        {
            ["languages"] = new JsonArray(new JsonObject
            {
                ["title"] = "English", ["iso"] = "en", ["table"] = new JsonObject
                {
                    ["BUTTON_OK"] = "OK", ["BUTTON_CANCEL"] = "Cancel", ["NETWORK_DEFAULT_ERROR"] = "Something went wrong. Please try again later.",
                    ["CHAPTER_END_MESSAGE"] = "End of the chapter", ["RESTART_FREE"] = "Restart", ["RESTART_TICKET"] = "Restart (1 ticket)",
                    ["CONTINUE"] = "Continue", ["DRAMA_LIST"] = "Stories", ["GAME_END_MESSAGE"] = "The end. Thank you for playing!",
                    ["BUTTON_RESTART_CHAPTER"] = "Replay chapter", ["BUTTON_RESTART_EPISODE"] = "Replay episode",
                    ["RESTART_EPISODE"] = "Replay this chapter?", ["RESTART_CHAPTER"] = "Replay the whole episode?",
                    ["RESTART_CONFIRM_MESSAGE"] = "The chapter starts again from its beginning.",
                    ["RESTART_FINAL_CHAPTER"] = "The episode's last chapter starts again from its beginning.",
                    ["RESTART_FROM_FIRST"] = "The episode starts again from its first chapter, and its choices are forgotten.",
                },
            }),
        };
        if (paidChoice)
            server["products"] = new JsonArray(new JsonObject
            {
                ["key"] = PaidChoiceKey, ["episode"] = EpisodeId(1), ["chapter"] = ChapterId(1, 1), ["rubyPrice"] = 2, ["ticketPrice"] = 0,
            });
        File.WriteAllText(Path.Combine(source, "server.json"), server.ToJsonString());
        var built = folder["out"];
        StoryBuild.Build(source, built);
        return built;
    }

    private static JsonObject Chapter(string id, bool paid)
    {
        var opening = new JsonArray(
            Command("UI.Text", 0, ("text", $"The first line of {id}.")),
            Command("UI.WaitInput", 0.1, ("nextID", $"{id}.second")));
        var choices = new JsonArray(
            Command("UI.Text", 0, ("text", $"The second line of {id}.")),
            Command("UI.WaitInput", 0.1, ("nextID", $"{id}.ask")),
            Command("UI.Choice", 0.3, ("text", "Left"), ("nextID", $"{id}.left")),
            Command("UI.Choice", 0.3, ("text", "Right"), ("nextID", $"{id}.right")));
        choices[2]!["id"] = $"{id}.ask";
        if (paid)
            choices.Add(Command("UI.PremiumChoice", 0.3, ("text", "The paid way"), ("purchaseID", PaidChoiceKey), ("nextID", $"{id}.left")));
        JsonObject Ending(string side) => new()
        {
            ["id"] = $"{id}.{side}",
            ["commands"] = new JsonArray(
                Command("Expression", 0, ("expression", $"way = {(side == "left" ? 1 : 2)}")),
                Command("UI.Text", 0, ("text", $"You went {side}.")),
                Command("UI.WaitInput", 0.1, ("nextID", $"{id}.{side}.end")),
                Command("UI.ChapterEnd", 0.3, ("id", $"{id}.{side}.end"))),
        };
        return new JsonObject
        {
            ["id"] = id,
            ["states"] = new JsonArray(
                new JsonObject { ["id"] = $"{id}.start", ["commands"] = opening },
                new JsonObject { ["id"] = $"{id}.second", ["commands"] = choices },
                Ending("left"), Ending("right")),
        };
    }

    private static JsonObject Command(string type, double startTime, params (string Key, string Value)[] members)
    {
        var command = new JsonObject { ["$type"] = type, ["startTime"] = startTime };
        foreach (var (key, value) in members)
            command[key] = value;
        return command;
    }
}
