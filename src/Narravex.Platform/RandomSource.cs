namespace Narravex.Platform;

/// <summary>
/// Seedable random numbers: the same seed gives the same sequence. Float ranges include both ends,
/// int ranges exclude the upper end. Safe to share between threads.
/// </summary>
public sealed class RandomSource
{
    // 2^24 - 1: every step of a 24-bit draw is exact in a float, and both 0 and 1 can come out.
    private const int UnitSteps = (1 << 24) - 1;

    private readonly object _gate = new();
    private Random _random;

    /// <summary>The process-wide instance; tests reseed it to make shared randomness repeatable.</summary>
    public static RandomSource Shared { get; } = new();

    /// <summary>Creates a source with a fixed seed, or an unpredictable one when none is given.</summary>
    public RandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    /// <summary>
    /// Creates a source that draws from <paramref name="random"/>: a test passes a generator of its own to
    /// script exact draws (floats come from <see cref="Random.Next(int)"/>, ints from <see cref="Random.Next(int, int)"/>).
    /// </summary>
    public RandomSource(Random random) => _random = random ?? throw new ArgumentNullException(nameof(random));

    /// <summary>Starts the sequence again from a seed.</summary>
    public void Reseed(int seed)
    {
        lock (_gate)
            _random = new Random(seed);
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value
    {
        get
        {
            lock (_gate)
                return _random.Next(UnitSteps + 1) / (float)UnitSteps;
        }
    }

    /// <summary>A float in [min, max], both ends included (the ends may be given in either order).</summary>
    public float Range(float min, float max)
    {
        var v = Value;
        // min + (max - min) can round away from max, so the top end is returned as given.
        return v >= 1f ? max : min + (max - min) * v;
    }

    /// <summary>An int in [min, max), the upper end excluded; min itself when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
            return min;
        lock (_gate)
            return _random.Next(min, max);
    }
}
