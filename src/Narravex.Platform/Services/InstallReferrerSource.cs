namespace Narravex.Platform.Services;

/// <summary>Where the app was installed from, as the store recorded it at install; may throw.</summary>
public interface IInstallReferrerSource
{
    /// <summary>The install referrer text, or none when there is none.</summary>
    string? GetReferrer();
}

/// <summary>The desktop's install referrer: a fixed text from the settings, or none.</summary>
public sealed class FixedInstallReferrer(string? referrer) : IInstallReferrerSource
{
    public string? GetReferrer() => string.IsNullOrEmpty(referrer) ? null : referrer;
}
