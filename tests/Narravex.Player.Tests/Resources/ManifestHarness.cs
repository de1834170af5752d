using System.Diagnostics;
using Narravex.Platform;
using Narravex.Platform.Device;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Timing;
using Narravex.Platform.Web;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;

namespace Narravex.Player.Tests.Resources;

/// <summary>Tests that use the download cache's class-wide host and settings run here, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ManifestCollection
{
    public const string Name = "Manifest download cache";
}

/// <summary>
/// A runtime on a manual clock, a loopback server, a cache folder and a free-space figure for one test. Virtual time
/// moves only while the network is quiet (nothing on the wire but requests the server holds on purpose); until then
/// the harness waits in real time, up to a deadline that fails the test.
/// </summary>
public sealed class ManifestHarness : IDisposable
{
    public const float FrameStep = 1f / 30f;

    private static readonly TimeSpan RealTimeDeadline = TimeSpan.FromSeconds(20);

    private readonly AutoResetEvent _changed = new(false);
    private readonly Action _onChange;
    private readonly FixedDeviceInfo _device = new() { FreeDiskMb = 100_000 };
    private readonly DeviceInfo.OverrideScope _deviceScope;
    private readonly Narravex.Platform.Diagnostics.Log.CaptureScope _logScope;
    private readonly Stopwatch _real = Stopwatch.StartNew();

    public ManifestHarness()
    {
        ManifestResourceProvider.ResetShared();
        Root = Path.Combine(Path.GetTempPath(), "narravex-manifest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        CachePath = Path.Combine(Root, "cache");
        Clock = new ManualClock();
        Runtime = new Runtime(Clock);
        Traffic = WebTraffic.For(Runtime);
        Server = new ManifestTestServer();
        _onChange = () => _changed.Set();
        Server.Changed += _onChange;
        Traffic.Changed += _onChange;
        _deviceScope = DeviceInfo.Override(_device);
        _logScope = Narravex.Platform.Diagnostics.Log.Capture(out var log);
        Log = log;
    }

    public string Root { get; }

    public string CachePath { get; }

    public ManualClock Clock { get; }

    public Runtime Runtime { get; }

    public WebTraffic Traffic { get; }

    public ManifestTestServer Server { get; }

    public CapturingLog Log { get; }

    /// <summary>What the device's free-space query answers; plenty unless a test sets it.</summary>
    public int FreeMb
    {
        get => (int)_device.FreeDiskMb;
        set => _device.FreeDiskMb = value;
    }

    /// <summary>A provider over <paramref name="entries"/> with downloading on and the harness's cache folder.</summary>
    public ManifestResourceProvider Provider(IEnumerable<ManifestEntry> entries, string? cacheRoot = null, bool withCache = true) =>
        new(entries, loadFromWeb: true, withCache ? CachePath : null, cacheRoot);

    /// <summary>Serves <paramref name="body"/> at <paramref name="name"/> and gives the entry that names it by <paramref name="path"/>.</summary>
    public ManifestEntry Entry(string path, string name, byte[] body, int sizeKb = 1, string? key = null,
        HashHeader header = HashHeader.None, int failuresBefore = 0, int stallsBefore = 0, byte[]? substitute = null)
    {
        var url = Server.Serve(name, new ServedFile
        {
            Body = body, Header = header, FailuresBefore = failuresBefore, StallsBefore = stallsBefore, SubstituteBody = substitute,
        });
        return new ManifestEntry(path, ManifestResourceProvider.ComputeMd5Hex(body), url, key, sizeKb: sizeKb);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false once <paramref name="virtualSeconds"/> more have passed first.</summary>
    public bool PumpUntil(Func<bool> condition, double virtualSeconds = 600)
    {
        var limit = Clock.Seconds + virtualSeconds;
        while (!condition())
        {
            WaitForQuiet();
            if (Runtime.MainThread.Count > 0)
            {
                Runtime.Frame(0f);
                continue;
            }
            if (Clock.Seconds >= limit - 1e-6)
                return false;
            Clock.Advance(FrameStep);
            Runtime.Frame(FrameStep);
        }
        return true;
    }

    /// <summary>Pumps until <paramref name="condition"/> holds, failing the test otherwise.</summary>
    public void Expect(Func<bool> condition, string what, double virtualSeconds = 600)
    {
        if (!PumpUntil(condition, virtualSeconds))
            Assert.Fail($"Not within {virtualSeconds} virtual seconds: {what}.\n{Log.Text}");
    }

    /// <summary>The virtual time at which the last <see cref="Load"/> got its answer.</summary>
    public double AnsweredAt { get; private set; }

    /// <summary>Loads <paramref name="path"/> on <paramref name="provider"/> and pumps until the one answer came.</summary>
    public byte[]? Load(ResourceProvider provider, string path)
    {
        var answers = new List<byte[]?>();
        ResourceProvider.LoadData(provider, path, answers.Add);
        Expect(() => answers.Count > 0, $"an answer for {path}");
        AnsweredAt = Clock.Seconds;
        // A second answer would come in the frames after the first.
        PumpUntil(() => false, 1);
        return Assert.Single(answers);
    }

    /// <summary>Every progress report of a bulk download, pumped until the final one.</summary>
    public List<(int Downloaded, int Total, bool OutOfSpace, bool Done)> Download(ManifestResourceProvider provider,
        IEnumerable<string> paths, int preserveExtraSpaceMb = 0, Action<int>? onReport = null)
    {
        var reports = new List<(int, int, bool, bool)>();
        provider.Download(paths.ToList(), (downloaded, total, outOfSpace, done) =>
        {
            reports.Add((downloaded, total, outOfSpace, done));
            onReport?.Invoke(reports.Count);
        }, preserveExtraSpaceMb);
        Expect(() => reports.Count > 0 && reports[^1].Item4, "the final progress report");
        PumpUntil(() => false, 1);
        return reports;
    }

    public void Dispose()
    {
        Server.Changed -= _onChange;
        Traffic.Changed -= _onChange;
        Runtime.Dispose();
        Server.Dispose();
        _logScope.Dispose();
        _deviceScope.Dispose();
        ManifestResourceProvider.ResetShared();
        _changed.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private bool Quiet()
    {
        if (Server.Arrivals < Traffic.Started)
            return false;
        // Only requests held by the server are ever given up on in these tests, so the held ones still waited on
        // are the held ones less the abandoned.
        var inFlight = Traffic.InFlight;
        return inFlight == 0 || inFlight <= Server.Parked - Traffic.Abandoned;
    }

    private void WaitForQuiet()
    {
        while (!Quiet())
        {
            if (_real.Elapsed > RealTimeDeadline)
                Assert.Fail($"Real-time deadline passed at virtual {Clock.Seconds:0.000} s (in flight {Traffic.InFlight}, parked {Server.Parked}).\n{Log.Text}");
            _changed.WaitOne(TimeSpan.FromMilliseconds(20));
        }
    }
}
