using System.Diagnostics;
using System.Globalization;
using Narravex.Platform;
using Narravex.Platform.Timing;
using Narravex.Platform.Web;
using Narravex.Player.Server;
using Narravex.StoryServer;
using Narravex.Player.Server.Transport;

namespace Narravex.Player.Tests.Server.Transport;

/// <summary>
/// Drives a runtime on a manual clock against the loopback server. Virtual time moves only while the network is
/// quiet: no exchange on the wire, or every one on it held or stalled by the server on purpose. Until then the
/// harness waits in real time, so attempt times come out exact and a 31 s ladder passes in milliseconds. Every
/// harness has a real-time deadline; passing it fails the test with the server's journal.
/// </summary>
internal sealed class ServerHarness : IDisposable
{
    public const float FrameStep = 1f / 30f;
    public const string Uuid = "uuid-5b1e0c7a";
    public const string Guid = "guid-94d2f6e3";
    public const string Package = "com.narravex.sample";

    private readonly TimeSpan _deadline;
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private readonly AutoResetEvent _changed = new(false);
    private readonly Action _onChange;

    /// <summary>A harness whose real-time deadline is <paramref name="realTimeDeadline"/> (10 s unless given).</summary>
    public ServerHarness(LoopbackServer server, TimeSpan? realTimeDeadline = null)
    {
        _deadline = realTimeDeadline ?? TimeSpan.FromSeconds(10);
        Server = server;
        ServerConnection.ResetShared();
        Clock = new ManualClock();
        Runtime = new Runtime(Clock);
        Traffic = WebTraffic.For(Runtime);
        _onChange = () => _changed.Set();
        Server.Changed += _onChange;
        Traffic.Changed += _onChange;
        Server.Clock = () => Clock.Seconds;
    }

    public LoopbackServer Server { get; }

    public ManualClock Clock { get; }

    public Runtime Runtime { get; }

    public WebTraffic Traffic { get; }

    /// <summary>Virtual seconds since the harness began.</summary>
    public double Now => Clock.Seconds;

    /// <summary>A connection to the loopback server with the test account and the given per-attempt time-out.</summary>
    public ServerConnection Connect(TimeSpan? attemptTimeout = null) =>
        new(Package, Server.ApiUrl.ToString(), Server.TokenUrl.ToString(), "2",
            Loopback.LoopbackServerFixture.ClientSecret, Uuid, Guid, 1)
        {
            AttemptTimeout = attemptTimeout ?? ServerSettings.DefaultAttemptTimeout,
        };

    /// <summary>Starts one call and returns what it ends with.</summary>
    public CallOutcome Send(ServerConnection connection, byte[] body, Dictionary<string, string?>? headers = null,
        Action? onResultThrows = null)
    {
        var outcome = new CallOutcome(this);
        connection.SendRequest(headers, body,
            (answer, answerHeaders) =>
            {
                outcome.Succeed(answer, answerHeaders);
                onResultThrows?.Invoke();
            },
            outcome.Fail);
        return outcome;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="virtualSeconds"/> more have passed; false in the second case.</summary>
    public bool PumpUntil(Func<bool> condition, double virtualSeconds)
    {
        var limit = Now + virtualSeconds;
        while (!condition())
        {
            WaitForQuiet();
            if (Runtime.MainThread.Count > 0)
            {
                // Completions are delivered in a frame of no length, so what they start begins at the moment
                // the answer arrived rather than one frame later.
                Runtime.Frame(0f);
                continue;
            }
            if (Now >= limit - 1e-6)
                return false;
            Clock.Advance(FrameStep);
            Runtime.Frame(FrameStep);
        }
        return true;
    }

    /// <summary>Pumps until <paramref name="condition"/> holds, failing the test with the journal if it has not within the virtual limit.</summary>
    public void Expect(Func<bool> condition, double virtualSeconds, string what)
    {
        if (!PumpUntil(condition, virtualSeconds))
            Assert.Fail($"Not within {virtualSeconds} virtual seconds: {what} (client in flight {Traffic.InFlight}, " +
                $"server in flight {Server.InFlight}, parked {Server.Parked}).\n{Server.FormatJournal()}");
    }

    /// <summary>Runs frames for <paramref name="virtualSeconds"/>, whatever happens.</summary>
    public void Pump(double virtualSeconds) => PumpUntil(() => false, virtualSeconds);

    /// <summary>Pumps until <paramref name="call"/> has ended, failing the test if it has not within the virtual limit.</summary>
    public void Finish(CallOutcome call, double virtualSeconds = 300)
    {
        if (!PumpUntil(() => call.Done, virtualSeconds))
            Assert.Fail($"The call had not ended after {virtualSeconds} virtual seconds.\n{Server.FormatJournal()}");
    }

    /// <summary>The virtual times of the requests to an endpoint, rounded to the millisecond.</summary>
    public double[] TimesOf(Endpoint endpoint) =>
        Server.RequestsTo(endpoint).Select(e => Math.Round(e.VirtualTime, 3)).ToArray();

    public void Dispose()
    {
        Server.Changed -= _onChange;
        Traffic.Changed -= _onChange;
        ServerConnection.ResetShared();
        Runtime.Dispose();
        _changed.Dispose();
    }

    private bool Quiet()
    {
        if (Server.Arrivals < Traffic.Started || Server.ClientsGaveUp < Traffic.Abandoned)
            return false;
        var clients = Traffic.InFlight;
        var parked = Server.Parked;
        return clients == 0 || (clients <= parked && Server.InFlight == parked);
    }

    private void WaitForQuiet()
    {
        while (true)
        {
            CheckDeadline();
            if (Quiet())
                return;
            _changed.WaitOne(TimeSpan.FromMilliseconds(20));
        }
    }

    private void CheckDeadline()
    {
        if (_real.Elapsed > _deadline)
            Assert.Fail($"Real-time deadline of {_deadline.TotalSeconds} s passed at virtual " +
                $"{Now.ToString("0.000", CultureInfo.InvariantCulture)} s.\n{Server.FormatJournal()}");
    }
}

/// <summary>How one call ended; it must end exactly once.</summary>
internal sealed class CallOutcome(ServerHarness harness)
{
    public int Endings { get; private set; }

    public bool Done => Endings > 0;

    public byte[]? Body { get; private set; }

    public IReadOnlyDictionary<string, string>? Headers { get; private set; }

    public ResponseStatus? Status { get; private set; }

    public string? Message { get; private set; }

    /// <summary>The virtual time the call ended at.</summary>
    public double EndedAt { get; private set; }

    public bool Succeeded => Done && Status is null;

    public void Succeed(byte[] body, IReadOnlyDictionary<string, string> headers)
    {
        Endings++;
        Body = body;
        Headers = headers;
        EndedAt = harness.Now;
    }

    public void Fail(ResponseStatus status, string message)
    {
        Endings++;
        Status = status;
        Message = message;
        EndedAt = harness.Now;
    }

    public override string ToString() => Succeeded ? $"success ({Body?.Length} bytes)" : $"{Status} \"{Message}\"";
}
