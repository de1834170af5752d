using System.Numerics;

namespace Narravex.Player.Nodes.Particles;

/// <summary>Four corner points, in the order low-x high-y, high-x high-y, high-x low-y, low-x low-y of the quad.</summary>
public readonly record struct QuadCorners(Vector2 A, Vector2 B, Vector2 C, Vector2 D)
{
    /// <summary>Corner <paramref name="index"/>, 0 to 3.</summary>
    public Vector2 this[int index] => index switch
    {
        0 => A,
        1 => B,
        2 => C,
        3 => D,
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };
}

/// <summary>
/// A particle's image: one atlas frame, or a run of frames played by the particle's age. One sprite is
/// made per emitter and shared by all its particles; every answer comes from fields fixed when it is made.
/// </summary>
public abstract class ParticleSprite
{
    /// <summary>The quad's corners relative to the particle's position, before scale and rotation.</summary>
    public abstract QuadCorners GetCorners();

    /// <summary>The matching corners in the atlas, in atlas pixels, of the frame shown at <paramref name="age"/>.</summary>
    public abstract QuadCorners GetUVs(float age);

    /// <summary>(half width, half height, centre offset x, centre offset y) of the quad.</summary>
    public abstract Vector4 GetQuad();

    /// <summary>(w, h, x, y) of the atlas region shown at <paramref name="age"/>, and whether it is stored turned a quarter turn.</summary>
    public abstract Vector4 GetFrameRect(float age, out bool rotated);
}

/// <summary>One atlas frame, anchored on the particle.</summary>
public sealed class StaticParticleSprite : ParticleSprite
{
    private readonly QuadCorners _corners;
    private readonly QuadCorners _uvs;
    private readonly Vector4 _quad;
    private readonly Vector4 _frameRect;
    private readonly bool _rotated;

    /// <summary>
    /// The sprite of <paramref name="frame"/> with the image point (anchor + pivot − 0.5, in image sizes
    /// from its low corner) on the particle's position.
    /// </summary>
    public StaticParticleSprite(Frame frame, float anchorX, float anchorY)
    {
        ArgumentNullException.ThrowIfNull(frame);
        float w = frame.spriteSourceSize.w, h = frame.spriteSourceSize.h;
        float ax = w * (anchorX + frame.pivot.x - 0.5f);
        float ay = h * (anchorY + frame.pivot.y - 0.5f);
        _corners = new QuadCorners(new Vector2(-ax, h - ay), new Vector2(w - ax, h - ay), new Vector2(w - ax, -ay), new Vector2(-ax, -ay));

        var r = frame.frame;
        _uvs = frame.rotated
            ? new QuadCorners(new Vector2(r.x + r.w, r.y + r.h), new Vector2(r.x + r.w, r.y), new Vector2(r.x, r.y), new Vector2(r.x, r.y + r.h))
            : new QuadCorners(new Vector2(r.x, r.y + r.h), new Vector2(r.x + r.w, r.y + r.h), new Vector2(r.x + r.w, r.y), new Vector2(r.x, r.y));
        _quad = new Vector4(w / 2f, h / 2f, w / 2f - ax, h / 2f - ay);
        _frameRect = new Vector4(r.w, r.h, r.x, r.y);
        _rotated = frame.rotated;
    }

    public override QuadCorners GetCorners() => _corners;

    public override QuadCorners GetUVs(float age) => _uvs;

    public override Vector4 GetQuad() => _quad;

    public override Vector4 GetFrameRect(float age, out bool rotated)
    {
        rotated = _rotated;
        return _frameRect;
    }
}

/// <summary>A run of atlas frames shown one after another by the particle's age, all in the first frame's quad.</summary>
public sealed class AnimatedParticleSprite : ParticleSprite
{
    private readonly StaticParticleSprite[] _frames;
    private readonly float _rate;
    private readonly bool _loop;

    /// <summary>
    /// The animation of <paramref name="frames"/> (at least one), each shown <paramref name="frameTime"/>
    /// seconds; a frame time of 0 or less stays on the first frame.
    /// </summary>
    public AnimatedParticleSprite(IReadOnlyList<Frame> frames, float anchorX, float anchorY, float frameTime, bool loop)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0)
            throw new ArgumentException("An animation needs at least one frame", nameof(frames));
        _frames = new StaticParticleSprite[frames.Count];
        for (int i = 0; i < frames.Count; i++)
            _frames[i] = new StaticParticleSprite(frames[i], anchorX, anchorY);
        _rate = frameTime > 0f ? 1f / frameTime : 0f;
        _loop = loop;
    }

    /// <summary>An animation over frame sprites made before (shared between the animations of one atlas run).</summary>
    internal AnimatedParticleSprite(StaticParticleSprite[] frames, float frameTime, bool loop)
    {
        if (frames.Length == 0)
            throw new ArgumentException("An animation needs at least one frame", nameof(frames));
        _frames = frames;
        _rate = frameTime > 0f ? 1f / frameTime : 0f;
        _loop = loop;
    }

    /// <summary>The number of frames.</summary>
    public int FrameCount => _frames.Length;

    /// <summary>The frame shown at <paramref name="age"/>: counted on, then held on the last or started again when looping.</summary>
    public int FrameIndex(float age)
    {
        float position = _rate * age;
        // Cut towards zero; a position beyond int's range (a huge age) counts as past the end.
        int i = position < int.MaxValue ? (int)position : int.MaxValue;
        if (i < 0)
            i = 0;
        if (i < _frames.Length)
            return i;
        return _loop ? i % _frames.Length : _frames.Length - 1;
    }

    public override QuadCorners GetCorners() => _frames[0].GetCorners();

    public override QuadCorners GetUVs(float age) => _frames[FrameIndex(age)].GetUVs(age);

    public override Vector4 GetQuad() => _frames[0].GetQuad();

    public override Vector4 GetFrameRect(float age, out bool rotated) => _frames[FrameIndex(age)].GetFrameRect(age, out rotated);
}
