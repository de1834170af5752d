using System.Diagnostics;

namespace Narravex.Testing;

/// <summary>Runs the desktop player built beside the tests, in the same configuration, as a child process.</summary>
public static class DesktopProcess
{
    /// <summary>The repository's root folder, found above the test assembly.</summary>
    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Narravex.sln")))
            dir = dir.Parent;
        Assert.True(dir is not null, $"no Narravex.sln above {AppContext.BaseDirectory}");
        return dir.FullName;
    }

    /// <summary>The player's assembly, built in the configuration of the running tests.</summary>
    public static string DesktopDll()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var dll = Path.Combine(RepositoryRoot(), "src", "Narravex.Desktop", "bin", configuration, "net10.0", "Narravex.Desktop.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing; build the solution first");
        return dll;
    }

    /// <summary>
    /// A copy of the built player in <paramref name="folder"/>, away from the repository, so it finds no story of its
    /// own when none is named; the copy's assembly.
    /// </summary>
    public static string DesktopCopy(string folder)
    {
        var built = Path.GetDirectoryName(DesktopDll())!;
        foreach (var file in Directory.EnumerateFiles(built, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(folder, Path.GetRelativePath(built, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return Path.Combine(folder, Path.GetFileName(DesktopDll()));
    }

    /// <summary>Runs the player with these arguments and returns its exit code and everything it printed.</summary>
    public static (int Code, string Output) Run(string workingDirectory, TimeSpan limit, params string[] args) =>
        RunAssembly(DesktopDll(), workingDirectory, limit, args);

    /// <summary>Runs the player with these arguments and environment variables added to the test's own; its exit code and output.</summary>
    public static (int Code, string Output) Run(string workingDirectory, TimeSpan limit, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        using var running = Start(workingDirectory, environment, args);
        return running.Wait(limit);
    }

    /// <summary>Runs the player assembly <paramref name="dll"/> with these arguments; its exit code and everything it printed.</summary>
    public static (int Code, string Output) RunAssembly(string dll, string workingDirectory, TimeSpan limit, params string[] args)
    {
        using var running = StartAssembly(dll, workingDirectory, null, args);
        return running.Wait(limit);
    }

    /// <summary>Starts the player with these arguments and environment variables; the running process, which a test may kill.</summary>
    public static RunningDesktop Start(string workingDirectory, IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        StartAssembly(DesktopDll(), workingDirectory, environment, args);

    private static RunningDesktop StartAssembly(string dll, string workingDirectory, IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            start.Environment[name] = value;
        return new RunningDesktop(Process.Start(start)!);
    }
}

/// <summary>A player process started by a test, its output read as it comes.</summary>
public sealed class RunningDesktop : IDisposable
{
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    internal RunningDesktop(Process process)
    {
        Process = process;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public Process Process { get; }

    /// <summary>Waits for the exit (killing the process and failing after <paramref name="limit"/>); the exit code and everything printed.</summary>
    public (int Code, string Output) Wait(TimeSpan limit)
    {
        if (!Process.WaitForExit(limit))
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
            Assert.Fail($"the player did not exit within {limit.TotalSeconds} seconds:\n{_stdout.Result}{_stderr.Result}");
        }
        Process.WaitForExit();
        return (Process.ExitCode, _stdout.Result + _stderr.Result);
    }

    /// <summary>Ends the process at once, as a crash or a killed task would (no quit phase); what it printed until then.</summary>
    public string Kill()
    {
        Process.Kill(entireProcessTree: true);
        Process.WaitForExit();
        return _stdout.Result + _stderr.Result;
    }

    public void Dispose()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }
        Process.Dispose();
    }
}
