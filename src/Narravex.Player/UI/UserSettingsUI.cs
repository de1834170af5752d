using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Services;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// The user settings screen: the user id (a tap copies it and shows a short "copied" notice) and a row of buttons
/// whose actions the menu installs. Each row of <see cref="Content"/> is named "Btn" and its button id's name, and
/// carries a child "Label" with a message key.
/// </summary>
public class UserSettingsUI : Behaviour
{
    /// <summary>How long the notice stays after a tap, in seconds: opaque for the first half second, then fading.</summary>
    public const float NoticeSeconds = 1.5f;

    private string? _userId;
    private float _popupTime;
    private UiImage? _popupImage;
    private UiText? _popupText;

    /// <summary>The buttons a menu can bind; each is the child of <see cref="Content"/> named "Btn" and the id's name.</summary>
    public enum ButtonID
    {
        ChangeName = 0,
        Language = 1,
    }

    /// <summary>The screen's title, translated when the screen starts.</summary>
    public UiText? Title { get; set; }

    /// <summary>Shows "UserID: " and the id.</summary>
    public UiText? UserID { get; set; }

    /// <summary>The transform whose children are the rows.</summary>
    public Transform? Content { get; set; }

    /// <summary>The "copied" notice, shown for a moment after a tap on the id.</summary>
    public Transform? Popup { get; set; }

    /// <summary>The name of the row of <paramref name="id"/>.</summary>
    public static string ButtonName(ButtonID id) => "Btn" + id;

    /// <summary>Shows or hides the screen.</summary>
    public void UpdateContent(bool visible) => EngineObject.SetActive(visible);

    /// <summary>
    /// Binds the row of <paramref name="id"/>: with an action it shows and runs only that action when tapped; with none it
    /// is hidden. A screen without that row logs a warning.
    /// </summary>
    public void SetButton(ButtonID id, Action? action) => ScreenParts.BindButton(Content, ButtonName(id), action);

    /// <summary>Stores the id the tap copies and shows it.</summary>
    public void SetUserId(string? id)
    {
        _userId = id;
        if (UserID is not null)
            UserID.Text = "UserID: " + id;
    }

    /// <summary>The tap on the id: copies it to the clipboard and shows the notice afresh. Nothing happens before an id was set.</summary>
    public void OnProfile()
    {
        if (_userId is null)
            return;
        try
        {
            Clipboard.Current.SetText(_userId);
        }
        catch (Exception e)
        {
            // The tap is still answered: the notice shows, the failure goes to the log.
            Log.Error($"The user id could not be copied: {e.Message}");
        }
        _popupTime = NoticeSeconds;
        if (Popup is null)
            return;
        _popupImage = Popup.EngineObject.GetComponent<UiImage>();
        _popupText = Popup.EngineObject.GetComponentInChildren<UiText>(includeInactive: true);
        Popup.EngineObject.SetActive(true);
        ApplyPopupAlpha();
    }

    protected override void Start()
    {
        LocalizedText.Localize(Title);
        if (Content is null)
            return;
        foreach (var row in Content.Children)
            LocalizedText.Localize(row.Find("Label")?.EngineObject.GetComponent<UiText>());
    }

    protected override void Update()
    {
        if (_popupTime <= 0)
            return;
        _popupTime -= Time.DeltaTime;
        if (_popupTime <= 0)
            Popup?.EngineObject.SetActive(false);
        ApplyPopupAlpha();
    }

    // Alpha above 1 draws opaque, so the notice holds for half a second and then fades over one.
    private void ApplyPopupAlpha()
    {
        float alpha = Math.Max(_popupTime, 0f);
        if (_popupImage is not null)
            _popupImage.Color = _popupImage.Color with { a = alpha };
        if (_popupText is not null)
            _popupText.Color = _popupText.Color with { a = alpha };
    }
}
