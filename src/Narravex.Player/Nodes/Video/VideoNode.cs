using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using Narravex.Player.Scene;

namespace Narravex.Player.Nodes.Video;

/// <summary>Where a video frame keeps its alpha (stored as a 32-bit integer).</summary>
public enum SeparateAlpha
{
    /// <summary>In the frame's own alpha channel.</summary>
    Interleaved = 0,
    /// <summary>Colour in the left half of the frame, alpha (as grey) in the right half.</summary>
    AlphaOnRight = 1,
    /// <summary>Colour in the top half of the frame, alpha (as grey) in the bottom half.</summary>
    AlphaOnBottom = 2,
}

/// <summary>The whole bytes of one video file.</summary>
public sealed class VideoData
{
    public byte[] data = [];
}

/// <summary>A video file's bytes, read through the current provider; nothing to free (the bytes are collected).</summary>
public sealed class VideoDataResource : TypedResource<VideoData>
{
    public override void Load(string[] paths, Action onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        ResourceProvider.LoadData(paths is { Length: > 0 } ? paths[0] : null, bytes =>
        {
            if (bytes != null)
                Value = new VideoData { data = bytes };
            onDone();
        });
    }

    public override void Release()
    {
    }
}

/// <summary>
/// The node type of videos: a quad on one layer of its container playing a video file's bytes through a
/// <see cref="VideoPlayerFacade"/>, alpha-blended, with the alpha taken from the frame or from half of it. The quad
/// is built when the video is ready, since its size may come from the frame's. Registered while enabled.
/// </summary>
public sealed class VideoNode : Behaviour, NodeFactory
{
    /// <summary>The shader keyword that takes the alpha from the other half of the frame.</summary>
    public const string SeparateAlphaKeyword = "SEPARATE_ALPHA";

    /// <summary>The vector that places the colour and alpha halves (see <see cref="VideoShader"/>).</summary>
    public static readonly int AlphaOffsetId = Shader.PropertyToID("_AlphaOffset");

    /// <summary>A video: file, layer, looping, lower-left corner, size (near 0: from the frame's aspect), tint, alpha layout.</summary>
    public class Description : NodeDescription
    {
        public string? path;
        public string? layer;
        public bool loop;
        public float x;
        public float y;
        public float w;
        public float h;
        public float r = 1f;
        public float g = 1f;
        public float b = 1f;
        public float a = 1f;
        public SeparateAlpha separateAlpha;
    }

    /// <summary>The shader of every video material; the video shader unless the set-up gives another.</summary>
    public Shader? _shader;

    private Action<Story.Commands.Scene2D.Video, PreloadRequests>? _requests;
    private Func<Story.Commands.Scene2D.Video, NodeDescription?>? _start;

    protected override void OnEnable()
    {
        SceneNodes.RegisterNodeType<Description>(this);
        Scene2D.videoRequests = _requests ??= RequestVideo;
        Scene2D.videoStart = _start ??= CommandDescription;
    }

    protected override void OnDisable()
    {
        SceneNodes.UnregisterNodeType<Description>(this);
        if (ReferenceEquals(Scene2D.videoRequests, _requests))
            Scene2D.videoRequests = null;
        if (ReferenceEquals(Scene2D.videoStart, _start))
            Scene2D.videoStart = null;
    }

    private static void RequestVideo(Story.Commands.Scene2D.Video command, PreloadRequests requests)
    {
        if (!string.IsNullOrEmpty(command.path))
            requests.Add<VideoDataResource>(command.path);
    }

    /// <summary>
    /// The video a <see cref="Story.Commands.Scene2D.Video"/> command plays: untinted, played once, as tall as the
    /// scene and centred on it (the width follows the frame), standing on its bottom edge.
    /// </summary>
    public static Description CommandDescription(Story.Commands.Scene2D.Video command) => new()
    {
        path = command.path,
        layer = command.layer,
        loop = false,
        separateAlpha = SeparateAlpha.Interleaved,
        x = Scene2D.sceneWidth / 2,
        y = 0f,
        w = 0f,
        h = Scene2D.sceneHeight,
    };

    /// <summary>A video has no child nodes.</summary>
    public IReadOnlyList<NodeDescription?>? GetChildDescriptions(NodeDescription description, IReadOnlyDictionary<string, string>? variables) => null;

    /// <summary>Requests the video file's bytes when the description names one; no keep limit.</summary>
    public void Preload(PreloadRequests requests, NodeDescription description)
    {
        if (description is Description { path: { Length: > 0 } path })
            requests.Add<VideoDataResource>(path);
    }

    /// <summary>
    /// The video node of a description under the parent's layer transform, already asked to play; null, with nothing
    /// left behind, when the layer or the loaded bytes are missing or the facade refuses them.
    /// </summary>
    public Node? Create(AssetGetter assets, NodeDescription description, TransformObject parent)
    {
        if (description is not Description d)
            return null;
        var layerTransform = parent.GetOrAdd(d.layer);
        if (layerTransform is null)
            return null;
        if (string.IsNullOrEmpty(d.path) || assets.Get<VideoData>(d.path) is not { } video)
            return null;

        var engineObject = new EngineObject(d.id);
        engineObject.Transform.SetParent(layerTransform, worldPositionStays: false);
        engineObject.Layer = layerTransform.EngineObject.Layer;
        var material = new Material(_shader ??= VideoShader.Get()) { Name = "video " + d.id };
        material.SetInt(Material.SrcBlendId, (int)BlendFactor.SrcAlpha);
        material.SetInt(Material.DstBlendId, (int)BlendFactor.OneMinusSrcAlpha);
        material.SetInt(Material.BlendOpId, (int)BlendOp.Add);
        if (AlphaOffset(d.separateAlpha) is { } offset)
        {
            material.EnableKeyword(SeparateAlphaKeyword);
            material.SetVector(AlphaOffsetId, offset);
        }

        var facade = new VideoPlayerFacade();
        var building = new Building(d, engineObject, material, facade);
        if (!facade.Load(video.data, d.loop, building.OnReady))
        {
            // Nothing will ever hold the object or its material, so both go now rather than staying for good.
            engineObject.Destroy();
            material.Destroy();
            return null;
        }
        facade.Play();
        return new VideoSceneNode(d.id, parent, engineObject, facade);
    }

    /// <summary>The "_AlphaOffset" of an alpha layout, null for the frame's own alpha.</summary>
    public static Vector4? AlphaOffset(SeparateAlpha layout) => layout switch
    {
        SeparateAlpha.AlphaOnRight => new Vector4(0.5f, 1f, 0.5f, 0f),
        SeparateAlpha.AlphaOnBottom => new Vector4(1f, 0.5f, 0f, 0.5f),
        _ => null,
    };

    /// <summary>The quad's size and lower-left corner for a frame of <paramref name="width"/>×<paramref name="height"/>.</summary>
    public static (float X, float Y, float W, float H) Placement(Description d, int width, int height)
    {
        float x = d.x, y = d.y, w = d.w, h = d.h;
        if (MathF.Abs(w) < 0.01f)
        {
            w = d.h / height * width;
            x -= w / 2f;
        }
        // From the description's own width, not the one just computed: both near 0 give a quad of no size.
        if (MathF.Abs(h) < 0.01f)
        {
            h = d.w / width * height;
            y -= h / 2f;
        }
        return (x, y, w, h);
    }

    // What the creation steps hand to the ready callback.
    private sealed record Building(Description Description, EngineObject EngineObject, Material Material, VideoPlayerFacade Facade)
    {
        public void OnReady()
        {
            if (Facade.Texture is not { } texture || Facade.Width == 0 || Facade.Height == 0 || EngineObject.IsDestroyed)
                return;
            var d = Description;
            var (x, y, w, h) = Placement(d, Facade.Width, Facade.Height);
            Material.MainTexture = texture;
            var mesh = QuadMeshBuilder.CreateQuadMesh(w, h);
            var renderer = EngineObject.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            Material.Color = new Color(d.r, d.g, d.b, d.a);
            renderer.SharedMaterial = Material;
            EngineObject.Transform.LocalPosition = new Vector3(x, y, 0f);
        }
    }
}

/// <summary>The runtime node of one video: the engine object that carries its quad, and its facade.</summary>
public sealed class VideoSceneNode : Node
{
    private readonly EngineObject _engineObject;

    /// <summary>Wraps the video's engine object and facade and appends itself to <paramref name="parent"/>'s children.</summary>
    public VideoSceneNode(string? id, TransformObject parent, EngineObject engineObject, VideoPlayerFacade facade)
        : base(id)
    {
        _engineObject = engineObject;
        Facade = facade;
        parent.AddChild(this);
    }

    /// <summary>The facade playing the video.</summary>
    public VideoPlayerFacade Facade { get; }

    /// <summary>The engine object of the quad.</summary>
    public EngineObject EngineObject => _engineObject;

    public override void SetZ(float z)
    {
        var p = _engineObject.Transform.LocalPosition;
        _engineObject.Transform.LocalPosition = new Vector3(p.X, p.Y, z);
    }

    /// <summary>Shows and resumes, or hides and pauses, the video.</summary>
    public override void SetVisible(bool visible)
    {
        _engineObject.SetActive(visible);
        if (visible)
            Facade.Play();
        else
            Facade.Pause();
    }

    /// <summary>The quad's world box; false until the quad exists and while the object is hidden.</summary>
    public override bool GetBounds(out Bounds bounds)
    {
        if (_engineObject.IsDestroyed || _engineObject.GetComponent<MeshRenderer>() is not { } renderer)
        {
            bounds = default;
            return false;
        }
        bounds = renderer.Bounds;
        return _engineObject.ActiveInHierarchy;
    }

    /// <summary>Whether the point lies in the quad's box.</summary>
    public override bool HitTest(Vector2 point)
    {
        if (!GetBounds(out var bounds))
            return false;
        var (min, max) = (bounds.Min, bounds.Max);
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }

    /// <summary>Destroys the quad's object, then releases the facade.</summary>
    public override void Destroy()
    {
        _engineObject.Destroy();
        Facade.Release();
    }
}
