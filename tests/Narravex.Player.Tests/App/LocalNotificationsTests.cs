/*
 * Drives the notification component against a recording service and checks what reaches that
 * service. The constructor puts a manual wall clock on the runtime, adds the component to a fresh
 * engine object and hands it the service, so every test starts with an empty record and a known
 * time. The tests then call Schedule and Cancel and compare the recorded channels, notifications
 * and cancelled ids, including when the service itself fails.
 */
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Services;
using Narravex.Platform.Timing;
using Narravex.Player.App;

namespace Narravex.Player.Tests.App;

public sealed class LocalNotificationsTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 3, 1, 9, 30, 0, DateTimeKind.Utc);

    private readonly UiHarness _ui = new();
    private readonly RecordingNotificationService _service = new();
    private readonly LocalNotifications _notifications;

    public LocalNotificationsTests()
    {
        // Fire times are compared for equality below, so the time must come from the runtime's
        // manual clock; with the system clock, the time passing between two calls would break the
        // comparison.
        _ui.Runtime.WallClock = new ManualWallClock(Start, _ui.Runtime.Clock);
        _notifications = new EngineObject("Notifications").AddComponent<LocalNotifications>();
        _notifications.Service = _service;
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void NotificationsGoOutOnOneChannelWithTheirTextsIconsColourAndFireTime()
    {
        var now = _ui.Runtime.WallClock.LocalNow;
        _notifications.Schedule(10002, "We miss you", "Your story is waiting.", 604800);
        _notifications.Schedule(10001, "Ticket", "A ticket is ready.", 90.5);
        // The id repeats the line before with a shorter delay. The later call replaces the earlier
        // one, so 10001 is expected at 30 seconds, not 90.5.
        _notifications.Schedule(10001, "Ticket", "A ticket is ready.", 30);

        // Three Schedule calls must leave a single channel, so registration happens once and not
        // per notification.
        var channel = Assert.Single(_service.Channels);
        Assert.Equal(new NotificationChannel("default", "Game", " ", NotificationImportance.Default), channel);
        Assert.All(_service.Sent, s => Assert.Equal("default", s.ChannelId));
        // 604800 seconds are 7 times 86400, hence the expected fire time of now plus seven days.
        var weekly = _service.Scheduled[10002];
        Assert.Equal(new LocalNotification("We miss you", "Your story is waiting.", "notification_small", "notification", new Color(0f, 0.86f, 1f, 1f), now.AddDays(7)), weekly);
        Assert.Equal(now.AddSeconds(30), _service.Scheduled[10001].FireTime);
        Assert.Equal(DateTimeKind.Local, weekly.FireTime.Kind);
    }

    [Fact]
    public void CancelRemovesOnlyThatNotificationAndANegativeDelayFiresNow()
    {
        _notifications.Schedule(10001, "t", "b", 60);
        _notifications.Schedule(10002, "t", "b", 60);
        using var capture = Log.Capture(out var log);
        _notifications.Cancel(10001);
        // A delay of -5 is raised to zero: the notification still goes out with the current time,
        // and a warning names its id.
        _notifications.Schedule(10003, "t", "b", -5);

        Assert.Equal([10002, 10003], _service.Scheduled.Keys.Order());
        Assert.Equal([10001], _service.Cancelled);
        Assert.Equal(_ui.Runtime.WallClock.LocalNow, _service.Scheduled[10003].FireTime);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("10003"));
    }

    public static TheoryData<string, int, bool> Failures => new()
    {
        // failing operation, channels registered after a retry, the retried notification sent
        { "RegisterChannel", 0, false },
        { "Send", 1, false },
        { "Cancel", 1, true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailingServiceIsLoggedWithItsMessageAndNothingEscapes(string operation, int channels, bool sent)
    {
        // The failure is switched on before the first call, so a failing registration also stops
        // the send that depends on it: no channel and nothing scheduled.
        _service.FailOn = operation;
        _service.FailureMessage = "service went away";
        using var capture = Log.Capture(out var log);

        _notifications.Schedule(10001, "t", "b", 60);
        _notifications.Cancel(10001);

        Assert.Contains("service went away", log.Text);
        Assert.Equal(channels, _service.Channels.Count);
        Assert.Equal(sent, _service.Scheduled.ContainsKey(10001));
        // A failing Cancel records nothing and leaves the notification scheduled. In the other two
        // cases the cancel still reaches the service, although the Schedule before it failed.
        Assert.Equal(operation == "Cancel" ? 0 : 1, _service.Cancelled.Count);
    }
}
