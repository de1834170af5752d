using Narravex.Platform.Objects;
using Narravex.Player.Resources;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.DragonBones;

/// <summary>
/// The older node type that chooses slot displays of a DragonBones character by a string of tags: a group picks the
/// slots whose names begin with its name, each of which shows its first display containing one of the group's values.
/// Registered while enabled.
/// </summary>
public sealed class DragonbonesTagsNode : Behaviour, NodeFactory
{
    /// <summary>The character (the first one in the object when none is named), the tags and slots never changed.</summary>
    public sealed class Description : NodeDescription
    {
        public string? dragonbonesID;
        public string? tags;
        public HashSet<string>? ignoreSlots;
    }

    protected override void OnEnable() => SceneNodes.RegisterNodeType<Description>(this);

    protected override void OnDisable() => SceneNodes.UnregisterNodeType<Description>(this);

    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Tags need no resources.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
    }

    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent) =>
        description is Description d ? new DragonbonesTagsSceneNode(parent, d) : null;

    /// <summary>
    /// The groups of a tags string, in the order their names are first met: pieces between commas (untrimmed, empty ones
    /// skipped); "name:value" starts group name (and adds the value when there is one), a plain piece is a value of the
    /// current group ("tag" at first), a piece starting with ":" is ignored.
    /// </summary>
    public static OrderedDictionary<string, List<string>> ParseTags(string? tags)
    {
        var groups = new OrderedDictionary<string, List<string>>(StringComparer.Ordinal);
        string current = "tag";
        foreach (var piece in (tags ?? "").Split(','))
        {
            if (piece.Length == 0)
                continue;
            int colon = piece.IndexOf(':');
            if (colon == 0)
                continue;
            string? value = piece;
            if (colon > 0)
            {
                current = piece[..colon];
                value = piece[(colon + 1)..];
            }
            if (!groups.TryGetValue(current, out var values))
                groups.Add(current, values = new List<string>());
            if (value.Length > 0)
                values.Add(value);
        }
        return groups;
    }
}

/// <summary>Applies its tags to its character whenever it is shown, the first time when made.</summary>
public sealed class DragonbonesTagsSceneNode : Node
{
    private readonly DragonbonesTagsNode.Description _description;
    private readonly TransformObject _root;
    private DragonbonesSceneObject? _target;

    public DragonbonesTagsSceneNode(TransformObject parent, DragonbonesTagsNode.Description description)
        : base(description.id)
    {
        _root = parent.Root;
        _description = description;
        parent.AddChild(this);
        SetVisible(true);
    }

    public override void SetVisible(bool visible)
    {
        if (!visible || FindTarget() is not { } target)
            return;
        var groups = DragonbonesTagsNode.ParseTags(_description.tags);
        if (target.SlotDisplayNames() is not { } slots)
            return;
        foreach (var (slot, displays) in slots)
        {
            if (_description.ignoreSlots?.Contains(slot) == true)
                continue;
            foreach (var (group, values) in groups)
            {
                if (!slot.StartsWith(group, StringComparison.Ordinal))
                    continue;
                target.SetSlotDisplay(slot, null);
                if (values.Count == 0)
                    continue;
                foreach (var display in displays)
                {
                    if (values.Any(v => display.Contains(v, StringComparison.Ordinal)))
                    {
                        target.SetSlotDisplay(slot, display);
                        break;
                    }
                }
            }
        }
    }

    private DragonbonesSceneObject? FindTarget()
    {
        if (_target is not null)
            return _target;
        if (_description.dragonbonesID is null)
            return FindAny(_root);
        return _target = _root.FindNode(_description.dragonbonesID) as DragonbonesSceneObject;
    }

    private static DragonbonesSceneObject? FindAny(TransformObject container)
    {
        foreach (var child in container.Children ?? [])
        {
            switch (child)
            {
                case DragonbonesSceneObject found:
                    return found;
                case TransformObject inner when FindAny(inner) is { } deeper:
                    return deeper;
            }
        }
        return null;
    }
}
