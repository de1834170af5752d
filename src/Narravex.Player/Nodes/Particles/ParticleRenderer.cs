using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;

namespace Narravex.Player.Nodes.Particles;

/// <summary>Draws a particle system's particles; a component on the system's scene object.</summary>
public abstract class ParticleRenderer : Component
{
    /// <summary>Draws <paramref name="particles"/> for the current frame only.</summary>
    public abstract void UpdateParticles(List<Particle> particles);

    /// <summary>Makes the renderer's scene object active or inactive.</summary>
    public virtual void SetVisible(bool visible) => EngineObject.SetActive(visible);

    /// <summary>A colour over the whole effect, and its saturation.</summary>
    public abstract void SetColor(Color color, float saturation);

    /// <summary>Destroys the renderer's scene object.</summary>
    public virtual void Release() => EngineObject.Destroy();

    /// <summary>The particle's colour as bytes (each channel limited to [0, 1], rounded half to even), as r + 256 g + 65536 b.</summary>
    public static float PackColor(Vector4 color)
    {
        static int Byte(float channel) => (int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f, MidpointRounding.ToEven);
        // NaN passes Clamp unchanged and would give an undefined byte.
        static int Safe(float channel) => float.IsNaN(channel) ? 0 : Byte(channel);
        return Safe(color.X) + 256 * Safe(color.Y) + 65536 * Safe(color.Z);
    }

    // The saturation rule both quad renderers share: the keyword goes on the first time saturation leaves 1, and
    // stays on.
    private protected static bool ApplyColor(Material material, Color color, float saturation, bool saturationOn)
    {
        material.Color = color;
        material.SetFloat(ParticleShader.SaturationId, saturation);
        if (!saturationOn && MathF.Abs(saturation - 1f) > 0.001f)
        {
            material.EnableKeyword(ParticleShader.SaturationKeyword);
            return true;
        }
        return saturationOn;
    }

    // Four corners per quad q, (−1, 1), (1, 1), (1, −1), (−1, −1), with z = q; texture corners (0, 1), (1, 1),
    // (1, 0), (0, 0); six indices a, a+1, a+2, a+2, a+3, a with a = 4q.
    private protected static void FillQuadTemplate(Span<Vector3> vertices, Span<Vector2> uv, Span<int> indices, bool indexInZ)
    {
        int quads = vertices.Length / 4;
        for (int q = 0; q < quads; q++)
        {
            float z = indexInZ ? q : 0f;
            vertices[4 * q] = new Vector3(-1, 1, z);
            vertices[4 * q + 1] = new Vector3(1, 1, z);
            vertices[4 * q + 2] = new Vector3(1, -1, z);
            vertices[4 * q + 3] = new Vector3(-1, -1, z);
            uv[4 * q] = new Vector2(0, 1);
            uv[4 * q + 1] = new Vector2(1, 1);
            uv[4 * q + 2] = new Vector2(1, 0);
            uv[4 * q + 3] = new Vector2(0, 0);
            int a = 4 * q;
            indices[6 * q] = a;
            indices[6 * q + 1] = a + 1;
            indices[6 * q + 2] = a + 2;
            indices[6 * q + 3] = a + 2;
            indices[6 * q + 4] = a + 3;
            indices[6 * q + 5] = a;
        }
    }
}

/// <summary>The three uniform arrays of one batch of particles, and the per-draw values they are handed over in.</summary>
public sealed class UniformBatch
{
    /// <summary>A batch of <paramref name="size"/> entries.</summary>
    public UniformBatch(int size)
    {
        A = new Vector4[size];
        B = new Vector4[size];
        C = new Vector4[size];
    }

    /// <summary>(half width, half height, centre x, centre y) per entry.</summary>
    public Vector4[] A { get; }

    /// <summary>The atlas region (w, h, x, y) per entry.</summary>
    public Vector4[] B { get; }

    /// <summary>(rotation, blend flag, packed colour, alpha) per entry.</summary>
    public Vector4[] C { get; }

    /// <summary>The per-draw values the arrays are set in.</summary>
    public MaterialPropertyBlock Properties { get; } = new();

    /// <summary>Puts the arrays into <see cref="Properties"/> as "_BufferA", "_BufferB" and "_BufferC".</summary>
    public void Apply()
    {
        Properties.SetVectorArray("_BufferA", A);
        Properties.SetVectorArray("_BufferB", B);
        Properties.SetVectorArray("_BufferC", C);
    }
}

/// <summary>
/// Draws particles as quads of a prebuilt mesh, 170 per draw, whose places, sizes, atlas regions, rotations and
/// colours reach <see cref="ParticleShader"/> in three uniform arrays. Each later batch lies 0.001 nearer (towards
/// −z). Nothing is allocated per frame.
/// </summary>
public sealed class ShaderUniformRendrer : ParticleRenderer
{
    private const float QuarterTurn = 1.5707964f;
    private const float BatchStep = 0.001f;

    private Mesh? _fullMesh;
    private Mesh? _lastMesh;
    private bool _saturationOn;

    /// <summary>The material: the particle shader over the atlas.</summary>
    public Material? Material { get; private set; }

    /// <summary>The arrays of the batch being filled.</summary>
    public UniformBatch? Batch { get; private set; }

    /// <summary>Particles per draw.</summary>
    public int BatchSize { get; private set; }

    /// <summary>The mesh every full batch draws.</summary>
    public Mesh? FullMesh => _fullMesh;

    /// <summary>The mesh the last, partial batch draws, limited to its quads.</summary>
    public Mesh? LastMesh => _lastMesh;

    /// <summary>Makes the material over <paramref name="texture"/>, the two meshes of the quad template and the batch.</summary>
    public void Init(Texture? texture)
    {
        Material = ParticleShader.CreateMaterial(texture);
        BatchSize = ParticleShader.BatchSize;
        var vertices = new Vector3[4 * BatchSize];
        var uv = new Vector2[4 * BatchSize];
        var indices = new int[6 * BatchSize];
        FillQuadTemplate(vertices, uv, indices, indexInZ: true);
        _fullMesh = Template("particles full batch", vertices, uv, indices);
        _lastMesh = Template("particles last batch", vertices, uv, indices);
        Batch = new UniformBatch(BatchSize);
    }

    private static Mesh Template(string name, Vector3[] vertices, Vector2[] uv, int[] indices)
    {
        var mesh = new Mesh { Name = name };
        mesh.SetVertices(vertices);
        mesh.SetUv(uv);
        mesh.SetTriangles(indices);
        return mesh;
    }

    public override void UpdateParticles(List<Particle> particles)
    {
        if (Material is null || Batch is null || _fullMesh is null || _lastMesh is null)
            return;
        var world = Transform.LocalToWorldMatrix;
        int layer = EngineObject.Layer;
        var rendering = Runtime.Rendering;
        var a = Batch.A;
        var b = Batch.B;
        var c = Batch.C;
        int j = 0;
        foreach (var particle in particles)
        {
            if (!Fill(particle, ref a[j], ref b[j], ref c[j]))
                continue;
            if (++j == BatchSize)
            {
                Batch.Apply();
                rendering.DrawMesh(_fullMesh, world, Material, layer, Batch.Properties);
                world.M43 -= BatchStep;
                j = 0;
            }
        }
        if (j > 0)
        {
            _lastMesh.IndexCountLimit = 6 * j;
            Batch.Apply();
            rendering.DrawMesh(_lastMesh, world, Material, layer, Batch.Properties);
        }
    }

    // One particle's entries, written only when every value is finite: a particle whose values are not is not drawn.
    private static bool Fill(Particle particle, ref Vector4 a, ref Vector4 b, ref Vector4 c)
    {
        var image = particle.image;
        var quad = image.GetQuad();
        var rect = image.GetFrameRect(particle.age, out bool rotated);
        float r = particle.rotation;
        float sx = particle.scale.X, sy = particle.scale.Y;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        float ox = quad.Z * sx, oy = quad.W * sy;
        float cx = particle.position.X + cos * ox - sin * oy;
        float cy = particle.position.Y + sin * ox + cos * oy;
        var quadEntry = rotated
            ? new Vector4(quad.Y * sy, quad.X * sx, cx, cy)
            : new Vector4(quad.X * sx, quad.Y * sy, cx, cy);
        var colorEntry = new Vector4(rotated ? r + QuarterTurn : r, particle.BlendFlag, PackColor(particle.color), particle.color.W);
        if (!float.IsFinite(quadEntry.X + quadEntry.Y + quadEntry.Z + quadEntry.W + colorEntry.X + colorEntry.W))
            return false;
        a = quadEntry;
        b = rect;
        c = colorEntry;
        return true;
    }

    public override void SetColor(Color color, float saturation)
    {
        if (Material is not null)
            _saturationOn = ApplyColor(Material, color, saturation, _saturationOn);
    }
}

/// <summary>
/// Draws particles by rebuilding one mesh from all of them every frame, through a mesh renderer (with a material
/// over the atlas) that its creator hands over. Texture coordinates are in atlas pixels; the vertex z carries the
/// blend flag. It allocates only when the particle count grows past what it held before.
/// </summary>
public sealed class MeshUpdateRenderer : ParticleRenderer
{
    private MeshRenderer? _renderer;
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _indices = [];
    private bool _saturationOn;

    /// <summary>The mesh drawn.</summary>
    public Mesh? Mesh => _renderer?.Mesh;

    /// <summary>Draws through <paramref name="renderer"/>, giving it a mesh of its own when it has none.</summary>
    public void Init(MeshRenderer renderer)
    {
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        renderer.Mesh ??= new Mesh { Name = "particles" };
    }

    public override void UpdateParticles(List<Particle> particles)
    {
        if (_renderer?.Mesh is not { } mesh)
            return;
        int count = particles.Count;
        if (count == 0)
        {
            _renderer.Enabled = false;
            return;
        }
        if (_vertices.Length < 4 * count)
        {
            _vertices = new Vector3[4 * count];
            _uv = new Vector2[4 * count];
            _colors = new Color[4 * count];
            _indices = new int[6 * count];
            FillQuadTemplate(_vertices, _uv, _indices, indexInZ: false);
            // The indices must name vertices the mesh holds before the larger arrays arrive.
            mesh.SetTriangles([]);
        }
        for (int k = 0; k < count; k++)
        {
            var p = particles[k];
            var corners = p.image.GetCorners();
            var uvs = p.image.GetUVs(p.age);
            float r = p.rotation;
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            float blend = p.BlendFlag;
            var color = new Color(p.color.X, p.color.Y, p.color.Z, p.color.W);
            for (int i = 0; i < 4; i++)
            {
                var corner = corners[i];
                float x = corner.X * p.scale.X, y = corner.Y * p.scale.Y;
                _vertices[4 * k + i] = new Vector3(p.position.X + cos * x - sin * y, p.position.Y + sin * x + cos * y, blend);
                _uv[4 * k + i] = uvs[i];
                _colors[4 * k + i] = color;
            }
        }
        mesh.SetVertices(_vertices);
        mesh.SetUv(_uv);
        mesh.SetColors(_colors);
        mesh.SetTriangles(_indices);
        mesh.IndexCountLimit = 6 * count;
        _renderer.Enabled = true;
    }

    public override void SetColor(Color color, float saturation)
    {
        if (_renderer?.SharedMaterial is { } material)
            _saturationOn = ApplyColor(material, color, saturation, _saturationOn);
    }
}

/// <summary>Draws each particle as a point of its colour at its position, through a mesh renderer its creator hands over.</summary>
public sealed class DebugPointRenderer : ParticleRenderer
{
    private MeshRenderer? _renderer;
    private Vector3[] _vertices = [];
    private Color[] _colors = [];
    private int[] _indices = [];

    /// <summary>The mesh drawn.</summary>
    public Mesh? Mesh => _renderer?.Mesh;

    /// <summary>Draws through <paramref name="renderer"/>, giving it a points mesh of its own when it has none.</summary>
    public void Init(MeshRenderer renderer)
    {
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
        renderer.Mesh ??= new Mesh { Name = "particle points" };
        renderer.Mesh.Topology = MeshTopology.Points;
    }

    public override void UpdateParticles(List<Particle> particles)
    {
        if (_renderer?.Mesh is not { } mesh)
            return;
        int count = particles.Count;
        if (count == 0)
        {
            _renderer.Enabled = false;
            return;
        }
        if (_vertices.Length < count)
        {
            _vertices = new Vector3[count];
            _colors = new Color[count];
            _indices = new int[count];
            for (int i = 0; i < count; i++)
                _indices[i] = i;
        }
        for (int k = 0; k < count; k++)
        {
            var p = particles[k];
            _vertices[k] = new Vector3(p.position.X, p.position.Y, 0f);
            _colors[k] = new Color(p.color.X, p.color.Y, p.color.Z, p.color.W);
        }
        // Exactly count vertices and points: the old indices go first, since they may name vertices past the new count.
        mesh.SetTriangles([]);
        mesh.SetVertices(_vertices.AsSpan(0, count));
        mesh.SetColors(_colors.AsSpan(0, count));
        mesh.SetTriangles(_indices.AsSpan(0, count));
        mesh.IndexCountLimit = count;
        _renderer.Enabled = true;
    }

    public override void SetColor(Color color, float saturation)
    {
    }
}
