using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Image = Raylib_cs.Image;
using PixelFormat = Raylib_cs.PixelFormat;

namespace Narravex.Player.Tests.Window;

/// <summary>
/// A runtime drawing with the window's device and an orthographic camera that maps world unit (x, y) onto pixel
/// (x, y) of a half-float target; build and render only inside <see cref="WindowFixture.Run{T}(Func{T})"/>.
/// </summary>
public sealed class PixelStage : IDisposable
{
    public PixelStage(WindowFixture window, int width, int height)
    {
        Width = width;
        Height = height;
        Runtime = new Runtime(new ManualClock(), graphics: window.Device);
        Target = new RenderTexture(width, height, 0, RenderTextureFormat.ARGBHalf);
        Camera = new EngineObject("pixel camera").AddComponent<Camera>();
        Camera.Enabled = false;
        Camera.OrthographicSize = height / 2f;
        Camera.Transform.LocalPosition = new Vector3(width / 2f, height / 2f, -100f);
        Camera.BackgroundColor = Narravex.Platform.Rendering.Color.Clear;
        Camera.TargetTexture = Target;
    }

    public int Width { get; }

    public int Height { get; }

    public Runtime Runtime { get; }

    public Narravex.Platform.Rendering.Camera Camera { get; }

    public RenderTexture Target { get; }

    /// <summary>Draws the camera once and reads its target back: RGBA floats, bottom row first.</summary>
    public float[] Render()
    {
        Camera.Render();
        return Runtime.Graphics.ReadPixelsFloat(Target);
    }

    /// <summary>A texture sampled texel by texel, filled from bottom-row-first RGBA bytes and sent to the device.</summary>
    public static Texture2D Texture(int width, int height, byte[] rgba)
    {
        var texture = new Texture2D(width, height) { FilterMode = FilterMode.Point };
        texture.LoadRawTextureData(rgba);
        texture.Apply();
        return texture;
    }

    /// <summary>Saves bottom-row-first RGBA floats as a PNG under the tests' output folder "screenshots".</summary>
    public static unsafe string Save(float[] pixels, int width, int height, string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        var topFirst = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int i = 0; i < width * 4; i++)
                topFirst[y * width * 4 + i] = Narravex.Platform.Rendering.Color.ToByte(pixels[(height - 1 - y) * width * 4 + i]);
        }
        var path = Path.Combine(dir, name);
        fixed (byte* p = topFirst)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Assert.True(Raylib_cs.Raylib.ExportImage(image, path));
        }
        return path;
    }

    public void Dispose()
    {
        Target.Destroy();
        Runtime.Dispose();
    }
}
