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

    /// <summary>Runs the player assembly <paramref name="dll"/> with these arguments; its exit code and everything it printed.</summary>
    public static (int Code, string Output) RunAssembly(string dll, string workingDirectory, TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the player did not exit within {limit.TotalSeconds} seconds");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
