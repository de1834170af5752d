/*
 * Checks how pointers grab, drag and release the bones of a DragonBones character and how a
 * released bone wobbles back to rest. Hero builds a character through DragonbonesNode.Create with
 * the interactions under test, and ScriptedInput plays the pointer. Frame first runs the runtime,
 * so that queued input becomes current, and then updates the character, which reads it. Outcomes
 * are read from the interaction states (pointer id, velocity, leftover time) and from the bone's
 * Offset, which is added to its pose.
 */
using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Input;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.Skeletal;
using Narravex.Platform.Skeletal.DragonBones;
using Narravex.Platform.Timing;
using Narravex.Player.Nodes.DragonBones;
using Narravex.Player.Scene;
using Narravex.Player.Tests.Scene;
using Narravex.Testing;
using Interaction = Narravex.Player.Nodes.DragonBones.DragonbonesNode.Description.Interaction;

namespace Narravex.Player.Tests.Nodes.DragonBones;

/// <summary>
/// Touch on the hero's tail (at (10, 20), under the unrotated body at (0, 20)). Without a main camera screen points are
/// world points, and the armature sits at the origin, so pointer positions are armature points.
/// </summary>
[Collection(SceneNodeStaticsCollection.Name)]
public sealed class DragonbonesInteractionTests : IDisposable
{
    /// <summary>
    /// The length of one wobble step. A step is made only once more than this has gathered, so a
    /// single frame of exactly this length makes none.
    /// </summary>
    private const float Step = 1 / 60f;
    private readonly ScriptedInput _input = new();
    private readonly Runtime _runtime;
    private readonly DragonbonesNode _node;
    private readonly CharacterAssets _assets = new();

    public DragonbonesInteractionTests()
    {
        _runtime = new Runtime(new ManualClock(), _input, new NullGraphicsDevice());
        // The intern table and the Scene2D statics outlive a test, so they are reset before the
        // node builds anything.
        SceneNodes.ClearInternTable();
        Scene2D.ResetStatics();
        _node = new EngineObject("node type").AddComponent<DragonbonesNode>();
        // The node's shader field is set by hand here, before the first Create uses it.
        _node._shader = SkeletalShader.Get();
        // The key equals the path in the description that Hero builds; with another key the getter
        // returns null and Create builds nothing.
        _assets.Characters["hero"] = new DragonBonesData { armature = HeroFixture.Skeleton, atlases = [(HeroFixture.Atlas, new Texture2D(64, 64))] };
    }

    public void Dispose()
    {
        // A static field: a camera left in it would change how screen points map to world points
        // in later tests.
        DragonbonesNode.HitTestCamera = null;
        SceneNodes.ClearInternTable();
        _runtime.Dispose();
    }

    /// <summary>
    /// The null-forgiving operator means that a failed build shows up as a null reference in the
    /// test that asked for the character.
    /// </summary>
    private DragonbonesSceneObject Hero(params Interaction[] interactions) =>
        (DragonbonesSceneObject)_node.Create(_assets, new DragonbonesNode.Description { id = "hero", path = "hero", layer = "mid", interaction = interactions },
            new TransformObject("top", null))!;

    /// <summary>
    /// By default the tail may move 10 units either way on both axes, may not rotate, and is
    /// grabbed within 5 units of (10, 20).
    /// </summary>
    private static Interaction Tail(float limitX = 10, float limitY = 10, float limitR = 0, float radius = 5, float weight = 1) =>
        new() { bone = "tail", limitX = limitX, limitY = limitY, limitR = limitR, interactRadius = radius, weight = weight };

    /// <summary>Runs one frame with the scripted input queued, then the character's update.</summary>
    private void Frame(DragonbonesSceneObject hero, float dt = Step)
    {
        // The order matters: updating the character first would let it see the input of the
        // previous frame.
        _runtime.Frame(dt);
        hero.Update(dt);
    }

    private static Bone TailBone(DragonbonesSceneObject hero) => hero.Armature!.Armature.GetBone("tail")!;

    [Fact]
    public void AReleasedBoneWobblesBackInSinglePrecision()
    {
        var hero = Hero(Tail());
        var tail = TailBone(hero);
        tail.Offset.X = 5;

        // More than one step has gathered, so one is made: velocity 0 × 0.91 − 5 × 0.06 = −0.3 and
        // offset 4.7. About 0.0033 s stays over.
        hero.Update(0.02f);
        Assert.Equal(-0.3f, hero.Interactions!.States[0].Velocity.X, 1e-6f);
        Assert.Equal(4.7f, tail.Offset.X, 1e-6f);
        // The leftover and 0.0134 s make about 0.0167 s, just over one step: velocity −0.3 × 0.91
        // − 4.7 × 0.06 = −0.555 and offset 4.145. Without the leftover this frame would be too
        // short for a step.
        hero.Update(0.0134f);
        Assert.Equal(-0.555f, hero.Interactions.States[0].Velocity.X, 1e-6f);
        Assert.Equal(4.145f, tail.Offset.X, 1e-6f);
    }

    /// <summary>
    /// 0.05 s is three steps long but makes two, because the last needs more than a full step of
    /// time. The 2 s frame would be worth about 120 steps; it makes 60 and drops the rest, leaving
    /// 0.
    /// </summary>
    [Theory]
    // frame times, steps made in total, time left over
    [InlineData(new[] { 0.05f }, 2, 0.016666664f)]
    [InlineData(new[] { 2f }, 60, 0f)]
    [InlineData(new[] { Step }, 0, Step)]
    [InlineData(new[] { Step, Step, Step }, 2, Step)]
    public void TheWobbleStepsSixtyTimesASecond(float[] frames, int steps, float left)
    {
        var hero = Hero(Tail());
        var tail = TailBone(hero);
        tail.Offset.X = 5;

        foreach (var dt in frames)
            hero.Update(dt);

        // A second calculation of the wobble, in the same float operations and order as the
        // character's. The offsets are compared without a tolerance, so a rearranged formula can
        // fail here through rounding alone.
        float offset = 5, velocity = 0;
        for (int i = 0; i < steps; i++)
        {
            velocity = velocity * 0.91f - offset * 0.06f;
            offset += velocity;
        }
        Assert.Equal(offset, tail.Offset.X);
        Assert.Equal(left, hero.Interactions!.States[0].StepTime, 1e-6f);
    }

    /// <summary>
    /// Centred on (10, 20), the area spans x 8 to 12 and y 18 to 22. Points at x 8 and y 18 are
    /// inside, points at x 12 and y 22 are outside.
    /// </summary>
    [Theory]
    // press point, grabbed: the area (4 × 4 around the tail) counts its left and bottom edges only
    [InlineData(8f, 19f, true)]
    [InlineData(9f, 18f, true)]
    [InlineData(12f, 19f, false)]
    [InlineData(9f, 22f, false)]
    public void AreasGrabOnTheirLeftAndBottomEdges(float x, float y, bool grabbed)
    {
        var hero = Hero(new Interaction { bone = "tail", limitX = 10, interactArea = new() { w = 4, h = 4 } });

        _input.Press(new Vector2(x, y));
        Frame(hero);

        // A PointerId of −1 means that nothing holds the bone; the scripted press has id 0.
        Assert.Equal(grabbed ? 0 : -1, hero.Interactions!.States[0].PointerId);
    }

    [Fact]
    public void ATinyRadiusWithoutAnAreaNeverGrabs()
    {
        var hero = Hero(Tail(radius: 0.01f));
        // The press is exactly on the bone, at distance 0, and still does not grab, so a radius
        // this small counts as no radius at all.
        _input.Press(new Vector2(10, 20));
        Frame(hero);
        Assert.Equal(-1, hero.Interactions!.States[0].PointerId);
    }

    [Fact]
    public void TheLaterListedInteractionWinsAnOverlapAndASecondFingerTakesTheOther()
    {
        // The body is at (0, 20), so a press at (10, 20) is 10 units away and inside its radius of
        // 20 as well as inside the tail's.
        var body = new Interaction { bone = "body", limitX = 5, interactRadius = 20 };
        var hero = Hero(body, Tail());
        _input.Platform = PlatformKind.Android;

        _input.Touch(3, TouchPhase.Began, new Vector2(10, 20));
        Frame(hero);
        var states = hero.Interactions!.States;
        // The states stand in the reverse of the listed order, which is how the later interaction
        // is tried first. Indexes into States therefore do not match indexes into the description.
        Assert.Equal("tail", states[0].Bone.Name);
        Assert.Equal((3, -1), (states[0].PointerId, states[1].PointerId));

        // The same point again, but the tail is already held by finger 3, so finger 4 falls
        // through to the body.
        _input.Touch(4, TouchPhase.Began, new Vector2(10, 20));
        Frame(hero);
        Assert.Equal((3, 4), (states[0].PointerId, states[1].PointerId));

        _input.Touch(3, TouchPhase.Ended, new Vector2(10, 20));
        Frame(hero);
        Assert.Equal((-1, 4), (states[0].PointerId, states[1].PointerId));
    }

    [Fact]
    public void TranslationStaysWithinItsLimitsAndAtTheLimitWhileHeld()
    {
        var hero = Hero(Tail(limitX: 10, limitY: 0));
        var tail = TailBone(hero);
        // An offset on an axis whose limit is 0; the grab alone sets it back to 0, before the
        // pointer has moved.
        tail.Offset.Y = 3;

        _input.Press(new Vector2(10, 20));
        Frame(hero);
        Assert.Equal(0, tail.Offset.Y);
        foreach (int x in new[] { 20, 30, 200, 260, 150 })
        {
            _input.MoveTo(new Vector2(x, 50));
            Frame(hero);
            Assert.InRange(tail.Offset.X, -10, 10);
            Assert.Equal(0, tail.Offset.Y);
        }
        // A long move reached the limit; from there on it stays exactly on it.
        Assert.Equal(10, tail.Offset.X);

        // Inward movement at the limit: the resistance is 0 there.
        _input.MoveTo(new Vector2(0, 50));
        Frame(hero);
        Assert.Equal(10, tail.Offset.X);
    }

    [Fact]
    public void GrabbingABonePastItsLimitsBringsItBackAtOnce()
    {
        var hero = Hero(Tail(limitX: 10, limitY: 10));
        var tail = TailBone(hero);
        // The offset starts 4 past the limit and the pointer does not move, so the 10 below comes
        // from the clamp made while the bone is held.
        tail.Offset.X = 14;

        _input.Press(new Vector2(11, 20));
        Frame(hero);

        Assert.Equal(10, tail.Offset.X);
    }

    [Fact]
    public void RotationStaysWithinItsLimitAndWrapsAFullCircle()
    {
        var hero = Hero(Tail(limitX: 0, limitY: 0, limitR: 30, radius: 30));
        var tail = TailBone(hero);
        // The press is 10 units to the right of the bone, at angle 0. The move below goes to 45°
        // on the same circle, as 10 × cos 45° is about 7.07.
        _input.Press(new Vector2(20, 20));
        Frame(hero);

        // Counterclockwise on the screen (y up): the bone turns counterclockwise, a negative angle in the files.
        _input.MoveTo(new Vector2(17.07f, 27.07f));
        Frame(hero);
        Assert.True(tail.Offset.Rotation < 0);
        // Goes around the bone in steps of 10°, from 0° to 720°, two full circles. Passing 180°
        // must not make the angle jump out of the limit of 30°, which is π/6.
        for (int i = 0; i <= 72; i++)
        {
            float a = i * MathF.PI / 18;
            _input.MoveTo(new Vector2(10 + 10 * MathF.Cos(a), 20 + 10 * MathF.Sin(a)));
            Frame(hero);
            Assert.InRange(tail.Offset.Rotation, -MathF.PI / 6, MathF.PI / 6);
        }
    }

    [Fact]
    public void DraggingUpMovesTheBoneUpOnTheScreen()
    {
        var hero = Hero(Tail());
        _input.Press(new Vector2(10, 20));
        Frame(hero);
        _input.MoveTo(new Vector2(10, 30));
        Frame(hero);
        // Advancing by 0 recomputes the bone's Global from its changed Offset without moving any
        // animation on.
        hero.Armature!.Armature.AdvanceTime(0);

        Assert.True(TailBone(hero).Global.Y > 20);
        // The signs differ on purpose: Offset keeps the files' direction with y down, while Global
        // has y up.
        Assert.True(TailBone(hero).Offset.Y < 0);
    }

    [Fact]
    public void WeightZeroMovesNothingButAGrabStillHoldsTheWobble()
    {
        var hero = Hero(Tail(weight: 0));
        var tail = TailBone(hero);
        tail.Offset.X = 5;
        _input.Press(new Vector2(14, 20));
        Frame(hero);
        _input.MoveTo(new Vector2(40, 60));
        // Half a second would be worth many wobble steps for a free bone. The unchanged offset and
        // a StepTime of 0 show that a held bone gathers no time.
        Frame(hero, 0.5f);

        Assert.Equal(5, tail.Offset.X);
        Assert.Equal(0, hero.Interactions!.States[0].StepTime);
    }

    [Fact]
    public void APressOutsideTheScreenGrabsNothingAndAReleaseFreesEveryState()
    {
        // Both radii are so large that distance cannot be what stops the press at x 1280; only its
        // being outside the screen can.
        var hero = Hero(new Interaction { bone = "body", limitX = 5, interactRadius = 2000 }, Tail(radius: 2000));
        _input.Press(new Vector2(1280, 20));
        Frame(hero);
        Assert.All(hero.Interactions!.States, s => Assert.Equal(-1, s.PointerId));

        _input.Platform = PlatformKind.Ios;
        _input.Touch(0, TouchPhase.Began, new Vector2(10, 20));
        _input.Touch(1, TouchPhase.Began, new Vector2(10, 20));
        Frame(hero);
        Assert.All(hero.Interactions.States, s => Assert.NotEqual(-1, s.PointerId));
        // Two fingers hold one bone each when the platform changes to desktop. The release of the
        // mouse then frees both states, not just the one held by pointer 0.
        _input.Platform = PlatformKind.Desktop;
        _input.Release(new Vector2(10, 20));
        Frame(hero);
        Assert.All(hero.Interactions.States, s => Assert.Equal(-1, s.PointerId));
    }

    [Fact]
    public void MissingBonesAndNonFiniteNumbersAreLeftOutAndARootBoneNeverThrows()
    {
        using (Narravex.Platform.Diagnostics.Log.Capture(out var log))
        {
            // The unknown bone and the NaN limit each drop their own interaction, with two log
            // lines in total, and the root interaction is still set up.
            var hero = Hero(new Interaction { bone = "nobody" }, Tail(limitX: float.NaN),
                new Interaction { bone = "root", limitX = 5, limitR = 10, interactRadius = 50 });
            Assert.Equal(["root"], hero.Interactions!.States.Select(s => s.Bone.Name));
            Assert.Equal(2, log.Lines.Count);

            _input.Press(new Vector2(1, 1));
            Frame(hero);
            _input.MoveTo(new Vector2(20, 30));
            Frame(hero);
            // The pointer still holds the root after the move, so the drag was really carried out
            // on it.
            Assert.Equal(0, hero.Interactions.States[0].PointerId);
        }
    }

    [Fact]
    public void OnePressGrabsOneBoneEvenWhenTheFrameUpdatesTwice()
    {
        var hero = Hero(new Interaction { bone = "body", limitX = 5, interactRadius = 30 }, Tail(radius: 30));
        _input.Press(new Vector2(10, 20));

        // The Frame helper is not used, because the hit test has to come between the runtime's
        // frame and the character's update.
        _runtime.Frame(Step);
        using (Narravex.Platform.Diagnostics.Log.Capture(out _))
            hero.HitTest(new Vector2(10, 20));   // a clickable object is hit-tested: an Update(0) runs the step
        // The press is still new in this second update of the same frame. If it were taken again,
        // it would grab the other bone, since both radii cover the point.
        hero.Update(Step);

        Assert.Equal(1, hero.Interactions!.States.Count(s => s.PointerId == 0));
    }

    [Fact]
    public void TheWobbleAllocatesNothing()
    {
        var hero = Hero(Tail());
        TailBone(hero).Offset.X = 5;
        // One update before the measurement, so that first-time work is not counted.
        hero.Update(Step);

        long bytes = AllocationMeter.Least(() =>
        {
            // Update is called directly, which keeps the runtime's own frame out of the
            // measurement. One and a half steps per call makes the leftover time change from call
            // to call.
            for (int i = 0; i < 1000; i++)
                hero.Update(Step * 1.5f);
        });

        Assert.Equal(0, bytes);
    }
}
