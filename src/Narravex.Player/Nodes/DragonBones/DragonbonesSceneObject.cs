using System.Numerics;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.DragonBones;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.DragonBones;

/// <summary>
/// The runtime node of one DragonBones character. It alone advances its armature: an endless animation by each frame's
/// time, a play-once one only when <see cref="Animate"/> scrubs it. Slot display requests wait for the next
/// <see cref="Update"/>. Owns its atlas materials (and those of swapped skins). After <see cref="Destroy"/> every
/// operation does nothing and answers false, none or (0, 0).
/// </summary>
public sealed class DragonbonesSceneObject : Node
{
    private const string SkinTempName = "_tmpSkinID";

    private List<Material>? _materials;
    private ArmatureComponent? _armature;
    private DbAnimationState? _animationState;
    private readonly string? _layer;
    private Dictionary<string, List<string>>? _slotDisplayNames;
    private bool _saturationOn;
    private bool _displaysDirty;
    private readonly Dictionary<string, string?> _pendingDisplays;
    private readonly List<List<Material>> _skinMaterials = new();
    private Color? _lastTint;
    private float _lastSaturation = 1f;

    /// <summary>Wraps the armature and appends itself to <paramref name="parent"/>'s children; the materials are now its own.</summary>
    public DragonbonesSceneObject(TransformObject? parent, ArmatureComponent armature, List<Material> materials, DragonbonesNode.Description description)
        : this(new Dictionary<string, string?>(StringComparer.Ordinal), parent, armature, materials, description)
    {
    }

    private DragonbonesSceneObject(Dictionary<string, string?> pending, TransformObject? parent, ArmatureComponent armature,
        List<Material> materials, DragonbonesNode.Description description)
        : base(description.id)
    {
        _pendingDisplays = pending;
        parent?.AddChild(this);
        _materials = materials;
        _armature = armature;
        _layer = description.layer;
        if (description.interaction is { } interactions)
            Interactions = DragonbonesInteraction.Create(armature.Armature, interactions);
    }

    /// <summary>The armature component; null once destroyed.</summary>
    public ArmatureComponent? Armature => _armature;

    /// <summary>The scene layer the character is on.</summary>
    public string? Layer => _layer;

    /// <summary>The state the last play request of <see cref="Animate"/> made, or null.</summary>
    public DbAnimationState? AnimationState => _animationState;

    /// <summary>The character's own atlas materials; null once destroyed.</summary>
    public IReadOnlyList<Material>? Materials => _materials;

    /// <summary>Whether "SATURATION" was switched on.</summary>
    public bool SaturationOn => _saturationOn;

    /// <summary>The draggable bones and their wobble, run at the end of every <see cref="Update"/>; none without interactions.</summary>
    public DragonbonesInteraction? Interactions { get; }

    /// <summary>How a swapped skin's files become data and materials.</summary>
    internal DragonbonesParsing Parsing { get; set; } = DragonbonesParsing.Shared;

    /// <summary>The times the armature was advanced by, in order, while <see cref="RecordAdvances"/> is set (tests).</summary>
    internal List<float>? RecordAdvances { get; set; }

    public override void SetZ(float z)
    {
        if (_armature is null)
            return;
        var p = _armature.Transform.LocalPosition;
        _armature.Transform.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public override void SetVisible(bool visible) => _armature?.EngineObject.SetActive(visible);

    /// <summary>
    /// On the character's own layer only: every material (swapped skins' too) takes the tint's red, green and blue,
    /// keeps its alpha and gets "_Saturation"; "SATURATION" goes on the first time the saturation is not 1, for good.
    /// </summary>
    public override void SetColor(string? layer, Color tint, float saturation)
    {
        if (_materials is null || !string.Equals(layer, _layer, StringComparison.Ordinal))
            return;
        _lastTint = tint;
        _lastSaturation = saturation;
        if (MathF.Abs(saturation - 1f) > 0.001f && !_saturationOn)
        {
            ForEachMaterial(m => m.EnableKeyword(SkeletalShader.SaturationKeyword));
            _saturationOn = true;
        }
        ForEachMaterial(m => Tint(m, tint, saturation));
    }

    private static void Tint(Material material, Color tint, float saturation)
    {
        material.Color = new Color(tint.r, tint.g, tint.b, material.Color.a);
        material.SetFloat(SkeletalShader.SaturationId, saturation);
    }

    private void ForEachMaterial(Action<Material> action)
    {
        foreach (var material in _materials ?? [])
            action(material);
        foreach (var list in _skinMaterials)
        {
            foreach (var material in list)
                action(material);
        }
    }

    /// <summary>
    /// An empty name stops every animation (the state is kept). A negative (or not finite) position plays the
    /// animation with its own play count; a position from 0 shows that fraction of a play-once state.
    /// </summary>
    public override void Animate(string? animation, float t)
    {
        if (_armature is null)
            return;
        var armature = _armature.Armature;
        if (string.IsNullOrEmpty(animation))
        {
            armature.Animation.Stop();
            return;
        }
        if (!armature.Animation.HasAnimation(animation))
            return;
        if (t < 0 || !float.IsFinite(t))
        {
            _animationState = armature.Animation.Play(animation, -1);
            return;
        }
        if (_animationState is null || _animationState.Name != animation || _animationState.PlayTimes < 1)
            _animationState = armature.Animation.Play(animation, 1);
        var state = _animationState!;
        float target = state.TotalTime * t;
        if (target < state.CurrentTime)
        {
            state.CurrentTime = target;
            Advance(0);
        }
        else
            Advance(target - state.CurrentTime);
    }

    /// <summary>Asks for <paramref name="displayName"/> (none: no display) on the slot at the next <see cref="Update"/>; a later ask replaces it.</summary>
    public void SetSlotDisplay(string slotName, string? displayName)
    {
        if (_armature is null)
            return;
        _pendingDisplays[slotName] = displayName;
        _displaysDirty = true;
    }

    /// <summary>The display names of each slot in the armature's default skin, built once; none without a default skin.</summary>
    public IReadOnlyDictionary<string, List<string>>? SlotDisplayNames()
    {
        if (_armature is null)
            return null;
        if (_slotDisplayNames is not null)
            return _slotDisplayNames;
        if (_armature.Armature.ArmatureData.DefaultSkin is not { } skin)
            return null;
        _slotDisplayNames = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var slot in _armature.Armature.GetSlots())
        {
            if (skin.GetDisplays(slot.Name) is { } displays)
                _slotDisplayNames[slot.Name] = displays.Select(d => d.Name).ToList();
        }
        return _slotDisplayNames;
    }

    /// <summary>Applies waiting display requests with one re-pose, advances an endless animation by dt, then runs the touch interaction.</summary>
    public override void Update(float dt)
    {
        if (_armature is null)
            return;
        if (_displaysDirty)
            ApplyPendingDisplays();
        if (_animationState is { PlayTimes: <= 0 } && float.IsFinite(dt))
            Advance(dt);
        Interactions?.Step(this, dt);
    }

    private void ApplyPendingDisplays()
    {
        var armature = _armature!.Armature;
        bool changed = false;
        var names = SlotDisplayNames();
        foreach (var (slotName, displayName) in _pendingDisplays)
        {
            // A slot the table lacks (or no default skin at all) is left as it is.
            if (armature.GetSlot(slotName) is not { } slot || names is null || !names.TryGetValue(slotName, out var list))
                continue;
            slot.DisplayIndex = displayName is null ? -1 : list.IndexOf(displayName);
            changed = true;
        }
        _pendingDisplays.Clear();
        if (changed)
        {
            foreach (var slot in armature.GetSlots())
                slot.DisplayIndex = slot.DisplayIndex;
            if (_animationState is not { } state)
                Advance(1);
            else
            {
                float t = state.CurrentTime;
                if (t > 0.01f)
                {
                    state.CurrentTime = 0;
                    Advance(0);
                }
                else
                    Advance(state.TotalTime / 2);
                state.CurrentTime = t;
                if (state.PlayTimes >= 1)
                    Advance(0);
            }
        }
        _displaysDirty = false;
    }

    private void Advance(float seconds)
    {
        RecordAdvances?.Add(seconds);
        _armature!.Armature.AdvanceTime(seconds);
    }

    /// <summary>The box around the slots that draw something; false when hidden or when nothing draws.</summary>
    public override bool GetBounds(out Bounds bounds)
    {
        bounds = new Bounds(Vector3.Zero, Vector3.Zero);
        if (_armature is null || !_armature.EngineObject.ActiveInHierarchy)
            return false;
        bool found = false;
        foreach (var child in _armature.Transform.Children)
        {
            if (child.EngineObject.GetComponent<MeshRenderer>() is not { Enabled: true, Mesh.VertexCount: > 0 } renderer)
                continue;
            var box = renderer.Bounds;
            bounds = found ? Bounds.FromMinMax(Vector3.Min(bounds.Min, box.Min), Vector3.Max(bounds.Max, box.Max)) : box;
            found = true;
        }
        return found;
    }

    /// <summary>
    /// Whether the world point lies on a drawn pixel: the box first, then one pixel rendered by the hit-test camera
    /// around the point and read back. Without a hit-test camera the box decides (logged once).
    /// </summary>
    public override bool HitTest(Vector2 point)
    {
        if (!GetBounds(out var box))
            return false;
        var p = new Vector3(point, box.Center.Z);
        if (p.X < box.Min.X || p.X > box.Max.X || p.Y < box.Min.Y || p.Y > box.Max.Y)
            return false;
        Update(0);
        if (DragonbonesNode.HitTestCamera is not { } camera)
        {
            if (!_warnedNoCamera)
            {
                _warnedNoCamera = true;
                Log.Warning("DragonBones hit test without a hit-test camera: the box decides");
            }
            return true;
        }
        var position = camera.Transform.Position;
        float size = camera.OrthographicSize;
        int pixelHeight = camera.PixelHeight;
        float hitSize = 0.5f / (2f * pixelHeight / size);
        var target = RenderTexture.GetTemporary(1, 1, 0, RenderTextureFormat.Default);
        int layer = _armature!.EngineObject.Layer;
        try
        {
            camera.Transform.Position = new Vector3(point.X, point.Y, position.Z);
            camera.OrthographicSize = hitSize;
            camera.TargetTexture = target;
            MoveToHitLayer(point, hitSize, camera.EngineObject.Layer);
            camera.Render();
            return Graphics.Device.ReadPixels(target)[3] > 0;
        }
        finally
        {
            foreach (var moved in _hitMoved)
                moved.SetLayerRecursively(layer);
            _hitMoved.Clear();
            camera.TargetTexture = null;
            camera.OrthographicSize = size;
            camera.Transform.Position = position;
            RenderTexture.ReleaseTemporary(target);
        }
    }

    /// <summary>The objects <see cref="HitTest"/> put on the hit-test camera's layer, put back after the render.</summary>
    private readonly List<EngineObject> _hitMoved = new();

    /// <summary>
    /// Puts on the hit layer the armature's object and every slot that may draw on the 1 × 1 view around the point
    /// (<paramref name="reach"/> its half size). A slot none of whose triangles comes that near cannot touch the pixel,
    /// so leaving it out of the render changes nothing but the time the render takes.
    /// </summary>
    private void MoveToHitLayer(Vector2 point, float reach, int hitLayer)
    {
        var root = _armature!.EngineObject;
        root.Layer = hitLayer;
        _hitMoved.Add(root);
        var children = _armature.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.Children.Count == 0 && child.EngineObject.GetComponent<MeshRenderer>() is { } renderer
                && (!renderer.Enabled || renderer.Mesh is not { VertexCount: > 0 } mesh || !Reaches(child, mesh, point, reach)))
                continue;
            child.EngineObject.SetLayerRecursively(hitLayer);
            _hitMoved.Add(child.EngineObject);
        }
    }

    /// <summary>Whether a drawn triangle of the mesh comes within <paramref name="reach"/> of the world point (in x and y).</summary>
    private static bool Reaches(Transform transform, Mesh mesh, Vector2 point, float reach)
    {
        var world = transform.LocalToWorldMatrix;
        var box = mesh.Bounds.Transform(world);
        if (point.X < box.Min.X - reach || point.X > box.Max.X + reach || point.Y < box.Min.Y - reach || point.Y > box.Max.Y + reach)
            return false;
        if (mesh.Topology != MeshTopology.Triangles)
            return true;
        var vertices = mesh.VertexSpan;
        var triangles = mesh.TriangleSpan[..mesh.DrawnIndexCount];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            if ((uint)triangles[t] >= (uint)vertices.Length || (uint)triangles[t + 1] >= (uint)vertices.Length
                || (uint)triangles[t + 2] >= (uint)vertices.Length)
                return true;
            var a = Vector3.Transform(vertices[triangles[t]], world);
            var b = Vector3.Transform(vertices[triangles[t + 1]], world);
            var c = Vector3.Transform(vertices[triangles[t + 2]], world);
            if (NearTriangle(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), new Vector2(c.X, c.Y), point, reach))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the point lies inside the triangle with each edge pushed out by <paramref name="reach"/> (which holds
    /// every point that near the triangle); a degenerate triangle counts as near when its box is.
    /// </summary>
    private static bool NearTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 p, float reach)
    {
        if (p.X < MathF.Min(a.X, MathF.Min(b.X, c.X)) - reach || p.X > MathF.Max(a.X, MathF.Max(b.X, c.X)) + reach
            || p.Y < MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - reach || p.Y > MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + reach)
            return false;
        float area = Cross(b - a, c - a);
        if (!(MathF.Abs(area) > 1e-12f))
            return true;
        float sign = area > 0 ? 1f : -1f;
        return EdgeDistance(a, b, p) * sign >= -reach && EdgeDistance(b, c, p) * sign >= -reach && EdgeDistance(c, a, p) * sign >= -reach;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    // The signed distance of p from the line through the edge; positive on the side a counterclockwise triangle's inside is.
    private static float EdgeDistance(Vector2 from, Vector2 to, Vector2 p)
    {
        var edge = to - from;
        float length = edge.Length();
        return length > 0 ? Cross(edge, p - from) / length : 0f;
    }

    private bool _warnedNoCamera;

    /// <summary>The character's layer as a one-entry list, or none without a layer.</summary>
    public override List<string>? GetLayers() => _layer is null ? null : [_layer];

    /// <summary>Puts the armature's object and everything below it on the engine layer.</summary>
    public void SetLayer(int layer) => _armature?.EngineObject.SetLayerRecursively(layer);

    /// <summary>The bone's world position as last posed; (0, 0) for an unknown bone.</summary>
    public Vector2 GetBonePosition(string? boneName)
    {
        if (_armature?.Armature.GetBone(boneName) is not { } bone)
            return Vector2.Zero;
        var world = _armature.Transform.TransformPoint(new Vector3(bone.Global.X, bone.Global.Y, 0));
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// Swaps in the default skin of the first armature of <paramref name="skin"/>, drawn with new materials of this
    /// character's shader. Those materials are kept while a slot still draws from their atlases, tinted like the rest,
    /// and destroyed once no slot uses them (or with the character).
    /// </summary>
    public void ApplySkin(DragonBonesData? skin)
    {
        if (_armature is null || _materials is not { Count: > 0 } || skin is null || _materials[0].Shader is not { } shader)
            return;
        Update(0);
        var factory = DragonBonesFactory.Factory;
        List<Material>? made = null;
        try
        {
            made = Parsing.BuildAtlasMaterials(SkinTempName, shader, skin.atlases);
            var data = Parsing.ParseSkeleton(skin.armature, SkinTempName, $"skin of {_armature.Name}");
            if (data is { ArmatureNames.Count: > 0 } && data.GetArmature(data.ArmatureNames[0])?.DefaultSkin is { } newSkin)
            {
                factory.ReplaceSkin(_armature.Armature, newSkin);
                Advance(0);
                if (_saturationOn)
                    made.ForEach(m => m.EnableKeyword(SkeletalShader.SaturationKeyword));
                if (_lastTint is { } tint)
                    made.ForEach(m => Tint(m, tint, _lastSaturation));
                _skinMaterials.Add(made);
                made = null;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"DragonBones skin for '{_armature.Name}' not applied: {e.Message}");
        }
        finally
        {
            factory.RemoveTextureAtlasData(SkinTempName, false);
            factory.RemoveDragonBonesData(SkinTempName, false);
            DragonbonesNode.DestroyMaterials(made);
            DropUnusedSkinMaterials();
        }
    }

    /// <summary>Destroys the swapped-in materials no slot draws with any more.</summary>
    private void DropUnusedSkinMaterials()
    {
        var used = new HashSet<Material>();
        foreach (var slot in _armature!.Armature.GetSlots())
        {
            foreach (var texture in slot.DisplayTextures)
            {
                if (texture?.Atlas.Material is { } material)
                    used.Add(material);
            }
        }
        for (int i = _skinMaterials.Count - 1; i >= 0; i--)
        {
            if (_skinMaterials[i].Any(used.Contains))
                continue;
            DragonbonesNode.DestroyMaterials(_skinMaterials[i]);
            _skinMaterials.RemoveAt(i);
        }
    }

    /// <summary>Ends the armature with its objects and destroys every material the character owns.</summary>
    public override void Destroy()
    {
        if (_armature is { } armature)
        {
            armature.EngineObject.SetActive(false);
            armature.Dispose(true);
            DragonBonesFactory.Factory.Clock.AdvanceTime(0);
        }
        _armature = null;
        _animationState = null;
        DragonbonesNode.DestroyMaterials(_materials);
        _materials = null;
        foreach (var list in _skinMaterials)
            DragonbonesNode.DestroyMaterials(list);
        _skinMaterials.Clear();
        _pendingDisplays.Clear();
    }
}
