using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Pictures;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.Legacy;

/// <summary>
/// The node type of the breathing effect: a picture of the same scene object is drawn with <see cref="_shader"/>
/// over a height map, whose four channels each move the picture's texels by an offset that swings on a sine wave.
/// Registered while enabled.
/// </summary>
public sealed class BreathNode : Behaviour, NodeFactory
{
    /// <summary>
    /// The picture to animate (<see cref="target"/>), the height map, and per wave a speed and the weights it
    /// drives: wave 1 (<see cref="speedR"/>) moves <see cref="weightRX"/> and <see cref="weightBX"/>, wave 2
    /// (<see cref="speedG"/>) <see cref="weightRY"/> and <see cref="weightBY"/>, wave 3 (<see cref="speedB"/>)
    /// <see cref="weightGX"/> and <see cref="weightAX"/>, wave 4 (<see cref="speedA"/>) <see cref="weightGY"/> and
    /// <see cref="weightAY"/>.
    /// </summary>
    public class Description : NodeDescription
    {
        public string? target;
        public string? heightmap;
        public float weightRX;
        public float weightRY;
        public float speedR = 1f;
        public float weightGX;
        public float weightGY;
        public float speedG = 1f;
        public float weightBX;
        public float weightBY;
        public float speedB = 1f;
        public float weightAX;
        public float weightAY;
        public float speedA = 1f;
    }

    /// <summary>The breath shader; without one the effect never attaches.</summary>
    public Shader? _shader;

    protected override void OnEnable() => SceneNodes.RegisterNodeType<Description>(this);

    protected override void OnDisable() => SceneNodes.UnregisterNodeType<Description>(this);

    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Requests the height map when the description names one; no keep limit.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
        if (description is Description { heightmap: { Length: > 0 } path })
            requests.Add<TextureResource>(path);
    }

    /// <summary>The effect over the loaded height map (clamped at its edges), or null when it is not loaded.</summary>
    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent)
    {
        if (description is not Description d || string.IsNullOrEmpty(d.heightmap) || assets.Get<Texture2D>(d.heightmap) is not { } heightMap)
            return null;
        heightMap.WrapMode = TextureWrapMode.Clamp;
        return new BreathSceneNode(parent, d, heightMap, _shader);
    }
}

/// <summary>
/// The runtime node of the breathing effect. It attaches once, the first time it is shown with an image target in
/// its scene object: the target is drawn with the breath shader and the height map from then on, and every
/// <see cref="Update"/> writes "_OffsetRG" = (weightRX·s1, weightRY·s2, weightGX·s3, weightGY·s4) and
/// "_OffsetBA" = (weightBX·s1, weightBY·s2, weightAX·s3, weightAY·s4) with s_k = sin(phase_k + t·2·speed_k).
/// Nothing is restored when it is hidden or removed.
/// </summary>
public sealed class BreathSceneNode : Node
{
    private static readonly int HeightTexId = Shader.PropertyToID("_HeightTex");

    private readonly BreathNode.Description _description;
    private readonly TransformObject _root;
    private readonly Texture _heightMap;
    private readonly Shader? _shader;
    private readonly Vector4 _weightsRG;
    private readonly Vector4 _weightsBA;
    private readonly Vector4 _phases;
    private readonly Vector4 _rates;
    private readonly int _offsetRGId;
    private readonly int _offsetBAId;
    private ImageObject? _target;
    private List<Material>? _materials;
    private float _time;
    private bool _warned;

    /// <summary>
    /// Appends the node to <paramref name="parent"/> and attaches at once when the target exists. The four phases
    /// come from <paramref name="random"/> (the shared source unless given), each from 0 to 10.
    /// </summary>
    public BreathSceneNode(TransformObject parent, BreathNode.Description description, Texture heightMap, Shader? shader, RandomSource? random = null)
        : base(description.id)
    {
        _description = description;
        _root = parent.Root;
        _heightMap = heightMap;
        _shader = shader;
        _offsetRGId = Shader.PropertyToID("_OffsetRG");
        _offsetBAId = Shader.PropertyToID("_OffsetBA");
        var d = description;
        _weightsRG = new Vector4(d.weightRX, d.weightRY, d.weightGX, d.weightGY);
        _weightsBA = new Vector4(d.weightBX, d.weightBY, d.weightAX, d.weightAY);
        random ??= RandomSource.Shared;
        var p1 = random.Range(0f, 10f);
        var p2 = random.Range(0f, 10f);
        var p3 = random.Range(0f, 10f);
        var p4 = random.Range(0f, 10f);
        _phases = new Vector4(p1, p2, p3, p4);
        _rates = 2f * new Vector4(d.speedR, d.speedG, d.speedB, d.speedA);
        parent.AddChild(this);
        SetVisible(true);
    }

    /// <summary>The target's materials the offsets go to; null until attached.</summary>
    public IReadOnlyList<Material>? Materials => _materials;

    /// <summary>The starting angles of the four waves, in radians.</summary>
    public Vector4 Phases => _phases;

    /// <summary>Seconds of effect so far.</summary>
    public float Time => _time;

    /// <summary>Attaches once, when shown with an image object as the target; hiding does nothing.</summary>
    public override void SetVisible(bool visible)
    {
        if (!visible || _materials is not null || _shader is null)
            return;
        var node = _root.FindNode(_description.target);
        if (node is null)
            return;
        if (node is not ImageObject image)
        {
            if (!_warned)
                Log.Warning($"The breath node '{_description.id}' targets '{_description.target}', which is not a picture; it does nothing.");
            _warned = true;
            return;
        }
        image.ReplaceShader(_shader);
        var materials = image.GetMaterials();
        foreach (var material in materials)
            material.SetTexture(HeightTexId, _heightMap);
        _target = image;
        _materials = materials;
    }

    /// <summary>Moves the waves on by <paramref name="dt"/> seconds and writes both offsets to every material, in order.</summary>
    public override void Update(float dt)
    {
        if (_materials is not { } materials || _target?.EngineObject is null)
            return;
        _time += dt;
        var angles = _phases + _time * _rates;
        var s = new Vector4(MathF.Sin(angles.X), MathF.Sin(angles.Y), MathF.Sin(angles.Z), MathF.Sin(angles.W));
        var rg = _weightsRG * s;
        var ba = _weightsBA * s;
        for (var i = 0; i < materials.Count; i++)
        {
            materials[i].SetVector(_offsetRGId, rg);
            materials[i].SetVector(_offsetBAId, ba);
        }
    }
}
