using System.Numerics;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Skeletal.Spine;

/// <summary>
/// Shows a <see cref="SpineSkeleton"/>: every frame while active it poses the skeleton and rebuilds its meshes. Slots
/// are drawn in draw order; each run of consecutive slots that draw from the same page material is one child object
/// with its own <see cref="MeshRenderer"/> and <see cref="Mesh"/>, run k at local z −k × 1e-4 so that later runs
/// draw over earlier ones. Unused children keep their renderer enabled with an empty mesh, since a renderer enabled
/// again would change its place among renderers of equal depth. Rebuilding reuses every array: a steady pose
/// allocates nothing.
/// </summary>
public sealed class SpineSkeletonComponent : Behaviour
{
    /// <summary>The local depth step between consecutive runs.</summary>
    public const float RunDepthStep = 1e-4f;

    /// <summary>The most vertices one run may have: its indices are 16-bit.</summary>
    public const int MaxRunVertices = ushort.MaxValue;

    private readonly List<Run> _runs = new();
    private SpineSkeleton? _skeleton;
    private int _usedRuns;
    private SpineAnimationState? _state;

    /// <summary>The skeleton shown; set by <see cref="Create"/>.</summary>
    public SpineSkeleton Skeleton => _skeleton ?? throw new InvalidOperationException("the component has no skeleton");

    public SpineSkeletonData Data => Skeleton.Data;

    /// <summary>The renderers of the runs drawn by the last rebuild, in draw order.</summary>
    public IEnumerable<MeshRenderer> Renderers
    {
        get
        {
            for (int i = 0; i < _usedRuns; i++)
                yield return _runs[i].Renderer;
        }
    }

    /// <summary>A new engine object named <paramref name="name"/> showing a new skeleton of <paramref name="data"/> in its setup pose.</summary>
    public static SpineSkeletonComponent Create(SpineSkeletonData data, string name = "Spine")
    {
        ArgumentNullException.ThrowIfNull(data);
        var engineObject = new EngineObject(name);
        var component = engineObject.AddComponent<SpineSkeletonComponent>();
        component._skeleton = new SpineSkeleton(data);
        component.RebuildMesh();
        return component;
    }

    /// <summary>
    /// Advances the animation state by <paramref name="seconds"/>, applies it (0 shows the current pose), poses the
    /// bones and rebuilds the meshes.
    /// </summary>
    public void Update(float seconds)
    {
        if (_skeleton is null)
            return;
        Advance(seconds);
        _skeleton.UpdateWorldTransform();
        RebuildMesh();
    }

    protected override void Update() => Update(Time.DeltaTime);

    /// <summary>The animation tracks; every frame they advance and pose the skeleton from its setup pose.</summary>
    public SpineAnimationState State => _state ??= new SpineAnimationState(Skeleton.Data);

    private void Advance(float seconds)
    {
        State.Update(seconds);
        State.Apply(Skeleton);
    }

    /// <summary>The box around every vertex drawn, in world space; false when nothing is drawn.</summary>
    public bool TryGetWorldBounds(out Bounds bounds)
    {
        bounds = default;
        bool any = false;
        for (int i = 0; i < _usedRuns; i++)
        {
            var run = _runs[i];
            if (run.Mesh.VertexCount == 0)
                continue;
            var box = run.Renderer.Bounds;
            bounds = any ? Bounds.FromMinMax(Vector3.Min(bounds.Min, box.Min), Vector3.Max(bounds.Max, box.Max)) : box;
            any = true;
        }
        return any;
    }

    /// <summary>Writes the meshes from the skeleton's current world transforms.</summary>
    public void RebuildMesh()
    {
        if (_skeleton is not { } skeleton)
            return;
        int runIndex = -1;
        Material? current = null;
        Run? run = null;
        var drawOrder = skeleton.DrawOrder;
        for (int i = 0; i < drawOrder.Count; i++)
        {
            var slot = drawOrder[i];
            if (slot.Attachment is not SpineTexturedAttachment { Region: { IsDrawable: true } region } attachment)
                continue;
            var material = region.Page.Material;
            if (material != current || run is null)
            {
                current = material;
                run = RunAt(++runIndex);
                run.Begin(material, EngineObject.Layer);
            }
            var colour = skeleton.Color * slot.Color * attachment.Color;
            switch (attachment)
            {
                case SpineRegionAttachment quad:
                    run.AddRegion(slot.Bone, quad, colour);
                    break;
                case SpineMeshAttachment mesh:
                    run.AddMesh(skeleton, slot, mesh, colour);
                    break;
            }
        }
        for (int i = 0; i <= runIndex; i++)
            _runs[i].Commit();
        for (int i = runIndex + 1; i < _usedRuns; i++)
            _runs[i].Clear();
        _usedRuns = runIndex + 1;
    }

    private Run RunAt(int index)
    {
        while (_runs.Count <= index)
        {
            var child = new EngineObject($"{EngineObject.Name} run {_runs.Count}") { Layer = EngineObject.Layer };
            child.Transform.SetParent(Transform, worldPositionStays: false);
            child.Transform.LocalPosition = new Vector3(0, 0, -_runs.Count * RunDepthStep);
            var renderer = child.AddComponent<MeshRenderer>();
            var mesh = new Mesh { Name = child.Name };
            renderer.Mesh = mesh;
            _runs.Add(new Run(child, renderer, mesh));
        }
        return _runs[index];
    }

    protected override void OnDestroy()
    {
        foreach (var run in _runs)
            run.Mesh.Release();
    }

    /// <summary>One child object drawing consecutive slots of one page material, with its reused buffers.</summary>
    private sealed class Run(EngineObject engineObject, MeshRenderer renderer, Mesh mesh)
    {
        private Vector3[] _vertices = new Vector3[64];
        private Vector2[] _uvs = new Vector2[64];
        private Color[] _colors = new Color[64];
        private int[] _triangles = new int[96];
        private int _vertexCount;
        private int _triangleCount;
        private bool _warned;

        // What the last commit drew, attachment by attachment: while a rebuild repeats it, the texture coordinates,
        // colours and triangles in the buffers are already right and only the positions are written.
        private SpineTexturedAttachment?[] _entries = new SpineTexturedAttachment?[8];
        private Color[] _entryColors = new Color[8];
        private int _entryCount;
        private int _entryIndex;
        private bool _repeating;

        public MeshRenderer Renderer => renderer;

        public Mesh Mesh => mesh;

        public void Begin(Material material, int layer)
        {
            if (renderer.SharedMaterial != material)
                renderer.SharedMaterial = material;
            if (engineObject.Layer != layer)
                engineObject.Layer = layer;
            _vertexCount = 0;
            _triangleCount = 0;
            _entryIndex = 0;
            _repeating = true;
        }

        // Records the attachment's place in the run; true when its coordinates, colours and triangles must be written.
        private bool Enter(SpineTexturedAttachment attachment, Color colour)
        {
            int i = _entryIndex++;
            _repeating = _repeating && i < _entryCount && _entries[i] == attachment && _entryColors[i] == colour;
            if (_repeating)
                return false;
            if (i >= _entries.Length)
            {
                Array.Resize(ref _entries, _entries.Length * 2);
                Array.Resize(ref _entryColors, _entryColors.Length * 2);
            }
            _entries[i] = attachment;
            _entryColors[i] = colour;
            return true;
        }

        public void AddRegion(SpineBone bone, SpineRegionAttachment quad, Color colour)
        {
            bool layout = Enter(quad, colour);
            int first = Reserve(4, quad.Triangles.Length);
            var corners = quad.Corners;
            for (int i = 0; i < 4; i++)
            {
                var (x, y) = bone.LocalToWorld(corners[i].X, corners[i].Y);
                _vertices[first + i] = new Vector3(x, y, 0);
            }
            if (layout)
            {
                quad.Uvs.AsSpan().CopyTo(_uvs.AsSpan(first));
                _colors.AsSpan(first, 4).Fill(colour);
                AddTriangles(first, quad.Triangles);
            }
            else
                _triangleCount += quad.Triangles.Length;
        }

        public void AddMesh(SpineSkeleton skeleton, SpineSlot slot, SpineMeshAttachment mesh, Color colour)
        {
            bool layout = Enter(mesh, colour);
            int count = mesh.VertexCount;
            int first = Reserve(count, mesh.Triangles.Length);
            var vertices = mesh.Vertices;
            var deform = slot.Deform;
            if (mesh.Bones is not { } bones)
            {
                bool deformed = deform.Count == vertices.Length;
                var bone = slot.Bone;
                for (int v = 0; v < count; v++)
                {
                    float vx = vertices[2 * v], vy = vertices[2 * v + 1];
                    if (deformed)
                    {
                        vx += deform[2 * v];
                        vy += deform[2 * v + 1];
                    }
                    var (x, y) = bone.LocalToWorld(vx, vy);
                    _vertices[first + v] = new Vector3(x, y, 0);
                }
            }
            else
            {
                bool deformed = deform.Count == vertices.Length / 3 * 2;
                var skeletonBones = skeleton.BoneArray;
                int b = 0, w = 0;
                for (int v = 0; v < count; v++)
                {
                    int n = bones[b++];
                    float x = 0, y = 0;
                    for (int k = 0; k < n; k++, w++)
                    {
                        var bone = skeletonBones[bones[b++]];
                        float vx = vertices[3 * w], vy = vertices[3 * w + 1], weight = vertices[3 * w + 2];
                        if (deformed)
                        {
                            vx += deform[2 * w];
                            vy += deform[2 * w + 1];
                        }
                        x += (bone.A * vx + bone.B * vy + bone.WorldX) * weight;
                        y += (bone.C * vx + bone.D * vy + bone.WorldY) * weight;
                    }
                    _vertices[first + v] = new Vector3(x, y, 0);
                }
            }
            if (layout)
            {
                mesh.Uvs.AsSpan(0, count).CopyTo(_uvs.AsSpan(first));
                _colors.AsSpan(first, count).Fill(colour);
                AddTriangles(first, mesh.Triangles);
            }
            else
                _triangleCount += mesh.Triangles.Length;
        }

        public void Commit()
        {
            if (_vertexCount > MaxRunVertices)
            {
                if (!_warned)
                    Log.Warning($"{engineObject.Name} has {_vertexCount} vertices, above the {MaxRunVertices} one mesh can index; it draws nothing");
                _warned = true;
                Clear();
                return;
            }
            bool repeated = _repeating && _entryIndex == _entryCount;
            _entryCount = _entryIndex;
            // The positions are rewritten every rebuild, so the mesh takes this buffer and gives its old one back.
            if (repeated)
            {
                mesh.ExchangeVertices(ref _vertices, _vertexCount);
                return;
            }
            mesh.SetTriangles([]);
            mesh.ExchangeVertices(ref _vertices, _vertexCount);
            mesh.SetUv(_uvs.AsSpan(0, _vertexCount));
            mesh.SetColors(_colors.AsSpan(0, _vertexCount));
            mesh.SetTriangles(_triangles.AsSpan(0, _triangleCount));
        }

        public void Clear()
        {
            _vertexCount = _triangleCount = 0;
            _entryCount = 0;
            Array.Clear(_entries);
            if (mesh.VertexCount != 0)
            {
                mesh.SetTriangles([]);
                mesh.SetVertices([]);
            }
        }

        private int Reserve(int vertices, int indices)
        {
            int first = _vertexCount;
            _vertexCount += vertices;
            // The positions' buffer goes back and forth with the mesh's, so it grows on its own.
            if (_vertices.Length < _vertexCount)
                Array.Resize(ref _vertices, Math.Max(_vertexCount, _vertices.Length * 2));
            if (_uvs.Length < _vertexCount)
            {
                int size = Math.Max(_vertexCount, _uvs.Length * 2);
                Array.Resize(ref _uvs, size);
                Array.Resize(ref _colors, size);
            }
            if (_triangles.Length < _triangleCount + indices)
                Array.Resize(ref _triangles, Math.Max(_triangleCount + indices, _triangles.Length * 2));
            return first;
        }

        private void AddTriangles(int first, int[] triangles)
        {
            for (int i = 0; i < triangles.Length; i++)
                _triangles[_triangleCount + i] = first + triangles[i];
            _triangleCount += triangles.Length;
        }
    }
}
