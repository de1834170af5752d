using System.Collections;
using Narravex.Platform.Objects;
using Narravex.Platform.Web;

namespace Narravex.Player.Resources.Providers;

/// <summary>
/// Runs the download cache's GET requests as tasks on its object ("WebResProvider"), with a limit on the requests
/// in flight. Callbacks come on the main thread from the task step; when the object is destroyed its requests end
/// without calling back.
/// </summary>
public sealed class ManifestDownloadHost : Behaviour
{
    /// <summary>
    /// A new request waits while more than this many are in flight, so with the limit 4 five run at once; below 1
    /// there is no limit.
    /// </summary>
    public int MaxConnections { get; set; }

    /// <summary>Requests in flight, raised when a request goes out and lowered after its callback returned.</summary>
    public int ActiveRequests { get; private set; }

    /// <summary>How long one attempt may take on the runtime's clock before it fails as timed out.</summary>
    public TimeSpan RequestTimeout { get; set; } = WebRequest.DefaultTimeout;

    /// <summary>
    /// GETs <paramref name="url"/> with <paramref name="headers"/> (a null value is sent empty). A network error, an
    /// error status or a time-out calls <paramref name="onFail"/> with the request's error text; any other answer
    /// calls <paramref name="onLoaded"/> with the body and the response headers (names compared without case).
    /// </summary>
    public void Request(string url, IReadOnlyDictionary<string, string?>? headers,
        Action<byte[], IReadOnlyDictionary<string, string>> onLoaded, Action<string> onFail)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(onLoaded);
        ArgumentNullException.ThrowIfNull(onFail);
        StartTask(Run(url, headers, onLoaded, onFail));
    }

    private IEnumerator Run(string url, IReadOnlyDictionary<string, string?>? headers,
        Action<byte[], IReadOnlyDictionary<string, string>> onLoaded, Action<string> onFail)
    {
        if (MaxConnections >= 1)
        {
            while (ActiveRequests > MaxConnections)
                yield return null;
        }
        ActiveRequests++;
        var request = WebRequest.Get(url);
        try
        {
            if (headers is not null)
            {
                foreach (var (name, value) in headers)
                    request.SetRequestHeader(name, value);
            }
            request.Timeout = RequestTimeout;
            request.Send(Runtime);
            yield return request;
            if (request.Succeeded)
                onLoaded(request.Data, request.ResponseHeaders);
            else
                onFail(request.Error ?? "Request failed");
        }
        finally
        {
            // Reached also when the task is stopped with its object: the request must not outlive the host.
            if (!request.IsDone)
                request.Abort();
            ActiveRequests--;
        }
    }
}
