/*
 * Drives the app controller through the refill countdown, pausing, resuming and quitting, and
 * checks the outcome in the server's journal, the recorded notifications and the stored save.
 * Except for the pause before loading, the tests build a Ready, which fixes clock and account,
 * starts the app and returns once the local save is loaded. They then set state on the drama
 * object or the server, trigger a hook and run frames. Request and firing times are both counted
 * in seconds from the server's epoch, so they can be compared directly.
 */
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Services;
using Narravex.Platform.Timing;
using Narravex.Player.App;
using Narravex.Player.App.Minigames;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Server.Drama;
using Narravex.Player.Tests.Resources.Pictures;
using Narravex.Player.Tests.Server.Api;
using Narravex.Player.Tests.Server.Loopback;
using Narravex.Player.Tests.Support;
using Narravex.Player.UI;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.App;

/// <summary>
/// The ticket refill countdown, the notifications and the pause, resume and quit hooks of the app controller, against
/// the loopback server on a calendar clock that runs with the frames (the server's clock, unless the device's is ahead).
/// </summary>
[Collection("Localisation")]
public sealed class RefillAndPauseTests(LoopbackServerFixture fixture) : IClassFixture<LoopbackServerFixture>
{
    private const string RefillCode = "050011";
    private const string SaveCode = "050004";

    /// <summary>
    /// The order matters: the test of missing texts picks titles and messages from this array by
    /// position, the ticket's pair first and the weekly reminder's second.
    /// </summary>
    private static readonly (string? Key, string? Text)[] NotificationTexts =
    [
        (IndividualDrama.TicketRefillTitle, "A free ticket!"), (IndividualDrama.TicketRefillMessage, "Come and read on."),
        (IndividualDrama.WeekReminderTitle, "We miss you"), (IndividualDrama.WeekReminderMessage, "A week already."),
    ];

    /// <summary>
    /// Starts an app whose clock, account and server answers the test chooses. The order in the
    /// constructor matters: the clock and the account with its free-ticket time have to be in place
    /// before Start, because the start-up chain logs in and works from them.
    /// </summary>
    private sealed class Ready : IDisposable
    {
        public Ready(LoopbackServerFixture fixture, int? freeTicketIn = null, int clockAhead = 0,
            (string? Key, string? Text)[]? texts = null, Action<LoopbackServer>? serve = null)
        {
            App = new AppHarness(fixture, s =>
            {
                s.Languages.SetTable(1, new ServerTable("1", texts ?? NotificationTexts));
                serve?.Invoke(s);
            });
            // A using declaration never receives an object whose constructor throws, so the
            // harness has to be disposed here before the exception goes on.
            try
            {
                Epoch = App.Server.Economy.EpochSeconds;
                App.Harness.Runtime.WallClock = new ManualWallClock(DateTime.UnixEpoch.AddSeconds(Epoch + clockAhead), App.Harness.Clock);
                // The account is made for this device's own identifiers, so that the login of the
                // start-up chain finds it and brings its free-ticket time to the app.
                Account = App.Server.CreateAccount(DeviceIdentity.GetOrCreateUuid(),
                    DeviceIdentity.GetOrCreateGuid());
                if (freeTicketIn is { } seconds)
                    Account.FreeTicketTimeStamp = (int)(Epoch + seconds);
                App.Start();
                App.Expect(() => App.Scene.Save.FileName is not null, "the chain up to the local save");
            }
            catch
            {
                App.Dispose();
                throw;
            }
        }

        public AppHarness App { get; }

        /// <summary>
        /// Unix seconds at virtual time zero: adding Harness.Now gives the server's present time,
        /// and subtracting it puts firing times on the scale of the request times.
        /// </summary>
        public long Epoch { get; }

        public Account Account { get; }

        public IndividualDrama Drama => App.Drama;

        public Narravex.Platform.Runtime Runtime => App.Harness.Runtime;

        public RecordingNotificationService Notifications => (RecordingNotificationService)App.Services.Notifications;

        /// <summary>Virtual times of the refill requests, rounded to the millisecond.</summary>
        public double[] Refills() =>
            [.. App.Server.ApiRequests().Where(e => e.Codes.Contains(RefillCode)).Select(e => Math.Round(e.VirtualTime, 3))];

        /// <summary>Seconds from the server's epoch to when the notification fires.</summary>
        public double FiresAt(int id) => (Notifications.Scheduled[id].FireTime.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds - Epoch;

        /// <summary>Runs frames of a quarter second on a quiet network until <paramref name="stop"/> holds; false after <paramref name="seconds"/>.</summary>
        public bool Step(double seconds, Func<bool> stop, Action? eachFrame = null)
        {
            // A quarter second is exact in binary, so the clock and the frame time do not drift
            // apart, and two frames fit in the countdown's half-second poll, which lets eachFrame
            // see every wait. The condition is tested after the frame: one that already holds
            // still costs a frame, and with zero seconds the result is false without a test.
            for (var until = App.Harness.Now + seconds; App.Harness.Now < until;)
            {
                App.Harness.Clock.Advance(0.25);
                Runtime.Frame(0.25f);
                eachFrame?.Invoke();
                if (stop())
                    return true;
            }
            return false;
        }

        public void Dispose() => App.Dispose();
    }

    private static SaveData SaveAt(string? command) => new()
    {
        nickName = "Ann",
        episodeId = TestStories.EpisodeId(1),
        chapterId = TestStories.ChapterId(1, 1),
        commandId = command,
        variables = new() { ["gold"] = "1" },
    };

    /// <summary>
    /// Flattens the batches to their items; a request without a tree adds none. Each post counts,
    /// so an upload that the transport repeats appears once per try.
    /// </summary>
    private static string?[] Uploads(AppHarness app) =>
        [.. app.Server.ApiRequests().SelectMany(e => e.Tree?.Items ?? []).Where(i => i["id"]?.AsString == SaveCode).Select(i => i["data"]?.AsString)];

    // Batches that ask for the status alone (the language setting and the login carry it too, after their own codes).
    private static int StatusRequests(AppHarness app) => app.Server.ApiRequests().Count(e => e.Codes.FirstOrDefault() == "050001");

    private static SaveData Stored() =>
        Narravex.Player.Format.BinarySerializer.Deserialize<LocalSave.LocalSaveData>(UserDataStore.Read("English/save.data")!)!.data!;

    [Fact]
    public void AFreeTicketTimeOf1000SecondsWaitsInTenthsThenPollsAndAsksOnceWhenItHasCome()
    {
        using var r = new Ready(fixture, freeTicketIn: 1000);
        Assert.NotNull(r.Drama.ticketRefillTask);
        Assert.InRange(r.FiresAt(LocalNotifications.TicketRefillId), 1000, 1001);
        Assert.Equal("A free ticket!", r.Notifications.Scheduled[LocalNotifications.TicketRefillId].Title);
        Assert.Equal("A week already.", r.Notifications.Scheduled[LocalNotifications.WeeklyReminderId].Body);
        Assert.InRange(r.FiresAt(LocalNotifications.WeeklyReminderId), IndividualDrama.WeekSeconds, IndividualDrama.WeekSeconds + 60);
        Assert.Equal("We miss you", r.Notifications.Scheduled[LocalNotifications.WeeklyReminderId].Title);

        // Every wait the countdown starts shows as the moment its task resumes.
        var waits = new List<double>();
        // NaN is unequal to every number, so the first running task is recorded whatever its wake
        // time.
        var wake = double.NaN;
        void Record()
        {
            if (r.Drama.ticketRefillTask is { IsRunning: true } task && task.WaitTime != wake)
            {
                wake = task.WaitTime;
                waits.Add(Math.Round(task.WaitTime - r.Runtime.Time.TimeSinceStart, 3));
            }
        }
        // The first wait began during start-up. Left to the first frame of Step, it would be
        // recorded a quarter second late, as 99.75 and not 100.
        Record();
        Assert.True(r.Step(1100, () => r.Drama.ticketRefillTask is null, Record), "the countdown ended");
        r.App.Expect(() => r.Refills().Length == 1, "the refill request");

        // Each wait is a tenth of the time left, cut to whole seconds: 1000 left gives 100, 900
        // gives 90, 810 gives 81, 729 gives 72, 657 gives 65. The 23 waits add up to 907, which
        // leaves 93 seconds, and from there the countdown polls every half second, about 186
        // times.
        Assert.Equal([100, 90, 81, 72, 65, 59, 53, 48, 43, 38, 35, 31, 28, 25, 23, 20, 18, 17, 15, 13, 12, 11, 10], waits.Take(23));
        Assert.All(waits.Skip(23), w => Assert.Equal(0.5, w));
        Assert.InRange(waits.Count - 23, 180, 190);
        // The poll may notice the time up to half a second late, which sets the width of this
        // range.
        Assert.InRange(r.Refills()[0], 1000, 1000.5);
        r.App.Pump(5);
        Assert.Single(r.Refills());
        // The answer (a refill, the next ticket in 600 s) restarts the countdown.
        Assert.NotNull(r.Drama.ticketRefillTask);
        Assert.InRange(r.FiresAt(LocalNotifications.TicketRefillId), 1600, 1601);
    }

    public static TheoryData<string, int> StatusCases => new()
    {
        // case, free-ticket time against now (0: none)
        { "no free ticket", 0 },
        { "already past", -20 },
        { "ahead", 300 },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void AStatusHandsItsPointsToTheMinigamesAndItselfToTheMenuAndRestartsTheCountdown(string why, int freeTicketIn)
    {
        using var r = new Ready(fixture, freeTicketIn: 1000);
        var sentBefore = r.Notifications.Sent.Count;
        var before = r.Notifications.Scheduled[LocalNotifications.TicketRefillId];
        var oldCountdown = r.Drama.ticketRefillTask;
        var now = r.Drama.UnixNow();
        // Zero means that there is no free ticket, so it has to stay zero; now plus zero would be
        // a ticket due at this very second.
        var status = new ClientUserStatus { point = 17, ticket = 3, freeTicketTime = freeTicketIn == 0 ? 0 : now + freeTicketIn };
        var done = 0;

        r.Drama.OnUserStatus(status, () => done++);

        Assert.Equal(17, MinigameRegistry.Points);
        Assert.Same(status, r.App.Scene.Controller.userStatus);
        // The menu shows the login's status (no points): the gain is announced, and closing the message completes.
        Assert.Equal(0, done);
        var gain = Assert.IsType<ModalMessage>(r.App.Scene.Menu.Modal!.Stack[^1]);
        gain.OnOK();
        Assert.Equal(1, done);
        Assert.False(oldCountdown!.IsRunning, why);
        switch (freeTicketIn)
        {
            case 0:
                Assert.Null(r.Drama.ticketRefillTask);
                // Without a free ticket the countdown ends, but the notification scheduled earlier
                // stays in place as the same object.
                Assert.Same(before, r.Notifications.Scheduled[LocalNotifications.TicketRefillId]);
                break;
            case < 0:
                Assert.Null(r.Drama.ticketRefillTask);     // asked at once
                Assert.Equal(sentBefore, r.Notifications.Sent.Count);
                r.App.Expect(() => r.Refills().Length == 1, "the refill request");
                Assert.Equal(r.App.Harness.Now, r.Refills()[0], 3);
                break;
            default:
                Assert.NotNull(r.Drama.ticketRefillTask);
                // FiresAt counts from the epoch and freeTicketIn from now, so the seconds already
                // gone are taken off: with now 3 seconds after the epoch, a firing at 303 gives
                // 300.
                Assert.InRange(r.FiresAt(LocalNotifications.TicketRefillId) - (now - r.Epoch), freeTicketIn, freeTicketIn + 1);
                break;
        }

        // A null status changes nothing and completes nothing.
        var (countdown, points, shown) = (r.Drama.ticketRefillTask, MinigameRegistry.Points, r.App.Scene.Controller.userStatus);
        r.Drama.OnUserStatus(null, () => done++);
        // The counter stays at the 1 that came from closing the message; a null status that
        // completed would make it 2.
        Assert.Equal((1, points), (done, MinigameRegistry.Points));
        Assert.Same(countdown, r.Drama.ticketRefillTask);
        Assert.Same(shown, r.App.Scene.Controller.userStatus);
    }

    [Fact]
    public void ADeviceClockAheadOfTheServersAsksForTheRefillAtMostOnceIn30Seconds()
    {
        // Every free-ticket time the server gives is already past on this device.
        using var r = new Ready(fixture, freeTicketIn: 10, clockAhead: 1000);
        r.App.Expect(() => r.Refills().Length >= 1, "the first refill request");
        // Requests fall at the first one's time and 30 and 60 seconds after it, so 65 seconds take
        // in the third and end well before a fourth at 90.
        r.App.Pump(65);

        var times = r.Refills();
        Assert.Equal(3, times.Length);
        Assert.Equal(30, times[1] - times[0], 1);
        Assert.Equal(30, times[2] - times[1], 1);
        Assert.DoesNotContain(LocalNotifications.TicketRefillId, r.Notifications.Scheduled.Keys);
    }

    [Fact]
    public void AFailedRefillRequestLeavesNoCountdownAndTheNextStatusStartsOne()
    {
        var failing = true;
        // The rule reads the flag at each request, so clearing it later lets the server answer
        // without a new rule.
        using var r = new Ready(fixture, freeTicketIn: 2, serve: s => s.FaultRule = e => failing && e.Codes.Contains(RefillCode) ? Fault.Http(500) : null);
        r.App.Expect(() => r.Refills().Length >= 1, "the refill request");
        r.App.Pump(40);
        Assert.Null(r.Drama.ticketRefillTask);
        Assert.Null(LoadingUI.CurrentModal?.Stack.LastOrDefault(d => d is ModalDialogBase { IsShown: true }));
        // One failing request may be posted several times by the transport, so the count is taken
        // after the wait, and the next status must add exactly one.
        var tries = r.Refills().Length;

        failing = false;
        r.Drama.OnUserStatus(new ClientUserStatus { freeTicketTime = r.Drama.UnixNow() + 2 }, null);
        Assert.NotNull(r.Drama.ticketRefillTask);
        r.App.Expect(() => r.Refills().Length == tries + 1, "the refill request of the next status");
    }

    public static TheoryData<string, int> MissingTexts => new()
    {
        // case, how many of the four texts the table has (in the order title, text, title, text)
        { "no texts", 0 },
        { "the titles only", 1 },
        { "the ticket's texts and the reminder's title", 3 },
    };

    /// <summary>
    /// The number picks a table and is not always its length: 0 gives one unrelated entry, 1 the
    /// two titles and 3 the first three texts. Only 3 gives the ticket both title and message, and
    /// no case completes the weekly reminder.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingTexts))]
    public void ANotificationWithoutBothOfItsTextsIsNotScheduled(string why, int texts)
    {
        (string?, string?)[] table = texts switch
        {
            0 => [("OTHER", "text")],
            1 => [NotificationTexts[0], NotificationTexts[2]],
            _ => NotificationTexts[..3],
        };
        using var r = new Ready(fixture, freeTicketIn: 500, texts: table);

        Assert.Equal(texts == 3, r.Notifications.Scheduled.ContainsKey(LocalNotifications.TicketRefillId));
        Assert.False(r.Notifications.Scheduled.ContainsKey(LocalNotifications.WeeklyReminderId), why);
        Assert.Contains(LocalNotifications.WeeklyReminderId, r.Notifications.Cancelled);
        Assert.NotNull(r.Drama.ticketRefillTask);              // the countdown runs without its notification
    }

    [Fact]
    public void BeforeTheScenesAreLoadedPauseAndResumeDoNothing()
    {
        using var app = new AppHarness(fixture);
        app.Start();
        app.Harness.Runtime.SetPaused(true);
        app.Harness.Runtime.SetPaused(false);
        app.Expect(() => app.Scene.Save.FileName is not null, "the chain up to the local save");
        // These two seconds show that the early pause and resume were not merely put off until the
        // scenes were there: still no status request and no upload follow.
        app.Pump(2);

        Assert.Equal(0, StatusRequests(app));
        Assert.Empty(Uploads(app));
    }

    /// <summary>
    /// The pending save is written in both cases; only the upload depends on the time since the
    /// last one. 65 minutes is an hour and 5 minutes, so a check that read TimeSpan.Minutes in
    /// place of TotalMinutes would see 5, which is not more than five, and fail the second case.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(65, true)]
    public void APauseWritesTheWaitingLazySaveAndUploadsOnlyMoreThanFiveMinutesAfterTheLastUpload(int minutes, bool uploads)
    {
        using var r = new Ready(fixture);
        // Before play has started nothing is uploaded, so without this the 65-minute case would
        // fail.
        r.Drama.playStarted = true;
        r.App.Scene.Save.SetDataAndWrite(SaveAt("k1"));
        r.Drama.lastUploadTime = r.Runtime.WallClock.LocalNow.AddMinutes(-minutes);
        r.App.Scene.Save.SetCommand("k2", lazy: true, null);
        Assert.True(r.App.Scene.Save.HasPendingSave);

        r.Runtime.SetPaused(true);
        Assert.Equal("k2", Stored().commandId);                // written at once, not after the lazy wait
        r.App.Pump(5);

        Assert.Equal(uploads ? 1 : 0, Uploads(r.App).Length);
        if (uploads)
            Assert.Contains("\"commandId\":\"k2\"", Uploads(r.App)[0]);
    }

    [Fact]
    public void AResumeAsksForTheStatusAndRestartsTheCountdownFromIt()
    {
        using var r = new Ready(fixture);
        Assert.Null(r.Drama.ticketRefillTask);
        // The cast drops the fraction of a second, so the ticket can lie up to a second nearer
        // than 500, and the notification may fire up to a second after its ticket; the range below
        // is therefore 499 to 501.
        r.App.Server.WithState(() => r.Account.FreeTicketTimeStamp = (int)(r.Epoch + r.App.Harness.Now + 500));

        r.Runtime.SetPaused(true);
        r.Runtime.SetPaused(false);
        r.App.Expect(() => r.Drama.ticketRefillTask is not null, "the countdown of the fresh status");

        Assert.Equal(1, StatusRequests(r.App));
        Assert.InRange(r.FiresAt(LocalNotifications.TicketRefillId) - r.App.Harness.Now, 499, 501);
    }

    /// <summary>
    /// Answers any path it is asked to load with the same 4 by 4 picture, 64 bytes at four a pixel,
    /// and calls back before it returns.
    /// </summary>
    private sealed class PictureProvider() : CachingResourceProvider(Path.Combine(Path.GetTempPath(), "narravex-unused"))
    {
        protected override void LoadDataImplementation(string path, Action<byte[]?> onLoaded) =>
            onLoaded(PictureFiles.Png(4, 4, [.. Enumerable.Repeat((byte)200, 4 * 4 * 4)]));
    }

    /// <summary>
    /// The banner needs both a played chapter and an engine that was not already paused; a story
    /// paused before the resume stays paused.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void AResumeAfterAChapterWasPlayedShowsTheBackBannerAndTheStoryGoesOnAfterIt(bool hasPlayed, bool enginePaused, bool banner)
    {
        using var r = new Ready(fixture);
        r.App.UntilPlaying();   // the chapter on screen, so nothing but the resume moves the engine
        var ui = r.App.Scene.Controller;
        ui.adBanners = [new BannerEntry { packageName = "other", weight = 1, image = "https://b.example/back.png", url = "https://app.example/", placements = [AdPlacement.Back] }];
        ui.bannerProvider = new PictureProvider();
        ui.DrawBanner = _ => 1;
        var engine = r.App.Scene.Story!.Engine;
        engine.Paused = enginePaused;
        r.Drama.hasPlayed = hasPlayed;
        var modal = r.App.Scene.Menu.Modal!;

        r.Runtime.SetPaused(true);
        r.Runtime.SetPaused(false);
        // The picture decodes off the main thread, so frames run in real time until it shows or cannot have.
        var shown = false;
        // Allows at least one second in all, 200 rounds of 5 milliseconds. The cases without a
        // banner use all of it, as only waiting can show that none comes.
        for (var i = 0; i < 200 && !shown; i++)
        {
            Thread.Sleep(5);
            r.App.Frame();
            shown = modal.HasModals && modal.Stack[^1] is ModalAd;
        }

        Assert.Equal(banner, shown);
        if (!banner)
        {
            Assert.Equal(enginePaused, engine.Paused);
            return;
        }
        engine.Paused = true;                                  // whatever paused it meanwhile, closing the banner resumes it
        ((ModalAd)modal.Stack[^1]).OnBack();
        Assert.False(engine.Paused);
    }

    [Theory]
    [InlineData("answered")]
    [InlineData("failed")]
    public void TheQuitUploadHoldsTheQuitPhaseUntilItsAnswerAndAFailureOpensNoDialog(string outcome)
    {
        var gate = new HoldGate();
        // The hold applies to one upload, which is answered once the gate is released. The 500 is
        // persistent, since otherwise a retry would succeed and the quit would never see a
        // failure.
        using var r = new Ready(fixture, serve: s => s.EnqueueForCode(SaveCode, outcome == "answered" ? Fault.Hold(gate) : Fault.Http(500), persistent: outcome == "failed"));
        r.Drama.playStarted = true;
        r.App.Scene.Save.SetDataAndWrite(SaveAt("k1"));
        r.App.Scene.Save.SetCommand("k2", lazy: true, null);
        var lines = r.App.Log.Lines.Count;

        r.Runtime.BeginQuit();
        Assert.Equal("k2", Stored().commandId);
        Assert.Equal(1, r.Runtime.PendingQuitWork);
        if (outcome == "answered")
        {
            r.App.Expect(() => gate.Waiting == 1, "the upload held by the server");
            // Two seconds without an answer show that the pending work ends with the answer and
            // not after a short fixed time.
            r.App.Pump(2);
            Assert.Equal(1, r.Runtime.PendingQuitWork);
            gate.Release();
        }
        r.App.Expect(() => r.Runtime.PendingQuitWork == 0, "the end of the quit upload");

        // A failure is the last of the transport's retries.
        Assert.All(Uploads(r.App), upload => Assert.Contains("\"commandId\":\"k2\"", upload));
        // The failing case posts six times: the first try and five retries.
        Assert.Equal(outcome == "answered" ? 1 : 6, Uploads(r.App).Length);
        if (outcome == "answered")
        {
            Assert.True(r.Drama.lastUploadedSave!.Compare(SaveAt("k2")));
            Assert.Contains(r.App.Server.WithState(() => r.Account.Progress.Saves.Values.ToList()), s => s.Data is { } data && data.Contains("\"commandId\":\"k2\"", StringComparison.Ordinal));
        }
        else
        {
            Assert.Null(r.App.TopDialog);
            Assert.Contains(r.App.Log.Lines.Skip(lines), l => l.Level == LogLevel.Warning && l.Message.StartsWith("The save could not be uploaded at quit", StringComparison.Ordinal));
        }
    }
}
