using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api.Records;

/// <summary>Request 013001: one play of the minigame, whose outcome the server decides.</summary>
internal sealed class MinigameStartRequest : IWireRecord<MinigameStartRequest>
{
    public string id { get; } = "013001";

    public static WireRecord<MinigameStartRequest> Wire { get; } = WireRecord.Keyed<MinigameStartRequest>()
        .Member("id", r => r.id)
        .Build();
}

/// <summary>The body of the minigame start call: the play and the status.</summary>
internal sealed class MinigameStartBatch : IWireRecord<MinigameStartBatch>
{
    public MinigameStartRequest? minigameStartRequest = new();
    public UserStatusRequest? userStatusRequest = new();

    public static WireRecord<MinigameStartBatch> Wire { get; } = WireRecord.Positional<MinigameStartBatch>()
        .Element(r => r.minigameStartRequest)
        .Element(r => r.userStatusRequest)
        .Build();
}

/// <summary>The answer of the minigame start call: the outcome and the status after the play.</summary>
internal sealed class MinigameStartResponse : IWireRecord<MinigameStartResponse>
{
    public AdRewardStatus? reward;
    public UserStatus? userStatus;

    public static WireRecord<MinigameStartResponse> Wire { get; } = WireRecord.Keyed<MinigameStartResponse>()
        .Member("013001", r => r.reward)
        .Member("050001", r => r.userStatus)
        .Build();
}

/// <summary>The outcome of one play, as the server sends it; values are kept as they came, negatives included.</summary>
internal sealed class AdRewardStatus : IWireRecord<AdRewardStatus>
{
    public int point;

    /// <summary>The code of the symbols the minigame shows.</summary>
    public int prize;

    /// <summary>One below the factor of the advert bonus offered with the outcome.</summary>
    public int ad;

    public string? adnetwork;
    public bool is_available;

    /// <summary>When the minigame can be played again, in whole seconds since 1970-01-01 00:00 UTC.</summary>
    public int available_at;

    public static WireRecord<AdRewardStatus> Wire { get; } = WireRecord.Keyed<AdRewardStatus>()
        .Member("point", r => r.point)
        .Member("prize", r => r.prize)
        .Member("ad", r => r.ad)
        .Member("adnetwork", r => r.adnetwork)
        .Member("is_available", r => r.is_available)
        .Member("available_at", r => r.available_at)
        .Build();
}

/// <summary>Request 013002: the bonus after the advert offered with an outcome was watched.</summary>
internal sealed class MinigameAdBonusRequest : IWireRecord<MinigameAdBonusRequest>
{
    public string id { get; } = "013002";

    public static WireRecord<MinigameAdBonusRequest> Wire { get; } = WireRecord.Keyed<MinigameAdBonusRequest>()
        .Member("id", r => r.id)
        .Build();
}

/// <summary>The body of the minigame advert bonus call: the bonus and the status.</summary>
internal sealed class MinigameAdBonusBatch : IWireRecord<MinigameAdBonusBatch>
{
    public MinigameAdBonusRequest? minigameAdBonusRequest = new();
    public UserStatusRequest? userStatusRequest = new();

    public static WireRecord<MinigameAdBonusBatch> Wire { get; } = WireRecord.Positional<MinigameAdBonusBatch>()
        .Element(r => r.minigameAdBonusRequest)
        .Element(r => r.userStatusRequest)
        .Build();
}

/// <summary>The answer of the minigame advert bonus call: the bonus and the status with it granted.</summary>
internal sealed class MinigameAdBonusResponse : IWireRecord<MinigameAdBonusResponse>
{
    /// <summary>Decoded and kept, never used: the new status tells the same.</summary>
    public MinigameAdBonusResult? adBonus;

    public UserStatus? userStatus;

    public static WireRecord<MinigameAdBonusResponse> Wire { get; } = WireRecord.Keyed<MinigameAdBonusResponse>()
        .Member("013002", r => r.adBonus)
        .Member("050001", r => r.userStatus)
        .Build();
}

/// <summary>The points of a minigame advert bonus.</summary>
internal sealed class MinigameAdBonusResult : IWireRecord<MinigameAdBonusResult>
{
    public int point;

    public static WireRecord<MinigameAdBonusResult> Wire { get; } = WireRecord.Keyed<MinigameAdBonusResult>()
        .Member("point", r => r.point)
        .Build();
}

/// <summary>The request group of the minigame start call.</summary>
internal static class MinigameStartApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}

/// <summary>The request group of the minigame advert bonus call.</summary>
internal static class MinigameAdBonusApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}
