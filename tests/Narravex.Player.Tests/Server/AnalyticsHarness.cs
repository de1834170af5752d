using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Services;
using Narravex.Platform.Timing;
using Narravex.Player.Resources;
using Narravex.Player.Server;
using Narravex.Player.Format;
using Narravex.Player.Server.Analytics;

namespace Narravex.Player.Tests.Server;

/// <summary>
/// The analytics component on a manual clock, with a user data store of its own whose writes are recorded, the
/// recording services and a capture of the log.
/// </summary>
internal sealed class AnalyticsHarness : IDisposable
{
    // A power of two, so that steps add up exactly on the clock and on the frame time alike.
    public const float Step = 1f / 64f;

    private readonly bool _ownsRuntime;
    private readonly TempFolder _folder = new("analytics");
    private readonly UserDataStore.FolderScope _store;
    private readonly Log.CaptureScope _capture;

    /// <summary>A rig on its own runtime, or on <paramref name="runtime"/> and its clock when given.</summary>
    public AnalyticsHarness(Runtime? runtime = null, ManualClock? clock = null)
    {
        _ownsRuntime = runtime is null;
        Clock = clock ?? new ManualClock();
        Runtime = runtime ?? new Runtime(Clock, random: new RandomSource(41));
        Runtime.MakeCurrent();
        _store = UserDataStore.UseFolder(_folder.Path);
        _capture = Log.Capture(out var log);
        Logged = log;
    }

    public ManualClock Clock { get; }

    public Runtime Runtime { get; }

    public CapturingLog Logged { get; }

    public RecordingAttributionService Attribution { get; private set; } = new();

    public RecordingCloudMessagingService Push { get; private set; } = new();

    /// <summary>Every write of a queue file: when, under which name, which bytes.</summary>
    public List<(double At, string Name, byte[] Bytes)> Writes { get; } = [];

    /// <summary>
    /// A started component on a new object (one frame has run), with fresh recording services; <paramref name="setup"/>
    /// runs before it starts.
    /// </summary>
    public Analytics Start(Action<Analytics>? setup = null)
    {
        Attribution = new RecordingAttributionService();
        Push = new RecordingCloudMessagingService();
        var analytics = new EngineObject("App").AddComponent<Analytics>();
        analytics.attribution = Attribution;
        analytics.cloudMessaging = Push;
        analytics.storeFile = (name, bytes) =>
        {
            Writes.Add((Clock.Seconds, name, bytes));
            return UserDataStore.Write(name, bytes);
        };
        setup?.Invoke(analytics);
        Runtime.Frame(0f);
        Assert.True(analytics.HasStarted);
        return analytics;
    }

    /// <summary>Runs frames of <see cref="Step"/> for this many seconds of the clock, rounded to whole steps.</summary>
    public void Advance(double seconds)
    {
        for (var steps = (int)Math.Round(seconds / Step); steps > 0; steps--)
        {
            Clock.Advance(Step);
            Runtime.Frame(Step);
        }
    }

    /// <summary>The stored queue file's events, or none when it does not read.</summary>
    public static List<AnalyticsData>? Stored(string name = "anl.dat") =>
        UserDataStore.Read(name) is { } bytes ? BinarySerializer.Deserialize<List<AnalyticsData>>(bytes) : null;

    /// <summary>The raw file of the queue in the store's folder, or none.</summary>
    public static byte[]? RawFile(string name = "anl.dat") =>
        UserDataStore.GetPath(name) is { } path && File.Exists(path) ? File.ReadAllBytes(path) : null;

    public static string[] Ids(IEnumerable<AnalyticsData> events) => events.Select(e => e.id!).ToArray();

    public void Dispose()
    {
        _capture.Dispose();
        _store.Dispose();
        if (_ownsRuntime)
            Runtime.Dispose();
        _folder.Dispose();
    }
}
