/*
 * Runs the real queue, bridge and API client together against the loopback server, to show that
 * events travel with a call and that the answer acts back on the queue. The rig borrows the
 * runtime and clock of the base's harness, so pumping the harness moves requests and delayed queue
 * writes alike. Tests fill the queue, prepare the server's answer, log in, and then compare the
 * recorded requests with the queue and its file.
 */
using Narravex.Player.Server;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Server.Analytics;
using Narravex.Player.Server.Api;

namespace Narravex.Player.Tests.Server.Api;

/// <summary>The analytics queue behind the API client through the bridge, against the loopback server.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class AnalyticsBridgeLoopbackTests : LoopbackApiTest, IDisposable
{
    private readonly AnalyticsHarness _rig;
    private readonly Analytics _analytics;
    private readonly ApiClient _client;

    public AnalyticsBridgeLoopbackTests(LoopbackServerFixture fixture)
        : base(fixture)
    {
        // Given a runtime, the rig does not own it and leaves its disposal to the base.
        _rig = new AnalyticsHarness(Harness.Runtime, Harness.Clock);
        _analytics = _rig.Start();
        _client = Harness.NewClient(new AnalyticsBridge(_analytics));
    }

    // The rig goes first: its log capture and store folder sit inside the base's.
    void IDisposable.Dispose()
    {
        // The class lists IDisposable again, so a call through the interface arrives here instead
        // of in the base.
        _rig.Dispose();
        base.Dispose();
    }

    private void Succeeds<T>(ApiOutcome<T> outcome)
        where T : class
    {
        Harness.Finish(outcome);
        Assert.True(outcome.Failure is null, $"{outcome}\n{Server.FormatJournal()}");
    }

    private ApiOutcome<BootstrapResponse> Login()
    {
        // Returned unfinished; Succeeds completes it and adds the server's journal to the message
        // on failure.
        var outcome = new ApiOutcome<BootstrapResponse>();
        _client.SendLogin("acc-27", ServerHarness.Package, "", "0", "Desk", "LU", outcome.Succeed, outcome.Fail);
        return outcome;
    }

    [Fact]
    public void A_login_carries_the_queue_as_its_events_element_and_the_acknowledged_events_leave_the_queue_and_the_file()
    {
        _analytics.SetChoiceContext(1, 2, new Dictionary<string, string> { ["40"] = "kiss" });
        _analytics.Metrics("choice", "40");
        _analytics.Review(5);
        _analytics.AssetDownload(9, 2500);
        Harness.Pump(1.5);
        var ids = AnalyticsHarness.Ids(_analytics.events);
        Assert.Equal(ids, AnalyticsHarness.Ids(AnalyticsHarness.Stored()!));
        // Taken before the login, because the acknowledgement in the answer removes events and
        // changes the payload.
        var payload = _analytics.GetPayload();
        Assert.StartsWith("""{"list":[{"id":""", payload);
        // Acknowledges the third and first events in reverse order, leaving only the second in the
        // queue.
        Server.Script("011002", MsgNode.Array(MsgNode.Str(ids[2]), MsgNode.Str(ids[0])));

        Succeeds(Login());

        var login = Server.ApiRequests()[0];
        Assert.Equal("011002", login.Codes[11]);
        // The request element at index 11 must carry the payload text unchanged under "json".
        Assert.Equal(payload, login.Tree!.Items[11]["json"]!.AsString);
        Assert.Equal([ids[1]], AnalyticsHarness.Ids(_analytics.events));
        Harness.Pump(1.5);
        Assert.Equal([ids[1]], AnalyticsHarness.Ids(AnalyticsHarness.Stored()!));
    }

    [Fact]
    public void An_answer_with_analytics_0_disables_the_queue_and_later_events_are_dropped()
    {
        _analytics.Review(4);
        Server.Enqueue(Endpoint.Api, Fault.AddHeader("X-analytics", "0"));

        Succeeds(Login());

        Assert.False(_analytics.enabled);
        Assert.False(_analytics.HasPending());
        _analytics.Metrics("menu", "shop");
        // Only the event from before the login is left; the metric was dropped.
        Assert.Single(_analytics.events);

        var status = new ApiOutcome<UserStatusResponse>();
        _client.SendUserStatus(status.Succeed, status.Fail);
        Succeeds(status);
        // With nothing pending, the second request ends in nil instead of a payload.
        Assert.True(Server.ApiRequests()[1].Tree!.Items[^1].IsNil);
    }

    [Fact]
    public void A_push_token_delivered_during_a_session_never_reaches_the_log()
    {
        _analytics.Review(3);
        _rig.Push.FeedToken("fcm-TOKEN-c0ffee");
        Succeeds(Login());
        _rig.Push.FeedToken("fcm-TOKEN-decade");

        // Each delivered token subscribes anew, the one before the login and the one after it,
        // hence the same topic twice.
        Assert.Equal(["prod.allDevices.any", "prod.allDevices.any"], _rig.Push.Topics);
        Assert.Contains("Received a registration token", _rig.Logged.Text);
        Assert.DoesNotContain("fcm-TOKEN", _rig.Logged.Text);
    }
}
