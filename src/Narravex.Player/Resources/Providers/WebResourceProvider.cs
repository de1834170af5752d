using Narravex.Platform;
using Narravex.Platform.Audio;
using Narravex.Platform.Objects;

namespace Narravex.Player.Resources.Providers;

/// <summary>
/// A provider that fetches each file over the web: relative paths below a base address, absolute
/// addresses as they are (outside the base only when cross paths are allowed), through the one shared
/// <see cref="WebRequestHost"/> with at most <see cref="maxConnections"/> requests in flight. It also
/// fetches Ogg Vorbis sounds straight into streamed clips.
/// </summary>
public class WebResourceProvider : ResourceProvider
{
    /// <summary>The name of the engine object that carries the shared host.</summary>
    public const string HostObjectName = "WebResProvider";

    private static WebRequestHost? _host;

    /// <summary>The in-flight limit handed to the host with every request.</summary>
    protected readonly int maxConnections;

    /// <summary>A provider without a base address: every path is used as its address.</summary>
    public WebResourceProvider() => maxConnections = 8;

    /// <summary>
    /// A provider below <paramref name="baseUrl"/>, kept only when it is an absolute address (otherwise the
    /// provider has no base); <paramref name="allowCrossPath"/> lets absolute addresses outside it through.
    /// </summary>
    public WebResourceProvider(string? baseUrl, bool allowCrossPath)
        : this()
    {
        if (TryParseAbsolute(baseUrl, out _))
            this.baseUrl = baseUrl;
        this.allowCrossPath = allowCrossPath;
    }

    /// <summary>The address relative paths are formed below, or null.</summary>
    public string? baseUrl { get; }

    /// <summary>Whether absolute addresses outside <see cref="baseUrl"/> are allowed.</summary>
    public bool allowCrossPath { get; }

    /// <summary>The shared request host, made on the current runtime's first use (again after it was destroyed).</summary>
    public static WebRequestHost GetHost()
    {
        var runtime = Runtime.Current;
        if (_host is { IsDestroyed: false, IsDestroyPending: false } host && host.Runtime == runtime)
            return host;
        _host = new EngineObject(HostObjectName).AddComponent<WebRequestHost>();
        return _host;
    }

    /// <summary>Forgets the shared host (for tests).</summary>
    public static void ResetStatics() => _host = null;

    /// <summary>
    /// Fetches the sound at <paramref name="path"/> as a streamed Ogg Vorbis clip named after its address;
    /// null (once) for an empty path, an address outside the base, or any failure.
    /// </summary>
    public void LoadAudio(string? path, Action<AudioClip?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (string.IsNullOrEmpty(path) || Resolve(path) is not { Length: > 0 } url)
        {
            onLoaded(null);
            return;
        }
        GetHost().DownloadAudio(url, maxConnections, onLoaded);
    }

    protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded)
    {
        if (string.IsNullOrEmpty(path) || Resolve(path) is not { Length: > 0 } url)
        {
            onLoaded(null);
            return;
        }
        GetHost().Download(url, maxConnections, onLoaded);
    }

    protected override bool TryGetLocalPathImplementation(string path, out string? location)
    {
        location = Resolve(path);
        return true;
    }

    /// <summary>The address of <paramref name="path"/>, or null when it lies outside the base and cross paths are not allowed.</summary>
    internal string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(baseUrl))
            return path;
        if (TryParseAbsolute(path, out var address))
            return allowCrossPath || IsBelow(address, new Uri(baseUrl)) ? path : null;
        return JoinPath(baseUrl, path);
    }

    /// <summary>
    /// Whether <paramref name="address"/> lies below <paramref name="baseAddress"/>: the same scheme, host and
    /// port, and a path that equals the base path or goes on from it after a "/".
    /// </summary>
    internal static bool IsBelow(Uri address, Uri baseAddress)
    {
        if (!string.Equals(address.Scheme, baseAddress.Scheme, StringComparison.OrdinalIgnoreCase)
            || !string.Equals(address.IdnHost, baseAddress.IdnHost, StringComparison.OrdinalIgnoreCase)
            || address.Port != baseAddress.Port)
            return false;
        var basePath = baseAddress.AbsolutePath;
        var path = address.AbsolutePath;
        if (basePath.EndsWith('/'))
            return path.StartsWith(basePath, StringComparison.Ordinal);
        return path == basePath || path.StartsWith(basePath + "/", StringComparison.Ordinal);
    }

    /// <summary>
    /// Parses an absolute address with its scheme written out; a bare device path, which .NET would also
    /// take for an absolute file address, does not count.
    /// </summary>
    private static bool TryParseAbsolute(string? text, out Uri address)
    {
        if (!string.IsNullOrEmpty(text) && Uri.TryCreate(text, UriKind.Absolute, out var parsed)
            && text.StartsWith(parsed.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            address = parsed;
            return true;
        }
        address = null!;
        return false;
    }
}
