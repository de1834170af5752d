using Narravex.Platform.Diagnostics;

namespace Narravex.Platform.Services;

/// <summary>Opens a link with the system (a web page in the browser, an app link in its app).</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/> when <see cref="UrlPolicy"/> allows it; false when it was refused or could not be opened.</summary>
    bool Open(string url);
}

/// <summary>
/// Where the app's link opener is found: the one a test installed for its flow, else the one the host installed,
/// else a <see cref="RecordingUrlOpener"/>.
/// </summary>
public static class UrlOpener
{
    private static readonly AsyncLocal<IUrlOpener?> FlowOpener = new();
    private static IUrlOpener _global = new RecordingUrlOpener();

    public static IUrlOpener Current => FlowOpener.Value ?? Volatile.Read(ref _global);

    /// <summary>Replaces the process's opener (the host does this once at start-up).</summary>
    public static void SetGlobal(IUrlOpener opener) =>
        Volatile.Write(ref _global, opener ?? throw new ArgumentNullException(nameof(opener)));

    /// <summary>Uses <paramref name="opener"/> as <see cref="Current"/> for the current asynchronous flow until the scope is disposed (for tests).</summary>
    public static OverrideScope Override(IUrlOpener opener)
    {
        ArgumentNullException.ThrowIfNull(opener);
        var scope = new OverrideScope(FlowOpener.Value);
        FlowOpener.Value = opener;
        return scope;
    }

    /// <summary>Restores the flow's previous opener when disposed.</summary>
    public readonly struct OverrideScope : IDisposable
    {
        private readonly IUrlOpener? _previous;

        internal OverrideScope(IUrlOpener? previous) => _previous = previous;

        public void Dispose() => FlowOpener.Value = _previous;
    }
}

/// <summary>
/// Which links the app hands to the system. Links come from the server (banners, social pages, the store page), so
/// only web pages and the social apps' own schemes pass; anything else (local files, scripts, data, other apps'
/// schemes), a link with control characters and one longer than <see cref="MaxLength"/> is refused and logged by
/// its scheme alone.
/// </summary>
public static class UrlPolicy
{
    public const int MaxLength = 2048;

    /// <summary>The schemes that may be opened.</summary>
    public static readonly IReadOnlySet<string> Schemes = new HashSet<string>(StringComparer.Ordinal) { "http", "https", "fb", "instagram", "twitter" };

    /// <summary>True when <paramref name="url"/> may be opened; otherwise false, with one log line naming its scheme.</summary>
    public static bool IsOpenable(string? url)
    {
        var refusal = Refusal(url, out var scheme);
        if (refusal is null)
            return true;
        Log.Warning($"Refused to open a link ({refusal}, scheme \"{scheme}\")");
        return false;
    }

    private static string? Refusal(string? url, out string scheme)
    {
        scheme = SchemeOf(url);
        if (string.IsNullOrEmpty(url))
            return "empty";
        if (url.Length > MaxLength)
            return "too long";
        foreach (var c in url)
        {
            if (char.IsControl(c))
                return "control characters";
        }
        if (!Schemes.Contains(scheme))
            return "scheme not allowed";
        if (scheme is "http" or "https" && !(Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Host.Length > 0))
            return "not a web address";
        return null;
    }

    // The letters before the first ':' in lower case, when they form a scheme; "" otherwise (nothing of the rest is logged).
    private static string SchemeOf(string? url)
    {
        if (url is null)
            return "";
        int colon = url.IndexOf(':');
        if (colon < 1 || colon > 32)
            return "";
        for (int i = 0; i < colon; i++)
        {
            char c = url[i];
            bool ok = char.IsAsciiLetter(c) || (i > 0 && (char.IsAsciiDigit(c) || c is '+' or '-' or '.'));
            if (!ok)
                return "";
        }
        return url[..colon].ToLowerInvariant();
    }
}

/// <summary>An opener that only keeps (and logs) the links it was asked to open; the default where no system opener is installed.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly object _gate = new();
    private readonly List<string> _opened = [];

    /// <summary>Every link opened, oldest first (refused ones are not kept).</summary>
    public IReadOnlyList<string> Opened
    {
        get
        {
            lock (_gate)
                return _opened.ToArray();
        }
    }

    public bool Open(string url)
    {
        if (!UrlPolicy.IsOpenable(url))
            return false;
        lock (_gate)
            _opened.Add(url);
        Log.Info("Opening a link: " + url);
        return true;
    }
}
