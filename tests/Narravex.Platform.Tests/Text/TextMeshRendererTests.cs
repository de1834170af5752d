using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Text;
using Narravex.Platform.Timing;

namespace Narravex.Platform.Tests.Text;

/// <summary>World text on the mesh path, headless: a 1080-pixel screen seen through a camera of orthographic size 540 (a pixel a unit).</summary>
public sealed class TextMeshRendererTests : IDisposable
{
    private readonly Runtime _runtime = new(new ManualClock());
    private readonly Camera _camera;

    public TextMeshRendererTests()
    {
        _camera = new EngineObject("camera").AddComponent<Camera>();
        _camera.OrthographicSize = 540f;
    }

    public void Dispose() => _runtime.Dispose();

    private static TextMeshRenderer Text(string text = "Lamp", int size = 20)
    {
        var mesh = new EngineObject("label").AddComponent<TextMeshRenderer>();
        mesh.Font = TestFonts.NewFamily();
        mesh.Text = text;
        mesh.FontSize = size;
        return mesh;
    }

    public static TheoryData<int, float, float, int> Sizes => new()
    {
        // size, character size, object scale, pixel size of the glyph images
        { 20, 1f, 1f, 20 },
        { 20, 1f, 3f, 60 },
        { 20, 0.5f, 1f, 10 },
        { 20, 1f, 40f, Font.MaxPixelSize },
        { 10_000, 1f, 1f, Font.MaxPixelSize },
        { 20, 1f, 0.001f, 1 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void GlyphsAreMadeAtTheSizeSeenOnScreenUpToTheLargestImageSize(int size, float characterSize, float scale, int pixels)
    {
        var mesh = Text(size: size);
        mesh.CharacterSize = characterSize;
        mesh.Transform.LocalScale = new Vector3(scale, scale, 1f);
        mesh.Refresh();
        Assert.Equal(pixels, mesh.RasterSize);
        // The block keeps its size in local units whatever size its glyph images are.
        Assert.Equal(size * characterSize, mesh.LocalBounds.Size.Y, 2);
    }

    [Fact]
    public void EachPageInUseIsOneMeshOnTheObjectsLayerWithFourCornersAGlyph()
    {
        var mesh = Text("Lamp  on");
        mesh.EngineObject.Layer = 5;
        mesh.Refresh();
        var renderer = Assert.Single(mesh.PageRenderers);
        Assert.Equal(5, renderer.EngineObject.Layer);
        Assert.Same(mesh.Transform, renderer.Transform.Parent);
        Assert.Equal(6 * 4, renderer.Mesh!.VertexCount);
        var texture = Assert.IsType<Texture2D>(renderer.SharedMaterial!.MainTexture);
        Assert.Equal(TextureFormat.RGBA32, texture.Format);

        mesh.Text = "";
        mesh.Refresh();
        Assert.False(renderer.Enabled);
        Assert.Equal(0, renderer.Mesh.VertexCount);
    }

    [Fact]
    public void APageTextureIsWhiteWithThePagesCoverageBottomRowFirst()
    {
        var mesh = Text("W");
        mesh.Refresh();
        var page = mesh.Font.Atlas.Pages[0];
        var texture = PageTextures.Get(page);
        var data = texture.GetRawTextureData();
        var size = page.Size;
        var inked = Array.FindIndex(page.Alpha, a => a > 200);
        Assert.True(inked >= 0);
        var (x, y) = (inked % size, inked / size);
        var i = ((size - 1 - y) * size + x) * 4;
        Assert.Equal([255, 255, 255, page.Alpha[inked]], data.Slice(i, 4).ToArray());
        Assert.Same(texture, PageTextures.Get(page));
    }

    [Fact]
    public void MeshesAreRebuiltOnlyWhenWhatTheyShowChanges()
    {
        var mesh = Text();
        mesh.Refresh();
        var renderer = mesh.PageRenderers.Single();
        var before = renderer.Mesh!.Bounds;

        mesh.Text = "Lamp";
        mesh.Color = Color.White;
        mesh.Refresh();
        Assert.Equal(0, AllocationMeter.Least(() =>
        {
            for (var i = 0; i < 200; i++)
                mesh.Refresh();
        }));
        Assert.Equal(before, renderer.Mesh.Bounds);

        mesh.Anchor = TextMeshAnchor.MiddleRight;
        mesh.Refresh();
        var block = mesh.LocalBounds;
        Assert.Equal((0f, 0f), (block.Max.X, block.Center.Y));
        Assert.Equal(before.Min.X - block.Size.X, renderer.Mesh.Bounds.Min.X, 3);
        Assert.Equal(before.Min.Y + block.Size.Y / 2f, renderer.Mesh.Bounds.Min.Y, 3);
    }
}
