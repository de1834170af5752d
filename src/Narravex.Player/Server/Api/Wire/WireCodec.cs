using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using MessagePack;

namespace Narravex.Player.Server.Api.Wire;

/// <summary>The wire layer's entry points: encode a request batch, decode an answer, render bytes as JSON for an error report.</summary>
internal static class WireCodec
{
    /// <summary>How deep records, lists, dictionaries and skipped values may nest in an answer.</summary>
    public const int MaximumDepth = 64;

    /// <summary>The options every wire call uses: the wire resolver and the untrusted-data bounds.</summary>
    public static MessagePackSerializerOptions Options { get; } = MessagePackSerializerOptions.Standard
        .WithResolver(WireResolver.Instance)
        .WithSecurity(MessagePackSecurity.UntrustedData.WithMaximumObjectGraphDepth(MaximumDepth));

    private static readonly JsonWriterOptions JsonOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    /// <summary>The exact bytes of <paramref name="value"/>, a record, list, dictionary or enumeration of the type table.</summary>
    public static byte[] Encode<T>(T value)
    {
        var formatter = FormatterOf<T>();
        var buffer = new ArrayBufferWriter<byte>(256);
        var writer = new MessagePackWriter(buffer);
        formatter.Serialize(ref writer, value, Options);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Decodes one value of type <typeparamref name="T"/>; nil gives null, and every failure is a <see cref="WireDecodeException"/>.</summary>
    /// <remarks>Bytes after the value are not read.</remarks>
    public static T? Decode<T>(ReadOnlyMemory<byte> bytes)
    {
        var formatter = FormatterOf<T>();
        var reader = new MessagePackReader(bytes);
        try
        {
            return formatter.Deserialize(ref reader, Options);
        }
        catch (Exception e)
        {
            throw WireDecodeException.From(e);
        }
    }

    /// <summary>Renders MessagePack bytes as compact JSON: maps as objects, nil as null, text with the standard escapes.</summary>
    /// <remarks>The library's own conversion leaves control characters unescaped, which is not JSON, so the
    /// layer walks the bytes itself. Failures are <see cref="WireDecodeException"/>s.</remarks>
    public static string RenderJson(ReadOnlyMemory<byte> bytes)
    {
        var output = new ArrayBufferWriter<byte>(bytes.Length * 2 + 16);
        var reader = new MessagePackReader(bytes);
        try
        {
            using (var json = new Utf8JsonWriter(output, JsonOptions))
            {
                RenderValue(ref reader, json);
            }
        }
        catch (Exception e)
        {
            throw WireDecodeException.From(e);
        }
        return System.Text.Encoding.UTF8.GetString(output.WrittenSpan);
    }

    /// <summary>The "id" of each element of an encoded request batch, in order; null for a nil element or one without a text "id".</summary>
    /// <remarks>Reads the codes and nothing else, so it is what a log may say of a request. Failures are <see cref="WireDecodeException"/>s.</remarks>
    public static IReadOnlyList<string?> BatchCodes(ReadOnlyMemory<byte> bytes)
    {
        var reader = new MessagePackReader(bytes);
        try
        {
            var count = reader.ReadArrayHeader();
            var codes = new List<string?>(Math.Min(count, bytes.Length));
            for (var i = 0; i < count; i++)
            {
                if (reader.NextMessagePackType != MessagePackType.Map)
                {
                    WireRead.Skip(ref reader, Options);
                    codes.Add(null);
                    continue;
                }
                string? code = null;
                var members = reader.ReadMapHeader();
                WireRead.Enter(ref reader, Options);
                for (var m = 0; m < members; m++)
                {
                    string? key = null;
                    if (reader.NextMessagePackType == MessagePackType.String)
                        key = reader.ReadString();
                    else
                        WireRead.Skip(ref reader, Options);
                    if (key == "id" && code is null && reader.NextMessagePackType == MessagePackType.String)
                        code = reader.ReadString();
                    else
                        WireRead.Skip(ref reader, Options);
                }
                WireRead.Leave(ref reader);
                codes.Add(code);
            }
            return codes;
        }
        catch (Exception e)
        {
            throw WireDecodeException.From(e);
        }
    }

    private static WireFormatter<T> FormatterOf<T>() =>
        WireTypeTable.Find<T>() ?? throw new ArgumentException($"{typeof(T)} is not in the wire type table", nameof(T));

    private static void RenderValue(ref MessagePackReader reader, Utf8JsonWriter json)
    {
        switch (reader.NextMessagePackType)
        {
            case MessagePackType.Map:
            {
                var count = reader.ReadMapHeader();
                WireRead.Enter(ref reader, Options);
                json.WriteStartObject();
                for (var i = 0; i < count; i++)
                {
                    json.WritePropertyName(RenderKey(ref reader));
                    RenderValue(ref reader, json);
                }
                json.WriteEndObject();
                WireRead.Leave(ref reader);
                break;
            }
            case MessagePackType.Array:
            {
                var count = reader.ReadArrayHeader();
                WireRead.Enter(ref reader, Options);
                json.WriteStartArray();
                for (var i = 0; i < count; i++)
                    RenderValue(ref reader, json);
                json.WriteEndArray();
                WireRead.Leave(ref reader);
                break;
            }
            case MessagePackType.Nil:
                reader.ReadNil();
                json.WriteNullValue();
                break;
            case MessagePackType.Boolean:
                json.WriteBooleanValue(reader.ReadBoolean());
                break;
            case MessagePackType.Integer:
                if (reader.NextCode == MessagePackCode.UInt64)
                    json.WriteNumberValue(reader.ReadUInt64());
                else
                    json.WriteNumberValue(reader.ReadInt64());
                break;
            case MessagePackType.Float:
                json.WriteNumberValue(reader.ReadDouble());
                break;
            case MessagePackType.String:
                json.WriteStringValue(reader.ReadString());
                break;
            case MessagePackType.Binary:
                json.WriteBase64StringValue(reader.ReadBytes()!.Value.ToArray());
                break;
            default:
                throw WireDecodeException.Mismatch("a value with a JSON form", ref reader);
        }
    }

    private static string RenderNilKey(ref MessagePackReader reader)
    {
        reader.ReadNil();
        return "null";
    }

    private static string RenderKey(ref MessagePackReader reader) => reader.NextMessagePackType switch
    {
        MessagePackType.String => reader.ReadString()!,
        MessagePackType.Integer => reader.NextCode == MessagePackCode.UInt64
            ? reader.ReadUInt64().ToString(System.Globalization.CultureInfo.InvariantCulture)
            : reader.ReadInt64().ToString(System.Globalization.CultureInfo.InvariantCulture),
        MessagePackType.Boolean => reader.ReadBoolean() ? "true" : "false",
        MessagePackType.Nil => RenderNilKey(ref reader),
        _ => throw WireDecodeException.Mismatch("a key with a JSON form", ref reader),
    };
}
