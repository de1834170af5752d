using System.Globalization;
using Narravex.Platform.Diagnostics;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using Narravex.Player.Server.Transport;

namespace Narravex.Player.Server.Api;

/// <summary>
/// The one object the player talks to the story server through: one operation per server call. Each call fills
/// its group's headers, lets a login or user-status batch carry the pending analytics events, encodes the batch,
/// posts it through the shared <see cref="ServerConnection"/>, decodes the answer and ends in exactly one of its
/// callbacks, or, for maintenance and forced update, in the handler set for them alone. A server error is
/// reported back to the server. Runs on the main thread only.
/// </summary>
internal sealed class ApiClient
{
    /// <summary>Runs instead of the call's callbacks when a call ends with status 3.</summary>
    public Action? forceUpdateHandler;

    /// <summary>Runs instead of the call's callbacks when a call ends with status 100.</summary>
    public Action? maintenanceHandler;

    private static ServerConnection? _connection;

    /// <summary>The app type sent to the server: 1 to 3, or 0 for an index outside 0 to 2.</summary>
    public readonly int appType;

    /// <summary>The operating system's number on the wire; always 2.</summary>
    public readonly int osType;

    /// <summary>The app's version name, sent as "X-appVersion".</summary>
    public readonly string? version;

    /// <summary>Where pending analytics events come from; null when the app collects none.</summary>
    public readonly AnalyticsSink? analyticsDelegate;

    /// <summary>True while one call carries the analytics events, so that no other call takes them too.</summary>
    public bool analyticsInFlight;

    /// <summary>
    /// Stores the values and makes a new <see cref="ServerConnection"/> for them, which from now on serves every
    /// API client (it starts without a token). <paramref name="appType"/> is an index 0 to 2, stored as index + 1;
    /// any other index stores 0.
    /// </summary>
    /// <exception cref="ArgumentException">An endpoint is not https, or plain http to a loopback host.</exception>
    public ApiClient(string? package, string host, string oauthHost, string clientId, string clientSecret, string uuid,
        string guid, string? version, AnalyticsSink? analyticsDelegate, int appType)
        : this(version, analyticsDelegate, appType,
            type => new ServerConnection(package, host, oauthHost, clientId, clientSecret, uuid, guid, type))
    {
    }

    private ApiClient(string? version, AnalyticsSink? analyticsDelegate, int appTypeIndex, Func<int, ServerConnection> connect)
    {
        appType = appTypeIndex is >= 0 and <= 2 ? appTypeIndex + 1 : 0;
        osType = 2;
        this.version = version;
        this.analyticsDelegate = analyticsDelegate;
        _connection = connect(appType);
    }

    /// <summary>An API client for the endpoints, client credentials and attempt time-out of <paramref name="settings"/>.</summary>
    /// <exception cref="ArgumentException">The settings cannot reach a server; the message lists every problem.</exception>
    public static ApiClient FromSettings(ServerSettings settings, string? package, string uuid, string guid, string? version,
        AnalyticsSink? analyticsDelegate, int appType) =>
        new(version, analyticsDelegate, appType, type => ServerConnection.FromSettings(settings, package, uuid, guid, type));

    /// <summary>The connection every API client posts through: the newest client's; null after <see cref="ResetShared"/>.</summary>
    public static ServerConnection? Connection => _connection;

    /// <summary>Forgets the shared connection (for tests).</summary>
    public static void ResetShared() => _connection = null;

    /// <summary>
    /// The headers of a group's call, going through <paramref name="names"/> in order. Required values that are
    /// missing are sent empty and logged; an unknown name is logged and skipped; "X-adid" and "X-analytics" are
    /// never set here. Every value is cleaned to what a header can carry (see <see cref="HeaderValues.Clean"/>).
    /// </summary>
    public Dictionary<string, string?> FillHeaders(IReadOnlyList<string> names, string? referrer = null,
        string? packageName = null, string? deviceName = null, string? countryCode = null)
    {
        var headers = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var name in names)
        {
            switch (name)
            {
                case ApiHeaders.AppVersion:
                    SetRequired(headers, name, version);
                    break;
                case ApiHeaders.OsType:
                    Set(headers, name, osType.ToString(CultureInfo.InvariantCulture));
                    break;
                case ApiHeaders.VersionCheck:
                case ApiHeaders.IgnoreError:
                case ApiHeaders.Report:
                    Set(headers, name, "1");
                    break;
                case ApiHeaders.CountryCode:
                    SetRequired(headers, name, countryCode);
                    break;
                case ApiHeaders.DeviceName:
                    SetRequired(headers, name, deviceName);
                    break;
                case ApiHeaders.Referrer:
                    Set(headers, name, referrer ?? "");
                    break;
                case ApiHeaders.Adid:
                case ApiHeaders.Analytics:
                    break;
                case ApiHeaders.PackageName:
                    SetRequired(headers, name, packageName);
                    break;
                case ApiHeaders.AppType:
                    Set(headers, name, appType.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    LogNotSet(name);
                    break;
            }
        }
        return headers;
    }

    private static void SetRequired(Dictionary<string, string?> headers, string name, string? value)
    {
        if (value is null)
            LogNotSet(name);
        Set(headers, name, value ?? "");
    }

    private static void Set(Dictionary<string, string?> headers, string name, string value) =>
        headers[name] = HeaderValues.Clean(value);

    private static void LogNotSet(string name) => Log.Error("Header " + name + " was not set while was required");

    /// <summary>
    /// The generic send: attaches the pending analytics events when <paramref name="request"/> can carry them and
    /// no other call does, encodes it, posts it with <paramref name="headers"/>, and calls <paramref name="onResult"/>
    /// with the decoded answer, or handles the failure (see the class summary). A null <paramref name="onFailure"/>
    /// hears nothing of failures.
    /// </summary>
    public void SendRequest<TBatch, TAnswer>(Dictionary<string, string?>? headers, TBatch request, Action<TAnswer> onResult,
        Action<string>? onFailure)
        where TBatch : class, IWireRecord<TBatch>
        where TAnswer : class, IWireRecord<TAnswer>
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onResult);
        var connection = _connection ?? throw new InvalidOperationException("No API client has made a server connection.");
        headers ??= new Dictionary<string, string?>(StringComparer.Ordinal);
        if (analyticsDelegate is { } sink && !analyticsInFlight && request is AnalyticsCarrierRequest carrier && sink.HasPending())
        {
            carrier.AttachAnalytics(sink.GetPayload());
            analyticsInFlight = true;
            headers[ApiHeaders.Analytics] = "1";
        }
        var call = new Call(headers, WireCodec.Encode(request), onFailure);
        connection.SendRequest(headers, call.Request,
            (body, responseHeaders) => OnAnswer(call, body, responseHeaders, onResult),
            (status, message) => HandleFailure(call, status, message));
    }

    /// <summary>What one call keeps until it ends: its headers, its encoded body for a possible report, its failure callback.</summary>
    private sealed class Call(Dictionary<string, string?> headers, byte[] request, Action<string>? onFailure)
    {
        public readonly Dictionary<string, string?> Headers = headers;
        public readonly byte[] Request = request;
        public readonly Action<string>? OnFailure = onFailure;

        public bool CarriesAnalytics => Headers.ContainsKey(ApiHeaders.Analytics);

        public bool IsReport => Headers.TryGetValue(ApiHeaders.Report, out var value) && value == "1";
    }

    private void OnAnswer<TAnswer>(Call call, byte[] body, IReadOnlyDictionary<string, string> responseHeaders,
        Action<TAnswer> onResult)
        where TAnswer : class, IWireRecord<TAnswer>
    {
        TAnswer? answer;
        var problem = "";
        try
        {
            answer = WireCodec.Decode<TAnswer>(body);
        }
        catch (WireDecodeException e)
        {
            answer = null;
            problem = e.Message;
        }
        if (answer is null)
        {
            HandleFailure(call, ResponseStatus.BadResponse, "Error: unable to decode server response: " + problem);
            return;
        }
        if (analyticsDelegate is { } sink)
        {
            if (call.CarriesAnalytics)
            {
                analyticsInFlight = false;
                if (answer is AnalyticsAckResponse acknowledged)
                    sink.Remove(acknowledged.AcknowledgedAnalytics());
            }
            if (responseHeaders.TryGetValue(ApiHeaders.Analytics, out var flag) && flag == "0")
                sink.Disable();
        }
        onResult(answer);
    }

    private void HandleFailure(Call call, ResponseStatus status, string message)
    {
        try
        {
            if (status == ResponseStatus.Maintenance && maintenanceHandler is { } maintenance)
                maintenance();
            else if (status == ResponseStatus.ForceUpdate && forceUpdateHandler is { } forceUpdate)
                forceUpdate();
            else
                call.OnFailure?.Invoke(message);
        }
        finally
        {
            // The events stay pending and go with a later carrier, also when a callback threw.
            if (call.CarriesAnalytics)
                analyticsInFlight = false;
            if (status == ResponseStatus.Error && !call.IsReport)
                Report(call, message);
        }
    }

    /// <summary>Sends the failed request to the server as JSON. The log names the batch's codes only: the JSON holds the
    /// account id, the nickname, the save's story variables and the analytics events.</summary>
    private void Report(Call call, string message)
    {
        var line = "Request error: " + message + "\nin a batch of " + DescribeCodes(call.Request);
        try
        {
            ReportError(WireCodec.RenderJson(call.Request), message, _ => { });
            Log.Error(line);
        }
        catch (Exception e)
        {
            Log.Error(line + "\nThe error report was not sent: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private static string DescribeCodes(byte[] request)
    {
        try
        {
            return string.Join(", ", WireCodec.BatchCodes(request).Select(code => code ?? "nil"));
        }
        catch (WireDecodeException)
        {
            return "unreadable codes";
        }
    }

    /// <summary>Reports a failed request to the server: <paramref name="request"/> is its JSON text, <paramref name="error"/> the message it ended with.
    /// It has no failure callback, and a failed report is never reported.</summary>
    public void ReportError(string? request, string? error, Action<ErrorReportResponse> onResult)
    {
        var batch = ApiGroups.ErrorReport.NewBatch();
        batch.SetRequest(request);
        batch.SetResponse(error);
        Send(ApiGroups.ErrorReport, batch, onResult, null);
    }

    /// <summary>Sends a batch of <paramref name="group"/> with the group's headers, or with <paramref name="headers"/> when an operation filled them itself.</summary>
    private void Send<TBatch, TAnswer>(ApiGroup<TBatch, TAnswer> group, TBatch batch, Action<TAnswer> onResult,
        Action<string>? onFailure, Dictionary<string, string?>? headers = null)
        where TBatch : class, IWireRecord<TBatch>, new()
        where TAnswer : class, IWireRecord<TAnswer> =>
        SendRequest(headers ?? FillHeaders(group.Headers), batch, onResult, onFailure);

    /// <summary>Sends a fresh batch of <paramref name="group"/>, filled by <paramref name="fill"/> when given, with the group's headers.</summary>
    private void Send<TBatch, TAnswer>(ApiGroup<TBatch, TAnswer> group, Action<TBatch>? fill, Action<TAnswer> onResult,
        Action<string>? onFailure)
        where TBatch : class, IWireRecord<TBatch>, new()
        where TAnswer : class, IWireRecord<TAnswer>
    {
        var batch = group.NewBatch();
        fill?.Invoke(batch);
        Send(group, batch, onResult, onFailure);
    }

    /// <summary>Logs the account in and fetches the drama, constants, banners, bonuses, languages, offers and status; carries analytics events.</summary>
    public void SendLogin(string? accountId, string? packageName, string? referrer, string? constantsVersion, string? deviceName,
        string? countryCode, Action<BootstrapResponse> onResult, Action<string>? onFailure)
    {
        var group = ApiGroups.Login;
        var batch = group.NewBatch();
        batch.SetAccountId(accountId);
        batch.SetPackageName(packageName);
        batch.SetConstantsVersion(constantsVersion);
        batch.SetAppType(appType);
        Send(group, batch, onResult, onFailure, FillHeaders(group.Headers, referrer, packageName, deviceName, countryCode));
    }

    /// <summary>Fetches the languages of this client's app type.</summary>
    public void SendLanguageList(string? packageName, Action<LanguageListResponse> onResult, Action<string>? onFailure)
    {
        var group = ApiGroups.LanguageList;
        var batch = group.NewBatch();
        batch.SetAppType(appType);
        Send(group, batch, onResult, onFailure, FillHeaders(group.Headers, packageName: packageName));
    }

    /// <summary>Sets the user's language and fetches the status after it.</summary>
    public void SendSetLanguage(int languageId, Action<SetLanguageResponse> onResult, Action<string>? onFailure) =>
        Send(ApiGroups.SetLanguage, b => b.SetLanguageId(languageId), onResult, onFailure);

    /// <summary>Fetches one language's translation table.</summary>
    public void SendI18n(int languageId, Action<LocalizationResponse> onResult, Action<string>? onFailure) =>
        Send(ApiGroups.I18n, b => b.SetLanguageId(languageId), onResult, onFailure);

    /// <summary>Asks where the files of the listed hashes lie.</summary>
    public void SendResourcesList(int dramaId, string? packageName, List<string>? hashes, Action<ResourceListResponse> onResult,
        Action<string>? onFailure) =>
        Send(ApiGroups.ResourcesList, b =>
        {
            b.SetDramaId(dramaId);
            b.SetPackageName(packageName);
            b.SetHashList(hashes);
        }, onResult, onFailure);

    /// <summary>Fetches the user's status; carries analytics events, which its answer never acknowledges.</summary>
    public void SendUserStatus(Action<UserStatusResponse> onResult, Action<string>? onFailure) =>
        Send(ApiGroups.UserStatus, null, onResult, onFailure);

    /// <summary>Names the chapter about to be played and fetches the status, purchases, saves and stored names.</summary>
    public void SendLoadProgress(int dramaId, int episodeId, int chapterId, int saveSlot, Action<LoadProgressResponse> onResult,
        Action<string>? onFailure) =>
        Send(ApiGroups.LoadProgress, b =>
        {
            b.SetDramaId(dramaId);
            b.SetEpisodeId(episodeId);
            b.SetChapterId(chapterId);
            b.SetSaveSlot(saveSlot);
        }, onResult, onFailure);

    /// <summary>Uploads a save with the player's name and logs the place with the two volume levels.</summary>
    public void SendSaveProgress(ProgressRecord progress, string? nickname, float systemVolume, float appVolume,
        Action<SaveProgressResponse> onResult, Action<string>? onFailure)
    {
        ArgumentNullException.ThrowIfNull(progress);
        Send(ApiGroups.SaveProgress, b =>
        {
            b.SetProgress(progress);
            b.SetNickname(nickname);
            b.SetSystemVolume(systemVolume);
            b.SetAppVolume(appVolume);
        }, onResult, onFailure);
    }

    /// <summary>Reports a finished chapter with the save at its end, and fetches the bonus and the status.</summary>
    public void SendEndChapter(ProgressRecord progress, Action<EndChapterResponse> onResult, Action<string>? onFailure)
    {
        ArgumentNullException.ThrowIfNull(progress);
        Send(ApiGroups.EndChapter, b => b.SetProgress(progress), onResult, onFailure);
    }

    /// <summary>Restarts a chapter and fetches the status, saves and stored names.</summary>
    public void SendRestartChapter(int dramaId, int episodeId, int chapterId, int saveSlot,
        Action<RestartChapterResponse> onResult, Action<string>? onFailure) =>
        Send(ApiGroups.RestartChapter, b =>
        {
            b.SetDramaId(dramaId);
            b.SetEpisodeId(episodeId);
            b.SetChapterId(chapterId);
            b.SetSaveSlot(saveSlot);
        }, onResult, onFailure);

    /// <summary>Resets an episode's progress in one save slot.</summary>
    public void SendResetProgress(int dramaId, int episodeId, int saveSlot, Action<ResetProgressResponse> onResult,
        Action<string>? onFailure) =>
        Send(ApiGroups.ResetProgress, b =>
        {
            b.SetDramaId(dramaId);
            b.SetEpisodeId(episodeId);
            b.SetSaveSlot(saveSlot);
        }, onResult, onFailure);

    /// <summary>Refills the tickets once the next free one is due, and fetches the status.</summary>
    public void SendTicketRefill(Action<TicketRefillResponse> onResult, Action<string>? onFailure) =>
        Send(ApiGroups.TicketRefill, null, onResult, onFailure);

    /// <summary>Claims the bonus of a watched rewarded video, and fetches the status.</summary>
    public void SendVideoBonus(Action<VideoBonusResponse> onResult, Action<string>? onFailure) =>
        Send(ApiGroups.VideoBonus, null, onResult, onFailure);

    /// <summary>Takes an exchange offer: the amount received of the offer, paid with an amount of a currency.</summary>
    public void SendExchange(int assetId, int assetNum, int exchangeAssetGroupId, int exchangeAssetNum,
        Action<ExchangeResponse> onResult, Action<string>? onFailure) =>
        Send(ApiGroups.Exchange, b =>
        {
            b.SetAssetId(assetId);
            b.SetAssetNum(assetNum);
            b.SetExchangeAssetGroupId(exchangeAssetGroupId);
            b.SetExchangeAssetNum(exchangeAssetNum);
        }, onResult, onFailure);

    /// <summary>Buys a chapter product with in-app currency, and fetches the purchase list and the status after it.</summary>
    public void SendLocalPurchase(string? productKey, int productNum, int dramaId, int episodeId, int chapterId,
        Action<ChapterPurchaseResponse> onResult, Action<string>? onFailure) =>
        Send(ApiGroups.LocalPurchase, b =>
        {
            b.SetProductKey(productKey);
            b.SetProductNum(productNum);
            b.SetDramaId(dramaId);
            b.SetEpisodeId(episodeId);
            b.SetChapterId(chapterId);
        }, onResult, onFailure);

    /// <summary>Plays the minigame once; the server decides the outcome.</summary>
    public void SendMinigameStart(Action<MinigameStartResponse> onResult, Action<string>? onFailure) =>
        Send(ApiGroups.MinigameStart, null, onResult, onFailure);

    /// <summary>Claims the minigame's advert bonus after the advert was watched.</summary>
    public void SendMinigameAdBonus(Action<MinigameAdBonusResponse> onResult, Action<string>? onFailure) =>
        Send(ApiGroups.MinigameAdBonus, null, onResult, onFailure);
}
