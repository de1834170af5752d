using Narravex.Platform;
using Narravex.Platform.Diagnostics;

namespace Narravex.Player.Nodes.Particles;

/// <summary>
/// The range draws of one bundle's effects, on one <see cref="RandomSource"/>. A float range includes both
/// ends (given in either order); an int range excludes Max and gives Min when Max is not above it. No draw
/// throws or gives a value that is not finite.
/// </summary>
public sealed class ParticleRandom
{
    private readonly string _bundleName;
    private bool _warned;

    /// <summary>Draws on <paramref name="source"/> (the shared source when null) for the bundle named in warnings.</summary>
    public ParticleRandom(RandomSource? source = null, string bundleName = "")
    {
        Source = source ?? RandomSource.Shared;
        _bundleName = bundleName;
    }

    /// <summary>The source every draw comes from.</summary>
    public RandomSource Source { get; }

    /// <summary>
    /// A float in [min, max]. A range with an end that is not finite (or too wide to measure) gives
    /// <paramref name="min"/>, or 0 when min itself is not finite, and warns once for the bundle.
    /// </summary>
    public float Range(float min, float max)
    {
        if (float.IsFinite(min) && float.IsFinite(max))
        {
            float value = Source.Range(min, max);
            if (float.IsFinite(value))
                return value;
        }
        if (!_warned)
        {
            _warned = true;
            Log.Warning($"The effect bundle \"{_bundleName}\" has a range ({min}, {max}) that is not finite; such draws give its lower end");
        }
        return float.IsFinite(min) ? min : 0f;
    }

    /// <summary>An int in [min, max), Max excluded; exactly <paramref name="min"/> when max ≤ min.</summary>
    public int Range(int min, int max) => Source.Range(min, max);
}
