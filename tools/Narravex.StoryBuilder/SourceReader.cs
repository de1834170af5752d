using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Narravex.Player.Format;

namespace Narravex.StoryBuilder;

/// <summary>A fault in a story source, with the file and the 1-based line it was found on.</summary>
public sealed class SourceException(string file, int line, string problem) : Exception($"{file}:{line}: {problem}")
{
    /// <summary>The source file holding the fault.</summary>
    public string File { get; } = file;

    /// <summary>The 1-based line of the fault.</summary>
    public int Line { get; } = line;

    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; } = problem;
}

/// <summary>A JSON value of a source kept as written, for a reader of its own (an asset generator); its line is known to the reader.</summary>
public sealed class SourceElement
{
    public SourceElement(JsonElement value) => Value = value;

    /// <summary>The value, independent of the document it was read from.</summary>
    public JsonElement Value { get; }
}

/// <summary>
/// Reads a JSON source file into record objects: an object's members fill the public fields and read-write
/// properties of the same names, and "$type" names a record type by its stored name, where needed for a
/// command or node description. Types come from the record registry only. Every fault carries its line.
/// </summary>
public sealed class SourceReader
{
    /// <summary>The member naming an object's stored type.</summary>
    public const string TypeMember = "$type";

    private static readonly string[] TypePrefixes = ["", "Narravex.Player.Commands.", "Narravex.Player.Scene2DNodes.", "Narravex.Player."];

    private readonly byte[] _bytes;
    private readonly int[] _lineStarts;
    private readonly RecordRegistry _registry;
    private readonly Dictionary<object, int> _lines = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, HashSet<string>> _given = new(ReferenceEqualityComparer.Instance);

    private SourceReader(string file, byte[] bytes, RecordRegistry registry)
    {
        File = file;
        _bytes = bytes;
        _registry = registry;
        var starts = new List<int> { 0 };
        for (var i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == '\n')
                starts.Add(i + 1);
        }
        _lineStarts = starts.ToArray();
    }

    /// <summary>The name the file is reported by.</summary>
    public string File { get; }

    /// <summary>The line each record read began on, for later checks that report a place.</summary>
    public int LineOf(object record) => _lines.GetValueOrDefault(record);

    /// <summary>Whether the source gave <paramref name="record"/> its member <paramref name="name"/>.</summary>
    public bool Gave(object record, string name) => _given.TryGetValue(record, out var names) && names.Contains(name);

    /// <summary>Reads the file at <paramref name="path"/> as a <typeparamref name="T"/>, reporting faults under <paramref name="name"/>.</summary>
    public static (T Value, SourceReader Reader) ReadFile<T>(string path, string name, RecordRegistry? registry = null) where T : class
    {
        byte[] bytes;
        try
        {
            bytes = System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SourceException(name, 0, $"cannot be read: {e.Message}");
        }
        return Read<T>(bytes, name, registry);
    }

    /// <summary>Reads <paramref name="bytes"/> (UTF-8 JSON, comments and trailing commas allowed) as a <typeparamref name="T"/>.</summary>
    public static (T Value, SourceReader Reader) Read<T>(byte[] bytes, string name, RecordRegistry? registry = null) where T : class
    {
        var source = new SourceReader(name, bytes, registry ?? RecordRegistry.Default);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            source.Next(ref reader);
            var value = source.ReadValue(ref reader, typeof(T)) as T ?? throw source.Fault(ref reader, $"the file holds no {typeof(T).Name}");
            if (reader.Read())
                throw source.Fault(ref reader, "more follows the end of the top-level value");
            return (value, source);
        }
        catch (JsonException e)
        {
            throw new SourceException(name, (int)(e.LineNumber ?? 0) + 1, Plain(e.Message));
        }
    }

    /// <summary>A fault at the current token.</summary>
    public SourceException Fault(ref Utf8JsonReader reader, string problem) => new(File, LineAt((int)reader.TokenStartIndex), problem);

    /// <summary>A fault on a given line.</summary>
    public SourceException Fault(int line, string problem) => new(File, line, problem);

    private int LineAt(int offset)
    {
        var index = Array.BinarySearch(_lineStarts, offset);
        return (index >= 0 ? index : ~index - 1) + 1;
    }

    private void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
            throw Fault(ref reader, "the source ends too early");
    }

    private object? ReadValue(ref Utf8JsonReader reader, Type type)
    {
        // Kept whole, null included, so its reader reports even that on its line.
        if (type == typeof(SourceElement))
        {
            var line = LineAt((int)reader.TokenStartIndex);
            var kept = new SourceElement(JsonElement.ParseValue(ref reader));
            _lines[kept] = line;
            return kept;
        }
        if (reader.TokenType == JsonTokenType.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw Fault(ref reader, $"null where a {Describe(type)} is needed");
            return null;
        }
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
        {
            Expect(ref reader, JsonTokenType.String, type);
            return reader.GetString();
        }
        if (type == typeof(bool))
        {
            if (reader.TokenType is not (JsonTokenType.True or JsonTokenType.False))
                throw Fault(ref reader, $"expected true or false, found {Found(ref reader)}");
            return reader.GetBoolean();
        }
        if (type.IsEnum)
            return ReadEnum(ref reader, type);
        if (IsNumber(type))
            return ReadNumber(ref reader, type);
        if (type.IsArray)
        {
            var items = ReadList(ref reader, type.GetElementType()!);
            var array = Array.CreateInstance(type.GetElementType()!, items.Count);
            for (var i = 0; i < items.Count; i++)
                array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadList(ref reader, type.GetGenericArguments()[0]);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
                list.Add(item);
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(HashSet<>))
        {
            // Sets read like lists; a value given twice is one member.
            var items = ReadList(ref reader, type.GetGenericArguments()[0]);
            var set = Activator.CreateInstance(type)!;
            var add = type.GetMethod("Add")!;
            foreach (var item in items)
                add.Invoke(set, [item]);
            return set;
        }
        if (type.IsGenericType && IsMap(type.GetGenericTypeDefinition()))
        {
            if (type.GetGenericArguments()[0] != typeof(string))
                throw Fault(ref reader, $"maps of {Describe(type.GetGenericArguments()[0])} keys cannot be written in a source");
            return ReadMap(ref reader, type);
        }
        if (type.IsClass && type != typeof(object))
            return ReadRecord(ref reader, type);
        throw Fault(ref reader, $"a {Describe(type)} cannot be written in a source");
    }

    private object ReadEnum(ref Utf8JsonReader reader, Type type)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number))
            return Enum.ToObject(type, number);
        if (reader.TokenType == JsonTokenType.String && reader.GetString() is { } name
            && Enum.TryParse(type, name, ignoreCase: true, out var value) && !char.IsAsciiDigit(name.FirstOrDefault()))
            return value!;
        throw Fault(ref reader, $"expected one of {string.Join(", ", Enum.GetNames(type))}, found {Found(ref reader)}");
    }

    private static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long)
        || type == typeof(short) || type == typeof(byte) || type == typeof(sbyte) || type == typeof(ushort);

    private object ReadNumber(ref Utf8JsonReader reader, Type type)
    {
        Expect(ref reader, JsonTokenType.Number, type);
        if (type == typeof(float) || type == typeof(double))
        {
            var value = reader.GetDouble();
            return type == typeof(float) ? (object)(float)value : value;
        }
        if (!reader.TryGetInt64(out var whole))
            throw Fault(ref reader, $"expected a whole number, found {Found(ref reader)}");
        try
        {
            return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fault(ref reader, $"{whole} is out of range for a {Describe(type)}");
        }
    }

    private List<object?> ReadList(ref Utf8JsonReader reader, Type itemType)
    {
        Expect(ref reader, JsonTokenType.StartArray, itemType.MakeArrayType());
        var items = new List<object?>();
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndArray)
                return items;
            items.Add(ReadValue(ref reader, itemType));
        }
    }

    /// <summary>Maps a source writes as objects: hashed, or kept in the order the source gives.</summary>
    private static bool IsMap(Type definition) => definition == typeof(Dictionary<,>) || definition == typeof(OrderedDictionary<,>);

    private object ReadMap(ref Utf8JsonReader reader, Type type)
    {
        Expect(ref reader, JsonTokenType.StartObject, type);
        var map = (IDictionary)Activator.CreateInstance(type)!;
        var valueType = type.GetGenericArguments()[1];
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject)
                return map;
            var key = reader.GetString()!;
            if (map.Contains(key))
                throw Fault(ref reader, $"the key '{key}' is given twice");
            Next(ref reader);
            map[key] = ReadValue(ref reader, valueType);
        }
    }

    private object ReadRecord(ref Utf8JsonReader reader, Type declared)
    {
        Expect(ref reader, JsonTokenType.StartObject, declared);
        var line = LineAt((int)reader.TokenStartIndex);
        var type = ResolveType(ref reader, declared);
        var record = Activator.CreateInstance(type)
            ?? throw Fault(line, $"a {Describe(type)} cannot be made");
        _lines[record] = line;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        _given[record] = seen;
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject)
                return record;
            var name = reader.GetString()!;
            if (!seen.Add(name))
                throw Fault(ref reader, $"'{name}' is given twice");
            if (name == TypeMember)
            {
                Next(ref reader);
                continue;
            }
            var member = FindMember(type, name)
                ?? throw Fault(ref reader, $"{StoredName(type)} has no member '{name}' (it has: {string.Join(", ", MemberNames(type))})");
            Next(ref reader);
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var value = ReadValue(ref reader, memberType);
            if (member is FieldInfo field)
                field.SetValue(record, value);
            else
                ((PropertyInfo)member).SetValue(record, value);
        }
    }

    /// <summary>The type named by the object's "$type", looked ahead for on a copy of the reader, else the declared type.</summary>
    private Type ResolveType(ref Utf8JsonReader reader, Type declared)
    {
        var ahead = reader;
        string? named = null;
        var depth = ahead.CurrentDepth;
        while (ahead.Read() && ahead.CurrentDepth > depth)
        {
            if (ahead.CurrentDepth == depth + 1 && ahead.TokenType == JsonTokenType.PropertyName && ahead.ValueTextEquals(TypeMember))
            {
                ahead.Read();
                if (ahead.TokenType != JsonTokenType.String)
                    throw Fault(ref ahead, $"\"{TypeMember}\" must be a type name");
                named = ahead.GetString();
                break;
            }
            if (ahead.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                ahead.Skip();
        }
        if (named is null)
        {
            if (declared.IsAbstract)
                throw Fault(ref reader, $"this {Describe(declared)} needs a \"{TypeMember}\" naming its type");
            return declared;
        }
        foreach (var prefix in TypePrefixes)
        {
            if (_registry.TryGetType(prefix + named, out var type))
            {
                if (!declared.IsAssignableFrom(type))
                    throw Fault(ref ahead, $"'{named}' is not a {Describe(declared)}");
                return type;
            }
        }
        throw Fault(ref ahead, $"unknown type '{named}'");
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        if (type.GetField(name, BindingFlags.Public | BindingFlags.Instance) is { IsInitOnly: false, IsLiteral: false } field)
            return field;
        if (type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true, CanRead: true } property
            && property.GetSetMethod() is not null && property.GetIndexParameters().Length == 0)
            return property;
        return null;
    }

    private static IEnumerable<string> MemberNames(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => !f.IsInitOnly).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite && p.GetSetMethod() is not null).Select(p => p.Name));

    private string StoredName(Type type) => _registry.GetStoredName(type) ?? type.Name;

    private void Expect(ref Utf8JsonReader reader, JsonTokenType token, Type type)
    {
        if (reader.TokenType != token)
            throw Fault(ref reader, $"expected {Describe(type)}, found {Found(ref reader)}");
    }

    private string Describe(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (IsNumber(type)) return "a whole number";
        if (type.IsArray || (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(List<>) || type.GetGenericTypeDefinition() == typeof(HashSet<>)))) return "a list";
        if (type.IsGenericType && IsMap(type.GetGenericTypeDefinition())) return "an object of named values";
        return StoredName(type);
    }

    private static string Found(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => $"the string \"{reader.GetString()}\"",
        JsonTokenType.Number => $"the number {Encoding.UTF8.GetString(reader.ValueSpan)}",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.Null => "null",
        _ => reader.TokenType.ToString(),
    };

    /// <summary>The reader's message without the place it appends, which the fault gives by itself.</summary>
    private static string Plain(string message)
    {
        var at = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (at > 0 ? message[..at] : message).TrimEnd('.', ' ');
    }
}
