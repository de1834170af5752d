using System.Globalization;

namespace Narravex.Player.Nodes.Particles;

/// <summary>
/// The running form of one <see cref="Sequence"/> record: its entries start emitters at their delays,
/// counted from the sequence's start, at most one entry per update and in list order. It draws nothing.
/// </summary>
public sealed class ParticleSequence : ParticleNode
{
    private readonly ParticleContext _context;
    private float _time;
    private float _nextTime;
    private int _index = -1;

    /// <summary>The sequence of <paramref name="record"/>; its draws come from <paramref name="context"/>.</summary>
    public ParticleSequence(Sequence record, ParticleContext? context = null)
    {
        Record = record ?? throw new ArgumentNullException(nameof(record));
        _context = context ?? ParticleContext.Default;
    }

    /// <summary>The bundle record (shared, read-only).</summary>
    public Sequence Record { get; }

    /// <summary>The current entry; -1 before the first.</summary>
    public int Index => _index;

    /// <summary>Prepares the first entry; a sequence without entries is finished at once.</summary>
    public override void Init(SpawnFunction spawn)
    {
        _index = -1;
        Next();
    }

    /// <summary>Starts the current entry once its time has come, then moves to the next one.</summary>
    public override void Update(float dt, List<Particle> particles, SpawnFunction spawn)
    {
        if (finished)
            return;
        _time += dt;
        if (_time < _nextTime)
            return;

        var entry = Record.effects[_index];
        if (entry.componentType == 2 && int.TryParse(entry.componentId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
        {
            var record = new Spawn { type = 0, id = id, scale = _context.Random.Range(entry.scaleMin, entry.scaleMax), adoptRotation = false };
            var node = spawn(record);
            if (node is not null)
            {
                node.position = position;
                // The started emitter's own rotation is replaced by the sequence's, plus the entry's draw.
                node.rotation = rotation + _context.Random.Range(entry.rotationMin, entry.rotationMax);
                node.PlaceChildren();
            }
        }
        Next();
    }

    /// <summary>Moves to the next entry and takes its start time, or finishes after the last one.</summary>
    public void Next()
    {
        _index++;
        if (_index < Record.effects.Length)
            _nextTime = Record.delay + Record.effects[_index].delay;
        else
            finished = true;
    }
}
