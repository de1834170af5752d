using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Narravex.Platform.Diagnostics;

namespace Narravex.Platform.Storage;

/// <summary>
/// Named secrets kept encrypted on disk: each value is sealed with AES-GCM under a random 256-bit key
/// that lives in its own owner-only file, with the value's name bound in as associated data so sealed
/// values cannot be swapped between names. Every change is written through at once, atomically.
/// </summary>
/// <remarks>
/// No operating-system keystore is assumed, so this guards copies of the data and config folders
/// (a backup, a synced folder, a values file carried to another machine) and files read by other
/// users; it does not guard against a process running as the same user, which can read the key.
/// A value that does not open (another install's key, a damaged byte) reads as absent. Safe to use
/// from any thread.
/// </remarks>
public sealed class ProtectedStore
{
    /// <summary>The key file's name in the store's folder.</summary>
    public const string KeyFileName = "protected.key";

    /// <summary>The values file's name in the store's folder.</summary>
    public const string ValuesFileName = "protected.values";

    /// <summary>The first byte of every sealed value: the layout that follows it.</summary>
    internal const byte FormatVersion = 1;

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly object _gate = new();
    private readonly Dictionary<string, byte[]> _sealed = new(StringComparer.Ordinal);
    // Each unreadable value is reported once per store, not on every read.
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private byte[]? _key;
    private bool _keyChecked;

    /// <summary>Opens the store kept in <paramref name="folder"/>; nothing is created until a value is set.</summary>
    public ProtectedStore(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        LoadValues();
    }

    /// <summary>Opens the app's store in <see cref="AppPaths.ConfigPath"/>.</summary>
    public static ProtectedStore OpenDefault() => new(AppPaths.ConfigPath);

    /// <summary>The folder holding the key file and the values file.</summary>
    public string Folder { get; }

    /// <summary>The file holding the key.</summary>
    public string KeyPath => Path.Combine(Folder, KeyFileName);

    /// <summary>The file holding the sealed values.</summary>
    public string ValuesPath => Path.Combine(Folder, ValuesFileName);

    /// <summary>Runs just before the values file is renamed into place; tests use it to interrupt a write.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>True with the value when one is stored under the name and opens with this install's key.</summary>
    public bool TryGet(string name, [NotNullWhen(true)] out string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        value = null;
        lock (_gate)
        {
            if (!_sealed.TryGetValue(name, out var blob))
                return false;
            byte[]? key;
            try
            {
                key = ExistingKey();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
            if (key is not null && Open(key, name, blob) is { } plain)
            {
                value = plain;
                return true;
            }
            if (_reported.Add(name))
                Log.Warning($"The protected value '{name}' could not be opened with this install's key; it reads as absent.");
            return false;
        }
    }

    /// <summary>
    /// Seals the value under the name and writes the store at once; false (logged, without the value)
    /// when it could not be written, in which case the store keeps what it held before.
    /// </summary>
    public bool Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            try
            {
                var key = ExistingKey() ?? CreateKey();
                var previous = _sealed.GetValueOrDefault(name);
                _sealed[name] = Seal(key, name, value);
                if (WriteValues())
                {
                    _reported.Remove(name);
                    return true;
                }
                Restore(name, previous);
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
            {
                Log.Error($"The protected value '{name}' could not be stored: {e.Message}");
                return false;
            }
        }
    }

    /// <summary>The prefix of a value sealed for carrying outside the store (<see cref="Seal"/>): the layout that follows it.</summary>
    public const string SealedTextPrefix = "p1:";

    /// <summary>
    /// The value sealed under this install's key (made now when there is none) with the name bound in, as
    /// text that can be kept anywhere: <see cref="SealedTextPrefix"/> followed by base64. Only
    /// <see cref="TryOpen"/> of this store, with the same name, gives the value back.
    /// </summary>
    /// <exception cref="IOException">The key could not be read or made; the message holds no value.</exception>
    public string Seal(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            try
            {
                var key = ExistingKey() ?? CreateKey();
                return SealedTextPrefix + Convert.ToBase64String(Seal(key, name, value));
            }
            catch (UnauthorizedAccessException e)
            {
                throw new IOException($"The protected store's key could not be made: {e.Message}", e);
            }
        }
    }

    /// <summary>
    /// True with the value when <paramref name="sealedText"/> is what <see cref="Seal"/> made for the same name
    /// under this install's key; any other text (another prefix, damaged, another name or key) reads as absent.
    /// </summary>
    public bool TryOpen(string name, string? sealedText, [NotNullWhen(true)] out string? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        value = null;
        if (sealedText is null || !sealedText.StartsWith(SealedTextPrefix, StringComparison.Ordinal))
            return false;
        var encoded = sealedText.AsSpan(SealedTextPrefix.Length);
        var blob = new byte[encoded.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64Chars(encoded, blob, out var length))
            return false;
        lock (_gate)
        {
            byte[]? key;
            try
            {
                key = ExistingKey();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
            value = key is null ? null : Open(key, name, blob[..length]);
            return value is not null;
        }
    }

    /// <summary>Removes the value stored under the name and writes the store at once; false (logged) when it could not be written.</summary>
    public bool Delete(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (_gate)
        {
            if (!_sealed.Remove(name, out var previous))
                return true;
            if (WriteValues())
                return true;
            Restore(name, previous);
            return false;
        }
    }

    private void Restore(string name, byte[]? previous)
    {
        if (previous is null)
            _sealed.Remove(name);
        else
            _sealed[name] = previous;
    }

    private static byte[] Seal(byte[] key, string name, string value)
    {
        var plain = Encoding.UTF8.GetBytes(value);
        var blob = new byte[1 + NonceSize + plain.Length + TagSize];
        blob[0] = FormatVersion;
        var nonce = blob.AsSpan(1, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagSize);
        aes.Encrypt(nonce, plain, blob.AsSpan(1 + NonceSize, plain.Length), blob.AsSpan(1 + NonceSize + plain.Length), Encoding.UTF8.GetBytes(name));
        return blob;
    }

    private static string? Open(byte[] key, string name, byte[] blob)
    {
        if (blob.Length < 1 + NonceSize + TagSize || blob[0] != FormatVersion)
            return null;
        var length = blob.Length - 1 - NonceSize - TagSize;
        var plain = new byte[length];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(blob.AsSpan(1, NonceSize), blob.AsSpan(1 + NonceSize, length), blob.AsSpan(1 + NonceSize + length), plain, Encoding.UTF8.GetBytes(name));
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    // The key is read when first needed; a missing key file means no value can open yet.
    private byte[]? ExistingKey()
    {
        if (_keyChecked)
            return _key;
        try
        {
            var bytes = File.ReadAllBytes(KeyPath);
            if (bytes.Length == KeySize)
                _key = bytes;
            else
                Log.Warning($"The protected store's key file {KeyPath} is damaged; its values read as absent.");
            _keyChecked = true;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            _keyChecked = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not remembered: a key that could not be read this time must not be replaced by a new one.
            Log.Warning($"The protected store's key file could not be read: {e.Message}");
            throw;
        }
        return _key;
    }

    private byte[] CreateKey()
    {
        var key = RandomNumberGenerator.GetBytes(KeySize);
        // Values sealed under a damaged key could never open again; only then is an existing key file replaced.
        var replacing = File.Exists(KeyPath);
        var staging = KeyPath + ".new";
        AtomicFile.Write(staging, key, AtomicFile.OwnerOnly);
        try
        {
            File.Move(staging, KeyPath, overwrite: replacing);
        }
        catch (IOException) when (!replacing && File.Exists(KeyPath))
        {
            // Another instance made the key first; its key is the one every value must use.
            File.Delete(staging);
            _keyChecked = false;
            return ExistingKey() ?? throw new IOException("The protected store's key file is damaged.");
        }
        _key = key;
        _keyChecked = true;
        return key;
    }

    private bool WriteValues()
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (name, blob) in _sealed.OrderBy(p => p.Key, StringComparer.Ordinal))
                    writer.WriteBase64String(name, blob);
                writer.WriteEndObject();
            }
            AtomicFile.Write(ValuesPath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), AtomicFile.OwnerOnly, BeforeReplace);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The protected store could not be written to {ValuesPath}: {e.Message}");
            return false;
        }
    }

    private void LoadValues()
    {
        AtomicFile.RemoveLeftover(ValuesPath);
        if (!File.Exists(ValuesPath))
            return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(ValuesPath));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"The protected store {ValuesPath} is damaged; its values read as absent.");
                return;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind == JsonValueKind.String && property.Value.TryGetBytesFromBase64(out var blob))
                    _sealed[property.Name] = blob;
                else
                    Log.Warning($"The protected value '{property.Name}' is damaged; it reads as absent.");
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _sealed.Clear();
            Log.Warning($"The protected store {ValuesPath} could not be read ({e.Message}); its values read as absent.");
        }
    }
}
