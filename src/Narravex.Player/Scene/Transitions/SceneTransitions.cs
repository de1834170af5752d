using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Resources;
using Narravex.Player.Scene;
using Narravex.Player.Story.Commands.SceneTransition;
using Narravex.Player.Story.Timing;
using ShaderCommand = Narravex.Player.Story.Commands.SceneTransition.Shader;
using Shader = Narravex.Platform.Rendering.Shader;
using Narravex.Player.Story;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Scene.Transitions;

/// <summary>
/// The story module that plays full-screen transitions over the 2D scene: at each transition's start the scene is
/// captured into a texture and shown on an overlay, whose shader then uncovers the scene built behind it as the
/// timeline drives the progress from 0 to 1. Every texture it captures is released at the transition's end, or at the
/// latest when the next state begins. Main thread only.
/// </summary>
public sealed class SceneTransitions : Behaviour, EngineModule
{
    /// <summary>The scene module whose scene is captured.</summary>
    public Scene2D? _scene2D;

    /// <summary>The transform whose children are the overlays.</summary>
    public Transform? _root;

    /// <summary>The overlay of <see cref="Fade"/>.</summary>
    public SceneTransitionOverlay? _fadeTransition;

    /// <summary>The overlay of <see cref="Mask"/>.</summary>
    public SceneTransitionOverlay? _maskTransition;

    /// <summary>The overlay of <see cref="Blend"/> and of every fallback.</summary>
    public SceneTransitionOverlay? _blendTransition;

    /// <summary>The overlay of the shader transitions.</summary>
    public SceneTransitionOverlay? _shaderTransition;

    /// <summary>Shaders by name as looked up so far; null for a name that found none. Made on first use.</summary>
    public Dictionary<string, Shader?>? shaderCache;

    /// <summary>The textures captured and not yet released.</summary>
    public readonly List<RenderTexture> liveTextures = new();

    /// <summary>One captured texture of a running transition.</summary>
    private sealed class TextureSlot
    {
        public RenderTexture? texture;
    }

    protected override void Awake() => TransitionShaders.RegisterAll();

    protected override void OnEnable() => Engine.RegisterModule(this, replace: false, order: 0);

    protected override void OnDisable() => Engine.UnregisterModule(this);

    /// <summary>Activates or deactivates the module's object.</summary>
    public void SetEnabled(bool enabled) => EngineObject.SetActive(enabled);

    /// <summary>Requests every mask picture of the state as a texture, keyed by its path.</summary>
    public void Prepare(Command[] commands, PreloadRequests requests)
    {
        foreach (var command in commands)
        {
            if (command is Mask { maskTexture: { Length: > 0 } path })
                requests.Add<TextureResource>(path);
        }
    }

    /// <summary>Schedules a screen transition; false for any other command.</summary>
    public bool Apply(Timeline timeline, Command command, AssetGetter assets)
    {
        switch (command)
        {
            case Fade fade:
                ScheduleCapture(timeline, fade, _fadeTransition, overlay => overlay.SetVector("Color", fade.r, fade.g, fade.b, 1f));
                return true;
            case Blend blend:
                SetBlendTransition(timeline, blend);
                return true;
            case Mask mask:
                // A picture that did not load cannot shape the edge, so the transition still plays, as a blend.
                if (mask.maskTexture is not { Length: > 0 } path || assets.Get<Texture2D>(path) is not { } picture)
                {
                    SetBlendTransition(timeline, mask);
                    return true;
                }
                ScheduleCapture(timeline, mask, _maskTransition, overlay =>
                {
                    overlay.SetTexture("Mask", picture);
                    overlay.SetFloat("Soft", mask.soft);
                });
                return true;
            case PageCurl:
                SetTransitionLibraryTransition(timeline, (TransitionCommand)command, TransitionShaders.PageCurlName);
                return true;
            case WaterDrop:
                SetTransitionLibraryTransition(timeline, (TransitionCommand)command, TransitionShaders.WaterDropName);
                return true;
            case Zoom:
                SetTransitionLibraryTransition(timeline, (TransitionCommand)command, TransitionShaders.ZoomName);
                return true;
            case ShaderCommand shader:
                SetTransitionLibraryTransition(timeline, shader, shader.name);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Hides every overlay and releases every texture still captured, so a state left mid-transition leaks nothing.</summary>
    public void Begin(Timeline timeline, Command[] commands, AssetGetter assets)
    {
        if (_root is not null)
        {
            foreach (var child in _root.Children)
                child.EngineObject.SetActive(false);
        }
        foreach (var texture in liveTextures)
            RenderTextureUtil.Release(texture);
        liveTextures.Clear();
    }

    /// <summary>Nothing runs per frame: the timeline drives every transition.</summary>
    public void UpdateModule(Timeline timeline, float dt)
    {
    }

    /// <summary>The shader of that name from the registry (remembered, also when missing); null for none.</summary>
    public Shader? FindShader(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        shaderCache ??= new Dictionary<string, Shader?>(StringComparer.Ordinal);
        if (!shaderCache.TryGetValue(name, out var shader))
            shaderCache[name] = shader = Shader.Find(name);
        return shader;
    }

    private void SetBlendTransition(Timeline timeline, TransitionCommand command) =>
        ScheduleCapture(timeline, command, _blendTransition, null);

    private void SetTransitionLibraryTransition(Timeline timeline, TransitionCommand command, string? name)
    {
        if (FindShader(name) is not { } shader)
        {
            SetBlendTransition(timeline, command);
            return;
        }
        var overlay = _shaderTransition;
        var from = new TextureSlot();
        var to = new TextureSlot();
        float time = Duration(command);
        timeline.AddEvent(null, command.startTime, _ =>
        {
            if (overlay is null)
                return;
            overlay.SetShader(shader, "progress");
            Capture(from);
            overlay.SetFromTexture(from.texture);
            overlay.SetVisible(true);
        });
        timeline.AddLerp(command.id, command.startTime, time, command.easing, k =>
        {
            if (overlay is null)
                return;
            // The picture behind keeps changing, so it is captured anew for every step; a last step that the
            // timeline delivers after the end event finds no capture of the start left and captures nothing.
            if (overlay.hasToTexture && from.texture is not null)
            {
                Capture(to);
                overlay.SetToTexture(to.texture);
            }
            overlay.SetProgress(k);
        });
        timeline.AddEvent(null, command.startTime + time, _ =>
        {
            if (overlay is null)
                return;
            overlay.SetVisible(false);
            overlay.SetFromTexture(null);
            overlay.SetToTexture(null);
            ReleaseRT(from);
            ReleaseRT(to);
        });
    }

    /// <summary>The three parts of an overlay transition that shows one captured picture.</summary>
    private void ScheduleCapture(Timeline timeline, TransitionCommand command, SceneTransitionOverlay? overlay, Action<SceneTransitionOverlay>? setUp)
    {
        var from = new TextureSlot();
        float time = Duration(command);
        timeline.AddEvent(null, command.startTime, _ =>
        {
            if (overlay is null)
                return;
            Capture(from);
            overlay.SetFromTexture(from.texture);
            setUp?.Invoke(overlay);
            overlay.SetVisible(true);
        });
        timeline.AddLerp(command.id, command.startTime, time, command.easing, k => overlay?.SetProgress(k));
        timeline.AddEvent(null, command.startTime + time, _ =>
        {
            if (overlay is null)
                return;
            overlay.SetVisible(false);
            overlay.SetFromTexture(null);
            ReleaseRT(from);
        });
    }

    // A negative length would put the end before the start and leave the overlay up for good.
    private static float Duration(TransitionCommand command) => Math.Max(0f, command.time);

    /// <summary>Renders the scene (without the in-game UI) into a new screen-sized texture held in the slot, releasing the one it held.</summary>
    private void Capture(TextureSlot slot)
    {
        ReleaseRT(slot);
        var graphics = Runtime.Graphics;
        var texture = RenderTextureUtil.Create(Math.Max(1, graphics.ScreenWidth), Math.Max(1, graphics.ScreenHeight),
            lowBitFormat: true, keepFullFormat: false, alpha: false);
        liveTextures.Add(texture);
        slot.texture = texture;
        _scene2D?.RenderToTexture(texture);
    }

    /// <summary>Releases the slot's texture; one that <see cref="Begin"/> already released is only forgotten, never returned twice.</summary>
    private void ReleaseRT(TextureSlot slot)
    {
        if (slot.texture is not { } texture)
            return;
        slot.texture = null;
        if (liveTextures.Remove(texture))
            RenderTextureUtil.Release(texture);
    }
}
