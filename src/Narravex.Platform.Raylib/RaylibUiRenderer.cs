using System.Numerics;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;
using Raylib_cs;
using Color = Narravex.Platform.Rendering.Color;

namespace Narravex.Platform.Raylib;

/// <summary>
/// Draws the UI's commands through raylib's batch into the current target, over what the cameras drew: textures
/// (sliced into nine parts when they have a border), plain colours and text runs, with clipping as scissor
/// rectangles. Main thread only, with a window open.
/// </summary>
public sealed class RaylibUiRenderer : IUiRenderer, IDisposable
{
    private const int RlQuads = 0x0007;

    private readonly RaylibGraphicsDevice _device;
    private readonly RaylibTextDrawer _text = new();

    public RaylibUiRenderer(RaylibGraphicsDevice device) => _device = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>
    /// Draws the list into the current target, whose height is taken as the list's screen height (the flip from the
    /// UI's y up to raylib's y down).
    /// </summary>
    public void Draw(UiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        GpuGuard.RequireWindow();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        float height = list.ScreenHeight;
        var clip = UiClip.None;
        try
        {
            // Indexed: a foreach over the read-only list would box its enumerator on every frame.
            var commands = list.Commands;
            for (var i = 0; i < commands.Count; i++)
            {
                var c = commands[i];
                if (c.Clip != clip)
                {
                    clip = c.Clip;
                    if (clip.Active)
                    {
                        var r = clip.Rect;
                        int x0 = (int)MathF.Floor(r.x), y0 = (int)MathF.Floor(height - r.yMax);
                        Raylib_cs.Raylib.BeginScissorMode(x0, y0, (int)MathF.Ceiling(r.xMax) - x0, (int)MathF.Ceiling(height - r.y) - y0);
                    }
                    else
                    {
                        Raylib_cs.Raylib.EndScissorMode();
                    }
                }
                if (c.Kind == UiDrawKind.Text)
                {
                    if (c.Text is { } layout && c.Color.a > 0)
                        _text.Draw(layout, new Vector2(c.Rect.x, height - c.Rect.yMax), c.TextScale, c.Color);
                }
                else if (c.Color.a > 0 && c.Rect.width > 0 && c.Rect.height > 0)
                {
                    DrawImage(c, height);
                }
            }
        }
        finally
        {
            if (clip.Active)
                Raylib_cs.Raylib.EndScissorMode();
            Rlgl.DrawRenderBatchActive();
        }
    }

    /// <summary>Makes the UI of a runtime draw in its render step, after what was hooked before.</summary>
    public Action<Runtime> Attach(Runtime runtime) => UiRendering.Attach(runtime, this);

    public void Dispose() => _text.Dispose();

    private void DrawImage(in UiDrawCommand c, float height)
    {
        uint id = _device.UiTextureId(c.Texture);
        if (id == 0)
            return;
        var r = c.Rect;
        Rlgl.SetTexture(id);
        Rlgl.Begin(RlQuads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(Color.ToByte(c.Color.r), Color.ToByte(c.Color.g), Color.ToByte(c.Color.b), Color.ToByte(c.Color.a));
        var b = c.Border;
        if (b == Vector4.Zero || c.Texture is null)
        {
            Quad(r.x, r.y, r.xMax, r.yMax, c.UvMin.X, c.UvMin.Y, c.UvMax.X, c.UvMax.Y, height);
        }
        else
        {
            // Nine parts: the corners keep their size (shrunk alike when the rectangle is smaller than the
            // borders), the edges stretch along one axis, the middle along both.
            float tw = c.Texture.Width, th = c.Texture.Height;
            float l = b.X * c.BorderScale, bo = b.Y * c.BorderScale, ri = b.Z * c.BorderScale, t = b.W * c.BorderScale;
            float kx = l + ri > r.width ? r.width / (l + ri) : 1f, ky = bo + t > r.height ? r.height / (bo + t) : 1f;
            Span<float> xs = [r.x, r.x + l * kx, r.xMax - ri * kx, r.xMax];
            Span<float> ys = [r.y, r.y + bo * ky, r.yMax - t * ky, r.yMax];
            Span<float> us = [c.UvMin.X, c.UvMin.X + b.X / tw, c.UvMax.X - b.Z / tw, c.UvMax.X];
            Span<float> vs = [c.UvMin.Y, c.UvMin.Y + b.Y / th, c.UvMax.Y - b.W / th, c.UvMax.Y];
            // Stretched parts sample half a texel inside their edges, so filtering never pulls in the border's texels.
            float hu = 0.5f / tw, hv = 0.5f / th;
            for (int j = 0; j < 3; j++)
            {
                for (int i = 0; i < 3; i++)
                {
                    if (!(xs[i + 1] > xs[i] && ys[j + 1] > ys[j]))
                        continue;
                    float u0 = us[i], u1 = us[i + 1], v0 = vs[j], v1 = vs[j + 1];
                    if (i == 1 && u1 - u0 > 2 * hu)
                        (u0, u1) = (u0 + hu, u1 - hu);
                    if (j == 1 && v1 - v0 > 2 * hv)
                        (v0, v1) = (v0 + hv, v1 - hv);
                    Quad(xs[i], ys[j], xs[i + 1], ys[j + 1], u0, v0, u1, v1, height);
                }
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // A quad given y up with texture coordinates whose v = 0 is the bottom row (textures are stored bottom row first).
    private static void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, float height)
    {
        float top = height - y1, bottom = height - y0;
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, top);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, bottom);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, bottom);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, top);
    }
}
