using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using Narravex.Player.Scene;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Nodes;

/// <summary>How a picture combines with what lies behind it (stored as a 32-bit integer).</summary>
public enum BlendMode
{
    Normal = 0,
    Darken = 1,
    Multiply = 2,
    ColorBurn = 3,
    LinearBurn = 4,
    Lighten = 5,
    Screen = 6,
    ColorDodge = 7,
    LinearDodge = 8,
    Overlay = 9,
    SoftLight = 10,
    HardLight = 11,
    VividLight = 12,
    LinearLight = 13,
}

/// <summary>One draw of a blend mode: the keyword that selects the shader's output and the fixed blend state.</summary>
public readonly record struct BlendPass(string? Keyword, BlendFactor Source, BlendFactor Destination, BlendOp Operation);

/// <summary>
/// The node type of pictures: a texture (or plain white) drawn as a w × h sprite at (x, y) on one layer of its
/// container, tinted and blended by one of 14 modes; five modes draw a second pass just in front. Registered while
/// enabled.
/// </summary>
public sealed class ImageNode : Behaviour, NodeFactory
{
    /// <summary>How many pictures the resource cache keeps for the next state.</summary>
    public const int TextureKeepLimit = 3;

    /// <summary>Name suffix of a picture's second-pass engine object.</summary>
    public const string SecondPassSuffix = "_add_blend";

    /// <summary>A picture: file, layer, lower-left corner, size, blend mode and colour.</summary>
    public class Description : NodeDescription
    {
        public string? path;
        public string? layer;
        public float x;
        public float y;
        public float w;
        public float h;
        public BlendMode blendMode;
        public float r = 1f;
        public float g = 1f;
        public float b = 1f;
        public float a = 1f;
    }

    /// <summary>The shader every picture's materials are made from; the image shader unless the set-up gives another.</summary>
    public Shader? _shader;

    /// <summary>How far in front of the first pass (negative local z) the second pass lies.</summary>
    public float _blendZOffset = 0.001f;

    /// <summary>The passes of each blend mode, by mode value.</summary>
    public static readonly IReadOnlyList<BlendPass[]> BlendTable =
    [
        [Pass(null, 5, 10, 0)],
        [Pass("BLEND_DARKEN", 1, 1, 3)],
        [Pass("BLEND_MULTIPLY", 2, 10, 0)],
        [Pass("BLEND_COLOR_BURN", 1, 6, 0)],
        [Pass("BLEND_LINEAR_BURN", 1, 1, 0)],
        [Pass("BLEND_LIGHTEN", 1, 1, 4)],
        [Pass("BLEND_MULTIPLY", 1, 6, 0)],
        [Pass("BLEND_COLOR_DODGE", 2, 0, 0)],
        [Pass(null, 5, 1, 0)],
        [Pass("BLEND_OVERLAY", 2, 2, 0), Pass("BLEND_OVERLAY2", 2, 0, 0)],
        [Pass("BLEND_SOFT_LIGHT", 2, 2, 0), Pass("BLEND_SOFT_LIGHT2", 2, 0, 0)],
        [Pass("BLEND_HARD_LIGHT", 1, 1, 0), Pass("BLEND_HARD_LIGHT2", 2, 0, 0)],
        [Pass("BLEND_VIVID_LIGHT", 2, 0, 0), Pass("BLEND_VIVID_LIGHT2", 1, 6, 0)],
        [Pass("BLEND_LINEAR_LIGHT", 1, 1, 0), Pass("BLEND_LINEAR_LIGHT2", 1, 1, 2)],
    ];

    private static BlendPass Pass(string? keyword, int source, int destination, int operation) =>
        new(keyword, (BlendFactor)source, (BlendFactor)destination, (BlendOp)operation);

    protected override void OnEnable() => SceneNodes.RegisterNodeType<Description>(this);

    protected override void OnDisable() => SceneNodes.UnregisterNodeType<Description>(this);

    /// <summary>A picture has no child nodes.</summary>
    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Sets the picture keep limit (on every call) and requests the picture's file when it names one.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
        requests.SetKeepLimit<TextureResource>(TextureKeepLimit);
        if (description is Description { path: { Length: > 0 } path })
            requests.Add<TextureResource>(path);
    }

    /// <summary>
    /// The picture of an image description (or one derived from it) under the parent's layer transform, added to the
    /// parent's children; null, with nothing made, when the layer or the loaded picture is missing.
    /// </summary>
    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent)
    {
        if (description is not Description d)
            return null;
        var layerTransform = parent.GetOrAdd(d.layer);
        if (layerTransform is null)
            return null;
        Texture? texture = string.IsNullOrEmpty(d.path) ? Texture2D.WhiteTexture : assets.Get<Texture2D>(d.path);
        if (texture is null)
            return null;
        texture.WrapMode = TextureWrapMode.Clamp;

        var shader = _shader ??= ImageShader.Get();
        var passes = (int)d.blendMode is >= 0 and < 14 ? BlendTable[(int)d.blendMode] : null;
        var first = MakeMaterial(shader, passes?[0]);
        var second = passes is { Length: 2 } ? MakeMaterial(shader, passes[1]) : null;

        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero, 1f);
        var colour = new Color(d.r, d.g, d.b, d.a);
        var picture = MakeSpriteObject(d.id, sprite, colour, first, layerTransform);
        var size = sprite.LocalMax - sprite.LocalMin;
        picture.Transform.LocalScale = new Vector3(d.w / size.X, d.h / size.Y, 1f);
        picture.Transform.LocalPosition = new Vector3(d.x, d.y, 0f);
        if (second is not null)
        {
            var pass = MakeSpriteObject(d.id + SecondPassSuffix, sprite, colour, second, picture.Transform);
            pass.Transform.LocalPosition = new Vector3(0f, 0f, -_blendZOffset);
        }
        return new ImageObject(parent, picture, d);
    }

    private static Material MakeMaterial(Shader shader, BlendPass? pass)
    {
        var material = new Material(shader) { Name = shader.Name };
        if (pass is not { } p)
            return material;
        if (p.Keyword is not null)
            material.EnableKeyword(p.Keyword);
        material.SetInt(Material.SrcBlendId, (int)p.Source);
        material.SetInt(Material.DstBlendId, (int)p.Destination);
        material.SetInt(Material.BlendOpId, (int)p.Operation);
        return material;
    }

    private static EngineObject MakeSpriteObject(string name, Sprite sprite, Color colour, Material material, Transform parent)
    {
        var engineObject = new EngineObject(name);
        var renderer = engineObject.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.Color = colour;
        renderer.SharedMaterial = material;
        engineObject.Transform.SetParent(parent, worldPositionStays: false);
        engineObject.Layer = parent.EngineObject.Layer;
        return engineObject;
    }
}
