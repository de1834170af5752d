/*
 * Runs ServerConnection against a loopback server that records requests in a journal and answers
 * with queued faults. A call first obtains a token by a grant if the connection has none, then
 * posts its body, and retries failures after growing waits. Requests pass through one
 * RequestRunner shared by the process, which limits how many are in flight. Each test queues its
 * faults before the call they should hit, pumps virtual time through ServerHarness, then checks
 * the outcome, the request times and the log.
 */
using Narravex.Platform.Diagnostics;
using Narravex.Player.Server;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.StoryServer;
using Narravex.Player.Server.Transport;

namespace Narravex.Player.Tests.Server.Transport;

/// <summary>Tests that share the transport's process-wide runner slot run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class ServerTransportCollection
{
    /// <summary>
    /// The definition and the test class both refer to this constant. xUnit groups them by the
    /// string, and tests in one collection do not run in parallel.
    /// </summary>
    public const string Name = "Server transport";
}

/// <summary>The transport end to end over loopback, on the virtual clock.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class ServerConnectionTests : IClassFixture<LoopbackServerFixture>, IDisposable
{
    /// <summary>
    /// Start times in virtual seconds of the six attempts a call may make when each fails at once.
    /// The waits between them double: 1, 2, 4, 8 and 16 add up to 31.
    /// </summary>
    private static readonly double[] Ladder = [0, 1, 3, 7, 15, 31];
    /// <summary>
    /// Encoded once, so the body the server records can be compared with the very bytes that were
    /// sent.
    /// </summary>
    private static readonly byte[] StatusBatch = WireCodec.Encode(new UserStatusBatch());

    private readonly ServerHarness _harness;
    private readonly LoopbackServer _server;
    private readonly Log.CaptureScope _capture;
    private readonly CapturingLog _log;

    /// <summary>
    /// xUnit builds a new instance for each test while the fixture is shared by the class, so the
    /// server is taken through Fresh before a harness is attached to it. The harness also resets
    /// the shared runner, which gives each test its own.
    /// </summary>
    public ServerConnectionTests(LoopbackServerFixture fixture)
    {
        _server = fixture.Fresh();
        _harness = new ServerHarness(_server);
        _capture = Log.Capture(out _log);
    }

    public void Dispose()
    {
        _capture.Dispose();
        _harness.Dispose();
    }

    /// <summary>
    /// Only starts the call. Nothing completes until the harness pumps frames, which lets a test
    /// have several calls open at once; CallToEnd is the form that pumps until the call has ended.
    /// </summary>
    private CallOutcome Call(ServerConnection connection) => _harness.Send(connection, StatusBatch);

    private CallOutcome CallToEnd(ServerConnection connection)
    {
        var call = Call(connection);
        _harness.Finish(call);
        return call;
    }

    [Fact]
    public void First_call_makes_the_grant_then_posts_the_batch_and_decodes_the_balances()
    {
        // The ruby balance is set before the call so that the 1234 decoded at the end can only
        // have come from this account.
        _server.CreateAccount(ServerHarness.Uuid, ServerHarness.Guid).Ruby = 1234;
        var call = CallToEnd(_harness.Connect());

        Assert.True(call.Succeeded, call.ToString());
        Assert.Equal(1, call.Endings);
        var journal = _server.Journal;
        Assert.Equal([Endpoint.Token, Endpoint.Api], journal.Select(e => e.Endpoint));

        var grant = journal[0];
        // The comparison covers the order of the form fields as well as their values. The
        // account's Uuid and Guid travel as user name and password.
        Assert.Equal(
            [
                new("grant_type", "password"), new("client_id", "2"), new("client_secret", LoopbackServerFixture.ClientSecret),
                new("username", ServerHarness.Uuid), new("password", ServerHarness.Guid),
                new("package_name", ServerHarness.Package), new("app_type_id", "1"), new KeyValuePair<string, string>("scope", "*"),
            ],
            grant.Form!);
        Assert.Equal("application/x-www-form-urlencoded", grant.Header("Content-Type"));
        // The grant is what obtains a token, so it must carry no bearer header, nor any of the X-
        // headers.
        Assert.False(grant.HasHeader("Authorization"));
        Assert.DoesNotContain(grant.Headers, h => h.Key.StartsWith("X-", StringComparison.OrdinalIgnoreCase));

        var post = journal[1];
        Assert.Equal("Bearer " + Assert.Single(_server.IssuedTokens), post.Header("Authorization"));
        Assert.Equal("application/x-msgpack", post.Header("Content-Type"));
        Assert.Equal("application/json", post.Header("Accept"));
        Assert.Equal(StatusBatch, post.Body);
        // The post starts at the same virtual moment as the grant, because the harness delivers
        // completions in a frame of zero length.
        Assert.Equal(0, post.VirtualTime);

        var status = WireCodec.Decode<UserStatusResponse>(call.Body)!.userStatus!;
        var account = _server.FindAccount(ServerHarness.Uuid)!;
        Assert.Equal((account.Point, account.Ticket, 1234, account.Lang, account.Identifier),
            (status.point, status.ticket, status.ruby, status.lang, status.identifier));

        var runner = ServerConnection.Runner!;
        Assert.Equal(RequestRunner.ObjectName, runner.EngineObject.Name);
        Assert.Equal(1, runner.maxConnections);
        Assert.Equal(0, runner.requestsInFlight);

        // The runner lives on for later connections, which make their own grant with their own token.
        var second = CallToEnd(_harness.Connect());
        Assert.True(second.Succeeded);
        Assert.Same(runner, ServerConnection.Runner);
        Assert.Equal(2, _server.IssuedTokens.Count);
    }

    [Fact]
    public void Five_network_failures_then_success_put_attempts_on_the_ladder()
    {
        // Five failures are the most a call can survive: the sixth attempt, at 31 s, is the last
        // one allowed.
        for (var i = 0; i < 5; i++)
            _server.Enqueue(Endpoint.Api, Fault.Abort());

        var call = CallToEnd(_harness.Connect());

        Assert.True(call.Succeeded, call.ToString());
        Assert.Equal(Ladder, _harness.TimesOf(Endpoint.Api));
        Assert.Single(_server.RequestsTo(Endpoint.Token));
    }

    [Fact]
    public void Six_network_failures_end_with_126_and_the_last_error_text()
    {
        _server.Enqueue(Endpoint.Api, Fault.Abort(), persistent: true);
        var call = CallToEnd(_harness.Connect());

        Assert.Equal(ResponseStatus.NetworkError, call.Status);
        Assert.StartsWith("Network error: ", call.Message);
        Assert.Equal(Ladder, _harness.TimesOf(Endpoint.Api));
        // The call ends at the moment the sixth attempt fails, with no further wait. The 3 is the
        // number of decimals compared.
        Assert.Equal(31, call.EndedAt, 3);
    }

    /// <summary>
    /// Two failed grants, at 0 and 1, use two of the six attempts. The third grant works at 3 and
    /// costs nothing, so the post goes out at 3 as well. Its failures continue the same doubling
    /// with waits of 4, 8 and 16, and the fourth failed post, at 31, is the sixth failure in all.
    /// </summary>
    [Fact]
    public void Failed_grants_and_failed_posts_share_one_budget_and_one_growing_wait()
    {
        _server.Enqueue(Endpoint.Token, Fault.Http(401));
        _server.Enqueue(Endpoint.Token, Fault.Abort());
        _server.Enqueue(Endpoint.Api, Fault.Abort(), persistent: true);
        var call = CallToEnd(_harness.Connect());

        Assert.Equal(ResponseStatus.NetworkError, call.Status);
        Assert.Equal([0, 1, 3], _harness.TimesOf(Endpoint.Token));
        Assert.Equal([3, 7, 15, 31], _harness.TimesOf(Endpoint.Api));
    }

    /// <summary>
    /// A status header of 1 means success on an ordinary answer, as the StatusHeaders rows show.
    /// Here the HTTP error has to win over it, so the call waits 1 s and posts again.
    /// </summary>
    [Fact]
    public void Http_500_is_retried_whatever_its_status_header_says()
    {
        _server.Enqueue(Endpoint.Api, Fault.Http(500, "1"));
        var call = CallToEnd(_harness.Connect());

        Assert.True(call.Succeeded, call.ToString());
        Assert.Equal([0, 1], _harness.TimesOf(Endpoint.Api));
    }

    public static TheoryData<string> GrantsThatNeverWork => new() { "401", "abort" };

    [Theory]
    [MemberData(nameof(GrantsThatNeverWork))]
    public void A_grant_that_never_works_takes_six_attempts_on_the_ladder_and_ends_with_4(string kind)
    {
        _server.Enqueue(Endpoint.Token, kind == "401" ? Fault.Http(401) : Fault.Abort(), persistent: true);
        var call = CallToEnd(_harness.Connect());

        // Whether the grants are refused or cut off, the call ends as Unauthorized, unlike a post
        // that keeps failing on the network, which ends as NetworkError.
        Assert.Equal((ResponseStatus.Unauthorized, "Oauth failed"), (call.Status, call.Message));
        Assert.Equal(Ladder, _harness.TimesOf(Endpoint.Token));
        Assert.Empty(_server.RequestsTo(Endpoint.Api));
        // One warning for each of the six failed attempts.
        Assert.Equal(6, _log.Lines.Count(l => l.Level == LogLevel.Warning));
        if (kind == "401")
            Assert.Contains("HTTP/1.1 401 Unauthorized", _log.Text);
    }

    public static TheoryData<string, string> UnusableTokenAnswers => new()
    {
        { "error", "Oauth error: invalid_grant" },
        { "no refresh_token", "Token answer has no \"refresh_token\"" },
        { "not JSON", "Token answer is not JSON" },
    };

    /// <summary>
    /// A token answer that arrives but cannot be used counts like a failed attempt: the grant is
    /// repeated after 1 s, and the post follows in the same virtual moment. The parser's reason
    /// must be logged as an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableTokenAnswers))]
    public void An_unusable_token_answer_is_logged_and_uses_an_attempt(string kind, string logged)
    {
        _server.Enqueue(Endpoint.Token, kind switch
        {
            "error" => Fault.TokenError("invalid_grant"),
            "no refresh_token" => Fault.TokenWithout("refresh_token"),
            _ => Fault.TokenNotJson(),
        });
        var call = CallToEnd(_harness.Connect());

        Assert.True(call.Succeeded, call.ToString());
        Assert.Equal([0, 1], _harness.TimesOf(Endpoint.Token));
        Assert.Equal([1], _harness.TimesOf(Endpoint.Api));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_token_answer_with_numbers_as_strings_is_accepted_at_once()
    {
        _server.Enqueue(Endpoint.Token, Fault.TokenNumbersAsStrings());
        var connection = _harness.Connect();
        var call = CallToEnd(connection);

        Assert.True(call.Succeeded, call.ToString());
        Assert.Equal((3600, 1), (connection.token!.expires_in, connection.token.is_init));
        Assert.Equal([0], _harness.TimesOf(Endpoint.Api));
    }

    /// <summary>
    /// Columns are the header's value, the spelling of its name, and the expected status and
    /// message, where null for both means success. A missing, empty or 1 value succeeds. A number
    /// with no known status, such as 5, becomes BadResponse, as does a word. The {0} row makes sure
    /// the value is never treated as a format string.
    /// </summary>
    public static TheoryData<string?, string, ResponseStatus?, string?> StatusHeaders => new()
    {
        { null, "X-Status", null, null },
        { "", "X-Status", null, null },
        { "1", "X-Status", null, null },
        { "1", "x-status", null, null },
        { "1", "X-STATUS", null, null },
        { "2", "X-Status", ResponseStatus.Error, "X_RESPONSE_STATUS: Error" },
        { "3", "x-status", ResponseStatus.ForceUpdate, "X_RESPONSE_STATUS: ForceUpdate" },
        { "100", "X-Status", ResponseStatus.Maintenance, "X_RESPONSE_STATUS: Maintenance" },
        { "126", "X-Status", ResponseStatus.NetworkError, "X_RESPONSE_STATUS: NetworkError" },
        { "127", "X-Status", ResponseStatus.BadResponse, "X_RESPONSE_STATUS: BadResponse" },
        { "5", "X-Status", ResponseStatus.BadResponse, "Incorrect X_RESPONSE_STATUS: 5" },
        { "word", "X-Status", ResponseStatus.BadResponse, "Incorrect X_RESPONSE_STATUS: word" },
        { "{0}", "X-Status", ResponseStatus.BadResponse, "Incorrect X_RESPONSE_STATUS: {0}" },
    };

    [Theory]
    [MemberData(nameof(StatusHeaders))]
    public void The_status_header_decides_the_outcome_and_a_server_status_is_never_retried(
        string? header, string headerName, ResponseStatus? status, string? message)
    {
        _server.Enqueue(Endpoint.Api, Fault.XStatusText(header, headerName));
        var connection = _harness.Connect();
        var call = CallToEnd(connection);

        Assert.Equal((status, message), (call.Status, call.Message));
        Assert.Equal(1, call.Endings);
        // A single post proves there was no retry, even for 126, the status that a post failing on
        // the network ends with only after six attempts.
        Assert.Single(_server.RequestsTo(Endpoint.Api));
        // The token outlives these statuses. Status 4, which drops it, has its own test.
        Assert.NotNull(connection.token);
        if (status is null)
            Assert.NotNull(WireCodec.Decode<UserStatusResponse>(call.Body)!.userStatus);
    }

    /// <summary>
    /// The call that receives status 4 ends there and is not repeated with a fresh token; only the
    /// next call makes the new grant. The journal therefore alternates token, api, token, api, and
    /// its entry 3 is the post that must carry the second token.
    /// </summary>
    [Fact]
    public void Status_4_drops_the_token_and_the_next_call_makes_a_new_grant_before_posting()
    {
        _server.Enqueue(Endpoint.Api, Fault.XStatusText("4"));
        var connection = _harness.Connect();
        var first = CallToEnd(connection);
        Assert.Equal((ResponseStatus.Unauthorized, "X_RESPONSE_STATUS: Unauthorized"), (first.Status, first.Message));
        Assert.Null(connection.token);

        var second = CallToEnd(connection);
        Assert.True(second.Succeeded, second.ToString());
        Assert.Equal([Endpoint.Token, Endpoint.Api, Endpoint.Token, Endpoint.Api], _server.Journal.Select(e => e.Endpoint));
        var tokens = _server.IssuedTokens;
        Assert.Equal("Bearer " + tokens[1], _server.Journal[3].Header("Authorization"));
        Assert.NotEqual(tokens[0], tokens[1]);
    }

    [Fact]
    public void With_a_token_three_calls_in_one_frame_put_two_on_the_wire_and_the_third_waits_for_a_release()
    {
        var connection = _harness.Connect();
        // Completing one call first gives the connection its token, so the three that follow post
        // directly and only posts compete for the limit.
        Assert.True(CallToEnd(connection).Succeeded);
        var gate = new HoldGate();
        _server.Enqueue(Endpoint.Api, Fault.Hold(gate), persistent: true);

        var calls = Enumerable.Range(0, 3).Select(_ => Call(connection)).ToArray();
        _harness.Expect(() => _server.Parked == 2, 5, "() => _server.Parked == 2");
        // Five more virtual seconds give the third call every chance to slip through. The count
        // stays at 3, which is the first call's post plus the two held ones.
        _harness.Pump(5);
        Assert.Equal(3, _server.RequestsTo(Endpoint.Api).Count);
        Assert.Equal(2, ServerConnection.Runner!.requestsInFlight);

        // Release lets one held request go. Its slot passes to the third call, so the posts rise
        // to 4 while two are parked again and just one call is done.
        gate.Release();
        _harness.Expect(() => _server.RequestsTo(Endpoint.Api).Count == 4 && _server.Parked == 2, 5, "() => _server.RequestsTo(Endpoint.Api).Count == 4 && _server.Parked == 2");
        Assert.Single(calls, c => c.Done);
        gate.Open();
        _harness.Expect(() => calls.All(c => c.Done), 5, "() => calls.All(c => c.Done)");

        Assert.All(calls, c => Assert.True(c.Succeeded, c.ToString()));
        Assert.Equal(2, _server.PeakInFlight);
        Assert.Equal(0, ServerConnection.Runner.requestsInFlight);
    }

    /// <summary>
    /// Calls made before a token exists do not wait for each other's grant, so three calls make
    /// three grants and three posts. Grants count towards the same limit as posts: with two held,
    /// the third is not sent until the gate opens.
    /// </summary>
    [Fact]
    public void Without_a_token_each_of_three_calls_makes_its_own_grant_under_the_same_limit()
    {
        var gate = new HoldGate();
        _server.Enqueue(Endpoint.Token, Fault.Hold(gate), persistent: true);
        var connection = _harness.Connect();

        var calls = Enumerable.Range(0, 3).Select(_ => Call(connection)).ToArray();
        _harness.Expect(() => _server.Parked == 2, 5, "() => _server.Parked == 2");
        _harness.Pump(5);
        Assert.Equal(2, _server.RequestsTo(Endpoint.Token).Count);

        gate.Open();
        _harness.Expect(() => calls.All(c => c.Done), 5, "() => calls.All(c => c.Done)");
        Assert.All(calls, c => Assert.True(c.Succeeded, c.ToString()));
        Assert.Equal(3, _server.RequestsTo(Endpoint.Token).Count);
        Assert.Equal(3, _server.RequestsTo(Endpoint.Api).Count);
        Assert.Equal(2, _server.PeakInFlight);
        // The connection keeps one token out of three. Which one depends on the order of the
        // answers, so the check accepts any that was issued.
        Assert.Contains(connection.token!.access_token, _server.IssuedTokens);
    }

    [Fact]
    public void A_callback_that_throws_frees_its_slot_and_later_calls_are_admitted()
    {
        var connection = _harness.Connect();
        // Two rounds match the two requests that can be in flight at once. If a throwing callback
        // kept its slot, both would be lost by now and the next call would never be sent.
        for (var i = 0; i < 2; i++)
        {
            var throwing = _harness.Send(connection, StatusBatch, onResultThrows: () => throw new InvalidOperationException("callback bug"));
            _harness.Finish(throwing);
            Assert.True(throwing.Succeeded);
        }
        _harness.Expect(() => ServerConnection.Runner!.requestsInFlight == 0, 1, "() => ServerConnection.Runner!.requestsInFlight == 0");

        var next = CallToEnd(connection);
        Assert.True(next.Succeeded);
        // The exceptions do not reach the test through the pumped frames; each is logged once.
        Assert.Equal(2, _log.Lines.Count(l => l.Message.Contains("callback bug", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The wait is counted from the failure, not from the start of the attempt: the stalled post
    /// fails at 30 and the next one goes out 1 s later, at 31.
    /// </summary>
    [Fact]
    public void With_a_time_out_a_stalled_attempt_fails_at_30_s_and_the_ladder_goes_on()
    {
        _server.Enqueue(Endpoint.Api, Fault.Stall());
        var call = CallToEnd(_harness.Connect(TimeSpan.FromSeconds(30)));

        Assert.True(call.Succeeded, call.ToString());
        Assert.Equal([0, 31], _harness.TimesOf(Endpoint.Api));
        Assert.Equal("stalled until the client gave up", _server.RequestsTo(Endpoint.Api)[0].Answer!.Outcome);
    }

    [Fact]
    public void A_server_that_always_stalls_ends_the_call_with_126_and_the_time_out_text()
    {
        _server.Enqueue(Endpoint.Api, Fault.Stall(), persistent: true);
        var call = CallToEnd(_harness.Connect(TimeSpan.FromSeconds(30)));

        Assert.Equal((ResponseStatus.NetworkError, "Request timeout"), (call.Status, call.Message));
        // Each attempt lasts its full 30 s before the doubling wait begins: 0 + 30 + 1 = 31, 31 +
        // 30 + 2 = 63, 63 + 30 + 4 = 97, and so on to 181. The sixth times out at 211, which ends
        // the call.
        Assert.Equal([0, 31, 63, 97, 135, 181], _harness.TimesOf(Endpoint.Api));
        Assert.Equal(211, call.EndedAt, 3);
        Assert.Equal(0, ServerConnection.Runner!.requestsInFlight);
    }

    [Fact]
    public void Without_a_time_out_a_stalled_call_still_waits_after_ten_virtual_minutes()
    {
        _server.Enqueue(Endpoint.Api, Fault.Stall());
        // An infinite time-out means the stalled attempt never fails, so no retry starts and its
        // slot stays taken.
        var call = Call(_harness.Connect(Timeout.InfiniteTimeSpan));
        _harness.Pump(600);

        Assert.False(call.Done);
        Assert.Single(_server.RequestsTo(Endpoint.Api));
        Assert.Equal(1, ServerConnection.Runner!.requestsInFlight);
    }

    /// <summary>
    /// Each row makes one of the two endpoints plain http, so both are checked. A private network
    /// address does not count as loopback.
    /// </summary>
    [Theory]
    [InlineData("http://story.example/api", "https://story.example/token")]
    [InlineData("https://story.example/api", "http://10.0.0.8/token")]
    public void A_plain_http_endpoint_off_loopback_is_refused_before_any_request(string host, string oauthHost)
    {
        var error = Assert.Throws<ArgumentException>(() => new ServerConnection(ServerHarness.Package, host, oauthHost, "2",
            LoopbackServerFixture.ClientSecret, ServerHarness.Uuid, ServerHarness.Guid, 1));
        Assert.Contains("https", error.Message);
        // The harness cleared the shared runner, so null here shows that the refusal comes before
        // the constructor sets one up.
        Assert.Null(ServerConnection.Runner);
        Assert.Empty(_server.Journal);
    }

    [Fact]
    public void A_connection_from_settings_uses_their_endpoints_credentials_and_time_out()
    {
        var settings = new ServerSettings
        {
            ApiUrl = _server.ApiUrl.ToString(),
            TokenUrl = _server.TokenUrl.ToString(),
            ClientSecret = LoopbackServerFixture.ClientSecret,
            AttemptTimeout = TimeSpan.FromSeconds(5),
        };
        _server.Enqueue(Endpoint.Api, Fault.Stall());
        var call = CallToEnd(ServerConnection.FromSettings(settings, null, ServerHarness.Uuid, ServerHarness.Guid, 0));

        Assert.True(call.Succeeded, call.ToString());
        // The 5 s time-out from the settings shows in the timing: the stalled post fails at 5 and
        // is repeated after 1 s, at 6.
        Assert.Equal([0, 6], _harness.TimesOf(Endpoint.Api));
        // The client id was not set above, so 2 is the default of the settings. A null package
        // name is sent as an empty field.
        Assert.Equal(("2", "", "0"), (_server.Journal[0].Field("client_id"), _server.Journal[0].Field("package_name"),
            _server.Journal[0].Field("app_type_id")));

        var error = Assert.Throws<ArgumentException>(() =>
            ServerConnection.FromSettings(settings with { ClientSecret = null }, null, ServerHarness.Uuid, ServerHarness.Guid, 0));
        Assert.Contains("client secret", error.Message);
    }

    /// <summary>
    /// Drives the log through a refused grant, an error answer, an HTTP 500, a dropped token and
    /// two successes. The Contains checks first prove that the failures were logged, since an empty
    /// log would pass the search for secrets.
    /// </summary>
    [Fact]
    public void The_log_of_a_failed_grant_a_server_error_and_a_success_holds_no_secret()
    {
        _server.Enqueue(Endpoint.Token, Fault.Http(401));
        _server.Enqueue(Endpoint.Token, Fault.TokenError("invalid_grant"));
        _server.Enqueue(Endpoint.Api, Fault.Http(500));
        var connection = _harness.Connect();
        var first = CallToEnd(connection);
        Assert.True(first.Succeeded, first.ToString());
        _server.Enqueue(Endpoint.Api, Fault.XStatusText("4"));
        Assert.Equal(ResponseStatus.Unauthorized, CallToEnd(connection).Status);
        Assert.True(CallToEnd(connection).Succeeded);

        var text = _log.Text;
        Assert.Contains("HTTP/1.1 401 Unauthorized", text);
        Assert.Contains("Oauth error: invalid_grant", text);
        var secrets = new List<string> { LoopbackServerFixture.ClientSecret, ServerHarness.Guid, "Authorization", "Bearer" };
        // Only grants that were answered normally hold real tokens. The fault filter leaves out
        // the error answer, which has no token to parse.
        foreach (var grant in _server.RequestsTo(Endpoint.Token).Where(e => e.Answer?.Status == 200 && e.Fault is null))
        {
            var answer = OAuthToken.Parse(grant.Answer!.Body, out _)!;
            secrets.Add(answer.access_token!);
            secrets.Add(answer.refresh_token!);
        }
        // Four fixed texts plus an access and a refresh token from each of two good grants make 8.
        // The count guards against a filter that matches nothing and leaves the issued tokens
        // unchecked.
        Assert.Equal(8, secrets.Count);
        foreach (var secret in secrets)
            Assert.DoesNotContain(secret, text);
        Assert.DoesNotContain("grant_type", text);
    }
}
