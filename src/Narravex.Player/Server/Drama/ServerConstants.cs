using System.Globalization;

namespace Narravex.Player.Server.Drama;

/// <summary>The server constants as typed values; each keeps its default when its key is absent or does not parse.</summary>
public sealed class ServerConstants
{
    // The keys of the constants dictionary, one per field.
    public const string AppOpenTimeoutKey = "app_open_timeout";
    public const string MaxNameSizeKey = "max_name_size";
    public const string DownloadLimitKey = "download_limit";
    public const string RequiredFreeBufferKey = "required_free_buffer";
    public const string RequiredFreeSpaceKey = "required_free_space";

    /// <summary>Seconds the app waits at opening.</summary>
    public float appOpenTimeout = 1.0f;

    /// <summary>The longest player name, in characters.</summary>
    public int maxNameSize = 10;

    public int downloadLimit;
    public int requiredFreeBuffer = 1;
    public int requiredFreeSpace = 1;

    /// <summary>
    /// The constants of <paramref name="constants"/> over the defaults. Numbers are read in the invariant culture,
    /// since the server writes them so whatever the device's language.
    /// </summary>
    public static ServerConstants From(IReadOnlyDictionary<string, string>? constants)
    {
        var result = new ServerConstants();
        if (constants is null)
            return result;
        if (constants.TryGetValue(AppOpenTimeoutKey, out var timeout)
            && float.TryParse(timeout, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && float.IsFinite(seconds))
            result.appOpenTimeout = seconds;
        result.maxNameSize = Int(constants, MaxNameSizeKey, result.maxNameSize);
        result.downloadLimit = Int(constants, DownloadLimitKey, result.downloadLimit);
        result.requiredFreeBuffer = Int(constants, RequiredFreeBufferKey, result.requiredFreeBuffer);
        result.requiredFreeSpace = Int(constants, RequiredFreeSpaceKey, result.requiredFreeSpace);
        return result;
    }

    private static int Int(IReadOnlyDictionary<string, string> constants, string key, int fallback) =>
        constants.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : fallback;
}
