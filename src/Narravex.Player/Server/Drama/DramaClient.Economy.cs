using System.Globalization;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api;

namespace Narravex.Player.Server.Drama;

// The economy: balances move only on the server, so these calls hand on what it answers; the lists the login
// brought (offers, banners) and the links are answered at once without a call.
public sealed partial class DramaClient
{
    /// <summary>What the product list fails with before any progress load has listed the products.</summary>
    public const string NoLocalProducts = "Unable to get local products";

    /// <summary>What a purchase without a product key fails with.</summary>
    public const string InvalidLocalProduct = "Invalid local product";

    /// <summary>What a purchase of a key the held list does not name fails with.</summary>
    public const string LocalProductNotFound = "Local product not found";

    /// <summary>The language whose users get the VK page.</summary>
    public const int VkLanguageId = 6;

    private LinkSettings? _links;

    /// <summary>Where the menus' social and store links lead; read from the app's settings on first need.</summary>
    public LinkSettings Links
    {
        get => _links ??= LinkSettings.Load();
        set => _links = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>What an exchange of an offer id that names no held offer fails with.</summary>
    public static string ProductNotFound(string? id) => "Product with id " + id + " not Found";

    /// <summary>Refills the tickets when the server finds the next free one due; hands on whether it did and the status.</summary>
    public void RequestTicketRefill(Action<bool, ClientUserStatus?> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (CurrentClient(onFailure) is { } client)
            client.SendTicketRefill(answer => onFinished(answer.refill, ConvertUserStatus(answer.userStatus)), onFailure);
    }

    /// <summary>Claims the bonus of a watched rewarded video; hands on whether the server granted it and the status.</summary>
    public void RequestVideoBonus(Action<bool, ClientUserStatus?> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (CurrentClient(onFailure) is { } client)
            client.SendVideoBonus(answer => onFinished(answer.hasBonus, ConvertUserStatus(answer.userStatus)), onFailure);
    }

    /// <summary>
    /// The login's exchange offers as the shop shows them, at once; none without a list. Absent entries are left out,
    /// and every offer keeps its position in the login's list as its id.
    /// </summary>
    public void GetShopProducts(Action<List<ExchangeOffer>?> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (exchangeOffers is not { } offers)
        {
            onFinished(null);
            return;
        }
        var shown = new List<ExchangeOffer>(offers.Count);
        for (var i = 0; i < offers.Count; i++)
        {
            if (offers[i] is { } offer)
                shown.Add(ConvertOffer(offer, i));
        }
        onFinished(shown);
    }

    private static ExchangeOffer ConvertOffer(ShopAsset offer, int position) => new()
    {
        id = position.ToString(CultureInfo.InvariantCulture),
        currency = CurrencyKinds.Convert((int)offer.asset_group_id),
        amount = offer.asset_num,
        priceCurrency = CurrencyKinds.Convert((int)offer.ex_asset_group_id),
        price = offer.ex_asset_num,
        title = offer.title,
        desc = offer.desc,
    };

    /// <summary>
    /// Takes the held offer whose id <see cref="GetShopProducts"/> gave, and hands on the status after it. Balances
    /// are the server's to check. An id that names no held offer fails at once and posts nothing.
    /// </summary>
    public void RequestExchange(string? id, Action<ClientUserStatus?> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (!int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var position)
            || exchangeOffers is not { } offers || position < 0 || position >= offers.Count
            || offers[position] is not { } offer)
        {
            onFailure(ProductNotFound(id));
            return;
        }
        if (CurrentClient(onFailure) is { } client)
            client.SendExchange(offer.asset_id, offer.asset_num, (int)offer.ex_asset_group_id, offer.ex_asset_num,
                answer => onFinished(ConvertUserStatus(answer.userStatus)), onFailure);
    }

    /// <summary>The chapter products of the last progress load or purchase, at once; fails before any load has listed them.</summary>
    public void GetLocalProducts(Action<List<ChapterProduct>> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (chapterPurchases is not { } held)
        {
            onFailure(NoLocalProducts);
            return;
        }
        onFinished(ToProducts(held));
    }

    /// <summary>
    /// Buys <paramref name="count"/> of the held product with <paramref name="key"/> for the place in the drama the list
    /// gives it; on the answer the held list becomes the server's new one, handed on with the status. Balances are the
    /// server's to check. A missing key, or one the held list does not name, fails at once and posts nothing.
    /// </summary>
    public void RequestLocalPurchase(string? key, int count, Action<List<ChapterProduct>?, ClientUserStatus?> onFinished,
        Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (key is null)
        {
            onFailure(InvalidLocalProduct);
            return;
        }
        if (chapterPurchases?.Find(entry => entry is not null && string.Equals(entry.key, key, StringComparison.Ordinal))
            is not { } product)
        {
            onFailure(LocalProductNotFound);
            return;
        }
        if (CurrentClient(onFailure) is not { } client)
            return;
        client.SendLocalPurchase(key, count, product.dramaId, product.episodeId, product.chapterId, answer =>
        {
            chapterPurchases = ConvertLocalProducts(answer.chapterPurchases);
            onFinished(chapterPurchases is { } list ? ToProducts(list) : null, ConvertUserStatus(answer.userStatus));
        }, onFailure);
    }

    /// <summary>The held entries as plain products, in order, absent entries left out.</summary>
    private static List<ChapterProduct> ToProducts(List<ChapterProductEntry> entries)
    {
        var products = new List<ChapterProduct>(entries.Count);
        foreach (var entry in entries)
        {
            if (entry is not null)
                products.Add(new ChapterProduct
                {
                    key = entry.key,
                    rubyPrice = entry.rubyPrice,
                    ticketPrice = entry.ticketPrice,
                    purchased = entry.purchased,
                });
        }
        return products;
    }

    /// <summary>
    /// The login's banners of other story apps, at once: none without a list; absent banners and those of this app's
    /// own package are left out, and placement texts that name no placement are dropped.
    /// </summary>
    public void GetAdBanners(Action<List<BannerEntry>?> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (adBanners is not { } banners)
        {
            onFinished(null);
            return;
        }
        var shown = new List<BannerEntry>(banners.Count);
        foreach (var banner in banners)
        {
            if (banner is null || string.Equals(banner.package_name, packageName, StringComparison.Ordinal))
                continue;
            shown.Add(new BannerEntry
            {
                url = banner.url,
                image = banner.image,
                packageName = banner.package_name,
                weight = banner.weight,
                placements = banner.at?.Select(AdPlacements.Parse).OfType<AdPlacement>().ToList(),
            });
        }
        onFinished(shown);
    }

    /// <summary>
    /// The links the menus open, at once: the app list from the translated template of the drama's audience, the
    /// social set of that audience (VK only for language 6) and the store page of the package. Unset settings give no link.
    /// </summary>
    public void GetSocialUrls(Action<SocialLinks> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        var male = audience == 2;
        var language = LanguageInfo.FindByTitle(languages, this.language);
        var links = new SocialLinks();
        var templateKey = male ? "APP_LIST_MALE_URL" : "APP_LIST_FEMALE_URL";
        if (translation?.data is { } texts && texts.TryGetValue(templateKey, out var template) && template is not null)
            links.moreStoriesUrl = new UrlBuilder(template)
                .AddParameter("appname", packageName)
                .AddParameter("userid", userId)
                .AddParameter("lang", language?.id.ToString(CultureInfo.InvariantCulture))
                .ToString();
        var set = male ? Links.Male : Links.Female;
        links.facebookUrl = set.FacebookUrl;
        links.facebookAppUrl = set.FacebookPageId is { } pageId ? "fb://page/" + pageId : null;
        links.instagramUrl = set.InstagramUrl;
        links.twitterUrl = set.TwitterUrl;
        if (male)
        {
            links.instagramAppUrl = set.InstagramAccount is { } instagram ? "instagram://user?username=" + instagram : null;
            links.twitterAppUrl = set.TwitterAccount is { } twitter ? "twitter:///user?screen_name=" + twitter : null;
        }
        links.vkUrl = language?.id == VkLanguageId ? set.VkUrl : null;
        links.newsUrl = links.vkUrl ?? links.facebookUrl;
        links.storePageUrl = StorePage(Links.StoreDetailsUrl, packageName);
        onFinished(links);
    }

    /// <summary>The details page with the package as its "id" parameter; none when the page or the package is unset.</summary>
    internal static string? StorePage(string? detailsUrl, string? package)
    {
        if (detailsUrl is null || package is null)
            return null;
        var separator = detailsUrl.Contains('?', StringComparison.Ordinal) ? "&" : "?";
        return detailsUrl + separator + "id=" + System.Net.WebUtility.UrlEncode(package);
    }

    /// <summary>
    /// Plays the minigame once and hands on its outcome with the status; the symbol of a prize with two is chosen anew
    /// for every answer from the runtime's random source. An answer without an outcome fails with <see cref="InvalidResponseData"/>.
    /// </summary>
    public void RequestMinigameStart(Action<MinigameResult, ClientUserStatus?> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (CurrentClient(onFailure) is not { } client)
            return;
        client.SendMinigameStart(answer =>
        {
            if (answer.reward is not { } reward)
            {
                onFailure(InvalidResponseData);
                return;
            }
            var result = new MinigameResult
            {
                points = Math.Max(0, reward.point),
                symbol = MinigameResult.SymbolOf(reward.prize, Runtime.Random),
                ad = reward.ad,
                adNetwork = reward.adnetwork,
                available = reward.is_available,
                availableAt = reward.available_at,
            };
            onFinished(result, ConvertUserStatus(answer.userStatus));
        }, onFailure);
    }

    /// <summary>Claims the minigame's advert bonus after the advert was watched, and hands on the status with it granted.</summary>
    public void RequestMinigameAdBonus(Action<ClientUserStatus?> onFinished, Action<string> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        ArgumentNullException.ThrowIfNull(onFailure);
        if (CurrentClient(onFailure) is { } client)
            client.SendMinigameAdBonus(answer => onFinished(ConvertUserStatus(answer.userStatus)), onFailure);
    }

    /// <summary>The login's API client, or none after telling <paramref name="onFailure"/> that no call has made one.</summary>
    private ApiClient? CurrentClient(Action<string> onFailure)
    {
        if (apiClient is { } client)
            return client;
        onFailure(NoServerClient);
        return null;
    }
}
