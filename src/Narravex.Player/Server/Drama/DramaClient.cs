using System.Globalization;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Player.Resources;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Format;
using Narravex.Player.Server.Api;
using Narravex.Player.Server.Transport;
using Narravex.Player.Server.Analytics;

namespace Narravex.Player.Server.Drama;

/// <summary>
/// Everything the app asks of the story server, one operation per need, with the state of the login kept between
/// calls. Answers reach callers as client records, never as wire records. Every operation ends in exactly one of
/// its success callback, its failure callback, or a server handler (maintenance or forced update). Main thread only.
/// </summary>
public sealed partial class DramaClient : Behaviour
{
    /// <summary>The type name the component and its nested records are stored under.</summary>
    public const string StoredName = "Narravex.Player.DramaApp.DramaClient";

    /// <summary>The failure of an answer that lacks the list or table the call exists for.</summary>
    public const string InvalidResponseData = "invalid response data";

    /// <summary>What a language title that is not in the held list fails with, followed by the title.</summary>
    public const string LanguageNotFound = "Language not found: ";

    /// <summary>The failure of a call that needs a server client before any was made.</summary>
    public const string NoServerClient = "No server client has been made yet";

    /// <summary>Where pending analytics events come from; set by whoever builds the app object, and may be absent.</summary>
    public Analytics.Analytics? _analytics;

    /// <summary>The current API client; none until the first call that needs the server.</summary>
    internal ApiClient? apiClient;

    /// <summary>The package name <see cref="apiClient"/> was made for.</summary>
    public string? apiPackage;

    /// <summary>Copied onto every API client: runs when a call ends with status 3.</summary>
    public Action? forceUpdateHandler;

    /// <summary>Copied onto every API client: runs when a call ends with status 100.</summary>
    public Action? maintenanceHandler;

    /// <summary>The chosen language, as the title of a held language.</summary>
    public string? language;

    /// <summary>The package name of the story app the calls are made for.</summary>
    public string? packageName;

    /// <summary>The drama's id; −1 until the first login.</summary>
    public int dramaId = -1;

    /// <summary>The drama's audience; 2 selects male variants.</summary>
    public int audience;

    /// <summary>The drama's episodes as the server numbers them.</summary>
    internal List<EpisodeInfo> episodes = [];

    /// <summary>The exchange offers of the login.</summary>
    internal List<ShopAsset> exchangeOffers = [];

    /// <summary>The banners of other story apps.</summary>
    internal List<AdBanner>? adBanners = [];

    /// <summary>The drama's downloadable files, cached until the next login or language change.</summary>
    public List<ResourceEntry>? resourceList;

    /// <summary>The chapter products bought with currency, as the server last listed them.</summary>
    public List<ChapterProductEntry>? chapterPurchases;

    /// <summary>The server constants.</summary>
    public Dictionary<string, string>? constants;

    /// <summary>The server's languages, in the server's order.</summary>
    internal List<LanguageInfo>? languages;

    /// <summary>The held translation table.</summary>
    public I18NData? translation;

    /// <summary>The user's identifier from the last login.</summary>
    public string? userId;

    /// <summary>The number of the last progress record sent; 0 at start.</summary>
    public int saveCounter;

    /// <summary>The drama data of the current login.</summary>
    public DramaData? dramaData;

    private ServerSettings? _settings;

    /// <summary>Where the server is and how the app introduces itself; read from the app's settings on first need.</summary>
    public ServerSettings Settings
    {
        get => _settings ??= ServerSettings.Load();
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The API client for <paramref name="package"/>: the current one when it was made for that package, otherwise a
    /// new one, which takes over the shared connection (so the next call asks for a new token) and both handlers, and
    /// lets analytics events ride on its calls when an analytics component is set.
    /// </summary>
    /// <exception cref="ArgumentException">The server settings cannot reach a server.</exception>
    /// <exception cref="InvalidDataException">The settings file cannot be read.</exception>
    internal ApiClient GetApiClient(string? package)
    {
        if (apiClient is { } current && string.Equals(package, apiPackage, StringComparison.Ordinal))
            return current;
        var client = ApiClient.FromSettings(Settings, package, DeviceIdentity.GetOrCreateUuid(),
            DeviceIdentity.GetOrCreateGuid(), NativeDeviceInfo.GetVersionName(),
            _analytics is { } analytics ? new AnalyticsBridge(analytics) : null, 0);
        apiClient = client;
        apiPackage = package;
        client.forceUpdateHandler = forceUpdateHandler;
        client.maintenanceHandler = maintenanceHandler;
        return client;
    }

    /// <summary>Runs <paramref name="handler"/> instead of a call's callbacks when a call ends in maintenance, from now on.</summary>
    public void SetMaintenanceHandler(Action? handler)
    {
        maintenanceHandler = handler;
        if (apiClient is { } client)
            client.maintenanceHandler = handler;
    }

    /// <summary>Runs <paramref name="handler"/> instead of a call's callbacks when a call demands an update, from now on.</summary>
    public void SetForceUpdateHandler(Action? handler)
    {
        forceUpdateHandler = handler;
        if (apiClient is { } client)
            client.forceUpdateHandler = handler;
    }

    /// <summary>Names the story app the following calls are made for, before its first login.</summary>
    public void SetPackageName(string? package) => packageName = package;

    /// <summary>
    /// The titles of the server's languages for <paramref name="package"/>: from memory for the current package when
    /// a list is held, otherwise from the server, whose list is then held. The current package is not changed.
    /// </summary>
    public void DownloadLanguageList(string? package, Action<List<string?>> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (string.Equals(package, packageName, StringComparison.Ordinal) && languages is { } held)
        {
            onFinished(ConvertLanguageList(held));
            return;
        }
        if (ClientFor(package, onFailure) is not { } client)
            return;
        client.SendLanguageList(package, answer =>
        {
            // An answer without a list names no language; keeping it would only turn every choice into a failure.
            if (answer.languages is not { } list)
            {
                onFailure(InvalidResponseData);
                return;
            }
            languages = list;
            onFinished(ConvertLanguageList(list));
        }, onFailure);
    }

    /// <summary>The titles of <paramref name="list"/>, in order; an absent entry gives an absent title.</summary>
    internal static List<string?> ConvertLanguageList(List<LanguageInfo> list) => list.ConvertAll(l => l?.title);

    /// <summary>
    /// Chooses the held language with <paramref name="title"/> and registers it with the server for the current
    /// package. The choice is kept even when the call fails; the cached resource list is forgotten.
    /// </summary>
    public void SetLanguage(string? title, Action onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (LanguageInfo.FindByTitle(languages, title) is not { } entry)
        {
            onFailure(LanguageNotFound + title);
            return;
        }
        language = title;
        resourceList = null;
        if (ClientFor(packageName, onFailure) is not { } client)
            return;
        client.SendSetLanguage(entry.id, _ => onFinished(), onFailure);
    }

    /// <summary>
    /// The translation table of the chosen language, from memory or the device cache when its version is current,
    /// otherwise downloaded and cached. Without a chosen language, language 1 is registered and always downloaded.
    /// </summary>
    public void DownloadI18N(Action<Dictionary<string, string?>> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (language is not null && LanguageInfo.FindByTitle(languages, language) is { } entry)
        {
            RequestI18N(entry.id, entry, onFinished, onFailure);
            return;
        }
        if (ClientFor(packageName, onFailure) is not { } client)
            return;
        client.SendSetLanguage(1, _ => RequestI18N(1, null, onFinished, onFailure), onFailure);
    }

    /// <summary>The name of the device file that caches the table of a language.</summary>
    public static string TranslationFileName(int languageId) =>
        "lang" + languageId.ToString(CultureInfo.InvariantCulture) + ".dat";

    /// <summary>
    /// The table of <paramref name="languageId"/>: the held one (read from its file when none is held) when it is of
    /// that language and at the version of <paramref name="entry"/>; otherwise downloaded, held and written.
    /// </summary>
    internal void RequestI18N(int languageId, LanguageInfo? entry, Action<Dictionary<string, string?>> onFinished,
        Action<string> onFailure)
    {
        var fileName = TranslationFileName(languageId);
        translation ??= ReadTranslation(fileName);
        if (translation is { data: { } held } && translation.languageId == languageId && entry is not null
            && string.Equals(translation.version, entry.version, StringComparison.Ordinal))
        {
            onFinished(held);
            return;
        }
        if (ClientFor(packageName, onFailure) is not { } client)
            return;
        client.SendI18n(languageId, answer =>
        {
            if (answer.table is not { } table || table.ToTexts() is not { } texts)
            {
                onFailure(InvalidResponseData);
                return;
            }
            var downloaded = new I18NData { languageId = table.language_id, version = table.version, data = texts };
            translation = downloaded;
            WriteTranslation(fileName, downloaded);
            onFinished(downloaded.data);
        }, onFailure);
    }

    /// <summary>The table stored under <paramref name="fileName"/>; none when the file is missing, damaged or holds no texts.</summary>
    private static I18NData? ReadTranslation(string fileName)
    {
        if (UserDataStore.Read(fileName) is not { } bytes)
            return null;
        try
        {
            return BinarySerializer.Deserialize<I18NData>(bytes) is { data: not null } stored ? stored : null;
        }
        catch (BinaryFormatException e)
        {
            Log.Warning($"The cached translation {fileName} does not decode and is downloaded again: {e.Message}");
            return null;
        }
    }

    // A table that cannot be stored is still used for this run; the next start downloads it again.
    private static void WriteTranslation(string fileName, I18NData table)
    {
        if (BinarySerializer.Serialize(table) is not { } bytes || !UserDataStore.Write(fileName, bytes))
            Log.Warning($"The translation could not be cached as {fileName}.");
    }

    /// <summary>Fetches the user's status from the server with the current client and hands it on as the app's record.</summary>
    public void GetUserStatus(Action<ClientUserStatus?> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (apiClient is not { } client)
        {
            onFailure(NoServerClient);
            return;
        }
        client.SendUserStatus(answer => onFinished(ConvertUserStatus(answer.userStatus)), onFailure);
    }

    /// <summary>The app's view of a status: balances and timers copied, the language named by its held title; none for none.</summary>
    internal ClientUserStatus? ConvertUserStatus(UserStatus? status) =>
        status is null
            ? null
            : new ClientUserStatus
            {
                identifier = status.identifier,
                language = LanguageInfo.FindById(languages, status.lang)?.title,
                point = status.point,
                ticket = status.ticket,
                ruby = status.ruby,
                freeTicketTime = status.free_ticket_time_stamp,
                videoBonusTime = status.video_bonus_time_stamp,
            };

    /// <summary>The client for <paramref name="package"/>, or none after telling <paramref name="onFailure"/> why it cannot be made.</summary>
    private ApiClient? ClientFor(string? package, Action<string> onFailure)
    {
        try
        {
            return GetApiClient(package);
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            // The messages name settings and their problems, never the secret's value.
            Log.Error("No server client can be made: " + e.Message);
            onFailure(e.Message);
            return null;
        }
    }

    /// <summary>A translation table cached on the device: the language and version it was published under, and its texts.</summary>
    public sealed class I18NData
    {
        /// <summary>The language the server said the table is of.</summary>
        public int languageId;

        public string? version;

        /// <summary>Message key to text.</summary>
        public Dictionary<string, string?>? data;
    }

    /// <summary>The drama as the app plays it, made from one manifest: the story's drama record, its media and choice metrics.</summary>
    public sealed class DramaData
    {
        /// <summary>The hash of the manifest it was made from.</summary>
        public string? hash;

        public Story.Drama.DramaData? drama;

        /// <summary>Asset path to content hash, for every media file of the drama.</summary>
        public Dictionary<string, string?>? assets;

        /// <summary>Chapter id to (metric key to value); none for the story apps that report no metrics.</summary>
        public Dictionary<string, Dictionary<string, string?>?>? choiceMetrics;
    }
}

/// <summary>The records the drama client stores on the device, under the type names its files carry.</summary>
public static class DramaClientRecordTypes
{
    /// <summary>Each record type with its stored name.</summary>
    public static IReadOnlyList<(string StoredName, Type Type)> All { get; } =
    [
        (DramaClient.StoredName + "+DramaData", typeof(DramaClient.DramaData)),
        (DramaClient.StoredName + "+I18NData", typeof(DramaClient.I18NData)),
        (SaveData.StoredName, typeof(SaveData)),
    ];
}
