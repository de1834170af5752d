using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.UI;
using Narravex.Player.Nodes;
using Narravex.Player.Nodes.DragonBones;
using Narravex.Player.Nodes.Legacy;
using Narravex.Player.Nodes.Particles;
using Narravex.Player.Nodes.Spine;
using Narravex.Player.Nodes.Text;
using Narravex.Player.Nodes.Video;
using Narravex.Player.Scene;
using Narravex.Player.Scene.Transitions;
using Narravex.Player.Story;
using Narravex.Player.Story.Modules;
using Narravex.Player.Story.UI;

namespace Narravex.Player.App;

/// <summary>
/// The story's side of the app on one runtime: the engine with every story module, the 2D scene with its
/// cameras, node types and screen transitions, and the in-game UI. Whoever plays a story (local play, the
/// app shell, tests) builds it here and wires its own listeners to what it returns.
/// </summary>
public sealed class StoryScene
{
    /// <summary>The render layer of the screen transitions' overlays.</summary>
    public const int OverlayLayer = 1;

    /// <summary>The render layer DragonBones characters move to, one at a time, while their pixel hit test renders.</summary>
    public const int HitTestLayer = 30;

    /// <summary>The size the in-game UI is laid out at and scaled from.</summary>
    public static readonly Vector2 UiReferenceResolution = new(1280, 720);

    /// <summary>The colour behind the scene where no picture covers it.</summary>
    public static readonly Color BackgroundColor = new(0.094f, 0.11f, 0.149f, 1f);

    /// <summary>
    /// Every kind of scene node a story can place, one line each, made in this order on objects of their own
    /// name. A node that needs another (the scrolling picture draws through the picture node) finds it in the
    /// scene being built, so it must come after it here.
    /// </summary>
    private static readonly (string Name, Func<StoryScene, EngineObject, NodeFactory> Add)[] NodeTypes =
    [
        ("ImageNode", (_, o) => o.AddComponent<ImageNode>()),
        ("TransformNode", (_, o) => o.AddComponent<TransformNode>()),
        ("SequenceNode", (_, o) => o.AddComponent<SequenceNode>()),
        ("VariantsNode", (_, o) => o.AddComponent<VariantsNode>()),
        ("AnchorNode", (_, o) => o.AddComponent<AnchorNode>()),
        ("AnimationNode", (_, o) => o.AddComponent<AnimationNode>()),
        ("ImageScrollNode", (s, o) => AddScrolling(s, o)),
        ("SpineNode", (_, o) => AddSpine(o)),
        ("SpineSkinNode", (_, o) => o.AddComponent<SpineSkinNode>()),
        ("TextNode", (s, o) => AddText(s, o)),
        ("BreathNode", (_, o) => AddBreath(o)),
        ("CameraAlphaNode", (_, o) => o.AddComponent<CameraAlphaNode>()),
        ("VideoNode", (_, o) => o.AddComponent<VideoNode>()),
        ("ParticlesNode", (_, o) => o.AddComponent<ParticlesNode>()),
        ("DragonbonesNode", (s, o) => AddDragonBones(s, o)),
        ("DragonbonesAnchorNode", (_, o) => o.AddComponent<DragonbonesAnchorNode>()),
        ("DragonbonesSkinNode", (_, o) => o.AddComponent<DragonbonesSkinNode>()),
        ("DragonbonesVariantsNode", (_, o) => o.AddComponent<DragonbonesVariantsNode>()),
        ("DragonbonesTagsNode", (_, o) => o.AddComponent<DragonbonesTagsNode>()),
    ];

    private readonly List<NodeFactory> _nodes = new();

    private StoryScene()
    {
    }

    /// <summary>The story engine.</summary>
    public Engine Engine { get; private set; } = null!;

    /// <summary>The dialogue module.</summary>
    public Content Content { get; private set; } = null!;

    /// <summary>The dialogue shown so far, registered with the engine; the backlog reads it.</summary>
    public TranscriptModule Transcript { get; } = new();

    /// <summary>The 2D scene module.</summary>
    public Scene2D Scene { get; private set; } = null!;

    /// <summary>The camera the scene is seen through.</summary>
    public Camera MainCamera { get; private set; } = null!;

    /// <summary>The screen transitions module.</summary>
    public SceneTransitions Transitions { get; private set; } = null!;

    /// <summary>The canvas of the in-game UI.</summary>
    public Canvas Canvas { get; private set; } = null!;

    /// <summary>The in-game UI: text box, choices, backlog and dialogs.</summary>
    public GameUI Ui { get; private set; } = null!;

    /// <summary>The node factories made for the scene, in the order of the node type list.</summary>
    public IReadOnlyList<NodeFactory> Nodes => _nodes;

    /// <summary>The names of every node type the scene registers, in order.</summary>
    public static IEnumerable<string> NodeTypeNames => NodeTypes.Select(t => t.Name);

    /// <summary>The node factory of type <typeparamref name="T"/> made for this scene, or none.</summary>
    public T? Node<T>() where T : class, NodeFactory => _nodes.OfType<T>().FirstOrDefault();

    /// <summary>
    /// Builds the story scene on the current runtime for a window <paramref name="screenHeight"/> pixels high;
    /// an event system is made too unless the runtime has one. It replaces any story scene built before in
    /// this process: the engine's modules, the scene and the dialogue view are the new scene's only. Nothing
    /// plays until a chapter is set.
    /// </summary>
    public static StoryScene Build(int screenHeight)
    {
        // The story's modules find each other through statics; an earlier scene (of a runtime since gone,
        // in tests) must not stay registered beside this one.
        Engine.ResetStatics();
        Content.ResetStatics();
        Scene2D.ResetStatics();
        SceneNodes.ClearNodeTypes();
        var built = new StoryScene();
        if (Runtime.Current is not { } runtime || EventSystem.For(runtime) is null)
            new EngineObject("EventSystem").AddComponent<EventSystem>();
        built.Engine = new EngineObject("Engine").AddComponent<Engine>();
        new EngineObject("General").AddComponent<General>();
        new EngineObject("QTE").AddComponent<QTE>();
        new EngineObject("Audio").AddComponent<Audio>();
        built.Content = new EngineObject("Content").AddComponent<Content>();
        Engine.RegisterModule(built.Transcript);
        built.BuildScene(screenHeight);

        built.Canvas = Canvas.Create("InGameCanvas");
        built.Canvas.ReferenceResolution = UiReferenceResolution;
        built.Canvas.SortingOrder = Narravex.Player.UI.CanvasOrder.InGame;
        built.Ui = InGameLayout.Build(built.Canvas.RectTransform);
        return built;
    }

    private void BuildScene(int screenHeight)
    {
        var root = new EngineObject("Scene root");
        MainCamera = new EngineObject("Main camera").AddComponent<Camera>();
        MainCamera.OrthographicSize = Math.Max(1, screenHeight) / 2f;
        MainCamera.Transform.LocalPosition = new Vector3(0, 0, -100);
        MainCamera.BackgroundColor = BackgroundColor;
        foreach (var (name, add) in NodeTypes)
            _nodes.Add(add(this, new EngineObject(name)));
        Scene = new EngineObject("Scene2D").AddComponent<Scene2D>();
        Scene._root = root.Transform;
        Scene._mainCamera = MainCamera;
        // Snapshots and object imposters render on demand through cameras of their own, which stay disabled, so the
        // main camera never keeps a render target.
        Scene._sceneRenderCamera = OnDemandCamera("Scene render camera");
        Scene._imposterRenderCamera = OnDemandCamera("Imposter render camera");
        Scene._objectFadeShader = ObjectTransitionShaders.Get(ObjectTransitionShaders.FadeName);

        // Screen transitions draw their overlays on a layer of their own, over the scene, with a camera of their own.
        MainCamera.CullingMask = ~((1 << OverlayLayer) | (1 << HitTestLayer));
        var overlayCamera = new EngineObject("Transition camera").AddComponent<Camera>();
        overlayCamera.CullingMask = 1 << OverlayLayer;
        overlayCamera.ClearFlags = CameraClearFlags.Nothing;
        overlayCamera.Depth = MainCamera.Depth + 1;
        var overlays = new EngineObject("Transition overlays") { Layer = OverlayLayer };
        Transitions = new EngineObject("SceneTransitions").AddComponent<SceneTransitions>();
        Transitions._scene2D = Scene;
        Transitions._root = overlays.Transform;
        Transitions._fadeTransition = Overlay(overlays.Transform, TransitionShaders.FadeName);
        Transitions._blendTransition = Overlay(overlays.Transform, TransitionShaders.BlendName);
        Transitions._maskTransition = Overlay(overlays.Transform, TransitionShaders.MaskName);
        Transitions._shaderTransition = Overlay(overlays.Transform, TransitionShaders.BlendName);
    }

    private Camera OnDemandCamera(string name)
    {
        var camera = new EngineObject(name).AddComponent<Camera>();
        camera.OrthographicSize = MainCamera.OrthographicSize;
        camera.Transform.SetParent(MainCamera.Transform);   // it follows wherever the main camera goes
        camera.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        camera.BackgroundColor = BackgroundColor;
        camera.CullingMask = ~(1 << OverlayLayer);
        camera.Enabled = false;
        return camera;
    }

    private static SpineNode AddSpine(EngineObject o)
    {
        var node = o.AddComponent<SpineNode>();
        node._shader = SkeletalShader.Get();
        return node;
    }

    private static ImageScrollNode AddScrolling(StoryScene scene, EngineObject o)
    {
        var node = o.AddComponent<ImageScrollNode>();
        node._imageNode = scene.Node<ImageNode>();
        return node;
    }

    /// <summary>Labels take their em from the main camera (see <see cref="TextNode._characterSize"/>).</summary>
    private static TextNode AddText(StoryScene scene, EngineObject o)
    {
        var node = o.AddComponent<TextNode>();
        node._characterSize = TextNode.CharacterSizeFor(scene.MainCamera.OrthographicSize);
        return node;
    }

    private static BreathNode AddBreath(EngineObject o)
    {
        var node = o.AddComponent<BreathNode>();
        node._shader = BreathShader.Get();
        return node;
    }

    /// <summary>
    /// The DragonBones node type with its hit-test camera: never drawn by the render step, it renders its own layer
    /// into one pixel on demand, cleared to transparent.
    /// </summary>
    private static DragonbonesNode AddDragonBones(StoryScene scene, EngineObject o)
    {
        var camera = new EngineObject("DragonBones hit-test camera") { Layer = HitTestLayer }.AddComponent<Camera>();
        camera.Enabled = false;
        camera.CullingMask = 1 << HitTestLayer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Clear;
        camera.OrthographicSize = scene.MainCamera.OrthographicSize;
        camera.Transform.LocalPosition = scene.MainCamera.Transform.LocalPosition;
        var node = o.AddComponent<DragonbonesNode>();
        node._shader = SkeletalShader.Get();
        node.__hitTestCamera = camera;
        return node;
    }

    private static SceneTransitionOverlay Overlay(Transform parent, string shader)
    {
        var o = new EngineObject(shader) { Layer = OverlayLayer };
        o.Transform.SetParent(parent);
        var overlay = o.AddComponent<SceneTransitionOverlay>();
        overlay._shader = TransitionShaders.Get(shader);
        o.SetActive(false);
        return overlay;
    }
}
