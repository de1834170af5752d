/*
 * Checks the arithmetic and the life cycle of a Particle by stepping it with fixed time steps and
 * comparing position, velocity, colour, scale, rotation and fired spawns with values worked out by
 * hand. The single-particle tests build settings from Life, turn them into an initialised particle
 * with Make and then drive it through Update or Run. Ranges are pinned by giving minimum and
 * maximum the same value, so the shared random source does not affect the expected numbers. The
 * last three tests run a TestEffect instead, Start before Update, because child emitters, bursts
 * and the removal of dead particles need a running effect around them.
 */
using System.Numerics;
using Narravex.Platform;
using Narravex.Player.Nodes.Particles;

namespace Narravex.Player.Tests.Nodes.Particles;

public class ParticleTests
{
    /// <summary>
    /// Shared by the tests of this class, so how far the seeded sequence has advanced depends on
    /// which tests ran before. An expectation must therefore not rest on a particular random draw.
    /// </summary>
    private static readonly ParticleContext Context = new("particle-tests", new RandomSource(7));

    /// <summary>
    /// The order matters: the emitter callback edits the record before the particle is built from
    /// it, and position and rotation are set before Init, which takes the starting direction from
    /// them. The particle comes back initialised but not yet updated, so a test can look at its
    /// state at age 0.
    /// </summary>
    private static Particle Make(Settings settings, Action<Emitter>? emitter = null, Vector2 position = default, float rotation = 0f, SpawnFunction? spawn = null)
    {
        var record = new Emitter { id = 1, particleSettings = settings };
        emitter?.Invoke(record);
        var particle = new Particle(record, TestEffect.DefaultImage, Context) { position = position, rotation = rotation };
        particle.Init(spawn ?? (_ => null));
        return particle;
    }

    /// <summary>
    /// Equal bounds leave nothing to chance: Life(2f) gives a particle of exactly 2 s.
    /// </summary>
    private static Settings Life(float life) => new() { durationMin = life, durationMax = life };

    /// <summary>
    /// Makes separate updates instead of one long one, which matters to tests that look for the
    /// step in which something happens.
    /// </summary>
    private static void Run(Particle particle, float dt, int steps, SpawnFunction? spawn = null)
    {
        for (int i = 0; i < steps; i++)
            particle.Update(dt, spawn ?? (_ => null));
    }

    [Fact]
    public void MotionModeTravelsSixtyFourHundredthsOfTheDistanceAlongItsStartingRotation()
    {
        var s = Life(1f);
        s.useMotion = true;
        s.distanceMin = s.distanceMax = 100f;
        var particle = Make(s, position: new Vector2(10, 20), rotation: 0.5f);

        // Half of the 1 s life covers half the way: 100 * 0.64 * 0.5 = 32. The second step ends at
        // age 1, where the full 64 is reached, and the particle is still alive because landing
        // exactly on its life does not kill it.
        Run(particle, 0.5f, 1);
        Assert.Equal(32f, Vector2.Distance(new Vector2(10, 20), particle.position), 3);
        Run(particle, 0.5f, 1);
        Assert.False(particle.dead);
        var travelled = particle.position - new Vector2(10, 20);
        Assert.Equal(64f, travelled.Length(), 3);
        Assert.Equal(0.5f, MathF.Atan2(travelled.Y, travelled.X), 5);
    }

    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(1f / 30f, 2)]
    public void GravityModeAddsTheVelocityAndTheGravityPerSixtiethOfASecond(float dt, int frames)
    {
        var s = Life(10f);
        s.useMotion = true;
        s.moveSpeedMin = s.moveSpeedMax = 3f;
        var particle = Make(s, e => { e.useGravity = true; e.gravity = 0.5f; });

        // One update moves by the old velocity and only then shows the gravity: y is still 0 while
        // the y velocity is already 0.5 per sixtieth. With dt 1/30 that is a single step worth two
        // sixtieths, so x is 6 and the y velocity 1, not two smaller steps, which would have moved
        // y.
        particle.Update(dt, _ => null);

        Assert.Equal(3f * frames, particle.position.X, 3);
        Assert.Equal(0f, particle.position.Y, 3);
        Assert.Equal(0.5f * frames, particle.Velocity.Y, 3);
    }

    [Theory]
    // floor, stopOnBounce, expected y after the step, bounced
    [InlineData(300f, false, 300f, true)]
    [InlineData(300f, true, 300f, true)]
    [InlineData(0f, false, 310f, false)]
    [InlineData(-5f, false, 310f, false)]
    public void TheFloorPutsBackReversesAndFiresOnBounce(float floor, bool stopOnBounce, float expectedY, bool bounced)
    {
        var s = Life(10f);
        s.useMotion = true;
        // The square root of 125 is the length of (5, 10), so together with the rotation atan2(10,
        // 5) the particle starts with exactly that velocity.
        s.moveSpeedMin = s.moveSpeedMax = MathF.Sqrt(125f);
        s.bounceFacMin = s.bounceFacMax = 0.5f;
        s.frictionMin = s.frictionMax = 0.25f;
        s.stopOnBounce = stopOnBounce;
        s.useSpawns = true;
        s.spawn.onBounce = [new Spawn { id = 42 }];
        var fired = new List<int>();
        SpawnFunction spawn = r => { fired.Add(r.id); return null; };
        // From y 300, moving (5, 10) per 1/60 s: positive y is towards the floor.
        var particle = Make(s, e => { e.useGravity = true; e.useFloor = true; e.floorY = floor; }, new Vector2(0, 300), MathF.Atan2(10f, 5f), spawn);
        var before = particle.Velocity;

        particle.Update(1f / 60f, spawn);

        // The free step would end at 310. A floor at 300 sets y back to 300, turns the y velocity
        // from 10 into -5 and leaves 5 * (1 - 0.25) = 3.75 in x. Floors at 0 and -5 count as no
        // floor, although the particle is far beyond them.
        Assert.Equal(expectedY, particle.position.Y, 2);
        Assert.Equal(bounced ? new[] { 42 } : [], fired);
        Assert.Equal(bounced && stopOnBounce, particle.dead);
        if (bounced)
        {
            Assert.Equal(-before.Y * 0.5f, particle.Velocity.Y, 3);
            Assert.Equal(before.X * 0.75f, particle.Velocity.X, 5);
        }
    }

    [Fact]
    public void FadeInAndScaleInReachTheirStartValueAtTheirShareOfTheLifeAndTheEndAtDeath()
    {
        var s = Life(2f);
        s.useAlpha = true;
        s.alphaStartMin = s.alphaStartMax = 0.8f;
        s.alphaEndMin = s.alphaEndMax = 0.2f;
        s.fadeIn = true;
        s.fadeInDurationFac = 0.25f;
        s.useScale = true;
        s.uniformScale = true;
        s.scaleStartMin = s.scaleStartMax = 2f;
        s.scaleEndMin = s.scaleEndMax = 4f;
        s.scaleIn = true;
        s.scaleInDurationFac = 0.25f;
        var particle = Make(s);
        // Init alone must already put the scale at zero, or the particle would show at full size
        // before its first update.
        Assert.Equal(Vector2.Zero, particle.scale);

        // A quarter of the 2 s life is 0.5 s, so 0.25 s lies inside the fade and both values must
        // be strictly between zero and their start. The next step ends the fade at 0.8 and 2, and
        // three more of 0.5 s reach age 2, where the end values hold.
        Run(particle, 0.25f, 1);
        Assert.InRange(particle.color.W, 0.01f, 0.79f);
        Assert.InRange(particle.scale.X, 0.01f, 1.99f);
        Run(particle, 0.25f, 1);
        Assert.Equal(0.8f, particle.color.W, 4);
        Assert.Equal(new Vector2(2f, 2f), particle.scale);
        Run(particle, 0.5f, 3);
        Assert.False(particle.dead);
        Assert.Equal(0.2f, particle.color.W, 4);
        Assert.Equal(4f, particle.scale.X, 4);
    }

    [Fact]
    public void PerAxisScaleFollowsEachAxisEase()
    {
        var s = Life(1f);
        s.useScale = true;
        s.scaleXStartMin = s.scaleXStartMax = s.scaleYStartMin = s.scaleYStartMax = 1f;
        s.scaleXEndMin = s.scaleXEndMax = s.scaleYEndMin = s.scaleYEndMax = 2f;
        s.scaleXEase = "easeOutQuad";
        s.scaleYEase = "linear";
        var particle = Make(s);

        Run(particle, 0.25f, 1);

        // At a quarter of the life easeOutQuad gives 1 - 0.75 * 0.75 = 0.4375 and linear gives
        // 0.25, each added to the start of 1.
        Assert.Equal(1.4375f, particle.scale.X, 4);
        Assert.Equal(1.25f, particle.scale.Y, 4);
    }

    [Fact]
    public void AnElasticAlphaLeavesZeroToOneWhileAnElasticTintStaysBetweenItsColours()
    {
        var s = Life(1f);
        s.useAlpha = true;
        s.alphaStartMin = s.alphaStartMax = 0f;
        s.alphaEndMin = s.alphaEndMax = 1f;
        s.alphaEase = "easeOutElastic";
        s.useTint = true;
        s.tintStart = 0xFF0000;
        s.tintEnd = 0x0000FF;
        s.tintEase = "easeOutElastic";
        var particle = Make(s);

        float highest = 0f;
        for (int i = 0; i < 50; i++)
        {
            // Fifty small steps sample the whole life, so the elastic overshoot cannot slip
            // between two samples. Red falls as blue rises, so their sum stays 1 only while the
            // blend stays between the two colours; alpha may go beyond 1.
            particle.Update(0.02f, _ => null);
            highest = MathF.Max(highest, particle.color.W);
            Assert.InRange(particle.color.X, 0f, 1f);
            Assert.InRange(particle.color.Z, 0f, 1f);
            Assert.Equal(1f, particle.color.X + particle.color.Z, 4);
        }
        Assert.True(highest > 1.05f, $"highest alpha {highest}");
    }

    [Theory]
    [InlineData(0x00FF0000u)]
    [InlineData(0xFFFF0000u)]
    [InlineData(0x12FF0000u)]
    public void TintIsReadAsRrGgBbWhateverTheTopByte(uint tint)
    {
        var s = Life(1f);
        s.useTint = true;
        s.tintStart = s.tintEnd = tint;
        // Alpha is 1 even for the top byte 0x12, so that byte does not reach the colour. No update
        // is needed, since Init already sets the tint.
        Assert.Equal(new Vector4(1, 0, 0, 1), Make(s).color);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void RandomStartRotationIsCancelledByAlign(bool align, bool keepsShapeRotation)
    {
        var s = Life(1f);
        s.useRotation = true;
        s.randomStartRotation = true;
        s.align = align;
        // Twenty particles make it practically impossible that random rotations all land on 0.75;
        // without align a single differing one is enough.
        var rotations = Enumerable.Range(0, 20).Select(_ => Make(s, rotation: 0.75f).rotation).ToArray();
        Assert.Equal(keepsShapeRotation, rotations.All(r => r == 0.75f));
    }

    [Fact]
    public void HalfwayFiresOnceAtTheFirstUpdatePastHalfASecondOfAge()
    {
        var s = Life(2f);
        s.useSpawns = true;
        s.spawn.onHalfway = [new Spawn { id = 5 }];
        var fired = new List<float>();
        // Declared before the callback because the callback reads its age. It is still null while
        // Make runs, so the test also relies on Init firing nothing.
        Particle? particle = null;
        SpawnFunction spawn = r => { fired.Add(particle!.age); return null; };
        particle = Make(s, spawn: spawn);

        Run(particle, 0.125f, 12, spawn);

        // Half of this 2 s life would be 1 s, yet the spawn comes just after 0.5 s. The fourth
        // step lands on 0.5 and does not fire, the fifth at 0.625 does, and the remaining steps up
        // to 1.5 s add nothing.
        Assert.Equal(new[] { 0.625f }, fired);
    }

    [Fact]
    public void ACarriedChildTurnsWithTheParticleAndFinishesWhenItDiesWhileItsParticlesLiveOn()
    {
        var childEmitter = new Emitter { id = 2, infinite = true, spawnCountMin = 1, spawnCountMax = 1, spawnFrequencyMin = 10, spawnFrequencyMax = 10, particleSettings = Life(5f) };
        var carrier = new Emitter { id = 1, duration = 0, spawnCountMin = 1, spawnCountMax = 1 };
        carrier.particleSettings = Life(0.5f);
        carrier.particleSettings.useRotation = true;
        carrier.particleSettings.rotationSpeedMin = carrier.particleSettings.rotationSpeedMax = 0.1f;
        carrier.particleSettings.useChilds = true;
        carrier.particleSettings.childs = [new Spawn { type = 0, id = 2, adoptRotation = true }];
        var effect = new TestEffect(TestEffect.Of(carrier, childEmitter));
        effect.Start(1);

        effect.Update(0.25f);
        var particle = effect.Particles.Single(p => p.settings == carrier.particleSettings);
        var child = Assert.IsType<ParticleEmitter>(Assert.Single(particle.Children));
        Assert.Equal(particle.rotation, child.rotation);
        // At 0.1 per sixtieth of a second a quarter of a second turns it by 1.5, while 0.1 per
        // second would give 0.025; the bound of 1 tells the two apart.
        Assert.True(particle.rotation > 1f);

        // Takes the carrier to 0.75 s, past its life of 0.5 s. The child is infinite, so only the
        // death of its carrier can finish it, and its particles of 5 s remain.
        effect.Update(0.5f);
        Assert.True(child.finished);
        Assert.DoesNotContain(child, effect.Nodes);
        Assert.Contains(effect.Particles, p => p.settings == childEmitter.particleSettings);
    }

    [Fact]
    public void AParticleThatDiesInsideItsBurstFiresOnCompleteOnce()
    {
        var emitter = new Emitter { id = 1, duration = 1f, spawnCountMin = 1, spawnCountMax = 1, spawnFrequencyMin = 5, spawnFrequencyMax = 5 };
        emitter.particleSettings = Life(0.1f);
        emitter.particleSettings.useSpawns = true;
        emitter.particleSettings.spawn.onComplete = [new Spawn { type = 0, id = 99 }];
        var effect = new TestEffect(TestEffect.Of(emitter));
        effect.Start(1);

        // One update of 0.3 s both emits the particle and outlasts its 0.1 s life. No emitter 99
        // is in the effect, so the request is looked for in Started.
        effect.Update(0.3f);

        Assert.Single(effect.Started, r => r.id == 99);
        Assert.Empty(effect.Particles);
    }

    [Fact]
    public void ALifeZeroParticleOfAZeroDurationBurstUpdatedWithDtZeroHoldsNoNaN()
    {
        var s = Life(0f);
        s.useMotion = true;
        s.distanceMin = s.distanceMax = 50f;
        s.useTint = true;
        s.tintStart = 0xFF0000;
        s.tintEase = "easeInOutQuad";
        s.useAlpha = true;
        s.alphaStartMin = s.alphaStartMax = 1f;
        s.fadeIn = true;
        s.fadeInDurationFac = 1f;
        s.useScale = true;
        s.uniformScale = true;
        s.scaleStartMin = s.scaleStartMax = 1f;
        s.scaleEndMin = s.scaleEndMax = 2f;
        s.scaleEase = "easeInCirc";
        s.scaleIn = true;
        s.scaleInDurationFac = 1f;
        var effect = new TestEffect(TestEffect.Of(new Emitter { id = 1, duration = 0, spawnCountMin = 3, spawnCountMax = 3, particleSettings = s }));
        effect.Start(1);

        // With life, fade time and dt all zero, each share of the life would be 0 / 0. The first
        // update emits the particles and the second steps them at age 0, where they must survive.
        effect.Update(0f);
        effect.Update(0f);

        Assert.Equal(3, effect.Particles.Count);
        foreach (var p in effect.Particles)
        {
            Assert.True(float.IsFinite(p.position.X) && float.IsFinite(p.position.Y), $"position {p.position}");
            Assert.True(float.IsFinite(p.scale.X) && float.IsFinite(p.scale.Y), $"scale {p.scale}");
            // One sum is enough, because a NaN or an infinity in a channel leaves the sum not
            // finite.
            Assert.True(float.IsFinite(p.color.X + p.color.Y + p.color.Z + p.color.W), $"colour {p.color}");
            Assert.True(float.IsFinite(p.rotation));
        }
        // The first step of positive length exceeds a life of zero, so the three are removed.
        effect.Update(1f / 30f);
        Assert.Empty(effect.Particles);
    }
}
