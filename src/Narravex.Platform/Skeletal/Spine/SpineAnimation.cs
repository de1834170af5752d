using System.Runtime.InteropServices;
using Narravex.Platform.Rendering;

namespace Narravex.Platform.Skeletal.Spine;

/// <summary>
/// The curve between one key and the next: linear, stepped (the earlier key's value holds until the next key), or a
/// bezier from (0, 0) to (1, 1) through (cx1, cy1) and (cx2, cy2), solved for x.
/// </summary>
public readonly record struct SpineCurve(SpineCurveKind Kind, float Cx1 = 0, float Cy1 = 0, float Cx2 = 1, float Cy2 = 1)
{
    public static SpineCurve Linear => new(SpineCurveKind.Linear);

    public static SpineCurve Stepped => new(SpineCurveKind.Stepped);

    /// <summary>The eased fraction for the linear fraction <paramref name="x"/> (0 to 1) of the way between two keys.</summary>
    public float Evaluate(float x)
    {
        switch (Kind)
        {
            case SpineCurveKind.Stepped:
                return 0;
            case SpineCurveKind.Bezier:
            {
                if (x <= 0)
                    return 0;
                if (x >= 1)
                    return 1;
                // The curve's x grows with t when the control points lie within [0, 1], as the editor keeps them.
                double low = 0, high = 1;
                for (int i = 0; i < 48; i++)
                {
                    double t = (low + high) / 2;
                    if (Bezier(t, Cx1, Cx2) < x)
                        low = t;
                    else
                        high = t;
                }
                return (float)Bezier((low + high) / 2, Cy1, Cy2);
            }
            default:
                return x;
        }
    }

    private static double Bezier(double t, double p1, double p2)
    {
        double u = 1 - t;
        return 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t;
    }
}

public enum SpineCurveKind
{
    Linear,
    Stepped,
    Bezier,
}

/// <summary>What a timeline keys over time. Values replace what the pose holds (relative to the setup values).</summary>
public abstract class SpineTimeline
{
    private protected SpineTimeline(int frames)
    {
        Times = new float[frames];
        Curves = new SpineCurve[frames];
    }

    /// <summary>Key times in seconds, ascending.</summary>
    public float[] Times { get; }

    /// <summary>The curve from each key to the next.</summary>
    public SpineCurve[] Curves { get; }

    /// <summary>Whether the timeline keys bone values, which a mix blends (attachments, draw order and deform do not blend).</summary>
    internal virtual bool Blends => false;

    /// <summary>Poses the skeleton at <paramref name="time"/>.</summary>
    internal abstract void Apply(SpineSkeleton skeleton, float time);

    /// <summary>The key at or before <paramref name="time"/> (-1 before the first), and the eased fraction towards the next.</summary>
    private protected (int Frame, float Fraction) Locate(float time)
    {
        var times = Times;
        if (times.Length == 0 || time < times[0])
            return (-1, 0);
        int last = times.Length - 1;
        if (time >= times[last])
            return (last, 0);
        int low = 0, high = last;
        while (high - low > 1)
        {
            int middle = (low + high) / 2;
            if (times[middle] <= time)
                low = middle;
            else
                high = middle;
        }
        float span = times[low + 1] - times[low];
        float x = span > 0 ? (time - times[low]) / span : 0;
        return (low, Curves[low].Evaluate(x));
    }
}

/// <summary>Which bone value a <see cref="SpineBoneTimeline"/> keys.</summary>
public enum SpineBoneProperty
{
    Rotate,
    Translate,
    Scale,
    Shear,
}

/// <summary>Rotation (one value, added to the setup angle) or translation, scale and shear (two values).</summary>
public sealed class SpineBoneTimeline : SpineTimeline
{
    internal SpineBoneTimeline(int bone, SpineBoneProperty property, int frames) : base(frames)
    {
        Bone = bone;
        Property = property;
        X = new float[frames];
        Y = new float[frames];
    }

    public int Bone { get; }

    public SpineBoneProperty Property { get; }

    /// <summary>The angle, or x, per key.</summary>
    public float[] X { get; }

    /// <summary>y per key (unused by rotations).</summary>
    public float[] Y { get; }

    internal override bool Blends => true;

    internal override void Apply(SpineSkeleton skeleton, float time)
    {
        var (frame, f) = Locate(time);
        if (frame < 0)
            return;
        float x = X[frame], y = Y[frame];
        if (frame + 1 < Times.Length)
        {
            float nx = X[frame + 1];
            // Angles between keys go the short way round.
            x += (Property == SpineBoneProperty.Rotate ? ShortAngle(nx - x) : nx - x) * f;
            y += (Y[frame + 1] - y) * f;
        }
        var bone = skeleton.BoneArray[Bone];
        var setup = bone.Data;
        switch (Property)
        {
            case SpineBoneProperty.Rotate:
                bone.Rotation = setup.Rotation + x;
                break;
            case SpineBoneProperty.Translate:
                bone.X = setup.X + x;
                bone.Y = setup.Y + y;
                break;
            case SpineBoneProperty.Scale:
                bone.ScaleX = setup.ScaleX * x;
                bone.ScaleY = setup.ScaleY * y;
                break;
            case SpineBoneProperty.Shear:
                bone.ShearX = setup.ShearX + x;
                bone.ShearY = setup.ShearY + y;
                break;
        }
    }

    internal static float ShortAngle(float degrees)
    {
        degrees %= 360;
        if (degrees > 180)
            degrees -= 360;
        else if (degrees < -180)
            degrees += 360;
        return degrees;
    }
}

/// <summary>The attachment a slot shows from each key on (null hides it); stepped.</summary>
public sealed class SpineAttachmentTimeline : SpineTimeline
{
    internal SpineAttachmentTimeline(int slot, int frames) : base(frames)
    {
        Slot = slot;
        Names = new string?[frames];
    }

    public int Slot { get; }

    public string?[] Names { get; }

    internal override void Apply(SpineSkeleton skeleton, float time)
    {
        var (frame, _) = Locate(time);
        if (frame < 0)
            return;
        var slot = skeleton.SlotArray[Slot];
        slot.Attachment = Names[frame] is { } name ? skeleton.GetAttachment(Slot, name) : null;
    }
}

/// <summary>A slot's colour, interpolated channel by channel.</summary>
public sealed class SpineColorTimeline : SpineTimeline
{
    internal SpineColorTimeline(int slot, int frames) : base(frames)
    {
        Slot = slot;
        Colors = new Color[frames];
    }

    public int Slot { get; }

    public Color[] Colors { get; }

    internal override bool Blends => true;

    internal override void Apply(SpineSkeleton skeleton, float time)
    {
        var (frame, f) = Locate(time);
        if (frame < 0)
            return;
        var c = Colors[frame];
        if (frame + 1 < Times.Length)
        {
            var n = Colors[frame + 1];
            c = new Color(c.r + (n.r - c.r) * f, c.g + (n.g - c.g) * f, c.b + (n.b - c.b) * f, c.a + (n.a - c.a) * f);
        }
        skeleton.SlotArray[Slot].Color = c;
    }
}

/// <summary>
/// Offsets added to a mesh's vertices (x, y per vertex when unweighted, per weight when weighted), while the slot
/// shows that mesh or a linked mesh taking its deform keys.
/// </summary>
public sealed class SpineDeformTimeline : SpineTimeline
{
    internal SpineDeformTimeline(int slot, SpineMeshAttachment mesh, int frames, int length) : base(frames)
    {
        Slot = slot;
        Mesh = mesh;
        Offsets = new float[frames][];
        Length = length;
    }

    public int Slot { get; }

    public SpineMeshAttachment Mesh { get; }

    /// <summary>Per key, <see cref="Length"/> offsets.</summary>
    public float[][] Offsets { get; }

    public int Length { get; }

    internal override void Apply(SpineSkeleton skeleton, float time)
    {
        var slot = skeleton.SlotArray[Slot];
        if (slot.Attachment is not SpineMeshAttachment shown || !(shown == Mesh || (shown.ParentMesh == Mesh && shown.InheritDeform)))
            return;
        var (frame, f) = Locate(time);
        if (frame < 0)
            return;
        var deform = slot.Deform;
        CollectionsMarshal.SetCount(deform, Length);
        var target = CollectionsMarshal.AsSpan(deform);
        var from = Offsets[frame];
        if (frame + 1 >= Times.Length)
        {
            from.CopyTo(target);
            return;
        }
        var to = Offsets[frame + 1];
        for (int i = 0; i < target.Length; i++)
            target[i] = from[i] + (to[i] - from[i]) * f;
    }
}

/// <summary>The order slots are drawn in from each key on (null: the setup order); stepped.</summary>
public sealed class SpineDrawOrderTimeline : SpineTimeline
{
    internal SpineDrawOrderTimeline(int frames) : base(frames) => Orders = new int[]?[frames];

    /// <summary>Per key, the slot index drawn at each position, or null for the setup order.</summary>
    public int[]?[] Orders { get; }

    internal override void Apply(SpineSkeleton skeleton, float time)
    {
        var (frame, _) = Locate(time);
        if (frame < 0)
            return;
        var drawOrder = skeleton.DrawOrder;
        var slots = skeleton.SlotArray;
        drawOrder.Clear();
        if (Orders[frame] is not { } order)
        {
            drawOrder.AddRange(slots);
            return;
        }
        foreach (int index in order)
            drawOrder.Add(slots[index]);
    }

    /// <summary>The full order from the format's offsets: each named slot moves by its offset, the rest fill the gaps in setup order.</summary>
    internal static int[] FromOffsets(int slotCount, IReadOnlyList<(int Slot, int Offset)> offsets)
    {
        var order = new int[slotCount];
        Array.Fill(order, -1);
        var unchanged = new List<int>(slotCount);
        int original = 0;
        foreach (var (slot, offset) in offsets)
        {
            if (slot < original)
                throw new InvalidDataException("draw order offsets are not in slot order");
            while (original != slot)
                unchanged.Add(original++);
            int place = original + offset;
            if ((uint)place >= (uint)slotCount || order[place] != -1)
                throw new InvalidDataException("a draw order offset moves a slot outside the slots or onto another");
            order[place] = original++;
        }
        while (original < slotCount)
            unchanged.Add(original++);
        int next = unchanged.Count - 1;
        for (int i = slotCount - 1; i >= 0; i--)
        {
            if (order[i] == -1)
                order[i] = unchanged[next--];
        }
        return order;
    }
}

/// <summary>An animation: its timelines and its duration (the last key's time).</summary>
public sealed class SpineAnimation
{
    private readonly SpineTimeline[] _timelines;

    internal SpineAnimation(string name, SpineTimeline[] timelines)
    {
        Name = name;
        _timelines = timelines;
        Duration = timelines.Length == 0 ? 0 : timelines.Max(t => t.Times.Length == 0 ? 0 : t.Times[^1]);
    }

    public string Name { get; }

    /// <summary>Seconds: the time of the last key of any timeline.</summary>
    public float Duration { get; }

    public IReadOnlyList<SpineTimeline> Timelines => _timelines;

    /// <summary>Poses what the animation keys at <paramref name="time"/>; <paramref name="blendingOnly"/> keeps to bone values and colours.</summary>
    internal void Apply(SpineSkeleton skeleton, float time, bool blendingOnly)
    {
        foreach (var timeline in _timelines)
        {
            if (!blendingOnly || timeline.Blends)
                timeline.Apply(skeleton, time);
        }
    }
}
