using System.Globalization;
using Narravex.Platform.Rendering;

namespace Narravex.Player.UI;

/// <summary>The menu's dialog stack: lists, name input, prizes, not-enough notices, review, confirmations and banners.</summary>
public sealed class MenuModalUI : ModalUI
{
    public ModalList? ListTemplate { get; set; }

    public ModalInput? InputTemplate { get; set; }

    public ModalPrize? PrizeRubyTemplate { get; set; }

    public ModalNotEnoughRuby? NotEnoughRubyTemplate { get; set; }

    public ModalNotEnoughTicket? NotEnoughTicketTemplate { get; set; }

    public ModalReview? ReviewTemplate { get; set; }

    public ModalConfirm? ConfirmTemplate { get; set; }

    public ModalAd? AdTemplate { get; set; }

    /// <summary>A closable choice among <paramref name="items"/>; the handler gets the item chosen, or null.</summary>
    public ModalList ShowList(string? message, IReadOnlyList<string>? items, Action<string?>? handler) =>
        OpenList(this, Instantiate(ListTemplate, nameof(ListTemplate)), message, items, canClose: true, handler);

    /// <summary>A text input of letters and digits; the handler gets the text, or null when closed without one.</summary>
    public ModalInput ShowInput(string? message, string? text, int characterLimit, bool canClose, Action<string?>? handler)
    {
        var dialog = Instantiate(InputTemplate, nameof(InputTemplate));
        dialog.SetMessage(message);
        dialog.SetCharacterLimit(characterLimit);
        dialog.SetText(text);
        dialog.SetCanClose(canClose);
        dialog.OnResult = handler;
        OpenModal(dialog);
        return dialog;
    }

    /// <summary>The daily login prize of <paramref name="rubies"/> rubies.</summary>
    public ModalPrize ShowLoginBonus(int rubies, Action? onDone) =>
        ShowPrize(MessageKeys.LoginBonusTitle, MessageKeys.LoginBonusRubyMessage, MessageKeys.LoginBonusRubiesMessage, rubies, onDone);

    /// <summary>The prize for completing a chapter.</summary>
    public ModalPrize ShowChapterCompleteBonus(int rubies, Action? onDone) =>
        ShowPrize(MessageKeys.ChapterCompleteBonusTitle, MessageKeys.ChapterCompleteBonusRubyMessage, MessageKeys.ChapterCompleteBonusRubiesMessage, rubies, onDone);

    /// <summary>Not enough rubies; a null message keeps the template's.</summary>
    public ModalNotEnoughRuby ShowNotEnoughRubies(string? message, Action<bool>? handler) =>
        OpenNotEnough(Instantiate(NotEnoughRubyTemplate, nameof(NotEnoughRubyTemplate)), message, handler);

    /// <summary>Not enough tickets; a null message keeps the template's.</summary>
    public ModalNotEnoughRuby ShowNotEnoughTickets(string? message, Action<bool>? handler) =>
        OpenNotEnough(Instantiate(NotEnoughTicketTemplate, nameof(NotEnoughTicketTemplate)), message, handler);

    /// <summary>The rating request; the handler gets the number of stars (0 when dismissed).</summary>
    public ModalReview ShowReview(Action<int>? handler)
    {
        var dialog = Instantiate(ReviewTemplate, nameof(ReviewTemplate));
        dialog.OnResult = handler;
        OpenModal(dialog);
        return dialog;
    }

    /// <summary>A yes/no question.</summary>
    public ModalConfirm ShowConfirm(string? caption, string? message, Action<bool>? handler)
    {
        var dialog = Instantiate(ConfirmTemplate, nameof(ConfirmTemplate));
        dialog.SetCaption(caption);
        dialog.SetMessage(message);
        dialog.OnResult = handler;
        OpenModal(dialog);
        return dialog;
    }

    /// <summary>
    /// A banner of <paramref name="texture"/>; without one the handler gets false at once. When the banner closes
    /// the handler gets whether it was tapped, then the texture is destroyed.
    /// </summary>
    public ModalAd? ShowAd(Texture? texture, Action<bool>? handler)
    {
        if (texture is null)
        {
            handler?.Invoke(false);
            return null;
        }
        var dialog = Instantiate(AdTemplate, nameof(AdTemplate));
        dialog.SetTexture(texture);
        dialog.OnResult = tapped =>
        {
            handler?.Invoke(tapped);
            if (texture is Texture2D t2)
                t2.Destroy();
            else if (texture is RenderTexture rt)
                rt.Release();
            dialog.SetTexture(null);
        };
        OpenModal(dialog);
        return dialog;
    }

    /// <summary>Configures and opens a list dialog on a stack.</summary>
    internal static ModalList OpenList(ModalUI stack, ModalList dialog, string? message, IReadOnlyList<string>? items, bool canClose, Action<string?>? handler)
    {
        dialog.SetMessage(message);
        dialog.SetItems(items);
        dialog.SetCanClose(canClose);
        dialog.OnResult = handler;
        stack.OpenModal(dialog);
        return dialog;
    }

    private ModalPrize ShowPrize(string captionKey, string oneKey, string manyKey, int rubies, Action? onDone)
    {
        var dialog = Instantiate(PrizeRubyTemplate, nameof(PrizeRubyTemplate));
        dialog.SetCaption(LocalizedText.Translate(captionKey));
        // The count goes in by plain replacement: a downloaded text with stray braces must not break the dialog.
        dialog.SetMessage(rubies == 1
            ? LocalizedText.Translate(oneKey)
            : LocalizedText.Translate(manyKey).Replace("{0}", rubies.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        dialog.OnResult = onDone;
        OpenModal(dialog);
        return dialog;
    }

    private ModalNotEnoughRuby OpenNotEnough(ModalNotEnoughRuby dialog, string? message, Action<bool>? handler)
    {
        if (message is not null)
            dialog.SetMessage(message);
        dialog.OnResult = handler;
        OpenModal(dialog);
        return dialog;
    }
}

/// <summary>The menu's second stack: the chapter-end and game-end dialogs.</summary>
public sealed class MenuUnderModalUI : ModalUI
{
    public ModalChapterEnd? ChapterEndTemplate { get; set; }

    public ModalGameEnd? GameEndTemplate { get; set; }

    /// <summary>Opens the chapter end with its three actions; the free or the ticket restart button shows.</summary>
    public ModalChapterEnd ShowChapterEnd(bool restartIsFree, Action? onRestart, Action? onContinue, Action? onDramaList)
    {
        var dialog = Instantiate(ChapterEndTemplate, nameof(ChapterEndTemplate));
        dialog.SetRestartFree(restartIsFree);
        dialog.RestartAction = onRestart;
        dialog.ContinueAction = onContinue;
        dialog.DramaListAction = onDramaList;
        OpenModal(dialog);
        return dialog;
    }

    /// <summary>Opens the game end; the season button shows only with <paramref name="onSelectSeason"/>.</summary>
    public ModalGameEnd ShowGameEnd(Action? onRestartChapter, Action? onRestartEpisode, Action? onSelectSeason, Action? onDramaList)
    {
        var dialog = Instantiate(GameEndTemplate, nameof(GameEndTemplate));
        dialog.RestartChapterAction = onRestartChapter;
        dialog.RestartEpisodeAction = onRestartEpisode;
        dialog.SetSelectSeason(onSelectSeason);
        dialog.DramaListAction = onDramaList;
        OpenModal(dialog);
        return dialog;
    }
}

/// <summary>The stack over the loading screen: a list that must be answered.</summary>
public sealed class LoadingModalUI : ModalUI
{
    public ModalList? ListTemplate { get; set; }

    /// <summary>A choice among <paramref name="items"/> that cannot be closed without one.</summary>
    public ModalList ShowList(string? message, IReadOnlyList<string>? items, Action<string?>? handler) =>
        MenuModalUI.OpenList(this, Instantiate(ListTemplate, nameof(ListTemplate)), message, items, canClose: false, handler);
}
