using Narravex.Platform.Web;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.StoryServer;
using Xunit.Sdk;

namespace Narravex.Player.Tests.Server.Transport;

[Collection(ServerTransportCollection.Name)]
public sealed class ServerHarnessTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    [Fact]
    public void Virtual_time_waits_for_an_exchange_on_the_wire_and_runs_on_while_the_server_holds_it()
    {
        var server = fixture.Fresh();
        using var harness = new ServerHarness(server);
        var gate = new HoldGate();
        server.Enqueue(Endpoint.Token, Fault.Hold(gate));
        var held = WebRequest.Post(server.TokenUrl.ToString(), []).Send(harness.Runtime);

        harness.Pump(2);
        Assert.Equal(2, harness.Now, 3);
        Assert.False(held.IsDone);

        gate.Release();
        Assert.True(harness.PumpUntil(() => held.IsDone, 2));
        Assert.Equal(2, harness.Now, 3);
        Assert.Equal(0, Assert.Single(server.Journal).VirtualTime);
    }

    [Fact]
    public void Passing_the_real_time_deadline_fails_with_the_journal()
    {
        var server = fixture.Fresh();
        using var harness = new ServerHarness(server, TimeSpan.FromMilliseconds(300));
        var first = WebRequest.Post(server.ApiUrl.ToString(), []).Send(harness.Runtime);
        Assert.True(harness.PumpUntil(() => first.IsDone, 1));

        // An exchange that never reaches the server keeps the network from ever looking quiet.
        using var refusing = new RefusingPort();
        WebRequest.Get(refusing.BaseUrl).Send(harness.Runtime);
        var failure = Assert.Throws<FailException>(() => harness.Pump(1));
        Assert.Contains("Real-time deadline of 0.3 s passed", failure.Message);
        Assert.Contains("#0 t=0.000 POST /api", failure.Message);
    }
}
