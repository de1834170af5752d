using Narravex.Platform;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal.DragonBones;
using Narravex.Platform.Timing;
using Narravex.Testing;

namespace Narravex.Player.Tests.Nodes.DragonBones;

public sealed class DragonBonesAnimationTests : IDisposable
{
    private const float Tolerance = 1e-3f;
    private readonly Runtime _runtime = new(new ManualClock(), graphics: new NullGraphicsDevice());

    public void Dispose() => _runtime.Dispose();

    private static Armature Hero() => HeroFixture.Factory().BuildArmatureComponent("hero", "hero")!.Armature;

    [Theory]
    // animation, play count asked, time advanced, still playing, current time
    [InlineData("idle", -1, 2.5f, true, 0.5f)]     // the data says endless: it wraps
    [InlineData("wave", -1, 2.5f, false, 0.5f)]    // the data says once: it stops at its end
    [InlineData("wave", 0, 1.2f, true, 0.2f)]      // asked endless
    [InlineData("wave", 3, 1.2f, true, 0.2f)]      // third play under way
    [InlineData("wave", 3, 1.6f, false, 0.5f)]
    public void PlayCountsDecideWhetherTheStateWrapsOrHolds(string name, int playTimes, float time, bool playing, float current)
    {
        var armature = Hero();
        var state = armature.Animation.Play(name, playTimes)!;

        for (int i = 0; i < 10; i++)
            armature.AdvanceTime(time / 10);

        Assert.Equal(playing, state.IsPlaying);
        Assert.Equal(current, state.CurrentTime, Tolerance);
        Assert.Equal(playTimes < 0 ? (name == "idle" ? 0 : 1) : playTimes, state.PlayTimes);
    }

    [Fact]
    public void AFinishedPlayHoldsItsLastFrame()
    {
        var armature = Hero();
        armature.Animation.Play("wave");

        armature.AdvanceTime(3);

        // The tail turned 90° clockwise about its own origin; its global rotation reads 90° in the files' convention.
        Assert.Equal(MathF.PI / 2, armature.GetBone("tail")!.Global.Rotation, Tolerance);
        Assert.Equal("hair_blue", armature.GetSlot("hair")!.Display!.Name);
        Assert.Equal(0, armature.GetSlot("hair")!.Color.A, Tolerance);
    }

    [Fact]
    public void ValuesAreRelativeToTheSetupPose()
    {
        var armature = Hero();
        armature.Animation.Play("idle");

        armature.AdvanceTime(0.25f);    // frame 6: half way from 0 to −4 (up, in the files)

        Assert.Equal(22, armature.GetBone("body")!.Global.Y, Tolerance);
        Assert.Equal(22, armature.GetBone("tail")!.Global.Y, Tolerance);
        Assert.Equal(10, armature.GetBone("tail")!.Global.X, Tolerance);
    }

    [Fact]
    public void WritingCurrentTimeJumpsThereAtTheNextAdvance()
    {
        var armature = Hero();
        var state = armature.Animation.Play("wave", 1)!;
        armature.AdvanceTime(0.1f);

        state.CurrentTime = 0.375f;
        Assert.Equal(0.375f, state.CurrentTime, Tolerance);
        armature.AdvanceTime(0);

        Assert.Equal(MathF.PI / 2 * 0.75f, armature.GetBone("tail")!.Global.Rotation, Tolerance);
        state.CurrentTime = 99;
        Assert.Equal(0.5f, state.CurrentTime, Tolerance);
    }

    [Fact]
    public void ADisplayKeyIsAppliedOnlyWhenItChangesOrAfterAJump()
    {
        var armature = Hero();
        var hair = armature.GetSlot("hair")!;
        var state = armature.Animation.Play("wave", 0)!;
        armature.AdvanceTime(0.05f);
        Assert.Equal(0, hair.DisplayIndex);

        // A request between keys stays: the key in effect was applied already.
        hair.DisplayIndex = -1;
        armature.AdvanceTime(0.05f);
        Assert.Equal(-1, hair.DisplayIndex);

        // Reaching the next key applies it.
        armature.AdvanceTime(0.2f);
        Assert.Equal(1, hair.DisplayIndex);

        // A jump back applies the first key again.
        hair.DisplayIndex = -1;
        state.CurrentTime = 0;
        armature.AdvanceTime(0);
        Assert.Equal(0, hair.DisplayIndex);
    }

    [Theory]
    // time in seconds, body x (curve from 0 to 10), body scale x (held 1 then 2)
    [InlineData(0.5f, 5f, 2f)]      // the symmetric curve is at its middle, and the scale key of frame 5 begins
    [InlineData(0.4f, 3.0886f, 1f)]   // the scale key of frame 5 has not come yet
    [InlineData(0.6f, 6.9114f, 2f)]
    public void CurvesAndHeldKeysShapeTheValue(float time, float x, float scale)
    {
        var armature = Hero();
        armature.Animation.Play("nod");

        armature.AdvanceTime(time);

        var body = armature.GetBone("body")!.Global;
        Assert.Equal(x, body.X, 0.02f);
        Assert.Equal(scale, body.ScaleX, Tolerance);
    }

    [Theory]
    [InlineData(DbTweenType.None, 0f, 0.3f, 0f)]
    [InlineData(DbTweenType.Line, 0f, 0.3f, 0.3f)]
    [InlineData(DbTweenType.QuadIn, 1f, 0.5f, 0.25f)]
    [InlineData(DbTweenType.QuadOut, 1f, 0.5f, 0.75f)]
    [InlineData(DbTweenType.QuadOut, 0.5f, 0.5f, 0.625f)]   // half the easing: half way from the line to the curve
    [InlineData(DbTweenType.QuadInOut, 1f, 0.25f, 0.14645f)]
    public void TweensFollowTheEasingFamily(DbTweenType type, float easing, float progress, float expected) =>
        Assert.Equal(expected, new DbTween(type, easing).Apply(progress), Tolerance);

    [Fact]
    public void StopFreezesThePoseAndUnknownNamesPlayNothing()
    {
        var armature = Hero();
        Assert.Null(armature.Animation.Play("nothing"));
        Assert.False(armature.Animation.HasAnimation("nothing"));
        var state = armature.Animation.Play("idle")!;
        armature.AdvanceTime(0.25f);

        armature.Animation.Stop();
        armature.AdvanceTime(1);

        Assert.False(state.IsPlaying);
        Assert.Equal(0.25f, state.CurrentTime, Tolerance);
        Assert.Equal(22, armature.GetBone("body")!.Global.Y, Tolerance);
    }

    [Fact]
    public void ReplaceSkinSwapsTheCoveredSlotsAndKeepsTheOthers()
    {
        var factory = HeroFixture.Factory();
        var armature = factory.BuildArmatureComponent("hero", "hero")!.Armature;
        armature.GetSlot("hat")!.DisplayIndex = 1;
        var skinData = factory.ParseDragonBonesData(HeroFixture.Parse("""
            {"armature":[{"name":"alt","bone":[{"name":"root"}],"slot":[{"name":"hat","parent":"root"}],
              "skin":[{"slot":[{"name":"hat","display":[{"name":"hair_red"},{"name":"hair_red"}]}]}]}]}
            """), "alt")!;

        Assert.True(factory.ReplaceSkin(armature, skinData.GetArmature("alt")!.DefaultSkin!));
        armature.AdvanceTime(0);

        Assert.Equal("hair_red", armature.GetSlot("hat")!.Display!.Name);
        Assert.Equal(1, armature.GetSlot("hat")!.DisplayIndex);
        Assert.Equal("hair_red", armature.GetSlot("hair")!.Display!.Name);
        Assert.Equal("tail", armature.GetSlot("tail")!.Display!.Name);
    }

    [Fact]
    public void AnEndlessAnimationAllocatesNothingOnceRunning()
    {
        var armature = Hero();
        armature.Animation.Play("idle");
        armature.AdvanceTime(0.1f);

        long bytes = AllocationMeter.Least(() =>
        {
            for (int i = 0; i < 100; i++)
                armature.AdvanceTime(1 / 30f);
        });

        Assert.Equal(0, bytes);
    }
}
