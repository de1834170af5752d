using System.Text;
using MessagePack;

namespace Narravex.Player.Server.Api.Wire;

/// <summary>One member of a record declaration: its wire key or index, its type and its compiled accessors.</summary>
internal abstract class WireMember<TRecord>
    where TRecord : class
{
    protected WireMember(string name, string? key, Type valueType, bool settable)
    {
        Name = name;
        Key = key;
        ValueType = valueType;
        Settable = settable;
        KeyUtf8 = key is null ? [] : Encoding.UTF8.GetBytes(key);
        EncodedKey = key is null ? [] : EncodeKey(key);
    }

    /// <summary>The member's name in the record type, used in decode messages.</summary>
    public string Name { get; }

    /// <summary>The wire key of a keyed record's member; null in a positional record.</summary>
    public string? Key { get; }

    /// <summary>The member's position: its index in a positional record, its place in the map otherwise.</summary>
    public int Index { get; internal set; }

    /// <summary>The member's declared type.</summary>
    public Type ValueType { get; }

    /// <summary>False for a member decoding reads and drops, such as a request's fixed code.</summary>
    public bool Settable { get; }

    internal byte[] KeyUtf8 { get; }

    internal byte[] EncodedKey { get; }

    internal abstract void Write(ref MessagePackWriter writer, TRecord record, MessagePackSerializerOptions options);

    /// <summary>Reads the member's value and sets it, or drops it when the member is not settable.</summary>
    internal abstract void Read(ref MessagePackReader reader, TRecord record, MessagePackSerializerOptions options);

    /// <summary>Gives a settable member the zero value of its type.</summary>
    internal abstract void Clear(TRecord record);

    /// <summary>The same member seen as a member of a type derived from <typeparamref name="TRecord"/>.</summary>
    internal abstract WireMember<TDerived> Rebase<TDerived>()
        where TDerived : class;

    private static byte[] EncodeKey(string key)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(key.Length + 5);
        var writer = new MessagePackWriter(buffer);
        writer.Write(key);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }
}

/// <summary>A member whose value goes through the wire formatter of its type.</summary>
internal sealed class WireValueMember<TRecord, TValue> : WireMember<TRecord>
    where TRecord : class
{
    private readonly Func<TRecord, TValue> get;
    private readonly Action<TRecord, TValue>? set;
    private WireFormatter<TValue>? formatter;

    public WireValueMember(string name, string? key, Func<TRecord, TValue> get, Action<TRecord, TValue>? set)
        : base(name, key, typeof(TValue), set is not null)
    {
        this.get = get;
        this.set = set;
    }

    // Resolved at first use so that records may hold lists of themselves without a cycle at start-up.
    private WireFormatter<TValue> Formatter => formatter ??= WireTypeTable.ValueFormatter<TValue>();

    internal override void Write(ref MessagePackWriter writer, TRecord record, MessagePackSerializerOptions options) =>
        Formatter.Serialize(ref writer, get(record), options);

    internal override void Read(ref MessagePackReader reader, TRecord record, MessagePackSerializerOptions options)
    {
        var value = Formatter.Deserialize(ref reader, options);
        set?.Invoke(record, value);
    }

    internal override void Clear(TRecord record) => set?.Invoke(record, default!);

    internal override WireMember<TDerived> Rebase<TDerived>() =>
        new WireValueMember<TDerived, TValue>(
            Name,
            Key,
            (Func<TDerived, TValue>)(object)get,
            set is null ? null : (Action<TDerived, TValue>)(object)set);
}

/// <summary>A text member, read and written without a formatter call.</summary>
internal sealed class WireStringMember<TRecord> : WireMember<TRecord>
    where TRecord : class
{
    private readonly Func<TRecord, string?> get;
    private readonly Action<TRecord, string?>? set;

    public WireStringMember(string name, string? key, Func<TRecord, string?> get, Action<TRecord, string?>? set)
        : base(name, key, typeof(string), set is not null)
    {
        this.get = get;
        this.set = set;
    }

    internal override void Write(ref MessagePackWriter writer, TRecord record, MessagePackSerializerOptions options) =>
        writer.Write(get(record));

    internal override void Read(ref MessagePackReader reader, TRecord record, MessagePackSerializerOptions options)
    {
        var value = WireRead.String(ref reader);
        set?.Invoke(record, value);
    }

    internal override void Clear(TRecord record) => set?.Invoke(record, null);

    internal override WireMember<TDerived> Rebase<TDerived>() =>
        new WireStringMember<TDerived>(
            Name,
            Key,
            (Func<TDerived, string?>)(object)get,
            set is null ? null : (Action<TDerived, string?>)(object)set);
}

/// <summary>A 32-bit integer member, read and written without a formatter call.</summary>
internal sealed class WireInt32Member<TRecord> : WireMember<TRecord>
    where TRecord : class
{
    private readonly Func<TRecord, int> get;
    private readonly Action<TRecord, int>? set;

    public WireInt32Member(string name, string? key, Func<TRecord, int> get, Action<TRecord, int>? set)
        : base(name, key, typeof(int), set is not null)
    {
        this.get = get;
        this.set = set;
    }

    internal override void Write(ref MessagePackWriter writer, TRecord record, MessagePackSerializerOptions options) =>
        writer.Write(get(record));

    internal override void Read(ref MessagePackReader reader, TRecord record, MessagePackSerializerOptions options)
    {
        var value = WireRead.Int32(ref reader);
        set?.Invoke(record, value);
    }

    internal override void Clear(TRecord record) => set?.Invoke(record, 0);

    internal override WireMember<TDerived> Rebase<TDerived>() =>
        new WireInt32Member<TDerived>(
            Name,
            Key,
            (Func<TDerived, int>)(object)get,
            set is null ? null : (Action<TDerived, int>)(object)set);
}
