using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Scene;
using Narravex.Player.Story;
using Narravex.Player.Story.Commands.SceneTransition;
using Narravex.Player.Story.Timing;
using Narravex.Player.Tests.Nodes;
using Narravex.Player.Tests.Scene;
using Command = Narravex.Player.Story.Command;
using ShaderCommand = Narravex.Player.Story.Commands.SceneTransition.Shader;
using Narravex.Player.Scene.Transitions;

namespace Narravex.Player.Tests.Story.Transitions;

/// <summary>An overlay that logs every call, with the timeline's time, before doing what the real one does.</summary>
public sealed class RecordingOverlay : SceneTransitionOverlay
{
    public string Kind { get; set; } = "";

    public Func<int>? Clock { get; set; }

    public List<string> Log { get; set; } = new();

    private void Record(string call) => Log.Add($"{Clock?.Invoke()} {Kind} {call}");

    public override void SetVisible(bool visible)
    {
        Record($"visible {visible}");
        base.SetVisible(visible);
    }

    public override void SetProgress(float k)
    {
        Record($"progress {k:0.###}");
        base.SetProgress(k);
    }

    public override void SetShader(Narravex.Platform.Rendering.Shader shader, string progressName)
    {
        Record($"shader {shader.Name} {progressName}");
        base.SetShader(shader, progressName);
    }

    public override void SetFromTexture(Texture? texture)
    {
        Record(texture is null ? "from none" : "from capture");
        base.SetFromTexture(texture);
    }

    public override void SetToTexture(Texture? texture)
    {
        Record(texture is null ? "to none" : "to capture");
        base.SetToTexture(texture);
    }

    public override void SetVector(string name, float x, float y, float z, float w)
    {
        Record($"vector {name} {x} {y} {z} {w}");
        base.SetVector(name, x, y, z, w);
    }

    public override void SetFloat(string name, float value)
    {
        Record($"float {name} {value}");
        base.SetFloat(name, value);
    }

    public override void SetTexture(string name, Texture? texture)
    {
        Record($"texture {name} {texture?.Name}");
        base.SetTexture(name, texture);
    }
}

[Collection(SceneNodeStaticsCollection.Name)]
public sealed class SceneTransitionsTests : SceneNodeTest, IDisposable
{
    private readonly SceneTransitions _module;
    private readonly List<string> _log = new();
    private readonly PictureAssets _assets = new();
    private Timeline _timeline = new();

    // The time the frame being run ends at: callbacks run before the timeline's own clock moves on.
    private int _now;

    public SceneTransitionsTests()
    {
        Engine.ResetStatics();
        var root = new EngineObject("transitions");
        _module = new EngineObject("scene transitions").AddComponent<SceneTransitions>();
        _module._root = root.Transform;
        _module._fadeTransition = Overlay("fade", TransitionShaders.FadeName);
        _module._blendTransition = Overlay("blend", TransitionShaders.BlendName);
        _module._maskTransition = Overlay("mask", TransitionShaders.MaskName);
        _module._shaderTransition = Overlay("shader", TransitionShaders.BlendName);

        RecordingOverlay Overlay(string kind, string shader)
        {
            var o = new EngineObject(kind);
            o.Transform.SetParent(root.Transform);
            var overlay = o.AddComponent<RecordingOverlay>();
            overlay._shader = Narravex.Platform.Rendering.Shader.Find(shader);
            overlay.Kind = kind;
            overlay.Log = _log;
            overlay.Clock = () => _now;
            o.SetActive(false);
            return overlay;
        }
    }

    public new void Dispose()
    {
        Engine.ResetStatics();
        base.Dispose();
    }

    /// <summary>Schedules the commands on a fresh timeline and runs it in 1 ms frames up to <paramref name="untilMs"/>.</summary>
    private void Play(int untilMs, params Command[] commands)
    {
        _timeline = new Timeline();
        foreach (var command in commands)
            Assert.True(_module.Apply(_timeline, command, _assets));
        _timeline.AddEvent(null, 10f, static _ => { });
        _now = 0;
        _timeline.Update(0f);
        while (_timeline.Time < untilMs)
        {
            _now = _timeline.Time + 1;
            _timeline.Update(0.0015f);
        }
    }

    private List<string> At(int ms) => _log.Where(l => l.StartsWith(ms + " ", StringComparison.Ordinal)).ToList();

    [Fact]
    public void AFadeCapturesAtItsStartEasesItsProgressAndEndsHidden()
    {
        Play(3100, new Fade { id = "f", startTime = 2f, time = 1f, r = 0f, g = 0.5f, b = 1f });

        Assert.Empty(At(1998));
        Assert.Equal(["1999 fade from capture", "1999 fade vector Color 0 0.5 1 1", "1999 fade visible True", "1999 fade progress 0"], At(1999));
        Assert.Equal(["2499 fade progress 0.5"], At(2499));
        Assert.Equal(["2999 fade progress 1", "2999 fade visible False", "2999 fade from none"], At(2999));
        Assert.Empty(_module.liveTextures);
        Assert.Equal(1f, _module._fadeTransition!.material!.GetFloat("_k"));
        Assert.False(_module._fadeTransition.EngineObject.ActiveSelf);
    }

    [Fact]
    public void AFadeShowsTheScenesCaptureWhileItRuns()
    {
        Play(2500, new Fade { startTime = 2f, time = 1f });
        var texture = Assert.Single(_module.liveTextures);
        Assert.Same(texture, _module._fadeTransition!.material!.MainTexture);
        Assert.True(RenderTexturePool.Shared.IsLent(texture));
        Assert.Equal((float)texture.Width / texture.Height, _module._fadeTransition.material.GetFloat("ratio"));
        Assert.True(_module._fadeTransition.EngineObject.ActiveSelf);

        while (_timeline.Time < 3100)
            _timeline.Update(0.0155f);
        Assert.False(RenderTexturePool.Shared.IsLent(texture));
        Assert.Same(Texture2D.BlackTexture, _module._fadeTransition.material.MainTexture);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AnInstantTransitionStartsSetsProgressOnceAndEnds(float time)
    {
        Play(2100, new Blend { startTime = 2f, time = time });
        Assert.Equal(["1999 blend from capture", "1999 blend visible True", "1999 blend progress 1", "1999 blend visible False", "1999 blend from none"],
            _log);
        Assert.Empty(_module.liveTextures);
    }

    public static TheoryData<Command, string> FallbackCases => new()
    {
        { new ShaderCommand { name = "Stories/NoSuchShader", time = 1f }, "blend" },
        { new ShaderCommand { name = null, time = 1f }, "blend" },
        { new Mask { maskTexture = "masks/missing.png", time = 1f }, "blend" },
        { new Mask { maskTexture = null, time = 1f }, "blend" },
        { new Blend { time = 1f }, "blend" },
        { new Fade { time = 1f }, "fade" },
        { new PageCurl { time = 1f }, "shader" },
        { new WaterDrop { time = 1f }, "shader" },
        { new Zoom { time = 1f }, "shader" },
        { new ShaderCommand { name = TransitionShaders.ZoomName, time = 1f }, "shader" },
    };

    [Theory]
    [MemberData(nameof(FallbackCases))]
    public void EachKindPlaysOnItsOverlayAndWhatCannotPlayBlends(Command command, string overlay)
    {
        Play(500, command);
        Assert.NotEmpty(_log);
        Assert.All(_log, l => Assert.Equal(overlay, l.Split(' ')[1]));
    }

    [Fact]
    public void AMaskWithItsPictureSetsTheMaskAndSoftness()
    {
        var picture = new Texture2D(4, 4) { Name = "wipe mask" };
        _assets.Pictures["masks/wipe.png"] = picture;
        Play(10, new Mask { maskTexture = "masks/wipe.png", soft = 0.25f, time = 1f });
        Assert.Equal(["0 mask from capture", "0 mask texture Mask wipe mask", "0 mask float Soft 0.25", "0 mask visible True", "0 mask progress 0"], At(0));
        Assert.Same(picture, _module._maskTransition!.material!.GetTexture("_MaskTex"));
    }

    [Fact]
    public void AShaderTransitionRecapturesThePictureBehindEveryStepAndReleasesBoth()
    {
        Play(1100, new PageCurl { time = 1f });

        Assert.Equal(["0 shader shader GL-Transitions/InvertedPageCurl progress", "0 shader from capture", "0 shader visible True",
            "0 shader to capture", "0 shader progress 0"], At(0));
        Assert.Equal(["500 shader to capture", "500 shader progress 0.5"], At(500));
        Assert.Equal(["999 shader to capture", "999 shader progress 0.999", "999 shader visible False", "999 shader from none", "999 shader to none"], At(999));
        // The timeline's last step comes after the end event: it sets the progress but captures nothing more.
        Assert.Equal(["1000 shader progress 1"], At(1000));
        Assert.Empty(_module.liveTextures);
        Assert.Equal(1f, _module._shaderTransition!.material!.GetFloat("progress"));
    }

    [Fact]
    public void AStoryShaderIsFoundInTheRegistryOnceAndAMissIsRemembered()
    {
        var own = Narravex.Platform.Rendering.Shader.Register("Stories/Own", "#version 330\nvoid main() {}", "#version 330\nuniform float progress;\nvoid main() {}");
        Play(10, new ShaderCommand { name = "Stories/Own", time = 1f }, new ShaderCommand { name = "Stories/Later", time = 1f });
        Narravex.Platform.Rendering.Shader.Register("Stories/Later", own.VertexSource, own.FragmentSource);

        Assert.Same(own, _module.shaderCache!["Stories/Own"]);
        Assert.Null(_module.shaderCache["Stories/Later"]);
        Assert.Null(_module.FindShader("Stories/Later"));
        // Without "_ToTexture" nothing is captured behind.
        Assert.False(_module._shaderTransition!.hasToTexture);
        Assert.DoesNotContain(_log, l => l.Contains("to capture", StringComparison.Ordinal));
    }

    [Fact]
    public void TwoKindsAtOnceUseTheirOwnOverlays()
    {
        Play(600, new Fade { time = 1f }, new Blend { startTime = 0.2f, time = 1f });
        Assert.True(_module._fadeTransition!.EngineObject.ActiveSelf);
        Assert.True(_module._blendTransition!.EngineObject.ActiveSelf);
        Assert.Equal(2, _module.liveTextures.Count);
    }

    [Fact]
    public void BeginHidesEveryOverlayAndReleasesWhatIsLive()
    {
        Play(500, new Fade { time = 1f }, new PageCurl { time = 1f });
        var live = _module.liveTextures.ToArray();
        Assert.Equal(3, live.Length);

        _module.Begin(_timeline, [], _assets);
        _module.Begin(_timeline, [], _assets);

        Assert.Empty(_module.liveTextures);
        Assert.All(live, t => Assert.False(RenderTexturePool.Shared.IsLent(t)));
        Assert.All(_module._root!.Children, c => Assert.False(c.EngineObject.ActiveSelf));

        // The end events of the old transitions still fire on this timeline; they must not hand the textures back twice.
        var other = RenderTexture.GetTemporary(live[0].Width, live[0].Height, 0, live[0].Format);
        while (_timeline.Time < 1100)
            _timeline.Update(0.0155f);
        Assert.True(RenderTexturePool.Shared.IsLent(other));
        RenderTexture.ReleaseTemporary(other);
    }

    [Fact]
    public void PrepareRequestsEachMaskPictureByItsPath()
    {
        var requests = new RecordingRequests();
        _module.Prepare([new Mask { maskTexture = "masks/a.png" }, new Fade(), new Mask { maskTexture = "" }, new Mask { maskTexture = "masks/b.png" }], requests);
        Assert.Equal(["masks/a.png", "masks/b.png"], requests.Keys);
    }

    [Fact]
    public void OnlyScreenTransitionsAreTaken()
    {
        Assert.False(_module.Apply(_timeline, new Narravex.Player.Story.Commands.Scene2D.AddObject(), _assets));
        Assert.Contains(_module, Engine.RegisteredModules);
    }
}
