using System.Net.Sockets;
using System.Security.Cryptography;
using System.Xml;
using System.Xml.Linq;
using Narravex.Player.Server.Transport;
using Narravex.StoryServer;

namespace Narravex.Desktop;

/// <summary>
/// The loopback story server the app logs in to when no other is named: run in this process on 127.0.0.1,
/// serving the built sample, with its accounts kept in the data folder so a later start finds the same account.
/// Its client secret is made fresh for each run and lives only in memory.
/// </summary>
public sealed class BundledServer : IAsyncDisposable
{
    /// <summary>The message for a sample that was never built.</summary>
    public const string NotBuiltMessage = "run ./run.sh once to build the sample, or name a server with --server";

    /// <summary>The subfolder of the data folder that holds the server's state.</summary>
    public const string FolderName = "story-server";

    /// <summary>The state file's name in that folder.</summary>
    public const string StateFileName = "state.json";

    private readonly LoopbackServer _server;

    private BundledServer(LoopbackServer server, ServerSettings settings)
    {
        _server = server;
        Settings = settings;
    }

    /// <summary>How the app reaches the server: its URLs and this run's secret.</summary>
    public ServerSettings Settings { get; }

    /// <summary>Where the accounts are kept below <paramref name="dataFolder"/>.</summary>
    public static string StatePath(string dataFolder) => Path.Combine(dataFolder, FolderName, StateFileName);

    /// <summary>
    /// Starts the server for the built story in <paramref name="storyFolder"/> with its state below
    /// <paramref name="dataFolder"/>; <paramref name="settings"/> gives what the app's own settings say beyond the
    /// URLs and the secret (the attempt time-out). Null with the reason when the story is not built, does not publish,
    /// or the server cannot bind.
    /// </summary>
    public static async Task<(BundledServer? Server, string? Error)> StartAsync(string storyFolder, string dataFolder,
        ServerSettings settings, int port = 0)
    {
        if (!File.Exists(Path.Combine(storyFolder, PublishedStory.ManifestFileName)))
            return (null, NotBuiltMessage);
        var secret = NewSecret();
        var statePath = StatePath(dataFolder);
        var started = DateTime.UtcNow;
        LoopbackServer? server = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(statePath)!);
            server = new LoopbackServer(new StoryServerOptions { ClientSecret = secret, Port = port, StatePath = statePath })
            {
                Clock = () => (DateTime.UtcNow - started).TotalSeconds,
            };
            // Published once started: the banners' pictures are named by the server's own address.
            await server.StartAsync().ConfigureAwait(false);
            PublishedStory.Publish(server, storyFolder);
            _ = WarmUpAsync(server.BaseAddress!);
            var result = new BundledServer(server, settings with
            {
                ApiUrl = server.ApiUrl.ToString(),
                TokenUrl = server.TokenUrl.ToString(),
                ClientId = ServerSettings.DefaultClientId,
                ClientSecret = secret,
            });
            server = null;
            return (result, null);
        }
        // Kestrel reports a port it cannot bind as an IOException (a socket error for some other reasons); the state
        // folder and the story's files give the others.
        catch (Exception e) when (e is IOException or SocketException or UnauthorizedAccessException or InvalidDataException or XmlException)
        {
            return (null, $"the bundled story server could not start: {e.Message}");
        }
        finally
        {
            if (server is not null)
                await server.DisposeAsync().ConfigureAwait(false);
        }
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    /// <summary>
    /// Sends the server one request of no meaning (it answers 404) while the window opens, so the code of both ends
    /// of an HTTP exchange is loaded and readied before the app's first real exchange, which would otherwise wait on
    /// it. Whatever happens to it is ignored: it only warms.
    /// </summary>
    private static async Task WarmUpAsync(Uri baseAddress)
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using var answer = await client.GetAsync(new Uri(baseAddress, "warm-up"), HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private static string NewSecret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    /// <summary>The package the built story's manifest names; null when it names none or does not read.</summary>
    public static string? PackageOf(string storyFolder)
    {
        try
        {
            var root = XDocument.Load(Path.Combine(storyFolder, PublishedStory.ManifestFileName)).Root;
            return (string?)root?.Attribute("package") is { Length: > 0 } package ? package : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            return null;
        }
    }
}
