using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Narravex.Bench;

/// <summary>
/// The raylib side of a drawing benchmark: a hidden window, and raylib's own DrawTexturePro of a set of quads into a
/// render target of its own, waited for with glFinish, as the reference the project's device is measured against.
/// </summary>
internal sealed unsafe partial class RaylibReference : IDisposable
{
    private readonly Raylib_cs.RenderTexture2D _target;
    private readonly Raylib_cs.Texture2D _texture;
    private readonly Rectangle[] _rects;
    private readonly Rectangle _source;

    /// <summary>
    /// Draws <paramref name="rects"/> from a <paramref name="textureSize"/>-pixel square texture of <paramref name="pixels"/>
    /// into a target of the given size, sampling the texture bilinearly when asked (raylib's own default is point sampling).
    /// </summary>
    public RaylibReference(int width, int height, byte[] pixels, int textureSize, Rectangle[] rects, bool bilinear = false)
    {
        _target = Raylib_cs.Raylib.LoadRenderTexture(width, height);
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = textureSize, Height = textureSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        if (bilinear)
            Raylib_cs.Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        _rects = rects;
        _source = new Rectangle(0, 0, textureSize, textureSize);
    }

    /// <summary>Opens the hidden window the benchmark draws in.</summary>
    public static void OpenWindow(int width, int height, string title)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(width, height, title);
    }

    /// <summary>Clears the target, draws every quad with <paramref name="tint"/> and waits for the GPU.</summary>
    public void Draw(Raylib_cs.Color tint)
    {
        Raylib_cs.Raylib.BeginTextureMode(_target);
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        foreach (var rect in _rects)
            Raylib_cs.Raylib.DrawTexturePro(_texture, _source, rect, Vector2.Zero, 0, tint);
        Raylib_cs.Raylib.EndTextureMode();
        Finish();
    }

    public void Dispose()
    {
        Raylib_cs.Raylib.UnloadTexture(_texture);
        Raylib_cs.Raylib.UnloadRenderTexture(_target);
    }

    /// <summary>Waits until the GPU has done everything it was given.</summary>
    public static void Finish() => GlFinish();

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
