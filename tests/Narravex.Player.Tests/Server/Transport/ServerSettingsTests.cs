using Narravex.Player.Server;
using Narravex.Platform.Web;
using Narravex.Player.Server.Transport;

namespace Narravex.Player.Tests.Server.Transport;

public sealed class ServerSettingsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("narravex-settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static Func<string, string?> Environment(params (string Name, string Value)[] values) =>
        name => values.FirstOrDefault(v => v.Name == name).Value;

    [Fact]
    public void Without_a_file_the_client_id_is_2_and_nothing_else_is_set()
    {
        var settings = ServerSettings.Load(_folder, Environment());
        Assert.Equal("2", settings.ClientId);
        Assert.Null(settings.ApiUrl);
        Assert.Null(settings.ClientSecret);
        Assert.Equal(TimeSpan.FromSeconds(30), settings.AttemptTimeout);
        Assert.Equal(3, settings.Problems().Count);
    }

    [Fact]
    public void The_file_gives_values_and_each_variable_overrides_one()
    {
        File.WriteAllText(Path.Combine(_folder, ServerSettings.FileName), """
            {
              // comments are allowed in the settings file
              "server": {
                "apiUrl": "https://story.example/api",
                "tokenUrl": "https://story.example/oauth/token",
                "clientId": "7",
                "clientSecret": "from-file",
                "attemptTimeoutSeconds": 12.5,
              },
              "other": 1
            }
            """);
        var fromFile = ServerSettings.Load(_folder, Environment());
        Assert.Equal(("https://story.example/api", "https://story.example/oauth/token", "7", "from-file", TimeSpan.FromSeconds(12.5)),
            (fromFile.ApiUrl, fromFile.TokenUrl, fromFile.ClientId, fromFile.ClientSecret, fromFile.AttemptTimeout));
        Assert.Empty(fromFile.Problems());

        var overridden = ServerSettings.Load(_folder, Environment(
            (ServerSettings.ApiUrlVariable, "http://127.0.0.1:9/api"),
            (ServerSettings.ClientSecretVariable, "from-env"),
            (ServerSettings.AttemptTimeoutVariable, "0")));
        Assert.Equal(("http://127.0.0.1:9/api", "https://story.example/oauth/token", "7", "from-env", Timeout.InfiniteTimeSpan),
            (overridden.ApiUrl, overridden.TokenUrl, overridden.ClientId, overridden.ClientSecret, overridden.AttemptTimeout));
        Assert.DoesNotContain("from-env", overridden.ToString());
    }

    [Theory]
    [InlineData("[1]", "does not hold a JSON object")]
    [InlineData("{\"server\": 3}", "\"server\"")]
    [InlineData("{\"server\": {\"clientSecret\": 5}}", "\"clientSecret\"")]
    [InlineData("{\"server\": {\"attemptTimeoutSeconds\": \"x\"}}", "\"attemptTimeoutSeconds\"")]
    [InlineData("{\"server\": ", "is not JSON")]
    public void A_damaged_file_is_reported_with_the_key(string text, string expected)
    {
        File.WriteAllText(Path.Combine(_folder, ServerSettings.FileName), text);
        var error = Assert.Throws<InvalidDataException>(() => ServerSettings.Load(_folder, Environment()));
        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData("https://story.example/api", true)]
    [InlineData("https://10.1.2.3/api", true)]
    [InlineData("http://127.0.0.1:8080/api", true)]
    [InlineData("http://127.200.3.4/api", true)]
    [InlineData("http://[::1]:5000/api", true)]
    [InlineData("http://localhost/api", true)]
    [InlineData("http://LocalHost:81/api", true)]
    [InlineData("http://story.example/api", false)]
    [InlineData("http://10.0.0.1/api", false)]
    [InlineData("http://localhost.story.example/api", false)]
    [InlineData("http://127.0.0.1.nip.io/api", false)]
    [InlineData("ftp://127.0.0.1/api", false)]
    [InlineData("/api", false)]
    [InlineData("", false)]
    public void Endpoints_need_https_except_on_loopback(string url, bool allowed)
    {
        var problem = ServerEndpoints.Check("API URL", url);
        Assert.Equal(allowed, problem is null);
    }

    [Fact]
    public void A_refusal_names_the_host_but_no_credentials_in_the_url()
    {
        var problem = ServerEndpoints.Check("token URL", "http://user:hunter2@story.example/token?key=abc");
        Assert.Contains("story.example", problem);
        Assert.DoesNotContain("hunter2", problem);
        Assert.DoesNotContain("abc", problem);
    }
}
