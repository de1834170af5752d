using System.Numerics;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Player.Tests.Resources.Pictures;
using static Narravex.Player.Tests.Resources.Pictures.PictureFiles;

namespace Narravex.Player.Tests.Window;

[Collection("Window")]
public class PicturePixelTests(WindowFixture window)
{
    private const int Step = 6;

    public static IEnumerable<(string Kind, byte[] File)> Files()
    {
        var bgr = Channels(Picture, 2, 1, 0);
        // The KTX picture is one column wider so its 15-byte rows carry padding; the extra column is not compared.
        var wide = new byte[5 * 4 * 4];
        for (int y = 0; y < 4; y++)
        {
            Array.Copy(Picture, y * 16, wide, y * 20, 16);
            wide[y * 20 + 16] = 99;
            wide[y * 20 + 19] = 255;
        }
        yield return ("png", Png(4, 4, Picture));
        yield return ("tga top", Tga(4, 4, 24, true, bgr));
        yield return ("tga bottom", Tga(4, 4, 32, false, Flip(Channels(Picture, 2, 1, 0, 3), 16)));
        yield return ("webp", WebpLossless(4, 4, Picture));
        yield return ("bmp", Bmp24(4, 4, Picture));
        yield return ("dds bgr", Dds(4, 4, 0x40, null, 24, 0xFF0000, 0xFF00, 0xFF, 0, Flip(bgr, 12)));
        yield return ("ktx rgb", Ktx(6407, 5, 4, [PadRows(Flip(Channels(wide, 0, 1, 2), 15), 15)]));
    }

    [Fact]
    public void TheSamePictureInEveryFormatDrawsTheSamePixels()
    {
        var files = Files().ToList();
        int width = files.Count * Step;
        var pixels = window.Run(() =>
        {
            using var harness = new PictureHarness(window.Device);
            var textures = files.Select(f => harness.Load(f.File, f.Kind) ?? throw new InvalidOperationException(f.Kind + " did not load")).ToList();
            var opaque = new Material(Shader.Default);
            opaque.SetInt("_SrcBlend", (int)BlendFactor.One);
            opaque.SetInt("_DstBlend", (int)BlendFactor.Zero);
            var target = new RenderTexture(width, 4);
            var camera = new CameraInput(0, ~0, CameraClearFlags.SolidColor, new Color(0, 0, 0, 1), target,
                CameraMath.View(new Vector3(width / 2f, 2, -10), Quaternion.Identity), CameraMath.Projection(2, width / 4f));
            var items = textures.Select((t, i) =>
            {
                t.FilterMode = FilterMode.Point;
                var sprite = Sprite.Create(t, Vector2.Zero, t.Width);
                var world = Matrix4x4.CreateScale(t.Width, t.Width, 1) * Matrix4x4.CreateTranslation(i * Step, 0, 0);
                return new RenderItem(0, 0, DrawKind.Sprite, opaque, t, sprite, null, world, Color.White);
            }).ToArray();
            window.Device.Execute(new RenderPlanner().Plan([camera], items));
            var read = window.Device.ReadPixels(target);
            target.Destroy();
            textures.ForEach(t => t.Destroy());
            return read;
        });

        var expected = Flip(Picture, 16);
        foreach (var (kind, index) in files.Select((f, i) => (f.Kind, i)))
        {
            var region = new byte[64];
            for (int y = 0; y < 4; y++)
                Array.Copy(pixels, (y * width + index * Step) * 4, region, y * 16, 16);
            Assert.True(expected.SequenceEqual(region), $"{kind}: {string.Join(",", region)}");
        }
    }

    [Theory]
    [InlineData(35842u, TextureFormat.PVRTC_RGBA4)]
    [InlineData(37494u, TextureFormat.ETC2_RGBA1)]
    public void AFormatThisGlCannotShowGivesNullWithOneWarning(uint internalFormat, TextureFormat format)
    {
        var (texture, lines, shown) = window.Run(() =>
        {
            using var harness = new PictureHarness(window.Device);
            using var _ = Log.Capture(out var log);
            var texture = harness.Load(Ktx(internalFormat, 8, 8, [new byte[TextureFormats.LevelSize(format, 8, 8)]]), "fx/spark.ktx");
            return (texture, log.Lines.ToList(), window.Device.Capabilities.TextureFormats!);
        });

        Assert.Null(texture);
        var line = Assert.Single(lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("fx/spark.ktx", line.Message);
        Assert.DoesNotContain(format, shown);
        Assert.Contains(TextureFormat.RGBA32, shown);
        Assert.Contains(TextureFormat.BGRA32, shown);
    }
}
