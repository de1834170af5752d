/*
 * Checks that the login's device name, country and version come from the DeviceInfo in force,
 * first a fixed one, then the desktop's.
 */
using Narravex.Platform.Device;
using Narravex.Player.Server;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server;

public sealed class NativeDeviceInfoTests
{
    [Fact]
    public void TheLoginFactsAreThePlatformsAsSet()
    {
        using (DeviceInfo.Override(new FixedDeviceInfo { DeviceNameValue = "Kitchen laptop", CountryCodeValue = "NZ", VersionNameValue = "2.3.4" }))
            Assert.Equal(("Kitchen laptop", "NZ", "2.3.4"), (NativeDeviceInfo.GetDeviceName(), NativeDeviceInfo.GetCountryCode(), NativeDeviceInfo.GetVersionName()));

        using (DeviceInfo.Override(new DesktopDeviceInfo()))
        {
            // The desktop's device name has to differ from the machine name; its version need only
            // begin like 2.3.
            Assert.NotEqual(Environment.MachineName, NativeDeviceInfo.GetDeviceName());
            Assert.Matches(@"^\d+\.\d+", NativeDeviceInfo.GetVersionName());
        }
    }
}
