using System.Numerics;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Tests.Rendering;
using Narravex.Platform.Tests.Window;
using static Narravex.Platform.Tests.Rendering.PixelPlans;

namespace Narravex.Platform.Tests.Skeletal;

[Collection("Window")]
public class SkeletalShaderPixelTests(WindowFixture window)
{
    private const int W = 16;
    private const int H = 16;

    // The texel, tinted and moved from its grey by s, alpha kept, clamped to [0, 1].
    private static Vector4 Expected(Vector4 texel, Vector4 tint, float? saturation)
    {
        var c = texel * tint;
        if (saturation is float s)
        {
            float grey = 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;
            c = new Vector4(grey + (c.X - grey) * s, grey + (c.Y - grey) * s, grey + (c.Z - grey) * s, c.W);
        }
        return Vector4.Clamp(c, Vector4.Zero, Vector4.One);
    }

    public static TheoryData<float, float, float, float> Cases() => new()
    {
        // material tint r, g, b, saturation (NaN: keyword off)
        { 0.5f, 0.5f, 0.5f, 0f },
        { 0.5f, 0.5f, 0.5f, float.NaN },
        { 1f, 0.8f, 0.6f, 0.5f },
        { 1f, 1f, 1f, 3f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TintAndSaturationMatchTheFormulaAndStayInsideZeroToOneInAHalfFloatTarget(float r, float g, float b, float saturation)
    {
        var pixels = window.Run(() =>
        {
            var page = Texture(1, 1, 230, 77, 26, 255);
            var material = SkeletalShader.CreateMaterial();
            material.Color = new Color(r, g, b, 0.75f);
            if (!float.IsNaN(saturation))
            {
                material.EnableKeyword(SkeletalShader.SaturationKeyword);
                material.SetFloat(SkeletalShader.SaturationId, saturation);
            }
            var target = new RenderTexture(W, H, 0, RenderTextureFormat.ARGBHalf);
            try
            {
                window.Device.Execute(new RenderPlanner().Plan([Camera(target, new Color(0, 0, 0, 0))], [Quad(0, 0, W, H, 0, Color.White, material, page)]));
                return window.Device.ReadPixelsFloat(target);
            }
            finally
            {
                target.Destroy();
                page.Destroy();
            }
        });
        var shaded = Expected(new Vector4(230, 77, 26, 255) / 255f, new Vector4(r, g, b, 0.75f), float.IsNaN(saturation) ? null : saturation);
        // Straight alpha over transparent black: rgb·a, alpha·alpha.
        var expected = new Vector4(shaded.X * shaded.W, shaded.Y * shaded.W, shaded.Z * shaded.W, shaded.W * shaded.W);
        int i = (H / 2 * W + W / 2) * 4;
        var actual = new Vector4(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        Assert.True(Vector4.Distance(expected, actual) < 0.01f, $"expected {expected}, drew {actual}");
    }
}
