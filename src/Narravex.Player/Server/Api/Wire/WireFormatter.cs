using MessagePack;
using MessagePack.Formatters;

namespace Narravex.Player.Server.Api.Wire;

/// <summary>Writes and reads one wire type with the low-level MessagePack writer and reader.</summary>
/// <remarks>An abstract class rather than only the library's interface, so members and collections call it
/// through a virtual call instead of an interface dispatch.</remarks>
internal abstract class WireFormatter<T> : IMessagePackFormatter<T>
{
    public abstract void Serialize(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options);

    public abstract T Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options);
}

/// <summary>Text as the smallest str form, null as nil.</summary>
internal sealed class WireStringFormatter : WireFormatter<string?>
{
    public static readonly WireStringFormatter Instance = new();

    public override void Serialize(ref MessagePackWriter writer, string? value, MessagePackSerializerOptions options) =>
        writer.Write(value);

    public override string? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        WireRead.String(ref reader);
}

/// <summary>32-bit integers in their smallest form, read from any integer form that fits.</summary>
internal sealed class WireInt32Formatter : WireFormatter<int>
{
    public static readonly WireInt32Formatter Instance = new();

    public override void Serialize(ref MessagePackWriter writer, int value, MessagePackSerializerOptions options) =>
        writer.Write(value);

    public override int Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        WireRead.Int32(ref reader);
}

/// <summary>Booleans as true and false only.</summary>
internal sealed class WireBooleanFormatter : WireFormatter<bool>
{
    public static readonly WireBooleanFormatter Instance = new();

    public override void Serialize(ref MessagePackWriter writer, bool value, MessagePackSerializerOptions options) =>
        writer.Write(value);

    public override bool Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
        WireRead.Boolean(ref reader);
}
