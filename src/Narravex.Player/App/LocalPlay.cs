using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;
using Narravex.Player.Nodes;
using Narravex.Player.Nodes.Video;
using Narravex.Player.Resources;
using Narravex.Player.Story.Commands.UI;
using Narravex.Player.UI;
using Narravex.Player.Scene;
using Narravex.Player.Story;
using Narravex.Player.Story.Drama;
using Narravex.Player.Format;
using Narravex.Player.Story.Modules;
using Narravex.Player.Story.UI;
using Narravex.Player.Scene.Transitions;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.App;

/// <summary>
/// Plays a story from a folder or zip without a server, on the story scene with a settings button added. It stands in for the app shell's side of the dialogue
/// and the in-game UI: a chapter end offers the next chapter or a restart, paid choices cost nothing (and say so),
/// and the backlog comes from the transcript. Story variables carry over from one chapter to the next.
/// </summary>
public sealed class LocalPlay : ContentListener, GameUIListener, IDisposable
{
    /// <summary>The drama record's file at the story's root, as the story builder writes it.</summary>
    public const string DramaFile = "drama.bin";

    /// <summary>The nominal price shown on paid choices; nothing is charged for it.</summary>
    public const int LocalPrice = 1;

    private readonly ResourceProvider _provider;
    private readonly DramaData.Chapter[] _chapters;
    private readonly GameSettings _settings = new();
    private readonly List<string> _ended = new();
    private Dictionary<string, string> _carried = new(StringComparer.Ordinal);
    private GameSettingsUI? _settingsPanel;
    private HashSet<string> _paid = new(StringComparer.Ordinal);
    private bool _loading;
    private int _firstChapter;
    private string? _firstState;
    // The first chapter's file, read ahead while the window opens: its position among the chapters and the chapter.
    private (int Index, Chapter? Chapter)? _readAhead;

    /// <summary>The English texts of the message keys the in-game UI shows; no server sends a table locally.</summary>
    private static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["BUTTON_OK"] = "OK",
        ["BUTTON_CANCEL"] = "No",
        ["MAIN_VOLUME"] = "Volume",
        ["TEXT_BACKGROUND_ALPHA"] = "Text box opacity",
        ["AUTO_MODE_SPEED"] = "Auto mode speed",
        ["SETTINGS"] = "Settings",
    };

    private LocalPlay(ResourceProvider provider, DramaData drama)
    {
        _provider = provider;
        Drama = drama;
        _chapters = (drama.episodes ?? []).SelectMany(e => e.chapters ?? []).ToArray();
    }

    /// <summary>The drama being played.</summary>
    public DramaData Drama { get; }

    /// <summary>The story engine.</summary>
    public Engine Engine { get; private set; } = null!;

    /// <summary>The dialogue module.</summary>
    public Content Content { get; private set; } = null!;

    /// <summary>The dialogue shown so far, for the backlog.</summary>
    public TranscriptModule Transcript => Scene.Transcript;

    /// <summary>The in-game UI.</summary>
    public GameUI Ui { get; private set; } = null!;

    /// <summary>The position of the chapter playing among all the drama's chapters, from 0.</summary>
    public int ChapterIndex { get; private set; }

    /// <summary>The ids of the chapters whose end was reached, in order.</summary>
    public IReadOnlyList<string> EndedChapters => _ended;

    /// <summary>Called once, the first time a line of dialogue appears.</summary>
    public Action? FirstLineShown { get; set; }

    /// <summary>Whether the story's files are still being loaded, so a replay should not count the frame.</summary>
    public bool Loading => _loading || Engine.Preparing || VideoPlayerFacade.AnyLoading;

    /// <summary>Opens the story at <paramref name="path"/> (a folder, or a zip file); null with the reason when it holds no drama.</summary>
    public static LocalPlay? Open(string path, out string? error)
    {
        error = null;
        ResourceProvider provider;
        if (File.Exists(path))
        {
            try
            {
                provider = new ZipResourceProvider(path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                error = $"{path} is not a readable zip file: {e.Message}";
                return null;
            }
        }
        else if (Directory.Exists(path))
        {
            provider = new FolderResourceProvider(path);
        }
        else
        {
            error = $"no story at {path} (run ./run.sh once to build the sample, or name a story with --story)";
            return null;
        }

        byte[]? bytes = null;
        ResourceProvider.LoadData(provider, DramaFile, b => bytes = b);
        DramaData? drama = null;
        try
        {
            drama = bytes is null ? null : BinarySerializer.Deserialize<DramaData>(bytes);
        }
        catch (Exception e) when (e is BinaryFormatException or InvalidDataException)
        {
            error = $"{DramaFile} in {path} cannot be read: {e.Message}";
        }
        if (drama?.episodes is not { Length: > 0 } || !drama.episodes.Any(e => e.chapters is { Length: > 0 }))
        {
            (provider as IDisposable)?.Dispose();
            error ??= $"{path} holds no {DramaFile} with a chapter";
            return null;
        }
        var play = new LocalPlay(provider, drama);
        play.ReadAhead(0);
        return play;
    }

    // Reads and parses the chapter file at <paramref name="index"/> now, for the first PlayChapter of that chapter.
    private void ReadAhead(int index)
    {
        if (index < 0 || index >= _chapters.Length)
            return;
        byte[]? bytes = null;
        ResourceProvider.LoadData(_provider, _chapters[index].path, b => bytes = b);
        _readAhead = (index, StoryDataLoader.LoadChapter(bytes));
    }

    /// <summary>
    /// Plays the chapter <paramref name="chapterId"/> first instead of the drama's first one, and enters
    /// <paramref name="stateId"/> of it instead of its first state (each when given). The chapter file is read at once,
    /// so an id the story does not have is reported before anything plays: false, with the reason.
    /// </summary>
    public bool StartAt(string? chapterId, string? stateId, out string? error)
    {
        error = null;
        var index = chapterId is null ? 0 : Array.FindIndex(_chapters, c => c.id == chapterId);
        if (index < 0)
        {
            error = $"no chapter {chapterId} in the story";
            return false;
        }
        if (stateId is not null)
        {
            var entry = _chapters[index];
            if (_readAhead?.Index != index)
                ReadAhead(index);
            var chapter = _readAhead!.Value.Chapter;
            if (chapter is null)
            {
                error = $"the chapter file {entry.path} of chapter {entry.id} cannot be read";
                return false;
            }
            if (!(chapter.states ?? []).Any(s => s?.id == stateId))
            {
                error = $"no state {stateId} in chapter {entry.id}";
                return false;
            }
        }
        _firstChapter = index;
        _firstState = stateId;
        return true;
    }

    /// <summary>The story scene local play runs on; built by <see cref="Start"/>.</summary>
    public StoryScene Scene { get; private set; } = null!;

    /// <summary>
    /// Builds the story scene and the settings button on the current runtime, then starts the first chapter a frame
    /// later than the scene's first, so that building, the scene's first frame and the chapter's start do not fall in
    /// one long frame; the story counts as <see cref="Loading"/> until then.
    /// </summary>
    public void Start(int screenWidth, int screenHeight)
    {
        ResourceProvider.Provider = _provider;
        _loading = true;
        LocalizedText.SetTable(Texts);
        Scene = StoryScene.Build(screenHeight);
        Engine = Scene.Engine;
        Content = Scene.Content;
        Ui = Scene.Ui;
        BuildToolbar(Scene.Canvas.RectTransform);
        Content.Listener = this;
        GameUI.Listener = this;
        Engine.ApplySettings(_settings);
        // Posted from the next frame's queue, so it runs in the queue of the frame after.
        if (Runtime.Current is { } runtime)
            runtime.MainThread.Post(() => runtime.MainThread.Post(() => PlayChapter(_firstChapter)));
        else
            PlayChapter(_firstChapter);
    }

    /// <summary>Installs the chapter's scene data as the app shell does, then loads and plays the chapter from its start.</summary>
    public void PlayChapter(int index)
    {
        ChapterIndex = Math.Clamp(index, 0, _chapters.Length - 1);
        var chapter = _chapters[ChapterIndex];
        _loading = true;
        var scenePath = chapter.modules?.GetValueOrDefault(DramaData.Chapter.Scene2DModule);
        if (string.IsNullOrEmpty(scenePath))
        {
            LoadChapter(chapter);
            return;
        }
        SceneDataLoader.LoadScene2DData(scenePath, scene =>
        {
            if (scene is null)
                Log.Warning($"The scene data {scenePath} could not be read; the chapter plays without it.");
            Scene2D.SetSceneSize(scene?.width ?? 0, scene?.height ?? 0);
            Scene2D.SetLayers(scene?.layers?.Where(l => l is not null).Select(l => l!).ToList());
            Scene2D.UpdateDescriptions(scene?.descriptions, () => LoadChapter(chapter));
        });
    }

    private void LoadChapter(DramaData.Chapter entry)
    {
        // The first chapter's file was read ahead; any later one is read now.
        if (_readAhead is { } ahead && ReferenceEquals(_chapters[ahead.Index], entry))
        {
            _readAhead = null;
            Play(ahead.Chapter);
            return;
        }
        _readAhead = null;
        StoryDataLoader.LoadChapter(entry.path, Play);

        void Play(Chapter? chapter)
        {
            _loading = false;
            if (chapter is null)
            {
                Log.Error($"The chapter {entry.path} could not be read.");
                return;
            }
            Engine.SetChapter(chapter, () =>
            {
                var live = Engine.GetVariablesForWrite();
                foreach (var (name, value) in _carried)
                    live[name] = value;
            });
            // Only the paid kind of choice is priced; the engine has given the others purchase ids of their own.
            _paid = (chapter.states ?? []).SelectMany(s => s?.commands ?? []).OfType<PremiumChoice>()
                .Select(c => c.purchaseID).ToHashSet(StringComparer.Ordinal);
            // The state asked for on the command line is entered once; chapters after it start from their beginning.
            var state = _firstState ?? "";
            _firstState = null;
            Engine.Load(state, null);
        }
    }

    public void OnInput(string? nextCommandId)
    {
    }

    public void OnChoiceMade(string? commandId, string? nextCommandId)
    {
    }

    /// <summary>Keeps the variables for the next chapter and offers it (or, after the last, the first) or this one again.</summary>
    public void OnChapterEnd(string? commandId)
    {
        _ended.Add(Engine.Chapter?.id ?? "");
        _carried = new Dictionary<string, string>(Engine.Variables.variables, StringComparer.Ordinal);
        var last = ChapterIndex == _chapters.Length - 1;
        var text = last
            ? "That was the last chapter. OK plays the story again from the start; No plays this chapter again."
            : "OK plays the next chapter; No plays this chapter again.";
        Ui.ShowYesNoModal("End of the chapter", text, () =>
        {
            if (last)
                _carried.Clear();
            PlayChapter(last ? 0 : ChapterIndex + 1);
        }, () => PlayChapter(ChapterIndex));
    }

    public void OnPausedChanged(bool paused)
    {
    }

    /// <summary>A paid choice shows a nominal price, so it still looks paid; the others are free.</summary>
    public int GetPrice(string? purchaseID) => purchaseID is not null && _paid.Contains(purchaseID) ? LocalPrice : 0;

    /// <summary>Says that local play charges nothing, and takes the choice once that is read.</summary>
    public void Purchase(string? purchaseID, Action onSuccess, Action onFailure) =>
        Ui.ShowPopup("Paid choice", "Paid choices cost nothing when a story plays locally.", onSuccess);

    public string? GetBacklogText() => Transcript.GetText();

    public void OnTextBoxVisible(bool visible)
    {
        if (!visible || FirstLineShown is not { } shown)
            return;
        FirstLineShown = null;
        shown();
    }

    public void OnChoicesVisible(bool visible)
    {
    }

    public void OnBacklogVisible(bool visible)
    {
    }

    /// <summary>The SETTINGS button at the top right of the UI, which opens and closes the settings panel.</summary>
    private void BuildToolbar(RectTransform parent) =>
        ToolbarButton("Settings", parent, "SETTINGS", new Vector2(-90, -56), ToggleSettings);

    private void ToggleSettings()
    {
        if (_settingsPanel is null)
        {
            _settingsPanel = InGameLayout.SettingsPanel((RectTransform)Ui.Transform);
            _settingsPanel.SetSlider(SliderID.MainVolume, _settings.mainVolume, v => Apply(() => _settings.mainVolume = v));
            _settingsPanel.SetSlider(SliderID.TextBackgroundAlpha, _settings.textBackgroundAlpha, v => Apply(() => _settings.textBackgroundAlpha = v));
            _settingsPanel.SetSlider(SliderID.AutoModeSpeed, _settings.autoModeSpeed, v => Apply(() => _settings.autoModeSpeed = v));
            _settingsPanel.UpdateContent(true);
            return;
        }
        _settingsPanel.UpdateContent(!_settingsPanel.EngineObject.ActiveSelf);
    }

    private void Apply(Action change)
    {
        change();
        Engine.ApplySettings(_settings);
    }

    private static void ToolbarButton(string name, RectTransform parent, string text, Vector2 offset, Action onClick)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(140, 40);
        rt.AnchoredPosition = offset;
        rt.EngineObject.AddComponent<UiImage>().Color = new Color(0.25f, 0.18f, 0.35f, 0.9f);
        var labelRect = RectTransform.Create("Label", rt);
        labelRect.Stretch();
        var label = labelRect.EngineObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = 22;
        label.Color = new Color(0.96f, 0.95f, 0.9f, 1f);
        label.Wrap = false;
        label.Alignment = TextAnchor.MiddleCenter;
        rt.EngineObject.AddComponent<UiButton>().OnClick.AddListener(onClick);
    }

    public void Dispose()
    {
        Content.Listener = null;
        GameUI.Listener = null;
        if (ReferenceEquals(ResourceProvider.Provider, _provider))
            ResourceProvider.Provider = null;
        (_provider as IDisposable)?.Dispose();
    }
}
