using Narravex.Player.Server.Transport;

namespace Narravex.Player.App;

/// <summary>
/// The app shell's own settings: the "app" section of the config folder's "settings.json". An unset identifier
/// switches its service off; no identifier is written in code.
/// </summary>
public sealed record AppSettings
{
    /// <summary>The rewarded video service's game identifier.</summary>
    public string? RewardedVideoGameId { get; init; }

    /// <summary>The offer-wall service's key (only whether it is set matters here).</summary>
    public string? OfferWallKey { get; init; }

    /// <summary>The interstitial service's app identifier (only whether it is set matters here).</summary>
    public string? InterstitialAppId { get; init; }

    /// <summary>The interstitial service's advert unit identifier.</summary>
    public string? InterstitialUnitId { get; init; }

    /// <summary>The social platform service's app identifier; unset, no deferred link is fetched.</summary>
    public string? SocialAppId { get; init; }

    /// <summary>The install referrer the desktop reports, standing in for the store's; none when unset.</summary>
    public string? InstallReferrer { get; init; }

    /// <summary>Whether the desktop shows simulated adverts; off, every advert network is off.</summary>
    public bool SimulatedAdverts { get; init; }

    /// <summary>The app's package identifier, the package name the server knows the app by.</summary>
    public string? PackageName { get; init; }

    /// <summary>The games-services sign-in's app identifier; unset, the sign-in is not used.</summary>
    public string? GamesServicesAppId { get; init; }

    /// <summary>How long closing waits for quit work (the last upload) before the window closes anyway.</summary>
    public double QuitGraceSeconds { get; init; } = DefaultQuitGraceSeconds;

    /// <summary>The quit grace when the settings name none.</summary>
    public const double DefaultQuitGraceSeconds = 3;

    /// <summary>Reads the settings from the app's config folder.</summary>
    public static AppSettings Load() => Load(Narravex.Platform.Storage.AppPaths.ConfigPath);

    /// <summary>
    /// Reads the "app" section of "settings.json" in <paramref name="configFolder"/>; a missing file or section
    /// means every value unset. A value of the wrong kind is an <see cref="InvalidDataException"/> naming the file and key.
    /// </summary>
    public static AppSettings Load(string configFolder)
    {
        using var document = SettingsFile.Open(configFolder, out var path);
        if (document is null || SettingsFile.Section(document.RootElement, "app", path) is not { } app)
            return new AppSettings();
        return new AppSettings
        {
            RewardedVideoGameId = SettingsFile.Text(app, "rewardedVideoGameId", path),
            OfferWallKey = SettingsFile.Text(app, "offerWallKey", path),
            InterstitialAppId = SettingsFile.Text(app, "interstitialAppId", path),
            InterstitialUnitId = SettingsFile.Text(app, "interstitialUnitId", path),
            SocialAppId = SettingsFile.Text(app, "socialAppId", path),
            InstallReferrer = SettingsFile.Text(app, "installReferrer", path),
            SimulatedAdverts = SettingsFile.Flag(app, "simulatedAdverts", path),
            PackageName = SettingsFile.Text(app, "packageName", path),
            GamesServicesAppId = SettingsFile.Text(app, "gamesServicesAppId", path),
            QuitGraceSeconds = SettingsFile.Seconds(app, "quitGraceSeconds", path, DefaultQuitGraceSeconds),
        };
    }
}
