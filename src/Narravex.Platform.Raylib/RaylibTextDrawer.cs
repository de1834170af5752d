using System.Numerics;
using Narravex.Platform.Text;
using Raylib_cs;
using Color = Narravex.Platform.Rendering.Color;

namespace Narravex.Platform.Raylib;

/// <summary>
/// Draws laid-out text through raylib's batch: glyph atlas pages become textures (uploaded again when glyphs were
/// added) and each visible glyph one quad. Main thread only, with a window open.
/// </summary>
public sealed class RaylibTextDrawer : IDisposable
{
    private const int RlQuads = 0x0007;

    // Each page's texture, the page version it shows, and the page's open shelf when it was last copied.
    private readonly Dictionary<AtlasPage, (Texture2D Texture, int Version, int ShelfTop)> _pages = new(ReferenceEqualityComparer.Instance);
    private byte[] _upload = [];

    /// <summary>
    /// Draws <paramref name="layout"/> with its box's top left at <paramref name="topLeft"/> (window pixels, y down),
    /// <paramref name="scale"/> window pixels per layout unit, every glyph's colour multiplied by <paramref name="tint"/>.
    /// </summary>
    public void Draw(TextLayoutResult layout, Vector2 topLeft, float scale, Color tint)
    {
        ArgumentNullException.ThrowIfNull(layout);
        var quads = layout.GetQuads(scale).Quads;
        if (quads.Length == 0)
            return;
        var pages = layout.Font.Atlas.Pages;
        int bound = -1;
        var lastColor = new Color(-1, -1, -1, -1);
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if (q.Page != bound)
            {
                if (bound >= 0)
                    Rlgl.End();
                bound = q.Page;
                Rlgl.SetTexture(PageTexture(pages[bound]).Id);
                Rlgl.Begin(RlQuads);
                Rlgl.Normal3f(0, 0, 1);
                lastColor = new Color(-1, -1, -1, -1);
            }
            // The vertex colour is state in rlgl: runs of one colour set it once.
            if (q.Color != lastColor)
            {
                lastColor = q.Color;
                var c = q.Color * tint;
                Rlgl.Color4ub(Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a));
            }
            float x0 = topLeft.X + q.X0, y0 = topLeft.Y + q.Y0, x1 = topLeft.X + q.X1, y1 = topLeft.Y + q.Y1;
            Rlgl.TexCoord2f(q.U0, q.V0);
            Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(q.U0, q.V1);
            Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(q.U1, q.V1);
            Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(q.U1, q.V0);
            Rlgl.Vertex2f(x1, y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Frees every page texture.</summary>
    public void Dispose()
    {
        foreach (var (texture, _, _) in _pages.Values)
            Raylib_cs.Raylib.UnloadTexture(texture);
        _pages.Clear();
    }

    private unsafe Texture2D PageTexture(AtlasPage page)
    {
        if (_pages.TryGetValue(page, out var known) && known.Version == page.Version)
            return known.Texture;
        // Only the rows glyphs were added to since the last copy are copied again: those of the shelf that was open
        // then, down to the last used row.
        int size = page.Size;
        int top = known.Texture.Id != 0 ? Math.Min(known.ShelfTop, page.UsedHeight) : 0;
        int bottom = known.Texture.Id != 0 ? page.UsedHeight : size;
        Expand(page, top, bottom);
        // Flush what was batched with the old pixels before they change.
        Rlgl.DrawRenderBatchActive();
        fixed (byte* data = _upload)
        {
            if (known.Texture.Id != 0)
            {
                if (bottom > top)
                    Raylib_cs.Raylib.UpdateTextureRec(known.Texture, new Rectangle(0, top, size, bottom - top), data);
                _pages[page] = (known.Texture, page.Version, page.OpenShelfTop);
                return known.Texture;
            }
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            _pages[page] = (texture, page.Version, page.OpenShelfTop);
            return texture;
        }
    }

    // Coverage becomes white with that alpha, so the vertex colour tints it: rows [top, bottom) of the page, from the
    // start of the upload buffer.
    private void Expand(AtlasPage page, int top, int bottom)
    {
        int size = page.Size;
        int n = size * (bottom - top);
        if (_upload.Length < n * 2)
            _upload = new byte[size * size * 2];
        var alpha = page.Alpha.AsSpan(top * size, n);
        var upload = _upload.AsSpan(0, n * 2);
        for (int i = 0; i < alpha.Length; i++)
        {
            upload[2 * i] = 255;
            upload[2 * i + 1] = alpha[i];
        }
    }
}
