using System.Collections;
using System.Globalization;
using Narravex.Platform.Objects;
using Narravex.Platform.Tasks;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// Shows the time left until a moment as hours, minutes and seconds, every half second, and tells its owner once
/// when the moment comes. The countdown is kept as its end moment on the runtime's wall clock, so it stays right
/// while the label is hidden or the app paused: the label catches up whenever it becomes active.
/// </summary>
public sealed class CountdownLabelUI : Behaviour
{
    /// <summary>How often the text is rewritten while the countdown runs.</summary>
    public const float StepSeconds = 0.5f;

    private long _endTime;
    private TaskHandle? _task;
    private int _shown = -1;

    /// <summary>The text the time left is written into; hidden while no countdown runs.</summary>
    public UiText? Text { get; set; }

    /// <summary>Runs once when a countdown ends (not when a timer of 0 or a past moment is set).</summary>
    public Action? Finished { get; set; }

    /// <summary>Counts down <paramref name="value"/> seconds from now; 0 or less hides the text and stops a running countdown.</summary>
    public int Timer
    {
        set
        {
            _endTime = NowSeconds() + value;
            UpdateTimer();
        }
    }

    /// <summary>Seconds until the end moment; negative once it has passed.</summary>
    public int GetRemaining() => (int)Math.Clamp(_endTime - NowSeconds(), int.MinValue, int.MaxValue);

    /// <summary>
    /// Restarts the countdown from the stored end moment; does nothing while the label is not active (it runs again
    /// when the label becomes active).
    /// </summary>
    public void UpdateTimer()
    {
        if (!EngineObject.ActiveInHierarchy)
            return;
        _task?.Stop();
        _task = null;
        int remaining = GetRemaining();
        ShowText(remaining > 0);
        if (remaining > 0)
            _task = StartTask(CountDown(remaining));
    }

    /// <summary>"hh:mm:ss" of the hours, minutes and seconds of <paramref name="seconds"/>; whole days are not shown.</summary>
    public static string Format(int seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(seconds, 0));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
    }

    protected override void OnEnable() => UpdateTimer();

    // Whole seconds of UTC counted from the start of the year 1.
    private long NowSeconds() => Runtime.WallClock.UtcNow.Ticks / TimeSpan.TicksPerSecond;

    private IEnumerator CountDown(int remaining)
    {
        while (remaining > 0)
        {
            remaining = GetRemaining();
            Write(remaining);
            yield return new WaitSeconds(StepSeconds);
        }
        _task = null;
        ShowText(false);
        Finished?.Invoke();
    }

    // The text changes once a second; it is written only then.
    private void Write(int remaining)
    {
        remaining = Math.Max(remaining, 0);
        if (Text is null || remaining == _shown && Text.Text.Length > 0)
            return;
        _shown = remaining;
        Text.Text = Format(remaining);
    }

    private void ShowText(bool visible)
    {
        if (Text is null)
            return;
        if (ReferenceEquals(Text.EngineObject, EngineObject))
            Text.Enabled = visible;
        else
            Text.EngineObject.SetActive(visible);
    }
}
