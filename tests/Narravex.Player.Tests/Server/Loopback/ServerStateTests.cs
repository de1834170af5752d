/*
 * Runs a loopback server against a real state file, stops it and starts another on the same path,
 * to check what of an account survives. Start hands the path from StatePath to whichever server it
 * builds, and Token signs the user reader-1 in over HTTP. The is_init value in the answer tells a
 * newly made account (1) from a known one (0). The first server is disposed before the file is
 * read and the second one starts, so the two never share the file.
 */
using System.Net;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.Server.Loopback;

/// <summary>The loopback server's accounts kept in a state file across runs.</summary>
public sealed class ServerStateTests : IDisposable
{
    private const string Password = "a5dfee3709d2271190fa9437a1ee9348";

    private readonly TempFolder _folder = new("serverstate");
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    /// <summary>
    /// The folder has to exist before a test writes its own broken state file into it. xUnit builds
    /// a new instance of the class for each test, so this runs ahead of both.
    /// </summary>
    public ServerStateTests() => Directory.CreateDirectory(_folder.Path);

    public void Dispose()
    {
        _http.Dispose();
        _folder.Dispose();
    }

    private string StatePath => _folder["state.json"];

    private async Task<LoopbackServer> Start()
    {
        var server = new LoopbackServer(new StoryServerOptions { ClientSecret = LoopbackServerFixture.ClientSecret, StatePath = StatePath });
        await server.StartAsync();
        return server;
    }

    private async Task<(HttpStatusCode Status, string Text)> Token(LoopbackServer server, string password)
    {
        using var response = await _http.PostAsync(server.TokenUrl, new FormUrlEncodedContent(
        [
            new("grant_type", "password"), new("client_id", "2"), new("client_secret", LoopbackServerFixture.ClientSecret),
            new("username", "reader-1"), new("password", password), new("package_name", "narravex.demo"), new("scope", "*"),
        ]));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AnAccountOutlivesARestartWithItsSaveAndBalancesButNotItsPasswordInTheClear()
    {
        await using (var first = await Start())
        {
            Assert.Contains("\"is_init\":1", (await Token(first, Password)).Text);
            first.WithState(() =>
            {
                // Ruby and Lang get different nonzero values, so a field lost or swapped on reload
                // shows in the comparisons after the restart.
                var account = first.FindAccount("reader-1")!;
                account.Ruby = 42;
                account.Lang = 2;
                account.Progress.Saves[new SaveKey(7, 101, 1, 2)] = new StoredSave(1, 2, 3, "{\"v\":1}");
                account.Progress.Nicknames[7] = "Keeper";
                EconomyContent.Purchases(account)["demo.sealed_letter"] = 1;
                return 0;
            });
            Assert.Equal(HttpStatusCode.OK, (await Token(first, Password)).Status);
        }

        var stored = await File.ReadAllTextAsync(StatePath);
        Assert.DoesNotContain(Password, stored);
        // File.GetUnixFileMode is not supported on Windows, so the check for owner-only read and
        // write (0600) runs elsewhere.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(StatePath));

        await using var second = await Start();
        // The refusal shows that the password check came back with the account. The right password
        // then answers is_init 0, so the sign-in found the stored account and made no new one.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Token(second, Password + "x")).Status);
        var again = await Token(second, Password);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Contains("\"is_init\":0", again.Text);
        var kept = second.FindAccount("reader-1")!;
        Assert.Equal((42, 2), (kept.Ruby, kept.Lang));
        Assert.Equal(new StoredSave(1, 2, 3, "{\"v\":1}"), kept.Progress.Saves[new SaveKey(7, 101, 1, 2)]);
        Assert.Equal("Keeper", kept.Progress.Nicknames[7]);
        Assert.Equal(1, EconomyContent.PurchasedCount(kept, "demo.sealed_letter"));
    }

    [Fact]
    public async Task AStateFileThatDoesNotReadIsMovedAsideAndTheServerStartsEmpty()
    {
        await File.WriteAllTextAsync(StatePath, "{ not json");

        await using var server = await Start();

        Assert.Equal("{ not json", await File.ReadAllTextAsync(StatePath + ".bad"));
        // Starting only moves the bad file away; a new state file appears with the first sign-in,
        // so this check has to stay ahead of the Token call.
        Assert.False(File.Exists(StatePath));
        Assert.Contains("\"is_init\":1", (await Token(server, Password)).Text);
        Assert.True(File.Exists(StatePath));
    }
}
