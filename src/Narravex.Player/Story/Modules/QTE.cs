using Narravex.Platform.Diagnostics;
using Narravex.Platform.Input;
using Narravex.Platform.Objects;
using Narravex.Player.Resources;
using Narravex.Player.Story.Commands.QTE;
using Narravex.Player.Story.Timing;
using Narravex.Player.Resources.Pictures;

namespace Narravex.Player.Story.Modules;

/// <summary>
/// Quick-time events: the story holds at a quick-time command until the game ends, then goes on at the success or the
/// failure target. Reads the pointer and the space key itself every frame (also while the engine is paused); it is
/// not one of the engine's input modules. Registered at the front of the engine's modules while enabled.
/// </summary>
public sealed class QTE : Behaviour, EngineModule
{
    private QteGame? _game;
    private string? _nextId;
    private string? _failId;

    /// <summary>
    /// Requests one picture of a rhythm game's frames: a texture resource unless replaced (tests count loads with
    /// their own resource type). Set to null, the frames are not preloaded.
    /// </summary>
    public Action<PreloadRequests, string>? RequestTexture { get; set; } = (requests, path) => requests.Add<TextureResource>(path);

    /// <summary>The running game, or null.</summary>
    public QteGame? Game => _game;

    protected override void OnEnable() => Engine.RegisterModule(this, order: -100);

    protected override void OnDisable() => Engine.UnregisterModule(this);

    public void SetEnabled(bool enabled) => EngineObject.SetActive(enabled);

    public void Prepare(Command[] commands, PreloadRequests requests)
    {
        if (RequestTexture is not { } request)
            return;
        foreach (var command in commands)
        {
            if (command is not Rythm { frames: { } frames })
                continue;
            foreach (var frame in frames)
            {
                if (!string.IsNullOrEmpty(frame))
                    request(requests, frame);
            }
        }
    }

    public bool Apply(Timeline timeline, Command command, AssetGetter assets)
    {
        switch (command)
        {
            case Count count:
                timeline.AddEvent(count.id, count.startTime, _ => StartGame(new CountGame(count.count, count.time), count.nextID, count.failID));
                break;
            case Rythm rythm:
                timeline.AddEvent(rythm.id, rythm.startTime, _ => StartGame(new RhythmGame(), rythm.nextID, rythm.failID));
                break;
            default:
                return false;
        }
        timeline.AddSegment();
        return true;
    }

    public void Begin(Timeline timeline, Command[] commands, AssetGetter assets)
    {
        _game = null;
        _nextId = null;
        _failId = null;
    }

    public void UpdateModule(Timeline timeline, float dt)
    {
        if (_game is not { } game)
            return;
        game.Update(dt, WasPressed());
        if (!game.IsFinished())
            return;
        var success = game.IsSuccess();
        Log.Info($"finished! {success}");
        var target = success ? _nextId : _failId;
        // One jump per game: jumping again every frame would keep resetting the engine's skipped frames.
        _game = null;
        _nextId = null;
        _failId = null;
        if (target is not null)
            Engine.Instance?.Jump(target);
    }

    private void StartGame(QteGame game, string? nextId, string? failId)
    {
        // An event replayed before a resumed command was decided before the save; running it again would jump away.
        if (Engine.Instance?.IsCatchingUp == true)
            return;
        _game = game;
        _nextId = nextId;
        _failId = failId;
    }

    /// <summary>A tap inside the screen or the space key, this frame.</summary>
    private bool WasPressed()
    {
        var input = Input;
        if (input.IsKeyDown(Key.Space))
            return true;
        var p = input.PointerPosition;
        return input.PointerDown && p.X >= 0 && p.Y >= 0 && p.X < input.ScreenWidth && p.Y < input.ScreenHeight;
    }
}

/// <summary>A running quick-time game, stepped once per frame.</summary>
public abstract class QteGame
{
    /// <summary>One frame of <paramref name="dt"/> seconds; <paramref name="pressed"/> when the player pressed in it.</summary>
    public abstract void Update(float dt, bool pressed);

    /// <summary>True once the game is over.</summary>
    public abstract bool IsFinished();

    /// <summary>Whether the player won.</summary>
    public abstract bool IsSuccess();
}

/// <summary>Press enough times before the time runs out; the verdict comes when it has.</summary>
public sealed class CountGame : QteGame
{
    /// <summary>Starts with <paramref name="required"/> presses needed in <paramref name="time"/> seconds.</summary>
    public CountGame(int required, float time)
    {
        Required = required;
        TimeLeft = time;
    }

    /// <summary>Presses needed.</summary>
    public int Required { get; }

    /// <summary>Seconds left.</summary>
    public float TimeLeft { get; private set; }

    /// <summary>Presses so far.</summary>
    public int Presses { get; private set; }

    public override void Update(float dt, bool pressed)
    {
        if (pressed)
            Presses++;
        TimeLeft -= dt;
    }

    public override bool IsFinished() => TimeLeft <= 0;

    public override bool IsSuccess() => Presses >= Required;
}

/// <summary>Holds the story until something else jumps away: it never finishes and never fails.</summary>
public sealed class RhythmGame : QteGame
{
    public override void Update(float dt, bool pressed)
    {
    }

    public override bool IsFinished() => false;

    public override bool IsSuccess() => true;
}
