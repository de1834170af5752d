namespace Narravex.Platform.Skeletal.DragonBones;

/// <summary>
/// The animation controller of an armature: one animation plays at a time. <see cref="Play"/> replaces what played;
/// <see cref="Stop"/> freezes every state where it stands and the pose stays.
/// </summary>
public sealed class DbAnimation
{
    private readonly Armature _armature;
    private DbAnimationState? _state;

    internal DbAnimation(Armature armature) => _armature = armature;

    /// <summary>The state of the animation last played, or null.</summary>
    public DbAnimationState? LastAnimationState => _state;

    /// <summary>Whether the armature has an animation of that name.</summary>
    public bool HasAnimation(string? name) => _armature.ArmatureData.GetAnimation(name) != null;

    /// <summary>
    /// Plays the animation from its start, <paramref name="playTimes"/> times (0 endless, −1 the animation's own
    /// count); null for an unknown name.
    /// </summary>
    public DbAnimationState? Play(string? name, int playTimes = -1)
    {
        if (_armature.ArmatureData.GetAnimation(name) is not { } data)
            return null;
        _armature.ResetAnimationPose();
        _state = new DbAnimationState(data, playTimes < 0 ? data.PlayTimes : playTimes);
        return _state;
    }

    /// <summary>Stops every state; the pose stays as it is.</summary>
    public void Stop()
    {
        if (_state != null)
            _state.IsPlaying = false;
    }

    /// <summary>Moves the playing state by <paramref name="passedTime"/> and poses bones and slots by it.</summary>
    internal void Advance(float passedTime)
    {
        if (_state is not { } state)
            return;
        if (state.IsPlaying && float.IsFinite(passedTime) && passedTime > 0)
            state.Move(passedTime);
        state.Apply(_armature);
    }
}

/// <summary>
/// One play of an animation. <see cref="CurrentTime"/> is the time within the current loop; writing it jumps there, and
/// the jump shows at the next advance (display keys are applied again).
/// </summary>
public sealed class DbAnimationState
{
    private readonly int[] _appliedDisplayKeys;
    private double _time;

    internal DbAnimationState(DbAnimationData data, int playTimes)
    {
        Data = data;
        PlayTimes = playTimes;
        _appliedDisplayKeys = new int[data.SlotTimelines.Count];
        Array.Fill(_appliedDisplayKeys, -1);
    }

    public DbAnimationData Data { get; }

    public string Name => Data.Name;

    /// <summary>How many times the state plays; 0 is endless.</summary>
    public int PlayTimes { get; }

    /// <summary>The length of one play in seconds.</summary>
    public float TotalTime => Data.TotalTime;

    /// <summary>False once stopped, or once a counted state has played to its end.</summary>
    public bool IsPlaying { get; internal set; } = true;

    /// <summary>True once a counted state has played all its times.</summary>
    public bool IsCompleted => PlayTimes > 0 && _time >= (double)PlayTimes * TotalTime;

    /// <summary>The time within the current loop, in seconds (a finished state stays at its end).</summary>
    public float CurrentTime
    {
        get
        {
            float total = TotalTime;
            if (total <= 0)
                return 0;
            if (IsCompleted)
                return total;
            return (float)(_time % total);
        }
        set
        {
            float total = TotalTime;
            double loop = total > 0 && !IsCompleted ? Math.Floor(_time / total) : PlayTimes > 0 ? Math.Max(0, PlayTimes - 1) : 0;
            _time = loop * total + Math.Clamp(float.IsFinite(value) ? value : 0, 0, total);
            Array.Fill(_appliedDisplayKeys, -1);
        }
    }

    internal void Move(float passedTime)
    {
        _time += passedTime;
        if (PlayTimes > 0 && _time >= (double)PlayTimes * TotalTime)
        {
            _time = (double)PlayTimes * TotalTime;
            IsPlaying = false;
        }
    }

    /// <summary>Writes the pose at the current time: bone animation values, slot display indices (on a new key only) and colours.</summary>
    internal void Apply(Armature armature)
    {
        float frame = CurrentTime * Data.FrameRate;
        foreach (var timeline in Data.BoneTimelines)
        {
            var pose = armature.GetBones()[timeline.Bone.Index].AnimationPose;
            if (timeline.Translate is { } t)
            {
                pose.X = t.Sample(frame, 0);
                pose.Y = t.Sample(frame, 1);
            }
            if (timeline.Rotate is { } r)
            {
                pose.Rotation = r.Sample(frame, 0, angle: true);
                pose.Skew = r.Sample(frame, 1, angle: true);
            }
            if (timeline.Scale is { } s)
            {
                pose.ScaleX = s.Sample(frame, 0);
                pose.ScaleY = s.Sample(frame, 1);
            }
        }
        for (int i = 0; i < Data.SlotTimelines.Count; i++)
        {
            var timeline = Data.SlotTimelines[i];
            var slot = armature.GetSlots()[timeline.Slot.Index];
            if (timeline.Display is { } display)
            {
                int key = display.KeyAt(frame);
                if (key != _appliedDisplayKeys[i])
                {
                    _appliedDisplayKeys[i] = key;
                    slot.DisplayIndex = (int)display.Values[key];
                }
            }
            if (timeline.Color is { } color)
                slot.Color = new DbColor(color.Sample(frame, 0), color.Sample(frame, 1), color.Sample(frame, 2), color.Sample(frame, 3));
        }
    }
}
