using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Text;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.Text;

/// <summary>
/// The runtime node of a text label: its engine object with the world text. The text changes only through
/// <see cref="SetVariables"/> and the colour only through <see cref="SetColor"/>; nothing changes per frame.
/// </summary>
public sealed class TextObject : Node
{
    private readonly TextNode.Description _description;
    private EngineObject? _engineObject;
    private TextMeshRenderer? _mesh;

    /// <summary>Wraps the label's engine object and appends itself to <paramref name="parent"/>'s children.</summary>
    public TextObject(TransformObject? parent, EngineObject engineObject, TextMeshRenderer mesh, TextNode.Description description)
        : base(description.id)
    {
        _engineObject = engineObject;
        _mesh = mesh;
        _description = description;
        parent?.AddChild(this);
    }

    /// <summary>The label's engine object; null once destroyed.</summary>
    public EngineObject? EngineObject => _engineObject;

    /// <summary>The world text; null once destroyed.</summary>
    public TextMeshRenderer? Mesh => _mesh;

    /// <summary>The description the label was built from.</summary>
    public TextNode.Description Description => _description;

    public override void SetZ(float z)
    {
        if (_engineObject is null)
            return;
        var p = _engineObject.Transform.LocalPosition;
        _engineObject.Transform.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    public override void SetVisible(bool visible) => _engineObject?.SetActive(visible);

    /// <summary>
    /// On the label's own layer only: the colour becomes <paramref name="tint"/> times the description's (r, g, b, 1)
    /// desaturated by <paramref name="saturation"/>, so the alpha shown is the tint's.
    /// </summary>
    public override void SetColor(string? layer, Color tint, float saturation)
    {
        if (_mesh is null || !string.Equals(layer, _description.layer, StringComparison.Ordinal))
            return;
        var d = _description;
        _mesh.Color = tint * Scene2D.ApplySaturation(new Color(d.r, d.g, d.b, 1f), saturation);
    }

    /// <summary>Shows the value of the description's variable, "" when the map lacks it; nothing without a variable.</summary>
    public override void SetVariables(IReadOnlyDictionary<string, string>? variables)
    {
        if (_mesh is null || string.IsNullOrEmpty(_description.variable))
            return;
        _mesh.Text = variables is not null && variables.TryGetValue(_description.variable, out var value) ? value ?? "" : "";
    }

    /// <summary>The world box of the text block; true only while the label is active in the hierarchy.</summary>
    public override bool GetBounds(out Bounds bounds)
    {
        if (_mesh is null || _engineObject is null)
        {
            bounds = default;
            return false;
        }
        bounds = _mesh.Bounds;
        return _engineObject.ActiveInHierarchy;
    }

    /// <summary>Whether the point lies inside the box in x and y, edges included; never while the label is inactive.</summary>
    public override bool HitTest(Vector2 point)
    {
        if (!GetBounds(out var box))
            return false;
        return point.X >= box.Min.X && point.X <= box.Max.X && point.Y >= box.Min.Y && point.Y <= box.Max.Y;
    }

    /// <summary>Removes the label's engine object with its text.</summary>
    public override void Destroy()
    {
        if (_engineObject is { } engineObject)
        {
            engineObject.SetActive(false);
            engineObject.Destroy();
        }
        _engineObject = null;
        _mesh = null;
    }
}
