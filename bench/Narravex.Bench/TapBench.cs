using System.Text;
using BenchmarkDotNet.Attributes;
using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Platform.Timing;
using Narravex.Player.App;
using Narravex.Player.Format;
using Narravex.Player.Resources;
using Narravex.Player.Server.Drama;
using Narravex.Player.Story.Modules;

namespace Narravex.Bench;

/// <summary>
/// What one tap costs on the main thread once its lazy save comes due: the save's write and the transcript's write
/// after it, for transcripts of 100 and 5,000 lines. The baseline stores the same two byte arrays straight through
/// the user data store, so the ratio is what the save's encoding and the transcript's text add to the bare writes.
/// Goal: at most 1.3 times the baseline.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class TapBench
{
    private const string Language = "English";

    private string _folder = "";
    private UserDataStore.FolderScope _store;
    private Runtime _runtime = null!;
    private LocalSave _save = null!;
    private TranscriptModule _backlog = null!;
    private byte[] _saveBytes = [];
    private byte[] _backlogBytes = [];
    private string _backlogName = "";
    private bool _flip;

    [Params(100, 5000)]
    public int Lines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), $"narravex-tapbench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_folder);
        _store = UserDataStore.UseFolder(_folder);
        _runtime = new Runtime(new ManualClock());
        _save = new EngineObject("Save").AddComponent<LocalSave>();
        _save.Load("user", Language);
        var variables = Enumerable.Range(0, 20).ToDictionary(i => $"flag{i}", i => (i * 7).ToString(System.Globalization.CultureInfo.InvariantCulture));
        _save.SetDataAndWrite(new SaveData { nickName = "Reader", episodeId = "e1", chapterId = "e1c2", commandId = "e1c2.line40", variables = variables });
        _saveBytes = BinarySerializer.Serialize(new LocalSave.LocalSaveData { data = _save.Get(), userId = "user" })!;

        _backlogName = TranscriptModule.FileNameFor(Language, 1)!;
        var text = Transcript(Lines);
        UserDataStore.WriteText(_backlogName, text);
        _backlog = new TranscriptModule();
        _backlog.Read(_backlogName);
        _backlogBytes = Encoding.UTF8.GetBytes(text);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The two writes with nothing in front of them.</summary>
    [Benchmark(Baseline = true)]
    public bool BareStoreWrites() =>
        UserDataStore.Write(_save.FileName, _saveBytes) & UserDataStore.Write(_backlogName, _backlogBytes);

    /// <summary>The lazy save's write as it runs when due, with the transcript stored in its completion.</summary>
    [Benchmark]
    public bool TapSaveAndTranscript()
    {
        var written = false;
        // Another command at every call, as every tap moves the save on.
        _flip = !_flip;
        _save.SetCommand(_flip ? "e1c2.line41" : "e1c2.line40", lazy: false, () => written = _backlog.Write());
        return written;
    }

    /// <summary>
    /// The same pair measured in turns, one call of each at a time, with the medians' ratio printed per transcript size:
    /// on a busy machine this keeps a load that comes and goes from landing on one side only ("tap" on the command line).
    /// </summary>
    public static int RunInterleaved(int rounds = 400)
    {
        foreach (var lines in new[] { 100, 5000 })
        {
            var bench = new TapBench { Lines = lines };
            bench.Setup();
            try
            {
                var bare = new double[rounds];
                var tap = new double[rounds];
                for (var i = 0; i < 50; i++)
                {
                    bench.BareStoreWrites();
                    bench.TapSaveAndTranscript();
                }
                for (var i = 0; i < rounds; i++)
                {
                    var start = System.Diagnostics.Stopwatch.GetTimestamp();
                    bench.BareStoreWrites();
                    bare[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                    start = System.Diagnostics.Stopwatch.GetTimestamp();
                    bench.TapSaveAndTranscript();
                    tap[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                }
                Array.Sort(bare);
                Array.Sort(tap);
                var (b, t) = (bare[rounds / 2], tap[rounds / 2]);
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{lines} lines: bare store writes {b:F0} us, tap {t:F0} us (medians of {rounds}), ratio {t / b:F2}"));
            }
            finally
            {
                bench.Cleanup();
            }
        }
        return 0;
    }

    private static string Transcript(int lines)
    {
        var text = new StringBuilder();
        for (var i = 0; i < lines; i++)
        {
            if (i % 3 == 0)
                text.Append("Mira: ");
            text.Append("Line ").Append(i).Append(" of the story, long enough to be a sentence someone would say.\n");
        }
        return text.ToString();
    }
}
