using System.Net;

namespace Narravex.Platform.Web;

/// <summary>The rule for server endpoints: https, or plain http only to a loopback host.</summary>
public static class ServerEndpoints
{
    /// <summary>
    /// Null when <paramref name="url"/> may carry the account's credentials; otherwise a message saying why
    /// not, naming the setting as <paramref name="what"/>.
    /// </summary>
    public static string? Check(string what, string? url)
    {
        if (string.IsNullOrEmpty(url))
            return $"No {what} is set";
        // The messages name the scheme and host only: a URL's other parts can hold credentials.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            return $"The {what} is not an absolute URL";
        if (uri.Scheme == Uri.UriSchemeHttps)
            return null;
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri))
            return null;
        if (uri.Scheme == Uri.UriSchemeHttp)
            return $"The {what} uses plain http to {uri.Host}, which is not a loopback host; it must use https";
        return $"The {what} uses the scheme \"{uri.Scheme}\"; it must use https";
    }

    private static bool IsLoopback(Uri uri) =>
        uri.HostNameType switch
        {
            UriHostNameType.Dns => string.Equals(uri.DnsSafeHost, "localhost", StringComparison.OrdinalIgnoreCase),
            UriHostNameType.IPv4 or UriHostNameType.IPv6 =>
                IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address),
            _ => false,
        };
}
