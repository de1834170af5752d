using System.Collections;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Tasks;
using Narravex.Player.App.Minigames;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story;
using Narravex.Player.UI;

namespace Narravex.Player.App;

/// <summary>The ticket refill countdown, the local notifications, and what the app does when it pauses, resumes and quits.</summary>
public partial class IndividualDrama
{
    /// <summary>The title key of the ticket notification.</summary>
    public const string TicketRefillTitle = "TICKET_REFILL_TITLE";

    /// <summary>The text key of the ticket notification.</summary>
    public const string TicketRefillMessage = "TICKET_REFILL_MESSAGE";

    /// <summary>The title key of the weekly reminder.</summary>
    public const string WeekReminderTitle = "REMIND_USER_IN_A_WEEK_TITLE";

    /// <summary>The text key of the weekly reminder.</summary>
    public const string WeekReminderMessage = "REMIND_USER_IN_A_WEEK";

    /// <summary>How long after the last login the weekly reminder appears.</summary>
    public const int WeekSeconds = 7 * 24 * 60 * 60;

    /// <summary>
    /// The shortest time between two refill requests, in seconds of frame time. A server that answers a refill with a
    /// free-ticket time already past, or a device clock ahead of the server's, would otherwise ask again at once, for ever.
    /// </summary>
    public const float RefillRequestSpacing = 30f;

    /// <summary>Going to the background uploads the save only when the last upload is older than this.</summary>
    public static readonly TimeSpan PauseUploadInterval = TimeSpan.FromMinutes(5);

    // The countdown's last stretch polls every half second; one wait serves every poll.
    private static readonly WaitSeconds RefillPoll = new(0.5f);

    // Frame time of the last refill request; none before the first.
    private double? _lastRefillRequestAt;

    /// <summary>
    /// The common handler of a status that came with a server answer: hands its points to the minigames, restarts the
    /// refill countdown and shows it in the menu, whose completion runs <paramref name="onDone"/>. A null status changes
    /// nothing and runs no completion.
    /// </summary>
    public void OnUserStatus(ClientUserStatus? status, Action? onDone)
    {
        if (status is null)
            return;
        MinigameRegistry.SetPoints(status.point);
        UpdateRefillTimers(status);
        _ui?.SetUserStatus(status, onDone);
    }

    /// <summary>
    /// Restarts the refill countdown for the status's free-ticket time: schedules the ticket notification, then waits a
    /// tenth of the time left while more than 100 s are left, then polls every half second, and asks for the refill
    /// when the time has come. A time of 0 or less stops the countdown and starts none; a null status changes nothing.
    /// </summary>
    public void UpdateRefillTimers(ClientUserStatus? status)
    {
        if (status is null)
            return;
        ticketRefillTask?.Stop();
        ticketRefillTask = null;
        var refillTime = status.freeTicketTime;
        if (refillTime <= 0)
            return;
        ScheduleTicketNotification(refillTime - (long)UnixNow());
        // The countdown runs at once up to its first wait, and may already have asked for the refill by then.
        var task = StartTask(RefillCountdown(refillTime));
        ticketRefillTask = task.IsRunning ? task : null;
    }

    private IEnumerator RefillCountdown(int refillTime)
    {
        // "Now" is read again after every wait, so the countdown keeps to the calendar however long the app was away.
        for (var remaining = (long)refillTime - UnixNow(); remaining > 0; remaining = (long)refillTime - UnixNow())
            yield return remaining > 100 ? new WaitSeconds(remaining / 10) : RefillPoll;
        if (_lastRefillRequestAt is { } last && last + RefillRequestSpacing - Runtime.Time.TimeSinceStart is var rest and > 0)
            yield return new WaitSeconds((float)rest);
        ticketRefillTask = null;
        _lastRefillRequestAt = Runtime.Time.TimeSinceStart;
        _client?.RequestTicketRefill((_, status) => OnUserStatus(status, null),
            error => Log.Info($"The ticket refill request failed ({error}); the next status restarts the countdown."));
    }

    /// <summary>
    /// Schedules the ticket notification <paramref name="seconds"/> from now in place of the pending one; with less than a
    /// second nothing happens (a pending one stays). Without both texts in the table none is scheduled.
    /// </summary>
    public void ScheduleTicketNotification(long seconds)
    {
        if (seconds < 1)
            return;
        Reschedule(LocalNotifications.TicketRefillId, TicketRefillTitle, TicketRefillMessage, seconds);
    }

    /// <summary>Schedules the reminder a week from now in place of the pending one; without both texts in the table none is scheduled.</summary>
    public void ScheduleWeekReminder() =>
        Reschedule(LocalNotifications.WeeklyReminderId, WeekReminderTitle, WeekReminderMessage, WeekSeconds);

    private void Reschedule(int id, string titleKey, string messageKey, long seconds)
    {
        if (_notifications is not { } notifications)
            return;
        notifications.Cancel(id);
        if (LocalizedText.HasKey(titleKey) && LocalizedText.HasKey(messageKey))
            notifications.Schedule(id, LocalizedText.Translate(titleKey), LocalizedText.Translate(messageKey), seconds);
    }

    // The login's follow-ups: the countdown for the login's status, and the reminder a week after this login.
    private void AfterLogin(ClientUserStatus? status)
    {
        UpdateRefillTimers(status);
        ScheduleWeekReminder();
    }

    /// <summary>
    /// Going to the background writes a settings change still waiting for its delay and a waiting lazy save, and uploads the save when the last upload is older than five minutes; coming back refreshes
    /// the status (its countdown) and, once a chapter was played and the story plays, shows the "back" banner, after
    /// which the story goes on. Nothing happens before the additional scenes are loaded.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!scenesLoaded)
            return;
        if (paused)
        {
            WritePendingSettings();
            if (Runtime.WallClock.LocalNow - lastUploadTime > PauseUploadInterval)
                SaveAndUpload(null);
            else
                _save?.Flush();
            return;
        }
        _client?.GetUserStatus(UpdateRefillTimers, error => Log.Error("The status could not be refreshed: " + error));
        if (hasPlayed && Engine.Instance is { Paused: false } engine)
        {
            if (_ui is { } ui)
                ui.ShowAd(AdPlacement.Back, _ => engine.Paused = false);
            else
                engine.Paused = false;
        }
    }

    /// <summary>
    /// Quitting writes a settings change still waiting for its delay and a waiting lazy save, and uploads the save; closing waits for the answer (within the host's grace
    /// period). A runtime that quits with no quit phase runs no frame again, so then the save is only written.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (!scenesLoaded)
            return;
        WritePendingSettings();
        if (Runtime.HasQuit)
            _save?.Flush();
        else
            SaveAndUpload(Runtime.HoldQuit("the save upload"));
    }

    // Writes a waiting lazy save (the last taps) to the device first, then uploads. With a quit hold, the hold lasts
    // until the answer or the failure, and a failure is only logged.
    private void SaveAndUpload(IDisposable? hold)
    {
        _save?.Flush();
        if (hold is null)
        {
            UploadSave();
            return;
        }
        UploadSave(hold.Dispose, error =>
        {
            Log.Warning("The save could not be uploaded at quit: " + error);
            hold.Dispose();
        });
    }
}
