using Narravex.Platform.Raylib;
using Narravex.Platform.Services;
using Rl = Raylib_cs.Raylib;

namespace Narravex.Platform.Tests.Window;

[Collection("Window")]
public class ScreenOrientationTests
{
    private readonly WindowFixture _window;

    public ScreenOrientationTests(WindowFixture window) => _window = window;

    [Fact]
    public void ARequestTurnsTheWindowByItsSidesAndKeepsTheRotationsAskedFor()
    {
        var sizes = new List<(int, int)>();
        var states = new List<(ScreenOrientation, ScreenRotations)>();
        _window.RunWithoutWindow(() =>
        {
            RaylibWindow.Open(new WindowSettings { Width = 240, Height = 320, Hidden = true });
            try
            {
                var orientation = new RaylibScreenOrientation();
                states.Add((orientation.Current, orientation.Allowed));
                void Ask(bool landscape, ScreenRotations allowed)
                {
                    orientation.Request(landscape, allowed);
                    Rl.BeginDrawing();
                    Rl.EndDrawing();
                    sizes.Add((Rl.GetScreenWidth(), Rl.GetScreenHeight()));
                    states.Add((orientation.Current, orientation.Allowed));
                }

                Ask(true, ScreenRotations.Landscape);
                Ask(true, ScreenRotations.Landscape);   // already landscape: the size stays
                Ask(false, ScreenRotations.PortraitBoth);
            }
            finally
            {
                RaylibWindow.Close();
            }
        });

        Assert.Equal([(320, 240), (320, 240), (240, 320)], sizes);
        Assert.Equal(
            [
                (ScreenOrientation.Portrait, ScreenRotations.None),
                (ScreenOrientation.LandscapeLeft, ScreenRotations.Landscape),
                (ScreenOrientation.LandscapeLeft, ScreenRotations.Landscape),
                (ScreenOrientation.Portrait, ScreenRotations.PortraitBoth),
            ], states);
    }

    [Fact]
    public void ResizingRefusesASizeThatIsNotPositive()
    {
        var thrown = _window.Run(() => Record.Exception(() => RaylibWindow.Resize(0, 100)));
        Assert.IsType<ArgumentOutOfRangeException>(thrown);
    }
}
