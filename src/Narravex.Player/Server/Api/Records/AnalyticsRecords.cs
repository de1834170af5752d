using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api.Records;

/// <summary>A request batch with a slot that can carry the pending analytics events.</summary>
internal interface AnalyticsCarrierRequest
{
    /// <summary>Puts a new events request holding <paramref name="json"/> into the slot, replacing what was there.</summary>
    void AttachAnalytics(string json);
}

/// <summary>An answer that tells which analytics events the server took.</summary>
internal interface AnalyticsAckResponse
{
    /// <summary>The identifiers of the events taken, as decoded; null when the server took none.</summary>
    List<string>? AcknowledgedAnalytics();
}

/// <summary>Request 011002: the pending analytics events as one JSON text.</summary>
internal sealed class AnalyticsEventsRequest : IWireRecord<AnalyticsEventsRequest>
{
    public string id { get; } = "011002";

    public string? json;

    public static WireRecord<AnalyticsEventsRequest> Wire { get; } = WireRecord.Keyed<AnalyticsEventsRequest>()
        .Member("id", r => r.id)
        .Member("json", r => r.json)
        .Build();
}

/// <summary>The "011002" acknowledgement list; base of the records that carry it.</summary>
internal class AnalyticsAckBase : AnalyticsAckResponse, IWireRecord<AnalyticsAckBase>
{
    public List<string>? analyticsAck;

    public List<string>? AcknowledgedAnalytics() => analyticsAck;

    public static WireRecord<AnalyticsAckBase> Wire { get; } = WireRecord.Keyed<AnalyticsAckBase>()
        .Member("011002", r => r.analyticsAck)
        .Build();
}
