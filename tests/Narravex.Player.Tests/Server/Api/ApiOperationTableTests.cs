using Narravex.Player.Server;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Server.Transport;
using Narravex.StoryServer;
using static Narravex.Player.Tests.Server.Api.ApiHarness;
using Narravex.Player.Server.Api;

namespace Narravex.Player.Tests.Server.Api;

/// <summary>Every operation of the client over loopback: the batch's codes and values, the exact headers, and a scripted answer decoded.</summary>
[Collection(ServerTransportCollection.Name)]
public sealed class ApiOperationTableTests : LoopbackApiTest
{
    private static readonly ProgressRecord Progress = new()
    {
        drama_id = 7, episode_id = 12, story_id = 2, chapter_id = 3, command_id = 41, save_slot = 1,
        data = """{"variables":{"met_ana":"1"}}""",
    };

    /// <summary>One operation: how to start it, what its batch and headers hold, what the server answers and what must decode.</summary>
    private sealed record Case(
        ApiGroup Group,
        Action<ApiClient, ApiOutcome<object>> Start,
        string?[] Codes,
        (string Name, string Value)[] Headers,
        (int Element, string Key, string Value)[] Values,
        (string Code, MsgNode Value) Script,
        Func<object, bool> Decoded);

    private static readonly (string, string)[] NoHeaders = [];

    private static readonly Dictionary<string, Case> Cases = new()
    {
        [nameof(ApiClient.SendLogin)] = new(ApiGroups.Login,
            (c, o) => c.SendLogin("acc-81", ServerHarness.Package, "utm_source=menu", "17", "Pixel 7", "LU", o.Succeed, o.Fail),
            ["010001", "020001", "010004", "010006", "050001", "013003", "070001", "060001", "060002", "010005", "010007", null],
            [
                ("X-versionCheck", "1"), ("X-appVersion", AppVersion), ("X-osType", "2"), ("X-countryCode", "LU"),
                ("X-deviceName", "Pixel 7"), ("X-referrer", "utm_source=menu"), ("X-appType", "1"),
                ("X-packagename", ServerHarness.Package),
            ],
            [
                (0, "account_id", "\"acc-81\""), (1, "package_name", $"\"{ServerHarness.Package}\""), (3, "version", "\"17\""),
                (4, "011002", "nil"), (6, "app_type_id", "\"1\""), (9, "package_name", $"\"{ServerHarness.Package}\""),
            ],
            ("010001", MsgNode.Map(("bonus", MsgNode.Map(("ticket", MsgNode.Int(2)), ("ruby", MsgNode.Int(3)))))),
            a => a is BootstrapResponse { loginResult.bonus: { ticket: 2, ruby: 3 } }),
        [nameof(ApiClient.SendLanguageList)] = new(ApiGroups.LanguageList,
            (c, o) => c.SendLanguageList(ServerHarness.Package, o.Succeed, o.Fail),
            ["070001"],
            [("X-versionCheck", "1"), ("X-appType", "1"), ("X-packagename", ServerHarness.Package)],
            [(0, "app_type_id", "\"1\"")],
            ("070001", MsgNode.Array(MsgNode.Map(("id", MsgNode.Int(3)), ("title", MsgNode.Str("Deutsch")),
                ("version", MsgNode.Str("5")), ("iso", MsgNode.Str("de"))))),
            a => a is LanguageListResponse { languages: [{ id: 3, title: "Deutsch", iso: "de" }] }),
        [nameof(ApiClient.SendSetLanguage)] = new(ApiGroups.SetLanguage,
            (c, o) => c.SendSetLanguage(3, o.Succeed, o.Fail),
            ["050007", "050001"],
            [("X-appType", "1")],
            [(0, "language_id", "\"3\"")],
            ("050001", Status(301)),
            a => a is SetLanguageResponse { userStatus.ruby: 301 }),
        [nameof(ApiClient.SendI18n)] = new(ApiGroups.I18n,
            (c, o) => c.SendI18n(4, o.Succeed, o.Fail),
            ["070002"],
            NoHeaders,
            [(0, "language_id", "\"4\"")],
            ("070002", MsgNode.Map(("language_id", MsgNode.Int(4)), ("version", MsgNode.Str("9")),
                ("i18n", MsgNode.Array(MsgNode.Array(MsgNode.Str("HELLO"), MsgNode.Str("Hallo")))))),
            a => a is LocalizationResponse { table: { language_id: 4, i18n: [{ key: "HELLO", text: "Hallo" }] } }),
        [nameof(ApiClient.SendResourcesList)] = new(ApiGroups.ResourcesList,
            (c, o) => c.SendResourcesList(7, ServerHarness.Package, ["9f2c41", "0b7e11"], o.Succeed, o.Fail),
            ["020002"],
            [("X-ignoreError", "1")],
            [(0, "drama_id", "7"), (0, "package_name", $"\"{ServerHarness.Package}\""), (0, "hash_list", "[\"9f2c41\",\"0b7e11\"]")],
            ("020002", MsgNode.Array(MsgNode.Array(MsgNode.Str("https://cdn.example/a"), MsgNode.Str("a"),
                MsgNode.Str("9f2c41"), MsgNode.Str("k"), MsgNode.Int(12)))),
            a => a is ResourceListResponse { resources: [{ hash: "9f2c41", size_kb: 12 }] }),
        [nameof(ApiClient.SendUserStatus)] = new(ApiGroups.UserStatus,
            (c, o) => c.SendUserStatus(o.Succeed, o.Fail),
            ["050001", null],
            NoHeaders,
            [(0, "011002", "nil")],
            ("050001", Status(302)),
            a => a is UserStatusResponse { userStatus.ruby: 302 }),
        [nameof(ApiClient.SendLoadProgress)] = new(ApiGroups.LoadProgress,
            (c, o) => c.SendLoadProgress(7, 12, 3, 1, o.Succeed, o.Fail),
            ["050008", "050001", "080001", "050005", "050014"],
            [("X-appVersion", AppVersion), ("X-osType", "2"), ("X-referrer", ""), ("X-versionCheck", "1")],
            [
                (0, "drama_id", "\"7\""), (0, "episode_id", "\"12\""), (0, "chapter_id", "\"3\""), (0, "save_slot", "\"1\""),
                (2, "episode_id", "\"0\""), (3, "drama_id", "\"7\""), (4, "drama_id", "\"7\""),
            ],
            ("050005", MsgNode.Array(MsgNode.Map(("drama_id", MsgNode.Int(7)), ("chapter_id", MsgNode.Int(3)),
                ("data", MsgNode.Str("{}"))))),
            a => a is LoadProgressResponse { saves: [{ drama_id: 7, chapter_id: 3, data: "{}" }] }),
        [nameof(ApiClient.SendSaveProgress)] = new(ApiGroups.SaveProgress,
            (c, o) => c.SendSaveProgress(Progress, "Mira", 0.5f, 1f, o.Succeed, o.Fail),
            ["050004", "050015", "011006"],
            [("X-ignoreError", "1")],
            [
                (0, "drama_id", "\"7\""), (0, "episode_id", "\"12\""), (0, "story_id", "\"2\""), (0, "chapter_id", "\"3\""),
                (0, "command_id", "\"41\""), (0, "point", "\"2\""), (0, "save_slot", "\"1\""),
                (0, "data", "\"{\\\"variables\\\":{\\\"met_ana\\\":\\\"1\\\"}}\""),
                (1, "drama_id", "\"7\""), (1, "nickname", "\"Mira\""),
                (2, "chapter_id", "\"3\""), (2, "systemvol", "\"0.5\""), (2, "appvol", "\"1\""),
            ],
            ("050004", MsgNode.Bool(true)),
            a => a is SaveProgressResponse),
        [nameof(ApiClient.SendEndChapter)] = new(ApiGroups.EndChapter,
            (c, o) => c.SendEndChapter(Progress, o.Succeed, o.Fail),
            ["050017", "050004", "050001"],
            NoHeaders,
            [
                (0, "drama_id", "\"7\""), (0, "episode_id", "\"12\""), (0, "chapter_id", "\"3\""), (1, "point", "\"2\""),
                (1, "story_id", "\"2\""), (1, "command_id", "\"41\""), (1, "save_slot", "\"1\""),
            ],
            ("050017", MsgNode.Map(("bonus", MsgNode.Map(("ticket", MsgNode.Int(1)), ("ruby", MsgNode.Int(5)))))),
            a => a is EndChapterResponse { endChapterResult.bonus: { ticket: 1, ruby: 5 } }),
        [nameof(ApiClient.SendRestartChapter)] = new(ApiGroups.RestartChapter,
            (c, o) => c.SendRestartChapter(7, 12, 3, 1, o.Succeed, o.Fail),
            ["050009", "050001", "050005", "050014"],
            NoHeaders,
            [(0, "episode_id", "\"12\""), (0, "chapter_id", "\"3\""), (0, "save_slot", "\"1\""), (3, "drama_id", "\"7\"")],
            ("050001", Status(303)),
            a => a is RestartChapterResponse { userStatus.ruby: 303 }),
        [nameof(ApiClient.SendResetProgress)] = new(ApiGroups.ResetProgress,
            (c, o) => c.SendResetProgress(7, 12, 1, o.Succeed, o.Fail),
            ["050006"],
            NoHeaders,
            [(0, "drama_id", "\"7\""), (0, "episode_id", "\"12\""), (0, "save_slot", "\"1\"")],
            ("050006", MsgNode.Map(("done", MsgNode.Bool(true)))),
            a => a is ResetProgressResponse),
        [nameof(ApiClient.SendTicketRefill)] = new(ApiGroups.TicketRefill,
            (c, o) => c.SendTicketRefill(o.Succeed, o.Fail),
            ["050011", "050001"],
            NoHeaders,
            [],
            ("050011", MsgNode.Bool(true)),
            a => a is TicketRefillResponse { refill: true, userStatus: not null }),
        [nameof(ApiClient.SendVideoBonus)] = new(ApiGroups.VideoBonus,
            (c, o) => c.SendVideoBonus(o.Succeed, o.Fail),
            ["050018", "050001"],
            NoHeaders,
            [],
            ("050018", MsgNode.Bool(true)),
            a => a is VideoBonusResponse { hasBonus: true, userStatus: not null }),
        [nameof(ApiClient.SendExchange)] = new(ApiGroups.Exchange,
            (c, o) => c.SendExchange(5, 10, 2, 30, o.Succeed, o.Fail),
            ["060004", "050001"],
            NoHeaders,
            [(0, "asset_id", "\"5\""), (0, "asset_num", "\"10\""), (0, "exchange_asset_group_id", "\"2\""), (0, "exchange_asset_num", "\"30\"")],
            ("050001", Status(304)),
            a => a is ExchangeResponse { userStatus.ruby: 304 }),
        [nameof(ApiClient.SendLocalPurchase)] = new(ApiGroups.LocalPurchase,
            (c, o) => c.SendLocalPurchase("ch-3", 1, 7, 12, 3, o.Succeed, o.Fail),
            ["080002", "080001", "050001"],
            NoHeaders,
            [
                (0, "product_key", "\"ch-3\""), (0, "drama_id", "\"7\""), (0, "episode_id", "\"12\""), (0, "chapter_id", "\"3\""),
                (0, "product_num", "\"1\""), (1, "drama_id", "\"7\""), (1, "episode_id", "\"12\""),
            ],
            ("080001", MsgNode.Array(MsgNode.Array(MsgNode.Int(1), MsgNode.Str("ch-3"), MsgNode.Int(0), MsgNode.Int(7),
                MsgNode.Int(12), MsgNode.Int(3), MsgNode.Int(5), MsgNode.Int(0), MsgNode.Int(1)))),
            a => a is ChapterPurchaseResponse { chapterPurchases: [{ key: "ch-3", ruby_price: 5, Owned: true }] }),
        [nameof(ApiClient.SendMinigameStart)] = new(ApiGroups.MinigameStart,
            (c, o) => c.SendMinigameStart(o.Succeed, o.Fail),
            ["013001", "050001"],
            NoHeaders,
            [],
            ("013001", MsgNode.Map(("point", MsgNode.Int(40)), ("prize", MsgNode.Int(3)), ("is_available", MsgNode.Bool(false)))),
            a => a is MinigameStartResponse { reward: { point: 40, prize: 3, is_available: false } }),
        [nameof(ApiClient.SendMinigameAdBonus)] = new(ApiGroups.MinigameAdBonus,
            (c, o) => c.SendMinigameAdBonus(o.Succeed, o.Fail),
            ["013002", "050001"],
            NoHeaders,
            [],
            ("013002", MsgNode.Map(("point", MsgNode.Int(80)))),
            a => a is MinigameAdBonusResponse { adBonus.point: 80 }),
        [nameof(ApiClient.ReportError)] = new(ApiGroups.ErrorReport,
            (c, o) => c.ReportError("""[{"id":"050006"}]""", "X_RESPONSE_STATUS: Error", o.Succeed),
            ["011004"],
            [("X-ignoreError", "1"), ("X-report", "1")],
            [(0, "request", "\"[{\\\"id\\\":\\\"050006\\\"}]\""), (0, "response", "\"X_RESPONSE_STATUS: Error\"")],
            ("011004", MsgNode.Map(("ok", MsgNode.Int(1)))),
            a => a is ErrorReportResponse),
    };

    public static TheoryData<string> Operations => new(Cases.Keys);

    public ApiOperationTableTests(LoopbackServerFixture fixture)
        : base(fixture)
    {
    }

    [Fact]
    public void The_table_covers_every_operation_of_the_catalogue()
    {
        Assert.Equal(ApiGroups.All.Select(g => g.Operation).OfType<string>().Order(), Cases.Keys.Order());
        foreach (var (operation, test) in Cases)
            Assert.Equal(operation, test.Group.Operation);
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_operation_sends_its_batch_with_its_headers_and_decodes_its_answer(string operation)
    {
        var test = Cases[operation];
        Server.Script(test.Script.Code, test.Script.Value);
        var client = Harness.NewClient();
        var outcome = new ApiOutcome<object>();

        test.Start(client, outcome);
        Harness.Finish(outcome);

        Assert.True(outcome.Failure is null, $"{outcome}\n{Server.FormatJournal()}");
        Assert.Equal(1, outcome.Endings);
        Assert.IsType(test.Group.AnswerType, outcome.Result);
        Assert.True(test.Decoded(outcome.Result!), $"the scripted {test.Script.Code} did not decode as expected");

        var request = Assert.Single(Server.ApiRequests());
        Assert.Equal(test.Codes, request.Codes);
        Assert.Equal(Pairs(test.Headers), request.XHeaders());
        Assert.Equal("application/x-msgpack", request.Header("Content-Type"));
        Assert.Equal("application/json", request.Header("Accept"));
        Assert.Equal("Bearer " + Assert.Single(Server.IssuedTokens), request.Header("Authorization"));
        foreach (var (element, key, value) in test.Values)
            Assert.Equal((element, key, value), (element, key, request.Tree!.Items[element][key]?.ToString()));
        Assert.False(client.analyticsInFlight);
    }
}
