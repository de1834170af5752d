namespace Narravex.Platform.Services;

/// <summary>
/// A social platform service that delivers deferred app links (a link the user followed before the app was
/// installed). Results arrive by callback on the main thread; any call may throw.
/// </summary>
public interface ISocialLinkService
{
    /// <summary>Whether the service is ready.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="onDone"/> runs when that finished, well or not (see <see cref="IsInitialized"/>).</summary>
    void Initialize(Action onDone);

    /// <summary>Records an app start with the service.</summary>
    void ActivateApp();

    /// <summary>Fetches the deferred app link; the callback receives its target link, or none.</summary>
    void FetchDeferredAppLink(Action<string?> onResult);
}

/// <summary>
/// The desktop's social link service: ready at once, and its deferred link is the one given on the command line.
/// </summary>
public sealed class CommandLineSocialLinks : ISocialLinkService
{
    /// <summary>The social app identifier the desktop reports while a link was given.</summary>
    public const string DesktopAppId = "command-line";

    private readonly string? _link;

    /// <summary>A service whose deferred link is <paramref name="link"/> (none: no link).</summary>
    public CommandLineSocialLinks(string? link) => _link = string.IsNullOrEmpty(link) ? null : link;

    /// <summary>The social app identifier: set exactly when a link was given, so without one nothing is fetched.</summary>
    public string? AppId => _link is null ? null : DesktopAppId;

    /// <summary>How many times the app start was recorded.</summary>
    public int Activations { get; private set; }

    /// <summary>How many times the deferred link was fetched.</summary>
    public int Fetches { get; private set; }

    public bool IsInitialized => true;

    public void Initialize(Action onDone) => onDone();

    public void ActivateApp() => Activations++;

    public void FetchDeferredAppLink(Action<string?> onResult)
    {
        Fetches++;
        onResult(_link);
    }
}
