using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Platform.Services;
using Narravex.Platform.UI;
using Narravex.Player.App.Menu;
using Narravex.Player.Server.Analytics;
using Narravex.Player.Server.Drama;
using Narravex.Player.Server.Transport;
using Narravex.Player.UI;

namespace Narravex.Player.App;

/// <summary>What the app scene is built with: the settings and the platform's services.</summary>
public sealed record AppServices
{
    public AppSettings App { get; init; } = new();

    public required ServerSettings Server { get; init; }

    public LinkSettings Links { get; init; } = new();

    /// <summary>The window's size in pixels, which the menus and the story scene are laid out for.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public ILocalNotificationService Notifications { get; init; } = new RecordingNotificationService();

    public ISocialLinkService SocialLinks { get; init; } = new CommandLineSocialLinks(null);

    public IInstallReferrerSource InstallReferrer { get; init; } = new FixedInstallReferrer(null);

    /// <summary>The advert networks; the desktop's simulated ones unless others are given.</summary>
    public SimulatedAdverts Adverts { get; init; } = new();

    public IGamesSignIn GamesSignIn { get; init; } = new NullGamesSignIn();

    public IAttributionService Attribution { get; init; } = new RecordingAttributionService();

    public ICloudMessagingService CloudMessaging { get; init; } = new RecordingCloudMessagingService();

    /// <summary>The screen's orientation, which each drama sets; one that only records unless another is given.</summary>
    public IScreenOrientation ScreenOrientation { get; init; } = new RecordingScreenOrientation();
}

/// <summary>
/// The app scene on the current runtime: the event system, the menu and loading canvases, the menu controller, the
/// drama client, analytics, adverts, deep links, notifications and the app controller with its references set. The
/// story scene is registered as additional scene 1, built by the start-up chain.
/// </summary>
public sealed class AppScene
{
    private AppScene()
    {
    }

    public EventSystem Events { get; private set; } = null!;

    public MenuUI Menu { get; private set; } = null!;

    public LoadingUI Loading { get; private set; } = null!;

    public UIController Controller { get; private set; } = null!;

    public DramaClient Client { get; private set; } = null!;

    public Analytics Analytics { get; private set; } = null!;

    public Ads Ads { get; private set; } = null!;

    public Deeplinks Deeplinks { get; private set; } = null!;

    public LocalNotifications Notifications { get; private set; } = null!;

    public LocalSave Save { get; private set; } = null!;

    public IndividualDrama Drama { get; private set; } = null!;

    /// <summary>The story scene, once the start-up chain has built it.</summary>
    public StoryScene? Story { get; private set; }

    /// <summary>
    /// Builds the app scene. The app controller's object is made inactive and activated last, so its creation
    /// (which logs the build and restores the identifiers) sees every reference set.
    /// </summary>
    public static AppScene Build(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        var scene = new AppScene();
        if (Runtime.Current is not { } runtime || EventSystem.For(runtime) is not { } events)
            events = new EngineObject("EventSystem").AddComponent<EventSystem>();
        scene.Events = events;
        scene.Menu = MenuLayout.Build(services.Width, services.Height);
        scene.Loading = LoadingLayout.Build(services.Width, services.Height);

        var app = new EngineObject("App");
        scene.Analytics = app.AddComponent<Analytics>();
        scene.Analytics.attribution = services.Attribution;
        scene.Analytics.cloudMessaging = services.CloudMessaging;
        scene.Analytics.packageIdentifier = services.App.PackageName;
        scene.Client = app.AddComponent<DramaClient>();
        scene.Client.Settings = services.Server;
        scene.Client.Links = services.Links;
        scene.Client._analytics = scene.Analytics;
        scene.Controller = app.AddComponent<UIController>();
        scene.Controller.Ui = scene.Menu;
        scene.Controller.Analytics = scene.Analytics;
        scene.Ads = app.AddComponent<Ads>();
        scene.Ads.Identifiers = AdvertIdentifiers.ForDesktop(services.App);
        scene.Ads.RewardedVideo = services.Adverts;
        scene.Ads.OfferWall = services.Adverts;
        scene.Ads.Interstitials = services.Adverts;
        Deeplinks.InstallReferrer = services.InstallReferrer;
        scene.Deeplinks = app.AddComponent<Deeplinks>();
        scene.Deeplinks.SocialLinks = services.SocialLinks;
        scene.Deeplinks.SocialAppId = services.App.SocialAppId ?? (services.SocialLinks as CommandLineSocialLinks)?.AppId;
        scene.Notifications = app.AddComponent<LocalNotifications>();
        scene.Notifications.Service = services.Notifications;
        scene.Save = app.AddComponent<LocalSave>();

        var root = new EngineObject("IndividualDrama");
        root.SetActive(false);
        var drama = scene.Drama = root.AddComponent<IndividualDrama>();
        drama._ui = scene.Controller;
        drama._client = scene.Client;
        drama._analytics = scene.Analytics;
        drama._ads = scene.Ads;
        drama._save = scene.Save;
        drama._notifications = scene.Notifications;
        drama.Settings = services.App;
        drama.GamesSignIn = services.GamesSignIn;
        drama.ScreenOrientation = services.ScreenOrientation;
        drama.Scenes.Register(AppScenes.StorySceneIndex, () =>
        {
            scene.Story = StoryScene.Build(services.Height);
            scene.Save.Engine = scene.Story.Engine;
            // The menu routes the back key, so one press never closes a menu dialog and an in-game one together.
            scene.Menu.InGameModal = scene.Story.Ui.Modal;
        });
        Minigames.JackpotScene.Register(drama.Scenes);
        root.SetActive(true);
        return scene;
    }
}
