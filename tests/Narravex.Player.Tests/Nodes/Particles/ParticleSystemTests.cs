/*
 * Runs whole particle systems: a library is built from a bundle and an atlas, Spawn starts a
 * system by emitter name, and Update moves its nodes and particles on by a time step. The first
 * class checks lookup, timing, placement, release and allocation. The second feeds in bundles with
 * endless recursion, huge counts and degenerate times, and checks that node and particle counts
 * keep to the limits and that values stay finite. Both use ParticleRig, which must exist before a
 * system is spawned under its parent, and random sources with fixed seeds, so each run draws the
 * same numbers.
 */
using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Player.Nodes.Particles;

namespace Narravex.Player.Tests.Nodes.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// Places 10 × 10 frames side by side, so a frame's x in the atlas tells which name it came
    /// from: index 2 is at x 20.
    /// </summary>
    internal static AtlasData Atlas(params string[] names)
    {
        var atlas = new AtlasData();
        for (int i = 0; i < names.Length; i++)
            atlas.frames[names[i]] = ParticleSpriteTests.MakeFrame(10 * i, 0, 10, 10);
        return atlas;
    }

    /// <summary>
    /// Minimum and maximum life are equal, so the life does not depend on the random source.
    /// Component type 0 looks its id up as an atlas frame name.
    /// </summary>
    internal static Settings Image(string frame, float life = 10f) => new() { componentType = 0, componentID = frame, durationMin = life, durationMax = life };

    /// <summary>
    /// The default atlas knows only the frame "dot", so any other image id is missing unless a test
    /// passes its own atlas.
    /// </summary>
    private static ParticleLibrary Library(BundleData bundle, AtlasData? atlas = null, Texture2D? texture = null, ParticleLimits? limits = null) =>
        new(bundle, atlas ?? Atlas("dot"), texture, limits, new RandomSource(9));

    [Fact]
    public void SpawnStartsTheFirstEmitterOfAnExactNameAndSpawnRecordsTheFirstOfAnId()
    {
        using var rig = new ParticleRig();
        var bundle = new BundleData
        {
            emitters =
            [
                new Emitter { id = 1, name = "Rain", rotation = 1f },
                new Emitter { id = 2, name = "rain", rotation = 2f, childs = [new Spawn { type = 0, id = 3 }] },
                new Emitter { id = 3, name = "rain", rotation = 3f },
                new Emitter { id = 3, name = "other", rotation = 4f },
            ],
        };
        var library = Library(bundle);

        var system = library.Spawn("rain", rig.Parent.Transform)!;
        // The root emitter is the last node and the child it started stands before it. The
        // distinct rotations tell which of the emitters with equal names or ids was picked.
        var root = Assert.IsType<ParticleEmitter>(system.Nodes[^1]);
        Assert.Equal(2f, root.rotation);
        // Two emitters have id 3; the rotation of 3 shows that the first one in the list wins.
        Assert.Equal(3f, Assert.IsType<ParticleEmitter>(system.Nodes[0]).rotation);
        Assert.Null(library.Spawn("snow", rig.Parent.Transform));
        // Neither a different case nor a trailing space is forgiven.
        Assert.Null(library.Spawn("RAIN ", rig.Parent.Transform));
        // Spawn returns null for a type it does not start, and also for type 1 here, which refers
        // to a sequence while the bundle has none.
        Assert.Null(system.Spawn(new Spawn { type = 2, id = 1 }));
        Assert.Null(system.Spawn(new Spawn { type = 1, id = 1 }));
    }

    [Fact]
    public void AnimationFramesPlayInTheTextOrderOfTheirNames()
    {
        using var rig = new ParticleRig();
        // Only names of the form mc_s_ plus a suffix belong to animation "s". The last three names
        // are near misses that must be left out.
        var atlas = Atlas("mc_s_2", "mc_s_10", "mc_s_1", "mc_t_0", "mc_s", "mc_ss_1");
        var settings = new Settings { componentType = 1, componentID = "s", durationMin = 10, durationMax = 10 };
        settings.componentParams.animationSpeedMin = settings.componentParams.animationSpeedMax = 0.5f;
        var library = Library(new BundleData { emitters = [new Emitter { id = 1, name = "a", particleSettings = settings }] }, atlas);

        var image = ((ParticleEmitter)library.Spawn("a", rig.Parent.Transform)!.Nodes[0]).Image!;

        // mc_s_2, mc_s_10 and mc_s_1 sit at x 0, 10 and 20 in the atlas.
        var shown = new[] { 0f, 0.5f, 1f, 5f }.Select(age => image.GetFrameRect(age, out _).Z);
        // In text order "mc_s_10" comes between "mc_s_1" and "mc_s_2", so the x values run 20, 10,
        // 0. At age 5 the last frame is held.
        Assert.Equal(new[] { 20f, 10f, 0f, 0f }, shown);
    }

    /// <summary>
    /// The first two cases name an image that the atlas lacks; the third has an existing name but a
    /// component type that yields no image.
    /// </summary>
    [Theory]
    [InlineData(0, "missing")]
    [InlineData(1, "missing")]
    [InlineData(3, "dot")]
    public void AnEmitterWithoutAnImageStillStartsItsChildrenAndFinishes(int componentType, string id)
    {
        using var rig = new ParticleRig();
        var settings = new Settings { componentType = componentType, componentID = id, durationMin = 1, durationMax = 1 };
        var bundle = new BundleData
        {
            emitters =
            [
                new Emitter { id = 1, name = "a", duration = 0.5f, spawnCountMin = 5, spawnCountMax = 5, spawnFrequencyMin = 0.1f, spawnFrequencyMax = 0.1f, particleSettings = settings, childs = [new Spawn { type = 0, id = 2 }] },
                new Emitter { id = 2, duration = 0f, spawnCountMin = 2, spawnCountMax = 2, particleSettings = Image("dot") },
            ],
        };
        var system = Library(bundle).Spawn("a", rig.Parent.Transform)!;

        // Twenty steps make about 0.67, past the emitter's duration of 0.5, so it has time to
        // finish and leave the node list.
        for (int i = 0; i < 20; i++)
            system.Update(1f / 30f);

        // Both particles come from the child's single burst; the parent's bursts of five add none.
        // Their life of 10 keeps them alive here.
        Assert.Equal(2, system.Particles.Count);
        Assert.Empty(system.Nodes);
    }

    [Fact]
    public void AChildStartedInTheNodePassEmitsInTheSameFrameAndItsParticlesAreUpdatedTwice()
    {
        using var rig = new ParticleRig();
        var bundle = new BundleData
        {
            emitters =
            [
                new Emitter { id = 1, name = "a", infinite = true, spawnCountMin = 1, spawnCountMax = 1, spawnFrequencyMin = 100, spawnFrequencyMax = 100, particleSettings = Image("dot") },
                new Emitter { id = 2, duration = 0f, spawnCountMin = 3, spawnCountMax = 3, particleSettings = Image("dot") },
            ],
        };
        // The switch is set along with the onStart list, which is what makes the first particle
        // start emitter 2.
        bundle.emitters[0].particleSettings.useSpawns = true;
        bundle.emitters[0].particleSettings.spawn.onStart = [new Spawn { type = 0, id = 2 }];
        var system = Library(bundle).Spawn("a", rig.Parent.Transform)!;

        system.Update(0.25f);

        // One particle from the parent and three from the child, after a single update.
        Assert.Equal(4, system.Particles.Count);
        // The first particle lived its burst's offset (0.25) and then the particle pass's dt; the child's burst came
        // with offset 0, so its particles lived the particle pass only.
        Assert.Equal(new[] { 0.5f, 0.25f, 0.25f, 0.25f }, system.Particles.Select(p => p.age));
        // The particles of both emitters go into one draw, since four fit in one batch.
        Assert.Single(rig.Frame());
    }

    [Fact]
    public void AnInactiveSystemIsFrozenAndDrawsNothingThenGoesOnFromWhereItStood()
    {
        using var rig = new ParticleRig();
        var bundle = new BundleData { emitters = [new Emitter { id = 1, name = "a", infinite = true, spawnCountMin = 1, spawnCountMax = 1, spawnFrequencyMin = 0.1f, spawnFrequencyMax = 0.1f, particleSettings = Image("dot") }] };
        var system = Library(bundle).Spawn("a", rig.Parent.Transform)!;
        // The system first runs for a while, so that there are live particles and an emitter time
        // to compare.
        for (int i = 0; i < 10; i++)
            system.Update(1f / 30f);
        rig.Frame();
        var ages = system.Particles.Select(p => p.age).ToArray();
        float time = ((ParticleEmitter)system.Nodes[0]).Time;

        system.active = false;
        for (int i = 0; i < 20; i++)
        {
            system.Update(1f / 30f);
            // Nothing may be drawn even though particles are still alive, so leaving out the
            // update alone would not be enough.
            Assert.Empty(rig.Frame());
        }
        Assert.Equal(ages, system.Particles.Select(p => p.age));
        Assert.Equal(time, ((ParticleEmitter)system.Nodes[0]).Time);

        system.active = true;
        system.Update(1f / 30f);
        // The emitter moves on by one step only; the twenty steps spent inactive are not made up
        // for.
        Assert.Equal(time + 1f / 30f, ((ParticleEmitter)system.Nodes[0]).Time, 5);
        Assert.Single(rig.Frame());
    }

    [Fact]
    public void TheSystemsObjectHangsUnderItsParentOnItsLayerAndTheSettersPlaceIt()
    {
        using var rig = new ParticleRig(parentLayer: 5);
        // The parent is moved away from the origin so that local and world positions differ; the
        // setters below must write the local one.
        rig.Parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var system = Library(new BundleData { emitters = [new Emitter { id = 1, name = "a" }] }).Spawn("a", rig.Parent.Transform)!;

        Assert.Equal("particles", system.Object.Name);
        Assert.Equal(5, system.Object.Layer);
        Assert.Same(rig.Parent.Transform, system.Object.Transform.Parent);
        Assert.Same(system.Renderer, system.Object.GetComponent<ShaderUniformRendrer>());

        // Each setter changes one axis and leaves the others as they were.
        system.SetX(5);
        Assert.Equal(new Vector3(5, 0, 0), system.Object.Transform.LocalPosition);
        system.SetY(-2);
        system.SetZ(3);
        Assert.Equal(new Vector3(5, -2, 3), system.Object.Transform.LocalPosition);
        system.SetScale(2);
        // The scale applies to x and y only, and z stays 1.
        Assert.Equal(new Vector3(2, 2, 1), system.Object.Transform.LocalScale);
        // The setter takes radians while the transform reports degrees, so pi reads back as 180.
        system.SetRotation(3.1415927f);
        var euler = system.Object.Transform.LocalEulerAngles;
        Assert.Equal((0f, 0f), (euler.X, euler.Y));
        Assert.Equal(180f, euler.Z, 3);
        system.SetName("rain");
        Assert.Equal("rain", system.Object.Name);

        system.Release();
        // A frame runs between the release and the check that the object is destroyed.
        rig.Runtime.Frame(1f / 30f);
        Assert.True(system.Object.IsDestroyed);
        // An update after the release must do nothing harmful: the test fails if it throws.
        system.Update(1f / 30f);
    }

    [Fact]
    public void ReleasingTheLibraryDestroysTheTextureOnceAndItsSystemsStopDrawing()
    {
        using var rig = new ParticleRig();
        var texture = new Texture2D(4, 4);
        var bundle = new BundleData { emitters = [new Emitter { id = 1, name = "a", infinite = true, spawnCountMin = 1, spawnCountMax = 1, spawnFrequencyMin = 0.1f, spawnFrequencyMax = 0.1f, particleSettings = Image("dot") }] };
        var library = Library(bundle, texture: texture);
        var system = library.Spawn("a", rig.Parent.Transform)!;
        system.Update(1f / 30f);
        // This first frame proves that the system did draw with the library's texture, so the
        // empty frames after the release mean something.
        Assert.Same(texture, Assert.Single(rig.Frame()).Material.MainTexture);

        library.Release();
        // The second call checks that releasing twice is allowed.
        library.Release();

        Assert.True(texture.IsDestroyed);
        Assert.Null(library.Texture);
        for (int i = 0; i < 10; i++)
        {
            // The system itself was not released and is still updated, yet it must draw nothing
            // once its library is gone.
            system.Update(1f / 30f);
            Assert.Empty(rig.Frame());
        }
    }

    [Fact]
    public void MaxParticlesHasNoEffect()
    {
        using var rig = new ParticleRig();
        // Both the bundle and the emitter ask for at most 10, and one burst of 50 still comes
        // through whole.
        var bundle = new BundleData { maxParticles = 10, emitters = [new Emitter { id = 1, name = "a", maxParticles = 10, spawnCountMin = 50, spawnCountMax = 50, particleSettings = Image("dot") }] };
        var system = Library(bundle).Spawn("a", rig.Parent.Transform)!;

        system.Update(1f / 30f);

        Assert.Equal(50, system.Particles.Count);
    }

    [Fact]
    public void AnUpdateWithoutBirthsAllocatesNothing()
    {
        using var rig = new ParticleRig(camera: false);
        // The life of 100 is far longer than the simulated time of one measured run, about 3.3, so
        // particles do not die and get replaced while memory is being counted.
        var settings = Image("dot", life: 100f);
        // Motion, alpha, tint, scale, rotation and gravity are all switched on, so that the
        // measured update passes through each of those calculations.
        settings.useMotion = true;
        settings.moveSpeedMin = settings.moveSpeedMax = 1f;
        settings.useAlpha = settings.useTint = settings.useScale = settings.useRotation = true;
        settings.fadeIn = true;
        settings.fadeInDurationFac = 0.2f;
        settings.alphaStartMin = settings.alphaStartMax = 1f;
        settings.rotationSpeedMin = settings.rotationSpeedMax = 0.1f;
        settings.tintStart = 0xFF0000;
        settings.scaleXEndMin = settings.scaleXEndMax = 2f;
        var bundle = new BundleData { emitters = [new Emitter { id = 1, name = "a", useGravity = true, gravity = 0.1f, spawnCountMin = 500, spawnCountMax = 500, core = new Core { type = "box", @params = new Params { width = 100, height = 100 } }, particleSettings = settings }] };
        var system = Library(bundle).Spawn("a", rig.Parent.Transform)!;
        // The burst and the first growth of the buffers happen in these rounds, before the
        // measurement.
        for (int i = 0; i < 3; i++)
        {
            system.Update(1f / 30f);
            rig.Runtime.Frame(1f / 30f);
        }

        long bytes = AllocationMeter.Least(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                system.Update(1f / 30f);
                // The render step without the rest of the frame: the queued draws are dropped.
                rig.Runtime.Rendering.RenderCameras();
            }
        });

        // Guards against an empty pass: a system that had lost its particles would allocate
        // nothing either.
        Assert.Equal(500, system.Particles.Count);
        Assert.Equal(0, bytes);
    }
}

/// <summary>
/// Each case is a bundle that would grow without bound, loop for very long or divide by zero if it
/// were followed literally. The single test runs each one for a hundred frames.
/// </summary>
public class HostileBundleTests
{
    /// <summary>
    /// The name is "e" plus the id, and the test spawns "e1", so each case must contain an emitter
    /// with id 1. A life of 1 lets particles die within the hundred frames.
    /// </summary>
    private static Emitter Looping(int id, Settings? settings = null) => new()
    {
        id = id, name = "e" + id, infinite = true, spawnCountMin = 1, spawnCountMax = 2, spawnFrequencyMin = 0.1f, spawnFrequencyMax = 0.1f,
        particleSettings = settings ?? ParticleSystemTests.Image("dot", 1f),
    };

    /// <summary>
    /// Type 0 names an emitter and type 1 a sequence.
    /// </summary>
    private static Spawn Child(int id, int type = 0) => new() { type = type, id = id };

    public static TheoryData<string, BundleData> Cases()
    {
        var data = new TheoryData<string, BundleData>();
        var self = Looping(1);
        // Each start of this emitter asks for another of the same, so only a limit on depth or on
        // nodes ends the chain.
        self.childs = [Child(1)];
        data.Add("an emitter whose childs name itself", new BundleData { emitters = [self] });

        var a = Looping(1);
        var b = Looping(2);
        a.childs = [Child(2)];
        b.childs = [Child(1)];
        data.Add("two emitters naming each other", new BundleData { emitters = [a, b] });

        var twice = Looping(1);
        // Two children per start make the tree double at each level: ten levels would already be
        // 1024 emitters.
        twice.childs = [Child(1), Child(1)];
        data.Add("an emitter with childs [itself, itself]", new BundleData { emitters = [twice] });

        var withSequence = Looping(1);
        withSequence.childs = [Child(7, type: 1)];
        // The emitter starts sequence 7, whose only effect starts emitter 1 again, so the loop
        // passes through both kinds of node without any time going by.
        data.Add("an emitter and a sequence starting each other with delay 0", new BundleData
        {
            emitters = [withSequence],
            sequences = [new Sequence { id = 7, effects = [new EffectSettings { componentType = 2, componentId = "1" }] }],
        });

        var onStart = ParticleSystemTests.Image("dot", 1f);
        onStart.useSpawns = true;
        // Here each birth starts an emitter that gives birth again, so the growth follows the
        // number of particles and not just that of nodes.
        onStart.spawn.onStart = [Child(1)];
        data.Add("particles whose onStart starts their own emitter", new BundleData { emitters = [Looping(1, onStart)] });

        var huge = Looping(1);
        huge.infinite = false;
        // With no duration the whole burst is asked for at once.
        huge.duration = 0f;
        huge.spawnCountMax = 10_000_000;
        data.Add("spawnCountMax 10,000,000", new BundleData { emitters = [huge] });

        // An interval of zero or less never moves the next burst forward in time, and 1e-9 asks
        // for about 33 million bursts in one step of 1/30.
        foreach (float interval in new[] { 0f, -1f, 1e-9f })
        {
            var fast = Looping(1);
            fast.spawnFrequencyMin = fast.spawnFrequencyMax = interval;
            data.Add($"spawnFrequency {interval}", new BundleData { emitters = [fast] });
        }

        var reversed = Looping(1);
        // The minimum lies above the maximum, so a range computed as their difference would be
        // negative.
        reversed.spawnCountMin = 5;
        reversed.spawnCountMax = 3;
        data.Add("spawnCount 5..3", new BundleData { emitters = [reversed] });

        var lifeless = Looping(1, ParticleSystemTests.Image("dot", 0f));
        lifeless.infinite = false;
        lifeless.duration = 0f;
        // Fading and motion depend on how far a particle is through its life, and with a life of 0
        // that share is 0 / 0, which gives NaN unless it is handled.
        lifeless.particleSettings.useAlpha = lifeless.particleSettings.fadeIn = lifeless.particleSettings.useMotion = true;
        lifeless.particleSettings.fadeInDurationFac = 1f;
        data.Add("life 0 in a zero-duration burst", new BundleData { emitters = [lifeless] });
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task AHostileBundleStaysWithinTheLimitsAndLeavesNoNaN(string why, BundleData bundle)
    {
        // The work runs in a task so that the wait at the end can fail the test when a bundle
        // never finishes; awaiting the task also brings back its failed assertions.
        var run = Task.Run(() =>
        {
            using var scope = Log.Capture(out var log);
            using var rig = new ParticleRig();
            var limits = ParticleLimits.Default;
            // The library gets the same limits object that the checks below read.
            var library = new ParticleLibrary(bundle, ParticleSystemTests.Atlas("dot"), null, limits, new RandomSource(4));
            var system = library.Spawn("e1", rig.Parent.Transform) ?? throw new InvalidOperationException("no system");
            // Two steps of zero length come first, because a time step of 0 is a further chance
            // for endless loops and divisions by zero.
            system.Update(0f);
            system.Update(0f);
            for (int frame = 0; frame < 100; frame++)
            {
                system.Update(1f / 30f);
                Assert.InRange(system.Nodes.Count, 0, limits.MaximumNodes);
                Assert.InRange(system.Particles.Count, 0, limits.MaximumParticles);
                // Values are examined every tenth frame only, as walking through all particles and
                // draws is slow when the counts reach the limits; the counts themselves are
                // checked on each frame.
                if (frame % 10 == 0)
                {
                    foreach (var p in system.Particles)
                        Assert.True(float.IsFinite(p.position.X + p.position.Y + p.rotation + p.scale.X + p.scale.Y + p.color.X + p.color.Y + p.color.Z + p.color.W), $"{why}: particle {p.position} {p.color}");
                    foreach (var draw in rig.Frame())
                    {
                        foreach (string name in new[] { "_BufferA", "_BufferB", "_BufferC" })
                        {
                            draw.Properties!.TryGetVectorArray(Shader.PropertyToID(name), out var values);
                            // A negative index count means a full batch, so all entries are in
                            // use. Otherwise six indices make one entry, and only entries that are
                            // drawn are checked.
                            int used = draw.IndexCount < 0 ? values!.Length : draw.IndexCount / 6;
                            Assert.All(values![..used], v => Assert.True(float.IsFinite(v.X + v.Y + v.Z + v.W), $"{why}: {name} {v}"));
                        }
                    }
                }
                else
                {
                    // The other frames are rendered too, so drawing keeps pace with updating.
                    rig.Runtime.Frame(1f / 30f);
                }
            }
            // A limit may be hit in frame after frame, but its message must appear once at most,
            // so that a bad bundle cannot flood the log.
            foreach (string limit in new[] { "deep", "running emitters", "live particles" })
                Assert.True(log.Lines.Count(l => l.Message.Contains(limit)) <= 1, $"{why}: \"{limit}\" logged more than once");
        });
        // After 60 seconds this throws a timeout, which fails the case; the task itself is not
        // stopped by it.
        await run.WaitAsync(TimeSpan.FromSeconds(60));
    }
}
