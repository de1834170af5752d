/*
 * Runs AndroidVideoPlayer, directly and behind VideoPlayerFacade, against a scripted Java bridge
 * and a recording blit plugin, so no device is needed. The player's Update reads the state and
 * size from Java and queues render events; Events.Run, or a whole runtime frame, then carries out
 * the queued work that calls the plugin and the GLES methods. Tests steer both fakes through their
 * settable answers and afterwards assert on the recorded calls, the log and the registered ids.
 * The bridge, plugin, id counter and availability answer are static, so the constructor installs
 * fresh ones and Dispose puts the old bridge back and resets the rest.
 */
using Narravex.Platform;
using Narravex.Platform.Android;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Platform.Storage;
using Narravex.Platform.Timing;
using Narravex.Player.Nodes.Video;
using Narravex.Player.Tests.Story;

namespace Narravex.Player.Tests.Nodes.Video;

/// <summary>A Java bridge that answers and throws as scripted per method and records every call with its thread.</summary>
public sealed class FakeJavaBridge : IJavaBridge
{
    /// <summary>
    /// Attach depth of each thread, so a recorded call can tell whether it was made between attach
    /// and detach on its own thread.
    /// </summary>
    private readonly ThreadLocal<int> _attached = new(() => 0);
    private int _nextObject = 1;

    /// <summary>What a method answers (a bool or an int), read at each call.</summary>
    public Dictionary<string, Func<object>> Results { get; } = new(StringComparer.Ordinal);

    /// <summary>Methods that throw a Java exception with this message.</summary>
    public Dictionary<string, string> Throws { get; } = new(StringComparer.Ordinal);

    public bool ConstructGivesNull { get; set; }

    /// <summary>Every call: the method ("<init>", "release", "attach", "detach" for the bridge's own), its thread, and whether that thread was attached.</summary>
    public List<(string Method, int Thread, bool Attached, object?[] Args)> Calls { get; } = new();

    public IEnumerable<string> Methods => Calls.Select(c => c.Method);

    private object Call(string method, params object?[] args)
    {
        // Recorded before any scripted throw, so failed calls are counted too. The lock is there
        // because calls may arrive from more than one thread.
        lock (Calls)
            Calls.Add((method, Environment.CurrentManagedThreadId, _attached.Value > 0, args));
        if (Throws.TryGetValue(method, out var message))
            throw new JavaException(message);
        // An unscripted method answers false. CallBool and CallStaticBool cast the answer straight
        // to bool, so scripting an int for one of those methods fails with an
        // InvalidCastException.
        return Results.TryGetValue(method, out var result) ? result() : false;
    }

    public JavaObject? Construct(string className)
    {
        // The attempt is recorded, and may throw, before ConstructGivesNull is looked at, so
        // "<init>" shows up in Calls in both failure cases.
        Call("<init>", className);
        return ConstructGivesNull ? null : new JavaObject(_nextObject++);
    }

    public bool CallStaticBool(string className, string method, string signature) => (bool)Call(method, className, signature);

    public bool CallBool(JavaObject target, string method, string signature, params JavaArg[] args) =>
        (bool)Call(method, [signature, .. args.Select(a => a.Value)]);

    public int CallInt(JavaObject target, string method, string signature, params JavaArg[] args)
    {
        var result = Call(method, signature);
        // The unscripted answer is a bool, which becomes 0 here; a size or texture name without a
        // script therefore reads as zero.
        return result is int i ? i : 0;
    }

    public void CallVoid(JavaObject target, string method, string signature, params JavaArg[] args) => Call(method, signature);

    public void Release(JavaObject target) => Call("release");

    public void AttachCurrentThread()
    {
        Call("attach");
        // Raised after the call is recorded, so an outermost "attach" is listed as not attached
        // and a scripted throw leaves the depth alone.
        _attached.Value++;
    }

    public void DetachCurrentThread()
    {
        // Lowered before the call is recorded, mirroring attach: the "detach" that ends the
        // outermost section is listed as not attached.
        _attached.Value--;
        Call("detach");
    }
}

/// <summary>A blit plugin that records its calls and gives a chosen output texture name.</summary>
public sealed class FakeBlitPlugin : INativePluginLibrary
{
    public int Output { get; set; } = 77;

    public List<string> Calls { get; } = new();

    /// <summary>
    /// Hands out a recording delegate for each entry point name. An unknown name throws as a
    /// missing native export would, and asking for a known name with the wrong delegate type fails
    /// in the cast.
    /// </summary>
    public T Function<T>(string name) where T : Delegate
    {
        Delegate function = name switch
        {
            "NativeVideoPlayerBlit_Create" => new AndroidVideoPlayer.BlitCreate(() => { Calls.Add("Create"); return 0x5150; }),
            "NativeVideoPlayerBlit_Initialize" => new AndroidVideoPlayer.BlitInitialize((blit, w, h, source) => { Calls.Add($"Initialize({w},{h},{source})"); return Output; }),
            "NativeVideoPlayerBlit_Update" => new AndroidVideoPlayer.BlitUpdate(_ => Calls.Add("Update")),
            "NativeVideoPlayerBlit_Destroy" => new AndroidVideoPlayer.BlitDestroy(_ => Calls.Add("Destroy")),
            _ => throw new EntryPointNotFoundException(name),
        };
        return (T)function;
    }
}

[Collection(EngineStaticsCollection.Name)]
public sealed class AndroidVideoPlayerTests : IDisposable
{
    private static readonly SystemInfo.Facts GlEs3 = new(4096, 4096, new HashSet<RenderTextureFormat> { RenderTextureFormat.ARGB32 }, GraphicsApi: GraphicsDeviceType.OpenGLES3);
    private readonly Runtime _runtime = new(new ManualClock());
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the bridge that was
    /// current before the fake replaced it.
    /// </summary>
    private readonly IJavaBridge _previousBridge = JavaBridge.Current;
    private readonly FakeJavaBridge _java = new();
    private readonly FakeBlitPlugin _blit = new();
    private readonly Log.CaptureScope _logScope;
    private readonly CapturingLog _log;
    private IDisposable? _device;

    public AndroidVideoPlayerTests()
    {
        AndroidVideoPlayer.ResetStatics();
        VideoPlayerFacade.ResetStatics();
        JavaBridge.Current = _java;
        AndroidVideoPlayer.Plugin = _blit;
        _logScope = Log.Capture(out _log);
        // The defaults describe a video that loads and is ready at once, 320 by 180 with source
        // texture 12; a test overrides just the answer it is about. Each answer is a function, so
        // it can change between frames.
        _java.Results["isAvailable"] = () => true;
        _java.Results["videoWithPath"] = () => true;
        _java.Results["videoWithData"] = () => true;
        _java.Results["isReady"] = () => true;
        _java.Results["getVideoWidth"] = () => 320;
        _java.Results["getVideoHeight"] = () => 180;
        _java.Results["createGLESTexture"] = () => 12;
        _java.Results["updateGLES"] = () => true;
    }

    public void Dispose()
    {
        _device?.Dispose();
        JavaBridge.Current = _previousBridge;
        AndroidVideoPlayer.ResetStatics();
        VideoPlayerFacade.ResetStatics();
        _runtime.Dispose();
        _logScope.Dispose();
    }

    /// <summary>
    /// The queue of this test's runtime. Running it by hand lets a test look at the state between a
    /// request and the work done for it.
    /// </summary>
    private RenderEvents Events => RenderEvents.For(_runtime);

    private void OnGlEs3() => _device = SystemInfo.Simulate(GlEs3);

    private AndroidVideoPlayer Loaded()
    {
        OnGlEs3();
        var player = new AndroidVideoPlayer();
        Assert.True(player.LoadLocal("/videos/a.mp4", true));
        return player;
    }

    // Load, then the frames that read the size, create the blit and make the texture.
    private AndroidVideoPlayer Showing()
    {
        // The first Update reads 320 by 180 and queues the create event, the run makes the blit
        // with output 77, and the second Update wraps that output in a texture. That second Update
        // also queues an update event, which is still pending on return.
        var player = Loaded();
        player.Update();
        Events.Run();
        player.Update();
        Assert.True(player.IsReady);
        return player;
    }

    [Fact]
    public void AnotherGraphicsApiIsNeverAvailableAndAsksJavaNothing()
    {
        // No device is simulated yet, so the first answer is no. It is kept: switching to OpenGL
        // ES 3 afterwards changes neither IsAvailable nor LoadLocal, and Java is not asked.
        Assert.False(AndroidVideoPlayer.IsAvailable());
        OnGlEs3();
        Assert.False(AndroidVideoPlayer.IsAvailable());
        Assert.False(new AndroidVideoPlayer().LoadLocal("/videos/a.mp4", false));
        Assert.Empty(_java.Calls);
    }

    [Theory]
    [InlineData(GraphicsDeviceType.OpenGLES2, true)]
    [InlineData(GraphicsDeviceType.OpenGLES3, true)]
    [InlineData(GraphicsDeviceType.Vulkan, false)]
    public void OpenGlEsAsksTheJavaClassOnce(GraphicsDeviceType api, bool available)
    {
        _device = SystemInfo.Simulate(GlEs3 with { GraphicsApi = api });
        Assert.Equal(available, AndroidVideoPlayer.IsAvailable());
        Assert.Equal(available, AndroidVideoPlayer.IsAvailable());
        // Two queries but a single "isAvailable" call shows that the answer is cached; for Vulkan
        // the API check settles it before Java is reached.
        Assert.Equal(available ? ["isAvailable"] : [], _java.Methods);
    }

    [Fact]
    public void AMissingClassIsUnavailableAndLogsNothing()
    {
        OnGlEs3();
        JavaBridge.Current = new NullJavaBridge();
        Assert.False(AndroidVideoPlayer.IsAvailable());
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void UrlsVolumeAndPlaybackWithoutAPlayerDoNothing()
    {
        OnGlEs3();
        var player = new AndroidVideoPlayer();
        Assert.False(player.LoadUrl("https://example.invalid/a.mp4", false));
        player.SetVolume(0f);
        player.SetVolume(0.7f);
        player.Play();
        player.Pause();
        player.Stop();
        Assert.Empty(_java.Calls);

        // A released player has to behave like one that was not loaded. The calls made by loading
        // and releasing are cleared first, so the list holds just what Play and Stop add.
        var released = Loaded();
        released.Release();
        _java.Calls.Clear();
        released.Play();
        released.Stop();
        Assert.Empty(_java.Calls);
    }

    /// <summary>
    /// Each row holds a label, the script that breaks the load and the error expected in the log.
    /// Null means that nothing is logged: Java refusing the video is an ordinary false, not an
    /// error.
    /// </summary>
    public static TheoryData<string, Action<FakeJavaBridge>, string?> FailedLoads => new()
    {
        { "refused", j => j.Results["videoWithPath"] = () => false, null },
        { "throws", j => j.Throws["videoWithPath"] = "java.io.IOException: gone", "unable to load android video java.io.IOException: gone" },
        { "no object", j => j.ConstructGivesNull = true, "Unable to create android video class" },
        { "construction fails", j => j.Throws["<init>"] = "java.lang.NoSuchMethodError", "Unable to create android video: java.lang.NoSuchMethodError" },
    };

    [Theory]
    [MemberData(nameof(FailedLoads))]
    public void AFailedLoadLeavesTheInstanceUnregisteredAndTheNextIdUnchanged(string why, Action<FakeJavaBridge> script, string? error)
    {
        OnGlEs3();
        // A successful load takes id 0 first, so the assertions can tell an untouched registry,
        // still [0], from one that is empty for some other reason.
        Assert.True(new AndroidVideoPlayer().LoadData([1, 2], false));
        int next = AndroidVideoPlayer.NextInstanceId;
        script(_java);
        var player = new AndroidVideoPlayer();
        Assert.False(player.LoadLocal("/videos/a.mp4", false), why);
        Assert.Equal(-1, player.Id);
        Assert.Equal(next, AndroidVideoPlayer.NextInstanceId);
        Assert.Equal([0], AndroidVideoPlayer.RegisteredIds);
        Assert.Equal(error is null ? [] : [(LogLevel.Error, error)], _log.Lines.ToArray());
        // In these two cases the Java object was constructed before the load failed, so it must be
        // released. In the others there is no object to release.
        if (why is "refused" or "throws")
            Assert.Equal("release", _java.Methods.Last());
    }

    [Fact]
    public void LoadsPassTheSourceAndLoopFlagAndTakeIdsThatAreNeverReused()
    {
        var first = Loaded();
        var second = new AndroidVideoPlayer();
        Assert.True(second.LoadData([9, 9], false));
        Assert.Equal((0, 1), (first.Id, second.Id));
        var path = _java.Calls.Single(c => c.Method == "videoWithPath");
        // The fake stores the JNI signature first and the arguments after it. This one takes a
        // String and a boolean and returns a boolean; true is the loop flag passed by Loaded.
        Assert.Equal(["(Ljava/lang/String;Z)Z", "/videos/a.mp4", true], path.Args);
        var data = _java.Calls.Single(c => c.Method == "videoWithData");
        Assert.Equal("([BZ)Z", data.Args[0]);
        Assert.Equal(new byte[] { 9, 9 }, (byte[])data.Args[1]!);
        // Releasing id 0 frees a place in the registry but not the number: the next load takes 2,
        // so a late render event for 0 cannot reach another player.
        first.Release();
        var third = new AndroidVideoPlayer();
        Assert.True(third.LoadLocal("/videos/b.mp4", false));
        Assert.Equal(2, third.Id);
        Assert.Equal([1, 2], AndroidVideoPlayer.RegisteredIds.Order());
    }

    [Fact]
    public void WhileTheHeightIsZeroEveryFrameReadsBothSizesAndTheCreateEventGoesOutOnce()
    {
        // Captured by the lambda below, so assigning it later changes what Java answers from then
        // on.
        int height = 0;
        _java.Results["getVideoHeight"] = () => height;
        var player = Loaded();
        for (int frame = 0; frame < 3; frame++)
            player.Update();
        Assert.Equal(3, _java.Methods.Count(m => m == "getVideoWidth"));
        Assert.Equal(3, _java.Methods.Count(m => m == "getVideoHeight"));
        // One update event for each frame. They find no blit, so running them leaves the plugin
        // untouched.
        Assert.Equal(3, Events.Pending);
        Events.Run();
        Assert.Empty(_blit.Calls);
        Assert.DoesNotContain(_log.Lines, l => l.Message == "Called to create Blit");

        height = 180;
        player.Update();
        player.Update();
        Assert.Equal([(LogLevel.Info, "Called to create Blit")], _log.Lines.ToArray());
        // The create event, then the second frame's update event.
        Assert.Equal(2, Events.Pending);
        Events.Run();
        Assert.Equal(["Create", "Initialize(320,180,12)", "Update"], _blit.Calls);
        Assert.False(player.IsReady);
        player.Update();
        Assert.True(player.IsReady);
        Assert.Equal((320, 180, 77u), (player.Texture!.Width, player.Texture.Height, player.Texture.ExternalName));
        // Once a positive height is stored the size is not read again.
        Assert.Equal(4, _java.Methods.Count(m => m == "getVideoHeight"));
    }

    [Theory]
    [InlineData(0, 180)]
    [InlineData(5000, 180)]
    [InlineData(-1, 180)]
    public void AWidthThatGivesNoTextureNeverMakesOne(int width, int height)
    {
        _java.Results["getVideoWidth"] = () => width;
        _java.Results["getVideoHeight"] = () => height;
        var player = Loaded();
        for (int frame = 0; frame < 4; frame++)
        {
            player.Update();
            Events.Run();
        }
        Assert.False(player.IsReady);
        Assert.Empty(_blit.Calls);
        Assert.DoesNotContain(_log.Lines, l => l.Message == "Called to create Blit");
    }

    [Fact]
    public void AFailingSizeQueryIsLoggedAndEndsTheFrame()
    {
        _java.Throws["getVideoWidth"] = "java.lang.IllegalStateException";
        var player = Loaded();
        player.Update();
        Assert.Equal([(LogLevel.Error, "NativeVideoPlayer.Update java.lang.IllegalStateException")], _log.Lines.ToArray());
        // The exception leaves Update before any event is queued, so the render side does not act
        // on a half-read size.
        Assert.Equal(0, Events.Pending);
    }

    [Fact]
    public void IsReadyFailuresAreSwallowedAndAskedAgain()
    {
        // Unlike a failing size query this logs nothing, since readiness is polled again in the
        // next frame; two updates give two calls.
        _java.Throws["isReady"] = "boom";
        var player = Loaded();
        player.Update();
        player.Update();
        Assert.Equal(2, _java.Methods.Count(m => m == "isReady"));
        Assert.Empty(_log.Lines);
        Assert.Equal(0, Events.Pending);
    }

    [Fact]
    public void EachFrameUpdatesTheBlitWhenJavaHasANewFrameAndEveryRenderThreadCallIsAttached()
    {
        var player = Showing();
        bool fresh = false;
        _java.Results["updateGLES"] = () => fresh;
        // Runs the update event left over from Showing while updateGLES answers false, so no blit
        // update is recorded. The later run with a fresh frame accounts for the single "Update".
        Events.Run();
        player.Update();
        fresh = true;
        Events.Run();
        Assert.Equal(["Create", "Initialize(320,180,12)", "Update"], _blit.Calls);
        player.Release();
        Events.Run();

        foreach (var method in new[] { "createGLESTexture", "updateGLES", "releaseSurface" })
            Assert.All(_java.Calls.Where(c => c.Method == method), c => Assert.True(c.Attached, method));
        // Matching counts show that each render event leaves its thread as it found it.
        Assert.Equal(_java.Methods.Count(m => m == "attach"), _java.Methods.Count(m => m == "detach"));
        // These calls come straight from Update and Release rather than from a render event, so
        // they are made without attaching.
        Assert.All(_java.Calls.Where(c => c.Method is "isReady" or "getVideoWidth" or "releaseVideo"), c => Assert.False(c.Attached, c.Method));
    }

    [Fact]
    public void AFailingCreateGlesTextureStillMakesTheBlitOverSourceZero()
    {
        _java.Throws["createGLESTexture"] = "no context";
        var player = Loaded();
        player.Update();
        Events.Run();
        // The exception leaves the source name at 0 and initialisation goes on with it.
        Assert.Equal(["Create", "Initialize(320,180,0)"], _blit.Calls);
    }

    [Fact]
    public void ReleaseWithoutABlitRequestsNothingDestroysNothingAndUnregisters()
    {
        var player = Loaded();
        // Queues the create event but does not run it, so the player is released while its blit is
        // still only requested.
        player.Update();
        player.Release();
        // The one pending event is the earlier create request; Release adds none because there is
        // no blit to destroy. When it runs, the instance is no longer registered and it makes
        // nothing.
        Assert.Equal(1, Events.Pending);
        Events.Run();
        Assert.Empty(_blit.Calls);
        Assert.Empty(AndroidVideoPlayer.RegisteredIds);
        Assert.Equal(-1, player.Id);
        Assert.Contains("releaseVideo", _java.Methods);
        Assert.Equal("release", _java.Methods.Last());

        // A second Release must be harmless: no Java call and no event.
        _java.Calls.Clear();
        player.Release();
        Assert.Empty(_java.Calls);
        Assert.Equal(0, Events.Pending);
    }

    [Fact]
    public void TheReleaseRoutineRunsAfterReleaseHasUnregisteredAndStillFreesTheBlitAndTheSurface()
    {
        var player = Showing();
        Events.Run();
        var texture = player.Texture!;
        // Makes the Java side of Release fail, to show that the remaining clean-up does not depend
        // on it.
        _java.Throws["releaseVideo"] = "already gone";
        player.Release();
        Assert.Empty(AndroidVideoPlayer.RegisteredIds);
        Assert.True(texture.IsDestroyed);
        Assert.Equal([(LogLevel.Error, "unable to release android video already gone")], _log.Lines.Where(l => l.Level == LogLevel.Error).ToArray());
        // The texture is destroyed at once, but the blit waits for the render event, which
        // therefore cannot rely on the registry to find it.
        Assert.DoesNotContain("Destroy", _blit.Calls);
        Events.Run();
        Assert.Equal("Destroy", _blit.Calls.Last());
        // The Java object outlives Release in this case: the event still needs it for
        // releaseSurface and lets go of it only afterwards, inside the same attached section.
        Assert.Equal(["releaseSurface", "release", "detach"], _java.Methods.TakeLast(3));
        player.Release();
        Events.Run();
        Assert.Single(_blit.Calls, c => c == "Destroy");
    }

    private VideoPlayerFacade LoadThroughFacade(Action onReady)
    {
        OnGlEs3();
        Assert.True(VideoPlayerFacade.StaticInit());
        Assert.Contains(_log.Lines, l => l.Message == "NativeVideoPlayer: using Android implementation");
        var facade = new VideoPlayerFacade();
        using var folder = new TempFolder("android-video");
        // The override lasts only until this method returns, and goes before the folder because
        // using declarations are disposed in reverse order.
        using var paths = AppPaths.Override(folder.Path);
        Assert.True(facade.Load([5, 6, 7], false, onReady));
        Assert.IsType<AndroidVideoPlayer>(facade.Backend);
        return facade;
    }

    [Fact]
    public void ThroughTheFacadeAVideoBecomesReadyAndPlays()
    {
        int ready = 0;
        var facade = LoadThroughFacade(() => ready++);
        // Asked for before the video is ready; the frames below must still lead to "playVideo".
        facade.Play();
        // Runtime.Frame drives both the player's updates and the render events, so Events.Run is
        // not called here. The limit of three frames keeps a video that does not become ready from
        // looping forever.
        for (int frame = 0; frame < 3 && ready == 0; frame++)
            _runtime.Frame(1 / 30f);
        Assert.Equal(1, ready);
        Assert.Equal((320, 180), (facade.Width, facade.Height));
        Assert.Contains("playVideo", _java.Methods);
    }

    [Fact]
    public void AJavaFailureInPlayStillGivesTheReadyNotice()
    {
        _java.Throws["playVideo"] = "java.lang.IllegalStateException: not prepared";
        int ready = 0;
        var facade = LoadThroughFacade(() => ready++);
        facade.Play();
        // Runs all three frames, without stopping at the first notice, so a repeated one would be
        // seen as a count above 1.
        for (int frame = 0; frame < 3; frame++)
            _runtime.Frame(1 / 30f);
        Assert.Equal(1, ready);
        Assert.NotNull(facade.Texture);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("not prepared", StringComparison.Ordinal));
    }

    [Fact]
    public void AJavaFailureInStopStillReleasesEverything()
    {
        _java.Throws["stopVideo"] = "java.lang.IllegalStateException";
        int ready = 0;
        var facade = LoadThroughFacade(() => ready++);
        facade.Play();
        // Taken before Release so that its destruction can still be checked; the check comes after
        // one more frame.
        var updater = facade.UpdaterObject!;
        facade.Release();
        _runtime.Frame(1 / 30f);
        Assert.Contains("stopVideo", _java.Methods);
        Assert.Contains("releaseVideo", _java.Methods);
        Assert.True(updater.IsDestroyed);
        // No frame ran before Release, yet the caller is still told exactly once, so code waiting
        // for the notice does not hang.
        Assert.Equal(1, ready);
        Assert.Null(facade.Backend);
    }
}
