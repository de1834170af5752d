using System.Text.Json;
using Narravex.Platform.Diagnostics;
using Narravex.Player.Server;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Server.Api;

namespace Narravex.Player.Tests.Server.Api;

/// <summary>How calls end when the server says no: the handlers, the failure callback, the error report and the log.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class ApiFailureTests : LoopbackApiTest
{
    private const string Nickname = "Mira Quillfeather";
    private const string Secret = "kept-in-the-save-8841";

    private static readonly ProgressRecord Progress = new()
    {
        drama_id = 7, episode_id = 12, story_id = 2, chapter_id = 3, command_id = 41, save_slot = 1,
        data = "{\"variables\":{\"diary\":\"" + Secret + "\"}}",
    };

    private readonly ApiClient _client;
    private int _maintenance;
    private int _forceUpdate;

    public ApiFailureTests(LoopbackServerFixture fixture)
        : base(fixture)
    {
        _client = Harness.NewClient();
    }

    private ApiOutcome<SaveProgressResponse> Save()
    {
        var outcome = new ApiOutcome<SaveProgressResponse>();
        _client.SendSaveProgress(Progress, Nickname, 0.5f, 1f, outcome.Succeed, outcome.Fail);
        return outcome;
    }

    private ApiOutcome<UserStatusResponse> UserStatus()
    {
        var outcome = new ApiOutcome<UserStatusResponse>();
        _client.SendUserStatus(outcome.Succeed, outcome.Fail);
        return outcome;
    }

    private void SetHandlers(bool maintenance, bool forceUpdate)
    {
        if (maintenance)
            _client.maintenanceHandler = () => _maintenance++;
        if (forceUpdate)
            _client.forceUpdateHandler = () => _forceUpdate++;
    }

    public static TheoryData<string, bool, bool, int, int, string?> Statuses => new()
    {
        // status, maintenance handler set, forced-update handler set, runs of each, failure message
        { "100", true, true, 1, 0, null },
        { "3", true, true, 0, 1, null },
        { "100", false, false, 0, 0, "X_RESPONSE_STATUS: Maintenance" },
        { "3", false, false, 0, 0, "X_RESPONSE_STATUS: ForceUpdate" },
        { "100", false, true, 0, 0, "X_RESPONSE_STATUS: Maintenance" },
        { "3", true, false, 0, 0, "X_RESPONSE_STATUS: ForceUpdate" },
        { "4", true, true, 0, 0, "X_RESPONSE_STATUS: Unauthorized" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void Maintenance_and_forced_update_go_to_their_handler_alone_when_one_is_set(string status, bool maintenance,
        bool forceUpdate, int maintenanceRuns, int forceUpdateRuns, string? failure)
    {
        SetHandlers(maintenance, forceUpdate);
        Server.Enqueue(Endpoint.Api, Fault.XStatusText(status));

        var call = UserStatus();
        Harness.Expect(() => call.Done || _maintenance + _forceUpdate > 0, 60, "the call to end");
        Harness.Pump(5);

        Assert.Equal((maintenanceRuns, forceUpdateRuns), (_maintenance, _forceUpdate));
        Assert.Equal(failure is null ? 0 : 1, call.Endings);
        Assert.Equal(failure, call.Failure);
        Assert.Single(Server.ApiRequests());
    }

    [Fact]
    public void AServer_error_fails_the_call_first_and_then_reports_the_batch_once()
    {
        Server.EnqueueForCode("050004", Fault.XStatusText("2"));
        Server.EnqueueForCode("011004", Fault.XStatusText("2"));
        var startedAtFailure = -1;
        var outcome = new ApiOutcome<SaveProgressResponse>();
        _client.SendSaveProgress(Progress, Nickname, 0.5f, 1f, outcome.Succeed, message =>
        {
            startedAtFailure = Harness.Traffic.Started;
            outcome.Fail(message);
        });

        Harness.Finish(outcome);
        Harness.Expect(() => Server.ApiRequests().Count == 2 && Harness.Traffic.InFlight == 0, 60, "the report");
        Harness.Pump(40);

        Assert.Equal("X_RESPONSE_STATUS: Error", outcome.Failure);
        Assert.Equal(1, outcome.Endings);
        Assert.Equal(2, startedAtFailure);
        var requests = Server.ApiRequests();
        Assert.Equal(2, requests.Count);
        var (save, report) = (requests[0], requests[1]);
        Assert.Equal(["011004"], report.Codes);
        Assert.Equal(ApiHarness.Pairs(("X-ignoreError", "1"), ("X-report", "1")), report.XHeaders());
        Assert.Equal("2", report.Answer!.Header("X-Status"));

        using var json = JsonDocument.Parse(WireCodec.RenderJson(report.Body));
        var element = Assert.Single(json.RootElement.EnumerateArray());
        Assert.Equal(["id", "request", "response"], element.EnumerateObject().Select(p => p.Name));
        Assert.Equal("011004", element.GetProperty("id").GetString());
        Assert.Equal(WireCodec.RenderJson(save.Body), element.GetProperty("request").GetString());
        Assert.Equal("X_RESPONSE_STATUS: Error", element.GetProperty("response").GetString());
        Assert.Contains(Secret, element.GetProperty("request").GetString());
    }

    [Fact]
    public void The_log_of_aServer_error_names_the_codes_and_holds_none_of_the_request()
    {
        Server.EnqueueForCode("050004", Fault.XStatusText("2"));
        var save = Save();
        Harness.Finish(save);
        Harness.Expect(() => Server.ApiRequests().Count == 2 && Harness.Traffic.InFlight == 0, 60, "the report");

        var errors = Logged.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        var line = Assert.Single(errors);
        Assert.StartsWith("Request error: X_RESPONSE_STATUS: Error", line);
        Assert.Contains("050004, 050015, 011006", line);
        foreach (var kept in new[] { Nickname, Secret, "variables", "drama_id", WireCodec.RenderJson(Server.ApiRequests()[0].Body) })
            Assert.DoesNotContain(kept, Logged.Text);
    }

    [Fact]
    public void A_report_that_cannot_be_sent_is_logged_and_nothing_is_sent()
    {
        Server.EnqueueForCode("050004", Fault.XStatusText("2"));
        var save = Save();
        ApiClient.ResetShared();
        Harness.Finish(save);
        Harness.Pump(5);

        Assert.Equal("X_RESPONSE_STATUS: Error", save.Failure);
        Assert.Single(Server.ApiRequests());
        var line = Assert.Single(Logged.Lines, l => l.Level == LogLevel.Error).Message;
        Assert.StartsWith("Request error: X_RESPONSE_STATUS: Error\n", line);
        Assert.Contains("not sent", line);
        Assert.DoesNotContain(Secret, line);
    }

    public static TheoryData<string, string?> Undecodable => new()
    {
        { "not MessagePack", null },
        { "nil", "Error: unable to decode server response: " },
        { "text for a status", null },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void An_answer_that_does_not_decode_fails_the_call_without_a_report(string body, string? exactly)
    {
        SetHandlers(maintenance: true, forceUpdate: true);
        Server.Enqueue(Endpoint.Api, body switch
        {
            "not MessagePack" => Fault.NotMessagePack(),
            "nil" => Fault.NilBody(),
            _ => Fault.RewriteAnswer("status as text", answer => answer.Replaced("050001", MsgNode.Str("rich"))),
        });

        var call = UserStatus();
        Harness.Finish(call);
        Harness.Pump(5);

        Assert.Equal(1, call.Endings);
        Assert.StartsWith("Error: unable to decode server response: ", call.Failure);
        if (exactly is not null)
            Assert.Equal(exactly, call.Failure);
        else
            Assert.True(call.Failure!.Length > "Error: unable to decode server response: ".Length, call.Failure);
        Assert.Equal((0, 0), (_maintenance, _forceUpdate));
        Assert.Single(Server.ApiRequests());
    }

    [Fact]
    public void A_group_listing_an_unknown_header_logs_it_and_the_call_still_goes()
    {
        var outcome = new ApiOutcome<UserStatusResponse>();
        _client.SendRequest<UserStatusBatch, UserStatusResponse>(
            _client.FillHeaders(["X-langId", "X-Status", "X-adid", "X-analytics"]), new UserStatusBatch(), outcome.Succeed, outcome.Fail);
        Harness.Finish(outcome);

        Assert.Null(outcome.Failure);
        Assert.Equal(
            ["Header X-langId was not set while was required", "Header X-Status was not set while was required"],
            Logged.Lines.Select(l => l.Message));
        Assert.Empty(Server.ApiRequests()[0].XHeaders());
    }
}
