/*
 * Sends WebRequest exchanges over real loopback HTTP to a small server and checks what arrived
 * there and what came back. The network part runs in real time on other threads, while completion
 * and time-outs depend on runtime frames that the tests run by hand. Deliver bridges the two: it
 * waits for the wire, then runs a frame to bring the result in. Step moves the manual clock for
 * time-out tests without real waiting. One server serves the whole class, so its records pile up
 * across tests.
 */
using System.Net;
using System.Text;
using Narravex.Platform.Timing;
using Narravex.Platform.Web;
using WebRequest = Narravex.Platform.Web.WebRequest;

namespace Narravex.Platform.Tests.Web;

/// <summary>A loopback HTTP listener that records what it receives and answers by path.</summary>
public sealed class EchoServerFixture : IDisposable
{
    private readonly HttpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Contexts for /stall are kept unanswered here until Dispose aborts them.
    /// </summary>
    private readonly List<HttpListenerContext> _stalled = new();
    /// <summary>
    /// Guards _stalled and _received, which pool threads fill while a test thread reads or Dispose
    /// walks them.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<Received> _received = new();

    public sealed record Received(string Method, string Path, List<KeyValuePair<string, string>> Headers, byte[] Body)
    {
        /// <summary>
        /// A missing header gives null, because the default KeyValuePair has a null Value; a header
        /// sent empty gives an empty string. The tests rely on the difference.
        /// </summary>
        public string? Header(string name) =>
            Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    public EchoServerFixture()
    {
        (_listener, BaseUrl) = LoopbackListener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Returns a copy taken under the lock, so the caller can go through it while requests still
    /// arrive. A test that expects a single entry needs a path no other test in the class sends to.
    /// </summary>
    public IReadOnlyList<Received> ReceivedFor(string path)
    {
        lock (_gate)
            return _received.Where(r => r.Path == path).ToArray();
    }

    public void Dispose()
    {
        // Cancelling comes before closing: the pending GetContextAsync then fails with _stop
        // already set, and ServeAsync takes that as the normal end.
        _stop.Cancel();
        lock (_gate)
        {
            foreach (var context in _stalled)
                context.Response.Abort();
        }
        _listener.Close();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            // Each request is answered on its own task, so the loop can accept the next one at
            // once.
            _ = Task.Run(() => Answer(context));
        }
    }

    private void Answer(HttpListenerContext context)
    {
        using var body = new MemoryStream();
        context.Request.InputStream.CopyTo(body);
        // Flattens the collection to one pair per value, so a repeated header shows up as several
        // entries.
        var headers = context.Request.Headers.AllKeys
            .SelectMany(k => context.Request.Headers.GetValues(k!)!.Select(v => new KeyValuePair<string, string>(k!, v)))
            .ToList();
        var path = context.Request.Url!.AbsolutePath;
        // Recorded before any answer is sent, so a client that has its response will find its
        // request in ReceivedFor.
        lock (_gate)
            _received.Add(new Received(context.Request.HttpMethod, path, headers, body.ToArray()));
        var response = context.Response;
        switch (path)
        {
            case "/stall":
                lock (_gate)
                    _stalled.Add(context);
                // Returning without closing the response leaves the client waiting.
                return;
            case "/missing":
                response.StatusCode = 404;
                Write(response, "missing"u8.ToArray());
                return;
            default:
                response.Headers.Add("X-Custom-Header", "yes");
                // Added twice on purpose: the client is expected to join the values as "a, b".
                response.Headers.Add("X-Multi", "a");
                response.Headers.Add("X-Multi", "b");
                response.ContentType = "application/octet-stream";
                Write(response, body.ToArray());
                return;
        }
    }

    private static void Write(HttpListenerResponse response, byte[] body)
    {
        // The length has to be set before the first write, since the headers go out with it. An
        // empty body, as for a GET, gives length 0.
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body);
        response.Close();
    }
}

public sealed class WebRequestTests : IClassFixture<EchoServerFixture>, IDisposable
{
    /// <summary>
    /// Real-time limit for network waits; it has nothing to do with the request time-outs, which
    /// follow the frames.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly EchoServerFixture _server;
    private readonly ManualClock _clock = new();
    private readonly Runtime _runtime;
    private readonly WebTraffic _traffic;

    /// <summary>
    /// xunit builds a new instance for each test, so the runtime, clock and traffic counters start
    /// fresh while the server is shared.
    /// </summary>
    public WebRequestTests(EchoServerFixture server)
    {
        _server = server;
        _runtime = new Runtime(_clock);
        _traffic = WebTraffic.For(_runtime);
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>Waits in real time until the exchange is off the wire, then runs one frame of no length to deliver it.</summary>
    private void Deliver(WebRequest request)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!request.IsDone)
        {
            // Subscribes before looking at InFlight, so a change between the look and the wait
            // still sets the event. The 50 ms cap makes the loop look again in any case, which
            // keeps the deadline check alive.
            using (var changed = new ManualResetEventSlim())
            {
                void OnChanged() => changed.Set();
                _traffic.Changed += OnChanged;
                if (_traffic.InFlight > 0 && _runtime.MainThread.Count == 0)
                    changed.Wait(TimeSpan.FromMilliseconds(50));
                _traffic.Changed -= OnChanged;
            }
            Assert.True(DateTime.UtcNow < deadline, "the request did not complete in time");
            // A frame is run only when there is something to deliver or nothing left on the wire.
            // Its length is zero, so waiting here uses up none of the request's time-out.
            if (_traffic.InFlight == 0 || _runtime.MainThread.Count > 0)
                _runtime.Frame(0f);
        }
    }

    private void Step(double seconds)
    {
        // The small tolerance stops rounding from adding a frame: Step(0.1) runs at 0, 1/30 and
        // 2/30, three frames, and not again at about 0.1.
        for (var t = 0.0; t < seconds - 1e-9; t += 1.0 / 30)
        {
            _clock.Advance(1.0 / 30);
            _runtime.Frame(1f / 30f);
        }
    }

    [Fact]
    public void Completion_arrives_only_through_the_main_thread_queue()
    {
        var completions = 0;
        var request = WebRequest.Get(_server.BaseUrl + "echo");
        request.Completed += _ => completions++;
        request.Send(_runtime);

        // Waits for the wire without running a frame, to show that the finished exchange sits in
        // the queue as one entry and the request stays not done.
        Assert.True(SpinWait.SpinUntil(() => _traffic.InFlight == 0, Patience));
        Assert.False(request.IsDone);
        Assert.Equal(1, _runtime.MainThread.Count);
        _runtime.Frame(0f);

        Assert.True(request.IsDone);
        Assert.Equal(1, completions);
        Assert.Equal((WebRequestResult.Success, 200, (string?)null), (request.Result, request.ResponseCode, request.Error));
        Assert.Equal("GET", Assert.Single(_server.ReceivedFor("/echo")).Method);
    }

    [Fact]
    public void A_byte_post_carries_its_content_type_exactly_and_headers_come_back_without_case()
    {
        var body = new byte[] { 0x92, 0xC0, 0x01 };
        var request = WebRequest.Post(_server.BaseUrl + "bytes", body);
        // The same header in two spellings: the second call replaces the first, so the server sees
        // one value.
        request.SetRequestHeader("content-type", "text/plain");
        request.SetRequestHeader("Content-Type", "application/x-msgpack");
        request.SetRequestHeader("Accept", "application/json");
        // A null value is sent as an empty header, not left out.
        request.SetRequestHeader("X-Empty", null);
        request.Send(_runtime);
        Deliver(request);

        var received = Assert.Single(_server.ReceivedFor("/bytes"));
        Assert.Equal("POST", received.Method);
        Assert.Equal(body, received.Body);
        Assert.Equal("application/x-msgpack", received.Header("Content-Type"));
        Assert.Equal("application/json", received.Header("Accept"));
        Assert.Equal("", received.Header("X-Empty"));
        Assert.Equal(body, request.Data);
        Assert.Equal("yes", request.GetResponseHeader("x-custom-header"));
        Assert.Equal("yes", request.ResponseHeaders["X-CUSTOM-HEADER"]);
        Assert.Equal("a, b", request.GetResponseHeader("x-multi"));
        Assert.Equal("application/octet-stream", request.GetResponseHeader("content-type"));
    }

    [Fact]
    public void A_form_post_keeps_the_field_order_with_the_form_content_type()
    {
        var form = new WebForm();
        form.AddField("scope", "*");
        form.AddField("b", "x y");
        form.AddField("a", "é&=");
        form.AddField("empty", null);
        var request = WebRequest.PostForm(_server.BaseUrl + "form", form);
        request.Send(_runtime);
        Deliver(request);

        var received = Assert.Single(_server.ReceivedFor("/form"));
        // The encoding per field: "*" becomes %2A, a space "+", "é" its two UTF-8 bytes C3 A9, "&"
        // %26 and "=" %3D. A null value keeps its name with nothing after the equals sign.
        Assert.Equal("scope=%2A&b=x+y&a=%C3%A9%26%3D&empty=", Encoding.ASCII.GetString(received.Body));
        Assert.Equal(WebRequest.FormContentType, received.Header("Content-Type"));
    }

    [Fact]
    public void A_status_of_400_or_more_is_a_failure_with_the_status_line_and_keeps_the_body()
    {
        var request = WebRequest.Get(_server.BaseUrl + "missing").Send(_runtime);
        Deliver(request);

        Assert.Equal((WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found"), (request.Result, request.ResponseCode, request.Error));
        Assert.False(request.Succeeded);
        // The body of a failed answer stays readable, so callers can show what the server said.
        Assert.Equal("missing"u8.ToArray(), request.Data);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        using var refusing = new RefusingPort();
        var request = WebRequest.Get(refusing.BaseUrl + "none").Send(_runtime);
        Deliver(request);

        // The response code is 0 because no HTTP answer ever came.
        Assert.Equal((WebRequestResult.ConnectionError, 0, "Cannot connect to destination host"),
            (request.Result, request.ResponseCode, request.Error));
    }

    /// <summary>
    /// The third column is what the error must name. A valid name with a bad value is quoted; a
    /// name that is itself invalid appears as "?".
    /// </summary>
    public static TheoryData<string, string?, string> RefusedHeaders => new()
    {
        { "X-Injected", "a\r\nX-Other: 1", "\"X-Injected\"" },
        { "X-Line", "a\nb", "\"X-Line\"" },
        { "X-Null", "a\0b", "\"X-Null\"" },
        { "X-Unicode", "café", "\"X-Unicode\"" },
        { "Bad Name", "value-9z", "\"?\"" },
        { "Bad:Name", "value-9z", "\"?\"" },
    };

    [Theory]
    [MemberData(nameof(RefusedHeaders))]
    public void An_invalid_header_fails_the_request_before_it_leaves_without_echoing_the_value(
        string name, string? value, string named)
    {
        // A fresh path per case, so the empty record at the end speaks for this request alone.
        var path = "/refused-" + Guid.NewGuid().ToString("N");
        var request = WebRequest.Post(_server.BaseUrl + path.TrimStart('/'), [1]);
        request.SetRequestHeader(name, value);
        request.Send(_runtime);
        // Send refuses the request before an exchange starts, yet the outcome is still delivered
        // by the next frame, as with any other result.
        Assert.Equal(0, _traffic.Started);
        _runtime.Frame(0f);

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Refused, request.Result);
        Assert.Contains(named, request.Error);
        Assert.DoesNotContain(value!, request.Error);
        Assert.Empty(_server.ReceivedFor(path));
    }

    /// <summary>
    /// The first is a well-formed address with the wrong scheme, the second no absolute address at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("not a url")]
    public void A_url_that_is_not_http_is_refused(string url)
    {
        var request = WebRequest.Get(url).Send(_runtime);
        _runtime.Frame(0f);
        Assert.Equal(WebRequestResult.Refused, request.Result);
    }

    [Fact]
    public void A_content_header_without_a_body_is_refused()
    {
        var request = WebRequest.Get(_server.BaseUrl + "echo");
        // Content-Type describes a body and a GET has none; the same header is accepted on the
        // byte post above.
        request.SetRequestHeader("Content-Type", "application/json");
        request.Send(_runtime);
        _runtime.Frame(0f);
        Assert.Equal(WebRequestResult.Refused, request.Result);
    }

    [Fact]
    public void The_time_out_runs_on_the_frame_clock_and_gives_up_on_the_exchange()
    {
        var request = WebRequest.Get(_server.BaseUrl + "stall");
        request.Timeout = TimeSpan.FromSeconds(2);
        request.Send(_runtime);
        Assert.True(SpinWait.SpinUntil(() => _server.ReceivedFor("/stall").Count > 0, Patience));

        Step(1.9);
        Assert.False(request.IsDone);
        // Now 57 + 3 frames have passed, the full 2 seconds, but the result shows only after one
        // further frame.
        Step(0.1);
        Assert.False(request.IsDone);
        _runtime.Frame(0f);

        Assert.True(request.IsDone);
        Assert.Equal((WebRequestResult.TimedOut, "Request timeout"), (request.Result, request.Error));
        // The exchange no longer counts as in flight although the server never answered; it is
        // counted as abandoned instead.
        Assert.Equal((0, 1), (_traffic.InFlight, _traffic.Abandoned));
    }

    [Fact]
    public void Without_a_time_out_a_stalled_request_waits_until_aborted()
    {
        var completions = 0;
        var request = WebRequest.Get(_server.BaseUrl + "stall");
        request.Timeout = Timeout.InfiniteTimeSpan;
        request.Completed += _ => completions++;
        request.Send(_runtime);

        // Ten minutes of frame time, which pass without real waiting.
        Step(600);
        Assert.False(request.IsDone);
        Assert.Equal(1, _traffic.InFlight);

        request.Abort();
        // Abort completes the request at once, with no frame in between. The later Step checks
        // that the end of the exchange does not raise Completed again.
        Assert.Equal((WebRequestResult.Aborted, "Request aborted", 1), (request.Result, request.Error, completions));
        Step(1);
        Assert.Equal(1, completions);
    }
}
