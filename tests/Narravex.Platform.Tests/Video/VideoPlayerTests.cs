/*
 * Runs VideoPlayer on a ManualClock runtime with scripted decoders in place of real ones. The
 * constructor swaps the static DecoderFactory for one that hands out _next and remembers it in
 * _decoders, so a test can script a decoder beforehand and inspect it afterwards. Frames then
 * moves the runtime on, and the player's state, texture bytes and errors are compared with the
 * script. Dispose puts the earlier factory back. The last theory checks the frame size rule of
 * LibVlcFrameBuffer directly, without a player.
 */
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Platform.Video;

namespace Narravex.Platform.Tests.Video;

/// <summary>
/// DecoderFactory is static, so a test running in parallel could be given a fake decoder; the
/// collection is kept apart from the others for that reason.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public static class VideoDecoderFactoryCollection
{
    public const string Name = "Video decoder factory";
}

[Collection(VideoDecoderFactoryCollection.Name)]
public sealed class VideoPlayerTests : IDisposable
{
    private readonly Runtime _runtime = new(new ManualClock());
    /// <summary>
    /// Field initialisers run before the constructor body, so this still reads the factory that was
    /// there before the swap.
    /// </summary>
    private readonly Func<IVideoDecoder> _previousFactory = VideoPlayer.DecoderFactory;
    private readonly List<FakeVideoDecoder> _decoders = new();
    private readonly Log.CaptureScope _logScope;
    private readonly CapturingLog _log;
    /// <summary>
    /// Scripting has to happen before the player asks for its decoder; later changes to this
    /// field's object reach only the decoder handed out next.
    /// </summary>
    private FakeVideoDecoder _next = new(4, 2, frameCount: 5);

    public VideoPlayerTests()
    {
        _logScope = Log.Capture(out _log);
        VideoPlayer.DecoderFactory = () =>
        {
            // Hands out the scripted decoder and puts a default one in its place, so two players
            // never share a decoder.
            var decoder = _next;
            _next = new FakeVideoDecoder(4, 2, frameCount: 5);
            _decoders.Add(decoder);
            return decoder;
        };
    }

    public void Dispose()
    {
        // The log scope is closed last, so anything written while the runtime shuts down is still
        // captured.
        VideoPlayer.DecoderFactory = _previousFactory;
        _runtime.Dispose();
        _logScope.Dispose();
    }

    private VideoPlayer NewPlayer(bool loop = false, string url = "clip.mp4")
    {
        var player = new EngineObject("VideoPlayer").AddComponent<VideoPlayer>();
        player.Url = url;
        player.IsLooping = loop;
        return player;
    }

    /// <summary>
    /// Tests count pictures, not seconds: the fake decoder moves on one picture per runtime frame,
    /// and each picture adds 0.1 to the player's time although the frame lasts 1/30.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            _runtime.Frame(1 / 30f);
    }

    [Fact]
    public void PrepareDecodesMutedToTheFirstFrameThenPausesAndGivesTheVolumeBack()
    {
        var player = NewPlayer();
        player.SetDirectAudioVolume(0, 0.25f);
        int prepared = 0;
        player.Prepared += _ => prepared++;
        player.Prepare();
        // Single also proves that Prepare asked for exactly one decoder.
        var decoder = _decoders.Single();
        Assert.True(decoder.Muted);
        Assert.True(decoder.Playing);

        Frames(1);
        Assert.True(player.IsPrepared);
        Assert.Equal(1, prepared);
        Assert.False(decoder.Playing);
        Assert.False(decoder.Muted);
        Assert.Equal(0.25f, decoder.Volume);
        Assert.Equal(("clip.mp4", false), (decoder.Source, decoder.Loop));
        var texture = player.Texture!;
        Assert.Equal((4, 2, TextureFormat.RGB24), (texture.Width, texture.Height, texture.Format));
        // The fake fills each picture with its own number, so a byte value tells which picture the
        // texture holds.
        Assert.All(texture.GetRawTextureData().ToArray(), b => Assert.Equal(1, b));

        // Playing on delivers later frames into the same texture object, and Prepared is not raised again.
        player.Play();
        // Picture 1 is already shown, so two more frames bring picture 3.
        Frames(2);
        Assert.Same(texture, player.Texture);
        Assert.All(texture.GetRawTextureData().ToArray(), b => Assert.Equal(3, b));
        Assert.Equal(1, prepared);
    }

    [Fact]
    public void PlayBeforeTheFirstFrameKeepsPlayingAfterIt()
    {
        var player = NewPlayer();
        player.Play();
        Frames(3);
        Assert.True(player.IsPrepared);
        Assert.True(player.IsPlaying);
        Assert.True(_decoders.Single().Playing);
        Assert.Equal(3, _decoders.Single().Position);
    }

    [Fact]
    public void StopPausesAndGoesBackToTheStartWhilePauseKeepsThePosition()
    {
        var player = NewPlayer();
        player.Play();
        Frames(3);
        player.Pause();
        Assert.Equal(0.3, player.Time, 6);
        player.Play();
        Frames(1);
        Assert.Equal(0.4, player.Time, 6);
        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);
        // After Stop the next picture is number 1 again; had the position been kept, it would be
        // number 5.
        player.Play();
        Frames(1);
        Assert.All(player.Texture!.GetRawTextureData().ToArray(), b => Assert.Equal(1, b));
    }

    /// <summary>
    /// The clip has 5 pictures, so 12 frames pass its end twice when looping. Reaching the end is
    /// not a failure, hence the empty log.
    /// </summary>
    [Theory]
    [InlineData(true, 12, true)]
    [InlineData(false, 12, false)]
    public void ALoopingVideoPlaysPastItsEndAndAnotherStops(bool loop, int frames, bool playingAfter)
    {
        var player = NewPlayer(loop);
        player.Play();
        Frames(frames);
        Assert.Equal(playingAfter, player.IsPlaying);
        Assert.Equal(playingAfter, _decoders.Single().Playing);
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Each script edits the decoder before the player gets it. A zero width is refused with the
    /// same words as a huge one, and the height stays at the default 2.
    /// </summary>
    public static TheoryData<string, Action<FakeVideoDecoder>, string> Failures => new()
    {
        { "decoder error", d => d.FailAtFrame = 0, "scripted failure" },
        { "no video track", d => d.FrameCount = 0, "no video frames" },
        { "absurd size", d => (d.Width, d.Height) = (100_000, 100_000), "video frame 100000×100000 is too large" },
        { "zero size", d => d.Width = 0, "video frame 0×2 is too large" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailureBeforeAnyoneListensIsToldToTheFirstListener(string why, Action<FakeVideoDecoder> script, string message)
    {
        script(_next);
        var player = NewPlayer();
        player.Prepare();
        // The failure happens here, while nobody is subscribed. It must be kept for the first
        // listener and then told once, not on each of the following frames.
        Frames(2);
        var heard = new List<string>();
        player.ErrorReceived += (_, m) => heard.Add(m);
        Frames(2);
        Assert.True(heard.SequenceEqual([message]), $"{why}: {string.Join(", ", heard)}");
        Assert.False(player.IsPrepared);
        Assert.Null(player.Texture);
    }

    [Fact]
    public void AFailureAfterAGoodStartIsLoggedAndRaised()
    {
        // The first picture still arrives, so this failure takes the path of a running video: a
        // warning that names the clip, and the event.
        _next.FailAtFrame = 2;
        var player = NewPlayer();
        var heard = new List<string>();
        player.ErrorReceived += (_, m) => heard.Add(m);
        player.Play();
        Frames(4);
        Assert.Equal(["scripted failure"], heard);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message == "VideoPlayer: clip.mp4: scripted failure");
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void ANewFrameSizeReshapesTheSameTexture()
    {
        var player = NewPlayer();
        player.Play();
        Frames(1);
        var texture = player.Texture!;
        // The size changes while the video plays, and code that already holds the texture must see
        // the new shape, so the object has to stay the same.
        var decoder = _decoders.Single();
        (decoder.Width, decoder.Height) = (6, 3);
        Frames(1);
        Assert.Same(texture, player.Texture);
        Assert.Equal((6, 3), (texture.Width, texture.Height));
    }

    [Fact]
    public void DestroyingThePlayerDisposesTheDecoderAndTheTexture()
    {
        var player = NewPlayer();
        player.Play();
        Frames(1);
        var texture = player.Texture!;
        player.EngineObject.Destroy();
        // The checks come after one more frame, so clean-up may be put off until then but no
        // longer.
        Frames(1);
        Assert.True(_decoders.Single().Disposed);
        Assert.True(texture.IsDestroyed);
    }

    /// <summary>
    /// A null refusal means the size is accepted, and the limit itself is allowed. In the last case
    /// 30000 × 30000 × 3 is 2,700,000,000, above the 32-bit maximum of 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData(64, 48, 4096, null)]
    [InlineData(4096, 4096, 4096, null)]
    [InlineData(4097, 16, 4096, "video frame 4097×16 is too large")]
    [InlineData(0, 48, 4096, "video frame 0×48 is too large")]
    [InlineData(64, -1, 4096, "video frame 64×-1 is too large")]
    // 3 bytes a pixel overflow 32 bits although each side is allowed.
    [InlineData(30000, 30000, int.MaxValue, "video frame 30000×30000 is too large")]
    public void FrameSizesAreCheckedIn64BitsAgainstTheTextureLimit(long width, long height, int max, string? refusal) =>
        Assert.Equal(refusal, LibVlcFrameBuffer.RefuseFrameSize(width, height, max));
}
