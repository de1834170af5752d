using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;

namespace Narravex.Player.Nodes.Particles;

/// <summary>
/// One loaded effect bundle with its atlas record and atlas texture; starts effects by emitter name. It owns the
/// texture: <see cref="Release"/> destroys it, and every system started from the library stops drawing then.
/// </summary>
public sealed class ParticleLibrary
{
    private readonly ParticleImages _images;

    /// <summary>
    /// A library of <paramref name="bundle"/> drawn from <paramref name="texture"/> as <paramref name="atlas"/> cuts it;
    /// its effects draw from <paramref name="random"/> (the shared source when null) within <paramref name="limits"/>.
    /// </summary>
    public ParticleLibrary(BundleData bundle, AtlasData atlas, Texture2D? texture, ParticleLimits? limits = null, RandomSource? random = null)
    {
        Bundle = bundle ?? throw new ArgumentNullException(nameof(bundle));
        Atlas = atlas ?? throw new ArgumentNullException(nameof(atlas));
        Texture = texture;
        Limits = limits ?? ParticleLimits.Default;
        Random = new ParticleRandom(random, bundle.name);
        _images = new ParticleImages(atlas);
    }

    /// <summary>The effect bundle, shared read-only by every system started from it.</summary>
    public BundleData Bundle { get; }

    /// <summary>The sprite atlas record, shared read-only.</summary>
    public AtlasData Atlas { get; }

    /// <summary>The atlas image, until <see cref="Release"/>.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The limits every system of this library keeps to.</summary>
    public ParticleLimits Limits { get; }

    /// <summary>The bundle's range draws, shared by its systems.</summary>
    public ParticleRandom Random { get; }

    /// <summary>True once released: its systems draw nothing more.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>
    /// Starts the first emitter whose name is exactly <paramref name="emitterName"/> under <paramref name="parent"/>;
    /// null when the bundle has no such emitter.
    /// </summary>
    public ParticleSystem? Spawn(string emitterName, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        foreach (var emitter in Bundle.emitters)
        {
            if (string.Equals(emitter.name, emitterName, StringComparison.Ordinal))
                return new ParticleSystem(emitter.id, this, parent);
        }
        return null;
    }

    /// <summary>Destroys the texture if the library still holds one, and stops every system started from it drawing.</summary>
    public void Release()
    {
        IsReleased = true;
        var texture = Texture;
        Texture = null;
        texture?.Destroy();
    }

    internal ParticleImages Images => _images;
}

/// <summary>
/// One running effect: a scene object named "particles" under its parent, the running emitters and sequences, one
/// flat list of all their live particles, and the renderer that draws them. Advanced once per frame by its owner;
/// hidden (<see cref="active"/> false) it is frozen and draws nothing.
/// </summary>
public sealed class ParticleSystem
{
    private static readonly Predicate<ParticleNode> IsFinished = static n => n.finished;
    private static readonly Predicate<Particle> IsDead = static p => p.dead;

    /// <summary>False: <see cref="Update"/> returns at once, so no time passes and nothing is drawn.</summary>
    public bool active;

    private readonly BundleData _bundle;
    private readonly ParticleImages _images;
    private readonly ParticleLibrary? _library;
    private readonly ParticleContext _context;
    private readonly List<ParticleNode> _nodes;
    private readonly List<Particle> _particles;
    private readonly SpawnFunction _spawn;
    private Vector3 _position;
    private int _depth;
    private bool _released;

    /// <summary>Starts the emitter of id <paramref name="emitterId"/> of <paramref name="bundle"/> under <paramref name="parent"/>.</summary>
    public ParticleSystem(int emitterId, BundleData bundle, AtlasData atlas, Texture? texture, Transform parent, ParticleContext? context = null)
        : this(emitterId, bundle, new ParticleImages(atlas), texture, parent, null,
            context ?? new ParticleContext(bundle.name, new ParticleRandom(null, bundle.name)))
    {
    }

    internal ParticleSystem(int emitterId, ParticleLibrary library, Transform parent)
        : this(emitterId, library.Bundle, library.Images, library.Texture, parent, library,
            new ParticleContext(library.Bundle.name, library.Random, library.Limits))
    {
    }

    private ParticleSystem(int emitterId, BundleData bundle, ParticleImages images, Texture? texture, Transform parent, ParticleLibrary? library, ParticleContext context)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(parent);
        active = true;
        _bundle = bundle;
        _images = images;
        _library = library;
        _context = context;
        _spawn = Spawn;

        Object = new EngineObject("particles") { Layer = parent.EngineObject.Layer };
        Object.Transform.SetParent(parent, worldPositionStays: true);
        Renderer = Object.AddComponent<ShaderUniformRendrer>();
        Renderer.Init(texture);

        _particles = new List<Particle>();
        _nodes = new List<ParticleNode>();
        Spawn(new Spawn { type = 0, id = emitterId, scale = 1f, adoptRotation = false });
    }

    /// <summary>The system's scene object, which carries the renderer.</summary>
    public EngineObject Object { get; }

    /// <summary>The renderer on <see cref="Object"/>.</summary>
    public ShaderUniformRendrer Renderer { get; }

    /// <summary>The running emitters and sequences, in the order they started.</summary>
    public IReadOnlyList<ParticleNode> Nodes => _nodes;

    /// <summary>The live particles of every node, in the order they were made.</summary>
    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>The last values given to <see cref="SetX"/>, <see cref="SetY"/> and <see cref="SetZ"/>.</summary>
    public Vector3 Position => _position;

    /// <summary>
    /// Starts the emitter (type 0) or sequence (type 1) the record names and gives it, or null. Spawns nested too deep
    /// inside one another, and spawns into a system that holds its limit of nodes, start nothing (warned once each).
    /// </summary>
    public ParticleNode? Spawn(Spawn record)
    {
        var limits = _context.Limits;
        if (_depth >= limits.MaximumSpawnDepth)
        {
            _context.WarnOnce("depth", $"spawns nest more than {limits.MaximumSpawnDepth} deep (at {Kind(record)} {record.id}); deeper ones start nothing");
            return null;
        }
        // The spawns still under way (one per level of nesting) join the list when they return.
        if (_nodes.Count + _depth >= limits.MaximumNodes)
        {
            _context.WarnOnce("nodes", $"the effect holds {limits.MaximumNodes} running emitters and sequences; {Kind(record)} {record.id} and further ones start nothing");
            return null;
        }
        ParticleNode? node;
        _depth++;
        try
        {
            node = record.type switch
            {
                0 => SpawnEmitter(record.id),
                1 => SpawnSequence(record.id),
                _ => null,
            };
        }
        finally
        {
            _depth--;
        }
        if (node is not null)
        {
            node.adoptRotation = record.adoptRotation;
            node.baseRotation = node.rotation;
        }
        return node;
    }

    private static string Kind(Spawn record) => record.type == 1 ? "sequence" : "emitter";

    /// <summary>Starts the first emitter of that id, with its particle image from the atlas (none: it runs without particles).</summary>
    public ParticleEmitter? SpawnEmitter(int id)
    {
        foreach (var record in _bundle.emitters)
        {
            if (record.id != id)
                continue;
            var emitter = new ParticleEmitter(record, _images.For(record, _context.Random), _context);
            emitter.Init(_spawn);
            _nodes.Add(emitter);
            return emitter;
        }
        return null;
    }

    /// <summary>Starts the first sequence of that id.</summary>
    public ParticleSequence? SpawnSequence(int id)
    {
        foreach (var record in _bundle.sequences)
        {
            if (record.id != id)
                continue;
            var sequence = new ParticleSequence(record, _context);
            sequence.Init(_spawn);
            _nodes.Add(sequence);
            return sequence;
        }
        return null;
    }

    /// <summary>
    /// One step: every node (also those started during this pass), then every particle, then the finished and the
    /// dead are dropped and the rest drawn. Does nothing while inactive, after <see cref="Release"/>, or once the
    /// library's texture is released.
    /// </summary>
    public void Update(float dt)
    {
        if (!active || _released || _library is { IsReleased: true } || Object.IsDestroyed)
            return;
        for (int i = 0; i < _nodes.Count; i++)
            _nodes[i].Update(dt, _particles, _spawn);
        for (int i = 0; i < _particles.Count; i++)
            _particles[i].Update(dt, _spawn);
        _nodes.RemoveAll(IsFinished);
        _particles.RemoveAll(IsDead);
        Renderer.UpdateParticles(_particles);
    }

    /// <summary>A colour over the whole effect and its saturation, handed to the renderer.</summary>
    public void SetColor(Color color, float saturation) => Renderer.SetColor(color, saturation);

    /// <summary>Releases the renderer, which destroys the system's scene object; the system is not updated again.</summary>
    public void Release()
    {
        _released = true;
        if (!Object.IsDestroyed)
            Renderer.Release();
    }

    /// <summary>Names the system's scene object.</summary>
    public void SetName(string name) => Object.Name = name;

    public void SetX(float x)
    {
        _position.X = x;
        Object.Transform.LocalPosition = _position;
    }

    public void SetY(float y)
    {
        _position.Y = y;
        Object.Transform.LocalPosition = _position;
    }

    public void SetZ(float z)
    {
        _position.Z = z;
        Object.Transform.LocalPosition = _position;
    }

    /// <summary>Turns the system's object about z by <paramref name="angle"/> radians.</summary>
    public void SetRotation(float angle) =>
        Object.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle / 3.1415927f * 180f);

    /// <summary>Scales the system's object by <paramref name="scale"/> in x and y.</summary>
    public void SetScale(float scale) => Object.Transform.LocalScale = new Vector3(scale, scale, 1f);
}
