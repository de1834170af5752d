using System.Numerics;
using Narravex.Platform.Objects;

namespace Narravex.Player.Scene;

/// <summary>A destination of a move: a position in scene units and a uniform scale.</summary>
public readonly record struct ScenePlacement(float x, float y, float scale)
{
    /// <summary>The scene's origin at scale 1, where a move towards something missing goes.</summary>
    public static ScenePlacement Origin => new(0f, 0f, 1f);

    /// <summary>Where the destinations of objects and of the camera are found: another object's root or an anchor inside it.</summary>
    /// <remarks>Every object's root hangs under the camera node, so an anchor's world point expressed in the camera node's transform of the anchor's layer is a position for a root.</remarks>
    public static ScenePlacement OfObject(TransformObject? targetRoot, string? anchor)
    {
        if (targetRoot is null)
            return Origin;
        if (FindAnchor(targetRoot, anchor, out var node, out var layer))
        {
            var local = LocalPoint(node, layer);
            return new ScenePlacement(local.X, local.Y, targetRoot.Scale * node.Scale);
        }
        var p = targetRoot.Position;
        return new ScenePlacement(p.X, p.Y, targetRoot.Scale);
    }

    /// <summary>The camera placement that centres the view on another object's root, or on an anchor inside it, with its zoom.</summary>
    public static ScenePlacement OfCamera(TransformObject? targetRoot, string? anchor, int sceneWidth, int sceneHeight)
    {
        if (targetRoot is null)
            return Origin;
        float halfWidth = sceneWidth * 0.5f, halfHeight = sceneHeight * 0.5f;
        if (FindAnchor(targetRoot, anchor, out var node, out var layer))
        {
            var local = LocalPoint(node, layer);
            return new ScenePlacement(local.X - halfWidth, local.Y - halfHeight, MathF.Abs(node.GetAnchorScale() / layer.LossyScale.X));
        }
        var p = targetRoot.Position;
        return new ScenePlacement(p.X - halfWidth, p.Y - halfHeight, targetRoot.Scale);
    }

    // Only an anchor whose layer the camera node still carries counts; a destroyed layer transform is never read.
    private static bool FindAnchor(TransformObject targetRoot, string? anchor, out AnchorObject node, out Transform layer)
    {
        if (targetRoot.FindNode(anchor) is AnchorObject found
            && targetRoot.Parent?.GetLayerTransform(found.AnchorLayer) is { EngineObject.IsDestroyed: false } transform)
        {
            node = found;
            layer = transform;
            return true;
        }
        node = null!;
        layer = null!;
        return false;
    }

    private static Vector3 LocalPoint(AnchorObject anchor, Transform layer)
    {
        var world = anchor.GetAnchorPosition();
        return layer.InverseTransformPoint(new Vector3(world.X, world.Y, 0f));
    }
}
