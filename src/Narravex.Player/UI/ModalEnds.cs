using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// The end of a chapter: restart (free or for a ticket), continue, or the drama list. Its buttons only run their
/// actions (the caller closes it), and the back key does nothing.
/// </summary>
public sealed class ModalChapterEnd : ModalDialogBase
{
    public UiText? Message { get; set; }

    public UiButton? RestartFree { get; set; }

    public UiButton? RestartTicket { get; set; }

    public UiButton? Continue { get; set; }

    public UiButton? DramaList { get; set; }

    public Action? RestartAction { get; set; }

    public Action? ContinueAction { get; set; }

    public Action? DramaListAction { get; set; }

    /// <summary>Shows the free restart button when true, the ticket one when false.</summary>
    public void SetRestartFree(bool free)
    {
        RestartFree?.EngineObject.SetActive(free);
        RestartTicket?.EngineObject.SetActive(!free);
    }

    public void OnRestart() => RestartAction?.Invoke();

    public void OnContinue() => ContinueAction?.Invoke();

    public void OnDramaList() => DramaListAction?.Invoke();

    public override void OnBack()
    {
    }

    protected override void Awake()
    {
        Wire(RestartFree, OnRestart);
        Wire(RestartTicket, OnRestart);
        Wire(Continue, OnContinue);
        Wire(DramaList, OnDramaList);
    }

    protected override void LocalizeTexts()
    {
        LocalizedText.Localize(Message);
        LocalizedText.Localize(ButtonLabel(RestartFree));
        LocalizedText.Localize(ButtonLabel(RestartTicket));
        LocalizedText.Localize(ButtonLabel(Continue));
        LocalizedText.Localize(ButtonLabel(DramaList));
    }
}

/// <summary>
/// The end of the story: restart the chapter or the episode, pick another season (only when offered), or the drama
/// list. Its buttons only run their actions, and the back key does nothing.
/// </summary>
public sealed class ModalGameEnd : ModalDialogBase
{
    private Action? _selectSeason;

    public UiText? Message { get; set; }

    public UiButton? RestartChapter { get; set; }

    public UiButton? RestartEpisode { get; set; }

    public UiButton? SelectSeason { get; set; }

    public UiButton? DramaList { get; set; }

    public Action? RestartChapterAction { get; set; }

    public Action? RestartEpisodeAction { get; set; }

    public Action? DramaListAction { get; set; }

    public Action? SelectSeasonAction => _selectSeason;

    /// <summary>Stores the season choice and shows its button only when there is one.</summary>
    public void SetSelectSeason(Action? action)
    {
        _selectSeason = action;
        SelectSeason?.EngineObject.SetActive(action is not null);
    }

    public void OnRestartChapter() => RestartChapterAction?.Invoke();

    public void OnRestartEpisode() => RestartEpisodeAction?.Invoke();

    public void OnSelectSeason() => _selectSeason?.Invoke();

    public void OnDramaList() => DramaListAction?.Invoke();

    public override void OnBack()
    {
    }

    protected override void Awake()
    {
        Wire(RestartChapter, OnRestartChapter);
        Wire(RestartEpisode, OnRestartEpisode);
        Wire(SelectSeason, OnSelectSeason);
        Wire(DramaList, OnDramaList);
    }

    protected override void LocalizeTexts()
    {
        LocalizedText.Localize(Message);
        LocalizedText.Localize(ButtonLabel(RestartChapter));
        LocalizedText.Localize(ButtonLabel(RestartEpisode));
        LocalizedText.Localize(ButtonLabel(SelectSeason));
        LocalizedText.Localize(ButtonLabel(DramaList));
    }
}
