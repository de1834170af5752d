/*
 * Feeds hand-built MessagePack answers to WireCodec and checks the records that come out. An
 * answer is a map from a six-digit text id to that call's result, and the rules cover present,
 * missing, unknown and wrongly typed entries. The rules sit in a dictionary of named actions:
 * RuleNames hands the names to the theory, which looks the action up and runs it. Map yields
 * finished bytes, and Raw turns such bytes into a Writing, so that they can be nested as a value
 * in a further Map or Array.
 */
using MessagePack;
using Narravex.Player.Server.Api.Records;
using Narravex.Player.Server.Api.Wire;
using static Narravex.Player.Tests.Server.WireBytes;

namespace Narravex.Player.Tests.Server;

public class ProgressAnswerDecodingTests
{
    /// <summary>
    /// The user status that many rules put under 050001. Its three numbers differ, so a value read
    /// into the wrong member is noticed.
    /// </summary>
    private static readonly Writing ThreeTicketsTenRubies = Raw(Map(("point", Int(0)), ("ticket", Int(3)), ("ruby", Int(10))));

    private static readonly Writing SaveEntry = Raw(Map(
        ("drama_id", Int(7)), ("episode_id", Int(1204)), ("story_id", Int(2)), ("language_id", Int(1)),
        ("chapter_id", Int(3)), ("command_id", Int(41)), ("save_slot", Int(1)), ("point", Int(2)),
        ("last_played_at", Text("2026-12-30 07:00:00")), ("serial", Int(9)), ("version", Text("v3")),
        ("data", Text("{\"nickName\":\"Ann\",\"episodeId\":1204}"))));

    private static readonly Writing Nicknames = Array(Raw(Map(("drama_id", Int(7)), ("nickname", Text("Ann")), ("version", Text("1")))));

    /// <summary>
    /// Purchase entries are arrays, not maps: a value's meaning comes from its position alone, and
    /// the leading 99 announces nine elements.
    /// </summary>
    private static readonly Writing Purchases = Array(Raw(Hex("990ba2633100070c03140000")), Raw(Hex("9901a2633200070c04000501")));

    private static readonly Writing RubyBonus = Raw(Map(
        ("available", Raw(Hex("c3"))), ("ruby", Int(5)), ("day", Int(3)), ("next_ts", Int(1_767_200_000))));

    /// <summary>
    /// Holds a nested array and an empty map, so skipping this entry means stepping over whole
    /// structures and not just one value.
    /// </summary>
    private static readonly Writing ChapterStartAnswer = Raw(Map(("result", Raw(Hex("c3"))), ("extra", Array(Int(1), Raw(Map())))));

    /// <summary>One rule of decoding the answers of these calls.</summary>
    private static readonly Dictionary<string, Action> Rules = new()
    {
        ["the end-chapter answer gives the bonus and the status"] = () =>
        {
            // The length check guards the test's own input: 1 byte for the map header, 7 + 22 for
            // the status entry and 7 + 22 for the bonus entry make 59.
            var bytes = Map(("050001", ThreeTicketsTenRubies), ("050017", Raw(Map(("bonus", Raw(Map(("ticket", Int(1)), ("ruby", Int(5)))))))));
            Assert.Equal(59, bytes.Length);
            var answer = Decode<EndChapterResponse>(bytes)!;
            Assert.Equal((1, 5), (answer.endChapterResult!.bonus!.ticket, answer.endChapterResult.bonus.ruby));
            Assert.Equal((3, 10, 0), (answer.userStatus!.ticket, answer.userStatus.ruby, answer.userStatus.point));
        },
        ["an end-chapter answer without its result, or a result without a bonus, leaves them null"] = () =>
        {
            var answer = Decode<EndChapterResponse>(Map(("050001", ThreeTicketsTenRubies)))!;
            Assert.Null(answer.endChapterResult);
            Assert.Equal(3, answer.userStatus!.ticket);
            // The result here is a map without a bonus key, so the result object exists and only
            // its bonus is null, unlike the answer above, which has no 050017 at all.
            Assert.Null(Decode<EndChapterResponse>(Map(("050017", Raw(Map(("other", Int(1)))))))!.endChapterResult!.bonus);
        },
        ["the ticket answer gives the refill and a status of 4 tickets"] = () =>
        {
            // Written out as literal bytes, independent of the Map helper: c3 is true under
            // 050011, and the status map holds the ticket count only. The members it leaves out
            // must read as 0 or null.
            var bytes = Hex("82a6303530303131c3a630353030303181a67469636b657404");
            Assert.Equal(25, bytes.Length);
            var answer = Decode<TicketRefillResponse>(bytes)!;
            Assert.True(answer.refill);
            var s = answer.userStatus!;
            Assert.Equal((0, 4, 0, 0, 0, 0, (string?)null, (string?)null),
                (s.point, s.ticket, s.ruby, s.lang, s.free_ticket_time_stamp, s.video_bonus_time_stamp, s.email, s.identifier));
        },
        ["answers without their flag read false, without a status null"] = () =>
        {
            var video = Decode<VideoBonusResponse>(Map(("050001", ThreeTicketsTenRubies)))!;
            Assert.False(video.hasBonus);
            Assert.Equal(3, video.userStatus!.ticket);
            Assert.True(Decode<VideoBonusResponse>(Map(("050018", Raw(Hex("c3")))))!.hasBonus);
            Assert.False(Decode<TicketRefillResponse>(Map(("050001", ThreeTicketsTenRubies)))!.refill);
            // The refill entry is present but false (c2), and the status entry is missing, which
            // gives a null status and not one filled with zeros.
            Assert.Null(Decode<TicketRefillResponse>(Map(("050011", Raw(Hex("c2")))))!.userStatus);
            Assert.Equal(10, Decode<ExchangeResponse>(Map(("050001", ThreeTicketsTenRubies)))!.userStatus!.ruby);
            // An empty map still decodes to an answer object; only its member is null.
            Assert.Null(Decode<ExchangeResponse>(Map())!.userStatus);
        },
        ["the minigame answer gives the outcome as it came and an all-zero status"] = () =>
        {
            var bytes = Map(
                ("013001", Raw(Map(("point", Int(30)), ("prize", Int(2)), ("ad", Int(1)), ("adnetwork", Text("x")),
                    ("is_available", Raw(Hex("c2"))), ("available_at", Int(60))))),
                ("050001", Raw(Map())));
            Assert.Equal(75, bytes.Length);
            var answer = Decode<MinigameStartResponse>(bytes)!;
            var r = answer.reward!;
            Assert.Equal((30, 2, 1, "x", false, 60), (r.point, r.prize, r.ad, r.adnetwork, r.is_available, r.available_at));
            // The status entry is present as an empty map, so the object exists with its members
            // at 0 or null. A missing entry would leave the whole status null.
            var s = answer.userStatus!;
            Assert.Equal((0, 0, 0, 0, (string?)null), (s.point, s.ticket, s.ruby, s.lang, s.identifier));
            // Reporting a negative point as 0 is the drama client's business; the record keeps what the server sent.
            Assert.Equal(-5, Decode<AdRewardStatus>(Map(("point", Raw(Hex("fb")))))!.point);
            // Without a 013001 entry there is no reward object, so a caller has to expect null
            // there even when the status arrives.
            Assert.Null(Decode<MinigameStartResponse>(Map(("050001", Raw(Map()))))!.reward);
        },
        ["the minigame bonus answer keeps its unused points"] = () =>
        {
            var answer = Decode<MinigameAdBonusResponse>(Map(("013002", Raw(Map(("point", Int(150))))), ("050001", ThreeTicketsTenRubies)))!;
            Assert.Equal((150, 3), (answer.adBonus!.point, answer.userStatus!.ticket));
        },
        ["a purchase entry gives its product and whether it is owned"] = () =>
        {
            // Read by position: 0b is the id 11, a26331 the key "c1", 14 the ruby price 20, and
            // the final 00 the purchased count.
            var entry = Decode<ChapterPurchase>(Hex("990ba2633100070c03140000"))!;
            Assert.Equal((11, "c1", 0, 7, 12, 3, 20, 0, 0),
                (entry.id, entry.key, entry.extra, entry.drama_id, entry.episode_id, entry.chapter_id, entry.ruby_price, entry.ticket_price, entry.purchased));
            Assert.False(entry.Owned);
            // Owned follows the ninth element: 0 is not owned, while 1 and also 2 are.
            Assert.True(Decode<ChapterPurchase>(Hex("990ba2633100070c03140001"))!.Owned);
            Assert.True(Decode<ChapterPurchase>(Hex("990ba2633100070c03140002"))!.Owned);
        },
        ["a purchase entry of 8 elements zeroes the ninth, one of 10 skips the tenth whole"] = () =>
        {
            // The header 98 announces eight elements, so decoding must stop there and leave
            // purchased at 0 instead of reading past the end of the entry.
            var short8 = Decode<ChapterPurchase>(Hex("980ba2633100070c031400"))!;
            Assert.Equal(("c1", 0, 0, false), (short8.key, short8.ticket_price, short8.purchased, short8.Owned));
            // The tenth element is a map with an array inside. If only part of it were skipped,
            // the second entry would start at the wrong byte, which is why that entry's key is
            // checked too.
            var long10 = Decode<ChapterPurchaseResponse>(Map(("080001", Array(
                Raw(Hex("9a0ba2633100070c03140001 81a17891c0")), Raw(Hex("9902a2633200070c04000500"))))))!;
            Assert.Equal([1, 0], long10.chapterPurchases!.Select(p => p.purchased));
            Assert.Equal("c2", long10.chapterPurchases![1].key);
        },
        ["the purchase answer gives the list and the status and skips the purchase's own entry"] = () =>
        {
            // The 080002 entry comes first and is nested, so the status and list behind it decode
            // only if it is skipped to its end.
            var answer = Decode<ChapterPurchaseResponse>(Map(
                ("080002", Raw(Map(("result", Raw(Hex("c3"))), ("nested", Array(Raw(Map(("k", Int(1))))))))),
                ("050001", ThreeTicketsTenRubies), ("080001", Purchases)))!;
            Assert.Equal(["c1", "c2"], answer.chapterPurchases!.Select(p => p.key));
            Assert.Equal(10, answer.userStatus!.ruby);
        },
        ["the load answer decodes alike in any order and with the chapter start's entry"] = () =>
        {
            var inOrder = Decode<LoadProgressResponse>(Map(
                ("050001", ThreeTicketsTenRubies), ("050005", Array(SaveEntry)), ("050014", Nicknames),
                ("080001", Purchases), ("040002", RubyBonus)))!;
            // The same five entries backwards, with the chapter start's answer put in between.
            // That entry has no place in the record and must leave no trace.
            var reversed = Decode<LoadProgressResponse>(Map(
                ("040002", RubyBonus), ("080001", Purchases), ("050008", ChapterStartAnswer), ("050014", Nicknames),
                ("050005", Array(SaveEntry)), ("050001", ThreeTicketsTenRubies)))!;
            // Encoding both again compares the records in full, nested lists included; the checks
            // below then need to look at only one of them.
            Assert.Equal(Hex(WireCodec.Encode(inOrder)), Hex(WireCodec.Encode(reversed)));

            var save = reversed.saves!.Single();
            Assert.Equal((7, 1204, 2, 1, 3, 41, 1, 2, "2026-12-30 07:00:00", 9, "v3"),
                (save.drama_id, save.episode_id, save.story_id, save.language_id, save.chapter_id, save.command_id,
                    save.save_slot, save.point, save.last_played_at, save.serial, save.version));
            Assert.Equal("{\"nickName\":\"Ann\",\"episodeId\":1204}", save.data);
            Assert.Equal(("Ann", 7, "1"), (reversed.nicknames![0].nickname, reversed.nicknames[0].drama_id, reversed.nicknames[0].version));
            Assert.Equal(2, reversed.chapterPurchases!.Count);
            var bonus = reversed.rubyBonus!;
            Assert.Equal((true, 5, 3, 1_767_200_000), (bonus.available, bonus.ruby, bonus.day, bonus.next_ts));
        },
        ["a load answer without an entry leaves that member null; an empty save list stays empty"] = () =>
        {
            // The save list is sent with no elements and must come out empty, whereas the entries
            // that were not sent must come out null. Callers can tell "no saves" from "not told".
            var answer = Decode<LoadProgressResponse>(Map(("050001", ThreeTicketsTenRubies), ("050005", Array())))!;
            Assert.Null(answer.rubyBonus);
            Assert.Null(answer.nicknames);
            Assert.Null(answer.chapterPurchases);
            Assert.Empty(answer.saves!);
        },
        ["the restart answer gives the status and saves and skips the names"] = () =>
        {
            // The names stand between the status and the saves, so the saves are reached only if
            // the names are stepped over completely.
            var answer = Decode<RestartChapterResponse>(Map(
                ("050001", ThreeTicketsTenRubies), ("050014", Nicknames), ("050005", Array(SaveEntry))))!;
            Assert.Equal(3, answer.userStatus!.ticket);
            Assert.Equal(41, answer.saves!.Single().command_id);
        },
        ["the empty answers decode from any map with text keys, and nil gives null"] = () =>
        {
            Assert.NotNull(Decode<SaveProgressResponse>(Hex("80")));
            Assert.NotNull(Decode<ResetProgressResponse>(Hex("80")));
            // Values may be nested to any shape as long as the map's keys are text; nothing of
            // them is kept.
            var withEntries = Map(("050004", Raw(Map(("a", Array(Int(1), Raw(Map(("b", Null)))))))), ("011006", Raw(Hex("c3"))));
            Assert.NotNull(Decode<SaveProgressResponse>(withEntries));
            Assert.NotNull(Decode<ResetProgressResponse>(withEntries));
            Assert.Null(Decode<SaveProgressResponse>(Hex("c0")));
            Assert.Null(Decode<ResetProgressResponse>(Hex("c0")));
            // An empty record is written as an empty map (80), not as nil, so it decodes to an
            // object again.
            Assert.Equal("80", Hex(WireCodec.Encode(new SaveProgressResponse())));
        },
        ["an empty answer with an integer key, or of another kind, fails"] = () =>
        {
            Assert.Throws<WireDecodeException>(() => Decode<SaveProgressResponse>(Hex("81 01 c3")));
            // The first key is the text "ok" and only the second is the integer 5, so the key
            // check has to cover later entries as well as the first.
            Assert.Throws<WireDecodeException>(() => Decode<ResetProgressResponse>(Hex("82 a26f6b 01 05 c0")));
            Assert.Throws<WireDecodeException>(() => Decode<SaveProgressResponse>(Hex("90")));
        },
        ["a member of the wrong kind fails the whole answer"] = () =>
        {
            Assert.Throws<WireDecodeException>(() => Decode<LoadProgressResponse>(Map(("050005", Raw(Map())))));
            // The id 11 is fine, but the key in second place is the integer 5 where text belongs;
            // the entry fails instead of being returned half filled.
            Assert.Throws<WireDecodeException>(() => Decode<ChapterPurchase>(Hex("92 0b 05")));
            Assert.Throws<WireDecodeException>(() => Decode<TicketRefillResponse>(Map(("050011", Int(1)))));
        },
    };

    /// <summary>
    /// Only the names go to xUnit, so a failing case shows its rule. Keep them unique: the
    /// dictionary's indexer initializer lets a later entry replace an earlier one of the same name
    /// without an error.
    /// </summary>
    public static TheoryData<string> RuleNames => [.. Rules.Keys];

    [Theory]
    [MemberData(nameof(RuleNames))]
    public void AnswersDecodeByTheRule(string rule) => Rules[rule]();

    private static T? Decode<T>(byte[] bytes) => WireCodec.Decode<T>(bytes);

    /// <summary>
    /// Builds a Writing that emits an array header and then the elements in order; with no
    /// arguments it writes an empty array. Nothing is written until the returned delegate runs.
    /// </summary>
    private static Writing Array(params Writing[] elements) => (ref MessagePackWriter w) =>
    {
        w.WriteArrayHeader(elements.Length);
        // Each element must write exactly one value, because the header has already promised the
        // count. Passing the writer by reference keeps them all on the same output position.
        foreach (var element in elements)
            element(ref w);
    };
}
