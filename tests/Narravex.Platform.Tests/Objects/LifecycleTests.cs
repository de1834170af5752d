using Narravex.Platform.Objects;
using Narravex.Platform.Timing;

namespace Narravex.Platform.Tests.Objects;

public class LifecycleTests
{
    /// <summary>Records its hooks into the list that is current on this thread when it is made (Awake runs inside AddComponent).</summary>
    internal sealed class Recorder : Behaviour
    {
        [ThreadStatic] public static List<string>? NextEvents;

        private readonly List<string> _events = NextEvents ?? new List<string>();

        protected override void Awake() => _events.Add("Awake");
        protected override void OnEnable() => _events.Add("OnEnable");
        protected override void Start() => _events.Add("Start");
        protected override void Update() => _events.Add("Update");
        protected override void OnDisable() => _events.Add("OnDisable");
        protected override void OnDestroy() => _events.Add("OnDestroy");
        protected override void OnApplicationPause(bool paused) => _events.Add(paused ? "Pause" : "Resume");
        protected override void OnApplicationQuit() => _events.Add("Quit");
    }

    // One group per step: the hooks that step caused, "-" for none.
    public static TheoryData<string, string> Cases => new()
    {
        { "add frame frame", "Awake,OnEnable | Start,Update | Update" },
        { "off add frame on frame", "- | - | - | Awake,OnEnable | Start,Update" },
        { "add off frame on frame", "Awake,OnEnable | OnDisable | - | OnEnable | Start,Update" },
        { "add frame off frame on frame", "Awake,OnEnable | Start,Update | OnDisable | - | OnEnable | Update" },
        { "add disable frame enable frame", "Awake,OnEnable | OnDisable | - | OnEnable | Start,Update" },
        { "add disable off on enable frame", "Awake,OnEnable | OnDisable | - | - | OnEnable | Start,Update" },
        { "add frame parentoff frame parenton frame", "Awake,OnEnable | Start,Update | OnDisable | - | OnEnable | Update" },
        { "parentoff add detach frame", "- | - | Awake,OnEnable | Start,Update" },
        { "add frame parentoff detach frame", "Awake,OnEnable | Start,Update | OnDisable | OnEnable | Update" },
        { "add destroy frame frame", "Awake,OnEnable | - | Start,Update,OnDisable,OnDestroy | -" },
        { "add frame destroy frame on frame", "Awake,OnEnable | Start,Update | - | Update,OnDisable,OnDestroy | - | -" },
        { "off add destroy frame", "- | - | - | -" },
        { "add frame disable destroy frame", "Awake,OnEnable | Start,Update | OnDisable | - | OnDestroy" },
        { "add frame parentdestroy frame", "Awake,OnEnable | Start,Update | - | Update,OnDisable,OnDestroy" },
        { "add frame pause pause resume quit", "Awake,OnEnable | Start,Update | Pause | - | Resume | Quit" },
        { "add frame off pause quit", "Awake,OnEnable | Start,Update | OnDisable | - | -" },
        { "add frame beginquit frame beginquit quit", "Awake,OnEnable | Start,Update | Quit | Update | - | -" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void HooksRunInOrderAcrossActivationAndDestruction(string script, string expected)
    {
        using var runtime = new Runtime(new ManualClock());
        var parent = new EngineObject("parent");
        var target = new EngineObject("target");
        target.Transform.SetParent(parent.Transform);
        var events = new List<string>();
        Recorder? recorder = null;
        var groups = new List<string>();

        foreach (var step in script.Split(' '))
        {
            events.Clear();
            switch (step)
            {
                case "add":
                    Recorder.NextEvents = events;
                    recorder = target.AddComponent<Recorder>();
                    Recorder.NextEvents = null;
                    break;
                case "frame": runtime.Frame(1 / 30f); break;
                case "off": target.SetActive(false); break;
                case "on": target.SetActive(true); break;
                case "disable": recorder!.Enabled = false; break;
                case "enable": recorder!.Enabled = true; break;
                case "destroy": target.Destroy(); break;
                case "parentoff": parent.SetActive(false); break;
                case "parenton": parent.SetActive(true); break;
                case "parentdestroy": parent.Destroy(); break;
                case "detach": target.Transform.SetParent(null); break;
                case "pause": runtime.SetPaused(true); break;
                case "resume": runtime.SetPaused(false); break;
                case "quit": runtime.Quit(); break;
                case "beginquit": runtime.BeginQuit(); break;
                default: throw new ArgumentException(step);
            }
            groups.Add(events.Count == 0 ? "-" : string.Join(",", events));
        }

        Assert.Equal(expected, string.Join(" | ", groups));
    }

    [Fact]
    public void StartAndUpdateFollowCreationOrderAndANewBehaviourWaitsForTheNextFrame()
    {
        using var runtime = new Runtime(new ManualClock());
        var order = new List<string>();
        new EngineObject("a").AddComponent<Spawner>().Order = order;
        new EngineObject("b").AddComponent<Probe>().Order = order;

        runtime.Frame(0.1f);
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update" }, order);

        order.Clear();
        runtime.Frame(0.1f);
        // Made during a's first Update: it starts only now, after the Starts of older ones and before any Update.
        Assert.Equal(new[] { "spawned.Start", "a.Update", "b.Update", "spawned.Update" }, order);
    }

    [Fact]
    public void AParentsOnEnableSeesItsChildrenAlreadyActive()
    {
        using var runtime = new Runtime(new ManualClock());
        var parent = new EngineObject("parent");
        var child = new EngineObject("child");
        child.Transform.SetParent(parent.Transform);
        var watcher = parent.AddComponent<ChildWatcher>();
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { true, true }, watcher.SeenChildActive);
    }

    [Fact]
    public void AHookThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        using var runtime = new Runtime(new ManualClock());
        using var capture = Narravex.Platform.Diagnostics.Log.Capture(out var log);
        new EngineObject("bad").AddComponent<Thrower>();
        var order = new List<string>();
        new EngineObject("good").AddComponent<Probe>().Order = order;
        runtime.Frame(0.1f);
        Assert.Equal(new[] { "good.Start", "good.Update" }, order);
        Assert.Contains("Thrower.Update on 'bad' failed", log.Text);
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class ChildWatcher : Behaviour
    {
        public readonly List<bool> SeenChildActive = new();

        protected override void OnEnable() => SeenChildActive.Add(EngineObject.FindChild("child")!.ActiveInHierarchy);
    }

    private sealed class Spawner : Behaviour
    {
        public List<string> Order = null!;
        private bool _spawned;

        protected override void Start() => Order.Add("a.Start");

        protected override void Update()
        {
            Order.Add("a.Update");
            if (_spawned)
                return;
            _spawned = true;
            new EngineObject("spawned").AddComponent<Probe>().Order = Order;
        }
    }

    internal sealed class Probe : Behaviour
    {
        public List<string> Order = null!;

        protected override void Start() => Order.Add($"{Name}.Start");

        protected override void Update() => Order.Add($"{Name}.Update");
    }
}
