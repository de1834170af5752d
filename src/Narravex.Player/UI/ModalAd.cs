using Narravex.Platform.Rendering;
using Narravex.Platform.UI;

namespace Narravex.Player.UI;

/// <summary>
/// A promotional banner: tapping the banner closes with true, the close button and the back key with false. The
/// picture keeps its proportions at the width of <see cref="Rect"/>.
/// </summary>
public sealed class ModalAd : ModalDialogBase
{
    public RectTransform? Rect { get; set; }

    public UiRawImage? Image { get; set; }

    /// <summary>The banner itself, as a button.</summary>
    public UiButton? OkButton { get; set; }

    public UiButton? CloseButton { get; set; }

    public Action<bool>? OnResult { get; set; }

    /// <summary>The picture shown (null once cleared).</summary>
    public Texture? Texture => Image?.Texture;

    /// <summary>Shows the picture and fits it to the banner's width.</summary>
    public void SetTexture(Texture? texture)
    {
        if (Image is not null)
            Image.Texture = texture;
        Fit();
    }

    public override void UpdateContent(bool shown, ModalUI owner)
    {
        base.UpdateContent(shown, owner);
        Fit();
    }

    public void OnOK() => Close(OnResult, true);

    public void OnClose() => Close(OnResult, false);

    public override void OnBack() => OnClose();

    protected override bool UnregistersTexts => false;

    protected override void Awake()
    {
        Wire(OkButton, OnOK);
        Wire(CloseButton, OnClose);
    }

    protected override void LocalizeTexts()
    {
    }

    private void Fit()
    {
        if (Image?.Texture is not { Width: > 0, Height: > 0 } texture || Rect is null)
            return;
        float w = Rect.Size.X;
        var rt = Image.RectTransform;
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, w);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, w * texture.Height / texture.Width);
    }
}

/// <summary>Not enough rubies: OK closes with true (go to the shop), the back key with false.</summary>
public class ModalNotEnoughRuby : ModalDialogBase
{
    public UiText? Message { get; set; }

    public UiText? ButtonText { get; set; }

    public UiButton? OkButton { get; set; }

    /// <summary>Bound to the back action.</summary>
    public UiButton? CancelButton { get; set; }

    public Action<bool>? OnResult { get; set; }

    /// <summary>The message, null as empty.</summary>
    public void SetMessage(string? text) => Write(Message, text);

    public void OnOK() => Close(OnResult, true);

    public override void OnBack() => Close(OnResult, false);

    protected override void Awake()
    {
        Wire(OkButton, OnOK);
        Wire(CancelButton, OnBack);
    }

    protected override void LocalizeTexts()
    {
        LocalizedText.Localize(ButtonText);
        // The message may already be a translated text set by the caller; only a key is bound.
        if (Message is not null && LocalizedText.HasKey(Message.Text))
            LocalizedText.Localize(Message);
    }
}

/// <summary>Not enough tickets: the ruby dialog with a template of its own.</summary>
public sealed class ModalNotEnoughTicket : ModalNotEnoughRuby
{
}
