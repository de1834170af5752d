using Narravex.Platform.Objects;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// The rewarded-video button of the menu: usable when its countdown is over (<see cref="On"/> shows), greyed with the
/// time left while it runs (<see cref="Off"/> shows); a tap while the countdown runs does nothing.
/// </summary>
public sealed class VideoAdsBtnUI : Behaviour
{
    /// <summary>Shown when a video can be watched.</summary>
    public Transform? On { get; set; }

    /// <summary>Shown while the countdown runs.</summary>
    public Transform? Off { get; set; }

    /// <summary>The countdown to the next video.</summary>
    public CountdownLabelUI? Counter { get; set; }

    /// <summary>The button the taps come from (wired when the button wakes).</summary>
    public UiButton? Button { get; set; }

    /// <summary>What a tap does once the countdown is over.</summary>
    public Action? ClickAction { get; set; }

    /// <summary>
    /// Starts the countdown of <paramref name="seconds"/>; its end shows <see cref="On"/> (and leaves <see cref="Off"/>
    /// as it is). <see cref="On"/> shows now when less than a second is left, <see cref="Off"/> when any is.
    /// </summary>
    public void Timer(int seconds)
    {
        if (Counter is not null)
        {
            Counter.Finished = () => On?.EngineObject.SetActive(true);
            Counter.Timer = seconds;
        }
        On?.EngineObject.SetActive(seconds < 1);
        Off?.EngineObject.SetActive(seconds > 0);
    }

    /// <summary>The tap: runs <see cref="ClickAction"/> once the countdown is over.</summary>
    public void OnPressed()
    {
        if (Counter is null || Counter.GetRemaining() <= 0)
            ClickAction?.Invoke();
    }

    /// <summary>Shows or hides the button.</summary>
    public void ShowButton(bool visible) => EngineObject.SetActive(visible);

    protected override void Awake() => Button?.OnClick.AddListener(OnPressed);
}
