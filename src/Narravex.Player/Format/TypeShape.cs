using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Narravex.Player.Format;

/// <summary>How the object-tree format carries values of one run-time or declared type.</summary>
internal enum ShapeKind : byte
{
    Int32,
    Single,
    String,
    Boolean,
    Enum,
    SByte,
    Byte,
    Int16,
    UInt16,
    Char,
    Int64,
    Double,
    /// <summary>A number the format cannot carry (int64 and wider, unsigned 32-bit, double, decimal).</summary>
    Unsupported,
    /// <summary>A member declared as object or another type that only accepts what it is given.</summary>
    Object,
    Array,
    List,
    Map,
    Record,
}

/// <summary>
/// What the serializer knows about one type: its kind and, compiled once, everything it needs to
/// create, fill and walk values of it without reflection per value.
/// </summary>
internal sealed class TypeShape
{
    private static readonly ConcurrentDictionary<Type, TypeShape> Cache = new();

    private TypeShape? _item;
    private TypeShape? _key;
    private TypeShape? _value;
    private RecordLayout? _record;
    private EnumNames? _enum;
    private CollectionOps? _ops;

    private TypeShape(Type type)
    {
        Type = type;
        var underlying = Nullable.GetUnderlyingType(type);
        IsNullableValue = underlying != null;
        ValueType = underlying ?? type;
        AcceptsNull = !type.IsValueType || IsNullableValue;
        Kind = Classify(ValueType, out var itemType, out var keyType, out var valueType);
        ItemType = itemType;
        KeyType = keyType;
        MapValueType = valueType;
    }

    /// <summary>The declared type.</summary>
    public Type Type { get; }

    /// <summary>The type values are checked against: the underlying type of a nullable value type.</summary>
    public Type ValueType { get; }

    public ShapeKind Kind { get; }

    public bool IsNullableValue { get; }

    /// <summary>Whether nothing can be stored in a member of this type.</summary>
    public bool AcceptsNull { get; }

    public Type? ItemType { get; }

    public Type? KeyType { get; }

    public Type? MapValueType { get; }

    public TypeShape Item => _item ??= Of(ItemType!);

    public TypeShape Key => _key ??= Of(KeyType!);

    public TypeShape MapValue => _value ??= Of(MapValueType!);

    /// <summary>Members, factory and accessors of a record type, built on first use.</summary>
    public RecordLayout Record => _record ??= new RecordLayout(ValueType);

    public EnumNames Enum => _enum ??= new EnumNames(ValueType);

    public CollectionOps Ops => _ops ??= CollectionOps.For(this);

    public static TypeShape Of(Type type) => Cache.TryGetValue(type, out var shape) ? shape : Cache.GetOrAdd(type, t => new TypeShape(t));

    /// <summary>Whether a value read from a file may be stored in a slot of this type.</summary>
    public bool Accepts(object value) => ValueType.IsInstanceOfType(value);

    private static ShapeKind Classify(Type t, out Type? item, out Type? key, out Type? value)
    {
        item = key = value = null;
        if (t == typeof(int)) return ShapeKind.Int32;
        if (t == typeof(float)) return ShapeKind.Single;
        if (t == typeof(string)) return ShapeKind.String;
        if (t.IsEnum) return ShapeKind.Enum;
        if (t == typeof(bool)) return ShapeKind.Boolean;
        if (t == typeof(sbyte)) return ShapeKind.SByte;
        if (t == typeof(byte)) return ShapeKind.Byte;
        if (t == typeof(short)) return ShapeKind.Int16;
        if (t == typeof(ushort)) return ShapeKind.UInt16;
        if (t == typeof(char)) return ShapeKind.Char;
        if (t == typeof(long)) return ShapeKind.Int64;
        if (t == typeof(double)) return ShapeKind.Double;
        if (t.IsPrimitive || t == typeof(decimal)) return ShapeKind.Unsupported;
        if (t == typeof(object)) return ShapeKind.Object;
        if (t.IsArray)
        {
            item = t.GetElementType();
            return t.GetArrayRank() == 1 ? ShapeKind.Array : ShapeKind.Unsupported;
        }

        var dict = FindGeneric(t, typeof(IDictionary<,>)) ?? FindGeneric(t, typeof(IReadOnlyDictionary<,>));
        if (dict != null)
        {
            var args = dict.GetGenericArguments();
            key = args[0];
            value = args[1];
            return ShapeKind.Map;
        }

        if (FindGeneric(t, typeof(IEnumerable<>)) is { } seq)
        {
            item = seq.GetGenericArguments()[0];
            return ShapeKind.List;
        }

        if (typeof(IDictionary).IsAssignableFrom(t))
        {
            key = value = typeof(object);
            return ShapeKind.Map;
        }

        if (typeof(IEnumerable).IsAssignableFrom(t))
        {
            item = typeof(object);
            return ShapeKind.List;
        }

        return ShapeKind.Record;
    }

    private static Type? FindGeneric(Type t, Type definition)
    {
        if (t.IsGenericType && t.GetGenericTypeDefinition() == definition) return t;
        foreach (var i in t.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == definition)
                return i;
        return null;
    }
}

/// <summary>Enumeration names and values, looked up without regard to case.</summary>
internal sealed class EnumNames
{
    private readonly Dictionary<string, object> _byName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<long, string> _byValue = new();
    private readonly Type _type;

    public EnumNames(Type type)
    {
        _type = type;
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var boxed = field.GetValue(null)!;
            _byName.TryAdd(field.Name, boxed);
            _byValue.TryAdd(Convert.ToInt64(boxed), field.Name);
        }
    }

    /// <summary>The boxed enumeration value with this numeric value.</summary>
    public object FromInt32(int value) => System.Enum.ToObject(_type, value);

    /// <summary>A value name (any case) or a decimal number; false when the text names no value.</summary>
    public bool TryParse(string text, out object value)
    {
        if (_byName.TryGetValue(text, out value!)) return true;
        if (long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var number))
        {
            value = System.Enum.ToObject(_type, number);
            return true;
        }

        return false;
    }

    /// <summary>The name written for a value; a value without a name is written as its number.</summary>
    public string NameOf(long value) =>
        _byValue.TryGetValue(value, out var name) ? name : value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
