using System.Collections;
using Narravex.Platform.Audio;
using Narravex.Platform.Input;
using Narravex.Platform.Objects;
using Narravex.Platform.Tasks;
using Narravex.Platform.Timing;

namespace Narravex.Platform.Tests.Frames;

public class FrameOrderTests
{
    private sealed class RecordingInput(List<string> log) : IInputSource
    {
        public InputFrame Poll()
        {
            log.Add("input");
            return InputFrame.Empty;
        }
    }

    private sealed class RecordingSink(List<string> log) : IAudioSink
    {
        public void Advance(float deltaTime) => log.Add($"sink {deltaTime:0.0}");
    }

    private sealed class Actor : Behaviour
    {
        public List<string> Log = null!;

        protected override void Start()
        {
            Log.Add("start");
            StartTask(Task());
        }

        protected override void Update()
        {
            Log.Add("update");
            EngineObject.Destroy();
        }

        protected override void OnDestroy() => Log.Add("destroy");

        private IEnumerator Task()
        {
            yield return null;
            Log.Add("never: the owner is gone before its second frame");
        }
    }

    [Fact]
    public void AFrameRunsItsStepsInOrder()
    {
        var log = new List<string>();
        using var runtime = new Runtime(new ManualClock(), new RecordingInput(log), audio: new RecordingSink(log));
        runtime.AudioHooks.Add(_ => log.Add("audio hook"));
        runtime.RenderHooks.Add(_ => log.Add("render 1"));
        runtime.RenderHooks.Add(_ => throw new InvalidOperationException("a broken hook"));
        runtime.RenderHooks.Add(_ => log.Add("render 2"));
        runtime.MainThread.Post(() => log.Add("queue"));
        new EngineObject("actor").AddComponent<Actor>().Log = log;
        runtime.Tasks.Start(FreeTask());
        IEnumerator FreeTask()
        {
            yield return null;
            log.Add("task");
        }

        using (Narravex.Platform.Diagnostics.Log.Capture(out var captured))
        {
            runtime.Frame(0.5f);
            Assert.Contains("a broken hook", captured.Text);
        }

        Assert.Equal(new[] { "queue", "input", "start", "update", "task", "destroy", "audio hook", "sink 0.3", "render 1", "render 2" }, log);
    }

    [Fact]
    public void ObjectsJoinTheRuntimeRunningTheFrameEvenWhenAnotherWasMadeCurrent()
    {
        using var first = new Runtime(new ManualClock());
        var spawner = new EngineObject("spawner").AddComponent<Spawner>();
        using var second = new Runtime(new ManualClock());
        Assert.Same(second, Runtime.Current);

        first.Frame(0.1f);

        Assert.Same(first, spawner.Spawned!.Runtime);
        Assert.Contains(spawner.Spawned, first.Objects);
        Assert.DoesNotContain(spawner.Spawned, second.Objects);
        Assert.Same(second, Runtime.Current);
        second.Dispose();
        Assert.NotSame(second, Runtime.CurrentOrNull);
    }

    [Fact]
    public void AFrameCannotRunInsideAFrameNorAfterQuit()
    {
        using var runtime = new Runtime(new ManualClock());
        Exception? nested = null;
        runtime.RenderHooks.Add(r => nested ??= Record.Exception(() => r.Frame(0.1f)));
        runtime.Frame(0.1f);
        Assert.IsType<InvalidOperationException>(nested);
        Assert.Equal(1, runtime.Time.FrameCount);
        runtime.Quit();
        Assert.Throws<InvalidOperationException>(() => runtime.Frame(0.1f));
    }

    [Fact]
    public void QuitWorkHeldInTheQuitHookFinishesOverLaterFramesAndQuitRunsNoHookTwice()
    {
        using var runtime = new Runtime(new ManualClock());
        var uploader = new EngineObject("uploader").AddComponent<HoldingUploader>();
        runtime.Frame(0.1f);

        runtime.BeginQuit();
        runtime.BeginQuit();
        Assert.Equal((1, 1, true), (uploader.Quits, runtime.PendingQuitWork, runtime.IsQuitting));
        Assert.Equal(["upload"], runtime.PendingQuitReasons);
        Assert.False(runtime.HasQuit);

        var frames = 0;
        while (runtime.PendingQuitWork > 0 && frames < 10)
        {
            runtime.Frame(0.1f);                               // frames and tasks go on during the quit phase
            frames++;
        }
        Assert.Equal((3, 0), (frames, runtime.PendingQuitWork));
        uploader.Hold!.Dispose();                              // a second dispose counts once
        Assert.Equal(0, runtime.PendingQuitWork);

        var stray = runtime.HoldQuit("never released");
        var other = runtime.HoldQuit("released");
        other.Dispose();
        Assert.Equal(["never released"], runtime.PendingQuitReasons);
        runtime.Quit();
        Assert.Equal(1, uploader.Quits);
        Assert.True(runtime.HasQuit);
        Assert.Throws<InvalidOperationException>(() => runtime.Frame(0.1f));
        stray.Dispose();
    }

    // Takes a hold when the app quits and releases it three frames later, as an upload's answer would.
    private sealed class HoldingUploader : Behaviour
    {
        public int Quits;
        public IDisposable? Hold;

        protected override void OnApplicationQuit()
        {
            Quits++;
            Hold = Runtime.HoldQuit("upload");
            StartTask(Answer());
        }

        private IEnumerator Answer()
        {
            yield return new WaitFrames(3);
            Hold!.Dispose();
        }
    }

    private sealed class Spawner : Behaviour
    {
        public EngineObject? Spawned;

        protected override void Update() => Spawned ??= new EngineObject("spawned");
    }

    private sealed class Spinner : Behaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    [Fact]
    public void AFrameOfTheRuntimeThatIsCurrentAllocatesNothing()
    {
        using var runtime = new Runtime(new ManualClock(), new ScriptedInput());
        var spinner = new EngineObject("spinner").AddComponent<Spinner>();
        runtime.Frame(1 / 30f);
        long allocated = AllocationMeter.Least(() =>
        {
            for (var frame = 0; frame < 30; frame++)
                runtime.Frame(1 / 30f);
        });
        Assert.Equal(0, allocated);
        Assert.True(spinner.Updates > 30);
    }
}
