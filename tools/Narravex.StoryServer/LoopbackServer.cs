using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Narravex.StoryServer;

/// <summary>How a loopback story server is set up.</summary>
public sealed class StoryServerOptions
{
    /// <summary>The OAuth client id the token endpoint accepts.</summary>
    public string ClientId { get; init; } = "2";

    /// <summary>The OAuth client secret the token endpoint accepts; there is no default.</summary>
    public required string ClientSecret { get; init; }

    /// <summary>The port to bind on 127.0.0.1; 0 lets the system choose a free one.</summary>
    public int Port { get; init; }

    /// <summary>The largest request body accepted, in bytes.</summary>
    public int MaximumBodyBytes { get; init; } = 1 << 20;

    /// <summary>
    /// Where the accounts are kept across runs (none: in memory only): read when the server starts, written after
    /// every request that changed them.
    /// </summary>
    public string? StatePath { get; init; }
}

/// <summary>
/// A story server of the project's own on loopback, for tests and for running the client by hand: the token
/// endpoint, the API endpoint with a handler per code, a fault queue, and a journal of every request.
/// Every element of a batch whose code belongs to the <see cref="RequestCatalogue"/> is checked against it
/// before it is answered: by a scripted value, by its handler, or with nothing.
/// </summary>
/// <remarks>
/// All mutable state sits behind one lock. Requests are served on Kestrel's threads; tests read the journal
/// and counts from theirs.
/// </remarks>
public sealed class LoopbackServer : IAsyncDisposable
{
    /// <summary>The host the server binds to: loopback only.</summary>
    public const string BindHost = "127.0.0.1";

    /// <summary>The exact content type API requests must carry.</summary>
    public const string MsgPackContentType = "application/x-msgpack";

    private readonly StoryServerOptions _options;
    private readonly object _state = new();
    private readonly List<JournalEntry> _journal = [];
    private readonly List<FaultTarget> _faults = [];
    private readonly Dictionary<string, Account> _accounts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string Username, string Package)> _tokens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ApiHandler> _handlers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MsgNode> _scripted = new(StringComparer.Ordinal);
    private CancellationTokenSource _resetSignal = new();
    private WebApplication? _app;
    private int _inFlight;
    private int _peakInFlight;
    private int _parked;
    private int _arrivals;
    private int _clientsGaveUp;
    private byte[]? _writtenState;

    public LoopbackServer(StoryServerOptions options)
    {
        _options = options;
        Cdn = new CdnContent(this);
        Login = new LoginContent(this);
        BuiltInHandlers.Register(this);
    }

    /// <summary>The languages and translation tables offered to every account.</summary>
    public LanguageContent Languages { get; } = new();

    /// <summary>The files the content network serves, and the resource list that points at them.</summary>
    public CdnContent Cdn { get; }

    /// <summary>The drama and the rest of what the login answers.</summary>
    public LoginContent Login { get; }

    /// <summary>The offers, products, refill and bonus rules and minigame outcomes shared by every account.</summary>
    public EconomyContent Economy { get; } = new();

    /// <summary>The base address once started, such as "http://127.0.0.1:41234/".</summary>
    public Uri? BaseAddress { get; private set; }

    /// <summary>The full URL of the token endpoint.</summary>
    public Uri TokenUrl => new(BaseAddress ?? throw NotStarted(), "token");

    /// <summary>The full URL of the API endpoint.</summary>
    public Uri ApiUrl => new(BaseAddress ?? throw NotStarted(), "api");

    /// <summary>What a new account starts with: its balances and the bonus its chapter ends grant.</summary>
    public AccountDefaults AccountDefaults { get; set; } = new();

    /// <summary>The test's virtual clock in seconds, read when a request has arrived; 0 when none is set.</summary>
    public Func<double>? Clock { get; set; }

    /// <summary>Raised on a server thread whenever a request arrives, parks, ends or the server is reset.</summary>
    public event Action? Changed;

    /// <summary>The number of requests being served now.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>The most requests served at once since the start or the last reset.</summary>
    public int PeakInFlight => Volatile.Read(ref _peakInFlight);

    /// <summary>The number of requests the server is deliberately holding or stalling now.</summary>
    public int Parked => Volatile.Read(ref _parked);

    /// <summary>Requests that have arrived since the start or the last reset.</summary>
    public int Arrivals => Volatile.Read(ref _arrivals);

    /// <summary>Held or stalled requests whose client closed the connection before an answer was sent.</summary>
    public int ClientsGaveUp => Volatile.Read(ref _clientsGaveUp);

    /// <summary>A snapshot of the journal, in arrival order.</summary>
    public IReadOnlyList<JournalEntry> Journal
    {
        get
        {
            lock (_state)
                return _journal.ToArray();
        }
    }

    /// <summary>The journal's entries for one endpoint, in arrival order.</summary>
    public IReadOnlyList<JournalEntry> RequestsTo(Endpoint endpoint) => Journal.Where(e => e.Endpoint == endpoint).ToArray();

    /// <summary>The journal, one line a request, with no bodies, form values or credentials (for failure messages).</summary>
    public string FormatJournal()
    {
        var entries = Journal;
        return entries.Count == 0 ? "(no requests)" : string.Join("\n", entries);
    }

    /// <summary>Binds Kestrel to 127.0.0.1 and starts serving; returns the bound base address.</summary>
    public async Task<Uri> StartAsync(CancellationToken cancellation = default)
    {
        if (_app is not null)
            throw new InvalidOperationException("the server is already started");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(LoopbackServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = _options.MaximumBodyBytes;
            kestrel.Listen(IPAddress.Parse(BindHost), _options.Port);
        });
        if (_options.StatePath is { } statePath)
        {
            lock (_state)
            {
                foreach (var account in AccountState.Load(statePath, AccountDefaults))
                    _accounts[account.Username] = account;
                _writtenState = AccountState.Serialize(_accounts.Values);
            }
        }
        var app = builder.Build();
        app.MapPost("/token", context => ServeAsync(context, Endpoint.Token));
        app.MapPost("/api", context => ServeAsync(context, Endpoint.Api));
        app.MapGet("/" + CdnContent.Folder + "{**path}", context => ServeAsync(context, Endpoint.Cdn));
        app.MapFallback(context => ServeAsync(context, null));
        await app.StartAsync(cancellation).ConfigureAwait(false);
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address.EndsWith('/') ? address : address + "/");
        return BaseAddress;
    }

    public async ValueTask DisposeAsync()
    {
        ReleaseParked();
        if (_app is not null)
        {
            await _app.StopAsync().ConfigureAwait(false);
            await _app.DisposeAsync().ConfigureAwait(false);
            _app = null;
        }
    }

    /// <summary>
    /// Forgets the journal, faults, accounts, tokens and peak, restores the built-in handlers and languages, and drops every
    /// held or stalled request (their connections are closed). It waits (a few seconds at most) for requests
    /// still being served to end, so none of them is counted against the next test.
    /// </summary>
    public void Reset()
    {
        ReleaseParked();
        WaitUntil(() => _inFlight == 0, TimeSpan.FromSeconds(5));
        lock (_state)
        {
            _journal.Clear();
            _faults.Clear();
            FaultRule = null;
            _accounts.Clear();
            _tokens.Clear();
            _handlers.Clear();
            _scripted.Clear();
            Languages.Reset();
            Cdn.Reset();
            Login.Reset();
            Economy.Reset();
            AccountDefaults = new();
            BuiltInHandlers.Register(this);
            _peakInFlight = _inFlight;
            _arrivals = 0;
            _clientsGaveUp = 0;
            Clock = null;
        }
        RaiseChanged();
    }

    private void ReleaseParked()
    {
        CancellationTokenSource previous;
        lock (_state)
        {
            previous = _resetSignal;
            _resetSignal = new CancellationTokenSource();
        }
        previous.Cancel();
        previous.Dispose();
    }

    /// <summary>
    /// From now on answers every element of <paramref name="code"/> with <paramref name="value"/> under the code, in
    /// place of its handler; the element is still checked against the <see cref="RequestCatalogue"/> first.
    /// </summary>
    public void Script(string code, MsgNode value)
    {
        lock (_state)
            _scripted[code] = value;
    }

    /// <summary>Registers (or replaces) the handler of an API code.</summary>
    public void Handle(string code, ApiHandler handler)
    {
        lock (_state)
            _handlers[code] = handler;
    }

    /// <summary>
    /// Chooses the fault of every request that no queued fault takes (none for no fault); it runs under the state lock,
    /// once per arrival, so it may keep state of its own, such as which requests it has seen.
    /// </summary>
    public Func<JournalEntry, Fault?>? FaultRule { get; set; }

    /// <summary>Queues a fault for the next request to <paramref name="endpoint"/> (every request, when persistent).</summary>
    public void Enqueue(Endpoint endpoint, Fault fault, bool persistent = false)
    {
        lock (_state)
            _faults.Add(new FaultTarget(endpoint, null, fault, persistent));
    }

    /// <summary>Queues a fault for the next API batch holding <paramref name="code"/> (every such batch, when persistent).</summary>
    public void EnqueueForCode(string code, Fault fault, bool persistent = false)
    {
        lock (_state)
            _faults.Add(new FaultTarget(Endpoint.Api, code, fault, persistent));
    }

    /// <summary>Creates an account as the first token request for it would, for tests that set balances beforehand.</summary>
    public Account CreateAccount(string username, string password)
    {
        lock (_state)
        {
            if (_accounts.ContainsKey(username))
                throw new InvalidOperationException("the account exists already");
            return _accounts[username] = NewAccount(username, password);
        }
    }

    /// <summary>The account of <paramref name="username"/>, or null when no token request has named it.</summary>
    public Account? FindAccount(string username)
    {
        lock (_state)
            return _accounts.GetValueOrDefault(username);
    }

    /// <summary>Runs <paramref name="action"/> under the state lock, for tests that change an account while requests may run.</summary>
    public T WithState<T>(Func<T> action)
    {
        lock (_state)
            return action();
    }

    /// <summary>Every access token issued since the start or the last reset.</summary>
    public IReadOnlyList<string> IssuedTokens
    {
        get
        {
            lock (_state)
                return _tokens.Keys.ToArray();
        }
    }

    /// <summary>Waits until at least <paramref name="count"/> requests have arrived; false when the time ran out first.</summary>
    public bool WaitForRequests(int count, TimeSpan timeout) => WaitUntil(() => _journal.Count >= count, timeout);

    /// <summary>
    /// Waits until <paramref name="condition"/> holds, testing it under the state lock at every change the
    /// <see cref="Changed"/> event reports; false when the time ran out first.
    /// </summary>
    public bool WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_state)
        {
            while (!condition())
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_state, left))
                    return condition();
            }
            return true;
        }
    }

    private static InvalidOperationException NotStarted() => new("the server is not started");

    private void RaiseChanged()
    {
        lock (_state)
            Monitor.PulseAll(_state);
        Changed?.Invoke();
    }

    private async Task ServeAsync(HttpContext context, Endpoint? endpoint)
    {
        var now = Interlocked.Increment(ref _inFlight);
        InterlockedMax(ref _peakInFlight, now);
        var served = new Served(this);
        try
        {
            await ServeInFlightAsync(context, endpoint, served).ConfigureAwait(false);
        }
        finally
        {
            served.Leave();
        }
    }

    /// <summary>
    /// Ends a request's time in flight once, just before its answer (or its abort) goes out, so a client that
    /// starts its next request on receipt never finds the previous one still counted.
    /// </summary>
    private sealed class Served(LoopbackServer server)
    {
        private int _left;

        public void Leave()
        {
            if (Interlocked.Exchange(ref _left, 1) != 0)
                return;
            Interlocked.Decrement(ref server._inFlight);
            server.RaiseChanged();
        }
    }

    private async Task ServeInFlightAsync(HttpContext context, Endpoint? endpoint, Served served)
    {
        byte[] body;
        try
        {
            body = await ReadBodyAsync(context.Request, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
        {
            context.Abort();
            return;
        }

        var headers = context.Request.Headers
            .SelectMany(h => h.Value.Select(v => new KeyValuePair<string, string>(h.Key, v ?? "")))
            .ToArray();
        JournalEntry entry;
        Fault? fault;
        CancellationToken reset;
        lock (_state)
        {
            entry = new JournalEntry(_journal.Count, endpoint, context.Request.Path.Value ?? "", Clock?.Invoke() ?? 0,
                headers, body);
            Decode(entry);
            fault = TakeFault(entry);
            entry.Fault = fault?.Description;
            reset = _resetSignal.Token;
            _journal.Add(entry);
            _arrivals = _journal.Count;
        }
        RaiseChanged();

        if (fault?.Kind == FaultKind.Abort)
        {
            entry.Answer = new JournalAnswer(0, [], [], "aborted", null);
            served.Leave();
            context.Abort();
            return;
        }
        if (fault?.Kind == FaultKind.Stall)
        {
            var ended = await ParkAsync(null, context.RequestAborted, reset)
                .ConfigureAwait(false);
            entry.Answer = new JournalAnswer(0, [], [],
                ended == ParkEnd.Reset ? "dropped by a reset" : "stalled until the client gave up", null);
            served.Leave();
            context.Abort();
            return;
        }

        var answer = fault?.Kind == FaultKind.HttpStatus
            ? StatusAnswer(fault)
            : endpoint switch
            {
                Endpoint.Token => AnswerToken(entry, fault),
                Endpoint.Api => AnswerApi(entry, fault),
                Endpoint.Cdn => AnswerCdn(entry, fault),
                _ => new Answer(404, [], [], "no such endpoint"),
            };

        SaveStateIfChanged();

        if (fault?.Kind == FaultKind.Hold)
        {
            var ended = await ParkAsync(fault.Gate!, context.RequestAborted, reset).ConfigureAwait(false);
            if (ended != ParkEnd.Released)
            {
                entry.Answer = new JournalAnswer(0, [], [],
                    ended == ParkEnd.Reset ? "dropped by a reset" : "held until the client gave up", null);
                served.Leave();
                context.Abort();
                return;
            }
        }

        entry.Answer = new JournalAnswer(answer.Status, answer.Headers, answer.Body, "answered", answer.Note);
        served.Leave();
        try
        {
            context.Response.StatusCode = answer.Status;
            foreach (var (name, value) in answer.Headers)
                context.Response.Headers.Append(name, value);
            context.Response.ContentLength = answer.Body.Length;
            await context.Response.Body.WriteAsync(answer.Body, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The client went away while the answer was written; the journal keeps what was meant.
        }
    }

    private enum ParkEnd
    {
        Released,
        ClientGone,
        Reset,
    }

    /// <summary>
    /// Parks a request until <paramref name="gate"/> lets it go (or for ever, without a gate), the client gives up
    /// or the server is reset. A held request counts in <see cref="Parked"/> only from the moment it waits at its
    /// gate, and a release takes it off at once, on the releasing thread: a test that saw it parked and then
    /// releases it never sees the count lag behind, and never hands the release to a request not yet waiting.
    /// </summary>
    private async Task<ParkEnd> ParkAsync(HoldGate? gate, CancellationToken clientGone, CancellationToken reset)
    {
        var parking = new Parking(this);
        try
        {
            Task wait;
            if (gate is null)
            {
                parking.Enter();
                wait = Task.Delay(Timeout.Infinite, clientGone);
            }
            else
                wait = gate.WaitAsync(parking.Enter, parking.Leave);
            var cancelled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            using var onGone = clientGone.Register(() => cancelled.TrySetResult());
            using var onReset = reset.Register(() =>
            {
                parking.Leave();
                cancelled.TrySetResult();
            });
            await Task.WhenAny(wait, cancelled.Task).ConfigureAwait(false);
            if (wait.IsCompletedSuccessfully)
                return ParkEnd.Released;
            if (reset.IsCancellationRequested)
                return ParkEnd.Reset;
            Interlocked.Increment(ref _clientsGaveUp);
            return ParkEnd.ClientGone;
        }
        finally
        {
            parking.Leave();
        }
    }

    /// <summary>One request's time in <see cref="Parked"/>, begun at most once and ended once by whichever comes first.</summary>
    private sealed class Parking(LoopbackServer server)
    {
        private int _entered;
        private int _left;

        public void Enter()
        {
            if (Interlocked.Exchange(ref _entered, 1) != 0 || Volatile.Read(ref _left) != 0)
                return;
            Interlocked.Increment(ref server._parked);
            server.RaiseChanged();
        }

        public void Leave()
        {
            if (Interlocked.Exchange(ref _left, 1) != 0 || Volatile.Read(ref _entered) == 0)
                return;
            Interlocked.Decrement(ref server._parked);
            server.RaiseChanged();
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpRequest request, CancellationToken cancellation)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, cancellation).ConfigureAwait(false);
        return buffer.ToArray();
    }

    private static void Decode(JournalEntry entry)
    {
        if (entry.Endpoint == Endpoint.Token)
            entry.Form = FormBody.Parse(entry.Body);
        else if (entry.Endpoint == Endpoint.Api)
        {
            try
            {
                entry.Tree = MsgTree.Read(entry.Body);
            }
            catch (MsgTreeException e)
            {
                entry.DecodeError = e.Message;
            }
        }
    }

    private Fault? TakeFault(JournalEntry entry)
    {
        var codes = entry.Codes;
        for (var i = 0; i < _faults.Count; i++)
        {
            var target = _faults[i];
            if (target.Endpoint != entry.Endpoint)
                continue;
            if (target.Code is not null && !codes.Contains(target.Code))
                continue;
            if (!target.Persistent)
                _faults.RemoveAt(i);
            return target.Fault;
        }
        return FaultRule?.Invoke(entry);
    }

    private sealed record Answer(int Status, List<KeyValuePair<string, string>> Headers, byte[] Body, string? Note);

    private static Answer StatusAnswer(Fault fault)
    {
        var headers = new List<KeyValuePair<string, string>>();
        if (fault.SetsXStatus && fault.XStatus is not null)
            headers.Add(new(fault.XStatusName, fault.XStatus));
        return new Answer(fault.Status, headers, [], null);
    }

    private static Answer JsonAnswer(int status, IEnumerable<KeyValuePair<string, string>> members, string? note) =>
        new(status, [new("Content-Type", "application/json")], Json.Object(members), note);

    private static Answer OAuthError(int status, string error, string note) =>
        JsonAnswer(status, [new("error", Json.Quote(error))], note);

    private Answer AnswerToken(JournalEntry entry, Fault? fault)
    {
        if (!string.Equals(entry.Header("Content-Type"), "application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return OAuthError(400, "invalid_request", "not a URL-encoded form");
        if (entry.Field("grant_type") != "password")
            return OAuthError(400, "unsupported_grant_type", "grant_type is not password");
        if (entry.Field("client_id") != _options.ClientId || entry.Field("client_secret") != _options.ClientSecret)
            return OAuthError(401, "invalid_client", "unknown client id or secret");
        if (entry.Field("scope") != "*")
            return OAuthError(400, "invalid_scope", "scope is not *");
        var username = entry.Field("username");
        var password = entry.Field("password");
        if (string.IsNullOrEmpty(username) || string.IsNullOrEmpty(password))
            return OAuthError(400, "invalid_request", "no username or password");
        var package = entry.Field("package_name") ?? "";

        string accessToken;
        int isInit;
        lock (_state)
        {
            if (_accounts.TryGetValue(username, out var account))
            {
                if (!account.HasPassword(password))
                    return OAuthError(401, "invalid_grant", "wrong password for a known username");
                isInit = 0;
            }
            else
            {
                _accounts[username] = NewAccount(username, password);
                isInit = 1;
            }
            accessToken = NewSecret();
            _tokens[accessToken] = (username, package);
        }

        List<KeyValuePair<string, string>> members =
        [
            new("token_type", Json.Quote("Bearer")),
            new("expires_in", "3600"),
            new("access_token", Json.Quote(accessToken)),
            new("refresh_token", Json.Quote(NewSecret())),
            new("is_init", isInit.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ];
        if (fault?.TokenRewrite is { } rewrite)
            members = rewrite(members);
        var answer = JsonAnswer(200, members, null);
        return fault?.Body is { } body ? answer with { Body = body } : answer;
    }

    private Answer AnswerApi(JournalEntry entry, Fault? fault)
    {
        if (entry.Header("Content-Type") != MsgPackContentType)
            return new Answer(415, [], [], "Content-Type is not " + MsgPackContentType);
        if (entry.Header("Accept") != "application/json")
            return new Answer(406, [], [], "Accept is not application/json");

        var authorization = entry.Header("Authorization");
        Account? account = null;
        string package = "";
        lock (_state)
        {
            if (authorization is not null && authorization.StartsWith("Bearer ", StringComparison.Ordinal)
                && _tokens.TryGetValue(authorization["Bearer ".Length..], out var owner))
            {
                account = _accounts.GetValueOrDefault(owner.Username);
                package = owner.Package;
            }
        }
        if (account is null)
            return WithFault(XStatusAnswer("4", [], "no token the server issued"), fault);

        if (entry.Tree is not { Kind: MsgKind.Array } batch)
            return WithFault(XStatusAnswer("2", [], entry.DecodeError ?? "the batch is not an array"), fault);

        var merged = new List<KeyValuePair<MsgNode, MsgNode>>();
        lock (_state)
        {
            for (var i = 0; i < batch.Items.Count; i++)
            {
                var element = batch.Items[i];
                if (element.IsNil)
                    continue;
                if (element.Kind != MsgKind.Map || element["id"]?.AsString is not { } code)
                    return WithFault(XStatusAnswer("2", [], $"element {i} is not a map with a text id"), fault);
                if (RequestCatalogue.Contains(code) && RequestCatalogue.Check(element) is { } problem)
                    return WithFault(XStatusAnswer("2", [], $"element {i} ({code}) {problem}"), fault);
                MsgNode? part;
                if (_scripted.TryGetValue(code, out var scripted))
                    part = MsgNode.Map((code, scripted));
                else if (_handlers.TryGetValue(code, out var handler))
                    part = handler(new ApiCall(this, account, package, code, i, element, entry));
                else if (RequestCatalogue.Contains(code))
                    part = null;
                else
                    return WithFault(XStatusAnswer("2", [], $"no handler for code {code}"), fault);
                if (part is { Kind: MsgKind.Map })
                    merged.AddRange(part.Entries);
            }
        }
        var map = MsgNode.Map(merged);
        if (fault?.AnswerRewrite is { } rewrite)
            map = rewrite(map);
        return WithFault(XStatusAnswer("1", MsgTree.Write(map), null), fault);
    }

    private Answer AnswerCdn(JournalEntry entry, Fault? fault)
    {
        var (status, headers, body) = Cdn.Serve(entry.Path);
        return WithFault(new Answer(status, headers, body, status == 404 ? "no such file" : null), fault);
    }

    private static Answer XStatusAnswer(string status, byte[] body, string? note) =>
        new(200, [new("Content-Type", MsgPackContentType), new("X-Status", status)], body, note);

    private static Answer WithFault(Answer answer, Fault? fault)
    {
        if (fault is null)
            return answer;
        var headers = answer.Headers;
        if (fault.SetsXStatus)
        {
            headers = headers.Where(h => !string.Equals(h.Key, "X-Status", StringComparison.OrdinalIgnoreCase)).ToList();
            if (fault.XStatus is not null)
                headers.Add(new(fault.XStatusName, fault.XStatus));
        }
        if (fault.ExtraHeader is { } extra)
            headers = [.. headers, extra];
        return answer with { Headers = headers, Body = fault.Body ?? answer.Body };
    }

    // Written after each request, only when the accounts changed; the server's lock keeps writes in order.
    private void SaveStateIfChanged()
    {
        if (_options.StatePath is not { } statePath)
            return;
        lock (_state)
        {
            var bytes = AccountState.Serialize(_accounts.Values);
            if (_writtenState is not null && bytes.AsSpan().SequenceEqual(_writtenState))
                return;
            AccountState.Write(statePath, bytes);
            _writtenState = bytes;
        }
    }

    private Account NewAccount(string username, string password)
    {
        var defaults = AccountDefaults;
        var account = new Account(username, password, "u" + Convert.ToHexString(RandomNumberGenerator.GetBytes(4)).ToLowerInvariant())
        {
            Ticket = defaults.Ticket,
            Ruby = defaults.Ruby,
            Point = defaults.Point,
        };
        account.Progress.ChapterBonus = defaults.ChapterBonus;
        return account;
    }

    private static string NewSecret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();

    private static void InterlockedMax(ref int target, int value)
    {
        var seen = Volatile.Read(ref target);
        while (value > seen)
        {
            var previous = Interlocked.CompareExchange(ref target, value, seen);
            if (previous == seen)
                return;
            seen = previous;
        }
    }
}

/// <summary>The server's own reading of URL-encoded form bodies, keeping every field in arrival order.</summary>
public static class FormBody
{
    /// <summary>The fields of <paramref name="body"/>, in order, duplicates kept, names and values decoded.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Parse(byte[] body)
    {
        var text = Encoding.UTF8.GetString(body);
        if (text.Length == 0)
            return [];
        return text.Split('&')
            .Select(pair =>
            {
                var equals = pair.IndexOf('=');
                var name = equals < 0 ? pair : pair[..equals];
                var value = equals < 0 ? "" : pair[(equals + 1)..];
                return new KeyValuePair<string, string>(WebUtility.UrlDecode(name), WebUtility.UrlDecode(value));
            })
            .ToArray();
    }
}
