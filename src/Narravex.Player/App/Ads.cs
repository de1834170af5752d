using System.Collections;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Services;
using Narravex.Platform.Tasks;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.App;

/// <summary>The advert networks an advert can be shown on.</summary>
public enum AdNetwork
{
    None = 0,

    /// <summary>The rewarded video service.</summary>
    RewardedVideo = 1,

    /// <summary>The offer-wall service's rewarded video placement.</summary>
    OfferWallVideo = 2,

    /// <summary>The interstitial service, whose adverts count as rewarded ones.</summary>
    Interstitial = 3,
}

/// <summary>The identifiers of the advert networks; an unset one switches its network off.</summary>
public sealed record AdvertIdentifiers
{
    /// <summary>The value each identifier takes when the desktop simulates adverts and the settings name none.</summary>
    public const string Simulated = "simulated";

    /// <summary>Every identifier unset: no advert network.</summary>
    public static AdvertIdentifiers None { get; } = new();

    public string? RewardedVideoGameId { get; init; }

    public string? OfferWallKey { get; init; }

    public string? InterstitialAppId { get; init; }

    public string? InterstitialUnitId { get; init; }

    /// <summary>
    /// The identifiers the desktop uses: none unless the settings turn the simulated adverts on, and then the
    /// settings' own values, with <see cref="Simulated"/> for each one they leave unset.
    /// </summary>
    public static AdvertIdentifiers ForDesktop(AppSettings settings) => !settings.SimulatedAdverts
        ? None
        : new AdvertIdentifiers
        {
            RewardedVideoGameId = settings.RewardedVideoGameId ?? Simulated,
            OfferWallKey = settings.OfferWallKey ?? Simulated,
            InterstitialAppId = settings.InterstitialAppId ?? Simulated,
            InterstitialUnitId = settings.InterstitialUnitId ?? Simulated,
        };
}

/// <summary>
/// The app's one door to its advert networks: decides which network can show a rewarded advert now, shows it, and
/// turns the networks' reports into exactly one success or failure of the caller's handlers. Only reports of the
/// advert being shown settle it; a second advert asked for while one runs fails at once. Main thread only.
/// </summary>
public sealed class Ads : Behaviour, IRewardedVideoListener
{
    /// <summary>The placement of the rewarded video, on the rewarded video service and on the offer wall.</summary>
    public const string RewardedVideoPlacement = "rewardedVideo";

    /// <summary>The placement of the offer wall.</summary>
    public const string OfferWallPlacement = "OfferWall";

    /// <summary>How long after a failed load a new interstitial is prepared, in seconds of frame time.</summary>
    public const float InterstitialRetrySeconds = 600f;

    /// <summary>The crash-report "ad" codes of the rewarded video, the offer-wall video, the interstitial and the open wall.</summary>
    public const string RewardedVideoCode = "rv", OfferWallVideoCode = "owv", InterstitialCode = "int", OfferWallCode = "ow";

    public bool videoEnabled;
    public bool offerWallEnabled;
    public bool interstitialEnabled;

    /// <summary>The prepared interstitial, or none.</summary>
    public IInterstitialAd? interstitial;

    private Action? _onAdSuccess, _onAdFailure;
    private Action? _onWallClosed, _onWallFailed;
    private AdNetwork _showing;
    private object? _showingSource;
    private bool _wallOpen;
    private bool _offerWallHandlersAdded;
    private bool _videoListenerAdded;
    private string? _offerWallUserId;
    private TaskHandle? _interstitialRetry;

    /// <summary>The networks' identifiers; every one unset until the app scene sets them.</summary>
    public AdvertIdentifiers Identifiers { get; set; } = AdvertIdentifiers.None;

    /// <summary>The rewarded video service.</summary>
    public IRewardedVideoService RewardedVideo { get; set; } = Desktop;

    /// <summary>The offer-wall service.</summary>
    public IOfferWallService OfferWall { get; set; } = Desktop;

    /// <summary>The interstitial service.</summary>
    public IInterstitialService Interstitials { get; set; } = Desktop;

    // The desktop's networks when no others are set; with no identifiers they are never asked for an advert.
    private static SimulatedAdverts Desktop => new();

    /// <summary>The network of the advert on screen, or <see cref="AdNetwork.None"/>.</summary>
    public AdNetwork Showing => _showing;

    /// <summary>Sets the networks up for the user, after each login; the networks' handlers are added only once.</summary>
    public void Init(string? userId)
    {
        offerWallEnabled = !string.IsNullOrEmpty(Identifiers.OfferWallKey);
        if (offerWallEnabled)
            InitOfferWallService(userId ?? "");

        if (string.IsNullOrEmpty(Identifiers.InterstitialAppId))
        {
            interstitialEnabled = false;
        }
        else
        {
            interstitialEnabled = !string.IsNullOrEmpty(Identifiers.InterstitialUnitId);
            // A loaded interstitial is kept, and a failed load already has its retry waiting.
            if (interstitialEnabled && interstitial is not { IsLoaded: true } && _showing != AdNetwork.Interstitial
                && _interstitialRetry is not { IsRunning: true })
            {
                if (interstitial is { } previous)
                    Call("interstitial clean-up", previous.Destroy);
                PrepareInterstitial();
            }
        }

        videoEnabled = !string.IsNullOrEmpty(Identifiers.RewardedVideoGameId);
        if (videoEnabled)
            Call("rewarded video set-up", () =>
            {
                if (!RewardedVideo.IsSupported)
                    return;
                if (!_videoListenerAdded)
                {
                    RewardedVideo.AddListener(this);
                    _videoListenerAdded = true;
                }
                RewardedVideo.Initialize(Identifiers.RewardedVideoGameId!, testMode: false);
            });
    }

    /// <summary>Tells the offer wall who the user is (now, or once it connects) and adds its report handlers once.</summary>
    public void InitOfferWallService(string userId)
    {
        _offerWallUserId = userId;
        Call("offer wall set-up", () =>
        {
            if (!_offerWallHandlersAdded)
            {
                _offerWallHandlersAdded = true;
                OfferWall.Connected += OnOfferWallConnected;
                OfferWall.CurrencyEarned += amount => Call("earned currency alert", () => OfferWall.ShowEarnedCurrencyAlert(amount));
                OfferWall.ActionRequested += action => Call("action request", action.Completed);
                OfferWall.RequestSucceeded += OnRequestSucceeded;
                OfferWall.RequestFailed += (placement, _) => OnNoContent(placement);
                OfferWall.ContentDismissed += OnContentDismissed;
                OfferWall.VideoCompleted += placement =>
                {
                    if (placement.Name == RewardedVideoPlacement)
                        FinishAdvert(AdNetwork.OfferWallVideo, placement, true);
                };
                OfferWall.VideoFailed += (placement, message) =>
                {
                    Log.Warning($"Offer wall video error on {placement.Name}: {message}");
                    FinishAdvert(AdNetwork.OfferWallVideo, placement, false);
                };
            }
            if (OfferWall.IsConnected)
                OfferWall.SetUserId(userId);
        });
    }

    private void OnOfferWallConnected() => Call("offer wall user", () =>
    {
        if (_offerWallUserId is { } userId)
            OfferWall.SetUserId(userId);
    });

    private void OnRequestSucceeded(IOfferWallPlacement placement)
    {
        if (!placement.HasContent)
        {
            OnNoContent(placement);
            return;
        }
        if (placement.Name is OfferWallPlacement or RewardedVideoPlacement)
        {
            if (!Call("show offer wall content", placement.ShowContent))
                OnNoContent(placement);
        }
    }

    private void OnNoContent(IOfferWallPlacement placement)
    {
        if (placement.Name == OfferWallPlacement)
            EndWall(closed: false);
        else if (placement.Name == RewardedVideoPlacement)
            FinishAdvert(AdNetwork.OfferWallVideo, placement, false);
    }

    private void OnContentDismissed(IOfferWallPlacement placement)
    {
        if (placement.Name == OfferWallPlacement)
            EndWall(closed: true);
        else if (placement.Name == RewardedVideoPlacement)
            FinishAdvert(AdNetwork.OfferWallVideo, placement, true);
    }

    /// <summary>Makes and loads an interstitial; a failed load forgets it and tries again after <see cref="InterstitialRetrySeconds"/>.</summary>
    public void PrepareInterstitial()
    {
        IInterstitialAd? ad = null;
        var made = Call("interstitial set-up", () =>
        {
            ad = Interstitials.Create(Identifiers.InterstitialUnitId!);
            var current = ad;
            current.Paid += () => FinishAdvert(AdNetwork.Interstitial, current, true);
            current.Closed += () => FinishAdvert(AdNetwork.Interstitial, current, false);
            current.FailedToShow += message =>
            {
                Log.Warning("The interstitial could not be shown: " + message);
                FinishAdvert(AdNetwork.Interstitial, current, false);
            };
            current.FailedToLoad += message => OnInterstitialLoadFailed(current, message);
            interstitial = current;
            current.Load();
        });
        if (!made && ad is not null)
            OnInterstitialLoadFailed(ad, "the load could not start");
    }

    private void OnInterstitialLoadFailed(IInterstitialAd ad, string message)
    {
        Log.Warning($"The interstitial could not be loaded ({message}); another is prepared in {InterstitialRetrySeconds:0} s.");
        if (ReferenceEquals(interstitial, ad))
            interstitial = null;
        Call("interstitial clean-up", ad.Destroy);
        _interstitialRetry?.Stop();
        _interstitialRetry = StartTask(RetryInterstitial());
        FinishAdvert(AdNetwork.Interstitial, ad, false);
    }

    private IEnumerator RetryInterstitial()
    {
        yield return new WaitSeconds(InterstitialRetrySeconds);
        _interstitialRetry = null;
        PrepareInterstitial();
    }

    /// <summary>Whether the network can show an advert now.</summary>
    public bool IsAvailable(AdNetwork network)
    {
        var available = false;
        Call("availability", () => available = network switch
        {
            AdNetwork.RewardedVideo => videoEnabled && RewardedVideo.IsReady(RewardedVideoPlacement),
            AdNetwork.OfferWallVideo => offerWallEnabled && OfferWall.IsConnected,
            AdNetwork.Interstitial => interstitialEnabled && interstitial is { IsLoaded: true },
            _ => false,
        });
        return available;
    }

    /// <summary>The first network of rewarded video, offer-wall video and interstitial that can show an advert now.</summary>
    public AdNetwork FirstAvailable()
    {
        foreach (var network in (ReadOnlySpan<AdNetwork>)[AdNetwork.RewardedVideo, AdNetwork.OfferWallVideo, AdNetwork.Interstitial])
            if (IsAvailable(network))
                return network;
        return AdNetwork.None;
    }

    /// <summary>
    /// Shows a rewarded advert on the network; exactly one of the handlers runs, once. While another advert is
    /// on screen the new one fails at once and the running one is left alone.
    /// </summary>
    public void ShowRewarded(AdNetwork network, Action? onSuccess, Action? onFailure)
    {
        if (_showing != AdNetwork.None)
        {
            Log.Warning($"A {network} advert was asked for while a {_showing} advert is on screen; it fails.");
            onFailure?.Invoke();
            return;
        }
        _onAdSuccess = onSuccess;
        _onAdFailure = onFailure;
        if (!IsAvailable(network))
        {
            Settle(false);
            return;
        }

        _showing = network;
        bool started;
        switch (network)
        {
            case AdNetwork.RewardedVideo:
                _showingSource = RewardedVideoPlacement;
                DebugInfo.SetAdNetwork(RewardedVideoCode);
                started = Call("rewarded video", () => RewardedVideo.Show(RewardedVideoPlacement));
                break;
            case AdNetwork.OfferWallVideo:
                DebugInfo.SetAdNetwork(OfferWallVideoCode);
                started = Call("offer wall video", () =>
                {
                    var placement = OfferWall.CreatePlacement(RewardedVideoPlacement);
                    _showingSource = placement;
                    placement.RequestContent();
                });
                break;
            default:
                var ad = interstitial!;
                _showingSource = ad;
                DebugInfo.SetAdNetwork(InterstitialCode);
                started = Call("interstitial", ad.Show);
                break;
        }
        if (!started)
            Settle(false);
    }

    /// <summary>
    /// Ends the advert on screen with its outcome when the report comes from it: the network showing it and, for
    /// the offer wall and the interstitial, the placement or advert shown. Any other report changes nothing.
    /// </summary>
    private void FinishAdvert(AdNetwork from, object source, bool success)
    {
        if (_showing != from || !Equals(_showingSource, source))
            return;
        Settle(success);
    }

    private void Settle(bool success)
    {
        _showing = AdNetwork.None;
        _showingSource = null;
        DebugInfo.SetAdNetwork(_wallOpen ? OfferWallCode : "");
        var handler = success ? _onAdSuccess : _onAdFailure;
        _onAdSuccess = _onAdFailure = null;
        handler?.Invoke();
    }

    /// <summary>Opens the offer wall; <paramref name="onClosed"/> runs when the user closed it, <paramref name="onFailed"/> when it could not open.</summary>
    public void ShowOfferWall(Action? onClosed, Action? onFailed)
    {
        _onWallClosed = onClosed;
        _onWallFailed = onFailed;
        if (offerWallEnabled && IsConnected())
        {
            _wallOpen = true;
            DebugInfo.SetAdNetwork(OfferWallCode);
            if (Call("offer wall", () => OfferWall.CreatePlacement(OfferWallPlacement).RequestContent()))
                return;
        }
        EndWall(closed: false);
    }

    private bool IsConnected()
    {
        var connected = false;
        Call("offer wall connection", () => connected = OfferWall.IsConnected);
        return connected;
    }

    private void EndWall(bool closed)
    {
        if (_wallOpen)
        {
            _wallOpen = false;
            if (_showing == AdNetwork.None)
                DebugInfo.SetAdNetwork("");
        }
        var handler = closed ? _onWallClosed : _onWallFailed;
        _onWallClosed = _onWallFailed = null;
        handler?.Invoke();
    }

    void IRewardedVideoListener.OnReady(string placement)
    {
    }

    void IRewardedVideoListener.OnStart(string placement)
    {
    }

    void IRewardedVideoListener.OnError(string message)
    {
        Log.Warning("Rewarded video error: " + message);
        if (_showing == AdNetwork.RewardedVideo)
            Settle(false);
    }

    void IRewardedVideoListener.OnFinish(string placement, RewardedVideoResult result) =>
        FinishAdvert(AdNetwork.RewardedVideo, placement, result == RewardedVideoResult.Finished);

    // A network that throws is logged; the call counts as failed.
    private static bool Call(string what, Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Adverts: the {what} call failed: {e.Message}");
            return false;
        }
    }
}
