namespace Narravex.Platform.Services;

/// <summary>The system clipboard, written from the main thread.</summary>
public interface IClipboard
{
    /// <summary>Puts <paramref name="text"/> on the clipboard; throws when the system refuses.</summary>
    void SetText(string text);
}

/// <summary>
/// Where the app's clipboard is found: the one a test installed for its flow, else the one the host installed,
/// else a <see cref="RecordingClipboard"/> that only keeps the texts.
/// </summary>
public static class Clipboard
{
    private static readonly AsyncLocal<IClipboard?> FlowClipboard = new();
    private static IClipboard _global = new RecordingClipboard();

    /// <summary>The clipboard of the current flow.</summary>
    public static IClipboard Current => FlowClipboard.Value ?? Volatile.Read(ref _global);

    /// <summary>Replaces the process's clipboard (the host does this once at start-up).</summary>
    public static void SetGlobal(IClipboard clipboard) =>
        Volatile.Write(ref _global, clipboard ?? throw new ArgumentNullException(nameof(clipboard)));

    /// <summary>Uses <paramref name="clipboard"/> as <see cref="Current"/> for the current asynchronous flow until the scope is disposed (for tests).</summary>
    public static OverrideScope Override(IClipboard clipboard)
    {
        ArgumentNullException.ThrowIfNull(clipboard);
        var scope = new OverrideScope(FlowClipboard.Value);
        FlowClipboard.Value = clipboard;
        return scope;
    }

    /// <summary>Restores the flow's previous clipboard when disposed.</summary>
    public readonly struct OverrideScope : IDisposable
    {
        private readonly IClipboard? _previous;

        internal OverrideScope(IClipboard? previous) => _previous = previous;

        public void Dispose() => FlowClipboard.Value = _previous;
    }
}

/// <summary>A clipboard that keeps every text it was given, in order; the default where no system clipboard is installed.</summary>
public sealed class RecordingClipboard : IClipboard
{
    private readonly object _gate = new();
    private readonly List<string> _texts = [];

    /// <summary>Every text set, oldest first.</summary>
    public IReadOnlyList<string> Texts
    {
        get
        {
            lock (_gate)
                return _texts.ToArray();
        }
    }

    /// <summary>The text set last, or none.</summary>
    public string? Text
    {
        get
        {
            lock (_gate)
                return _texts.Count > 0 ? _texts[^1] : null;
        }
    }

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
            _texts.Add(text);
    }
}
