using Narravex.Platform.Objects;
using Narravex.Player.Resources;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.Spine;

/// <summary>The node type of Spine skin nodes: builds a <see cref="SpineSkinObject"/>; registered while enabled.</summary>
public sealed class SpineSkinNode : Behaviour, NodeFactory
{
    /// <summary>A skin to set on the Spine node of the same scene object named by <see cref="spineID"/>.</summary>
    public sealed class Description : NodeDescription
    {
        public string? spineID;
        public string? skin;
    }

    protected override void OnEnable() => SceneNodes.RegisterNodeType<Description>(this);

    protected override void OnDisable() => SceneNodes.UnregisterNodeType<Description>(this);

    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Nothing to load.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
    }

    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent) =>
        description is Description d ? new SpineSkinObject(d, parent) : null;
}

/// <summary>Draws nothing; each time it goes from hidden to shown it sets its skin on its target, if that is a Spine node.</summary>
public sealed class SpineSkinObject : Node
{
    private readonly SpineSkinNode.Description _description;
    private readonly TransformObject _root;
    private bool _visible;

    /// <summary>Attaches the node to <paramref name="parent"/> and shows it, so a target built before it takes the skin.</summary>
    public SpineSkinObject(SpineSkinNode.Description description, TransformObject parent)
        : base(description?.id)
    {
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(parent);
        _description = description;
        _root = parent.Root;
        parent.AddChild(this);
        SetVisible(true);
    }

    public SpineSkinNode.Description Description => _description;

    /// <summary>The Spine node named by the description in the same scene object, looked up anew every time.</summary>
    private SpineObject? Target => _root.FindNode(_description.spineID) as SpineObject;

    public override void SetVisible(bool visible)
    {
        if (visible == _visible)
            return;
        _visible = visible;
        if (visible)
            Target?.SetSkin(_description.skin);
    }
}
