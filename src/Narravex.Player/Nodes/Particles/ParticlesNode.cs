using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Pictures;
using Narravex.Player.Scene;
using ParticlesCommand = Narravex.Player.Story.Commands.Scene2D.Particles;

namespace Narravex.Player.Nodes.Particles;

/// <summary>
/// The node type of particle effects: a description names a bundle, its atlas and one emitter, drawn on one layer of
/// its container. Registered while enabled; while enabled it also plays the scene's <see cref="ParticlesCommand"/> commands.
/// </summary>
public sealed class ParticlesNode : Behaviour, NodeFactory
{
    /// <summary>An effect: bundle and atlas files, the emitter to start, layer, place, uniform scale and rotation in radians.</summary>
    public class Description : NodeDescription
    {
        public string? path;
        public string? atlasPath;
        public string? emitter;
        public string? layer;
        public float x;
        public float y;
        public float scale = 1f;
        public float rotation;
    }

    private Action<ParticlesCommand, PreloadRequests>? _requests;
    private Func<ParticlesCommand, string, AssetGetter, Func<TransformObject>, bool>? _start;

    protected override void OnEnable()
    {
        SceneNodes.RegisterNodeType<Description>(this);
        Scene2D.particleRequests = _requests ??= RequestLibrary;
        Scene2D.particleStart = _start ??= StartCommand;
    }

    protected override void OnDisable()
    {
        SceneNodes.UnregisterNodeType<Description>(this);
        if (ReferenceEquals(Scene2D.particleRequests, _requests))
            Scene2D.particleRequests = null;
        if (ReferenceEquals(Scene2D.particleStart, _start))
            Scene2D.particleStart = null;
    }

    /// <summary>An effect has no child nodes.</summary>
    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Requests the bundle loader under the key path with the further name atlasPath, when path is not empty.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
        if (description is Description { path: { Length: > 0 } path } d)
            requests.Add<ParticlesBundleLoader>(path, d.atlasPath ?? "");
    }

    /// <summary>
    /// The effect of a description on its layer under <paramref name="parent"/>, named after the description and
    /// placed by it; null when the layer, the loaded library or the emitter is missing.
    /// </summary>
    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent)
    {
        if (description is not Description d)
            return null;
        var layer = parent.GetOrAdd(d.layer);
        if (layer is null)
            return null;
        if (string.IsNullOrEmpty(d.path) || assets.Get<ParticleLibrary>(d.path, d.atlasPath ?? "") is not { } library)
            return null;
        if (library.Spawn(d.emitter ?? "", layer) is not { } effect)
            return null;
        effect.SetName(d.id);
        Place(effect, d.x, d.y, d.scale, d.rotation);
        return new ParticlesObject(d.id, parent, effect, d.layer);
    }

    private static void Place(ParticleSystem effect, float x, float y, float scale, float radians)
    {
        effect.SetX(x);
        effect.SetY(y);
        effect.SetScale(scale);
        effect.SetRotation(radians);
    }

    private static void RequestLibrary(ParticlesCommand command, PreloadRequests requests)
    {
        if (!string.IsNullOrEmpty(command.path) && !string.IsNullOrEmpty(command.atlasPath))
            requests.Add<ParticlesBundleLoader>(command.path, command.atlasPath);
    }

    // The Particles command at its start time: nothing without the library; otherwise a scene object of its own
    // (which stays, empty, when the layer or the emitter is missing). True when the effect was made.
    private static bool StartCommand(ParticlesCommand command, string objectId, AssetGetter assets, Func<TransformObject> makeObject)
    {
        if (string.IsNullOrEmpty(command.path) || assets.Get<ParticleLibrary>(command.path, command.atlasPath ?? "") is not { } library)
            return false;
        var root = makeObject();
        if (root.GetOrAdd(command.layer) is not { } layer)
            return false;
        if (library.Spawn(command.emitter ?? "", layer) is not { } effect)
            return false;
        Place(effect, command.x, command.y, command.scale, command.rotation * 3.1415927f / 180f);
        _ = new ParticlesObject(objectId, root, effect, command.layer);
        return true;
    }
}

/// <summary>
/// Loads an effect bundle, its atlas and the atlas image into a <see cref="ParticleLibrary"/>: the names are the
/// bundle path and the atlas path. Releasing it releases the library, which destroys the atlas texture.
/// </summary>
public sealed class ParticlesBundleLoader : TypedResource<ParticleLibrary>
{
    public override void Load(string[] paths, Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        Load(paths, library =>
        {
            Value = library;
            onDone();
        });
    }

    public override void Release()
    {
        Value?.Release();
        Value = null;
    }

    /// <summary>
    /// Reads the bundle (names[0]), the atlas (names[1]) and the image the atlas names through the current provider,
    /// and calls <paramref name="onLoaded"/> exactly once: with the library, or with null after one warning naming
    /// the file that failed.
    /// </summary>
    public static void Load(string[]? names, Action<ParticleLibrary?> onLoaded)
    {
        ArgumentNullException.ThrowIfNull(onLoaded);
        if (names is not { Length: >= 2 } || string.IsNullOrEmpty(names[0]) || string.IsNullOrEmpty(names[1]))
        {
            Log.Warning($"A particle effect needs a bundle and an atlas path; got [{string.Join(", ", names ?? [])}]");
            onLoaded(null);
            return;
        }
        string bundlePath = names[0], atlasPath = names[1];
        var provider = ResourceProvider.Provider;
        ResourceProvider.LoadText(provider, bundlePath, bundleText =>
        {
            if (ParticleJson.ReadBundle(bundleText, bundlePath) is not { } bundle)
            {
                onLoaded(null);
                return;
            }
            ResourceProvider.LoadText(provider, atlasPath, atlasText =>
            {
                if (ParticleJson.ReadAtlas(atlasText, atlasPath) is not { } atlas)
                {
                    onLoaded(null);
                    return;
                }
                if (string.IsNullOrEmpty(atlas.meta.image))
                {
                    Log.Warning($"The sprite atlas \"{atlasPath}\" names no image");
                    onLoaded(null);
                    return;
                }
                string imagePath = ParticleJson.ImagePath(atlasPath, atlas.meta.image);
                TextureResource.Load(imagePath, texture =>
                {
                    if (texture is null)
                    {
                        Log.Warning($"The atlas image \"{imagePath}\" of \"{atlasPath}\" could not be loaded");
                        onLoaded(null);
                        return;
                    }
                    if (string.IsNullOrEmpty(bundle.name))
                        bundle.name = bundlePath;
                    onLoaded(new ParticleLibrary(bundle, atlas, texture));
                }, provider);
            });
        });
    }
}

/// <summary>
/// The scene node that owns one particle effect: the scene's per-frame update advances it, hiding freezes it (and it
/// draws nothing), a colour for its own layer tints it, and removal releases it.
/// </summary>
public sealed class ParticlesObject : Node
{
    private readonly string? _layer;

    /// <summary>Keeps the effect and its layer and appends itself to <paramref name="parent"/>'s children.</summary>
    public ParticlesObject(string? id, TransformObject parent, ParticleSystem effect, string? layer)
        : base(id)
    {
        Effect = effect ?? throw new ArgumentNullException(nameof(effect));
        _layer = layer;
        parent.AddChild(this);
    }

    /// <summary>The effect this node owns.</summary>
    public ParticleSystem Effect { get; }

    public override void SetZ(float z) => Effect.SetZ(z);

    /// <summary>Shown, the effect runs; hidden, it is frozen and draws nothing.</summary>
    public override void SetVisible(bool visible) => Effect.active = visible;

    public override void SetColor(string? layer, Color tint, float saturation)
    {
        if (string.Equals(layer, _layer, StringComparison.Ordinal))
            Effect.SetColor(tint, saturation);
    }

    public override void Update(float dt) => Effect.Update(dt);

    public override void Destroy() => Effect.Release();
}
