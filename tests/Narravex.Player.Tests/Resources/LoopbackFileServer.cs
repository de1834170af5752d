using System.Diagnostics;
using System.Net;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Timing;
using Narravex.Platform.Web;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Tests.Resources;

/// <summary>
/// A file server on 127.0.0.1 for web provider tests: it answers each path from <see cref="Files"/> (404
/// otherwise), or holds the answer back while the path is stalled, and counts what arrives.
/// </summary>
internal sealed class LoopbackFileServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly object _gate = new();
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly HashSet<string> _stalled = new(StringComparer.Ordinal);
    private readonly List<(string Path, HttpListenerContext Context)> _parked = new();
    private readonly List<string> _arrivals = new();
    private bool _disposed;

    public LoopbackFileServer()
    {
        (_listener, BaseUrl) = LoopbackListener.Start();
        _ = Task.Run(ServeAsync);
    }

    /// <summary>The server's root address, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>Raised on a server thread whenever a request arrives or is answered.</summary>
    public event Action? Changed;

    public void Serve(string path, byte[] body)
    {
        lock (_gate)
            _files[path] = body;
    }

    /// <summary>Holds every answer for <paramref name="path"/> until <see cref="Release"/>.</summary>
    public void Stall(string path)
    {
        lock (_gate)
            _stalled.Add(path);
    }

    /// <summary>Answers the oldest held request (of <paramref name="path"/> when given); false when none is held.</summary>
    public bool Release(string? path = null)
    {
        (string Path, HttpListenerContext Context) held;
        lock (_gate)
        {
            var index = _parked.FindIndex(p => path is null || p.Path == path);
            if (index < 0)
                return false;
            held = _parked[index];
            _parked.RemoveAt(index);
        }
        Answer(held.Path, held.Context);
        return true;
    }

    /// <summary>Requests that arrived so far, in order of arrival.</summary>
    public int Arrivals
    {
        get
        {
            lock (_gate)
                return _arrivals.Count;
        }
    }

    /// <summary>Requests held back now.</summary>
    public int Parked
    {
        get
        {
            lock (_gate)
                return _parked.Count;
        }
    }

    /// <summary>How many requests for <paramref name="path"/> arrived.</summary>
    public int RequestsFor(string path)
    {
        lock (_gate)
            return _arrivals.Count(a => a == path);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            foreach (var (_, context) in _parked)
                context.Response.Abort();
            _parked.Clear();
        }
        _listener.Close();
    }

    private async Task ServeAsync()
    {
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }
            var path = context.Request.Url!.AbsolutePath;
            var park = false;
            lock (_gate)
            {
                if (_disposed)
                {
                    context.Response.Abort();
                    return;
                }
                _arrivals.Add(path);
                if (_stalled.Contains(path))
                {
                    _parked.Add((path, context));
                    park = true;
                }
            }
            if (!park)
                Answer(path, context);
            Changed?.Invoke();
        }
    }

    private void Answer(string path, HttpListenerContext context)
    {
        byte[]? body;
        lock (_gate)
            body = _files.GetValueOrDefault(path);
        try
        {
            context.Response.StatusCode = body is null ? 404 : 200;
            body ??= "not found"u8.ToArray();
            context.Response.ContentLength64 = body.Length;
            context.Response.OutputStream.Write(body);
            context.Response.Close();
        }
        catch (Exception)
        {
            // The client gave up on the request; nothing to answer.
        }
        Changed?.Invoke();
    }
}

/// <summary>
/// Drives a runtime on a manual clock against the loopback server: virtual time moves only while the network
/// is quiet (everything sent has arrived and every request still on the wire is held by the server), and
/// until then the pump waits in real time, within a real-time deadline.
/// </summary>
internal sealed class WebPump : IDisposable
{
    public const float Step = 0.25f;

    private readonly LoopbackFileServer _server;
    private readonly AutoResetEvent _changed = new(false);
    private readonly Action _onChange;
    private readonly Stopwatch _real = Stopwatch.StartNew();

    public WebPump(LoopbackFileServer server)
    {
        _server = server;
        Clock = new ManualClock();
        Runtime = new Runtime(Clock);
        Traffic = WebTraffic.For(Runtime);
        _onChange = () => _changed.Set();
        server.Changed += _onChange;
        Traffic.Changed += _onChange;
    }

    public ManualClock Clock { get; }

    public Runtime Runtime { get; }

    public WebTraffic Traffic { get; }

    /// <summary>Runs frames until <paramref name="condition"/> holds, failing the test after <paramref name="virtualSeconds"/>.</summary>
    public void Until(Func<bool> condition, double virtualSeconds = 10)
    {
        var limit = Clock.Seconds + virtualSeconds;
        while (!condition())
        {
            WaitForQuiet();
            if (Runtime.MainThread.Count > 0)
            {
                Runtime.Frame(0f);
                continue;
            }
            Assert.True(Clock.Seconds < limit, $"Not within {virtualSeconds} virtual seconds.");
            Clock.Advance(Step);
            Runtime.Frame(Step);
        }
    }

    /// <summary>Runs frames until the network is quiet and every completion has been delivered.</summary>
    public void Settle()
    {
        WaitForQuiet();
        while (Runtime.MainThread.Count > 0)
        {
            Runtime.Frame(0f);
            WaitForQuiet();
        }
        Runtime.Frame(0f);
    }

    public void Dispose()
    {
        _server.Changed -= _onChange;
        Traffic.Changed -= _onChange;
        Runtime.Dispose();
        _changed.Dispose();
    }

    private void WaitForQuiet()
    {
        while (!(_server.Arrivals >= Traffic.Started - Refusals && Traffic.InFlight <= _server.Parked))
        {
            Assert.True(_real.Elapsed < TimeSpan.FromSeconds(20), "The network did not settle in real time.");
            _changed.WaitOne(TimeSpan.FromMilliseconds(20));
        }
    }

    /// <summary>Requests sent to a port where nothing listens never arrive; tests that make them say how many.</summary>
    public int Refusals { get; set; }
}

/// <summary>A loopback server, a pump and a log capture for one web provider test; the shared host is forgotten before and after.</summary>
internal sealed class WebProviderHarness : IDisposable
{
    private readonly Log.CaptureScope _logScope;

    public WebProviderHarness()
    {
        WebResourceProvider.ResetStatics();
        Server = new LoopbackFileServer();
        Pump = new WebPump(Server);
        _logScope = Log.Capture(out _);
    }

    public LoopbackFileServer Server { get; }

    public WebPump Pump { get; }

    public void Dispose()
    {
        _logScope.Dispose();
        Pump.Dispose();
        Server.Dispose();
        WebResourceProvider.ResetStatics();
    }
}
