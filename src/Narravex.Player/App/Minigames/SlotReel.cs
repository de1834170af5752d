using System.Numerics;
using Narravex.Platform.UI;
using Narravex.Player.Story.Timing;

namespace Narravex.Player.App.Minigames;

/// <summary>
/// One reel of the slot machine: every symbol's image on a strip that turns, placed and scaled each tick, with a
/// timeline of its own for the stop (an elastic turn onto the target and a swell of the symbol that lands).
/// </summary>
public sealed class SlotReel
{
    private readonly List<UiImage> _images;

    /// <summary>A reel showing <paramref name="images"/> (one per symbol, in strip order) inside <paramref name="rect"/>.</summary>
    public SlotReel(RectTransform rect, List<UiImage> images)
    {
        Rect = rect;
        _images = images;
    }

    public RectTransform Rect { get; }

    public IReadOnlyList<UiImage> Images => _images;

    /// <summary>Strip position in turns, in [0, 1); symbol i is centred at i / n.</summary>
    public float position;

    /// <summary>Turns per second.</summary>
    public float speed;

    /// <summary>The symbol the reel stops on; −1 none.</summary>
    public int target = -1;

    /// <summary>Extra scale of the centred symbol.</summary>
    public float scaleBoost = 1f;

    /// <summary>The reel's own motion.</summary>
    public Timeline timeline = new();

    /// <summary>
    /// Stops the reel on symbol <paramref name="index"/>: from the strip's start it turns once plus the target with an
    /// elastic overshoot over 1 s, swells the landed symbol by 10 % from 1 s, calls <paramref name="onSet"/> at 1.2 s
    /// and eases back by 1.6 s.
    /// </summary>
    public void RollTo(int index, Action? onSet)
    {
        speed = 0;
        target = index;
        var p = _images.Count == 0 ? 0f : index / (float)_images.Count;
        timeline.Clear();
        timeline.AddLerp(null, 0f, 1f, EaseType.EaseOutElastic, k => position = Frac((p + 1) * k));
        timeline.AddLerp(null, 1f, 0.2f, EaseType.EaseInQuad, k => scaleBoost = 1f + 0.1f * k);
        timeline.AddEvent(null, 1.2f, _ => onSet?.Invoke());
        timeline.AddLerp(null, 1.2f, 0.4f, EaseType.EaseOutQuad, k => scaleBoost = 1f + 0.1f * (1f - k));
    }

    /// <summary>Spins freely at <paramref name="turnsPerSecond"/>, with no target.</summary>
    public void StartSpin(float turnsPerSecond)
    {
        target = -1;
        speed = turnsPerSecond;
    }

    /// <summary>Back to the strip's start, still, unswollen.</summary>
    public void ResetReel()
    {
        timeline.Clear();
        position = 0;
        speed = 0;
        target = -1;
        scaleBoost = 1;
        Tick(0);
    }

    /// <summary>Whether the reel's stop is still running.</summary>
    public bool IsRolling() => timeline.GetRemainingTime() > 0;

    /// <summary>Advances the reel and places every symbol: centred ones swell by the boost.</summary>
    public void Tick(float dt)
    {
        timeline.Update(dt);
        position = Frac(position + speed * dt);
        var n = _images.Count;
        if (n == 0)
            return;
        var w = Rect.SizeDelta.X;
        var length = 0.8f * w * n;
        for (var i = 0; i < n; i++)
        {
            var image = _images[i];
            var y = (Frac(i / (float)n - position + 0.5f) - 0.5f) * length;
            var width = image.RectTransform.SizeDelta.X;
            var s = width > 0 ? 0.7f * w / width : 1f;
            if (MathF.Abs(y) < 0.3f * length / n)
                s *= scaleBoost;
            image.RectTransform.AnchoredPosition = new Vector2(0, y);
            image.Transform.LocalScale = new Vector3(s, s, 1);
        }
    }

    /// <summary>The fractional part, in [0, 1) for negative values too.</summary>
    public static float Frac(float value)
    {
        var f = value - MathF.Floor(value);
        return f >= 1f ? 0f : f;
    }
}
