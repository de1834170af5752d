using System.Buffers;
using MessagePack;

namespace Narravex.Player.Server.Api.Wire;

/// <summary>Walks a keyed declaration: a map with every member in order; decoding by key bytes, in any order.</summary>
internal sealed class WireKeyedFormatter<T> : WireFormatter<T?>
    where T : class
{
    private readonly Func<T> create;
    private readonly WireMember<T>[] members;
    private readonly int settable;

    public WireKeyedFormatter(Func<T> create, WireMember<T>[] members)
    {
        this.create = create;
        this.members = members;
        settable = SettableMask(members);
    }

    public override void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteMapHeader(members.Length);
        foreach (var member in members)
        {
            writer.WriteRaw(member.EncodedKey);
            member.Write(ref writer, value, options);
        }
    }

    public override T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        if (reader.NextMessagePackType != MessagePackType.Map)
            throw WireDecodeException.Within(typeof(T).Name, WireDecodeException.Mismatch("a map", ref reader));
        var count = reader.ReadMapHeader();
        WireRead.Enter(ref reader, options);
        var record = create();
        var seen = 0;
        var next = 0;
        var at = -1;
        try
        {
            for (var i = 0; i < count; i++)
            {
                at = -1;
                var index = FindKey(ref reader, ref next);
                if (index < 0)
                {
                    WireRead.Skip(ref reader, options);
                    continue;
                }
                at = index;
                members[index].Read(ref reader, record, options);
                seen |= 1 << index;
            }
        }
        catch (Exception e)
        {
            throw WireDecodeException.Within(at >= 0 ? $"{typeof(T).Name}.{members[at].Name}" : typeof(T).Name, e);
        }
        // Members whose key did not come take their zero value, not whatever the constructor gave them.
        for (var missing = settable & ~seen; missing != 0; missing &= missing - 1)
            members[System.Numerics.BitOperations.TrailingZeroCount(missing)].Clear(record);
        WireRead.Leave(ref reader);
        return record;
    }

    private int FindKey(ref MessagePackReader reader, ref int next)
    {
        var type = reader.NextMessagePackType;
        if (type != MessagePackType.String)
            throw type == MessagePackType.Nil ? new WireDecodeException("a map key is nil") : WireDecodeException.Mismatch("a text key", type);
        if (!reader.TryReadStringSpan(out var key))
            key = reader.ReadStringSequence()!.Value.ToArray();
        // Answers mostly list their keys in the declared order, so the expected member is tried first.
        if (next < members.Length && key.SequenceEqual(members[next].KeyUtf8))
            return next++;
        for (var i = 0; i < members.Length; i++)
        {
            if (key.SequenceEqual(members[i].KeyUtf8))
            {
                next = i + 1;
                return i;
            }
        }
        return -1;
    }

    internal static int SettableMask(WireMember<T>[] members)
    {
        var mask = 0;
        for (var i = 0; i < members.Length; i++)
        {
            if (members[i].Settable)
                mask |= 1 << i;
        }
        return mask;
    }
}

/// <summary>Walks a positional declaration: an array with every member in index order; surplus elements are skipped, missing ones zeroed.</summary>
internal sealed class WirePositionalFormatter<T> : WireFormatter<T?>
    where T : class
{
    private readonly Func<T> create;
    private readonly WireMember<T>[] members;

    public WirePositionalFormatter(Func<T> create, WireMember<T>[] members)
    {
        this.create = create;
        this.members = members;
    }

    public override void Serialize(ref MessagePackWriter writer, T? value, MessagePackSerializerOptions options)
    {
        if (value is null)
        {
            writer.WriteNil();
            return;
        }
        writer.WriteArrayHeader(members.Length);
        foreach (var member in members)
            member.Write(ref writer, value, options);
    }

    public override T? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
            return null;
        if (reader.NextMessagePackType != MessagePackType.Array)
            throw WireDecodeException.Within(typeof(T).Name, WireDecodeException.Mismatch("an array", ref reader));
        var count = reader.ReadArrayHeader();
        WireRead.Enter(ref reader, options);
        var record = create();
        var i = 0;
        try
        {
            for (; i < count; i++)
            {
                if (i < members.Length)
                    members[i].Read(ref reader, record, options);
                else
                    WireRead.Skip(ref reader, options);
            }
        }
        catch (Exception e)
        {
            throw WireDecodeException.Within(i < members.Length ? $"{typeof(T).Name}.{members[i].Name}" : $"{typeof(T).Name}[{i}]", e);
        }
        for (var missing = count; missing < members.Length; missing++)
            members[missing].Clear(record);
        WireRead.Leave(ref reader);
        return record;
    }
}
