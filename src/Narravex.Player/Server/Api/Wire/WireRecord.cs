using System.Linq.Expressions;
using System.Reflection;

namespace Narravex.Player.Server.Api.Wire;

/// <summary>How a record lies on the wire: as a map of keys or as an array of positions.</summary>
internal enum WireRecordKind
{
    Keyed,
    Positional,
}

/// <summary>The one declaration of a record type: its kind and its members in wire order, and the formatter that walks them.</summary>
internal sealed class WireRecord<T>
    where T : class
{
    internal WireRecord(WireRecordKind kind, Func<T> create, WireMember<T>[] members)
    {
        Kind = kind;
        Members = members;
        Formatter = kind == WireRecordKind.Keyed
            ? new WireKeyedFormatter<T>(create, members)
            : new WirePositionalFormatter<T>(create, members);
    }

    /// <summary>Map or array.</summary>
    public WireRecordKind Kind { get; }

    /// <summary>The members in the order they are written.</summary>
    public IReadOnlyList<WireMember<T>> Members { get; }

    /// <summary>The record's formatter: writes every member in order, reads by the decoding rules of the wire.</summary>
    public WireFormatter<T?> Formatter { get; }
}

/// <summary>Starts record declarations.</summary>
internal static class WireRecord
{
    /// <summary>The most members a record may have: the one-byte map and array headers hold no more.</summary>
    public const int MaximumMembers = 15;

    /// <summary>Starts the declaration of a record written as a map, one key per member.</summary>
    public static WireRecordBuilder<T> Keyed<T>()
        where T : class, new() => new(WireRecordKind.Keyed);

    /// <summary>Starts the declaration of a record written as an array, one position per member.</summary>
    public static WireRecordBuilder<T> Positional<T>()
        where T : class, new() => new(WireRecordKind.Positional);
}

/// <summary>Collects the members of one record declaration in wire order; <see cref="Build"/> checks and freezes them.</summary>
/// <remarks>A member given as <c>r => r.field</c> is read through a compiled getter and set through a compiled
/// setter; a field that is read-only or a property without a setter is read and dropped when decoding, which is
/// how a request keeps its own code.</remarks>
internal sealed class WireRecordBuilder<T>
    where T : class, new()
{
    private readonly WireRecordKind kind;
    private readonly List<WireMember<T>> members = [];

    internal WireRecordBuilder(WireRecordKind kind) => this.kind = kind;

    /// <summary>Adds the member under <paramref name="key"/> of a keyed record.</summary>
    public WireRecordBuilder<T> Member<TValue>(string key, Expression<Func<T, TValue>> member)
    {
        RequireKind(WireRecordKind.Keyed, nameof(Member));
        ArgumentNullException.ThrowIfNull(key);
        var (name, get, set) = Accessors(member);
        members.Add(Make(name, key, get, set));
        return this;
    }

    /// <summary>Adds the next position of a positional record.</summary>
    public WireRecordBuilder<T> Element<TValue>(Expression<Func<T, TValue>> member)
    {
        RequireKind(WireRecordKind.Positional, nameof(Element));
        var (name, get, set) = Accessors(member);
        members.Add(Make(name, null, get, set));
        return this;
    }

    /// <summary>Adds the members of a base type's declaration at this point, in their order.</summary>
    public WireRecordBuilder<T> Include<TBase>(WireRecord<TBase> declaration)
        where TBase : class
    {
        if (!typeof(TBase).IsAssignableFrom(typeof(T)))
            throw new ArgumentException($"{typeof(T).Name} does not derive from {typeof(TBase).Name}", nameof(declaration));
        if (declaration.Kind != kind)
            throw new ArgumentException($"{typeof(TBase).Name} is not {kind}", nameof(declaration));
        foreach (var member in declaration.Members)
            members.Add(member.Rebase<T>());
        return this;
    }

    /// <summary>Checks the declaration and makes it; a record of more than 15 members or with a repeated key is refused.</summary>
    public WireRecord<T> Build()
    {
        if (members.Count > WireRecord.MaximumMembers)
            throw new InvalidOperationException(
                $"{typeof(T).Name} declares {members.Count} members; a wire record holds at most {WireRecord.MaximumMembers}");
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < members.Count; i++)
        {
            var member = members[i];
            member.Index = i;
            if (member.Key is { } key && !keys.Add(key))
                throw new InvalidOperationException($"{typeof(T).Name} declares the key \"{key}\" twice");
            if (!WireTypeTable.IsWireType(member.ValueType))
                throw new InvalidOperationException(
                    $"{typeof(T).Name}.{member.Name} has the type {member.ValueType}, which has no wire form");
        }
        return new WireRecord<T>(kind, Construct(), [.. members]);
    }

    private void RequireKind(WireRecordKind wanted, string operation)
    {
        if (kind != wanted)
            throw new InvalidOperationException($"{operation} belongs to {wanted} records; {typeof(T).Name} is {kind}");
    }

    private static Func<T> Construct() => Expression.Lambda<Func<T>>(Expression.New(typeof(T))).Compile();

    private static (string Name, Func<T, TValue> Get, Action<T, TValue>? Set) Accessors<TValue>(Expression<Func<T, TValue>> member)
    {
        if (member.Body is not MemberExpression { Expression: ParameterExpression target } body || target != member.Parameters[0])
            throw new ArgumentException("a member is declared by an access to a field or property of the record, such as r => r.point", nameof(member));
        var settable = body.Member switch
        {
            FieldInfo field => !field.IsInitOnly && !field.IsLiteral,
            PropertyInfo property => property.SetMethod is not null,
            _ => false,
        };
        Action<T, TValue>? set = null;
        if (settable)
        {
            var value = Expression.Parameter(typeof(TValue), "value");
            set = Expression.Lambda<Action<T, TValue>>(Expression.Assign(body, value), target, value).Compile();
        }
        return (body.Member.Name, member.Compile(), set);
    }

    private static WireMember<T> Make<TValue>(string name, string? key, Func<T, TValue> get, Action<T, TValue>? set)
    {
        if (typeof(TValue) == typeof(string))
            return new WireStringMember<T>(name, key, (Func<T, string?>)(object)get, (Action<T, string?>?)(object?)set);
        if (typeof(TValue) == typeof(int))
            return new WireInt32Member<T>(name, key, (Func<T, int>)(object)get, (Action<T, int>?)(object?)set);
        return new WireValueMember<T, TValue>(name, key, get, set);
    }
}
