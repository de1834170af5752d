using Narravex.Platform.Tests.Window;
using System.Numerics;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using static Narravex.Platform.Tests.Rendering.PixelPlans;

namespace Narravex.Platform.Tests.Rendering;

[Collection("Window")]
public class DevicePixelTests(WindowFixture window)
{
    private const int W = 48;
    private const int H = 32;
    private static readonly Color Background = new(0, 0, 0, 1);

    private byte[] Render(params RenderItem[] items) => Render(Background, items);

    private byte[] Render(Color background, params RenderItem[] items) => window.Run(() =>
    {
        var target = new RenderTexture(W, H);
        try
        {
            window.Device.Execute(new RenderPlanner().Plan([Camera(target, background)], items));
            return window.Device.ReadPixels(target);
        }
        finally
        {
            target.Destroy();
        }
    });

    [Fact]
    public void TintedSpriteLandsOnItsPixelsCountedFromTheBottom()
    {
        var tint = new Color(1, 0.5f, 0.25f, 1);
        var pixels = Render(Quad(10, 20, 8, 6, 0, tint));
        var expected = new CpuCanvas(W, H, Background);
        expected.Fill(10, 20, 8, 6, tint, BlendState.Alpha);
        expected.AssertMatches(pixels);
    }

    [Fact]
    public void TextureRowsGoUpFromTheFirstStoredRowAndAMirroredSpriteIsStillDrawn()
    {
        // Stored bottom row first: red, green / blue, white.
        byte[] rgba = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255];
        var pixels = window.Run(() =>
        {
            var texture = Texture(2, 2, rgba);
            var target = new RenderTexture(W, H);
            var plan = new RenderPlanner().Plan([Camera(target, Background)], [Quad(4, 4, 8, 8, 0, Color.White, texture: texture), Quad(20, 4, -8, 8, 0, Color.White, texture: texture)]);
            window.Device.Execute(plan);
            var result = window.Device.ReadPixels(target);
            target.Destroy();
            texture.Destroy();
            return result;
        });
        var expected = new CpuCanvas(W, H, Background);
        Vector4 Texel(int tx, int ty) => new Vector4(rgba[(ty * 2 + tx) * 4], rgba[(ty * 2 + tx) * 4 + 1], rgba[(ty * 2 + tx) * 4 + 2], 255) / 255f;
        expected.Fill(4, 4, 8, 8, (x, y) => Texel((x - 4) / 4, (y - 4) / 4), BlendState.Alpha);
        expected.Fill(20, 4, 8, 8, (x, y) => Texel(1 - (x - 20) / 4, (y - 4) / 4), BlendState.Alpha);
        expected.AssertMatches(pixels);
    }

    [Fact]
    public void NearerSpritesCoverFartherOnesWhateverTheirListOrder()
    {
        var red = new Color(1, 0, 0, 1);
        var green = new Color(0, 1, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        var pixels = Render(Quad(14, 4, 16, 16, -1, green), Quad(4, 4, 16, 16, 5, red), Quad(24, 10, 16, 16, -2, blue));
        var expected = new CpuCanvas(W, H, Background);
        expected.Fill(4, 4, 16, 16, red, BlendState.Alpha);
        expected.Fill(14, 4, 16, 16, green, BlendState.Alpha);
        expected.Fill(24, 10, 16, 16, blue, BlendState.Alpha);
        expected.AssertMatches(pixels);
    }

    public static TheoryData<int, int, int> BlendCodes()
    {
        var data = new TheoryData<int, int, int>();
        for (int f = 0; f <= 10; f++)
        {
            data.Add(f, (int)BlendFactor.One, (int)BlendOp.Add);
            // One with One is the case above already; a second copy would share its id and never run.
            if (f != (int)BlendFactor.One)
                data.Add((int)BlendFactor.One, f, (int)BlendOp.Add);
        }
        for (int op = 1; op <= 4; op++)
        {
            data.Add((int)BlendFactor.SrcAlpha, (int)BlendFactor.OneMinusSrcAlpha, op);
            data.Add((int)BlendFactor.DstColor, (int)BlendFactor.SrcColor, op);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BlendCodes))]
    public void BlendFactorAndOperationCodesBlendAsTheirFormulas(int source, int destination, int operation)
    {
        var d = new Color(51 / 255f, 153 / 255f, 102 / 255f, 128 / 255f);
        var s = new Color(204 / 255f, 102 / 255f, 51 / 255f, 153 / 255f);
        var material = new Material(Shader.Default);
        material.SetInt("_SrcBlend", source);
        material.SetInt("_DstBlend", destination);
        material.SetInt("_BlendOp", operation);
        var pixels = Render(d, Quad(8, 8, 16, 16, 0, s, material));
        var expected = new CpuCanvas(W, H, d);
        expected.Fill(8, 8, 16, 16, s, material.Blend);
        expected.AssertMatches(pixels);
    }

    [Fact]
    public void MeshDrawsBetweenBatchedSpritesInDepthOrder()
    {
        var red = new Color(1, 0, 0, 1);
        var green = new Color(0, 1, 0, 1);
        var blue = new Color(0, 0, 1, 1);
        var yellow = new Color(1, 1, 0, 1);
        var plain = new Material(Shader.Default) { Color = blue };
        var quad = new Mesh();
        quad.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
        quad.Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        quad.SetTriangles([0, 2, 1, 2, 3, 1]);
        var coloured = new Mesh();
        coloured.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
        coloured.Colors = [yellow, yellow, yellow, yellow];
        coloured.SetTriangles([0, 1, 2, 1, 3, 2]);
        RenderItem MeshAt(Mesh mesh, Material material, float x, float y, float w, float h, float z) =>
            new(0, z, DrawKind.Mesh, material, null, null, mesh, Matrix4x4.CreateScale(w, h, 1) * Matrix4x4.CreateTranslation(x, y, z), Color.White);

        var pixels = Render(
            Quad(24, 4, 16, 12, 1, green),
            MeshAt(quad, plain, 10, 4, 20, 12, 2),
            Quad(4, 4, 8, 12, 3, red), Quad(10, 8, 8, 4, 2.9f, red),
            MeshAt(coloured, PixelPlans.DefaultMaterial, 2, 20, 10, 8, 0));
        var expected = new CpuCanvas(W, H, Background);
        expected.Fill(4, 4, 8, 12, red, BlendState.Alpha);
        expected.Fill(10, 8, 8, 4, red, BlendState.Alpha);
        expected.Fill(10, 4, 20, 12, blue, BlendState.Alpha);
        expected.Fill(24, 4, 16, 12, green, BlendState.Alpha);
        expected.Fill(2, 20, 10, 8, yellow, BlendState.Alpha);
        expected.AssertMatches(pixels);
    }

    [Fact]
    public void AMeshDrawnInPartDrawsOnlyItsFirstIndicesAndAPointsMeshIsSkippedWithOneWarning()
    {
        int warnings = 0;
        var pixels = window.Run(() =>
        {
            using var capture = Log.Capture(out var log);
            var material = new Material(Shader.Default);
            // Two unit squares side by side, one quad each.
            var strip = new Mesh();
            strip.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(2, 0, 0), new(3, 0, 0), new(2, 1, 0), new(3, 1, 0)]);
            strip.SetTriangles([0, 1, 2, 1, 3, 2, 4, 5, 6, 5, 7, 6]);
            var points = new Mesh { Topology = MeshTopology.Points };
            points.SetVertices([new(0, 0, 0), new(1, 1, 0)]);
            points.SetTriangles([0, 1]);
            var place = Matrix4x4.CreateScale(8, 8, 1) * Matrix4x4.CreateTranslation(2, 2, 0);
            var target = new RenderTexture(W, H);
            var items = new[]
            {
                new RenderItem(0, 0, DrawKind.Mesh, material, null, null, strip, place, Color.White, IndexCount: 6),
                new RenderItem(0, 0, DrawKind.Mesh, material, null, null, points, place, Color.White),
            };
            window.Device.Execute(new RenderPlanner().Plan([Camera(target, Background)], items));
            window.Device.Execute(new RenderPlanner().Plan([Camera(target, Background)], items));
            var result = window.Device.ReadPixels(target);
            target.Destroy();
            warnings = log.Lines.Count(l => l.Message.Contains("points"));
            return result;
        });
        var expected = new CpuCanvas(W, H, Background);
        expected.Fill(2, 2, 8, 8, Color.White, BlendState.Alpha);
        expected.AssertMatches(pixels);
        // The one window's device warns once in the process; this is the only test that draws points.
        Assert.Equal(1, warnings);
    }

    [Fact]
    public void MeshAndSpriteWithADestroyedTextureLeaveTheirPixelsUntouched()
    {
        var pixels = window.Run(() =>
        {
            var page = Texture(1, 1, 255, 0, 0, 255);
            var material = new Material(Shader.Default) { MainTexture = page };
            var mesh = new Mesh();
            mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
            mesh.SetTriangles([0, 1, 2, 1, 3, 2]);
            var target = new RenderTexture(W, H);
            var items = new[]
            {
                new RenderItem(0, 0, DrawKind.Mesh, material, page, null, mesh, Matrix4x4.CreateScale(10, 10, 1) * Matrix4x4.CreateTranslation(2, 2, 0), Color.White),
                Quad(20, 2, 10, 10, 0, Color.White, texture: page),
            };
            // Drawn once while the texture lives, so the device holds its buffers when it goes.
            window.Device.Execute(new RenderPlanner().Plan([Camera(target, Background)], items));
            page.Destroy();
            window.Device.Execute(new RenderPlanner().Plan([Camera(target, Background)], items));
            var result = window.Device.ReadPixels(target);
            target.Destroy();
            return result;
        });
        new CpuCanvas(W, H, Background).AssertMatches(pixels);
    }

    [Fact]
    public void RenderTextureReadsBackBottomRowFirstAndSamplesUpright()
    {
        var red = new Color(1, 0, 0, 1);
        var green = new Color(0, 1, 0, 1);
        var (first, second) = window.Run(() =>
        {
            var capture = new RenderTexture(W, H);
            var output = new RenderTexture(W, H);
            var captureCamera = Camera(capture, Background) with { Depth = 0, CullingMask = 1 << 1 };
            var outputCamera = Camera(output, Background) with { Depth = 1, CullingMask = 1 << 2 };
            var plan = new RenderPlanner().Plan([outputCamera, captureCamera],
                [Quad(0, 0, W, H / 4f, 0, red, layer: 1), Quad(0, H * 3 / 4f, W, H / 4f, 0, green, layer: 1), Quad(0, 0, W, H, 0, Color.White, texture: capture, layer: 2)]);
            window.Device.Execute(plan);
            var result = (window.Device.ReadPixels(capture), window.Device.ReadPixels(output));
            capture.Destroy();
            output.Destroy();
            return result;
        });
        var expected = new CpuCanvas(W, H, Background);
        expected.Fill(0, 0, W, H / 4f, red, BlendState.Alpha);
        expected.Fill(0, H * 3 / 4f, W, H / 4f, green, BlendState.Alpha);
        expected.AssertMatches(first);
        expected.AssertMatches(second);
    }

    [Fact]
    public void CullingMaskHidesTheLayersOutsideIt()
    {
        var pixels = window.Run(() =>
        {
            var target = new RenderTexture(W, H);
            var plan = new RenderPlanner().Plan([Camera(target, Background, mask: 1 << 3)],
                [Quad(2, 2, 10, 10, 0, new Color(1, 0, 0, 1), layer: 3), Quad(20, 2, 10, 10, 0, new Color(0, 1, 0, 1), layer: 5)]);
            window.Device.Execute(plan);
            var result = window.Device.ReadPixels(target);
            target.Destroy();
            return result;
        });
        var expected = new CpuCanvas(W, H, Background);
        expected.Fill(2, 2, 10, 10, new Color(1, 0, 0, 1), BlendState.Alpha);
        expected.AssertMatches(pixels);
    }

    private const string GainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform float _Gain = 1.0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color * _Gain;
        }
        """;

    [Theory]
    [InlineData(RenderTextureFormat.ARGBHalf, 1.0f)]
    [InlineData(RenderTextureFormat.ARGB32, 0.5f)]
    public void ValueAboveOneSurvivesAMultiplyingPassOnlyInAHalfFloatTarget(RenderTextureFormat format, float expected)
    {
        var gain = new Material(Shader.Register("Test/Gain", Shader.Default.VertexSource, GainFragment));
        gain.SetFloat("_Gain", 2f);
        gain.SetInt("_SrcBlend", (int)BlendFactor.One);
        gain.SetInt("_DstBlend", (int)BlendFactor.Zero);
        var multiply = new Material(Shader.Default);
        multiply.SetInt("_SrcBlend", (int)BlendFactor.DstColor);
        multiply.SetInt("_DstBlend", (int)BlendFactor.Zero);
        var pixels = window.Run(() =>
        {
            var target = new RenderTexture(8, 8, 0, format);
            var first = Camera(target, Color.Clear) with { CullingMask = 1 };
            var second = Camera(target, Color.Clear) with { Depth = 1, CullingMask = 2, ClearFlags = CameraClearFlags.Nothing };
            window.Device.Execute(new RenderPlanner().Plan([first, second],
                [Quad(0, 0, 8, 8, 0, Color.White, gain, layer: 0), Quad(0, 0, 8, 8, 0, new Color(0.5f, 0.5f, 0.5f, 0.5f), multiply, layer: 1)]));
            var result = window.Device.ReadPixelsFloat(target);
            target.Destroy();
            return result;
        });
        Assert.All(pixels, v => Assert.InRange(v, expected - 0.01f, expected + 0.01f));
    }

    [Fact]
    public void ScreenCamerasReachTheWindowThroughTheSceneTarget()
    {
        var tint = new Color(0.25f, 0.5f, 1, 1);
        var pixels = window.Run(() =>
        {
            var device = window.Device;
            Assert.Contains(RenderTextureFormat.ARGBHalf, device.Capabilities.RenderTargetFormats);
            device.Execute(new RenderPlanner().Plan([Camera(null, device.ScreenWidth, device.ScreenHeight, Background)], [Quad(100, 50, 20, 10, 0, tint)]));
            return device.ReadScreenPixels();
        });
        var expected = new CpuCanvas(WindowFixture.Width, WindowFixture.Height, Background);
        expected.Fill(100, 50, 20, 10, tint, BlendState.Alpha);
        expected.AssertMatches(pixels);
    }

    public static TheoryData<TextureFormat, int, int, byte[], byte[]> Uploads => new()
    {
        // format, width, height, stored bytes, expected RGBA texels
        { TextureFormat.BGRA32, 2, 1, [0, 0, 255, 255, 0, 255, 0, 128], [255, 0, 0, 255, 0, 255, 0, 128] },
        { TextureFormat.ARGB32, 2, 1, [255, 255, 0, 0, 128, 0, 0, 255], [255, 0, 0, 255, 0, 0, 255, 128] },
        { TextureFormat.Alpha8, 2, 1, [255, 51], [255, 255, 255, 255, 255, 255, 255, 51] },
        { TextureFormat.ARGB4444, 2, 1, [0x0F, 0xF0, 0x80, 0x8F], [0, 0, 255, 255, 255, 136, 0, 136] },
        { TextureFormat.RGBA4444, 1, 1, [0xF8, 0x0F], [0, 255, 255, 136] },
        { TextureFormat.RGB24, 3, 2, [255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30, 40, 50, 60, 70, 80, 90], [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 10, 20, 30, 255, 40, 50, 60, 255, 70, 80, 90, 255] },
    };

    [Theory]
    [MemberData(nameof(Uploads))]
    public void FormatsRaylibLacksAreConvertedAtUpload(TextureFormat format, int width, int height, byte[] stored, byte[] texels)
    {
        var opaque = new Material(Shader.Default);
        opaque.SetInt("_SrcBlend", (int)BlendFactor.One);
        opaque.SetInt("_DstBlend", (int)BlendFactor.Zero);
        var pixels = window.Run(() =>
        {
            var texture = new Texture2D(width, height, format) { FilterMode = FilterMode.Point };
            texture.LoadRawTextureData(stored);
            var target = new RenderTexture(width, height);
            window.Device.Execute(new RenderPlanner().Plan([Camera(target, Background)], [Quad(0, 0, width, height, 0, Color.White, opaque, texture)]));
            var result = window.Device.ReadPixels(target);
            target.Destroy();
            texture.Destroy();
            return result;
        });
        Assert.Equal(texels.Select(b => (int)b), pixels.Select(b => (int)b), (a, b) => Math.Abs(a - b) <= 1);
    }

    [Fact]
    public void AFormatThatCannotBeShownWarnsOnceAndDrawsNothing()
    {
        var (pixels, warnings) = window.Run(() =>
        {
            using var _ = Log.Capture(out var log);
            var texture = new Texture2D(4, 4, TextureFormat.ETC2_RGBA1) { Name = "punch" };
            var target = new RenderTexture(W, H);
            var planner = new RenderPlanner();
            for (int frame = 0; frame < 3; frame++)
                window.Device.Execute(planner.Plan([Camera(target, Background)], [Quad(0, 0, 8, 8, 0, Color.White, texture: texture)]));
            var result = window.Device.ReadPixels(target);
            target.Destroy();
            return (result, log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("punch")).Count());
        });
        Assert.Equal(1, warnings);
        new CpuCanvas(W, H, Background).AssertMatches(pixels);
    }

    private const string ArrayFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Tints[3];
        uniform int _Pick;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Tints[_Pick];
        }
        """;

    private const string TwoTextureFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform sampler2D _SecondTex;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(_MainTex, fragTexCoord).rgb + texture(_SecondTex, fragTexCoord).rgb, 1.0);
        }
        """;

    [Fact]
    public void ASecondTextureUploadedAtItsFirstDrawLeavesTheFirstSamplersTextureBound()
    {
        var material = new Material(Shader.Register("Test/TwoTextures", Shader.Default.VertexSource, TwoTextureFragment));
        var mesh = new Mesh();
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
        mesh.Uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)];
        mesh.SetTriangles([0, 1, 2, 1, 3, 2]);
        var pixels = window.Run(() =>
        {
            // Neither texture is on the device yet, so both are uploaded while the draw binds its samplers.
            var red = Texture(1, 1, 255, 0, 0, 255);
            var green = Texture(1, 1, 0, 255, 0, 255);
            material.MainTexture = red;
            material.SetTexture("_SecondTex", green);
            var target = new RenderTexture(W, H);
            var item = new RenderItem(0, 0, DrawKind.Mesh, material, red, null, mesh, Matrix4x4.CreateScale(10, 10, 1) * Matrix4x4.CreateTranslation(2, 2, 0), Color.White);
            window.Device.Execute(new RenderPlanner().Plan([Camera(target, Background)], [item]));
            var result = window.Device.ReadPixels(target);
            target.Destroy();
            red.Destroy();
            green.Destroy();
            return result;
        });
        Assert.Equal(new Vector4(255, 255, 0, 255), Rgba(pixels, W, 6, 6));
    }

    [Fact]
    public void PerDrawVectorArraysReachTheShaderForEachDraw()
    {
        var material = new Material(Shader.Register("Test/Arrays", Shader.Default.VertexSource, ArrayFragment));
        material.SetInt("_Pick", 2);
        var mesh = new Mesh();
        mesh.SetVertices([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0)]);
        mesh.SetTriangles([0, 1, 2, 1, 3, 2]);
        var first = new MaterialPropertyBlock();
        first.SetVectorArray("_Tints", [Vector4.Zero, Vector4.Zero, new Vector4(1, 0, 1, 1)]);
        var second = new MaterialPropertyBlock();
        second.SetVectorArray("_Tints", [Vector4.Zero, Vector4.Zero, new Vector4(0, 1, 1, 1)]);
        RenderItem At(float x, MaterialPropertyBlock block) =>
            new(0, 0, DrawKind.Mesh, material, null, null, mesh, Matrix4x4.CreateScale(10, 10, 1) * Matrix4x4.CreateTranslation(x, 2, 0), Color.White, Properties: block);
        var pixels = Render(At(2, first), At(20, second));
        var expected = new CpuCanvas(W, H, Background);
        expected.Fill(2, 2, 10, 10, new Color(1, 0, 1, 1), BlendState.Alpha);
        expected.Fill(20, 2, 10, 10, new Color(0, 1, 1, 1), BlendState.Alpha);
        expected.AssertMatches(pixels);
    }

    [Fact]
    public void AFrameOfTheRuntimeDrawsItsCamerasAndRenderersThroughTheDevice()
    {
        var tint = new Color(0.5f, 1, 0.25f, 1);
        var pixels = window.Run(() =>
        {
            using var runtime = new Runtime(new Narravex.Platform.Timing.ManualClock(), graphics: window.Device);
            var camera = new Narravex.Platform.Objects.EngineObject("camera").AddComponent<Camera>();
            camera.TargetTexture = new RenderTexture(W, H);
            camera.OrthographicSize = H / 2f;
            camera.Transform.LocalPosition = new Vector3(W / 2f, H / 2f, -10);
            var sprite = new Narravex.Platform.Objects.EngineObject("sprite").AddComponent<SpriteRenderer>();
            sprite.Sprite = Sprite.Create(Texture2D.WhiteTexture, Vector2.Zero, 1);
            sprite.Color = tint;
            sprite.FlipX = true;
            sprite.Transform.LocalPosition = new Vector3(20, 4, 0);
            sprite.Transform.LocalScale = new Vector3(2, 3, 1);
            runtime.Frame(1 / 30f);
            var result = window.Device.ReadPixels(camera.TargetTexture);
            camera.TargetTexture.Destroy();
            return result;
        });
        var expected = new CpuCanvas(W, H, Color.Black);
        expected.Fill(12, 4, 8, 12, tint, BlendState.Alpha);
        expected.AssertMatches(pixels);
    }

    [Fact]
    public void SpritesBeyondOneUploadOfSixteenBitIndicesStillDraw()
    {
        // The first batch fills a whole upload (every index of it fits 16 bits) with tiny sprites in one corner; the
        // sprites after it need a second upload.
        const int first = 16384;
        var items = new List<RenderItem>();
        for (int i = 0; i < first; i++)
            items.Add(Quad(0, 0, 1, 1, 10, new Color(0, 0, 1, 1)));
        items.Add(Quad(20, 10, 6, 6, 10, new Color(1, 0, 0, 1)));
        items.Add(Quad(30, 10, 6, 6, 10, new Color(0, 1, 0, 1)));
        var pixels = Render([.. items]);
        var expected = new CpuCanvas(W, H, Background);
        expected.Fill(0, 0, 1, 1, new Color(0, 0, 1, 1), BlendState.Alpha);
        expected.Fill(20, 10, 6, 6, new Color(1, 0, 0, 1), BlendState.Alpha);
        expected.Fill(30, 10, 6, 6, new Color(0, 1, 0, 1), BlendState.Alpha);
        expected.AssertMatches(pixels);
    }

    [Fact]
    public void AShaderThatDoesNotCompileWarnsAndItsDrawsAreSkipped()
    {
        var broken = new Material(Shader.Register("Test/Broken", Shader.Default.VertexSource, "#version 330\nvoid main() { this is not glsl }"));
        var (pixels, warned) = window.Run(() =>
        {
            using var _ = Log.Capture(out var log);
            var target = new RenderTexture(W, H);
            window.Device.Execute(new RenderPlanner().Plan([Camera(target, Background)], [Quad(0, 0, 8, 8, 1, Color.White, broken), Quad(10, 0, 8, 8, 0, Color.White)]));
            var result = window.Device.ReadPixels(target);
            target.Destroy();
            return (result, log.Lines.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("Test/Broken")));
        });
        Assert.True(warned);
        var expected = new CpuCanvas(W, H, Background);
        expected.Fill(10, 0, 8, 8, Color.White, BlendState.Alpha);
        expected.AssertMatches(pixels);
    }

    [Fact]
    public void TheDeviceRefusesToStartWithoutAWindow()
    {
        Exception? thrown = null;
        window.RunWithoutWindow(() => thrown = Record.Exception(() => new Narravex.Platform.Raylib.RaylibGraphicsDevice()));
        Assert.IsType<InvalidOperationException>(thrown);
        Assert.True(window.Run(() => window.Device.Capabilities.MaxTextureSize) >= 2048);
    }

    [Theory]
    [InlineData(0, 255, 0)]
    [InlineData(1, 0, 255)]
    [InlineData(5, 0, 255)]
    public void TheGlobalMipmapLimitDropsTheLargestLevelsAtUpload(int limit, int red, int green)
    {
        // Level 0 (2×2) is red, level 1 (1×1) is green.
        byte[] levels = [255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 255, 0, 0, 255, 0, 255, 0, 255];
        var opaque = new Material(Shader.Default);
        opaque.SetInt("_SrcBlend", (int)BlendFactor.One);
        opaque.SetInt("_DstBlend", (int)BlendFactor.Zero);
        var pixels = window.Run(() =>
        {
            var texture = new Texture2D(2, 2, TextureFormat.RGBA32, mipChain: true) { FilterMode = FilterMode.Point };
            texture.LoadRawTextureData(levels);
            Texture2D.GlobalMipmapLimit = limit;
            try
            {
                var target = new RenderTexture(2, 2);
                window.Device.Execute(new RenderPlanner().Plan([Camera(target, Background)], [Quad(0, 0, 2, 2, 0, Color.White, opaque, texture)]));
                var result = window.Device.ReadPixels(target);
                target.Destroy();
                texture.Destroy();
                return result;
            }
            finally
            {
                Texture2D.GlobalMipmapLimit = 0;
            }
        });
        Assert.Equal([red, green, 0, 255], pixels[..4].Select(b => (int)b));
    }
}
