using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api.Records;

/// <summary>Request 050001 for the user's status; it carries the acknowledgement entry of its base, always nil.</summary>
internal sealed class UserStatusRequest : AnalyticsAckBase, IWireRecord<UserStatusRequest>
{
    public string id { get; } = "050001";

    public static new WireRecord<UserStatusRequest> Wire { get; } = WireRecord.Keyed<UserStatusRequest>()
        .Member("id", r => r.id)
        .Include(AnalyticsAckBase.Wire)
        .Build();
}

/// <summary>The user's balances, language and timers, as the server answers them under "050001".</summary>
internal sealed class UserStatus : IWireRecord<UserStatus>
{
    public int point;
    public int ticket;
    public int ruby;
    public int lang;
    public int free_ticket_time_stamp;
    public int video_bonus_time_stamp;
    public string? email;
    public string? identifier;

    public static WireRecord<UserStatus> Wire { get; } = WireRecord.Keyed<UserStatus>()
        .Member("point", r => r.point)
        .Member("ticket", r => r.ticket)
        .Member("ruby", r => r.ruby)
        .Member("lang", r => r.lang)
        .Member("free_ticket_time_stamp", r => r.free_ticket_time_stamp)
        .Member("video_bonus_time_stamp", r => r.video_bonus_time_stamp)
        .Member("email", r => r.email)
        .Member("identifier", r => r.identifier)
        .Build();
}

/// <summary>The body of call 050001: the status request and a slot for analytics events.</summary>
internal sealed class UserStatusBatch : AnalyticsCarrierRequest, IWireRecord<UserStatusBatch>
{
    public UserStatusRequest? userStatusRequest = new();

    public AnalyticsEventsRequest? analytics;

    public void AttachAnalytics(string json) => analytics = new AnalyticsEventsRequest { json = json };

    public static WireRecord<UserStatusBatch> Wire { get; } = WireRecord.Positional<UserStatusBatch>()
        .Element(r => r.userStatusRequest)
        .Element(r => r.analytics)
        .Build();
}

/// <summary>The answer of call 050001. It acknowledges no analytics events: those go again with the next carrier.</summary>
internal sealed class UserStatusResponse : IWireRecord<UserStatusResponse>
{
    public UserStatus? userStatus;

    public static WireRecord<UserStatusResponse> Wire { get; } = WireRecord.Keyed<UserStatusResponse>()
        .Member("050001", r => r.userStatus)
        .Build();
}

/// <summary>The request group of call 050001.</summary>
internal static class UserStatusApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers => ApiHeaders.Plain;
}
