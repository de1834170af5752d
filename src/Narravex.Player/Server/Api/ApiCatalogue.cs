using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api;

/// <summary>The API codes: six-digit decimal texts that name the server's operations, "id" in requests and keys in answers.</summary>
/// <remarks>Codes named "Unused…" belong to the server's vocabulary, but this client never sends or reads them.</remarks>
internal static class ApiCodes
{
    public const string Login = "010001";
    public const string Unused010003 = "010003";
    public const string AdBannerList = "010004";
    public const string Notice = "010005";
    public const string Constants = "010006";
    public const string AdBonusConfig = "010007";
    public const string Unused011001 = "011001";
    public const string AnalyticsEvents = "011002";
    public const string Unused011003 = "011003";
    public const string ErrorReport = "011004";
    public const string Unused011005 = "011005";
    public const string ProgressLog = "011006";
    public const string Unused012001 = "012001";
    public const string Unused012002 = "012002";
    public const string Unused012003 = "012003";
    public const string Unused012004 = "012004";
    public const string MinigameStart = "013001";
    public const string MinigameAdBonus = "013002";
    public const string MinigameStatus = "013003";
    public const string DramaInfo = "020001";
    public const string ResourceList = "020002";
    public const string Unused020003 = "020003";
    public const string DramaCatalogue = "020004";
    public const string Unused020005 = "020005";
    public const string Unused020006 = "020006";
    public const string DramaManifest = "020007";
    public const string Unused030001 = "030001";
    public const string Unused030002 = "030002";
    public const string Unused030003 = "030003";
    public const string Unused040001 = "040001";
    public const string RubyBonus = "040002";
    public const string UserStatus = "050001";
    public const string Unused050002 = "050002";
    public const string Unused050003 = "050003";
    public const string SaveUpload = "050004";
    public const string SaveList = "050005";
    public const string ResetProgress = "050006";
    public const string SetLanguage = "050007";
    public const string ChapterStart = "050008";
    public const string RestartChapter = "050009";
    public const string Unused050010 = "050010";
    public const string TicketRefill = "050011";
    public const string Unused050012 = "050012";
    public const string Unused050013 = "050013";
    public const string NicknameList = "050014";
    public const string Nickname = "050015";
    public const string Unused050016 = "050016";
    public const string EndChapter = "050017";
    public const string VideoBonus = "050018";
    public const string ProductList = "060001";
    public const string ExchangeList = "060002";
    public const string Unused060003 = "060003";
    public const string Exchange = "060004";
    public const string LanguageList = "070001";
    public const string Localization = "070002";
    public const string ChapterPurchaseList = "080001";
    public const string ChapterPurchase = "080002";
    public const string Unused090001 = "090001";

    /// <summary>The whole vocabulary, in ascending order.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        Login, Unused010003, AdBannerList, Notice, Constants, AdBonusConfig,
        Unused011001, AnalyticsEvents, Unused011003, ErrorReport, Unused011005, ProgressLog,
        Unused012001, Unused012002, Unused012003, Unused012004,
        MinigameStart, MinigameAdBonus, MinigameStatus,
        DramaInfo, ResourceList, Unused020003, DramaCatalogue, Unused020005, Unused020006, DramaManifest,
        Unused030001, Unused030002, Unused030003,
        Unused040001, RubyBonus,
        UserStatus, Unused050002, Unused050003, SaveUpload, SaveList, ResetProgress, SetLanguage, ChapterStart,
        RestartChapter, Unused050010, TicketRefill, Unused050012, Unused050013, NicknameList, Nickname, Unused050016,
        EndChapter, VideoBonus,
        ProductList, ExchangeList, Unused060003, Exchange,
        LanguageList, Localization,
        ChapterPurchaseList, ChapterPurchase,
        Unused090001,
    ];
}

/// <summary>The header vocabulary of the API: every "X-" name a group may list or an answer may carry.</summary>
internal static class ApiHeaders
{
    public const string AppVersion = "X-appVersion";
    public const string OsType = "X-osType";
    public const string VersionCheck = "X-versionCheck";
    public const string CountryCode = "X-countryCode";
    public const string DeviceName = "X-deviceName";

    /// <summary>Read from answers by the transport; never sent.</summary>
    public const string Status = "X-Status";

    public const string IgnoreError = "X-ignoreError";
    public const string Report = "X-report";
    public const string Referrer = "X-referrer";

    /// <summary>Listed by every group and never sent.</summary>
    public const string Adid = "X-adid";

    /// <summary>Sent as "1" by a call that carries analytics events; an answer's "0" turns analytics off.</summary>
    public const string Analytics = "X-analytics";

    public const string PackageName = "X-packagename";
    public const string AppType = "X-appType";

    /// <summary>Part of the vocabulary, never sent.</summary>
    public const string LangId = "X-langId";

    /// <summary>The headers of a group that adds none of its own to the two every group lists.</summary>
    public static IReadOnlyList<string> Plain { get; } = [Adid, Analytics];

    /// <summary>The fourteen names, in the vocabulary's order.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        AppVersion, OsType, VersionCheck, CountryCode, DeviceName, Status, IgnoreError, Report, Referrer, Adid, Analytics,
        PackageName, AppType, LangId,
    ];
}

/// <summary>One API group: the unit the client sends, with its header list, its batch type and its answer type.</summary>
internal abstract class ApiGroup
{
    private protected ApiGroup(string name, IReadOnlyList<string> headers, string? operation)
    {
        Name = name;
        Headers = headers;
        Operation = operation;
    }

    /// <summary>The group's name, such as "LoginApi".</summary>
    public string Name { get; }

    /// <summary>The header names the client fills for the group's call, in order.</summary>
    public IReadOnlyList<string> Headers { get; }

    /// <summary>The name of the <see cref="ApiClient"/> operation that sends the group's batch; null when no operation does.</summary>
    public string? Operation { get; }

    /// <summary>The record the call's body is encoded from.</summary>
    public abstract Type BatchType { get; }

    /// <summary>The record the call's answer is decoded into.</summary>
    public abstract Type AnswerType { get; }

    public override string ToString() => Name;
}

/// <summary>An API group with its batch and answer types, so a call of the group is typed end to end.</summary>
internal sealed class ApiGroup<TBatch, TAnswer> : ApiGroup
    where TBatch : class, IWireRecord<TBatch>, new()
    where TAnswer : class, IWireRecord<TAnswer>
{
    internal ApiGroup(string name, IReadOnlyList<string> headers, string? operation)
        : base(name, headers, operation)
    {
    }

    public override Type BatchType => typeof(TBatch);

    public override Type AnswerType => typeof(TAnswer);

    /// <summary>A fresh batch: every request map with its code and nothing else set.</summary>
    public TBatch NewBatch() => new();
}

/// <summary>The table of API groups the client's operations are built from.</summary>
internal static class ApiGroups
{
    public static readonly ApiGroup<BootstrapRequest, BootstrapResponse> Login =
        new(nameof(LoginApi), LoginApi.Headers, nameof(ApiClient.SendLogin));

    public static readonly ApiGroup<LanguageListBatch, LanguageListResponse> LanguageList =
        new(nameof(LanguageListApi), LanguageListApi.Headers, nameof(ApiClient.SendLanguageList));

    public static readonly ApiGroup<SetLanguageBatch, SetLanguageResponse> SetLanguage =
        new(nameof(SetLanguageApi), SetLanguageApi.Headers, nameof(ApiClient.SendSetLanguage));

    public static readonly ApiGroup<LocalizationBatch, LocalizationResponse> I18n =
        new(nameof(I18nApi), I18nApi.Headers, nameof(ApiClient.SendI18n));

    public static readonly ApiGroup<ResourceListBatch, ResourceListResponse> ResourcesList =
        new(nameof(ResourcesListApi), ResourcesListApi.Headers, nameof(ApiClient.SendResourcesList));

    public static readonly ApiGroup<UserStatusBatch, UserStatusResponse> UserStatus =
        new(nameof(UserStatusApi), UserStatusApi.Headers, nameof(ApiClient.SendUserStatus));

    public static readonly ApiGroup<LoadProgressBatch, LoadProgressResponse> LoadProgress =
        new(nameof(LoadProgressApi), LoadProgressApi.Headers, nameof(ApiClient.SendLoadProgress));

    public static readonly ApiGroup<SaveProgressBatch, SaveProgressResponse> SaveProgress =
        new(nameof(SaveProgressApi), SaveProgressApi.Headers, nameof(ApiClient.SendSaveProgress));

    public static readonly ApiGroup<EndChapterBatch, EndChapterResponse> EndChapter =
        new(nameof(EndChapterApi), EndChapterApi.Headers, nameof(ApiClient.SendEndChapter));

    public static readonly ApiGroup<RestartChapterBatch, RestartChapterResponse> RestartChapter =
        new(nameof(RestartChapterApi), RestartChapterApi.Headers, nameof(ApiClient.SendRestartChapter));

    public static readonly ApiGroup<ResetProgressBatch, ResetProgressResponse> ResetProgress =
        new(nameof(ResetProgressApi), ResetProgressApi.Headers, nameof(ApiClient.SendResetProgress));

    public static readonly ApiGroup<TicketRefillBatch, TicketRefillResponse> TicketRefill =
        new(nameof(TicketRefillApi), TicketRefillApi.Headers, nameof(ApiClient.SendTicketRefill));

    public static readonly ApiGroup<VideoBonusBatch, VideoBonusResponse> VideoBonus =
        new(nameof(VideoBonusApi), VideoBonusApi.Headers, nameof(ApiClient.SendVideoBonus));

    public static readonly ApiGroup<ExchangeBatch, ExchangeResponse> Exchange =
        new(nameof(ExchangeApi), ExchangeApi.Headers, nameof(ApiClient.SendExchange));

    public static readonly ApiGroup<ChapterPurchaseBatch, ChapterPurchaseResponse> LocalPurchase =
        new(nameof(LocalPurchaseApi), LocalPurchaseApi.Headers, nameof(ApiClient.SendLocalPurchase));

    public static readonly ApiGroup<MinigameStartBatch, MinigameStartResponse> MinigameStart =
        new(nameof(MinigameStartApi), MinigameStartApi.Headers, nameof(ApiClient.SendMinigameStart));

    public static readonly ApiGroup<MinigameAdBonusBatch, MinigameAdBonusResponse> MinigameAdBonus =
        new(nameof(MinigameAdBonusApi), MinigameAdBonusApi.Headers, nameof(ApiClient.SendMinigameAdBonus));

    public static readonly ApiGroup<ErrorReportBatch, ErrorReportResponse> ErrorReport =
        new(nameof(ErrorReportApi), ErrorReportApi.Headers, nameof(ApiClient.ReportError));

    public static readonly ApiGroup<ShopCatalogueBatch, ShopCatalogueResponse> ShopCatalogue =
        new(nameof(Api060001), Api060001.Headers, null);

    public static readonly ApiGroup<DramaInfoByIdBatch, DramaInfoResponse> DramaInfoById =
        new(nameof(Api020001), Api020001.Headers, null);

    public static readonly ApiGroup<DramaManifestBatch, DramaManifestResponse> DramaManifest =
        new(nameof(Api020007), Api020007.Headers, null);

    /// <summary>Every group, those with an operation first, in the order of the client's operations.</summary>
    public static IReadOnlyList<ApiGroup> All { get; } =
    [
        Login, LanguageList, SetLanguage, I18n, ResourcesList, UserStatus, LoadProgress, SaveProgress, EndChapter,
        RestartChapter, ResetProgress, TicketRefill, VideoBonus, Exchange, LocalPurchase, MinigameStart, MinigameAdBonus,
        ErrorReport, ShopCatalogue, DramaInfoById, DramaManifest,
    ];
}
