/*
 * Plays short AVI clips, encoded at run time, through the real libvlc and checks the pixels, the
 * looping and the log lines that come out. The constructor loads the library or fails the test,
 * then points the application paths at a temporary folder and captures the log. Decoding takes
 * real time while the runtime has a ManualClock, so the tests pump engine frames through
 * FramesUntil and FramesFor until a callback or state shows up. Most tests go through
 * VideoPlayerFacade; the looping test drives the VideoPlayer component directly. The facade's
 * statics outlive a test, so they are reset before and after it.
 */
using System.Diagnostics;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Storage;
using Narravex.Platform.Timing;
using Narravex.Platform.Video;
using Narravex.Player.Nodes.Video;
using Narravex.Player.Tests.Story;
using Narravex.StoryBuilder;

namespace Narravex.Player.Tests.Nodes.Video;

/// <summary>The real libvlc of this machine playing clips made by the builder's AVI writer.</summary>
[Collection(EngineStaticsCollection.Name)]
public sealed class LibVlcPlaybackTests : IDisposable
{
    /// <summary>
    /// An upper bound in real time, not a delay: a passing wait ends as soon as its condition
    /// holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);
    private readonly Runtime _runtime = new(new ManualClock());
    private readonly TempFolder _folder = new("video-vlc");
    private readonly AppPaths.OverrideScope _paths;
    private readonly Log.CaptureScope _logScope;
    private readonly CapturingLog _log;

    public LibVlcPlaybackTests()
    {
        // This check comes before the overrides below because xUnit does not call Dispose on a
        // class whose constructor threw, and the path and log overrides would then stay in force
        // for later tests.
        if (!LibVlc.System.TryLoad(out _))
            Assert.Fail(LibVlcVideoDecoder.LibraryMissingMessage);
        VideoPlayerFacade.ResetStatics();
        _paths = AppPaths.Override(_folder.Path);
        _logScope = Log.Capture(out _log);
        Directory.CreateDirectory(_folder.Path);
    }

    public void Dispose()
    {
        // The log and path scopes close in the reverse order of their opening, and the folder goes
        // last, after the override that points at it has ended.
        VideoPlayerFacade.ResetStatics();
        _runtime.Dispose();
        _logScope.Dispose();
        _paths.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Runs engine frames until the condition holds or the time is up. The condition is tested
    /// after a frame, so a state that is already true still costs one frame. A timeout returns
    /// false instead of throwing, which lets FramesFor use it as a plain wait.
    /// </summary>
    private bool FramesUntil(Func<bool> done, TimeSpan? patience = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < (patience ?? Patience))
        {
            // The engine is told that 1/30 s has passed, but the loop really turns about as fast
            // as the 5 ms sleep allows; libvlc goes by real time, so the two rates need not match.
            _runtime.Frame(1 / 30f);
            if (done())
                return true;
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>
    /// The condition cannot come true, so the loop uses up the whole span and its false result is
    /// dropped.
    /// </summary>
    private void FramesFor(TimeSpan span) => FramesUntil(() => false, span);

    [Theory]
    [InlineData(64, 48)]
    [InlineData(192, 108)]
    public void AClipLoadedAsBytesBecomesReadyAtItsOwnSizeWithTheBottomRowFirst(int width, int height)
    {
        var facade = new VideoPlayerFacade();
        bool ready = false;
        var clock = Stopwatch.StartNew();
        Assert.True(facade.Load(VideoClips.Quadrants(width, height), false, () => ready = true));
        Assert.True(FramesUntil(() => ready), "not ready in time");
        // The time is printed for information; the test's limit is the patience of FramesUntil.
        Console.WriteLine($"{width}x{height}: ready {clock.Elapsed.TotalMilliseconds:F0} ms after Load");

        var texture = facade.Texture!;
        Assert.Equal((width, height, TextureFormat.RGB24), (texture.Width, texture.Height, texture.Format));
        var pixels = texture.GetRawTextureData();
        // The sample points are the centres of the quadrants, far from the borders where colours
        // meet. For 64x48 they are x 16 and 48, rows 36 and 12; rows count from the bottom, so the
        // top pair has the larger row.
        int left = width / 4, right = width * 3 / 4, top = height * 3 / 4, bottom = height / 4;
        Assert.True(VideoClips.Near(VideoClips.Pixel(pixels, width, left, top), VideoClips.Red), $"top left {VideoClips.Pixel(pixels, width, left, top)}");
        Assert.True(VideoClips.Near(VideoClips.Pixel(pixels, width, right, top), VideoClips.Lime), $"top right {VideoClips.Pixel(pixels, width, right, top)}");
        Assert.True(VideoClips.Near(VideoClips.Pixel(pixels, width, left, bottom), VideoClips.Blue), $"bottom left {VideoClips.Pixel(pixels, width, left, bottom)}");
        Assert.True(VideoClips.Near(VideoClips.Pixel(pixels, width, right, bottom), VideoClips.White), $"bottom right {VideoClips.Pixel(pixels, width, right, bottom)}");
        facade.Release();
    }

    // 10 frames at 25 a second, with sound: the machine has no audio device, so this also shows the video plays without one.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALoopingClipKeepsDeliveringFramesPastItsEndAndAnotherStops(bool loop)
    {
        // 22050 * 4 / 10 gives 8820 samples, which is 0.4 s at 22050 a second and so as long as
        // the 10 frames.
        var sound = Enumerable.Range(0, 22050 * 4 / 10).Select(i => (short)(Math.Sin(i * 0.1) * 8000)).ToArray();
        var clip = VideoClips.Quadrants(frames: 10, sound: sound);
        var player = new EngineObject("VideoPlayer").AddComponent<VideoPlayer>();
        File.WriteAllBytes(_folder["clip.avi"], clip);
        player.Url = _folder["clip.avi"];
        player.IsLooping = loop;
        player.Play();
        Assert.True(FramesUntil(() => player.IsPrepared), "not prepared in time");
        var texture = player.Texture!;
        // Well past the clip's 0.4 s.
        FramesFor(TimeSpan.FromSeconds(1.2));
        // The counter is read once the clip has had time to end. The next 0.6 s is longer than a
        // whole 0.4 s pass, so a looping clip must raise it, while a stopped one must leave it
        // unchanged.
        int versionAfterEnd = texture.ContentVersion;
        FramesFor(TimeSpan.FromSeconds(0.6));
        Assert.Equal(loop, texture.ContentVersion > versionAfterEnd);
        Assert.Equal(loop, player.IsPlaying);
        player.EngineObject.Destroy();
        _runtime.Frame(1 / 30f);
    }

    [Fact]
    public void ReleaseWhileTheFirstFrameIsStillDecodingNeverCrashes()
    {
        var clip = VideoClips.Quadrants(frames: 25);
        // The rounds move the moment of release: 0 to 3 frames run first, with a sleep of three
        // times the round number in milliseconds after each. Round 0 releases at once, round 19
        // after about 3 * 57 = 171 ms.
        for (int round = 0; round < 20; round++)
        {
            var facade = new VideoPlayerFacade();
            facade.Load(clip, round % 2 == 0, null);
            facade.Play();
            for (int i = 0; i < round % 4; i++)
            {
                _runtime.Frame(1 / 30f);
                Thread.Sleep(round * 3);
            }
            facade.Release();
            _runtime.Frame(1 / 30f);
        }
        // A native crash would end the test process itself, so what remains to assert is that no
        // error was logged on the way.
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("right")]
    [InlineData("bottom")]
    public void ABuilderClipWithSeparateAlphaCarriesTheColourAndTheMaskSideBySide(string alpha)
    {
        var source = new VideoSource
        {
            width = 32, height = 16, fps = 25, seconds = 0.2f, alpha = alpha,
            paint = [new PaintStep { shape = "fill", color = "#ff0000" }],
            mask = [new PaintStep { shape = "rect", x = 0, y = 0, w = 16, h = 16, color = "#808080" }, new PaintStep { shape = "rect", x = 16, y = 0, w = 16, h = 16, color = "#ffffff" }],
        };
        var facade = new VideoPlayerFacade();
        bool ready = false;
        // A problem reported by the encoder is thrown, so a bad source fails here and not as a
        // timeout below.
        facade.Load(VideoGenerator.Encode(source, 5, problem => new InvalidOperationException(problem)), false, () => ready = true);
        Assert.True(FramesUntil(() => ready), "not ready in time");
        // The mask doubles one side of the 32x16 source: 64x16 with the mask on the right, 32x32
        // with it at the bottom.
        var (w, h) = alpha == "right" ? (64, 16) : (32, 32);
        Assert.Equal((w, h), (facade.Width, facade.Height));
        var pixels = facade.Texture!.GetRawTextureData();
        // Colour left or top, mask right or bottom (row 0 is the bottom row): grey 0.5 on the mask's left, white on its right.
        var (colourX, colourRow, maskX, maskRow) = alpha == "right" ? (8, 8, 32, 8) : (8, 24, 0, 8);
        Assert.True(VideoClips.Near(VideoClips.Pixel(pixels, w, colourX, colourRow), VideoClips.Red), $"colour {VideoClips.Pixel(pixels, w, colourX, colourRow)}");
        // The offsets 4 and 24 fall inside the mask's two 16 pixel wide rectangles. With the mask
        // on the right they are columns 36 and 56 of the 64.
        Assert.True(VideoClips.Near(VideoClips.Pixel(pixels, w, maskX + 4, maskRow), (128, 128, 128)), $"grey {VideoClips.Pixel(pixels, w, maskX + 4, maskRow)}");
        Assert.True(VideoClips.Near(VideoClips.Pixel(pixels, w, maskX + 24, maskRow), VideoClips.White), $"white {VideoClips.Pixel(pixels, w, maskX + 24, maskRow)}");
    }

    [Fact]
    public void RandomBytesEndReadyWithoutATextureAndAWarning()
    {
        var noise = new byte[4096];
        new Random(7).NextBytes(noise);
        var facade = new VideoPlayerFacade();
        bool ready = false;
        // Load accepts the noise because nothing has been decoded yet; the failure shows up later,
        // as a ready callback without a texture.
        Assert.True(facade.Load(noise, false, () => ready = true));
        Assert.True(FramesUntil(() => ready), "no answer in time");
        Assert.Null(facade.Texture);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("WaitForPrepare ", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("NativeVideoPlayer: video ", StringComparison.Ordinal));
    }
}
