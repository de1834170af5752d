using Narravex.Platform.Diagnostics;

namespace Narravex.Platform;

/// <summary>
/// Callbacks run at one fixed step of every frame, in the order they were added; one that throws is
/// logged and the others still run.
/// </summary>
public sealed class FrameHooks
{
    private readonly string _step;
    // Replaced whole on every change, so a run walks the hooks as they were when it began without copying them.
    private Action<Runtime>[] _hooks = [];

    internal FrameHooks(string step) => _step = step;

    /// <summary>The number of hooks added.</summary>
    public int Count => _hooks.Length;

    /// <summary>Adds a hook after those already there; it runs on the main thread every frame.</summary>
    public void Add(Action<Runtime> hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        _hooks = [.. _hooks, hook];
    }

    /// <summary>Removes a hook (its first occurrence); false when it was not there.</summary>
    public bool Remove(Action<Runtime> hook)
    {
        var at = Array.IndexOf(_hooks, hook);
        if (at < 0)
            return false;
        _hooks = [.. _hooks.AsSpan(0, at), .. _hooks.AsSpan(at + 1)];
        return true;
    }

    internal void Run(Runtime runtime)
    {
        foreach (var hook in _hooks)
        {
            try
            {
                hook(runtime);
            }
            catch (Exception e)
            {
                Log.Error($"A {_step} hook failed: {e}");
            }
        }
    }
}
