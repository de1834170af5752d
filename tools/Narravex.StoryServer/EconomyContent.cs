using System.Globalization;

namespace Narravex.StoryServer;

/// <summary>One exchange offer of the server: the amount of a currency received for an amount of another paid.</summary>
/// <remarks>Currencies are asset groups: 2 rubies, 3 tickets, 4 points.</remarks>
public sealed record ServerOffer(int AssetId, int Group, int Amount, int PriceGroup, int Price, string? Title = null, string? Desc = null);

/// <summary>One chapter product of the server, bought with rubies and tickets for one chapter of a drama.</summary>
public sealed record ServerProduct(int Id, string Key, int DramaId, int EpisodeId, int ChapterId, int RubyPrice, int TicketPrice,
    int Extra = 0);

/// <summary>One scripted minigame outcome, answered to 013001 as the server's reward status.</summary>
public sealed record MinigameOutcome(int Point, int Prize, int Ad = 0, string? AdNetwork = null, bool IsAvailable = true,
    int AvailableAt = 0);

/// <summary>
/// The economy every account of the server shares, scripted by tests: the offers, the chapter products, the refill
/// and bonus rules and the minigame's outcomes. Balances and purchases are kept on each <see cref="Account"/>; the
/// handlers run under the server's state lock.
/// </summary>
public sealed class EconomyContent
{
    private const string PurchasesState = "economy.purchases";
    private const string MinigameState = "economy.minigame";

    private readonly object _gate = new();
    private IReadOnlyList<ServerOffer> _offers = [];
    private IReadOnlyList<ServerProduct> _products = [];
    private readonly Queue<MinigameOutcome> _outcomes = new();

    internal EconomyContent() => Reset();

    /// <summary>The Unix moment the test's virtual second 0 stands for; the handlers' "now" is this plus the request's virtual time.</summary>
    public long EpochSeconds { get; set; }

    /// <summary>Tickets a due refill adds.</summary>
    public int RefillTickets { get; set; }

    /// <summary>Seconds from a refill to the next free ticket.</summary>
    public int RefillInterval { get; set; }

    /// <summary>Tickets the video bonus adds.</summary>
    public int VideoBonusTickets { get; set; }

    /// <summary>Points the video bonus adds (the points the login's advert bonus promises for a video).</summary>
    public int VideoBonusPoints { get; set; }

    /// <summary>Seconds from a video bonus to the next one.</summary>
    public int VideoBonusInterval { get; set; }

    /// <summary>Points the minigame's advert bonus adds.</summary>
    public int MinigameAdBonusPoints { get; set; }

    /// <summary>The exchange offers, as a login answers them in "060002".</summary>
    public IReadOnlyList<ServerOffer> Offers
    {
        get
        {
            lock (_gate)
                return _offers;
        }
        set
        {
            lock (_gate)
                _offers = value?.ToArray() ?? [];
        }
    }

    /// <summary>The chapter products of every drama.</summary>
    public IReadOnlyList<ServerProduct> Products
    {
        get
        {
            lock (_gate)
                return _products;
        }
        set
        {
            lock (_gate)
                _products = value?.ToArray() ?? [];
        }
    }

    /// <summary>Queues the outcomes of the next plays, in order; a play with none queued wins nothing.</summary>
    public void QueueOutcomes(params MinigameOutcome[] outcomes)
    {
        lock (_gate)
            foreach (var outcome in outcomes)
                _outcomes.Enqueue(outcome);
    }

    /// <summary>How often <paramref name="account"/> has bought the product with <paramref name="key"/>.</summary>
    public static int PurchasedCount(Account account, string key) =>
        Purchases(account).GetValueOrDefault(key);

    /// <summary>Whether <paramref name="account"/> may play the minigame, as its last play left it.</summary>
    public static bool MinigameAvailable(Account account) =>
        account.State.GetValueOrDefault(MinigameState) is not MinigameOutcome last || last.IsAvailable;

    internal void Reset()
    {
        lock (_gate)
        {
            _offers = [];
            _products = [];
            _outcomes.Clear();
        }
        EpochSeconds = 1_700_000_000;
        RefillTickets = 1;
        RefillInterval = 600;
        VideoBonusTickets = 1;
        VideoBonusPoints = 0;
        VideoBonusInterval = 300;
        MinigameAdBonusPoints = 10;
    }

    internal void Register(LoopbackServer server)
    {
        server.Handle("050011", TicketRefill);
        server.Handle("050018", VideoBonus);
        server.Handle("060004", Exchange);
        server.Handle("080001", PurchaseList);
        server.Handle("080002", Purchase);
        server.Handle("013001", MinigameStart);
        server.Handle("013002", MinigameAdBonus);
    }

    /// <summary>The offers under "060002", as a login handler writes them.</summary>
    public MsgNode AnswerOffers() => MsgNode.Array(Offers.Select(o => MsgNode.Map(
        ("asset_id", MsgNode.Int(o.AssetId)), ("asset_group_id", MsgNode.Int(o.Group)), ("asset_num", MsgNode.Int(o.Amount)),
        ("ex_asset_group_id", MsgNode.Int(o.PriceGroup)), ("ex_asset_num", MsgNode.Int(o.Price)),
        ("title", MsgNode.Str(o.Title)), ("desc", MsgNode.Str(o.Desc)))));

    private long Now(ApiCall call) => EpochSeconds + (long)Math.Floor(call.Request.VirtualTime);

    /// <summary>Refills when the free ticket is due, and sets the next one.</summary>
    private MsgNode TicketRefill(ApiCall call)
    {
        var now = Now(call);
        var due = call.Account.FreeTicketTimeStamp <= now;
        if (due)
        {
            call.Account.Ticket += RefillTickets;
            call.Account.FreeTicketTimeStamp = (int)(now + RefillInterval);
        }
        return MsgNode.Map(("050011", MsgNode.Bool(due)));
    }

    /// <summary>Grants the bonus unless the last one is too recent.</summary>
    private MsgNode VideoBonus(ApiCall call)
    {
        var now = Now(call);
        var granted = call.Account.VideoBonusTimeStamp <= now;
        if (granted)
        {
            call.Account.Ticket += VideoBonusTickets;
            call.Account.Point += VideoBonusPoints;
            call.Account.VideoBonusTimeStamp = (int)(now + VideoBonusInterval);
        }
        return MsgNode.Map(("050018", MsgNode.Bool(granted)));
    }

    /// <summary>Takes an offer whose values match the server's and whose price the account can pay; anything else changes nothing.</summary>
    private MsgNode? Exchange(ApiCall call)
    {
        var element = call.Element;
        var offer = Offers.FirstOrDefault(o => Number(element["asset_id"]) == o.AssetId);
        if (offer is null || Number(element["asset_num"]) != offer.Amount
            || Number(element["exchange_asset_group_id"]) != offer.PriceGroup || Number(element["exchange_asset_num"]) != offer.Price)
            return null;
        if (Balance(call.Account, offer.PriceGroup) is not { } paid || paid < offer.Price
            || Balance(call.Account, offer.Group) is null)
            return null;
        SetBalance(call.Account, offer.PriceGroup, paid - offer.Price);
        SetBalance(call.Account, offer.Group, Balance(call.Account, offer.Group)!.Value + offer.Amount);
        return null;
    }

    /// <summary>The drama's products with the account's counts; episode "0" lists every episode.</summary>
    private MsgNode PurchaseList(ApiCall call)
    {
        var drama = Number(call.Element["drama_id"]);
        var episode = Number(call.Element["episode_id"]);
        var listed = Products.Where(p => p.DramaId == drama && (episode == 0 || p.EpisodeId == episode));
        return MsgNode.Map(("080001", MsgNode.Array(listed.Select(p => MsgNode.Array(
            MsgNode.Int(p.Id), MsgNode.Str(p.Key), MsgNode.Int(p.Extra), MsgNode.Int(p.DramaId), MsgNode.Int(p.EpisodeId),
            MsgNode.Int(p.ChapterId), MsgNode.Int(p.RubyPrice), MsgNode.Int(p.TicketPrice),
            MsgNode.Int(PurchasedCount(call.Account, p.Key)))))));
    }

    /// <summary>Buys a product of the named place when the account holds both prices, taking them and counting the purchase.</summary>
    private MsgNode? Purchase(ApiCall call)
    {
        var element = call.Element;
        var key = element["product_key"]?.AsString;
        var product = Products.FirstOrDefault(p => p.Key == key && p.DramaId == Number(element["drama_id"])
            && p.EpisodeId == Number(element["episode_id"]) && p.ChapterId == Number(element["chapter_id"]));
        if (product is null || Number(element["product_num"]) is not { } count || count < 1)
            return null;
        var account = call.Account;
        long rubies = (long)product.RubyPrice * count, tickets = (long)product.TicketPrice * count;
        if (account.Ruby < rubies || account.Ticket < tickets)
            return null;
        account.Ruby -= (int)rubies;
        account.Ticket -= (int)tickets;
        var purchases = Purchases(account);
        purchases[product.Key] = purchases.GetValueOrDefault(product.Key) + count;
        return null;
    }

    /// <summary>Answers the next scripted outcome, adding its points and keeping its availability on the account.</summary>
    private MsgNode MinigameStart(ApiCall call)
    {
        MinigameOutcome outcome;
        lock (_gate)
            outcome = _outcomes.TryDequeue(out var next) ? next : new MinigameOutcome(0, 0);
        if (outcome.Point > 0)
            call.Account.Point += outcome.Point;
        call.Account.State[MinigameState] = outcome;
        return MsgNode.Map(("013001", MsgNode.Map(
            ("point", MsgNode.Int(outcome.Point)), ("prize", MsgNode.Int(outcome.Prize)), ("ad", MsgNode.Int(outcome.Ad)),
            ("adnetwork", MsgNode.Str(outcome.AdNetwork)), ("is_available", MsgNode.Bool(outcome.IsAvailable)),
            ("available_at", MsgNode.Int(outcome.AvailableAt)))));
    }

    /// <summary>Adds the advert bonus points.</summary>
    private MsgNode MinigameAdBonus(ApiCall call)
    {
        call.Account.Point += MinigameAdBonusPoints;
        return MsgNode.Map(("013002", MsgNode.Map(("point", MsgNode.Int(MinigameAdBonusPoints)))));
    }

    /// <summary>How many times <paramref name="account"/> bought each product, by key; the account's own dictionary, made on first use.</summary>
    public static Dictionary<string, int> Purchases(Account account)
    {
        if (account.State.GetValueOrDefault(PurchasesState) is not Dictionary<string, int> purchases)
            account.State[PurchasesState] = purchases = new Dictionary<string, int>(StringComparer.Ordinal);
        return purchases;
    }

    private static int? Balance(Account account, int group) => group switch
    {
        2 => account.Ruby,
        3 => account.Ticket,
        4 => account.Point,
        _ => null,
    };

    private static void SetBalance(Account account, int group, int value)
    {
        switch (group)
        {
            case 2:
                account.Ruby = value;
                break;
            case 3:
                account.Ticket = value;
                break;
            case 4:
                account.Point = value;
                break;
        }
    }

    /// <summary>A request member written as decimal text, or none.</summary>
    private static int? Number(MsgNode? value) => LanguageContent.ParseId(value);
}
