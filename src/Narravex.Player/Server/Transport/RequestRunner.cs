using System.Collections;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Tasks;
using Narravex.Platform.Web;

namespace Narravex.Player.Server.Transport;

/// <summary>
/// Runs the server transport's HTTP posts and the waits between attempts as tasks on its own engine object,
/// admitting a new post only while no more than <see cref="maxConnections"/> are in flight.
/// </summary>
public sealed class RequestRunner : Behaviour
{
    /// <summary>The name of the engine object the runner lives on.</summary>
    public const string ObjectName = "DramaServer Connection";

    /// <summary>The admission limit; below 1 every post is admitted at once.</summary>
    public int maxConnections;

    /// <summary>Posts started and not yet finished.</summary>
    public int requestsInFlight;

    /// <summary>How long one post may take on the runtime's clock before it fails; infinite when <see cref="Timeout.InfiniteTimeSpan"/>.</summary>
    public TimeSpan AttemptTimeout { get; set; } = WebRequest.DefaultTimeout;

    /// <summary>
    /// Starts one POST of exactly <paramref name="post"/> to <paramref name="url"/> with the headers (a null value
    /// is sent empty). <paramref name="onLoaded"/> gets the body and headers of an answer below 400;
    /// <paramref name="onFail"/> gets the platform's error text for anything else. Exactly one is called, on the main
    /// thread. The attempt may take <paramref name="attemptTimeout"/>, or <see cref="AttemptTimeout"/> when none is given.
    /// </summary>
    public void Request(string url, byte[] post, IEnumerable<KeyValuePair<string, string?>>? headers,
        Action<byte[], IReadOnlyDictionary<string, string>> onLoaded, Action<string> onFail, TimeSpan? attemptTimeout = null) =>
        StartTask(Run(url, post, headers?.ToArray() ?? [], onLoaded, onFail, attemptTimeout ?? AttemptTimeout));

    /// <summary>Runs <paramref name="next"/> once <paramref name="seconds"/> have passed on the runtime's clock.</summary>
    public void RunAfter(float seconds, Action next) => StartTask(Wait(seconds, next));

    private IEnumerator Run(string url, byte[] post, KeyValuePair<string, string?>[] headers,
        Action<byte[], IReadOnlyDictionary<string, string>> onLoaded, Action<string> onFail, TimeSpan attemptTimeout)
    {
        // Greater than, not at least: with the limit of 1 a second post is admitted beside the first.
        while (maxConnections >= 1 && requestsInFlight > maxConnections)
            yield return null;
        requestsInFlight++;
        try
        {
            var request = WebRequest.Post(url, post);
            foreach (var (name, value) in headers)
                request.SetRequestHeader(name, value);
            request.Timeout = attemptTimeout;
            request.Send(Runtime);
            yield return request;
            try
            {
                if (request.Succeeded)
                    onLoaded(request.Data, request.ResponseHeaders);
                else
                    onFail(request.Error ?? "Unknown error");
            }
            catch (Exception e)
            {
                // A throwing callback must not end the task early: the slot below is what keeps traffic moving.
                Log.Error($"A server request callback failed: {e}");
            }
        }
        finally
        {
            requestsInFlight--;
        }
    }

    private static IEnumerator Wait(float seconds, Action next)
    {
        yield return new WaitSeconds(seconds);
        try
        {
            next();
        }
        catch (Exception e)
        {
            Log.Error($"A server retry failed: {e}");
        }
    }
}
