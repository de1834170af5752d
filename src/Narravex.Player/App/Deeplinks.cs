using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Services;

namespace Narravex.Player.App;

/// <summary>
/// Keeps the referrer the login reports: taken from a deferred app link of the social service ("any://referrer?referrer=…")
/// when the component starts, and from the install referrer at every login. The referrer is static state of the
/// run, never stored. Main thread only.
/// </summary>
public sealed class Deeplinks : Behaviour
{
    /// <summary>The link host that carries a referrer.</summary>
    public const string ReferrerHost = "referrer";

    /// <summary>The query key of the referrer.</summary>
    public const string ReferrerKey = "referrer";

    // A log line shows at most this much of a link.
    private const int MaxLoggedLink = 1024;

    /// <summary>The current referrer, or none.</summary>
    public static string? referrer;

    /// <summary>Where the install referrer is read from; the desktop's is a fixed text from the settings.</summary>
    public static IInstallReferrerSource InstallReferrer { get; set; } = new FixedInstallReferrer(null);

    /// <summary>The social service delivering deferred app links.</summary>
    public ISocialLinkService SocialLinks { get; set; } = new CommandLineSocialLinks(null);

    /// <summary>The social service's app identifier; unset, the service is not used.</summary>
    public string? SocialAppId { get; set; }

    /// <summary>Forgets the referrer and the install referrer source (tests share this static state).</summary>
    public static void ResetForTests()
    {
        referrer = null;
        InstallReferrer = new FixedInstallReferrer(null);
    }

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(SocialAppId))
            InitSocialLinks();
    }

    /// <summary>Starts the social service when needed, records the app start and fetches the deferred link.</summary>
    public void InitSocialLinks()
    {
        try
        {
            if (SocialLinks.IsInitialized)
            {
                ActivateAndFetch();
                return;
            }
            SocialLinks.Initialize(() =>
            {
                if (SocialLinks.IsInitialized)
                    ActivateAndFetch();
                else
                    Log.Warning("The social service could not be initialised; no deferred link is fetched.");
            });
        }
        catch (Exception e)
        {
            Log.Warning("The social service could not be initialised: " + e.Message);
        }
    }

    private void ActivateAndFetch()
    {
        try
        {
            SocialLinks.ActivateApp();
            SocialLinks.FetchDeferredAppLink(DeepLinkCallback);
        }
        catch (Exception e)
        {
            Log.Warning("The deferred app link could not be fetched: " + e.Message);
        }
    }

    private static void DeepLinkCallback(string? targetLink)
    {
        if (!string.IsNullOrEmpty(targetLink))
            ParseLink(targetLink);
    }

    /// <summary>
    /// Takes the referrer from a link whose host is "referrer" and whose query has the key "referrer" (its value
    /// percent-decoded; none without "="). A link that is not an absolute URI or repeats a query key is logged and
    /// changes nothing; any other link changes nothing.
    /// </summary>
    public static void ParseLink(string? link)
    {
        if (string.IsNullOrEmpty(link))
            return;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri))
        {
            LogInvalid(link);
            return;
        }
        // A one-letter scheme ("x://host") reads as a drive letter; under a longer scheme name it keeps its host and query.
        if (uri.IsFile && !link.StartsWith("file:", StringComparison.OrdinalIgnoreCase)
            && Uri.TryCreate("link-" + link, UriKind.Absolute, out var renamed))
            uri = renamed;
        var query = uri.Query.TrimStart('?');
        var values = new Dictionary<string, string?>(StringComparer.Ordinal);
        if (query.Length > 0)
        {
            foreach (var piece in query.Split('&'))
            {
                var parts = piece.Split('=');
                var value = parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : null;
                if (!values.TryAdd(parts[0], value))
                {
                    LogInvalid(link);
                    return;
                }
            }
        }
        if (uri.Host == ReferrerHost && values.TryGetValue(ReferrerKey, out var found))
            referrer = found;
    }

    private static void LogInvalid(string link) =>
        Log.Error("Error parsing deeplink: " + (link.Length <= MaxLoggedLink ? link : link[..MaxLoggedLink] + "…"));

    /// <summary>
    /// Reads the install referrer, which replaces the current referrer when it gives a text (a link's referrer
    /// stays when it gives none), and returns the current referrer, or "" when there is none.
    /// </summary>
    public static string GetReferrer()
    {
        try
        {
            if (InstallReferrer.GetReferrer() is { Length: > 0 } installed)
                referrer = installed;
        }
        catch (Exception e)
        {
            Log.Warning("The install referrer could not be read: " + e.Message);
        }
        return referrer ?? "";
    }
}
