using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Narravex.Player.Resources;
using Narravex.Player.Resources.Providers;

namespace Narravex.Bench;

/// <summary>
/// Checking a download cache of 200 files against the resource list's hashes with the provider's own check, against
/// `md5sum -c` over the same files and hashes (a separate process, its start included). Goal: at least 0.8 of
/// md5sum's speed, that is a time ratio of at most 1.25.
/// </summary>
[MemoryDiagnoser]
public class ManifestBench
{
    private const int FileCount = 200;

    private string _folder = "";
    private string _checklist = "";
    private List<(string Path, string Hash)> _files = new();

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "narravex-manifest-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        var random = new Random(18);
        var entries = new List<ManifestEntry>();
        for (var i = 0; i < FileCount; i++)
        {
            // Story media: many small pictures and sounds, some large backgrounds.
            var body = new byte[i % 10 == 0 ? 512 * 1024 : 16 * 1024 + random.Next(96 * 1024)];
            random.NextBytes(body);
            var hash = ManifestResourceProvider.ComputeMd5Hex(body);
            entries.Add(new ManifestEntry($"media/{i}.png", hash, $"https://cdn.invalid/{i}", sizeKb: body.Length / 1024));
            File.WriteAllBytes(Path.Combine(_folder, hash), body);
        }
        var provider = new ManifestResourceProvider(entries, loadFromWeb: false, _folder, null);
        _files = entries.Select(e => (provider.GetLocalPath(e)!, e.hash!)).ToList();
        _checklist = Path.Combine(_folder, "checklist.md5");
        File.WriteAllLines(_checklist, _files.Select(f => $"{f.Hash}  {f.Path}"));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public int Md5sum()
    {
        using var process = Process.Start(new ProcessStartInfo("md5sum", ["--quiet", "-c", _checklist])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("md5sum found a mismatch");
        return FileCount;
    }

    [Benchmark]
    public int Provider()
    {
        var intact = 0;
        foreach (var (path, hash) in _files)
        {
            if (ManifestResourceProvider.FileMatchesHash(path, hash))
                intact++;
        }
        if (intact != FileCount)
            throw new InvalidOperationException("The provider found a mismatch");
        return intact;
    }
}
