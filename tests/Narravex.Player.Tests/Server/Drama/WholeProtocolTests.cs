using System.Security.Cryptography;
using Narravex.Player.Resources;
using Narravex.Player.Server;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Server.Analytics;
using Narravex.Player.Server.Drama;

namespace Narravex.Player.Tests.Server.Drama;

/// <summary>
/// Every call of the protocol in one scripted run against the loopback server, from the language list to the
/// minigame's advert bonus: once cleanly, once with the first attempt of every API call aborted and the first GET of
/// every content file failed. Both runs must reach the same final states on the server and in the client.
/// </summary>
[Collection(ServerTransportCollection.Name)]
public sealed class WholeProtocolTests(LoopbackServerFixture fixture) : LoginTest(fixture)
{
    /// <summary>The batches of the run, each as its codes, in the order the run posts them.</summary>
    private static readonly string[][] ExpectedBatches =
    [
        ["070001"],
        ["050007", "050001"],
        ["070002"],
        ["010001", "020001", "010004", "010006", "050001", "013003", "070001", "060001", "060002", "010005", "010007", "011002"],
        ["020002"],
        ["050008", "050001", "080001", "050005", "050014"],
        ["050004", "050015", "011006"],
        ["050017", "050004", "050001"],
        ["050008", "050001", "080001", "050005", "050014"],
        ["050004", "050015", "011006"],
        ["050009", "050001", "050005", "050014"],
        ["050004", "050015", "011006"],
        ["050006"],
        ["050011", "050001"],
        ["050018", "050001"],
        ["060004", "050001"],
        ["080002", "080001", "050001"],
        ["013001", "050001"],
        ["013002", "050001"],
    ];

    /// <summary>What the run leaves on the server and in the client, in a form two runs can be compared by.</summary>
    private sealed record FinalState(
        (int Ruby, int Ticket, int Point) Balance,
        int Purchased,
        string Saves,
        string Chapters,
        int SaveCounter,
        string? Save,
        string Products,
        string? Language,
        bool AnalyticsPending,
        int FilesDownloaded);

    // Balances: the chapter end gives 1 ticket and 5 rubies, the refill and the video bonus a ticket each, the
    // exchange 2 tickets for 3 rubies, the purchase costs 4 rubies and a ticket, the play wins 30 points and its
    // advert bonus 10.
    private static readonly FinalState Expected = new(
        Balance: (Ruby: 10 + 5 - 3 - 4, Ticket: 5 + 1 + 1 + 1 + 2 - 1, Point: 30 + 10),
        Purchased: 1,
        Saves: "",
        Chapters: "starts 7/101/1,7/101/2; ends 7/101/1; restarts 7/101/2; resets 7/101/0",
        SaveCounter: 4,
        Save: "e1/e1c1/",
        Products: "c1:1",
        Language: "English",
        AnalyticsPending: false,
        FilesDownloaded: 15);

    public static TheoryData<bool> Runs => [false, true];

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_whole_protocol_reaches_the_same_final_states_cleanly_and_under_faults(bool faulted)
    {
        var account = Server.CreateAccount(DeviceIdentity.GetOrCreateUuid(), DeviceIdentity.GetOrCreateGuid());
        account.Progress.ChapterBonus = new ChapterBonus(1, 5);
        Server.Economy.Offers = [new ServerOffer(21, 4, 100, 3, 9), new ServerOffer(22, 3, 2, 2, 3)];
        Server.Economy.Products = [new ServerProduct(1, "c1", 7, 101, 1, 4, 1), new ServerProduct(2, "c2", 7, 102, 2, 20, 0)];
        Server.Economy.QueueOutcomes(new MinigameOutcome(30, 3, Ad: 1, IsAvailable: false, AvailableAt: 99));
        Serve();
        if (faulted)
            FailEveryFirstAttempt();

        var state = RunProtocol(account);

        Assert.Equal(Expected, state);
        var api = Server.ApiRequests();
        var cdn = CdnGets();
        if (!faulted)
        {
            Assert.Equal(ExpectedBatches, PostedCodes());
            // The manifest and the data file for the login, then one GET for each file of the resource list.
            Assert.Equal(2 + Expected.FilesDownloaded, cdn.Length);
            Assert.All(cdn, e => Assert.Equal(200, e.Answer!.Status));
            return;
        }
        // Every call arrives twice with the same body: the aborted attempt, then its retry one second later.
        Assert.Equal(ExpectedBatches, PostedCodes().Where((_, i) => i % 2 == 1));
        for (var i = 0; i < api.Count; i += 2)
        {
            Assert.Equal(api[i].Body, api[i + 1].Body);
            Assert.Equal(("abort", null), (api[i].Fault, api[i + 1].Fault));
            Assert.Equal(1.0, Math.Round(api[i + 1].VirtualTime - api[i].VirtualTime, 3));
        }
        // The first GET of every file fails and the cache asks again at once; a file asked again later is served.
        Assert.Equal(cdn.Select(e => e.Path).Distinct().Count(), cdn.Count(e => e.Fault is not null));
        Assert.Equal(2 + Expected.FilesDownloaded, cdn.Count(e => e.Fault is null));
        for (var i = 0; i < cdn.Length; i++)
        {
            if (cdn[i].Fault is null)
                continue;
            Assert.Equal((cdn[i].Path, cdn[i].VirtualTime, null), (cdn[i + 1].Path, cdn[i + 1].VirtualTime, cdn[i + 1].Fault));
        }
    }

    /// <summary>Aborts the first arrival of every API body and fails the first GET of every content file.</summary>
    private void FailEveryFirstAttempt()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Server.FaultRule = entry => entry.Endpoint switch
        {
            Endpoint.Api when seen.Add("api " + Convert.ToHexString(SHA256.HashData(entry.Body))) => Fault.Abort(),
            Endpoint.Cdn when seen.Add("cdn " + entry.Path) => Fault.Http(503),
            _ => null,
        };
    }

    private T Succeeds<T>(ApiOutcome<T> outcome)
        where T : class
    {
        Assert.True(outcome.Failure is null, $"{outcome}\n{Server.FormatJournal()}");
        return outcome.Result!;
    }

    private FinalState RunProtocol(Account account)
    {
        // The event waits for the first call that can carry it: the login.
        var analytics = Client.EngineObject.AddComponent<Analytics>();
        Client._analytics = analytics;
        analytics.Review(5);
        Server.Script("011002", MsgNode.Array(MsgNode.Str(analytics.events.Single().id)));
        ChooseLanguage("English");
        Succeeds(Translation());
        Succeeds(LogIn());

        var files = Succeeds(Resources());
        var downloaded = 0;
        foreach (var file in files)
        {
            var bytes = Run<byte[]>(o => ManifestResourceProvider.Download(file.url, ManifestResourceProvider.DownloadRetries, file.key,
                file.hash, body => { if (body is null) o.Fail("not downloaded"); else o.Succeed(body); }));
            if (Succeeds(bytes).Length > 0)
                downloaded++;
        }

        var save = Succeeds(Run<SaveData>(o => Client.LoadGameProgress("e1", o.Succeed, o.Fail)));
        save = Succeeds(Run<SaveData>(o => Client.SaveGameProgress(save, o.Succeed, o.Fail)));
        Succeeds(Run<Pair<BonusInfo, ClientUserStatus?>>(o => Client.EndChapter(save, (b, s) => o.Succeed(new(b, s)), o.Fail)));
        save = Succeeds(Run<Pair<SaveData, ClientUserStatus?>>(o => Client.NextChapter(save, (n, s) => o.Succeed(new(n, s)), o.Fail))).First;
        save = Succeeds(Run<Pair<SaveData, ClientUserStatus?>>(o => Client.RestartChapter(save, (n, s) => o.Succeed(new(n, s)), o.Fail))).First;
        save = Succeeds(Run<SaveData>(o => Client.ResetGameProgress(save, o.Succeed, o.Fail)));

        Assert.True(Succeeds(Run<Pair<bool, ClientUserStatus?>>(o => Client.RequestTicketRefill((r, s) => o.Succeed(new(r, s)), o.Fail))).First);
        Assert.True(Succeeds(Run<Pair<bool, ClientUserStatus?>>(o => Client.RequestVideoBonus((g, s) => o.Succeed(new(g, s)), o.Fail))).First);
        Succeeds(Run<Pair<int, ClientUserStatus?>>(o => Client.RequestExchange("1", s => o.Succeed(new(0, s)), o.Fail)));
        Succeeds(Run<Pair<List<ChapterProduct>?, ClientUserStatus?>>(o =>
            Client.RequestLocalPurchase("c1", 1, (l, s) => o.Succeed(new(l, s)), o.Fail)));
        var play = Succeeds(Run<Pair<MinigameResult, ClientUserStatus?>>(o =>
            Client.RequestMinigameStart((r, s) => o.Succeed(new(r, s)), o.Fail)));
        Assert.Equal(("zelvar", 30, false), (play.First.symbol, play.First.points, play.First.available));
        var last = Succeeds(Run<Pair<int, ClientUserStatus?>>(o => Client.RequestMinigameAdBonus(s => o.Succeed(new(0, s)), o.Fail)));

        Assert.Equal((account.Ruby, account.Ticket, account.Point), (last.Second!.ruby, last.Second.ticket, last.Second.point));
        Assert.Equal(account.Identifier, Client.userId);
        var kept = account.Progress;
        static string Places(IEnumerable<ChapterPlace> places) =>
            string.Join(",", places.Select(p => $"{p.DramaId}/{p.EpisodeId}/{p.ChapterId}"));
        return new FinalState(
            (account.Ruby, account.Ticket, account.Point),
            EconomyContent.PurchasedCount(account, "c1"),
            string.Join(";", kept.Saves.Select(s => $"{s.Key.DramaId}/{s.Key.EpisodeId}/{s.Key.SaveSlot}/{s.Key.LanguageId}:" +
                $"{s.Value.StoryId},{s.Value.ChapterId},{s.Value.CommandId}")),
            $"starts {Places(kept.ChapterStarts)}; ends {Places(kept.ChapterEnds)}; restarts {Places(kept.Restarts)}; resets {Places(kept.Resets)}",
            Client.saveCounter,
            $"{save.episodeId}/{save.chapterId}/{save.commandId}",
            string.Join(",", Client.chapterPurchases!.Select(p => $"{p.key}:{p.purchased}")),
            Client.language,
            analytics.HasPending(),
            downloaded);
    }
}
