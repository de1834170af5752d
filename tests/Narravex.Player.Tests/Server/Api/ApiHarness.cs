using System.Text.Json;
using Narravex.Platform.Diagnostics;
using Narravex.Player.Server;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Server.Api;

namespace Narravex.Player.Tests.Server.Api;

/// <summary>What API client tests share: a client of the loopback server, call outcomes and answer values.</summary>
internal static class ApiHarness
{
    public const string AppVersion = "1.4.2";

    /// <summary>A client of the harness's server for the test account, with app type index 0.</summary>
    public static ApiClient NewClient(this ServerHarness harness, AnalyticsSink? sink = null) =>
        new(ServerHarness.Package, harness.Server.ApiUrl.ToString(), harness.Server.TokenUrl.ToString(), "2",
            LoopbackServerFixture.ClientSecret, ServerHarness.Uuid, ServerHarness.Guid, AppVersion, sink, 0);

    /// <summary>Pumps until <paramref name="outcome"/> has ended, failing with the journal when it has not.</summary>
    public static void Finish<T>(this ServerHarness harness, ApiOutcome<T> outcome, double virtualSeconds = 300)
        where T : class =>
        harness.Expect(() => outcome.Done, virtualSeconds, "the API call to end");

    /// <summary>The API requests of the journal, in arrival order.</summary>
    public static IReadOnlyList<JournalEntry> ApiRequests(this LoopbackServer server) => server.RequestsTo(Endpoint.Api);

    /// <summary>A user status as the server writes it, with the given rubies.</summary>
    public static MsgNode Status(int ruby) => MsgNode.Map(
        ("point", MsgNode.Int(0)), ("ticket", MsgNode.Int(5)), ("ruby", MsgNode.Int(ruby)), ("lang", MsgNode.Int(1)),
        ("free_ticket_time_stamp", MsgNode.Int(0)), ("video_bonus_time_stamp", MsgNode.Int(0)),
        ("email", MsgNode.Nil), ("identifier", MsgNode.Str("u1")));

    /// <summary>The X- headers a request carried, as name/value pairs ordered by name.</summary>
    public static KeyValuePair<string, string>[] XHeaders(this JournalEntry entry) => [.. entry.HeaderSet("X-")];

    public static KeyValuePair<string, string>[] Pairs(params (string Name, string Value)[] pairs) =>
        [.. pairs.Select(p => new KeyValuePair<string, string>(p.Name, p.Value)).OrderBy(p => p.Key, StringComparer.OrdinalIgnoreCase)];
}

/// <summary>
/// Base of the API client tests over loopback: a fresh server, a harness on the virtual clock and a capture of the
/// log for each test, with the shared connection and runner forgotten afterwards. Derived classes join the
/// transport's collection, since both slots are process-wide.
/// </summary>
public abstract class LoopbackApiTest : IClassFixture<LoopbackServerFixture>, IDisposable
{
    private readonly Log.CaptureScope _capture;

    private protected LoopbackApiTest(LoopbackServerFixture fixture)
    {
        Server = fixture.Fresh();
        Harness = new ServerHarness(Server);
        _capture = Log.Capture(out var log);
        Logged = log;
    }

    private protected LoopbackServer Server { get; }

    private protected ServerHarness Harness { get; }

    private protected CapturingLog Logged { get; }

    public void Dispose()
    {
        _capture.Dispose();
        Harness.Dispose();
        ApiClient.ResetShared();
    }
}

/// <summary>How one API call ended; it must end at most once.</summary>
internal sealed class ApiOutcome<T>
    where T : class
{
    public int Endings { get; private set; }

    public bool Done => Endings > 0;

    public T? Result { get; private set; }

    public string? Failure { get; private set; }

    public void Succeed(T result)
    {
        Endings++;
        Result = result;
    }

    public void Fail(string message)
    {
        Endings++;
        Failure = message;
    }

    public override string ToString() => !Done ? "not ended" : Failure is null ? $"success ({Result?.GetType().Name})" : $"failure \"{Failure}\"";
}

/// <summary>An analytics service that records what the client asks of it; events are ids, the payload lists them.</summary>
internal sealed class RecordingSink : AnalyticsSink
{
    public List<string> Pending { get; } = [];

    /// <summary>"Remove(a,b)", "Disable" and any marks the test adds, in order; the queries are not recorded.</summary>
    public List<string> Calls { get; } = [];

    public bool Disabled { get; private set; }

    public bool HasPending() => !Disabled && Pending.Count > 0;

    public string GetPayload() =>
        JsonSerializer.Serialize(new { list = Pending.Select(id => new { id, type = "metrics" }).ToArray() });

    public void Remove(List<string>? identifiers)
    {
        Calls.Add($"Remove({string.Join(",", identifiers ?? [])})");
        if (identifiers is not null)
            Pending.RemoveAll(identifiers.Contains);
    }

    public void Disable()
    {
        Calls.Add("Disable");
        Disabled = true;
    }
}
