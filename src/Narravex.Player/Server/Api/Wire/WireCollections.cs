using System.Runtime.CompilerServices;
using MessagePack;

namespace Narravex.Player.Server.Api.Wire;

/// <summary>A list as an array header with its count and then each element; null as nil.</summary>
internal sealed class WireListFormatter<T> : WireFormatter<List<T>?>
{
    private WireFormatter<T>? element;

    private WireFormatter<T> Element => element ??= WireTypeTable.ValueFormatter<T>();

    public override void Serialize(ref MessagePackWriter writer, List<T>? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        var formatter = Element;
        writer.WriteArrayHeader(value.Count);
        foreach (var item in value)
            formatter.Serialize(ref writer, item, options);
    }

    public override List<T>? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        if (reader.NextMessagePackType != MessagePackType.Array)
            throw WireDecodeException.Mismatch("an array", ref reader);
        var count = reader.ReadArrayHeader();
        WireRead.Enter(ref reader, options);
        var formatter = Element;
        // The header's count is a claim, not a promise: the list grows as elements really arrive.
        var list = new List<T>();
        var i = 0;
        try
        {
            for (; i < count; i++)
                list.Add(formatter.Deserialize(ref reader, options));
        }
        catch (Exception e)
        {
            throw WireDecodeException.Within($"[{i}]", e);
        }
        WireRead.Leave(ref reader);
        return list;
    }
}

/// <summary>A dictionary of text to values as a map header with its count and then each key and value; null as nil.</summary>
internal sealed class WireDictionaryFormatter<T> : WireFormatter<Dictionary<string, T>?>
{
    private WireFormatter<T>? value;

    private WireFormatter<T> Value => value ??= WireTypeTable.ValueFormatter<T>();

    public override void Serialize(ref MessagePackWriter writer, Dictionary<string, T>? map, MessagePackSerializerOptions options)
    {
        if (map is null)
        {
            writer.WriteNil();
            return;
        }
        var formatter = Value;
        writer.WriteMapHeader(map.Count);
        foreach (var (key, item) in map)
        {
            writer.Write(key);
            formatter.Serialize(ref writer, item, options);
        }
    }

    public override Dictionary<string, T>? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        if (reader.NextMessagePackType != MessagePackType.Map)
            throw WireDecodeException.Mismatch("a map", ref reader);
        var count = reader.ReadMapHeader();
        WireRead.Enter(ref reader, options);
        var formatter = Value;
        var map = new Dictionary<string, T>(options.Security.GetEqualityComparer<string>());
        string? key = null;
        try
        {
            for (var i = 0; i < count; i++)
            {
                key = null;
                key = reader.NextMessagePackType switch
                {
                    MessagePackType.String => reader.ReadString()!,
                    MessagePackType.Nil => throw new WireDecodeException("a dictionary key is nil"),
                    var other => throw WireDecodeException.Mismatch("a text key", other),
                };
                map[key] = formatter.Deserialize(ref reader, options);
            }
        }
        catch (Exception e) when (key is not null)
        {
            throw WireDecodeException.Within($"[\"{key}\"]", e);
        }
        WireRead.Leave(ref reader);
        return map;
    }
}

/// <summary>An enumeration as its 32-bit integer value.</summary>
internal sealed class WireEnumFormatter<T> : WireFormatter<T>
    where T : unmanaged, Enum
{
    public override void Serialize(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) =>
        writer.Write(Unsafe.As<T, int>(ref value));

    public override T Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        var value = WireRead.Int32(ref reader);
        return Unsafe.As<int, T>(ref value);
    }
}
