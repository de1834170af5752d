namespace Narravex.Platform.Timing;

/// <summary>
/// The calendar time: what "now" is for countdowns to a moment, server times and local dates. Unlike
/// <see cref="IClock"/> it may jump (the user sets the system clock); callers that measure spans use the frame time.
/// </summary>
public interface IWallClock
{
    /// <summary>The current moment in UTC.</summary>
    DateTime UtcNow { get; }

    /// <summary>The current moment in the device's time zone.</summary>
    DateTime LocalNow { get; }
}

/// <summary>The system's calendar clock.</summary>
public sealed class SystemWallClock : IWallClock
{
    /// <summary>The one instance; it holds no state.</summary>
    public static SystemWallClock Instance { get; } = new();

    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime LocalNow => DateTime.Now;
}

/// <summary>
/// A calendar clock that runs on another clock: UTC is the start moment plus that clock's seconds, so a test's
/// <see cref="ManualClock"/> moves "now" exactly as far as it moves the frames.
/// </summary>
public sealed class ManualWallClock : IWallClock
{
    private readonly DateTime _startUtc;
    private readonly IClock _clock;

    /// <summary>A clock that reads <paramref name="startUtc"/> plus the seconds <paramref name="clock"/> shows.</summary>
    public ManualWallClock(DateTime startUtc, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _startUtc = DateTime.SpecifyKind(startUtc.Kind == DateTimeKind.Local ? startUtc.ToUniversalTime() : startUtc, DateTimeKind.Utc);
        _clock = clock;
    }

    public DateTime UtcNow => _startUtc.AddTicks((long)(_clock.Seconds * TimeSpan.TicksPerSecond));

    public DateTime LocalNow => UtcNow.ToLocalTime();
}
