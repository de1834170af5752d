using System.Collections;
using System.Globalization;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Tasks;
using Narravex.Player.App.Minigames;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story;
using Narravex.Player.UI;
using ClientUserStatus = Narravex.Player.Server.Drama.ClientUserStatus;

namespace Narravex.Player.App;

/// <summary>
/// The menu's wiring: the first status, settings, languages, links, banners and login bonus handed to the menu, the
/// handlers of settings and language changes, of the menu opening and closing, the offer wall, the rewarded-video
/// bonus and the minigame with its advert bonus; and the shop's currency exchange.
/// </summary>
public partial class IndividualDrama
{
    /// <summary>The message when no advert network has a video ready, or an advert failed.</summary>
    public const string NoAdError = "NO_AD_ERROR";

    /// <summary>The message when an advert ended too soon to earn its bonus.</summary>
    public const string NoAdError2 = "NO_AD_ERROR_2";

    /// <summary>The rewarded-video offer; {0} is the points it earns.</summary>
    public const string GetAdBonusPoint = "GET_ADBONUS_POINT";

    /// <summary>The minigame's advert offer; {0} is the factor of the prize.</summary>
    public const string GetAdBonusMultiplePoint = "GET_ADBONUS_MULTIPLE_POINT";

    /// <summary>The message after an exchange.</summary>
    public const string ExchangeComplete = "EXCHANGE_COMPLETE";

    /// <summary>The message after a refused exchange.</summary>
    public const string ExchangeFailed = "EXCHANGE_FAILED";

    /// <summary>The error of a rewarded video that could not be shown.</summary>
    public const string VideoRewardError = "Unable to request video reward";

    /// <summary>The crash-report screen while a minigame is open.</summary>
    public const string MinigameScreen = "mg";

    /// <summary>Seconds an advert must run for its minigame bonus.</summary>
    public const double ShortAdvertSeconds = 3;

    /// <summary>Seconds the settings wait after the last change before they are written.</summary>
    public const float SettingsWriteDelay = 1f;

    private static readonly WaitSeconds SettingsWriteWait = new(SettingsWriteDelay);

    /// <summary>The pending delayed settings write, or none.</summary>
    public TaskHandle? writeSettingsTask;

    /// <summary>The pending wait until the minigame can be played again, or none.</summary>
    public TaskHandle? waitForAvailable;

    /// <summary>The status returned by the last minigame start.</summary>
    public ClientUserStatus? newStatus;

    /// <summary>The last minigame start reported the minigame as used up.</summary>
    public bool setUnavailable;

    /// <summary>When the minigame can be played again, in Unix seconds.</summary>
    public int nextTimeAvailable;

    /// <summary>The advert bonus factor of the last minigame start plus 1.</summary>
    public int adBonusMultiplier;

    // The settings record the pending write stores; none while no write is pending.
    private LocalUserSettings? _settingsToWrite;

    private static Engine? StoryEngine => Engine.Instance;

    // Step 7: the menu gets the status, the settings, the languages, links, banners and the login bonus, and its handlers.
    private void SetUpUi(BonusInfo bonus, ClientUserStatus? status, ServerConstants constants, LocalUserSettings settings,
        IReadOnlyList<string> languages, Action next)
    {
        // The handlers of an earlier chain are replaced below; its timed work ends here, so one of each runs.
        StopSettingsWrite();
        waitForAvailable?.Stop();
        waitForAvailable = null;

        if (_ui is not { } ui)
        {
            next();
            return;
        }
        ui.Refresh();
        OnUserStatus(status, null);
        ui.settings = settings;
        ui.languages = [.. languages];
        var client = _client!;
        client.GetSocialUrls(ui.SetLinks, error => Log.Error("The social links could not be had: " + error));
        client.GetAdBanners(banners => ui.adBanners = banners, error => Log.Error("The banners could not be had: " + error));
        ui.ShowLoginBonus(bonus.tickets, bonus.rubies, null);
        ui.openAppDelay = constants.appOpenTimeout;
        StoryEngine?.ApplySettings(settings);

        ui.onSettingsChanged = changed =>
        {
            StopSettingsWrite();
            _settingsToWrite = settings;
            writeSettingsTask = StartTask(WriteSettingsAfter1s());
            StoryEngine?.ApplySettings(changed);
        };
        ui.onLanguageChosen = language =>
        {
            if (language is null || language == settings.language)
                return;
            ui.CloseAllDialogs();
            StopSettingsWrite();
            settings.language = language;
            if (!settings.Write())
                Log.Warning("The settings could not be written.");
            StoryEngine?.Reset();
            StartSequence();
        };
        ui.SetMenuOpenedHandler(() => SetPaused(true));
        ui.OnMenuClosed = byUser =>
        {
            if (byUser)
                ui.ShowAd(AdPlacement.Menu, _ => SetPaused(false));
            else
                SetPaused(false);
        };
        if (_ads is { } ads)
        {
            ui.onEarnPoints = () => OpenOfferWall(ads);
            if (bonus.adBonusPoints > 0)
                ui.SetVideoButton(() => RewardedVideoBonus(ads, ui, bonus.adBonusPoints));
            if (bonus.minigame is { } game && MinigameRegistry.Names().Contains(game))
                SetUpMinigame(ads, ui, bonus, game);
        }
        next();
    }

    /// <summary>Writes a settings change that is still waiting for its delay at once (the app goes away meanwhile).</summary>
    public void WritePendingSettings()
    {
        if (_settingsToWrite is not { } settings)
            return;
        StopSettingsWrite();
        if (!settings.Write())
            Log.Warning("The settings could not be written.");
    }

    private void StopSettingsWrite()
    {
        writeSettingsTask?.Stop();
        writeSettingsTask = null;
        _settingsToWrite = null;
    }

    private IEnumerator WriteSettingsAfter1s()
    {
        yield return SettingsWriteWait;
        var settings = _settingsToWrite;
        writeSettingsTask = null;
        _settingsToWrite = null;
        if (settings is not null && !settings.Write())
            Log.Warning("The settings could not be written.");
    }

    private static void SetPaused(bool paused)
    {
        if (StoryEngine is { } engine)
            engine.Paused = paused;
    }

    private static void SetEngineEnabled(bool enabled) => StoryEngine?.SetEnabled(enabled);

    private void OpenOfferWall(Ads ads)
    {
        LoadingUI.SetBusy(true);
        SetEngineEnabled(false);
        ads.ShowOfferWall(() =>
        {
            SetEngineEnabled(true);
            _client!.GetUserStatus(status =>
            {
                LoadingUI.SetBusy(false);
                OnUserStatus(status, null);
            }, error =>
            {
                LoadingUI.SetBusy(false);
                Log.Error("The status could not be refreshed: " + error);
            });
        }, () =>
        {
            SetEngineEnabled(true);
            LoadingUI.SetBusy(false);
        });
    }

    private void RewardedVideoBonus(Ads ads, UIController ui, int points)
    {
        if (StoryEngine is { Paused: true })
            return;
        var network = ads.FirstAvailable();
        if (network == AdNetwork.None)
        {
            ui.ShowMessage(null, LocalizedText.Translate(NoAdError), null);
            return;
        }
        SetPaused(true);
        ui.ShowConfirm(null, Fill(GetAdBonusPoint, points), confirmed =>
        {
            if (!confirmed)
            {
                SetPaused(false);
                return;
            }
            LoadingUI.SetBusy(true);
            SetEngineEnabled(false);
            ads.ShowRewarded(network, () =>
            {
                SetEngineEnabled(true);
                _client!.RequestVideoBonus((_, status) =>
                {
                    LoadingUI.SetBusy(false);
                    // An answer without a status runs no completion of the status handler; the story goes on anyway.
                    if (status is null)
                        SetPaused(false);
                    else
                        OnUserStatus(status, () => SetPaused(false));
                }, error =>
                {
                    Log.Error("The video bonus could not be had: " + error);
                    LoadingUI.SetBusy(false);
                    SetPaused(false);
                });
            }, () =>
            {
                SetEngineEnabled(true);
                LoadingUI.SetBusy(false);
                ShowNetworkError(VideoRewardError, () => SetPaused(false));
            });
        });
    }

    private void SetUpMinigame(Ads ads, UIController ui, BonusInfo bonus, string game)
    {
        MinigameRegistry.SetAvailable(bonus.minigameAvailable);
        if (!bonus.minigameAvailable)
            StartAvailableTimer(bonus.minigameAvailableAt);
        newStatus = null;
        setUnavailable = false;
        nextTimeAvailable = 0;
        adBonusMultiplier = 0;
        ui.SetMinigames(bonus.minigameBadge ? 1 : 0, () => StartMinigame(ads, ui, game));
    }

    /// <summary>Marks the minigame available at <paramref name="time"/> (Unix seconds): at once when it is past, never for 0.</summary>
    public void StartAvailableTimer(int time)
    {
        waitForAvailable?.Stop();
        waitForAvailable = null;
        if (time == 0)
            return;
        var wait = (long)time - UnixNow();
        if (wait < 1)
        {
            MinigameRegistry.SetAvailable(true);
            return;
        }
        var task = StartTask(WaitForAvailable(wait));
        waitForAvailable = task.IsRunning ? task : null;
    }

    private IEnumerator WaitForAvailable(long seconds)
    {
        yield return new WaitSeconds(seconds);
        MinigameRegistry.SetAvailable(true);
        waitForAvailable = null;
    }

    private void StartMinigame(Ads ads, UIController ui, string game)
    {
        ui.HideMenu();
        DebugInfo.SetDebugScreen(MinigameScreen);
        SetEngineEnabled(false);
        MinigameRegistry.StartGame(game, RequestMinigameOutcome, () => OnMinigameResult(ads, ui), () =>
        {
            DebugInfo.SetDebugScreen("");
            SetEngineEnabled(true);
            SetPaused(true);
            ui.ShowAd(AdPlacement.Slot, _ => SetPaused(false));
        });
    }

    private void RequestMinigameOutcome(Action<int, string?> onOutcome) =>
        _client!.RequestMinigameStart((result, status) =>
        {
            newStatus = status;
            adBonusMultiplier = result.ad + 1;
            if (!result.available)
            {
                setUnavailable = true;
                nextTimeAvailable = result.availableAt;
            }
            onOutcome(result.points, result.symbol);
        }, error =>
        {
            ShowNetworkError(error, null);
            // "No outcome": the minigame goes back to waiting for a spin instead of waiting for ever.
            onOutcome(-1, null);
        });

    private void OnMinigameResult(Ads ads, UIController ui)
    {
        if (setUnavailable)
        {
            MinigameRegistry.SetAvailable(false);
            StartAvailableTimer(nextTimeAvailable);
        }
        var network = ads.FirstAvailable();
        if (network == AdNetwork.None || adBonusMultiplier < 2)
        {
            Finish(newStatus);
            return;
        }
        ui.ShowConfirm(null, Fill(GetAdBonusMultiplePoint, adBonusMultiplier), confirmed =>
        {
            if (!confirmed)
            {
                Finish(newStatus);
                return;
            }
            LoadingUI.SetBusy(true);
            var timeBeforeAd = Runtime.Clock.Seconds;
            ads.ShowRewarded(network, () =>
            {
                if (Runtime.Clock.Seconds - timeBeforeAd < ShortAdvertSeconds)
                {
                    _analytics?.ShortAdvert();
                    LoadingUI.SetBusy(false);
                    ui.ShowMessage(null, LocalizedText.Translate(NoAdError2), () => Finish(newStatus));
                    return;
                }
                _client!.RequestMinigameAdBonus(status =>
                {
                    LoadingUI.SetBusy(false);
                    Finish(status);
                }, error =>
                {
                    LoadingUI.SetBusy(false);
                    ShowNetworkError(error, () => Finish(newStatus));
                });
            }, () =>
            {
                LoadingUI.SetBusy(false);
                ui.ShowMessage(null, LocalizedText.Translate(NoAdError), () => Finish(newStatus));
            });
        });
    }

    /// <summary>Applies the status so that the menu shows the points gained; none does nothing.</summary>
    public void Finish(ClientUserStatus? status)
    {
        if (status is null)
            return;
        OnUserStatus(status, () => { });
    }

    // Step 8: the shop gets the server's exchange offers, or a loader that asks again when the shop opens.
    internal void SetUpShop(Action next)
    {
        if (_ui is not { } ui)
        {
            next();
            return;
        }
        _client!.GetShopProducts(offers =>
        {
            if (offers is null)
            {
                // The client holds no offers (no login answer carried them): the shop asks again when it opens.
                Log.Error("The shop's offers are missing.");
                TryAgainLater(ui);
            }
            else
            {
                ui.SetShopProducts(ExchangeEntries(offers), null);
            }
            next();
        }, error =>
        {
            Log.Error("The shop's offers could not be had: " + error);
            TryAgainLater(ui);
            next();
        });
    }

    private void TryAgainLater(UIController ui) => ui.SetShopProducts(null, done =>
    {
        LoadingUI.SetBusy(true);
        SetUpShop(() =>
        {
            LoadingUI.SetBusy(false);
            done();
        });
    });

    private List<ShopEntry?> ExchangeEntries(IReadOnlyList<ExchangeOffer> offers)
    {
        var entries = new List<ShopEntry?>(offers.Count);
        foreach (var offer in offers)
        {
            if (offer is null)
                continue;
            if (!Enum.IsDefined(offer.currency) || !Enum.IsDefined(offer.priceCurrency))
            {
                // Shown, it would carry no word or icon, and its price could not be checked.
                Log.Warning($"The exchange offer \"{offer.id}\" is of an unknown currency; it is left out of the shop.");
                continue;
            }
            var granted = offer.currency switch
            {
                CurrencyKind.Ruby => ShopCurrency.Ruby,
                CurrencyKind.Point => ShopCurrency.Point,
                _ => ShopCurrency.Ticket,
            };
            var label = offer.price.ToString(CultureInfo.InvariantCulture) + " " + ConvertCurrency(offer.priceCurrency);
            entries.Add(new ShopEntry(ShopTab.Exchange, granted, label, offer.amount, TapAction: () => Exchange(offer)));
        }
        return entries;
    }

    /// <summary>The word of a price's currency: "ruby", "ticket", "pt"; any other kind gives "".</summary>
    public static string ConvertCurrency(CurrencyKind kind) => kind switch
    {
        CurrencyKind.Ruby => "ruby",
        CurrencyKind.Ticket => "ticket",
        CurrencyKind.Point => "pt",
        _ => "",
    };

    /// <summary>
    /// Exchanges the offer: a price in points is checked against the balance first (a shortage is shown and nothing
    /// is sent); prices in rubies and tickets are left to the server.
    /// </summary>
    public void Exchange(ExchangeOffer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        var ui = _ui;
        if (offer.priceCurrency == CurrencyKind.Point && ui is not null && !ui.CheckRequiredAssets(0, 0, offer.price, null))
            return;
        LoadingUI.SetBusy(true);
        _client!.RequestExchange(offer.id, status =>
        {
            LoadingUI.SetBusy(false);
            OnUserStatus(status, null);
            ui?.ShowMessage(null, LocalizedText.Translate(ExchangeComplete), null);
        }, error =>
        {
            Log.Error("The exchange failed: " + error);
            LoadingUI.SetBusy(false);
            ui?.ShowMessage(null, LocalizedText.Translate(ExchangeFailed), null);
        });
    }

    private static string Fill(string key, int value) => UIController.Fill(LocalizedText.Translate(key), value);
}
