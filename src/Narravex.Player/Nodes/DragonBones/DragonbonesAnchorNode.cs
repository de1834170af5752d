using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Player.Resources;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.DragonBones;

/// <summary>The node type of anchors on a bone of a DragonBones character of the same object; registered while enabled.</summary>
public sealed class DragonbonesAnchorNode : Behaviour, NodeFactory
{
    /// <summary>An anchor on bone <see cref="bone"/> of the skeleton node <see cref="dragonbonesID"/>, with its own scale.</summary>
    public sealed class Description : NodeDescription
    {
        public string? dragonbonesID;
        public string? bone;
        public float scale;

        public Description() => scale = 1f;
    }

    protected override void OnEnable() => SceneNodes.RegisterNodeType<Description>(this);

    protected override void OnDisable() => SceneNodes.UnregisterNodeType<Description>(this);

    /// <summary>An anchor has no children.</summary>
    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Anchors need no resources.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
    }

    /// <summary>The anchor, whether or not its skeleton or bone exist (they are looked for when asked).</summary>
    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent)
    {
        if (description is not Description d)
            return null;
        var anchor = new DragonbonesAnchorObject(d.id, parent, d.dragonbonesID, d.bone);
        anchor.Scale = d.scale;
        return anchor;
    }
}

/// <summary>
/// An anchor at a bone's world position, on the skeleton node's layer, scale 1 for camera moves. The skeleton is found
/// at the first question and kept; a destroyed one counts as none and is looked for again.
/// </summary>
public sealed class DragonbonesAnchorObject : AnchorObject
{
    private readonly string? _dragonbonesId;
    private readonly string? _bone;
    private DragonbonesSceneObject? _target;

    public DragonbonesAnchorObject(string? id, TransformObject? parent, string? dragonbonesId, string? bone)
        : base(id, parent, null)
    {
        _dragonbonesId = dragonbonesId;
        _bone = bone;
    }

    /// <summary>The skeleton object, or none while there is none (or only a destroyed one).</summary>
    public DragonbonesSceneObject? Target
    {
        get
        {
            if (_target is { Armature: not null })
                return _target;
            _target = Root.FindNode(_dragonbonesId) as DragonbonesSceneObject;
            if (_target is { Armature: null })
                _target = null;
            return _target;
        }
    }

    /// <summary>The bone's world position; (0, 0) without a skeleton or bone.</summary>
    public override Vector2 GetAnchorPosition() => Target?.GetBonePosition(_bone) ?? Vector2.Zero;

    /// <summary>The skeleton's layer, or none.</summary>
    public override string? AnchorLayer => Target?.Layer;
}
