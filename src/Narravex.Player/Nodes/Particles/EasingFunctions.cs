/*
 * Resolves the curve names found in particle settings to shared functions that Particle evaluates
 * as it ages. ParticleTraits calls Get once per channel of an emitter and keeps the delegates, so
 * the name lookup is not repeated per particle or per update. Particle then passes an age, a start
 * value, a change and a time span; motion and tint pass 0 and 1 and use the result as a weight.
 * The curves keep no state between calls, so one delegate serves many particles. In curves work on
 * t / d, most Out curves on t / d - 1, and most InOut curves on t / (d / 2), switching halves at
 * 1.
 */
using System.Collections.Frozen;

namespace Narravex.Player.Nodes.Particles;

/// <summary>The value at time <paramref name="t"/> of a change from <paramref name="b"/> by <paramref name="c"/> over <paramref name="d"/> seconds.</summary>
public delegate float EasingFunction(float t, float b, float c, float d);

/// <summary>
/// The easing curves particle settings name, in their (t, b, c, d) form and single precision. Each gives b
/// at t = 0 and b + c at t = d; t is not limited to [0, d]. A duration of 0 or less gives the end value
/// b + c at once (the change is already over), never the 0/0 of the formulas.
/// </summary>
public static class EasingFunctions
{
    private const float HalfPi = 1.5707964f;
    private const float Pi = 3.1415927f;
    private const float TwoPi = 6.2831855f;
    /// <summary>
    /// Sets how far the Back curves swing past their ends: with 1.70158 the dip of InBack, near t /
    /// d = 0.42, is about 10% of c.
    /// </summary>
    private const float BackS = 1.70158f;
    /// <summary>
    /// BackS times 1.525. Each half of InOutBack covers only c / 2, so the larger factor is needed
    /// to keep the overshoot near 10% of the whole change.
    /// </summary>
    private const float BackInOutS = 2.5949095f;

    /// <summary>The linear curve, also given for every name the table lacks.</summary>
    public static readonly EasingFunction Linear = LinearEase;

    /// <summary>
    /// Static fields initialise in textual order, so this table must stay below Linear; above it,
    /// the "linear" entry would hold null.
    /// </summary>
    private static readonly FrozenDictionary<string, EasingFunction> ByName = new Dictionary<string, EasingFunction>(StringComparer.Ordinal)
    {
        ["linear"] = Linear,
        ["easeInQuad"] = InQuad,
        ["easeOutQuad"] = OutQuad,
        ["easeInOutQuad"] = InOutQuad,
        ["easeInCubic"] = InCubic,
        ["easeOutCubic"] = OutCubic,
        ["easeInOutCubic"] = InOutCubic,
        ["easeInQuart"] = InQuart,
        ["easeOutQuart"] = OutQuart,
        ["easeInOutQuart"] = InOutQuart,
        ["easeInQuint"] = InQuint,
        ["easeOutQuint"] = OutQuint,
        ["easeInOutQuint"] = InOutQuint,
        ["easeInSine"] = InSine,
        ["easeOutSine"] = OutSine,
        ["easeInOutSine"] = InOutSine,
        ["easeInExpo"] = InExpo,
        ["easeOutExpo"] = OutExpo,
        ["easeInOutExpo"] = InOutExpo,
        ["easeInCirc"] = InCirc,
        ["easeOutCirc"] = OutCirc,
        ["easeInOutCirc"] = InOutCirc,
        ["easeInElastic"] = InElastic,
        ["easeOutElastic"] = OutElastic,
        ["easeInOutElastic"] = InOutElastic,
        ["easeInBack"] = InBack,
        ["easeOutBack"] = OutBack,
        ["easeInOutBack"] = InOutBack,
        ["easeInBounce"] = InBounce,
        ["easeOutBounce"] = OutBounce,
        ["easeInOutBounce"] = InOutBounce,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>Every name with its own curve, "linear" among them.</summary>
    public static IReadOnlyCollection<string> Names => ByName.Keys;

    /// <summary>
    /// The curve named <paramref name="name"/>, compared exactly; null, "linear" and unknown names give
    /// <see cref="Linear"/>. The functions are shared: a lookup allocates nothing.
    /// </summary>
    public static EasingFunction Get(string? name) =>
        name is not null && ByName.TryGetValue(name, out var ease) ? ease : Linear;

    /// <summary>
    /// A span of 0 does occur: a fade-in or scale-in factor of 1 leaves the main phase no time, and
    /// the end value is then returned.
    /// </summary>
    private static float LinearEase(float t, float b, float c, float d) => d > 0f ? c * t / d + b : b + c;

    private static float InQuad(float t, float b, float c, float d)
    {
        // Written as a negated comparison so that a NaN duration also takes this exit, which d <=
        // 0 would let through.
        if (!(d > 0f))
            return b + c;
        t /= d;
        return c * t * t + b;
    }

    private static float OutQuad(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t /= d;
        // The product peaks at t = 1, giving a decelerating curve: halfway, -c * 0.5 * -1.5 is
        // 0.75c.
        return -c * t * (t - 2f) + b;
    }

    private static float InOutQuad(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        // Rescales time so that 0..1 is the accelerating half and 1..2 the decelerating one; both
        // formulas give b + c / 2 at 1, so there is no jump.
        t /= d / 2f;
        if (t < 1f)
            return c / 2f * t * t + b;
        return -c / 2f * ((t - 1f) * (t - 3f) - 1f) + b;
    }

    private static float InCubic(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t /= d;
        return c * t * t * t + b;
    }

    private static float OutCubic(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        // Moves time to -1..0, so the cube climbs from -1 to 0 and the added 1 lifts it to 0..1.
        // Halfway, -0.125 + 1 gives 0.875c.
        t = t / d - 1f;
        return c * (t * t * t + 1f) + b;
    }

    private static float InOutCubic(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t /= d / 2f;
        if (t < 1f)
            return c / 2f * t * t * t + b;
        // Moves the second half to -1..0; at its start, (-1 + 2) * c / 2 meets the first half at c
        // / 2.
        t -= 2f;
        return c / 2f * (t * t * t + 2f) + b;
    }

    private static float InQuart(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t /= d;
        return c * t * t * t * t + b;
    }

    private static float OutQuart(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t = t / d - 1f;
        // An even power loses the sign of t, so the curve is 1 - t^4, hence the negated c; the
        // cubic and quintic forms add 1 instead.
        return -c * (t * t * t * t - 1f) + b;
    }

    private static float InOutQuart(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t /= d / 2f;
        if (t < 1f)
            return c / 2f * t * t * t * t + b;
        t -= 2f;
        return -c / 2f * (t * t * t * t - 2f) + b;
    }

    private static float InQuint(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t /= d;
        return c * t * t * t * t * t + b;
    }

    private static float OutQuint(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t = t / d - 1f;
        return c * (t * t * t * t * t + 1f) + b;
    }

    private static float InOutQuint(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t /= d / 2f;
        if (t < 1f)
            return c / 2f * t * t * t * t * t + b;
        t -= 2f;
        return c / 2f * (t * t * t * t * t + 2f) + b;
    }

    private static float InSine(float t, float b, float c, float d) =>
        d > 0f ? -c * MathF.Cos(t / d * HalfPi) + c + b : b + c;

    private static float OutSine(float t, float b, float c, float d) =>
        d > 0f ? c * MathF.Sin(t / d * HalfPi) + b : b + c;

    private static float InOutSine(float t, float b, float c, float d) =>
        d > 0f ? -c / 2f * (MathF.Cos(Pi * t / d) - 1f) + b : b + c;

    private static float InExpo(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        // The power is 2^-10 at t = 0, not 0, so without this case the curve would start about c /
        // 1024 away from b.
        return t == 0f ? b : c * MathF.Pow(2f, 10f * (t / d - 1f)) + b;
    }

    private static float OutExpo(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        // The mirror of InExpo: here the formula falls short by c / 1024 at the end, so t == d is
        // answered exactly.
        return t == d ? b + c : c * (-MathF.Pow(2f, -10f * t / d) + 1f) + b;
    }

    private static float InOutExpo(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        if (t == 0f)
            return b;
        if (t == d)
            return b + c;
        t /= d / 2f;
        if (t < 1f)
            return c / 2f * MathF.Pow(2f, 10f * (t - 1f)) + b;
        return c / 2f * (-MathF.Pow(2f, -10f * (t - 1f)) + 2f) + b;
    }

    private static float InCirc(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t /= d;
        // A quarter circle: halfway, 1 - sqrt(0.75) gives about 0.134c. The root is real only
        // while t / d lies within -1..1.
        return -c * (MathF.Sqrt(1f - t * t) - 1f) + b;
    }

    private static float OutCirc(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t = t / d - 1f;
        return c * MathF.Sqrt(1f - t * t) + b;
    }

    private static float InOutCirc(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t /= d / 2f;
        if (t < 1f)
            return -c / 2f * (MathF.Sqrt(1f - t * t) - 1f) + b;
        t -= 2f;
        return c / 2f * (MathF.Sqrt(1f - t * t) + 1f) + b;
    }

    // Elastic: amplitude c, period p (0.3 d, or 0.45 d for InOut), phase s = p / 4.
    private static float InElastic(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        if (t == 0f)
            return b;
        float x = t / d;
        if (x == 1f)
            return b + c;
        // One oscillation lasts 0.3 of the duration. Shifting by a quarter of it makes the sine -1
        // at u = 0, so the swing arrives at b + c at full amplitude.
        float p = d * 0.3f;
        float s = p / 4f;
        float u = x - 1f;
        return -(c * MathF.Pow(2f, 10f * u) * MathF.Sin((u * d - s) * TwoPi / p)) + b;
    }

    private static float OutElastic(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        if (t == 0f)
            return b;
        float x = t / d;
        // The decaying wave still has about c / 2048 left here, so the end is returned exactly.
        if (x == 1f)
            return b + c;
        float p = d * 0.3f;
        float s = p / 4f;
        return c * MathF.Pow(2f, -10f * x) * MathF.Sin((x * d - s) * TwoPi / p) + c + b;
    }

    private static float InOutElastic(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        if (t == 0f)
            return b;
        float x = t / (d / 2f);
        if (x == 2f)
            return b + c;
        // Since x counts half durations, a period of 0.45 d in this scale lasts 0.225 d of real
        // time.
        float p = d * 0.45f;
        float s = p / 4f;
        float v = x - 1f;
        // At x = 1 the sine is -1 and the power 1, so both branches give b + c / 2.
        if (x < 1f)
            return -0.5f * (c * MathF.Pow(2f, 10f * v) * MathF.Sin((v * d - s) * TwoPi / p)) + b;
        return c * MathF.Pow(2f, -10f * v) * MathF.Sin((v * d - s) * TwoPi / p) * 0.5f + c + b;
    }

    private static float InBack(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t /= d;
        return c * t * t * ((BackS + 1f) * t - BackS) + b;
    }

    private static float OutBack(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t = t / d - 1f;
        // InBack mirrored: the value passes b + c by about 10% near t / d = 0.58, then settles
        // back.
        return c * (t * t * ((BackS + 1f) * t + BackS) + 1f) + b;
    }

    private static float InOutBack(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t /= d / 2f;
        if (t < 1f)
            return c / 2f * (t * t * ((BackInOutS + 1f) * t - BackInOutS)) + b;
        t -= 2f;
        return c / 2f * (t * t * ((BackInOutS + 1f) * t + BackInOutS) + 2f) + b;
    }

    private static float OutBounce(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        t /= d;
        // Four parabolas share the factor 7.5625 = 2.75 squared, so the first reaches c at t = 1 /
        // 2.75. Each later one is centred on its bounce and lifted to 0.75, 0.9375 and 0.984375,
        // so the dips shrink to 1/4, 1/16 and 1/64 of c; neighbours meet at c.
        if (t < 1f / 2.75f)
            return c * (7.5625f * t * t) + b;
        if (t < 2f / 2.75f)
        {
            t -= 1.5f / 2.75f;
            return c * (7.5625f * t * t + 0.75f) + b;
        }
        if (t < 2.5f / 2.75f)
        {
            t -= 2.25f / 2.75f;
            return c * (7.5625f * t * t + 0.9375f) + b;
        }
        t -= 2.625f / 2.75f;
        return c * (7.5625f * t * t + 0.984375f) + b;
    }

    /// <summary>
    /// OutBounce run backwards in time and subtracted from c. It is called with a start of 0 so
    /// that b is added only once.
    /// </summary>
    private static float InBounce(float t, float b, float c, float d) =>
        d > 0f ? c - OutBounce(d - t, 0f, c, d) + b : b + c;

    private static float InOutBounce(float t, float b, float c, float d)
    {
        if (!(d > 0f))
            return b + c;
        // Each half plays a whole bounce curve at double speed and half height. The inner start is
        // 0 because the halving would otherwise scale b too; at d / 2 both sides give b + c / 2.
        if (t < d / 2f)
            return InBounce(t * 2f, 0f, c, d) * 0.5f + b;
        return OutBounce(t * 2f - d, 0f, c, d) * 0.5f + c * 0.5f + b;
    }
}
