using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>One season offered by the season list: its id, title, thumbnail (may be none) and what a tap does.</summary>
public sealed record SeasonEntry(string Id, string? Title, Texture? Thumbnail, Action? Action);

/// <summary>The season list: one item per season, the current one marked; tapping another runs its action.</summary>
public sealed class SeasonSelectionUI : Behaviour
{
    private readonly List<Item> _items = [];
    private Transform? _templateRoot;
    private string? _currentSeason;
    private bool _shown;
    private bool _canClose;

    /// <summary>One item of the list: the season id and its view.</summary>
    public sealed record Item(string Id, SeasonItemUI View);

    /// <summary>The screen's title, translated when it starts.</summary>
    public UiText? Title { get; set; }

    /// <summary>The parent of the items, in list order.</summary>
    public Transform? Content { get; set; }

    /// <summary>The item every season's view is copied from.</summary>
    public SeasonItemUI? ItemTemplate { get; set; }

    public Transform? BackBtn { get; set; }

    public Transform? CloseBtn { get; set; }

    public IReadOnlyList<Item> Items => _items;

    public string? CurrentSeason => _currentSeason;

    public bool IsShown => _shown;

    public bool CanClose => _canClose;

    /// <summary>Replaces the list with one item per entry (null entries skipped); null empties it.</summary>
    public void SetSeasons(IReadOnlyList<SeasonEntry?>? seasons)
    {
        _items.Clear();
        PrepareTemplate();
        ScreenParts.ClearChildren(Content);
        if (seasons is null || ItemTemplate is null || Content is null)
            return;
        foreach (var entry in seasons)
        {
            if (entry is null)
                continue;
            var view = EngineObject.Instantiate(ItemTemplate, Content);
            view.SetTitle(entry.Title);
            view.SetImage(entry.Thumbnail);
            view.ClickAction = entry.Action;
            _items.Add(new Item(entry.Id, view));
        }
        SetCurrentSeason(_currentSeason);
    }

    /// <summary>Marks the item of <paramref name="id"/> (ordinal comparison) as the current season, and only it.</summary>
    public void SetCurrentSeason(string? id)
    {
        _currentSeason = id;
        foreach (var item in _items)
            item.View.SetSelected(string.Equals(item.Id, id, StringComparison.Ordinal));
    }

    public void SetBackVisible(bool visible) => BackBtn?.EngineObject.SetActive(visible);

    public void SetCanClose(bool canClose)
    {
        _canClose = canClose;
        CloseBtn?.EngineObject.SetActive(canClose);
    }

    public void UpdateContent(bool visible)
    {
        _shown = visible;
        EngineObject.SetActive(visible);
    }

    protected override void Start()
    {
        PrepareTemplate();
        LocalizedText.Localize(Title);
    }

    private void PrepareTemplate() => _templateRoot ??= ScreenParts.PreparePrototypeRoot(Transform, ItemTemplate);
}

/// <summary>One season of the list: its title, its thumbnail and a frame shown while it is the current season.</summary>
public sealed class SeasonItemUI : Behaviour
{
    private bool _selected;

    public Transform? TitleRect { get; set; }

    public Transform? SelectionRect { get; set; }

    public UiText? Title { get; set; }

    public UiImage? Image { get; set; }

    /// <summary>The button the taps come from (wired when the item wakes, so copies call themselves).</summary>
    public UiButton? Button { get; set; }

    public Action? ClickAction { get; set; }

    public bool IsSelected => _selected;

    /// <summary>Shows the title on one line (spaces become no-break spaces); an empty one hides the title's plate.</summary>
    public void SetTitle(string? title)
    {
        bool any = !string.IsNullOrEmpty(title);
        TitleRect?.EngineObject.SetActive(any);
        if (any && Title is not null)
            Title.Text = TextUtil.NoBreakSpaces(title!);
    }

    /// <summary>Shows the thumbnail kept to its proportions, or plain black without one.</summary>
    public void SetImage(Texture? texture)
    {
        if (Image is null)
            return;
        Image.Sprite = Sprite.Create(texture ?? Texture2D.BlackTexture, new Vector2(0.5f, 0.5f), 1f);
        Image.PreserveAspect = texture is not null;
    }

    public void SetSelected(bool selected)
    {
        _selected = selected;
        SelectionRect?.EngineObject.SetActive(selected);
    }

    /// <summary>The tap: runs the action unless this is the current season.</summary>
    public void OnClick()
    {
        if (!_selected)
            ClickAction?.Invoke();
    }

    protected override void Awake() => Button?.OnClick.AddListener(OnClick);
}
