using System.Collections;
using Narravex.Platform.Audio;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Web;

namespace Narravex.Player.Resources.Providers;

/// <summary>
/// Runs the web providers' requests as tasks on its engine object, each waiting for a place under the
/// limit it brings. Every request calls back exactly once: with its bytes or clip, or with null when it
/// failed, timed out, or the host went away before it ended. Main thread only.
/// </summary>
public sealed class WebRequestHost : Behaviour
{
    private readonly List<Pending> _pending = new();

    /// <summary>Requests in flight, byte and audio requests of every provider together.</summary>
    public int ActiveRequests { get; private set; }

    /// <summary>Requests waiting for a place or in flight that have not called back.</summary>
    public int PendingRequests => _pending.Count;

    /// <summary>How long one request may take on the runtime's clock before it fails.</summary>
    public TimeSpan Timeout { get; set; } = WebRequest.DefaultTimeout;

    /// <summary>Fetches <paramref name="url"/> and calls back with the body, or null on a network error or an error status.</summary>
    public void Download(string url, int maxConnections, Action<byte[]?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Start(url, maxConnections, request => onLoaded(request.Succeeded ? request.Data : null), () => onLoaded(null),
            WebRequest.Get);
    }

    /// <summary>Fetches <paramref name="url"/> as a streamed Ogg Vorbis clip named after the address; null when it failed.</summary>
    public void DownloadAudio(string url, int maxConnections, Action<AudioClip?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        Start(url, maxConnections, request =>
        {
            var clip = AudioClipDownloadHandler.GetContent(request);
            if (clip is not null)
                clip.Name = url;
            onLoaded(clip);
        }, () => onLoaded(null), u => AudioClipDownloadHandler.GetAudioClip(u, AudioFormat.Vorbis, streamAudio: true));
    }

    protected override void OnDisable()
    {
        // The requests' tasks stop with the host; their callers still get their one answer.
        var abandoned = _pending.ToArray();
        _pending.Clear();
        ActiveRequests = 0;
        foreach (var pending in abandoned)
        {
            pending.Request?.Abort();
            pending.Fail();
        }
    }

    private void Start(string url, int maxConnections, Action<WebRequest> onDone, Action onFailed, Func<string, WebRequest> make)
    {
        var pending = new Pending(url, onDone, onFailed);
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"The web request host is not running; {url} is not fetched.");
            pending.Fail();
            return;
        }
        _pending.Add(pending);
        StartTask(Run(pending, maxConnections, make));
    }

    private IEnumerator Run(Pending pending, int maxConnections, Func<string, WebRequest> make)
    {
        // A request starts while the count is at most the limit, so with a limit of 8 nine run at once.
        if (maxConnections >= 1)
        {
            while (ActiveRequests > maxConnections)
                yield return null;
        }
        ActiveRequests++;
        var request = make(pending.Url);
        request.Timeout = Timeout;
        pending.Request = request;
        request.Send(Runtime);
        yield return request;
        ActiveRequests--;
        if (_pending.Remove(pending))
            pending.Finish(request);
    }

    /// <summary>One request and its answer, given once.</summary>
    private sealed class Pending(string url, Action<WebRequest> onDone, Action onFailed)
    {
        private bool _answered;

        public string Url { get; } = url;

        public WebRequest? Request { get; set; }

        public void Finish(WebRequest request) => Answer(() => onDone(request));

        public void Fail() => Answer(onFailed);

        private void Answer(Action answer)
        {
            if (_answered)
                return;
            _answered = true;
            try
            {
                answer();
            }
            catch (Exception e)
            {
                Log.Error($"A callback of the web request for {Url} failed: {e}");
            }
        }
    }
}
