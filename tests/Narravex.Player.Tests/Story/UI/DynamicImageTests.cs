using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Storage;
using Narravex.Platform.UI;
using Narravex.Player.Story.UI;
using Narravex.Player.Resources.Pictures;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Tests.Story.UI;

public sealed class DynamicImageTests : IDisposable
{
    private readonly InGameUiHarness _ui = new();
    private readonly TempFolder _folder = new("dynamic-image");

    public DynamicImageTests() => Directory.CreateDirectory(_folder.Path);

    public void Dispose()
    {
        _ui.Dispose();
        _folder.Dispose();
    }

    private DynamicImage Make(string path, bool keepAspect = false)
    {
        var rt = RectTransform.Create("picture", _ui.Root);
        rt.EngineObject.SetActive(false);
        var image = rt.EngineObject.AddComponent<DynamicImage>();
        image.Path = path;
        image.KeepAspect = keepAspect;
        return image;
    }

    [Theory]
    [InlineData("missing/picture.png")]
    [InlineData("broken.png")]
    [InlineData("../outside.png")]
    public void APictureThatCannotBeLoadedShowsBlack(string path)
    {
        File.WriteAllBytes(Path.Combine(_folder.Path, "broken.png"), [1, 2, 3, 4]);
        using var scope = BuiltInResources.UseFolder(_folder.Path);
        var image = Make(path, keepAspect: true);
        image.EngineObject.SetActive(true);
        Assert.Null(image.Texture);
        Assert.NotNull(image.Image);
        Assert.Same(image.Image, image.GetComponent<UiImage>());
        Assert.Same(Texture2D.BlackTexture, image.Image!.Sprite!.Texture);
        Assert.True(image.Image.PreserveAspect);
    }

    /// <summary>Runs frames until the image holds a picture, waiting for the worker decodes in between.</summary>
    private void UntilLoaded(DynamicImage image, IReadOnlyList<Task> decodes)
    {
        for (var i = 0; i < 5 && image.Texture is null; i++)
        {
            WaitFor(decodes);
            _ui.Frame();
        }
    }

    private static void WaitFor(IReadOnlyList<Task> decodes) =>
        Assert.True(Task.WaitAll([.. decodes], TimeSpan.FromSeconds(30)), "a decode did not finish");

    [Fact]
    public void APictureIsShownWhenDecodedFreedWhenDisabledAndLoadedAnewWhenEnabledAgain()
    {
        var rgba = Enumerable.Range(0, 4 * 2 * 4).Select(i => (byte)(i % 4 == 3 ? 255 : 200)).ToArray();
        File.WriteAllBytes(Path.Combine(_folder.Path, "pic.png"), Resources.Pictures.PictureFiles.Png(4, 2, rgba));
        using var scope = BuiltInResources.UseFolder(_folder.Path);
        using var tracking = Narravex.Player.Resources.Pictures.TextureResource.TrackDecodes(out var decodes);
        var image = Make("pic.png");
        image.EngineObject.SetActive(true);
        UntilLoaded(image, decodes);
        var first = Assert.IsType<Texture2D>(image.Texture);
        Assert.Equal((4, 2), (first.Width, first.Height));
        var sprite = image.Image!.Sprite!;
        Assert.Same(first, sprite.Texture);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.Rect);
        Assert.False(image.Image.PreserveAspect);

        image.EngineObject.SetActive(false);
        Assert.Null(image.Texture);
        Assert.True(first.IsDestroyed);
        Assert.Same(Texture2D.BlackTexture, image.Image.Sprite!.Texture);

        image.EngineObject.SetActive(true);
        UntilLoaded(image, decodes);
        Assert.NotNull(image.Texture);
        Assert.NotSame(first, image.Texture);
    }

    [Fact]
    public void APictureDecodedAfterTheImageWasDisabledIsFreed()
    {
        var rgba = Enumerable.Repeat((byte)255, 4 * 4).ToArray();
        File.WriteAllBytes(Path.Combine(_folder.Path, "late.png"), Resources.Pictures.PictureFiles.Png(2, 2, rgba));
        using var scope = BuiltInResources.UseFolder(_folder.Path);
        using var tracking = Narravex.Player.Resources.Pictures.TextureResource.TrackDecodes(out var decodes);
        var image = Make("late.png");
        image.EngineObject.SetActive(true);
        image.EngineObject.SetActive(false);
        WaitFor(decodes);
        _ui.Frame(2);
        Assert.Null(image.Texture);
        Assert.Same(Texture2D.BlackTexture, image.Image!.Sprite!.Texture);
    }

    [Fact]
    public void TheProviderReadsBuiltInResourcesInsideTheCall()
    {
        File.WriteAllBytes(Path.Combine(_folder.Path, "data.bin"), [9, 8, 7]);
        using var scope = BuiltInResources.UseFolder(_folder.Path);
        byte[]? got = null;
        var answered = false;
        Narravex.Player.Resources.ResourceProvider.LoadData(new BuiltInResourceProvider(), "data.bin", b =>
        {
            got = b;
            answered = true;
        });
        Assert.True(answered);
        Assert.Equal([9, 8, 7], got);
        Narravex.Player.Resources.ResourceProvider.LoadData(new BuiltInResourceProvider(), "none.bin", b => got = b);
        Assert.Null(got);
    }
}
