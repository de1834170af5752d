/*
 * Plays real chapters to their end and follows what comes next: the end report goes to the server,
 * a bonus or review may open on the menu's stack, and the end dialog opens on the stack under it.
 * Each test creates the harness, then the account, then starts the app, because the harness sets
 * the device identity the account is made for. The helpers wait on conditions under the virtual
 * clock, and the checks compare the engine, the stored save and the server's own records.
 */
using Narravex.Platform.Device;
using Narravex.Platform.Services;
using Narravex.Platform.Storage;
using Narravex.Platform.UI;
using Narravex.Player.App;
using Narravex.Player.Format;
using Narravex.Player.Resources;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Support;
using Narravex.Player.UI;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.App;

/// <summary>
/// A chapter's end through the whole app against the loopback server: the report, the bonus, the three end dialogs,
/// the ticket check and confirmations, the requests with the saves they store, and their failures.
/// </summary>
[Collection("Localisation")]
public sealed class ChapterEndFlowTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    /// <summary>
    /// These codes pick single requests out of the API batches, both to count what was sent and to
    /// choose which request the server fails.
    /// </summary>
    private const string EndCode = "050017";
    private const string RestartCode = "050009";
    private const string NextCode = "050008";
    private const string ResetCode = "050006";
    private const string English = "English";
    /// <summary>
    /// Episode 1 has three chapters, so its chapter 2 is neither the free first one nor the end of
    /// the episode. Episode 3 is the last, so its chapter 2 ends the whole drama.
    /// </summary>
    private static readonly int[] ThreeEpisodes = [3, 2, 2];

    private static string Ch(int episode, int chapter) => TestStories.ChapterId(episode, chapter);

    /// <summary>
    /// Gives null when the button, its "Text" child or the text component is missing, so a
    /// comparison fails with a readable value instead of an exception.
    /// </summary>
    private static string? Label(UiButton? button) => button?.Transform.Find("Text")?.EngineObject.GetComponent<UiText>()?.Text;

    /// <summary>The end dialog under the menu's dialogs, or none.</summary>
    private static ModalDialog? EndDialog(AppHarness app) => AppHarness.ShownTop(app.Scene.Menu.UnderModal);

    /// <summary>
    /// Counts the ends the server has recorded, not the requests it received, so a report answered
    /// with an error adds nothing.
    /// </summary>
    private static int ChapterEnds(AppHarness app, Account account) => app.Server.WithState(() => account.Progress.ChapterEnds.Count);

    /// <summary>
    /// Must run after the harness is built and before the app starts: the identifiers come from the
    /// harness's temporary stores, and the app then logs in with the same ones and finds these
    /// tickets and this bonus.
    /// </summary>
    private static Account NewAccount(AppHarness app, int tickets, ChapterBonus? bonus = null)
    {
        var account = app.Server.CreateAccount(DeviceIdentity.GetOrCreateUuid(), DeviceIdentity.GetOrCreateGuid());
        account.Ticket = tickets;
        account.Progress.ChapterBonus = bonus;
        return account;
    }

    /// <summary>Starts the app in <paramref name="episode"/> and plays until its first line.</summary>
    private static void StartIn(AppHarness app, int episode)
    {
        app.Start();
        // The season selection appears here because the drama has several episodes; tests with the
        // default single episode go straight to UntilPlaying. Episodes count from 1 and the items
        // from 0.
        app.Expect(() => app.Scene.Menu.SeasonSelection!.IsShown, "the season selection");
        app.Scene.Menu.SeasonSelection!.Items[episode - 1].View.ClickAction!();
        app.UntilPlaying();
    }

    /// <summary>Moves the save to the beginning of another chapter of its episode and plays it.</summary>
    private static void PlayChapter(AppHarness app, int episode, int chapter)
    {
        var save = app.Scene.Save.Get()!;
        (save.episodeId, save.chapterId, save.commandId) = (TestStories.EpisodeId(episode), Ch(episode, chapter), null);
        Assert.True(app.Scene.Save.Write());
        app.Drama.PlayFromSave();
        // Each chapter's first line holds its own identifier, so this wait cannot be met by text
        // left from the previous chapter.
        app.Expect(() => app.StoryShowsText && app.StoryText == $"The first line of {Ch(episode, chapter)}.", "the chapter's first line");
    }

    /// <summary>Plays the chapter on screen to its end, going left at the choice, and waits for the report to be answered.</summary>
    private static void PlayToTheEnd(AppHarness app)
    {
        // The first choice is the left branch, which is why the tests expect the save to stop at a
        // command ending in ".left.end".
        app.TapStoryUntil(() => app.Questions.Choices.Count > 0, "the choices");
        app.Questions.Choices[0].OnClick();
        app.TapStoryUntil(() => app.Drama.CurrentPlay!.ChapterEndVisible, "the chapter's end");
        // A failed report also ends this wait, so callers must check for themselves whether an
        // error or an end dialog followed.
        app.Expect(() => !LoadingUI.IsBusy, "the end report answered");
    }

    /// <summary>
    /// The dialog is passed as a function because it is looked up anew at each frame, and once more
    /// for the result; a value taken beforehand would miss a dialog that opens later.
    /// </summary>
    private static T Expect<T>(AppHarness app, Func<ModalDialog?> top, string what) where T : ModalDialog
    {
        app.Expect(() => top() is T, what);
        return (T)top()!;
    }

    /// <summary>Which end each chapter brings: the dialog, its restart price or season button, the review step, the completion.</summary>
    public static TheoryData<int, int, string, bool, string> Ends => new()
    {
        // episode, chapter ended, dialog ("free" / "ticket" chapter end, "seasons" / "last" game end), review, completion
        { 1, 1, "free", false, "g_chapter_completed chapterid=1" },
        { 1, 2, "ticket", false, "g_chapter_completed chapterid=2" },
        { 1, 3, "seasons", true, "g_episode_completed episodeid=1" },
        { 3, 1, "free", false, "g_chapter_completed chapterid=1" },
        { 3, 2, "last", true, "g_episode_completed episodeid=3" },
    };

    /// <summary>
    /// Chapters are numbered within their episode, so the first chapters of episodes 1 and 3 both
    /// report chapterid=1. An episode's last chapter reports the episode's completion in place of
    /// the chapter's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ends))]
    public void EachChapterEndsInItsDialogAfterTheReportWithItsCompletion(int episode, int chapter, string dialog, bool review, string completion)
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        var account = NewAccount(app, 5);
        StartIn(app, episode);
        app.Scene.Analytics.attributionDeveloperKey = "attribution-key";
        // Choosing an episode already starts its first chapter, so only later chapters need the
        // save moved.
        if (chapter > 1)
            PlayChapter(app, episode, chapter);
        PlayToTheEnd(app);

        Assert.Equal(1, ChapterEnds(app, account));
        var endCommand = $"{Ch(episode, chapter)}.left.end";
        Assert.Equal(endCommand, AppHarness.StoredSave()!.data!.commandId);
        Assert.True(app.Scene.Menu.Buttons!.EngineObject.ActiveSelf);   // the home buttons stay at the end
        Assert.True(app.Scene.Menu.TicketCounterInGame);
        Assert.False(app.Scene.Menu.RubyCounterInGame);
        // The review opens on the menu's stack while the end dialog waits on the stack under it,
        // so both can be present at once.
        Assert.Equal(review, app.MenuTop is ModalReview);
        switch (dialog)
        {
            case "free" or "ticket":
                var end = Expect<ModalChapterEnd>(app, () => EndDialog(app), "the chapter end");
                Assert.Equal(dialog == "free", end.RestartFree!.EngineObject.ActiveSelf);
                Assert.Equal(dialog == "ticket", end.RestartTicket!.EngineObject.ActiveSelf);
                break;
            default:
                var gameEnd = Expect<ModalGameEnd>(app, () => EndDialog(app), "the game end");
                app.Frame();   // its labels are translated when it starts
                Assert.Equal(dialog == "seasons", gameEnd.SelectSeason!.EngineObject.ActiveSelf);
                Assert.Equal("Replay chapter", Label(gameEnd.RestartChapter));
                Assert.Equal("Replay episode", Label(gameEnd.RestartEpisode));
                break;
        }
        var attribution = (RecordingAttributionService)app.Services.Attribution;
        // The whole list is compared, so a chapter completion sent beside an episode completion,
        // or the same one sent twice, fails the test.
        Assert.Equal([completion], attribution.Events
            .Where(e => e.Name.EndsWith("_completed", StringComparison.Ordinal))
            .Select(e => e.Name + " " + string.Join(",", e.Values.Select(v => v.Key + "=" + v.Value))));
    }

    /// <summary>
    /// The two bonuses run in separate harnesses, the first disposed before the second is built,
    /// because a harness overrides process-wide services and folders.
    /// </summary>
    [Fact]
    public void ABonusOfTicketsOnlyKeepsTheRubyCounterHiddenAndARubyBonusShowsItsDialogBeforeTheEnd()
    {
        using (var app = new AppHarness(fixture))
        {
            NewAccount(app, 5, new ChapterBonus(2, 0));
            app.Start();
            app.UntilPlaying();
            PlayToTheEnd(app);
            Assert.False(app.Scene.Menu.RubyCounterInGame);
            Assert.True(app.Scene.Menu.TicketCounterInGame);
            Assert.Contains(app.Log.Lines, l => l.Message == "Episode bonus: tickets bonus not implemented");
            Assert.IsType<ModalChapterEnd>(EndDialog(app));
            // The account's 5 tickets plus the bonus of 2 give 7, although no prize dialog was
            // shown.
            Assert.Equal(7, app.Scene.Controller.userStatus!.ticket);
        }

        using (var app = new AppHarness(fixture))
        {
            NewAccount(app, 5, new ChapterBonus(0, 4));
            app.Start();
            app.UntilPlaying();
            PlayToTheEnd(app);
            Assert.True(app.Scene.Menu.RubyCounterInGame);
            var prize = Expect<ModalPrize>(app, () => app.MenuTop, "the chapter's bonus");
            // The prize holds the end dialog back until it is closed.
            Assert.Null(EndDialog(app));
            prize.OnOK();
            Assert.IsType<ModalChapterEnd>(EndDialog(app));
        }
    }

    /// <summary>
    /// The test lowers the failure count itself, so repeated sends of one report fail alike. It
    /// starts at 2: closing the first error leaves 1 and the next report fails too, then closing
    /// the second leaves 0 and the report goes through.
    /// </summary>
    [Fact]
    public void AFailedEndReportShowsTheErrorAndClosingItReportsAgain()
    {
        var failures = 2;
        using var app = new AppHarness(fixture, s => s.FaultRule = e => failures > 0 && e.Codes.Contains(EndCode) ? Fault.Http(400) : null);
        var account = NewAccount(app, 5);
        app.Start();
        app.UntilPlaying();
        PlayToTheEnd(app);

        for (var shown = 1; shown <= 2; shown++)
        {
            var error = app.ExpectMessage("the report's error");
            Assert.Equal("Something went wrong. Please try again later.", error.Message!.Text);
            Assert.Null(EndDialog(app));
            var sent = app.Sent(EndCode);
            app.Pump(5);
            Assert.Equal(sent, app.Sent(EndCode));   // nothing is sent again while the error is open
            // Lowered before the error is closed, because closing it sends the report again and
            // the server must already follow the new count.
            failures--;
            error.OnOK();
            app.Expect(() => app.Sent(EndCode) > sent, "the report sent again");
        }
        app.Expect(() => EndDialog(app) is ModalChapterEnd, "the chapter end after the report went through");
        // However many times the report was sent, the server recorded the chapter's end once.
        Assert.Equal(1, ChapterEnds(app, account));
    }

    [Fact]
    public void TheFirstChapterRestartsFreeWithNoTicketsAfterItsConfirmation()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        NewAccount(app, 0);
        StartIn(app, 1);
        PlayToTheEnd(app);

        Expect<ModalChapterEnd>(app, () => EndDialog(app), "the chapter end").OnRestart();
        var confirm = Expect<ModalConfirm>(app, () => app.MenuTop, "the confirmation");
        Assert.Equal("Replay this chapter?", confirm.Caption!.Text);
        Assert.Equal("The chapter starts again from its beginning.", confirm.Message!.Text);
        // The restart request must wait for the confirmation; opening the dialog alone sends
        // nothing.
        Assert.Equal(0, app.Sent(RestartCode));
        confirm.OnOK();
        app.Expect(() => app.StoryShowsText && app.StoryText == $"The first line of {Ch(1, 1)}.", "the chapter from its start");
        Assert.Equal(1, app.Sent(RestartCode));
        Assert.Null(EndDialog(app));
        Assert.Null(AppHarness.StoredSave()!.data!.commandId);
        Assert.Equal(0, app.Scene.Controller.userStatus!.ticket);
    }

    /// <summary>
    /// With no tickets, both restarting and continuing end in the shortage dialog. The end dialog
    /// stays the same instance throughout, so the player can come back to it from the shop.
    /// </summary>
    [Fact]
    public void WithoutTicketsTheSecondChapterShowsTheShortageWhichLeadsToTheShopAndNothingIsSent()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        NewAccount(app, 0);
        StartIn(app, 1);
        PlayChapter(app, 1, 2);
        PlayToTheEnd(app);

        var end = Expect<ModalChapterEnd>(app, () => EndDialog(app), "the chapter end");
        end.OnRestart();
        var shortage = Expect<ModalNotEnoughTicket>(app, () => app.MenuTop, "the not-enough-tickets dialog");
        shortage.OnOK();
        app.Expect(() => app.Scene.Menu.Shop!.IsShown, "the shop");
        end.OnContinue();
        Assert.IsType<ModalNotEnoughTicket>(app.MenuTop);
        Assert.Equal(0, app.Sent(RestartCode));
        Assert.Equal(0, app.Sent(ResetCode));
        Assert.Same(end, EndDialog(app));
    }

    /// <summary>
    /// One ticket is just enough for the next chapter. The variable "way" from chapter 1 must reach
    /// the engine and the stored save, and also the save's variablesInit, since a later restart of
    /// chapter 2 takes its values from there.
    /// </summary>
    [Fact]
    public void ContinuingForATicketPlaysTheNextChapterWithTheVariablesTheLastOneEndedWith()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        var account = NewAccount(app, 1);
        StartIn(app, 1);
        PlayToTheEnd(app);
        // Counted before continuing, because the chapters played so far may have starts of their
        // own; the double tap must then add exactly one.
        var starts = app.Server.WithState(() => account.Progress.ChapterStarts.Count);

        var end = Expect<ModalChapterEnd>(app, () => EndDialog(app), "the chapter end");
        end.OnContinue();
        Assert.Null(app.MenuTop);   // no confirmation
        Assert.True(LoadingUI.IsBusy);
        end.OnContinue();            // a second tap while the request is out
        app.Expect(() => app.StoryShowsText && app.StoryText == $"The first line of {Ch(1, 2)}.", "the next chapter");
        Assert.Equal(starts + 1, app.Server.WithState(() => account.Progress.ChapterStarts.Count));
        Assert.Equal(2, app.Server.WithState(() => account.Progress.ChapterStarts[^1].ChapterId));
        Assert.Equal("1", app.Engine.Variables.variables["way"]);
        var stored = AppHarness.StoredSave()!.data!;
        Assert.Equal((Ch(1, 2), "1"), (stored.chapterId, stored.variables!["way"]));
        Assert.Equal("1", stored.variablesInit!["way"]);
        Assert.False(app.Drama.CurrentPlay!.ChapterEndVisible);
    }

    /// <summary>
    /// The variable "a" is 1 at the chapter's start and 3 at its end, so the two sets can be told
    /// apart. After the restart "a" is 1 again in all three places, and "way", which was not among
    /// the starting values, is gone from the engine.
    /// </summary>
    [Fact]
    public void RestartingTheChapterTakesTheVariablesItStartedWithInTheEngineTheFileAndTheServer()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        var account = NewAccount(app, 5);
        StartIn(app, 1);
        PlayChapter(app, 1, 2);
        app.Scene.Save.Get()!.variablesInit = new Dictionary<string, string> { ["a"] = "1" };
        app.Engine.GetVariablesForWrite()["a"] = "3";
        PlayToTheEnd(app);
        // Shows that the end really stored 3; without this, the 1 found after the restart would
        // prove nothing.
        Assert.Equal("3", AppHarness.StoredSave()!.data!.variables!["a"]);

        Expect<ModalChapterEnd>(app, () => EndDialog(app), "the chapter end").OnRestart();
        Expect<ModalConfirm>(app, () => app.MenuTop, "the confirmation").OnOK();
        app.Expect(() => app.StoryShowsText && app.StoryText == $"The first line of {Ch(1, 2)}.", "the chapter from its start");

        Assert.Equal("1", app.Engine.Variables.variables["a"]);
        Assert.False(app.Engine.Variables.variables.ContainsKey("way"));
        Assert.Equal("1", AppHarness.StoredSave()!.data!.variables!["a"]);
        // Writing once more shows that no old 3 is still held in memory for a later save to put
        // back.
        Assert.True(app.Scene.Save.Write());
        Assert.Equal("1", AppHarness.StoredSave()!.data!.variables!["a"]);
        var uploaded = app.Server.WithState(() => account.Progress.Saves.Values.Last().Data);
        Assert.Contains("\"a\":\"1\"", uploaded);
        Assert.DoesNotContain("\"a\":\"3\"", uploaded);
    }

    [Fact]
    public void RestartingTheEpisodeFromItsEndPlaysTheFirstChapterWithNoVariables()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        var account = NewAccount(app, 5);
        StartIn(app, 1);
        PlayChapter(app, 1, 3);
        PlayToTheEnd(app);
        // Closed first so that the confirmation is the only dialog expected on the menu's stack.
        Expect<ModalReview>(app, () => app.MenuTop, "the review prompt").OnBack();

        Expect<ModalGameEnd>(app, () => EndDialog(app), "the episode end").OnRestartEpisode();
        var confirm = Expect<ModalConfirm>(app, () => app.MenuTop, "the confirmation");
        Assert.Equal("Replay the whole episode?", confirm.Caption!.Text);
        Assert.Equal("The episode starts again from its first chapter, and its choices are forgotten.", confirm.Message!.Text);
        confirm.OnOK();
        app.Expect(() => app.StoryShowsText && app.StoryText == $"The first line of {Ch(1, 1)}.", "the episode from its start");

        // Only the player's own variable survives, so the choices of all three chapters are
        // forgotten.
        Assert.Equal([LocalSave.PlayerVariable], app.Engine.Variables.variables.Keys);
        Assert.Equal(Ch(1, 1), AppHarness.StoredSave()!.data!.chapterId);
        Assert.Equal(1, app.Server.WithState(() => account.Progress.Resets.Count));
        // An episode restart is recorded by the server as a reset and does not use the chapter
        // restart request.
        Assert.Equal(0, app.Sent(RestartCode));
    }

    [Fact]
    public void TheEpisodeEndsChapterRestartConfirmsUnderItsOwnTitleAndTheSeasonButtonOpensTheSeasons()
    {
        using var app = new AppHarness(fixture, chapters: ThreeEpisodes);
        NewAccount(app, 5);
        StartIn(app, 1);
        PlayChapter(app, 1, 3);
        PlayToTheEnd(app);
        Expect<ModalReview>(app, () => app.MenuTop, "the review prompt").OnBack();

        var end = Expect<ModalGameEnd>(app, () => EndDialog(app), "the episode end");
        end.OnSelectSeason();
        app.Expect(() => app.Scene.Menu.SeasonSelection!.IsShown, "the season selection");

        // The end dialog still answers after the season selection was opened from it, and
        // cancelling its confirmation sends nothing.
        end.OnRestartChapter();
        var confirm = Expect<ModalConfirm>(app, () => app.MenuTop, "the confirmation");
        Assert.Equal("Replay this chapter?", confirm.Caption!.Text);
        Assert.Equal("The episode's last chapter starts again from its beginning.", confirm.Message!.Text);
        confirm.OnCancel();
        Assert.Equal(0, app.Sent(RestartCode));
        Assert.Same(end, EndDialog(app));
    }

    /// <summary>The request that fails, its code, and whether the end dialog was closed meanwhile (it then opens anew).</summary>
    public static TheoryData<string, string, bool> FailedRequests => new()
    {
        { "restart", RestartCode, false },
        { "continue", NextCode, false },
        { "continue", NextCode, true },
    };

    /// <summary>
    /// A failed restart or continue must leave the player at the chapter's end with the save
    /// untouched and able to try again. Closing the error shows the end dialog without repeating
    /// the end report, which the server has already accepted.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedRequests))]
    public void AFailedRequestShowsTheErrorKeepsTheSaveAndClosingItShowsTheChapterEndAgainWithoutASecondReport(string action, string code, bool closed)
    {
        var failing = false;
        using var app = new AppHarness(fixture, s => s.FaultRule = e => failing && e.Codes.Contains(code) ? Fault.Http(400) : null,
            chapters: ThreeEpisodes);
        var account = NewAccount(app, 5);
        StartIn(app, 1);
        PlayChapter(app, 1, 2);
        PlayToTheEnd(app);
        // The raw bytes are kept, so any rewrite of the save that changes its content is noticed,
        // not just a changed chapter.
        var before = UserDataStore.Read(LocalSave.FileNameFor(English));
        failing = true;

        // Used for both the failing and the second try. Restarting passes through a confirmation,
        // while continuing sends its request at once.
        void Choose()
        {
            var end = Expect<ModalChapterEnd>(app, () => EndDialog(app), "the chapter end");
            if (action == "restart")
            {
                end.OnRestart();
                Expect<ModalConfirm>(app, () => app.MenuTop, "the confirmation").OnOK();
            }
            else
            {
                end.OnContinue();
            }
        }
        Choose();
        var error = app.ExpectMessage("the request's error");
        Assert.Equal("Something went wrong. Please try again later.", error.Message!.Text);
        Assert.False(LoadingUI.IsBusy);
        Assert.Equal(before, UserDataStore.Read(LocalSave.FileNameFor(English)));
        Assert.Equal($"{Ch(1, 2)}.left.end", app.Scene.Save.Get()!.commandId);
        // Kept to tell the two cases apart: a dialog still open must be the same instance
        // afterwards, while one closed under the error must be replaced by a new one.
        var first = EndDialog(app);
        if (closed)
            app.Scene.Menu.UnderModal!.CloseAll();
        error.OnOK();

        var again = Assert.IsType<ModalChapterEnd>(EndDialog(app));
        Assert.Equal(closed, !ReferenceEquals(first, again));
        Assert.False(again.RestartFree!.EngineObject.ActiveSelf);   // still the second chapter's price
        Assert.True(app.Drama.CurrentPlay!.ChapterEndVisible);
        Assert.True(app.Scene.Menu.Buttons!.EngineObject.ActiveSelf);
        // Gives a wrongly repeated end report time to go out before the counts are checked.
        app.Pump(1);
        Assert.Equal(1, ChapterEnds(app, account));
        Assert.Equal(1, app.Sent(EndCode));

        failing = false;
        Choose();
        // After chapter 2, a restart leads back to chapter 2 and continuing leads to chapter 3.
        var next = action == "restart" ? Ch(1, 2) : Ch(1, 3);
        app.Expect(() => app.StoryShowsText && app.StoryText == $"The first line of {next}.", "the chapter after the second try");
        Assert.Equal(1, app.Sent(EndCode));
    }
}
