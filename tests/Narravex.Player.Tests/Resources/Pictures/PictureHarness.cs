using Narravex.Platform;
using Narravex.Platform.Rendering;
using Narravex.Platform.Timing;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Tests.Resources.Pictures;

/// <summary>A headless runtime that loads picture bytes through <see cref="TextureResource.Load"/> and drives the frame that delivers them.</summary>
internal sealed class PictureHarness : IDisposable
{
    private readonly IDisposable _deviceScope;

    /// <summary>
    /// Makes <paramref name="device"/> (a fresh headless one when null) this flow's device, so tests in parallel never
    /// see it through the process-wide current runtime.
    /// </summary>
    public PictureHarness(IGraphicsDevice? device = null)
    {
        Device = device ?? new NullGraphicsDevice();
        _deviceScope = Graphics.UseDevice(Device);
        Runtime = new Runtime(new ManualClock());
    }

    public IGraphicsDevice Device { get; }

    /// <summary>The uploads of a headless device, in order.</summary>
    public IReadOnlyList<Texture2D> Uploads => ((NullGraphicsDevice)Device).Uploads;

    public Runtime Runtime { get; }

    /// <summary>How many decodes the last load handed to a worker thread.</summary>
    public int WorkerDecodes { get; private set; }

    /// <summary>Whether the last load answered inside the call.</summary>
    public bool AnsweredInsideCall { get; private set; }

    /// <summary>Loads <paramref name="bytes"/> (null: a missing file), waits for any worker decode, runs one frame and returns the one answer.</summary>
    public Texture2D? Load(byte[]? bytes, string name = "pictures/picture")
    {
        var provider = new MemoryResourceProvider();
        if (bytes != null)
            provider.Files[name] = bytes;
        var answers = new List<Texture2D?>();
        using (TextureResource.TrackDecodes(out var decodes))
        {
            TextureResource.Load(name, answers.Add, provider);
            AnsweredInsideCall = answers.Count == 1;
            WorkerDecodes = decodes.Count;
            Assert.True(Task.WaitAll([.. decodes], TimeSpan.FromSeconds(30)), "a decode did not finish");
        }
        Runtime.Frame(1 / 30f);
        return Assert.Single(answers);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _deviceScope.Dispose();
    }
}
