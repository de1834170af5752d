using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Nodes;
using Narravex.Player.Resources;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes;

/// <summary>
/// The node type of scrolling pictures: a picture made by the picture node type, redrawn with a shader whose texture
/// offset advances with time, seen through a perspective and a scale; registered while enabled.
/// </summary>
public sealed class ImageScrollNode : Behaviour, NodeFactory
{
    /// <summary>Smallest magnitude a texture scale may have; the shader divides by it.</summary>
    public const float MinScale = 0.001f;

    /// <summary>A picture whose texture scrolls by (speedx, speedy) per second, with perspective and scale factors.</summary>
    public sealed class Description : ImageNode.Description
    {
        public float speedx;
        public float speedy;
        public float perspx;
        public float perspy;
        public float scalex = 1f;
        public float scaley = 1f;
    }

    /// <summary>The shader scrolling pictures are drawn with; the scroll shader unless the set-up gives another.</summary>
    public Shader? _shader;

    /// <summary>The picture node type that loads and makes the picture itself.</summary>
    public ImageNode? _imageNode;

    protected override void OnEnable() => SceneNodes.RegisterNodeType<Description>(this);

    protected override void OnDisable() => SceneNodes.UnregisterNodeType<Description>(this);

    /// <summary>A scrolling picture has no child nodes.</summary>
    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>What the picture node type requests for the same description.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description) => _imageNode?.Preload(requests, description);

    /// <summary>
    /// The picture of the description, taken over from <paramref name="parent"/>'s children by a scrolling node that
    /// takes its place; null, with nothing left behind, when the picture cannot be made.
    /// </summary>
    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent)
    {
        if (description is not Description d || _imageNode is null)
            return null;
        var made = _imageNode.Create(assets, d, parent);
        if (made is not ImageObject picture)
        {
            if (made is not null)
            {
                parent.RemoveChild(made);
                made.Destroy();
            }
            return null;
        }

        parent.RemoveChild(picture);
        picture.ReplaceShader(_shader ??= ImageScrollShader.Get());
        var materials = picture.GetMaterials();
        var perspective = Perspective(d.perspx, d.perspy);
        var scale = new Vector4(NonZero(d.scalex), NonZero(d.scaley), 0f, 0f);
        foreach (var material in materials)
        {
            material.SetVector(ImageScrollShader.PerspectiveId, perspective);
            material.SetVector(ImageScrollShader.ScaleId, scale);
        }
        return new ImageScrollObject(d.id, picture, parent, materials, d.speedx, d.speedy);
    }

    /// <summary>
    /// The perspective vector: (bottom, left, top, right) factors of the texture span, each 1 except the receding
    /// side, which a positive factor puts at the top (y) or right (x) and a negative one at the bottom or left.
    /// </summary>
    public static Vector4 Perspective(float perspx, float perspy) => new(
        perspy < 0f ? 1f + perspy : 1f,
        perspx < 0f ? 1f + perspx : 1f,
        perspy > 0f ? 1f - perspy : 1f,
        perspx > 0f ? 1f - perspx : 1f);

    /// <summary><paramref name="value"/>, or <see cref="MinScale"/> with its sign when smaller in magnitude (0 counts as positive).</summary>
    public static float NonZero(float value) =>
        MathF.Abs(value) >= MinScale ? value : value < 0f ? -MinScale : MinScale;
}

/// <summary>
/// A picture whose texture offset advances every update by its speed, kept within 0..1 so it never loses precision
/// however long the scene runs. It keeps its description colour: tints, saturation, animations and variables do not
/// reach it. Everything else goes to the picture it owns.
/// </summary>
public sealed class ImageScrollObject : Node
{
    private readonly Node _picture;
    private readonly List<Material> _materials;
    private readonly Vector2 _speed;
    private readonly int _offsetPropertyId;
    private Vector2 _offset;

    /// <summary>Wraps <paramref name="picture"/> and appends itself to <paramref name="parent"/>'s children.</summary>
    public ImageScrollObject(string? id, Node picture, TransformObject? parent, List<Material> materials, float speedx, float speedy)
        : base(id)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentNullException.ThrowIfNull(materials);
        _picture = picture;
        _materials = materials;
        _speed = new Vector2(speedx, speedy);
        _offsetPropertyId = ImageScrollShader.OffsetId;
        parent?.AddChild(this);
    }

    /// <summary>The picture this node draws with.</summary>
    public Node Picture => _picture;

    /// <summary>The picture's materials, which carry the scroll vectors.</summary>
    public IReadOnlyList<Material> Materials => _materials;

    /// <summary>The current texture offset, each part in 0 up to but not including 1.</summary>
    public Vector2 Offset => _offset;

    /// <summary>Moves the offset on by speed × <paramref name="dt"/>, wrapped to 0..1, and hands it to every material.</summary>
    public override void Update(float dt)
    {
        _offset = new Vector2(Wrap(_offset.X + _speed.X * dt), Wrap(_offset.Y + _speed.Y * dt));
        var value = new Vector4(_offset.X, _offset.Y, 0f, 0f);
        foreach (var material in _materials)
            material.SetVector(_offsetPropertyId, value);
    }

    /// <summary>The fractional part, in 0 up to but not including 1 (negative values wrap from the top).</summary>
    internal static float Wrap(float value)
    {
        var wrapped = value - MathF.Floor(value);
        // A tiny negative value wraps to exactly 1 in float arithmetic, which is the same place as 0.
        return wrapped >= 1f ? 0f : wrapped;
    }

    public override void SetZ(float z) => _picture.SetZ(z);

    public override void SetVisible(bool visible) => _picture.SetVisible(visible);

    public override bool GetBounds(out Bounds bounds) => _picture.GetBounds(out bounds);

    public override bool HitTest(Vector2 point) => _picture.HitTest(point);

    public override List<string>? GetLayers() => _picture.GetLayers();

    public override void Destroy() => _picture.Destroy();
}

/// <summary>
/// The scrolling picture shader: the picture shader (blend modes and saturation included) reading its texture at
/// wrapped coordinates. With (u, v) across the picture from its lower-left corner, the texture point is
/// ((u − ½) / spanU + ½, (v − ½) / spanV + ½) / "_Scale".xy + "_Offset".xy, wrapped to 0..1, where spanU goes from
/// "_Perspective".x at the bottom to .z at the top and spanV from .y at the left to .w at the right: a narrower span
/// fits more texture, so that side looks farther away; a larger scale shows the texture larger. The shader wraps the
/// coordinates itself because pictures sample with clamp.
/// </summary>
public static class ImageScrollShader
{
    /// <summary>The name the shader is registered under.</summary>
    public const string Name = "Narravex/ImageScroll";

    /// <summary>Property id of the texture offset vector.</summary>
    public static readonly int OffsetId = Shader.PropertyToID("_Offset");

    /// <summary>Property id of the texture scale vector.</summary>
    public static readonly int ScaleId = Shader.PropertyToID("_Scale");

    /// <summary>Property id of the perspective vector.</summary>
    public static readonly int PerspectiveId = Shader.PropertyToID("_Perspective");

    private const string Sampler = """
        uniform vec4 _Offset;
        uniform vec4 _Scale = vec4(1.0, 1.0, 0.0, 0.0);
        uniform vec4 _Perspective = vec4(1.0, 1.0, 1.0, 1.0);

        vec4 sampleMain(vec2 uv)
        {
            vec2 span = vec2(mix(_Perspective.x, _Perspective.z, uv.y), mix(_Perspective.y, _Perspective.w, uv.x));
            vec2 p = (uv - 0.5) / max(span, vec2(EPS)) + 0.5;
            return texture(_MainTex, fract(p / _Scale.xy + _Offset.xy));
        }
        """;

    /// <summary>The scroll shader, registered on first use and again after the registry was reset.</summary>
    public static Shader Get() =>
        Shader.Find(Name) ?? Shader.Register(Name, Shader.Default.VertexSource, ImageShader.FragmentWith(Sampler), ImageShader.Keywords, BlendState.Alpha);
}
