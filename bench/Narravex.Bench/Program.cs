using BenchmarkDotNet.Running;

namespace Narravex.Bench;

/// <summary>
/// Runs the benchmarks chosen on the command line (all of them with no arguments); "frames" compares the
/// player's replay frames with a bare raylib loop instead, "startup" the player's start with a bare raylib window,
/// "tap" a tap's writes with the bare store writes in turns, and "resume" the app's resumed start with local play.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        switch (args)
        {
            case ["frames", ..]:
                return ReplayFrameBench.Run(args);
            case ["frames-bare", var story]:
                return ReplayFrameBench.RunBare(story);
            case ["startup", ..]:
                return StartupBench.Run(args);
            case ["tap"]:
                return TapBench.RunInterleaved();
            case ["resume", ..]:
                return ResumeBench.Run(args);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Length == 0 ? ["--filter", "*"] : args);
        return 0;
    }
}
