using System.Globalization;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Web;

namespace Narravex.Player.Server.Transport;

/// <summary>
/// The single HTTP channel to the story server: each call is one POST of an encoded body to the API URL,
/// preceded when needed by a password grant at the token URL, retried after 1, 2, 4, 8 and 16 seconds on
/// network failures, and ended in exactly one of its two callbacks. Runs on the main thread only.
/// </summary>
public sealed class ServerConnection
{
    private const int RetryCount = 5;

    private static RequestRunner? _runner;

    /// <summary>The current token, or null until a grant succeeds (and again after the server rejects it).</summary>
    public OAuthToken? token;

    public readonly string? package;
    public readonly string host;
    public readonly string oauthHost;
    public readonly string clientId;
    public readonly string clientSecret;
    public readonly string uuid;
    public readonly string guid;
    public readonly int appType;

    /// <summary>
    /// Stores the values and sends nothing. Both URLs must be https, or plain http to a loopback host: the token
    /// request carries the account's password and the client secret, so any other endpoint is refused here.
    /// </summary>
    /// <exception cref="ArgumentException">An endpoint breaks that rule.</exception>
    public ServerConnection(string? package, string host, string oauthHost, string clientId, string clientSecret,
        string uuid, string guid, int appType)
    {
        if (ServerEndpoints.Check("API URL", host) is { } badHost)
            throw new ArgumentException(badHost, nameof(host));
        if (ServerEndpoints.Check("token URL", oauthHost) is { } badOauthHost)
            throw new ArgumentException(badOauthHost, nameof(oauthHost));
        this.package = package;
        this.host = host;
        this.oauthHost = oauthHost;
        this.clientId = clientId;
        this.clientSecret = clientSecret;
        this.uuid = uuid;
        this.guid = guid;
        this.appType = appType;
    }

    /// <summary>A connection for the account with the endpoints, client credentials and time-out of <paramref name="settings"/>.</summary>
    /// <exception cref="ArgumentException">The settings cannot reach a server; the message lists every problem.</exception>
    public static ServerConnection FromSettings(ServerSettings settings, string? package, string uuid, string guid, int appType)
    {
        var problems = settings.Problems();
        if (problems.Count > 0)
            throw new ArgumentException(string.Join("; ", problems), nameof(settings));
        return new ServerConnection(package, settings.ApiUrl!, settings.TokenUrl!, settings.ClientId, settings.ClientSecret!,
            uuid, guid, appType)
        {
            AttemptTimeout = settings.AttemptTimeout,
        };
    }

    /// <summary>How long one HTTP attempt may take on the runtime's clock; <see cref="Timeout.InfiniteTimeSpan"/> for no limit.</summary>
    public TimeSpan AttemptTimeout { get; set; } = ServerSettings.DefaultAttemptTimeout;

    /// <summary>The runner every connection shares, or null before the first token request.</summary>
    public static RequestRunner? Runner => IsLive(_runner) ? _runner : null;

    /// <summary>Forgets the shared runner (for tests; the runner's object is left to its runtime).</summary>
    public static void ResetShared() => _runner = null;

    /// <summary>
    /// Posts <paramref name="request"/> with "Content-Type" application/x-msgpack, "Accept" application/json and the
    /// bearer token, over the caller's headers (the dictionary is reused and changed). Calls <paramref name="onResult"/>
    /// with the body and headers of a successful answer, or <paramref name="onFailure"/> with a status and a message.
    /// </summary>
    public void SendRequest(Dictionary<string, string?>? headers, byte[] request,
        Action<byte[], IReadOnlyDictionary<string, string>> onResult, Action<ResponseStatus, string> onFailure)
    {
        headers ??= new Dictionary<string, string?>();
        headers["Content-Type"] = "application/x-msgpack";
        headers["Accept"] = "application/json";
        SendRequestWithRetry(new Call(headers, request, onResult, onFailure));
    }

    /// <summary>Makes sure a token request has been made; <paramref name="onFinished"/> runs once a token is present or the request has ended.</summary>
    public void RequestOauth(Action onFinished)
    {
        if (token is not null)
        {
            onFinished();
            return;
        }
        var runner = EnsureRunner();
        var form = new WebForm();
        form.AddField("grant_type", "password");
        form.AddField("client_id", clientId);
        form.AddField("client_secret", clientSecret);
        form.AddField("username", uuid);
        form.AddField("password", guid);
        form.AddField("package_name", package ?? "");
        form.AddField("app_type_id", appType.ToString(CultureInfo.InvariantCulture));
        form.AddField("scope", "*");
        runner.Request(oauthHost, form.Encode(), form.Headers.Select(h => new KeyValuePair<string, string?>(h.Key, h.Value)),
            (body, _) =>
            {
                token = OAuthToken.Parse(body, out var problem);
                if (problem is not null)
                    Log.Error(problem);
                onFinished();
            },
            error =>
            {
                token = null;
                Log.Warning(error);
                onFinished();
            },
            AttemptTimeout);
    }

    /// <summary>The state one <see cref="SendRequest"/> call shares across its attempts.</summary>
    private sealed class Call(
        Dictionary<string, string?> headers,
        byte[] request,
        Action<byte[], IReadOnlyDictionary<string, string>> onResult,
        Action<ResponseStatus, string> onFailure)
    {
        public int retryCount = RetryCount;
        public int waitTime;
        public readonly Dictionary<string, string?> headers = headers;
        public readonly byte[] request = request;
        public readonly Action<byte[], IReadOnlyDictionary<string, string>> onResult = onResult;
        public readonly Action<ResponseStatus, string> onFailure = onFailure;
    }

    private void SendRequestWithRetry(Call call)
    {
        if (token is null)
        {
            RequestOauth(() => AfterOauth(call));
            return;
        }
        call.headers["Authorization"] = "Bearer " + token.access_token;
        EnsureRunner().Request(host, call.request, call.headers,
            (body, headers) => Interpret(call, body, headers),
            error =>
            {
                if (call.retryCount-- < 1)
                    call.onFailure(ResponseStatus.NetworkError, error);
                else
                    WaitAndRetry(call, SendRequestWithRetry);
            },
            AttemptTimeout);
    }

    private void AfterOauth(Call call)
    {
        if (token is not null)
            SendRequestWithRetry(call);
        else if (call.retryCount-- < 1)
            call.onFailure(ResponseStatus.Unauthorized, "Oauth failed");
        else
            WaitAndRetry(call, SendRequestWithRetry);
    }

    private static void WaitAndRetry(Call call, Action<Call> next)
    {
        var runner = Runner;
        if (runner is null)
        {
            next(call);
            return;
        }
        call.waitTime = call.waitTime == 0 ? 1 : call.waitTime * 2;
        runner.RunAfter(call.waitTime, () => next(call));
    }

    private void Interpret(Call call, byte[] body, IReadOnlyDictionary<string, string> headers)
    {
        if (!headers.TryGetValue("X-Status", out var text) || string.IsNullOrEmpty(text))
        {
            call.onResult(body, headers);
            return;
        }
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            || StatusName(value) is not { } name)
        {
            call.onFailure(ResponseStatus.BadResponse, "Incorrect X_RESPONSE_STATUS: " + text);
            return;
        }
        if (value == (int)ResponseStatus.Ok)
        {
            call.onResult(body, headers);
            return;
        }
        if (value == (int)ResponseStatus.Unauthorized)
            token = null;
        call.onFailure((ResponseStatus)value, "X_RESPONSE_STATUS: " + name);
    }

    private static string? StatusName(int value) => value switch
    {
        1 => nameof(ResponseStatus.Ok),
        2 => nameof(ResponseStatus.Error),
        3 => nameof(ResponseStatus.ForceUpdate),
        4 => nameof(ResponseStatus.Unauthorized),
        100 => nameof(ResponseStatus.Maintenance),
        126 => nameof(ResponseStatus.NetworkError),
        127 => nameof(ResponseStatus.BadResponse),
        _ => null,
    };

    private static RequestRunner EnsureRunner()
    {
        if (Runner is { } live)
            return live;
        var holder = new EngineObject(RequestRunner.ObjectName);
        _runner = holder.AddComponent<RequestRunner>();
        _runner.maxConnections = 1;
        return _runner;
    }

    private static bool IsLive(RequestRunner? runner) =>
        runner is not null && !runner.IsDestroyed && !runner.IsDestroyPending && !runner.EngineObject.IsDestroyed
        && !runner.Runtime.HasQuit;
}
