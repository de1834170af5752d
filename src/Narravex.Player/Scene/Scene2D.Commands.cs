using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands.Scene2D;
using Narravex.Player.Story.Timing;

namespace Narravex.Player.Scene;

// Scheduling of the scene commands. Nothing here changes the scene while a command is applied: each command
// only puts events and lerps on the state's timeline, and those look their object up when they fire, so a
// command for an object that is gone by then does nothing.
public sealed partial class Scene2D
{
    /// <summary>Durations up to this many seconds are carried out at once by the start event instead of a lerp.</summary>
    public const float AtOnceSeconds = 0.001f;

    /// <summary>Lerp order of a follow: after every plain move of the frame, so it sees where they put the target.</summary>
    public const int FollowOrder = 1;

    /// <summary>Lerp order of camera placements that follow objects: after the object moves and follows of the frame.</summary>
    public const int CameraFollowOrder = 16;

    /// <summary>Lerp order of a shake: after every camera placement of the frame.</summary>
    public const int ShakeOrder = 17;

    /// <summary>Schedules a scene command on <paramref name="timeline"/>; false for a command that is not the scene's.</summary>
    private bool ScheduleCommand(Timeline timeline, Command command, AssetGetter assets)
    {
        switch (command)
        {
            case AddObject add:
                timeline.AddEvent(add.id, add.startTime, _ => AddObjectNow(add, assets));
                return true;
            case SetObjectVars set:
                timeline.AddEvent(set.id, set.startTime, _ => SetObjectVarsNow(set, assets));
                return true;
            case RemoveObject remove:
                timeline.AddEvent(remove.id, remove.startTime, _ => GetObject(remove.objectID, remove.id)?.SetVisible(false));
                return true;
            case MoveObject move:
                ScheduleMove(timeline, move);
                return true;
            case FollowObject follow:
                timeline.AddLerp(follow.id, follow.startTime, follow.time, _ => FollowNow(follow), FollowOrder);
                return true;
            case FlipObject flip:
                timeline.AddEvent(flip.id, flip.startTime, _ =>
                {
                    if (GetObject(flip.objectID, flip.id) is { } o)
                        o.root.Flip = !o.root.Flip;
                });
                return true;
            case PushObjectFront push:
                timeline.AddEvent(push.id, push.startTime, _ => PushFrontNow(push));
                return true;
            case SetObjectColor color:
                ScheduleObjectColor(timeline, color);
                return true;
            case AnimateObject animate:
                ScheduleAnimate(timeline, animate);
                return true;
            case ObjectTransition transition:
                ScheduleObjectTransition(timeline, transition);
                return true;
            case Particles particles:
            {
                // One object id per entry into the state: the event acts once, however often the time passes.
                string objectId = "particle_" + Guid.NewGuid().ToString("D");
                timeline.AddEvent(particles.id, particles.startTime, _ => ParticlesNow(particles, objectId, assets));
                return true;
            }
            case Video video:
            {
                string objectId = "video_" + Guid.NewGuid().ToString("D");
                timeline.AddEvent(video.id, video.startTime, _ => VideoNow(video, objectId, assets));
                return true;
            }
            case SetObjectClickable clickable:
                timeline.AddEvent(clickable.id, clickable.startTime, _ =>
                {
                    if (GetObject(clickable.objectID, clickable.id) is { } o)
                        o.clickTarget = clickable.nextID;
                });
                return true;
            default:
                return ScheduleCameraCommand(timeline, command);
        }
    }

    /// <summary>
    /// Where a move ends: an XY move's own position and scale; for an ID move, the target object's anchor (as a
    /// position for a root under the camera node, scaled by target and anchor) or the target's own placement;
    /// the origin at scale 1 when the target is missing or the move is of another kind.
    /// </summary>
    public MoveObjectXY ResolveObjectTarget(MoveObject move)
    {
        var d = ObjectTarget(move);
        return new MoveObjectXY { x = d.x, y = d.y, scale = d.scale };
    }

    private ScenePlacement ObjectTarget(MoveObject? move) => move switch
    {
        MoveObjectXY xy => new ScenePlacement(xy.x, xy.y, xy.scale),
        MoveObjectID byId => ObjectTarget(byId.targetID, byId.anchor),
        _ => ScenePlacement.Origin,
    };

    private ScenePlacement ObjectTarget(string? targetId, string? anchor) =>
        GetObject(targetId, null) is { } target ? ScenePlacement.OfObject(target.root, anchor) : ScenePlacement.Origin;

    private void AddObjectNow(AddObject add, AssetGetter assets)
    {
        if (GetObject(add.objectID, add.id) is not { } o)
            return;
        NodeDescription description = GetDescription(add.descriptionID) ?? new PlaceholderDescription(add.descriptionID ?? string.Empty);
        if (!ReferenceEquals(description, o.description))
        {
            o.Destroy();
            o.description = description;
        }
        o.SetVisible(true);
        o.root.ResetTransform();
        o.positionRecord = new MoveObjectXY { x = 0f, y = 0f, scale = 1f };
        o.drawOrder = objects!.Count;
        UpdateDrawOrder();
        o.variables.Clear();
        SceneNodes.BuildNode(assets, o.description, o.root, o.variables);
        UpdateZORder(o.root, _objectZSpacing);
        o.tint = o.startTint = Color.White;
        o.saturation = o.startSaturation = 1f;
        ApplyObjectColor(o);
        o.root.SetVariables(o.variables);
        o.clickTarget = null;
    }

    private void ParticlesNow(Particles command, string objectId, AssetGetter assets)
    {
        if (objects is null || objects.ContainsKey(objectId) || particleStart is not { } start)
            return;
        SceneObject? made = null;
        if (start(command, objectId, assets, () => (made = AddGeneratedObject(objectId)).root) && made is not null)
            BringToFront(made);
    }

    private void VideoNow(Video command, string objectId, AssetGetter assets)
    {
        if (objects is null || objects.ContainsKey(objectId))
            return;
        var sceneObject = AddGeneratedObject(objectId);
        if (sceneObject.root.GetOrAdd(command.layer) is null || videoStart?.Invoke(command) is not { } description)
            return;
        SceneNodes.BuildNode(assets, description, sceneObject.root, new Dictionary<string, string>(StringComparer.Ordinal));
        UpdateZORder(sceneObject.root, _objectZSpacing);
        BringToFront(sceneObject);
    }

    // An object that no command of the state names: the next state's Begin destroys it.
    private SceneObject AddGeneratedObject(string objectId)
    {
        var sceneObject = new SceneObject(objectId, cameraNode);
        objects!.Add(objectId, sceneObject);
        return sceneObject;
    }

    private void BringToFront(SceneObject sceneObject)
    {
        sceneObject.drawOrder = objects!.Count;
        UpdateDrawOrder();
    }

    private void SetObjectVarsNow(SetObjectVars set, AssetGetter assets)
    {
        if (GetObject(set.objectID, set.id) is not { } o)
            return;
        if (set.variables is not null)
        {
            foreach (var (key, value) in set.variables)
                o.variables[key] = value;
        }
        o.root.SetVariables(o.variables);
        SceneNodes.BuildNode(assets, o.description, o.root, o.variables);
        UpdateZORder(o.root, _objectZSpacing);
        ApplyObjectColor(o);
    }

    private void ScheduleMove(Timeline timeline, MoveObject move)
    {
        if (move.time <= AtOnceSeconds)
        {
            timeline.AddEvent(move.id, move.startTime, _ =>
            {
                if (GetObject(move.objectID, move.id) is not { } o)
                    return;
                var d = ObjectTarget(move);
                Place(o, d);
                o.positionRecord = ToRecord(d);
            });
            return;
        }
        timeline.AddLerp(move.id, move.startTime, move.time, move.easing, t =>
        {
            if (GetObject(move.objectID, move.id) is not { positionRecord: { } p } o)
                return;
            // Resolved on every call, so a move towards another object keeps up with it; t is not clamped, so curves overshoot.
            var d = ObjectTarget(move);
            Place(o, new ScenePlacement(p.x + (d.x - p.x) * t, p.y + (d.y - p.y) * t, p.scale + (d.scale - p.scale) * t));
        });
        timeline.AddEvent(null, move.startTime + move.time, _ =>
        {
            if (GetObject(move.objectID, move.id) is { } o)
                o.positionRecord = ToRecord(ObjectTarget(move));
        });
    }

    private void FollowNow(FollowObject follow)
    {
        if (GetObject(follow.objectID, follow.id) is not { } o)
            return;
        var d = ObjectTarget(follow.targetID, follow.anchor);
        Place(o, d);
        o.positionRecord = ToRecord(d);
    }

    private void PushFrontNow(PushObjectFront push)
    {
        if (GetObject(push.objectID, push.id) is not { } o)
            return;
        o.drawOrder = objects!.Count;
        UpdateDrawOrder();
    }

    private void ScheduleObjectColor(Timeline timeline, SetObjectColor color)
    {
        // Alpha is never the colour command's to change.
        var target = new Color(color.r, color.g, color.b, 1f);
        if (color.time <= AtOnceSeconds)
        {
            timeline.AddEvent(color.id, color.startTime, _ =>
            {
                if (GetObject(color.objectID, color.id) is not { } o)
                    return;
                o.tint = o.startTint = target;
                o.saturation = o.startSaturation = color.saturation;
                ApplyObjectColor(o);
            });
            return;
        }
        timeline.AddLerp(color.id, color.startTime, color.time, t =>
        {
            if (GetObject(color.objectID, color.id) is not { } o)
                return;
            o.tint = LerpClamped(o.startTint, target, t);
            o.saturation = LerpClamped(o.startSaturation, color.saturation, t);
            ApplyObjectColor(o);
        });
        // Only a completed change moves the start values, so one cut short by a jump leaves them at the previous target.
        timeline.AddEvent(null, color.startTime + color.time, _ =>
        {
            if (GetObject(color.objectID, color.id) is not { } o)
                return;
            o.startTint = target;
            o.startSaturation = color.saturation;
        });
    }

    private void ScheduleAnimate(Timeline timeline, AnimateObject animate)
    {
        if (animate.time <= AtOnceSeconds)
        {
            timeline.AddEvent(animate.id, animate.startTime, _ => GetObject(animate.objectID, animate.id)?.root.Animate(animate.animation, -1f));
            return;
        }
        timeline.AddLerp(animate.id, animate.startTime, animate.time, t => GetObject(animate.objectID, animate.id)?.root.Animate(animate.animation, t));
    }

    private static void Place(SceneObject o, ScenePlacement d)
    {
        o.root.Position = new System.Numerics.Vector2(d.x, d.y);
        o.root.Scale = d.scale;
    }

    private static MoveObjectXY ToRecord(ScenePlacement d) => new() { x = d.x, y = d.y, scale = d.scale };

    /// <summary>The component-wise interpolation from <paramref name="from"/> to <paramref name="to"/> at t clamped to 0..1.</summary>
    internal static Color LerpClamped(Color from, Color to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(
            from.r + (to.r - from.r) * t,
            from.g + (to.g - from.g) * t,
            from.b + (to.b - from.b) * t,
            from.a + (to.a - from.a) * t);
    }

    /// <summary>The interpolation from <paramref name="from"/> to <paramref name="to"/> at t clamped to 0..1.</summary>
    internal static float LerpClamped(float from, float to, float t) => from + (to - from) * Math.Clamp(t, 0f, 1f);
}
