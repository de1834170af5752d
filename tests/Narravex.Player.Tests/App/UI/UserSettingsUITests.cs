using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Services;
using Narravex.Platform.UI;
using Narravex.Player.Story.UI;
using Narravex.Player.UI;

namespace Narravex.Player.Tests.App.UI;

[Collection("Localisation")]
public sealed class UserSettingsUITests : IDisposable
{
    private readonly MenuViewHarness _ui = new();
    private readonly RecordingClipboard _clipboard = new();
    private readonly Clipboard.OverrideScope _scope;

    public UserSettingsUITests() => _scope = Clipboard.Override(_clipboard);

    public void Dispose()
    {
        _scope.Dispose();
        _ui.Dispose();
    }

    private UserSettingsUI Screen()
    {
        var screen = MenuViewLayout.UserSettings(_ui.Root, _ui.Portrait);
        screen.UpdateContent(true);
        _ui.Frame();
        return screen;
    }

    private static UiButton IdField(UserSettingsUI screen) => screen.UserID!.Transform.Parent!.EngineObject.GetComponent<UiButton>()!;

    private static float NoticeAlpha(UserSettingsUI screen) => screen.Popup!.EngineObject.GetComponentInChildren<UiText>()!.Color.a;

    private sealed class RefusingClipboard : IClipboard
    {
        public void SetText(string text) => throw new InvalidOperationException("no window");
    }

    [Fact]
    public void A_tap_on_the_id_copies_it_and_the_notice_holds_then_fades_and_a_second_tap_restarts_it()
    {
        var screen = Screen();
        screen.SetUserId("42");
        Assert.Equal("UserID: 42", screen.UserID!.Text);

        _ui.Click(IdField(screen));                       // the tap lands in the click's last frame, which the notice counts
        Assert.Equal(["42"], _clipboard.Texts);
        Assert.True(screen.Popup!.EngineObject.ActiveSelf);
        _ui.Run(0.4 - MenuViewHarness.Step);
        Assert.True(NoticeAlpha(screen) >= 1f, "opaque for the first half second");
        Assert.Equal(NoticeAlpha(screen), screen.Popup.EngineObject.GetComponent<UiImage>()!.Color.a);
        _ui.Run(0.6);
        Assert.Equal(0.5f, NoticeAlpha(screen), 0.02f);   // t = 1.0
        Assert.Equal(screen.Popup.EngineObject.GetComponent<UiImage>()!.Color with { a = 0 }, MenuViewLayout.NoticeColour with { a = 0 });

        _ui.Click(IdField(screen));                       // a second tap at t = 1.0
        Assert.Equal(["42", "42"], _clipboard.Texts);
        _ui.Run(1.0);
        Assert.True(screen.Popup.EngineObject.ActiveSelf);
        Assert.True(NoticeAlpha(screen) > 0.4f, "the second tap started the notice afresh");
        _ui.Run(0.6);
        Assert.False(screen.Popup.EngineObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_before_any_id_copies_nothing_and_shows_nothing()
    {
        var screen = Screen();
        _ui.Click(IdField(screen));
        Assert.Empty(_clipboard.Texts);
        Assert.False(screen.Popup!.EngineObject.ActiveSelf);
    }

    [Fact]
    public void A_clipboard_that_refuses_is_logged_once_per_tap_and_the_notice_still_shows()
    {
        var screen = Screen();
        screen.SetUserId("7");
        using var refusing = Clipboard.Override(new RefusingClipboard());
        using var capture = Log.Capture(out var log);
        _ui.Click(IdField(screen));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("no window"));
        Assert.True(screen.Popup!.EngineObject.ActiveSelf);
        _ui.Run(2);
        _ui.Click(IdField(screen));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void Buttons_run_only_the_action_set_last_a_null_action_hides_the_row_and_a_missing_row_is_a_warning()
    {
        var screen = Screen();
        var taps = new List<string>();
        screen.SetButton(UserSettingsUI.ButtonID.ChangeName, () => taps.Add("first"));
        screen.SetButton(UserSettingsUI.ButtonID.ChangeName, () => taps.Add("name"));
        screen.SetButton(UserSettingsUI.ButtonID.Language, null);
        var row = screen.Content!.Find("BtnChangeName")!;
        Assert.True(row.EngineObject.ActiveSelf);
        Assert.False(screen.Content.Find("BtnLanguage")!.EngineObject.ActiveSelf);
        _ui.Click(row.EngineObject.GetComponent<UiButton>()!);
        Assert.Equal(["name"], taps);

        var bare = new EngineObject("bare").AddComponent<UserSettingsUI>();
        bare.Content = RectTransform.Create("Content");
        using var capture = Log.Capture(out var log);
        bare.SetButton(UserSettingsUI.ButtonID.Language, () => { });
        Assert.Equal([(LogLevel.Warning, "Button BtnLanguage not found")], log.Lines);
    }

    [Fact]
    public void The_title_the_row_labels_and_the_notice_are_translated_when_the_screen_starts()
    {
        LocalizedText.SetTable(new Dictionary<string, string>
        {
            [MessageKeys.UserSettings] = "Profile",
            [MessageKeys.ChangeName] = "Change name",
            [MessageKeys.ChangeLanguage] = "Language",
            [MessageKeys.UserIdCopied] = "Copied!",
        });
        var screen = Screen();
        UiText Label(string row) => screen.Content!.Find(row + "/Label")!.EngineObject.GetComponent<UiText>()!;
        Assert.Equal(("Profile", "Change name", "Language", "Copied!"), (screen.Title!.Text, Label("BtnChangeName").Text, Label("BtnLanguage").Text, Label("Popup").Text));
    }

    [Fact]
    public void The_general_settings_panel_answers_the_user_settings_calls_and_still_passes_sliders_on()
    {
        var root = RectTransform.Create("GeneralSettingsUI", _ui.Root);
        root.EngineObject.SetActive(false);
        var general = root.EngineObject.AddComponent<GeneralSettingsUI>();
        MenuViewLayout.FillUserSettings(general, root, _ui.Portrait);
        general.GameSettings = InGameLayout.SettingsPanel(_ui.Root);
        general.GameSettings.UpdateContent(false);
        general.UpdateContent(true);
        _ui.Frame();

        general.SetUserId("9001");
        Assert.Equal("UserID: 9001", general.UserID!.Text);
        int renames = 0;
        general.SetButton(UserSettingsUI.ButtonID.ChangeName, () => renames++);
        _ui.Click(general.Content!.Find("BtnChangeName")!.EngineObject.GetComponent<UiButton>()!);
        Assert.Equal(1, renames);
        _ui.Click(IdField(general));
        Assert.Equal(["9001"], _clipboard.Texts);

        float? heard = null;
        general.SetSlider(SliderID.MainVolume, 0.25f, v => heard = v);
        var slider = general.GameSettings.Content!.GetChild(0).Find(GameSettingsUI.SliderName(SliderID.MainVolume))!.GetComponent<UiSlider>()!;
        Assert.Equal(0.25f, slider.Value);
        slider.Value = 0.8f;
        Assert.Equal(0.8f, heard);
    }
}
