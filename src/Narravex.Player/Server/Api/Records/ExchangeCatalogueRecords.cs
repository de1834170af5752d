using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api.Records;

/// <summary>The in-app currencies on the wire.</summary>
/// <remarks>Values outside the list decode and are kept as they came; <see cref="AssetGroups.Currency"/> counts them as <see cref="None"/>.</remarks>
internal enum AssetGroup
{
    None = 1,
    Ruby = 2,
    Ticket = 3,
    Point = 4,
}

/// <summary>What the client makes of an asset group.</summary>
internal static class AssetGroups
{
    /// <summary>The currency the group names: rubies, tickets or points, and <see cref="AssetGroup.None"/> for 1 and for every value outside the list.</summary>
    public static AssetGroup Currency(this AssetGroup group) =>
        group is AssetGroup.Ruby or AssetGroup.Ticket or AssetGroup.Point ? group : AssetGroup.None;
}

/// <summary>One exchange offer: what the user receives for what the user pays.</summary>
internal sealed class ShopAsset : IWireRecord<ShopAsset>
{
    public int asset_id;
    public AssetGroup asset_group_id;
    public int asset_num;
    public AssetGroup ex_asset_group_id;
    public int ex_asset_num;
    public string? title;
    public string? desc;

    public static WireRecord<ShopAsset> Wire { get; } = WireRecord.Keyed<ShopAsset>()
        .Member("asset_id", r => r.asset_id)
        .Member("asset_group_id", r => r.asset_group_id)
        .Member("asset_num", r => r.asset_num)
        .Member("ex_asset_group_id", r => r.ex_asset_group_id)
        .Member("ex_asset_num", r => r.ex_asset_num)
        .Member("title", r => r.title)
        .Member("desc", r => r.desc)
        .Build();
}

/// <summary>Request 060002 for the exchange offers.</summary>
internal sealed class ExchangeListRequest : IWireRecord<ExchangeListRequest>
{
    public string id { get; } = "060002";

    public static WireRecord<ExchangeListRequest> Wire { get; } = WireRecord.Keyed<ExchangeListRequest>()
        .Member("id", r => r.id)
        .Build();
}

/// <summary>Request 060001 for the product list; its answer is never used by this client.</summary>
internal sealed class Request060001 : IWireRecord<Request060001>
{
    public string id { get; } = "060001";

    public static WireRecord<Request060001> Wire { get; } = WireRecord.Keyed<Request060001>()
        .Member("id", r => r.id)
        .Build();
}

/// <summary>The body of the catalogue call that fetches the offers on their own; no flow of the client sends it.</summary>
internal sealed class ShopCatalogueBatch : IWireRecord<ShopCatalogueBatch>
{
    public Request060001? request060001 = new();

    public ExchangeListRequest? exchangeListRequest = new();

    public static WireRecord<ShopCatalogueBatch> Wire { get; } = WireRecord.Positional<ShopCatalogueBatch>()
        .Element(r => r.request060001)
        .Element(r => r.exchangeListRequest)
        .Build();
}

/// <summary>The answer of the catalogue call: the offers; the product list under "060001" is skipped.</summary>
internal sealed class ShopCatalogueResponse : IWireRecord<ShopCatalogueResponse>
{
    public List<ShopAsset>? exchangeList;

    public static WireRecord<ShopCatalogueResponse> Wire { get; } = WireRecord.Keyed<ShopCatalogueResponse>()
        .Member("060002", r => r.exchangeList)
        .Build();
}

/// <summary>The request group of the catalogue call.</summary>
internal static class Api060001
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}
