using System.Globalization;
using Narravex.Platform.Objects;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>One entry button of the shop: its price label, "currency x amount" and an icon.</summary>
public sealed class ShopItemUI : Behaviour
{
    public UiText? Price { get; set; }

    public UiText? Info { get; set; }

    /// <summary>The currency word or symbol written before the amount.</summary>
    public string? Currency { get; set; }

    public UiImage? Icon { get; set; }

    /// <summary>The button the taps come from (wired when the entry wakes, so copies call themselves).</summary>
    public UiButton? Button { get; set; }

    public Action? ClickAction { get; set; }

    /// <summary>The price label, kept on one line (spaces become no-break spaces); null as empty.</summary>
    public void SetPrice(string? label)
    {
        if (Price is not null)
            Price.Text = label is null ? "" : TextUtil.NoBreakSpaces(label);
    }

    /// <summary>"currency x amount".</summary>
    public void SetAmount(int amount)
    {
        if (Info is not null)
            Info.Text = ShopText.Amount(Currency, amount);
    }

    public void OnClick() => ClickAction?.Invoke();

    protected override void Awake() => Button?.OnClick.AddListener(OnClick);
}

/// <summary>The larger panel that repeats one featured entry of the rubies or tickets tab.</summary>
public sealed class ShopHotDealUI : Behaviour
{
    public UiText? Price { get; set; }

    public UiText? Title { get; set; }

    /// <summary>The currency word or symbol written before the amount.</summary>
    public string? Currency { get; set; }

    public UiButton? Button { get; set; }

    public Action? ClickAction { get; set; }

    /// <summary>The price label as it comes; null as empty.</summary>
    public void SetPrice(string? label)
    {
        if (Price is not null)
            Price.Text = label ?? "";
    }

    /// <summary>"currency x amount" as the panel's title.</summary>
    public void SetAmount(int amount)
    {
        if (Title is not null)
            Title.Text = ShopText.Amount(Currency, amount);
    }

    public void OnClick() => ClickAction?.Invoke();

    protected override void Awake() => Button?.OnClick.AddListener(OnClick);
}

/// <summary>The exchange tab's entry that shows the user's points and leads to the app's way of earning more.</summary>
public sealed class ShopEarnPointsUI : Behaviour
{
    public UiText? Points { get; set; }

    /// <summary>The button's label: a message key, translated (and kept on one line) whenever the entry shows.</summary>
    public UiText? ButtonText { get; set; }

    public UiButton? Button { get; set; }

    public Action? ClickAction { get; set; }

    public void SetPoints(int points)
    {
        if (Points is not null)
            Points.Text = points.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClick() => ClickAction?.Invoke();

    protected override void Awake() => Button?.OnClick.AddListener(OnClick);

    protected override void OnEnable()
    {
        if (ButtonText is not null)
            ButtonText.Text = TextUtil.NoBreakSpaces(LocalizedText.Translate(ButtonText.Text));
    }
}

/// <summary>The currency header above the shop (and, on demand, above the story): rubies, tickets and the next free ticket.</summary>
public sealed class ShopHeaderUI : Behaviour
{
    public UiText? Ruby { get; set; }

    public UiText? Ticket { get; set; }

    public Transform? RubyRect { get; set; }

    public Transform? TicketRect { get; set; }

    /// <summary>The countdown to the next free ticket.</summary>
    public CountdownLabelUI? Counter { get; set; }

    public void SetRubies(int rubies)
    {
        if (Ruby is not null)
            Ruby.Text = rubies.ToString(CultureInfo.InvariantCulture);
    }

    public void SetTickets(int tickets)
    {
        if (Ticket is not null)
            Ticket.Text = tickets.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowRubies(bool visible) => RubyRect?.EngineObject.SetActive(visible);

    public void ShowTickets(bool visible) => TicketRect?.EngineObject.SetActive(visible);

    /// <summary>Counts down to the next free ticket; 0 or less hides the countdown.</summary>
    public void SetTicketRefill(int seconds)
    {
        if (Counter is not null)
            Counter.Timer = seconds;
    }

    /// <summary>Shows or hides the header.</summary>
    public void UpdateContent(bool visible) => EngineObject.SetActive(visible);
}

internal static class ShopText
{
    /// <summary>"currency x amount", a missing currency as empty.</summary>
    public static string Amount(string? currency, int amount) =>
        string.Format(CultureInfo.InvariantCulture, "{0} x {1}", currency ?? "", amount);
}
