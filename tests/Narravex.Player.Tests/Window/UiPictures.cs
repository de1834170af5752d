using Narravex.Platform;
using Narravex.Platform.Raylib;
using Narravex.Platform.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Narravex.Player.Tests.Window;

/// <summary>A runtime's UI drawn by the raylib backend into an off-screen target, read back and saved under "screenshots".</summary>
internal sealed class UiPictures
{
    private readonly WindowFixture _window;

    public UiPictures(WindowFixture window) => _window = window;

    /// <summary>Rendered pixels, bottom row first, addressed with y up as the UI is.</summary>
    public sealed record Pixels(byte[] Rgba, int Width, int Height)
    {
        public (int R, int G, int B) At(float x, float y)
        {
            int i = ((int)y * Width + (int)x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }

        /// <summary>How many pixels of a rectangle are within <paramref name="tolerance"/> of a colour on every channel.</summary>
        public int Count(Narravex.Platform.Rendering.Rect r, (int R, int G, int B) colour, int tolerance = 12)
        {
            int n = 0;
            for (int y = (int)r.y; y < (int)r.yMax; y++)
            {
                for (int x = (int)r.x; x < (int)r.xMax; x++)
                {
                    var p = At(x, y);
                    if (Math.Abs(p.R - colour.R) <= tolerance && Math.Abs(p.G - colour.G) <= tolerance && Math.Abs(p.B - colour.B) <= tolerance)
                        n++;
                }
            }
            return n;
        }
    }

    /// <summary>Draws the runtime's canvases over a dark grey of (26, 26, 26) and saves the picture as <paramref name="picture"/>.</summary>
    public Pixels Render(Runtime runtime, int width, int height, string picture)
    {
        var list = new UiDrawList();
        list.Build(runtime);
        var rgba = _window.Run(() =>
        {
            using var renderer = new RaylibUiRenderer(_window.Device);
            var target = RaylibGpu.LoadRenderTexture(width, height);
            try
            {
                RaylibGpu.Clear(target, new Color(26, 26, 26, 255));
                Rl.BeginTextureMode(target);
                renderer.Draw(list);
                Rl.EndTextureMode();
                return RaylibGpu.ReadPixels(target);
            }
            finally
            {
                RaylibGpu.UnloadRenderTexture(target);
            }
        });
        Save(rgba, width, height, picture);
        return new Pixels(rgba, width, height);
    }

    private static unsafe void Save(byte[] bottomFirst, int width, int height, string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var topFirst = new byte[bottomFirst.Length];
        for (int y = 0; y < height; y++)
            bottomFirst.AsSpan((height - 1 - y) * width * 4, width * 4).CopyTo(topFirst.AsSpan(y * width * 4));
        fixed (byte* p = topFirst)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Assert.True(Rl.ExportImage(image, Path.Combine(dir, name)));
        }
    }
}
