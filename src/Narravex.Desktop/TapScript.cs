using System.Globalization;
using System.Numerics;
using Narravex.Platform.Input;

namespace Narravex.Desktop;

/// <summary>
/// One scripted action at a frame: a tap at a window point (pixels from the top left), a key press, or one part of a
/// drag (a press, a move or a release at a window point).
/// </summary>
public readonly record struct TapAction(long Frame, Vector2? Tap, Key? Key, Vector2? Press = null, Vector2? Move = null, Vector2? Release = null);

/// <summary>
/// A script of taps and keys at frame numbers, one action a line: "FRAME tap X Y" (window pixels from the top
/// left; "FRAME tap" taps the centre), "FRAME key NAME" (Back, Enter, Space, ...) or "FRAME drag X0 Y0 X1 Y1 N"
/// (press at the first point, N frames of moves to the second, release there in the frame after; a later line
/// starts after the release). "#" starts a comment.
/// </summary>
public sealed class TapScript
{
    private readonly TapAction[] _actions;
    private int _next;

    private TapScript(TapAction[] actions) => _actions = actions;

    /// <summary>The actions in frame order.</summary>
    public IReadOnlyList<TapAction> Actions => _actions;

    /// <summary>The frame of the last action, or 0 for an empty script.</summary>
    public long LastFrame => _actions.Length == 0 ? 0 : _actions[^1].Frame;

    /// <summary>Reads a script; a bad line gives an error naming its line number instead.</summary>
    public static TapScript? Parse(string text, out string? error)
    {
        error = null;
        var actions = new List<TapAction>();
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            var hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
                continue;
            if (ParseLine(words) is not { Length: > 0 } parsed)
            {
                error = $"line {n + 1}: expected \"FRAME tap [X Y]\", \"FRAME key NAME\" or \"FRAME drag X0 Y0 X1 Y1 N\", found \"{line.Trim()}\"";
                return null;
            }
            if (actions.Count > 0 && parsed[0].Frame < actions[^1].Frame)
            {
                error = $"line {n + 1}: frame {parsed[0].Frame} comes before the frame of the line above";
                return null;
            }
            actions.AddRange(parsed);
        }
        return new TapScript(actions.ToArray());
    }

    private static TapAction[]? ParseLine(string[] words)
    {
        if (!long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            return null;
        switch (words[1..])
        {
            case ["tap"]:
                return [new TapAction(frame, new Vector2(float.NaN, float.NaN), null)];
            case ["tap", var x, var y] when Number(x) is { } px && Number(y) is { } py:
                return [new TapAction(frame, new Vector2(px, py), null)];
            case ["key", var name] when Enum.TryParse<Key>(name, ignoreCase: true, out var key) && !char.IsAsciiDigit(name[0]):
                return [new TapAction(frame, null, key)];
            case ["drag", var x0, var y0, var x1, var y1, var count]
                when Number(x0) is { } ax && Number(y0) is { } ay && Number(x1) is { } bx && Number(y1) is { } by
                    && int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 10_000:
            {
                var from = new Vector2(ax, ay);
                var to = new Vector2(bx, by);
                var drag = new TapAction[n + 2];
                drag[0] = new TapAction(frame, null, null, Press: from);
                for (int k = 1; k <= n; k++)
                    drag[k] = new TapAction(frame + k, null, null, Move: Vector2.Lerp(from, to, k / (float)n));
                drag[n + 1] = new TapAction(frame + n + 1, null, null, Release: to);
                return drag;
            }
            default:
                return null;
        }
    }

    private static float? Number(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) ? value : null;

    /// <summary>
    /// Queues on <paramref name="input"/> the actions of frame <paramref name="frame"/>; a tap presses in that frame
    /// and releases in the next. Window points become input points (from the bottom left). True when it queued anything.
    /// </summary>
    public bool Feed(long frame, ScriptedInput input)
    {
        var fed = false;
        while (_next < _actions.Length && _actions[_next].Frame <= frame)
        {
            var action = _actions[_next++];
            if (action.Frame < frame)
                continue;
            if (action.Tap is { } at)
            {
                var point = float.IsNaN(at.X) ? new Vector2(input.ScreenWidth / 2f, input.ScreenHeight / 2f) : at;
                input.Tap(new Vector2(point.X, input.ScreenHeight - point.Y));
            }
            if (action.Key is { } key)
                input.PressKey(key);
            if (action.Press is { } press)
                input.Press(new Vector2(press.X, input.ScreenHeight - press.Y));
            if (action.Move is { } move)
                input.MoveTo(new Vector2(move.X, input.ScreenHeight - move.Y));
            if (action.Release is { } release)
                input.Release(new Vector2(release.X, input.ScreenHeight - release.Y));
            fed = true;
        }
        return fed;
    }
}
