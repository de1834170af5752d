/*
 * Checks how a link's referrer is parsed, how it combines with the install referrer, and when the
 * deferred social link is fetched. Parsing leaves its result in the static Deeplinks.referrer,
 * which GetReferrer then weighs against the static InstallReferrer source. Because both outlive a
 * test, the constructor and Dispose each reset them.
 */
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Services;
using Narravex.Player.App;

namespace Narravex.Player.Tests.App;

/// <summary>The referrer is static state of the run, so these tests take turns with the app scene's.</summary>
[Collection("Localisation")]
public sealed class DeeplinksTests : IDisposable
{
    /// <summary>
    /// Set ahead of each parse so that a referrer left alone can be told from one set to null.
    /// </summary>
    private const string Before = "before";

    public DeeplinksTests() => Deeplinks.ResetForTests();

    public void Dispose() => Deeplinks.ResetForTests();

    /// <summary>
    /// The value ends at a second equals sign, so "a=b" gives "a", and a key with no equals sign
    /// sets null. A repeated key counts as an error and changes nothing. Null and empty links are
    /// passed over silently, while other text that is not a URI is logged.
    /// </summary>
    public static TheoryData<string?, string?, string?> Links => new()
    {
        // link, referrer after it (starting from "before"), the error logged
        { "x://referrer?referrer=a%20b", "a b", null },
        { "x://referrer?referrer=a=b", "a", null },
        { "x://referrer??referrer=z", "z", null },
        { "x://referrer?other=1&referrer=%E2%9C%93%0D%0A", "✓\r\n", null },
        { "x://other?referrer=a", Before, null },
        { "x://referrer?ref=a", Before, null },
        { "x://referrer?referrer=a&referrer=b", Before, "Error parsing deeplink: x://referrer?referrer=a&referrer=b" },
        { "not a uri", Before, "Error parsing deeplink: not a uri" },
        { "", Before, null },
        { null, Before, null },
        { "x://referrer?referrer", null, null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void ALinkSetsTheReferrerOnlyWithTheReferrerHostAndKey(string? link, string? expected, string? error)
    {
        Deeplinks.referrer = Before;
        using var capture = Log.Capture(out var log);

        Deeplinks.ParseLink(link);

        Assert.Equal(expected, Deeplinks.referrer);
        // Compares the whole list of errors, so a row without an error also proves that none was
        // logged.
        Assert.Equal(error is null ? [] : [error], log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    [Fact]
    public void ALinkOfAnyLengthIsParsedWithoutThrowingAndLoggedShort()
    {
        using var capture = Log.Capture(out var log);
        // One long valid link and one long run of bare percent signs, which are no valid escapes.
        // Whatever is logged for either must stay under 2000 characters a line.
        Deeplinks.ParseLink("x://referrer?referrer=" + new string('a', 300_000));
        Deeplinks.ParseLink(new string('%', 100_000));

        Assert.All(log.Lines, l => Assert.True(l.Message.Length < 2000));
    }

    /// <summary>
    /// An empty install referrer counts as none and leaves the link's in force; with neither
    /// present the result is an empty text, not null.
    /// </summary>
    public static TheoryData<string?, string?, string> Referrers => new()
    {
        // link referrer, install referrer, result
        { "a b", null, "a b" },
        { "a b", "store", "store" },
        { null, "store", "store" },
        { "a b", "", "a b" },
        { null, null, "" },
    };

    [Theory]
    [MemberData(nameof(Referrers))]
    public void TheInstallReferrerReplacesALinksReferrerOnlyWhenItGivesAText(string? fromLink, string? installed, string expected)
    {
        Deeplinks.referrer = fromLink;
        Deeplinks.InstallReferrer = new FixedInstallReferrer(installed);

        Assert.Equal(expected, Deeplinks.GetReferrer());
    }

    [Fact]
    public void TheDeferredLinkIsFetchedAtStartOnlyWithASocialAppId()
    {
        using var ui = new UiHarness();
        var none = new CommandLineSocialLinks(null);
        var quiet = new EngineObject("Links").AddComponent<Deeplinks>();
        quiet.SocialLinks = none;
        quiet.SocialAppId = none.AppId;
        var given = new CommandLineSocialLinks("app://referrer?referrer=friend");
        var linked = new EngineObject("Links").AddComponent<Deeplinks>();
        linked.SocialLinks = given;
        linked.SocialAppId = given.AppId;
        // The components do their start work in this frame, so the links and app id have to be
        // assigned before it.
        ui.Frame();

        Assert.Equal((0, 0), (none.Fetches, none.Activations));
        Assert.Equal((1, 1), (given.Fetches, given.Activations));
        Assert.Equal("friend", Deeplinks.GetReferrer());
    }

    [Fact]
    public void AThrowingInstallReferrerIsLoggedAndTheReferrerKept()
    {
        Deeplinks.referrer = "a";
        Deeplinks.InstallReferrer = new ThrowingReferrer();
        using var capture = Log.Capture(out var log);

        Assert.Equal("a", Deeplinks.GetReferrer());
        // Finding the exception's message in the log shows that the failure was caught and
        // reported, not silently dropped.
        Assert.Contains("no bridge", log.Text);
    }

    private sealed class ThrowingReferrer : IInstallReferrerSource
    {
        public string? GetReferrer() => throw new InvalidOperationException("no bridge");
    }
}
