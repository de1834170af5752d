/*
 * Checks VideoPlayerFacade through the calls it makes on a RecordingBackend: loading, readiness,
 * playing, volume, release and the fallback from bytes to a temporary file. A test decides when
 * its backend is ready and has a texture, then calls Frame to let the facade's updater act.
 * Backends and callbacks write to one shared list, with the backend's number as a prefix, so the
 * order between them can be compared as a whole. The last class installs no factory and checks
 * which backend the facade picks by itself.
 */
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Platform.Storage;
using Narravex.Platform.Timing;
using Narravex.Player.Nodes.Video;
using Narravex.Player.Tests.Story;

namespace Narravex.Player.Tests.Nodes.Video;

/// <summary>A backend that records every call and becomes ready when told.</summary>
public sealed class RecordingBackend : VideoPlayerBackend
{
    /// <summary>
    /// Belongs to the caller and may be shared by several backends, which is what makes their
    /// relative order visible.
    /// </summary>
    private readonly List<string> _calls;

    public RecordingBackend(List<string> calls, int number)
    {
        _calls = calls;
        Number = number;
    }

    public int Number { get; }

    public bool AcceptLocal { get; set; } = true;

    public bool AcceptUrl { get; set; } = true;

    /// <summary>
    /// Off unless a test turns it on, unlike the other two, so loading bytes normally ends in the
    /// temporary-file fallback.
    /// </summary>
    public bool AcceptData { get; set; }

    /// <summary>
    /// Independent of Frame, so a test can have a backend that is ready but has no texture yet.
    /// </summary>
    public bool Ready { get; set; }

    public Texture2D? Frame { get; set; }

    /// <summary>
    /// Starts at -1, outside the volumes used here, so a backend whose volume was not set stands
    /// out.
    /// </summary>
    public float Volume { get; private set; } = -1;

    public bool Released { get; private set; }

    public Texture2D? Texture => Frame;

    public bool IsReady => Ready;

    private void Record(string call) => _calls.Add($"{Number}.{call}");

    public bool LoadLocal(string path, bool loop)
    {
        // Records the file name without its folder, because the temporary folder is not known to
        // the expected strings.
        Record($"LoadLocal({Path.GetFileName(path)},{loop})");
        return AcceptLocal;
    }

    public bool LoadUrl(string url, bool loop)
    {
        Record($"LoadUrl({url})");
        return AcceptUrl;
    }

    public bool LoadData(byte[] data, bool loop)
    {
        Record("LoadData");
        return AcceptData;
    }

    public void SetVolume(float volume)
    {
        Record($"SetVolume({volume})");
        Volume = volume;
    }

    public void Play() => Record("Play");

    public void Pause() => Record("Pause");

    public void Stop() => Record("Stop");

    public void Update() => Record("Update");

    /// <summary>
    /// Frame is left alone, so a facade that shows no texture after a release has let go of the
    /// backend itself.
    /// </summary>
    public void Release()
    {
        Record("Release");
        Released = true;
    }
}

[Collection(EngineStaticsCollection.Name)]
public sealed class VideoPlayerFacadeTests : IDisposable
{
    private readonly Runtime _runtime = new(new ManualClock());
    private readonly TempFolder _folder = new("video-facade");
    private readonly AppPaths.OverrideScope _paths;
    private readonly Log.CaptureScope _logScope;
    private readonly CapturingLog _log;
    private readonly List<string> _calls = new();
    private readonly List<RecordingBackend> _backends = new();

    public VideoPlayerFacadeTests()
    {
        VideoPlayerFacade.ResetStatics();
        _paths = AppPaths.Override(_folder.Path);
        _logScope = Log.Capture(out _log);
        // The facade calls this factory during a load, once per backend it needs: a refused byte
        // load that falls back to a file takes two.
        VideoPlayerFacade.UseBackendFactory(() =>
        {
            var backend = new RecordingBackend(_calls, _backends.Count + 1);
            Configure?.Invoke(backend);
            _backends.Add(backend);
            return backend;
        });
    }

    /// <summary>
    /// Adjusts a new backend before the facade sees it. It has to be set before the load, since the
    /// backend answers as soon as the factory returns it.
    /// </summary>
    private Action<RecordingBackend>? Configure { get; set; }

    public void Dispose()
    {
        // The statics go first, so no later test inherits this factory; the folder goes last,
        // after the path override that points at it.
        VideoPlayerFacade.ResetStatics();
        _runtime.Dispose();
        _logScope.Dispose();
        _paths.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Load checks that the file exists, so a real one is needed, but the bytes can be arbitrary
    /// because the recording backend does not open it.
    /// </summary>
    private string LocalFile(string name = "clip.mp4", byte[]? bytes = null)
    {
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllBytes(_folder[name], bytes ?? [1, 2, 3]);
        return _folder[name];
    }

    private void Frame() => _runtime.Frame(1 / 30f);

    [Fact]
    public void PlayBeforeReadyReachesTheBackendInTheFirstFrameWithATextureAfterUpdateAndBeforeOnReady()
    {
        var facade = new VideoPlayerFacade();
        Assert.True(facade.Load(LocalFile(), true, () => _calls.Add("onReady")));
        facade.Play();
        var backend = _backends.Single();
        Frame();
        backend.Ready = true;
        backend.Frame = new Texture2D(8, 6, TextureFormat.RGB24);
        // Drops the calls of the load and of the unready frame, so the list below covers just the
        // frame in which the video becomes ready.
        _calls.Clear();
        Frame();
        // Play comes before the callback, so code in onReady finds playback already requested from
        // the backend.
        Assert.Equal(["1.Update", "1.Play", "onReady"], _calls);
        Assert.Equal((8, 6), (facade.Width, facade.Height));
        Assert.Same(backend.Frame, facade.Texture);
    }

    [Fact]
    public void ReadyWithoutATextureFiresOnReadyAndHoldsPlayBackUntilTheTextureComes()
    {
        var facade = new VideoPlayerFacade();
        facade.Load(LocalFile(), false, () => _calls.Add("onReady"));
        facade.Play();
        var backend = _backends.Single();
        // Ready with Frame still null: the callback does not wait for a texture, but the requested
        // Play does.
        backend.Ready = true;
        _calls.Clear();
        Frame();
        Assert.Equal(["1.Update", "onReady"], _calls);
        backend.Frame = new Texture2D(2, 2);
        _calls.Clear();
        Frame();
        // The held Play goes out once the texture is there, and onReady does not fire a second
        // time.
        Assert.Equal(["1.Update", "1.Play"], _calls);
    }

    [Fact]
    public void PlayThenPauseBeforeReadyNeverPlays()
    {
        var facade = new VideoPlayerFacade();
        facade.Load(LocalFile(), false, null);
        facade.Play();
        // Pausing before readiness cancels the stored request. Neither call reaches the backend,
        // not even in the frames after it becomes ready.
        facade.Pause();
        _backends.Single().Ready = true;
        _backends.Single().Frame = new Texture2D(2, 2);
        Frame();
        Frame();
        Assert.DoesNotContain("1.Play", _calls);
        Assert.DoesNotContain("1.Pause", _calls);
    }

    [Fact]
    public void ReleaseBeforeReadyFiresOnReadyOnceAndLeavesNoSize()
    {
        var facade = new VideoPlayerFacade();
        int ready = 0;
        facade.Load(LocalFile(), false, () => ready++);
        facade.Play();
        // Taken before the release so that its destruction can still be checked afterwards.
        var updater = facade.UpdaterObject!;
        facade.Release();
        Frame();
        Assert.Equal(1, ready);
        Assert.Equal((0, 0), (facade.Width, facade.Height));
        // No Update is recorded although a frame ran after the release, so the updater had stopped
        // by then. onReady fires on release so that a caller waiting for it is not left hanging.
        Assert.Equal(["1.LoadLocal(clip.mp4,False)", "1.SetVolume(1)", "1.Stop", "1.Release"], _calls);
        Assert.True(updater.IsDestroyed);
        Assert.Empty(VideoPlayerFacade.LiveVideoPlayers);
        // A second release finds nothing to end and must not repeat the callback.
        facade.Release();
        Assert.Equal(1, ready);
    }

    [Fact]
    public void ASecondLoadReleasesTheFirstAndItsOnReadyFiresBeforeTheSecondLoadStarts()
    {
        var facade = new VideoPlayerFacade();
        var path = LocalFile();
        facade.Load(path, false, () => _calls.Add("first ready"));
        facade.Load(path, false, () => _calls.Add("second ready"));
        // The first video's callback runs inside the second Load, after its backend is released
        // and before the next one starts loading. The volume is passed on after each accepted
        // load.
        Assert.Equal(["1.LoadLocal(clip.mp4,False)", "1.SetVolume(1)", "1.Release", "first ready", "2.LoadLocal(clip.mp4,False)", "2.SetVolume(1)"], _calls);
        Assert.Same(facade, VideoPlayerFacade.LiveVideoPlayers.Single());
    }

    [Fact]
    public void IdenticalBytesShareOneTemporaryFileWrittenOnceAndChangedContentsAreRewritten()
    {
        var data = new byte[] { 9, 8, 7, 6 };
        var first = new VideoPlayerFacade();
        var second = new VideoPlayerFacade();
        Assert.True(first.Load(data, false, null));
        // The file is named after the MD5 of its bytes, which is how two facades with equal data
        // arrive at the same file.
        var file = Path.Combine(AppPaths.TemporaryCachePath, "video", VideoPlayerFacade.Md5Hex(data) + ".mp4");
        var written = File.GetLastWriteTimeUtc(file);
        // Moving the time back an hour makes a rewrite visible even if both loads fall within one
        // tick of the file system's clock.
        File.SetLastWriteTimeUtc(file, written.AddHours(-1));
        Assert.True(second.Load(data, false, null));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(file));
        Assert.Equal(data, File.ReadAllBytes(file));

        // The name still matches the data but the contents do not, so a check for the file's
        // existence alone would play the wrong bytes.
        File.WriteAllBytes(file, [0]);
        new VideoPlayerFacade().Load(data, false, null);
        Assert.Equal(data, File.ReadAllBytes(file));
        // One line for each of the three loads, as each meets a new backend that refuses bytes.
        Assert.Equal(3, _log.Lines.Count(l => l.Message == "NativeVideoPlayer: LoadData is not implemented by RecordingBackend, using fallback"));
        // Each backend that refused the bytes was released before the file's backend was made.
        Assert.Equal(["1.LoadData", "1.Release", "2.LoadLocal(" + Path.GetFileName(file) + ",False)", "2.SetVolume(1)"], _calls.Take(4));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheTemporaryFolderIsPrivateAndALinkAtTheFileNameIsReplacedNotFollowed()
    {
        var data = new byte[] { 1, 1, 2, 3, 5 };
        // The link is created in this folder straight away, so reading Folder must leave an
        // existing directory behind.
        var folder = VideoTemporaryFile.Folder;
        var target = LocalFile("elsewhere.bin", [42]);
        var file = Path.Combine(folder, VideoPlayerFacade.Md5Hex(data) + ".mp4");
        File.CreateSymbolicLink(file, target);

        Assert.True(new VideoPlayerFacade().Load(data, false, null));
        // No link target means that an ordinary file has taken the link's place; the two checks
        // below show that the data went there and the old target kept its 42.
        Assert.Null(new FileInfo(file).LinkTarget);
        Assert.Equal(data, File.ReadAllBytes(file));
        Assert.Equal([42], File.ReadAllBytes(target));
        // Owner read, write and execute with nothing for group or others, which is mode 700.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
    }

    [Fact]
    public void SetVolumeReachesEveryLiveVideoAndALaterLoadStartsAtIt()
    {
        var a = new VideoPlayerFacade();
        var b = new VideoPlayerFacade();
        a.Load(LocalFile(), false, null);
        b.Load(LocalFile(), false, null);
        // The volume is static: it goes to the videos that are live now and is kept for later
        // loads, as the third backend shows.
        VideoPlayerFacade.SetVolume(0.5f);
        Assert.Equal([0.5f, 0.5f], _backends.Select(x => x.Volume));
        new VideoPlayerFacade().Load(LocalFile(), false, null);
        Assert.Equal(0.5f, _backends[2].Volume);
        a.Release();
        VideoPlayerFacade.SetVolume(0.2f);
        // The released first video keeps 0.5, because it left the live list and no longer receives
        // changes.
        Assert.Equal([0.5f, 0.2f, 0.2f], _backends.Select(x => x.Volume));
    }

    [Fact]
    public void ReleaseOnAnEmptyFacadeDoesNothing()
    {
        new VideoPlayerFacade().Release();
        Assert.Empty(_calls);
    }

    /// <summary>
    /// The last case relies on backends refusing bytes by default: the first one refuses the data
    /// and the second refuses the temporary file. A refused URL is the one case that ends without
    /// onReady.
    /// </summary>
    public static TheoryData<string, Action<RecordingBackend>, bool, bool> RefusedLoads => new()
    {
        // what is loaded, how the backend answers, through data, whether onReady follows
        { "url", b => b.AcceptUrl = false, false, false },
        { "local", b => b.AcceptLocal = false, false, true },
        { "data then local", b => b.AcceptLocal = false, true, true },
    };

    [Theory]
    [MemberData(nameof(RefusedLoads))]
    public void ARefusedLoadReleasesItsBackendAndLeavesTheFacadeEmpty(string what, Action<RecordingBackend> refuse, bool data, bool onReadyFollows)
    {
        Configure = refuse;
        var facade = new VideoPlayerFacade();
        int ready = 0;
        bool loaded = what == "url"
            ? facade.Load("https://example.invalid/clip.mp4", false, () => ready++)
            : data ? facade.Load([1, 2], false, () => ready++) : facade.Load(LocalFile(), false, () => ready++);
        Assert.False(loaded);
        Assert.Equal(onReadyFollows ? 1 : 0, ready);
        // Covers both backends of the fallback case, not just the last one made.
        Assert.All(_backends, b => Assert.True(b.Released, what));
        Assert.Null(facade.Backend);
        Assert.Null(facade.UpdaterObject);
        Assert.Empty(VideoPlayerFacade.LiveVideoPlayers);
        if (what == "url")
            Assert.Contains(_log.Lines, l => l.Message == "NativeVideoPlayer: LoadUrl is not implemented by RecordingBackend, using fallback");
    }

    [Fact]
    public void ATemporaryFileThatCannotBeWrittenEndsTheLoadWithOnReadyAndNoBackend()
    {
        // A directory where the file should go cannot be replaced by it.
        var data = new byte[] { 4, 4 };
        Directory.CreateDirectory(Path.Combine(VideoTemporaryFile.Folder, VideoPlayerFacade.Md5Hex(data) + ".mp4"));
        var facade = new VideoPlayerFacade();
        int ready = 0;
        Assert.False(facade.Load(data, false, () => ready++));
        Assert.Equal(1, ready);
        // The single backend is the one that refused the bytes; without a written file no second
        // one is made.
        Assert.True(_backends.Single().Released);
        Assert.Null(facade.Backend);
        Assert.Empty(VideoPlayerFacade.LiveVideoPlayers);
    }

    [Fact]
    public void AMissingFileOrAnEmptyPathLoadsNothing()
    {
        var facade = new VideoPlayerFacade();
        int ready = 0;
        Assert.False(facade.Load(_folder["missing.mp4"], false, () => ready++));
        Assert.False(facade.Load("", false, () => ready++));
        // The cast selects the overload for bytes, since a bare null would fit several.
        Assert.False(facade.Load((byte[]?)null, false, () => ready++));
        // The missing file and the empty path call back, the null bytes do not.
        Assert.Equal(2, ready);
        Assert.Empty(_backends);
    }

    /// <summary>
    /// The digest of "abc" is a well-known MD5 test value. Temporary file names are built from this
    /// text, so a change of case would change them.
    /// </summary>
    [Fact]
    public void Md5HexIs32LowerCaseDigits() =>
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", VideoPlayerFacade.Md5Hex("abc"u8.ToArray()));
}

/// <summary>
/// Resets the statics around each test and installs no factory, so StaticInit has to make the
/// choice itself.
/// </summary>
[Collection(EngineStaticsCollection.Name)]
public sealed class VideoBackendChoiceTests : IDisposable
{
    public VideoBackendChoiceTests() => VideoPlayerFacade.ResetStatics();

    public void Dispose() => VideoPlayerFacade.ResetStatics();

    // The null Java bridge reports the Android class missing even where the graphics would allow it.
    [Theory]
    [InlineData(GraphicsDeviceType.OpenGLCore)]
    [InlineData(GraphicsDeviceType.OpenGLES3)]
    public void TheDesktopChoosesTheEngineBackendOnceAndSaysSo(GraphicsDeviceType api)
    {
        // Clears what the Android player keeps between tests, so the choice starts afresh for each
        // graphics API.
        AndroidVideoPlayer.ResetStatics();
        using var device = SystemInfo.Simulate(new SystemInfo.Facts(4096, 4096, new HashSet<RenderTextureFormat>(), GraphicsApi: api));
        using var _ = Log.Capture(out var log);
        Assert.True(VideoPlayerFacade.StaticInit());
        Assert.True(VideoPlayerFacade.StaticInit());
        // A single line after two calls: the second StaticInit reports success from the choice
        // already made and logs nothing.
        Assert.Equal(["NativeVideoPlayer: using Ostrane implementation"], log.Lines.Select(l => l.Message));
        Assert.IsType<EngineVideoPlayerBackend>(VideoPlayerFacade.Create());
    }
}
