using Narravex.Platform.Device;
using Narravex.Platform.Objects;
using Narravex.Platform.Storage;
using Narravex.Player.Resources;
using Narravex.Player.Server;
using Narravex.Player.Format;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.StoryServer;
using Narravex.Player.Server.Drama;
using Narravex.Player.Server.Transport;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>
/// Base of the drama client tests: a drama client on the harness's runtime, set up for the loopback server, with a
/// user data folder, identity stores and device facts of each test's own, and three languages on the server.
/// </summary>
public abstract class DramaClientTest : LoopbackApiTest, IDisposable
{
    public const string Package = "com.narravex.sample";
    public const string OtherPackage = "com.narravex.other";

    /// <summary>The server's languages: ids, titles and table versions.</summary>
    private protected static readonly ServerLanguage[] Languages =
    [
        new(1, "English", "1", "en"),
        new(2, "Français", "4", "fr"),
        new(3, "Deutsch", "5", "de"),
    ];

    private readonly TempFolder _folder = new("dramaclient");
    private readonly UserDataStore.FolderScope _store;
    private readonly DeviceIdentity.StoresScope _identity;
    private readonly DeviceInfo.OverrideScope _device;

    private protected DramaClientTest(LoopbackServerFixture fixture)
        : base(fixture)
    {
        _store = UserDataStore.UseFolder(_folder["usrdata"]);
        _identity = DeviceIdentity.UseStores(new Preferences(_folder["prefs.json"]), new ProtectedStore(_folder["protected"]));
        _device = DeviceInfo.Override(new FixedDeviceInfo { VersionNameValue = ApiHarness.AppVersion });
        Server.Languages.Languages = Languages;
        Server.Languages.SetTable(1, new ServerTable("1", [("HELLO", "Hello")]));
        Server.Languages.SetTable(2, new ServerTable("4", [("HELLO", "Bonjour")]));
        Server.Languages.SetTable(3, new ServerTable("5", [("HELLO", "Hallo")]));
        Client = new EngineObject("App").AddComponent<DramaClient>();
        Client.Settings = new ServerSettings
        {
            ApiUrl = Server.ApiUrl.ToString(),
            TokenUrl = Server.TokenUrl.ToString(),
            ClientSecret = LoopbackServerFixture.ClientSecret,
        };
    }

    private protected DramaClient Client { get; }

    /// <summary>The API batches posted so far, each as its codes in order.</summary>
    private protected string[][] PostedCodes() =>
        [.. Server.ApiRequests().Select(e => e.Codes.OfType<string>().ToArray())];

    /// <summary>The package names the token requests were made for, in order.</summary>
    private protected string[] Grants() => [.. Server.RequestsTo(Endpoint.Token).Select(e => e.Field("package_name") ?? "(none)")];

    /// <summary>Runs a call to its end and a while after, so a second ending would show.</summary>
    private protected ApiOutcome<T> Run<T>(Action<ApiOutcome<T>> start)
        where T : class
    {
        var outcome = new ApiOutcome<T>();
        start(outcome);
        Harness.Finish(outcome);
        Harness.Pump(2);
        Assert.Equal(1, outcome.Endings);
        return outcome;
    }

    /// <summary>Runs a call that must end at once, before any frame, and returns what it handed on (null for a failure).</summary>
    private protected static ApiOutcome<T> AtOnce<T>(Action<Action<T>, Action<string>> call)
        where T : class
    {
        var outcome = new ApiOutcome<T>();
        call(outcome.Succeed, outcome.Fail);
        Assert.Equal(1, outcome.Endings);
        return outcome;
    }

    private protected ApiOutcome<List<string?>> LanguageList(string? package = Package) =>
        Run<List<string?>>(o => Client.DownloadLanguageList(package, o.Succeed, o.Fail));

    private protected ApiOutcome<object> SetLanguage(string? title) =>
        Run<object>(o => Client.SetLanguage(title, () => o.Succeed(title ?? ""), o.Fail));

    private protected ApiOutcome<Dictionary<string, string?>> Translation() =>
        Run<Dictionary<string, string?>>(o => Client.DownloadI18N(o.Succeed, o.Fail));

    /// <summary>The start-up's first steps for <see cref="Package"/>: the package, the language list and the language.</summary>
    private protected void ChooseLanguage(string title)
    {
        Client.SetPackageName(Package);
        Assert.Null(LanguageList().Failure);
        Assert.Null(SetLanguage(title).Failure);
    }

    /// <summary>Stores a translation table as the client caches it.</summary>
    private protected static void StoreTranslation(int fileId, int languageId, string version, params (string Key, string Text)[] texts) =>
        Assert.True(UserDataStore.Write(DramaClient.TranslationFileName(fileId), BinarySerializer.Serialize(new DramaClient.I18NData
        {
            languageId = languageId,
            version = version,
            data = texts.ToDictionary(t => t.Key, t => (string?)t.Text),
        })));

    /// <summary>The cached table of a language, read back as the client would; null when there is none.</summary>
    private protected static DramaClient.I18NData? StoredTranslation(int languageId) =>
        UserDataStore.Read(DramaClient.TranslationFileName(languageId)) is { } bytes
            ? BinarySerializer.Deserialize<DramaClient.I18NData>(bytes)
            : null;

    void IDisposable.Dispose()
    {
        _device.Dispose();
        _identity.Dispose();
        _store.Dispose();
        Dispose();
        _folder.Dispose();
    }
}
