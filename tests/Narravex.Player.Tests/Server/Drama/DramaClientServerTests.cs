/*
 * Checks how the drama client makes, reuses and configures its API client, and how it turns the
 * server's user status into its own form. The tests drive the client through helpers inherited
 * from DramaClientTest, then read what the loopback server recorded: posted codes, grants, tokens
 * and its journal. ApiClient.Connection is static and changes when a new client is made, so a test
 * that compares connections captures the old one first. Order matters in the setup: handlers,
 * settings and the analytics component are put in place at chosen points before or after the first
 * client exists.
 */
using Narravex.Player.Server;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Server.Analytics;
using Narravex.Player.Server.Api;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>The drama client's API clients, server handlers and user status.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class DramaClientServerTests(LoopbackServerFixture fixture) : DramaClientTest(fixture)
{
    [Fact]
    public void A_fresh_client_holds_nothing_but_the_drama_id_minus_one()
    {
        Assert.Null(Client.apiClient);
        Assert.Null(Client.apiPackage);
        Assert.Null(Client.language);
        Assert.Null(Client.packageName);
        Assert.Equal(-1, Client.dramaId);
        Assert.Equal(0, Client.audience);
        Assert.Empty(Client.episodes);
        Assert.Empty(Client.exchangeOffers);
        // IsType passes only for exactly List<AdBanner> and fails on null, so the member must
        // already hold an empty list of that type, not merely lack banners.
        Assert.Empty(Assert.IsType<List<AdBanner>>(Client.adBanners));
        Assert.Null(Client.resourceList);
        Assert.Null(Client.chapterPurchases);
        Assert.Null(Client.constants);
        Assert.Null(Client.languages);
        Assert.Null(Client.translation);
        Assert.Null(Client.userId);
        Assert.Equal(0, Client.saveCounter);
        Assert.Null(Client.dramaData);
    }

    /// <summary>
    /// Null and the empty string count as two different packages: a client made for null is kept
    /// when null is asked again, but replaced when "" is asked, and the other way round. The null
    /// pair also shows that a null package can match once a client exists, although a fresh
    /// client's apiPackage is null too.
    /// </summary>
    public static TheoryData<string?, string?, bool> Reuses => new()
    {
        // package of the first client, package asked next, whether the first client is reused
        { Package, Package, true },
        { Package, OtherPackage, false },
        { null, null, true },
        { null, "", false },
        { "", null, false },
    };

    [Theory]
    [MemberData(nameof(Reuses))]
    public void The_client_is_reused_only_for_the_package_it_was_made_for(string? first, string? next, bool reused)
    {
        var made = Client.GetApiClient(first);
        var connection = ApiClient.Connection;

        var again = Client.GetApiClient(next);

        Assert.Equal(reused, ReferenceEquals(made, again));
        Assert.Equal(reused, ReferenceEquals(connection, ApiClient.Connection));
        Assert.Same(again, Client.apiClient);
        Assert.Equal(next, Client.apiPackage);
        Assert.Equal(next, ApiClient.Connection!.package);
    }

    [Fact]
    public void A_new_client_takes_the_settings_the_identity_the_version_and_both_handlers()
    {
        Action maintenance = () => { };
        Action forceUpdate = () => { };
        Client.SetMaintenanceHandler(maintenance);
        Client.SetForceUpdateHandler(forceUpdate);
        // The id is changed before the client is made, so finding "9" in the connection shows that
        // the settings are read at creation; the copy keeps the other settings as they were.
        Client.Settings = Client.Settings with { ClientId = "9" };

        var api = Client.GetApiClient(Package);

        var connection = ApiClient.Connection!;
        Assert.Equal(Server.ApiUrl.ToString(), connection.host);
        Assert.Equal(Server.TokenUrl.ToString(), connection.oauthHost);
        Assert.Equal("9", connection.clientId);
        Assert.Equal(LoopbackServerFixture.ClientSecret, connection.clientSecret);
        Assert.Equal(DeviceIdentity.GetOrCreateUuid(), connection.uuid);
        Assert.Equal(DeviceIdentity.GetOrCreateGuid(), connection.guid);
        Assert.Equal(Package, connection.package);
        Assert.Equal(1, api.appType);
        Assert.Equal(ApiHarness.AppVersion, api.version);
        // No analytics component was set here, so there is nothing for a delegate to pass on.
        Assert.Null(api.analyticsDelegate);
        Assert.Same(maintenance, api.maintenanceHandler);
        Assert.Same(forceUpdate, api.forceUpdateHandler);
    }

    [Fact]
    public void Events_of_the_analytics_component_ride_on_the_status_call_of_a_client_made_after_it_was_set()
    {
        var analytics = Client.EngineObject.AddComponent<Analytics>();
        // This must come before ChooseLanguage, which brings the first API client into being; the
        // delegate checked at the end belongs to that client.
        Client._analytics = analytics;
        analytics.Review(4);
        var id = Assert.Single(analytics.events).id!;
        ChooseLanguage("English");

        Assert.Null(Run<object>(o => Client.GetUserStatus(s => o.Succeed(s!), o.Fail)).Failure);

        // Only the last batch is looked at, since choosing the language posts batches too. The
        // review event travels as a second element behind the status request instead of in a post
        // of its own.
        Assert.Equal(["050001", "011002"], PostedCodes()[^1]);
        Assert.Equal([id], Server.FindAccount(DeviceIdentity.GetOrCreateUuid())!.AnalyticsEventIds);
        Assert.IsType<AnalyticsBridge>(Client.apiClient!.analyticsDelegate);
    }

    public static TheoryData<string, bool> HandlerCases => new()
    {
        // the status the call ends with (3 forced update, 100 maintenance), the handler set before any client exists
        { "3", true },
        { "100", true },
        { "3", false },
        { "100", false },
    };

    /// <summary>
    /// The two orders test different things: a handler set first has to be handed to the client
    /// when it is made, while one set later has to reach a client that already exists.
    /// </summary>
    [Theory]
    [MemberData(nameof(HandlerCases))]
    public void A_handler_runs_instead_of_both_callbacks_whether_set_before_or_after_the_client_was_made(string status,
        bool beforeClient)
    {
        var runs = 0;
        void SetHandler()
        {
            if (status == "3")
                Client.SetForceUpdateHandler(() => runs++);
            else
                Client.SetMaintenanceHandler(() => runs++);
        }
        Client.SetPackageName(Package);
        if (beforeClient)
            SetHandler();
        // The language list call makes the client, which divides "before" from "after".
        Assert.Null(LanguageList().Failure);
        if (!beforeClient)
            SetHandler();
        // Queued only now, so that SetLanguage meets the status and the language list above does
        // not use it up.
        Server.Enqueue(Endpoint.Api, Fault.XStatusText(status));

        var outcome = new ApiOutcome<object>();
        Client.SetLanguage("English", () => outcome.Succeed(""), outcome.Fail);
        Harness.Expect(() => runs > 0, 60, "the handler to run");
        // Pumps on after the first run, so that a second run or a late callback would show up in
        // the counts below.
        Harness.Pump(5);

        Assert.Equal(1, runs);
        Assert.Equal(0, outcome.Endings);
    }

    [Fact]
    public void Two_package_names_in_a_row_make_two_clients_and_two_grants()
    {
        Assert.Null(LanguageList(Package).Failure);
        var first = Client.apiClient;

        Assert.Null(LanguageList(OtherPackage).Failure);

        Assert.NotSame(first, Client.apiClient);
        Assert.Equal(OtherPackage, Client.apiPackage);
        // A grant is tied to its package, so the second client asks for its own token instead of
        // going on with the first one's.
        Assert.Equal([Package, OtherPackage], Grants());
        Assert.Equal(2, Server.IssuedTokens.Count);
    }

    [Fact]
    public void Settings_that_cannot_reach_a_server_fail_the_call_once_and_post_nothing()
    {
        // The missing secret is noticed before a client is made, which is why the error arrives
        // through the failure callback while apiClient stays null and the journal stays empty.
        Client.Settings = Client.Settings with { ClientSecret = null };

        var list = LanguageList();

        Assert.Contains("No client secret is set", list.Failure);
        Assert.Null(Client.apiClient);
        Assert.Empty(Server.Journal);
    }

    [Fact]
    public void The_status_names_the_language_the_server_stored_by_its_title()
    {
        ChooseLanguage("Français");
        var account = Server.FindAccount(DeviceIdentity.GetOrCreateUuid())!;
        Server.WithState(() => (account.Point, account.Ruby, account.FreeTicketTimeStamp) = (70, 12, 1_800_000_000));

        var status = Run<ClientUserStatus>(o => Client.GetUserStatus(s => o.Succeed(s!), o.Fail)).Result!;

        Assert.Equal(["050001"], PostedCodes()[^1]);
        Assert.Equal("Français", status.language);
        Assert.Equal(account.Identifier, status.identifier);
        // Point, ruby and the free ticket time were set above; the 5 tickets and the video bonus
        // time of 0 are what the server's account already had.
        Assert.Equal((70, 5, 12, 1_800_000_000, 0),
            (status.point, status.ticket, status.ruby, status.freeTicketTime, status.videoBonusTime));
    }

    [Fact]
    public void The_status_before_any_client_fails_without_a_post()
    {
        var status = Run<object>(o => Client.GetUserStatus(s => o.Succeed(s!), o.Fail));

        Assert.Equal(DramaClient.NoServerClient, status.Failure);
        Assert.Empty(Server.Journal);
    }

    /// <summary>
    /// The title is null both when the id is not in the list, as with 9, and when no list is held,
    /// as in the last row; neither case fails the conversion.
    /// </summary>
    public static TheoryData<bool, int, string?> Titles => new()
    {
        // a language list is held, the status's lang, the title expected
        { true, 3, "Deutsch" },
        { true, 1, "English" },
        { true, 9, null },
        { false, 3, null },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void Converting_a_status_copies_balances_and_timers_and_finds_the_title_by_id(bool listHeld, int lang, string? title)
    {
        if (listHeld)
            Client.languages = [.. Languages.Select(l => new LanguageInfo { id = l.Id, title = l.Title, version = l.Version })];
        // The numbers differ from one another, so two fields swapped in the conversion would break
        // the comparison.
        var status = new UserStatus
        {
            point = 1, ticket = 2, ruby = 3, lang = lang, free_ticket_time_stamp = 4, video_bonus_time_stamp = 5,
            email = "someone@example.org", identifier = "u42",
        };

        var converted = Client.ConvertUserStatus(status)!;

        Assert.Equal(("u42", title, 1, 2, 3, 4, 5), (converted.identifier, converted.language, converted.point,
            converted.ticket, converted.ruby, converted.freeTicketTime, converted.videoBonusTime));
    }

    [Fact]
    public void A_missing_status_converts_to_none() => Assert.Null(Client.ConvertUserStatus(null));
}
