using System.Text.Json;

namespace Narravex.StoryServer;

/// <summary>
/// The server side of a story ("server.json" beside its built files): languages with their translation tables,
/// the economy and what a new account starts with. Every section is optional; a missing one keeps the server's
/// defaults. The story builder checks the file (with lines); the server reads it with <see cref="Parse"/>.
/// </summary>
public sealed class StoryServerSide
{
    /// <summary>The file's name in a source and in a built story folder.</summary>
    public const string FileName = "server.json";

    public Language[]? languages;
    public Balances? newAccount;
    public Bonus? loginBonus;
    public AdBonus? adBonus;
    public Minigame? minigame;
    public Bonus? chapterBonus;
    public Offer[]? offers;
    public Product[]? products;
    public Banner[]? banners;
    public Dictionary<string, string>? constants;

    /// <summary>One language the server offers (numbered from 1 in list order) and its translation table.</summary>
    public sealed class Language
    {
        public string? title;
        public string? iso;
        public Dictionary<string, string>? table;
    }

    /// <summary>Balances of a new account.</summary>
    public sealed class Balances
    {
        public int tickets;
        public int rubies;
        public int points;
    }

    /// <summary>Tickets and rubies granted (at login, at a chapter's end).</summary>
    public sealed class Bonus
    {
        public int tickets;
        public int rubies;
    }

    /// <summary>The points the video bonus grants.</summary>
    public sealed class AdBonus
    {
        public int points;
    }

    /// <summary>The minigame the login names.</summary>
    public sealed class Minigame
    {
        public string? name;
        public bool badge;
        public bool available;
    }

    /// <summary>An exchange: <c>amount</c> of <c>gives</c> for <c>price</c> of <c>costs</c> (currencies "ruby", "ticket", "point").</summary>
    public sealed class Offer
    {
        public string? gives;
        public int amount;
        public string? costs;
        public int price;
    }

    /// <summary>A paid choice's product, for one chapter named by its episode and chapter ids.</summary>
    public sealed class Product
    {
        public string? key;
        public string? episode;
        public string? chapter;
        public int rubyPrice;
        public int ticketPrice;
    }

    /// <summary>A banner of another story app; <c>picture</c> names one of the story's built pictures.</summary>
    public sealed class Banner
    {
        public string? package;
        public string? url;
        public int weight;
        public string[]? placements;
        public string? picture;
    }

    /// <summary>The asset group of a currency name: 2 rubies, 3 tickets, 4 points; none for another name.</summary>
    public static int? GroupOf(string? currency) => currency switch
    {
        "ruby" => 2,
        "ticket" => 3,
        "point" => 4,
        _ => null,
    };

    /// <summary>The file's contents; unknown keys and values of the wrong kind are an <see cref="InvalidDataException"/>.</summary>
    public static StoryServerSide Parse(byte[] json)
    {
        try
        {
            return JsonSerializer.Deserialize<StoryServerSide>(json, Options) ?? throw new InvalidDataException($"{FileName} holds null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{FileName} does not read: {e.Message}");
        }
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };
}
