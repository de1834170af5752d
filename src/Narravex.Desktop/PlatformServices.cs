using Narravex.Platform.Device;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Raylib;
using Narravex.Platform.Services;
using Narravex.Platform.Storage;
using Narravex.Player.App;
using Narravex.Player.Server.Drama;
using Narravex.Player.Server.Transport;

namespace Narravex.Desktop;

/// <summary>The desktop's platform services: those in place before anything else runs, and those the app is built with.</summary>
public static class PlatformServices
{
    /// <summary>
    /// Installs the crash reporter's handler (an uncaught exception leaves a report in the data folder's
    /// "crashes" subfolder, and the process still ends), the device facts with the user's settings, the window's clipboard and the link opener.
    /// </summary>
    public static void Install()
    {
        CrashReporter.Current.InstallUnhandledExceptionHandler();
        DeviceInfo.SetGlobal(new DesktopDeviceInfo(DeviceSettings.Load(AppPaths.ConfigPath), typeof(PlatformServices).Assembly));
        Clipboard.SetGlobal(new RaylibClipboard());
        UrlOpener.SetGlobal(new XdgUrlOpener());
    }

    /// <summary>
    /// The services the app is built with on the desktop: the settings file's "app" and "links" sections, the
    /// server <paramref name="server"/>, the deep link of the command line, simulated adverts only when asked for
    /// (off, every advert network is off), notifications that are only logged, no games-services sign-in, and the
    /// install referrer the settings name, and the window's orientation. Made once the window is open. <paramref name="package"/> is the package used when the settings name none.
    /// </summary>
    /// <exception cref="InvalidDataException">The settings file does not read.</exception>
    public static AppServices ForApp(CommandLine options, ServerSettings server, string? package)
    {
        var app = AppSettings.Load();
        app = app with
        {
            SimulatedAdverts = app.SimulatedAdverts || options.SimulatedAdverts,
            PackageName = app.PackageName ?? package,
        };
        return new AppServices
        {
            App = app,
            Server = server,
            Links = LinkSettings.Load(),
            Width = options.Width,
            Height = options.Height,
            Notifications = new RecordingNotificationService(),
            SocialLinks = new CommandLineSocialLinks(options.Link),
            InstallReferrer = new FixedInstallReferrer(app.InstallReferrer),
            Adverts = new SimulatedAdverts(),
            GamesSignIn = new NullGamesSignIn(),
            Attribution = new RecordingAttributionService(),
            CloudMessaging = new RecordingCloudMessagingService(),
            // A window cannot turn: a drama of the other orientation resizes it.
            ScreenOrientation = new RaylibScreenOrientation(),
        };
    }
}
