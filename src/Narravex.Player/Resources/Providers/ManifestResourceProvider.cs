using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Narravex.Platform;
using Narravex.Platform.Device;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Web;

namespace Narravex.Player.Resources.Providers;

/// <summary>
/// Progress of a bulk download in kilobytes of the resource list's sizes: one report with <paramref name="done"/>
/// false before each file, then one with it true. Equal figures in the last report mean success;
/// <paramref name="outOfSpace"/> tells a lack of space from other failures.
/// </summary>
public delegate void DownloadProgressHandler(int downloadedKb, int totalSizeKb, bool outOfSpace, bool done);

/// <summary>
/// The provider built from the server's resource list: files are kept in a cache folder under the MD5 of their
/// content, read from there, and downloaded when missing, each body checked against its entry's hash before it
/// is stored. It also reuses matching files of an older cache, runs bulk downloads with progress and a space
/// test, and removes cache files the list no longer names. Everything runs on the main thread; loads from the
/// cache answer inside the call, downloads in a later frame.
/// </summary>
public sealed class ManifestResourceProvider : ResourceProvider
{
    /// <summary>The name of the object that carries the shared download host.</summary>
    public const string HostObjectName = "WebResProvider";

    /// <summary>The response header in which the storage server may give the body's MD5.</summary>
    public const string CustomHashHeader = "x-amz-meta-customhash";

    /// <summary>The server-side encryption header that names the algorithm of a customer-provided key.</summary>
    public const string KeyAlgorithmHeader = "x-amz-server-side-encryption-customer-algorithm";

    /// <summary>The server-side encryption header that carries the key, Base64.</summary>
    public const string KeyHeader = "x-amz-server-side-encryption-customer-key";

    /// <summary>The server-side encryption header that carries the key's MD5, Base64.</summary>
    public const string KeyMd5Header = "x-amz-server-side-encryption-customer-key-MD5";

    /// <summary>The initialisation vector of locally encrypted cache files unless configured otherwise.</summary>
    public const string DefaultInitializationVector = "N4RV7X2Q-K8MD-5HT3-B9WC-6PJ1LZ0F";

    /// <summary>The in-flight limit handed to the download host unless configured otherwise.</summary>
    public const int DefaultMaxConnections = 4;

    /// <summary>Further attempts after a file's first failed attempt unless configured otherwise.</summary>
    public const int DefaultDownloadRetries = 4;

    /// <summary>The per-attempt time-out unless configured otherwise.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The least a file counts in progress and totals: with 0, a failing file listed at 0 KB (or a path the list
    /// does not hold) would end in a report whose equal figures read as success.
    /// </summary>
    private const int MinimumFileKb = 1;

    /// <summary>Files are hashed in pieces of this size: large enough for few reads, small enough to stay off the large-object heap.</summary>
    private const int HashBufferBytes = 64 * 1024;

    private static ManifestDownloadHost? _host;
    private static string _initializationVector = DefaultInitializationVector;

    private readonly Dictionary<string, ManifestEntry> _entries = new(StringComparer.Ordinal);

    /// <summary>
    /// Builds the provider. A cache folder that cannot be created leaves the instance without a cache. Entries
    /// without a path, or whose hash is not 32 hexadecimal digits, are dropped with a log line; a later entry with
    /// the same normalised path replaces an earlier one.
    /// </summary>
    public ManifestResourceProvider(IEnumerable<ManifestEntry?>? entries, bool loadFromWeb, string? localCachePath, string? localCacheRoot)
    {
        LoadFromWeb = loadFromWeb;
        LocalCacheRoot = string.IsNullOrEmpty(localCacheRoot) ? null : localCacheRoot;
        if (!string.IsNullOrEmpty(localCachePath))
        {
            try
            {
                LocalCachePath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(localCachePath));
                Directory.CreateDirectory(LocalCachePath);
            }
            catch (Exception e)
            {
                Log.Warning($"The download cache folder cannot be made ({e.Message}); files are not cached.");
                LocalCachePath = null;
            }
        }
        foreach (var entry in entries ?? [])
        {
            if (entry is null || string.IsNullOrEmpty(entry.path))
            {
                Log.Warning("A resource list entry without a path was dropped.");
                continue;
            }
            if (!IsHash(entry.hash))
            {
                // The hash becomes a file name: anything but hexadecimal digits could name a file outside the cache.
                Log.Warning($"The resource list entry \"{entry.path}\" was dropped: its hash is not 32 hexadecimal digits.");
                continue;
            }
            _entries[NormalizePath(entry.path)!] = entry;
        }
    }

    /// <summary>The in-flight limit the shared host gets; 4 unless configured otherwise.</summary>
    public static int MaxConnections { get; set; } = DefaultMaxConnections;

    /// <summary>Further attempts after a file's first failed attempt, made at once; 4 unless configured otherwise.</summary>
    public static int DownloadRetries { get; set; } = DefaultDownloadRetries;

    /// <summary>How long one download attempt may take on the runtime's clock; a time-out is a failed attempt.</summary>
    public static TimeSpan RequestTimeout { get; set; } = DefaultRequestTimeout;

    /// <summary>
    /// The initialisation vector of locally encrypted cache files: 32 ASCII characters, groups of upper-case letters
    /// and digits separated by hyphens. Files written under one value read back only under the same value.
    /// </summary>
    public static string InitializationVector
    {
        get => _initializationVector;
        set
        {
            if (!IsInitializationVectorForm(value))
                throw new ArgumentException("The initialisation vector must be 32 characters: groups of A-Z and 0-9 separated by hyphens.", nameof(value));
            _initializationVector = value;
        }
    }

    /// <summary>Whether a file missing from the cache is downloaded.</summary>
    public bool LoadFromWeb { get; }

    /// <summary>The full path of the cache folder, or null when the instance keeps no cache.</summary>
    public string? LocalCachePath { get; }

    /// <summary>A folder searched with its subfolders for files of an older cache, or null.</summary>
    public string? LocalCacheRoot { get; }

    /// <summary>The entries by normalised path.</summary>
    public IReadOnlyDictionary<string, ManifestEntry> Entries => _entries;

    /// <summary>Forgets the shared host and restores the class-wide settings (for tests).</summary>
    public static void ResetShared()
    {
        _host = null;
        MaxConnections = DefaultMaxConnections;
        DownloadRetries = DefaultDownloadRetries;
        RequestTimeout = DefaultRequestTimeout;
        _initializationVector = DefaultInitializationVector;
    }

    /// <summary>
    /// The shared download host of the current runtime, made on an object named "WebResProvider" when there is none
    /// usable (never made, destroyed, inactive, or of another runtime), with the class-wide limit and time-out.
    /// </summary>
    public static ManifestDownloadHost GetHost()
    {
        var runtime = Runtime.Current;
        var host = _host;
        if (host is null || host.IsDestroyed || host.IsDestroyPending || host.EngineObject.IsDestroyPending
            || !host.EngineObject.ActiveInHierarchy || !ReferenceEquals(host.Runtime, runtime))
        {
            host = new EngineObject(HostObjectName).AddComponent<ManifestDownloadHost>();
            _host = host;
        }
        host.MaxConnections = MaxConnections;
        host.RequestTimeout = RequestTimeout;
        return host;
    }

    /// <summary>The key every lookup uses: backslashes become "/", then lower case; null stays null.</summary>
    public static string? NormalizePath(string? path) => path?.Replace('\\', '/').ToLowerInvariant();

    /// <summary>The MD5 of <paramref name="bytes"/> as 32 lower-case hexadecimal digits.</summary>
    public static string ComputeMd5Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// The cache file name of an entry: its hash, followed by ".mp4" when the path's extension is exactly ".mp4"
    /// (case-sensitive), so that a video player can open the file by its name.
    /// </summary>
    public static string GetLocalFileName(ManifestEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return string.Equals(Path.GetExtension(entry.path), ".mp4", StringComparison.Ordinal) ? entry.hash + ".mp4" : entry.hash!;
    }

    /// <summary>The full path of an entry's cache file, or null without a cache folder.</summary>
    public string? GetLocalPath(ManifestEntry entry) =>
        LocalCachePath is null ? null : Path.Combine(LocalCachePath, GetLocalFileName(entry));

    /// <summary>
    /// The entries of <paramref name="paths"/> whose cache file does not exist (every found entry without a cache
    /// folder), in order; a path given twice gives two items, paths without an entry give none.
    /// </summary>
    public List<ManifestEntry> GetMissingEntries(IEnumerable<string?>? paths)
    {
        var missing = new List<ManifestEntry>();
        foreach (var (_, entry) in PlanDownload(paths, logUnknown: false))
        {
            if (entry is not null)
                missing.Add(entry);
        }
        return missing;
    }

    /// <summary>The kilobytes a bulk download of <paramref name="paths"/> would fetch.</summary>
    public int GetDownloadSizeKb(IEnumerable<string?>? paths) => SumKb(GetMissingEntries(paths).Select(KbOf));

    /// <summary>Free megabytes on the file system of the cache folder (0 without one); negative when no figure is available.</summary>
    public int GetFreeSpaceMb() =>
        LocalCachePath is null ? 0 : (int)Math.Clamp(DeviceInfo.Current.GetFreeDiskMb(LocalCachePath), -1, int.MaxValue);

    /// <summary>
    /// Downloads, one after another, the files of <paramref name="paths"/> missing from the cache, reporting progress
    /// to <paramref name="onProgress"/>. Nothing is fetched when the space test fails at the start (free space at
    /// most the need in whole megabytes plus <paramref name="preserveExtraSpaceMb"/>). A file that still fails after
    /// its retries, or a path the list does not hold (logged), ends the download with a failure report whose
    /// out-of-space flag is the space test on the kilobytes still to come.
    /// </summary>
    public void Download(IEnumerable<string?>? paths, DownloadProgressHandler onProgress, int preserveExtraSpaceMb)
    {
        ArgumentNullException.ThrowIfNull(onProgress);
        var items = PlanDownload(paths, logUnknown: true);
        var totalKb = SumKb(items.Select(i => KbOf(i.Entry)));
        if (IsOutOfSpace(totalKb, preserveExtraSpaceMb))
        {
            onProgress(0, totalKb, true, true);
            return;
        }
        DownloadsRunning++;
        new BulkDownload(this, items, totalKb, preserveExtraSpaceMb, EnumerateRoot(), onProgress).Step();
    }

    /// <summary>How many downloads of <see cref="Download"/> have not yet reported their end.</summary>
    public int DownloadsRunning { get; private set; }

    /// <summary>
    /// Every file below the older-cache root outside the cache folder, by name without extension (a later file of
    /// the same name wins); null without a root or a cache folder. Folders that cannot be read are passed over.
    /// </summary>
    public Dictionary<string, string>? EnumerateRoot()
    {
        if (LocalCacheRoot is null || LocalCachePath is null)
            return null;
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        string root;
        try
        {
            root = Path.GetFullPath(LocalCacheRoot);
        }
        catch (Exception)
        {
            return found;
        }
        ProcessDirectory(root, found);
        return found;
    }

    /// <summary>
    /// Deletes every file directly in the cache folder whose name is neither in <paramref name="keep"/> (which is
    /// extended) nor an entry's cache file name: files of dropped entries, leftover ".tmp" files, strangers.
    /// Subfolders stay; failures are ignored.
    /// </summary>
    public void CleanCache(ISet<string>? keep)
    {
        if (LocalCachePath is null)
            return;
        string[] files;
        try
        {
            files = Directory.GetFiles(LocalCachePath);
        }
        catch (Exception)
        {
            return;
        }
        keep ??= new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in _entries.Values)
            keep.Add(GetLocalFileName(entry));
        foreach (var file in files)
        {
            if (keep.Contains(Path.GetFileName(file)))
                continue;
            try
            {
                File.Delete(file);
            }
            catch (Exception)
            {
                // A file that cannot go now goes at the next clean-up.
            }
        }
    }

    /// <summary>
    /// Downloads one file: sends the server-side encryption headers when <paramref name="encryptionKey"/> is not
    /// empty (only over https or to a loopback host; otherwise nothing is sent), and accepts a body only when its
    /// MD5 equals <paramref name="expectedHash"/> and the hash header, when present, ignoring case. A failed attempt
    /// (network error, error status, time-out, mismatch) is retried at once while <paramref name="retryCount"/>
    /// lasts; then <paramref name="onLoaded"/> gets null.
    /// </summary>
    public static void Download(string? url, int retryCount, string? encryptionKey, string? expectedHash, Action<byte[]?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (string.IsNullOrEmpty(url) || !IsHash(expectedHash))
        {
            onLoaded(null);
            return;
        }
        IReadOnlyDictionary<string, string?>? headers = null;
        if (!string.IsNullOrEmpty(encryptionKey))
        {
            if (ServerEndpoints.Check("download address", url) is { } problem)
            {
                Log.Error($"{problem}; a file key is never sent there, so the file is not downloaded.");
                onLoaded(null);
                return;
            }
            headers = EncryptionHeaders(encryptionKey);
        }
        Attempt(url, headers, retryCount, expectedHash!, onLoaded);
    }

    /// <summary>The server-side encryption headers for a customer-provided key: the algorithm, the key and its MD5.</summary>
    public static IReadOnlyDictionary<string, string?> EncryptionHeaders(string encryptionKey)
    {
        var key = Encoding.UTF8.GetBytes(encryptionKey);
        return new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase)
        {
            [KeyAlgorithmHeader] = "AES256",
            [KeyHeader] = Convert.ToBase64String(key),
            [KeyMd5Header] = Convert.ToBase64String(MD5.HashData(key)),
        };
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> through path + ".tmp" and a rename, so the file
    /// appears whole or not at all; nothing for null bytes. Errors end the write silently.
    /// </summary>
    internal void WriteCacheFile(string path, byte[]? bytes)
    {
        if (bytes is null)
            return;
        try
        {
            if (LocalCachePath is not null)
                Directory.CreateDirectory(LocalCachePath);
            var temporary = path + ".tmp";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception)
        {
            // The cache then lacks the file (or keeps a ".tmp" until the next clean-up); the caller still has the data.
        }
    }

    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded) => Load(path, LoadFromWeb, onLoaded);

    /// <summary>
    /// Always true. The location is the cache file when it exists (none for a locally encrypted one, which cannot
    /// be read directly), else the entry's address when downloading is on and the file needs no key, else null.
    /// </summary>
    protected override bool TryGetLocalPathImplementation(string path, out string? location)
    {
        location = null;
        if (!_entries.TryGetValue(NormalizePath(path)!, out var entry))
            return true;
        if (entry.EncryptsLocally)
            return true;
        var local = GetLocalPath(entry);
        if (local is not null && File.Exists(local))
            location = local;
        else if (LoadFromWeb && string.IsNullOrEmpty(entry.encryptionKey))
            location = entry.url;
        return true;
    }

    /// <summary>Lists the normalised paths of the entries below <paramref name="subPath"/>, relative to it; answers at once.</summary>
    protected override bool ListImplementation(string? subPath, Action<string[]?> onReady)
    {
        if (string.IsNullOrEmpty(subPath))
        {
            onReady(_entries.Keys.ToArray());
            return true;
        }
        var prefix = NormalizePath(subPath)!;
        onReady(_entries.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Select(k => k[prefix.Length..]).ToArray());
        return true;
    }

    /// <summary>The load behind <see cref="LoadDataImplementation"/>, with the choice to download made by the caller.</summary>
    internal void Load(string path, bool loadFromWeb, Action<byte[]?> onLoaded)
    {
        if (!_entries.TryGetValue(NormalizePath(path)!, out var entry))
        {
            onLoaded(null);
            return;
        }
        if (ReadCacheFile(entry) is { } cached)
        {
            onLoaded(cached);
            return;
        }
        if (!loadFromWeb)
        {
            onLoaded(null);
            return;
        }
        Download(entry.url, DownloadRetries, entry.encryptionKey, entry.hash, body =>
        {
            if (body is not null)
                StoreCacheFile(entry, body);
            onLoaded(body);
        });
    }

    /// <summary>
    /// True when <paramref name="file"/> holds exactly the content <paramref name="hash"/> names. The file is read
    /// once in pieces; each piece also goes to <paramref name="copyTo"/> when one is given. Any error gives false.
    /// </summary>
    internal static bool FileMatchesHash(string file, string hash, Stream? copyTo = null)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(HashBufferBytes);
        try
        {
            using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                md5.AppendData(buffer, 0, read);
                copyTo?.Write(buffer, 0, read);
            }
            Span<byte> digest = stackalloc byte[16];
            md5.GetHashAndReset(digest);
            return string.Equals(Convert.ToHexStringLower(digest), hash, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Copies an older cache's file to <paramref name="target"/> through target + ".tmp" when its content matches
    /// <paramref name="hash"/>; a file that does not match, or cannot be read or copied, leaves nothing behind.
    /// </summary>
    private bool CopyIfMatching(string file, string hash, string target)
    {
        var temporary = target + ".tmp";
        try
        {
            Directory.CreateDirectory(LocalCachePath!);
            bool matches;
            using (var output = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
                matches = FileMatchesHash(file, hash, output);
            if (matches)
                File.Move(temporary, target, overwrite: true);
            else
                File.Delete(temporary);
            return matches;
        }
        catch (Exception)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception)
            {
                // The next clean-up removes it.
            }
            return false;
        }
    }

    private static bool IsHash(string? hash)
    {
        if (hash is not { Length: 32 })
            return false;
        foreach (var c in hash)
        {
            if (!char.IsAsciiHexDigit(c))
                return false;
        }
        return true;
    }

    private static bool IsInitializationVectorForm(string? value)
    {
        if (value is not { Length: 32 } || value[0] == '-' || value[^1] == '-' || value.Contains("--", StringComparison.Ordinal))
            return false;
        foreach (var c in value)
        {
            if (c != '-' && !char.IsAsciiLetterUpper(c) && !char.IsAsciiDigit(c))
                return false;
        }
        return true;
    }

    /// <summary>What a file counts in a bulk download's figures; a path without an entry counts as a file that never arrives.</summary>
    private static int KbOf(ManifestEntry? entry) => Math.Max(MinimumFileKb, entry?.sizeKb ?? 0);

    private static int SumKb(IEnumerable<int> sizes)
    {
        long sum = 0;
        foreach (var size in sizes)
            sum += size;
        return (int)Math.Min(int.MaxValue, sum);
    }

    private static void Attempt(string url, IReadOnlyDictionary<string, string?>? headers, int retryCount, string expectedHash, Action<byte[]?> onLoaded)
    {
        GetHost().Request(url, headers,
            (body, responseHeaders) =>
            {
                if (BodyMatches(body, responseHeaders, expectedHash))
                    onLoaded(body);
                else
                    Retry();
            },
            _ => Retry());

        void Retry()
        {
            if (retryCount - 1 < 0)
                onLoaded(null);
            else
                Attempt(url, headers, retryCount - 1, expectedHash, onLoaded);
        }
    }

    private static bool BodyMatches(byte[] body, IReadOnlyDictionary<string, string> responseHeaders, string expectedHash)
    {
        var actual = ComputeMd5Hex(body);
        if (!string.Equals(actual, expectedHash, StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"A download for {expectedHash} did not match its hash and was refused.");
            return false;
        }
        foreach (var (name, value) in responseHeaders)
        {
            if (string.Equals(name, CustomHashHeader, StringComparison.OrdinalIgnoreCase)
                && !string.Equals(value.Trim(), actual, StringComparison.OrdinalIgnoreCase))
            {
                Log.Warning($"A download for {expectedHash} came with another hash in its header and was refused.");
                return false;
            }
        }
        return true;
    }

    /// <summary>The paths in order, each with its entry when its cache file is missing, or with null when the list does not hold it.</summary>
    private List<(string? Path, ManifestEntry? Entry)> PlanDownload(IEnumerable<string?>? paths, bool logUnknown)
    {
        var items = new List<(string?, ManifestEntry?)>();
        foreach (var path in paths ?? [])
        {
            if (path is not null && _entries.TryGetValue(NormalizePath(path)!, out var entry))
            {
                var local = GetLocalPath(entry);
                if (local is null || !File.Exists(local))
                    items.Add((path, entry));
                continue;
            }
            if (logUnknown)
                Log.Warning($"The download asks for \"{path}\", which the resource list does not hold.");
            items.Add((path, null));
        }
        return items;
    }

    /// <summary>The cached body of an entry (decrypted when local encryption is in force), or null when there is none that reads.</summary>
    private byte[]? ReadCacheFile(ManifestEntry entry)
    {
        var local = GetLocalPath(entry);
        if (local is null || !File.Exists(local))
            return null;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(local);
        }
        catch (Exception)
        {
            return null;
        }
        return entry.EncryptsLocally ? CacheCipher.Decrypt(bytes, InitializationVector, entry.encryptionKey, CipherSize.Bits256) : bytes;
    }

    /// <summary>Stores a verified body as the entry's cache file, encrypted when local encryption is in force.</summary>
    private void StoreCacheFile(ManifestEntry entry, byte[] body)
    {
        var local = GetLocalPath(entry);
        if (local is null)
            return;
        var stored = entry.EncryptsLocally ? CacheCipher.Encrypt(body, InitializationVector, entry.encryptionKey, CipherSize.Bits256) : body;
        WriteCacheFile(local, stored);
    }

    private bool IsOutOfSpace(int remainingKb, int preserveExtraSpaceMb)
    {
        var free = GetFreeSpaceMb();
        if (free < 0)
            return false;
        var need = (long)Math.Max(0, preserveExtraSpaceMb) + ((long)remainingKb + 1023) / 1024;
        return need >= free;
    }

    private void ProcessDirectory(string folder, Dictionary<string, string> found)
    {
        if (IsCacheFolderOrBelow(folder))
            return;
        try
        {
            foreach (var file in Directory.GetFiles(folder))
                found[Path.GetFileNameWithoutExtension(file)] = file;
            foreach (var sub in Directory.GetDirectories(folder))
            {
                // A linked folder can lead back up the tree; older caches are plain folders.
                if (new DirectoryInfo(sub).LinkTarget is null)
                    ProcessDirectory(sub, found);
            }
        }
        catch (Exception)
        {
            // What this folder added stays; the walk goes on with the next one.
        }
    }

    private bool IsCacheFolderOrBelow(string folder)
    {
        var cache = LocalCachePath!;
        var full = Path.TrimEndingDirectorySeparator(folder);
        return string.Equals(full, cache, StringComparison.Ordinal)
            || full.StartsWith(cache + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>One bulk download: a chain of steps that goes on inside the call while files come from the cache and later when one is fetched.</summary>
    private sealed class BulkDownload(
        ManifestResourceProvider provider,
        List<(string? Path, ManifestEntry? Entry)> items,
        int totalKb,
        int preserveExtraSpaceMb,
        Dictionary<string, string>? olderCache,
        DownloadProgressHandler onProgress)
    {
        private int _index;
        private int _downloadedKb;
        private bool _ended;

        public void Step()
        {
            while (true)
            {
                var done = _index == items.Count;
                if (done)
                    End();
                onProgress(_downloadedKb, totalKb, false, done);
                if (done)
                    return;
                var (path, entry) = items[_index];
                if (entry is null)
                {
                    End();
                    onProgress(_downloadedKb, totalKb, false, true);
                    return;
                }
                if (TryReuseOlderCopy(entry))
                {
                    Advance(entry);
                    continue;
                }
                bool? inside = null;
                var waiting = true;
                provider.Load(path!, loadFromWeb: true, bytes =>
                {
                    if (waiting)
                        inside = bytes is not null;
                    else
                        Continue(entry, bytes is not null);
                });
                waiting = false;
                if (inside is null)
                    return;
                if (inside == false)
                {
                    Fail();
                    return;
                }
                Advance(entry);
            }
        }

        private void Continue(ManifestEntry entry, bool loaded)
        {
            if (!loaded)
            {
                Fail();
                return;
            }
            Advance(entry);
            Step();
        }

        private void Advance(ManifestEntry entry)
        {
            _index++;
            _downloadedKb = (int)Math.Min(int.MaxValue, (long)_downloadedKb + KbOf(entry));
        }

        private void Fail()
        {
            End();
            onProgress(_downloadedKb, totalKb, provider.IsOutOfSpace(totalKb - _downloadedKb, preserveExtraSpaceMb), true);
        }

        // Counted off before the last report, whose handler may start the next download.
        private void End()
        {
            if (_ended)
                return;
            _ended = true;
            provider.DownloadsRunning--;
        }

        private bool TryReuseOlderCopy(ManifestEntry entry)
        {
            if (olderCache is null || !olderCache.TryGetValue(entry.hash!, out var file))
                return false;
            if (!entry.EncryptsLocally)
                return provider.CopyIfMatching(file, entry.hash!, provider.GetLocalPath(entry)!);
            // A copy that is stored encrypted goes through memory: the cipher works on the whole body.
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception)
            {
                return false;
            }
            if (!string.Equals(ComputeMd5Hex(bytes), entry.hash, StringComparison.OrdinalIgnoreCase))
                return false;
            provider.StoreCacheFile(entry, bytes);
            return true;
        }
    }
}
