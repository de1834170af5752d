using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Tests.Server;

// Fields here are assigned only by the declarations' compiled setters, which the compiler does not see.
#pragma warning disable CS0649

/// <summary>A status whose constructor gives its members defaults that decoding must not keep.</summary>
internal sealed class DefaultedStatus : IWireRecord<DefaultedStatus>
{
    public int point = 9;
    public int lang = 7;
    public string? email = "none";
    public string? identifier = "anon";

    public static WireRecord<DefaultedStatus> Wire { get; } = WireRecord.Keyed<DefaultedStatus>()
        .Member("point", r => r.point)
        .Member("lang", r => r.lang)
        .Member("email", r => r.email)
        .Member("identifier", r => r.identifier)
        .Build();
}

/// <summary>A record with a boolean, an enumeration and a dictionary.</summary>
internal sealed class MixedRecord : IWireRecord<MixedRecord>
{
    public bool on;
    public Shade shade;
    public Dictionary<string, int>? counts;

    public static WireRecord<MixedRecord> Wire { get; } = WireRecord.Keyed<MixedRecord>()
        .Member("on", r => r.on)
        .Member("shade", r => r.shade)
        .Member("counts", r => r.counts)
        .Build();
}

internal enum Shade
{
    None = 0,
    Light = 1,
    Dark = 2,
}

/// <summary>A request whose "id" is an ordinary member, as a few save requests have it.</summary>
internal sealed class OrdinaryIdRequest : IWireRecord<OrdinaryIdRequest>
{
    public string? id = "050004";
    public string? data;

    public static WireRecord<OrdinaryIdRequest> Wire { get; } = WireRecord.Keyed<OrdinaryIdRequest>()
        .Member("id", r => r.id)
        .Member("data", r => r.data)
        .Build();
}
