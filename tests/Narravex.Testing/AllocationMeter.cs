using System.Runtime.ExceptionServices;

namespace Narravex.Testing;

/// <summary>
/// Measures what a piece of work allocates on the managed heap, robustly enough for a busy machine.
/// </summary>
/// <remarks>
/// The work runs on a thread of its own, so nothing else the test runner schedules is counted, and the
/// smallest of several rounds is reported: the runtime's own one-off work (tiering up a method, loading
/// a type) can land inside any single round, while an allocation the work itself makes shows in every
/// round.
/// </remarks>
public static class AllocationMeter
{
    /// <summary>The fewest bytes any of <paramref name="rounds"/> runs of <paramref name="work"/> allocated.</summary>
    public static long Least(Action work, int rounds = 5)
    {
        long least = long.MaxValue;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                for (int i = 0; i < rounds; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    work();
                    least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
                }
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        thread.Join();
        failure?.Throw();
        return least;
    }
}
