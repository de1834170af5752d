using Narravex.Platform.Objects;
using Narravex.Platform.UI;
using Narravex.Player.UI;

namespace Narravex.Player.Story.UI;

/// <summary>The settings a slider of the in-game settings panel stands for; the slider is named "Slider" and the value's name.</summary>
public enum SliderID
{
    MainVolume = 0,
    TextBackgroundAlpha = 1,
    AutoModeSpeed = 2,
}

/// <summary>
/// The panel of sliders for the main volume, the text box opacity and the auto mode speed: each row of
/// <see cref="Content"/> holds a label named "Label" and a slider named "Slider" and its setting's name.
/// </summary>
public sealed class GameSettingsUI : Behaviour
{
    /// <summary>The panel's title, translated when the panel wakes; may be absent.</summary>
    public UiText? Title { get; set; }

    /// <summary>The transform whose children are the rows.</summary>
    public Transform? Content { get; set; }

    /// <summary>The name of the slider of <paramref name="id"/>.</summary>
    public static string SliderName(SliderID id) => "Slider" + id;

    /// <summary>Shows or hides the panel.</summary>
    public void UpdateContent(bool visible) => EngineObject.SetActive(visible);

    /// <summary>The title and the row labels carry message keys; they are bound to the localisation table once, before the first frame.</summary>
    protected override void Start()
    {
        LocalizedText.Localize(Title);
        if (Content is null)
            return;
        foreach (var row in Content.Children)
            LocalizedText.Localize(row.Find("Label")?.EngineObject.GetComponent<UiText>());
    }

    /// <summary>
    /// Sets every slider of <paramref name="id"/> to <paramref name="value"/> and then makes <paramref name="onChanged"/>
    /// its only listener; the value is set first, so an earlier listener still hears it.
    /// </summary>
    public void SetSlider(SliderID id, float value, Action<float> onChanged)
    {
        if (Content is not { } rows)
            return;
        var name = SliderName(id);
        foreach (var row in rows.Children)
        {
            if (row.Find(name)?.GetComponent<UiSlider>() is not { } slider)
                continue;
            slider.Value = value;
            slider.OnValueChanged.RemoveAllListeners();
            slider.OnValueChanged.AddListener(v => onChanged(v));
        }
    }
}

/// <summary>
/// The general settings panel: the user settings screen (user id, change-name and language buttons) with the game
/// settings sliders of one <see cref="GameSettingsUI"/> added.
/// </summary>
public sealed class GeneralSettingsUI : UserSettingsUI
{
    /// <summary>The panel the slider set-up goes to.</summary>
    public GameSettingsUI? GameSettings { get; set; }

    /// <summary>Passes the slider set-up on to <see cref="GameSettings"/>.</summary>
    public void SetSlider(SliderID id, float value, Action<float> onChanged) => GameSettings?.SetSlider(id, value, onChanged);
}
