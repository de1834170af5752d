using System.Globalization;
using System.Net;
using System.Text.Json;
using Narravex.Platform.Web;

namespace Narravex.Player.Server.Transport;

/// <summary>
/// Where the story server is and how the app introduces itself to it: read from the "server" section of the
/// app's settings file in its config folder, each value overridable by an environment variable. The client
/// secret has no built-in value; it must come from the file or the environment.
/// </summary>
public sealed record ServerSettings
{
    /// <summary>The settings file's name inside the config folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>The OAuth client id used when neither the file nor the environment gives one.</summary>
    public const string DefaultClientId = "2";

    /// <summary>The per-attempt time-out used when none is configured.</summary>
    public static readonly TimeSpan DefaultAttemptTimeout = TimeSpan.FromSeconds(30);

    public const string ApiUrlVariable = "NARRAVEX_API_URL";
    public const string TokenUrlVariable = "NARRAVEX_TOKEN_URL";
    public const string ClientIdVariable = "NARRAVEX_CLIENT_ID";
    public const string ClientSecretVariable = "NARRAVEX_CLIENT_SECRET";
    public const string AttemptTimeoutVariable = "NARRAVEX_ATTEMPT_TIMEOUT";

    /// <summary>The complete URL every API call is posted to.</summary>
    public string? ApiUrl { get; init; }

    /// <summary>The complete URL of the token endpoint.</summary>
    public string? TokenUrl { get; init; }

    public string ClientId { get; init; } = DefaultClientId;

    public string? ClientSecret { get; init; }

    /// <summary>How long one HTTP attempt may take on the runtime's clock; <see cref="Timeout.InfiniteTimeSpan"/> for no limit.</summary>
    public TimeSpan AttemptTimeout { get; init; } = DefaultAttemptTimeout;

    /// <summary>Names the values without the secret, so settings that reach a log leak nothing.</summary>
    public override string ToString() =>
        $"ServerSettings(api {ApiUrl ?? "unset"}, token {TokenUrl ?? "unset"}, client {ClientId}, " +
        $"secret {(string.IsNullOrEmpty(ClientSecret) ? "unset" : "set")}, attempt time-out {Describe(AttemptTimeout)})";

    /// <summary>Reads the settings from the app's config folder and the process environment.</summary>
    public static ServerSettings Load() => Load(Narravex.Platform.Storage.AppPaths.ConfigPath);

    /// <summary>
    /// Reads "settings.json" in <paramref name="configFolder"/> (a missing file means no values), then applies
    /// the environment variables. A file that is not a JSON object, or a value of the wrong kind, is reported by
    /// an <see cref="InvalidDataException"/> naming the file and the key.
    /// </summary>
    public static ServerSettings Load(string configFolder, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var settings = new ServerSettings();
        var path = Path.Combine(configFolder, FileName);
        if (File.Exists(path))
            settings = FromFile(path);
        return settings with
        {
            ApiUrl = environment(ApiUrlVariable) is { Length: > 0 } api ? api : settings.ApiUrl,
            TokenUrl = environment(TokenUrlVariable) is { Length: > 0 } token ? token : settings.TokenUrl,
            ClientId = environment(ClientIdVariable) is { Length: > 0 } id ? id : settings.ClientId,
            ClientSecret = environment(ClientSecretVariable) is { Length: > 0 } secret ? secret : settings.ClientSecret,
            AttemptTimeout = environment(AttemptTimeoutVariable) is { Length: > 0 } timeout
                ? ParseTimeout(timeout, AttemptTimeoutVariable)
                : settings.AttemptTimeout,
        };
    }

    /// <summary>The problems that stop these settings from reaching a server, empty when there are none.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        if (ServerEndpoints.Check("API URL", ApiUrl) is { } api)
            problems.Add(api);
        if (ServerEndpoints.Check("token URL", TokenUrl) is { } token)
            problems.Add(token);
        if (string.IsNullOrEmpty(ClientSecret))
            problems.Add($"No client secret is set (the \"clientSecret\" setting or {ClientSecretVariable})");
        return problems;
    }

    private static ServerSettings FromFile(string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not JSON: {e.Message}");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{path} does not hold a JSON object");
            if (!document.RootElement.TryGetProperty("server", out var server))
                return new ServerSettings();
            if (server.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"\"server\" in {path} is not an object");
            return new ServerSettings
            {
                ApiUrl = Text(server, "apiUrl", path),
                TokenUrl = Text(server, "tokenUrl", path),
                ClientId = Text(server, "clientId", path) ?? DefaultClientId,
                ClientSecret = Text(server, "clientSecret", path),
                AttemptTimeout = server.TryGetProperty("attemptTimeoutSeconds", out var timeout)
                    ? timeout.ValueKind == JsonValueKind.Number
                        ? FromSeconds(timeout.GetDouble(), $"\"attemptTimeoutSeconds\" in {path}")
                        : throw new InvalidDataException($"\"attemptTimeoutSeconds\" in {path} is not a number")
                    : DefaultAttemptTimeout,
            };
        }
    }

    private static string? Text(JsonElement section, string key, string path)
    {
        if (!section.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw new InvalidDataException($"\"{key}\" in {path} is not text");
    }

    private static TimeSpan ParseTimeout(string text, string source) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            ? FromSeconds(seconds, source)
            : throw new InvalidDataException($"{source} is not a number of seconds");

    /// <summary>Zero or less means no limit, as the settings file documents it.</summary>
    private static TimeSpan FromSeconds(double seconds, string source) =>
        !double.IsFinite(seconds) || seconds > TimeSpan.MaxValue.TotalSeconds / 2
            ? throw new InvalidDataException($"{source} is out of range")
            : seconds <= 0 ? Timeout.InfiniteTimeSpan : TimeSpan.FromSeconds(seconds);

    private static string Describe(TimeSpan timeout) =>
        timeout == Timeout.InfiniteTimeSpan ? "none" : timeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture) + " s";
}
