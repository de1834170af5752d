namespace Narravex.Player.Server.Api.Wire;

/// <summary>A record type that carries its own wire declaration; the type table finds it through this.</summary>
internal interface IWireRecord<TSelf>
    where TSelf : class, IWireRecord<TSelf>
{
    /// <summary>The record's one declaration: its kind and its members in wire order.</summary>
    static abstract WireRecord<TSelf> Wire { get; }
}
