using System.Globalization;
using Narravex.Player.Server.Drama;
using Narravex.Player.UI;

namespace Narravex.Player.App;

/// <summary>
/// The app controller at a chapter's end: the end command is saved, the end is reported, the chapter's bonus shown,
/// and one of three end dialogs offers the next step (restart the chapter, continue, restart the episode, another
/// season). A restart or the next chapter checks the tickets, asks for confirmation where it must, sends the request,
/// stores the new save and plays it.
/// </summary>
public partial class IndividualDrama
{
    /// <summary>A request that turns the current save into the save to play next, with the status it brought, if any.</summary>
    private delegate void SaveRequest(SaveData save, Action<SaveData, ClientUserStatus?> onFinished, Action<string> onFailure);

    private const string NoClient = "no drama client";

    // The end dialog shown last, so that a failed request brings it back only when it is gone.
    private ModalDialogBase? _endDialog;

    // The chapter's end: the command is stored at once with the transcript after it, and the end is reported.
    private void OnChapterEnd(PlayRun run, string? commandId)
    {
        run.ChapterEndVisible = true;
        UpdateHomeButtonVisible(run);
        _save?.SetCommand(commandId, lazy: false, () => run.Backlog.Write());
        ProcessEndChapter(run);
    }

    // Reports the end with the current save; a failure shows the error, whose closing reports again.
    private void ProcessEndChapter(PlayRun run)
    {
        if (!ReferenceEquals(_run, run) || _client is not { } client || _save?.Get() is not { } save)
            return;
        LoadingUI.SetBusy(true);
        client.EndChapter(save, (bonus, status) =>
        {
            LoadingUI.SetBusy(false);
            if (!ReferenceEquals(_run, run))
                return;
            _ui?.ShowRubyCounter(bonus.rubies > 0);
            _ui?.ShowTicketCounter(true);
            OnUserStatus(status, null);
            if (_ui is { } ui)
                ui.ShowEpisodeBonus(bonus.tickets, bonus.rubies, () => ShowEndMenu(run));
            else
                ShowEndMenu(run);
        }, error =>
        {
            LoadingUI.SetBusy(false);
            ShowNetworkError(error, () => ProcessEndChapter(run));
        });
    }

    // After the bonus: the review prompt and the episode or game end at an episode's last chapter, else the chapter end.
    private void ShowEndMenu(PlayRun run)
    {
        if (!ReferenceEquals(_run, run))
            return;
        var save = _save?.Get();
        if (ChapterPositions.IsLastChapter(run.Drama, save))
        {
            _ui?.ShowReview(null);
            if (ChapterPositions.IsLastEpisode(run.Drama, save))
                ShowGameEndMenu(run);
            else
                ShowEpisodeEndMenu(run);
            _analytics?.EpisodeCompleted(Decimal(ChapterPositions.GetLegacyEpisodeID(run.Drama, save?.chapterId)));
        }
        else
        {
            ShowChapterEndMenu(run);
            _analytics?.ChapterCompleted(Decimal(ChapterPositions.GetLegacyChapterID(run.Drama, save?.chapterId)));
        }
    }

    // Restart (free at an episode's first chapter, else a ticket) or continue for a ticket.
    private void ShowChapterEndMenu(PlayRun run)
    {
        if (_ui is not { } ui)
            return;
        void Reopen() => ShowChapterEndMenu(run);
        var isFree = ChapterPositions.IsFirstChapterOfAnEpisode(run.Drama, _save?.Get());
        var dialog = ui.ShowChapterEnd(isFree,
            () => Process(run, isFree ? 0 : 1, MessageKeys.RestartEpisode, MessageKeys.RestartConfirmMessage, RestartChapterRequest, Reopen),
            () => Process(run, 1, null, null, NextChapterRequest, Reopen));
        _endDialog = dialog;
    }

    // Restart the chapter, restart the episode, or pick another season.
    private void ShowEpisodeEndMenu(PlayRun run) => ShowGameEndDialog(run, withSeasons: true);

    // As the episode end, without the season button: there is no season after this one.
    private void ShowGameEndMenu(PlayRun run) => ShowGameEndDialog(run, withSeasons: false);

    private void ShowGameEndDialog(PlayRun run, bool withSeasons)
    {
        if (_ui is not { } ui)
            return;
        void Reopen() => ShowGameEndDialog(run, withSeasons);
        // The server's texts name these confirmations crossed over: the chapter's restart under "RESTART_EPISODE".
        var dialog = ui.ShowGameEnd(
            () => Process(run, 1, MessageKeys.RestartEpisode, MessageKeys.RestartFinalChapter, RestartChapterRequest, Reopen),
            () => Process(run, 1, MessageKeys.RestartChapter, MessageKeys.RestartFromFirst, RestartEpisodeRequest, Reopen),
            withSeasons ? () => ui.ShowSeasonSelection(true) : null);
        _endDialog = dialog;
    }

    // The tickets are checked (the check's dialog shows a shortage and sends nothing), then confirmed when a text is given.
    private void Process(PlayRun run, int tickets, string? titleKey, string? textKey, SaveRequest request, Action reopen)
    {
        if (_ui is { } ui && !ui.CheckRequiredAssets(0, tickets, 0, null))
            return;
        if (textKey is null || _ui is not { } confirmUi)
        {
            ConfirmedProcess(run, request, reopen);
            return;
        }
        confirmUi.ShowConfirm(titleKey is null ? null : LocalizedText.Translate(titleKey), LocalizedText.Translate(textKey), ok =>
        {
            if (ok)
                ConfirmedProcess(run, request, reopen);
        });
    }

    // Sends the request; its save is stored and played. A failure shows the error and leaves the save as it was; closing
    // the error brings the end dialog back, so the player can choose again.
    private void ConfirmedProcess(PlayRun run, SaveRequest request, Action reopen)
    {
        // The flag is cleared while a request is out: a second tap meanwhile sends nothing.
        if (!ReferenceEquals(_run, run) || !run.ChapterEndVisible || _save?.Get() is not { } save)
            return;
        run.ChapterEndVisible = false;
        UpdateHomeButtonVisible(run);
        LoadingUI.SetBusy(true);
        request(save, (fresh, status) =>
        {
            LoadingUI.SetBusy(false);
            if (!ReferenceEquals(_run, run))
                return;
            OnUserStatus(status, null);
            PlayFreshSave(run, fresh);
        }, error =>
        {
            LoadingUI.SetBusy(false);
            ShowNetworkError(error, () =>
            {
                if (!ReferenceEquals(_run, run))
                    return;
                run.ChapterEndVisible = true;
                UpdateHomeButtonVisible(run);
                if (_endDialog is not { IsShown: true, IsSelfDestroyed: false })
                    reopen();
            });
        });
    }

    private void RestartChapterRequest(SaveData save, Action<SaveData, ClientUserStatus?> onFinished, Action<string> onFailure) =>
        Client(onFailure)?.RestartChapter(save, onFinished, onFailure);

    private void NextChapterRequest(SaveData save, Action<SaveData, ClientUserStatus?> onFinished, Action<string> onFailure) =>
        Client(onFailure)?.NextChapter(save, onFinished, onFailure);

    // The episode's restart: the server forgets the episode's progress; its answer brings no status.
    private void RestartEpisodeRequest(SaveData save, Action<SaveData, ClientUserStatus?> onFinished, Action<string> onFailure) =>
        Client(onFailure)?.ResetGameProgress(save, fresh => onFinished(fresh, null), onFailure);

    private DramaClient? Client(Action<string> onFailure)
    {
        if (_client is null)
            onFailure(NoClient);
        return _client;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
