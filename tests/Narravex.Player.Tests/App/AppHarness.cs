using System.Numerics;
using Narravex.Platform.Device;
using Narravex.Platform.Input;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Services;
using Narravex.Platform.Storage;
using Narravex.Player.App;
using Narravex.Player.Resources;
using Narravex.Player.Server.Drama;
using Narravex.Player.Server.Transport;
using Narravex.Player.Story;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.Player.Tests.Support;
using Narravex.Player.UI;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.App;

/// <summary>
/// The app scene on a server harness's runtime against the loopback server, which serves a small drama the story
/// builder made; with temporary data, cache and config folders and recording services of each test's own. The app
/// controller starts at the first frame; <see cref="Pump"/> and <see cref="Expect"/> run the virtual clock.
/// </summary>
internal sealed class AppHarness : IDisposable
{
    public const string Package = TestStories.Package;

    private readonly TempFolder _folder = new("app");
    private readonly AppPaths.OverrideScope _paths;
    private readonly UserDataStore.FolderScope _store;
    private readonly DeviceIdentity.StoresScope _identity;
    private readonly DeviceInfo.OverrideScope _device;
    private readonly UrlOpener.OverrideScope _opener;
    private readonly CrashReporter.OverrideScope _crash;
    private readonly Log.CaptureScope _log;

    /// <summary>
    /// Publishes a drama of <paramref name="chapters"/> (one episode of two chapters unless given, odd episodes with a
    /// thumbnail, the paid choice and landscape when asked); <paramref name="serve"/> then changes what the server offers.
    /// </summary>
    public AppHarness(LoopbackServerFixture fixture, Action<LoopbackServer>? serve = null, AppSettings? settings = null,
        LinkSettings? links = null, int[]? chapters = null, bool thumbnails = false, bool paidChoice = false, bool landscape = false)
    {
        Directory.CreateDirectory(_folder.Path);
        _paths = AppPaths.Override(_folder.Path);
        _store = UserDataStore.UseFolder(_folder["usrdata"]);
        _identity = DeviceIdentity.UseStores(new Preferences(_folder["prefs.json"]), new ProtectedStore(_folder["protected"]));
        _device = DeviceInfo.Override(Device);
        _opener = UrlOpener.Override(Opener);
        _crash = CrashReporter.Override(new CrashReporter());
        _log = Narravex.Platform.Diagnostics.Log.Capture(out var log);
        Log = log;
        LoadingUI.ResetForTests();
        LocalizedText.Reset();
        Deeplinks.ResetForTests();
        Narravex.Player.App.Minigames.MinigameRegistry.ResetForTests();

        Server = fixture.Fresh();
        Harness = new ServerHarness(Server, TimeSpan.FromSeconds(30));
        PublishedStory.Publish(Server, TestStories.Build(_folder, chapters ?? [2], paidChoice, thumbnails, landscape));
        serve?.Invoke(Server);
        Services = new AppServices
        {
            App = settings ?? new AppSettings { PackageName = Package },
            Server = new ServerSettings
            {
                ApiUrl = Server.ApiUrl.ToString(),
                TokenUrl = Server.TokenUrl.ToString(),
                ClientSecret = LoopbackServerFixture.ClientSecret,
            },
            Links = links ?? new LinkSettings(),
            ScreenOrientation = Orientation,
        };
    }

    public LoopbackServer Server { get; }

    /// <summary>The device the app sees; a test may change it (free disk space, say) before the chain needs it.</summary>
    public FixedDeviceInfo Device { get; } = new() { VersionNameValue = ApiHarness.AppVersion };

    public ServerHarness Harness { get; private set; }

    public AppServices Services { get; private set; }

    public CapturingLog Log { get; }

    public RecordingUrlOpener Opener { get; } = new();

    /// <summary>The screen orientation the app asks.</summary>
    public RecordingScreenOrientation Orientation { get; } = new();

    public AppScene Scene { get; private set; } = null!;

    public IndividualDrama Drama => Scene.Drama;

    /// <summary>The story scene's engine.</summary>
    public Engine Engine => Scene.Story!.Engine;

    /// <summary>The story scene's choice panel.</summary>
    public QuestionUI Questions => Scene.Story!.Ui.Questions!;

    /// <summary>The local save record stored for <paramref name="language"/>, read as the app reads it; none when absent.</summary>
    public static LocalSave.LocalSaveData? StoredSave(string language = "English") =>
        UserDataStore.Read(LocalSave.FileNameFor(language)) is { } bytes ? Narravex.Player.Format.BinarySerializer.Deserialize<LocalSave.LocalSaveData>(bytes) : null;

    /// <summary>Writes the settings file the chain reads first.</summary>
    public void StoreSettings(string? language)
    {
        var settings = IndividualDrama.LocalUserSettings.Read(IndividualDrama.SettingsFileName);
        settings.language = language;
        Assert.True(settings.Write());
    }

    /// <summary>Builds the app scene, changed by <paramref name="change"/> first; its chain starts at the next frame.</summary>
    public AppScene Start(Func<AppServices, AppServices>? change = null)
    {
        if (change is not null)
            Services = change(Services);
        Scene = AppScene.Build(Services);
        return Scene;
    }

    /// <summary>
    /// Quits the app and starts it again on the same folders and server: the runtime and everything on it go, the
    /// process-wide state is reset, and a new app scene is built on a new runtime, its chain starting at the next frame.
    /// </summary>
    public AppScene Restart()
    {
        Harness.Dispose();
        LoadingUI.ResetForTests();
        LocalizedText.Reset();
        Deeplinks.ResetForTests();
        Narravex.Player.App.Minigames.MinigameRegistry.ResetForTests();
        Harness = new ServerHarness(Server, TimeSpan.FromSeconds(30));
        return Start();
    }

    public void Pump(double seconds) => Harness.Pump(seconds);

    /// <summary>Runs frames, without waiting for the network, until the chain has installed its built-in texts.</summary>
    public void UntilBuiltInTexts()
    {
        for (var i = 0; i < 10 && !LocalizedText.HasKey(MessageKeys.ChooseLanguage); i++)
            Frame();
        Assert.True(LocalizedText.HasKey(MessageKeys.ChooseLanguage), "the built-in texts are installed");
    }

    /// <summary>Runs one frame without waiting for the network.</summary>
    public void Frame()
    {
        Harness.Clock.Advance(ServerHarness.FrameStep);
        Harness.Runtime.Frame(ServerHarness.FrameStep);
    }

    public void Expect(Func<bool> condition, string what, double seconds = 60) => Harness.Expect(condition, seconds, what);

    /// <summary>The top dialog of the loading screen's stack, or none.</summary>
    public ModalDialog? TopDialog => LoadingUI.CurrentModal?.Stack.LastOrDefault(d => d is ModalDialogBase { IsShown: true, IsSelfDestroyed: false });

    /// <summary>Waits for a message over the loading screen and gives it.</summary>
    public ModalMessage ExpectMessage(string what)
    {
        Expect(() => TopDialog is ModalMessage, what);
        return (ModalMessage)TopDialog!;
    }

    /// <summary>The name dialog over the menu while it is shown, or none.</summary>
    public ModalInput? NameDialog => Scene.Menu.Modal?.Stack.OfType<ModalInput>().LastOrDefault(d => d is { IsShown: true, IsSelfDestroyed: false });

    /// <summary>Waits for the name dialog and answers it with <paramref name="name"/> ("" keeps the drama's default).</summary>
    public void AnswerName(string name)
    {
        Expect(() => NameDialog is not null, "the name dialog");
        var dialog = NameDialog!;
        dialog.InputField!.Text = name;
        dialog.OnOK();
    }

    /// <summary>True once the story shows its text box with the loading screen gone.</summary>
    public bool StoryShowsText => Scene.Story?.Ui.TextBox is { } box && box.EngineObject.ActiveInHierarchy && !LoadingUI.IsScreenShown;

    /// <summary>Runs the chain until the story shows its first line; a name asked for is answered with <paramref name="name"/>.</summary>
    public void UntilPlaying(string name = "")
    {
        Expect(() => NameDialog is not null || StoryShowsText, "the name dialog or the story");
        if (NameDialog is not null)
            AnswerName(name);
        Expect(() => StoryShowsText, "the story's first line");
    }

    /// <summary>The top dialog of <paramref name="stack"/> that is still shown, or none.</summary>
    public static ModalDialog? ShownTop(ModalUI? stack) =>
        stack?.Stack.LastOrDefault(d => d is ModalDialogBase { IsShown: true, IsSelfDestroyed: false });

    /// <summary>The top dialog of the menu's stack (confirmations, shortages, bonuses, the review), or none.</summary>
    public ModalDialog? MenuTop => ShownTop(Scene.Menu.Modal);

    /// <summary>The text the story's text box shows.</summary>
    public string? StoryText => Scene.Story!.Ui.TextBox!.Text!.Text;

    /// <summary>Taps the story (not the UI) until <paramref name="done"/>; each tap runs a few frames.</summary>
    public void TapStoryUntil(Func<bool> done, string what)
    {
        var input = (ScriptedInput)Harness.Runtime.InputSource;
        for (var i = 0; i < 24 && !done(); i++)
        {
            input.Tap(new Vector2(640, 300));
            for (var f = 0; f < 10 && !done(); f++)
                Frame();
        }
        Assert.True(done(), what);
    }

    /// <summary>How many of the API batches posted so far hold a request of <paramref name="code"/>.</summary>
    public int Sent(string code) => Server.ApiRequests().Count(e => e.Codes.Contains(code));

    /// <summary>The API batches posted so far, each as its codes joined by "+".</summary>
    public string[] Batches() => [.. Server.ApiRequests().Select(e => string.Join("+", e.Codes))];

    public void Dispose()
    {
        Harness.Dispose();
        _log.Dispose();
        _crash.Dispose();
        _opener.Dispose();
        _device.Dispose();
        _identity.Dispose();
        _store.Dispose();
        _paths.Dispose();
        LoadingUI.ResetForTests();
        LocalizedText.Reset();
        Deeplinks.ResetForTests();
        _folder.Dispose();
    }
}
