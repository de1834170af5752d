/*
 * Serialises an object tree in two walks over the same objects. Visit gives each record type its
 * table index, counts strings and rejects trees that are too deep or hold unsupported types;
 * WriteBody then picks the pooled strings, writes both tables and lets Write emit the root. Write
 * looks up what Visit collected in _tags and _pool, so both walks must treat each kind of value
 * alike and the tree must not change between them.
 */
using System.Collections;

namespace Narravex.Player.Format;

/// <summary>
/// One write of a tree: the first walk builds the type table and counts strings, the second writes
/// the body. Used once and dropped.
/// </summary>
internal sealed class ObjectTreeWriter(RecordRegistry registry, bool enumsAsStrings, int maxDepth)
{
    /// <summary>
    /// Maps a record type to its index in _table; that index is the tag byte written before each
    /// record of the type.
    /// </summary>
    private readonly Dictionary<Type, int> _tags = new();
    private readonly List<(string Name, RecordLayout Layout)> _table = new();
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    /// <summary>
    /// Distinct strings in the order first met. The pool is numbered from this list, so equal walks
    /// give equal indexes.
    /// </summary>
    private readonly List<string> _seen = new();
    private readonly Dictionary<string, int> _pool = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until WriteBody has finished the first walk; the Write methods must not be called
    /// before that.
    /// </summary>
    private PooledBuffer _out = null!;
    private int _poolWidth;

    /// <summary>The number of record types the first walk met.</summary>
    public int TypeCount => _table.Count;

    /// <summary>The body (type table, pool, root), or none when the tree holds more than 127 record types.</summary>
    public PooledBuffer? WriteBody(object? root)
    {
        Visit(root, 0);
        // Leaves before the buffer is created, so there is nothing to dispose. At the limit of 127
        // types the tags run from 0 to 126.
        if (_table.Count > BinarySerializer.MaxTypes) return null;

        // Pools only strings met at least twice. For a, b, a, b, c the pool is a = 0 and b = 1,
        // and c is written inline.
        foreach (var text in _seen)
            if (_counts[text] >= 2)
                _pool.Add(text, _pool.Count);
        // The reader derives the same width from the pool count, so these limits must match
        // ReadPooled: 255 strings give 1 byte, 256 give 2 and 65536 give 4.
        _poolWidth = _pool.Count <= byte.MaxValue ? 1 : _pool.Count <= ushort.MaxValue ? 2 : 4;

        _out = new PooledBuffer(4096);
        // On success the buffer passes to the caller, who has to dispose it; on failure it is
        // released here before the exception goes on.
        try
        {
            _out.WriteInt32(_table.Count);
            foreach (var (name, layout) in _table)
            {
                _out.WriteString(name);
                // The cast loses nothing, because Enter has already refused types with more than
                // 255 members.
                _out.WriteByte((byte)layout.Members.Length);
                foreach (var member in layout.MemberNames)
                    _out.WriteString(member);
            }

            _out.WriteInt32(_pool.Count);
            // Relies on the keys coming back in the order they were added, so that the nth string
            // written is the one with index n. Nothing may be removed from _pool.
            foreach (var text in _pool.Keys)
                _out.WriteString(text);

            Write(root, 0);
            return _out;
        }
        catch
        {
            _out.Dispose();
            throw;
        }
    }

    private void Count(string text)
    {
        // The ref lets one lookup both test and increment. It holds only while _counts is not
        // modified, and adding to _seen in between does not touch it.
        ref var count = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_counts, text, out var exists);
        if (!exists) _seen.Add(text);
        count++;
    }

    /// <summary>
    /// Turns endless recursion on a cyclic tree into an exception. Only the first walk calls it,
    /// and the second walk depends on that.
    /// </summary>
    private void CheckDepth(int depth)
    {
        if (depth > maxDepth)
            throw new InvalidOperationException($"BinarySerializer: the tree nests deeper than {maxDepth} levels; it may hold a cycle");
    }

    /// <summary>
    /// Int64 and Double are refused although the reader can widen into them, because the integer
    /// and float tags carry only four bytes and the value could be cut.
    /// </summary>
    private TypeShape Classify(object value)
    {
        var shape = TypeShape.Of(value.GetType());
        if (shape.Kind is ShapeKind.Unsupported or ShapeKind.Int64 or ShapeKind.Double)
            throw new NotSupportedException("BinarySerializer: unsupported type " + value.GetType().FullName);
        return shape;
    }

    /// <summary>
    /// Registers a type on first sight; later records of it return at once. Both checks come before
    /// the additions, so a refused type leaves no entry behind.
    /// </summary>
    private void Enter(TypeShape shape)
    {
        var type = shape.ValueType;
        if (_tags.ContainsKey(type)) return;
        var name = registry.GetStoredName(type)
            ?? throw new NotSupportedException("BinarySerializer: unregistered record type " + type.FullName);
        var layout = shape.Record;
        if (layout.Members.Length > byte.MaxValue)
            throw new NotSupportedException($"BinarySerializer: record type {name} has {layout.Members.Length} members; at most {byte.MaxValue} can be written");
        // Must come before the table addition: the count at this moment is the index the new entry
        // will take, 0 for the first type.
        _tags.Add(type, _table.Count);
        _table.Add((name, layout));
    }

    /// <summary>
    /// The depth is the number of containers around the value, 0 for the root. With a limit of 1 a
    /// record of plain values passes, but a list inside it throws, which matches how the reader
    /// counts.
    /// </summary>
    private void Visit(object? value, int depth)
    {
        if (value == null) return;
        var shape = Classify(value);
        switch (shape.Kind)
        {
            case ShapeKind.String:
                Count((string)value);
                break;
            case ShapeKind.Enum:
                // Counts the same name that Write will emit, so repeated enum names are pooled
                // like other strings. Enums written as numbers add nothing.
                if (enumsAsStrings) Count(shape.Enum.NameOf(Convert.ToInt64(value)));
                break;
            case ShapeKind.Array:
            case ShapeKind.List:
                CheckDepth(depth + 1);
                foreach (var item in (IEnumerable)value)
                    Visit(item, depth + 1);
                break;
            case ShapeKind.Map:
                CheckDepth(depth + 1);
                foreach (var pair in shape.Ops.Entries(value))
                {
                    Visit(pair.Key, depth + 1);
                    Visit(pair.Value, depth + 1);
                }

                break;
            case ShapeKind.Record:
                CheckDepth(depth + 1);
                // Runs before the members are visited, so an outer type gets a lower index than
                // types first met inside it.
                Enter(shape);
                // This order decides the numbering of pool strings and types, while WriteRecord
                // emits values in Members order. Both arrays hold the same members, so the counts
                // agree.
                foreach (var member in shape.Record.WalkOrder)
                {
                    switch (member.FastPath)
                    {
                        case MemberFastPath.String:
                            if (member.GetString!(value) is { } text) Count(text);
                            break;
                        case MemberFastPath.Int32:
                        case MemberFastPath.Single:
                        case MemberFastPath.Boolean:
                            break;
                        case MemberFastPath.Enum:
                            if (enumsAsStrings) Count(member.Shape.Enum.NameOf(member.GetInt32!(value)));
                            break;
                        default:
                            Visit(member.Get(value), depth + 1);
                            break;
                    }
                }

                break;
        }
    }

    /// <summary>
    /// A text absent from the pool was counted once and is written inline. A null needs only its
    /// tag and was not counted in the first walk.
    /// </summary>
    private void WriteText(string? text)
    {
        if (text == null)
        {
            _out.WriteByte(BinarySerializer.TagNull);
        }
        else if (_pool.TryGetValue(text, out var index))
        {
            _out.WriteByte(BinarySerializer.TagPooledString);
            switch (_poolWidth)
            {
                case 1:
                    _out.WriteByte((byte)index);
                    break;
                case 2:
                    _out.WriteUInt16((ushort)index);
                    break;
                default:
                    _out.WriteInt32(index);
                    break;
            }
        }
        else
        {
            _out.WriteByte(BinarySerializer.TagString);
            _out.WriteString(text);
        }
    }

    private void Write(object? value, int depth)
    {
        if (value == null)
        {
            _out.WriteByte(BinarySerializer.TagNull);
            return;
        }

        var shape = TypeShape.Of(value.GetType());
        switch (shape.Kind)
        {
            case ShapeKind.Int32:
                _out.WriteTagged(BinarySerializer.TagInteger, (int)value);
                break;
            case ShapeKind.Single:
                _out.WriteTagged(BinarySerializer.TagFloat, (float)value);
                break;
            case ShapeKind.String:
                WriteText((string)value);
                break;
            case ShapeKind.Boolean:
                // Booleans have no tag of their own; they are stored as 1 or 0, and the reader
                // takes any positive integer as true.
                _out.WriteTagged(BinarySerializer.TagInteger, (bool)value ? 1 : 0);
                break;
            case ShapeKind.SByte:
                // The cast unboxes the exact type, and the number then widens to int, so -1 stays
                // -1. The reader narrows it again if the target asks for it.
                _out.WriteTagged(BinarySerializer.TagInteger, (sbyte)value);
                break;
            case ShapeKind.Byte:
                _out.WriteTagged(BinarySerializer.TagInteger, (byte)value);
                break;
            case ShapeKind.Int16:
                _out.WriteTagged(BinarySerializer.TagInteger, (short)value);
                break;
            case ShapeKind.UInt16:
                _out.WriteTagged(BinarySerializer.TagInteger, (ushort)value);
                break;
            case ShapeKind.Char:
                _out.WriteTagged(BinarySerializer.TagInteger, (char)value);
                break;
            case ShapeKind.Enum:
                var number = Convert.ToInt64(value);
                // The numeric form keeps the low 32 bits: 4294967295 in an enum based on uint is
                // written as -1.
                if (enumsAsStrings) WriteText(shape.Enum.NameOf(number));
                else _out.WriteTagged(BinarySerializer.TagInteger, unchecked((int)number));
                break;
            case ShapeKind.Array:
            case ShapeKind.List:
                WriteList(value, depth + 1);
                break;
            case ShapeKind.Map:
                // The count goes first and the reader takes exactly that many pairs, so
                // CountEntries must agree with what Entries yields.
                _out.WriteTagged(BinarySerializer.TagMap, shape.Ops.CountEntries(value));
                foreach (var pair in shape.Ops.Entries(value))
                {
                    Write(pair.Key, depth + 1);
                    Write(pair.Value, depth + 1);
                }

                break;
            case ShapeKind.Record:
                WriteRecord(value, shape, depth + 1);
                break;
            default:
                throw new NotSupportedException("BinarySerializer: unsupported type " + value.GetType().FullName);
        }
    }

    private void WriteList(object value, int depth)
    {
        switch (value)
        {
            case IList list:
                _out.WriteTagged(BinarySerializer.TagList, list.Count);
                for (var i = 0; i < list.Count; i++)
                    Write(list[i], depth);
                break;
            default:
                // The count has to precede the items, so a sequence without IList is copied to a
                // list first, which also means it is enumerated only once here.
                var items = ((IEnumerable)value).Cast<object?>().ToList();
                _out.WriteTagged(BinarySerializer.TagList, items.Count);
                foreach (var item in items)
                    Write(item, depth);
                break;
        }
    }

    private void WriteRecord(object value, TypeShape shape, int depth)
    {
        // The lookup relies on Visit having entered the type, and the byte cast on WriteBody
        // having stopped when there were too many types.
        _out.WriteByte((byte)_tags[shape.ValueType]);
        // Values go out without names or a count. They must follow Members, the order in which the
        // type table lists the names, or the reader would store them in the wrong members.
        foreach (var member in shape.Record.Members)
        {
            switch (member.FastPath)
            {
                case MemberFastPath.Int32:
                    _out.WriteTagged(BinarySerializer.TagInteger, member.GetInt32!(value));
                    break;
                case MemberFastPath.Single:
                    _out.WriteTagged(BinarySerializer.TagFloat, member.GetSingle!(value));
                    break;
                case MemberFastPath.String:
                    WriteText(member.GetString!(value));
                    break;
                case MemberFastPath.Boolean:
                    _out.WriteTagged(BinarySerializer.TagInteger, member.GetBoolean!(value) ? 1 : 0);
                    break;
                case MemberFastPath.Enum:
                    var number = member.GetInt32!(value);
                    if (enumsAsStrings) WriteText(member.Shape.Enum.NameOf(number));
                    else _out.WriteTagged(BinarySerializer.TagInteger, number);
                    break;
                default:
                    // Members without a fast path, such as nested records, lists and maps, are
                    // boxed and written with their own tag by Write.
                    Write(member.Get(value), depth);
                    break;
            }
        }
    }
}
