namespace Narravex.Player.Nodes.Particles;

/// <summary>
/// The particle images of one atlas: each emitter's static sprite, or its run of animation frames ("mc_" + id + "_"
/// names in ordinal order), made the first time the emitter starts and kept, so later starts neither scan nor sort
/// the atlas. Main thread only.
/// </summary>
internal sealed class ParticleImages
{
    private readonly AtlasData _atlas;
    private readonly Dictionary<Emitter, object?> _byEmitter = new(ReferenceEqualityComparer.Instance);
    private string[]? _sortedNames;

    public ParticleImages(AtlasData atlas) => _atlas = atlas ?? throw new ArgumentNullException(nameof(atlas));

    /// <summary>
    /// The image of <paramref name="emitter"/>'s particles: a static frame (componentType 0), an animation whose frame
    /// time is drawn now (componentType 1), or null when the atlas has none or the type is neither.
    /// </summary>
    public ParticleSprite? For(Emitter emitter, ParticleRandom random)
    {
        var s = emitter.particleSettings;
        var p = s.componentParams;
        if (!_byEmitter.TryGetValue(emitter, out var made))
        {
            made = s.componentType switch
            {
                0 => _atlas.frames.TryGetValue(s.componentID, out var frame) ? new StaticParticleSprite(frame, p.anchorX, p.anchorY) : null,
                1 => Run(s.componentID, p),
                _ => null,
            };
            _byEmitter.Add(emitter, made);
        }
        return made switch
        {
            StaticParticleSprite sprite => sprite,
            StaticParticleSprite[] frames => new AnimatedParticleSprite(frames, random.Range(p.animationSpeedMin, p.animationSpeedMax), p.loop),
            _ => null,
        };
    }

    private StaticParticleSprite[]? Run(string id, ComponentParams p)
    {
        _sortedNames ??= _atlas.frames.Keys.Order(StringComparer.Ordinal).ToArray();
        string prefix = "mc_" + id + "_";
        int first = Array.BinarySearch(_sortedNames, prefix, StringComparer.Ordinal);
        if (first < 0)
            first = ~first;
        var frames = new List<StaticParticleSprite>();
        for (int i = first; i < _sortedNames.Length && _sortedNames[i].StartsWith(prefix, StringComparison.Ordinal); i++)
            frames.Add(new StaticParticleSprite(_atlas.frames[_sortedNames[i]], p.anchorX, p.anchorY));
        return frames.Count > 0 ? frames.ToArray() : null;
    }
}
