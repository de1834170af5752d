using System.Globalization;
using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api.Records;

/// <summary>Request 080001: the drama's chapter purchases with what the user owns.</summary>
internal sealed class ChapterPurchaseListRequest : IWireRecord<ChapterPurchaseListRequest>
{
    public string id { get; } = "080001";

    public string? drama_id;

    /// <summary>"0" in the load call; the bought product's episode in the purchase call.</summary>
    public string? episode_id;

    public static WireRecord<ChapterPurchaseListRequest> Wire { get; } = WireRecord.Keyed<ChapterPurchaseListRequest>()
        .Member("id", r => r.id)
        .Member("drama_id", r => r.drama_id)
        .Member("episode_id", r => r.episode_id)
        .Build();
}

/// <summary>Request 080002: buys a product with in-app currency.</summary>
internal sealed class ChapterPurchaseRequest : IWireRecord<ChapterPurchaseRequest>
{
    public string id { get; } = "080002";

    public string? product_key;
    public string? drama_id;
    public string? episode_id;
    public string? chapter_id;
    public string? product_num;

    public static WireRecord<ChapterPurchaseRequest> Wire { get; } = WireRecord.Keyed<ChapterPurchaseRequest>()
        .Member("id", r => r.id)
        .Member("product_key", r => r.product_key)
        .Member("drama_id", r => r.drama_id)
        .Member("episode_id", r => r.episode_id)
        .Member("chapter_id", r => r.chapter_id)
        .Member("product_num", r => r.product_num)
        .Build();
}

/// <summary>The body of the purchase call: the purchase, the list after it and the status.</summary>
internal sealed class ChapterPurchaseBatch : IWireRecord<ChapterPurchaseBatch>
{
    public ChapterPurchaseRequest? chapterPurchaseRequest = new();
    public ChapterPurchaseListRequest? chapterPurchaseListRequest = new();
    public UserStatusRequest? userStatusRequest = new();

    public static WireRecord<ChapterPurchaseBatch> Wire { get; } = WireRecord.Positional<ChapterPurchaseBatch>()
        .Element(r => r.chapterPurchaseRequest)
        .Element(r => r.chapterPurchaseListRequest)
        .Element(r => r.userStatusRequest)
        .Build();

    private ChapterPurchaseRequest Purchase => chapterPurchaseRequest ??= new();
    private ChapterPurchaseListRequest Listing => chapterPurchaseListRequest ??= new();

    /// <summary>The product's key, unchanged.</summary>
    public void SetProductKey(string? productKey) => Purchase.product_key = productKey;

    /// <summary>How many to buy.</summary>
    public void SetProductNum(int count) => Purchase.product_num = count.ToString(CultureInfo.InvariantCulture);

    /// <summary>The product's drama, on the purchase and on the list.</summary>
    public void SetDramaId(int dramaId)
    {
        var text = dramaId.ToString(CultureInfo.InvariantCulture);
        Purchase.drama_id = text;
        Listing.drama_id = text;
    }

    /// <summary>The product's episode, on the purchase and on the list.</summary>
    public void SetEpisodeId(int episodeId)
    {
        var text = episodeId.ToString(CultureInfo.InvariantCulture);
        Purchase.episode_id = text;
        Listing.episode_id = text;
    }

    /// <summary>The position of the product's chapter.</summary>
    public void SetChapterId(int chapterId) => Purchase.chapter_id = chapterId.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The answer of the purchase call: the status and the list after the purchase; the "080002" entry is skipped.</summary>
internal sealed class ChapterPurchaseResponse : IWireRecord<ChapterPurchaseResponse>
{
    public UserStatus? userStatus;
    public List<ChapterPurchase>? chapterPurchases;

    public static WireRecord<ChapterPurchaseResponse> Wire { get; } = WireRecord.Keyed<ChapterPurchaseResponse>()
        .Member("050001", r => r.userStatus)
        .Member("080001", r => r.chapterPurchases)
        .Build();
}

/// <summary>One product of the chapter purchase list, with its prices and how often the user bought it.</summary>
internal sealed class ChapterPurchase : IWireRecord<ChapterPurchase>
{
    public int id;

    /// <summary>The key by which a story's paid choice names the product.</summary>
    public string? key;

    public int extra;
    public int drama_id;
    public int episode_id;
    public int chapter_id;
    public int ruby_price;
    public int ticket_price;

    /// <summary>How often the user bought the product; see <see cref="Owned"/>.</summary>
    public int purchased;

    /// <summary>Whether the user owns the product: bought at least once.</summary>
    public bool Owned => purchased >= 1;

    public static WireRecord<ChapterPurchase> Wire { get; } = WireRecord.Positional<ChapterPurchase>()
        .Element(r => r.id)
        .Element(r => r.key)
        .Element(r => r.extra)
        .Element(r => r.drama_id)
        .Element(r => r.episode_id)
        .Element(r => r.chapter_id)
        .Element(r => r.ruby_price)
        .Element(r => r.ticket_price)
        .Element(r => r.purchased)
        .Build();
}

/// <summary>The request group of the purchase call.</summary>
internal static class LocalPurchaseApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}
