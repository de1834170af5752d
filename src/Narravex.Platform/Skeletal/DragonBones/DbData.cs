namespace Narravex.Platform.Skeletal.DragonBones;

/// <summary>One parsed skeleton file: its armatures, by name and in file order. Read-only once parsed.</summary>
public sealed class DbSkeletonData
{
    private readonly Dictionary<string, DbArmatureData> _armatures = new(StringComparer.Ordinal);
    private readonly List<string> _armatureNames = new();

    internal DbSkeletonData(string name, string version, float frameRate)
    {
        Name = name;
        Version = version;
        FrameRate = frameRate;
    }

    /// <summary>The name the data was parsed under (the file's own "name" is <see cref="FileName"/>).</summary>
    public string Name { get; }

    /// <summary>The "name" the file gives.</summary>
    public string FileName { get; internal set; } = "";

    /// <summary>The "version" the file gives.</summary>
    public string Version { get; }

    /// <summary>The file's "frameRate" (24 when absent).</summary>
    public float FrameRate { get; }

    /// <summary>The armature names in file order.</summary>
    public IReadOnlyList<string> ArmatureNames => _armatureNames;

    /// <summary>The armature of that name, or null.</summary>
    public DbArmatureData? GetArmature(string? name) =>
        name != null && _armatures.TryGetValue(name, out var armature) ? armature : null;

    internal bool Add(DbArmatureData armature)
    {
        if (!_armatures.TryAdd(armature.Name, armature))
            return false;
        _armatureNames.Add(armature.Name);
        return true;
    }
}

/// <summary>One armature: bones (parents before children), slots in draw order, skins and animations.</summary>
public sealed class DbArmatureData
{
    private readonly Dictionary<string, DbBoneData> _bonesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DbSlotData> _slotsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DbSkinData> _skinsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DbAnimationData> _animations = new(StringComparer.Ordinal);

    internal DbArmatureData(DbSkeletonData parent, string name, float frameRate)
    {
        Parent = parent;
        Name = name;
        FrameRate = frameRate;
    }

    /// <summary>The skeleton data this armature belongs to.</summary>
    public DbSkeletonData Parent { get; }

    public string Name { get; }

    /// <summary>The armature's "frameRate", else the file's.</summary>
    public float FrameRate { get; }

    /// <summary>The bones, every parent before its children.</summary>
    public List<DbBoneData> Bones { get; } = new();

    /// <summary>The slots in the file's order, which is the draw order (first drawn first, at the back).</summary>
    public List<DbSlotData> Slots { get; } = new();

    /// <summary>The skins in file order.</summary>
    public List<DbSkinData> Skins { get; } = new();

    /// <summary>The skin named "" or "default", else the first; null for an armature without skins.</summary>
    public DbSkinData? DefaultSkin { get; internal set; }

    /// <summary>The animation names in file order.</summary>
    public List<string> AnimationNames { get; } = new();

    /// <summary>The animation of that name, or null.</summary>
    public DbAnimationData? GetAnimation(string? name) => name != null && _animations.TryGetValue(name, out var animation) ? animation : null;

    internal bool AddAnimation(DbAnimationData animation)
    {
        if (!_animations.TryAdd(animation.Name, animation))
            return false;
        AnimationNames.Add(animation.Name);
        return true;
    }

    public DbBoneData? GetBone(string? name) => name != null && _bonesByName.TryGetValue(name, out var bone) ? bone : null;

    public DbSlotData? GetSlot(string? name) => name != null && _slotsByName.TryGetValue(name, out var slot) ? slot : null;

    public DbSkinData? GetSkin(string? name) => name != null && _skinsByName.TryGetValue(name, out var skin) ? skin : null;

    internal bool AddBone(DbBoneData bone) => _bonesByName.TryAdd(bone.Name, bone);

    internal bool AddSlot(DbSlotData slot)
    {
        if (!_slotsByName.TryAdd(slot.Name, slot))
            return false;
        Slots.Add(slot);
        return true;
    }

    internal void AddSkin(DbSkinData skin)
    {
        _skinsByName.TryAdd(skin.Name, skin);
        Skins.Add(skin);
    }
}

/// <summary>A bone's setup: parent, local transform (radians) and the global matrix of the setup pose.</summary>
public sealed class DbBoneData
{
    internal DbBoneData(string name) => Name = name;

    public string Name { get; }

    /// <summary>Position in <see cref="DbArmatureData.Bones"/>.</summary>
    public int Index { get; internal set; }

    /// <summary>The position of this bone in the file's "bone" list, which weights and bone poses refer to.</summary>
    public int FileIndex { get; internal set; }

    public DbBoneData? Parent { get; internal set; }

    public string? ParentName { get; internal set; }

    public float Length { get; internal set; }

    /// <summary>The setup transform relative to the parent.</summary>
    public DbTransform Transform { get; } = new();

    public bool InheritTranslation { get; internal set; } = true;

    public bool InheritRotation { get; internal set; } = true;

    public bool InheritScale { get; internal set; } = true;

    public bool InheritReflection { get; internal set; } = true;

    /// <summary>The global matrix of the setup pose, in the armature's space (y down).</summary>
    public DbMatrix SetupGlobal { get; internal set; } = DbMatrix.Identity;
}

/// <summary>A colour multiplier (0 to 1 per channel; the files give 0 to 100).</summary>
public readonly record struct DbColor(float R, float G, float B, float A)
{
    public static DbColor White => new(1, 1, 1, 1);
}

/// <summary>A slot's setup: its bone, its setup display index (-1 shows none) and its colour.</summary>
public sealed class DbSlotData
{
    internal DbSlotData(string name, DbBoneData parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    /// <summary>Position in <see cref="DbArmatureData.Slots"/>.</summary>
    public int Index { get; internal set; }

    public DbBoneData Parent { get; }

    public int DisplayIndex { get; internal set; }

    public DbColor Color { get; internal set; } = DbColor.White;
}

/// <summary>A skin: the display list of each slot it covers.</summary>
public sealed class DbSkinData
{
    private readonly Dictionary<string, List<DbDisplayData?>> _displays = new(StringComparer.Ordinal);

    internal DbSkinData(DbArmatureData armature, string name)
    {
        Armature = armature;
        Name = name;
    }

    public string Name { get; }

    /// <summary>The armature the skin was read with.</summary>
    public DbArmatureData Armature { get; }

    /// <summary>The slots the skin covers.</summary>
    public IEnumerable<string> SlotNames => _displays.Keys;

    /// <summary>The displays of a slot in list order; only displays that have names are listed. Null when the skin does not cover the slot.</summary>
    public IReadOnlyList<DbDisplayData>? GetDisplays(string? slotName)
    {
        if (slotName == null || !_displays.TryGetValue(slotName, out var list))
            return null;
        var named = new List<DbDisplayData>(list.Count);
        foreach (var display in list)
        {
            if (display != null && display.Name.Length > 0)
                named.Add(display);
        }
        return named;
    }

    /// <summary>The slot's display list as the file gives it, positions kept (an entry may be null); null when not covered.</summary>
    public IReadOnlyList<DbDisplayData?>? GetDisplayList(string? slotName) =>
        slotName != null && _displays.TryGetValue(slotName, out var list) ? list : null;

    internal void SetDisplays(string slotName, List<DbDisplayData?> displays) => _displays[slotName] = displays;
}

/// <summary>What a slot can show.</summary>
public enum DbDisplayType
{
    Image,
    Mesh,
    /// <summary>A type this runtime reads and leaves empty (child armatures, bounding boxes, paths).</summary>
    Other,
}

/// <summary>One display of a slot; <see cref="Path"/> names the sub-texture.</summary>
public abstract class DbDisplayData
{
    private protected DbDisplayData(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>The sub-texture name: the display's "path", else its name.</summary>
    public string Path { get; }

    public abstract DbDisplayType Type { get; }
}

/// <summary>A picture: a sub-texture placed by a transform and a pivot (0.5, 0.5 is its centre).</summary>
public sealed class DbImageDisplayData : DbDisplayData
{
    internal DbImageDisplayData(string name, string path) : base(name, path)
    {
    }

    public override DbDisplayType Type => DbDisplayType.Image;

    /// <summary>Placement in the slot's bone space.</summary>
    public DbTransform Transform { get; } = new();

    /// <summary>The matrix of <see cref="Transform"/>, made once the display is read.</summary>
    public DbMatrix Matrix { get; internal set; } = DbMatrix.Identity;

    public float PivotX { get; internal set; } = 0.5f;

    public float PivotY { get; internal set; } = 0.5f;
}

/// <summary>
/// A mesh: vertices with uvs (0 to 1 across the sub-texture) and triangles; unweighted in the slot's bone space, or
/// weighted by bones with each vertex's position in each bone's setup space.
/// </summary>
public sealed class DbMeshDisplayData : DbDisplayData
{
    internal DbMeshDisplayData(string name, string path, float[] vertices, float[] uvs, int[] triangles) : base(name, path)
    {
        Vertices = vertices;
        Uvs = uvs;
        Triangles = triangles;
    }

    public override DbDisplayType Type => DbDisplayType.Mesh;

    /// <summary>x, y per vertex, in the slot's bone space (the setup position of weighted meshes).</summary>
    public float[] Vertices { get; }

    public int VertexCount => Vertices.Length / 2;

    public float[] Uvs { get; }

    public int[] Triangles { get; }

    /// <summary>The weights, or null for an unweighted mesh.</summary>
    public DbWeightData? Weights { get; internal set; }
}

/// <summary>
/// A weighted mesh's bindings: for vertex v, entries <c>Offsets[v]</c> to <c>Offsets[v + 1]</c> of the other arrays
/// give its bones (indices into <see cref="DbArmatureData.Bones"/>), weights and positions in each bone's setup space.
/// </summary>
public sealed class DbWeightData
{
    internal DbWeightData(int[] offsets, int[] bones, float[] weights, float[] boneSpace)
    {
        Offsets = offsets;
        Bones = bones;
        Weights = weights;
        BoneSpace = boneSpace;
    }

    public int[] Offsets { get; }

    public int[] Bones { get; }

    public float[] Weights { get; }

    /// <summary>x, y per binding.</summary>
    public float[] BoneSpace { get; }
}

/// <summary>A display of a type this runtime does not draw; it shows nothing.</summary>
public sealed class DbOtherDisplayData : DbDisplayData
{
    internal DbOtherDisplayData(string name, string path, string typeName) : base(name, path) => TypeName = typeName;

    public override DbDisplayType Type => DbDisplayType.Other;

    public string TypeName { get; }
}
