using System.Net;
using System.Net.Sockets;
using Narravex.Desktop;
using Narravex.Player.Server.Transport;
using Narravex.Player.Tests.Support;

namespace Narravex.Player.Tests.Desktop;

/// <summary>The story server the desktop runs in-process for the built sample.</summary>
public sealed class BundledServerTests : IDisposable
{
    private readonly TempFolder _folder = new("bundled");

    public BundledServerTests() => Directory.CreateDirectory(_folder.Path);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task AStoryThatWasNeverBuiltIsNamedWithWhatToDo()
    {
        Directory.CreateDirectory(_folder["story"]);
        var (server, error) = await BundledServer.StartAsync(_folder["story"], _folder["data"], new ServerSettings());
        Assert.Null(server);
        Assert.Equal(BundledServer.NotBuiltMessage, error);
    }

    [Fact]
    public async Task APortInUseGivesTheReasonAndLeavesNothingRunning()
    {
        var story = TestStories.Build(_folder, [1]);
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var (server, error) = await BundledServer.StartAsync(story, _folder["data"], new ServerSettings(), port);

        Assert.Null(server);
        Assert.Contains("could not start", error);
        Assert.Contains(port.ToString(System.Globalization.CultureInfo.InvariantCulture), error);
    }

    [Fact]
    public async Task ItServesOnLoopbackWithAFreshSecretAndKeepsItsStateInTheDataFolder()
    {
        var story = TestStories.Build(_folder, [1]);
        var (first, error) = await BundledServer.StartAsync(story, _folder["data"], new ServerSettings { AttemptTimeout = TimeSpan.FromSeconds(7) });
        Assert.True(first is not null, error);
        await using (first)
        {
            var (second, _) = await BundledServer.StartAsync(story, _folder["data2"], new ServerSettings());
            await using (second)
            {
                Assert.NotNull(second);
                Assert.NotEqual(first.Settings.ClientSecret, second.Settings.ClientSecret);
            }
            Assert.StartsWith("http://127.0.0.1:", first.Settings.ApiUrl);
            Assert.EndsWith("/api", first.Settings.ApiUrl);
            Assert.EndsWith("/token", first.Settings.TokenUrl);
            Assert.Equal(TimeSpan.FromSeconds(7), first.Settings.AttemptTimeout);
            Assert.Empty(first.Settings.Problems());
            Assert.DoesNotContain(first.Settings.ClientSecret!, first.Settings.ToString());
            Assert.Equal(TestStories.Package, BundledServer.PackageOf(story));
        }
        Assert.True(Directory.Exists(Path.GetDirectoryName(BundledServer.StatePath(_folder["data"]))));
    }
}
