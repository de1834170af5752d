using Narravex.Platform.Rendering;

namespace Narravex.Platform.Skeletal.Spine;

/// <summary>
/// A bone's pose: local values, and the world transform they give under the parent's (y up, angles in degrees).
/// The world matrix is [A B; C D] with translation (WorldX, WorldY), mapping bone space to skeleton space.
/// </summary>
public sealed class SpineBone
{
    internal SpineBone(SpineBoneData data, SpineBone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public SpineBoneData Data { get; }

    public SpineBone? Parent { get; }

    public float X { get; set; }

    public float Y { get; set; }

    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    public float ShearX { get; set; }

    public float ShearY { get; set; }

    public float A { get; private set; }

    public float B { get; private set; }

    public float C { get; private set; }

    public float D { get; private set; }

    public float WorldX { get; private set; }

    public float WorldY { get; private set; }

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
        ShearX = Data.ShearX;
        ShearY = Data.ShearY;
    }

    /// <summary>Computes the world transform from the local values and the parent's world transform (already updated).</summary>
    public void UpdateWorldTransform()
    {
        const float toRadians = MathF.PI / 180f;
        float rx = (Rotation + ShearX) * toRadians;
        float ry = (Rotation + 90f + ShearY) * toRadians;
        float la = MathF.Cos(rx) * ScaleX, lb = MathF.Cos(ry) * ScaleY;
        float lc = MathF.Sin(rx) * ScaleX, ld = MathF.Sin(ry) * ScaleY;
        if (Parent is not { } p)
        {
            A = la; B = lb; C = lc; D = ld;
            WorldX = X;
            WorldY = Y;
            return;
        }
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
    }

    /// <summary>A point of this bone's space in skeleton space.</summary>
    public (float X, float Y) LocalToWorld(float x, float y) => (A * x + B * y + WorldX, C * x + D * y + WorldY);
}

/// <summary>A slot's pose: the attachment it shows and its colour.</summary>
public sealed class SpineSlot
{
    internal SpineSlot(SpineSlotData data, SpineBone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
    }

    public SpineSlotData Data { get; }

    public SpineBone Bone { get; }

    public SpineAttachment? Attachment { get; set; }

    public Color Color { get; set; }

    /// <summary>Offsets added to the attachment's vertices (set by deform keys); empty when none apply.</summary>
    public List<float> Deform { get; } = new();
}

/// <summary>
/// The pose of one skeleton data set: bones in parent-first order, slots with their attachments, a draw order and the
/// current skin.
/// </summary>
public sealed class SpineSkeleton
{
    private readonly SpineBone[] _bones;
    private readonly SpineSlot[] _slots;
    private readonly List<SpineSlot> _drawOrder;

    public SpineSkeleton(SpineSkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _bones = new SpineBone[data.Bones.Count];
        foreach (var boneData in data.Bones)
            _bones[boneData.Index] = new SpineBone(boneData, boneData.Parent is { } parent ? _bones[parent.Index] : null);
        _slots = data.Slots.Select(s => new SpineSlot(s, _bones[s.Bone.Index])).ToArray();
        _drawOrder = new List<SpineSlot>(_slots);
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SpineSkeletonData Data { get; }

    public IReadOnlyList<SpineBone> Bones => _bones;

    internal SpineBone[] BoneArray => _bones;

    internal SpineSlot[] SlotArray => _slots;

    public IReadOnlyList<SpineSlot> Slots => _slots;

    /// <summary>Slots in the order they are drawn, first drawn first; animations may reorder it.</summary>
    public List<SpineSlot> DrawOrder => _drawOrder;

    /// <summary>The current skin, or null (only the default skin's attachments are found then).</summary>
    public SpineSkin? Skin { get; private set; }

    /// <summary>Multiplied into every vertex colour.</summary>
    public Color Color { get; set; } = Color.White;

    public SpineBone? FindBone(string name) => Array.Find(_bones, b => b.Data.Name == name);

    public SpineSlot? FindSlot(string name) => Array.Find(_slots, s => s.Data.Name == name);

    /// <summary>Poses every bone, parents before children (the data lists them in that order).</summary>
    public void UpdateWorldTransform()
    {
        foreach (var bone in _bones)
            bone.UpdateWorldTransform();
    }

    /// <summary>Bones and slots back to their setup values.</summary>
    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var bone in _bones)
            bone.SetToSetupPose();
    }

    /// <summary>Setup draw order, colours, and setup attachments looked up in the current skin, then the default skin.</summary>
    public void SetSlotsToSetupPose()
    {
        _drawOrder.Clear();
        _drawOrder.AddRange(_slots);
        foreach (var slot in _slots)
        {
            slot.Color = slot.Data.Color;
            slot.Deform.Clear();
            slot.Attachment = slot.Data.AttachmentName is { } name ? GetAttachment(slot.Data.Index, name) : null;
        }
    }

    /// <summary>The attachment of that name for the slot: from the current skin, else from the default skin.</summary>
    public SpineAttachment? GetAttachment(int slot, string name) =>
        Skin?.GetAttachment(slot, name) ?? Data.DefaultSkin?.GetAttachment(slot, name);

    /// <summary>
    /// Changes the skin. Coming from no skin, each slot with a setup attachment takes it from the new skin, else from
    /// the default skin. Coming from another skin, a slot showing an attachment of the old skin takes the new skin's
    /// attachment of the same name. An unknown name throws <see cref="ArgumentException"/>.
    /// </summary>
    public void SetSkin(string name)
    {
        // The message alone, without the parameter name: callers log it as it is.
        var skin = Data.FindSkin(name) ?? throw new ArgumentException("Skin not found: " + name);
        SetSkin(skin);
    }

    public void SetSkin(SpineSkin? skin)
    {
        if (skin == Skin)
            return;
        if (skin is not null)
        {
            if (Skin is { } old)
            {
                foreach (var (slotIndex, attachmentName, attachment) in old.Attachments)
                {
                    var slot = _slots[slotIndex];
                    if (slot.Attachment == attachment && skin.GetAttachment(slotIndex, attachmentName) is { } replacement)
                        slot.Attachment = replacement;
                }
            }
            else
            {
                foreach (var slot in _slots)
                {
                    if (slot.Data.AttachmentName is { } setup
                        && (skin.GetAttachment(slot.Data.Index, setup) ?? Data.DefaultSkin?.GetAttachment(slot.Data.Index, setup)) is { } attachment)
                        slot.Attachment = attachment;
                }
            }
        }
        Skin = skin;
    }
}
