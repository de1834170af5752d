using Narravex.Platform;
using Narravex.Platform.Input;
using Narravex.Platform.Objects;
using Narravex.Platform.Timing;
using Narravex.Player.Resources;
using Narravex.Player.Story;
using Narravex.Player.Story.Timing;

namespace Narravex.Player.Tests.Story;

/// <summary>
/// Tests that use the engine's static registry or instance (and the current resource provider) run here, one at a
/// time: the collection of the resource statics, since both set the current provider.
/// </summary>
public static class EngineStaticsCollection
{
    public const string Name = Narravex.Player.Tests.Resources.ResourceStaticsCollection.Name;
}

/// <summary>A headless runtime with a manual clock, scripted input and one engine; statics are reset around it.</summary>
public sealed class StoryHarness : IDisposable
{
    public const float Dt = 1f / 30f;

    public StoryHarness()
    {
        Engine.ResetStatics();
        Input = new ScriptedInput(800, 600);
        Runtime = new Runtime(new ManualClock(), Input);
        Engine = new EngineObject("story").AddComponent<Engine>();
    }

    public Runtime Runtime { get; }

    public ScriptedInput Input { get; }

    public Engine Engine { get; }

    /// <summary>Adds a module component on its own object (it registers when enabled).</summary>
    public T Add<T>() where T : Behaviour, new() => new EngineObject(typeof(T).Name).AddComponent<T>();

    public void Frame(float dt = Dt) => Runtime.Frame(dt);

    public void Frames(int count, float dt = Dt)
    {
        for (var i = 0; i < count; i++)
            Runtime.Frame(dt);
    }

    /// <summary>Sets the chapter, fills variables, loads <paramref name="id"/> and runs the first frame.</summary>
    public void Play(Chapter chapter, string? id = "", Dictionary<string, string>? variables = null)
    {
        Engine.SetChapter(chapter, () =>
        {
            if (variables is null)
                return;
            var live = Engine.GetVariablesForWrite();
            foreach (var (k, v) in variables)
                live[k] = v;
        });
        Engine.Load(id, null);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Engine.ResetStatics();
    }
}

/// <summary>Chapters built in code.</summary>
public static class Chapters
{
    public static Chapter Make(string id, params (string Id, Command[] Commands)[] states) => new()
    {
        id = id,
        states = states.Select(s => new Chapter.CommandState { id = s.Id, commands = s.Commands }).ToArray(),
    };
}

/// <summary>A command no real module takes, for the fakes.</summary>
public sealed class Probe : Command
{
    public string? note;
}

/// <summary>
/// A module that writes every call it gets to a shared log as "name.Call arguments", and can be told to take
/// commands, be busy, take taps, request resources or throw.
/// </summary>
public class RecordingModule : EngineModule, ResettableModule, VariablesListener, InputModule, SettingsListener
{
    public RecordingModule(List<string> log, string name)
    {
        Log = log;
        Name = name;
    }

    public List<string> Log { get; }

    public string Name { get; }

    /// <summary>Which commands Apply takes; a taken one gets an event labelled with its id that logs when it fires.</summary>
    public Func<Command, bool> Takes { get; set; } = _ => false;

    /// <summary>Taken commands after which the segment closes, so that the story waits there for a jump.</summary>
    public Func<Command, bool> Closes { get; set; } = _ => false;

    public bool Busy { get; set; }

    public bool TakesTaps { get; set; }

    /// <summary>Calls (by name) that throw after logging.</summary>
    public HashSet<string> Throws { get; } = new();

    public Action<Command[], PreloadRequests>? OnPrepare { get; set; }

    /// <summary>Runs when the event of a taken command fires, after it was logged.</summary>
    public Action<Command>? OnFire { get; set; }

    public Action<Timeline, Command[], AssetGetter>? OnBegin { get; set; }

    public List<float> UpdateTimes { get; } = new();

    public List<Dictionary<string, string>> VariableCalls { get; } = new();

    private void Record(string call, string args = "")
    {
        Log.Add(args.Length == 0 ? $"{Name}.{call}" : $"{Name}.{call} {args}");
        if (Throws.Contains(call))
            throw new InvalidOperationException($"{Name} fails in {call}");
    }

    public void SetEnabled(bool enabled) => Record("SetEnabled", enabled.ToString());

    public void Prepare(Command[] commands, PreloadRequests requests)
    {
        Record("Prepare", string.Join(",", commands.Select(c => c.id)));
        OnPrepare?.Invoke(commands, requests);
    }

    public bool Apply(Timeline timeline, Command command, AssetGetter assets)
    {
        Record("Apply", command.id);
        if (!Takes(command))
            return false;
        timeline.AddEvent(command.id, command.startTime, _ =>
        {
            Log.Add($"{Name}.Fire {command.id}");
            OnFire?.Invoke(command);
        });
        if (Closes(command))
            timeline.AddSegment();
        return true;
    }

    public void Begin(Timeline timeline, Command[] commands, AssetGetter assets)
    {
        Record("Begin", commands.Length.ToString());
        OnBegin?.Invoke(timeline, commands, assets);
    }

    public void UpdateModule(Timeline timeline, float dt) => UpdateTimes.Add(dt);

    public void Reset() => Record("Reset");

    public void OnVariablesChanged(Dictionary<string, string> variables)
    {
        VariableCalls.Add(new Dictionary<string, string>(variables));
        Record("OnVariablesChanged");
    }

    public bool IsBusy() => Busy;

    public bool OnInput(int x, int y, int screenWidth, int screenHeight)
    {
        Record("OnInput", $"{x},{y} {screenWidth}x{screenHeight}");
        return TakesTaps;
    }

    public void ApplySettings(GameSettings settings) => Record("ApplySettings", settings.mainVolume.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

public sealed class ModuleA(List<string> log, string name = "A") : RecordingModule(log, name);

public sealed class ModuleB(List<string> log, string name = "B") : RecordingModule(log, name);

public sealed class ModuleC(List<string> log, string name = "C") : RecordingModule(log, name);
