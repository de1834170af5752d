namespace Narravex.Platform.Skeletal.Spine;

/// <summary>One animation playing on one track.</summary>
public sealed class SpineTrackEntry
{
    internal SpineTrackEntry(SpineAnimation animation, int track, bool loop)
    {
        Animation = animation;
        TrackIndex = track;
        Loop = loop;
    }

    public SpineAnimation Animation { get; }

    public int TrackIndex { get; }

    public bool Loop { get; set; }

    /// <summary>How fast the track time runs (1 is normal speed, 0 stands still).</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Seconds over which this entry takes over from the one it replaced (0: at once).</summary>
    public float MixDuration { get; set; }

    /// <summary>Seconds played.</summary>
    public float TrackTime { get; set; }

    /// <summary>The entry this one replaced, while it is mixed out.</summary>
    public SpineTrackEntry? MixingFrom { get; internal set; }

    /// <summary>Seconds of the mix done so far.</summary>
    public float MixTime { get; internal set; }

    /// <summary>The animation time the track time gives: wrapped when looping (0 for a zero duration), else held at the end.</summary>
    public float AnimationTime
    {
        get
        {
            float duration = Animation.Duration;
            if (!Loop)
                return Math.Min(TrackTime, duration);
            if (duration <= 0)
                return 0;
            float t = TrackTime % duration;
            return t < 0 ? t + duration : t;
        }
    }
}

/// <summary>
/// Tracks of animations over one skeleton data set: <see cref="Apply"/> poses a skeleton from the setup pose, track
/// by track in index order (a later track overrides what it keys); an entry that replaced another blends from it
/// over its <see cref="SpineTrackEntry.MixDuration"/>.
/// </summary>
public sealed class SpineAnimationState
{
    /// <summary>Track numbers above this are refused (tracks grow on demand, so a huge number would allocate a huge list).</summary>
    public const int MaxTrack = 63;

    private readonly List<SpineTrackEntry?> _tracks = new();
    private float[] _base = [];
    private float[] _from = [];

    public SpineAnimationState(SpineSkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    public SpineSkeletonData Data { get; }

    /// <summary>One entry (or null) per track, in track order.</summary>
    public IReadOnlyList<SpineTrackEntry?> Tracks => _tracks;

    /// <summary>
    /// Plays <paramref name="name"/> on <paramref name="track"/>, replacing the entry there, which mixes out over the new
    /// entry's mix duration. An unknown name throws <see cref="ArgumentException"/>, a track outside 0 to
    /// <see cref="MaxTrack"/> <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public SpineTrackEntry SetAnimation(int track, string name, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(track);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(track, MaxTrack);
        var animation = Data.FindAnimation(name) ?? throw new ArgumentException("Animation not found: " + name);
        while (_tracks.Count <= track)
            _tracks.Add(null);
        var entry = new SpineTrackEntry(animation, track, loop);
        if (_tracks[track] is { } previous)
        {
            // One level of mixing: what the replaced entry was mixing from is dropped.
            previous.MixingFrom = null;
            entry.MixingFrom = previous;
        }
        _tracks[track] = entry;
        return entry;
    }

    /// <summary>Stops every track.</summary>
    public void ClearTracks() => _tracks.Clear();

    /// <summary>Advances every track time, and the mix times with them, by <paramref name="seconds"/> × its time scale.</summary>
    public void Update(float seconds)
    {
        foreach (var entry in _tracks)
        {
            if (entry is null)
                continue;
            float step = seconds * entry.TimeScale;
            entry.TrackTime += step;
            if (entry.MixingFrom is { } from)
            {
                entry.MixTime += step;
                from.TrackTime += seconds * from.TimeScale;
                if (entry.MixTime >= entry.MixDuration)
                    entry.MixingFrom = null;
            }
        }
    }

    /// <summary>Poses <paramref name="skeleton"/>: the setup pose, then every track in index order.</summary>
    public void Apply(SpineSkeleton skeleton)
    {
        skeleton.SetToSetupPose();
        var bones = skeleton.BoneArray;
        var slots = skeleton.SlotArray;
        foreach (var entry in _tracks)
        {
            if (entry is null)
                continue;
            if (entry.MixingFrom is not { } from || entry.MixDuration <= 0 || entry.MixTime >= entry.MixDuration)
            {
                entry.Animation.Apply(skeleton, entry.AnimationTime, blendingOnly: false);
                continue;
            }
            // Blend what the old entry poses towards what the new one poses, each over the pose so far; attachments,
            // draw order and deform come from the new entry at once.
            int size = bones.Length * 7 + slots.Length * 4;
            if (_base.Length < size)
            {
                _base = new float[size];
                _from = new float[size];
            }
            Save(bones, slots, _base);
            from.Animation.Apply(skeleton, from.AnimationTime, blendingOnly: true);
            Save(bones, slots, _from);
            Restore(bones, slots, _base);
            entry.Animation.Apply(skeleton, entry.AnimationTime, blendingOnly: false);
            Blend(bones, slots, _from, entry.MixTime / entry.MixDuration);
        }
    }

    private static void Save(SpineBone[] bones, SpineSlot[] slots, float[] into)
    {
        int i = 0;
        foreach (var b in bones)
        {
            into[i++] = b.X; into[i++] = b.Y; into[i++] = b.Rotation; into[i++] = b.ScaleX;
            into[i++] = b.ScaleY; into[i++] = b.ShearX; into[i++] = b.ShearY;
        }
        foreach (var s in slots)
        {
            var c = s.Color;
            into[i++] = c.r; into[i++] = c.g; into[i++] = c.b; into[i++] = c.a;
        }
    }

    private static void Restore(SpineBone[] bones, SpineSlot[] slots, float[] from)
    {
        int i = 0;
        foreach (var b in bones)
        {
            b.X = from[i++]; b.Y = from[i++]; b.Rotation = from[i++]; b.ScaleX = from[i++];
            b.ScaleY = from[i++]; b.ShearX = from[i++]; b.ShearY = from[i++];
        }
        foreach (var s in slots)
            s.Color = new Rendering.Color(from[i++], from[i++], from[i++], from[i++]);
    }

    // The pose now holds the new entry's values: each moves from the old entry's by the mix fraction.
    private static void Blend(SpineBone[] bones, SpineSlot[] slots, float[] old, float a)
    {
        static float Lerp(float from, float to, float t) => from + (to - from) * t;
        int i = 0;
        foreach (var b in bones)
        {
            b.X = Lerp(old[i++], b.X, a);
            b.Y = Lerp(old[i++], b.Y, a);
            float r = old[i++];
            b.Rotation = r + SpineBoneTimeline.ShortAngle(b.Rotation - r) * a;
            b.ScaleX = Lerp(old[i++], b.ScaleX, a);
            b.ScaleY = Lerp(old[i++], b.ScaleY, a);
            b.ShearX = Lerp(old[i++], b.ShearX, a);
            b.ShearY = Lerp(old[i++], b.ShearY, a);
        }
        foreach (var s in slots)
        {
            var c = s.Color;
            s.Color = new Rendering.Color(Lerp(old[i++], c.r, a), Lerp(old[i++], c.g, a), Lerp(old[i++], c.b, a), Lerp(old[i++], c.a, a));
        }
    }
}
