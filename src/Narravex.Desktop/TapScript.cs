using System.Globalization;
using System.Numerics;
using Narravex.Platform.Input;

namespace Narravex.Desktop;

/// <summary>
/// One scripted action at a frame: a tap at a window point (pixels from the top left), a key press, one part of a
/// drag (a press, a move or a release at a window point), typed text, a close request or a screenshot.
/// </summary>
public readonly record struct TapAction(long Frame, Vector2? Tap, Key? Key, Vector2? Press = null, Vector2? Move = null, Vector2? Release = null,
    string? Type = null, bool Close = false, string? Screenshot = null);

/// <summary>What a script's "wait" line waits for.</summary>
public enum WaitKind
{
    /// <summary>The top dialog of a dialog stack has the type name of <see cref="WaitCondition.Argument"/>.</summary>
    Dialog,

    /// <summary>The loading screen is hidden.</summary>
    LoadingHidden,

    /// <summary>A text on screen contains <see cref="WaitCondition.Argument"/>.</summary>
    Text,

    /// <summary>Nothing is on the wire, no chapter is being prepared and no download runs.</summary>
    Idle,
}

/// <summary>A "wait" line: what it waits for, for how many frames at most, and the line it stands on.</summary>
public sealed record WaitCondition(WaitKind Kind, string? Argument, long Timeout, int Line);

/// <summary>What a script's waits and actions need of the running program.</summary>
public interface IScriptTarget
{
    /// <summary>Whether <paramref name="condition"/> holds now.</summary>
    bool Holds(WaitCondition condition);

    /// <summary>Asks the window to close, as its close button does.</summary>
    void RequestClose();

    /// <summary>Writes the frame drawn now to <paramref name="path"/>.</summary>
    void RequestScreenshot(string path);
}

/// <summary>
/// A script of taps and keys at frame numbers, one action a line: "FRAME tap X Y" (window pixels from the top
/// left; "FRAME tap" taps the centre), "FRAME key NAME" (Back, Enter, Space, ...), "FRAME drag X0 Y0 X1 Y1 N"
/// (press at the first point, N frames of moves to the second, release there in the frame after; a later line
/// starts after the release), "FRAME type TEXT" (the rest of the line, into the focused field), "FRAME close" (a
/// close request, as the window's close button makes) and "FRAME screenshot FILE". A line "wait CONDITION [TIMEOUT]"
/// pauses the script until the condition holds: "dialog NAME", "loading-hidden", "text "…"" or "idle"; the frame
/// numbers after it count from the frame it was met, and when it is not met within TIMEOUT frames (900 unless
/// given) the run fails naming the line. "#" starts a comment (not inside a waited-for text).
/// </summary>
public sealed class TapScript
{
    /// <summary>How many frames a wait lasts when its line names no time-out.</summary>
    public const long DefaultWaitFrames = 900;

    private const string Expected =
        "expected \"FRAME tap [X Y]\", \"FRAME key NAME\", \"FRAME drag X0 Y0 X1 Y1 N\", \"FRAME type TEXT\", \"FRAME close\", " +
        "\"FRAME screenshot FILE\" or \"wait dialog NAME|loading-hidden|text \\\"…\\\"|idle [FRAMES]\"";

    // Each step is an action (frames counted from the last wait met) or a wait.
    private readonly (TapAction? Action, WaitCondition? Wait)[] _steps;
    private int _next;
    private long _base;
    private long? _waitingSince;

    private TapScript((TapAction?, WaitCondition?)[] steps) => _steps = steps;

    /// <summary>The actions in script order (their frames count from the wait before them).</summary>
    public IReadOnlyList<TapAction> Actions => [.. _steps.Where(s => s.Action is not null).Select(s => s.Action!.Value)];

    /// <summary>The waits in script order.</summary>
    public IReadOnlyList<WaitCondition> Waits => [.. _steps.Where(s => s.Wait is not null).Select(s => s.Wait!)];

    /// <summary>Why the run failed (a wait that timed out, naming its line), or null.</summary>
    public string? Failure { get; private set; }

    /// <summary>Whether every line has run.</summary>
    public bool Finished => _next >= _steps.Length;

    /// <summary>Reads a script; a bad line gives an error naming its line number instead.</summary>
    public static TapScript? Parse(string text, out string? error)
    {
        error = null;
        var steps = new List<(TapAction?, WaitCondition?)>();
        long last = 0;
        var lines = text.Split('\n');
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length > 0 && words[0] == "wait")
            {
                if (ParseWait(line.Trim(), n + 1) is not { } wait)
                {
                    error = $"line {n + 1}: {Expected}, found \"{line.Trim()}\"";
                    return null;
                }
                steps.Add((null, wait));
                last = 0;
                continue;
            }
            var hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0)
                continue;
            if (ParseLine(line, words) is not { Length: > 0 } parsed)
            {
                error = $"line {n + 1}: {Expected}, found \"{line.Trim()}\"";
                return null;
            }
            if (parsed[0].Frame < last)
            {
                error = $"line {n + 1}: frame {parsed[0].Frame} comes before the frame of the line above";
                return null;
            }
            foreach (var action in parsed)
                steps.Add((action, null));
            last = parsed[^1].Frame;
        }
        return new TapScript(steps.ToArray());
    }

    private static WaitCondition? ParseWait(string line, int number)
    {
        var rest = line["wait".Length..].TrimStart();
        WaitKind kind;
        string? argument = null;
        if (rest.StartsWith('"'))
            return null;
        var space = rest.IndexOfAny([' ', '\t']);
        var name = space < 0 ? rest : rest[..space];
        rest = space < 0 ? "" : rest[space..].TrimStart();
        switch (name)
        {
            case "dialog":
                var end = rest.IndexOfAny([' ', '\t']);
                argument = end < 0 ? rest : rest[..end];
                rest = end < 0 ? "" : rest[end..].TrimStart();
                if (argument.Length == 0 || argument.StartsWith('#'))
                    return null;
                kind = WaitKind.Dialog;
                break;
            case "loading-hidden":
                kind = WaitKind.LoadingHidden;
                break;
            case "idle":
                kind = WaitKind.Idle;
                break;
            case "text":
                // The text is quoted; inside it, \" is a quote and \\ a backslash.
                if (!rest.StartsWith('"'))
                    return null;
                var builder = new System.Text.StringBuilder();
                var i = 1;
                for (; i < rest.Length && rest[i] != '"'; i++)
                {
                    if (rest[i] == '\\' && i + 1 < rest.Length)
                        i++;
                    builder.Append(rest[i]);
                }
                if (i >= rest.Length || builder.Length == 0)
                    return null;
                argument = builder.ToString();
                rest = rest[(i + 1)..].TrimStart();
                kind = WaitKind.Text;
                break;
            default:
                return null;
        }
        var hash = rest.IndexOf('#');
        if (hash >= 0)
            rest = rest[..hash].TrimEnd();
        var timeout = DefaultWaitFrames;
        if (rest.Length > 0 && (!long.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out timeout) || timeout < 1))
            return null;
        return new WaitCondition(kind, argument, timeout, number);
    }

    private static TapAction[]? ParseLine(string line, string[] words)
    {
        if (words.Length < 2 || !long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            return null;
        switch (words[1..])
        {
            case ["tap"]:
                return [new TapAction(frame, new Vector2(float.NaN, float.NaN), null)];
            case ["tap", var x, var y] when Number(x) is { } px && Number(y) is { } py:
                return [new TapAction(frame, new Vector2(px, py), null)];
            case ["key", var name] when Enum.TryParse<Key>(name, ignoreCase: true, out var key) && !char.IsAsciiDigit(name[0]):
                return [new TapAction(frame, null, key)];
            case ["close"]:
                return [new TapAction(frame, null, null, Close: true)];
            case ["screenshot", var path]:
                return [new TapAction(frame, null, null, Screenshot: path)];
            case ["type", ..]:
                // The text is the rest of the line after "type" and one space, as written.
                var at = line.IndexOf("type", line.IndexOf(words[0], StringComparison.Ordinal) + words[0].Length, StringComparison.Ordinal) + "type".Length;
                var typed = at < line.Length ? line[(at + 1)..].TrimEnd() : "";
                return typed.Length == 0 ? null : [new TapAction(frame, null, null, Type: typed)];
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
    /// Runs the script up to frame <paramref name="frame"/> (frames counted from 1): checks the wait it stands at, and
    /// queues on <paramref name="input"/> the actions due in this frame; a tap presses in that frame and releases in the
    /// next. Window points become input points (from the bottom left). True when it queued any input. A wait that runs
    /// out sets <see cref="Failure"/> and the script stops.
    /// </summary>
    public bool Feed(long frame, ScriptedInput input, IScriptTarget? target = null)
    {
        var fed = false;
        while (_next < _steps.Length && Failure is null)
        {
            var (step, wait) = _steps[_next];
            if (wait is not null)
            {
                _waitingSince ??= frame;
                if (target?.Holds(wait) == true)
                {
                    _base = frame;
                    _waitingSince = null;
                    _next++;
                    continue;
                }
                if (frame - _waitingSince.Value >= wait.Timeout)
                    Failure = $"line {wait.Line}: waited {wait.Timeout} frames for {Describe(wait)}";
                break;
            }
            var action = step!.Value;
            var due = _base + action.Frame;
            if (due > frame)
                break;
            _next++;
            if (due < frame)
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
            if (action.Type is { } text)
                input.Type(text);
            if (action.Close)
                target?.RequestClose();
            if (action.Screenshot is { } path)
                target?.RequestScreenshot(path);
            fed = true;
        }
        return fed;
    }

    private static string Describe(WaitCondition wait) => wait.Kind switch
    {
        WaitKind.Dialog => $"the dialog {wait.Argument}",
        WaitKind.LoadingHidden => "the loading screen to hide",
        WaitKind.Text => $"the text \"{wait.Argument}\"",
        _ => "the app to be idle",
    };
}
