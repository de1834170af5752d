using System.Net;
using System.Text;
using Narravex.Platform;

namespace Narravex.Player.Server.Drama;

/// <summary>An in-app currency as the shop and the menus name it.</summary>
public enum CurrencyKind
{
    Ruby = 0,
    Ticket = 1,
    Point = 2,
}

/// <summary>What the client makes of the server's currency numbers.</summary>
public static class CurrencyKinds
{
    /// <summary>What <see cref="Convert"/> gives for a number that names no currency.</summary>
    public const CurrencyKind Unknown = (CurrencyKind)(-1);

    /// <summary>The currency of a server asset group: 2 rubies, 3 tickets, 4 points, anything else <see cref="Unknown"/>.</summary>
    public static CurrencyKind Convert(int assetGroup) => assetGroup switch
    {
        2 => CurrencyKind.Ruby,
        3 => CurrencyKind.Ticket,
        4 => CurrencyKind.Point,
        _ => Unknown,
    };
}

/// <summary>One exchange offer as the shop shows it: what the user receives for what the user pays.</summary>
public sealed class ExchangeOffer
{
    /// <summary>The offer's position in the login's offer list, in decimal from "0"; what <see cref="DramaClient.RequestExchange"/> takes.</summary>
    public string? id;

    /// <summary>What the user receives.</summary>
    public CurrencyKind currency;

    public int amount;

    /// <summary>What the user pays.</summary>
    public CurrencyKind priceCurrency;

    public int price;
    public string? title;
    public string? desc;
}

/// <summary>Where in the app a banner of another story app may be shown.</summary>
public enum AdPlacement
{
    Launch = 0,
    Start = 1,
    Menu = 2,
    Back = 3,
    Slot = 4,
}

/// <summary>The server's names of the banner placements.</summary>
public static class AdPlacements
{
    /// <summary>The placement a server text names exactly ("launch", "start", "menu", "back", "slot"); none for any other text.</summary>
    public static AdPlacement? Parse(string? text) => text switch
    {
        "launch" => AdPlacement.Launch,
        "start" => AdPlacement.Start,
        "menu" => AdPlacement.Menu,
        "back" => AdPlacement.Back,
        "slot" => AdPlacement.Slot,
        _ => null,
    };
}

/// <summary>A banner promoting another story app.</summary>
public sealed class BannerEntry
{
    /// <summary>Where a tap on the banner leads.</summary>
    public string? url;

    /// <summary>The address of the banner's picture.</summary>
    public string? image;

    public string? packageName;
    public int weight;

    /// <summary>Where the banner may be shown; none when the server gave no placement list.</summary>
    public List<AdPlacement>? placements;
}

/// <summary>The addresses the menus open: the app list, the social pages with their app links, and the store page.</summary>
public sealed class SocialLinks
{
    /// <summary>The page listing the maker's other story apps; none without a translated template.</summary>
    public string? moreStoriesUrl;

    /// <summary>The main social page: the VK page when it is set, else the Facebook page.</summary>
    public string? newsUrl;

    public string? facebookUrl;

    /// <summary>"fb://page/" and the page's numeric id.</summary>
    public string? facebookAppUrl;

    public string? instagramUrl;
    public string? instagramAppUrl;
    public string? twitterUrl;
    public string? twitterAppUrl;

    /// <summary>Set only for the language with the id 6.</summary>
    public string? vkUrl;

    /// <summary>The app store's details page of the story app.</summary>
    public string? storePageUrl;
}

/// <summary>The outcome of one minigame play as the app shows it.</summary>
public sealed class MinigameResult
{
    /// <summary>The points won; never negative.</summary>
    public int points;

    /// <summary>The symbol the slot shows; none for a prize without one.</summary>
    public string? symbol;

    /// <summary>One below the factor the app multiplies an advert bonus by.</summary>
    public int ad;

    /// <summary>The server's advert network; carried, not used.</summary>
    public string? adNetwork;

    /// <summary>False until the minigame can be played again.</summary>
    public bool available;

    /// <summary>When the minigame can be played again, in whole seconds since 1970.</summary>
    public int availableAt;

    /// <summary>
    /// The symbol of a prize code: 1 "cherry" or "heart", 2 "lemon" or "rabbit", 3 "zelvar", 4 "kun" or "chan",
    /// 5 "seven", each pair chosen with equal chance from <paramref name="random"/>; none for any other code.
    /// </summary>
    public static string? SymbolOf(int prize, RandomSource random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return prize switch
        {
            1 => EitherOf("cherry", "heart", random),
            2 => EitherOf("lemon", "rabbit", random),
            3 => "zelvar",
            4 => EitherOf("kun", "chan", random),
            5 => "seven",
            _ => null,
        };
    }

    private static string EitherOf(string first, string second, RandomSource random) =>
        random.Range(0, 2) == 0 ? first : second;
}

/// <summary>Builds an address by appending form-encoded query parameters to a base text.</summary>
public sealed class UrlBuilder(string? baseText)
{
    private readonly StringBuilder _text = new(baseText);

    /// <summary>
    /// Appends "&amp;", the key as given, "=" and the value form-encoded as UTF-8 (a space becomes "+"); appends nothing when
    /// the key or the value is missing. Returns this builder so that calls chain.
    /// </summary>
    public UrlBuilder AddParameter(string? key, string? value)
    {
        if (key is null || value is null)
            return this;
        _text.Append('&').Append(key).Append('=').Append(WebUtility.UrlEncode(value));
        return this;
    }

    /// <summary>The address built so far.</summary>
    public override string ToString() => _text.ToString();
}
