using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Input;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Player.App;

namespace Narravex.Player.Tests.App;

/// <summary>The story scene's cameras for snapshots and object imposters, headless.</summary>
[Collection("Localisation")]
public sealed class StorySceneCameraTests
{
    [Fact]
    public void SnapshotsAndImpostersRenderThroughDisabledCamerasOfTheirOwnThatFollowTheMainCamera()
    {
        using var runtime = new Runtime(new ManualClock(), new ScriptedInput(1280, 720), new NullGraphicsDevice(1280, 720));
        using var capture = Log.Capture(out var log);
        var story = StoryScene.Build(720);
        var scene = story.Scene;
        runtime.Frame(1 / 30f);

        Assert.NotNull(scene._sceneRenderCamera);
        Assert.NotNull(scene._imposterRenderCamera);
        Assert.NotSame(story.MainCamera, scene._sceneRenderCamera);
        Assert.NotSame(scene._sceneRenderCamera, scene._imposterRenderCamera);
        Assert.All([scene._sceneRenderCamera!, scene._imposterRenderCamera!], camera =>
        {
            Assert.False(camera.Enabled);
            Assert.Same(story.MainCamera.Transform, camera.Transform.Parent);
            Assert.Equal(story.MainCamera.OrthographicSize, camera.OrthographicSize);
            Assert.Equal(0, camera.CullingMask & (1 << StoryScene.OverlayLayer));
        });
        Assert.NotNull(scene._objectFadeShader);

        var target = new RenderTexture(320, 180);
        scene.RenderToTexture(target);
        Assert.Null(story.MainCamera.TargetTexture);
        Assert.Null(scene._sceneRenderCamera!.TargetTexture);
        Assert.DoesNotContain(log.Lines, l => l.Level != LogLevel.Info);
    }
}
