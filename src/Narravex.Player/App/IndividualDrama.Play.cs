using Narravex.Platform.Diagnostics;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Scene;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story;
using Narravex.Player.Story.Modules;
using Narravex.Player.Story.UI;
using Narravex.Player.UI;
using DramaData = Narravex.Player.Story.Drama.DramaData;

namespace Narravex.Player.App;

/// <summary>
/// The app controller: the save's chapter on screen. <see cref="Play"/> loads the chapter's scene data and file,
/// hands the saved variables and the player's name to the engine, asks for a name the first time, wires the dialogue
/// and the in-game UI to the save, the server and the menu, and starts the engine at the saved command.
/// </summary>
public partial class IndividualDrama
{
    /// <summary>The error shown when the chapter's scene data does not load.</summary>
    public const string SceneDataLoadError = "scene data load error";

    /// <summary>The error shown when the chapter's file does not load.</summary>
    public const string ChapterDataLoadError = "chapter data load error";

    /// <summary>The key of the not-enough-rubies text of a paid choice.</summary>
    public const string NotEnoughRubyToChoice = "NOT_ENOUGH_RUBY_TO_CHOICE";

    /// <summary>The metric a choice reports, with the command id as its value.</summary>
    public const string ChoiceMetric = "choice";

    // The current chapter on screen; every handler of a run checks that its run is still this one.
    private PlayRun? _run;

    // Where the last Play ran from, for reloads.
    private (ManifestResourceProvider Provider, DramaData? Drama, string? Language)? _playArguments;

    // What the name dialog continues with, once.
    private Action? _nameCompletion;

    /// <summary>The state of one chapter on screen; a new <see cref="Play"/> replaces it.</summary>
    public sealed class PlayRun
    {
        internal PlayRun(DramaData? drama, string? language, DramaData.Chapter chapter, TranscriptModule backlog)
        {
            Drama = drama;
            Language = language;
            ChapterInfo = chapter;
            Backlog = backlog;
        }

        /// <summary>The drama of the login.</summary>
        public DramaData? Drama { get; }

        /// <summary>The settings' language.</summary>
        public string? Language { get; }

        /// <summary>The chapter of the save.</summary>
        public DramaData.Chapter ChapterInfo { get; }

        /// <summary>The dialogue transcript of the save's episode.</summary>
        public TranscriptModule Backlog { get; }

        /// <summary>The paid choices with their prices and purchase counts; none until the server's list arrived.</summary>
        public List<ChapterProduct>? LocalProducts { get; internal set; }

        /// <summary>The callbacks installed for the dialogue and the in-game UI; none until they are.</summary>
        public GameUiCallbacks? Callbacks { get; internal set; }

        public bool TextboxVisible { get; internal set; }

        public bool ChoicesVisible { get; internal set; }

        public bool ChapterEndVisible { get; internal set; }
    }

    /// <summary>The chapter on screen, or none before the first <see cref="Play"/>.</summary>
    public PlayRun? CurrentPlay => _run;

    private Engine? PlayEngine => _save?.Engine ?? Engine.Instance;

    /// <summary>
    /// Puts the current save's chapter on screen (see the type's summary). A save in an episode or chapter the drama
    /// lacks moves to its episode's first chapter; missing scene data or chapter file shows the network error, whose
    /// closing runs <see cref="Play"/> again.
    /// </summary>
    public void Play(ManifestResourceProvider provider, DramaData? drama, string? language)
    {
        _playArguments = (provider, drama, language);
        if (drama is not null)
            SetOrientation(drama.orientation);
        void Again() => Play(provider, drama, language);

        var save = CurrentSave(drama);
        if (ResumeChapter(drama, save) is not { } chapter || save is null || PlayEngine is not { } engine)
        {
            ShowNetworkError(NoChapterToPlay, Again);
            return;
        }
        _ui?.SetCurrentSeason(save.episodeId);

        var backlog = new TranscriptModule();
        Engine.RegisterModule(backlog, replace: true, order: 0);
        var run = _run = new PlayRun(drama, language, chapter, backlog);
        backlog.Read(TranscriptModule.FileNameFor(LocalFileNames.LanguageFolder(language), ChapterPositions.EpisodeIndex(drama, save.episodeId) + 1));
        playStarted = true;

        // A chapter without scene data of the 2D scene cannot be played, like one whose scene data does not load.
        var scenePath = chapter.modules?.GetValueOrDefault(DramaData.Chapter.Scene2DModule);
        if (string.IsNullOrEmpty(scenePath))
        {
            Log.Error($"The chapter \"{chapter.id}\" names no scene data.");
            ShowNetworkError(SceneDataLoadError, Again);
            return;
        }
        SceneDataLoader.LoadScene2DData(scenePath, scene =>
        {
            if (!ReferenceEquals(_run, run))
                return;
            if (scene is null)
            {
                ShowNetworkError(SceneDataLoadError, Again);
                return;
            }
            Scene2D.SetSceneSize(scene.width, scene.height);
            Scene2D.SetLayers(scene.layers?.Where(l => l is not null).Select(l => l!).ToList());
            Scene2D.UpdateDescriptions(scene.descriptions, null);
            StoryDataLoader.LoadChapter(chapter.path, loaded =>
            {
                if (!ReferenceEquals(_run, run))
                    return;
                if (loaded is null)
                {
                    ShowNetworkError(ChapterDataLoadError, Again);
                    return;
                }
                engine.SetChapter(loaded, () => Prepared(run, engine, save));
            });
        });
    }

    // Steps after the chapter is set: variables, name, a saved command the chapter lacks, the wiring, the name dialog, the start.
    private void Prepared(PlayRun run, Engine engine, SaveData save)
    {
        if (save.variables is { } saved)
        {
            var live = engine.GetVariablesForWrite();
            foreach (var (name, value) in saved)
                live[name] = value;
        }
        _save?.MarkLive();
        UpdatePlayerName(string.IsNullOrEmpty(save.nickName) ? run.Drama?.defaultPlayerName : save.nickName);

        if (string.IsNullOrEmpty(save.commandId) || !engine.HasId(save.commandId))
        {
            if (!string.IsNullOrEmpty(save.commandId))
                Log.Warning($"The saved command \"{save.commandId}\" is not in the chapter \"{run.ChapterInfo.id}\"; the chapter starts over.");
            _save?.SetCommand(null, lazy: false, () =>
            {
                run.Backlog.Clear();
                run.Backlog.Write();
            });
        }
        InitGameUI(run);
        SetupNickname(run, () =>
        {
            if (!ReferenceEquals(_run, run))
                return;
            void LoadGame() => engine.Load(save.commandId, () => LoadingUI.UpdateContent(false));
            var named = !string.IsNullOrEmpty(save.nickName);
            var placement = hasPlayed ? AdPlacement.Start : AdPlacement.Launch;
            hasPlayed = true;
            if (!named || _ui is not { } ui)
            {
                LoadGame();
                return;
            }
            LoadingUI.UpdateContent(false);
            ui.ShowAd(placement, _ =>
            {
                if (ReferenceEquals(_run, run))
                    LoadGame();
            });
        });
    }

    /// <summary>
    /// Installs the name handler; when the save has no name yet, opens the name dialog that cannot be closed over the
    /// story, and continues once it is answered. Otherwise continues at once.
    /// </summary>
    private void SetupNickname(PlayRun run, Action completion)
    {
        if (_ui is not { } ui)
        {
            completion();
            return;
        }
        ui.onNameChanged = name => OnNameChanged(run.Drama, name);
        if (!string.IsNullOrEmpty(_save?.Get()?.nickName))
        {
            completion();
            return;
        }
        _nameCompletion = completion;
        ui.nickname = run.Drama?.defaultPlayerName;
        LoadingUI.UpdateContent(false);
        ui.AskNickname(false);
    }

    // The name dialog's answer, also when the player renames from the settings.
    private void OnNameChanged(DramaData? drama, string? name)
    {
        if (_save is { } store && store.Get() is { } save)
        {
            if (string.IsNullOrEmpty(name))
            {
                if (string.IsNullOrEmpty(save.nickName))
                {
                    save.nickName = drama?.defaultPlayerName;
                    store.SetDataAndWrite(save);
                    UpdatePlayerName(save.nickName);
                }
            }
            else if (name != save.nickName)
            {
                save.nickName = name;
                store.SetDataAndWrite(save);
                UpdatePlayerName(name);
            }
        }
        var completion = _nameCompletion;
        _nameCompletion = null;
        completion?.Invoke();
    }

    /// <summary>Sets the story variable "player" and the menu's name to <paramref name="name"/>.</summary>
    public void UpdatePlayerName(string? name)
    {
        if (PlayEngine is { } engine)
            engine.GetVariablesForWrite()[LocalSave.PlayerVariable] = name ?? "";
        _ui?.nickname = name;
    }

    // The in-game wiring of one run: counters, the menu's restart, the paid choices' list, the home buttons and the callbacks.
    private void InitGameUI(PlayRun run)
    {
        _ui?.ShowRubyCounter(false);
        _ui?.ShowTicketCounter(false);
        _ui?.onRestartConfirmed = () => ResetEpisode(run);
        run.LocalProducts = null;
        _client?.GetLocalProducts(list =>
        {
            if (ReferenceEquals(_run, run))
                run.LocalProducts = list;
        }, error => Log.Info("The paid choices' list could not be had: " + error));
        run.TextboxVisible = run.ChoicesVisible = run.ChapterEndVisible = false;
        UpdateHomeButtonVisible(run);

        var callbacks = run.Callbacks = new GameUiCallbacks
        {
            onInput = next => _save?.SetCommand(next, lazy: true, () => run.Backlog.Write()),
            onChoiceMade = (command, next) =>
            {
                _ui?.ShowRubyCounter(false);
                _save?.SetCommand(next, lazy: false, () => run.Backlog.Write());
                UploadSave();
                _analytics?.Metrics(ChoiceMetric, command);
            },
            onChapterEnd = command => OnChapterEnd(run, command),
            onPausedChanged = paused => _ui?.SetMenuActive(!paused),
            getPrice = id => GetPremiumPrice(run, id),
            purchase = (id, onSuccess, onFailure) => BuyPremiumChoice(run, id, onSuccess, onFailure),
            getBacklogText = () => run.Backlog.GetText(),
            onTextBoxVisible = visible =>
            {
                run.TextboxVisible = visible;
                UpdateHomeButtonVisible(run);
            },
            onChoicesVisible = visible =>
            {
                run.ChoicesVisible = visible;
                UpdateHomeButtonVisible(run);
            },
            onBacklogVisible = SetPaused,
        };
        Content.Listener = callbacks;
        GameUI.Listener = callbacks;
    }

    // The menu's home buttons show exactly while the chapter end, the choices or the text box do.
    private void UpdateHomeButtonVisible(PlayRun run) =>
        _ui?.SetHomeButtonsVisible(run.ChapterEndVisible || run.ChoicesVisible || run.TextboxVisible);

    /// <summary>The paid choice's product of the run's list, or none (no id, no list, no product of that id).</summary>
    public static ChapterProduct? GetLocalProduct(List<ChapterProduct>? products, string? purchaseId) =>
        purchaseId is null || products is null
            ? null
            : products.Find(p => p is not null && string.Equals(p.key, purchaseId, StringComparison.Ordinal));

    // 0 (free) without a product or once bought; otherwise the ruby price, with the ruby counter over the story.
    private int GetPremiumPrice(PlayRun run, string? purchaseId)
    {
        if (GetLocalProduct(run.LocalProducts, purchaseId) is not { purchased: <= 0 } product)
            return 0;
        if (product.rubyPrice > 0)
            _ui?.ShowRubyCounter(true);
        _ui?.ShowTicketCounter(false);
        return product.rubyPrice;
    }

    // Answers exactly once: success once the server sold it (list and status taken first), failure on every other way out.
    private void BuyPremiumChoice(PlayRun run, string? purchaseId, Action onSuccess, Action onFailure)
    {
        if (GetLocalProduct(run.LocalProducts, purchaseId) is not { purchased: < 1 } product)
        {
            onFailure();
            return;
        }
        if (_ui is { } ui && !ui.CheckRequiredAssets(product.rubyPrice, product.ticketPrice, 0, NotEnoughRubyToChoice))
        {
            onFailure();
            return;
        }
        if (_client is not { } client)
        {
            onFailure();
            return;
        }
        LoadingUI.SetBusy(true);
        client.RequestLocalPurchase(purchaseId, 1, (products, status) =>
        {
            run.LocalProducts = products;
            OnUserStatus(status, null);
            LoadingUI.SetBusy(false);
            onSuccess();
        }, error =>
        {
            LoadingUI.SetBusy(false);
            ShowNetworkError(error, null);
            onFailure();
        });
    }

    // The menu's restart: the server forgets the episode's progress, and its first chapter is played with a fresh save.
    private void ResetEpisode(PlayRun run)
    {
        if (_client is not { } client || _save?.Get() is not { } save)
            return;
        LoadingUI.SetBusy(true);
        client.ResetGameProgress(save, fresh =>
        {
            LoadingUI.SetBusy(false);
            PlayFreshSave(run, fresh);
        }, error =>
        {
            LoadingUI.SetBusy(false);
            ShowNetworkError(error, null);
        });
    }

    // A save the server made anew becomes the current one with an empty transcript, and is played. It is not the
    // engine's save: the ended chapter's variables never reach it.
    private void PlayFreshSave(PlayRun run, SaveData fresh)
    {
        _save?.SetDataAndWrite(fresh);
        run.Backlog.Clear();
        run.Backlog.Write();
        PlayFromSave();
    }

    /// <summary>
    /// Plays the current save's chapter again from its files on: the menu's dialogs close, the engine is reset, the
    /// chapter's files download and <see cref="Play"/> runs with the provider, drama and language of the last one.
    /// Before any <see cref="Play"/> nothing happens.
    /// </summary>
    public void PlayFromSave()
    {
        if (_playArguments is not var (provider, drama, language))
            return;
        _ui?.CloseAllDialogs();
        PlayEngine?.Reset();
        if (ResumeChapter(drama, CurrentSave(drama)) is not { } chapter)
        {
            ShowNetworkError(NoChapterToPlay, PlayFromSave);
            return;
        }
        LoadResources(provider, chapter, () => Play(provider, drama, language));
    }

    // The save to play; without one, a save at the drama's first chapter becomes current (nothing is written yet).
    private SaveData? CurrentSave(DramaData? drama)
    {
        if (_save is not { } store)
            return null;
        if (store.Get() is { } save)
            return save;
        var first = drama?.episodes?.FirstOrDefault(e => e?.chapters is { Length: > 0 });
        if (first is null)
            return null;
        store.SetDataIfOtherChapter(new SaveData { episodeId = first.id, chapterId = first.chapters![0].id });
        return store.Get();
    }
}
