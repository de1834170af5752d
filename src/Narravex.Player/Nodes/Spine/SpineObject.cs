using System.Numerics;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.Spine;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.Spine;

/// <summary>
/// The runtime node of one Spine character: its skeleton component, which animates and redraws it every frame by
/// itself. Colours the shared page materials for its own layer, plays animations by name and position or by track,
/// and changes skins. After <see cref="Destroy"/> every operation does nothing (a skin or animation node may still
/// reach it in that frame).
/// </summary>
public sealed class SpineObject : Node, SpineAnimationTarget
{
    private SpineSkeletonComponent? _component;
    private SpineTrackEntry? _currentEntry;
    private readonly SpineNode.Description _description;
    private bool _saturationOn;
    private readonly List<Material> _materials;
    private bool _warnedTrackValues;

    /// <summary>Wraps the character's component and appends itself to <paramref name="parent"/>'s children.</summary>
    public SpineObject(TransformObject parent, SpineSkeletonComponent component, List<Material> materials, SpineNode.Description description)
        : base(description?.id)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _description = description ?? throw new ArgumentNullException(nameof(description));
        parent.AddChild(this);
        _component = component ?? throw new ArgumentNullException(nameof(component));
        _materials = materials ?? throw new ArgumentNullException(nameof(materials));
    }

    /// <summary>The character's component; null once destroyed.</summary>
    public SpineSkeletonComponent? Component => _component;

    public SpineNode.Description Description => _description;

    /// <summary>The page materials, shared with every node made from the same files.</summary>
    public IReadOnlyList<Material> Materials => _materials;

    /// <summary>
    /// The still entry the last <see cref="Animate(string?, float)"/> set, while track 0 still plays it; null once a
    /// track animation replaced it.
    /// </summary>
    public SpineTrackEntry? CurrentEntry =>
        _currentEntry is { } entry && _component is { } c && c.State.Tracks.Count > 0 && c.State.Tracks[0] == entry ? entry : null;

    public override void SetZ(float z)
    {
        if (_component is null)
            return;
        var p = _component.Transform.LocalPosition;
        _component.Transform.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public override void SetVisible(bool visible) => _component?.EngineObject.SetActive(visible);

    /// <summary>
    /// On the node's own layer only: every page material takes the colour's red, green and blue (keeping its own
    /// alpha) and "_Saturation"; "SATURATION" is switched on the first time the saturation is not 1, and stays on.
    /// </summary>
    public override void SetColor(string? layer, Color tint, float saturation)
    {
        if (_component is null || !string.Equals(layer, _description.layer, StringComparison.Ordinal))
            return;
        if (MathF.Abs(saturation - 1f) > 0.001f && !_saturationOn)
        {
            foreach (var material in _materials)
                material.EnableKeyword(SkeletalShader.SaturationKeyword);
            _saturationOn = true;
        }
        foreach (var material in _materials)
        {
            material.Color = new Color(tint.r, tint.g, tint.b, material.Color.a);
            material.SetFloat(SkeletalShader.SaturationId, saturation);
        }
    }

    /// <summary>
    /// Empty: stops every track. A negative position loops the animation on track 0; 0 to 1 holds it still at that
    /// fraction of its length (NaN counts as negative, above 1 as 1), reusing the still entry while it plays the same
    /// animation. Unknown names are ignored.
    /// </summary>
    public override void Animate(string? animation, float t)
    {
        if (_component is not { } component)
            return;
        var state = component.State;
        if (string.IsNullOrEmpty(animation))
        {
            state.ClearTracks();
            _currentEntry = null;
            return;
        }
        if (component.Data.FindAnimation(animation) is null)
            return;
        if (float.IsNaN(t) || t < 0)
        {
            try
            {
                _currentEntry = state.SetAnimation(0, animation, loop: true);
            }
            catch (Exception e)
            {
                Log.Error("Unable to set spine animation: " + e.Message);
            }
            return;
        }
        t = Math.Min(t, 1f);
        if (CurrentEntry is not { Loop: false } still || still.Animation.Name != animation)
        {
            try
            {
                var entry = state.SetAnimation(0, animation, loop: false);
                entry.TimeScale = 0;
                _currentEntry = entry;
            }
            catch (Exception e)
            {
                Log.Error("Unable to set spine animation: " + e.Message);
            }
        }
        if (CurrentEntry is { } current)
        {
            current.TrackTime = current.Animation.Duration * t;
            component.Update(0);
        }
    }

    /// <summary>
    /// Plays <paramref name="name"/> on <paramref name="track"/> at <paramref name="speed"/> mixing over
    /// <paramref name="mix"/> seconds; a looping call for what the track already plays only updates speed, mix and
    /// loop. Weight is not applied. A speed or mix that is not a finite non-negative number counts as 1 or 0.
    /// </summary>
    public void Animate(string? name, int track, float weight, float speed, float mix, bool loop)
    {
        if (_component is not { } component || string.IsNullOrEmpty(name) || component.Data.FindAnimation(name) is null)
            return;
        bool badSpeed = !float.IsFinite(speed) || speed < 0, badMix = !float.IsFinite(mix) || mix < 0;
        if ((badSpeed || badMix) && !_warnedTrackValues)
        {
            _warnedTrackValues = true;
            Log.Warning($"Spine node '{SceneNodes.IdText(id)}' was given speed {speed} and mix {mix}; taken as {(badSpeed ? 1 : speed)} and {(badMix ? 0 : mix)}");
        }
        if (badSpeed)
            speed = 1;
        if (badMix)
            mix = 0;
        var state = component.State;
        if (loop)
        {
            foreach (var playing in state.Tracks)
            {
                if (playing is not null && playing.TrackIndex == track && playing.Animation.Name == name)
                {
                    playing.MixDuration = mix;
                    playing.TimeScale = speed;
                    playing.Loop = true;
                    component.Update(0);
                    return;
                }
            }
        }
        try
        {
            var entry = state.SetAnimation(track, name, loop);
            entry.MixDuration = mix;
            entry.TimeScale = speed;
            component.Update(0);
        }
        catch (Exception e)
        {
            Log.Error("Unable to set spine animation: " + e.Message);
        }
    }

    /// <summary>
    /// Changes the skin, shows the new skin's setup attachments, poses the playing animations again and redraws at
    /// once. A skin the skeleton refuses is logged and nothing else is done.
    /// </summary>
    public void SetSkin(string? name)
    {
        if (_component is not { } component)
            return;
        var skeleton = component.Skeleton;
        try
        {
            skeleton.SetSkin(name!);
        }
        catch (ArgumentException e)
        {
            Log.Error("Unable to set spine skin " + name + " " + e.Message);
            return;
        }
        skeleton.SetSlotsToSetupPose();
        component.State.Apply(skeleton);
        component.Update(0.001f);
        component.RebuildMesh();
    }

    /// <summary>The world box of what the character draws; false and the zero box while hidden or drawing nothing.</summary>
    public override bool GetBounds(out Bounds bounds)
    {
        if (_component is { EngineObject.ActiveInHierarchy: true } component && component.TryGetWorldBounds(out bounds))
            return true;
        bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        return false;
    }

    /// <summary>Whether the point lies in the world box in x and y, edges included.</summary>
    public override bool HitTest(Vector2 point)
    {
        if (!GetBounds(out var box))
            return false;
        return point.X >= box.Min.X && point.X <= box.Max.X && point.Y >= box.Min.Y && point.Y <= box.Max.Y;
    }

    public override List<string>? GetLayers() => _description.layer is { } layer ? [layer] : null;

    /// <summary>Deactivates and destroys the character's engine object; the materials stay with the loaded data.</summary>
    public override void Destroy()
    {
        if (_component is not { } component)
            return;
        component.EngineObject.SetActive(false);
        component.EngineObject.Destroy();
        _component = null;
        _currentEntry = null;
    }
}
