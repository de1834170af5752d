using System.Reflection;
using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace Narravex.Player.Server.Api.Wire;

/// <summary>The wire layer's table of types: records, lists, dictionaries of text and enumerations, one formatter each, made once.</summary>
/// <remarks>A record joins the table by implementing <see cref="IWireRecord{TSelf}"/>; lists of wire types,
/// dictionaries of text to wire types and 32-bit enumerations join by their shape. Text, 32-bit integers and
/// booleans are the plain types: they have no table entry.</remarks>
internal static class WireTypeTable
{
    /// <summary>The table's formatter for <typeparamref name="T"/>, or null when the type is plain or has no wire form.</summary>
    public static WireFormatter<T>? Find<T>() => Entry<T>.Formatter;

    /// <summary>The formatter a member or element of type <typeparamref name="T"/> is written and read with.</summary>
    public static WireFormatter<T> ValueFormatter<T>() =>
        Plain<T>() ?? Find<T>() ?? throw new InvalidOperationException($"{typeof(T)} has no wire form");

    /// <summary>Whether a type can be a member of a record: plain, a record, or a list, dictionary or enumeration of such.</summary>
    public static bool IsWireType(Type type) => IsPlain(type) || Shape(type) != TableShape.None;

    private static bool IsPlain(Type type) => type == typeof(string) || type == typeof(int) || type == typeof(bool);

    private static WireFormatter<T>? Plain<T>()
    {
        if (typeof(T) == typeof(string))
            return (WireFormatter<T>)(object)WireStringFormatter.Instance;
        if (typeof(T) == typeof(int))
            return (WireFormatter<T>)(object)WireInt32Formatter.Instance;
        if (typeof(T) == typeof(bool))
            return (WireFormatter<T>)(object)WireBooleanFormatter.Instance;
        return null;
    }

    private enum TableShape
    {
        None,
        Record,
        List,
        Dictionary,
        Enumeration,
    }

    private static TableShape Shape(Type type)
    {
        if (type.IsEnum)
            return Enum.GetUnderlyingType(type) == typeof(int) ? TableShape.Enumeration : TableShape.None;
        if (type.IsClass && Array.Exists(type.GetInterfaces(), i => i.IsGenericType
                && i.GetGenericTypeDefinition() == typeof(IWireRecord<>) && i.GetGenericArguments()[0] == type))
            return TableShape.Record;
        if (!type.IsGenericType)
            return TableShape.None;
        var definition = type.GetGenericTypeDefinition();
        var arguments = type.GetGenericArguments();
        if (definition == typeof(List<>) && IsWireType(arguments[0]))
            return TableShape.List;
        if (definition == typeof(Dictionary<,>) && arguments[0] == typeof(string) && IsWireType(arguments[1]))
            return TableShape.Dictionary;
        return TableShape.None;
    }

    private static object? Create(Type type)
    {
        switch (Shape(type))
        {
            case TableShape.Record:
                return typeof(WireTypeTable).GetMethod(nameof(RecordFormatter), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(type).Invoke(null, null);
            case TableShape.List:
                return Activator.CreateInstance(typeof(WireListFormatter<>).MakeGenericType(type.GetGenericArguments()[0]));
            case TableShape.Dictionary:
                return Activator.CreateInstance(typeof(WireDictionaryFormatter<>).MakeGenericType(type.GetGenericArguments()[1]));
            case TableShape.Enumeration:
                return Activator.CreateInstance(typeof(WireEnumFormatter<>).MakeGenericType(type));
            default:
                return null;
        }
    }

    private static object RecordFormatter<TRecord>()
        where TRecord : class, IWireRecord<TRecord> => TRecord.Wire.Formatter;

    private static class Entry<T>
    {
        public static readonly WireFormatter<T>? Formatter = (WireFormatter<T>?)Create(typeof(T));
    }
}

/// <summary>The lookup the wire layer's options use: the type table first, then the library's standard formatters.</summary>
internal sealed class WireResolver : IFormatterResolver
{
    /// <summary>The one resolver; nothing else on the wire depends on the library's process-wide default.</summary>
    public static readonly WireResolver Instance = new();

    private WireResolver()
    {
    }

    public IMessagePackFormatter<T>? GetFormatter<T>() => Cache<T>.Formatter;

    private static class Cache<T>
    {
        public static readonly IMessagePackFormatter<T>? Formatter =
            (IMessagePackFormatter<T>?)WireTypeTable.Find<T>() ?? StandardResolver.Instance.GetFormatter<T>();
    }
}
