using System.Diagnostics;
using System.Globalization;
using System.IO.Hashing;
using System.Text;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Storage;

namespace Narravex.Platform.Text;

/// <summary>
/// The font files fontconfig picks for a set of patterns, asked in one round (every pattern at once) and remembered
/// in a file of the cache folder until fontconfig's own caches or configuration change, so a start after the first
/// runs no fontconfig at all. A remembered file that has gone is asked for again.
/// </summary>
public sealed class FontFiles
{
    /// <summary>The cache file's first word, with its layout's version.</summary>
    internal const string Header = "narravex-font-files 1";

    /// <summary>The largest cache file read; anything longer is not ours and is asked for again.</summary>
    private const int MaxCacheBytes = 64 * 1024;

    private readonly Func<string> _cacheFile;
    private readonly Func<string> _stateKey;
    private readonly Func<IReadOnlyList<string>, string?[]> _match;
    private readonly object _gate = new();

    /// <param name="cacheFile">Where the answers are kept (asked each time, so a test's own cache folder is used).</param>
    /// <param name="stateKey">A key that changes whenever fontconfig could answer differently.</param>
    /// <param name="match">Asks fontconfig for the file of each pattern, null where it has none.</param>
    public FontFiles(Func<string> cacheFile, Func<string> stateKey, Func<IReadOnlyList<string>, string?[]> match)
    {
        _cacheFile = cacheFile;
        _stateKey = stateKey;
        _match = match;
    }

    /// <summary>The system's fontconfig, remembered in "font-files.txt" of the app's cache folder.</summary>
    public static FontFiles Shared { get; } = new(
        () => Path.Combine(AppPaths.TemporaryCachePath, "font-files.txt"), FontconfigState.Key, FcMatch.MatchAll);

    /// <summary>The existing file fontconfig picks for each pattern, or null where it picks none.</summary>
    public string?[] Locate(IReadOnlyList<string> patterns)
    {
        ArgumentNullException.ThrowIfNull(patterns);
        lock (_gate)
        {
            var path = CacheFile();
            var key = _stateKey();
            var known = path is null ? new Dictionary<string, string?>(StringComparer.Ordinal) : Read(path, key);
            var missing = patterns.Where(p => !known.TryGetValue(p, out var file) || (file is not null && !File.Exists(file)))
                .Distinct(StringComparer.Ordinal).ToList();
            if (missing.Count > 0)
            {
                var found = _match(missing);
                for (var i = 0; i < missing.Count; i++)
                    known[missing[i]] = found[i] is { } f && File.Exists(f) ? f : null;
                if (path is not null)
                    Write(path, key, known);
            }
            return patterns.Select(p => known[p]).ToArray();
        }
    }

    /// <summary>The cache file's path, or null when the cache folder cannot be made: then nothing is remembered.</summary>
    private string? CacheFile()
    {
        try
        {
            return _cacheFile();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The font files found cannot be remembered: {e.Message}");
            return null;
        }
    }

    /// <summary>The answers remembered under <paramref name="key"/>; none when the file is missing, damaged or of another state.</summary>
    private static Dictionary<string, string?> Read(string path, string key)
    {
        var known = new Dictionary<string, string?>(StringComparer.Ordinal);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxCacheBytes)
                return known;
            var lines = File.ReadAllLines(path, Encoding.UTF8);
            if (lines.Length == 0 || lines[0] != $"{Header} {key}")
                return known;
            foreach (var line in lines.Skip(1))
            {
                var tab = line.IndexOf('\t');
                if (tab <= 0)
                    return new Dictionary<string, string?>(StringComparer.Ordinal);
                var file = line[(tab + 1)..];
                known[line[..tab]] = file.Length == 0 ? null : file;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            known.Clear();
        }
        return known;
    }

    /// <summary>Writes the answers beside the cache file and moves them over it, so a reader never sees half a file.</summary>
    private static void Write(string path, string key, Dictionary<string, string?> known)
    {
        var text = new StringBuilder().Append(Header).Append(' ').Append(key).Append('\n');
        foreach (var (pattern, file) in known)
        {
            // A pattern or path that would break the line layout is simply asked for again next time.
            if (pattern.AsSpan().IndexOfAny('\t', '\n', '\r') >= 0 || (file?.AsSpan().IndexOfAny('\t', '\n', '\r') ?? -1) >= 0)
                continue;
            text.Append(pattern).Append('\t').Append(file).Append('\n');
        }
        var temporary = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            File.WriteAllText(temporary, text.ToString(), new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The font files found could not be remembered in {path}: {e.Message}");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}

/// <summary>What fontconfig's answers depend on: its caches, its configuration files and the variables that move them.</summary>
internal static class FontconfigState
{
    /// <summary>The key of the machine's fontconfig state now.</summary>
    public static string Key() => Key(Paths(), Environment.GetEnvironmentVariable);

    /// <summary>
    /// A hash of each path's kind, size and time (a folder's files each with theirs, in name order) and of the
    /// fontconfig variables: any font cache rebuilt or configuration edited gives another key.
    /// </summary>
    internal static string Key(IEnumerable<string> paths, Func<string, string?> variable)
    {
        var hash = new XxHash64();
        void Add(string text) => hash.Append(Encoding.UTF8.GetBytes(text + "\n"));
        foreach (var name in (string[])["FONTCONFIG_FILE", "FONTCONFIG_PATH", "FONTCONFIG_SYSROOT"])
            Add($"{name}={variable(name)}");
        foreach (var path in paths)
        {
            try
            {
                if (Directory.Exists(path))
                {
                    Add($"dir {path} {Directory.GetLastWriteTimeUtc(path).Ticks}");
                    foreach (var file in new DirectoryInfo(path).EnumerateFiles().OrderBy(f => f.Name, StringComparer.Ordinal))
                        Add($"file {file.Name} {file.Length} {file.LastWriteTimeUtc.Ticks}");
                }
                else if (File.Exists(path))
                {
                    var file = new FileInfo(path);
                    Add($"file {path} {file.Length} {file.LastWriteTimeUtc.Ticks}");
                }
                else
                {
                    Add($"none {path}");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Add($"unreadable {path}");
            }
        }
        return hash.GetCurrentHashAsUInt64().ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>fontconfig's system and user caches and configuration, where Debian and the XDG rules put them.</summary>
    private static IEnumerable<string> Paths()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string underHome) =>
            Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(home, underHome);
        yield return "/var/cache/fontconfig";
        yield return Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), "fontconfig");
        yield return "/etc/fonts/fonts.conf";
        yield return "/etc/fonts/conf.d";
        yield return Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), "fontconfig");
        yield return Path.Combine(home, ".fonts.conf");
        if (Environment.GetEnvironmentVariable("FONTCONFIG_FILE") is { Length: > 0 } file)
            yield return file;
    }
}

/// <summary>Runs fontconfig's fc-match.</summary>
internal static class FcMatch
{
    /// <summary>How long one answer is waited for before the pattern counts as unanswered.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    /// <summary>The file fc-match picks for each pattern, all asked at once; null where it picks none or cannot be run.</summary>
    public static string?[] MatchAll(IReadOnlyList<string> patterns)
    {
        var processes = new Process?[patterns.Count];
        var outputs = new Task<string>?[patterns.Count];
        try
        {
            for (var i = 0; i < patterns.Count; i++)
            {
                var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
                start.ArgumentList.Add("-f");
                start.ArgumentList.Add("%{file}");
                start.ArgumentList.Add(patterns[i]);
                try
                {
                    processes[i] = Process.Start(start);
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    return new string?[patterns.Count]; // no fontconfig on this machine
                }
                outputs[i] = processes[i]?.StandardOutput.ReadToEndAsync();
            }
            var files = new string?[patterns.Count];
            for (var i = 0; i < patterns.Count; i++)
            {
                if (processes[i] is not { } process || outputs[i] is not { } output)
                    continue;
                if (!process.WaitForExit(Limit))
                {
                    Log.Warning($"fc-match gave no answer for '{patterns[i]}' within {Limit.TotalSeconds} s");
                    process.Kill();
                    continue;
                }
                var text = output.Result.Trim();
                files[i] = process.ExitCode == 0 && text.Length > 0 ? text : null;
            }
            return files;
        }
        finally
        {
            foreach (var process in processes)
                process?.Dispose();
        }
    }
}
