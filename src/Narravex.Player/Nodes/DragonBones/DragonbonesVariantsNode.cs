using Narravex.Platform.Objects;
using Narravex.Player.Resources;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.DragonBones;

/// <summary>
/// The node type that lets story variables choose the displays of listed slots and the animation of a DragonBones
/// character of the same object; registered while enabled.
/// </summary>
public sealed class DragonbonesVariantsNode : Behaviour, NodeFactory
{
    /// <summary>The character to change, and per slot and per animation the conditions of each candidate, in file order.</summary>
    public sealed class Description : NodeDescription
    {
        public string? dragonbonesID;
        public OrderedDictionary<string, OrderedDictionary<string, Conditions?>?>? slots;
        public OrderedDictionary<string, Conditions?>? animations;
    }

    /// <summary>Conditions that must all hold; an absent or empty list holds.</summary>
    public sealed class Conditions
    {
        public List<Condition?>? conditions;

        /// <summary>True when every condition holds, testing in order and stopping at the first that does not.</summary>
        public bool Check(IReadOnlyDictionary<string, string>? variables)
        {
            foreach (var condition in conditions ?? [])
            {
                if (condition is not null && !condition.Check(variables))
                    return false;
            }
            return true;
        }
    }

    /// <summary>A story variable whose value is one of <see cref="values"/> (exact text); <see cref="negative"/> inverts it.</summary>
    public sealed class Condition
    {
        public bool negative;
        public string? name;
        public HashSet<string>? values;

        /// <summary>Whether the match (the variable exists with a listed value) differs from <see cref="negative"/>.</summary>
        public bool Check(IReadOnlyDictionary<string, string>? variables)
        {
            bool match = name is not null && variables is not null && variables.TryGetValue(name, out var value)
                && values is not null && values.Contains(value);
            return match != negative;
        }
    }

    protected override void OnEnable() => SceneNodes.RegisterNodeType<Description>(this);

    protected override void OnDisable() => SceneNodes.UnregisterNodeType<Description>(this);

    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Variants need no resources.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
    }

    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent) =>
        description is Description d ? new DragonbonesVariantsObject(parent, d) : null;
}

/// <summary>
/// Sends its character, at every hand-over of the object's variables, the display of each listed slot whose
/// conditions hold first (none when none holds) and the first animation whose conditions hold.
/// </summary>
public sealed class DragonbonesVariantsObject : Node
{
    private readonly DragonbonesVariantsNode.Description _description;
    private readonly TransformObject _root;
    private DragonbonesSceneObject? _target;

    public DragonbonesVariantsObject(TransformObject parent, DragonbonesVariantsNode.Description description)
        : base(description.id)
    {
        _root = parent.Root;
        _description = description;
        parent.AddChild(this);
    }

    private DragonbonesSceneObject? Target => _target ??= _root.FindNode(_description.dragonbonesID) as DragonbonesSceneObject;

    public override void SetVariables(IReadOnlyDictionary<string, string>? variables)
    {
        if (Target is not { } target)
            return;
        if (_description.slots is { } slots)
        {
            foreach (var (slot, displays) in slots)
            {
                string? chosen = null;
                foreach (var (display, conditions) in displays ?? [])
                {
                    if (conditions is null || conditions.Check(variables))
                    {
                        chosen = display;
                        break;
                    }
                }
                target.SetSlotDisplay(slot, chosen);
            }
        }
        if (_description.animations is { } animations)
        {
            foreach (var (animation, conditions) in animations)
            {
                if (conditions is null || conditions.Check(variables))
                {
                    target.Animate(animation, -1);
                    break;
                }
            }
        }
    }
}
