using System.Diagnostics;
using Narravex.Fuzz;
using Narravex.Testing;
using static Narravex.Player.Tests.Resources.Pictures.PictureFiles;

namespace Narravex.Player.Tests.Robustness;

/// <summary>
/// Every loader of outside input over a few thousand mutations of the project's own files, with a fixed seed: each
/// input gets a value, a null or the loader's documented error, within the loader's time and allocation bounds
/// (stated in <see cref="Loader.All"/>). Loaders whose inputs reach native decoders run in a child process, so a
/// native crash fails the test instead of ending the run.
/// </summary>
public class LoaderMutationTests
{
    private static string Fixture(string folder, string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", folder, name);

    private static IReadOnlyList<byte[]> SeedsOf(string loader)
    {
        var seeds = new List<byte[]>(Seeds.Made(loader));
        seeds.AddRange(loader switch
        {
            "story" => [File.ReadAllBytes(Fixture("Format", "python-small-chapter.tbsd"))],
            "audio" => [File.ReadAllBytes(Fixture("Audio", "tone.ogg")), File.ReadAllBytes(Fixture("Audio", "tone.mp3"))],
            "userdata" => [File.ReadAllBytes(Fixture("UserData", "python-save.dat"))],
            _ => [],
        });
        return seeds;
    }

    public static TheoryData<string, int> InProcess => new()
    {
        { "story", 4000 },
        { "audio", 2000 },
        { "zip", 4000 },
        { "userdata", 4000 },
    };

    [Theory]
    [MemberData(nameof(InProcess))]
    public async Task Mutated_files_get_a_clean_answer_within_the_bounds(string loader, int count)
    {
        var run = Task.Factory.StartNew(() => FuzzRun.Run(Loader.Named(loader), SeedsOf(loader), seed: 35, count: count), TaskCreationOptions.LongRunning);
        // A loader caught in a loop fails the test rather than holding the run.
        var result = await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Equal(count, result.Inputs);
        Assert.True(result.Failures.Count == 0, string.Join("\n", result.Failures.Take(5).Select(f => $"{f.Kind}: {f.Message}")));
    }

    public static TheoryData<string, int> InChildProcess => new()
    {
        { "pictures", 3000 },
        { "fonts", 3000 },
    };

    [Theory]
    [MemberData(nameof(InChildProcess))]
    public async Task Mutated_files_reaching_native_decoders_get_a_clean_answer_within_the_bounds(string loader, int count)
    {
        using var folder = new TempFolder("mutations");
        var seeds = Path.Combine(folder.Path, "seeds");
        Directory.CreateDirectory(seeds);
        if (loader == "pictures")
        {
            // The picture fixtures the decoders' own tests use, beside the fuzz tool's made seeds.
            var files = new[] { Png(4, 4, Picture), Jpeg(4, 4, Picture), WebpLossless(4, 4, Picture), WebpLossy(4, 4, Picture), Bmp24(4, 4, Picture),
                Tga(4, 4, 24, true, Channels(Picture, 2, 1, 0)), Narravex.Player.Tests.Resources.Pictures.GifFiles.Grey(9, 8) };
            for (int i = 0; i < files.Length; i++)
                File.WriteAllBytes(Path.Combine(seeds, $"{i}.bin"), files[i]);
        }
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { FuzzDll(), "--worker", loader, "--seed", "35", "--count", count.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--made-only", "--seeds", seeds, "--out", Path.Combine(folder.Path, "out") })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the {loader} run did not finish: {await output}");
        }
        string printed = await output + await errors;
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {printed}");
        Assert.Contains($"done {count} 0", printed);
    }

    /// <summary>The fuzz tool built beside the tests, in the same configuration.</summary>
    private static string FuzzDll()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        var dll = Path.Combine(DesktopProcess.RepositoryRoot(), "tools", "Narravex.Fuzz", "bin", configuration, "net10.0", "Narravex.Fuzz.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing; build the solution first");
        return dll;
    }
}
