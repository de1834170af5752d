/*
 * Checks the easing curves that EasingFunctions finds by name. A curve is called with elapsed
 * time, start value b, change c and duration d, and runs from b to b + c. The tests compare the
 * set of names, sample values and both ends of each curve, then cover the edge cases: durations
 * that are not positive, no change, unknown names and times past the end.
 */
using Narravex.Player.Nodes.Particles;

namespace Narravex.Player.Tests.Nodes.Particles;

public class EasingFunctionsTests
{
    /// <summary>
    /// Written out here and not read from the table, so a name lost or added there is noticed. The
    /// order is free, as both sides are sorted before comparing.
    /// </summary>
    private static readonly string[] AllNames =
    [
        "linear",
        "easeInQuad", "easeOutQuad", "easeInOutQuad", "easeInCubic", "easeOutCubic", "easeInOutCubic",
        "easeInQuart", "easeOutQuart", "easeInOutQuart", "easeInQuint", "easeOutQuint", "easeInOutQuint",
        "easeInSine", "easeOutSine", "easeInOutSine", "easeInExpo", "easeOutExpo", "easeInOutExpo",
        "easeInCirc", "easeOutCirc", "easeInOutCirc", "easeInElastic", "easeOutElastic", "easeInOutElastic",
        "easeInBack", "easeOutBack", "easeInOutBack", "easeInBounce", "easeOutBounce", "easeInOutBounce",
    ];

    public static TheoryData<string> Names() => new(AllNames);

    [Fact]
    public void TheTableHoldsTheThirtyOneNamesAndEachHasItsOwnCurve()
    {
        Assert.Equal(31, AllNames.Length);
        Assert.Equal(AllNames.Order(StringComparer.Ordinal), EasingFunctions.Names.Order(StringComparer.Ordinal));
        // Sampled inside the change, no two names give the same curve.
        var curves = AllNames.Select(n => string.Join(",", new[] { 0.1f, 0.3f, 0.6f, 0.9f }.Select(t => EasingFunctions.Get(n)(t, 0f, 1f, 1f).ToString("R"))));
        // The \"R\" format keeps each float distinguishable, so two names bound to one curve would
        // bring this count below 31.
        Assert.Equal(31, curves.Distinct().Count());
    }

    /// <summary>
    /// With b 0, c 1 and d 1, t is the fraction of the way: easeInOutQuad at 0.25 gives 2 * 0.25 *
    /// 0.25 = 0.125. The elastic rows sit where the sine term is zero, at 0.075 for the out curve
    /// and mirrored at 0.925 for the in curve.
    /// </summary>
    [Theory]
    [InlineData("easeInOutQuad", 0.25f, 0.125f)]
    [InlineData("easeInOutQuad", 0.75f, 0.875f)]
    [InlineData("easeInOutCubic", 0.25f, 0.0625f)]
    [InlineData("easeOutBounce", 0.5f, 0.765625f)]
    [InlineData("easeOutBack", 0.6f, 1.09935f)]
    [InlineData("easeInSine", 0.5f, 0.292893f)]
    [InlineData("easeInQuart", 0.5f, 0.0625f)]
    [InlineData("easeOutQuint", 0.5f, 0.96875f)]
    [InlineData("easeInOutSine", 0.25f, 0.146447f)]
    [InlineData("easeInExpo", 0.5f, 0.03125f)]
    [InlineData("easeOutCirc", 0.5f, 0.8660254f)]
    [InlineData("easeInBounce", 0.5f, 0.234375f)]
    [InlineData("easeInOutBounce", 0.25f, 0.1171875f)]
    [InlineData("easeInOutBack", 0.25f, -0.0996818f)]
    [InlineData("easeOutElastic", 0.075f, 1f)]
    [InlineData("easeInElastic", 0.925f, 0f)]
    public void CurvesGiveThePennerValues(string name, float t, float expected) =>
        Assert.Equal(expected, EasingFunctions.Get(name)(t, 0f, 1f, 1f), 5);

    [Fact]
    public void BackOvershootsAndDipsBelowTheStart()
    {
        Assert.True(EasingFunctions.Get("easeOutBack")(0.6f, 0f, 1f, 1f) > 1f);
        Assert.True(EasingFunctions.Get("easeInBack")(0.2f, 0f, 1f, 1f) < 0f);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryCurveStartsAtBAndEndsAtBPlusC(string name)
    {
        var ease = EasingFunctions.Get(name);
        // Checked within a tolerance, since some curves reach their ends through floating-point
        // sums.
        Assert.Equal(2f, ease(0f, 2f, 3f, 1.5f), 1e-5f);
        Assert.Equal(5f, ease(1.5f, 2f, 3f, 1.5f), 1e-5f);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void AZeroOrNegativeDurationGivesTheEndValueNeverNaN(string name)
    {
        var ease = EasingFunctions.Get(name);
        // NaN is listed because it fails every comparison: a guard written only as d <= 0 would
        // let it through. The result must be exactly b + c = 5, even for a negative t.
        foreach (float d in new[] { 0f, -1f, float.NaN })
        foreach (float t in new[] { 0f, 0.5f, -1f })
            Assert.Equal(5f, ease(t, 2f, 3f, d));
    }

    [Theory]
    [InlineData("easeInElastic")]
    [InlineData("easeOutElastic")]
    [InlineData("easeInOutElastic")]
    public void AnElasticCurveWithoutChangeStaysAtB(string name)
    {
        var ease = EasingFunctions.Get(name);
        // Walks the whole duration with c 0. The result has to be exactly b, so the oscillation
        // may not leave even a rounding error.
        for (float t = 0f; t <= 2f; t += 0.05f)
            Assert.Equal(2f, ease(t, 2f, 0f, 2f));
    }

    /// <summary>
    /// Lookup is case-sensitive, and empty, null and unknown names fall back to the one shared
    /// Linear delegate instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("EaseInQuad")]
    [InlineData("easeinquad")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("linear")]
    [InlineData("bounce")]
    public void OtherNamesAreLinear(string? name)
    {
        var ease = EasingFunctions.Get(name);
        Assert.Same(EasingFunctions.Linear, ease);
        // 2 + 3 * 0.25 = 2.75.
        Assert.Equal(2.75f, ease(0.25f, 2f, 3f, 1f));
    }

    [Fact]
    public void CircCurvesFollowTheirFormulaOutsideTheDuration() =>
        Assert.True(float.IsNaN(EasingFunctions.Get("easeInCirc")(2f, 0f, 1f, 1f)));

    [Fact]
    public void LookupAllocatesNothing()
    {
        // A first lookup before measuring keeps one-off setup of the table out of the count.
        EasingFunctions.Get("easeOutQuad");
        long bytes = AllocationMeter.Least(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                // Covers all the names in turn, while the next two calls measure the fallback for
                // unknown and null names.
                EasingFunctions.Get(AllNames[i % AllNames.Length]);
                EasingFunctions.Get("unknown");
                EasingFunctions.Get(null);
            }
        });
        Assert.Equal(0, bytes);
    }
}
