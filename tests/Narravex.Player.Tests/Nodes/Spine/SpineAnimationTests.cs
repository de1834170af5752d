/*
 * Checks animation playback on the hero character, from single curves up to whole components. Most
 * tests set animations on a SpineAnimationState, advance it with Update, write the pose with Apply
 * and read bones or slots back from the skeleton; the deform and allocation tests let a
 * SpineSkeletonComponent do this in its own Update. Expected values are worked out by hand from
 * the setup pose and keys in HeroFixture.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Narravex.Platform;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.Spine;
using Narravex.Platform.Timing;
using Narravex.Testing;

namespace Narravex.Player.Tests.Nodes.Spine;

public class SpineAnimationTests
{
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// Skeleton and state share one data object, built anew on each call, so no pose or track
    /// carries over between tests.
    /// </summary>
    private static (SpineSkeleton Skeleton, SpineAnimationState State) Hero()
    {
        var data = HeroFixture.Data();
        return (new SpineSkeleton(data), new SpineAnimationState(data));
    }

    private static void Near(float expected, float actual, string what) =>
        Assert.True(MathF.Abs(expected - actual) < Tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// In the last curve x has the slope 6t(1 - t), which is zero at both ends: a hard case for a
    /// solver that divides by the slope.
    /// </summary>
    public static TheoryData<float, float, float, float> Beziers() => new()
    {
        { 0.25f, 0.1f, 0.25f, 1f },
        { 0.42f, 0f, 0.58f, 1f },
        { 0f, 0.8f, 1f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Beziers))]
    public void BezierCurvesAreSolvedForX(float cx1, float cy1, float cx2, float cy2)
    {
        var curve = new SpineCurve(SpineCurveKind.Bezier, cx1, cy1, cx2, cy2);
        // The curve sampled finely by its parameter, independently of the solver.
        const int steps = 200_000;
        var xs = new double[steps + 1];
        var ys = new double[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            double t = (double)i / steps, u = 1 - t;
            // The end points are fixed at (0, 0) and (1, 1), so the first term of the cubic drops
            // out and the last is just t³.
            xs[i] = 3 * u * u * t * cx1 + 3 * u * t * t * cx2 + t * t * t;
            ys[i] = 3 * u * u * t * cy1 + 3 * u * t * t * cy2 + t * t * t;
        }
        foreach (float x in new[] { 0f, 0.1f, 0.3f, 0.5f, 0.77f, 1f })
        {
            // The search needs xs in ascending order, which holds because both x control values
            // lie within 0 to 1. On a miss, ~i is the first sample above x. Its y is off by at
            // most about 1.2e-5 (a slope of up to 2.4 over 200,000 steps), well below Tolerance.
            int i = Array.BinarySearch(xs, x);
            i = i < 0 ? Math.Min(~i, steps) : i;
            Near((float)ys[i], curve.Evaluate(x), $"bezier at {x}");
        }
        Assert.Equal(0.3f, SpineCurve.Linear.Evaluate(0.3f));
        // A stepped curve stays at the start value, even close to the next key.
        Assert.Equal(0f, SpineCurve.Stepped.Evaluate(0.9f));
    }

    /// <summary>
    /// "walk" lasts 2 s and turns the arm 45° per second from its setup 90°. Looped, 2.5 s wraps to
    /// 0.5 s: 90 + 22.5 = 112.5 and body y 10 + 5 = 15. Not looped, it holds the last keys: 90 + 90
    /// = 180 and y back at 10.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 90f, 10f)]
    [InlineData(0.5f, true, 112.5f, 15f)]
    [InlineData(1f, true, 135f, 20f)]
    [InlineData(2.5f, true, 112.5f, 15f)]
    [InlineData(2.5f, false, 180f, 10f)]
    [InlineData(9f, false, 180f, 10f)]
    public void KeysAreSampledAtAndBetweenThemLoopingOrHeldAtTheEnd(float seconds, bool loop, float armRotation, float bodyY)
    {
        var (skeleton, state) = Hero();
        state.SetAnimation(0, "walk", loop);
        state.Update(seconds);
        state.Apply(skeleton);
        Near(armRotation, skeleton.FindBone("arm")!.Rotation, "arm rotation");
        Near(bodyY, skeleton.FindBone("body")!.Y, "body y");
    }

    [Fact]
    public void AMixBlendsFromTheOldEntryAndWhatOnlyItKeyedReturnsToTheSetupPose()
    {
        var (skeleton, state) = Hero();
        state.SetAnimation(0, "walk", true);
        state.Update(0.5f);
        var wave = state.SetAnimation(0, "wave", true);
        // Set on the returned entry before the next Update, so that the whole mix runs at this
        // length.
        wave.MixDuration = 0.5f;
        // The seconds are steps, not totals. In the second row the mix is half done: walk at 0.75
        // s gives 33.75, halfway to -30 is 1.875, so the arm is at 91.875; the body is halfway
        // from 17.5 back to 10, at 13.75. In the third the mix is complete and wave alone counts.
        var expected = new[]
        {
            // after seconds, arm rotation (walk at 0.5 + t against wave's −30), body y (walk only)
            (0f, 90 + 22.5f, 15f),
            (0.25f, 90 + (33.75f + (-30 - 33.75f) * 0.5f), 10 + 7.5f * 0.5f),
            (0.25f, 60f, 10f),
        };
        foreach (var (seconds, arm, body) in expected)
        {
            state.Update(seconds);
            state.Apply(skeleton);
            Near(arm, skeleton.FindBone("arm")!.Rotation, $"arm at mix {wave.MixTime}");
            Near(body, skeleton.FindBone("body")!.Y, $"body at mix {wave.MixTime}");
        }
        Assert.Null(wave.MixingFrom);
    }

    [Fact]
    public void ALaterTrackOverridesWhatItKeysAndClearedTracksShowTheSetupPose()
    {
        var (skeleton, state) = Hero();
        state.SetAnimation(0, "walk", true);
        state.SetAnimation(2, "wave", true);
        state.Update(1);
        state.Apply(skeleton);
        // Track 1 was skipped, so its place in the list is null; code that walks Tracks must
        // expect gaps.
        Assert.Equal([0, null, 2], state.Tracks.Select(t => t?.TrackIndex));
        Near(60, skeleton.FindBone("arm")!.Rotation, "arm from the later track");
        Near(20, skeleton.FindBone("body")!.Y, "body from the earlier track");

        state.ClearTracks();
        // Clearing alone does not pose the skeleton; this Apply is what takes the bones back to
        // the setup pose.
        state.Apply(skeleton);
        Assert.Empty(state.Tracks);
        Near(90, skeleton.FindBone("arm")!.Rotation, "arm in the setup pose");
        Near(10, skeleton.FindBone("body")!.Y, "body in the setup pose");
    }

    [Fact]
    public void SlotKeysChangeAttachmentsAtOnceAndColoursGradually()
    {
        var (skeleton, state) = Hero();
        state.SetAnimation(0, "blink", false);
        state.Update(0.49f);
        state.Apply(skeleton);
        Assert.NotNull(skeleton.FindSlot("head")!.Attachment);
        // Brings the time from 0.49 to 0.5 s, onto the key without a name that empties the slot.
        // The colour is halfway there: from 1 towards 128 / 255, about 0.75.
        state.Update(0.01f);
        state.Apply(skeleton);
        Assert.Null(skeleton.FindSlot("head")!.Attachment);
        Near(1 - 0.5f * (1 - 128 / 255f), skeleton.FindSlot("body")!.Color.a, "body alpha at 0.5 s");
    }

    [Fact]
    public void DeformKeysMoveAWeightedMeshsWeights()
    {
        var files = HeroFixture.Files();
        // The deform timeline is added to the written JSON. Its numbers are x, y pairs, one per
        // weight: (4, 0) for vertex 0, (0, 0) for vertex 1, then (0, 2) twice for the body and arm
        // weights of vertex 2. The key at 0 has no vertices and means no offset, so at 0.5 s half
        // of each applies.
        var json = JsonNode.Parse(files.Skeleton)!;
        // Offsets run per weight: vertices 0 and 1 have one each (body), vertex 2 two (body, arm).
        json["animations"]!["bend"] = JsonNode.Parse("""
            { "deform": { "default": { "cape": { "cape": [
                { "time": 0 },
                { "time": 1, "offset": 0, "vertices": [4, 0, 0, 0, 0, 2, 0, 2] } ] } } } }
            """);
        var atlas = SpineAtlas.Create(files.Atlas, HeroFixture.Textures(files), SkeletalShader.CreateMaterial());
        using var runtime = new Runtime(new ManualClock());
        var component = SpineSkeletonComponent.Create(SpineSkeletonData.Create(json.ToJsonString(), atlas));
        component.State.SetAnimation(0, "bend", false);
        component.Update(0.5f);
        // The cape is the last slot in draw order, hence the last renderer.
        var cape = component.Renderers.Last().Mesh!.Vertices;
        Near(18 + 2, cape[0].X, "vertex 0 moved by half its offset");
        // Vertex 2: both weights move (0, 1) at half time; in body space that is up, in the arm's (turned 90°) it is
        // left; each counts with its weight 0.5.
        Near(19 - 0.5f, cape[2].X, "vertex 2 x");
        Near(10 + 0.5f, cape[2].Y, "vertex 2 y");
        Assert.Equal(0, AllocationMeter.Least(() => component.Update(1 / 30f)));
    }

    [Fact]
    public void UnknownAnimationsAndTracksOutOfRangeAreArgumentErrors()
    {
        var (_, state) = Hero();
        Assert.Throws<ArgumentException>(() => state.SetAnimation(0, "nope", true));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.SetAnimation(-1, "walk", true));
        Assert.Throws<ArgumentOutOfRangeException>(() => state.SetAnimation(int.MaxValue, "walk", true));
        // The failed calls must leave no trace, such as a list lengthened before the index or name
        // was checked.
        Assert.Empty(state.Tracks);
    }

    [Fact]
    public void TwoAnimatedTracksWithARunningMixAllocateNothingPerFrame()
    {
        using var runtime = new Runtime(new ManualClock());
        var component = SpineSkeletonComponent.Create(HeroFixture.Data());
        component.State.SetAnimation(0, "walk", true);
        component.State.SetAnimation(1, "blink", true);
        // Replacing "walk" on track 0 starts a mix, and 1000 s keeps it running: one call of
        // Frames advances only about 3.3 s.
        component.State.SetAnimation(0, "wave", true).MixDuration = 1000;
        void Frames()
        {
            for (int i = 0; i < 100; i++)
                component.Update(1 / 30f);
        }
        // Runs once unmeasured, so that first-use allocations are not counted. Its 3.3 s also take
        // all three animations past their ends and back to the start.
        Frames();
        Assert.NotNull(component.State.Tracks[0]!.MixingFrom);
        Assert.Equal(0, AllocationMeter.Least(Frames));
    }
}
