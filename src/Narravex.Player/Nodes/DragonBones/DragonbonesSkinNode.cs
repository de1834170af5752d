using Narravex.Platform.Objects;
using Narravex.Player.Resources;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.DragonBones;

/// <summary>
/// The node type that dresses a DragonBones character of the same object in the default skin of another file set's
/// first armature, each time the skin node is shown; registered while enabled.
/// </summary>
public sealed class DragonbonesSkinNode : Behaviour, NodeFactory
{
    /// <summary>The skeleton node to dress, and the skin's files.</summary>
    public sealed class Description : NodeDescription
    {
        public string? dragonbonesID;
        public string? path;
        public string[]? atlasPaths;
    }

    protected override void OnEnable() => SceneNodes.RegisterNodeType<Description>(this);

    protected override void OnDisable() => SceneNodes.UnregisterNodeType<Description>(this);

    /// <summary>A skin node has no children.</summary>
    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Requests the skin's files as one resource; the keep limit is the character node type's.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
        if (description is Description d)
            requests.Add<DragonbonesDataLoader>(d.path ?? "", d.atlasPaths);
    }

    /// <summary>The skin object, or none without the loaded skin files.</summary>
    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent)
    {
        if (description is not Description d || assets.Get<DragonBonesData>(d.path ?? "", d.atlasPaths) is not { } data)
            return null;
        return new DragonbonesSkinObject(d, data, parent);
    }
}

/// <summary>Applies its skin to its character each time it goes from hidden to shown, the first time when made.</summary>
public sealed class DragonbonesSkinObject : Node
{
    private readonly DragonbonesSkinNode.Description _description;
    private readonly DragonBonesData _data;
    private readonly TransformObject _root;
    private bool _visible;

    public DragonbonesSkinObject(DragonbonesSkinNode.Description description, DragonBonesData data, TransformObject parent)
        : base(description.id)
    {
        _description = description;
        _data = data;
        _root = parent.Root;
        parent.AddChild(this);
        SetVisible(true);
    }

    /// <summary>The character found now in the object's tree, or none.</summary>
    public DragonbonesSceneObject? Target => _root.FindNode(_description.dragonbonesID) as DragonbonesSceneObject;

    /// <summary>On a change to shown, applies the skin; hiding gives nothing back.</summary>
    public override void SetVisible(bool visible)
    {
        if (visible == _visible)
            return;
        _visible = visible;
        if (visible)
            Target?.ApplySkin(_data);
    }
}
