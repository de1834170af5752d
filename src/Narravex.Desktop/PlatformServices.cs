using Narravex.Platform.Device;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Raylib;
using Narravex.Platform.Services;
using Narravex.Platform.Storage;

namespace Narravex.Desktop;

/// <summary>The desktop's platform services that must be in place before anything else runs.</summary>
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
}
