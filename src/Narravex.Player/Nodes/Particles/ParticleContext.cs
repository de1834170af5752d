using Narravex.Platform;
using Narravex.Platform.Diagnostics;

namespace Narravex.Player.Nodes.Particles;

/// <summary>Safety limits that keep hostile or mistaken bundles from hanging a frame or exhausting memory.</summary>
public sealed record ParticleLimits
{
    /// <summary>The shortest time between two bursts of one emitter; shorter drawn intervals are raised to it.</summary>
    public float MinimumSpawnInterval { get; init; } = 0.001f;

    /// <summary>How deep spawns may nest inside one spawn before further ones start nothing.</summary>
    public int MaximumSpawnDepth { get; init; } = 16;

    /// <summary>How many running emitters and sequences one system may hold.</summary>
    public int MaximumNodes { get; init; } = 4096;

    /// <summary>How many live particles one system may hold; bursts make none while it is full.</summary>
    public int MaximumParticles { get; init; } = 20_000;

    /// <summary>The limits used when none are given.</summary>
    public static ParticleLimits Default { get; } = new();
}

/// <summary>
/// What the effects of one bundle share: the range draws, the safety limits and warnings that are given
/// once. Main thread only.
/// </summary>
public sealed class ParticleContext
{
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>The context of the bundle named <paramref name="bundleName"/> in messages.</summary>
    public ParticleContext(string bundleName = "", RandomSource? source = null, ParticleLimits? limits = null)
    {
        BundleName = bundleName ?? "";
        Random = new ParticleRandom(source, BundleName);
        Limits = limits ?? ParticleLimits.Default;
    }

    /// <summary>
    /// A context drawing from <paramref name="random"/> (shared with other contexts of the same bundle) with warnings
    /// of its own: a particle system's.
    /// </summary>
    public ParticleContext(string bundleName, ParticleRandom random, ParticleLimits? limits = null)
    {
        BundleName = bundleName ?? "";
        Random = random ?? throw new ArgumentNullException(nameof(random));
        Limits = limits ?? ParticleLimits.Default;
    }

    /// <summary>A context on the shared random source with the default limits, for code that names none.</summary>
    public static ParticleContext Default { get; } = new();

    public string BundleName { get; }

    public ParticleRandom Random { get; }

    public ParticleLimits Limits { get; }

    /// <summary>Logs <paramref name="message"/> as a warning the first time <paramref name="key"/> is given; later calls do nothing.</summary>
    public void WarnOnce(string key, string message)
    {
        if (_warned.Add(key))
            Log.Warning($"Effect bundle \"{BundleName}\": {message}");
    }

    /// <summary>Warns once per emitter about settings that the limits or the range rules change.</summary>
    internal void CheckEmitter(Emitter record)
    {
        string key = "emitter " + record.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!_warned.Add(key))
            return;
        bool repeats = record.infinite || record.duration >= 0.001f;
        if (repeats && !(MathF.Min(record.spawnFrequencyMin, record.spawnFrequencyMax) >= Limits.MinimumSpawnInterval))
            Log.Warning($"Effect bundle \"{BundleName}\": emitter {record.id} has spawn intervals ({record.spawnFrequencyMin}, {record.spawnFrequencyMax}) below {Limits.MinimumSpawnInterval} s; they are raised to it");
        if (record.spawnCountMax < record.spawnCountMin)
            Log.Warning($"Effect bundle \"{BundleName}\": emitter {record.id} has spawn counts {record.spawnCountMin}..{record.spawnCountMax} reversed; each burst makes {record.spawnCountMin}");
        var s = record.particleSettings;
        if (!(MathF.Max(s.durationMin, s.durationMax) > 0f))
            Log.Warning($"Effect bundle \"{BundleName}\": emitter {record.id} gives its particles no life; they end at their first update");
    }
}
