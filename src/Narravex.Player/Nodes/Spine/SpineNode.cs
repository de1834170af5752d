using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.Spine;
using Narravex.Player.Resources;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.Spine;

/// <summary>
/// The node type of Spine characters: requests the skeleton and atlas files (one shared load per pair) and builds a
/// <see cref="SpineObject"/> at the origin of its layer transform, with the description's skin and looping starting
/// animation. Registered while enabled.
/// </summary>
public sealed class SpineNode : Behaviour, NodeFactory
{
    /// <summary>How many loaded Spine data sets the resource cache keeps for the next state.</summary>
    public const int KeepLimit = 3;

    /// <summary>A Spine character: skeleton file, atlas file (its pages beside it), layer, skin and starting animation.</summary>
    public sealed class Description : NodeDescription
    {
        public string? path;
        public string? atlasPath;
        public string? layer;
        public string? skin;
        public string? animation;
    }

    /// <summary>The shader every page material is made from; the skeletal shader unless the set-up gives another.</summary>
    public Shader? _shader;

    protected override void OnEnable() => SceneNodes.RegisterNodeType<Description>(this);

    protected override void OnDisable() => SceneNodes.UnregisterNodeType<Description>(this);

    /// <summary>A Spine node has no children.</summary>
    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>On every call: the keep limit, the page shader for later builds, and the (path, atlas path) request.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
        requests.SetKeepLimit<SpineDataLoader>(KeepLimit);
        SpineDataLoader.AtlasShader = _shader ??= SkeletalShader.Get();
        if (description is Description d)
            requests.Add<SpineDataLoader>(d.path ?? "", d.atlasPath ?? "");
    }

    /// <summary>
    /// The character under the parent's layer transform, added to the parent's children; null, with nothing made,
    /// when the layer is missing, the data did not load or the skeleton object could not be made.
    /// </summary>
    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent)
    {
        if (description is not Description d)
            return null;
        var layerTransform = parent.GetOrAdd(d.layer);
        if (layerTransform is null)
            return null;
        var data = assets.Get<SpineSkeletonData>(d.path ?? "", d.atlasPath ?? "");
        if (data is null)
            return null;
        var materials = new List<Material>();
        foreach (var atlas in data.Atlases)
        {
            foreach (var page in atlas.Pages)
                materials.Add(page.Material);
        }
        SpineSkeletonComponent component;
        try
        {
            component = SpineSkeletonComponent.Create(data);
        }
        catch (Exception)
        {
            return null;
        }
        component.Transform.SetParent(layerTransform, worldPositionStays: false);
        component.EngineObject.SetLayerRecursively(layerTransform.EngineObject.Layer);
        var character = new SpineObject(parent, component, materials, d);
        if (!string.IsNullOrEmpty(d.skin))
            character.SetSkin(d.skin);
        if (!string.IsNullOrEmpty(d.animation))
            character.Animate(d.animation, -1f);
        return character;
    }
}
