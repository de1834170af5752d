/*
 * Starts emitters and sequences from a BundleData and steps them by hand. Spawn looks a record up
 * by type and id, initialises the node and adds it to Nodes; Start is the shortcut for an emitter.
 * Nodes and particles get Spawn back as a delegate, so whatever they start lands in the same
 * lists. Call Start or Spawn before Update, which works only on what those lists hold.
 */
using Narravex.Platform;
using Narravex.Player.Nodes.Particles;

namespace Narravex.Player.Tests.Nodes.Particles;

/// <summary>
/// Runs the nodes of a code-made bundle the way a particle system does (start by spawn record, node pass,
/// particle pass, removal), without a scene, so emitters, sequences and particles are tested on their own.
/// </summary>
internal sealed class TestEffect
{
    public readonly BundleData Bundle;
    public readonly ParticleContext Context;
    public readonly ParticleSprite? Image;
    public readonly List<ParticleNode> Nodes = new();
    public readonly List<Particle> Particles = new();
    public readonly List<Spawn> Started = new();
    public readonly SpawnFunction SpawnFunction;

    public TestEffect(BundleData bundle, ParticleSprite? image = null, int seed = 1, bool noImage = false)
    {
        Bundle = bundle;
        Context = new ParticleContext(bundle.name, new RandomSource(seed));
        // noImage wins over a given image, which lets a test run an emitter with a null sprite.
        Image = noImage ? null : image ?? DefaultImage;
        SpawnFunction = Spawn;
    }

    public static readonly ParticleSprite DefaultImage = new StaticParticleSprite(ParticleSpriteTests.MakeFrame(0, 0, 10, 10), 0.5f, 0.5f);

    public static BundleData Of(params Emitter[] emitters) => new() { name = "test", emitters = emitters };

    public ParticleNode? Spawn(Spawn record)
    {
        // Recorded before the lookup, so Started also holds records that match no emitter or
        // sequence and yield null.
        Started.Add(record);
        ParticleNode? node = null;
        if (record.type == 0 && Bundle.emitters.FirstOrDefault(e => e.id == record.id) is { } emitter)
            node = new ParticleEmitter(emitter, Image, Context);
        else if (record.type == 1 && Bundle.sequences.FirstOrDefault(s => s.id == record.id) is { } sequence)
            node = new ParticleSequence(sequence, Context);
        if (node is null)
            return null;
        node.Init(SpawnFunction);
        Nodes.Add(node);
        node.adoptRotation = record.adoptRotation;
        node.baseRotation = node.rotation;
        return node;
    }

    public ParticleEmitter Start(int id = 1) => (ParticleEmitter)Spawn(new Spawn { type = 0, id = id })!;

    public void Update(float dt)
    {
        // Indexed because a node may call Spawn during its update and lengthen Nodes, which would
        // make a foreach throw; nodes added this way are updated in the same pass.
        for (int i = 0; i < Nodes.Count; i++)
            Nodes[i].Update(dt, Particles, SpawnFunction);
        foreach (var particle in Particles)
            particle.Update(dt, SpawnFunction);
        Nodes.RemoveAll(n => n.finished);
        Particles.RemoveAll(p => p.dead);
    }
}
