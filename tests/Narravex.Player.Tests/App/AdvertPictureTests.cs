/*
 * Draws the simulated rewarded advert over a plain menu canvas and compares the rendered picture
 * with a stored fixture. The UI harness runs the frames that lay out and fill the advert, and the
 * window fixture supplies the real rendering. The text and order checks come before the picture,
 * so a wrong countdown fails by its value and not as a picture difference.
 */
using System.Numerics;
using Narravex.Platform.Rendering;
using Narravex.Platform.Services;
using Narravex.Platform.UI;
using Narravex.Player.Tests.EndToEnd;
using Narravex.Player.Tests.Window;

namespace Narravex.Player.Tests.App;

/// <summary>The desktop's simulated advert drawn in a real window over an empty menu canvas.</summary>
[Collection("Window")]
public sealed class AdvertPictureTests : IDisposable
{
    private const int Width = 1280, Height = 720;

    private readonly UiPictures _pictures;
    private readonly UiHarness _ui = new(Width, Height);

    public AdvertPictureTests(WindowFixture window) => _pictures = new UiPictures(window);

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void ThePlaceholderAdvertCoversTheMenuWithItsTitleCountdownAndCloseButton()
    {
        var menu = Canvas.Create("Menu");
        menu.ReferenceResolution = new Vector2(Width, Height);
        var back = RectTransform.Create("Background", menu.RectTransform);
        back.Stretch();
        back.EngineObject.AddComponent<UiImage>().Color = new Color(0.85f, 0.80f, 0.72f, 1f);
        var sim = new SimulatedAdverts { Duration = 5f };
        sim.Show("rewardedVideo");
        // The countdown must still read "5" after these frames, so running more of them could
        // change both the text and the picture.
        _ui.Frame(2);

        Assert.True(sim.AdvertCanvas!.SortingOrder > menu.SortingOrder);
        Assert.Equal("5", sim.CountdownText!.Text);
        var name = "simulated-advert.png";
        _pictures.Render(_ui.Runtime, Width, Height, name);
        ScreenshotComparison.AssertMatchesFixture("App", name);
    }
}
