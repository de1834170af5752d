using Narravex.Platform.Raylib;
using Raylib_cs;

namespace Narravex.Platform.Tests.Window;

[Collection("Window")]
public class RenderTextureTests
{
    private readonly WindowFixture _window;

    public RenderTextureTests(WindowFixture window) => _window = window;

    [Fact]
    public void AClearedRenderTextureReadsBackAsItsColourBottomRowFirst()
    {
        var (cleared, drawn) = _window.Run(() =>
        {
            var target = RaylibGpu.LoadRenderTexture(8, 6);
            try
            {
                RaylibGpu.Clear(target, new Color(10, 200, 30, 255));
                var cleared = RaylibGpu.ReadPixels(target);
                // Raylib draws into a texture with y down, so its lower half is the bottom of the picture.
                Raylib_cs.Raylib.BeginTextureMode(target);
                Raylib_cs.Raylib.DrawRectangle(0, 3, 8, 3, new Color(250, 0, 0, 255));
                Raylib_cs.Raylib.EndTextureMode();
                return (cleared, RaylibGpu.ReadPixels(target));
            }
            finally
            {
                RaylibGpu.UnloadRenderTexture(target);
            }
        });

        Assert.Equal(8 * 6 * 4, cleared.Length);
        for (var i = 0; i < cleared.Length; i += 4)
            Assert.Equal((10, 200, 30, 255), (cleared[i], cleared[i + 1], cleared[i + 2], cleared[i + 3]));

        static (byte, byte, byte) Pixel(byte[] p, int x, int row) => (p[(row * 8 + x) * 4], p[(row * 8 + x) * 4 + 1], p[(row * 8 + x) * 4 + 2]);
        Assert.Equal((250, 0, 0), Pixel(drawn, 4, 0));
        Assert.Equal((250, 0, 0), Pixel(drawn, 4, 2));
        Assert.Equal((10, 200, 30), Pixel(drawn, 4, 3));
        Assert.Equal((10, 200, 30), Pixel(drawn, 4, 5));
    }

    public static TheoryData<string, Action> EntryPoints => new()
    {
        { "load", () => RaylibGpu.LoadRenderTexture(4, 4) },
        { "clear", () => RaylibGpu.Clear(default, Color.Red) },
        { "read", () => RaylibGpu.ReadPixels(default) },
        { "input", () => new RaylibInputSource().Poll() },
        { "ensure", () => GpuGuard.EnsureWindow("test") },
        { "clipboard", () => new RaylibClipboard().SetText("x") },
    };

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void GpuEntryPointsRefuseToRunWithoutAWindow(string name, Action call)
    {
        Exception? thrown = null;
        _window.RunWithoutWindow(() => thrown = Record.Exception(call));
        Assert.True(thrown is InvalidOperationException, $"{name}: {thrown?.GetType().Name ?? "nothing thrown"}");
        // Freeing after the window is gone is a no-op rather than a crash.
        _window.RunWithoutWindow(() => RaylibGpu.UnloadRenderTexture(default));
    }

    [Fact]
    public void GpuCallsFromAnotherThreadThanTheWindowsAreRefused()
    {
        _window.Run(() => { });
        Assert.IsType<InvalidOperationException>(Record.Exception(() => RaylibGpu.LoadRenderTexture(4, 4)));
        Assert.IsType<InvalidOperationException>(Record.Exception(() => _window.Device.Upload(new Narravex.Platform.Rendering.Texture2D(2, 2))));
    }
}
