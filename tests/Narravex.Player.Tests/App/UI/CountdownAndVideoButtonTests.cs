using Narravex.Platform.Objects;
using Narravex.Platform.UI;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App.UI;

[Collection("Localisation")]
public sealed class CountdownAndVideoButtonTests : IDisposable
{
    private readonly MenuViewHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    private CountdownLabelUI Label(out UiText text)
    {
        var rt = RectTransform.Create("Counter", _ui.Root);
        var label = rt.EngineObject.AddComponent<CountdownLabelUI>();
        text = RectTransform.Create("Text", rt).EngineObject.AddComponent<UiText>();
        label.Text = text;
        return label;
    }

    private static bool Shown(Component c) => c.EngineObject.ActiveInHierarchy;

    [Theory]
    [InlineData(3725, "01:02:05", "01:02:04")]
    [InlineData(93600, "02:00:00", "01:59:59")]      // whole days are not shown
    [InlineData(59, "00:00:59", "00:00:58")]
    public void The_time_left_shows_as_hours_minutes_and_seconds_and_counts_down(int seconds, string now, string aSecondLater)
    {
        var label = Label(out var text);
        label.Timer = seconds;
        Assert.True(Shown(text));
        Assert.Equal(now, text.Text);
        _ui.Run(1.0);
        Assert.Equal(aSecondLater, text.Text);
        Assert.Equal(seconds - 1, label.GetRemaining());
    }

    [Fact]
    public void At_the_end_the_text_hides_and_the_finished_action_runs_once()
    {
        var label = Label(out var text);
        int finished = 0;
        label.Finished = () => finished++;
        label.Timer = 2;
        _ui.Run(1.9);
        Assert.True(Shown(text));
        Assert.Equal(0, finished);
        _ui.Run(0.7);                                    // the half-second step after the moment
        Assert.False(Shown(text));
        Assert.Equal(1, finished);
        _ui.Run(5);
        Assert.Equal(1, finished);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-30)]
    public void A_timer_of_zero_or_a_past_moment_hides_the_text_at_once_stops_the_countdown_and_finishes_nothing(int seconds)
    {
        var label = Label(out var text);
        int finished = 0;
        label.Finished = () => finished++;
        label.Timer = 5;
        _ui.Run(1);
        label.Timer = seconds;
        Assert.False(Shown(text));
        _ui.Run(10);
        Assert.False(Shown(text));
        Assert.Equal(0, finished);
    }

    [Fact]
    public void A_label_never_set_counts_as_long_past_rather_than_wrapping_around()
    {
        var label = Label(out _);
        Assert.Equal(int.MinValue, label.GetRemaining());
    }

    [Fact]
    public void A_label_hidden_for_ten_seconds_shows_the_time_left_to_its_end_when_shown_again()
    {
        var label = Label(out var text);
        label.Timer = 100;
        _ui.Run(1);
        label.EngineObject.SetActive(false);
        _ui.Run(10);
        Assert.Equal("00:01:39", text.Text);            // nothing ran while hidden
        label.EngineObject.SetActive(true);
        Assert.Equal("00:01:29", text.Text);
        _ui.Run(1);
        Assert.Equal("00:01:28", text.Text);
    }

    [Fact]
    public void The_video_button_without_a_countdown_is_on_and_a_tap_runs_its_action()
    {
        var button = MenuViewLayout.VideoButton(_ui.Root);
        int taps = 0;
        button.ClickAction = () => taps++;
        button.ShowButton(true);
        button.Timer(0);
        _ui.Frame();
        Assert.True(Shown(button.On!));
        Assert.False(Shown(button.Off!));
        _ui.Click(button);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void The_video_button_ignores_taps_while_its_countdown_runs_and_turns_on_when_it_ends()
    {
        var button = MenuViewLayout.VideoButton(_ui.Root);
        int taps = 0;
        button.ClickAction = () => taps++;
        button.ShowButton(true);
        button.Timer(60);
        _ui.Frame();
        Assert.False(Shown(button.On!));
        Assert.True(Shown(button.Off!));
        Assert.Equal("00:01:00", button.Counter!.Text!.Text);
        _ui.Click(button);
        _ui.Run(30);
        _ui.Click(button);
        Assert.Equal(0, taps);

        _ui.Run(31);
        Assert.True(Shown(button.On!));
        Assert.True(Shown(button.Off!));                // the end turns On on and leaves Off as it is
        _ui.Click(button);
        Assert.Equal(1, taps);
    }
}
