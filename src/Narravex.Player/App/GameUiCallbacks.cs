using Narravex.Player.Story.Modules;
using Narravex.Player.Story.UI;

namespace Narravex.Player.App;

/// <summary>
/// The app controller's side of one chapter on screen, as the dialogue module and the in-game UI call it: each
/// operation is handed to the handler of the same name; an unset handler does nothing (a price of 0, no text,
/// a purchase that fails).
/// </summary>
public sealed class GameUiCallbacks : ContentListener, GameUIListener
{
    public Action<string?>? onInput;

    public Action<string?, string?>? onChoiceMade;

    public Action<string?>? onChapterEnd;

    public Action<bool>? onPausedChanged;

    public Func<string?, int>? getPrice;

    public Action<string?, Action, Action>? purchase;

    public Func<string?>? getBacklogText;

    public Action<bool>? onTextBoxVisible;

    public Action<bool>? onChoicesVisible;

    public Action<bool>? onBacklogVisible;

    public void OnInput(string? nextCommandId) => onInput?.Invoke(nextCommandId);

    public void OnChoiceMade(string? commandId, string? nextCommandId) => onChoiceMade?.Invoke(commandId, nextCommandId);

    public void OnChapterEnd(string? commandId) => onChapterEnd?.Invoke(commandId);

    public void OnPausedChanged(bool paused) => onPausedChanged?.Invoke(paused);

    public int GetPrice(string? purchaseID) => getPrice?.Invoke(purchaseID) ?? 0;

    public void Purchase(string? purchaseID, Action onSuccess, Action onFailure)
    {
        if (purchase is { } handler)
            handler(purchaseID, onSuccess, onFailure);
        else
            onFailure();
    }

    public string? GetBacklogText() => getBacklogText?.Invoke();

    public void OnTextBoxVisible(bool visible) => onTextBoxVisible?.Invoke(visible);

    public void OnChoicesVisible(bool visible) => onChoicesVisible?.Invoke(visible);

    public void OnBacklogVisible(bool visible) => onBacklogVisible?.Invoke(visible);
}
