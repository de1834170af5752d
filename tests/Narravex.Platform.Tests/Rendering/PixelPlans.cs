using System.Numerics;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Tests.Rendering;

/// <summary>Plans built so that one world unit is one pixel of the target, origin at its lower left corner.</summary>
internal static class PixelPlans
{
    public static CameraInput Camera(RenderTexture? target, int width, int height, Color background, int mask = ~0, CameraClearFlags clear = CameraClearFlags.SolidColor) =>
        new(0, mask, clear, background, target,
            CameraMath.View(new Vector3(width / 2f, height / 2f, -10), Quaternion.Identity),
            CameraMath.Projection(height / 2f, (float)width / height));

    public static CameraInput Camera(RenderTexture target, Color background, int mask = ~0) =>
        Camera(target, target.Width, target.Height, background, mask);

    /// <summary>A sprite of the whole texture stretched over x..x+w, y..y+h at depth z; a negative w mirrors it in place.</summary>
    public static RenderItem Quad(float x, float y, float w, float h, float z, Color tint, Material? material = null, Texture? texture = null, int layer = 0)
    {
        texture ??= Texture2D.WhiteTexture;
        var sprite = Sprite.Create(texture, Vector2.Zero, texture.Width);
        float sy = h * texture.Width / texture.Height;
        var world = Matrix4x4.CreateScale(w, sy, 1) * Matrix4x4.CreateTranslation(w < 0 ? x - w : x, y, z);
        material ??= DefaultMaterial;
        return new RenderItem(layer, z, DrawKind.Sprite, material, texture, sprite, null, world, tint);
    }

    public static readonly Material DefaultMaterial = new(Shader.Default) { Name = "default" };

    public static Texture2D Texture(int width, int height, params byte[] rgba)
    {
        var texture = new Texture2D(width, height) { FilterMode = FilterMode.Point };
        texture.LoadRawTextureData(rgba);
        return texture;
    }

    public static Vector4 Rgba(byte[] pixels, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Vector4(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }
}
