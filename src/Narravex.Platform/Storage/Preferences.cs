using System.Text.Json;
using Narravex.Platform.Diagnostics;

namespace Narravex.Platform.Storage;

/// <summary>
/// Named string and int values kept in one JSON file. Changes stay in memory until <see cref="Save"/>,
/// which replaces the file atomically (a temporary file is written, flushed to disk and renamed over
/// it), so an interrupted save leaves the previous values whole. Safe to use from any thread.
/// </summary>
public sealed class Preferences
{
    /// <summary>The file name of the app's preferences in <see cref="AppPaths.ConfigPath"/>.</summary>
    public const string DefaultFileName = "preferences.json";

    private readonly object _gate = new();
    // Saves from two threads would share the temporary file; they take turns.
    private readonly object _saveGate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Loads the preferences stored at <paramref name="filePath"/>; a missing or damaged file gives none (damage is logged).</summary>
    public Preferences(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    // One instance per file: two instances of the same file would each save their own values over the other's.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Preferences> Shared = new(StringComparer.Ordinal);

    /// <summary>
    /// The app's preferences file, as one instance shared by every caller that opens the same full path, so
    /// values set by one part of the app are not lost by another's save. <c>new Preferences(path)</c> gives
    /// an instance of its own (for tests).
    /// </summary>
    public static Preferences OpenDefault()
    {
        var path = Path.GetFullPath(Path.Combine(AppPaths.ConfigPath, DefaultFileName));
        return Shared.GetOrAdd(path, p => new Preferences(p));
    }

    /// <summary>The file the values are stored in.</summary>
    public string FilePath { get; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
                return _dirty;
        }
    }

    /// <summary>Runs just before the rename in <see cref="Save"/>; tests use it to interrupt a save.</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>True when a value of either kind is stored under the key.</summary>
    public bool HasKey(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    /// <summary>The string stored under the key, or <paramref name="fallback"/> when there is none or it is an int.</summary>
    public string GetString(string key, string fallback = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v is string s ? s : fallback;
    }

    /// <summary>The int stored under the key, or <paramref name="fallback"/> when there is none or it is a string.</summary>
    public int GetInt(string key, int fallback = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v is int i ? i : fallback;
    }

    /// <summary>Stores a string under the key, replacing any value; kept in memory until Save.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>Stores an int under the key, replacing any value; kept in memory until Save.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>Removes the value stored under the key, if any.</summary>
    public void DeleteKey(string key)
    {
        lock (_gate)
            _dirty |= _values.Remove(key);
    }

    /// <summary>Removes every value.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes every value to the file; false (with the error logged) when the file could not be replaced.</summary>
    public bool Save()
    {
        lock (_saveGate)
            return SaveLocked();
    }

    private bool SaveLocked()
    {
        byte[] bytes;
        lock (_gate)
        {
            bytes = Serialize();
            _dirty = false;
        }
        try
        {
            AtomicFile.Write(FilePath, bytes, beforeReplace: BeforeReplace);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
                _dirty = true;
            Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value is int i)
                    writer.WriteNumber(key, i);
                else
                    writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        // A temporary file is what an interrupted save left behind; the store is only ever the renamed file.
        if (!AtomicFile.RemoveLeftover(FilePath))
            Log.Warning("A stale temporary preferences file could not be removed.");
        if (!File.Exists(FilePath))
            return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Preferences in {FilePath} are not a JSON object; starting empty.");
                return;
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        _values[property.Name] = property.Value.GetString()!;
                        break;
                    case JsonValueKind.Number when property.Value.TryGetInt32(out var i):
                        _values[property.Name] = i;
                        break;
                    default:
                        Log.Warning($"Preference '{property.Name}' in {FilePath} is neither a string nor an int; it is ignored.");
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            Log.Warning($"Preferences in {FilePath} could not be read ({e.Message}); starting empty.");
        }
    }
}
