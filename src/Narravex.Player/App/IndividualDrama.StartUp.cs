using System.Collections;
using Narravex.Platform.Device;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Services;
using Narravex.Platform.Tasks;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Server.Analytics;
using Narravex.Player.Server.Drama;
using Narravex.Player.UI;
using ClientUserStatus = Narravex.Player.Server.Drama.ClientUserStatus;
using DramaData = Narravex.Player.Story.Drama.DramaData;

namespace Narravex.Player.App;

/// <summary>
/// The app controller: owns the drama client for the life of the app and walks the user from a cold start to a
/// chapter on screen through the start-up chain, a chain of steps each of which calls its continuation exactly
/// once. A failing step shows a dialog over the loading screen and repeats itself when the dialog is closed.
/// </summary>
public partial class IndividualDrama : Behaviour
{
    /// <summary>The texts installed before anything is downloaded.</summary>
    public static readonly IReadOnlyDictionary<string, string> BuiltInTexts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [MessageKeys.NetworkDefaultError] = "Something went wrong. Please try again later.",
        [MessageKeys.ChooseLanguage] = "Choose your language.",
        [MaintenanceMessage] = "Sorry, We are under maintenance.",
        [ForceUpdateMessage] = "Seems like you are using an older app version. Update now for an improved new version!",
        [MessageKeys.ButtonOk] = "OK",
        [MessageKeys.ButtonCancel] = "Cancel",
    };

    /// <summary>The key of the maintenance dialog's text.</summary>
    public const string MaintenanceMessage = MessageKeys.MaintenanceMessage;

    /// <summary>The key of the forced-update dialog's text.</summary>
    public const string ForceUpdateMessage = MessageKeys.ForceUpdateMessage;

    /// <summary>The error shown when the server offers no language.</summary>
    public const string LanguageListEmpty = "language list empty";

    private static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    // Steps that later parts of the app fill; each says once per run that it is not built yet.
    private readonly HashSet<string> _reportedHooks = new(StringComparer.Ordinal);

    /// <summary>The menu and shop controller.</summary>
    public UIController? _ui;

    /// <summary>The story server's client.</summary>
    public DramaClient? _client;

    /// <summary>The analytics component; without one nothing is reported.</summary>
    public Analytics? _analytics;

    /// <summary>The adverts component; without one no advert is offered.</summary>
    public Ads? _ads;

    /// <summary>The local save.</summary>
    public LocalSave? _save;

    /// <summary>The local notifications.</summary>
    public LocalNotifications? _notifications;

    /// <summary>A copy of the last save the server accepted; none at start.</summary>
    public SaveData? lastUploadedSave;

    /// <summary>The local time of the last accepted upload.</summary>
    public DateTime lastUploadTime = DateTime.MinValue;

    /// <summary>Set once the first chapter since launch has been started.</summary>
    public bool hasPlayed;

    /// <summary>Set when the additional scenes are loaded.</summary>
    public bool scenesLoaded;

    /// <summary>Cleared at every login, set when a chapter is being prepared.</summary>
    public bool playStarted;

    /// <summary>The ticket refill countdown, or none.</summary>
    public TaskHandle? ticketRefillTask;

    /// <summary>The app's own settings (package name, games-services id).</summary>
    public AppSettings Settings { get; set; } = new();

    /// <summary>The games-services sign-in; used only when <see cref="AppSettings.GamesServicesAppId"/> is set.</summary>
    public IGamesSignIn GamesSignIn { get; set; } = new NullGamesSignIn();

    /// <summary>The additional scenes the start-up chain loads.</summary>
    public AppScenes Scenes { get; set; } = new();

    /// <summary>The settings record of the current chain; none before step 3.</summary>
    public LocalUserSettings? UserSettings { get; private set; }

    /// <summary>The language titles the server offers, remembered by <see cref="Localize"/>.</summary>
    public IReadOnlyList<string> Languages { get; private set; } = [];

    /// <summary>The package name the chain runs for.</summary>
    public string? Package => Settings.PackageName;

    /// <summary>Logs the build, shows the version, fixes the frame rate and makes sure the account identifiers exist.</summary>
    protected override void Awake()
    {
        if (BuildInfo.Load() is { } build)
        {
            DebugInfo.SetBuildId(build.buildID);
            DebugInfo.SetGitCommit(build.gitCommit);
            Log.Info("BuildInfo: " + build.buildID + " commit " + build.gitCommit + " date " + build.date);
        }
        LoadingUI.SetVersion(DeviceInfo.Current.VersionName);
        Time.TargetFrameRate = 30;
        RestoreIdentifiers();
    }

    protected override void Start() => StartSequence();

    /// <summary>Runs the whole start-up chain from its first step; also after a language change.</summary>
    public void StartSequence()
    {
        if (!string.IsNullOrEmpty(Settings.GamesServicesAppId))
        {
            try
            {
                GamesSignIn.Activate();
            }
            catch (Exception e)
            {
                Log.Warning("The games services could not be set up: " + e.Message);
            }
        }
        // The additional scenes are built while the first exchanges (language, sign-in, login) are on the wire; the
        // chain waits for them before it sets up the menus.
        var afterScenes = WhenScenesLoaded();
        var settings = UserSettings = LocalUserSettings.Read(SettingsFileName);
        Localize(Package, settings, languages =>
            Authenticate(userId =>
                Login(userId, Package, (drama, constants, bonus, status) => afterScenes(() =>
                    SetUpUi(bonus, status, constants, settings, languages, () =>
                        SetUpShop(() =>
                            SetUpProvider(drama, provider =>
                                LoadSave(status, settings, () =>
                                    SetUpSeasons(drama, save =>
                                        DownloadChapter(drama, save, provider, () =>
                                            Play(provider, drama, settings.language)))))))))));
    }

    /// <summary>
    /// Starts loading the additional scenes; what it returns runs a continuation once they are loaded (at once when
    /// they are already). Only the last continuation given runs, once.
    /// </summary>
    private Action<Action> WhenScenesLoaded()
    {
        var loaded = false;
        Action? waiting = null;
        LoadScenes(() =>
        {
            loaded = true;
            var next = waiting;
            waiting = null;
            next?.Invoke();
        });
        return next =>
        {
            if (loaded)
                next();
            else
                waiting = next;
        };
    }

    // Steps 9 to 13.
    private void SetUpProvider(DramaData? drama, Action<ManifestResourceProvider> next) => SetupResourcesProvider(drama, next);

    private void LoadSave(ClientUserStatus? status, LocalUserSettings settings, Action next)
    {
        _save?.Load(status?.identifier, settings.language);
        next();
    }

    private void SetUpSeasons(DramaData? drama, Action<SaveData?> next) => SetupSeasons(drama, next);

    private void DownloadChapter(DramaData? drama, SaveData? save, ManifestResourceProvider provider, Action next)
    {
        if (ResumeChapter(drama, save) is not { } chapter)
        {
            ShowNetworkError(NoChapterToPlay, () => DownloadChapter(drama, save, provider, next));
            return;
        }
        LoadResources(provider, chapter, next);
    }

    private void NotBuiltYet(string step, Action next)
    {
        if (_reportedHooks.Add(step))
            Log.Info($"Start-up: the {step} step is not built yet; the chain goes on.");
        next();
    }

    /// <summary>Shows the loading screen and builds the additional scenes not built yet, one per frame; then continues.</summary>
    public void LoadScenes(Action continuation)
    {
        LoadingUI.UpdateContent(true);
        if (scenesLoaded)
        {
            continuation();
            return;
        }
        StartTask(LoadAdditionalScenes(continuation));
    }

    private IEnumerator LoadAdditionalScenes(Action continuation)
    {
        // The first is built a frame later than the chain starts, so the frame that built the app scene does not build it too.
        var first = true;
        foreach (var index in Scenes.Indexes.ToArray())
        {
            if (Scenes.IsBuilt(index))
                continue;
            if (first)
            {
                first = false;
                yield return null;
            }
            if (!Scenes.Build(index))
                continue;
            yield return null;
        }
        scenesLoaded = true;
        continuation();
    }

    /// <summary>
    /// Installs the built-in texts and the blocking handlers, gets the language list, sets the language (asking when
    /// it must) and installs its translation; then continues with the language titles.
    /// </summary>
    public void Localize(string? package, LocalUserSettings settings, Action<IReadOnlyList<string>> continuation)
    {
        var client = _client!;
        LocalizedText.SetTable(BuiltInTexts);
        client.SetPackageName(package);
        client.SetForceUpdateHandler(() => ServerNotAvailable(LocalizedText.Translate(ForceUpdateMessage), OpenStoreURL));
        client.SetMaintenanceHandler(() => ServerNotAvailable(LocalizedText.Translate(MaintenanceMessage), null));
        client.DownloadLanguageList(package, list =>
        {
            var languages = list.Where(t => !string.IsNullOrEmpty(t)).Select(t => t!).Distinct(StringComparer.Ordinal).ToList();
            Languages = languages;
            if (languages.Count == 0)
            {
                // The client holds the list it got; an empty one is asked for again, not answered from memory.
                client.languages = null;
                ShowNetworkError(LanguageListEmpty, () => Localize(package, settings, continuation));
                return;
            }
            void Then() => continuation(languages);
            if (!string.IsNullOrEmpty(settings.language) && languages.Contains(settings.language))
                SetLanguage(settings.language, settings, Then);
            else if (languages.Count >= 2)
                ShowLanguageSelect(languages, settings, Then);
            else
                SetLanguage(languages[0], settings, Then);
        }, error => ShowNetworkError(error, () => Localize(package, settings, continuation)));
    }

    /// <summary>The language dialog over the loading screen; closing it without a choice opens it again.</summary>
    public void ShowLanguageSelect(IReadOnlyList<string> languages, LocalUserSettings settings, Action continuation) =>
        LoadingUI.ShowList(LocalizedText.Translate(MessageKeys.ChooseLanguage), languages, selection =>
        {
            if (selection is null)
                ShowLanguageSelect(languages, settings, continuation);
            else
                SetLanguage(selection, settings, continuation);
        });

    /// <summary>Sets the language on the server, stores it in the settings when it is another one, then downloads its translation.</summary>
    public void SetLanguage(string language, LocalUserSettings settings, Action continuation) =>
        _client!.SetLanguage(language, () =>
        {
            if (language != settings.language)
            {
                settings.language = language;
                settings.Write();
            }
            DownloadI18N(continuation);
        }, error => ShowNetworkError(error, () => SetLanguage(language, settings, continuation)));

    /// <summary>Downloads the current language's translation and installs it in place of the built-in texts.</summary>
    public void DownloadI18N(Action continuation) =>
        _client!.DownloadI18N(table =>
        {
            LocalizedText.SetTable(table);
            continuation();
        }, error => ShowNetworkError(error, () => DownloadI18N(continuation)));

    /// <summary>Continues with the games-services user's id, or null when there is none or signing in fails.</summary>
    public void Authenticate(Action<string?> continuation)
    {
        IGamesUser? user = null;
        try
        {
            user = string.IsNullOrEmpty(Settings.GamesServicesAppId) ? null : GamesSignIn.LocalUser;
            if (user is null)
            {
                continuation(null);
                return;
            }
            if (user.IsAuthenticated && !string.IsNullOrEmpty(user.Id))
            {
                continuation(user.Id);
                return;
            }
            user.Authenticate(success => continuation(success && !string.IsNullOrEmpty(user.Id) ? user.Id : null));
        }
        catch (Exception e)
        {
            Log.Warning("Signing in to the games services failed: " + e.Message);
            continuation(null);
        }
    }

    /// <summary>Logs in through the drama client; on success runs the login's follow-ups, reports the login and continues.</summary>
    public void Login(string? userId, string? package, Action<DramaData?, ServerConstants, BonusInfo, ClientUserStatus?> continuation)
    {
        playStarted = false;
        _ads?.Init(userId);
        _client!.Login(userId, package, Deeplinks.GetReferrer(), (drama, constants, bonus, status) =>
        {
            AfterLogin(status);
            _analytics?.Login();
            continuation(drama, constants, bonus, status);
        }, error => ShowNetworkError(error, () => Login(userId, package, continuation)));
    }

    /// <summary>
    /// The error dialog of every step, over the loading screen: an error text that is a key of the table shows its
    /// translation; any other is only logged, and the generic text shows. The action runs when it is closed.
    /// </summary>
    public static void ShowNetworkError(string? error, Action? action)
    {
        string text;
        if (LocalizedText.HasKey(error))
        {
            text = LocalizedText.Translate(error);
            Log.Error(text);
        }
        else
        {
            Log.Error(error ?? "(no error text)");
            text = LocalizedText.Translate(MessageKeys.NetworkDefaultError);
        }
        LoadingUI.ShowMessage(null, text, action);
    }

    /// <summary>The blocking server dialog (forced update, maintenance): closing it runs the action and shows it again.</summary>
    public static void ServerNotAvailable(string message, Action? action)
    {
        LoadingUI.UpdateContent(true);
        LoadingUI.SetBusy(false);
        void ShowModal() => LoadingUI.ShowMessage(null, message, () =>
        {
            action?.Invoke();
            ShowModal();
        });
        ShowModal();
    }

    /// <summary>Opens the app store's page of the package.</summary>
    public void OpenStoreURL()
    {
        if (DramaClient.StorePage(_client?.Links.StoreDetailsUrl, Package) is not { } url)
        {
            Log.Warning("No store page is set; nothing is opened.");
            return;
        }
        UrlOpener.Current.Open(url);
    }

    /// <summary>The current UTC time in whole seconds since 1970, truncated to 32 bits.</summary>
    public int UnixNow() => unchecked((int)(long)Math.Floor((Runtime.WallClock.UtcNow - UnixEpoch).TotalSeconds));

    /// <summary>
    /// The chapter record: null for a null drama; in the first episode (of the one given, or of all in order) that
    /// has a match, its first chapter when no chapter id is given, else the chapter of that id; null when none matches.
    /// </summary>
    public static DramaData.Chapter? FindChapter(DramaData? drama, string? episodeId, string? chapterId)
    {
        if (drama is null)
            return null;
        foreach (var episode in drama.episodes ?? [])
        {
            if (episodeId is not null && episode.id != episodeId)
                continue;
            var chapters = episode.chapters ?? [];
            var found = chapterId is null ? chapters.FirstOrDefault() : chapters.FirstOrDefault(c => c.id == chapterId);
            if (found is not null)
                return found;
        }
        return null;
    }
}
