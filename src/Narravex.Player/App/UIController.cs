using System.Collections;
using System.Globalization;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Services;
using Narravex.Platform.Storage;
using Narravex.Platform.Tasks;
using Narravex.Player.App.Menu;
using Narravex.Player.Resources.Pictures;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Server.Analytics;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story.UI;
using Narravex.Player.UI;
using LocalUserSettings = Narravex.Player.App.IndividualDrama.LocalUserSettings;

namespace Narravex.Player.App;

/// <summary>
/// Drives everything the user sees outside the story: the menu screens and the shop, the status figures and
/// countdowns, the menu's dialogs (bonuses, confirmations, name and language, not-enough notices, the review
/// prompt, promotional banners, chapter and game end), the social and minigame buttons and external links. It
/// sends nothing to the server; the app controller installs the handlers and hands in the drama client's records.
/// </summary>
public sealed class UIController : Behaviour
{
    /// <summary>Seconds of the review prompt's pauses: a week between prompts, 63 days before a perfect review is asked again.</summary>
    public const int ReviewInterval = 604800, PerfectReviewExpiry = 5443200;

    /// <summary>The folder of banner pictures under the temporary cache folder.</summary>
    public const string BannerFolder = "adbanners";

    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private Action<bool>? _onMenuClosed;
    private bool _pausedSinceOpen;

    /// <summary>The fixed metric words reported with <see cref="Server.Analytics.Analytics.Metrics"/>.</summary>
    public static class MetricNames
    {
        public const string Ad = "ad";
        public const string Click = "click";
        public const string Disp = "disp";
        public const string Jump = "jump";
        public const string GlUrl = "gl_url";
        public const string ChEndUrl = "ch_end_url";
        public const string DrEndUrl = "dr_end_url";
        public const string Facebook = "fb";
        public const string Twitter = "twitter";
        public const string Vk = "vk";
        public const string Instagram = "instagram";
    }

    /// <summary>The analytics component; without one no metric is reported.</summary>
    public Analytics? Analytics { get; set; }

    /// <summary>The menu this controller drives.</summary>
    public MenuUI? Ui { get; set; }

    /// <summary>Gets the language title picked in the language dialog, or null when it was closed.</summary>
    public Action<string?> onLanguageChosen = _ => LogNotImplemented();

    /// <summary>Gets the name typed in the name dialog, or null when it was closed.</summary>
    public Action<string?> onNameChanged = _ => LogNotImplemented();

    /// <summary>Gets the settings record after every change made here.</summary>
    public Action<LocalUserSettings> onSettingsChanged = _ => LogNotImplemented();

    /// <summary>The shop's earn-points entry.</summary>
    public Action onEarnPoints = LogNotImplemented;

    /// <summary>Runs after the user confirmed the restart of the episode.</summary>
    public Action onRestartConfirmed = LogNotImplemented;

    /// <summary>Seconds <see cref="OpenApp"/> waits before it opens the web page instead.</summary>
    public float openAppDelay = 1;

    /// <summary>The pending wait of <see cref="OpenApp"/>, at most one.</summary>
    public TaskHandle? openAppTask;

    /// <summary>Whether the app is paused now.</summary>
    public bool paused;

    /// <summary>The name the name dialog starts with.</summary>
    public string? nickname;

    /// <summary>The language titles the language dialog offers.</summary>
    public List<string>? languages;

    /// <summary>The promotional banners; null until the drama client delivered them.</summary>
    public List<BannerEntry>? adBanners;

    /// <summary>The app controller's settings record, shared (read and written here, never copied).</summary>
    public LocalUserSettings? settings;

    /// <summary>True while the season list holds more than one season.</summary>
    public bool severalSeasons;

    /// <summary>The last status shown.</summary>
    public ClientUserStatus? userStatus;

    /// <summary>The provider of banner pictures, made on first use.</summary>
    public CachingResourceProvider? bannerProvider;

    /// <summary>The social and store addresses; null until delivered.</summary>
    public SocialLinks? links;

    /// <summary>The minigame button's action; none hides the button.</summary>
    public Action? minigameAction;

    /// <summary>The badge on the minigame button shows while this is above 0.</summary>
    public int minigameBadgeCount;

    /// <summary>Set while the shop's entries are missing: opening the shop runs it first, with a continuation.</summary>
    public Action<Action>? shopLoader;

    /// <summary>Draws the banner: gets the total weight, gives a number from 1 to that total.</summary>
    public Func<int, int> DrawBanner { get; set; } = total => RandomSource.Shared.Range(1, total + 1);

    /// <summary>
    /// Told when the menu closes: true when the user closed it, false when this controller hid it. Setting it installs
    /// the menu's closed handler (null removes it).
    /// </summary>
    public Action<bool>? OnMenuClosed
    {
        get => _onMenuClosed;
        set
        {
            _onMenuClosed = value;
            if (Ui is not null)
                Ui.MenuClosedHandler = value is null ? null : () => value(true);
        }
    }

    /// <summary>The current UTC time in whole seconds since 1970, from the runtime's wall clock.</summary>
    public int UnixNow()
    {
        long seconds = (Runtime.WallClock.UtcNow - UnixEpoch).Ticks / TimeSpan.TicksPerSecond;
        return (int)Math.Clamp(seconds, int.MinValue, int.MaxValue);
    }

    /// <summary>Shows the balances and countdowns of <paramref name="status"/>; a point gain is announced before <paramref name="onDone"/> runs.</summary>
    public void SetUserStatus(ClientUserStatus? status, Action? onDone)
    {
        int gained = status is not null && userStatus is not null ? status.point - userStatus.point : 0;
        userStatus = status;
        if (Ui is null || status is null)
            return;
        int now = UnixNow();
        Ui.SetRubies(status.ruby);
        Ui.SetTickets(status.ticket);
        Ui.SetTicketRefill(Seconds(status.freeTicketTime, now));
        Ui.SetPoints(status.point);
        Ui.SetVideoTimer(Seconds(status.videoBonusTime, now));
        if (onDone is null)
            return;
        if (gained < 1)
            onDone();
        else
            ShowMessage(null, Fill(LocalizedText.Translate(MessageKeys.PointGetComplete), gained), onDone);
    }

    /// <summary>Shows the current status again and lays the main menu out.</summary>
    public void Refresh()
    {
        SetUserStatus(userStatus, null);
        UpdateMainMenu();
    }

    public void SetLinks(SocialLinks? socialLinks)
    {
        links = socialLinks;
        UpdateMainMenu();
    }

    /// <summary>Hands the seasons to the season list; the main menu is laid out again when one season becomes several or back.</summary>
    public void SetSeasons(IReadOnlyList<SeasonEntry?>? seasons)
    {
        Ui?.SetSeasons(seasons);
        bool several = seasons is { Count: > 1 };
        if (several == severalSeasons)
            return;
        severalSeasons = several;
        UpdateMainMenu();
    }

    public void SetCurrentSeason(string? id) => Ui?.SetCurrentSeason(id);

    /// <summary>The minigame button with a badge of <paramref name="count"/>; the first tap clears the badge, then runs <paramref name="handler"/>.</summary>
    public void SetMinigames(int count, Action? handler)
    {
        minigameBadgeCount = count;
        minigameAction = handler is null ? null : () =>
        {
            if (minigameBadgeCount > 0)
            {
                minigameBadgeCount = 0;
                UpdateMainMenu();
            }
            handler();
        };
        UpdateMainMenu();
    }

    public void SetVideoButton(Action? action) => Ui?.SetVideoAction(action);

    /// <summary>Gives the shop its entries with the earn-points action of now, and keeps the loader for missing entries.</summary>
    public void SetShopProducts(IReadOnlyList<ShopEntry?>? entries, Action<Action>? loader)
    {
        Ui?.SetShopEntries(entries, onEarnPoints);
        shopLoader = loader;
    }

    /// <summary>Opens the shop on <paramref name="tab"/>; while its entries are missing the loader runs first, and a loader still set after it means failure.</summary>
    public void ShowShop(ShopTab tab)
    {
        if (shopLoader is not { } loader)
        {
            Ui?.ShowShop(tab);
            return;
        }
        loader(() =>
        {
            if (shopLoader is not null)
                ShowMessage(null, LocalizedText.Translate(MessageKeys.NetworkDefaultError), null);
            else
                Ui?.ShowShop(tab);
        });
    }

    public void ShowSeasonSelection(bool canClose) => Ui?.ShowSeasonSelection(canClose);

    public void ShowRubyCounter(bool visible) => Ui?.ShowRubyCounter(visible);

    public void ShowTicketCounter(bool visible) => Ui?.ShowTicketCounter(visible);

    public void SetMenuActive(bool active) => Ui?.SetVisible(active);

    public void SetHomeButtonsVisible(bool visible) => Ui?.SetHomeButtonsVisible(visible);

    public void SetMenuOpenedHandler(Action? handler)
    {
        if (Ui is not null)
            Ui.MenuOpenedHandler = handler;
    }

    /// <summary>Hides the menu so that the closed handler hears false (this controller, not the user, closed it).</summary>
    public void HideMenuNotUser()
    {
        if (Ui is null)
            return;
        if (_onMenuClosed is not { } handler)
        {
            Ui.Hide();
            return;
        }
        Ui.MenuClosedHandler = () => handler(false);
        Ui.Hide();
        Ui.MenuClosedHandler = () => handler(true);
    }

    /// <summary>Hides the menu as <see cref="HideMenuNotUser"/> does.</summary>
    public void HideMenu() => HideMenuNotUser();

    /// <summary>Closes every dialog of the under-dialog stack, then of the dialog stack, then hides the menu.</summary>
    public void CloseAllDialogs()
    {
        Ui?.UnderModal?.CloseAll();
        Ui?.Modal?.CloseAll();
        HideMenuNotUser();
    }

    public ModalMessage? ShowMessage(string? caption, string? message, Action? onClose) => Ui?.Modal?.ShowMessage(caption, message, onClose);

    public ModalConfirm? ShowConfirm(string? caption, string? message, Action<bool>? handler) => Ui?.Modal?.ShowConfirm(caption, message, handler);

    /// <summary>The login prize for <paramref name="rubies"/>; a ticket prize has no dialog and is only logged.</summary>
    public void ShowLoginBonus(int tickets, int rubies, Action? onDone) =>
        ShowBonus(tickets, rubies, onDone, "Login bonus: tickets bonus not implemented", static (m, r, done) => m.ShowLoginBonus(r, done));

    /// <summary>The chapter-complete prize for <paramref name="rubies"/>; a ticket prize has no dialog and is only logged.</summary>
    public void ShowEpisodeBonus(int tickets, int rubies, Action? onDone) =>
        ShowBonus(tickets, rubies, onDone, "Episode bonus: tickets bonus not implemented", static (m, r, done) => m.ShowChapterCompleteBonus(r, done));

    /// <summary>
    /// True when the current status holds what is required; otherwise the first shortage (rubies, tickets, points) is
    /// shown, the first two with a way to the shop. A missing status holds nothing.
    /// </summary>
    public bool CheckRequiredAssets(int rubies, int tickets, int points, string? messageKey)
    {
        string? message = messageKey is null ? null : LocalizedText.Translate(messageKey);
        var status = userStatus;
        if ((status?.ruby ?? 0) < rubies)
        {
            Ui?.Modal?.ShowNotEnoughRubies(message, accepted => { if (accepted) ShowShop(ShopTab.Rubies); });
            return false;
        }
        if ((status?.ticket ?? 0) < tickets)
        {
            Ui?.Modal?.ShowNotEnoughTickets(message, accepted => { if (accepted) ShowShop(ShopTab.Tickets); });
            return false;
        }
        if ((status?.point ?? 0) < points)
        {
            ShowMessage(null, LocalizedText.Translate(MessageKeys.NotEnoughPoint), null);
            return false;
        }
        return true;
    }

    /// <summary>The name dialog: at most 10 characters, starting with <see cref="nickname"/>, result to <see cref="onNameChanged"/>.</summary>
    public void AskNickname(bool canClose) =>
        Ui?.Modal?.ShowInput(LocalizedText.Translate(MessageKeys.SettingName), nickname, 10, canClose, name => onNameChanged(name));

    /// <summary>
    /// The review prompt, at most once a week and not again after five stars (for 63 days); every call stores its time.
    /// The handler gets the stars given, 0 when nothing was asked or given.
    /// </summary>
    public void ShowReview(Action<int>? handler)
    {
        var record = settings ??= new LocalUserSettings();
        int now = UnixNow();
        long since = (long)now - record.lastAskedForReviewTime;
        record.lastAskedForReviewTime = now;
        if (since > PerfectReviewExpiry)
            record.userReviewedAsPerfect = false;
        onSettingsChanged(record);
        if (since < ReviewInterval || record.userReviewedAsPerfect || Ui?.Modal is not { } modal)
        {
            handler?.Invoke(0);
            return;
        }
        modal.ShowReview(stars =>
        {
            if (stars > 0)
                Analytics?.Review(stars);
            if (stars >= 5)
            {
                record.userReviewedAsPerfect = true;
                onSettingsChanged(record);
                OpenUrl(links?.storePageUrl);
                handler?.Invoke(5);
            }
            else if (stars >= 1)
            {
                ShowMessage(null, LocalizedText.Translate(MessageKeys.ReviewThankYouMessage), () => handler?.Invoke(stars));
            }
            else
            {
                handler?.Invoke(0);
            }
        });
    }

    /// <summary>
    /// A promotional banner for <paramref name="placement"/>, drawn by weight; the handler gets whether it was tapped,
    /// or false when none is shown (a counter over the story, no banners, no picture).
    /// </summary>
    public void ShowAd(AdPlacement placement, Action<bool>? handler)
    {
        if (Ui is null || Ui.RubyCounterInGame || Ui.TicketCounterInGame || adBanners is null)
        {
            handler?.Invoke(false);
            return;
        }
        var candidates = adBanners.Where(b => b is { weight: > 0, image: not null, placements: not null } && b.placements.Contains(placement)).ToList();
        long total = candidates.Sum(b => (long)b.weight);
        if (total <= 0 || total > int.MaxValue - 1)
        {
            handler?.Invoke(false);
            return;
        }
        int r = DrawBanner((int)total);
        BannerEntry? chosen = null;
        long sum = 0;
        foreach (var banner in candidates)
        {
            sum += banner.weight;
            if (sum >= r)
            {
                chosen = banner;
                break;
            }
        }
        if (chosen is null)
        {
            handler?.Invoke(false);
            return;
        }
        bannerProvider ??= new CachingResourceProvider(Path.Combine(AppPaths.TemporaryCachePath, BannerFolder));
        LoadingUI.SetBusy(true);
        try
        {
            TextureResource.Load(chosen.image, texture => ShowBanner(chosen, placement, texture, handler), bannerProvider);
        }
        catch (Exception e)
        {
            LoadingUI.SetBusy(false);
            Log.Error($"The banner picture could not be loaded: {e.Message}");
            handler?.Invoke(false);
        }
    }

    /// <summary>The placement's name in metrics: "launch", "start", "menu", "back", "slot", or "" for any other value.</summary>
    public static string ConvertAt(AdPlacement placement) => (int)placement switch
    {
        0 => "launch",
        1 => "start",
        2 => "menu",
        3 => "back",
        4 => "slot",
        _ => "",
    };

    /// <summary>The chapter-end dialog; its story-list button reports "ch_end_url" and opens the more-stories page.</summary>
    public ModalChapterEnd? ShowChapterEnd(bool restartIsFree, Action? onRestart, Action? onContinue) =>
        Ui?.UnderModal?.ShowChapterEnd(restartIsFree, onRestart, onContinue, () => OpenMoreStories(MetricNames.ChEndUrl));

    /// <summary>The game-end dialog; its story-list button reports "dr_end_url" and opens the more-stories page.</summary>
    public ModalGameEnd? ShowGameEnd(Action? onRestartChapter, Action? onRestartEpisode, Action? onSelectSeason) =>
        Ui?.UnderModal?.ShowGameEnd(onRestartChapter, onRestartEpisode, onSelectSeason, () => OpenMoreStories(MetricNames.DrEndUrl));

    /// <summary>
    /// Opens an app by its link, and its web page <see cref="openAppDelay"/> seconds later unless the app was paused
    /// meanwhile (the other app took the screen). Without an app link the web page opens at once; while one wait is
    /// pending further calls are ignored.
    /// </summary>
    public void OpenApp(string? appUrl, string? fallbackUrl)
    {
        if (string.IsNullOrEmpty(appUrl))
        {
            OpenUrl(fallbackUrl);
            return;
        }
        if (openAppTask is { IsRunning: true })
            return;
        openAppTask = StartTask(AsyncOpenApp(appUrl, fallbackUrl));
    }

    /// <summary>Opens the link with the platform when it is not empty (and the link policy allows it).</summary>
    public void OpenUrl(string? url)
    {
        if (!string.IsNullOrEmpty(url))
            UrlOpener.Current.Open(url);
    }

    /// <summary>Lays the main menu's buttons out for one or several seasons, the links and the minigame.</summary>
    public void UpdateMainMenu()
    {
        if (Ui is null)
            return;
        Ui.SetMainButton(MainMenuUI.ButtonID.Restart, () => ShowConfirm("Restart", LocalizedText.Translate(MessageKeys.EpisodeDataReset), ok =>
        {
            if (ok)
                onRestartConfirmed();
        }), false);
        Ui.SetMainButton(MainMenuUI.ButtonID.Seasons, severalSeasons ? () => ShowSeasonSelection(true) : null, false);
        Ui.SetMainButton(MainMenuUI.ButtonID.Settings, severalSeasons
            ? () =>
            {
                SetupSettings();
                SetupProfile();
                Ui.ShowGeneralSettings();
            }
            : () =>
            {
                SetupSettings();
                Ui.ShowGameSettings();
            }, false);
        Ui.SetMainButton(MainMenuUI.ButtonID.Profile, severalSeasons ? null : () =>
        {
            SetupProfile();
            Ui.ShowUserSettings();
        }, false);
        Ui.SetMainButton(MainMenuUI.ButtonID.Shop, () => ShowShop(ShopTab.Rubies), false);
        Ui.SetMainButton(MainMenuUI.ButtonID.Minigame, minigameAction, minigameBadgeCount > 0);
        Ui.SetMainButton(MainMenuUI.ButtonID.MoreStories, () =>
        {
            Metrics(MetricNames.Click, MetricNames.GlUrl);
            OpenUrl(links?.moreStoriesUrl);
        }, false);
        SetSocialBtn(MainMenuUI.ButtonID.Facebook, MetricNames.Facebook, links?.facebookUrl, links?.facebookAppUrl);
        SetSocialBtn(MainMenuUI.ButtonID.VKGroup, MetricNames.Vk, links?.vkUrl, null);
        SetSocialBtn(MainMenuUI.ButtonID.Twitter, MetricNames.Twitter, links?.twitterUrl, links?.twitterAppUrl);
        SetSocialBtn(MainMenuUI.ButtonID.Instagram, MetricNames.Instagram, links?.instagramUrl, links?.instagramAppUrl);
    }

    protected override void OnApplicationPause(bool isPaused)
    {
        paused = isPaused;
        if (isPaused)
            _pausedSinceOpen = true;
    }

    private static void LogNotImplemented() => Log.Error("Not implemented");

    private static int Seconds(int moment, int now) => (int)Math.Clamp((long)moment - now, int.MinValue, int.MaxValue);

    // Plain replacement: a downloaded text with stray braces must not break the message.
    internal static string Fill(string text, int value) => text.Replace("{0}", value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private void Metrics(string key, params string?[] values) => Analytics?.Metrics(key, values);

    private void ShowBonus(int tickets, int rubies, Action? onDone, string ticketError, Action<MenuModalUI, int, Action?> show)
    {
        if (tickets > 0)
            Log.Error(ticketError);
        if (rubies > 0 && Ui?.Modal is { } modal)
            show(modal, rubies, onDone);
        else
            onDone?.Invoke();
    }

    private void ShowBanner(BannerEntry banner, AdPlacement placement, Narravex.Platform.Rendering.Texture2D? texture, Action<bool>? handler)
    {
        LoadingUI.SetBusy(false);
        if (texture is null || Ui?.Modal is not { } modal)
        {
            if (texture is not null)
                TextureResource.ReleaseTexture(texture);
            handler?.Invoke(false);
            return;
        }
        var place = ConvertAt(placement);
        modal.ShowAd(texture, tapped =>
        {
            Metrics(MetricNames.Ad, banner.packageName, MetricNames.Disp, place);
            if (tapped)
            {
                Metrics(MetricNames.Ad, banner.packageName, MetricNames.Jump, place);
                OpenUrl(banner.url);
            }
            handler?.Invoke(tapped);
        });
    }

    private void OpenMoreStories(string metric)
    {
        Metrics(MetricNames.Click, metric);
        OpenUrl(links?.moreStoriesUrl);
    }

    private void SetSocialBtn(MainMenuUI.ButtonID id, string word, string? webUrl, string? appUrl)
    {
        if (string.IsNullOrEmpty(webUrl))
        {
            Ui!.SetMainButton(id, null, false);
            return;
        }
        Ui!.SetMainButton(id, () =>
        {
            Metrics(MetricNames.Click, word);
            OpenApp(appUrl, webUrl);
        }, false);
    }

    private void SetupSettings()
    {
        if (Ui is null)
            return;
        var record = settings ??= new LocalUserSettings();
        Ui.SetSlider(SliderID.MainVolume, record.mainVolume, v => Changed(record, () => record.mainVolume = v));
        Ui.SetSlider(SliderID.TextBackgroundAlpha, record.textBackgroundAlpha, v => Changed(record, () => record.textBackgroundAlpha = v));
        Ui.SetSlider(SliderID.AutoModeSpeed, record.autoModeSpeed, v => Changed(record, () => record.autoModeSpeed = v));
    }

    private void Changed(LocalUserSettings record, Action write)
    {
        write();
        onSettingsChanged(record);
    }

    private void SetupProfile()
    {
        if (Ui is null)
            return;
        if (userStatus?.identifier is { } id)
            Ui.SetUserId(id);
        Ui.SetUserButton(UserSettingsUI.ButtonID.ChangeName, () => AskNickname(true));
        Ui.SetUserButton(UserSettingsUI.ButtonID.Language, () =>
            Ui.Modal?.ShowList(LocalizedText.Translate(MessageKeys.ChooseLanguage), languages, title => onLanguageChosen(title)));
    }

    private IEnumerator AsyncOpenApp(string appUrl, string? fallbackUrl)
    {
        try
        {
            _pausedSinceOpen = paused;
            OpenUrl(appUrl);
            int milliseconds = (int)(openAppDelay * 1000);
            yield return new WaitSeconds(Math.Max(milliseconds, 0) / 1000f);
            if (!_pausedSinceOpen && !paused)
                OpenUrl(fallbackUrl);
        }
        finally
        {
            openAppTask = null;
        }
    }
}
