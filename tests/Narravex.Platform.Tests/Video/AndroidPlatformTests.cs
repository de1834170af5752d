using Narravex.Platform.Android;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;

namespace Narravex.Platform.Tests.Video;

public sealed class AndroidPlatformTests : IDisposable
{
    private readonly Runtime _runtime = new(new ManualClock());

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void RenderEventsRunInRequestOrderAfterTheCamerasAndWhatTheyIssueWaitsForTheNextRun()
    {
        var ran = new List<string>();
        var events = RenderEvents.For(_runtime);
        Assert.Same(events, RenderEvents.For(_runtime));
        events.Issue(id => ran.Add($"a{id}"), 1);
        events.Issue(id =>
        {
            ran.Add($"b{id}");
            events.Issue(next => ran.Add($"c{next}"), 3);
        }, 2);
        Assert.Empty(ran);
        _runtime.Frame(1 / 30f);
        Assert.Equal(["a1", "b2"], ran);
        Assert.Equal(1, events.Pending);
        events.Run();
        Assert.Equal(["a1", "b2", "c3"], ran);
        Assert.Equal(0, events.Pending);
    }

    [Fact]
    public void TheDesktopDrawsWithOpenGlCoreUnlessATestSimulatesAnotherApi()
    {
        Assert.Equal(GraphicsDeviceType.OpenGLCore, SystemInfo.GraphicsApi);
        using (SystemInfo.Simulate(new SystemInfo.Facts(2048, 1024, new HashSet<RenderTextureFormat>(), GraphicsApi: GraphicsDeviceType.OpenGLES2)))
            Assert.Equal(GraphicsDeviceType.OpenGLES2, SystemInfo.GraphicsApi);
        Assert.Equal(GraphicsDeviceType.OpenGLCore, SystemInfo.GraphicsApi);
    }

    [Fact]
    public void TheNullBridgeReportsEveryClassMissing()
    {
        var bridge = new NullJavaBridge();
        var e = Assert.Throws<JavaException>(() => bridge.CallStaticBool("com.example.Player", "isAvailable", "()Z"));
        Assert.Contains("com.example.Player", e.Message);
        Assert.Throws<JavaException>(() => bridge.Construct("com.example.Player"));
        Assert.IsType<NullJavaBridge>(JavaBridge.Current);
    }

    [Fact]
    public void APluginLibraryThatIsMissingFailsAtTheFirstLookUp() =>
        Assert.ThrowsAny<DllNotFoundException>(() => new NativePluginLibrary("nativevideoplayerblit").Function<Action>("NativeVideoPlayerBlit_Create"));

    [Fact]
    public void AnExternalTextureKeepsNoPixelsAndNeedsAGlName()
    {
        var texture = Texture2D.CreateExternal(16, 8, TextureFormat.RGBA32, mipChain: false, linear: true, 42);
        Assert.Equal((16, 8, 42u, true, false), (texture.Width, texture.Height, texture.ExternalName, texture.IsLinear, texture.IsReadable));
        Assert.True(texture.Destroy());
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture2D.CreateExternal(16, 8, TextureFormat.RGBA32, false, true, 0));
    }
}
