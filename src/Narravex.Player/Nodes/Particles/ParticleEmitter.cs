using System.Numerics;

namespace Narravex.Player.Nodes.Particles;

/// <summary>
/// The running form of one <see cref="Emitter"/> record: it keeps time, turns, makes bursts of particles
/// placed by its shape for its duration (or for ever), and carries the child effects its record lists.
/// </summary>
public sealed class ParticleEmitter : ParticleNode
{
    private readonly ParticleContext _context;
    private readonly ParticleTraits _traits;
    private readonly List<ParticleNode> _children = new();
    private float _time;
    private float _nextSpawnTime;
    private bool _burst;

    /// <summary>
    /// The emitter of <paramref name="record"/>, drawing its particles with <paramref name="image"/> (none:
    /// it runs but makes no particles); draws, limits and warnings come from <paramref name="context"/>.
    /// </summary>
    public ParticleEmitter(Emitter record, ParticleSprite? image, ParticleContext? context = null)
    {
        Record = record ?? throw new ArgumentNullException(nameof(record));
        Image = image;
        _context = context ?? ParticleContext.Default;
        _context.CheckEmitter(record);
        rotation = record.rotation;
        Shape = EmitterShape.For(record.core, _context.Random);
        _traits = new ParticleTraits(record);
    }

    /// <summary>The bundle record (shared, read-only).</summary>
    public Emitter Record { get; }

    /// <summary>The shape that places new particles, or null: they then start on the emitter, with its rotation.</summary>
    public EmitterShape? Shape { get; }

    /// <summary>The particles' image, or null when the atlas has none for this emitter.</summary>
    public ParticleSprite? Image { get; }

    /// <summary>Seconds since the emitter started.</summary>
    public float Time => _time;

    /// <summary>The child effects, in record order.</summary>
    public IReadOnlyList<ParticleNode> Children => _children;

    /// <summary>Starts the child effects at the emitter's position.</summary>
    public override void Init(SpawnFunction spawn)
    {
        foreach (var record in Record.childs)
        {
            var node = spawn(record);
            if (node is null)
                continue;
            node.position = position;
            if (record.adoptRotation)
                node.rotation += rotation;
            node.PlaceChildren();
            _children.Add(node);
        }
    }

    /// <summary>Advances time, bursts as often as the elapsed time asks, turns, and moves the children along.</summary>
    public override void Update(float dt, List<Particle> particles, SpawnFunction spawn)
    {
        _time += dt;
        if (!Record.infinite)
        {
            // An emitter without duration bursts once, however many updates of dt 0 come before time moves.
            if (Record.duration < 0.001f && !finished && !_burst)
            {
                _burst = true;
                Emit(0f, particles, spawn);
            }
            if (_time > Record.duration)
            {
                finished = true;
                return;
            }
        }

        rotation += dt * 60f * Record.autoRotation;

        float minimum = _context.Limits.MinimumSpawnInterval;
        while (_time > _nextSpawnTime)
        {
            Emit(_time - _nextSpawnTime, particles, spawn);
            float next = _nextSpawnTime + MathF.Max(_context.Random.Range(Record.spawnFrequencyMin, Record.spawnFrequencyMax), minimum);
            // Far into a long run an interval can fall below the float step of the time; the burst
            // schedule then starts again from now rather than spinning without moving on.
            _nextSpawnTime = next > _nextSpawnTime ? next : _time;
        }

        Follow(nested: false);
    }

    /// <summary>Moves the children onto the emitter, turning those that adopt rotation with it, and theirs in turn.</summary>
    public override void PlaceChildren() => Follow(nested: true);

    // The children follow the emitter; in an update only they move (theirs follow in their own updates).
    private void Follow(bool nested)
    {
        foreach (var child in _children)
        {
            child.position = position;
            if (child.adoptRotation)
                child.rotation = child.baseRotation + rotation;
            if (nested)
                child.PlaceChildren();
        }
    }

    /// <summary>
    /// One burst: a drawn number of particles, each placed by the shape, initialised and already aged by
    /// <paramref name="offset"/> seconds, appended to <paramref name="particles"/>. No image: nothing; and none while
    /// the list holds the limit of live particles.
    /// </summary>
    public void Emit(float offset, List<Particle> particles, SpawnFunction spawn)
    {
        if (Image is null)
            return;
        int count = _context.Random.Range(Record.spawnCountMin, Record.spawnCountMax);
        int limit = _context.Limits.MaximumParticles;
        Shape?.Prepare(count);
        for (int i = 0; i < count; i++)
        {
            if (particles.Count >= limit)
            {
                _context.WarnOnce("particles", $"emitter {Record.id} would pass {limit} live particles; bursts make none while the effect holds that many");
                break;
            }
            var particle = new Particle(_traits, Image, _context);
            if (Shape is not null)
            {
                Shape.Place(this, particle);
            }
            else
            {
                particle.position = position;
                particle.rotation = rotation;
            }
            particle.Init(spawn);
            particle.Update(offset, spawn);
            particles.Add(particle);
        }
    }
}

/// <summary>Places the particles of a burst around their emitter. The base places nothing.</summary>
public abstract class EmitterShape
{
    private readonly ParticleRandom _random;

    protected EmitterShape(Params parameters, ParticleRandom random)
    {
        Params = parameters ?? throw new ArgumentNullException(nameof(parameters));
        _random = random ?? throw new ArgumentNullException(nameof(random));
    }

    /// <summary>The record's shape parameters.</summary>
    public Params Params { get; }

    /// <summary>The shape a core names ("box", "circle", "ring", exactly), or null for any other type.</summary>
    public static EmitterShape? For(Core core, ParticleRandom random) => core.type switch
    {
        "box" => new BoxShape(core.@params, random),
        "circle" => new CircleShape(core.@params, random),
        "ring" => new RingShape(core.@params, random),
        _ => null,
    };

    /// <summary>Called once before a burst of <paramref name="count"/> particles.</summary>
    public virtual void Prepare(int count)
    {
    }

    /// <summary>Sets a new particle's position and rotation.</summary>
    public virtual void Place(ParticleEmitter emitter, Particle particle)
    {
    }

    /// <summary>A uniform float in [min, max], from the bundle's draws.</summary>
    protected float RandomRange(float min, float max) => _random.Range(min, max);
}

/// <summary>A box of full size width × height centred on the emitter, turning with it.</summary>
public sealed class BoxShape(Params parameters, ParticleRandom random) : EmitterShape(parameters, random)
{
    public override void Place(ParticleEmitter emitter, Particle particle)
    {
        float dx = RandomRange(-Params.width, Params.width) * 0.5f;
        float dy = RandomRange(-Params.height, Params.height) * 0.5f;
        float r = emitter.rotation;
        float cos = MathF.Cos(r), sin = MathF.Sin(r);
        particle.position = emitter.position + new Vector2(dx * cos - dy * sin, dx * sin + dy * cos);
        particle.rotation = Params.radial ? r + MathF.Atan2(dy, dx) : r;
    }
}

/// <summary>A disc (or a slice of one, centred on the emitter's rotation) of the given radius.</summary>
public sealed class CircleShape(Params parameters, ParticleRandom random) : EmitterShape(parameters, random)
{
    private const float Pi = 3.1415927f;

    public override void Place(ParticleEmitter emitter, Particle particle)
    {
        float offset = MathF.Abs(Params.angle) < 0.001f ? RandomRange(-Pi, Pi) : RandomRange(-Params.angle, Params.angle) * 0.5f;
        float a = emitter.rotation + offset;
        particle.position = emitter.position;
        if (Params.radius > 0.001f)
        {
            float d = RandomRange(0f, Params.radius);
            particle.position += new Vector2(d * MathF.Cos(a), d * MathF.Sin(a));
        }
        particle.rotation = Params.radial ? a : emitter.rotation;
    }
}

/// <summary>
/// A ring (or an arc of one) of the given radius. Uniform bursts spread evenly: a full ring with equal
/// gaps, an open arc with its first and last particles on the two ends.
/// </summary>
public sealed class RingShape(Params parameters, ParticleRandom random) : EmitterShape(parameters, random)
{
    private const float TwoPi = 6.2831855f;
    private float _nextAngle;
    private float _angleStep;

    public override void Prepare(int count)
    {
        bool full = TwoPi - Params.angle < 0.1f;
        _nextAngle = full ? Params.angle : -Params.angle / 2f;
        _angleStep = full ? Params.angle / count : Params.angle / (count - 1);
    }

    public override void Place(ParticleEmitter emitter, Particle particle)
    {
        float offset;
        if (Params.uniform)
        {
            offset = _nextAngle;
            _nextAngle += _angleStep;
        }
        else
        {
            offset = RandomRange(-Params.angle, Params.angle) * 0.5f;
        }
        float a = emitter.rotation + offset;
        particle.position = emitter.position + new Vector2(Params.radius * MathF.Cos(a), Params.radius * MathF.Sin(a));
        particle.rotation = Params.radial ? a : emitter.rotation;
    }
}
