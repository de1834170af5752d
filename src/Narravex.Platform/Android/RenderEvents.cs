using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Narravex.Platform.Android;

/// <summary>A routine run on the render thread with the event id it was issued with.</summary>
public delegate void RenderEventEntry(int eventId);

/// <summary>
/// Work that must run where the GL context is, in the order it was asked for. The desktop draws on its main thread,
/// so the queue runs there, from a render hook after the cameras have drawn; tests may run it when they choose.
/// </summary>
public sealed class RenderEvents
{
    private static readonly ConditionalWeakTable<Runtime, RenderEvents> PerRuntime = new();
    private readonly ConcurrentQueue<(RenderEventEntry Entry, int EventId)> _queue = new();

    /// <summary>The render events of <paramref name="runtime"/>, made on first use and run in its render step every frame.</summary>
    public static RenderEvents For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return PerRuntime.GetValue(runtime, r =>
        {
            var events = new RenderEvents();
            r.RenderHooks.Add(_ => events.Run());
            return events;
        });
    }

    /// <summary>How many events wait to run.</summary>
    public int Pending => _queue.Count;

    /// <summary>Asks for <paramref name="entry"/> to run with <paramref name="eventId"/> on the render thread, after the events asked for before it.</summary>
    public void Issue(RenderEventEntry entry, int eventId)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _queue.Enqueue((entry, eventId));
    }

    /// <summary>Runs the events waiting now, in order; events they issue wait for the next run.</summary>
    public void Run()
    {
        for (int count = _queue.Count; count > 0 && _queue.TryDequeue(out var item); count--)
            item.Entry(item.EventId);
    }
}
