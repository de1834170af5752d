using System.Numerics;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands.Scene2D;
using Narravex.Player.Story.Timing;

namespace Narravex.Player.Scene;

/// <summary>
/// The story module that owns the 2D scene: the installed scene data, one <see cref="SceneObject"/> per object the
/// current state shows, one <see cref="SceneCamera"/> per layer and the camera node. It decides which objects exist
/// when a state begins, stacks layers and objects in depth, fits and places the camera view, combines colours and
/// routes taps to clickable objects. The first one made is the <see cref="instance"/> the static services use.
/// Main thread only.
/// </summary>
public sealed partial class Scene2D : Behaviour, EngineModule, InputModule
{
    /// <summary>The scene module every static service works on; the first one constructed.</summary>
    public static Scene2D? instance;

    /// <summary>Scene width in scene units; 0 until <see cref="SetSceneSize"/>.</summary>
    public static int sceneWidth;

    /// <summary>Scene height in scene units; 0 until <see cref="SetSceneSize"/>.</summary>
    public static int sceneHeight;

    /// <summary>
    /// Resource requests of the commands that start effects, installed by the subsystems that play them (the
    /// particle bundle of a <see cref="Particles"/> command, the video data of a <see cref="Video"/> command).
    /// </summary>
    public static Action<Particles, PreloadRequests>? particleRequests;

    /// <inheritdoc cref="particleRequests"/>
    public static Action<Video, PreloadRequests>? videoRequests;

    /// <summary>
    /// Starts the effect of a <see cref="Particles"/> command at its start time, installed by the particle effects'
    /// node type: given the command, the object id made for it, the state's assets and a maker of that scene object
    /// (called only once the effect can load), it answers whether the effect was made.
    /// </summary>
    public static Func<Particles, string, AssetGetter, Func<TransformObject>, bool>? particleStart;

    /// <summary>
    /// The node description a <see cref="Video"/> command plays, installed by the video node type (null: none),
    /// centred on the scene and standing on its bottom edge.
    /// </summary>
    public static Func<Video, NodeDescription?>? videoStart;

    /// <summary>Parent of the layer roots; its render layer is given to each of them.</summary>
    public Transform? _root;

    /// <summary>Depth step between two objects.</summary>
    public float _objectZSpacing = 1f;

    /// <summary>The shader of the fade object transition.</summary>
    public Shader? _objectFadeShader;

    /// <summary>The orthographic camera that shows the scene: screen-to-world, tap hit tests, layer fitting.</summary>
    public Camera? _mainCamera;

    /// <summary>Renders one object off screen for the object transitions.</summary>
    public Camera? _imposterRenderCamera;

    /// <summary>Renders the whole scene into a texture (<see cref="RenderToTexture"/>).</summary>
    public Camera? _sceneRenderCamera;

    /// <summary>Shader cache of the object transitions: a name that found no shader maps to null. Made on first use.</summary>
    public Dictionary<string, Shader?>? shaders;

    /// <summary>The scene objects in the order they were added; null until the first <see cref="Begin"/>.</summary>
    public OrderedDictionary<string, SceneObject>? objects;

    /// <summary>Where the last completed camera move placed the view.</summary>
    public MoveCameraXY? cameraRecord;

    /// <summary>The scene data's node descriptions by id.</summary>
    public Dictionary<string, NodeDescription>? descriptions;

    /// <summary>One scene camera per named layer, in layer order.</summary>
    public List<SceneCamera>? cameras;

    /// <summary>The scene data's layers.</summary>
    public List<LayerDescription>? layers;

    /// <summary>The screen (or render target) size the layers were last fitted for.</summary>
    public int lastScreenWidth, lastScreenHeight;

    /// <summary>The scene's camera node, parent of every object's root.</summary>
    public LayerInfluenceNode? cameraNode;

    /// <summary>The asset getter the last <see cref="Apply"/> received.</summary>
    public AssetGetter? assets;

    /// <summary>A module that becomes <see cref="instance"/> when there is none yet.</summary>
    public Scene2D() => instance ??= this;

    /// <summary>Forgets the instance and the scene size (between tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        sceneWidth = sceneHeight = 0;
        particleRequests = null;
        videoRequests = null;
        particleStart = null;
        videoStart = null;
    }

    protected override void OnEnable() => Engine.RegisterModule(this, replace: false, order: 0);

    protected override void OnDisable() => Engine.UnregisterModule(this);

    /// <summary>Activates or deactivates the engine object that carries the module.</summary>
    public void SetEnabled(bool enabled) => EngineObject.SetActive(enabled);

    /// <summary>Requests the node resources of every object the state adds and the resources of its effects.</summary>
    public void Prepare(Command[] commands, PreloadRequests requests)
    {
        PrepareObjects(commands, requests);
        foreach (var command in commands)
        {
            switch (command)
            {
                case Particles particles:
                    particleRequests?.Invoke(particles, requests);
                    break;
                case Video video:
                    videoRequests?.Invoke(video, requests);
                    break;
            }
        }
    }

    /// <summary>Keeps the asset getter for later builds and schedules a scene command; none is taken before scene data is installed.</summary>
    public bool Apply(Timeline timeline, Command command, AssetGetter assets)
    {
        this.assets = assets;
        return layers is not null && descriptions is not null && ScheduleCommand(timeline, command, assets);
    }

    /// <summary>What one object of a state will need: its description, variables, keep set and set-variables commands.</summary>
    public sealed class PreparedObject
    {
        public NodeDescription description = null!;
        public Dictionary<string, string> variables = new(StringComparer.Ordinal);
        public SortedSet<int> keepSet = new();
        public List<SetObjectVars> setVarsCommands = new();
    }

    /// <summary>
    /// The objects the commands add, by id in first-add order, with every node each can show in its keep set (and
    /// its resources in <paramref name="requests"/> when given); null when an add command meets no scene data.
    /// </summary>
    public OrderedDictionary<string, PreparedObject>? PrepareObjects(Command?[] commands, PreloadRequests? requests)
    {
        var prepared = new OrderedDictionary<string, PreparedObject>(StringComparer.Ordinal);
        foreach (var command in commands)
        {
            switch (command)
            {
                case AddObject add:
                {
                    if (layers is null || descriptions is null)
                        return null;
                    if (string.IsNullOrEmpty(add.objectID))
                        break;
                    var entry = new PreparedObject();
                    prepared[add.objectID] = entry;
                    var description = GetDescription(add.descriptionID);
                    if (description is not null)
                    {
                        entry.description = description;
                        SceneNodes.CollectRecursive(requests, entry.keepSet, description, entry.variables);
                    }
                    else
                    {
                        entry.description = new PlaceholderDescription(add.descriptionID!);
                    }
                    break;
                }
                case SetObjectVars set when set.objectID is not null && prepared.TryGetValue(set.objectID, out var entry):
                    if (set.variables is not null)
                    {
                        foreach (var (key, value) in set.variables)
                            entry.variables[key] = value;
                    }
                    entry.setVarsCommands.Add(set);
                    SceneNodes.CollectRecursive(requests, entry.keepSet, entry.description, entry.variables);
                    break;
            }
        }
        return prepared;
    }

    /// <summary>
    /// Sets up time 0 of a state: untinted layers; objects the state does not add are destroyed, the others kept
    /// hidden and pruned to what the state can show, new ones made hidden; depth renumbered; camera reset.
    /// Repeating it changes nothing.
    /// </summary>
    public void Begin(Timeline timeline, Command[] commands, AssetGetter assets)
    {
        if (layers is null || descriptions is null)
            return;
        objects ??= new OrderedDictionary<string, SceneObject>(StringComparer.Ordinal);
        if (cameras is not null)
        {
            foreach (var camera in cameras)
            {
                camera.tint = camera.startTint = Color.White;
                camera.saturation = camera.startSaturation = 1f;
                ApplyCameraColor(camera);
            }
        }

        var prepared = PrepareObjects(commands, null) ?? new OrderedDictionary<string, PreparedObject>();
        foreach (var id in objects.Keys.ToArray())
        {
            var sceneObject = objects[id];
            if (!prepared.TryGetValue(id, out var entry))
            {
                sceneObject.Destroy();
                cameraNode?.RemoveChild(sceneObject.root);
                objects.Remove(id);
                continue;
            }
            sceneObject.SetVisible(false);
            sceneObject.root.Prune(entry.keepSet);
            sceneObject.renderState?.Destroy();
            sceneObject.renderState = null;
        }

        foreach (var (id, entry) in prepared)
        {
            if (!objects.TryGetValue(id, out var sceneObject))
            {
                sceneObject = new SceneObject(id, cameraNode);
                objects.Add(id, sceneObject);
                sceneObject.SetVisible(false);
            }
            sceneObject.setVarsCommands = entry.setVarsCommands;
        }

        UpdateDrawOrder();
        cameraRecord = new MoveCameraXY { x = 0f, y = 0f, scale = 1f };
        SetCamera(0f, 0f, 1f);
    }

    /// <summary>
    /// Refits the layers when the screen size changed, then updates every object. An object that fails is logged
    /// once and skipped, so it cannot stop the objects after it.
    /// </summary>
    public void UpdateModule(Timeline timeline, float dt)
    {
        var graphics = Runtime.Graphics;
        if (graphics.ScreenWidth != lastScreenWidth || graphics.ScreenHeight != lastScreenHeight)
        {
            lastScreenWidth = graphics.ScreenWidth;
            lastScreenHeight = graphics.ScreenHeight;
            FitCameras();
        }
        if (objects is null)
            return;
        // An update may change the table, so the objects are taken first, into a list kept from frame to frame
        // (one of its own if an update comes back in here).
        var updating = _updating ?? new List<SceneObject>();
        _updating = null;
        updating.Clear();
        foreach (var sceneObject in objects.Values)
            updating.Add(sceneObject);
        try
        {
            foreach (var sceneObject in updating)
            {
                try
                {
                    sceneObject.Update(dt);
                }
                catch (Exception e)
                {
                    sceneObject.root.ReportFailure(nameof(Update), e);
                }
            }
        }
        finally
        {
            updating.Clear();
            _updating = updating;
        }
    }

    private List<SceneObject>? _updating = new();

    /// <summary>The scene never holds taps back.</summary>
    public bool IsBusy() => false;

    /// <summary>
    /// Sends the tap to the first shown, clickable object in table order that it hits (draw order plays no part):
    /// its click target is used up and the story jumps there. False when no object is hit.
    /// </summary>
    public bool OnInput(int x, int y, int screenWidth, int screenHeight)
    {
        if (objects is null)
            return false;
        foreach (var sceneObject in objects.Values.ToArray())
        {
            if (!sceneObject.IsVisible || string.IsNullOrEmpty(sceneObject.clickTarget))
                continue;
            bool hit;
            try
            {
                hit = _mainCamera is not null && sceneObject.root.HitTest(ToWorld(_mainCamera, x, y));
            }
            catch (Exception)
            {
                continue;
            }
            if (!hit)
                continue;
            var target = sceneObject.clickTarget;
            sceneObject.clickTarget = null;
            Engine.Instance?.Jump(target, play: true);
            return true;
        }
        return false;
    }

    /// <summary>Stores the scene size, then refits the layers.</summary>
    public static void SetSceneSize(int width, int height)
    {
        sceneWidth = width;
        sceneHeight = height;
        instance?.FitCameras();
    }

    /// <summary>Replaces the layers of <see cref="instance"/>: every object and camera goes, one camera per named layer comes.</summary>
    public static void SetLayers(List<LayerDescription>? layerList) => instance?.InstallLayers(layerList);

    private void InstallLayers(List<LayerDescription>? layerList)
    {
        if (objects is { Count: > 0 })
        {
            foreach (var sceneObject in objects.Values)
            {
                try
                {
                    sceneObject.Destroy();
                }
                catch (Exception)
                {
                    // One object that cannot be destroyed must not keep the others alive.
                }
            }
            objects.Clear();
        }
        if (cameras is not null)
        {
            foreach (var camera in cameras)
            {
                try
                {
                    camera.Destroy();
                }
                catch (Exception)
                {
                    // As above: the remaining layers are still destroyed.
                }
            }
        }

        cameras = new List<SceneCamera>();
        layers = layerList;
        cameraNode?.Destroy();
        cameraNode = new LayerInfluenceNode(cameras);
        if (layerList is null)
            return;
        foreach (var layer in layerList)
        {
            if (layer is null || string.IsNullOrEmpty(layer.name))
                continue;
            cameras.Add(new SceneCamera(layer.name, _mainCamera, _root));
            if (MathF.Abs(layer.influence - 1f) > 0.01f)
                cameraNode.SetInfluence(layer.name, layer.influence);
        }
        FitCameras();
    }

    /// <summary>
    /// Installs the scene data's descriptions in <see cref="instance"/> (a later one of the same id wins; one without
    /// an id cannot be looked up and is left out). With objects shown they are rebuilt live; otherwise the intern
    /// table starts again at 0 and <paramref name="onDone"/> runs at once.
    /// </summary>
    public static void UpdateDescriptions(List<NodeDescription?>? list, Action? onDone)
    {
        var scene = instance;
        if (scene is not null)
        {
            if (list is null)
            {
                scene.descriptions = null;
            }
            else
            {
                scene.descriptions = new Dictionary<string, NodeDescription>(StringComparer.Ordinal);
                foreach (var description in list)
                {
                    if (description?.id is { } id)
                        scene.descriptions[id] = description;
                }
            }
            if (scene.objects is { Count: > 0 })
            {
                scene.UpdateLive(onDone);
                return;
            }
        }
        SceneNodes.ClearInternTable();
        onDone?.Invoke();
    }

    /// <summary>Rebuilds the shown objects from the new descriptions, then calls onDone.</summary>
    partial void UpdateLive(Action? onDone);

    /// <summary>The object with that id, or null.</summary>
    public SceneObject? GetObject(string? objectId, string? commandId) =>
        objectId is not null && objects is not null && objects.TryGetValue(objectId, out var found) ? found : null;

    /// <summary>The installed description with that id, or null.</summary>
    public NodeDescription? GetDescription(string? id) =>
        id is not null && descriptions is not null && descriptions.TryGetValue(id, out var found) ? found : null;

    /// <summary>
    /// Stacks the layers (the first farthest, each S × n deep) and, within them, the objects by draw order (stable),
    /// renumbering draw orders 0..n−1 at depths 0, −S, −2S, ...
    /// </summary>
    public void UpdateDrawOrder()
    {
        if (objects is null)
            return;
        float spacing = _objectZSpacing;
        int n = objects.Count;
        if (cameras is not null)
        {
            int l = cameras.Count;
            for (int i = 0; i < l; i++)
                cameras[i].SetDepth(spacing * n * (l - i));
        }
        // OrderBy is stable: equal draw orders keep the table's order.
        var ordered = objects.Values.OrderBy(o => o.drawOrder).ToArray();
        for (int k = 0; k < ordered.Length; k++)
        {
            ordered[k].drawOrder = k;
            ordered[k].SetZ(-spacing * k);
        }
    }

    /// <summary>Spreads an object's leaves (depth first) over one spacing step, later leaves nearer.</summary>
    public static void UpdateZORder(TransformObject? root, float spacing)
    {
        var leaves = new List<Node>();
        if (root is not null)
            CollectChildren(root, leaves);
        int m = leaves.Count;
        for (int k = 0; k < m; k++)
            leaves[k].SetZ(-spacing / m * k);

        static void CollectChildren(TransformObject container, List<Node> leaves)
        {
            foreach (var child in container.Children)
            {
                if (child is TransformObject inner)
                    CollectChildren(inner, leaves);
                else
                    leaves.Add(child);
            }
        }
    }

    /// <summary>Tints the object's nodes on the camera's layer with the product of both tints and both saturations.</summary>
    public void ApplyColor(SceneCamera camera, SceneObject sceneObject) =>
        sceneObject.root.SetColor(camera.Name, camera.tint * sceneObject.tint, sceneObject.saturation * camera.saturation);

    /// <summary><see cref="ApplyColor"/> of this camera for every object.</summary>
    public void ApplyCameraColor(SceneCamera camera)
    {
        if (objects is null)
            return;
        foreach (var sceneObject in objects.Values)
            ApplyColor(camera, sceneObject);
    }

    /// <summary><see cref="ApplyColor"/> of every camera, in layer order, for this object.</summary>
    public void ApplyObjectColor(SceneObject sceneObject)
    {
        if (cameras is null)
            return;
        foreach (var camera in cameras)
            ApplyColor(camera, sceneObject);
    }

    /// <summary>
    /// Places the view so its centre shows scene point (x + width / 2, y + height / 2), zoomed by
    /// <paramref name="scale"/> about that centre; a scale of zero or below is ignored.
    /// </summary>
    public void SetCamera(float x, float y, float scale)
    {
        if (scale < float.Epsilon)
            return;
        PlaceCamera(x, y, scale);
    }

    /// <summary>
    /// Places the view between two placements at <paramref name="t"/> (not clamped): the zoom moves geometrically
    /// unless the scales are within 0.01, and the offset follows the zoom so the motion looks even.
    /// </summary>
    public void LerpCamera(float x0, float y0, float scale0, float x1, float y1, float scale1, float t)
    {
        if (scale0 < float.Epsilon || scale1 < float.Epsilon)
            return;
        float s, u;
        if (MathF.Abs(scale0 - scale1) < 0.01f)
        {
            s = scale0 + (scale1 - scale0) * t;
            u = t;
        }
        else
        {
            double l0 = Math.Log10(scale0), l1 = Math.Log10(scale1);
            s = (float)Math.Pow(10, l0 + (l1 - l0) * t);
            double d = Math.Pow(10, l1 + (l0 - l1) * t);
            u = (float)((scale1 - d) / (scale1 - scale0));
        }
        PlaceCamera(x0 + (x1 - x0) * u, y0 + (y1 - y0) * u, s);
    }

    private void PlaceCamera(float x, float y, float s)
    {
        if (cameraNode is null)
            return;
        cameraNode.Position = new Vector2((1f - s) / 2f * sceneWidth - x * s, (1f - s) / 2f * sceneHeight - y * s);
        cameraNode.Scale = s;
    }

    /// <summary>Fits every layer root to the main camera; nothing before the scene size is known.</summary>
    public void FitCameras()
    {
        if (sceneHeight == 0 || cameras is null)
            return;
        foreach (var camera in cameras)
            camera.Fit();
    }

    /// <summary>Renders the whole scene once into <paramref name="texture"/>, fitted for its size; null does nothing.</summary>
    public void RenderToTexture(RenderTexture? texture)
    {
        if (texture is null || _sceneRenderCamera is null)
            return;
        _sceneRenderCamera.TargetTexture = texture;
        bool resized = lastScreenWidth != texture.Width || lastScreenHeight != texture.Height;
        if (resized)
        {
            lastScreenWidth = texture.Width;
            lastScreenHeight = texture.Height;
            FitCameras();
        }
        try
        {
            _sceneRenderCamera.Render();
        }
        finally
        {
            _sceneRenderCamera.TargetTexture = null;
            if (resized)
            {
                lastScreenWidth = Runtime.Graphics.ScreenWidth;
                lastScreenHeight = Runtime.Graphics.ScreenHeight;
                FitCameras();
            }
        }
    }

    /// <summary>The world point (x, y) under a screen pixel (from the bottom left), through the main camera; the point itself without one.</summary>
    public static Vector2 ScreenToWorld(Vector2 screen) =>
        instance?._mainCamera is { } camera ? ToWorld(camera, screen.X, screen.Y) : screen;

    private static Vector2 ToWorld(Camera camera, float x, float y)
    {
        var world = camera.ScreenToWorldPoint(new Vector3(x, y, 0f));
        return new Vector2(world.X, world.Y);
    }

    /// <summary>
    /// <paramref name="c"/> moved from its grey (0.299 r + 0.587 g + 0.114 b, alpha 1) by <paramref name="saturation"/>,
    /// unclamped on all four channels: 1 keeps the colour, 0 gives the grey, above 1 strengthens it.
    /// </summary>
    public static Color ApplySaturation(Color c, float saturation)
    {
        float g = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
        return new Color(
            g + (c.r - g) * saturation,
            g + (c.g - g) * saturation,
            g + (c.b - g) * saturation,
            1f + (c.a - 1f) * saturation);
    }
}
