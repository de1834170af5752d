using System.Numerics;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Input;
using Narravex.Platform.Skeletal.DragonBones;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.DragonBones;

/// <summary>One draggable bone of a character: the entry it follows, its wobble and who holds it.</summary>
public sealed class InteractionState
{
    internal InteractionState(Bone bone, DragonbonesNode.Description.Interaction interaction)
    {
        Bone = bone;
        Interaction = interaction;
    }

    public Bone Bone { get; }

    public DragonbonesNode.Description.Interaction Interaction { get; }

    /// <summary>Wobble velocity per step: x, y and rotation (radians).</summary>
    public Vector3 Velocity;

    /// <summary>Time gathered and not yet used by wobble steps, in seconds.</summary>
    public float StepTime;

    /// <summary>The finger holding the bone (0 for the mouse), or −1 while free.</summary>
    public int PointerId = -1;

    /// <summary>Where the pointer was at the grab or the last move, in the armature object's local space.</summary>
    public Vector2 LastPoint;
}

/// <summary>
/// The touch interaction of one character: bones the user drags within limits and that wobble back when let go.
/// The pointer is read and applied once per frame, in the first step of the frame; later steps of the same frame
/// (the zero-time updates of hit tests and skin swaps) only wobble.
/// </summary>
public sealed class DragonbonesInteraction
{
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;
    private const float StepLength = 0.016666668f;

    private readonly List<InteractionState> _states;
    private long _lastInputFrame = -1;

    private DragonbonesInteraction(List<InteractionState> states) => _states = states;

    /// <summary>The states, the last listed entry first.</summary>
    public IReadOnlyList<InteractionState> States => _states;

    /// <summary>
    /// The states of the entries whose bones the armature has, in reverse order, each bone set to the additive offset
    /// mode. Entries naming missing bones, or with limits, weights, radii or areas that are not finite numbers, are
    /// skipped with one warning each kind.
    /// </summary>
    public static DragonbonesInteraction Create(Armature armature, IEnumerable<DragonbonesNode.Description.Interaction?> entries)
    {
        var states = new List<InteractionState>();
        var missing = new List<string>();
        var broken = new List<string>();
        foreach (var entry in entries)
        {
            if (entry is null)
                continue;
            if (!IsFinite(entry))
            {
                broken.Add(entry.bone ?? "(none)");
                continue;
            }
            if (armature.GetBone(entry.bone) is not { } bone)
            {
                missing.Add(entry.bone ?? "(none)");
                continue;
            }
            bone.OffsetMode = DbOffsetMode.Additive;
            states.Add(new InteractionState(bone, entry));
        }
        if (missing.Count > 0)
            Log.Warning($"DragonBones armature '{armature.Name}' has no bones {string.Join(", ", missing)} for its touch interactions");
        if (broken.Count > 0)
            Log.Warning($"DragonBones armature '{armature.Name}': touch interactions of {string.Join(", ", broken)} have numbers that are not finite and are left out");
        states.Reverse();
        return new DragonbonesInteraction(states);
    }

    private static bool IsFinite(DragonbonesNode.Description.Interaction e) =>
        float.IsFinite(e.limitX) && float.IsFinite(e.limitY) && float.IsFinite(e.limitR) && float.IsFinite(e.wobbleFactor)
        && float.IsFinite(e.wobbleSpeed) && float.IsFinite(e.weight) && float.IsFinite(e.interactRadius)
        && (e.interactArea is not { } a || (float.IsFinite(a.x) && float.IsFinite(a.y) && float.IsFinite(a.w) && float.IsFinite(a.h)));

    /// <summary>One step: the pointer (once a frame), then the wobble of every free state by <paramref name="dt"/>.</summary>
    public void Step(DragonbonesSceneObject owner, float dt)
    {
        if (owner.Armature is not { } armature)
            return;
        var runtime = armature.Runtime;
        if (runtime.Time.FrameCount != _lastInputFrame)
        {
            _lastInputFrame = runtime.Time.FrameCount;
            ReadPointer(runtime.Input, armature.Transform);
        }
        if (!float.IsFinite(dt))
            return;
        foreach (var state in _states)
        {
            if (state.PointerId >= 0)
                continue;
            state.StepTime += MathF.Min(dt, 1f);
            while (state.StepTime > StepLength)
            {
                Wobble(state);
                state.StepTime -= StepLength;
            }
        }
    }

    private void ReadPointer(InputFrame input, Narravex.Platform.Objects.Transform armature)
    {
        if (input.Platform is PlatformKind.Android or PlatformKind.Ios)
        {
            foreach (var touch in input.Touches)
            {
                if (touch.Phase == TouchPhase.Stationary)
                    continue;
                if (touch.Phase == TouchPhase.Began)
                    TouchStart(touch.FingerId, touch.Position, armature);
                var state = _states.FirstOrDefault(s => s.PointerId == touch.FingerId);
                if (state is null)
                    continue;
                if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    state.PointerId = -1;
                else
                    TouchMove(state, touch.Position, armature);
            }
            return;
        }
        var p = input.PointerPosition;
        if (input.PointerDown && p.X >= 0 && p.Y >= 0 && p.X < input.ScreenWidth && p.Y < input.ScreenHeight)
            TouchStart(0, p, armature);
        if (input.PointerUp)
        {
            foreach (var state in _states)
                state.PointerId = -1;
        }
        foreach (var state in _states)
            TouchMove(state, p, armature);
    }

    private static Vector2 LocalPoint(Vector2 screen, Narravex.Platform.Objects.Transform armature)
    {
        var world = Scene2D.ScreenToWorld(screen);
        var local = armature.InverseTransformPoint(new Vector3(world, 0));
        return new Vector2(local.X, local.Y);
    }

    private void TouchStart(int pointerId, Vector2 screen, Narravex.Platform.Objects.Transform armature)
    {
        var p = LocalPoint(screen, armature);
        foreach (var state in _states)
        {
            if (state.PointerId >= 0)
                continue;
            state.Bone.Parent?.UpdateGlobalTransform();
            float gx = state.Bone.Global.X, gy = state.Bone.Global.Y;
            var e = state.Interaction;
            bool grab = false;
            if (e.interactArea is { } a)
            {
                float left = gx + a.x - a.w * 0.5f, bottom = gy + a.y - a.h * 0.5f;
                grab = p.X >= left && p.X < left + a.w && p.Y >= bottom && p.Y < bottom + a.h;
            }
            if (!grab && e.interactRadius > 0.01f)
            {
                float dx = p.X - gx, dy = p.Y - gy;
                grab = dx * dx + dy * dy < e.interactRadius * e.interactRadius;
            }
            if (grab)
            {
                state.PointerId = pointerId;
                state.LastPoint = p;
                return;
            }
        }
    }

    private static void TouchMove(InteractionState state, Vector2 screen, Narravex.Platform.Objects.Transform armature)
    {
        if (state.PointerId < 0)
            return;
        var p = LocalPoint(screen, armature);
        var bone = state.Bone;
        bone.Parent?.UpdateGlobalTransform();
        var e = state.Interaction;
        var offset = bone.Offset;
        if (e.limitX > 0.01f || e.limitY > 0.01f)
        {
            float theta = bone.Parent?.Global.Rotation ?? 0f;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            float ox = offset.X, oy = offset.Y;
            float lx = c * ox + s * oy, ly = c * oy - s * ox;
            float kx = e.limitX > 0 ? 1 - MathF.Abs(lx / e.limitX) : 0;
            float ky = e.limitY > 0 ? 1 - MathF.Abs(ly / e.limitY) : 0;
            float f = e.weight * 0.3f;
            float nx = Clamp(lx + kx * (p.X - state.LastPoint.X) * f, -e.limitX, e.limitX);
            float ny = Clamp(ly - ky * (p.Y - state.LastPoint.Y) * f, -e.limitY, e.limitY);
            offset.X = c * nx - s * ny;
            offset.Y = s * nx + c * ny;
        }
        if (e.limitR > 0.01f)
        {
            float gx = bone.Global.X, gy = bone.Global.Y;
            float a0 = MathF.Atan2(state.LastPoint.X - gx, -(state.LastPoint.Y - gy));
            float a1 = MathF.Atan2(p.X - gx, -(p.Y - gy));
            float r = NormalizeAngle(offset.Rotation - (a1 - a0) * e.weight);
            float limit = e.limitR * Pi / 180f;
            offset.Rotation = Clamp(r, -limit, limit);
        }
        state.LastPoint = p;
    }

    private static void Wobble(InteractionState state)
    {
        var e = state.Interaction;
        var offset = state.Bone.Offset;
        state.Velocity = new Vector3(
            state.Velocity.X * e.wobbleFactor - offset.X * e.wobbleSpeed,
            state.Velocity.Y * e.wobbleFactor - offset.Y * e.wobbleSpeed,
            state.Velocity.Z * e.wobbleFactor - offset.Rotation * e.wobbleSpeed);
        offset.X += state.Velocity.X;
        offset.Y += state.Velocity.Y;
        offset.Rotation += state.Velocity.Z;
    }

    /// <summary>The angle in [−π, π).</summary>
    public static float NormalizeAngle(float a)
    {
        float m = (a + Pi) % TwoPi;
        return m < 0 ? m + Pi : m - Pi;
    }

    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
