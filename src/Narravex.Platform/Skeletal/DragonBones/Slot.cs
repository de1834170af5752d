using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Skeletal.DragonBones;

/// <summary>Where a display's pixels are: an atlas and one of its sub-textures.</summary>
public sealed record DbTextureRef(DbTextureAtlasData Atlas, DbSubTexture SubTexture);

/// <summary>
/// A slot of an armature: shows one display of its list (or none for -1) on its own child object, through a
/// <see cref="MeshRenderer"/> drawing with the display's atlas material, tinted by the slot colour.
/// </summary>
public sealed class Slot
{
    private static readonly int[] QuadTriangles = [0, 1, 2, 1, 3, 2];

    private IReadOnlyList<DbDisplayData?> _displays;
    private DbTextureRef?[] _textures;
    private Vector2[] _uvs;
    private Color[] _colors;
    private int _displayIndex;
    private bool _displayDirty = true;
    private bool _colorDirty = true;
    private DbColor _color;
    private DbDisplayData? _shown;
    private DbTextureRef? _shownTexture;
    private int _vertexCount;

    internal Slot(Armature armature, DbSlotData data, Bone parent, (EngineObject Object, MeshRenderer Renderer) view,
        IReadOnlyList<DbDisplayData?> displays, Func<DbDisplayData, DbTextureRef?> resolve)
    {
        Armature = armature;
        Data = data;
        Parent = parent;
        EngineObject = view.Object;
        Renderer = view.Renderer;
        Mesh = view.Renderer.Mesh!;
        _displayIndex = data.DisplayIndex;
        _color = data.Color;
        _displays = [];
        _textures = [];
        _uvs = [];
        _colors = [];
        ReplaceDisplays(displays, resolve);
    }

    /// <summary>Takes another display list (textures resolved now), keeping the display index; shows at the next advance.</summary>
    internal void ReplaceDisplays(IReadOnlyList<DbDisplayData?> displays, Func<DbDisplayData, DbTextureRef?> resolve)
    {
        _displays = displays;
        _textures = new DbTextureRef?[displays.Count];
        int most = 4;
        for (int i = 0; i < displays.Count; i++)
        {
            if (displays[i] is { } display)
            {
                _textures[i] = resolve(display);
                if (display is DbMeshDisplayData mesh)
                    most = Math.Max(most, mesh.VertexCount);
            }
        }
        if (_uvs.Length < most)
        {
            _uvs = new Vector2[most];
            _colors = new Color[most];
        }
        _displayDirty = true;
    }

    /// <summary>The atlas each display of the list draws from (null where none was found).</summary>
    public IReadOnlyList<DbTextureRef?> DisplayTextures => _textures;

    public string Name => Data.Name;

    public Armature Armature { get; }

    public DbSlotData Data { get; }

    /// <summary>The bone the slot hangs from.</summary>
    public Bone Parent { get; }

    /// <summary>The slot's child object, named after the slot.</summary>
    public EngineObject EngineObject { get; }

    /// <summary>The renderer that draws the slot; it stays enabled and draws an empty mesh while nothing shows.</summary>
    public MeshRenderer Renderer { get; }

    /// <summary>The mesh the slot's display is written into.</summary>
    public Mesh Mesh { get; }

    /// <summary>The displays the slot can show, positions as in the skin (an entry may be null).</summary>
    public IReadOnlyList<DbDisplayData?> DisplayList => _displays;

    /// <summary>
    /// The position in <see cref="DisplayList"/> of what shows; -1 (or any position outside the list) shows nothing.
    /// Setting it, even to the current value, refreshes the display at the next <see cref="Armature.AdvanceTime"/>.
    /// </summary>
    public int DisplayIndex
    {
        get => _displayIndex;
        set
        {
            _displayIndex = value;
            _displayDirty = true;
        }
    }

    /// <summary>The display shown since the last refresh, or null.</summary>
    public DbDisplayData? Display => _shown;

    /// <summary>The colour multipliers (0 to 1) that go into the vertex colour.</summary>
    public DbColor Color
    {
        get => _color;
        set
        {
            if (_color == value)
                return;
            _color = value;
            _colorDirty = true;
        }
    }

    /// <summary>Writes the current display into the mesh for the current bone pose.</summary>
    internal void Refresh()
    {
        bool topology = false;
        if (_displayDirty)
        {
            _displayDirty = false;
            topology = ChangeDisplay();
        }
        if (_shown == null)
            return;
        WritePositions();
        if (topology)
        {
            Mesh.SetUv(_uvs.AsSpan(0, _vertexCount));
            Mesh.SetTriangles(_shown is DbMeshDisplayData mesh ? mesh.Triangles : QuadTriangles);
        }
        if (_colorDirty || topology)
        {
            _colorDirty = false;
            var color = new Color(_color.R, _color.G, _color.B, _color.A);
            _colors.AsSpan(0, _vertexCount).Fill(color);
            Mesh.SetColors(_colors.AsSpan(0, _vertexCount));
        }
    }

    /// <summary>Picks the display of the index; false when nothing shows. Fills the uvs of what shows.</summary>
    private bool ChangeDisplay()
    {
        Mesh.Clear();
        _shown = null;
        _shownTexture = null;
        _vertexCount = 0;
        if ((uint)_displayIndex >= (uint)_displays.Count || _displays[_displayIndex] is not { } display
            || _textures[_displayIndex] is not { } texture || texture.Atlas.Material is not { } material)
            return false;
        float atlasWidth = texture.Atlas.Width, atlasHeight = texture.Atlas.Height;
        if (atlasWidth < 1 || atlasHeight < 1)
        {
            atlasWidth = material.MainTexture?.Width ?? 0;
            atlasHeight = material.MainTexture?.Height ?? 0;
        }
        if (atlasWidth < 1 || atlasHeight < 1)
            return false;
        var sub = texture.SubTexture;
        switch (display)
        {
            case DbImageDisplayData:
                _vertexCount = 4;
                for (int i = 0; i < 4; i++)
                {
                    var (u, v) = sub.AtlasUv(i & 1, i >> 1, atlasWidth, atlasHeight);
                    _uvs[i] = new Vector2(u, v);
                }
                break;
            case DbMeshDisplayData mesh:
                _vertexCount = mesh.VertexCount;
                for (int i = 0; i < _vertexCount; i++)
                {
                    var (u, v) = sub.AtlasUv(mesh.Uvs[2 * i], mesh.Uvs[2 * i + 1], atlasWidth, atlasHeight);
                    _uvs[i] = new Vector2(u, v);
                }
                break;
            default:
                return false;
        }
        if (_vertexCount == 0)
            return false;
        Renderer.SharedMaterial = material;
        _shown = display;
        _shownTexture = texture;
        return true;
    }

    /// <summary>Positions in the armature object's space (the files' y negated), written straight into the mesh.</summary>
    private void WritePositions()
    {
        var positions = Mesh.WriteVertices(_vertexCount);
        ref readonly var bone = ref Parent.GlobalRef;
        if (_shown is DbImageDisplayData image)
        {
            var sub = _shownTexture!.SubTexture;
            float scale = _shownTexture.Atlas.Scale;
            float width = sub.ImageWidth / scale, height = sub.ImageHeight / scale;
            float frameWidth = (sub.HasFrame ? sub.FrameWidth : sub.ImageWidth) / scale;
            float frameHeight = (sub.HasFrame ? sub.FrameHeight : sub.ImageHeight) / scale;
            float left = -image.PivotX * frameWidth - sub.FrameX / scale;
            float top = -image.PivotY * frameHeight - sub.FrameY / scale;
            var m = DbMatrix.Multiply(bone, image.Matrix);
            for (int i = 0; i < 4; i++)
                positions[i] = Corner(m, left + (i & 1) * width, top + (i >> 1) * height);
            Mesh.VerticesWritten();
            return;
        }
        var mesh = (DbMeshDisplayData)_shown!;
        ReadOnlySpan<float> vertices = mesh.Vertices;
        if (mesh.Weights is not { } weights)
        {
            for (int i = 0; i < positions.Length; i++)
                positions[i] = Corner(bone, vertices[2 * i], vertices[2 * i + 1]);
            Mesh.VerticesWritten();
            return;
        }
        var globals = Armature.Globals;
        ReadOnlySpan<int> offsets = weights.Offsets, boneIndices = weights.Bones;
        ReadOnlySpan<float> values = weights.Weights, boneSpace = weights.BoneSpace;
        for (int i = 0; i < positions.Length; i++)
        {
            float x = 0, y = 0;
            for (int b = offsets[i], end = offsets[i + 1]; b < end; b++)
            {
                ref readonly var m = ref globals[boneIndices[b]];
                float vx = boneSpace[2 * b], vy = boneSpace[2 * b + 1], w = values[b];
                x += (m.A * vx + m.C * vy + m.Tx) * w;
                y += (m.B * vx + m.D * vy + m.Ty) * w;
            }
            positions[i] = new Vector3(x, -y, 0);
        }
        Mesh.VerticesWritten();
    }

    private static Vector3 Corner(in DbMatrix m, float x, float y)
    {
        var (wx, wy) = m.Apply(x, y);
        return new Vector3(wx, -wy, 0);
    }
}
