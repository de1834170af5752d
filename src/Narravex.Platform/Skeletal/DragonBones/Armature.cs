namespace Narravex.Platform.Skeletal.DragonBones;

/// <summary>
/// A posed instance of an armature: bones (parents first) and slots (draw order). It moves only when
/// <see cref="AdvanceTime"/> is called; that poses the bones and refreshes what the slots draw.
/// </summary>
public sealed class Armature
{
    private readonly Bone[] _bones;
    private readonly DbMatrix[] _globals;
    private readonly Slot[] _slots;
    private readonly Dictionary<string, Bone> _bonesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Slot> _slotsByName = new(StringComparer.Ordinal);

    internal Armature(DbArmatureData data, ArmatureComponent component, Func<DbDisplayData, DbTextureRef?> resolve)
    {
        ArmatureData = data;
        Component = component;
        _bones = new Bone[data.Bones.Count];
        _globals = new DbMatrix[data.Bones.Count];
        foreach (var boneData in data.Bones)
        {
            var bone = new Bone(this, boneData, boneData.Parent == null ? null : _bones[boneData.Parent.Index]);
            _bones[boneData.Index] = bone;
            _bonesByName.TryAdd(bone.Name, bone);
        }
        Animation = new DbAnimation(this);
        _slots = new Slot[data.Slots.Count];
        foreach (var slotData in data.Slots)
        {
            var displays = data.DefaultSkin?.GetDisplayList(slotData.Name) ?? [];
            var slot = new Slot(this, slotData, _bones[slotData.Parent.Index], component.CreateSlotObject(slotData), displays, resolve);
            _slots[slotData.Index] = slot;
            _slotsByName.TryAdd(slot.Name, slot);
        }
    }

    /// <summary>The armature's name.</summary>
    public string Name => ArmatureData.Name;

    /// <summary>The data the armature was built from.</summary>
    public DbArmatureData ArmatureData { get; }

    /// <summary>The component on the armature's engine object.</summary>
    public ArmatureComponent Component { get; }

    /// <summary>The animation controller.</summary>
    public DbAnimation Animation { get; }

    /// <summary>True once the armature was disposed of with its component.</summary>
    public bool IsDisposed { get; internal set; }

    /// <summary>The bone of that name, or null.</summary>
    public Bone? GetBone(string? name) => name != null && _bonesByName.TryGetValue(name, out var bone) ? bone : null;

    /// <summary>The slot of that name, or null.</summary>
    public Slot? GetSlot(string? name) => name != null && _slotsByName.TryGetValue(name, out var slot) ? slot : null;

    /// <summary>The bones, every parent before its children.</summary>
    public IReadOnlyList<Bone> GetBones() => _bones;

    internal Bone[] BoneArray => _bones;

    /// <summary>Every bone's global matrix as last computed, by bone index, side by side for the mesh refresh.</summary>
    internal ReadOnlySpan<DbMatrix> Globals => _globals;

    /// <summary>The place of a bone's global matrix: the bones keep theirs here rather than each its own copy.</summary>
    internal ref DbMatrix GlobalAt(int index) => ref _globals[index];

    /// <summary>The slots in armature (draw) order.</summary>
    public IReadOnlyList<Slot> GetSlots() => _slots;

    /// <summary>
    /// Moves the playing animation by <paramref name="passedTime"/> seconds and applies it, then poses every bone by its
    /// setup, animation and offset and refreshes every slot's mesh. Allocates nothing once every display was shown.
    /// </summary>
    public void AdvanceTime(float passedTime)
    {
        if (IsDisposed)
            return;
        Animation.Advance(passedTime);
        foreach (var bone in _bones)
            bone.Compute();
        foreach (var slot in _slots)
            slot.Refresh();
    }

    /// <summary>Puts every bone's animation values back to none (a new animation starts from the setup pose).</summary>
    internal void ResetAnimationPose()
    {
        foreach (var bone in _bones)
            bone.AnimationPose.Identity();
    }
}

/// <summary>How a bone's <see cref="Bone.Offset"/> joins its pose.</summary>
public enum DbOffsetMode
{
    /// <summary>The offset is ignored.</summary>
    None,

    /// <summary>Translation and rotation add to the pose, scale multiplies it.</summary>
    Additive,
}

/// <summary>A bone of an armature: its setup, an offset set from outside, and the global transform last computed.</summary>
public sealed class Bone
{
    private readonly DbTransform _globalValues = new();
    private bool _globalStale = true;

    internal Bone(Armature armature, DbBoneData data, Bone? parent)
    {
        Armature = armature;
        Data = data;
        Parent = parent;
        Compute();
    }

    public string Name => Data.Name;

    public Armature Armature { get; }

    public DbBoneData Data { get; }

    public Bone? Parent { get; }

    /// <summary>Added to the bone's local transform before it joins the parent's (file convention: y down, radians clockwise).</summary>
    public DbTransform Offset { get; } = new();

    public DbOffsetMode OffsetMode { get; set; } = DbOffsetMode.Additive;

    /// <summary>The playing animation's values, relative to the setup: translation and rotation add, scale multiplies.</summary>
    public DbTransform AnimationPose { get; } = new();

    /// <summary>
    /// The global transform last computed: x and y in the armature object's local space with y up (the files' y
    /// negated), rotation and skew in the files' convention (radians clockwise).
    /// </summary>
    public DbTransform Global
    {
        get
        {
            if (_globalStale)
            {
                _globalStale = false;
                _globalValues.FromMatrix(GlobalRef);
                _globalValues.Y = -_globalValues.Y;
            }
            return _globalValues;
        }
    }

    /// <summary>The global matrix last computed, in the armature's space in the files' convention (y down).</summary>
    public DbMatrix GlobalTransformMatrix => GlobalRef;

    internal ref readonly DbMatrix GlobalRef => ref Armature.GlobalAt(Data.Index);

    /// <summary>Recomputes the parents and then this bone from their current values.</summary>
    public void UpdateGlobalTransform()
    {
        Parent?.UpdateGlobalTransform();
        Compute();
    }

    /// <summary>Computes this bone from its parent's global as it stands.</summary>
    internal void Compute()
    {
        var setup = Data.Transform;
        var pose = AnimationPose;
        float x = setup.X + pose.X, y = setup.Y + pose.Y, rotation = setup.Rotation + pose.Rotation, skew = setup.Skew + pose.Skew;
        float scaleX = setup.ScaleX * pose.ScaleX, scaleY = setup.ScaleY * pose.ScaleY;
        if (OffsetMode == DbOffsetMode.Additive)
        {
            x += Offset.X;
            y += Offset.Y;
            rotation += Offset.Rotation;
            skew += Offset.Skew;
            scaleX *= Offset.ScaleX;
            scaleY *= Offset.ScaleY;
        }
        var local = DbTransform.Compose(x, y, rotation, skew, scaleX, scaleY);
        Armature.GlobalAt(Data.Index) = Parent == null ? local : DbMatrix.Multiply(Parent.GlobalRef, local);
        // Decomposed only when read: most frames nobody asks.
        _globalStale = true;
    }
}
