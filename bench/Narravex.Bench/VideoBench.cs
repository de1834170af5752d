using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Platform.Raylib;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Platform.Video;
using Narravex.StoryBuilder;
using Raylib_cs;
using Texture2D = Narravex.Platform.Rendering.Texture2D;

namespace Narravex.Bench;

/// <summary>
/// The main thread's part of showing one 1920×1080 RGB24 video frame: the player's copy out of the decoder's frame
/// buffer into its texture and the in-place upload, against loading the same bytes into a texture and uploading it
/// in place directly. A ratio near 1 says the player adds nothing to the copy the frame needs anyway. Run under
/// xvfb-run (it opens a hidden window).
/// </summary>
[MemoryDiagnoser]
public class VideoFrameBench
{
    private const int Width = 1920, Height = 1080;
    private RaylibGraphicsDevice _device = null!;
    private LibVlcFrameBuffer _decoder = null!;
    private Texture2D _plain = null!;
    private Texture2D? _video;
    private byte[] _frame = [];

    [GlobalSetup]
    public unsafe void Setup()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib_cs.Raylib.InitWindow(64, 64, "video bench");
        _device = new RaylibGraphicsDevice();
        Graphics.SetDevice(_device);
        _frame = new byte[Width * Height * 3];
        new Random(4).NextBytes(_frame);
        _plain = new Texture2D(Width, Height, TextureFormat.RGB24);
        _decoder = new LibVlcFrameBuffer(8192);
        uint w = Width, h = Height;
        _decoder.AcceptFormat(ref w, ref h, out _);
        byte* buffer = _decoder.LockBuffer();
        _frame.CopyTo(new Span<byte>(buffer, _frame.Length));
        _decoder.UnlockBuffer();
        // The first upload of each makes its GL texture; the measured ones rewrite it.
        Plain();
        ThroughPlayer();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Destroy();
        _video?.Destroy();
        _decoder.Dispose();
        _device.Dispose();
        Raylib_cs.Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public int Plain()
    {
        _plain.LoadRawTextureData(_frame);
        _plain.Apply();
        return _plain.Width;
    }

    [Benchmark]
    public unsafe int ThroughPlayer()
    {
        // libvlc's side of a frame, which runs on its own thread in the app: the bytes are already in the buffer.
        _decoder.LockBuffer();
        _decoder.UnlockBuffer();
        _decoder.CopyInto(ref _video, "bench");
        _video!.Apply();
        return _video.Width;
    }
}

/// <summary>
/// The time from <see cref="VideoPlayer.Prepare"/> to <see cref="VideoPlayer.Prepared"/> for the 64×48 quadrant clip
/// on the system libvlc, frames stepped every millisecond. Recorded, not compared: it is mostly libvlc's own start.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class VideoPrepareBench
{
    private readonly TempFile _clip = new();
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new ManualClock(), graphics: new NullGraphicsDevice());
        var frame = new byte[64 * 48 * 3];
        for (int i = 0; i < frame.Length; i += 3)
            frame[i] = 255;
        File.WriteAllBytes(_clip.Path, Avi.Encode(64, 48, 25, Enumerable.Repeat(frame, 10).ToArray()));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        File.Delete(_clip.Path);
    }

    [Benchmark]
    public double PrepareToPrepared()
    {
        var player = new EngineObject("VideoPlayer").AddComponent<VideoPlayer>();
        player.Url = _clip.Path;
        var clock = Stopwatch.StartNew();
        player.Prepare();
        while (!player.IsPrepared && clock.Elapsed.TotalSeconds < 5)
        {
            _runtime.Frame(0.001f);
            Thread.Sleep(1);
        }
        double seconds = clock.Elapsed.TotalSeconds;
        player.EngineObject.Destroy();
        _runtime.Frame(0.001f);
        if (!player.IsPrepared)
            throw new InvalidOperationException("the clip was not prepared in 5 s");
        return seconds;
    }

    private sealed class TempFile
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"narravex-bench-{Guid.NewGuid():N}.avi");
    }
}
