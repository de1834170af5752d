using System.Numerics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Nodes;
using Narravex.Player.Resources;
using Narravex.Player.Scene;
using Narravex.Player.Story;
using Narravex.Player.Story.Timing;
using Narravex.Player.Tests.Scene;
using Command = Narravex.Player.Story.Command;

namespace Narravex.Player.Tests.Window;

/// <summary>
/// A scene module on a <see cref="PixelStage"/>: one scene unit per pixel, layers bg and fg, picture nodes, the stage
/// camera drawing the scene's render layer 0 and an imposter camera on render layer 30. Build inside the window's Run.
/// </summary>
public sealed class PixelScene
{
    /// <summary>The render layer the imposter camera draws.</summary>
    public const int ImposterLayer = 30;

    public PixelScene(PixelStage stage, params NodeDescription[] descriptions)
    {
        Stage = stage;
        new EngineObject("image node").AddComponent<ImageNode>();
        var root = new EngineObject("scene root");
        root.Transform.LocalPosition = new Vector3(stage.Width / 2f, stage.Height / 2f, 0f);
        Scene = new EngineObject("scene").AddComponent<Scene2D>();
        Scene._root = root.Transform;
        Scene._mainCamera = stage.Camera;
        Scene._sceneRenderCamera = stage.Camera;
        stage.Camera.CullingMask = 1 << 0;

        var imposterCamera = new EngineObject("imposter camera") { Layer = ImposterLayer }.AddComponent<Camera>();
        imposterCamera.Enabled = false;
        imposterCamera.CullingMask = 1 << ImposterLayer;
        imposterCamera.BackgroundColor = Color.Clear;
        imposterCamera.OrthographicSize = stage.Camera.OrthographicSize;
        imposterCamera.Transform.LocalPosition = stage.Camera.Transform.LocalPosition;
        Scene._imposterRenderCamera = imposterCamera;

        Scene2D.SetSceneSize(stage.Width, stage.Height);
        Scene2D.SetLayers([new LayerDescription { name = "bg" }, new LayerDescription { name = "fg" }]);
        Scene2D.UpdateDescriptions(descriptions.ToList<NodeDescription?>(), null);
    }

    public PixelStage Stage { get; }

    public Scene2D Scene { get; }

    public Timeline Timeline { get; } = new();

    /// <summary>The modules a state is played on, in order: the scene first.</summary>
    public List<EngineModule> Modules { get; } = new();

    /// <summary>What the modules get as loaded resources.</summary>
    public AssetGetter Assets { get; set; } = NoAssets.Instance;

    /// <summary>Begins a state of these commands on every module, as the engine does, and runs its time-0 events.</summary>
    public void Enter(params Command[] commands)
    {
        var modules = Modules.Prepend(Scene).ToArray();
        Timeline.AddEvent(null, 0f, _ =>
        {
            foreach (var module in modules)
                module.Begin(Timeline, commands, Assets);
        });
        foreach (var command in commands)
        {
            bool taken = false;
            foreach (var module in modules)
                taken |= module.Apply(Timeline, command, Assets);
            Assert.True(taken, command.GetType().Name);
        }
        Timeline.AddEvent(null, 10f, static _ => { });
        Timeline.Update(0f);
    }

    /// <summary>Runs the timeline in 10 ms frames until it reaches <paramref name="ms"/>.</summary>
    public void RunTo(int ms)
    {
        while (Timeline.Time < ms)
            Timeline.Update(0.0105f);
    }

    /// <summary>The RGBA floats at pixel (x, y) of bottom-row-first pixels.</summary>
    public static Vector4 At(float[] pixels, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return new Vector4(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }
}

/// <summary>
/// A window test of the scene: the shared window, with the engine, scene and node statics cleared before and after.
/// The scene's pixel tests are 160 × 120.
/// </summary>
public abstract class ScenePixelTest : IDisposable
{
    protected const int W = 160;
    protected const int H = 120;

    protected ScenePixelTest(WindowFixture window)
    {
        Window = window;
        Reset();
    }

    protected WindowFixture Window { get; }

    public void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    private static void Reset()
    {
        Engine.ResetStatics();
        Scene2D.ResetStatics();
        SceneNodes.ClearNodeTypes();
        SceneNodes.ClearInternTable();
    }
}
