/*
 * Rebuilds an object tree from a byte range by moving one shared position forward. ReadTables has
 * to run before ReadRoot, because record tags are indexes into _types and pooled strings are
 * indexes into _pool. ReadValue picks a branch by tag and recurses through ReadRecord, ReadList
 * and ReadMap, handing down the shape the target expects; a null shape means the bytes are
 * consumed and the result dropped. Damaged bytes and unknown enum names throw
 * BinaryFormatException and end the read. Values that do not fit their target are reported through
 * the callback, and reading goes on after them.
 */
using System.Buffers.Binary;
using System.Text;

namespace Narravex.Player.Format;

/// <summary>
/// One read of a body: the type table, the string pool and the root value. Every count and length
/// is checked against the bytes left before anything is allocated for it.
/// </summary>
internal sealed class ObjectTreeReader
{
    private readonly byte[] _buffer;
    /// <summary>
    /// Exclusive bound: the index just past the last readable byte, so the buffer may hold other
    /// data after it.
    /// </summary>
    private readonly int _end;
    private readonly Action<string>? _onError;
    private readonly Func<string, object?>? _typeFactory;
    private readonly bool _reportUnknownMembers;
    private readonly RecordRegistry _registry;
    private readonly int _maxDepth;
    private int _position;
    /// <summary>
    /// Number of records, lists and maps currently open. It is lowered only on normal return, so a
    /// reader that has thrown cannot be carried on with.
    /// </summary>
    private int _depth;
    /// <summary>
    /// Indexed by tag byte: a value whose tag is 3 is a record described by _types[3], provided the
    /// table has more than three entries.
    /// </summary>
    private TableEntry[] _types = [];
    private string[] _pool = [];

    public ObjectTreeReader(byte[] buffer, int start, int end, DeserializeOptions? options, RecordRegistry registry)
    {
        _buffer = buffer;
        _position = start;
        _end = end;
        _onError = options?.OnError;
        _typeFactory = options?.TypeFactory;
        _reportUnknownMembers = options?.ReportUnknownMembers ?? false;
        _maxDepth = options?.MaxDepth ?? BinarySerializer.DefaultMaxDepth;
        _registry = registry;
    }

    private int Left => _end - _position;

    /// <summary>Reads the type table and the pool; false (reported) when the table has more entries than the format allows.</summary>
    public bool ReadTables()
    {
        // The sign is checked only after the upper limit: too many types is a reported refusal,
        // while a negative count is treated as damage. Zero is valid and means that no tag can
        // stand for a record.
        var typeCount = ReadInt32();
        if (typeCount > BinarySerializer.MaxTypes)
        {
            _onError?.Invoke($"unimplemented extended types {typeCount} > 127\n");
            return false;
        }

        if (typeCount < 0) throw Damaged($"negative type count {typeCount}");
        _types = new TableEntry[typeCount];
        for (var i = 0; i < typeCount; i++)
        {
            var name = ReadString();
            // The member count is a single byte, so it needs no range check: an entry has 0 to 255
            // names.
            var memberCount = ReadByte();
            var members = new string[memberCount];
            for (var m = 0; m < memberCount; m++)
                members[m] = ReadString();
            // The registry is asked once per table entry, not once per record. A null shape is
            // kept and sends ReadRecord to the type factory instead.
            _types[i] = new TableEntry(name, members, _registry.FindShape(name));
        }

        var poolCount = ReadInt32();
        // Each string takes at least its one length byte, so a count above the bytes left cannot
        // be real. This bounds the array allocated next.
        if (poolCount < 0 || poolCount > Left) throw Damaged($"pool of {poolCount} strings with {Left} bytes left");
        _pool = new string[poolCount];
        for (var i = 0; i < poolCount; i++)
            _pool[i] = ReadString();
        return true;
    }

    /// <summary>
    /// The expected shape steers conversion but is not enforced here: a record is returned whatever
    /// its type, and an integer with no matching conversion comes back as an int. The caller has to
    /// test the result before casting it.
    /// </summary>
    public object? ReadRoot(TypeShape expected) => ReadValue(ReadByte(), expected);

    private static BinaryFormatException Damaged(string what) => new("Damaged object-tree body: " + what);

    private void Report(string message) => _onError?.Invoke(message);

    private byte ReadByte()
    {
        if (_position >= _end) throw Damaged("the body ends early");
        return _buffer[_position++];
    }

    /// <summary>
    /// Negative results are passed on as they are; callers that use the value as a count or an
    /// index do their own range check.
    /// </summary>
    private int ReadInt32()
    {
        if (Left < 4) throw Damaged("the body ends early");
        var value = BinaryPrimitives.ReadInt32LittleEndian(_buffer.AsSpan(_position));
        _position += 4;
        return value;
    }

    private float ReadSingle()
    {
        if (Left < 4) throw Damaged("the body ends early");
        var value = BinaryPrimitives.ReadSingleLittleEndian(_buffer.AsSpan(_position));
        _position += 4;
        return value;
    }

    /// <summary>
    /// The length is in UTF-8 bytes, not characters, stored seven bits per byte with the low bits
    /// first and the high bit set while more follow. For example AC 02 gives 0x2C + (2 &lt;&lt; 7)
    /// = 300.
    /// </summary>
    private string ReadString()
    {
        uint length = 0;
        var shift = 0;
        while (true)
        {
            // Shifts of 0, 7, 14, 21 and 28 cover a 32-bit length, so a shift of 35 means a sixth
            // byte is about to be read. Without this stop a run of high-bit bytes would keep the
            // loop going.
            if (shift == 35) throw Damaged("a string length of more than 5 bytes");
            var b = ReadByte();
            length |= (uint)(b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0) break;
        }

        // The comparison is unsigned, so a length above int.MaxValue is rejected here and the
        // casts to int below cannot turn negative.
        if (length > (uint)Left) throw Damaged($"a string of {length} bytes with {Left} left");
        if (length == 0) return string.Empty;
        var text = Encoding.UTF8.GetString(_buffer, _position, (int)length);
        _position += (int)length;
        return text;
    }

    /// <summary>
    /// The width of an index is not stored; it follows from the pool size and must agree with the
    /// writer's _poolWidth. A pool of 255 strings uses one byte, 256 strings use two, and 65536 use
    /// four.
    /// </summary>
    private string ReadPooled()
    {
        int index;
        switch (_pool.Length)
        {
            case <= byte.MaxValue:
                index = ReadByte();
                break;
            case <= ushort.MaxValue:
                if (Left < 2) throw Damaged("the body ends early");
                index = BinaryPrimitives.ReadUInt16LittleEndian(_buffer.AsSpan(_position));
                _position += 2;
                break;
            default:
                index = ReadInt32();
                break;
        }

        // Casting to uint turns a negative four-byte index into a huge number, so one comparison
        // covers both ends. With an empty pool it fails for any index.
        if ((uint)index >= (uint)_pool.Length) throw Damaged($"pool index {index} beyond a pool of {_pool.Length}");
        return _pool[index];
    }

    /// <summary>
    /// Raises the depth before comparing, so with a limit of 2 the third nested container throws.
    /// The limit keeps hostile or broken nesting from exhausting the stack, and each caller lowers
    /// _depth again before it returns.
    /// </summary>
    private void Enter()
    {
        if (++_depth > _maxDepth) throw Damaged($"values nested deeper than {_maxDepth}");
    }

    /// <summary>One value after its tag, converted toward <paramref name="expected"/> where the format allows (none: read to skip).</summary>
    private object? ReadValue(byte tag, TypeShape? expected)
    {
        // Table indexes are tested before the fixed tags. With two types in the table, tags 0 and
        // 1 are records and only tags from 2 up reach the switch.
        if (tag < _types.Length) return ReadRecord(_types[tag]);
        switch (tag)
        {
            case BinarySerializer.TagInteger:
                return FromInteger(ReadInt32(), expected);
            case BinarySerializer.TagFloat:
                return FromFloat(ReadSingle(), expected);
            case BinarySerializer.TagString:
                return FromText(ReadString(), expected);
            case BinarySerializer.TagPooledString:
                return FromText(ReadPooled(), expected);
            case BinarySerializer.TagList:
                return ReadList(expected);
            case BinarySerializer.TagMap:
                return ReadMap(expected);
            default:
                // A tag with no case above, such as TagNull, yields null and consumes nothing
                // beyond the tag itself.
                return null;
        }
    }

    /// <summary>
    /// Narrow targets are converted only when the value is in range. 300 for a Byte fails its
    /// guard, falls to the default and is returned as an int, which ReadMember and ReadList then
    /// test with Accepts instead of storing a wrapped number.
    /// </summary>
    private static object? FromInteger(int value, TypeShape? expected)
    {
        if (expected == null) return null;
        switch (expected.Kind)
        {
            // Only positive numbers count as true, so both 0 and -1 give false. The Boolean fast
            // path in ReadMember uses the same test and must stay in step.
            case ShapeKind.Boolean: return value > 0;
            case ShapeKind.Enum: return expected.Enum.FromInt32(value);
            case ShapeKind.Int64: return (long)value;
            case ShapeKind.Single: return (float)value;
            case ShapeKind.Double: return (double)value;
            case ShapeKind.SByte when value is >= sbyte.MinValue and <= sbyte.MaxValue: return (sbyte)value;
            case ShapeKind.Byte when value is >= byte.MinValue and <= byte.MaxValue: return (byte)value;
            case ShapeKind.Int16 when value is >= short.MinValue and <= short.MaxValue: return (short)value;
            case ShapeKind.UInt16 when value is >= ushort.MinValue and <= ushort.MaxValue: return (ushort)value;
            case ShapeKind.Char when value is >= char.MinValue and <= char.MaxValue: return (char)value;
            default: return value;
        }
    }

    /// <summary>A float stored into an int32: truncated toward zero, NaN as 0, out-of-range values at the nearest bound.</summary>
    internal static int Truncate(float value)
    {
        if (float.IsNaN(value)) return 0;
        // 2147483648f is 2 to the power 31, which a float holds exactly, whereas int.MaxValue has
        // no exact float. The largest float below the bound is 2147483520, so whatever passes both
        // tests fits an int.
        if (value >= 2147483648f) return int.MaxValue;
        if (value <= -2147483648f) return int.MinValue;
        return (int)value;
    }

    private static object? FromFloat(float value, TypeShape? expected)
    {
        if (expected == null) return null;
        // The object casts box each arm in its own type. Without them the arms would share the
        // type double, and an Int32 target would receive a boxed double.
        return expected.Kind switch
        {
            ShapeKind.Int32 => (object)Truncate(value),
            ShapeKind.Double => (object)(double)value,
            _ => (object)value,
        };
    }

    private object? FromText(string text, TypeShape? expected)
    {
        // A null shape also takes this exit, so text that is being skipped is returned unconverted
        // and dropped by the caller.
        if (expected?.Kind != ShapeKind.Enum) return text;
        if (expected.Enum.TryParse(text, out var value)) return value;
        // An unknown name ends the whole read: ReadMember's catch lets BinaryFormatException
        // through, so this is not turned into a report.
        throw Damaged($"'{text}' names no value of {expected.ValueType.Name}");
    }

    /// <summary>
    /// Members are read even when no instance could be made, because the record has no stored byte
    /// length and the next value starts only after its last member.
    /// </summary>
    private object? ReadRecord(TableEntry entry)
    {
        Enter();
        object? record = null;
        if (entry.Registered is { } registered)
        {
            // A throwing factory is handled like a missing one: the record becomes null, one
            // report is made and its members are skipped.
            try
            {
                record = registered.Record.Factory?.Invoke();
            }
            catch (Exception)
            {
                record = null;
            }

            if (record == null)
                Report("Unable to create instance of type " + registered.ValueType.FullName + " for " + entry.Name);
        }
        else if (_typeFactory != null)
        {
            // Asked only for names the registry does not know. A null answer skips the members
            // without a report.
            record = _typeFactory(entry.Name);
        }
        else
        {
            Report("type not found: " + entry.Name);
        }

        // Bindings follow the runtime type of the instance, since the type factory decides what to
        // return and may choose different types for one stored name.
        var bindings = record == null ? null : entry.BindingsFor(record.GetType());
        var names = entry.Members;
        for (var i = 0; i < names.Length; i++)
        {
            // Values arrive in the order of the stored names and are matched to members by name. A
            // type that has since gained, lost or reordered members can therefore still be read.
            var tag = ReadByte();
            var member = bindings?[i];
            if (member == null)
            {
                // Reported only when an instance exists; if creation failed, that was already the
                // reason for skipping.
                if (bindings != null && _reportUnknownMembers)
                    Report("member not found: " + names[i] + " in " + entry.Name);
                ReadValue(tag, null);
                continue;
            }

            ReadMember(record!, member, tag);
        }

        _depth--;
        return record;
    }

    private void ReadMember(object record, RecordMember member, byte tag)
    {
        // A value is read in full before its setter runs. When a property setter throws, the
        // position is already past the value, so the catch can report it and the next member still
        // lines up.
        try
        {
            // These cases store without boxing and apply only when tag and member type agree.
            // Other pairs, such as text for an enum member, leave the switch and go through
            // ReadValue.
            switch (member.FastPath)
            {
                case MemberFastPath.Single when tag == BinarySerializer.TagFloat:
                    member.SetSingle!(record, ReadSingle());
                    return;
                case MemberFastPath.String when tag == BinarySerializer.TagString:
                    member.SetString!(record, ReadString());
                    return;
                case MemberFastPath.String when tag == BinarySerializer.TagPooledString:
                    member.SetString!(record, ReadPooled());
                    return;
                case MemberFastPath.Int32 or MemberFastPath.Enum when tag == BinarySerializer.TagInteger:
                    member.SetInt32!(record, ReadInt32());
                    return;
                // Truncates rather than rounds, as FromFloat does: 2.9 is stored as 2 and -2.9 as
                // -2.
                case MemberFastPath.Int32 when tag == BinarySerializer.TagFloat:
                    member.SetInt32!(record, Truncate(ReadSingle()));
                    return;
                case MemberFastPath.Boolean when tag == BinarySerializer.TagInteger:
                    member.SetBoolean!(record, ReadInt32() > 0);
                    return;
            }

            var shape = member.Shape;
            var value = ReadValue(tag, shape);
            if (value == null)
            {
                // Nothing cannot be stored in a plain value type; the member keeps its value.
                if (shape.AcceptsNull) member.Set(record, null);
            }
            else if (shape.Accepts(value))
            {
                member.Set(record, value);
            }
            else
            {
                Report("Invalid cast: " + _registry.ShortNameOf(value.GetType()) + " to " + _registry.ShortNameOf(member.MemberType) + " in " + member.Name);
            }
        }
        catch (Exception e) when (member.IsProperty && e is not BinaryFormatException)
        {
            // The record's own setter refused the value.
            Report("Invalid cast: " + TagTypeName(tag) + " to " + _registry.ShortNameOf(member.MemberType) + " in " + member.Name);
        }
    }

    /// <summary>
    /// Works from the tag alone because the value is no longer at hand in the catch. Record names
    /// are cut after the last dot, so "A.B" gives "B"; without a dot, LastIndexOf returns -1 and
    /// the whole name is kept.
    /// </summary>
    private string TagTypeName(byte tag) => tag switch
    {
        _ when tag < _types.Length => _types[tag].Name[(_types[tag].Name.LastIndexOf('.') + 1)..],
        BinarySerializer.TagInteger => nameof(Int32),
        BinarySerializer.TagFloat => nameof(Single),
        BinarySerializer.TagString or BinarySerializer.TagPooledString => nameof(String),
        BinarySerializer.TagList => "List",
        BinarySerializer.TagMap => "Dictionary",
        _ => "null",
    };

    private object? ReadList(TypeShape? expected)
    {
        var count = ReadInt32();
        // Every item takes at least its tag byte.
        if (count > Left) throw Damaged($"a list of {count} items with {Left} bytes left");
        Enter();
        object? result = null;
        if (expected == null)
        {
            SkipValues(count);
        }
        else if (expected.Kind is ShapeKind.Array or ShapeKind.List)
        {
            var item = expected.Item;
            // A negative count has no items after it, so nothing needs skipping and the result is
            // null with a report.
            if (count < 0)
            {
                Report("Unable to instantiate array of type " + _registry.FullNameOf(item.Type));
            }
            else
            {
                var isArray = expected.Kind == ShapeKind.Array;
                var ops = expected.Ops;
                // Lists are also gathered in an array first and converted at the end, so both
                // kinds share one loop.
                var items = ops.NewArray(count);
                for (var i = 0; i < count; i++)
                {
                    var value = ReadValue(ReadByte(), item);
                    // Null and rejected items leave their slot as NewArray made it, so later items
                    // keep their index.
                    if (value == null) continue;
                    if (item.Accepts(value)) ops.SetItem(items, i, value);
                    else Report("Invalid cast: " + _registry.ShortNameOf(value.GetType()) + " to " + _registry.ShortNameOf(item.Type) + (isArray ? " in array" : " in list"));
                }

                if (isArray)
                {
                    result = items;
                }
                else
                {
                    // A missing BuildList, a null result and an exception all end the same way: a
                    // null list and one report.
                    try
                    {
                        result = ops.BuildList?.Invoke(items);
                    }
                    catch (Exception)
                    {
                        result = null;
                    }

                    if (result == null) Report($"Unable to instantiate array of type {_registry.FullNameOf(item.Type)}");
                }
            }
        }
        else
        {
            Report("Array deserialisation failed: " + _registry.ShortNameOf(expected.Type) + " is not an array nor list");
            // The items are still read, as the position must end up behind the list before the
            // next value is read.
            SkipValues(count);
        }

        _depth--;
        return result;
    }

    private object? ReadMap(TypeShape? expected)
    {
        var count = ReadInt32();
        // A pair takes at least two tag bytes, so 10 bytes left allow at most 5 pairs. The limit
        // also keeps a positive count * 2 below from overflowing.
        if (count > Left / 2) throw Damaged($"a map of {count} pairs with {Left} bytes left");
        Enter();
        object? result = null;
        if (expected == null)
        {
            SkipValues(count * 2);
        }
        else if (expected.Kind == ShapeKind.Map)
        {
            var ops = expected.Ops;
            var map = ops.NewMap?.Invoke();
            var key = expected.Key;
            var value = expected.MapValue;
            if (map == null) Report("Unable to instantiate dictionary of type " + expected.Type.FullName);
            // Runs even when no map could be created, because the pairs still have to be consumed.
            for (var i = 0; i < count; i++)
            {
                var k = ReadValue(ReadByte(), key);
                var v = ReadValue(ReadByte(), value);
                if (map != null && !ops.TryAdd(map, k, v))
                    Report("Invalid cast: " + (v == null ? "null" : _registry.ShortNameOf(v.GetType())) + " to " + _registry.ShortNameOf(key.Type) + " in dictionary");
            }

            result = map;
        }
        else
        {
            Report("Dictionary deserialisation failed: " + _registry.ShortNameOf(expected.Type) + " is not a dictionary");
            SkipValues(count * 2);
        }

        _depth--;
        return result;
    }

    /// <summary>
    /// Values carry no byte length, so skipping means parsing them with a null shape. Records met
    /// on the way still go through ReadRecord, so factories run and their reports are made.
    /// </summary>
    private void SkipValues(int count)
    {
        for (var i = 0; i < count; i++)
            ReadValue(ReadByte(), null);
    }

    /// <summary>One type-table entry with its member names matched to the members of the record types it is read into.</summary>
    private sealed class TableEntry(string name, string[] members, TypeShape? registered)
    {
        /// <summary>
        /// Remembers only the last type bound. A run of records of one type reuses the array, while
        /// alternating types rebuild it at each change.
        /// </summary>
        private Type? _boundType;
        private RecordMember?[]? _bindings;

        public string Name { get; } = name;

        public string[] Members { get; } = members;

        public TypeShape? Registered { get; } = registered;

        public RecordMember?[] BindingsFor(Type type)
        {
            if (_boundType == type) return _bindings!;
            var shape = TypeShape.Of(type);
            var bindings = new RecordMember?[Members.Length];
            // For a type that is not a record the bindings stay null throughout, so ReadRecord
            // skips all its members.
            if (shape.Kind == ShapeKind.Record)
            {
                var layout = shape.Record;
                for (var i = 0; i < Members.Length; i++)
                    bindings[i] = layout.Find(Members[i]);
            }

            _boundType = type;
            _bindings = bindings;
            return bindings;
        }
    }
}
