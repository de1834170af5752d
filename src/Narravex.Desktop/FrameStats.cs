using System.Globalization;

namespace Narravex.Desktop;

/// <summary>Timing figures of one run: the time from the process start to the first line, and the work time of each frame.</summary>
public sealed class FrameStats
{
    // Sized for a long run up front, so adding a frame's figures does not allocate on the main thread.
    private readonly List<double> _frameMilliseconds = new(1 << 16);
    private readonly List<long> _steadyBytes = new(1 << 16);
    private readonly List<double> _drawnMilliseconds = new(1 << 16);

    /// <summary>Milliseconds from the process start to the first line of dialogue, or null when none appeared.</summary>
    public double? FirstLineMilliseconds { get; set; }

    /// <summary>Milliseconds from the window opening to the end of the first frame, or null before that frame.</summary>
    public double? FirstFrameAfterWindowMilliseconds { get; set; }

    /// <summary>Frames that drew nothing new because nothing on screen changed.</summary>
    public long FramesSkipped => Count - _drawnMilliseconds.Count;

    /// <summary>Frames measured so far.</summary>
    public int Count => _frameMilliseconds.Count;

    /// <summary>Adds the work time of one frame, and whether it drew (a frame in which nothing changed draws nothing).</summary>
    public void Add(TimeSpan frame, bool drawn = true)
    {
        _frameMilliseconds.Add(frame.TotalMilliseconds);
        if (drawn)
            _drawnMilliseconds.Add(frame.TotalMilliseconds);
    }

    /// <summary>Adds the bytes the main thread allocated in one steady frame: one with no input and nothing loading, after the first line.</summary>
    public void AddSteadyAllocation(long bytes) => _steadyBytes.Add(bytes);

    /// <summary>The value below which <paramref name="fraction"/> of the frames lie (nearest rank), or 0 without frames.</summary>
    public double Percentile(double fraction)
    {
        if (_frameMilliseconds.Count == 0)
            return 0;
        return Rank(_frameMilliseconds.Order().ToArray(), fraction);
    }

    private static T Rank<T>(T[] sorted, double fraction)
    {
        var rank = (int)Math.Ceiling(fraction * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    /// <summary>The report printed at exit.</summary>
    public string Format()
    {
        var c = CultureInfo.InvariantCulture;
        var first = FirstLineMilliseconds is { } ms ? string.Format(c, "{0:0} ms from the player process's own start", ms) : "no line shown";
        var max = _frameMilliseconds.Count == 0 ? 0 : _frameMilliseconds.Max();
        var bytes = _steadyBytes.Order().ToArray();
        var drawn = _drawnMilliseconds.Order().ToArray();
        var afterFirst = _frameMilliseconds.Count < 2 ? 0 : _frameMilliseconds.Skip(1).Max();
        var window = FirstFrameAfterWindowMilliseconds is { } w ? string.Format(c, "{0:0} ms after the window opened", w) : "none";
        return string.Format(c, "start to first line: {0}\nframe time over {1} frames: median {2:0.00} ms, p99 {3:0.00} ms, max {4:0.00} ms" +
            "\nmain thread allocation over {5} steady frames: median {6} B, max {7} B" +
            "\nframes drawn {8}, skipped {9} (nothing on screen changed); drawn frames: median {10:0.00} ms, p99 {11:0.00} ms" +
            "\nfirst frame done: {12}; max frame after the first: {13:0.00} ms",
            first, Count, Percentile(0.5), Percentile(0.99), max,
            bytes.Length, bytes.Length == 0 ? 0 : Rank(bytes, 0.5), bytes.Length == 0 ? 0 : bytes[^1], drawn.Length, FramesSkipped,
            drawn.Length == 0 ? 0 : Rank(drawn, 0.5), drawn.Length == 0 ? 0 : Rank(drawn, 0.99), window, afterFirst);
    }
}
