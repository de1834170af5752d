/*
 * Plays one of two roles, chosen by --worker. Without it, Parent starts this same program again as
 * a child process for each chosen loader and replaces a child that ends early until the loader's
 * time is up. With it, Worker gathers seeds, feeds them and their mutations to one loader through
 * FuzzRun, and saves what failed. The two talk through the worker's standard output ("progress",
 * "done" and "hang" lines), its exit code and the current-<seed>.bin file in the loader's output
 * folder, so a change to any of these must be made on both sides.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Hashing;
using Narravex.Fuzz;

// Usage:
//   Narravex.Fuzz [--seconds N] [--cores N] [--out DIR] [--loader NAME]...
//       Runs each loader (all when none is named) for N seconds (default 300) on N cores (default 4), each in
//       worker processes, and writes every failing input to DIR/<loader>/ (default artifacts/fuzz).
//   Narravex.Fuzz --worker NAME [--seed N] [--count N | --seconds N] [--out DIR] [--seeds DIR] [--made-only]
//       One worker: exits 0 when every input was answered cleanly, 1 when some failed (listed on stdout).
var options = Options.Parse(args);
// raylib logs to standard output by default, and the parent parses that stream line by line.
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.None);
if (options.Worker is { } name)
    return Worker.Run(options, Loader.Named(name));
return Parent.Run(options);

/// <summary>
/// A Count of long.MaxValue means no count was given, so Seconds limits the run; an empty Loaders
/// list means all of them.
/// </summary>
internal sealed record Options(string? Worker, int Seed, long Count, int Seconds, int Cores, string Out, string? SeedsDir, bool MadeOnly, List<string> Loaders)
{
    /// <summary>
    /// Starts from the defaults and lets each option replace its value, so the last one wins; only
    /// --loader adds up. A malformed number throws from its Parse call.
    /// </summary>
    public static Options Parse(string[] args)
    {
        var o = new Options(null, 1, long.MaxValue, 300, 4, "artifacts/fuzz", null, false, []);
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own index onto the value, so the loop's i++ then steps past it: for
            // "--seed 7" at 0 and 1, this returns "7" and parsing goes on at 2.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            o = args[i] switch
            {
                "--worker" => o with { Worker = Next() },
                "--seed" => o with { Seed = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--count" => o with { Count = long.Parse(Next(), CultureInfo.InvariantCulture) },
                "--seconds" => o with { Seconds = int.Parse(Next(), CultureInfo.InvariantCulture) },
                "--cores" => o with { Cores = Math.Max(1, int.Parse(Next(), CultureInfo.InvariantCulture)) },
                "--out" => o with { Out = Next() },
                "--seeds" => o with { SeedsDir = Next() },
                "--made-only" => o with { MadeOnly = true },
                "--loader" => o with { Loaders = [.. o.Loaders, Next()] },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        return o;
    }
}

/// <summary>One loader in this process; a watchdog ends the process when one input runs far past its bound.</summary>
internal static class Worker
{
    /// <summary>
    /// Returns 0 or 1 by whether FuzzRun reported failures; a hang never returns here, since the
    /// watchdog ends the process with code 3.
    /// </summary>
    public static int Run(Options options, Loader loader)
    {
        var seeds = new List<byte[]>(Seeds.Made(loader.Name));
        if (!options.MadeOnly)
            seeds.AddRange(Seeds.FromRepository(loader.Name));
        // Sorted because FuzzRun picks seeds by index: in another order the same random seed would
        // give other inputs. A folder that does not exist is skipped.
        if (options.SeedsDir is { } dir && Directory.Exists(dir))
            seeds.AddRange(Directory.EnumerateFiles(dir).Order().Select(File.ReadAllBytes));
        var folder = Path.Combine(options.Out, loader.Name);
        Directory.CreateDirectory(folder);
        // Parent.RunFor builds this same name from the seed to find the input of a worker that
        // died.
        var current = Path.Combine(folder, $"current-{options.Seed}.bin");
        // Zero means no input is being timed. The watchdog thread reads this and the input below
        // while the main thread writes them, hence the Interlocked and Volatile calls.
        long startedAt = 0;
        byte[]? input = null;
        var watchdog = new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(500);
                long began = Interlocked.Read(ref startedAt);
                // The limit is 30 s unless ten times the loader's bound is more: bounds of 1000
                // and 3000 ms both give 30 s, one of 5000 ms would give 50 s. An input that does
                // answer within the limit but over its bound is reported as "slow" by
                // FuzzRun.Check instead.
                if (began != 0 && Stopwatch.GetElapsedTime(began).TotalMilliseconds > Math.Max(30_000, 10L * loader.MaxMilliseconds))
                {
                    var stuck = Volatile.Read(ref input)!;
                    Save(folder, new Failure("hang", $"no answer after {Stopwatch.GetElapsedTime(began).TotalSeconds:F0} s", stuck));
                    Console.WriteLine($"hang {stuck.Length} bytes");
                    Console.Out.Flush();
                    // Code 3 tells the parent that this end is a hang already counted from the
                    // line above, not a crash.
                    Environment.Exit(3);
                }
            }
        }) { IsBackground = true };
        watchdog.Start();
        // A given count switches the time limit off. FuzzRun also stops at its default of 50
        // failures, so a worker may finish early; the parent then starts another.
        var result = FuzzRun.Run(loader, seeds, options.Seed, options.Count, options.Count == long.MaxValue ? TimeSpan.FromSeconds(options.Seconds) : null,
            beforeInput: bytes =>
            {
                // A crash in native code ends the process before anything can be reported, so the
                // input must be on disk first. Other loaders' exceptions come back with the input
                // in memory and need no write.
                if (loader.Native)
                    File.WriteAllBytes(current, bytes);
                // The input is published before its start time, so the watchdog never sees a
                // nonzero time with a null input.
                Volatile.Write(ref input, bytes);
                Interlocked.Exchange(ref startedAt, Stopwatch.GetTimestamp());
            },
            progress: (n, failed) => Console.WriteLine($"progress {n} {failed}"));
        // Disarms the watchdog, so the time spent saving failures is not taken for a hang.
        Interlocked.Exchange(ref startedAt, 0);
        File.Delete(current);
        foreach (var failure in result.Failures)
        {
            Save(folder, failure);
            // Only the first line of the message is printed, since a fault's message can hold a
            // whole stack trace; the .txt file keeps it all.
            Console.WriteLine($"{failure.Kind} {failure.Input.Length} bytes: {failure.Message.Split('\n')[0]}");
        }
        Console.WriteLine($"done {result.Inputs} {result.Failures.Count}");
        return result.Failures.Count == 0 ? 0 : 1;
    }

    /// <summary>Writes the failing input as &lt;kind&gt;-&lt;hash&gt;.bin with what happened beside it.</summary>
    public static void Save(string folder, Failure failure)
    {
        // Named by content, so the same input failing the same way again overwrites its files
        // instead of adding more.
        var name = $"{failure.Kind}-{XxHash64.HashToUInt64(failure.Input):x16}";
        File.WriteAllBytes(Path.Combine(folder, name + ".bin"), failure.Input);
        File.WriteAllText(Path.Combine(folder, name + ".txt"), failure.Message + "\n");
    }
}

/// <summary>Runs workers for the chosen loaders, restarts the ones a crash or hang ended, and prints inputs and failures per loader.</summary>
internal static class Parent
{
    public static int Run(Options options)
    {
        var loaders = options.Loaders.Count == 0 ? Loader.All.Select(l => l.Name).ToList() : options.Loaders;
        // Throws on an unknown name before any worker has started.
        foreach (var name in loaders)
            Loader.Named(name);
        var totals = loaders.ToDictionary(n => n, _ => (Inputs: 0L, Failures: 0));
        // Every loader gets its seconds; with fewer cores than loaders they take turns.
        var queue = new Queue<string>(loaders);
        var running = new List<Task>();
        int seed = options.Seed;
        var gate = new object();
        while (queue.Count > 0 || running.Count > 0)
        {
            while (queue.Count > 0 && running.Count < options.Cores)
            {
                var name = queue.Dequeue();
                // The task may run after seed has moved on, so it captures this copy. Starting
                // 1000 apart leaves each loader room to add one per worker: from seed 1, the first
                // loader uses 1, 2, 3 and the second 1001, 1002.
                int first = seed;
                seed += 1000;
                running.Add(Task.Run(() =>
                {
                    var (inputs, failures) = RunFor(name, first, options);
                    lock (gate)
                        totals[name] = (totals[name].Inputs + inputs, totals[name].Failures + failures);
                }));
            }
            // Blocks until one loader is through, which frees a core for the next in the queue.
            // Six loaders on four cores at 300 s each thus take about 600 s.
            var done = Task.WhenAny(running).Result;
            running.Remove(done);
        }
        Console.WriteLine($"{"loader",-10} {"inputs",12} {"failures",9}");
        foreach (var name in loaders)
            Console.WriteLine($"{name,-10} {totals[name].Inputs,12} {totals[name].Failures,9}");
        Console.WriteLine($"failing inputs are in {Path.GetFullPath(options.Out)}");
        return totals.Values.Any(t => t.Failures > 0) ? 1 : 0;
    }

    /// <summary>Keeps one worker of the loader going until its seconds are up; a worker that dies is replaced with the next seed.</summary>
    private static (long Inputs, int Failures) RunFor(string name, int seed, Options options)
    {
        var clock = Stopwatch.StartNew();
        long inputs = 0;
        int failures = 0;
        var folder = Path.Combine(options.Out, name);
        // Stops a second short, so no worker is started for a sliver of time.
        while (clock.Elapsed.TotalSeconds < options.Seconds - 1)
        {
            int left = (int)Math.Max(1, options.Seconds - clock.Elapsed.TotalSeconds);
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Under the dotnet host the process path is the host itself, which needs this assembly
            // as its first argument, ahead of the worker's options.
            if (Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal))
                start.ArgumentList.Add(typeof(Parent).Assembly.Location);
            foreach (var a in new[] { "--worker", name, "--seed", seed.ToString(CultureInfo.InvariantCulture), "--seconds", left.ToString(CultureInfo.InvariantCulture), "--out", options.Out })
                start.ArgumentList.Add(a);
            if (options.SeedsDir is { } dir)
            {
                start.ArgumentList.Add("--seeds");
                start.ArgumentList.Add(dir);
            }
            using var process = Process.Start(start)!;
            long seen = 0;
            bool finished = false;
            string? line;
            // Reads until the worker closes its output, before waiting for its exit; waiting first
            // could block both sides once the pipe is full.
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                var parts = line.Split(' ');
                // The counts are running totals, so the latest replaces the one before: a crash
                // after "progress 2000" counts 2000 inputs, without those tried since.
                if (parts[0] is "progress" or "done")
                    seen = long.Parse(parts[1], CultureInfo.InvariantCulture);
                if (parts[0] == "done")
                {
                    failures += int.Parse(parts[2], CultureInfo.InvariantCulture);
                    finished = true;
                }
                if (parts[0] == "hang")
                    failures++;
            }
            process.WaitForExit();
            inputs += seen;
            // Neither a "done" line nor the hang code: the worker died. That counts as a failure
            // even when no current file was left to save.
            if (!finished && process.ExitCode != 3)
            {
                // A native crash: the input it was given is the one written before it ran.
                var current = Path.Combine(folder, $"current-{seed}.bin");
                if (File.Exists(current))
                {
                    Worker.Save(folder, new Failure("crash", $"the process ended with code {process.ExitCode}", File.ReadAllBytes(current)));
                    File.Delete(current);
                }
                failures++;
            }
            // The replacement gets another seed, as the old one would lead it through the same
            // mutations to the same crash.
            seed++;
        }
        return (inputs, failures);
    }
}
