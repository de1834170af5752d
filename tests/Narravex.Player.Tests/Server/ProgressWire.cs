using MessagePack;
using Narravex.Player.Server.Api.Records;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

/// <summary>Hand-made request batches for the progress, ticket, minigame and purchase calls, written with the library's writer.</summary>
internal static class ProgressWire
{
    /// <summary>A fresh status request: "id" "050001" and a nil acknowledgement list.</summary>
    public const string StatusRequest = "82a26964a6303530303031a6303131303032c0";

    /// <summary>A request map: "id" first, then each key with its text or nil.</summary>
    public static byte[] Request(string code, params (string Key, string? Value)[] members) => Write((ref MessagePackWriter w) =>
    {
        w.WriteMapHeader(members.Length + 1);
        w.Write("id");
        w.Write(code);
        foreach (var (key, value) in members)
        {
            w.Write(key);
            w.Write(value);
        }
    });

    /// <summary>A request map whose members, after "id", are all nil.</summary>
    public static byte[] Fresh(string code, params string[] keys) =>
        Request(code, [.. keys.Select(k => (k, (string?)null))]);

    /// <summary>An array of the given encoded elements.</summary>
    public static byte[] Batch(params byte[][] elements) => Write((ref MessagePackWriter w) =>
    {
        w.WriteArrayHeader(elements.Length);
        foreach (var element in elements)
            w.WriteRaw(element);
    });

    public static readonly string[] SaveUploadKeys =
        ["drama_id", "episode_id", "story_id", "chapter_id", "command_id", "point", "save_slot", "data"];

    public static readonly string[] ProgressLogKeys = ["drama_id", "episode_id", "chapter_id", "systemvol", "appvol"];

    /// <summary>An exchange batch after its four setters, in the order the API client calls them.</summary>
    public static ExchangeBatch ExchangeBatchOf(int asset, int received, int group, int paid)
    {
        var batch = new ExchangeBatch();
        batch.SetAssetId(asset);
        batch.SetAssetNum(received);
        batch.SetExchangeAssetGroupId(group);
        batch.SetExchangeAssetNum(paid);
        return batch;
    }

    /// <summary>A purchase batch after its five setters, in the order the API client calls them.</summary>
    public static ChapterPurchaseBatch PurchaseBatch(string key, int count, int drama, int episode, int chapter)
    {
        var batch = new ChapterPurchaseBatch();
        batch.SetProductKey(key);
        batch.SetProductNum(count);
        batch.SetDramaId(drama);
        batch.SetEpisodeId(episode);
        batch.SetChapterId(chapter);
        return batch;
    }
}
