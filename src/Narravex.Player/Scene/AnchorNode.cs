using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Player.Resources;

namespace Narravex.Player.Scene;

/// <summary>The node type of anchors: builds an <see cref="AnchorObject"/> from its description; registered while enabled.</summary>
public sealed class AnchorNode : Behaviour, NodeFactory
{
    /// <summary>A named point with a scale on one layer of a scene object; the id is the name the move and camera commands give.</summary>
    public sealed class Description : NodeDescription
    {
        public string? layer;
        public float x;
        public float y;
        public float scale = 1f;
    }

    protected override void OnEnable() => SceneNodes.RegisterNodeType<Description>(this);

    protected override void OnDisable() => SceneNodes.UnregisterNodeType<Description>(this);

    /// <summary>An anchor has no children.</summary>
    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Anchors need no resources.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
    }

    /// <summary>
    /// The anchor at the description's point and scale; null when the scene has no such layer, in which
    /// case the anchor stays attached (so it can still be found) and reports the origin with scale 1.
    /// </summary>
    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent)
    {
        if (description is not Description d)
            return null;
        var anchor = new AnchorObject(d.id, parent, d.layer);
        if (anchor.GetOrAdd(d.layer) is null)
            return null;
        anchor.X = d.x;
        anchor.Y = d.y;
        anchor.Scale = d.scale;
        return anchor;
    }
}

/// <summary>A point that draws nothing and moves with everything above it on its layer, the camera node's zoom included.</summary>
public class AnchorObject : TransformObject
{
    private readonly string? _layer;

    /// <summary>Creates the anchor, attached to <paramref name="parent"/>, for the named layer.</summary>
    public AnchorObject(string? id, TransformObject? parent, string? layer)
        : base(id, parent) => _layer = layer;

    /// <summary>The layer the anchor's point lives on.</summary>
    public string? Layer => _layer;

    /// <summary>The layer the anchor's point is expressed in by moves and camera moves; its own layer unless a kind says otherwise.</summary>
    public virtual string? AnchorLayer => Layer;

    /// <summary>The world (x, y) of the anchor's layer transform; the origin when it has none.</summary>
    public virtual Vector2 GetAnchorPosition()
    {
        var transform = LiveLayerTransform();
        if (transform is null)
            return Vector2.Zero;
        var p = transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The absolute world scale in x of the anchor's layer transform; 1 when it has none.</summary>
    public virtual float GetAnchorScale()
    {
        var transform = LiveLayerTransform();
        return transform is null ? 1f : MathF.Abs(transform.LossyScale.X);
    }

    /// <summary>
    /// The layer transform, looked up on every call and never made here. One whose engine object was
    /// destroyed under the anchor (its layer root went away) is forgotten rather than read, so a later
    /// build can make a fresh one.
    /// </summary>
    private Transform? LiveLayerTransform()
    {
        var transform = GetLayerTransform(_layer);
        if (transform is null || !IsDead(transform))
            return transform;
        layers.Remove(_layer!);
        return null;
    }

    private static bool IsDead(Transform transform) => transform.EngineObject.IsDestroyed;
}
