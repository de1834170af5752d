using Narravex.Player.Server;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>Refills, bonuses, exchanges, purchases and the minigame over loopback, with the server's balances and journal.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class DramaClientEconomyTests(LoopbackServerFixture fixture) : DramaClientTest(fixture)
{
    private const int Drama = 7;

    /// <summary>What a call with a status hands on.</summary>
    private sealed record Handed<T>(T Value, ClientUserStatus? Status);

    /// <summary>The client as a login for <see cref="Package"/> leaves it, and the server's account with 10 rubies and 5 tickets.</summary>
    private Account LoggedIn()
    {
        var account = Server.CreateAccount(DeviceIdentity.GetOrCreateUuid(), DeviceIdentity.GetOrCreateGuid());
        Client.SetPackageName(Package);
        Client.dramaId = Drama;
        Client.languages = [new LanguageInfo { id = 1, title = "English", version = "1" }];
        Client.GetApiClient(Package);
        return account;
    }

    private static ShopAsset Offer(int assetId, AssetGroup group, int amount, AssetGroup priceGroup, int price) => new()
    {
        asset_id = assetId, asset_group_id = group, asset_num = amount, ex_asset_group_id = priceGroup, ex_asset_num = price,
        title = "offer " + assetId,
    };

    private int ApiPosts => Server.ApiRequests().Count;

    [Fact]
    public void A_due_refill_adds_tickets_and_sets_the_next_free_one()
    {
        var account = LoggedIn();

        var refill = Run<Handed<bool>>(o => Client.RequestTicketRefill((done, status) => o.Succeed(new(done, status)), o.Fail));
        var again = Run<Handed<bool>>(o => Client.RequestTicketRefill((done, status) => o.Succeed(new(done, status)), o.Fail));

        Assert.True(refill.Result!.Value);
        Assert.Equal(6, refill.Result.Status!.ticket);
        Assert.Equal(account.FreeTicketTimeStamp, refill.Result.Status.freeTicketTime);
        Assert.True(refill.Result.Status.freeTicketTime > Server.Economy.EpochSeconds);
        Assert.Equal("English", refill.Result.Status.language);
        Assert.False(again.Result!.Value);
        Assert.Equal(6, again.Result.Status!.ticket);
        Assert.Equal([["050011", "050001"], ["050011", "050001"]], PostedCodes());
    }

    [Fact]
    public void A_declined_video_bonus_hands_on_false_and_the_unchanged_status_and_a_granted_one_the_new_tickets()
    {
        var account = LoggedIn();
        account.VideoBonusTimeStamp = (int)Server.Economy.EpochSeconds + 1000;

        var declined = Run<Handed<bool>>(o => Client.RequestVideoBonus((granted, status) => o.Succeed(new(granted, status)), o.Fail));
        Server.WithState(() => account.VideoBonusTimeStamp = 0);
        var granted = Run<Handed<bool>>(o => Client.RequestVideoBonus((g, status) => o.Succeed(new(g, status)), o.Fail));

        Assert.False(declined.Result!.Value);
        Assert.Equal((5, 10, (int)Server.Economy.EpochSeconds + 1000),
            (declined.Result.Status!.ticket, declined.Result.Status.ruby, declined.Result.Status.videoBonusTime));
        Assert.True(granted.Result!.Value);
        Assert.Equal(6, granted.Result.Status!.ticket);
    }

    [Fact]
    public void An_answer_without_a_status_hands_on_none()
    {
        LoggedIn();
        Server.Handle("050001", _ => null);

        var refill = Run<Handed<bool>>(o => Client.RequestTicketRefill((done, status) => o.Succeed(new(done, status)), o.Fail));
        var exchangeStatus = Run<Handed<int>>(o => Client.RequestMinigameAdBonus(status => o.Succeed(new(0, status)), o.Fail));

        Assert.True(refill.Result!.Value);
        Assert.Null(refill.Result.Status);
        Assert.Null(exchangeStatus.Result!.Status);
    }

    [Fact]
    public void Offers_keep_their_positions_as_ids_past_absent_entries_and_map_their_currencies()
    {
        Client.exchangeOffers =
        [
            Offer(11, AssetGroup.Ruby, 5, AssetGroup.Point, 100),
            null!,
            Offer(12, AssetGroup.Ticket, 1, AssetGroup.Ruby, 3),
            Offer(13, AssetGroup.Point, 50, AssetGroup.Ticket, 2),
            Offer(14, AssetGroup.None, 1, (AssetGroup)9, 1),
        ];

        var shown = AtOnce<List<ExchangeOffer>>((done, fail) => Client.GetShopProducts(l => done(l!), fail)).Result!;

        Assert.Equal(["0", "2", "3", "4"], shown.Select(s => s.id));
        Assert.Equal([CurrencyKind.Ruby, CurrencyKind.Ticket, CurrencyKind.Point, CurrencyKinds.Unknown], shown.Select(s => s.currency));
        Assert.Equal([CurrencyKind.Point, CurrencyKind.Ruby, CurrencyKind.Ticket, CurrencyKinds.Unknown], shown.Select(s => s.priceCurrency));
        Assert.Equal([5, 1, 50, 1], shown.Select(s => s.amount));
        Assert.Equal([100, 3, 2, 1], shown.Select(s => s.price));
        Assert.Equal("offer 12", shown[1].title);
        Assert.Empty(Server.Journal);
    }

    [Fact]
    public void Without_offers_or_banners_the_lists_are_none()
    {
        Client.exchangeOffers = null!;
        Client.adBanners = null!;

        var offers = AtOnce<object>((done, fail) => Client.GetShopProducts(list => done(list ?? (object)"none"), fail));
        var banners = AtOnce<object>((done, fail) => Client.GetAdBanners(list => done(list ?? (object)"none"), fail));

        Assert.Equal(("none", "none"), (offers.Result, banners.Result));
    }

    [Fact]
    public void An_exchange_sends_the_offer_at_the_position_and_the_server_moves_both_currencies()
    {
        var account = LoggedIn();
        var offers = new[]
        {
            new ServerOffer(21, 3, 1, 2, 3), new ServerOffer(22, 4, 50, 2, 4), new ServerOffer(23, 3, 2, 2, 6),
        };
        Server.Economy.Offers = offers;
        Client.exchangeOffers = [.. offers.Select(o => Offer(o.AssetId, (AssetGroup)o.Group, o.Amount, (AssetGroup)o.PriceGroup, o.Price))];

        var exchange = Run<Handed<int>>(o => Client.RequestExchange("2", status => o.Succeed(new(0, status)), o.Fail));

        var sent = Server.ApiRequests().Single().Tree!.Items[0];
        Assert.Equal(["id", "asset_id", "asset_num", "exchange_asset_group_id", "exchange_asset_num"], sent.Keys);
        Assert.Equal(["060004", "23", "2", "2", "6"], sent.Entries.Select(e => e.Value.AsString));
        Assert.Equal((7, 4), (exchange.Result!.Status!.ticket, exchange.Result.Status.ruby));
        Assert.Equal((7, 4), (account.Ticket, account.Ruby));
    }

    public static TheoryData<int, int, int> RefusedExchanges => new()
    {
        // the asset id, amount and price the client holds for the server's offer 21 (1 ticket for 30 rubies)
        { 21, 1, 30 },
        { 21, 5, 30 },
        { 99, 1, 3 },
    };

    [Theory]
    [MemberData(nameof(RefusedExchanges))]
    public void An_exchange_the_balance_cannot_pay_or_the_server_does_not_offer_moves_nothing(int assetId, int amount, int price)
    {
        var account = LoggedIn();
        Server.Economy.Offers = [new ServerOffer(21, 3, 1, 2, 30)];
        Client.exchangeOffers = [Offer(assetId, AssetGroup.Ticket, amount, AssetGroup.Ruby, price)];

        var exchange = Run<Handed<int>>(o => Client.RequestExchange("0", status => o.Succeed(new(0, status)), o.Fail));

        Assert.Equal(1, ApiPosts);
        Assert.Equal((5, 10), (exchange.Result!.Status!.ticket, exchange.Result.Status.ruby));
        Assert.Equal((5, 10), (account.Ticket, account.Ruby));
    }

    public static TheoryData<string?> UnknownOfferIds => ["3", "-1", "x", "1", "", " 2", null, "2147483648"];

    [Theory]
    [MemberData(nameof(UnknownOfferIds))]
    public void An_id_that_names_no_held_offer_fails_and_posts_nothing(string? id)
    {
        LoggedIn();
        Client.exchangeOffers =
            [Offer(1, AssetGroup.Ruby, 1, AssetGroup.Point, 1), null!, Offer(3, AssetGroup.Ruby, 1, AssetGroup.Point, 1)];

        var exchange = Run<Handed<int>>(o => Client.RequestExchange(id, status => o.Succeed(new(0, status)), o.Fail));

        Assert.Equal("Product with id " + id + " not Found", exchange.Failure);
        Assert.Equal(0, ApiPosts);
    }

    private static ChapterProductEntry Entry(string key, int episode, int chapter, int ruby, int ticket, int purchased = 0) => new()
    {
        key = key, dramaId = Drama, episodeId = episode, chapterId = chapter, rubyPrice = ruby, ticketPrice = ticket,
        purchased = purchased,
    };

    private void ServeProducts() => Server.Economy.Products =
    [
        new ServerProduct(1, "c1", Drama, 12, 3, 4, 1),
        new ServerProduct(2, "c2", Drama, 12, 4, 20, 0),
        new ServerProduct(3, "c9", Drama, 13, 1, 1, 0),
        new ServerProduct(4, "o1", 8, 12, 3, 1, 0),
    ];

    [Fact]
    public void Local_products_are_none_before_a_load_and_the_held_list_as_plain_products_after()
    {
        var before = AtOnce<List<ChapterProduct>>(Client.GetLocalProducts);
        Client.chapterPurchases = [Entry("c1", 12, 3, 4, 1, 1), null!, Entry("c2", 12, 4, 20, 0)];

        var after = AtOnce<List<ChapterProduct>>(Client.GetLocalProducts);

        Assert.Equal("Unable to get local products", before.Failure);
        Assert.Equal([("c1", 4, 1, 1), ("c2", 20, 0, 0)],
            after.Result!.Select(p => (p.key, p.rubyPrice, p.ticketPrice, p.purchased)));
        Assert.All(after.Result!, p => Assert.IsNotType<ChapterProductEntry>(p));
        Assert.Empty(Server.Journal);
    }

    [Fact]
    public void A_purchase_sends_the_entrys_place_takes_both_prices_and_replaces_the_held_list()
    {
        var account = LoggedIn();
        ServeProducts();
        Client.chapterPurchases = [Entry("c2", 12, 4, 20, 0), Entry("c1", 12, 3, 4, 1)];

        var bought = Run<Handed<List<ChapterProduct>?>>(o => Client.RequestLocalPurchase("c1", 1,
            (list, status) => o.Succeed(new(list, status)), o.Fail));

        var batch = Server.ApiRequests().Single().Tree!;
        Assert.Equal(["080002", "c1", "7", "12", "3", "1"], batch.Items[0].Entries.Select(e => e.Value.AsString));
        Assert.Equal(["080001", "7", "12"], batch.Items[1].Entries.Select(e => e.Value.AsString));
        Assert.Equal([("c1", 1), ("c2", 0)], bought.Result!.Value!.Select(p => (p.key, p.purchased)));
        Assert.Equal((6, 4), (bought.Result.Status!.ruby, bought.Result.Status.ticket));
        Assert.Equal((6, 4, 1), (account.Ruby, account.Ticket, EconomyContent.PurchasedCount(account, "c1")));
        Assert.Equal([("c1", 12, 3, 1), ("c2", 12, 4, 0)],
            Client.chapterPurchases!.Select(e => (e.key, e.episodeId, e.chapterId, e.purchased)));
        var owned = Run<List<ChapterProduct>>(o => Client.GetLocalProducts(o.Succeed, o.Fail));
        Assert.True(owned.Result!.Single(p => p.key == "c1").purchased >= 1);
    }

    [Fact]
    public void A_purchase_the_balance_cannot_pay_leaves_the_product_unowned()
    {
        var account = LoggedIn();
        ServeProducts();
        Client.chapterPurchases = [Entry("c2", 12, 4, 20, 0)];

        var bought = Run<Handed<List<ChapterProduct>?>>(o => Client.RequestLocalPurchase("c2", 1,
            (list, status) => o.Succeed(new(list, status)), o.Fail));

        Assert.Equal(0, bought.Result!.Value!.Single(p => p.key == "c2").purchased);
        Assert.Equal((10, 5), (account.Ruby, account.Ticket));
    }

    [Fact]
    public void Absent_entries_of_the_servers_list_are_skipped()
    {
        LoggedIn();
        ServeProducts();
        Server.Script("080001", MsgNode.Array(
            MsgNode.Nil,
            MsgNode.Array(MsgNode.Int(1), MsgNode.Str("c1"), MsgNode.Int(0), MsgNode.Int(Drama), MsgNode.Int(12), MsgNode.Int(3),
                MsgNode.Int(4), MsgNode.Int(1), MsgNode.Int(1)),
            MsgNode.Nil));
        Client.chapterPurchases = [Entry("c1", 12, 3, 4, 1)];

        var bought = Run<Handed<List<ChapterProduct>?>>(o => Client.RequestLocalPurchase("c1", 1,
            (list, status) => o.Succeed(new(list, status)), o.Fail));

        Assert.Equal(["c1"], bought.Result!.Value!.Select(p => p.key));
        Assert.Equal(["c1"], Client.chapterPurchases!.Select(e => e.key));
    }

    public static TheoryData<string?, string> RefusedPurchases => new()
    {
        { null, "Invalid local product" },
        { "c3", "Local product not found" },
        { "C1", "Local product not found" },
    };

    [Theory]
    [MemberData(nameof(RefusedPurchases))]
    public void A_purchase_without_a_key_or_of_an_unlisted_one_fails_and_posts_nothing(string? key, string message)
    {
        LoggedIn();
        List<ChapterProductEntry> held = [null!, Entry("c1", 12, 3, 4, 1)];
        Client.chapterPurchases = held;

        var bought = Run<Handed<List<ChapterProduct>?>>(o => Client.RequestLocalPurchase(key, 1,
            (list, status) => o.Succeed(new(list, status)), o.Fail));

        Assert.Equal(message, bought.Failure);
        Assert.Equal(0, ApiPosts);
        Assert.Same(held, Client.chapterPurchases);
    }

    [Fact]
    public void A_purchase_before_any_load_is_not_found()
    {
        LoggedIn();

        var bought = Run<Handed<List<ChapterProduct>?>>(o => Client.RequestLocalPurchase("c1", 1,
            (list, status) => o.Succeed(new(list, status)), o.Fail));

        Assert.Equal("Local product not found", bought.Failure);
        Assert.Equal(0, ApiPosts);
    }

    [Fact]
    public void A_failed_purchase_or_exchange_leaves_the_held_lists_unchanged()
    {
        LoggedIn();
        ServeProducts();
        List<ChapterProductEntry> held = [Entry("c1", 12, 3, 4, 1)];
        Client.chapterPurchases = held;
        List<ShopAsset> offers = [Offer(21, AssetGroup.Ticket, 1, AssetGroup.Ruby, 3)];
        Client.exchangeOffers = offers;
        Server.EnqueueForCode("080002", Fault.Http(200, "2"));
        Server.EnqueueForCode("060004", Fault.Http(200, "2"));

        var bought = Run<Handed<List<ChapterProduct>?>>(o => Client.RequestLocalPurchase("c1", 1,
            (list, status) => o.Succeed(new(list, status)), o.Fail));
        var exchange = Run<Handed<int>>(o => Client.RequestExchange("0", status => o.Succeed(new(0, status)), o.Fail));

        Assert.NotNull(bought.Failure);
        Assert.NotNull(exchange.Failure);
        Assert.Same(held, Client.chapterPurchases);
        Assert.Equal(0, held[0].purchased);
        Assert.Same(offers, Client.exchangeOffers);
    }

    public static TheoryData<int, int, string?, int> Outcomes => new()
    {
        // prize, point, the symbol handed on, the points handed on
        { 3, -5, "zelvar", 0 },
        { 5, 30, "seven", 30 },
        { 9, 4, null, 4 },
        { 0, 0, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_play_hands_on_the_outcome_and_the_status_after_it(int prize, int point, string? symbol, int points)
    {
        var account = LoggedIn();
        Server.Economy.QueueOutcomes(new MinigameOutcome(point, prize, Ad: 1, AdNetwork: "net", IsAvailable: false, AvailableAt: 60));

        var play = Run<Handed<MinigameResult>>(o => Client.RequestMinigameStart((result, status) => o.Succeed(new(result, status)), o.Fail));

        var result = play.Result!.Value;
        Assert.Equal((points, symbol, 1, "net", false, 60),
            (result.points, result.symbol, result.ad, result.adNetwork, result.available, result.availableAt));
        Assert.Equal(Math.Max(0, point), play.Result.Status!.point);
        Assert.False(EconomyContent.MinigameAvailable(account));
    }

    [Fact]
    public void A_prize_of_two_symbols_is_chosen_anew_for_every_answer()
    {
        LoggedIn();
        var symbols = new HashSet<string?>();
        for (var i = 0; i < 24; i++)
        {
            Server.Economy.QueueOutcomes(new MinigameOutcome(1, 1));
            symbols.Add(Run<Handed<MinigameResult>>(o =>
                Client.RequestMinigameStart((result, status) => o.Succeed(new(result, status)), o.Fail)).Result!.Value.symbol);
        }

        Assert.Equal(["cherry", "heart"], symbols.Order());
    }

    public static TheoryData<bool> NilOrMissing => [true, false];

    [Theory]
    [MemberData(nameof(NilOrMissing))]
    public void A_play_answered_without_an_outcome_is_invalid(bool nil)
    {
        LoggedIn();
        if (nil)
            Server.Script("013001", MsgNode.Nil);
        else
            Server.Handle("013001", _ => null);

        var play = Run<Handed<MinigameResult>>(o => Client.RequestMinigameStart((result, status) => o.Succeed(new(result, status)), o.Fail));

        Assert.Equal(DramaClient.InvalidResponseData, play.Failure);
    }

    [Fact]
    public void The_advert_bonus_adds_its_points_to_the_status()
    {
        var account = LoggedIn();
        account.Point = 3;

        var bonus = Run<Handed<int>>(o => Client.RequestMinigameAdBonus(status => o.Succeed(new(0, status)), o.Fail));

        Assert.Equal(3 + Server.Economy.MinigameAdBonusPoints, bonus.Result!.Status!.point);
        Assert.Equal([["013002", "050001"]], PostedCodes());
    }

    public static TheoryData<string> SendingCalls => ["refill", "video", "exchange", "purchase", "start", "bonus"];

    [Theory]
    [MemberData(nameof(SendingCalls))]
    public void A_call_before_any_server_client_fails_at_once(string call)
    {
        Client.exchangeOffers = [Offer(1, AssetGroup.Ruby, 1, AssetGroup.Point, 1)];
        Client.chapterPurchases = [Entry("c1", 12, 3, 4, 1)];
        var outcome = new ApiOutcome<object>();
        void Done(object _) => outcome.Succeed("");

        switch (call)
        {
            case "refill": Client.RequestTicketRefill((d, s) => Done(d), outcome.Fail); break;
            case "video": Client.RequestVideoBonus((d, s) => Done(d), outcome.Fail); break;
            case "exchange": Client.RequestExchange("0", s => Done(""), outcome.Fail); break;
            case "purchase": Client.RequestLocalPurchase("c1", 1, (l, s) => Done(""), outcome.Fail); break;
            case "start": Client.RequestMinigameStart((r, s) => Done(r), outcome.Fail); break;
            default: Client.RequestMinigameAdBonus(s => Done(""), outcome.Fail); break;
        }

        Assert.Equal((1, DramaClient.NoServerClient), (outcome.Endings, outcome.Failure));
        Assert.Empty(Server.Journal);
    }
}
