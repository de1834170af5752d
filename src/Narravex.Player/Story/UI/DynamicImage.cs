using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Storage;
using Narravex.Platform.UI;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Story.UI;

/// <summary>
/// A UI image whose picture is loaded by path from the app's built-in resources while it is enabled and freed while
/// it is disabled; it shows black until the picture has decoded, and for good when it cannot be loaded.
/// </summary>
public sealed class DynamicImage : Behaviour
{
    private static readonly Lazy<BuiltInResourceProvider> Provider = new(() => new BuiltInResourceProvider());

    private UiImage? _image;
    private Texture2D? _texture;
    private int _load;

    /// <summary>Path of the picture among the built-in resources.</summary>
    public string? Path { get; set; }

    /// <summary>Whether the image keeps the picture's aspect ratio.</summary>
    public bool KeepAspect { get; set; }

    /// <summary>The loaded picture, or null.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>The image the picture goes to.</summary>
    public UiImage? Image => _image;

    protected override void OnEnable()
    {
        if (_texture is not null)
            return;
        var load = ++_load;
        var answered = false;
        TextureResource.Load(Path, loaded =>
        {
            answered = true;
            // Pictures may decode on a worker and answer frames later; one that arrives after the image was
            // disabled, or after a newer load began, is freed at once.
            if (load != _load || !IsActiveAndEnabled)
            {
                TextureResource.ReleaseTexture(loaded);
                return;
            }
            _texture = loaded;
            Show(loaded);
        }, Provider.Value);
        if (!answered)
            Show(null);
    }

    protected override void OnDisable()
    {
        _load++;
        if (_texture is null)
            return;
        // The texture is about to go: the image falls back to black rather than drawing a destroyed picture.
        Show(null);
        TextureResource.ReleaseTexture(_texture);
        _texture = null;
    }

    private void Show(Texture2D? texture)
    {
        _image ??= GetComponent<UiImage>() ?? (Transform is RectTransform ? EngineObject.AddComponent<UiImage>() : null);
        if (_image is null)
            return;
        var picture = texture ?? Texture2D.BlackTexture;
        _image.Sprite = Sprite.Create(picture, new Rect(0, 0, picture.Width, picture.Height), new Vector2(0.5f, 0.5f), 1f);
        _image.PreserveAspect = KeepAspect;
    }
}
