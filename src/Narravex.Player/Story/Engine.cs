using Narravex.Platform.Diagnostics;
using Narravex.Platform.Input;
using Narravex.Platform.Objects;
using Narravex.Platform.UI;
using Narravex.Player.Resources;
using Narravex.Player.Story.Commands;
using Narravex.Player.Story.Commands.UI;
using Narravex.Player.Story.Timing;
using Narravex.Player.Story.Variables;
using Narravex.Player.Resources.Cache;

namespace Narravex.Player.Story;

/// <summary>
/// Plays one chapter state by state: entering a state rewrites its commands, lets every registered module request
/// and then schedule them on a fresh timeline, and plays that timeline frame by frame. The engine knows nothing of
/// what commands do; a command no module takes stays a bare label that jumps can reach. Main thread only.
/// </summary>
public sealed class Engine : Behaviour
{
    private static readonly List<EngineModule> Modules = new();
    private static EngineModule[] _moduleSnapshot = [];
    private static bool _modulesFrozen;
    private static Engine? _instance;

    private static readonly EngineModule[] NoModules = [];

    private readonly StoryVariables _storyVariables = new();
    private readonly HashSet<Command> _executedCommands = new(ReferenceEqualityComparer.Instance);
    private readonly StateResources _resources;
    private Dictionary<string, string> _variablesSnapshot = new(StringComparer.Ordinal);
    private bool _variablesDirty;
    private PendingPrepare? _pendingPrepare;
    private Timeline _timeline;
    private Timeline? _stateTimeline;
    private Chapter? _chapter;
    private bool _playing;
    private int _skipFrames;
    private bool _catchingUp;
    private int _generation;

    /// <summary>Creates the engine with empty timelines and variables; the first engine made becomes <see cref="Instance"/>.</summary>
    public Engine()
    {
        _timeline = new Timeline();
        _stateTimeline = new Timeline();
        _resources = new StateResources();
        if (_instance is null || _instance.IsDestroyed)
            _instance = this;
    }

    /// <summary>The engine modules reach: the first one made that has not been destroyed, or null.</summary>
    public static Engine? Instance => _instance is { IsDestroyed: false } engine ? engine : null;

    /// <summary>The registered modules in calling order.</summary>
    public static IReadOnlyList<EngineModule> RegisteredModules => _moduleSnapshot;

    /// <summary>Forgets every module, the frozen flag and the instance (for tests).</summary>
    public static void ResetStatics()
    {
        Modules.Clear();
        _moduleSnapshot = NoModules;
        _modulesFrozen = false;
        _instance = null;
    }

    /// <summary>
    /// Registers a module, ignored while the engine is disabled. With one of the same exact type already registered,
    /// nothing happens unless <paramref name="replace"/> removes that one first. A negative <paramref name="order"/>
    /// puts the module in front of every other, otherwise it goes last.
    /// </summary>
    public static void RegisterModule<T>(T module, bool replace = false, int order = 0) where T : class, EngineModule
    {
        ArgumentNullException.ThrowIfNull(module);
        if (_modulesFrozen)
            return;
        var type = module.GetType();
        var existing = Modules.FindIndex(m => m.GetType() == type);
        if (existing >= 0)
        {
            if (!replace)
                return;
            Modules.RemoveAt(existing);
        }
        if (order < 0)
            Modules.Insert(0, module);
        else
            Modules.Add(module);
        _moduleSnapshot = Modules.ToArray();
    }

    /// <summary>Removes a module, ignored while the engine is disabled.</summary>
    public static void UnregisterModule<T>(T module) where T : class, EngineModule
    {
        if (_modulesFrozen || module is null)
            return;
        if (Modules.Remove(module))
            _moduleSnapshot = Modules.ToArray();
    }

    /// <summary>Registers, at the end and in place of any earlier one for <typeparamref name="T"/>, a module made of the two callbacks.</summary>
    public static void RegisterExtraCommand<T>(Action<T>? onLoad, Action<T>? onExecute) where T : Command =>
        RegisterModule(new ExtraCommandModule<T>(onLoad, onExecute), replace: true);

    /// <summary>Whether the timeline advances; modules are updated either way.</summary>
    public bool Paused
    {
        get => !_playing;
        set => _playing = !value;
    }

    /// <summary>True while a state's resources are loading; jumps and loads meanwhile only call their callbacks.</summary>
    public bool Preparing => _pendingPrepare is not null;

    /// <summary>Playing and not preparing: the test story events make before they act.</summary>
    public bool IsPlaying => _playing && !Preparing;

    /// <summary>
    /// True while a resume at a saved command replays the entries before that command; the variables already hold
    /// what those entries did, so control-flow events skip their effect meanwhile.
    /// </summary>
    public bool IsCatchingUp => _catchingUp;

    /// <summary>The chapter being played, or null.</summary>
    public Chapter? Chapter => _chapter;

    /// <summary>The timeline advanced every frame.</summary>
    public Timeline Timeline => _timeline;

    /// <summary>
    /// Goes up by one at every reset, the one inside <see cref="SetChapter"/> included, so a holder of the variables
    /// can tell that what it copied into the engine has been dropped since.
    /// </summary>
    public int Generation => _generation;

    /// <summary>The story variables, for reading; write through <see cref="GetVariablesForWrite"/> so listeners hear of it.</summary>
    public StoryVariables Variables => _storyVariables;

    /// <summary>The resource cache of the entered state, or null.</summary>
    public ResourceCache? Resources => _resources.Current;

    /// <summary>
    /// Answers whether the pointer is over a UI element, so taps on the UI never reach the story; without it the
    /// runtime's event system answers, and without that nothing is over the UI.
    /// </summary>
    public Func<bool>? PointerOverUi { get; set; }

    /// <summary>Marks the variables as changed for the next frame and hands out the live dictionary.</summary>
    public Dictionary<string, string> GetVariablesForWrite()
    {
        _variablesDirty = true;
        return _storyVariables.variables;
    }

    /// <summary>Assigns choice ids, resets everything, takes the chapter and calls <paramref name="onReady"/>.</summary>
    public void SetChapter(Chapter? chapter, Action? onReady)
    {
        if (chapter is not null)
            AssignChoiceIds(chapter);
        ResetImpl();
        _chapter = chapter;
        onReady?.Invoke();
    }

    /// <summary>Enters the state with this id, or else the state holding the command with this id at that command; an empty id enters the first state.</summary>
    public void Load(string? id, Action? onReady)
    {
        if (_chapter?.states is { } states && Array.Exists(states, s => s is not null && s.id == id))
            Load(id, null, onReady);
        else
            Load(null, id, onReady);
    }

    /// <summary>
    /// Resets the resettable modules, enters <paramref name="stateID"/> (found from <paramref name="commandID"/> when
    /// empty) and then moves to <paramref name="commandID"/> when one is given; <paramref name="onReady"/> runs once done.
    /// </summary>
    public void Load(string? stateID, string? commandID, Action? onReady)
    {
        if (Preparing)
        {
            onReady?.Invoke();
            return;
        }
        ResetModules();
        _catchingUp = false;
        if (_chapter is null)
        {
            onReady?.Invoke();
            return;
        }
        var noState = string.IsNullOrEmpty(stateID);
        var noCommand = string.IsNullOrEmpty(commandID);
        if (noState && noCommand)
        {
            JumpImpl(null, true, onReady);
            return;
        }
        if (noState)
        {
            stateID = FindStateID(commandID!);
            if (stateID is null)
            {
                onReady?.Invoke();
                return;
            }
        }
        if (noCommand)
        {
            Jump(stateID, true, onReady);
            return;
        }
        JumpImpl(stateID, true, () => ResumeAt(commandID!, onReady), resumeAt: commandID);
    }

    /// <summary>
    /// Goes to a state (entering it) or to a label of the current state. While preparing, or for an empty id (a story
    /// event with no target), it only calls <paramref name="onDone"/>.
    /// </summary>
    public void Jump(string? id, bool play = true, Action? onDone = null)
    {
        if (Preparing || string.IsNullOrEmpty(id))
        {
            onDone?.Invoke();
            return;
        }
        JumpImpl(id, play, onDone);
    }

    /// <summary>Resets the modules, drops the chapter and the variables and enters the empty state.</summary>
    public void Reset() => ResetImpl();

    /// <summary>Enables or disables the engine and tells every module; the registry ignores changes meanwhile.</summary>
    public void SetEnabled(bool enabled)
    {
        if (!enabled)
            _modulesFrozen = true;
        Enabled = enabled;
        foreach (var module in _moduleSnapshot)
        {
            try
            {
                module.SetEnabled(enabled);
            }
            catch (Exception e)
            {
                Report(module, "SetEnabled", e);
            }
        }
        if (enabled)
            _modulesFrozen = false;
    }

    /// <summary>Passes the settings to every module that listens for them; none does nothing.</summary>
    public void ApplySettings(GameSettings? settings)
    {
        if (settings is null)
            return;
        foreach (var module in _moduleSnapshot)
        {
            if (module is not SettingsListener listener)
                continue;
            try
            {
                listener.ApplySettings(settings);
            }
            catch (Exception e)
            {
                Report(module, "ApplySettings", e);
            }
        }
    }

    /// <summary>Whether the chapter has a state or command with this id (without a chapter: a label of the current timeline).</summary>
    public bool HasId(string? id)
    {
        if (_chapter is null)
            return _timeline.HasEvent(id);
        foreach (var state in _chapter.states ?? [])
        {
            if (state is null)
                continue;
            if (state.id == id)
                return true;
            foreach (var command in state.commands ?? [])
            {
                if (command is not null && command.id == id)
                    return true;
            }
        }
        return false;
    }

    /// <summary>While playing, moves the timeline to the end of its segment; true when time moved.</summary>
    public bool FastForward() => _playing && _timeline.FastForward();

    /// <summary>Runs the expression on the variables the first time this command asks since the state was entered.</summary>
    public void ExecuteOnce(Command command, string? expression)
    {
        if (!_executedCommands.Add(command))
            return;
        // A variable changed by the story must reach the listeners, like one changed by the app.
        if (_storyVariables.Execute(expression))
            _variablesDirty = true;
    }

    /// <summary>Whether the condition holds on the story variables (an empty condition does not).</summary>
    public bool EvaluateCondition(string? condition) => _storyVariables.Compare(condition);

    /// <summary>Switches the auto mode of every module that has one, with its two stop rules.</summary>
    public void SetAutoMode(bool on, bool tapStopsAuto, bool interactionStopsAuto)
    {
        foreach (var module in _moduleSnapshot)
        {
            if (module is not AutoModeModule auto)
                continue;
            try
            {
                auto.SetAutoMode(on);
                auto.TapStopsAuto = tapStopsAuto;
                auto.InteractionStopsAuto = interactionStopsAuto;
            }
            catch (Exception e)
            {
                Report(module, "SetAutoMode", e);
            }
        }
    }

    /// <summary>
    /// Replaces every "&lt;variable name/&gt;" tag by the variable's value (an unset or empty one removes the tag). Tags
    /// are taken from the end backwards and each closing "/&gt;" is looked for only before the tag handled last, so
    /// values put in are never read as tags.
    /// </summary>
    public string? SubstituteVariables(string? text) => SubstituteVariables(text, _storyVariables.variables);

    /// <summary><see cref="SubstituteVariables(string?)"/> on the given variables.</summary>
    public static string? SubstituteVariables(string? text, IReadOnlyDictionary<string, string> variables)
    {
        const string Open = "<variable";
        const string Close = "/>";
        if (string.IsNullOrEmpty(text))
            return text;
        var bound = text.Length;
        while (bound > 0)
        {
            var start = text.LastIndexOf(Open, bound - 1, StringComparison.Ordinal);
            if (start < 0)
                break;
            var nameStart = start + Open.Length;
            var close = text.IndexOf(Close, nameStart, bound - nameStart, StringComparison.Ordinal);
            if (close < 0)
                return text;
            var name = text[nameStart..close].TrimStart().TrimStart('=').Trim();
            text = text.Remove(start, close + Close.Length - start);
            if (variables.TryGetValue(name, out var value) && !string.IsNullOrEmpty(value))
                text = text.Insert(start, value);
            bound = start;
        }
        return text;
    }

    protected override void Update() => Tick(Time.DeltaTime, Input);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
        CancelPending();
        _resources.Clear();
    }

    /// <summary>One frame: advance, announce changed variables, route a tap, update every module.</summary>
    private void Tick(float frameTime, InputFrame input)
    {
        var dt = _skipFrames > 0 ? 0f : frameTime;
        if (_skipFrames > 0)
            _skipFrames--;

        if (_playing)
        {
            var advanced = _timeline;
            advanced.Update(dt);
            if (!ReferenceEquals(advanced, _timeline))
                _timeline.Update(0);
        }

        if (_variablesDirty)
        {
            _variablesDirty = false;
            if (!SameContent(_storyVariables.variables, _variablesSnapshot))
            {
                _variablesSnapshot = new Dictionary<string, string>(_storyVariables.variables, StringComparer.Ordinal);
                foreach (var module in _moduleSnapshot)
                {
                    if (module is not VariablesListener listener)
                        continue;
                    try
                    {
                        listener.OnVariablesChanged(_storyVariables.variables);
                    }
                    catch (Exception e)
                    {
                        Report(module, "OnVariablesChanged", e);
                    }
                }
            }
        }

        ProcessInput(input);

        foreach (var module in _moduleSnapshot)
        {
            try
            {
                module.UpdateModule(_timeline, dt);
            }
            catch (Exception e)
            {
                Report(module, "UpdateModule", e);
            }
        }
    }

    private void ProcessInput(InputFrame input)
    {
        if (!input.PointerDown)
            return;
        var p = input.PointerPosition;
        if (!(p.X >= 0 && p.Y >= 0 && p.X < input.ScreenWidth && p.Y < input.ScreenHeight))
            return;
        if (IsPointerOverUi())
            return;
        var modules = _moduleSnapshot;
        foreach (var module in modules)
        {
            try
            {
                if (module is InputModule busy && busy.IsBusy())
                    return;
            }
            catch (Exception e)
            {
                Report(module, "IsBusy", e);
            }
        }
        foreach (var module in modules)
        {
            if (module is not InputModule taker)
                continue;
            try
            {
                if (taker.OnInput((int)p.X, (int)p.Y, input.ScreenWidth, input.ScreenHeight))
                    return;
            }
            catch (Exception e)
            {
                Report(module, "OnInput", e);
            }
        }
    }

    private bool IsPointerOverUi()
    {
        try
        {
            if (PointerOverUi is { } check)
                return check();
            return EventSystem.For(Runtime)?.IsPointerOverUi() ?? false;
        }
        catch (Exception e)
        {
            Log.Warning($"Asking whether the pointer is over the UI failed: {e.Message}");
            return false;
        }
    }

    private void JumpImpl(string? id, bool play, Action? onDone, string? resumeAt = null)
    {
        _playing = play;
        if (resumeAt is null)
            _catchingUp = false;
        var states = _chapter?.states;
        if (states is not null)
        {
            for (var i = 0; i < states.Length; i++)
            {
                var state = states[i];
                if (state is null || (!string.IsNullOrEmpty(id) && state.id != id))
                    continue;
                _timeline.Clear();
                var next = NextStateId(states, i);
                PrepareCommands(state.commands, next, new PendingPrepare(EnterState, onDone) { ResumeAt = resumeAt });
                return;
            }
        }

        if (!ReferenceEquals(_timeline, _stateTimeline))
            _timeline.Clear();
        if (_stateTimeline is { } stateTimeline)
        {
            _timeline = stateTimeline;
            stateTimeline.Jump(id, play);
        }
        _skipFrames = 2;
        onDone?.Invoke();
    }

    private static string? NextStateId(Chapter.CommandState?[] states, int index)
    {
        for (var k = index + 1; k < states.Length; k++)
        {
            if (states[k] is { } next)
                return next.id;
        }
        return null;
    }

    /// <summary>The label jump that ends a resume: entries before the saved command replay without their control flow.</summary>
    private void ResumeAt(string commandID, Action? onReady)
    {
        if (Preparing)
        {
            _catchingUp = false;
            onReady?.Invoke();
            return;
        }
        if (!_timeline.HasEvent(commandID))
            _catchingUp = false;
        JumpImpl(commandID, true, onReady, resumeAt: commandID);
    }

    private void PrepareCommands(Command?[]? stored, string? nextStateId, PendingPrepare pending)
    {
        _pendingPrepare = pending;
        var commands = Present(CommandListPreprocessor.Process(stored, nextStateId));
        var preparation = _resources.Prepare();
        pending.Resources = preparation;
        var timeline = new Timeline();
        foreach (var module in _moduleSnapshot)
        {
            try
            {
                module.Prepare(commands, preparation.Cache);
            }
            catch (Exception e)
            {
                Report(module, "Prepare", e);
            }
        }
        preparation.Load(entered => OnCommandsPrepared(pending, commands, timeline, preparation, entered));
    }

    private void OnCommandsPrepared(PendingPrepare pending, Command[] commands, Timeline timeline, StateResources.Preparation preparation, bool entered)
    {
        if (entered && pending.OnPrepared is { } onPrepared)
        {
            var cache = preparation.Cache;
            var modules = _moduleSnapshot;
            timeline.AddEvent(null, 0, _ => BeginModules(_moduleSnapshot, timeline, commands, cache));
            var resumeMarked = false;
            foreach (var command in commands)
            {
                if (!resumeMarked && pending.ResumeAt is { } resumeAt && command.id == resumeAt)
                {
                    // Put before the saved command's own events: what fires ahead of it is the catch-up.
                    timeline.AddEvent(null, command.startTime, _ => _catchingUp = false);
                    resumeMarked = true;
                }
                var taken = false;
                foreach (var module in modules)
                {
                    try
                    {
                        taken |= module.Apply(timeline, command, cache);
                    }
                    catch (Exception e)
                    {
                        Report(module, "Apply", e);
                    }
                }
                if (!taken && !string.IsNullOrEmpty(command.id))
                    timeline.AddEvent(command.id, command.startTime, static _ => { });
            }
            _catchingUp = resumeMarked;
            onPrepared(timeline);
            preparation.Enter();
        }
        if (ReferenceEquals(_pendingPrepare, pending))
            _pendingPrepare = null;
        pending.OnDone?.Invoke();
        if (ReferenceEquals(_timeline, timeline))
            timeline.Update(0);
    }

    private static void BeginModules(EngineModule[] modules, Timeline timeline, Command[] commands, AssetGetter assets)
    {
        foreach (var module in modules)
        {
            try
            {
                module.Begin(timeline, commands, assets);
            }
            catch (Exception e)
            {
                Report(module, "Begin", e);
            }
        }
    }

    private void EnterState(Timeline timeline)
    {
        _executedCommands.Clear();
        _timeline = timeline;
        _stateTimeline = timeline;
        timeline.Jump(null, false);
        _skipFrames = 2;
    }

    private void ResetImpl()
    {
        _generation++;
        ResetModules();
        CancelPending();
        _catchingUp = false;
        _chapter = null;
        _storyVariables.variables.Clear();
        _timeline = new Timeline();
        _stateTimeline = null;
        _playing = false;
        PrepareCommands([], null, new PendingPrepare(prepared =>
        {
            _timeline = prepared;
            prepared.Jump(null, false);
            _timeline = new Timeline();
        }, null));
    }

    private void CancelPending()
    {
        if (_pendingPrepare is not { } pending)
            return;
        pending.OnPrepared = null;
        pending.Resources?.Cancel();
        _pendingPrepare = null;
    }

    private void ResetModules()
    {
        foreach (var module in _moduleSnapshot)
        {
            if (module is not ResettableModule resettable)
                continue;
            try
            {
                resettable.Reset();
            }
            catch (Exception e)
            {
                Report(module, "Reset", e);
            }
        }
    }

    private string? FindStateID(string commandID)
    {
        foreach (var state in _chapter?.states ?? [])
        {
            if (state?.commands is not { } commands)
                continue;
            foreach (var command in commands)
            {
                if (command is not null && command.id == commandID)
                    return state.id;
            }
        }
        return null;
    }

    /// <summary>Gives every <see cref="Choice"/> without a purchase id the id "choice_{chapter}_{n}_{i}", n counting states that got one.</summary>
    public static void AssignChoiceIds(Chapter chapter)
    {
        var n = 0;
        foreach (var state in chapter.states ?? [])
        {
            var i = 0;
            foreach (var command in state?.commands ?? [])
            {
                if (command is Choice choice && string.IsNullOrEmpty(choice.purchaseID))
                {
                    choice.purchaseID = $"choice_{chapter.id}_{n}_{i}";
                    i++;
                }
            }
            if (i > 0)
                n++;
        }
    }

    private static bool SameContent(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (a.Count != b.Count)
            return false;
        foreach (var (key, value) in a)
        {
            if (!b.TryGetValue(key, out var other) || other != value)
                return false;
        }
        return true;
    }

    private static Command[] Present(Command?[]? commands)
    {
        if (commands is null)
            return [];
        var list = new List<Command>(commands.Length);
        foreach (var c in commands)
        {
            if (c is not null)
                list.Add(c);
        }
        return list.ToArray();
    }

    private static void Report(EngineModule module, string call, Exception e) =>
        Log.Warning($"{module.GetType().Name}.{call} failed: {e.GetType().Name}: {e.Message}");

    /// <summary>A state preparation in flight; clearing <see cref="OnPrepared"/> calls it off.</summary>
    private sealed class PendingPrepare(Action<Timeline>? onPrepared, Action? onDone)
    {
        public Action<Timeline>? OnPrepared { get; set; } = onPrepared;

        public Action? OnDone { get; } = onDone;

        public StateResources.Preparation? Resources { get; set; }

        /// <summary>The saved command a resume moves to once the state is entered.</summary>
        public string? ResumeAt { get; init; }
    }
}
