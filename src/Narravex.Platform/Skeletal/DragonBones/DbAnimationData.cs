namespace Narravex.Platform.Skeletal.DragonBones;

/// <summary>How a key's value moves towards the next key's.</summary>
public enum DbTweenType
{
    /// <summary>The value holds until the next key.</summary>
    None,
    Line,
    QuadIn,
    QuadOut,
    QuadInOut,

    /// <summary>A bezier through the key's control points from (0, 0) to (1, 1).</summary>
    Curve,
}

/// <summary>The tween of one key: a type, the strength of the easing, or a curve's control points (x, y pairs).</summary>
public readonly record struct DbTween(DbTweenType Type, float Easing = 0, float[]? Curve = null)
{
    /// <summary>How far from this key to the next (0 to 1) the value is at <paramref name="progress"/>.</summary>
    public float Apply(float progress)
    {
        switch (Type)
        {
            case DbTweenType.None:
                return 0;
            case DbTweenType.Line:
                return progress;
            case DbTweenType.Curve:
                return SampleCurve(Curve!, progress);
        }
        float eased = Type switch
        {
            DbTweenType.QuadIn => progress * progress,
            DbTweenType.QuadOut => 1 - (1 - progress) * (1 - progress),
            _ => 0.5f * (1 - MathF.Cos(progress * MathF.PI)),
        };
        return (eased - progress) * Easing + progress;
    }

    /// <summary>
    /// The curve's y at x = <paramref name="progress"/>: one cubic bezier for two control points, else the line through
    /// the points in order.
    /// </summary>
    private static float SampleCurve(float[] points, float progress)
    {
        if (points.Length == 4)
        {
            // Solve x(s) = progress by bisection; x rises monotonically for control x within [0, 1].
            float lo = 0, hi = 1, s = progress;
            for (int i = 0; i < 24; i++)
            {
                s = (lo + hi) / 2;
                if (Cubic(points[0], points[2], s) < progress)
                    lo = s;
                else
                    hi = s;
            }
            return Cubic(points[1], points[3], s);
        }
        float px = 0, py = 0;
        for (int i = 0; i + 1 < points.Length; i += 2)
        {
            float x = points[i], y = points[i + 1];
            if (progress <= x && x > px)
                return py + (y - py) * (progress - px) / (x - px);
            (px, py) = (x, y);
        }
        return progress >= 1 || px >= 1 ? 1 : py + (1 - py) * (progress - px) / (1 - px);
    }

    private static float Cubic(float c1, float c2, float s)
    {
        float u = 1 - s;
        return 3 * u * u * s * c1 + 3 * u * s * s * c2 + s * s * s;
    }
}

/// <summary>
/// Keys of one value track: key k starts at frame <c>Starts[k]</c>, lasts <c>Durations[k]</c> frames and holds
/// <see cref="Stride"/> numbers from <c>Values[k * Stride]</c>.
/// </summary>
public sealed class DbTimeline
{
    internal DbTimeline(int stride, float[] starts, float[] durations, DbTween[] tweens, float[] values)
    {
        Stride = stride;
        Starts = starts;
        Durations = durations;
        Tweens = tweens;
        Values = values;
    }

    public int Stride { get; }

    public float[] Starts { get; }

    public float[] Durations { get; }

    public DbTween[] Tweens { get; }

    public float[] Values { get; }

    public int KeyCount => Starts.Length;

    /// <summary>The key in effect at <paramref name="frame"/> (the first before its start, the last after its end).</summary>
    public int KeyAt(float frame)
    {
        int key = 0;
        while (key + 1 < Starts.Length && Starts[key + 1] <= frame)
            key++;
        return key;
    }

    /// <summary>
    /// The value <paramref name="index"/> at <paramref name="frame"/>, moving from a key towards the next by its tween;
    /// <paramref name="angle"/> takes the shorter way round (radians).
    /// </summary>
    public float Sample(float frame, int index, bool angle = false)
    {
        int key = KeyAt(frame);
        float from = Values[key * Stride + index];
        if (key + 1 >= Starts.Length || Durations[key] <= 0)
            return from;
        float progress = Math.Clamp((frame - Starts[key]) / Durations[key], 0, 1);
        float to = Values[(key + 1) * Stride + index];
        float delta = to - from;
        if (angle)
            delta = MathF.IEEERemainder(delta, 2 * MathF.PI);
        return from + delta * Tweens[key].Apply(progress);
    }
}

/// <summary>A bone's animation: translation (x, y), rotation (rotation, skew, radians) and scale (x, y), each optional.</summary>
public sealed class DbBoneTimeline
{
    internal DbBoneTimeline(DbBoneData bone) => Bone = bone;

    public DbBoneData Bone { get; }

    public DbTimeline? Translate { get; internal set; }

    public DbTimeline? Rotate { get; internal set; }

    public DbTimeline? Scale { get; internal set; }
}

/// <summary>A slot's animation: display index keys (no tween) and colour multiplier keys (r, g, b, a).</summary>
public sealed class DbSlotTimeline
{
    internal DbSlotTimeline(DbSlotData slot) => Slot = slot;

    public DbSlotData Slot { get; }

    public DbTimeline? Display { get; internal set; }

    public DbTimeline? Color { get; internal set; }
}

/// <summary>One animation: its length in frames, frame rate, play count (0 endless) and timelines.</summary>
public sealed class DbAnimationData
{
    internal DbAnimationData(string name, float frameRate, float duration, int playTimes)
    {
        Name = name;
        FrameRate = frameRate;
        Duration = duration;
        PlayTimes = playTimes;
    }

    public string Name { get; }

    public float FrameRate { get; }

    /// <summary>The length in frames.</summary>
    public float Duration { get; }

    /// <summary>How many times it plays; 0 is endless.</summary>
    public int PlayTimes { get; }

    /// <summary>The length in seconds.</summary>
    public float TotalTime => Duration / FrameRate;

    public List<DbBoneTimeline> BoneTimelines { get; } = new();

    public List<DbSlotTimeline> SlotTimelines { get; } = new();
}
