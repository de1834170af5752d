using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Services;

namespace Narravex.Player.App;

/// <summary>
/// Schedules and cancels the app's local notifications (10001 the ticket refill, 10002 the weekly reminder)
/// through the device's notification service, on one channel made at the first schedule. A failing service is
/// logged and otherwise ignored. Main thread only.
/// </summary>
public sealed class LocalNotifications : Behaviour
{
    /// <summary>The notification of a refilled ticket.</summary>
    public const int TicketRefillId = 10001;

    /// <summary>The weekly reminder.</summary>
    public const int WeeklyReminderId = 10002;

    /// <summary>The one channel every notification goes out on.</summary>
    public static readonly NotificationChannel Channel = new("default", "Game", " ", NotificationImportance.Default);

    /// <summary>The icons every notification carries.</summary>
    public const string SmallIcon = "notification_small", LargeIcon = "notification";

    /// <summary>The accent colour every notification carries.</summary>
    public static readonly Color AccentColor = new(0f, 0.86f, 1f, 1f);

    private NotificationChannel? _channel;

    /// <summary>The device's notification service; the desktop's records what it is asked.</summary>
    public ILocalNotificationService Service { get; set; } = new RecordingNotificationService();

    /// <summary>
    /// Schedules the notification <paramref name="id"/> to appear <paramref name="delaySeconds"/> from now (local
    /// time), with <paramref name="title"/> (the title key's translation) as its title and <paramref name="body"/> as
    /// its text. A negative delay schedules it at now.
    /// </summary>
    public void Schedule(int id, string title, string body, double delaySeconds)
    {
        if (_channel is null)
        {
            try
            {
                Service.RegisterChannel(Channel);
                _channel = Channel;
            }
            catch (Exception e)
            {
                Log.Error($"The notification channel could not be registered ({e.Message}); notification {id} is dropped.");
                return;
            }
        }
        if (delaySeconds < 0 || !double.IsFinite(delaySeconds))
        {
            Log.Warning($"Notification {id} was asked for {delaySeconds} s from now; it is scheduled at now.");
            delaySeconds = 0;
        }
        try
        {
            var fireTime = Runtime.WallClock.LocalNow.AddSeconds(delaySeconds);
            Service.Send(id, _channel.Id, new LocalNotification(title, body, SmallIcon, LargeIcon, AccentColor, fireTime));
        }
        catch (Exception e)
        {
            Log.Error($"Notification {id} could not be scheduled: {e.Message}");
        }
    }

    /// <summary>Cancels the scheduled or shown notification <paramref name="id"/>.</summary>
    public void Cancel(int id)
    {
        try
        {
            Service.Cancel(id);
        }
        catch (Exception e)
        {
            Log.Error($"Notification {id} could not be cancelled: {e.Message}");
        }
    }
}
