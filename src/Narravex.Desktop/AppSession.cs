using Narravex.Platform;
using Narravex.Platform.Web;
using Narravex.Player.App;
using Narravex.Player.Nodes.Video;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Cache;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Story;
using Narravex.Player.UI;

namespace Narravex.Desktop;

/// <summary>The whole app: the app scene with the desktop's services, logged in to a story server.</summary>
internal sealed class AppSession(Runtime runtime, AppServices services) : IPlaySession
{
    /// <summary>
    /// How long a replay holds time still for one stretch of exchanges before it counts frames anyway. Answers of a
    /// server on this machine take milliseconds; a server that holds a request (or never answers) must not hang the run.
    /// </summary>
    public static readonly TimeSpan MaxHeldTime = TimeSpan.FromSeconds(3);

    public AppScene? Scene { get; private set; }

    public Action? FirstLineShown { get; set; }

    /// <summary>An exchange on the wire, the engine preparing a chapter, a download or pictures loading, or a video opening.</summary>
    public bool Busy =>
        WebTraffic.For(runtime).InFlight > 0
        || Engine.Instance is { Preparing: true }
        || ResourceProvider.Provider is ManifestResourceProvider { DownloadsRunning: > 0 }
        || ResourceCache.LoadsRunning > 0
        || VideoPlayerFacade.AnyLoading;

    public bool HeldTooLong(int frames, TimeSpan wallTime) => wallTime >= MaxHeldTime;

    public void Start(int width, int height) => Scene = AppScene.Build(services with { Width = width, Height = height });

    public void AfterFrame()
    {
        if (FirstLineShown is { } shown && Scene?.Story?.Ui.TextBox is { IsActiveAndEnabled: true, Text.Text.Length: > 0 })
        {
            FirstLineShown = null;
            shown();
        }
    }

    public Dictionary<string, object?> Report()
    {
        var engine = Engine.Instance;
        var dialogs = new SortedDictionary<string, string?>(StringComparer.Ordinal);
        foreach (var stack in ScreenQuery.Stacks(runtime))
            dialogs[stack.GetType().Name] = ScreenQuery.TopDialog(stack)?.GetType().Name;
        return new Dictionary<string, object?>
        {
            ["chapter"] = engine?.Chapter?.id,
            ["variables"] = engine is null
                ? new SortedDictionary<string, string>()
                : new SortedDictionary<string, string>(engine.Variables.variables, StringComparer.Ordinal),
            // The backlog of the chapter on screen: the episode's transcript, which the app keeps per episode.
            ["transcript"] = Scene?.Drama.CurrentPlay?.Backlog.GetText() ?? "",
            ["dialogs"] = dialogs,
            ["loadingShown"] = LoadingUI.IsScreenShown,
        };
    }

    public void Dispose()
    {
    }
}
