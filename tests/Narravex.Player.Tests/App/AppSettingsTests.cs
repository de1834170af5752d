/*
 * Checks how the "app" section of settings.json becomes an AppSettings value, and how a bad file
 * is reported. Each case writes its own file into a temporary folder and loads that folder, so the
 * result depends on the JSON text alone.
 */
using Narravex.Player.App;

namespace Narravex.Player.Tests.App;

public sealed class AppSettingsTests : IDisposable
{
    private readonly TempFolder _config = new("appsettings");

    public void Dispose() => _config.Dispose();

    /// <summary>
    /// Null, an empty string and a missing key give the same result as no file at all. An explicit
    /// quitGraceSeconds of 0 is expected as 0 in its own case, apart from the null case, which
    /// expects the default.
    /// </summary>
    public static TheoryData<string?, AppSettings> Files => new()
    {
        // settings.json (none: no file), what reads
        { null, new AppSettings() },
        { """{ "links": { "storeDetailsUrl": "https://store.example/details" } }""", new AppSettings() },
        { """{ "app": null }""", new AppSettings() },
        {
            """
            { "app": {
                // every key, with a comment and a trailing comma
                "rewardedVideoGameId": "g1", "offerWallKey": "k1", "interstitialAppId": "a1", "interstitialUnitId": "u1",
                "socialAppId": "s1", "installReferrer": "utm_source=desk", "simulatedAdverts": true,
                "packageName": "narravex.demo", "gamesServicesAppId": "gs1", "quitGraceSeconds": 1.5, } }
            """,
            new AppSettings
            {
                RewardedVideoGameId = "g1", OfferWallKey = "k1", InterstitialAppId = "a1", InterstitialUnitId = "u1",
                SocialAppId = "s1", InstallReferrer = "utm_source=desk", SimulatedAdverts = true,
                PackageName = "narravex.demo", GamesServicesAppId = "gs1", QuitGraceSeconds = 1.5,
            }
        },
        { """{ "app": { "rewardedVideoGameId": "", "socialAppId": null, "simulatedAdverts": false, "quitGraceSeconds": null } }""", new AppSettings() },
        { """{ "app": { "quitGraceSeconds": 0 } }""", new AppSettings { QuitGraceSeconds = 0 } },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void TheAppSectionReadsIntoItsValuesAndAnythingMissingIsUnset(string? json, AppSettings expected)
    {
        Directory.CreateDirectory(_config.Path);
        if (json is not null)
            File.WriteAllText(_config["settings.json"], json);

        // Load builds its own object, so this comparison relies on AppSettings being equal by
        // value.
        Assert.Equal(expected, AppSettings.Load(_config.Path));
    }

    /// <summary>
    /// A wrong type and a number out of range (-1 or 1e300 seconds) are refused in the same way,
    /// with the key in quotes. JSON that breaks off has no key to name, so its message says "not
    /// JSON" instead. The full path is expected in each message.
    /// </summary>
    [Theory]
    [InlineData("""{ "app": { "offerWallKey": 42 } }""", "\"offerWallKey\"")]
    [InlineData("""{ "app": { "simulatedAdverts": "yes" } }""", "\"simulatedAdverts\"")]
    [InlineData("""{ "app": [1] }""", "\"app\"")]
    [InlineData("""{ "app": { "quitGraceSeconds": "soon" } }""", "\"quitGraceSeconds\"")]
    [InlineData("""{ "app": { "quitGraceSeconds": -1 } }""", "\"quitGraceSeconds\"")]
    [InlineData("""{ "app": { "quitGraceSeconds": 1e300 } }""", "\"quitGraceSeconds\"")]
    [InlineData("""{ "app": """, "not JSON")]
    public void AValueOfTheWrongKindNamesTheFileAndTheKey(string json, string named)
    {
        Directory.CreateDirectory(_config.Path);
        File.WriteAllText(_config["settings.json"], json);

        var e = Assert.Throws<InvalidDataException>(() => AppSettings.Load(_config.Path));
        Assert.Contains(named, e.Message);
        Assert.Contains(_config["settings.json"], e.Message);
    }
}
