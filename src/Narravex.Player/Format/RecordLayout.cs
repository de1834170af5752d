using System.Linq.Expressions;
using System.Reflection;

namespace Narravex.Player.Format;

/// <summary>
/// The serialised members of one record type with a factory and accessors, so that reading and writing a value
/// costs delegate calls. Building one is cheap: accessors start out reflective and are compiled, off the thread
/// that reads, only for members that turn out to be used often (see <see cref="RecordMember"/>).
/// </summary>
internal sealed class RecordLayout
{
    private readonly Dictionary<string, RecordMember> _byName;

    public RecordLayout(Type type)
    {
        Type = type;
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .GroupBy(f => f.Name, StringComparer.Ordinal)
            .Select(g => g.OrderByDescending(f => Depth(f.DeclaringType!)).First())
            .ToList();
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters().Length == 0 && p.GetGetMethod() != null && p.GetSetMethod() != null)
            .GroupBy(p => p.Name, StringComparer.Ordinal)
            .Select(g => g.OrderByDescending(p => Depth(p.DeclaringType!)).First())
            .ToList();

        var fieldMembers = fields.ToDictionary(f => (MemberInfo)f, f => new RecordMember(type, f, f.FieldType));
        var propertyMembers = properties.ToDictionary(p => (MemberInfo)p, p => new RecordMember(type, p, p.PropertyType));

        Members = fields.OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => fieldMembers[f])
            .Concat(properties.OrderBy(p => p.Name, StringComparer.Ordinal).Select(p => propertyMembers[p]))
            .ToArray();
        // The first walk numbers pool strings in declaration order: base types first, then source order.
        WalkOrder = fields.OrderBy(f => Depth(f.DeclaringType!)).ThenBy(f => f.MetadataToken).Select(f => fieldMembers[f])
            .Concat(properties.OrderBy(p => Depth(p.DeclaringType!)).ThenBy(p => p.MetadataToken).Select(p => propertyMembers[p]))
            .ToArray();
        MemberNames = Members.Select(m => m.Name).ToArray();
        _byName = new Dictionary<string, RecordMember>(StringComparer.Ordinal);
        foreach (var m in Members)
            _byName.TryAdd(m.Name, m);
        Factory = CompileFactory(type);
    }

    public Type Type { get; }

    /// <summary>Fields sorted by name, then read-write properties sorted by name: the stored order.</summary>
    public RecordMember[] Members { get; }

    public string[] MemberNames { get; }

    /// <summary>Fields in declaration order, then properties in declaration order.</summary>
    public RecordMember[] WalkOrder { get; }

    /// <summary>Creates a record with its constructor's defaults; none for abstract types or types without a public parameterless constructor.</summary>
    public Func<object>? Factory { get; }

    /// <summary>The member of this exact name (case-sensitive), fields before properties.</summary>
    public RecordMember? Find(string name) => _byName.GetValueOrDefault(name);

    private static int Depth(Type t)
    {
        var depth = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType) depth++;
        return depth;
    }

    // The runtime keeps what it needs to create a type after the first time, so this is as quick as a compiled
    // constructor call and costs no code generation when a story is first read.
    private static Func<object>? CompileFactory(Type type)
    {
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters) return null;
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null) return null;
        return () => Activator.CreateInstance(type)!;
    }
}

/// <summary>The fast path a member's accessors support without boxing.</summary>
internal enum MemberFastPath : byte
{
    None,
    Int32,
    Single,
    String,
    Boolean,
    Enum,
}

/// <summary>
/// One serialised member with getters and setters. They go through reflection (no code is generated, so a record
/// type costs nothing to set up on a story's first read) until the member has been read or written
/// <see cref="CompileAfter"/> times; then accessors compiled from expression trees are made on a worker thread and
/// replace them. Both kinds behave the same, down to the exceptions a property's own code throws.
/// </summary>
internal sealed class RecordMember
{
    /// <summary>Uses of a member's reflective accessors after which compiled ones are made for it.</summary>
    internal const int CompileAfter = 64;

    private readonly Type _owner;
    private readonly MemberInfo _member;
    private int _uses;
    private TypeShape? _shape;
    private Func<object, object?> _get;
    private Action<object, object?> _set;
    private Func<object, int>? _getInt32;
    private Action<object, int>? _setInt32;
    private Func<object, float>? _getSingle;
    private Action<object, float>? _setSingle;
    private Func<object, string?>? _getString;
    private Action<object, string?>? _setString;
    private Func<object, bool>? _getBoolean;
    private Action<object, bool>? _setBoolean;
    private int _compiled;

    public RecordMember(Type owner, MemberInfo member, Type memberType)
    {
        _owner = owner;
        _member = member;
        Name = member.Name;
        MemberType = memberType;
        IsProperty = member is PropertyInfo;
        FastPath = memberType == typeof(int) ? MemberFastPath.Int32
            : memberType.IsEnum ? MemberFastPath.Enum
            : memberType == typeof(float) ? MemberFastPath.Single
            : memberType == typeof(string) ? MemberFastPath.String
            : memberType == typeof(bool) ? MemberFastPath.Boolean
            : MemberFastPath.None;

        _get = o =>
        {
            Used();
            return ReadBoxed(o);
        };
        _set = (o, v) =>
        {
            Used();
            WriteBoxed(o, v);
        };
        switch (FastPath)
        {
            case MemberFastPath.Int32:
                _getInt32 = o => (int)_get(o)!;
                _setInt32 = (o, v) => _set(o, v);
                break;
            case MemberFastPath.Enum:
                _getInt32 = o => unchecked((int)Convert.ToInt64(_get(o), System.Globalization.CultureInfo.InvariantCulture));
                _setInt32 = (o, v) => _set(o, Enum.ToObject(memberType, v));
                break;
            case MemberFastPath.Single:
                _getSingle = o => (float)_get(o)!;
                _setSingle = (o, v) => _set(o, v);
                break;
            case MemberFastPath.String:
                _getString = o => (string?)_get(o);
                _setString = (o, v) => _set(o, v);
                break;
            case MemberFastPath.Boolean:
                _getBoolean = o => (bool)_get(o)!;
                _setBoolean = (o, v) => _set(o, v);
                break;
        }
    }

    public string Name { get; }

    public Type MemberType { get; }

    /// <summary>Property setters run the record's own code and may throw; field stores never do.</summary>
    public bool IsProperty { get; }

    public TypeShape Shape => _shape ??= TypeShape.Of(MemberType);

    public MemberFastPath FastPath { get; }

    /// <summary>Whether the compiled accessors have replaced the reflective ones.</summary>
    internal bool IsCompiled => Volatile.Read(ref _compiled) == 2;

    public Func<object, object?> Get => Volatile.Read(ref _get);

    /// <summary>Stores a value the caller has checked against <see cref="Shape"/>.</summary>
    public Action<object, object?> Set => Volatile.Read(ref _set);

    public Func<object, int>? GetInt32 => Volatile.Read(ref _getInt32);

    /// <summary>For enumerations: stores the numeric value.</summary>
    public Action<object, int>? SetInt32 => Volatile.Read(ref _setInt32);

    public Func<object, float>? GetSingle => Volatile.Read(ref _getSingle);

    public Action<object, float>? SetSingle => Volatile.Read(ref _setSingle);

    public Func<object, string?>? GetString => Volatile.Read(ref _getString);

    public Action<object, string?>? SetString => Volatile.Read(ref _setString);

    public Func<object, bool>? GetBoolean => Volatile.Read(ref _getBoolean);

    public Action<object, bool>? SetBoolean => Volatile.Read(ref _setBoolean);

    private object? ReadBoxed(object record) => _member is FieldInfo field
        ? field.GetValue(record)
        : ((PropertyInfo)_member).GetValue(record, BindingFlags.DoNotWrapExceptions, null, null, null);

    private void WriteBoxed(object record, object? value)
    {
        if (_member is FieldInfo field)
            field.SetValue(record, value);
        else
            ((PropertyInfo)_member).SetValue(record, value, BindingFlags.DoNotWrapExceptions, null, null, null);
    }

    private void Used()
    {
        if (Interlocked.Increment(ref _uses) == CompileAfter)
            ThreadPool.UnsafeQueueUserWorkItem(static m => m.Compile(), this, preferLocal: false);
    }

    /// <summary>Makes the compiled accessors and puts them in place of the reflective ones (once; later calls do nothing).</summary>
    internal void Compile()
    {
        if (Interlocked.CompareExchange(ref _compiled, 1, 0) != 0)
            return;
        var obj = Expression.Parameter(typeof(object), "obj");
        Expression target = _owner.IsValueType ? Expression.Unbox(obj, _owner) : Expression.Convert(obj, _owner);
        var access = Expression.MakeMemberAccess(target, _member);

        var boxed = Expression.Parameter(typeof(object), "value");
        Volatile.Write(ref _get, Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), obj).Compile());
        Volatile.Write(ref _set, Expression.Lambda<Action<object, object?>>(
            Expression.Assign(access, Expression.Convert(boxed, MemberType)), obj, boxed).Compile());
        switch (FastPath)
        {
            case MemberFastPath.Int32 or MemberFastPath.Enum:
                var (getInt32, setInt32) = Typed<int>(obj, access, MemberType);
                Volatile.Write(ref _getInt32, getInt32);
                Volatile.Write(ref _setInt32, setInt32);
                break;
            case MemberFastPath.Single:
                var (getSingle, setSingle) = Typed<float>(obj, access, MemberType);
                Volatile.Write(ref _getSingle, getSingle);
                Volatile.Write(ref _setSingle, setSingle);
                break;
            case MemberFastPath.String:
                var (getString, setString) = Typed<string?>(obj, access, MemberType);
                Volatile.Write(ref _getString, getString);
                Volatile.Write(ref _setString, setString);
                break;
            case MemberFastPath.Boolean:
                var (getBoolean, setBoolean) = Typed<bool>(obj, access, MemberType);
                Volatile.Write(ref _getBoolean, getBoolean);
                Volatile.Write(ref _setBoolean, setBoolean);
                break;
        }
        Volatile.Write(ref _compiled, 2);
    }

    private static (Func<object, T>, Action<object, T>) Typed<T>(ParameterExpression obj, MemberExpression access, Type memberType)
    {
        var getter = Expression.Lambda<Func<object, T>>(Expression.Convert(access, typeof(T)), obj).Compile();
        var value = Expression.Parameter(typeof(T), "value");
        var setter = Expression.Lambda<Action<object, T>>(
            Expression.Assign(access, Expression.Convert(value, memberType)), obj, value).Compile();
        return (getter, setter);
    }
}
