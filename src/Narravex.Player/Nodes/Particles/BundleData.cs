namespace Narravex.Player.Nodes.Particles;

// The records of an effect bundle file. Field names are the file's keys; keys are matched without regard
// to letter case, so "componentId" fills componentID. Angles are radians, times seconds, sizes atlas
// pixels, and a rate per frame is per 1/60 s. A pair ...Min/...Max is a range drawn with ParticleRandom.
// After reading, no record or list is null (ParticleJson fills the missing ones with empty values).

/// <summary>The root of an effect bundle: its emitters and sequences.</summary>
public sealed class BundleData
{
    /// <summary>Name of the bundle; only used in messages.</summary>
    public string name = "";
    public string spritesheetFilter = "";
    /// <summary>Has no effect: nothing limits the particle count through it.</summary>
    public int maxParticles;
    public bool useBlendModes;
    /// <summary>Looked up by exact name (starting an effect) and by id (spawn records), first match in order.</summary>
    public Emitter[] emitters = [];
    /// <summary>Looked up by id, first match in order.</summary>
    public Sequence[] sequences = [];
}

/// <summary>The common head of emitters and sequences.</summary>
public abstract class BaseEffect
{
    /// <summary>The key spawn records use.</summary>
    public int id;
    /// <summary>The key an effect is started by (emitters only).</summary>
    public string name = "";
    public int type;
    public string containerId = "";
}

/// <summary>One emitter: its shape, its timing and the settings of the particles it makes.</summary>
public sealed class Emitter : BaseEffect
{
    public Core core = new();
    /// <summary>Time between two bursts, drawn anew after each burst.</summary>
    public float spawnFrequencyMin, spawnFrequencyMax;
    public int maxParticles;
    /// <summary>Particles per burst, upper bound excluded.</summary>
    public int spawnCountMin, spawnCountMax;
    /// <summary>How long the emitter runs; below 0.001 it makes one burst at once.</summary>
    public float duration;
    /// <summary>The emitter never finishes; <see cref="duration"/> is ignored.</summary>
    public bool infinite;
    public bool useGravity;
    /// <summary>Added to the vertical velocity per 1/60 s in gravity mode.</summary>
    public float gravity;
    public bool useFloor;
    /// <summary>The floor's y; only values above 0 act.</summary>
    public float floorY;
    public float rotation;
    /// <summary>Radians the emitter turns per 1/60 s.</summary>
    public float autoRotation;
    public Settings particleSettings = new();
    /// <summary>Effects started with the emitter that then follow it.</summary>
    public Spawn[] childs = [];
}

/// <summary>The emitter's shape: "box", "circle" or "ring" (exact); anything else is no shape.</summary>
public sealed class Core
{
    public string type = "";
    public Params @params = new();
}

/// <summary>The parameters of an emitter shape.</summary>
public sealed class Params
{
    public float radius;
    public bool radial;
    public float angle;
    public bool uniform;
    public float width;
    public float height;
}

/// <summary>A timed list of entries, each starting an emitter.</summary>
public sealed class Sequence : BaseEffect
{
    /// <summary>Added to every entry's delay.</summary>
    public float delay;
    public float scaleMin, scaleMax;
    public EffectSettings[] effects = [];
}

/// <summary>One entry of a sequence.</summary>
public sealed class EffectSettings
{
    /// <summary>For componentType 2: the id of the emitter to start, as decimal text.</summary>
    public string componentId = "";
    /// <summary>2 starts an emitter; other kinds are passed over.</summary>
    public int componentType;
    /// <summary>Start time from the sequence's start (plus the sequence's delay).</summary>
    public float delay;
    public ComponentParams componentParams = new();
    public float scaleMin, scaleMax;
    public float alphaMin, alphaMax;
    /// <summary>A value drawn from this range is added to the started emitter's rotation.</summary>
    public float rotationMin, rotationMax;
    public int blendMode;
    public int tint;
    public float duration;
    public string containerId = "";
    public string triggerValue = "";
}

/// <summary>The particle image's parameters.</summary>
public sealed class ComponentParams
{
    /// <summary>Seconds one animation frame is shown, drawn once per emitter; 0 or less freezes on the first frame.</summary>
    public float animationSpeedMin, animationSpeedMax;
    /// <summary>Where the image sits on the particle, in image widths and heights.</summary>
    public float anchorX, anchorY;
    public bool loop;
}

/// <summary>A record that starts an effect: type 0 an emitter, 1 a sequence.</summary>
public sealed class Spawn
{
    public int type;
    public int id;
    public float scale;
    public string containerId = "";
    /// <summary>The started effect takes on the spawner's rotation.</summary>
    public bool adoptRotation;
}

/// <summary>The event lists of a particle.</summary>
public sealed class Spawns
{
    public Spawn[] onStart = [];
    /// <summary>Started once, when the particle's age first passes 0.5 s.</summary>
    public Spawn[] onHalfway = [];
    public Spawn[] onBounce = [];
    public Spawn[] onComplete = [];
}

/// <summary>The settings of every particle an emitter makes.</summary>
public sealed class Settings
{
    /// <summary>0 a static atlas frame, 1 a frame animation.</summary>
    public int componentType;
    /// <summary>Type 0: the frame's name; type 1: the animation id (frames "mc_" + id + "_...").</summary>
    public string componentID = "";
    public ComponentParams componentParams = new();
    public float durationMin, durationMax;
    public float distanceMin, distanceMax;
    public string distanceEase = "";
    public float moveSpeedMin, moveSpeedMax;
    public float bounceFacMin, bounceFacMax;
    public float frictionMin, frictionMax;
    public bool useMotion;
    public bool useRotation;
    public bool useAlpha;
    public bool useScale;
    public bool useTint;
    public bool useChilds;
    public bool useSpawns;
    public bool stopOnBounce;
    public bool align;
    /// <summary>0 the normal blend; anything else the renderer's second blend.</summary>
    public int blendMode;
    public bool addOnTop;
    public float rotationSpeedMin, rotationSpeedMax;
    public bool randomRotationDirection;
    public bool randomStartRotation;
    public bool fadeIn;
    public float fadeInDurationFac;
    public string fadeInEase = "";
    public float alphaStartMin, alphaStartMax;
    public float alphaEndMin, alphaEndMax;
    public string alphaEase = "";
    /// <summary>0xRRGGBB; the top byte is ignored.</summary>
    public uint tintStart;
    public uint tintEnd;
    public string tintEase = "";
    public bool scaleIn;
    public float scaleInDurationFac;
    public string scaleInEase = "";
    public bool uniformScale;
    public float scaleXStartMin, scaleXStartMax;
    public float scaleXEndMin, scaleXEndMax;
    public string scaleXEase = "";
    public float scaleYStartMin, scaleYStartMax;
    public float scaleYEndMin, scaleYEndMax;
    public string scaleYEase = "";
    public float scaleStartMin, scaleStartMax;
    public float scaleEndMin, scaleEndMax;
    public string scaleEase = "";
    public Spawn[] childs = [];
    public Spawns spawn = new();
}
