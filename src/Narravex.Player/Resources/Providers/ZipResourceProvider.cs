using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Narravex.Platform.Diagnostics;

namespace Narravex.Player.Resources.Providers;

/// <summary>
/// Serves the file entries of one zip archive, held open for the provider's life, by name ignoring
/// case. A damaged archive or entry yields null, never an exception. Answers inside the call.
/// </summary>
public sealed class ZipResourceProvider : ResourceProvider, IDisposable
{
    // Beyond this, buffers grow towards the declared size only as data arrives, so a forged size cannot
    // make us allocate gigabytes for an entry of a few bytes; below it one exact allocation is cheapest.
    private const int FirstChunk = 16 << 20;

    private readonly ZipArchive? _archive;
    private readonly Stream? _stream;
    private readonly Dictionary<string, (ZipArchiveEntry Entry, ZipLayout.Entry Place)>? _index;

    /// <summary>Opens the archive at <paramref name="archivePath"/>; a failure is logged and leaves a provider that serves nothing.</summary>
    public ZipResourceProvider(string archivePath)
    {
        Stream? stream = null;
        try
        {
            stream = File.OpenRead(archivePath);
            _stream = stream;
            _archive = Open(stream);
            _index = BuildIndex(_archive, ZipLayout.Read(stream));
        }
        catch (Exception e)
        {
            Log.Error("Unable to read zip file " + archivePath + " error: " + e.Message);
            if (_archive is null)
                stream?.Dispose();
        }
    }

    /// <summary>Reads the archive from <paramref name="data"/>, which it then owns; a failure is logged and leaves a provider that serves nothing.</summary>
    public ZipResourceProvider(Stream data)
    {
        try
        {
            // Entries are checked against the archive's own bytes, which needs a stream that can seek.
            if (!data.CanSeek)
            {
                var copy = new MemoryStream();
                using (data)
                    data.CopyTo(copy);
                data = copy;
            }
            _stream = data;
            _archive = Open(data);
            _index = BuildIndex(_archive, ZipLayout.Read(data));
        }
        catch (Exception e)
        {
            Log.Error("Unable to read zip, error: " + e.Message);
            if (_archive is null)
                data?.Dispose();
        }
    }

    private static ZipArchive Open(Stream stream) =>
        new(stream, ZipArchiveMode.Read, leaveOpen: false, entryNameEncoding: Encoding.UTF8);

    private static Dictionary<string, (ZipArchiveEntry, ZipLayout.Entry)> BuildIndex(ZipArchive archive, ZipLayout layout)
    {
        var entries = archive.Entries;
        if (entries.Count != layout.Entries.Length)
            throw new InvalidDataException($"the central directory lists {layout.Entries.Length} entries, the reader {entries.Count}");
        var index = new Dictionary<string, (ZipArchiveEntry, ZipLayout.Entry)>(StringComparer.Ordinal);
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.FullName.EndsWith('/'))
                continue;
            var name = entry.FullName.ToLowerInvariant();
            if (!index.TryAdd(name, (entry, layout.Entries[i])))
                Log.Warning($"Zip entry {entry.FullName} differs only in case from an earlier entry; the earlier one is served.");
        }
        return index;
    }

    /// <summary>The lower-cased names of every file entry served, or empty when the archive could not be read.</summary>
    public IEnumerable<string> Names => _index?.Keys ?? Enumerable.Empty<string>();

    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded)
    {
        byte[]? bytes = null;
        if (_index is not null && _index.TryGetValue(path.ToLowerInvariant(), out var found))
        {
            var entry = found.Entry;
            try
            {
                ZipLayout.CheckLocalHeader(_stream!, found.Place);
                bytes = Extract(entry);
            }
            catch (Exception e)
            {
                Log.Warning($"Zip entry {entry.FullName} cannot be read: {e.Message}");
                bytes = null;
            }
        }
        onLoaded(bytes);
    }

    /// <summary>The entry's bytes, exactly as many as its header declares and matching its checksum, or an exception for any mismatch.</summary>
    private static byte[] Extract(ZipArchiveEntry entry)
    {
        var declared = entry.Length;
        if (declared < 0 || declared > Array.MaxLength)
            throw new InvalidDataException($"declared size {declared} is out of range");
        // DEFLATE expands at most about 1032 to 1: a larger declared size is damage, and no buffer is made for it.
        if (declared > entry.CompressedLength * 1032 + 1024)
            throw new InvalidDataException($"declared size {declared} is more than its {entry.CompressedLength} stored bytes can hold");
        var size = (int)declared;
        using var stream = entry.Open();
        var buffer = new byte[Math.Min(size, FirstChunk)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length == size)
                    break;
                Array.Resize(ref buffer, (int)Math.Min(size, buffer.Length * 2L));
            }
            var read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
                throw new InvalidDataException($"holds {filled} bytes, {size} declared");
            filled += read;
        }
        if (stream.ReadByte() >= 0)
            throw new InvalidDataException($"holds more than the {size} bytes declared");
        // The inflater stops at the declared size, so a size forged smaller would pass unnoticed without this.
        if (Crc32.HashToUInt32(buffer) != entry.Crc32)
            throw new InvalidDataException("its checksum does not match");
        return buffer;
    }

    /// <summary>Lists the file entries below the folder <paramref name="subPath"/> (every entry when empty), relative to it, lower-cased.</summary>
    protected override bool ListImplementation(string? subPath, Action<string[]?> onReady)
    {
        if (_index is null)
        {
            onReady(null);
            return true;
        }
        if (string.IsNullOrEmpty(subPath))
        {
            onReady(_index.Keys.ToArray());
            return true;
        }
        var prefix = subPath.ToLowerInvariant().TrimEnd('/') + "/";
        onReady(_index.Keys
            .Where(key => key.StartsWith(prefix, StringComparison.Ordinal) && key.Length > prefix.Length)
            .Select(key => key[prefix.Length..])
            .ToArray());
        return true;
    }

    /// <summary>Closes the archive and the stream it was read from.</summary>
    public void Dispose() => _archive?.Dispose();
}
