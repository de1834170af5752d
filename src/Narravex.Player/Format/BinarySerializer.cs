using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.InteropServices;
using Narravex.Platform.Diagnostics;

namespace Narravex.Player.Format;

/// <summary>How <see cref="BinarySerializer.Serialize{T}"/> writes a tree.</summary>
public sealed class SerializeOptions
{
    /// <summary>Write enumeration values as their names instead of their numbers.</summary>
    public bool EnumsAsStrings { get; init; }

    /// <summary>Store the body as a zlib stream (compression 1) rather than as is (compression 0).</summary>
    public bool Compress { get; init; } = true;

    /// <summary>Where record types find their stored names; the default registry when none.</summary>
    public RecordRegistry? Registry { get; init; }

    /// <summary>Deepest nesting of records, lists and maps written before the tree is taken for a cycle.</summary>
    public int MaxDepth { get; init; } = BinarySerializer.DefaultMaxDepth;
}

/// <summary>How <see cref="BinarySerializer.Deserialize{T}"/> reads a file.</summary>
public sealed class DeserializeOptions
{
    /// <summary>Makes a record for a stored type name that names no registered type; its answer may be none.</summary>
    public Func<string, object?>? TypeFactory { get; init; }

    /// <summary>Receives every problem the reader reports.</summary>
    public Action<string>? OnError { get; init; }

    /// <summary>Where stored type names are resolved; the default registry when none.</summary>
    public RecordRegistry? Registry { get; init; }

    /// <summary>
    /// Reports ("member not found: NAME in TYPE") each stored member the record read into lacks; such
    /// members are skipped either way.
    /// </summary>
    public bool ReportUnknownMembers { get; init; }

    /// <summary>Largest body, in bytes, a compressed file may inflate to before the read fails.</summary>
    public int MaxBodyLength { get; init; } = BinarySerializer.DefaultMaxBodyLength;

    /// <summary>Deepest nesting of records, lists and maps read before the read fails.</summary>
    public int MaxDepth { get; init; } = BinarySerializer.DefaultMaxDepth;
}

/// <summary>A damaged file the reader cannot make a tree of: the whole read fails and gives nothing partial.</summary>
public sealed class BinaryFormatException(string message) : Exception(message);

/// <summary>
/// Turns trees of records into the tagged binary object-tree format and back. Stateless: every
/// call builds its own type table and string pool, so calls need no locking.
/// </summary>
public static class BinarySerializer
{
    /// <summary>The nesting limit of reading and writing unless the options say otherwise.</summary>
    public const int DefaultMaxDepth = 512;

    /// <summary>The inflated body limit unless the options say otherwise (128 MiB).</summary>
    public const int DefaultMaxBodyLength = 128 << 20;

    internal const int HeaderLength = 14;
    internal const byte TagInteger = 248;
    internal const byte TagFloat = 249;
    internal const byte TagString = 250;
    internal const byte TagPooledString = 251;
    internal const byte TagList = 252;
    internal const byte TagMap = 253;
    internal const byte TagNull = 255;
    internal const int MaxTypes = 127;

    private static ReadOnlySpan<byte> Magic => "TBSD"u8;

    /// <summary>Whether the bytes start like a file of this format: at least 8 bytes beginning with "TBSD".</summary>
    public static bool IsSerialized(ReadOnlySpan<byte> data) => data.Length >= 8 && data.StartsWith(Magic);

    /// <summary>
    /// The file bytes of a tree (version 2), or none when it holds more than 127 record types (logged).
    /// </summary>
    /// <exception cref="NotSupportedException">The tree holds a value the format cannot carry, an unregistered record type or a type with more than 255 members.</exception>
    /// <exception cref="InvalidOperationException">The tree nests deeper than the options allow, as a cycle does.</exception>
    public static byte[]? Serialize<T>(T value, SerializeOptions? options = null)
    {
        var writer = new ObjectTreeWriter(options?.Registry ?? RecordRegistry.Default, options?.EnumsAsStrings ?? false, options?.MaxDepth ?? DefaultMaxDepth);
        var body = writer.WriteBody(value);
        if (body == null)
        {
            Log.Error($"BinarySerializer: a tree of {typeof(T).Name} holds {writer.TypeCount} record types, more than the {MaxTypes} the format allows; nothing was written");
            return null;
        }

        try
        {
            return WrapBody(body.WrittenSpan, options?.Compress ?? true);
        }
        finally
        {
            body.Dispose();
        }
    }

    /// <summary>
    /// The tree stored in a file, or none: not this format, reported problems (to
    /// <see cref="DeserializeOptions.OnError"/>) and a root of another type give none.
    /// </summary>
    /// <exception cref="BinaryFormatException">The file is damaged: truncated, malformed, too large or too deep.</exception>
    public static T? Deserialize<T>(ReadOnlyMemory<byte> data, DeserializeOptions? options = null)
    {
        var span = data.Span;
        if (!IsSerialized(span)) return default;
        var onError = options?.OnError;
        var version = span[4];
        if (version is 0 or > 2)
        {
            onError?.Invoke($"$unsupported version {version}");
            return default;
        }

        var registry = options?.Registry ?? RecordRegistry.Default;
        var rootShape = TypeShape.Of(typeof(T));
        object? root;
        if (version == 1)
        {
            root = ReadBody(data[5..], rootShape, options, registry, out var ended);
            if (ended) return default;
        }
        else
        {
            if (span.Length < HeaderLength) throw new BinaryFormatException("The file ends inside its header");
            var compression = span[5];
            if (compression == 0)
            {
                root = ReadBody(data[HeaderLength..], rootShape, options, registry, out var ended);
                if (ended) return default;
            }
            else if (compression == 1)
            {
                var stated = BinaryPrimitives.ReadInt32LittleEndian(span[6..]);
                var max = options?.MaxBodyLength ?? DefaultMaxBodyLength;
                if (stated < 0 || stated > max)
                    throw new BinaryFormatException($"The file states a body of {stated} bytes; at most {max} are read");
                var inflated = Inflate(data[HeaderLength..], stated, max);
                if (inflated == null)
                {
                    onError?.Invoke("$unable to decompress data");
                    return default;
                }

                try
                {
                    root = ReadBody(inflated.WrittenMemory, rootShape, options, registry, out var ended);
                    if (ended) return default;
                }
                finally
                {
                    inflated.Dispose();
                }
            }
            else
            {
                onError?.Invoke($"$unsupported compression {compression}");
                return default;
            }
        }

        if (root == null) return default;
        if (root is T typed) return typed;
        onError?.Invoke("Invalid cast: " + registry.ShortNameOf(root.GetType()) + " to " + registry.ShortNameOf(typeof(T)));
        return default;
    }

    /// <summary>The header of version 2 followed by the body, compressed or stored.</summary>
    internal static byte[] WrapBody(ReadOnlySpan<byte> body, bool compress)
    {
        Span<byte> header = stackalloc byte[HeaderLength];
        Magic.CopyTo(header);
        header[4] = 2;
        header[5] = compress ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteInt32LittleEndian(header[6..], body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[10..], Crc32.HashToUInt32(body));
        if (!compress)
        {
            var file = new byte[HeaderLength + body.Length];
            header.CopyTo(file);
            body.CopyTo(file.AsSpan(HeaderLength));
            return file;
        }

        using var output = new MemoryStream(HeaderLength + body.Length / 4 + 64);
        output.Write(header);
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
            zlib.Write(body);
        return output.ToArray();
    }

    private static object? ReadBody(ReadOnlyMemory<byte> body, TypeShape rootShape, DeserializeOptions? options, RecordRegistry registry, out bool ended)
    {
        if (!MemoryMarshal.TryGetArray(body, out var segment))
            segment = new ArraySegment<byte>(body.ToArray());
        var reader = new ObjectTreeReader(segment.Array!, segment.Offset, segment.Offset + segment.Count, options, registry);
        if (!reader.ReadTables())
        {
            ended = true;
            return null;
        }

        ended = false;
        return reader.ReadRoot(rootShape);
    }

    /// <summary>The inflated zlib stream, or none when the stream is not valid zlib data.</summary>
    internal static PooledBuffer? Inflate(ReadOnlyMemory<byte> compressed, int statedLength, int maxLength)
    {
        if (!MemoryMarshal.TryGetArray(compressed, out var segment))
            segment = new ArraySegment<byte>(compressed.ToArray());
        // DEFLATE expands at most about 1032 to 1, so a damaged length field cannot make us reserve more than the data can fill.
        var hint = (int)Math.Min(statedLength, Math.Min((long)segment.Count * 1032 + 1024, maxLength));
        var buffer = new PooledBuffer(Math.Max(hint, 1024));
        try
        {
            using var zlib = new ZLibStream(new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false), CompressionMode.Decompress);
            Span<byte> probe = stackalloc byte[1];
            while (true)
            {
                var limit = Math.Min(buffer.Capacity, maxLength);
                if (buffer.Length >= limit)
                {
                    if (buffer.Length >= maxLength)
                    {
                        // One byte more than allowed tells a body of exactly the limit from a larger one.
                        if (zlib.Read(probe) == 0) break;
                        throw new BinaryFormatException($"The body inflates to more than {maxLength} bytes");
                    }

                    buffer.Grow(Math.Min((long)buffer.Capacity * 2, maxLength));
                    continue;
                }

                var read = zlib.Read(buffer.Array.AsSpan(buffer.Length, limit - buffer.Length));
                if (read == 0) break;
                buffer.Advance(read);
            }

            return buffer;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // The inflater reports some damage (a preset dictionary, a bad header) as a plain I/O error.
            buffer.Dispose();
            return null;
        }
        catch
        {
            buffer.Dispose();
            throw;
        }
    }
}

/// <summary>A growable byte buffer on pooled arrays.</summary>
internal sealed class PooledBuffer : IDisposable
{
    private byte[] _array;

    public PooledBuffer(int capacity) => _array = ArrayPool<byte>.Shared.Rent(capacity);

    public int Length { get; private set; }

    public int Capacity => _array.Length;

    public int FreeLength => _array.Length - Length;

    public Span<byte> FreeSpan => _array.AsSpan(Length);

    public ReadOnlySpan<byte> WrittenSpan => _array.AsSpan(0, Length);

    public ReadOnlyMemory<byte> WrittenMemory => _array.AsMemory(0, Length);

    public byte[] Array => _array;

    public void Advance(int count) => Length += count;

    /// <summary>Makes room for at least <paramref name="capacity"/> bytes in all.</summary>
    public void Grow(long capacity)
    {
        if (capacity <= _array.Length) return;
        var next = ArrayPool<byte>.Shared.Rent((int)Math.Min(capacity, System.Array.MaxLength));
        _array.AsSpan(0, Length).CopyTo(next);
        ArrayPool<byte>.Shared.Return(_array);
        _array = next;
    }

    public void WriteByte(byte value)
    {
        if (Length == _array.Length) Grow((long)_array.Length * 2);
        _array[Length++] = value;
    }

    public void WriteTagged(byte tag, int value)
    {
        if (_array.Length - Length < 5) Grow((long)_array.Length * 2 + 5);
        _array[Length] = tag;
        BinaryPrimitives.WriteInt32LittleEndian(_array.AsSpan(Length + 1), value);
        Length += 5;
    }

    public void WriteTagged(byte tag, float value)
    {
        if (_array.Length - Length < 5) Grow((long)_array.Length * 2 + 5);
        _array[Length] = tag;
        BinaryPrimitives.WriteSingleLittleEndian(_array.AsSpan(Length + 1), value);
        Length += 5;
    }

    public void WriteInt32(int value)
    {
        if (_array.Length - Length < 4) Grow((long)_array.Length * 2 + 4);
        BinaryPrimitives.WriteInt32LittleEndian(_array.AsSpan(Length), value);
        Length += 4;
    }

    public void WriteUInt16(ushort value)
    {
        if (_array.Length - Length < 2) Grow((long)_array.Length * 2 + 2);
        BinaryPrimitives.WriteUInt16LittleEndian(_array.AsSpan(Length), value);
        Length += 2;
    }

    /// <summary>The UTF-8 length in 7-bit groups, low group first, then the UTF-8 bytes.</summary>
    public void WriteString(string text)
    {
        var count = System.Text.Encoding.UTF8.GetByteCount(text);
        if (_array.Length - Length < count + 5) Grow(Math.Max((long)_array.Length * 2, (long)Length + count + 5));
        var length = (uint)count;
        while (length >= 0x80)
        {
            _array[Length++] = (byte)(length | 0x80);
            length >>= 7;
        }

        _array[Length++] = (byte)length;
        Length += System.Text.Encoding.UTF8.GetBytes(text, _array.AsSpan(Length));
    }

    public void Dispose()
    {
        if (_array.Length == 0) return;
        ArrayPool<byte>.Shared.Return(_array);
        _array = [];
    }
}
