using Narravex.Platform.Audio;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Input;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Tasks;
using Narravex.Platform.Timing;

namespace Narravex.Platform;

/// <summary>
/// The engine's world: its objects, its services and the frame loop. Each <see cref="Frame(float)"/>
/// runs, in order: the main-thread queue; one input poll; Start for new behaviours, then Update, in
/// creation order; task resumption; destruction of what was destroyed this frame; the audio step; the
/// render step. Everything runs on the thread that calls Frame.
/// </summary>
public sealed class Runtime : IDisposable
{
    private static readonly AsyncLocal<Runtime?> FlowCurrent = new();
    private static Runtime? _globalCurrent;

    private readonly List<Behaviour> _behaviours = new();
    private readonly List<EngineObject> _objects = new();
    private readonly Queue<object> _destroyQueue = new();
    private long _nextSequence;
    private bool _inFrame;
    private bool _anyDestroyed;
    private double? _lastClockSeconds;
    private IGraphicsDevice? _graphics;

    /// <summary>Creates a runtime with the given services (headless defaults for the rest) and makes it current.</summary>
    public Runtime(
        IClock? clock = null,
        IInputSource? input = null,
        IGraphicsDevice? graphics = null,
        IAudioSink? audio = null,
        RandomSource? random = null)
    {
        Clock = clock ?? new SystemClock();
        InputSource = input ?? new ScriptedInput();
        _graphics = graphics;
        Audio = audio ?? new NullAudioSink();
        Random = random ?? RandomSource.Shared;
        Time = new Time();
        Tasks = new TaskRunner(Time);
        Rendering = new RenderWorld(this);
        // The cameras draw first in the render step; hooks added later draw over them.
        RenderHooks.Add(r => r.Rendering.RenderCameras());
        MakeCurrent();
    }

    /// <summary>
    /// The runtime objects and components belong to when they are made: during a frame the runtime
    /// running it, otherwise the one made current last in this flow (or, failing that, in the process).
    /// </summary>
    public static Runtime Current =>
        CurrentOrNull ?? throw new InvalidOperationException("No runtime is current; create a Runtime first.");

    /// <summary>The current runtime, or null when there is none.</summary>
    public static Runtime? CurrentOrNull => FlowCurrent.Value ?? Volatile.Read(ref _globalCurrent);

    /// <summary>Forgets the current runtime of this flow and of the process (for tests).</summary>
    public static void ResetCurrent()
    {
        FlowCurrent.Value = null;
        Volatile.Write(ref _globalCurrent, null);
    }

    /// <summary>Makes this runtime current for this flow and the process.</summary>
    public void MakeCurrent()
    {
        FlowCurrent.Value = this;
        Volatile.Write(ref _globalCurrent, this);
    }

    /// <summary>The clock <see cref="Frame()"/> measures frame steps with.</summary>
    public IClock Clock { get; }

    /// <summary>The calendar time ("now" for countdowns and server moments); the system's unless another is set.</summary>
    public IWallClock WallClock { get; set; } = SystemWallClock.Instance;

    /// <summary>Polled once per frame in the input step.</summary>
    public IInputSource InputSource { get; set; }

    /// <summary>The device the render step draws with: the one given, else the process's <see cref="Narravex.Platform.Rendering.Graphics.Device"/>.</summary>
    public IGraphicsDevice Graphics
    {
        get => _graphics ?? Narravex.Platform.Rendering.Graphics.FallbackDevice;
        set => _graphics = value;
    }

    /// <summary>Advanced once per frame in the audio step.</summary>
    public IAudioSink Audio { get; set; }

    /// <summary>The random numbers of this runtime (the shared source unless another was given).</summary>
    public RandomSource Random { get; }

    /// <summary>The log of the current flow.</summary>
    public ILog Log => Diagnostics.Log.Sink;

    /// <summary>Frame timing, fixed for the length of a frame.</summary>
    public Time Time { get; }

    /// <summary>The cooperative tasks, resumed once per frame.</summary>
    public TaskRunner Tasks { get; }

    /// <summary>Work posted from other threads, run at the start of each frame.</summary>
    public MainThreadQueue MainThread { get; } = new();

    /// <summary>This frame's input (empty before the first frame).</summary>
    public InputFrame Input { get; private set; } = InputFrame.Empty;

    /// <summary>Run in the audio step, before the sink advances (the mixer goes here).</summary>
    public FrameHooks AudioHooks { get; } = new("audio");

    /// <summary>The cameras, renderers and queued meshes drawn in the render step.</summary>
    public RenderWorld Rendering { get; }

    /// <summary>Run in the render step, in order (cameras, then anything drawn over them).</summary>
    public FrameHooks RenderHooks { get; } = new("render");

    /// <summary>
    /// When set, the render step draws only a frame that would look different from the last one drawn: the
    /// cameras' plan and every change check are asked first, and when none reports a change nothing is drawn
    /// (<see cref="LastFrameDrawn"/> is false) and the host presents nothing new.
    /// </summary>
    public bool DrawOnlyChanges { get; set; }

    /// <summary>Makes the next frame draw even when nothing changed (a screenshot, a window the system repainted); cleared by that frame.</summary>
    public bool ForceDraw { get; set; }

    /// <summary>Run right before the render hooks of a frame that draws (the host begins its frame here).</summary>
    public Action? BeforeDraw { get; set; }

    /// <summary>Whether the last frame's render step drew.</summary>
    public bool LastFrameDrawn { get; private set; }

    /// <summary>
    /// Adds a check the render step asks, when it draws only changes, whether what a render hook draws changed
    /// since the last frame drawn; each check runs on every frame (it may prepare what its hook then draws).
    /// </summary>
    public void AddChangeCheck(Func<Runtime, bool> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        _changeChecks = [.. _changeChecks, check];
    }

    /// <summary>Removes a check added with <see cref="AddChangeCheck"/>; false when it was not there.</summary>
    public bool RemoveChangeCheck(Func<Runtime, bool> check)
    {
        var at = Array.IndexOf(_changeChecks, check);
        if (at < 0)
            return false;
        _changeChecks = [.. _changeChecks.AsSpan(0, at), .. _changeChecks.AsSpan(at + 1)];
        return true;
    }

    private Func<Runtime, bool>[] _changeChecks = [];

    /// <summary>Every object not yet destroyed, in creation order.</summary>
    public IReadOnlyList<EngineObject> Objects => _objects;

    /// <summary>Every behaviour not yet destroyed, in creation order.</summary>
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>True while the application is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// True once <see cref="Quit"/> has begun: no frame runs afterwards. Quit hooks that <see cref="Quit"/> runs itself
    /// (no quit phase came first) see it set, so they start no work that would need later frames to finish.
    /// </summary>
    public bool HasQuit { get; private set; }

    /// <summary>True once something asked the application to close; the host then begins the quit phase.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True once the quit hooks have run (<see cref="BeginQuit"/> or <see cref="Quit"/>).</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Quit work not finished yet: holds taken with <see cref="HoldQuit"/> and not disposed.</summary>
    public int PendingQuitWork => _quitHolds.Count;

    /// <summary>Why each pending hold was taken, oldest first.</summary>
    public IReadOnlyList<string> PendingQuitReasons => [.. _quitHolds.Select(h => h.Reason)];

    private readonly List<QuitHold> _quitHolds = new();

    /// <summary>Asks the host to close the application after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>
    /// Starts the quit phase: tells every behaviour of an active object that the application quits, once. Frames
    /// keep running afterwards, so work the hooks started (an upload) can finish while the host waits for its holds.
    /// </summary>
    public void BeginQuit()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        QuitRequested = true;
        foreach (var b in LiveBehavioursOfActiveObjects())
            b.RunQuit();
    }

    /// <summary>
    /// Marks quit work as pending until the handle is disposed (disposing twice counts once); the host keeps
    /// running frames during the quit phase while any is pending, up to its grace period.
    /// </summary>
    public IDisposable HoldQuit(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        var hold = new QuitHold(this, reason);
        _quitHolds.Add(hold);
        return hold;
    }

    private sealed class QuitHold(Runtime runtime, string reason) : IDisposable
    {
        public string Reason { get; } = reason;

        public void Dispose() => runtime._quitHolds.Remove(this);
    }

    /// <summary>Runs one frame whose step is measured on <see cref="Clock"/> (zero for the first).</summary>
    public void Frame()
    {
        var now = Clock.Seconds;
        var dt = _lastClockSeconds is { } last ? now - last : 0;
        _lastClockSeconds = now;
        Frame((float)dt);
    }

    /// <summary>Runs one frame of the given step in seconds (capped at <see cref="Timing.Time.MaximumDeltaTime"/>).</summary>
    public void Frame(float deltaTime)
    {
        if (_inFrame)
            throw new InvalidOperationException("A frame cannot run inside another frame.");
        if (HasQuit)
            throw new InvalidOperationException("The runtime has quit.");
        _inFrame = true;
        var previous = FlowCurrent.Value;
        FlowCurrent.Value = this;
        try
        {
            Time.BeginFrame(deltaTime);
            MainThread.Drain();
            PollInput();
            RunStarts();
            RunUpdates();
            Tasks.ResumeAll();
            DestroyPending();
            AudioHooks.Run(this);
            AdvanceAudio();
            Render();
        }
        finally
        {
            FlowCurrent.Value = previous;
            _inFrame = false;
        }
    }

    private void Render()
    {
        if (DrawOnlyChanges)
        {
            var changed = ForceDraw;
            ForceDraw = false;
            try
            {
                changed |= Rendering.PrepareFrame();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Error($"Planning the frame failed: {e}");
                changed = true;
            }
            foreach (var check in _changeChecks)
            {
                try
                {
                    changed |= check(this);
                }
                catch (Exception e)
                {
                    Diagnostics.Log.Error($"A change check failed: {e}");
                    changed = true;
                }
            }
            if (!changed)
            {
                LastFrameDrawn = false;
                Rendering.SkipFrame();
                return;
            }
        }
        LastFrameDrawn = true;
        try
        {
            BeforeDraw?.Invoke();
        }
        catch (Exception e)
        {
            Diagnostics.Log.Error($"Beginning the frame failed: {e}");
        }
        RenderHooks.Run(this);
    }

    /// <summary>Tells every behaviour of an active object that the application was paused or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        foreach (var b in LiveBehavioursOfActiveObjects())
            b.RunPause(paused);
    }

    /// <summary>
    /// Ends the runtime: runs the quit hooks unless <see cref="BeginQuit"/> ran them already, then stops every
    /// task; from then on no frame runs. Runs once.
    /// </summary>
    public void Quit()
    {
        if (HasQuit)
            return;
        HasQuit = true;
        BeginQuit();
        Tasks.StopAll();
    }

    /// <summary>Quits if that has not happened and stops being current.</summary>
    public void Dispose()
    {
        Quit();
        if (ReferenceEquals(FlowCurrent.Value, this))
            FlowCurrent.Value = null;
        Interlocked.CompareExchange(ref _globalCurrent, null, this);
    }

    internal void RegisterObject(EngineObject o) => _objects.Add(o);

    internal void RegisterBehaviour(Behaviour b)
    {
        b.Sequence = _nextSequence++;
        _behaviours.Add(b);
    }

    internal void QueueDestroy(object target) => _destroyQueue.Enqueue(target);

    private IEnumerable<Behaviour> LiveBehavioursOfActiveObjects()
    {
        foreach (var b in _behaviours.ToArray())
        {
            if (!b.IsDestroyed && b.IsAwake && b.EngineObject.ActiveInHierarchy)
                yield return b;
        }
    }

    private void PollInput()
    {
        try
        {
            Input = InputSource.Poll();
        }
        catch (Exception e)
        {
            Diagnostics.Log.Error($"Reading input failed: {e}");
            Input = new InputFrame { ScreenWidth = Input.ScreenWidth, ScreenHeight = Input.ScreenHeight, PointerPosition = Input.PointerPosition };
        }
    }

    private void RunStarts()
    {
        // Behaviours added during this pass wait for the next frame: their Start must not run before the
        // Awake of the objects made alongside them.
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.IsDestroyed && b.NeedsStart)
                b.RunStart();
        }
    }

    private void RunUpdates()
    {
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.IsDestroyed && b.IsActiveAndEnabled && b.HasStarted)
                b.RunUpdate();
        }
    }

    private void DestroyPending()
    {
        while (_destroyQueue.Count > 0)
        {
            switch (_destroyQueue.Dequeue())
            {
                case EngineObject o:
                    DestroyObject(o);
                    break;
                case Behaviour b:
                    DestroyBehaviour(b);
                    break;
                case Component c when !c.IsDestroyed:
                    c.IsDestroyed = true;
                    c.IsDestroyPending = false;
                    c.EngineObject.RemoveComponent(c);
                    break;
            }
        }
        if (_anyDestroyed)
        {
            _behaviours.RemoveAll(b => b.IsDestroyed);
            _objects.RemoveAll(o => o.IsDestroyed);
            _anyDestroyed = false;
        }
    }

    private void DestroyObject(EngineObject root)
    {
        if (root.IsDestroyed)
            return;
        var subtree = new List<EngineObject>();
        root.CollectSubtree(subtree);
        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArray())
                (c as Behaviour)?.BeginDestroy();
        }
        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArray())
                (c as Behaviour)?.FinishDestroy();
        }
        root.Transform.RemoveFromParentForDestroy();
        foreach (var o in subtree)
            o.MarkDestroyed();
        _anyDestroyed = true;
    }

    private void DestroyBehaviour(Behaviour b)
    {
        if (b.IsDestroyed)
            return;
        b.BeginDestroy();
        b.FinishDestroy();
        b.EngineObject.RemoveComponent(b);
        _anyDestroyed = true;
    }

    private void AdvanceAudio()
    {
        try
        {
            Audio.Advance(Time.DeltaTime);
        }
        catch (Exception e)
        {
            Diagnostics.Log.Error($"The audio sink failed: {e}");
        }
    }
}
