using System.Numerics;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Text;
using Narravex.Player.Resources;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.Text;

/// <summary>
/// The node type of text labels: a world text of the description's size, colour and anchor under the parent's layer
/// transform, scaled so that the camera's fit of the scene to the screen does not change its size. Needs no files.
/// Registered while enabled.
/// </summary>
public sealed class TextNode : Behaviour, NodeFactory
{
    /// <summary>The largest text size drawn; a description asking for more is drawn at this size (with a warning).</summary>
    public const int MaxSize = 10_000;

    /// <summary>The scale of a label against the camera root's fit scale.</summary>
    public const float LabelScale = 0.125f;

    /// <summary>Which point of the text sits at the node's origin (stored as a 32-bit integer).</summary>
    public enum TextAlignment
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }

    /// <summary>A label: its text (or the value of one object variable), size, colour, anchor and layer.</summary>
    public class Description : NodeDescription
    {
        public string? text;
        public int fontSize = 16;
        public float r;
        public float g;
        public float b;
        public float a = 1f;
        public TextAlignment alignment = TextAlignment.Center;
        public string? layer;
        public string? variable;
    }

    /// <summary>
    /// Local units per unit of text size: 0.02 × the main camera's orthographic size, set by the scene set-up, so a
    /// label covers the same share of the screen whatever the camera's size.
    /// </summary>
    public float _characterSize = 0.1f;

    protected override void OnEnable() => SceneNodes.RegisterNodeType<Description>(this);

    protected override void OnDisable() => SceneNodes.UnregisterNodeType<Description>(this);

    /// <summary>The character size for a main camera of orthographic size <paramref name="orthographicSize"/>.</summary>
    public static float CharacterSizeFor(float orthographicSize) => 0.02f * orthographicSize;

    /// <summary>A label has no child nodes.</summary>
    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>A label needs no files.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
    }

    /// <summary>
    /// The label of a text description under the parent's layer transform, added to the parent's children; null, with
    /// nothing made, for a size below 1 or a layer the parent cannot provide.
    /// </summary>
    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent)
    {
        if (description is not Description d || d.fontSize < 1)
            return null;
        var layerTransform = parent.GetOrAdd(d.layer);
        if (layerTransform is null)
            return null;

        var engineObject = new EngineObject(d.id ?? "");
        var mesh = engineObject.AddComponent<TextMeshRenderer>();
        mesh.Text = d.text ?? "";
        mesh.FontSize = SizeOf(d);
        mesh.CharacterSize = _characterSize;
        mesh.Color = new Color(d.r, d.g, d.b, d.a);
        mesh.Anchor = d.alignment switch
        {
            TextAlignment.Left => TextMeshAnchor.MiddleLeft,
            TextAlignment.Center => TextMeshAnchor.MiddleCenter,
            TextAlignment.Right => TextMeshAnchor.MiddleRight,
            _ => TextMeshAnchor.UpperLeft,
        };
        engineObject.Transform.SetParent(layerTransform, worldPositionStays: false);
        engineObject.Layer = layerTransform.EngineObject.Layer;
        engineObject.Transform.LocalScale = LocalScaleOf(parent.Root.GetLayerTransform(d.layer));
        return new TextObject(parent, engineObject, mesh, d);
    }

    /// <summary>Twice the description's font size, worked out in 64 bits and held to <see cref="MaxSize"/>.</summary>
    private static int SizeOf(Description d)
    {
        var size = 2L * d.fontSize;
        if (size <= MaxSize)
            return (int)size;
        Log.Warning($"The text node '{d.id}' asks for font size {d.fontSize}; it is drawn at size {MaxSize}.");
        return MaxSize;
    }

    /// <summary>
    /// (0.125 / sx, 0.125 / sy, 1) with (sx, sy) the local scale of the transform two levels above the root's layer
    /// transform (the camera root that fits the scene to the screen); 0.125 where there is no such transform or its
    /// scale cannot be divided by.
    /// </summary>
    private static Vector3 LocalScaleOf(Transform? rootLayer)
    {
        var fit = rootLayer?.Parent?.Parent?.LocalScale ?? Vector3.One;
        return new Vector3(Divide(fit.X), Divide(fit.Y), 1f);

        static float Divide(float s) => s != 0f && float.IsFinite(LabelScale / s) ? LabelScale / s : LabelScale;
    }
}
