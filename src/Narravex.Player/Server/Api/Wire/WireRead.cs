using MessagePack;

namespace Narravex.Player.Server.Api.Wire;

/// <summary>Strict readers of the plain wire values and the bounded walk over values nobody asked for.</summary>
internal static class WireRead
{
    /// <summary>Reads text or nil; any other kind fails.</summary>
    public static string? String(ref MessagePackReader reader)
    {
        var type = reader.NextMessagePackType;
        if (type == MessagePackType.String)
            return reader.ReadString();
        if (type == MessagePackType.Nil)
        {
            reader.ReadNil();
            return null;
        }
        throw WireDecodeException.Mismatch("text", type);
    }

    /// <summary>Reads an integer of any form that fits 32 signed bits; it never wraps.</summary>
    public static int Int32(ref MessagePackReader reader)
    {
        var code = reader.NextCode;
        if (code <= MessagePackCode.MaxFixInt || code >= MessagePackCode.MinNegativeFixInt)
            return reader.ReadSByte();
        if (reader.NextMessagePackType != MessagePackType.Integer)
            throw WireDecodeException.Mismatch("an integer", ref reader);
        if (code == MessagePackCode.UInt64)
        {
            var big = reader.ReadUInt64();
            return big <= int.MaxValue ? (int)big : throw OutOfRange(big.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        var value = reader.ReadInt64();
        return value is >= int.MinValue and <= int.MaxValue
            ? (int)value
            : throw OutOfRange(value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Reads true or false; integers and nil are not booleans.</summary>
    public static bool Boolean(ref MessagePackReader reader) => reader.NextCode switch
    {
        MessagePackCode.True => reader.ReadBoolean(),
        MessagePackCode.False => reader.ReadBoolean(),
        _ => throw WireDecodeException.Mismatch("a boolean", ref reader),
    };

    /// <summary>Steps one level into a nested value, failing past the options' depth bound.</summary>
    public static void Enter(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        var limit = options.Security.MaximumObjectGraphDepth;
        if (++reader.Depth > limit)
            throw new WireDecodeException($"the values nest deeper than {limit} levels");
    }

    /// <summary>Steps back out of a nested value.</summary>
    public static void Leave(ref MessagePackReader reader) => reader.Depth--;

    /// <summary>Skips one whole value, nested arrays and maps included, under the depth bound.</summary>
    public static void Skip(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Array:
            {
                var count = reader.ReadArrayHeader();
                Enter(ref reader, options);
                for (var i = 0; i < count; i++)
                    Skip(ref reader, options);
                Leave(ref reader);
                break;
            }
            case MessagePackType.Map:
            {
                var count = reader.ReadMapHeader();
                Enter(ref reader, options);
                for (var i = 0; i < count; i++)
                {
                    Skip(ref reader, options);
                    Skip(ref reader, options);
                }
                Leave(ref reader);
                break;
            }
            default:
                reader.Skip();
                break;
        }
    }

    private static WireDecodeException OutOfRange(string value) =>
        new($"the integer {value} lies outside the 32-bit signed range");
}
