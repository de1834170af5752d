using System.Numerics;
using Narravex.Platform;
using Narravex.Platform.Objects;
using Narravex.Platform.Rendering;
using Narravex.Platform.UI;

namespace Narravex.Player.App.Minigames;

/// <summary>
/// The jackpot's own small effect (a coin shower, stars): a fixed set of images thrown from the centre on paths drawn
/// once from a seeded random source, each starting again when its life ends. Nothing is allocated per frame.
/// </summary>
public sealed class SpriteBurst : Behaviour
{
    private UiImage[] _sprites = [];
    private Vector2[] _velocity = [];
    private float[] _age = [];
    private float[] _life = [];
    private float[] _spin = [];

    /// <summary>Downward pull, in units per second squared.</summary>
    public float gravity = -900f;

    /// <summary>Whether the images move.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The burst's images.</summary>
    public IReadOnlyList<UiImage> Sprites => _sprites;

    /// <summary>Makes <paramref name="count"/> images of <paramref name="sprite"/> under this object, their paths drawn from <paramref name="random"/>.</summary>
    public void Build(int count, Sprite sprite, float size, float speed, RandomSource random)
    {
        _sprites = new UiImage[count];
        _velocity = new Vector2[count];
        _age = new float[count];
        _life = new float[count];
        _spin = new float[count];
        for (var i = 0; i < count; i++)
        {
            var rt = RectTransform.Create("Sprite" + i, Transform);
            rt.SizeDelta = new Vector2(size, size);
            var image = rt.EngineObject.AddComponent<UiImage>();
            image.Sprite = sprite;
            image.RaycastTarget = false;
            _sprites[i] = image;
            var angle = random.Range(0.15f, 0.85f) * MathF.PI;
            var v = random.Range(0.5f, 1f) * speed;
            _velocity[i] = new Vector2(MathF.Cos(angle) * v, MathF.Sin(angle) * v);
            _life[i] = random.Range(1.2f, 2.2f);
            _age[i] = random.Range(0f, _life[i]);
            _spin[i] = random.Range(-360f, 360f);
        }
        Place();
    }

    /// <summary>Shows the images (where they are).</summary>
    public void Show() => EngineObject.SetActive(true);

    /// <summary>Starts moving them.</summary>
    public void Play() => IsPlaying = true;

    /// <summary>Stops moving them.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Hides them.</summary>
    public void Hide() => EngineObject.SetActive(false);

    protected override void Update()
    {
        if (!IsPlaying)
            return;
        var dt = Time.DeltaTime;
        for (var i = 0; i < _age.Length; i++)
        {
            _age[i] += dt;
            if (_age[i] >= _life[i])
                _age[i] -= _life[i];
        }
        Place();
    }

    private void Place()
    {
        for (var i = 0; i < _sprites.Length; i++)
        {
            var t = _age[i];
            var p = _velocity[i] * t + new Vector2(0, 0.5f * gravity * t * t);
            _sprites[i].RectTransform.AnchoredPosition = p;
            _sprites[i].Transform.LocalEulerAngles = new Vector3(0, 0, _spin[i] * t);
        }
    }
}
