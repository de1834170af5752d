using Narravex.Player.Server;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.StoryServer;
using StoryDrama = Narravex.Player.Story.Drama.DramaData;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>
/// Base of the progress call tests: a drama client in the state a login leaves (drama 7 with three episodes of 2, 5
/// and 3 chapters, server episode ids 115 to 117, the language "Deutsch"), and the test account made beforehand so
/// its saves and names can be set up.
/// </summary>
public abstract class ProgressTest : DramaClientTest
{
    public const int DramaId = 7;
    public const int GermanId = 3;

    private protected ProgressTest(LoopbackServerFixture fixture)
        : base(fixture)
    {
        Account = Server.CreateAccount(DeviceIdentity.GetOrCreateUuid(), DeviceIdentity.GetOrCreateGuid());
        Account.Lang = GermanId;
        Client.SetPackageName(Package);
        Client.dramaId = DramaId;
        Client.episodes = [Episode(115), Episode(116), Episode(117)];
        Client.languages = [new LanguageInfo { id = 1, title = "English" }, new LanguageInfo { id = GermanId, title = "Deutsch" }];
        Client.language = "Deutsch";
        Client.dramaData = new DramaClient.DramaData
        {
            drama = new StoryDrama { episodes = [Story("e1", 2), Story("e2", 5), Story("e3", 3)] },
            assets = [],
            choiceMetrics = new() { ["e3c2"] = new() { ["A"] = "left" } },
        };
        Client.GetApiClient(Package);
    }

    /// <summary>The server's state of the test account.</summary>
    private protected Account Account { get; }

    private protected AccountProgress Kept => Account.Progress;

    private static EpisodeInfo Episode(int id) => new() { episode_id = id, drama_id = DramaId };

    /// <summary>Episode <paramref name="id"/> whose chapters are id + "c1" …, each with the file "chapters/" + chapter id.</summary>
    private static StoryDrama.Episode Story(string id, int chapters) => new()
    {
        id = id,
        chapters = [.. Enumerable.Range(1, chapters).Select(c => new StoryDrama.Chapter { id = $"{id}c{c}", path = $"chapters/{id}c{c}" })],
    };

    /// <summary>A save at <paramref name="chapterId"/> of <paramref name="episodeId"/>.</summary>
    private protected static SaveData SaveAt(string episodeId, string chapterId, string? command = null,
        Dictionary<string, string>? variables = null, Dictionary<string, string>? variablesInit = null) =>
        new() { nickName = "Ada", episodeId = episodeId, chapterId = chapterId, commandId = command, variables = variables, variablesInit = variablesInit };

    /// <summary>Keeps a save on the server as a JSON or older-form text, in the given language and slot.</summary>
    private protected void Keep(int episode, int story, int chapter, int command, string? data, int language = GermanId,
        int slot = DramaClient.SaveSlot, int drama = DramaId) =>
        Kept.Saves[new SaveKey(drama, episode, slot, language)] = new StoredSave(story, chapter, command, data);

    private protected ApiOutcome<SaveData> Load(string? episodeId) =>
        Run<SaveData>(o => Client.LoadGameProgress(episodeId, o.Succeed, o.Fail));

    private protected ApiOutcome<SaveData> Save(SaveData save) =>
        Run<SaveData>(o => Client.SaveGameProgress(save, o.Succeed, o.Fail));

    /// <summary>The elements of the posted batches holding <paramref name="code"/>, in order.</summary>
    private protected MsgNode[] Posted(string code) =>
        [.. Server.ApiRequests().SelectMany(e => e.Tree?.Items ?? []).Where(i => i["id"]?.AsString == code)];

    /// <summary>The posted batches, each as its codes, without the error reports the failures send.</summary>
    private protected string[][] Batches() => [.. PostedCodes().Where(codes => codes is not ["011004"])];
}

/// <summary>Two values handed to one success callback.</summary>
internal sealed record Pair<TFirst, TSecond>(TFirst First, TSecond Second);
