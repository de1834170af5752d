/*
 * Checks the video backend built on the engine's own VideoPlayer, alone and behind
 * VideoPlayerFacade, with fake decoders in place of real ones. The constructor resets the facade,
 * moves AppPaths into a temporary folder and swaps the static DecoderFactory; Dispose undoes this.
 * Each decoder made is kept in _decoders, so tests compare its position, volume and disposal with
 * what the backend reports. Time moves only through Frames, which steps the manual runtime at a
 * thirtieth of a second.
 */
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Storage;
using Narravex.Platform.Timing;
using Narravex.Platform.Video;
using Narravex.Player.Nodes.Video;
using Narravex.Player.Tests.Story;

namespace Narravex.Player.Tests.Nodes.Video;

[Collection(EngineStaticsCollection.Name)]
public sealed class EngineVideoBackendTests : IDisposable
{
    private readonly Runtime _runtime = new(new ManualClock());
    private readonly TempFolder _folder = new("video-engine");
    private readonly AppPaths.OverrideScope _paths;
    private readonly Log.CaptureScope _logScope;
    private readonly CapturingLog _log;
    /// <summary>
    /// Read before the constructor body replaces the static factory, so Dispose can put it back.
    /// </summary>
    private readonly Func<IVideoDecoder> _previousFactory = VideoPlayer.DecoderFactory;
    private readonly List<FakeVideoDecoder> _decoders = new();

    public EngineVideoBackendTests()
    {
        VideoPlayerFacade.ResetStatics();
        _paths = AppPaths.Override(_folder.Path);
        _logScope = Log.Capture(out _log);
        VideoPlayer.DecoderFactory = () =>
        {
            var decoder = new FakeVideoDecoder(6, 4, frameCount: 8);
            // Runs when a load creates its decoder, so a test has to set Script before loading.
            Script?.Invoke(decoder);
            _decoders.Add(decoder);
            return decoder;
        };
        Directory.CreateDirectory(_folder.Path);
    }

    private Action<FakeVideoDecoder>? Script { get; set; }

    public void Dispose()
    {
        VideoPlayer.DecoderFactory = _previousFactory;
        VideoPlayerFacade.ResetStatics();
        _runtime.Dispose();
        _logScope.Dispose();
        // The path override ends before the folder it points into is removed.
        _paths.Dispose();
        _folder.Dispose();
    }

    private void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
            _runtime.Frame(1 / 30f);
    }

    private string VideoFolder => Path.Combine(AppPaths.TemporaryCachePath, "video");

    [Fact]
    public void AnUpperCaseExtensionIsCopiedToTheDigestNameOnceAndMp4IsUsedAsItIs()
    {
        var bytes = new byte[] { 1, 2, 3, 4, 5 };
        File.WriteAllBytes(_folder["clip.MP4"], bytes);
        // The copy is named after the content's MD5 digest, so loading the same bytes again finds
        // the same file.
        var copy = Path.Combine(VideoFolder, VideoPlayerFacade.Md5Hex(bytes) + ".mp4");

        var first = new EngineVideoPlayerBackend();
        Assert.True(first.LoadLocal(_folder["clip.MP4"], false));
        Assert.Equal(copy, first.Player!.Url);
        // Backdates the copy as a marker: if the second load wrote the file again, the write time
        // would move to the present.
        File.SetLastWriteTimeUtc(copy, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var second = new EngineVideoPlayerBackend();
        Assert.True(second.LoadLocal(_folder["clip.MP4"], false));
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(copy));

        // Used unchanged, without looking for it.
        var direct = new EngineVideoPlayerBackend();
        Assert.True(direct.LoadLocal(_folder["absent.mp4"], true));
        Assert.Equal((_folder["absent.mp4"], true), (direct.Player!.Url, direct.Player.IsLooping));
        // A path that does not end in ".mp4" has to be read in order to be copied, so here a
        // missing file does fail the load.
        Assert.False(new EngineVideoPlayerBackend().LoadLocal(_folder["absent.avi"], false));
    }

    [Fact]
    public void ACopyThatCannotBeWrittenLogsItsError()
    {
        File.WriteAllBytes(_folder["clip.avi"], [7]);
        // A file where the video folder should be.
        File.WriteAllBytes(VideoFolder, [0]);
        var backend = new EngineVideoPlayerBackend();
        Assert.False(backend.LoadLocal(_folder["clip.avi"], false));
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.StartsWith("NativeVideoPlayer_Ostrane unable to copy video", line.Message);
        // The message must carry something after the fixed prefix, namely the reason for the
        // failure.
        Assert.True(line.Message.Length > "NativeVideoPlayer_Ostrane unable to copy video".Length);
        Assert.Null(backend.PlayerObject);
    }

    [Fact]
    public void ThroughTheFacadeAVideoBecomesReadyPausedAtItsFirstFrameUnderTheUpdaterObject()
    {
        var facade = new VideoPlayerFacade();
        int ready = 0;
        Assert.True(facade.Load(new byte[] { 3, 1, 4 }, false, () => ready++));
        var backend = (EngineVideoPlayerBackend)facade.Backend!;
        // The player object hangs under the facade's updater, tying its lifetime to that object.
        Assert.Same(facade.UpdaterObject!.Transform, backend.PlayerObject!.Transform.Parent);
        Assert.False(backend.IsReady);
        Frames();
        Assert.Equal(1, ready);
        Assert.Equal((6, 4), (facade.Width, facade.Height));
        Assert.False(_decoders.Single().Playing);

        facade.Play();
        Frames(3);
        // Preparing took the decoder to position 1, and three frames of playing bring it to 4.
        // Single also shows that no second decoder was made.
        Assert.Equal(4, _decoders.Single().Position);
        Assert.Contains(_log.Lines, l => l.Message == "NativeVideoPlayer: LoadData is not implemented by EngineVideoPlayerBackend, using fallback");
    }

    [Fact]
    public void StopThenPlayStartsAgainWhilePauseThenPlayResumes()
    {
        var backend = new EngineVideoPlayerBackend();
        backend.LoadLocal(_folder["clip.mp4"], false);
        Frames();
        backend.Play();
        Frames(3);
        backend.Pause();
        Frames(2);
        // One frame to prepare and three of playing give 4; the two frames after Pause add
        // nothing, so the next Play goes on to 5.
        Assert.Equal(4, _decoders.Single().Position);
        backend.Play();
        Frames();
        Assert.Equal(5, _decoders.Single().Position);
        backend.Stop();
        // Stop rewinds immediately, without waiting for a frame, which is why the next Play
        // reaches 1 and not 6.
        Assert.Equal(0, _decoders.Single().Position);
        backend.Play();
        Frames();
        Assert.Equal(1, _decoders.Single().Position);
    }

    [Fact]
    public void SetVolumeBeforeALoadDoesNothingAndAfterItSetsTrackZero()
    {
        var backend = new EngineVideoPlayerBackend();
        backend.SetVolume(0.3f);
        backend.LoadLocal(_folder["clip.mp4"], false);
        // The volume given before the load was not remembered: the new player starts at 1.
        Assert.Equal(1f, backend.Player!.GetDirectAudioVolume(0));
        backend.SetVolume(0.3f);
        Assert.Equal(0.3f, backend.Player.GetDirectAudioVolume(0));
        Assert.Equal(0.3f, _decoders.Single().Volume);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void AnErrorLeavesTheBackendReadyWithoutATextureAndSaysSoEvenBeforeTheWatchersFirstStep(int failAt)
    {
        // Failing at frame 0 happens in the player's first step, before the watcher has listened once.
        Script = d =>
        {
            d.FailAtFrame = failAt;
            // The two rows reach an error in different ways: 0 fails a normal eight-frame video at
            // its first frame, while -1 comes with a video that has no frames at all.
            d.FrameCount = failAt == 0 ? 8 : 0;
        };
        var facade = new VideoPlayerFacade();
        int ready = 0;
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllBytes(_folder["clip.mp4"], [1]);
        Assert.True(facade.Load(_folder["clip.mp4"], false, () => ready++));
        Frames(3);
        Assert.Equal(1, ready);
        Assert.Null(facade.Texture);
        // Ready here means that preparation is over, not that it succeeded; callers must look at
        // Texture to tell the two apart.
        Assert.True(facade.Backend!.IsReady);
        var message = failAt == 0 ? "scripted failure" : "no video frames";
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message == "WaitForPrepare " + message);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message == $"NativeVideoPlayer: video {_folder["clip.mp4"]} failed: {message}");
    }

    [Fact]
    public void ReleaseDestroysThePlayerAndItsTexture()
    {
        var facade = new VideoPlayerFacade();
        File.WriteAllBytes(_folder["clip.mp4"], [1]);
        facade.Load(_folder["clip.mp4"], false, null);
        Frames();
        // The texture, backend and player object are fetched while the video is alive, because
        // Release drops the facade's hold on them. Playing first makes this a release in
        // mid-playback.
        var texture = facade.Texture!;
        var backend = (EngineVideoPlayerBackend)facade.Backend!;
        var playerObject = backend.PlayerObject!;
        facade.Play();
        facade.Release();
        Frames();
        Assert.True(playerObject.IsDestroyed);
        Assert.True(texture.IsDestroyed);
        Assert.True(_decoders.Single().Disposed);
        Assert.Null(backend.Texture);
    }

    [Fact]
    public void TheAppleBackendNeverLoadsAndItsReleaseDoesNothing()
    {
        // With each kind of load refused, Release has nothing to free and must cope with that.
        var apple = new AppleVideoPlayer();
        Assert.False(AppleVideoPlayer.IsAvailable());
        Assert.False(apple.LoadLocal(_folder["clip.mp4"], false));
        Assert.False(apple.LoadUrl("https://example.invalid/a.mp4", false));
        Assert.False(apple.LoadData([1], false));
        apple.Release();
        Assert.False(apple.IsReady);
        Assert.Null(apple.Texture);
    }
}
