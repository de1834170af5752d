using System.Collections;
using System.Numerics;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;

namespace Narravex.Platform.Services;

/// <summary>What a simulated advert, load or request does.</summary>
public enum SimulatedOutcome
{
    /// <summary>A video plays to its end; a load or request finds content.</summary>
    Finished,

    /// <summary>A video is left before its end.</summary>
    Skipped,

    /// <summary>The advert, video or request fails.</summary>
    Failed,

    /// <summary>An interstitial is paid for at its end, then closed.</summary>
    PaidThenClosed,

    /// <summary>An interstitial is closed without being paid for.</summary>
    ClosedWithoutPaid,

    /// <summary>An interstitial does not load.</summary>
    FailedToLoad,

    /// <summary>A request succeeds without content.</summary>
    NoContent,
}

/// <summary>
/// The desktop's advert networks: a rewarded video service, an offer wall with its placements and an interstitial
/// service in one, whose readiness and outcomes are scripted. A shown advert is a placeholder on a canvas of its
/// own above every other one ("Advert", a countdown in seconds and a close button); it lasts <see cref="Duration"/>
/// seconds of frame time, and closing it early is a skip (a rewarded video) or a close without payment (an
/// interstitial). Loads and requests answer on the next frame. Main thread only, on <see cref="Runtime.Current"/>.
/// </summary>
public sealed class SimulatedAdverts : IRewardedVideoService, IOfferWallService, IInterstitialService
{
    /// <summary>The placeholder's title.</summary>
    public const string AdvertTitle = "Advert";

    /// <summary>The placeholder canvas's sorting order: above every other canvas.</summary>
    public const int CanvasSortingOrder = short.MaxValue;

    private static readonly Color Backdrop = new(0.03f, 0.04f, 0.08f, 0.92f);
    private static readonly Color PanelColour = new(0.13f, 0.20f, 0.38f, 1f);
    private static readonly Color Ink = new(1f, 1f, 1f, 1f);
    private static readonly Color CloseColour = new(0.85f, 0.30f, 0.30f, 1f);

    private readonly List<IRewardedVideoListener> _listeners = [];
    private bool _offerWallConnected = true;
    private Canvas? _canvas;
    private bool _closeRequested;

    /// <summary>Whether the rewarded video service has an advert ready for every placement.</summary>
    public bool RewardedVideoReady { get; set; } = true;

    /// <summary>How a rewarded video of the rewarded video service ends when left to run.</summary>
    public SimulatedOutcome RewardedVideoOutcome { get; set; } = SimulatedOutcome.Finished;

    /// <summary>Whether an interstitial loads (<see cref="SimulatedOutcome.Finished"/>) or fails to (<see cref="SimulatedOutcome.FailedToLoad"/>).</summary>
    public SimulatedOutcome InterstitialLoad { get; set; } = SimulatedOutcome.Finished;

    /// <summary>How a shown interstitial ends when left to run.</summary>
    public SimulatedOutcome InterstitialOutcome { get; set; } = SimulatedOutcome.PaidThenClosed;

    /// <summary>How an offer-wall request answers: content, <see cref="SimulatedOutcome.NoContent"/> or <see cref="SimulatedOutcome.Failed"/>.</summary>
    public SimulatedOutcome OfferWallRequest { get; set; } = SimulatedOutcome.Finished;

    /// <summary>How the offer wall's rewarded video ends when left to run.</summary>
    public SimulatedOutcome OfferWallVideoOutcome { get; set; } = SimulatedOutcome.Finished;

    /// <summary>How long a shown advert lasts, in seconds of frame time.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Whether an advert or the wall is on screen.</summary>
    public bool IsShowing => _canvas is not null;

    /// <summary>The placeholder canvas while an advert is on screen.</summary>
    public Canvas? AdvertCanvas => _canvas;

    /// <summary>The placeholder's close button while an advert is on screen.</summary>
    public UiButton? CloseButton { get; private set; }

    /// <summary>The placeholder's countdown while an advert is on screen.</summary>
    public UiText? CountdownText { get; private set; }

    /// <summary>Every call and report, in order, for tests and the log.</summary>
    public List<string> Journal { get; } = [];

    /// <summary>Closes the advert on screen early, as its close button does.</summary>
    public void Close() => _closeRequested = true;

    // The rewarded video service.

    public bool IsSupported => true;

    public void AddListener(IRewardedVideoListener listener) => _listeners.Add(listener);

    public void Initialize(string gameId, bool testMode) => Note($"rewarded video initialised (test mode {testMode})");

    public bool IsReady(string placement) => RewardedVideoReady && !IsShowing;

    public void Show(string placement)
    {
        if (IsShowing || !RewardedVideoReady)
        {
            Report(() => Each(l => l.OnError("no advert ready")));
            return;
        }
        Each(l => l.OnStart(placement));
        Run("rewarded video", early =>
        {
            var result = early ? RewardedVideoResult.Skipped : RewardedVideoOutcome switch
            {
                SimulatedOutcome.Skipped => RewardedVideoResult.Skipped,
                SimulatedOutcome.Failed => RewardedVideoResult.Failed,
                _ => RewardedVideoResult.Finished,
            };
            Note($"rewarded video {result}");
            Each(l => l.OnFinish(placement, result));
        });
    }

    private void Each(Action<IRewardedVideoListener> report)
    {
        foreach (var listener in _listeners.ToArray())
            report(listener);
    }

    // The offer wall.

    public bool IsConnected => _offerWallConnected;

    /// <summary>Whether the offer wall is connected; turning it on raises <see cref="Connected"/>.</summary>
    public bool OfferWallConnected
    {
        get => _offerWallConnected;
        set
        {
            var connecting = value && !_offerWallConnected;
            _offerWallConnected = value;
            if (connecting)
                Connected?.Invoke();
        }
    }

    /// <summary>The user id the offer wall was given last.</summary>
    public string? OfferWallUserId { get; private set; }

    public event Action? Connected;
    public event Action<IOfferWallPlacement>? RequestSucceeded;
    public event Action<IOfferWallPlacement, string>? RequestFailed;
    public event Action<IOfferWallPlacement>? ContentReady;
    public event Action<IOfferWallPlacement>? ContentShown;
    public event Action<IOfferWallPlacement>? ContentDismissed;
    public event Action<IOfferWallPlacement>? VideoCompleted;
    public event Action<IOfferWallPlacement, string>? VideoFailed;
    public event Action<IOfferWallAction>? ActionRequested;
    public event Action<int>? CurrencyEarned;

    public void SetUserId(string userId) => OfferWallUserId = userId;

    public IOfferWallPlacement CreatePlacement(string name) => new Placement(this, name);

    public void ShowEarnedCurrencyAlert(int amount) => Note($"earned currency alert ({amount})");

    /// <summary>Raises a video error on a placement, as a network would at any moment.</summary>
    public void ReportVideoError(IOfferWallPlacement placement, string message) => VideoFailed?.Invoke(placement, message);

    /// <summary>Raises an earned amount and an action request, as the wall does while it is open.</summary>
    public void ReportEarnings(int amount, IOfferWallAction action)
    {
        CurrencyEarned?.Invoke(amount);
        ActionRequested?.Invoke(action);
    }

    private void Request(Placement placement) => Report(() =>
    {
        switch (OfferWallRequest)
        {
            case SimulatedOutcome.Failed:
                placement.HasContent = false;
                Note($"offer wall request of {placement.Name} failed");
                RequestFailed?.Invoke(placement, "simulated request failure");
                break;
            case SimulatedOutcome.NoContent:
                placement.HasContent = false;
                Note($"offer wall request of {placement.Name} found no content");
                RequestSucceeded?.Invoke(placement);
                break;
            default:
                placement.HasContent = true;
                Note($"offer wall request of {placement.Name} found content");
                ContentReady?.Invoke(placement);
                RequestSucceeded?.Invoke(placement);
                break;
        }
    });

    private void ShowContent(Placement placement)
    {
        if (!placement.HasContent || IsShowing)
        {
            Report(() => VideoFailed?.Invoke(placement, "no content to show"));
            return;
        }
        placement.HasContent = false;
        ContentShown?.Invoke(placement);
        var video = placement.Name != "OfferWall";
        Run(video ? "offer wall video" : "offer wall", early =>
        {
            if (video && !early && OfferWallVideoOutcome == SimulatedOutcome.Finished)
                VideoCompleted?.Invoke(placement);
            else if (video && !early && OfferWallVideoOutcome == SimulatedOutcome.Failed)
                VideoFailed?.Invoke(placement, "simulated video failure");
            Note($"{placement.Name} dismissed");
            ContentDismissed?.Invoke(placement);
        });
    }

    private sealed class Placement(SimulatedAdverts owner, string name) : IOfferWallPlacement
    {
        public string Name { get; } = name;

        public bool HasContent { get; set; }

        public void RequestContent() => owner.Request(this);

        public void ShowContent() => owner.ShowContent(this);
    }

    // The interstitial service.

    public IInterstitialAd Create(string unitId) => new Interstitial(this);

    private sealed class Interstitial(SimulatedAdverts owner) : IInterstitialAd
    {
        private bool _destroyed;

        public event Action? Paid;
        public event Action? Closed;
        public event Action<string>? FailedToShow;
        public event Action<string>? FailedToLoad;

        public bool IsLoaded { get; private set; }

        public void Load() => owner.Report(() =>
        {
            if (_destroyed)
                return;
            if (owner.InterstitialLoad == SimulatedOutcome.FailedToLoad)
            {
                owner.Note("interstitial failed to load");
                FailedToLoad?.Invoke("no fill");
                return;
            }
            IsLoaded = true;
            owner.Note("interstitial loaded");
        });

        public void Show()
        {
            if (!IsLoaded || owner.IsShowing || owner.InterstitialOutcome == SimulatedOutcome.Failed)
            {
                owner.Report(() => FailedToShow?.Invoke(IsLoaded ? "simulated show failure" : "not loaded"));
                return;
            }
            IsLoaded = false;
            owner.Run("interstitial", early =>
            {
                if (!early && owner.InterstitialOutcome == SimulatedOutcome.PaidThenClosed)
                {
                    owner.Note("interstitial paid");
                    Paid?.Invoke();
                }
                owner.Note("interstitial closed");
                Closed?.Invoke();
            });
        }

        public void Destroy()
        {
            _destroyed = true;
            IsLoaded = false;
        }
    }

    // The placeholder and the frame-time timing.

    private void Note(string line)
    {
        Journal.Add(line);
        Log.Info("Simulated adverts: " + line);
    }

    /// <summary>Runs the report on the next frame.</summary>
    private void Report(Action report) => Runtime.Current.Tasks.Start(Later(report));

    private static IEnumerator Later(Action report)
    {
        yield return null;
        report();
    }

    private void Run(string kind, Action<bool> onEnd)
    {
        Note(kind + " shown");
        _closeRequested = false;
        _canvas = BuildPlaceholder();
        Runtime.Current.Tasks.Start(Countdown(onEnd));
    }

    private IEnumerator Countdown(Action<bool> onEnd)
    {
        var runtime = Runtime.Current;
        var remaining = Duration;
        while (remaining > 0f && !_closeRequested)
        {
            CountdownText!.Text = ((int)MathF.Ceiling(remaining)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return null;
            remaining -= runtime.Time.DeltaTime;
        }
        var early = remaining > 0f;
        _canvas?.EngineObject.Destroy();
        _canvas = null;
        CloseButton = null;
        CountdownText = null;
        onEnd(early);
    }

    private Canvas BuildPlaceholder()
    {
        var canvas = Canvas.Create("SimulatedAdvert");
        canvas.SortingOrder = CanvasSortingOrder;
        var root = canvas.RectTransform;
        var backdrop = RectTransform.Create("Backdrop", root);
        backdrop.Stretch();
        backdrop.EngineObject.AddComponent<UiImage>().Color = Backdrop;  // blocks taps on whatever lies below
        var panel = Box(backdrop, "Panel", 0, 0, 640, 360);
        panel.EngineObject.AddComponent<UiImage>().Color = PanelColour;
        Label(panel, "Title", AdvertTitle, 0, 90, 560, 80, 56);
        CountdownText = Label(panel, "Countdown", "", 0, -40, 560, 120, 96);
        var close = Box(panel, "BtnClose", 290, 150, 52, 52);
        var plate = close.EngineObject.AddComponent<UiImage>();
        plate.Color = CloseColour;
        Label(close, "Text", "×", 0, 0, 52, 52, 36);
        CloseButton = close.EngineObject.AddComponent<UiButton>();
        CloseButton.TargetGraphic = plate;
        CloseButton.OnClick.AddListener(Close);
        return canvas;
    }

    private static RectTransform Box(RectTransform parent, string name, float x, float y, float w, float h)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    private static UiText Label(RectTransform parent, string name, string text, float x, float y, float w, float h, float size)
    {
        var label = Box(parent, name, x, y, w, h).EngineObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Ink;
        return label;
    }
}
