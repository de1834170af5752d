/*
 * Drives a whole login against the loopback server and checks both the requests posted and the
 * state left in the client. A language must be chosen first; the login then registers it for the
 * package, posts one batch of codes, checks the drama and its manifest, and asks for the resource
 * list. Constants with a version are kept in `UserDataStore` and their version is sent with the
 * next login, which is how one run affects the next. Faults are queued per request code before the
 * call they should hit, so the order of set-up and calls matters in these tests.
 */
using System.Globalization;
using Narravex.Platform.Objects;
using Narravex.Platform.Storage;
using Narravex.Player.Resources;
using Narravex.Player.Server;
using Narravex.Player.Format;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>The login over loopback: the language step, the constants and their cache, the bonus and the login's state.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class DramaClientLoginTests(LoopbackServerFixture fixture) : LoginTest(fixture)
{
    /// <summary>
    /// The codes of the login batch in the order they are posted; the tests compare the sequence,
    /// not just the set.
    /// </summary>
    private static readonly string[] LoginCodes =
        ["010001", "020001", "010004", "010006", "050001", "013003", "070001", "060001", "060002", "010005", "010007"];

    [Fact]
    public void The_first_login_registers_the_language_for_the_package_and_takes_the_whole_answer()
    {
        Serve();
        Server.Login.Bonus = new ServerLoginBonus(2, 3);
        Server.Login.AdBonus = new ServerAdBonus(15, "ads://reward");
        Server.Login.Minigame = new ServerMinigame("match3", true, true, 1_700_000_000);
        Server.Login.Banners = [new ServerBanner("https://other", "banner.png", OtherPackage, 4, ["home"])];
        Server.Login.Sex = 2;
        Server.Economy.Offers = [new ServerOffer(5, 2, 10, 3, 40, "Ten tickets")];
        // List first, then choice: both calls post their own requests, which appear at the head of
        // the sequence checked below.
        Assert.Null(LanguageList().Failure);
        Assert.Null(SetLanguage("Deutsch").Failure);

        var login = LogIn();

        Assert.Null(login.Failure);
        // The pair 050007 and 050001 appears twice: once from `SetLanguage`, once from the login
        // itself, which repeats it for the package before the batch goes out.
        Assert.Equal([["070001"], ["050007", "050001"], ["050007", "050001"], LoginCodes, ["020002"]], PostedCodes());
        // Nothing is cached yet, so the client reports version "0".
        Assert.Equal("0", VersionSent(LoginPosts()[0]));
        var account = Server.FindAccount(DeviceIdentity.GetOrCreateUuid())!;
        Assert.Equal(account.Identifier, Client.userId);
        Assert.Equal(account.Identifier, login.Result!.Status!.identifier);
        Assert.Equal("Deutsch", login.Result.Status.language);
        Assert.Equal(Package, Client.packageName);
        Assert.Equal(7, Client.dramaId);
        Assert.Equal(2, Client.audience);
        Assert.Equal([101, 102], Client.episodes.Select(e => e.episode_id));
        // The banner belongs to another package; one for the app's own package would be filtered
        // out by `GetAdBanners` later.
        Assert.Equal([OtherPackage], Client.adBanners!.Select(b => b.package_name));
        Assert.Equal([(5, 10, 40, "Ten tickets")], Client.exchangeOffers.Select(o => (o.asset_id, o.asset_num, o.ex_asset_num, o.title)));
        Assert.Equal(["English", "Français", "Deutsch"], Client.languages!.Select(l => l.title));
        Assert.Equivalent(new BonusInfo
        {
            tickets = 2, rubies = 3, adBonusPoints = 15, adBonusLink = "ads://reward", minigame = "match3",
            minigameBadge = true, minigameAvailable = true, minigameAvailableAt = 1_700_000_000,
        }, login.Result.Bonus, strict: true);
        Assert.Equal("drama", login.Result.Drama!.id);
        // The caller receives the very drama object the client holds, so a change made through
        // either is seen by both.
        Assert.Same(Client.dramaData!.drama, login.Result.Drama);
        var headers = LoginPosts()[0];
        Assert.Equal("ref-1", headers.Header("X-referrer"));
        Assert.Equal("Test device", headers.Header("X-deviceName"));
        Assert.Equal(UserName, headers.Tree!.Items[0]["account_id"]!.AsString);
    }

    [Fact]
    public void A_failed_language_step_inside_the_login_is_repeated_by_the_retry()
    {
        Serve();
        Assert.Null(LanguageList().Failure);
        Assert.Null(SetLanguage("Deutsch").Failure);
        // Queued only after `SetLanguage` has succeeded, so the fault meets the 050007 that the
        // login posts.
        Server.EnqueueForCode("050007", Fault.XStatusText("2"));

        var failed = LogIn();
        Assert.NotNull(failed.Failure);
        // The package name is not taken over when the language step fails, and the retry below
        // runs that step again.
        Assert.Null(Client.packageName);
        var retried = LogIn();

        Assert.Null(retried.Failure);
        // Posts made up of 011004 alone are left out, so the comparison covers just the language
        // and login steps. What remains shows 050007 three times: the choice, the failed login and
        // the retry.
        var codes = PostedCodes().Where(c => c is not ["011004"]).ToArray();
        Assert.Equal([["070001"], ["050007", "050001"], ["050007", "050001"], ["050007", "050001"], LoginCodes, ["020002"]], codes);
    }

    [Fact]
    public void Versioned_constants_are_cached_for_the_next_run_and_unversioned_ones_only_used()
    {
        Serve();
        ChooseLanguage("English");
        Server.Login.Constants = new Dictionary<string, string?> { ["constants_version"] = "7", ["max_name_size"] = "12" };
        Assert.Equal(12, LogIn().Result!.Constants.maxNameSize);
        Assert.Equal("0", VersionSent(LoginPosts()[0]));

        // A second client stands for the next start of the app. It is given settings, languages
        // and package name but no constants, so the version it sends can only come from the store.
        var nextRun = new EngineObject("Next run").AddComponent<DramaClient>();
        nextRun.Settings = Client.Settings;
        nextRun.languages = Client.languages;
        nextRun.language = "English";
        nextRun.packageName = Package;
        // Without `constants_version` the new value 14 applies to this login but is not written to
        // the store.
        Server.Login.Constants = new Dictionary<string, string?> { ["max_name_size"] = "14" };
        var next = Run<LoggedIn>(o => nextRun.Login(UserName, Package, null, (d, c, b, s) => o.Succeed(new(d, c, b, s)), o.Fail));

        // The cached version goes out with the second login, where the first had sent "0".
        Assert.Equal("7", VersionSent(LoginPosts()[1]));
        Assert.Equal(14, next.Result!.Constants.maxNameSize);
        var stored = BinarySerializer.Deserialize<Dictionary<string, string>>(UserDataStore.Read(DramaClient.ConstantsFileName)!);
        // The stored pair is still version 7 with 12; had the unversioned answer been saved, the
        // 14 would stand here without a version.
        Assert.Equal(new Dictionary<string, string> { ["constants_version"] = "7", ["max_name_size"] = "12" }, stored);

        // When the answer brings no constants at all, the versioned 12 is used again and not the
        // 14 seen in between.
        Server.Login.Constants = null;
        Assert.Equal(12, LogIn().Result!.Constants.maxNameSize);
    }

    /// <summary>
    /// The ways in which the drama part of the answer can be unusable; the names also label the
    /// queued fault.
    /// </summary>
    public enum Broken
    {
        NoDrama,
        NoManifestList,
        EmptyManifestList,
    }

    [Theory]
    [InlineData(Broken.NoDrama)]
    [InlineData(Broken.NoManifestList)]
    [InlineData(Broken.EmptyManifestList)]
    public void An_answer_without_drama_or_manifest_fails_and_changes_nothing(Broken broken)
    {
        ChooseLanguage("English");
        // The empty list comes about by leaving out `Serve`. The other two cases need a served
        // drama, from which the rewrite removes either the whole 020001 answer or just its
        // `manifest_list`.
        if (broken != Broken.EmptyManifestList)
            Serve();
        if (broken != Broken.EmptyManifestList)
            Server.EnqueueForCode("010001", Fault.RewriteAnswer(broken.ToString(), map => broken == Broken.NoDrama
                ? map.Without("020001")
                : map.Replaced("020001", map["020001"]!.Without("manifest_list"))));

        var login = LogIn();

        Assert.Equal(DramaClient.InvalidResponseData, login.Failure);
        Assert.Null(Client.userId);
        // -1 is the id before any login. Together with the empty episodes and the null user it
        // shows that the answer is checked before anything is taken from it, and no download has
        // begun either.
        Assert.Equal(-1, Client.dramaId);
        Assert.Empty(Client.episodes);
        Assert.Null(Client.dramaData);
        Assert.Empty(CdnGets());
    }

    [Fact]
    public void A_login_without_a_language_fails_before_any_call()
    {
        var login = LogIn();

        Assert.Equal(DramaClient.LanguageNotSet, login.Failure);
        Assert.Empty(Server.Journal);
    }

    /// <summary>
    /// A value that does not parse leaves its own default and does not disturb the others: "abc" is
    /// dropped while the 30 beside it counts. "1.5" must read as 1.5 under German settings too,
    /// where a culture-bound parse would take the dot as a group separator, and "1,5" must be
    /// refused. "NaN" is refused as well, and 99999999999 is beyond the range of an int.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>?, ServerConstants> ConstantCases => new()
    {
        { "en-US", null, new ServerConstants() },
        { "en-US", new() { ["max_name_size"] = "abc", ["download_limit"] = "30" }, new ServerConstants { downloadLimit = 30 } },
        { "de-DE", new() { ["app_open_timeout"] = "1.5", ["required_free_space"] = "200" }, new ServerConstants { appOpenTimeout = 1.5f, requiredFreeSpace = 200 } },
        { "de-DE", new() { ["app_open_timeout"] = "1,5", ["required_free_buffer"] = "2.0" }, new ServerConstants() },
        { "en-US", new() { ["app_open_timeout"] = "NaN", ["max_name_size"] = "99999999999" }, new ServerConstants() },
    };

    [Theory]
    [MemberData(nameof(ConstantCases))]
    public void Constants_read_invariant_numbers_over_the_defaults(string culture, Dictionary<string, string>? constants,
        ServerConstants expected)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equivalent(expected, ServerConstants.From(constants), strict: true);
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when the assertion
            // throws, or later tests could run under it.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_login_answer_without_reward_minigame_banners_or_status_gives_zeros_the_fixed_link_and_none()
    {
        Serve();
        ChooseLanguage("English");
        // An earlier user id is planted so that the null below proves the login cleared it and did
        // not merely leave it unset.
        Client.userId = "earlier";
        // Queued for 010001, the rewrite applies to the login batch and not to the language step,
        // which also posts 050001.
        Server.EnqueueForCode("010001", Fault.RewriteAnswer("no 010004, no 050001", map => map.Without("010004").Without("050001")));

        var login = LogIn();

        // The login still succeeds: numbers and flags stay at their defaults and the bonus link
        // falls back to the fixed one.
        Assert.Equivalent(new BonusInfo { adBonusLink = DramaClient.DefaultAdBonusLink }, login.Result!.Bonus, strict: true);
        Assert.Null(Client.adBanners);
        Assert.Null(Client.userId);
        Assert.Null(login.Result.Status);
    }
}
