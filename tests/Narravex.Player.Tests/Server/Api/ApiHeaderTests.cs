using Narravex.Platform.Diagnostics;
using Narravex.Player.Server;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Server.Api;
using Narravex.Player.Server.Transport;

namespace Narravex.Player.Tests.Server.Api;

/// <summary>What the client makes of header values it did not write itself.</summary>
public sealed class HeaderValueTests
{
    public static TheoryData<string, string> Values => new()
    {
        { "utm_source=menu&x=%41", "utm_source=menu&x=%41" },
        { "a\r\nX-Evil: 1", "aX-Evil: 1" },
        { "tab\there\u007F\u0000", "tabhere" },
        { "Pétange", "P%C3%A9tange" },
        { "\u0085next", "next" },
        { "smile \U0001F600", "smile %F0%9F%98%80" },
        { "lone \uD800 half", "lone %EF%BF%BD half" },
        { new string('r', 300), new string('r', 256) },
        { new string('r', 255) + "é", new string('r', 255) },
        { new string('r', 250) + "éé", new string('r', 250) + "%C3%A9" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_lose_control_characters_get_non_ascii_percent_encoded_and_stop_at_256(string value, string sent)
    {
        var cleaned = HeaderValues.Clean(value);
        Assert.Equal(sent, cleaned);
        Assert.True(cleaned.Length <= HeaderValues.MaximumLength);
        Assert.All(cleaned, c => Assert.InRange(c, ' ', '~'));
    }

    [Fact]
    public void Plain_values_come_back_as_the_same_text()
    {
        var value = "Pixel 7 Pro";
        Assert.Same(value, HeaderValues.Clean(value));
    }
}

/// <summary>The header dictionary a group's list gives, and how it survives outside text on the way to the server.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class ApiHeaderTests : LoopbackApiTest
{

    public ApiHeaderTests(LoopbackServerFixture fixture)
        : base(fixture)
    {
    }

    [Fact]
    public void Missing_required_values_are_sent_empty_and_logged_in_list_order()
    {
        var client = new ApiClient(null, "https://api.example/api", "https://api.example/token", "2", "s", "u", "g", null, null, 0);

        var headers = client.FillHeaders(LoginApi.Headers);

        Assert.Equal(
            [
                new("X-versionCheck", "1"), new("X-appVersion", ""), new("X-osType", "2"), new("X-countryCode", ""),
                new("X-deviceName", ""), new("X-referrer", ""), new("X-appType", "1"), new KeyValuePair<string, string?>("X-packagename", ""),
            ],
            headers);
        Assert.Equal(
            ["X-appVersion", "X-countryCode", "X-deviceName", "X-packagename"],
            Logged.Lines.Select(l => l.Message.Replace("Header ", "").Replace(" was not set while was required", "")));
        Assert.All(Logged.Lines, l => Assert.Equal(LogLevel.Error, l.Level));

        Logged.Clear();
        Assert.Equal(
            [new("X-ignoreError", "1"), new KeyValuePair<string, string?>("X-report", "1")],
            client.FillHeaders(ErrorReportApi.Headers));
        Assert.Empty(Logged.Lines);
    }

    public static TheoryData<int, int> AppTypes => new() { { -1, 0 }, { 0, 1 }, { 1, 2 }, { 2, 3 }, { 3, 0 } };

    [Theory]
    [MemberData(nameof(AppTypes))]
    public void The_app_type_index_is_stored_plus_one_and_the_newest_client_serves_them_all(int index, int stored)
    {
        var first = Harness.NewClient();
        var before = ApiClient.Connection;
        var client = new ApiClient("pkg.b", Server.ApiUrl.ToString(), Server.TokenUrl.ToString(), "2",
            LoopbackServerFixture.ClientSecret, "u2", "g2", "2.0", null, index);

        Assert.Equal((stored, 2, "2.0"), (client.appType, client.osType, client.version));
        Assert.Equal(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), client.FillHeaders(["X-appType"])["X-appType"]);
        Assert.NotSame(before, ApiClient.Connection);
        Assert.Equal((stored, "pkg.b", "u2"), (ApiClient.Connection!.appType, ApiClient.Connection.package, ApiClient.Connection.uuid));
        Assert.Null(ApiClient.Connection.token);

        // The first client now posts through the second one's connection, with its account and app type.
        var outcome = new ApiOutcome<UserStatusResponse>();
        first.SendUserStatus(outcome.Succeed, outcome.Fail);
        Harness.Finish(outcome);
        Assert.Null(outcome.Failure);
        var grant = Assert.Single(Server.RequestsTo(Endpoint.Token));
        Assert.Equal(("u2", stored.ToString(System.Globalization.CultureInfo.InvariantCulture)), (grant.Field("username"), grant.Field("app_type_id")));
    }

    [Fact]
    public void A_client_from_settings_takes_their_endpoints_and_time_out_and_refuses_unusable_ones()
    {
        var settings = new ServerSettings
        {
            ApiUrl = Server.ApiUrl.ToString(), TokenUrl = Server.TokenUrl.ToString(),
            ClientSecret = LoopbackServerFixture.ClientSecret, AttemptTimeout = TimeSpan.FromSeconds(7),
        };
        var client = ApiClient.FromSettings(settings, "pkg.c", "u3", "g3", "3.1", null, 2);

        Assert.Equal(3, client.appType);
        var connection = ApiClient.Connection!;
        Assert.Equal((Server.ApiUrl.ToString(), "pkg.c", 3, TimeSpan.FromSeconds(7)),
            (connection.host, connection.package, connection.appType, connection.AttemptTimeout));

        var problem = Assert.Throws<ArgumentException>(() =>
            ApiClient.FromSettings(settings with { ApiUrl = "http://story.example/api" }, "pkg.c", "u3", "g3", "3.1", null, 0));
        Assert.Contains("https", problem.Message);
        Assert.Same(connection, ApiClient.Connection);
    }

    public static TheoryData<string, string> Referrers => new()
    {
        { "a\r\nX-Evil: 1", "aX-Evil: 1" },
        { "Pétange", "P%C3%A9tange" },
        { new string('r', 300), new string('r', 256) },
    };

    [Theory]
    [MemberData(nameof(Referrers))]
    public void A_login_with_an_outsiders_referrer_sends_one_clean_header_and_succeeds(string referrer, string sent)
    {
        var client = Harness.NewClient();
        var outcome = new ApiOutcome<BootstrapResponse>();
        client.SendLogin("acc-81", ServerHarness.Package, referrer, "0", "Pixel 7", "Pétange", outcome.Succeed, outcome.Fail);
        Harness.Finish(outcome);

        Assert.True(outcome.Failure is null, outcome.ToString());
        var request = Assert.Single(Server.RequestsTo(Endpoint.Api));
        var headers = request.XHeaders();
        Assert.Equal([sent], headers.Where(h => h.Key == "X-referrer").Select(h => h.Value));
        Assert.Equal("P%C3%A9tange", request.Header("X-countryCode"));
        Assert.Equal(8, headers.Length);
        Assert.DoesNotContain(request.Headers, h => h.Key.Equals("X-Evil", StringComparison.OrdinalIgnoreCase));
        Assert.All(request.Headers, h => Assert.DoesNotContain('\n', h.Value));
        Assert.Empty(Logged.Lines);
    }
}
