/*
 * Checks how a list of particles becomes draws, by running the renderers in a headless runtime
 * whose device keeps the plan of each rendered frame. ParticleRig owns that runtime, and other
 * tests of this namespace use it too; its Frame method renders once and returns the mesh draws. A
 * test makes the rig first, then a renderer that it initialises, then calls UpdateParticles, and
 * only then asks for a frame. The draws are compared with the per-particle entries in _BufferA,
 * _BufferB and _BufferC. The tests of the mesh and point renderers skip the frame and read the
 * mesh those renderers build.
 */
using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Player.Nodes.Particles;

namespace Narravex.Player.Tests.Nodes.Particles;

/// <summary>A headless runtime with a camera that sees every layer, recording what each frame draws.</summary>
internal sealed class ParticleRig : IDisposable
{
    /// <summary>
    /// The runtime draws into this device, and its Plans list is how the rig learns what was drawn.
    /// </summary>
    public readonly NullGraphicsDevice Device = new();
    public readonly Runtime Runtime;
    public readonly EngineObject Parent;

    /// <summary>
    /// The parent object takes the given layer, so a test can check that what hangs under it ends
    /// up on the same one.
    /// </summary>
    public ParticleRig(bool camera = true, int parentLayer = 0)
    {
        Runtime = new Runtime(new ManualClock(), graphics: Device);
        if (camera)
        {
            var c = new EngineObject("camera").AddComponent<Camera>();
            // All 32 bits are set, so a parent on layer 5 is seen as well as one on layer 0.
            c.CullingMask = ~0;
            c.Transform.LocalPosition = new Vector3(0, 0, -10);
        }
        Parent = new EngineObject("layer") { Layer = parentLayer };
    }

    /// <summary>The mesh draws of the last frame rendered.</summary>
    public RenderItem[] LastDraws() =>
        Device.Plans.Count == 0 ? [] : Device.Plans[^1].Draws.ToArray().Where(d => d.Kind == DrawKind.Mesh).ToArray();

    /// <summary>Renders one frame and gives its mesh draws.</summary>
    public RenderItem[] Frame()
    {
        // The count is compared because LastDraws would otherwise return an earlier frame's draws
        // when this frame adds no plan, and a test that expects nothing drawn would see stale
        // items.
        int before = Device.Plans.Count;
        Runtime.Frame(1f / 30f);
        return Device.Plans.Count > before ? LastDraws() : [];
    }

    public void Dispose() => Runtime.Dispose();
}

public class ParticleRendererTests
{
    /// <summary>
    /// A 20 × 10 image stored upright at (4, 8) in the atlas.
    /// </summary>
    private static readonly Frame PlainFrame = ParticleSpriteTests.MakeFrame(4, 8, 20, 10);
    /// <summary>
    /// The same image size stored turned at (30, 2), so its atlas region is 10 wide and 20 high.
    /// </summary>
    private static readonly Frame TurnedFrame = ParticleSpriteTests.MakeFrame(30, 2, 20, 10, rotated: true);

    /// <summary>
    /// Anchor and pivot are both 0.5, so the quad's centre lies exactly on the position and a test
    /// can recognise a particle by the x or y in its entry.
    /// </summary>
    private static Particle At(float x, float y, Frame? frame = null, int blendMode = 0, Vector4? color = null)
    {
        var emitter = new Emitter { particleSettings = new Settings { blendMode = blendMode } };
        return new Particle(emitter, new StaticParticleSprite(frame ?? PlainFrame, 0.5f, 0.5f))
        {
            position = new Vector2(x, y),
            color = color ?? Vector4.One,
        };
    }

    /// <summary>
    /// The object hangs under the rig's parent, which stays at the origin in these tests, so the
    /// renderer's local z is also its world z. Init runs before the renderer is handed out, because
    /// callers read FullMesh and Material straight away.
    /// </summary>
    private static ShaderUniformRendrer Renderer(ParticleRig rig)
    {
        var o = new EngineObject("particles");
        o.Transform.SetParent(rig.Parent.Transform);
        var renderer = o.AddComponent<ShaderUniformRendrer>();
        renderer.Init(null);
        return renderer;
    }

    /// <summary>
    /// Fails the test if the draw carries no array of that name, so callers can index the result
    /// without a null check.
    /// </summary>
    private static Vector4[] Array(RenderItem draw, string name)
    {
        Assert.True(draw.Properties!.TryGetVectorArray(Shader.PropertyToID(name), out var values));
        return values!;
    }

    /// <summary>
    /// A full batch uses FullMesh and the remainder uses LastMesh: 400 is 170 + 170 + 60, giving
    /// two full draws and one of 60 quads. An exact multiple such as 340 must leave no empty
    /// remainder draw.
    /// </summary>
    [Theory]
    // particles, full draws, last draws, quads in the last draw
    [InlineData(0, 0, 0, 0)]
    [InlineData(1, 0, 1, 1)]
    [InlineData(170, 1, 0, 0)]
    [InlineData(171, 1, 1, 1)]
    [InlineData(340, 2, 0, 0)]
    [InlineData(400, 2, 1, 60)]
    public void ParticlesAreDrawnInBatchesOf170EachNearerThanTheLast(int count, int full, int last, int lastQuads)
    {
        using var rig = new ParticleRig();
        var renderer = Renderer(rig);
        // A start other than zero shows that the batch offsets are added to the object's own z.
        renderer.Transform.LocalPosition = new Vector3(0, 0, 2f);
        var particles = Enumerable.Range(0, count).Select(i => At(i, 0)).ToList();

        renderer.UpdateParticles(particles);
        var draws = rig.Frame();

        Assert.Equal(full, draws.Count(d => d.Mesh == renderer.FullMesh));
        Assert.Equal(last, draws.Count(d => d.Mesh == renderer.LastMesh));
        // Drawn far to near: the planner orders by world z, and each batch is 0.001 nearer than the one before.
        var zs = draws.Select(d => d.World.M43).ToArray();
        // With 400 particles the depths are 2, 1.999 and 1.998; five decimals are enough to tell
        // the 0.001 steps apart.
        for (int i = 0; i < zs.Length; i++)
            Assert.Equal(2f - 0.001f * i, zs[i], 5);
        // A quad takes two triangles, so 60 quads need 360 indices. The remainder is the nearest
        // batch and therefore the last draw.
        if (last > 0)
            Assert.Equal(6 * lastQuads, draws[^1].IndexCount);
        // An index count of -1 stands for the whole mesh, which is right for a batch with all 170
        // entries in use.
        Assert.All(draws.Where(d => d.Mesh == renderer.FullMesh), d => Assert.Equal(-1, d.IndexCount));
    }

    [Fact]
    public void TheTemplateHoldsOneQuadPerEntryWithItsIndexInZ()
    {
        using var rig = new ParticleRig();
        var mesh = Renderer(rig).FullMesh!;

        // 170 quads of four vertices make 680, and of six indices make 1020.
        Assert.Equal(680, mesh.VertexCount);
        Assert.Equal(1020, mesh.Triangles.Length);
        // Quad 169 is the last one and starts at vertex 169 × 4 = 676. Its corners lie at ±1,
        // which fits the half sizes carried in _BufferA, and z holds the entry number.
        Assert.Equal(new[] { new Vector3(-1, 1, 169), new Vector3(1, 1, 169), new Vector3(1, -1, 169), new Vector3(-1, -1, 169) }, mesh.Vertices[676..]);
        // Quad 1 has plain unit corners, because the atlas region is not in the mesh but comes
        // with each entry in _BufferB.
        Assert.Equal(new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) }, mesh.Uv[4..8]);
        // The last quad's indices start at 169 × 6 = 1014 and form two triangles that share the
        // diagonal from 676 to 678.
        Assert.Equal(new[] { 676, 677, 678, 678, 679, 676 }, mesh.Triangles[1014..]);
    }

    [Fact]
    public void EntriesCarryTheQuadTheRegionTheRotationTheBlendAndTheColour()
    {
        using var rig = new ParticleRig();
        var renderer = Renderer(rig);
        // Anchor (0, 0): the quad's centre is half the image away from the particle, turned with it.
        var anchored = new Particle(new Emitter(), new StaticParticleSprite(PlainFrame, 0f, 0f))
        {
            position = new Vector2(100, 50), rotation = 1.5707964f, scale = new Vector2(2, 3), color = new Vector4(1, 0.5f, 0, 0.25f),
        };
        var turned = At(-10, -20, TurnedFrame, blendMode: 2);
        turned.rotation = 0.5f;
        turned.scale = new Vector2(2, 3);

        // Entries keep the order of the list: index 0 is the anchored particle and index 1 the
        // turned one.
        renderer.UpdateParticles([anchored, turned]);
        var draw = Assert.Single(rig.Frame());
        var a = Array(draw, "_BufferA");
        var b = Array(draw, "_BufferB");
        var c = Array(draw, "_BufferC");

        // Offset (10, 5) scaled to (20, 15) and turned a quarter turn: (−15, 20).
        Assert.Equal(new Vector4(20, 15, 85, 70), Round(a[0]));
        // The region is given as width, height, x, y, in atlas texels.
        Assert.Equal(new Vector4(20, 10, 4, 8), b[0]);
        // The entry holds rotation, blend flag, packed colour and alpha. Red 1 and green 0.5 pack
        // to 255 + 256 × 128 = 33023, and alpha stays a separate float.
        Assert.Equal(new Vector4(1.5707964f, 1f, 33023f, 0.25f), c[0]);
        // Stored turned: the half sizes swap and the rotation gains a quarter turn; the region is as stored.
        Assert.Equal(new Vector4(5 * 3, 10 * 2, -10, -20), a[1]);
        // Here the stored size, 10 × 20, is kept as it is; only the half sizes and the rotation
        // make up for the turn.
        Assert.Equal(new Vector4(10, 20, 30, 2), b[1]);
        Assert.Equal(new Vector4(0.5f + 1.5707964f, 0f, 255 + 256 * 255 + 65536 * 255, 1f), c[1]);
    }

    /// <summary>
    /// A turn by a float close to a quarter leaves tiny errors in sine and cosine, so the values
    /// are rounded to three decimals before the exact comparison.
    /// </summary>
    private static Vector4 Round(Vector4 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3), MathF.Round(v.W, 3));

    /// <summary>
    /// Red is the lowest byte, then green × 256, then blue × 65536; alpha is not packed. Each
    /// channel is clamped and rounded: 0.5 × 255 = 127.5 gives 128, 0.998 × 255 = 254.49 gives 254,
    /// 2 gives 255, and -1 and NaN give 0. The largest result is below 2^24, so a float holds it
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0f, 33023f)]
    [InlineData(0f, 0f, 1f, 16711680f)]
    [InlineData(2f, -1f, float.NaN, 255f)]
    [InlineData(0.5f, 0.5f, 0.5f, 128f + 256 * 128 + 65536 * 128)]
    [InlineData(0.002f, 0.998f, 0.51f, 1f + 256 * 254 + 65536 * 130)]
    public void ColoursPackAsRoundedBytes(float r, float g, float b, float packed) =>
        Assert.Equal(packed, ParticleRenderer.PackColor(new Vector4(r, g, b, 1f)));

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0f)]
    [InlineData(2, 0f)]
    public void OnlyTheNormalBlendModeSetsTheBlendFlag(int mode, float flag)
    {
        using var rig = new ParticleRig();
        var renderer = Renderer(rig);
        renderer.UpdateParticles([At(0, 0, blendMode: mode)]);
        // The flag is the second component of the _BufferC entry, beside the rotation.
        Assert.Equal(flag, Array(Assert.Single(rig.Frame()), "_BufferC")[0].Y);
    }

    [Fact]
    public void SaturationTurnsTheKeywordOnOnceAndNeverOff()
    {
        using var rig = new ParticleRig();
        var renderer = Renderer(rig);
        var material = renderer.Material!;

        renderer.SetColor(new Color(0.5f, 1f, 1f, 1f), 1f);
        Assert.False(material.IsKeywordEnabled("SATURATION"));
        Assert.Equal(new Color(0.5f, 1f, 1f, 1f), material.Color);
        // A value this close to 1 counts as no change in saturation, so the keyword stays off.
        renderer.SetColor(Color.White, 1.0005f);
        Assert.False(material.IsKeywordEnabled("SATURATION"));
        renderer.SetColor(Color.White, 0.5f);
        Assert.True(material.IsKeywordEnabled("SATURATION"));
        // Going back to 1 leaves the keyword on and only writes the value 1 to _Saturation.
        renderer.SetColor(Color.White, 1f);
        Assert.True(material.IsKeywordEnabled("SATURATION"));
        Assert.Equal(1f, material.GetFloat("_Saturation"));
    }

    [Fact]
    public void TwoBatchesOfOneFrameKeepTheirOwnArrays()
    {
        using var rig = new ParticleRig();
        var renderer = Renderer(rig);
        // 340 particles fill exactly two batches, whose first entries are particles 0 and 170.
        renderer.UpdateParticles(Enumerable.Range(0, 340).Select(i => At(i, 0)).ToList());

        var draws = rig.Frame();

        Assert.Equal(2, draws.Length);
        Assert.Equal(0f, Array(draws[0], "_BufferA")[0].Z);
        Assert.Equal(170f, Array(draws[1], "_BufferA")[0].Z);
        // The draws are read after the whole frame is recorded, so one array shared by both
        // batches would show the second batch's values in each of them.
        Assert.NotSame(Array(draws[0], "_BufferA"), Array(draws[1], "_BufferA"));
    }

    [Fact]
    public void AParticleWhoseValuesAreNotFiniteIsNotDrawn()
    {
        using var rig = new ParticleRig();
        var renderer = Renderer(rig);
        var broken = At(float.PositiveInfinity, 0);

        // The broken particle stands in the middle, to show that the entries after it close the
        // gap instead of leaving a hole.
        renderer.UpdateParticles([At(1, 0), broken, At(2, 0)]);
        var draw = Assert.Single(rig.Frame());

        // Two drawn quads of six indices; the skipped particle is not counted.
        Assert.Equal(12, draw.IndexCount);
        Assert.Equal(new[] { 1f, 2f }, Array(draw, "_BufferA")[..2].Select(v => v.Z));
    }

    [Fact]
    public void DrawingAllocatesNothingFrameAfterFrame()
    {
        using var rig = new ParticleRig(camera: false);
        var renderer = Renderer(rig);
        // 400 particles take two full batches and a remainder, so both kinds of draw are measured.
        var particles = Enumerable.Range(0, 400).Select(i => At(i, i)).ToList();
        // These rounds let one-time work and buffer growth happen before the measurement begins.
        for (int i = 0; i < 3; i++)
        {
            renderer.UpdateParticles(particles);
            rig.Runtime.Frame(1f / 30f);
        }

        long bytes = AllocationMeter.Least(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                renderer.UpdateParticles(particles);
                // The render step without the rest of the frame: the queued draws are dropped.
                rig.Runtime.Rendering.RenderCameras();
            }
        });

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void TheMeshRendererRebuildsItsMeshFromTheParticles()
    {
        using var rig = new ParticleRig();
        var o = new EngineObject("mesh particles");
        var meshRenderer = o.AddComponent<MeshRenderer>();
        meshRenderer.SharedMaterial = ParticleShader.CreateMaterial(null);
        var renderer = o.AddComponent<MeshUpdateRenderer>();
        renderer.Init(meshRenderer);
        var p = new Particle(new Emitter(), new StaticParticleSprite(PlainFrame, 0f, 0f)) { position = new Vector2(100, 50), rotation = 1.5707964f, scale = new Vector2(2, 3), color = new Vector4(1, 0, 0, 0.5f) };

        // The list has one blended and one normal particle, which share one mesh here.
        renderer.UpdateParticles([p, At(0, 0, blendMode: 1)]);

        var mesh = renderer.Mesh!;
        Assert.True(meshRenderer.Enabled);
        // Two quads of six indices each.
        Assert.Equal(12, mesh.DrawnIndexCount);
        // Corner (0, 10) of a 20 × 10 image anchored at its low corner, scaled to (0, 30) and turned: (−30, 0).
        var v = mesh.Vertices;
        Assert.Equal(new Vector3(70, 50, 1), new Vector3(MathF.Round(v[0].X, 3), MathF.Round(v[0].Y, 3), v[0].Z));
        // Depth falls along the list: with two particles the first has z 1 and the second z 0, so
        // later ones are nearer.
        Assert.Equal(0f, v[4].Z);
        // The first corner takes the region's low x and its top edge, 8 + 10 = 18, in texels
        // rather than in the range 0 to 1.
        Assert.Equal(new Vector2(4, 18), mesh.Uv[0]);
        Assert.Equal(new Color(1, 0, 0, 0.5f), mesh.Colors![0]);

        // An empty list switches the mesh renderer off, so the quads of the previous update are
        // not shown.
        renderer.UpdateParticles([]);
        Assert.False(meshRenderer.Enabled);
        renderer.SetColor(Color.White, 0.5f);
        Assert.True(meshRenderer.SharedMaterial.IsKeywordEnabled("SATURATION"));
    }

    [Fact]
    public void TheDebugRendererDrawsOnePointPerParticle()
    {
        using var rig = new ParticleRig();
        var o = new EngineObject("points");
        var meshRenderer = o.AddComponent<MeshRenderer>();
        var renderer = o.AddComponent<DebugPointRenderer>();
        renderer.Init(meshRenderer);

        renderer.UpdateParticles([At(1, 2, color: new Vector4(0, 1, 0, 1)), At(3, 4), At(5, 6)]);
        // The second list is shorter than the first, so a leftover third point would show up in
        // the vertices or the indices.
        renderer.UpdateParticles([At(7, 8), At(9, 10)]);

        var mesh = renderer.Mesh!;
        Assert.Equal(MeshTopology.Points, mesh.Topology);
        Assert.Equal(new[] { new Vector3(7, 8, 0), new Vector3(9, 10, 0) }, mesh.Vertices);
        Assert.Equal(new[] { 0, 1 }, mesh.Triangles);
        renderer.UpdateParticles([]);
        Assert.False(meshRenderer.Enabled);
    }
}
