namespace Narravex.Platform.Services;

/// <summary>How a rewarded video ended.</summary>
public enum RewardedVideoResult
{
    Failed,
    Skipped,
    Finished,
}

/// <summary>What a rewarded video service reports, on the main thread.</summary>
public interface IRewardedVideoListener
{
    /// <summary>A placement has an advert ready.</summary>
    void OnReady(string placement);

    /// <summary>A placement's advert started.</summary>
    void OnStart(string placement);

    /// <summary>The service failed, with its message.</summary>
    void OnError(string message);

    /// <summary>A placement's advert ended.</summary>
    void OnFinish(string placement, RewardedVideoResult result);
}

/// <summary>A rewarded video advert service; any call may throw.</summary>
public interface IRewardedVideoService
{
    /// <summary>Whether the service runs on this device.</summary>
    bool IsSupported { get; }

    /// <summary>Adds a listener for the service's reports.</summary>
    void AddListener(IRewardedVideoListener listener);

    /// <summary>Starts the service for a game identifier.</summary>
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether the placement can show an advert now.</summary>
    bool IsReady(string placement);

    /// <summary>Shows the placement's advert.</summary>
    void Show(string placement);
}

/// <summary>One placement of the offer-wall service: a named kind of content (the wall itself, a rewarded video).</summary>
public interface IOfferWallPlacement
{
    /// <summary>The placement's name.</summary>
    string Name { get; }

    /// <summary>Whether the last request found content.</summary>
    bool HasContent { get; }

    /// <summary>Asks for content; the service reports success (with or without content) or failure.</summary>
    void RequestContent();

    /// <summary>Shows the content found.</summary>
    void ShowContent();
}

/// <summary>An action the offer wall asks the app to take; marking it completed is all the app does.</summary>
public interface IOfferWallAction
{
    /// <summary>Tells the service the action is done.</summary>
    void Completed();
}

/// <summary>
/// An offer-wall service with its placements. Its reports are events raised on the main thread; a handler added
/// twice runs twice. Any call may throw.
/// </summary>
public interface IOfferWallService
{
    /// <summary>Whether the service is connected.</summary>
    bool IsConnected { get; }

    /// <summary>Raised when the service has connected.</summary>
    event Action? Connected;

    /// <summary>Tells the service who the user is.</summary>
    void SetUserId(string userId);

    /// <summary>A new placement of that name.</summary>
    IOfferWallPlacement CreatePlacement(string name);

    /// <summary>A placement's request answered; see <see cref="IOfferWallPlacement.HasContent"/>.</summary>
    event Action<IOfferWallPlacement>? RequestSucceeded;

    /// <summary>A placement's request failed, with the message.</summary>
    event Action<IOfferWallPlacement, string>? RequestFailed;

    /// <summary>A placement's content is ready.</summary>
    event Action<IOfferWallPlacement>? ContentReady;

    /// <summary>A placement's content is on screen.</summary>
    event Action<IOfferWallPlacement>? ContentShown;

    /// <summary>A placement's content was closed.</summary>
    event Action<IOfferWallPlacement>? ContentDismissed;

    /// <summary>A placement's video played to its end.</summary>
    event Action<IOfferWallPlacement>? VideoCompleted;

    /// <summary>A placement's video failed, with the message.</summary>
    event Action<IOfferWallPlacement, string>? VideoFailed;

    /// <summary>The wall asks the app to take an action.</summary>
    event Action<IOfferWallAction>? ActionRequested;

    /// <summary>The user earned an amount of the wall's currency.</summary>
    event Action<int>? CurrencyEarned;

    /// <summary>Shows the service's own alert for an earned amount.</summary>
    void ShowEarnedCurrencyAlert(int amount);
}

/// <summary>One interstitial advert of an advert unit. Its reports are events raised on the main thread; any call may throw.</summary>
public interface IInterstitialAd
{
    /// <summary>The advert was paid for (the user watched enough of it).</summary>
    event Action? Paid;

    /// <summary>The advert was closed.</summary>
    event Action? Closed;

    /// <summary>The advert could not be shown, with the message.</summary>
    event Action<string>? FailedToShow;

    /// <summary>The advert could not be loaded, with the message.</summary>
    event Action<string>? FailedToLoad;

    /// <summary>Whether the advert is loaded and can be shown.</summary>
    bool IsLoaded { get; }

    /// <summary>Loads the advert with a default request.</summary>
    void Load();

    /// <summary>Shows the loaded advert.</summary>
    void Show();

    /// <summary>Frees the advert.</summary>
    void Destroy();
}

/// <summary>An interstitial advert service; any call may throw.</summary>
public interface IInterstitialService
{
    /// <summary>A new interstitial of the advert unit, not loaded yet.</summary>
    IInterstitialAd Create(string unitId);
}
