using BenchmarkDotNet.Attributes;
using Narravex.Platform;
using Narravex.Platform.Input;
using Narravex.Platform.Objects;
using Narravex.Platform.Timing;
using Narravex.Player.Resources;
using Narravex.Player.Story;
using Narravex.Player.Story.Timing;
using Narravex.Player.Resources.Cache;

namespace Narravex.Bench;

/// <summary>
/// Enters a state of 1,000 commands offered to 8 modules and plays it through at 60 frames per second on a headless
/// runtime. The baseline makes the same module calls on a bare timeline and advances it the same way, so the ratio is
/// what the engine adds: preprocessing, the resource cache, the module passes and its per-frame steps.
/// </summary>
[MemoryDiagnoser]
public class EngineBench
{
    private const int Commands = 1_000;
    private const int ModuleCount = 8;
    private const float StateSeconds = 30f;
    private const float FrameSeconds = 1f / 60f;

    private readonly BenchModule[] _modules = Enumerable.Range(0, ModuleCount).Select(i => new BenchModule(i)).ToArray();
    private Runtime _runtime = null!;
    private Engine _engine = null!;
    private Chapter _chapter = null!;
    private Command[] _commands = null!;

    [GlobalSetup]
    public void Setup()
    {
        Engine.ResetStatics();
        _runtime = new Runtime(new ManualClock(), new ScriptedInput());
        _engine = new EngineObject("story").AddComponent<Engine>();
        _runtime.Frame(0);
        foreach (var module in _modules)
            Engine.RegisterModule(module, order: 0);
        _commands = Enumerable.Range(0, Commands)
            .Select(i => (Command)new BenchCommand { id = "c" + i, startTime = StateSeconds * i / Commands })
            .ToArray();
        _chapter = new Chapter { id = "bench", states = [new Chapter.CommandState { id = "s1", commands = _commands }] };
        _engine.SetChapter(_chapter, null);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Engine.ResetStatics();
    }

    [Benchmark(Baseline = true)]
    public int BareTimeline()
    {
        var timeline = new Timeline();
        var cache = new ResourceCache();
        foreach (var module in _modules)
            module.Prepare(_commands, cache);
        timeline.AddEvent(null, 0, _ =>
        {
            foreach (var module in _modules)
                module.Begin(timeline, _commands, cache);
        });
        foreach (var command in _commands)
        {
            foreach (var module in _modules)
                module.Apply(timeline, command, cache);
        }
        var frames = 0;
        timeline.Update(0);
        while (timeline.GetRemainingTime() > 0f && frames < 10_000)
        {
            timeline.Update(FrameSeconds);
            foreach (var module in _modules)
                module.UpdateModule(timeline, FrameSeconds);
            frames++;
        }
        return frames;
    }

    [Benchmark]
    public int EnginePlaysTheState()
    {
        _engine.Load("s1", null);
        var frames = 0;
        while (_engine.Timeline.GetRemainingTime() > 0f && frames < 10_000)
        {
            _runtime.Frame(FrameSeconds);
            frames++;
        }
        return frames;
    }

    private sealed class BenchCommand : Command;

    /// <summary>Takes every eighth command, as modules split a state's commands between them.</summary>
    private sealed class BenchModule(int index) : EngineModule
    {
        private float _sink;

        public void SetEnabled(bool enabled)
        {
        }

        public void Prepare(Command[] commands, PreloadRequests requests)
        {
        }

        public bool Apply(Timeline timeline, Command command, AssetGetter assets)
        {
            if ((int)(command.startTime * 1000) % ModuleCount != index)
                return false;
            timeline.AddEvent(command.id, command.startTime, v => _sink += v);
            return true;
        }

        public void Begin(Timeline timeline, Command[] commands, AssetGetter assets) => _sink = 0;

        public void UpdateModule(Timeline timeline, float dt) => _sink += dt;
    }
}
