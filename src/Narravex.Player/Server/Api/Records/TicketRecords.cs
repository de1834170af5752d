using System.Globalization;
using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api.Records;

/// <summary>Request 050011: refill the tickets once the next free ticket is due.</summary>
internal sealed class TicketRefillRequest : IWireRecord<TicketRefillRequest>
{
    public string id { get; } = "050011";

    public static WireRecord<TicketRefillRequest> Wire { get; } = WireRecord.Keyed<TicketRefillRequest>()
        .Member("id", r => r.id)
        .Build();
}

/// <summary>The body of the ticket refill call: the refill and the status.</summary>
internal sealed class TicketRefillBatch : IWireRecord<TicketRefillBatch>
{
    public TicketRefillRequest? ticketRefillRequest = new();
    public UserStatusRequest? userStatusRequest = new();

    public static WireRecord<TicketRefillBatch> Wire { get; } = WireRecord.Positional<TicketRefillBatch>()
        .Element(r => r.ticketRefillRequest)
        .Element(r => r.userStatusRequest)
        .Build();
}

/// <summary>The answer of the ticket refill call: whether tickets were refilled, and the status after it.</summary>
internal sealed class TicketRefillResponse : IWireRecord<TicketRefillResponse>
{
    public bool refill;
    public UserStatus? userStatus;

    public static WireRecord<TicketRefillResponse> Wire { get; } = WireRecord.Keyed<TicketRefillResponse>()
        .Member("050011", r => r.refill)
        .Member("050001", r => r.userStatus)
        .Build();
}

/// <summary>Request 050018: the bonus for a watched rewarded video.</summary>
internal sealed class VideoBonusRequest : IWireRecord<VideoBonusRequest>
{
    public string id { get; } = "050018";

    public static WireRecord<VideoBonusRequest> Wire { get; } = WireRecord.Keyed<VideoBonusRequest>()
        .Member("id", r => r.id)
        .Build();
}

/// <summary>The body of the video bonus call: the bonus and the status.</summary>
internal sealed class VideoBonusBatch : IWireRecord<VideoBonusBatch>
{
    public VideoBonusRequest? videoBonusRequest = new();
    public UserStatusRequest? userStatusRequest = new();

    public static WireRecord<VideoBonusBatch> Wire { get; } = WireRecord.Positional<VideoBonusBatch>()
        .Element(r => r.videoBonusRequest)
        .Element(r => r.userStatusRequest)
        .Build();
}

/// <summary>The answer of the video bonus call: whether the bonus was granted, and the status after it.</summary>
internal sealed class VideoBonusResponse : IWireRecord<VideoBonusResponse>
{
    public bool hasBonus;
    public UserStatus? userStatus;

    public static WireRecord<VideoBonusResponse> Wire { get; } = WireRecord.Keyed<VideoBonusResponse>()
        .Member("050018", r => r.hasBonus)
        .Member("050001", r => r.userStatus)
        .Build();
}

/// <summary>Request 060004: takes one exchange offer, paying one currency for another.</summary>
/// <remarks>The received currency is not sent; the server knows it from the offer.</remarks>
internal sealed class ExchangeRequest : IWireRecord<ExchangeRequest>
{
    public string id { get; } = "060004";

    public string? asset_id;
    public string? asset_num;
    public string? exchange_asset_group_id;
    public string? exchange_asset_num;

    public static WireRecord<ExchangeRequest> Wire { get; } = WireRecord.Keyed<ExchangeRequest>()
        .Member("id", r => r.id)
        .Member("asset_id", r => r.asset_id)
        .Member("asset_num", r => r.asset_num)
        .Member("exchange_asset_group_id", r => r.exchange_asset_group_id)
        .Member("exchange_asset_num", r => r.exchange_asset_num)
        .Build();
}

/// <summary>The body of the exchange call: the exchange and the status.</summary>
internal sealed class ExchangeBatch : IWireRecord<ExchangeBatch>
{
    public ExchangeRequest? exchangeRequest = new();
    public UserStatusRequest? userStatusRequest = new();

    public static WireRecord<ExchangeBatch> Wire { get; } = WireRecord.Positional<ExchangeBatch>()
        .Element(r => r.exchangeRequest)
        .Element(r => r.userStatusRequest)
        .Build();

    private ExchangeRequest Exchange => exchangeRequest ??= new();

    /// <summary>The offer taken.</summary>
    public void SetAssetId(int assetId) => Exchange.asset_id = assetId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The amount received.</summary>
    public void SetAssetNum(int assetNum) => Exchange.asset_num = assetNum.ToString(CultureInfo.InvariantCulture);

    /// <summary>The currency paid, as its asset group value.</summary>
    public void SetExchangeAssetGroupId(int group) =>
        Exchange.exchange_asset_group_id = group.ToString(CultureInfo.InvariantCulture);

    /// <summary>The amount paid.</summary>
    public void SetExchangeAssetNum(int amount) => Exchange.exchange_asset_num = amount.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The answer of the exchange call: the status after the exchange.</summary>
internal sealed class ExchangeResponse : IWireRecord<ExchangeResponse>
{
    public UserStatus? userStatus;

    public static WireRecord<ExchangeResponse> Wire { get; } = WireRecord.Keyed<ExchangeResponse>()
        .Member("050001", r => r.userStatus)
        .Build();
}

/// <summary>The request group of the ticket refill call.</summary>
internal static class TicketRefillApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}

/// <summary>The request group of the video bonus call.</summary>
internal static class VideoBonusApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}

/// <summary>The request group of the exchange call.</summary>
internal static class ExchangeApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}
