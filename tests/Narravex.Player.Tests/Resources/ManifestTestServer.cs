using System.Collections.Concurrent;
using System.Net;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Tests.Resources;

/// <summary>How the test server gives the body's hash in the "x-amz-meta-customhash" header.</summary>
public enum HashHeader
{
    None,
    Lower,
    Upper,
    Wrong,
}

/// <summary>One file the test server serves and how it misbehaves.</summary>
public sealed class ServedFile
{
    public required byte[] Body { get; init; }

    public HashHeader Header { get; init; } = HashHeader.None;

    /// <summary>Requests answered with status 500 before the body is served; int.MaxValue for a file that always fails.</summary>
    public int FailuresBefore { get; init; }

    /// <summary>Requests that get no answer at all before the body is served.</summary>
    public int StallsBefore { get; init; }

    /// <summary>A body sent in place of the real one, with the real one's hash in the header when one is sent.</summary>
    public byte[]? SubstituteBody { get; init; }
}

/// <summary>A request the test server received.</summary>
public sealed record ServedRequest(string Path, IReadOnlyDictionary<string, string> Headers);

/// <summary>
/// A loopback HTTP server on 127.0.0.1 for the download cache's tests: serves files, fails or stalls on demand,
/// and records every request with its headers. Counts change on pool threads; <see cref="Changed"/> follows each change.
/// </summary>
public sealed class ManifestTestServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, ServedFile> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _served = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ServedRequest> _requests = new();
    private readonly ConcurrentBag<HttpListenerContext> _parked = new();
    private int _arrivals;
    private int _parkedCount;

    public ManifestTestServer()
    {
        (_listener, BaseUrl) = LoopbackListener.Start();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl { get; }

    public int Arrivals => Volatile.Read(ref _arrivals);

    /// <summary>Requests held without an answer.</summary>
    public int Parked => Volatile.Read(ref _parkedCount);

    public event Action? Changed;

    /// <summary>Every request so far, in arrival order.</summary>
    public IReadOnlyList<ServedRequest> Requests => _requests.ToArray();

    /// <summary>Serves <paramref name="file"/> at <paramref name="path"/> and returns its address.</summary>
    public string Serve(string path, ServedFile file)
    {
        _files[path] = file;
        return BaseUrl + path;
    }

    /// <summary>The requests that asked for <paramref name="path"/>.</summary>
    public int CountOf(string path) => Requests.Count(r => r.Path == path);

    public void Dispose()
    {
        foreach (var context in _parked)
        {
            try
            {
                context.Response.Abort();
            }
            catch (Exception)
            {
                // The client may have gone already.
            }
        }
        _listener.Close();
    }

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Handle(context));
        }
    }

    private void Handle(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath.TrimStart('/');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var name in context.Request.Headers.AllKeys)
        {
            if (name is not null)
                headers[name] = context.Request.Headers[name] ?? "";
        }
        _requests.Enqueue(new ServedRequest(path, headers));
        var index = _served.AddOrUpdate(path, 1, (_, n) => n + 1) - 1;
        Interlocked.Increment(ref _arrivals);
        var response = context.Response;
        try
        {
            if (!_files.TryGetValue(path, out var file))
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            if (index < file.StallsBefore)
            {
                _parked.Add(context);
                Interlocked.Increment(ref _parkedCount);
                return;
            }
            if (index - file.StallsBefore < file.FailuresBefore)
            {
                response.StatusCode = 500;
                response.Close();
                return;
            }
            var hash = ManifestResourceProvider.ComputeMd5Hex(file.Body);
            switch (file.Header)
            {
                case HashHeader.Lower:
                    response.AddHeader(ManifestResourceProvider.CustomHashHeader, hash);
                    break;
                case HashHeader.Upper:
                    response.AddHeader(ManifestResourceProvider.CustomHashHeader, hash.ToUpperInvariant());
                    break;
                case HashHeader.Wrong:
                    response.AddHeader(ManifestResourceProvider.CustomHashHeader, new string('0', 32));
                    break;
            }
            var body = file.SubstituteBody ?? file.Body;
            response.ContentLength64 = body.Length;
            response.OutputStream.Write(body);
            response.Close();
        }
        catch (Exception)
        {
            // A client that gave up; nothing to answer.
        }
        finally
        {
            Changed?.Invoke();
        }
    }
}
