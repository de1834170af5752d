using System.Diagnostics;

namespace Narravex.Fuzz;

/// <summary>What went wrong with one input: a fault, an input slower than the loader's bound, or one that allocated past it.</summary>
public sealed record Failure(string Kind, string Message, byte[] Input);

/// <summary>How many inputs a run tried and what failed.</summary>
public sealed record RunResult(long Inputs, IReadOnlyList<Failure> Failures);

/// <summary>Feeds a loader mutated seeds, one input at a time on the calling thread, and checks each answer against the loader's bounds.</summary>
public static class FuzzRun
{
    /// <summary>
    /// Runs <paramref name="loader"/> on inputs made from <paramref name="seeds"/> by a random source seeded with
    /// <paramref name="seed"/>, until <paramref name="count"/> inputs or <paramref name="duration"/> have passed.
    /// <paramref name="beforeInput"/> sees each input before the loader does (a native crash leaves no other trace).
    /// </summary>
    public static RunResult Run(Loader loader, IReadOnlyList<byte[]> seeds, int seed, long count = long.MaxValue, TimeSpan? duration = null,
        Action<byte[]>? beforeInput = null, Action<long, int>? progress = null, int maxFailures = 50)
    {
        if (seeds.Count == 0)
            throw new ArgumentException("no seeds", nameof(seeds));
        var random = new Random(seed);
        var failures = new List<Failure>();
        var clock = Stopwatch.StartNew();
        long inputs = 0;
        // The seeds themselves come first: each must load as it always has.
        foreach (var original in seeds)
        {
            Check(loader, original, beforeInput, failures);
            inputs++;
        }
        while (inputs < count && (duration is null || clock.Elapsed < duration) && failures.Count < maxFailures)
        {
            var input = Mutator.Mutate(seeds[random.Next(seeds.Count)], random);
            Check(loader, input, beforeInput, failures);
            inputs++;
            if (progress is not null && inputs % 1000 == 0)
                progress(inputs, failures.Count);
        }
        return new RunResult(inputs, failures);
    }

    /// <summary>Feeds one input to the loader; adds what failed.</summary>
    public static void Check(Loader loader, byte[] input, Action<byte[]>? beforeInput, List<Failure> failures)
    {
        beforeInput?.Invoke(input);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long started = Stopwatch.GetTimestamp();
        try
        {
            loader.Run(input);
        }
        catch (LoaderFault fault)
        {
            failures.Add(new Failure("fault", fault.InnerException?.ToString() ?? fault.Message, input));
            return;
        }
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        if (ms > loader.MaxMilliseconds)
            failures.Add(new Failure("slow", $"{ms:F0} ms for {input.Length} bytes (bound {loader.MaxMilliseconds} ms)", input));
        else if (bytes > loader.MaxAllocation(input.Length))
            failures.Add(new Failure("allocation", $"{bytes} bytes allocated for {input.Length} bytes of input (bound {loader.MaxAllocation(input.Length)})", input));
    }
}
