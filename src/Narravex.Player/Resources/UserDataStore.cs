using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using Narravex.Platform.Storage;

namespace Narravex.Player.Resources;

/// <summary>
/// The app's own files, each stored under a relative name in one folder as a length, a CRC-32 and
/// raw DEFLATE data, with the previous good version kept as a backup. No operation throws or logs:
/// reads give none and writes give false.
/// </summary>
public static class UserDataStore
{
    /// <summary>What a file's name is followed by to name its backup, in the same folder.</summary>
    public const string BackupSuffix = ".backup";

    /// <summary>The subfolder of the persistent data folder that holds the store.</summary>
    public const string FolderName = "usrdata";

    /// <summary>Largest stored length a file may state before it is refused unread (256 MiB).</summary>
    public const int MaxStoredLength = 256 << 20;

    private const int HeaderLength = 12;

    private static readonly AsyncLocal<string?> FlowFolder = new();
    private static string? _persistentDataFolder;

    /// <summary>
    /// Sets the parent of the store's folder in place of the app's persistent data folder
    /// (<see cref="AppPaths.PersistentDataPath"/>); none goes back to it.
    /// </summary>
    public static void SetPersistentDataFolder(string? folder) =>
        Volatile.Write(ref _persistentDataFolder, folder == null ? null : Path.GetFullPath(folder));

    /// <summary>
    /// Uses <paramref name="folder"/> as the store's folder for this asynchronous flow until the
    /// scope is disposed (for tests, which then run apart from each other).
    /// </summary>
    public static FolderScope UseFolder(string folder)
    {
        var scope = new FolderScope(FlowFolder.Value);
        FlowFolder.Value = Path.GetFullPath(folder);
        return scope;
    }

    /// <summary>The store's folder.</summary>
    public static string GetFolder() =>
        FlowFolder.Value ?? Path.Combine(Volatile.Read(ref _persistentDataFolder) ?? AppPaths.PersistentDataPath, FolderName);

    /// <summary>The folder joined with the name, or none for a name that would leave the folder.</summary>
    public static string? GetPath(string? name) => TryResolve(name, out var path) ? path : null;

    /// <summary>Stores the bytes (none counts as empty) under the name, keeping the previous good file as backup.</summary>
    public static bool Write(string? name, byte[]? bytes) => WriteFile(name, bytes, keepBackup: true);

    /// <summary><see cref="Write"/> of the UTF-8 encoding of the text (none or empty text stores no bytes).</summary>
    public static bool WriteText(string? name, string? text) =>
        Write(name, string.IsNullOrEmpty(text) ? [] : Encoding.UTF8.GetBytes(text));

    /// <summary>The stored bytes, from the file or, failing that, from its backup; none when neither reads.</summary>
    public static byte[]? Read(string? name) => ReadFile(name, useBackup: true);

    /// <summary><see cref="Read"/>, decoded as UTF-8.</summary>
    public static string? ReadText(string? name) => Read(name) is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    /// <summary>The unpacked file, or with <paramref name="useBackup"/> its unpacked backup when the file does not read.</summary>
    public static byte[]? ReadFile(string? name, bool useBackup)
    {
        if (!TryResolve(name, out var path)) return null;
        return ReadPacked(path) ?? (useBackup && TryResolve(name + BackupSuffix, out var backup) ? ReadPacked(backup) : null);
    }

    /// <summary>
    /// Writes the packed bytes as the file. With <paramref name="keepBackup"/> a current file that
    /// reads correctly first becomes the backup; when that move fails nothing is written.
    /// </summary>
    public static bool WriteFile(string? name, byte[]? bytes, bool keepBackup) => WriteFile(name, (ReadOnlySpan<byte>)bytes, keepBackup);

    /// <summary><see cref="Write"/> of bytes in a span (a pooled buffer, say), which the store only reads.</summary>
    public static bool WriteBytes(string? name, ReadOnlySpan<byte> bytes) => WriteFile(name, bytes, keepBackup: true);

    private static bool WriteFile(string? name, ReadOnlySpan<byte> bytes, bool keepBackup)
    {
        if (!TryResolve(name, out var path)) return false;
        try
        {
            if (keepBackup && ReadPacked(path) != null)
            {
                var backup = path + BackupSuffix;
                if (File.Exists(backup)) File.Delete(backup);
                File.Move(path, backup);
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            }

            File.WriteAllBytes(path, Pack(bytes));
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The file contents for some bytes: compressed length, stored length, CRC-32, then raw DEFLATE data.</summary>
    public static byte[] Pack(byte[]? data) => Pack((ReadOnlySpan<byte>)data);

    private static byte[] Pack(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream(HeaderLength + data.Length / 2 + 64);
        Span<byte> header = stackalloc byte[HeaderLength];
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], data.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], Crc32.HashToUInt32(data));
        output.Write(header);
        using (var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(data);
        var contents = output.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(contents, contents.Length - HeaderLength);
        return contents;
    }

    /// <summary>
    /// The stored bytes of file contents whose checksum matches, or none for a short, damaged or
    /// mismatching file. The buffer is bounded by what the compressed data can fill before it is made.
    /// </summary>
    public static byte[]? Unpack(byte[]? contents)
    {
        if (contents == null || contents.Length < HeaderLength) return null;
        var compressedLength = BinaryPrimitives.ReadInt32LittleEndian(contents);
        var storedLength = BinaryPrimitives.ReadInt32LittleEndian(contents.AsSpan(4));
        var checksum = BinaryPrimitives.ReadUInt32LittleEndian(contents.AsSpan(8));
        if (compressedLength < 0 || storedLength < 0) return null;
        if (contents.Length - HeaderLength < compressedLength) return null;
        // DEFLATE expands at most about 1032 to 1; a larger stated length is damage, not data.
        if (storedLength > MaxStoredLength || storedLength > (long)compressedLength * 1032 + 1024) return null;

        try
        {
            var data = new byte[storedLength];
            using var inflate = new DeflateStream(new MemoryStream(contents, HeaderLength, compressedLength, writable: false), CompressionMode.Decompress);
            var filled = 0;
            while (filled < storedLength)
            {
                var read = inflate.Read(data, filled, storedLength - filled);
                if (read == 0) break;
                filled += read;
            }

            Span<byte> probe = stackalloc byte[1];
            if (filled == storedLength && inflate.Read(probe) != 0) return null;
            return Crc32.HashToUInt32(data) == checksum ? data : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static byte[]? ReadPacked(string path)
    {
        try
        {
            return File.Exists(path) ? Unpack(File.ReadAllBytes(path)) : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// A name is a relative path inside the folder: no rooted path, no ".." segment, no backslash,
    /// and nothing that resolves outside the folder.
    /// </summary>
    private static bool TryResolve(string? name, out string path)
    {
        path = "";
        if (string.IsNullOrEmpty(name)) return false;
        if (name.Contains('\\') || name.Contains('\0') || Path.IsPathRooted(name)) return false;
        foreach (var segment in name.Split('/'))
            if (segment == "..")
                return false;

        try
        {
            var folder = Path.GetFullPath(GetFolder());
            var full = Path.GetFullPath(Path.Combine(folder, name));
            if (!full.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
            // A linked file or subfolder on the way must not lead the name outside the folder either.
            var realFolder = RealPath.Resolve(folder) ?? folder;
            if (RealPath.Resolve(full) is not { } real || real == realFolder || !RealPath.IsInside(real, realFolder)) return false;
            path = full;
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Restores the flow's previous store folder when disposed.</summary>
    public readonly struct FolderScope : IDisposable
    {
        private readonly string? _previous;

        internal FolderScope(string? previous) => _previous = previous;

        public void Dispose() => FlowFolder.Value = _previous;
    }
}
