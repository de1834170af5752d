using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Services;

/// <summary>How insistently a channel's notifications are shown.</summary>
public enum NotificationImportance
{
    Min,
    Low,
    Default,
    High,
}

/// <summary>A notification channel: the group a user can silence in the system settings.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);

/// <summary>One local notification: its texts, icons, accent colour and the local time it appears at.</summary>
public sealed record LocalNotification(string Title, string Body, string SmallIcon, string LargeIcon, Color Color, DateTime FireTime);

/// <summary>
/// The device's local notification service. Calls are made on the main thread; any of them may throw, and the
/// caller reports that as a failure of the call.
/// </summary>
public interface ILocalNotificationService
{
    /// <summary>Registers a channel; notifications are sent on a registered channel.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules the notification under the id on the channel, replacing one with the same id.</summary>
    void Send(int id, string channelId, LocalNotification notification);

    /// <summary>Cancels the scheduled or shown notification with the id.</summary>
    void Cancel(int id);
}

/// <summary>
/// The desktop's notification service: the desktop shows no notifications, so it keeps what it was asked (and
/// logs each call), and can be told to throw from one operation.
/// </summary>
public sealed class RecordingNotificationService : ILocalNotificationService
{
    private readonly object _gate = new();
    private readonly List<NotificationChannel> _channels = [];
    private readonly List<(int Id, string ChannelId, LocalNotification Notification)> _sent = [];
    private readonly List<int> _cancelled = [];
    private readonly Dictionary<int, LocalNotification> _scheduled = [];

    /// <summary>When set, the operation of that name ("RegisterChannel", "Send" or "Cancel") throws with <see cref="FailureMessage"/>.</summary>
    public string? FailOn { get; set; }

    /// <summary>The message of the thrown failure.</summary>
    public string FailureMessage { get; set; } = "the notification service failed";

    /// <summary>Every channel registered, in order.</summary>
    public IReadOnlyList<NotificationChannel> Channels
    {
        get
        {
            lock (_gate)
                return _channels.ToArray();
        }
    }

    /// <summary>Every notification sent, in order.</summary>
    public IReadOnlyList<(int Id, string ChannelId, LocalNotification Notification)> Sent
    {
        get
        {
            lock (_gate)
                return _sent.ToArray();
        }
    }

    /// <summary>Every id cancelled, in order.</summary>
    public IReadOnlyList<int> Cancelled
    {
        get
        {
            lock (_gate)
                return _cancelled.ToArray();
        }
    }

    /// <summary>The notifications still scheduled: the last one sent under each id not cancelled since.</summary>
    public IReadOnlyDictionary<int, LocalNotification> Scheduled
    {
        get
        {
            lock (_gate)
                return new Dictionary<int, LocalNotification>(_scheduled);
        }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        Check(nameof(RegisterChannel));
        lock (_gate)
            _channels.Add(channel);
        Log.Info($"Notification channel \"{channel.Id}\" registered.");
    }

    public void Send(int id, string channelId, LocalNotification notification)
    {
        Check(nameof(Send));
        lock (_gate)
        {
            _sent.Add((id, channelId, notification));
            _scheduled[id] = notification;
        }
        Log.Info($"Notification {id} on \"{channelId}\" scheduled for {notification.FireTime:yyyy-MM-dd HH:mm:ss}: {notification.Title}");
    }

    public void Cancel(int id)
    {
        Check(nameof(Cancel));
        lock (_gate)
        {
            _cancelled.Add(id);
            _scheduled.Remove(id);
        }
        Log.Info($"Notification {id} cancelled.");
    }

    private void Check(string operation)
    {
        if (FailOn == operation)
            throw new InvalidOperationException(FailureMessage);
    }
}
