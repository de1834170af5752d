using System.Numerics;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Tests.Rendering;

public class TextureTests
{
    public static TheoryData<TextureFormat, int, int, int, int> Sizes => new()
    {
        // format, width, height, levels, bytes of all levels
        { TextureFormat.RGBA32, 4, 2, 1, 32 },
        { TextureFormat.RGB24, 3, 3, 1, 27 },
        { TextureFormat.Alpha8, 8, 8, 4, 64 + 16 + 4 + 1 },
        { TextureFormat.RGB565, 5, 1, 3, 10 + 4 + 2 },
        { TextureFormat.DXT1, 8, 8, 4, 32 + 8 + 8 + 8 },
        { TextureFormat.DXT5, 6, 6, 1, 64 },
        { TextureFormat.ETC2_RGBA8, 4, 4, 3, 16 * 3 },
        { TextureFormat.PVRTC_RGBA4, 4, 4, 1, 32 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void RawDataMustMatchTheLevelChainExactly(TextureFormat format, int width, int height, int levels, int bytes)
    {
        var texture = new Texture2D(width, height, format, levels);
        Assert.Equal(bytes, texture.RawDataSize);
        texture.LoadRawTextureData(new byte[bytes]);
        Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[bytes - 1]));
        Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[bytes + 1]));
    }

    [Fact]
    public void FullChainGoesDownToOneByOne()
    {
        Assert.Equal(11, new Texture2D(1024, 3, TextureFormat.RGBA32, mipChain: true).MipmapCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(4, 4, TextureFormat.RGBA32, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void ApplyUploadsAndCanDropTheMainMemoryCopy()
    {
        var device = new NullGraphicsDevice();
        using var _ = Graphics.UseDevice(device);
        var texture = new Texture2D(2, 1) { Name = "pic" };
        texture.LoadRawTextureData([1, 2, 3, 4, 5, 6, 7, 8]);
        texture.Apply();
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], texture.GetRawTextureData().ToArray());
        texture.Apply(makeNoLongerReadable: true);
        Assert.False(texture.IsReadable);
        Assert.Throws<InvalidOperationException>(() => texture.GetRawTextureData().Length);
        Assert.Equal([texture, texture], device.Uploads);
    }

    [Fact]
    public void BuiltInTexturesRefuseDestructionAndChange()
    {
        using var _ = Log.Capture(out var log);
        var white = Texture2D.WhiteTexture;
        Assert.False(white.Destroy());
        Assert.False(white.IsDestroyed);
        Assert.Contains("built-in", log.Text);
        Assert.Throws<InvalidOperationException>(() => white.LoadRawTextureData(new byte[white.RawDataSize]));
        white.Apply(makeNoLongerReadable: true);
        Assert.True(white.IsReadable);
        Assert.Equal([255, 255, 255, 255], white.GetRawTextureData()[..4].ToArray());
        Assert.Equal([0, 0, 0, 255], Texture2D.BlackTexture.GetRawTextureData()[..4].ToArray());

        var plain = new Texture2D(1, 1);
        Assert.True(plain.Destroy());
        Assert.True(plain.IsDestroyed);
    }

    [Fact]
    public void SpriteMapsItsRectangleAndPivotToUnitsAndUvs()
    {
        var texture = new Texture2D(200, 100);
        var sprite = Sprite.Create(texture, new Rect(50, 0, 100, 50), new Vector2(0.5f, 0), pixelsPerUnit: 50);
        Assert.Equal(new Vector2(-1, 0), sprite.LocalMin);
        Assert.Equal(new Vector2(1, 1), sprite.LocalMax);
        Assert.Equal(new Vector2(0.25f, 0), sprite.UvMin);
        Assert.Equal(new Vector2(0.75f, 0.5f), sprite.UvMax);
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(150, 0, 100, 50), Vector2.Zero));
    }

    [Fact]
    public void MeshIndicesMustNameVerticesAndFitSixteenBits()
    {
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        mesh.SetTriangles([0, 1, 2]);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3]));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetVertices([Vector3.Zero]));
        Assert.Throws<ArgumentException>(() => mesh.SetVertices(new Vector3[Mesh.MaxVertices + 1]));
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 1, 0)), mesh.Bounds);
    }

    [Fact]
    public void MeshSpanWritersReuseTheirArraysAndKeepOnlyWhatWasLastWritten()
    {
        var mesh = new Mesh();
        Vector3[] big = [new(0, 0, 0), new(4, 0, 0), new(0, 4, 0), new(4, 4, 0)];
        mesh.SetVertices(big);
        mesh.SetUv([Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One]);
        mesh.SetColors([Color.White, Color.White, Color.White, Color.White]);
        mesh.SetTriangles([0, 1, 2, 1, 3, 2]);
        big[1] = new Vector3(99, 0, 0);
        Assert.Equal(new Vector3(4, 0, 0), mesh.Vertices[1]);

        // Shrinking keeps the arrays but not the old values beyond the new length.
        mesh.SetTriangles([0, 1, 2]);
        mesh.SetVertices([new(1, 1, 0), new(2, 1, 0), new(1, 3, 0)]);
        mesh.SetUv([Vector2.One, Vector2.One, Vector2.One]);
        mesh.SetColors([Color.Black]);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(3, mesh.Vertices.Length);
        Assert.Equal(3, mesh.Uv.Length);
        Assert.Equal([Color.Black], mesh.Colors!);
        Assert.Equal([0, 1, 2], mesh.Triangles);
        Assert.Equal(Bounds.FromMinMax(new Vector3(1, 1, 0), new Vector3(2, 3, 0)), mesh.Bounds);
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 3]));

        mesh.Colors = null;
        Assert.Null(mesh.Colors);
        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Empty(mesh.Triangles);
    }

    [Fact]
    public void RewritingAMeshOfTheSameSizeAllocatesNothing()
    {
        var mesh = new Mesh();
        var vertices = new Vector3[300];
        var uv = new Vector2[300];
        var colors = new Color[300];
        var triangles = new int[900];
        for (int i = 0; i < triangles.Length; i++)
            triangles[i] = i % 300;
        void Rebuild()
        {
            for (int round = 0; round < 1000; round++)
            {
                vertices[round % 300].X = round;
                mesh.SetVertices(vertices);
                mesh.SetUv(uv);
                mesh.SetColors(colors);
                mesh.SetTriangles(triangles);
            }
        }
        Rebuild();
        Assert.Equal(0, AllocationMeter.Least(Rebuild));
    }

    [Fact]
    public void PoolReusesReturnedTexturesAndFreesThoseIdleTooLong()
    {
        var pool = new RenderTexturePool { IdleFramesBeforeFree = 2 };
        var a = pool.Get(8, 8);
        Assert.NotSame(a, pool.Get(8, 8));
        Assert.NotSame(a, pool.Get(8, 8, 0, RenderTextureFormat.ARGBHalf));
        pool.Return(a);
        pool.Return(a);
        pool.Return(new RenderTexture(8, 8));
        pool.Return(null);
        Assert.Equal(1, pool.IdleCount);
        pool.EndFrame();
        Assert.Same(a, pool.Get(8, 8, 0, RenderTextureFormat.ARGB32));

        pool.Return(a);
        pool.EndFrame();
        pool.EndFrame();
        Assert.True(a.IsDestroyed);
        Assert.Equal(0, pool.IdleCount);
        Assert.NotSame(a, pool.Get(8, 8));
    }
}
