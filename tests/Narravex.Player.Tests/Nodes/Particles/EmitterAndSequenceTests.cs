/*
 * Steps particle emitters and sequences through short fixed times and checks when they burst,
 * where their particles are born and which emitters they start. The effect tests build records in
 * memory, wrap them in a TestEffect, start a node, call Update and then read Particles, Nodes or
 * Started. Some call Update on the emitter itself, which leaves out the effect's own step, and the
 * shape tests go lower still and call Emit on a bare ParticleEmitter. Where a test places a node,
 * it does so after the start and before the first update. Fixed seeds and ranges with equal ends
 * keep the draws repeatable.
 */
using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Player.Nodes.Particles;

namespace Narravex.Player.Tests.Nodes.Particles;

/// <summary>
/// The records give spawnFrequencyMin and spawnFrequencyMax as seconds between bursts, not as a
/// rate: 0.1 means a burst every 0.1 s, and 100 puts the second burst beyond the time these tests
/// run.
/// </summary>
public class EmitterTests
{
    /// <summary>
    /// Ten seconds outlasts the time these tests run, so no particle expires and the particle count
    /// equals the number emitted. Each use makes a new object, so a test may change one record's
    /// settings without touching another's.
    /// </summary>
    private static Settings LongLife => new() { durationMin = 10f, durationMax = 10f };

    /// <summary>
    /// A count range with equal ends gives that very count. With the default duration of 0 the
    /// emitter bursts once and finishes.
    /// </summary>
    private static Emitter Burst(int id, int count, float duration = 0f) =>
        new() { id = id, duration = duration, spawnCountMin = count, spawnCountMax = count, spawnFrequencyMin = 100, spawnFrequencyMax = 100, particleSettings = LongLife };

    [Fact]
    public void AZeroDurationEmitterBurstsOnceEvenThroughUpdatesOfDtZero()
    {
        // The upper count is exclusive, so 10 to 11 can give 10 alone.
        var record = new Emitter { id = 1, duration = 0f, spawnCountMin = 10, spawnCountMax = 11, particleSettings = LongLife };
        var once = new TestEffect(TestEffect.Of(record));
        var emitter = once.Start();
        once.Update(1f / 30f);
        Assert.Equal(10, once.Particles.Count);
        Assert.True(emitter.finished);

        var held = new TestEffect(TestEffect.Of(record));
        held.Start();
        // A step of zero still makes the burst due at time 0 but leaves the emitter in the effect.
        // The second such step must not burst again, and the first step of positive length removes
        // the node without adding particles.
        held.Update(0f);
        held.Update(0f);
        Assert.Equal(10, held.Particles.Count);
        Assert.Single(held.Nodes);
        held.Update(1f / 30f);
        Assert.Equal(10, held.Particles.Count);
        Assert.Empty(held.Nodes);
    }

    [Fact]
    public void ATimedEmitterBurstsFromItsFirstUpdateUntilItsDurationAndThenFinishes()
    {
        var record = new Emitter { id = 1, duration = 1f, spawnCountMin = 1, spawnCountMax = 2, spawnFrequencyMin = 0.1f, spawnFrequencyMax = 0.1f, particleSettings = LongLife };
        var effect = new TestEffect(TestEffect.Of(record));
        var emitter = effect.Start();
        var burstTimes = new List<float>();
        float finishedAt = float.NaN;

        // Frames of 1/30 s are shorter than the 0.1 s interval, so a frame holds at most one burst
        // and counting frames with new particles counts bursts. Forty frames, about 1.33 s, bound
        // the loop if the emitter does not finish.
        for (int frame = 1; frame <= 40 && float.IsNaN(finishedAt); frame++)
        {
            int before = effect.Particles.Count;
            effect.Update(1f / 30f);
            if (effect.Particles.Count > before)
                burstTimes.Add(emitter.Time);
            if (emitter.finished)
                finishedAt = emitter.Time;
        }

        Assert.Equal(1f / 30f, burstTimes[0], 5);
        // Bursts fall due at 0, 0.1 and so on up to 1.0, which makes 11. The one at 1.0 sits on
        // the end of the duration, where float rounding may drop it, so 10 passes too.
        Assert.InRange(burstTimes.Count, 10, 11);
        Assert.True(burstTimes[^1] <= 1.0001f, $"last burst at {burstTimes[^1]}");
        // The finish is seen at the end of the frame that reaches 1 s, so it may come up to one
        // frame late; the extra 1e-4 allows for summed rounding.
        Assert.InRange(finishedAt, 1.0f, 1.0f + 1f / 30f + 1e-4f);
    }

    [Fact]
    public void OneLongUpdateMakesEveryBurstItCoversEachAgedByItsOffset()
    {
        var record = new Emitter { id = 1, infinite = true, spawnCountMin = 1, spawnCountMax = 1, spawnFrequencyMin = 0.1f, spawnFrequencyMax = 0.1f, particleSettings = LongLife };
        var effect = new TestEffect(TestEffect.Of(record));
        var emitter = effect.Start();

        // The step covers bursts due at 0, 0.1, 0.2 and 0.3 s. A particle is aged by what remains
        // of the step after its burst, so the second gets 0.35 - 0.1 = 0.25.
        emitter.Update(0.35f, effect.Particles, effect.SpawnFunction);

        Assert.Equal(new[] { 0.35f, 0.25f, 0.15f, 0.05f }, effect.Particles.Select(p => MathF.Round(p.age, 4)));
    }

    [Theory]
    [InlineData(3, 5, new[] { 3, 4 })]
    [InlineData(4, 4, new[] { 4 })]
    [InlineData(5, 3, new[] { 5 })]
    public void BurstSizesComeFromTheCountRange(int min, int max, int[] sizes)
    {
        var seen = new HashSet<int>();
        // Forty seeds make it practically certain that each possible size turns up, so a missing
        // size fails the test as well as an extra one. A reversed range such as 5 to 3 gives its
        // minimum, 5.
        for (int seed = 0; seed < 40; seed++)
        {
            var effect = new TestEffect(TestEffect.Of(new Emitter { id = 1, spawnCountMin = min, spawnCountMax = max, particleSettings = LongLife }), seed: seed);
            effect.Start();
            effect.Update(0.1f);
            seen.Add(effect.Particles.Count);
        }
        Assert.Equal(sizes, seen.Order());
    }

    [Fact]
    public void AutoRotationTurnsTheEmitterItsRadialParticlesAndItsAdoptingChildren()
    {
        // autoRotation is an angle per sixtieth of a second: 0.1 × 60 × 0.1 s turns the emitter by
        // 0.6 an update, and five updates give 3.0. The adopting child adds its own 0.25 to that,
        // while the other stays at 0.25. With angle left at 0, this ring puts its particle
        // straight ahead of the emitter, so the position can be checked against the rotation.
        var record = new Emitter
        {
            id = 1, infinite = true, autoRotation = 0.1f, spawnCountMin = 1, spawnCountMax = 1, spawnFrequencyMin = 0.1f, spawnFrequencyMax = 0.1f,
            core = new Core { type = "ring", @params = new Params { radius = 10, radial = true } },
            particleSettings = LongLife,
            childs = [new Spawn { type = 0, id = 2, adoptRotation = true }, new Spawn { type = 0, id = 2 }],
        };
        var child = new Emitter { id = 2, infinite = true, rotation = 0.25f, particleSettings = LongLife };
        var effect = new TestEffect(TestEffect.Of(record, child), noImage: false);
        var emitter = effect.Start();
        var adopting = (ParticleEmitter)emitter.Children[0];
        var plain = (ParticleEmitter)emitter.Children[1];

        for (int i = 0; i < 5; i++)
        {
            int before = effect.Particles.Count;
            emitter.Update(0.1f, effect.Particles, effect.SpawnFunction);
            // The burst of this update comes after the turn, so its particles point the new way.
            var born = effect.Particles.Skip(before).ToArray();
            Assert.All(born, p => Assert.Equal(emitter.rotation, p.rotation, 4));
            Assert.All(born, p => Assert.Equal(10f * new Vector2(MathF.Cos(emitter.rotation), MathF.Sin(emitter.rotation)), p.position));
        }

        Assert.Equal(3.0f, emitter.rotation, 4);
        Assert.Equal(3.25f, adopting.rotation, 4);
        Assert.Equal(0.25f, plain.rotation);
    }

    [Fact]
    public void AnEmitterWithoutAnImageKeepsTimeMovesItsChildrenAndFinishesEmittingNothing()
    {
        var record = Burst(1, 5, duration: 0.5f);
        record.childs = [new Spawn { type = 0, id = 2 }];
        var effect = new TestEffect(TestEffect.Of(record, Burst(2, 5, duration: 10f)), noImage: true);
        var emitter = effect.Start();
        emitter.position = new Vector2(5, 7);

        // Emitter time reaches 0.25 and then 0.75, which passes the duration of 0.5, so the second
        // update finishes it. The child's 10 s keeps it running meanwhile.
        effect.Update(0.25f);
        Assert.Equal(new Vector2(5, 7), emitter.Children[0].position);
        Assert.Empty(effect.Particles);
        effect.Update(0.5f);
        Assert.True(emitter.finished);
        Assert.Empty(effect.Particles);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(1e-9f)]
    [InlineData(float.NaN)]
    public void SpawnIntervalsBelowTheMinimumAreRaisedToItWithOneWarning(float interval)
    {
        using var scope = Log.Capture(out var log);
        var record = new Emitter { id = 8, infinite = true, spawnCountMin = 1, spawnCountMax = 1, spawnFrequencyMin = interval, spawnFrequencyMax = interval, particleSettings = LongLife };
        var effect = new TestEffect(TestEffect.Of(record));
        var emitter = effect.Start(8);

        for (int frame = 0; frame < 3; frame++)
        {
            int before = effect.Particles.Count;
            emitter.Update(1f / 30f, effect.Particles, effect.SpawnFunction);
            // The minimum is about 0.001 s: 1/30 s divided by that is 33.3, so a frame holds 33 or
            // 34 bursts of one particle. An interval of 0 would put no limit on the bursts in a
            // frame.
            Assert.InRange(effect.Particles.Count - before, 33, 34);
        }
        // Three frames with dozens of bursts must leave one line, so the warning belongs to the
        // emitter and not to the burst or the update.
        Assert.Single(log.Lines, l => l.Message.Contains("emitter 8"));
    }

    [Fact]
    public void FollowersOfAStartedEmitterStartWhereItWasPlaced()
    {
        // A particle at (100, 0) carries emitter 2, whose own child 3 bursts at once.
        var carrier = Burst(1, 1);
        carrier.particleSettings.useChilds = true;
        carrier.particleSettings.childs = [new Spawn { type = 0, id = 2 }];
        // Emitter 2 has no spawn count, so it emits nothing itself and is just the link between
        // the particle and emitter 3.
        var carried = new Emitter { id = 2, infinite = true, spawnFrequencyMin = 100, spawnFrequencyMax = 100, childs = [new Spawn { type = 0, id = 3 }], particleSettings = LongLife };
        var grandchild = Burst(3, 2);
        // A lifetime of 5 s makes these settings differ from the carrier's, so the filter below
        // picks out the grandchild's particles.
        grandchild.particleSettings = new Settings { durationMin = 5, durationMax = 5 };
        var effect = new TestEffect(TestEffect.Of(carrier, carried, grandchild));
        // The place is given after the start but before the first update. That one update must
        // hand it down the whole chain, from particle to carried emitter to its child; a follower
        // that began at the origin would fail.
        effect.Start(1).position = new Vector2(100, 0);

        effect.Update(1f / 30f);

        var born = effect.Particles.Where(p => p.settings == grandchild.particleSettings).ToArray();
        Assert.Equal(2, born.Length);
        Assert.All(born, p => Assert.Equal(new Vector2(100, 0), p.position));
    }
}

public class EmitterShapeTests
{
    private const float Pi = 3.1415927f;

    /// <summary>
    /// Emits one burst of age 0 without an effect or an update, so position and rotation come from
    /// the shape and the emitter alone. The spawn function answers null, so no followers arise, and
    /// the fixed seed repeats the same draws in each run.
    /// </summary>
    private static Particle[] Burst(string shape, Params parameters, int count, float rotation, Vector2 position = default, int seed = 3)
    {
        var record = new Emitter { id = 1, core = new Core { type = shape, @params = parameters }, spawnCountMin = count, spawnCountMax = count, particleSettings = new Settings { durationMin = 1, durationMax = 1 } };
        var context = new ParticleContext("shapes", new RandomSource(seed));
        var emitter = new ParticleEmitter(record, TestEffect.DefaultImage, context) { rotation = rotation, position = position };
        var particles = new List<Particle>();
        emitter.Emit(0f, particles, _ => null);
        return particles.ToArray();
    }

    private static Vector2 On(float radius, float angle) => new(radius * MathF.Cos(angle), radius * MathF.Sin(angle));

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A full turn is divided by the count, because its two ends coincide: 4 particles stand a
    /// quarter turn apart, starting at 0. A smaller arc is centred on the rotation and fills both
    /// ends, so 3 particles over Pi stand Pi / 2 apart. A single particle sits at the low end, -Pi
    /// / 2.
    /// </summary>
    [Theory]
    [InlineData(6.2831855f, 4, new[] { 0f, Pi / 2f, Pi, 3f * Pi / 2f })]
    [InlineData(Pi, 3, new[] { -Pi / 2f, 0f, Pi / 2f })]
    [InlineData(Pi, 1, new[] { -Pi / 2f })]
    public void AUniformRingSpacesItsBurst(float angle, int count, float[] offsets)
    {
        const float r = 0.3f;
        var particles = Burst("ring", new Params { radius = 10, angle = angle, uniform = true, radial = true }, count, r);

        Assert.Equal(offsets.Length, particles.Length);
        for (int i = 0; i < offsets.Length; i++)
        {
            Near(On(10, r + offsets[i]), particles[i].position);
            // Directions are compared as unit vectors, so angles a whole turn apart count as
            // equal.
            Near(new Vector2(MathF.Cos(r + offsets[i]), MathF.Sin(r + offsets[i])), new Vector2(MathF.Cos(particles[i].rotation), MathF.Sin(particles[i].rotation)));
        }
    }

    [Fact]
    public void ACircleOfRadiusZeroKeepsEveryParticleOnTheEmitterAndAngleZeroSpreadsOverTheWholeCircle()
    {
        var particles = Burst("circle", new Params { radius = 0, angle = 0, radial = true }, 300, 0.5f, new Vector2(4, 6));

        Assert.All(particles, p => Assert.Equal(new Vector2(4, 6), p.position));
        // Radius 0 hides the drawn angle in the position, so the spread is read from the radial
        // rotation relative to the emitter's 0.5. With 300 draws, some must come within about 0.34
        // of both ends of -Pi to Pi.
        var offsets = particles.Select(p => p.rotation - 0.5f).ToArray();
        Assert.True(offsets.Min() < -2.8f && offsets.Max() > 2.8f, $"offsets {offsets.Min()}..{offsets.Max()}");
        Assert.All(offsets, o => Assert.InRange(o, -Pi, Pi));
    }

    [Fact]
    public void ACircleSliceStaysWithinItsArcAndRadius()
    {
        var particles = Burst("circle", new Params { radius = 20, angle = 1f }, 200, 0f);
        Assert.All(particles, p =>
        {
            Assert.InRange(p.position.Length(), 0f, 20.001f);
            // The arc of 1 is centred on rotation 0, giving -0.5 to 0.5. Close to the centre the
            // angle of a position means little, so those particles are checked for radius and
            // rotation alone.
            if (p.position.Length() > 1e-3f)
                Assert.InRange(MathF.Atan2(p.position.Y, p.position.X), -0.5001f, 0.5001f);
            Assert.Equal(0f, p.rotation);
        });
    }

    [Fact]
    public void AFlatBoxTurnsWithItsEmitter()
    {
        // A quarter turn lays the width of 100 along Y: 20 - 50 = -30 up to 20 + 50 = 70, while X
        // stays at 10. The 200 draws must come within 5 of both ends, which shows that the whole
        // width is used.
        var particles = Burst("box", new Params { width = 100, height = 0 }, 200, Pi / 2f, new Vector2(10, 20));

        Assert.All(particles, p => Assert.Equal(10f, p.position.X, 3));
        var ys = particles.Select(p => p.position.Y).ToArray();
        Assert.InRange(ys.Min(), -30.001f, -25f);
        Assert.InRange(ys.Max(), 65f, 70.001f);
        Assert.All(particles, p => Assert.Equal(Pi / 2f, p.rotation));
    }

    [Fact]
    public void RadialBoxParticlesPointAwayFromTheCentre()
    {
        var particles = Burst("box", new Params { width = 40, height = 30, radial = true }, 100, 0.4f, new Vector2(-5, 5));
        Assert.All(particles, p =>
        {
            var away = Vector2.Normalize(p.position - new Vector2(-5, 5));
            Near(away, new Vector2(MathF.Cos(p.rotation), MathF.Sin(p.rotation)));
        });
    }

    /// <summary>
    /// Shape names match by exact case, so "Box" is as unknown as "square". The width, height and
    /// radius are then ignored and the particles start at the emitter's own position.
    /// </summary>
    [Theory]
    [InlineData("Box")]
    [InlineData("")]
    [InlineData("square")]
    public void AnUnknownShapeEmitsFromTheEmitterWithItsRotation(string type)
    {
        var particles = Burst(type, new Params { width = 50, height = 50, radius = 50 }, 3, 1.25f, new Vector2(7, 8));
        Assert.All(particles, p => Assert.Equal((new Vector2(7, 8), 1.25f), (p.position, p.rotation)));
    }
}

public class SequenceTests
{
    /// <summary>
    /// An infinite emitter stays in the effect's nodes after it is started, so a test can still
    /// find it there. It has no spawn count and so emits no particles.
    /// </summary>
    private static Emitter Target(int id, float rotation = 0f) => new() { id = id, infinite = true, rotation = rotation, spawnFrequencyMin = 100, spawnFrequencyMax = 100 };

    private static EffectSettings Entry(float delay, string id = "2") => new() { componentType = 2, componentId = id, delay = delay };

    /// <summary>Runs a sequence in steps of 0.25 s and gives the times at which it started emitters.</summary>
    private static List<float> StartTimes(Sequence sequence, int steps, params Emitter[] emitters)
    {
        var effect = new TestEffect(new BundleData { name = "seq", emitters = emitters.Length > 0 ? emitters : [Target(2)], sequences = [sequence] });
        effect.Spawn(new Spawn { type = 1, id = sequence.id });
        var times = new List<float>();
        for (int i = 1; i <= steps; i++)
        {
            // Requests of type 0 start emitters, and the sequence's own request of type 1 is left
            // out. The growth over one update gives the number started in it, so two starts in one
            // update would list the same time twice.
            int before = effect.Started.Count(r => r.type == 0);
            effect.Update(0.25f);
            times.AddRange(Enumerable.Repeat(i * 0.25f, effect.Started.Count(r => r.type == 0) - before));
        }
        return times;
    }

    /// <summary>
    /// Delays count from the sequence's start, not from the entry before. In the first case the
    /// entries fall due at 0.5, 1.5 and 1.5, and the last waits one update, until 1.75. In the
    /// second, the entry due at 0.2 waits behind the one at 1 and starts at 1.25. In the third, 0.3
    /// is met by the update that ends at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 0f, 1f, 1f }, new[] { 0.5f, 1.5f, 1.75f })]
    [InlineData(0f, new[] { 1f, 0.2f }, new[] { 1f, 1.25f })]
    [InlineData(0f, new[] { 0.3f }, new[] { 0.5f })]
    public void EntriesStartAtTheirDelayFromTheSequencesStartOnePerUpdate(float delay, float[] delays, float[] expected)
    {
        var sequence = new Sequence { id = 1, delay = delay, effects = delays.Select(d => Entry(d)).ToArray() };
        Assert.Equal(expected, StartTimes(sequence, 12));
    }

    [Fact]
    public void OnlyAWholeNumberOfAnEmitterEntryStartsAnythingWhileEveryEntryTakesItsTurn()
    {
        var sequence = new Sequence
        {
            id = 1,
            effects = [Entry(0, "abc"), Entry(0, "1.5"), new EffectSettings { componentType = 0, componentId = "12" }, Entry(0, "12")],
        };
        var effect = new TestEffect(new BundleData { emitters = [Target(12)], sequences = [sequence] });
        var node = (ParticleSequence)effect.Spawn(new Spawn { type = 1, id = 1 })!;

        // Two ids that are not whole numbers and one entry of componentType 0 use up an update
        // apiece, moving Index to 3 without starting anything. The fourth update reaches the valid
        // entry and finishes the sequence.
        for (int i = 0; i < 3; i++)
            effect.Update(0.25f);
        Assert.Equal(3, node.Index);
        Assert.DoesNotContain(effect.Nodes, n => n is ParticleEmitter);
        effect.Update(0.25f);
        Assert.Equal(12, Assert.IsType<ParticleEmitter>(Assert.Single(effect.Nodes, n => n is ParticleEmitter)).Record.id);
        Assert.True(node.finished);
    }

    [Fact]
    public void AnEmptySequenceIsFinishedByInit()
    {
        var effect = new TestEffect(new BundleData { sequences = [new Sequence { id = 1 }] });
        Assert.True(effect.Spawn(new Spawn { type = 1, id = 1 })!.finished);
    }

    [Fact]
    public void TheStartedEmittersRotationIsTheSequencesPlusTheDraw()
    {
        // The target's record has rotation 1.0, yet the started emitters get 0 and 0.5, so the
        // sequence's rotation plus the draw replaces the record's value. Both entries are due at
        // once, but one starts per update, hence two updates.
        var sequence = new Sequence { id = 1, effects = [Entry(0), new EffectSettings { componentType = 2, componentId = "2", rotationMin = 0.5f, rotationMax = 0.5f }] };
        var effect = new TestEffect(new BundleData { emitters = [Target(2, rotation: 1.0f)], sequences = [sequence] });
        var node = effect.Spawn(new Spawn { type = 1, id = 1 })!;
        node.position = new Vector2(3, 4);

        effect.Update(0.1f);
        effect.Update(0.1f);

        var started = effect.Nodes.OfType<ParticleEmitter>().ToArray();
        Assert.Equal(new[] { 0f, 0.5f }, started.Select(e => e.rotation));
        Assert.All(started, e => Assert.Equal(new Vector2(3, 4), e.position));
    }

    [Fact]
    public void AnAdoptingSequenceInsideATurningEmitterPassesOnItsRotationAtEachEntry()
    {
        // A turn of 0.1 × 60 × 0.25 s is 1.5 an update. The first entry therefore starts at 0 and
        // the second at 1.5, although the emitter itself has reached 3.0 by the end.
        var turning = new Emitter { id = 1, infinite = true, autoRotation = 0.1f, spawnFrequencyMin = 100, spawnFrequencyMax = 100, childs = [new Spawn { type = 1, id = 5, adoptRotation = true }] };
        var sequence = new Sequence { id = 5, effects = [Entry(0.25f), Entry(0.5f)] };
        var effect = new TestEffect(new BundleData { emitters = [turning, Target(2)], sequences = [sequence] });
        effect.Start(1);

        effect.Update(0.25f);
        effect.Update(0.25f);

        // The sequence updates before its emitter turns, so each entry takes the turn of the update before.
        var started = effect.Nodes.OfType<ParticleEmitter>().Where(e => e.Record.id == 2).ToArray();
        Assert.Equal(new[] { 0f, 1.5f }, started.Select(e => MathF.Round(e.rotation, 4)));
    }
}
