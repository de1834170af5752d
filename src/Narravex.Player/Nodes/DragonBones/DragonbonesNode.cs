using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.DragonBones;
using Narravex.Player.Resources;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.DragonBones;

/// <summary>
/// The node type of DragonBones characters: loads a skeleton with its atlases through
/// <see cref="DragonbonesDataLoader"/> and builds one armature of it on a layer of its container, as a
/// <see cref="DragonbonesSceneObject"/>. Every build parses the files again, so every character has its own data and
/// materials. Registered while enabled.
/// </summary>
public sealed partial class DragonbonesNode : Behaviour, NodeFactory
{
    private const string TempName = "_tmpID";

    /// <summary>The shader of every atlas material; the skeletal shader unless the set-up gives another.</summary>
    public Shader? _shader;

    /// <summary>The camera skeleton objects test hits with; stored in <see cref="HitTestCamera"/> when this starts.</summary>
    public Camera? __hitTestCamera;

    protected override void Start() => HitTestCamera = __hitTestCamera;

    /// <summary>How the files become data and materials, for this node type and the characters it builds.</summary>
    internal DragonbonesParsing Parsing { get; set; } = DragonbonesParsing.Shared;

    protected override void OnEnable() => SceneNodes.RegisterNodeType<Description>(this);

    protected override void OnDisable() => SceneNodes.UnregisterNodeType<Description>(this);

    /// <summary>An armature has no child nodes.</summary>
    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Sets the keep limit (on every call) and requests the skeleton with its atlas paths as one resource.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
        requests.SetKeepLimit<DragonbonesDataLoader>(KeepLimit);
        if (description is Description d)
            requests.Add<DragonbonesDataLoader>(d.path ?? "", d.atlasPaths);
    }

    /// <summary>
    /// The character of the description under the parent's layer transform, or none: no layer, no loaded data, no
    /// armature of that name, or data that does not parse. Whatever it registered with the factory is removed, and
    /// the materials of a failed build destroyed, on every path.
    /// </summary>
    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent)
    {
        if (description is not Description d)
            return null;
        var layerTransform = parent.GetOrAdd(d.layer);
        if (layerTransform is null)
            return null;
        if (assets.Get<DragonBonesData>(d.path ?? "", d.atlasPaths) is not { } data)
            return null;

        var factory = DragonBonesFactory.Factory;
        List<Material>? materials = null;
        ArmatureComponent? armature = null;
        try
        {
            materials = Parsing.BuildAtlasMaterials(TempName, _shader ??= SkeletalShader.Get(), data.atlases);
            if (Parsing.ParseSkeleton(data.armature, TempName, $"{d.id}") is { } skeleton)
            {
                string? name = d.armature ?? (skeleton.ArmatureNames.Count > 0 ? skeleton.ArmatureNames[0] : null);
                if (!string.IsNullOrEmpty(name))
                    armature = factory.BuildArmatureComponent(name, TempName, "", "", null, false);
            }
        }
        catch (Exception e)
        {
            Log.Warning($"DragonBones character '{d.id}' not built: {e.Message}");
            armature?.Dispose(true);
            armature = null;
        }
        finally
        {
            factory.RemoveTextureAtlasData(TempName, false);
            factory.RemoveDragonBonesData(TempName, false);
            if (armature is null)
                DestroyMaterials(materials);
        }
        if (armature is null)
            return null;

        armature.EngineObject.Name = d.id;
        armature.Transform.SetParent(layerTransform, worldPositionStays: false);
        var node = new DragonbonesSceneObject(parent, armature, materials!, d) { Parsing = Parsing };
        node.SetLayer(layerTransform.EngineObject.Layer);
        if (!string.IsNullOrEmpty(d.animation))
            node.Animate(d.animation, -1);
        return node;
    }
}
