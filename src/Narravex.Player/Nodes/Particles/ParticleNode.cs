using System.Numerics;

namespace Narravex.Player.Nodes.Particles;

/// <summary>
/// Starts the effect a spawn record names in the system that owns the caller, and gives the started node,
/// or null when the record starts nothing. Every node and particle of one system is handed that system's own.
/// </summary>
public delegate ParticleNode? SpawnFunction(Spawn record);

/// <summary>
/// A running emitter or sequence of a particle system. Whoever starts a node places it: the node's
/// position becomes the spawner's, and where the record asks for adoptRotation the spawner's rotation
/// is added to the node's.
/// </summary>
public abstract class ParticleNode
{
    /// <summary>Position in the effect's local space; (0, 0) at creation.</summary>
    public Vector2 position;

    /// <summary>The node's current angle, in radians.</summary>
    public float rotation;

    /// <summary>The node's own rotation, recorded when the system starts it.</summary>
    public float baseRotation;

    /// <summary>Set when the node has nothing more to do; the system then drops it.</summary>
    public bool finished;

    /// <summary>Copied from the spawn record: the node follows its spawner's rotation.</summary>
    public bool adoptRotation;

    /// <summary>Called once, right after the system made the node: the node starts what it starts at once.</summary>
    public abstract void Init(SpawnFunction spawn);

    /// <summary>Called once per frame in the system's node pass; may append particles and start nodes.</summary>
    public abstract void Update(float dt, List<Particle> particles, SpawnFunction spawn);

    /// <summary>
    /// Moves the effects that follow this node to where it now is, and theirs in turn. Spawners call it
    /// right after placing a node they started, so its followers never start out at the effect's origin.
    /// </summary>
    public virtual void PlaceChildren()
    {
    }
}
