using System.Globalization;
using Narravex.Player.Server.Api.Wire;

namespace Narravex.Player.Server.Api.Records;

/// <summary>Request 010001: the login of an account by its user name.</summary>
internal sealed class LoginRequest : IWireRecord<LoginRequest>
{
    public string id { get; } = "010001";

    public string? account_id;

    public static WireRecord<LoginRequest> Wire { get; } = WireRecord.Keyed<LoginRequest>()
        .Member("id", r => r.id)
        .Member("account_id", r => r.account_id)
        .Build();
}

/// <summary>Request 020001 of the login: the drama of the package that logs in.</summary>
internal sealed class DramaInfoRequest : IWireRecord<DramaInfoRequest>
{
    public string id { get; } = "020001";

    public string? package_name;

    public static WireRecord<DramaInfoRequest> Wire { get; } = WireRecord.Keyed<DramaInfoRequest>()
        .Member("id", r => r.id)
        .Member("package_name", r => r.package_name)
        .Build();
}

/// <summary>Request 010004 for the banners of other story apps.</summary>
internal sealed class AdBannerListRequest : IWireRecord<AdBannerListRequest>
{
    public string id { get; } = "010004";

    public static WireRecord<AdBannerListRequest> Wire { get; } = WireRecord.Keyed<AdBannerListRequest>()
        .Member("id", r => r.id)
        .Build();
}

/// <summary>Request 010006 for the server constants newer than the version the client holds.</summary>
internal sealed class ConstantsRequest : IWireRecord<ConstantsRequest>
{
    public string id { get; } = "010006";

    public string? version;

    public static WireRecord<ConstantsRequest> Wire { get; } = WireRecord.Keyed<ConstantsRequest>()
        .Member("id", r => r.id)
        .Member("version", r => r.version)
        .Build();
}

/// <summary>Request 013003 for the minigame's state.</summary>
internal sealed class MinigameStatusRequest : IWireRecord<MinigameStatusRequest>
{
    public string id { get; } = "013003";

    public static WireRecord<MinigameStatusRequest> Wire { get; } = WireRecord.Keyed<MinigameStatusRequest>()
        .Member("id", r => r.id)
        .Build();
}

/// <summary>Request 010005 for the package's notice; its answer is never used by this client.</summary>
internal sealed class NoticeRequest : IWireRecord<NoticeRequest>
{
    public string id { get; } = "010005";

    public string? package_name;

    public static WireRecord<NoticeRequest> Wire { get; } = WireRecord.Keyed<NoticeRequest>()
        .Member("id", r => r.id)
        .Member("package_name", r => r.package_name)
        .Build();
}

/// <summary>Request 010007 for the reward of the advert bonus.</summary>
internal sealed class AdBonusConfigRequest : IWireRecord<AdBonusConfigRequest>
{
    public string id { get; } = "010007";

    public static WireRecord<AdBonusConfigRequest> Wire { get; } = WireRecord.Keyed<AdBonusConfigRequest>()
        .Member("id", r => r.id)
        .Build();
}

/// <summary>Request 020004 for the drama catalogue; no batch carries it.</summary>
internal sealed class DramaCatalogueRequest : IWireRecord<DramaCatalogueRequest>
{
    public string id { get; } = "020004";

    public static WireRecord<DramaCatalogueRequest> Wire { get; } = WireRecord.Keyed<DramaCatalogueRequest>()
        .Member("id", r => r.id)
        .Build();
}

/// <summary>The login body: twelve request maps in fixed positions, the last one the analytics slot.</summary>
internal sealed class BootstrapRequest : AnalyticsCarrierRequest, IWireRecord<BootstrapRequest>
{
    public LoginRequest? loginRequest = new();
    public DramaInfoRequest? dramaInfoRequest = new();
    public AdBannerListRequest? adBannerListRequest = new();
    public ConstantsRequest? constantsRequest = new();
    public UserStatusRequest? userStatusRequest = new();
    public MinigameStatusRequest? minigameStatusRequest = new();
    public LanguageListRequest? languageListRequest = new();
    public Request060001? request060001 = new();
    public ExchangeListRequest? exchangeListRequest = new();
    public NoticeRequest? noticeRequest = new();
    public AdBonusConfigRequest? adBonusConfigRequest = new();
    public AnalyticsEventsRequest? analytics;

    /// <summary>Names the account that logs in.</summary>
    public void SetAccountId(string? accountId) => (loginRequest ??= new()).account_id = accountId;

    /// <summary>Names the story app that logs in, in its drama request and its notice request alike.</summary>
    public void SetPackageName(string? packageName)
    {
        (dramaInfoRequest ??= new()).package_name = packageName;
        (noticeRequest ??= new()).package_name = packageName;
    }

    /// <summary>Tells the server which constants the client holds ("0" for none).</summary>
    public void SetConstantsVersion(string? version) => (constantsRequest ??= new()).version = version;

    /// <summary>Names the app type whose languages are wanted, sent as decimal text.</summary>
    public void SetAppType(int appType) =>
        (languageListRequest ??= new()).app_type_id = appType.ToString(CultureInfo.InvariantCulture);

    public void AttachAnalytics(string json) => analytics = new AnalyticsEventsRequest { json = json };

    public static WireRecord<BootstrapRequest> Wire { get; } = WireRecord.Positional<BootstrapRequest>()
        .Element(r => r.loginRequest)
        .Element(r => r.dramaInfoRequest)
        .Element(r => r.adBannerListRequest)
        .Element(r => r.constantsRequest)
        .Element(r => r.userStatusRequest)
        .Element(r => r.minigameStatusRequest)
        .Element(r => r.languageListRequest)
        .Element(r => r.request060001)
        .Element(r => r.exchangeListRequest)
        .Element(r => r.noticeRequest)
        .Element(r => r.adBonusConfigRequest)
        .Element(r => r.analytics)
        .Build();
}

/// <summary>The login answer: one member per code of the login body, and the acknowledged analytics events last.</summary>
/// <remarks>The answer to "060001" is skipped like any key the record does not list.</remarks>
internal sealed class BootstrapResponse : AnalyticsAckBase, IWireRecord<BootstrapResponse>
{
    public LoginResult? loginResult;
    public AdBannerList? adBannerList;
    public DramaCatalogue? dramaCatalogue;
    public DramaInfo? drama;
    public Notice? notice;
    public Dictionary<string, string?>? constants;
    public MinigameStatus? minigameStatus;
    public AdBonusConfig? adBonusConfig;
    public List<LanguageInfo>? languages;
    public List<ShopAsset>? exchangeList;
    public UserStatus? userStatus;

    public static new WireRecord<BootstrapResponse> Wire { get; } = WireRecord.Keyed<BootstrapResponse>()
        .Member("010001", r => r.loginResult)
        .Member("010004", r => r.adBannerList)
        .Member("020004", r => r.dramaCatalogue)
        .Member("020001", r => r.drama)
        .Member("010005", r => r.notice)
        .Member("010006", r => r.constants)
        .Member("013003", r => r.minigameStatus)
        .Member("010007", r => r.adBonusConfig)
        .Member("070001", r => r.languages)
        .Member("060002", r => r.exchangeList)
        .Member("050001", r => r.userStatus)
        .Include(AnalyticsAckBase.Wire)
        .Build();
}

/// <summary>What this login granted.</summary>
internal sealed class LoginResult : IWireRecord<LoginResult>
{
    public LoginBonus? bonus;

    public static WireRecord<LoginResult> Wire { get; } = WireRecord.Keyed<LoginResult>()
        .Member("bonus", r => r.bonus)
        .Build();
}

/// <summary>The tickets and rubies a login granted.</summary>
internal sealed class LoginBonus : IWireRecord<LoginBonus>
{
    public int ticket;
    public int ruby;

    public static WireRecord<LoginBonus> Wire { get; } = WireRecord.Keyed<LoginBonus>()
        .Member("ticket", r => r.ticket)
        .Member("ruby", r => r.ruby)
        .Build();
}

/// <summary>The banners of other story apps.</summary>
internal sealed class AdBannerList : IWireRecord<AdBannerList>
{
    public List<AdBanner>? dramas;

    public static WireRecord<AdBannerList> Wire { get; } = WireRecord.Keyed<AdBannerList>()
        .Member("dramas", r => r.dramas)
        .Build();
}

/// <summary>One banner promoting another story app; without an "at" list it has no placement and is never shown.</summary>
internal sealed class AdBanner : IWireRecord<AdBanner>
{
    public string? url;
    public string? image;
    public string? package_name;
    public int weight;
    public List<string>? at;

    public static WireRecord<AdBanner> Wire { get; } = WireRecord.Keyed<AdBanner>()
        .Member("url", r => r.url)
        .Member("image", r => r.image)
        .Member("package_name", r => r.package_name)
        .Member("weight", r => r.weight)
        .Member("at", r => r.at)
        .Build();
}

/// <summary>The minigame's state: its name, its badge and when it can be played.</summary>
internal sealed class MinigameStatus : IWireRecord<MinigameStatus>
{
    public string? game;
    public bool badge;
    public bool is_available;
    public int available_at;

    public static WireRecord<MinigameStatus> Wire { get; } = WireRecord.Keyed<MinigameStatus>()
        .Member("game", r => r.game)
        .Member("badge", r => r.badge)
        .Member("is_available", r => r.is_available)
        .Member("available_at", r => r.available_at)
        .Build();
}

/// <summary>The points a rewarded advert grants; the bonus is offered only above 0.</summary>
internal sealed class AdBonusConfig : IWireRecord<AdBonusConfig>
{
    public int bonus;
    public string? deeplink;

    public static WireRecord<AdBonusConfig> Wire { get; } = WireRecord.Keyed<AdBonusConfig>()
        .Member("bonus", r => r.bonus)
        .Member("deeplink", r => r.deeplink)
        .Build();
}

/// <summary>The package's notice; decoded and never used.</summary>
internal sealed class Notice : IWireRecord<Notice>
{
    public string? title;
    public string? message;
    public string? action_text;
    public string? deeplink;
    public Dictionary<string, string?>? referrer;

    public static WireRecord<Notice> Wire { get; } = WireRecord.Keyed<Notice>()
        .Member("title", r => r.title)
        .Member("message", r => r.message)
        .Member("action_text", r => r.action_text)
        .Member("deeplink", r => r.deeplink)
        .Member("referrer", r => r.referrer)
        .Build();
}

/// <summary>The server's catalogue of dramas; decoded and never used.</summary>
internal sealed class DramaCatalogue : IWireRecord<DramaCatalogue>
{
    public List<DramaGroup>? drama_group;
    public List<DramaInfo>? dmd_list;

    public static WireRecord<DramaCatalogue> Wire { get; } = WireRecord.Keyed<DramaCatalogue>()
        .Member("drama_group", r => r.drama_group)
        .Member("dmd_list", r => r.dmd_list)
        .Build();
}

/// <summary>One group of the drama catalogue; decoded and never used.</summary>
internal sealed class DramaGroup : IWireRecord<DramaGroup>
{
    public string? name;
    public int type;
    public List<Dictionary<string, int>>? banner_list;

    public static WireRecord<DramaGroup> Wire { get; } = WireRecord.Keyed<DramaGroup>()
        .Member("name", r => r.name)
        .Member("type", r => r.type)
        .Member("banner_list", r => r.banner_list)
        .Build();
}

/// <summary>A record whose members never reach the wire: written as an empty array, read by skipping every element.</summary>
internal sealed class EmptyArrayRecord : IWireRecord<EmptyArrayRecord>
{
    public int first;
    public int second;
    public int third;

    public static WireRecord<EmptyArrayRecord> Wire { get; } = WireRecord.Positional<EmptyArrayRecord>().Build();
}

/// <summary>The request group of the login.</summary>
internal static class LoginApi
{
    /// <summary>The headers the API client sends with the call, in order.</summary>
    public static IReadOnlyList<string> Headers { get; } =
    [
        "X-versionCheck", "X-appVersion", "X-osType", "X-countryCode", "X-deviceName",
        "X-referrer", "X-appType", "X-packagename", "X-adid", "X-analytics",
    ];
}
