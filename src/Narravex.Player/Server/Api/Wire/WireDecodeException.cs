using System.Runtime.CompilerServices;
using MessagePack;

namespace Narravex.Player.Server.Api.Wire;

/// <summary>The one failure a wire decode ends in; its message says what was wrong and where.</summary>
internal sealed class WireDecodeException : Exception
{
    public WireDecodeException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }

    /// <summary>Turns any failure met while decoding at <paramref name="place"/> into a decode failure naming that place.</summary>
    public static WireDecodeException Within(string place, Exception inner) => new($"{place}: {Describe(inner)}", inner);

    /// <summary>Turns any failure met while decoding into a decode failure, keeping one already made as it is.</summary>
    public static WireDecodeException From(Exception inner) =>
        inner as WireDecodeException ?? new WireDecodeException(Describe(inner), inner);

    private static string Describe(Exception e) => e switch
    {
        WireDecodeException => e.Message,
        EndOfStreamException => "the bytes end inside a value",
        OverflowException => "a count or integer lies outside the 32-bit range",
        InsufficientExecutionStackException => "the values nest too deeply",
        MessagePackSerializationException m when m.InnerException is { } inner => $"{m.Message} ({Describe(inner)})",
        MessagePackSerializationException => e.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };

    /// <summary>A value of another kind than the one the reader expects.</summary>
    public static WireDecodeException Mismatch(string expected, MessagePackType found) =>
        new($"expected {expected}, found {Name(found)}");

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static WireDecodeException Mismatch(string expected, ref MessagePackReader reader) =>
        Mismatch(expected, reader.NextMessagePackType);

    private static string Name(MessagePackType type) => type switch
    {
        MessagePackType.Nil => "nil",
        MessagePackType.Integer => "an integer",
        MessagePackType.Boolean => "a boolean",
        MessagePackType.Float => "a float",
        MessagePackType.String => "text",
        MessagePackType.Binary => "binary data",
        MessagePackType.Array => "an array",
        MessagePackType.Map => "a map",
        MessagePackType.Extension => "an extension value",
        _ => "an unknown code",
    };
}
