using Narravex.Platform.Device;

namespace Narravex.Player.Server.Drama;

/// <summary>The device facts the login reports, asked of the platform's <see cref="DeviceInfo"/> on every call; none throws.</summary>
public static class NativeDeviceInfo
{
    /// <summary>The device's name: the setting, else the operating system's description; never the host name.</summary>
    public static string GetDeviceName() => DeviceInfo.Current.DeviceName;

    /// <summary>The two-letter country code: the setting, else the current region's, else "".</summary>
    public static string GetCountryCode() => DeviceInfo.Current.CountryCode;

    /// <summary>The app's version name: the informational version the solution is built with.</summary>
    public static string GetVersionName() => DeviceInfo.Current.VersionName;
}
