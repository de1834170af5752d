using System.Text.Json;
using Narravex.StoryBuilder;
using Narravex.StoryServer;

namespace Narravex.Player.Tests.EndToEnd;

/// <summary>The demo built once for a test class, as run.sh builds it.</summary>
public sealed class BuiltDemo : IDisposable
{
    private readonly TempFolder _folder = new("built-demo");

    public BuiltDemo() => StoryBuild.Build(System.IO.Path.Combine(DesktopRun.RepositoryRoot(), "samples", "demo"), Path);

    /// <summary>A folder that holds the built story where run.sh builds it, so the player started there serves it.</summary>
    public string Root => _folder.Path;

    /// <summary>The built story's folder.</summary>
    public string Path => System.IO.Path.Combine(_folder.Path, "samples", "build", "demo");

    public void Dispose() => _folder.Dispose();
}

/// <summary>What one run of the whole app left: its exit code, output and report.</summary>
public sealed record AppResult(int Code, string Output, JsonElement Report)
{
    public string? Chapter => Report.GetProperty("chapter").GetString();

    public string Transcript => Report.GetProperty("transcript").GetString()!;

    public Dictionary<string, string> Variables =>
        Report.GetProperty("variables").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);

    /// <summary>The top dialog of the stack of that type name, or null.</summary>
    public string? TopDialog(string stack) => Report.GetProperty("dialogs").GetProperty(stack).GetString();
}

/// <summary>
/// The desktop app run as a process against a loopback story server in the test process, which serves the built
/// demo, with one data folder of its own across runs. Runs replay tap scripts of Fixtures/EndToEnd; their screenshot
/// lines write into the run's folder, and <see cref="CheckShot"/> compares them with the references beside the
/// scripts (NARRAVEX_WRITE_REFERENCES=1 writes a missing or differing reference into the source tree instead).
/// </summary>
public sealed class AppRun : IAsyncDisposable
{
    public const string Secret = "app-run-secret-3kTq";

    private readonly TempFolder _folder = new("app-run");
    private int _runs;

    private AppRun(LoopbackServer server, string package)
    {
        Server = server;
        Package = package;
        Directory.CreateDirectory(_folder.Path);
        // The package the sample is served under, as a user's settings would name it.
        Directory.CreateDirectory(System.IO.Path.Combine(Data, "config"));
        File.WriteAllText(System.IO.Path.Combine(Data, "config", "settings.json"), $$"""{ "app": { "packageName": "{{package}}" } }""");
    }

    public LoopbackServer Server { get; }

    public string Package { get; }

    /// <summary>The data folder every run of this instance shares.</summary>
    public string Data => _folder["data"];

    /// <summary>The folder of the last run started (its screenshots and report).</summary>
    public string RunFolder { get; private set; } = "";

    public static async Task<AppRun> StartAsync(BuiltDemo demo)
    {
        var server = new LoopbackServer(new StoryServerOptions { ClientSecret = Secret });
        await server.StartAsync();
        PublishedStory.Publish(server, demo.Path);
        var package = (string)System.Xml.Linq.XDocument.Load(System.IO.Path.Combine(demo.Path, PublishedStory.ManifestFileName)).Root!.Attribute("package")!;
        return new AppRun(server, package);
    }

    public static string Fixture(string name) => System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures", "EndToEnd", name);

    /// <summary>Starts a run of the script <paramref name="taps"/> with the arguments added; the running process.</summary>
    public RunningDesktop Start(string taps, params string[] args)
    {
        RunFolder = _folder[$"run{++_runs}"];
        Directory.CreateDirectory(RunFolder);
        return DesktopProcess.Start(RunFolder, new Dictionary<string, string?> { ["NARRAVEX_CLIENT_SECRET"] = Secret },
        [
            "--server", Server.BaseAddress!.ToString(), "--data", Data, "--size", "1280x720",
            "--taps", Fixture(taps), "--report", System.IO.Path.Combine(RunFolder, "report.json"), .. args,
        ]);
    }

    /// <summary>Runs the script to its end and reads the report.</summary>
    public AppResult Run(string taps, params string[] args)
    {
        using var running = Start(taps, args);
        return Finish(running);
    }

    /// <summary>Waits for a started run to end well and reads its report.</summary>
    public AppResult Finish(RunningDesktop running)
    {
        var (code, output) = running.Wait(TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"exit code {code}:\n{output}\njournal:\n{Server.FormatJournal()}");
        var report = System.IO.Path.Combine(RunFolder, "report.json");
        Assert.True(File.Exists(report), $"no report was written:\n{output}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        return new AppResult(code, output, json.RootElement.Clone());
    }

    /// <summary>Waits until the running app has written the screenshot <paramref name="name"/>.</summary>
    public void AwaitShot(RunningDesktop running, string name)
    {
        var path = System.IO.Path.Combine(RunFolder, name);
        for (var waited = 0; !File.Exists(path); waited += 50)
        {
            if (running.Process.HasExited)
                Assert.Fail($"the app ended before it wrote {name}:\n{running.Wait(TimeSpan.FromSeconds(5)).Output}");
            Assert.True(waited < 120_000, $"{name} was not written within two minutes");
            Thread.Sleep(50);
        }
    }

    /// <summary>Compares the last run's screenshot <paramref name="name"/> with the reference "app-NAME".</summary>
    public void CheckShot(string name)
    {
        var path = System.IO.Path.Combine(RunFolder, name);
        Assert.True(File.Exists(path), $"the run wrote no {name}");
        var reference = Fixture("app-" + name);
        if (Environment.GetEnvironmentVariable("NARRAVEX_WRITE_REFERENCES") == "1")
        {
            File.Copy(path, System.IO.Path.Combine(DesktopRun.RepositoryRoot(), "tests", "Narravex.Player.Tests", "Fixtures", "EndToEnd", "app-" + name), overwrite: true);
            return;
        }
        Assert.True(File.Exists(reference), $"app-{name} has no reference; NARRAVEX_WRITE_REFERENCES=1 writes it from the run");
        ScreenshotComparison.AssertMatches(reference, path, System.IO.Path.Combine(AppContext.BaseDirectory, "screenshots", "app-diff-" + name));
    }

    /// <summary>The API batches posted so far, each as its codes joined by "+".</summary>
    public string[] Batches() => [.. Server.RequestsTo(Endpoint.Api).Select(e => string.Join("+", e.Codes))];

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}
