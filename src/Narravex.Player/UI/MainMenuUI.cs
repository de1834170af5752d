using Narravex.Platform.Objects;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// The main menu: a set of buttons under <see cref="Content"/>, each named "Btn" and its id's name, with a child
/// "Badge"; the menu controller binds each button's action at run time and hides those it has none for.
/// </summary>
public sealed class MainMenuUI : Behaviour
{
    public enum ButtonID
    {
        Restart = 0,
        Seasons = 1,
        Shop = 2,
        Profile = 3,
        Settings = 4,
        Minigame = 5,
        MoreStories = 6,
        Facebook = 7,
        Twitter = 8,
        Instagram = 9,
        VKGroup = 10,
    }

    /// <summary>The transform whose children are the buttons.</summary>
    public Transform? Content { get; set; }

    public bool IsShown => EngineObject.ActiveSelf;

    /// <summary>The name of the button of <paramref name="id"/>.</summary>
    public static string ButtonName(ButtonID id) => "Btn" + id;

    public void UpdateContent(bool visible) => EngineObject.SetActive(visible);

    /// <summary>
    /// Shows the button of <paramref name="id"/> with <paramref name="action"/> as its only action and its badge as
    /// <paramref name="badge"/> says, or hides it without an action (the badge is then left alone).
    /// </summary>
    public void SetButton(ButtonID id, Action? action, bool badge)
    {
        var button = ScreenParts.BindButton(Content, ButtonName(id), action);
        if (button is not null && action is not null)
            button.Find("Badge")?.EngineObject.SetActive(badge);
    }

    /// <summary>Button texts that look like message keys (they contain "_") are translated.</summary>
    protected override void Start()
    {
        if (Content is null)
            return;
        foreach (var button in Content.Children)
        {
            if (button.EngineObject.GetComponentInChildren<UiText>(includeInactive: true) is { } text && text.Text.Contains('_'))
                LocalizedText.Localize(text);
        }
    }
}
