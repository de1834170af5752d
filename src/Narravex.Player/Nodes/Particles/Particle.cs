using System.Numerics;

namespace Narravex.Player.Nodes.Particles;

/// <summary>
/// One moving image of an effect. Everything random is drawn once in <see cref="Init"/>; each update then
/// evaluates the channels (motion, tint, alpha, spin, scale) from the particle's age. Rates per frame are
/// per 1/60 s and scaled by the elapsed time.
/// </summary>
public sealed class Particle
{
    private const float Pi = 3.1415927f;
    private const float FrameTime = 0.0166666f;

    /// <summary>The point where the image's anchor sits, in the effect's local space.</summary>
    public Vector2 position;

    /// <summary>Horizontal and vertical scale.</summary>
    public Vector2 scale = Vector2.One;

    /// <summary>Angle of the image, in radians.</summary>
    public float rotation;

    /// <summary>Tint (r, g, b) and alpha (a) of the image; the alpha is not limited to [0, 1].</summary>
    public Vector4 color = Vector4.One;

    /// <summary>Seconds since birth.</summary>
    public float age;

    /// <summary>Set at death; the system drops the particle at the end of the update, and it is never updated again.</summary>
    public bool dead;

    /// <summary>The emitter's particle settings, shared by all its particles.</summary>
    public readonly Settings settings;

    /// <summary>The emitter's image, shared by all its particles.</summary>
    public readonly ParticleSprite image;

    private readonly ParticleContext _context;
    private readonly ParticleTraits _traits;

    private float _life;
    private Vector2 _velocity;
    private Vector2 _startPosition;
    private float _alphaStart, _alphaChange;
    private float _fadeInTime, _alphaMainTime;
    private float _spin;
    private Vector2 _scaleStart, _scaleChange;
    private float _scaleInTime, _scaleMainTime;
    private float _bounceFactor, _frictionKeep;
    private bool _halfwayPending;
    private List<ParticleNode>? _children;

    /// <summary>
    /// A particle of <paramref name="emitter"/> drawn with <paramref name="image"/>, at the origin until its
    /// shape places it; its draws and warnings go through <paramref name="context"/> (the default one when null).
    /// </summary>
    public Particle(Emitter emitter, ParticleSprite image, ParticleContext? context = null)
        : this(new ParticleTraits(emitter ?? throw new ArgumentNullException(nameof(emitter))), image, context)
    {
    }

    /// <summary>A particle of the emitter whose shared values <paramref name="traits"/> holds.</summary>
    internal Particle(ParticleTraits traits, ParticleSprite image, ParticleContext? context)
    {
        _traits = traits;
        settings = traits.Settings;
        this.image = image ?? throw new ArgumentNullException(nameof(image));
        _context = context ?? ParticleContext.Default;
    }

    /// <summary>1 for the normal blend (blend mode 0), 0 for the renderer's second blend.</summary>
    public float BlendFlag => settings.blendMode == 0 ? 1f : 0f;

    /// <summary>The age at which the particle dies.</summary>
    public float Life => _life;

    /// <summary>Gravity mode: speed per 1/60 s; motion mode: the whole path.</summary>
    public Vector2 Velocity => _velocity;

    /// <summary>The child effects that follow the particle and end with it (empty when it has none).</summary>
    public IReadOnlyList<ParticleNode> Children => (IReadOnlyList<ParticleNode>?)_children ?? Array.Empty<ParticleNode>();

    /// <summary>Draws the particle's values from its settings; called once, after its shape has placed it.</summary>
    public void Init(SpawnFunction spawn)
    {
        var s = settings;
        var random = _context.Random;

        _life = random.Range(s.durationMin, s.durationMax);
        _startPosition = position;

        if (_traits.UseGravity)
        {
            _bounceFactor = random.Range(s.bounceFacMin, s.bounceFacMax);
            _frictionKeep = 1f - random.Range(s.frictionMin, s.frictionMax);
            if (s.useMotion)
                _velocity = new Vector2(MathF.Cos(rotation), MathF.Sin(rotation)) * random.Range(s.moveSpeedMin, s.moveSpeedMax);
        }
        else if (s.useMotion)
        {
            float distance = random.Range(s.distanceMin, s.distanceMax);
            _velocity = new Vector2(MathF.Cos(rotation), MathF.Sin(rotation)) * distance * 0.8f * 0.8f;
        }

        color = s.useTint ? _traits.StartColor : Vector4.One;

        if (s.useAlpha)
        {
            _alphaStart = random.Range(s.alphaStartMin, s.alphaStartMax);
            _alphaChange = random.Range(s.alphaEndMin, s.alphaEndMax) - _alphaStart;
            if (s.fadeIn)
            {
                _alphaMainTime = _life * (1f - s.fadeInDurationFac);
                _fadeInTime = _life * s.fadeInDurationFac;
            }
        }

        if (s.useRotation)
        {
            if (s.randomStartRotation && !s.align)
                rotation = random.Range(-Pi, Pi);
            _spin = random.Range(s.rotationSpeedMin, s.rotationSpeedMax);
            if (s.randomRotationDirection && random.Range(-1f, 1f) > 0f)
                _spin = -_spin;
        }

        if (s.useScale)
        {
            if (s.uniformScale)
            {
                float k = random.Range(s.scaleStartMin, s.scaleStartMax);
                _scaleStart = new Vector2(k, k);
                float c = random.Range(s.scaleEndMin, s.scaleEndMax) - k;
                _scaleChange = new Vector2(c, c);
            }
            else
            {
                _scaleStart = new Vector2(random.Range(s.scaleXStartMin, s.scaleXStartMax), random.Range(s.scaleYStartMin, s.scaleYStartMax));
                _scaleChange = new Vector2(
                    random.Range(s.scaleXEndMin, s.scaleXEndMax) - _scaleStart.X,
                    random.Range(s.scaleYEndMin, s.scaleYEndMax) - _scaleStart.Y);
            }
            if (s.scaleIn)
            {
                _scaleMainTime = _life * (1f - s.scaleInDurationFac);
                _scaleInTime = _life * s.scaleInDurationFac;
                scale = Vector2.Zero;
            }
            else
            {
                _scaleInTime = 0f;
                _scaleMainTime = _life;
                scale = _scaleStart;
            }
        }
        else
        {
            scale = Vector2.One;
        }

        if (s.useSpawns)
        {
            foreach (var record in s.spawn.onStart)
                Spawn(spawn, record);
            _halfwayPending = s.spawn.onHalfway.Length > 0;
        }

        if (s.useChilds && s.childs.Length > 0)
        {
            foreach (var record in s.childs)
            {
                var node = Spawn(spawn, record);
                if (node is not null)
                    (_children ??= new List<ParticleNode>(s.childs.Length)).Add(node);
            }
        }
    }

    /// <summary>Ages the particle by <paramref name="dt"/> seconds and updates its channels; a dead particle stays as it is.</summary>
    public void Update(float dt, SpawnFunction spawn)
    {
        if (dead)
            return;
        var s = settings;

        age += dt;
        if (age > _life)
        {
            Death(spawn);
            return;
        }

        var traits = _traits;
        if (traits.UseGravity)
        {
            float k = dt / FrameTime;
            position += _velocity * k;
            _velocity.Y += k * traits.Gravity;
            if (s.align)
                rotation = MathF.Atan2(_velocity.Y, _velocity.X);
            if (traits.Floor > 0f && position.Y > traits.Floor)
            {
                position.Y = traits.Floor;
                _velocity.X *= _frictionKeep;
                _velocity.Y = -(_velocity.Y * _bounceFactor);
                SpawnEvent(spawn, s.spawn.onBounce);
                if (s.stopOnBounce)
                {
                    Death(spawn);
                    return;
                }
            }
        }
        else if (s.useMotion)
        {
            position = _startPosition + _velocity * traits.MotionEase(age, 0f, 1f, _life);
        }

        if (s.useTint)
        {
            float w = Math.Clamp(traits.TintEase(age, 0f, 1f, _life), 0f, 1f);
            color = traits.StartColor + (traits.EndColor - traits.StartColor) * w;
        }

        if (s.useAlpha)
        {
            color.W = s.fadeIn && age < _fadeInTime
                ? traits.FadeInEase(age, 0f, _alphaStart, _fadeInTime)
                : s.fadeIn
                    ? traits.AlphaEase(age - _fadeInTime, _alphaStart, _alphaChange, _alphaMainTime)
                    : traits.AlphaEase(age, _alphaStart, _alphaChange, _life);
        }

        if (s.useRotation)
            rotation += dt / FrameTime * _spin;

        if (s.useScale)
        {
            scale.X = ScaleAxis(traits.ScaleEaseX, _scaleStart.X, _scaleChange.X);
            scale.Y = s.uniformScale ? scale.X : ScaleAxis(traits.ScaleEaseY, _scaleStart.Y, _scaleChange.Y);
        }

        if (_halfwayPending && age > 0.5f)
        {
            _halfwayPending = false;
            SpawnEvent(spawn, s.spawn.onHalfway);
        }

        if (_children is not null)
        {
            foreach (var child in _children)
            {
                child.position = position;
                if (child.adoptRotation)
                    child.rotation = rotation;
            }
        }
    }

    /// <summary>
    /// Starts the effect <paramref name="record"/> names and places it on the particle (adding the
    /// particle's rotation where the record asks for it); null when it starts nothing.
    /// </summary>
    public ParticleNode? Spawn(SpawnFunction spawn, Spawn record)
    {
        var node = spawn(record);
        if (node is null)
            return null;
        node.position = position;
        if (record.adoptRotation)
            node.rotation += rotation;
        node.PlaceChildren();
        return node;
    }

    /// <summary>Fires onComplete, marks the particle dead and finishes the effects it carries.</summary>
    public void Death(SpawnFunction spawn)
    {
        SpawnEvent(spawn, settings.spawn.onComplete);
        dead = true;
        if (_children is not null)
        {
            foreach (var child in _children)
                child.finished = true;
        }
    }

    /// <summary>Starts every effect of <paramref name="list"/> where the particle is, when its settings use spawns; they do not follow it.</summary>
    public void SpawnEvent(SpawnFunction spawn, Spawn[] list)
    {
        if (!settings.useSpawns)
            return;
        foreach (var record in list)
            Spawn(spawn, record);
    }

    private float ScaleAxis(EasingFunction ease, float start, float change) =>
        settings.scaleIn && age < _scaleInTime
            ? _traits.ScaleInEase(age, 0f, start, _scaleInTime)
            : ease(age - _scaleInTime, start, change, _scaleMainTime);

}

/// <summary>
/// What every particle of one emitter shares, worked out once for the emitter: the curves its settings name, its
/// tint colours and the emitter's gravity and floor. Keeping them here keeps each particle small.
/// </summary>
internal sealed class ParticleTraits
{
    public ParticleTraits(Emitter emitter)
    {
        var s = emitter.particleSettings;
        Settings = s;
        Gravity = emitter.gravity;
        UseGravity = emitter.useGravity;
        Floor = emitter.useFloor ? emitter.floorY : -1f;
        StartColor = ColorOf(s.tintStart);
        EndColor = ColorOf(s.tintEnd);
        MotionEase = EasingFunctions.Get(s.distanceEase);
        TintEase = EasingFunctions.Get(s.tintEase);
        // Without an alpha ease the alpha changes linearly; the linear curve is what an empty name gives.
        AlphaEase = EasingFunctions.Get(s.alphaEase);
        FadeInEase = EasingFunctions.Get(string.IsNullOrEmpty(s.fadeInEase) ? "easeInSine" : s.fadeInEase);
        ScaleEaseX = EasingFunctions.Get(s.uniformScale ? s.scaleEase : s.scaleXEase);
        ScaleEaseY = EasingFunctions.Get(s.uniformScale ? s.scaleEase : s.scaleYEase);
        ScaleInEase = EasingFunctions.Get(string.IsNullOrEmpty(s.scaleInEase) ? "easeInSine" : s.scaleInEase);
    }

    public Settings Settings { get; }

    public float Gravity { get; }

    public bool UseGravity { get; }

    /// <summary>The emitter's floorY when it uses a floor, else -1 (no floor).</summary>
    public float Floor { get; }

    /// <summary>The tint colours as 0xRRGGBB gives them (top byte ignored), alpha 1.</summary>
    public Vector4 StartColor { get; }

    public Vector4 EndColor { get; }

    public EasingFunction MotionEase { get; }

    public EasingFunction TintEase { get; }

    public EasingFunction AlphaEase { get; }

    public EasingFunction FadeInEase { get; }

    public EasingFunction ScaleEaseX { get; }

    public EasingFunction ScaleEaseY { get; }

    public EasingFunction ScaleInEase { get; }

    private static Vector4 ColorOf(uint value) =>
        new(((value >> 16) & 255) / 255f, ((value >> 8) & 255) / 255f, (value & 255) / 255f, 1f);
}
