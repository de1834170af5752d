/*
 * Tests VlcVideoPlayer against the installed libvlc, using a short generated clip in a temporary
 * folder. NewPlayer hands the player a factory that records the arguments of each libvlc instance
 * before making it, so tests can check both what was passed and whether an instance was made at
 * all. Frames and state changes arrive with time, so tests call UpdateUntil, which drives Update
 * on the test's own thread until a condition holds. The stored availability answer and the
 * captured log are shared static state, so the constructor sets them up and Dispose puts them
 * back.
 */
using System.Diagnostics;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Platform.Video;
using Narravex.Player.Nodes.Video;
using Narravex.Player.Tests.Story;

namespace Narravex.Player.Tests.Nodes.Video;

/// <summary>The libvlc backend, made directly (the facade never chooses it), on this machine's libvlc.</summary>
[Collection(EngineStaticsCollection.Name)]
public sealed class VlcVideoPlayerTests : IDisposable
{
    private readonly Runtime _runtime = new(new ManualClock());
    private readonly TempFolder _folder = new("video-vlc-backend");
    private readonly Log.CaptureScope _logScope;
    private readonly CapturingLog _log;
    /// <summary>
    /// One entry for each libvlc instance asked for. An empty list therefore shows that a load was
    /// turned down before libvlc was reached.
    /// </summary>
    private readonly List<(int Argc, string[] Argv)> _instances = new();
    /// <summary>
    /// Players made by NewPlayer, kept so that Dispose can release them even when an assertion ends
    /// the test early.
    /// </summary>
    private readonly List<VlcVideoPlayer> _players = new();

    public VlcVideoPlayerTests()
    {
        // Without libvlc these tests fail with the decoder's own message instead of being passed
        // over in silence.
        if (!LibVlc.System.TryLoad(out _))
            Assert.Fail(LibVlcVideoDecoder.LibraryMissingMessage);
        _logScope = Log.Capture(out _log);
        Directory.CreateDirectory(_folder.Path);
        File.WriteAllBytes(_folder["clip.avi"], VideoClips.Quadrants(frames: 25));
        // The availability answer is static and outlives a test, so it is reset here and again in
        // Dispose.
        VlcVideoPlayer.ResetAvailability();
    }

    public void Dispose()
    {
        // Players go first, while the runtime and the clip's folder still exist. A test may
        // already have released its player, so Release has to bear a second call.
        foreach (var player in _players)
            player.Release();
        VlcVideoPlayer.ResetAvailability();
        _runtime.Dispose();
        _logScope.Dispose();
        _folder.Dispose();
    }

    private VlcVideoPlayer NewPlayer(LibVlc? vlc = null)
    {
        var library = vlc ?? LibVlc.System;
        var player = new VlcVideoPlayer(library, (argc, argv) =>
        {
            // ToArray takes a copy, so the record keeps the arguments as they were at the call.
            _instances.Add((argc, argv.ToArray()));
            return library.New(argc, argv);
        });
        _players.Add(player);
        return player;
    }

    /// <summary>
    /// Gives libvlc five seconds of real time. Decoding runs outside the test's control, so the
    /// sleep yields between updates, and false lets the caller fail with the state it saw.
    /// </summary>
    private static bool UpdateUntil(VlcVideoPlayer player, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 5)
        {
            player.Update();
            if (done())
                return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 4)]
    public void ALoopingVideoPassesTheRepeatOptionAndAnotherOnlyTheFirstThree(bool loop, int argc)
    {
        Assert.True(NewPlayer().LoadLocal(_folder["clip.avi"], loop));
        var (count, argv) = Assert.Single(_instances);
        Assert.Equal(argc, count);
        // The array holds four entries in both cases and only the count differs. With loop false
        // the count is 3, so libvlc does not read the repeat option that still sits in the last
        // place.
        Assert.Equal(["--no-xlib", "--no-video-title-show", "--video-filter=transform{type=vflip}", "--input-repeat=65545"], argv);
    }

    /// <summary>
    /// 0.555 is 55.5 hundredths and must give 55, where rounding would give 56. Likewise 0.999
    /// gives 99, and only a full 1 reaches 100.
    /// </summary>
    [Theory]
    [InlineData(0.555f, 55)]
    [InlineData(0.999f, 99)]
    [InlineData(1f, 100)]
    [InlineData(0f, 0)]
    public void TheVolumeGoesToLibVlcInTruncatedHundredths(float volume, int percent) =>
        Assert.Equal(percent, VlcVideoPlayer.VolumePercent(volume));

    [Fact]
    public void TheFirstUpdateAfterTheFirstFrameMakesTheTextureAtTheVideosSizeAndPauses()
    {
        var player = NewPlayer();
        Assert.True(player.LoadLocal(_folder["clip.avi"], false));
        // Before the first frame the backend's own Play does nothing; the player stays where the first frame leaves it.
        player.Play();
        // No Update has run yet, so the player cannot be ready, however quickly libvlc decodes.
        Assert.False(player.IsReady);
        var clock = Stopwatch.StartNew();
        Assert.True(UpdateUntil(player, () => player.IsReady), "no frame in time");
        Console.WriteLine($"libvlc backend: first frame {clock.Elapsed.TotalMilliseconds:F0} ms after LoadLocal");
        var texture = player.Texture!;
        Assert.Equal((64, 48, TextureFormat.RGB24), (texture.Width, texture.Height, texture.Format));
        var pixels = texture.GetRawTextureData();
        // On the 64 by 48 picture, x 10 and 50 lie on either side of the middle at 32, and y 5 and
        // 40 on either side of 24, so each probe lands in another quadrant. An upside-down picture
        // would swap red with blue and lime with white.
        Assert.True(VideoClips.Near(VideoClips.Pixel(pixels, 64, 10, 40), VideoClips.Red));
        Assert.True(VideoClips.Near(VideoClips.Pixel(pixels, 64, 50, 40), VideoClips.Lime));
        Assert.True(VideoClips.Near(VideoClips.Pixel(pixels, 64, 10, 5), VideoClips.Blue));
        Assert.True(VideoClips.Near(VideoClips.Pixel(pixels, 64, 50, 5), VideoClips.White));
        // The test has not called Pause, so this state must come from the player's own handling of
        // the first frame.
        Assert.True(UpdateUntil(player, () => player.PlayerState == LibVlcState.Paused), $"state {player.PlayerState}");

        player.Play();
        Assert.True(UpdateUntil(player, () => player.PlayerState == LibVlcState.Playing), $"state {player.PlayerState}");
        player.Pause();
        // libvlc's pause call is a toggle. Passed straight through, a second Pause would start the
        // video again.
        player.Pause();
        Assert.True(UpdateUntil(player, () => player.PlayerState == LibVlcState.Paused), $"a second pause resumed: {player.PlayerState}");
    }

    [Fact]
    public void ReleaseWhileDecodingFreesEverythingWithoutACrash()
    {
        // The rounds vary the moment of release: round 0 releases straight after loading, while
        // round 19 first makes four updates with 38 ms after each. Even rounds loop, odd ones do
        // not.
        for (int round = 0; round < 20; round++)
        {
            var player = NewPlayer();
            Assert.True(player.LoadLocal(_folder["clip.avi"], round % 2 == 0));
            for (int i = 0; i < round % 5; i++)
            {
                player.Update();
                Thread.Sleep(round * 2);
            }
            // Taken before Release, which clears the property; the old reference is needed to see
            // that the texture itself was destroyed. It is null when no frame had arrived by then.
            var texture = player.Texture;
            player.Release();
            Assert.Null(player.Texture);
            Assert.True(texture is null || texture.IsDestroyed);
        }
    }

    [Fact]
    public void UrlsAndBytesAreRefused()
    {
        var player = NewPlayer();
        Assert.False(player.LoadUrl("https://example.invalid/a.mp4", false));
        Assert.False(player.LoadData([1, 2, 3], false));
        Assert.Empty(_instances);
    }

    [Fact]
    public void IsAvailableAnswersFalseWithoutTheLibraryAndTheProbeSaysWhatIsMissing()
    {
        // Availability is -1 until something asks, then 0 for no and 1 for yes. Each Probe below
        // replaces the stored answer, so a later failure turns 1 back into 0.
        Assert.Equal(-1, VlcVideoPlayer.Availability);
        Assert.False(VlcVideoPlayer.IsAvailable());
        Assert.Equal(0, VlcVideoPlayer.Availability);

        Assert.True(VlcVideoPlayer.Probe(LibVlc.System));
        Assert.Equal(1, VlcVideoPlayer.Availability);
        Assert.False(VlcVideoPlayer.Probe(new LibVlc("libnarravex-missing.so.9")));
        // Finding a single line also shows that the successful probe before it logged nothing.
        Assert.StartsWith("NativeVideoPlayer_VLC: library not found: ", Assert.Single(_log.Lines).Message);
        _log.Clear();
        // A real library without libvlc's functions.
        Assert.False(VlcVideoPlayer.Probe(new LibVlc("libwebp.so.7")));
        Assert.StartsWith("NativeVideoPlayer_VLC: required function not found in libVLC: ", Assert.Single(_log.Lines).Message);
        Assert.Equal(0, VlcVideoPlayer.Availability);
    }

    [Theory]
    [InlineData("libnarravex-missing.so.9", "NativeVideoPlayer_VLC Library not found: ")]
    [InlineData("libwebp.so.7", "NativeVideoPlayer_VLC: required function not found in NativeVideoPlayer library: ")]
    public void AMissingLibraryOrFunctionFailsTheLoadWithAWarning(string library, string warning)
    {
        // The load's messages differ slightly from those of Probe, in capitals and punctuation
        // too, and both wordings are pinned.
        var player = NewPlayer(new LibVlc(library));
        Assert.False(player.LoadLocal(_folder["clip.avi"], false));
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith(warning, line.Message);
    }

    [Fact]
    public void AFileLibVlcCannotOpenNeverBecomesReady()
    {
        var player = NewPlayer();
        // LoadLocal only starts the work, so a missing file still gives true. The failure shows
        // later, as an Error or Ended state.
        Assert.True(player.LoadLocal(_folder["missing.avi"], false));
        Assert.True(UpdateUntil(player, () => player.PlayerState is LibVlcState.Error or LibVlcState.Ended), $"state {player.PlayerState}");
        // One more update after the end state gives the player its chance to turn ready by
        // mistake.
        player.Update();
        Assert.False(player.IsReady);
    }
}
