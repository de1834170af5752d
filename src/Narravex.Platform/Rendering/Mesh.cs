using System.Numerics;

namespace Narravex.Platform.Rendering;

/// <summary>How a mesh's indices join its vertices.</summary>
public enum MeshTopology
{
    /// <summary>Three indices per triangle.</summary>
    Triangles,
    /// <summary>One index per point.</summary>
    Points,
}

/// <summary>
/// Triangles (or points) over vertices with texture coordinates and optional colours. Indices are 16-bit on the device, so a
/// mesh holds at most <see cref="MaxVertices"/> vertices.
/// </summary>
public sealed class Mesh
{
    /// <summary>The most vertices one mesh may have: every index must fit 16 bits.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    // Arrays are kept at their largest size so far; the counts say how much of each is in use, so writing the same
    // or a smaller amount again allocates nothing.
    private Vector3[] _vertices = [];
    private int _vertexCount;
    private Vector2[] _uv = [];
    private int _uvCount;
    private Color[]? _colors;
    private int _colorCount;
    private int[] _triangles = [];
    private int _triangleCount;
    private int _highestIndex = -1;

    /// <summary>A free-form name for logs.</summary>
    public string Name { get; set; } = "";

    /// <summary>How the indices join the vertices; set it before the indices. Points are not drawn by every device.</summary>
    public MeshTopology Topology { get; set; }

    /// <summary>
    /// How many of the indices a draw uses, from the first (null: all of them). Changing it uploads nothing: one
    /// uploaded mesh can be drawn in part, and each queued draw keeps the limit it was queued with.
    /// </summary>
    public int? IndexCountLimit { get; set; }

    /// <summary>The number of indices a draw uses: all of them, or <see cref="IndexCountLimit"/> when that is fewer.</summary>
    public int DrawnIndexCount => IndexCountLimit is { } limit ? Math.Clamp(limit, 0, _triangleCount) : _triangleCount;

    /// <summary>Bumped by every change, so the device uploads again only when needed.</summary>
    internal int Version { get; private set; }

    /// <summary>The device's buffers.</summary>
    internal DeviceResource? Gpu { get; set; }

    /// <summary>Positions in local space; setting them copies the array. Shrinking below an index in use throws.</summary>
    public Vector3[] Vertices
    {
        get => VertexSpan.ToArray();
        set => SetVertices(value);
    }

    /// <summary>Texture coordinates, one per vertex (missing ones read as (0, 0)).</summary>
    public Vector2[] Uv
    {
        get => UvSpan.ToArray();
        set => SetUv(value);
    }

    /// <summary>Vertex colours, or null for white.</summary>
    public Color[]? Colors
    {
        get => _colors == null ? null : ColorSpan.ToArray();
        set
        {
            if (value == null)
            {
                _colors = null;
                _colorCount = 0;
                Version++;
            }
            else
                SetColors(value);
        }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => TriangleSpan.ToArray();
        set => SetTriangles(value);
    }

    /// <summary>The number of vertices.</summary>
    public int VertexCount => _vertexCount;

    /// <summary>The box around the vertices in local space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>The positions in local space, without a copy; valid until the next change.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => _vertices.AsSpan(0, _vertexCount);

    internal ReadOnlySpan<Vector2> UvSpan => _uv.AsSpan(0, _uvCount);

    internal ReadOnlySpan<Color> ColorSpan => _colors.AsSpan(0, _colorCount);

    internal bool HasColors => _colors != null;

    /// <summary>The vertex indices, three per triangle, without a copy; valid until the next change.</summary>
    public ReadOnlySpan<int> TriangleSpan => _triangles.AsSpan(0, _triangleCount);

    /// <summary>Replaces the positions (copied into the mesh's own array, which grows only when needed).</summary>
    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        vertices.CopyTo(WriteVertices(vertices.Length));
        VerticesWritten();
    }

    /// <summary>
    /// Takes the first <paramref name="count"/> positions of <paramref name="vertices"/> as the mesh's own, without a
    /// copy and under the rules of <see cref="SetVertices(ReadOnlySpan{Vector3})"/>, and hands back the mesh's former
    /// array for the caller to fill next time. The caller must not touch the array it gave.
    /// </summary>
    internal void ExchangeVertices(ref Vector3[] vertices, int count)
    {
        CheckVertexCount(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, vertices.Length);
        (vertices, _vertices) = (_vertices, vertices);
        _vertexCount = count;
        VerticesWritten();
    }

    /// <summary>
    /// Room for <paramref name="count"/> positions that the caller writes in place, under the rules of
    /// <see cref="SetVertices"/>; <see cref="VerticesWritten"/> must follow before the mesh is used.
    /// </summary>
    internal Span<Vector3> WriteVertices(int count)
    {
        CheckVertexCount(count);
        if (_vertices.Length < count)
            _vertices = new Vector3[count];
        _vertexCount = count;
        return _vertices.AsSpan(0, count);
    }

    /// <summary>Ends <see cref="WriteVertices"/>: the box round the positions, and a new version.</summary>
    internal void VerticesWritten()
    {
        Bounds = Bounds.FromPoints(VertexSpan);
        Version++;
    }

    // Every way of replacing the positions keeps within 16-bit indices and keeps the triangles' vertices.
    private void CheckVertexCount(int count)
    {
        if (count > MaxVertices)
            throw new ArgumentException($"{count} vertices exceed the 16-bit index limit of {MaxVertices}", nameof(count));
        if (_highestIndex >= count)
            throw new ArgumentException($"triangles use vertex {_highestIndex}; set fewer triangles first", nameof(count));
    }

    /// <summary>Replaces the texture coordinates (copied, reusing the mesh's array).</summary>
    public void SetUv(ReadOnlySpan<Vector2> uv)
    {
        CopyInto(uv, ref _uv, ref _uvCount);
        Version++;
    }

    /// <summary>Replaces the vertex colours (copied, reusing the mesh's array).</summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        _colors ??= [];
        CopyInto(colors, ref _colors, ref _colorCount);
        Version++;
    }

    /// <summary>
    /// Replaces the indices (copied), each naming an existing vertex: a multiple of three for triangles, any number
    /// for points.
    /// </summary>
    public void SetTriangles(ReadOnlySpan<int> triangles)
    {
        if (Topology == MeshTopology.Triangles && triangles.Length % 3 != 0)
            throw new ArgumentException($"{triangles.Length} indices are not whole triangles", nameof(triangles));
        int highest = -1;
        foreach (int index in triangles)
        {
            if ((uint)index >= (uint)_vertexCount)
                throw new ArgumentException($"index {index} is outside the {_vertexCount} vertices", nameof(triangles));
            highest = Math.Max(highest, index);
        }
        CopyInto(triangles, ref _triangles, ref _triangleCount);
        _highestIndex = highest;
        Version++;
    }

    private static void CopyInto<T>(ReadOnlySpan<T> source, ref T[] target, ref int count)
    {
        if (target.Length < source.Length)
            target = new T[source.Length];
        source.CopyTo(target);
        count = source.Length;
    }

    /// <summary>True while the device holds buffers of the mesh.</summary>
    public bool IsUploaded => Gpu != null;

    /// <summary>Frees the device buffers; the mesh is uploaded again by its next draw.</summary>
    public void Release()
    {
        if (Gpu != null)
            Gpu.Owner.Release(this);
    }

    /// <summary>Removes every vertex, coordinate, colour and triangle.</summary>
    public void Clear()
    {
        _vertexCount = _uvCount = _colorCount = _triangleCount = 0;
        _highestIndex = -1;
        _colors = null;
        Bounds = default;
        Version++;
    }
}
