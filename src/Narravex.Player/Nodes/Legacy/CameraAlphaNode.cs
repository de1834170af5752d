using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.Legacy;

/// <summary>
/// The node type of the camera fade: pictures of the same scene object take an alpha that follows the camera
/// zoom, moving linearly from one value to another over a range of zooms. Needs no files. Registered while enabled.
/// </summary>
public sealed class CameraAlphaNode : Behaviour, NodeFactory
{
    /// <summary>The pictures (or containers of pictures) to fade, and the alpha at two camera scales.</summary>
    public class Description : NodeDescription
    {
        public List<string>? targets;
        public float scaleFrom;
        public float scaleAlphaFrom;
        public float scaleTo;
        public float scaleAlphaTo;
    }

    protected override void OnEnable() => SceneNodes.RegisterNodeType<Description>(this);

    protected override void OnDisable() => SceneNodes.UnregisterNodeType<Description>(this);

    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>The fade needs no files.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
    }

    /// <summary>The fade of a camera alpha description; never null for one.</summary>
    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent) =>
        description is Description d ? new CameraAlphaSceneNode(parent, d) : null;
}

/// <summary>
/// The runtime node of the camera fade. Each frame, with s the scale of the object root's parent (the camera
/// container, whose scale is the camera zoom) and t = (s − scaleFrom) / (scaleTo − scaleFrom) clamped to 0..1, it
/// writes alpha = lerp(scaleAlphaFrom, scaleAlphaTo, t) into every material of every target, keeping red, green
/// and blue. Equal scales switch with no division: from scaleFrom up the alpha is scaleAlphaTo. A description with
/// a scale or alpha that is not a finite number writes alpha 1 (with one warning).
/// </summary>
public sealed class CameraAlphaSceneNode : Node
{
    private readonly CameraAlphaNode.Description _description;
    private readonly TransformObject _root;
    private List<ImageObject>? _targets;
    private bool _warned;

    /// <summary>Appends the node to <paramref name="parent"/>, collects the targets and applies the alpha at once.</summary>
    public CameraAlphaSceneNode(TransformObject parent, CameraAlphaNode.Description description)
        : base(description.id)
    {
        _description = description;
        _root = parent.Root;
        parent.AddChild(this);
        SetVisible(true);
    }

    /// <summary>Collects the targets again and applies the alpha, whatever <paramref name="visible"/> says.</summary>
    public override void SetVisible(bool visible)
    {
        _targets = null;
        Update(0f);
    }

    /// <summary>Collects the targets again over the whole tree and applies the alpha before the next frame.</summary>
    public override void SetVariables(IReadOnlyDictionary<string, string>? variables)
    {
        _targets = null;
        Update(0f);
    }

    /// <summary>
    /// The pictures faded, collected once until the next <see cref="SetVisible"/> or <see cref="SetVariables"/>: for
    /// each id in order, the first node of that id in the object, itself when it is a picture, else its direct
    /// picture children when it is a container.
    /// </summary>
    public List<ImageObject> GetTargets()
    {
        if (_targets is not null)
            return _targets;
        _targets = new List<ImageObject>();
        foreach (var id in _description.targets ?? [])
        {
            switch (_root.FindNode(id))
            {
                case ImageObject image:
                    _targets.Add(image);
                    break;
                case TransformObject container:
                    foreach (var child in container.Children)
                    {
                        if (child is ImageObject picture)
                            _targets.Add(picture);
                    }
                    break;
            }
        }
        return _targets;
    }

    /// <summary>The alpha for the camera scale <paramref name="s"/>.</summary>
    public float AlphaAt(float s)
    {
        var d = _description;
        if (!float.IsFinite(d.scaleFrom) || !float.IsFinite(d.scaleTo) || !float.IsFinite(d.scaleAlphaFrom) || !float.IsFinite(d.scaleAlphaTo))
        {
            if (!_warned)
                Log.Warning($"The camera alpha node '{d.id}' has a scale or alpha that is not a number; its pictures stay opaque.");
            _warned = true;
            return 1f;
        }
        if (!float.IsFinite(s))
            return d.scaleAlphaFrom;
        float t;
        if (d.scaleTo == d.scaleFrom)
            t = s >= d.scaleFrom ? 1f : 0f;
        else
            t = Math.Clamp((s - d.scaleFrom) / (d.scaleTo - d.scaleFrom), 0f, 1f);
        var alpha = d.scaleAlphaFrom + (d.scaleAlphaTo - d.scaleAlphaFrom) * t;
        return float.IsFinite(alpha) ? alpha : 1f;
    }

    /// <summary>Writes the alpha of the camera's present scale into every material of every target; dt is not used.</summary>
    public override void Update(float dt)
    {
        var alpha = AlphaAt(_root.Parent?.Scale ?? 1f);
        var targets = GetTargets();
        for (var i = 0; i < targets.Count; i++)
        {
            var materials = targets[i].GetMaterials();
            for (var m = 0; m < materials.Count; m++)
            {
                var c = materials[m].Color;
                materials[m].Color = new Color(c.r, c.g, c.b, alpha);
            }
        }
    }
}
