using System.Diagnostics;
using System.Text.Json;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Input;
using Narravex.Platform.Raylib;
using Narravex.Platform.Text;
using Narravex.Platform.Video;
using Narravex.Player.App;
using Narravex.Player.Server.Transport;
using Narravex.Player.UI;
using Narravex.Platform.Storage;
using Narravex.StoryServer;
using Raylib_cs;

namespace Narravex.Desktop;

/// <summary>The desktop player's entry point: reads the command line, opens the window and plays the story.</summary>
public static class Program
{
    /// <summary>The colour of the empty scene shown until a story is playing.</summary>
    public static readonly Color EmptySceneColor = new(24, 28, 38, 255);

    /// <summary>The step of one frame of a replayed tap script.</summary>
    public const float ReplayFrameTime = 1f / 30f;

    /// <summary>Runs the player; exits 0 on success, 1 when the window, the story, the server or the screenshot failed, 2 on a bad command line.</summary>
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"Narravex.Desktop: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        TapScript? script = null;
        if (options.TapsPath is { } tapsPath)
        {
            string text;
            try
            {
                text = File.ReadAllText(tapsPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Narravex.Desktop: the tap script {tapsPath} cannot be read: {e.Message}");
                return 2;
            }
            script = TapScript.Parse(text, out error);
            if (script is null)
            {
                Console.Error.WriteLine($"Narravex.Desktop: {tapsPath}: {error}");
                return 2;
            }
        }

        // The data, cache and config folders move before anything reads them.
        using var paths = options.DataPath is { } data ? AppPaths.Override(Path.GetFullPath(data)) : (AppPaths.OverrideScope?)null;
        PlatformServices.Install();
        try
        {
            return options.AppMode ? RunApp(options, script) : RunLocal(options, script);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 1;
        }
    }

    private static void Prepare()
    {
        // Fontconfig and the font files are read while the story opens and the window comes up, and the code the
        // story runs first is readied meanwhile.
        SystemFonts.Preload();
        CodeWarmUp.Start(typeof(LocalPlay).Assembly, typeof(Runtime).Assembly, typeof(RaylibHost).Assembly);
    }

    private static int RunLocal(CommandLine options, TapScript? script)
    {
        Prepare();
        // The story's files are read while the sound device and the window open.
        var storyPath = options.StoryPath!;
        var opening = Task.Run(() => (LocalPlay.Open(storyPath, out var error), error));

        // Declared first so it closes after the window: sound plays on the device when one opens, else time only passes.
        // The device opens on a worker while the window opens.
        using var audio = new SoundDeviceOpening();
        using var host = new RaylibHost(new WindowSettings { Width = options.Width, Height = options.Height });
        var windowOpen = Stopwatch.StartNew();
        UseSound(host, audio.Sink);
        var (story, storyError) = opening.Result;
        if (story is null)
        {
            Console.Error.WriteLine($"Narravex.Desktop: {storyError}");
            return 1;
        }
        using var session = new LocalSession(story);
        if ((options.ChapterId is not null || options.StateId is not null) && !story.StartAt(options.ChapterId, options.StateId, out storyError))
        {
            Console.Error.WriteLine($"Narravex.Desktop: {storyError}");
            return 2;
        }
        return Play(options, script, host, session, windowOpen);
    }

    private static int RunApp(CommandLine options, TapScript? script)
    {
        ServerSettings server;
        Task<(BundledServer? Server, string? Error)>? starting = null;
        string? package = null;
        try
        {
            if (options.ServerUrl is { } url)
            {
                if (CommandLine.ServerBase(url, out var urlError) is not { } root)
                {
                    Console.Error.WriteLine($"Narravex.Desktop: {urlError}");
                    return 2;
                }
                server = ServerSettings.Load() with { ApiUrl = new Uri(root, "api").ToString(), TokenUrl = new Uri(root, "token").ToString() };
                if (string.IsNullOrEmpty(server.ClientSecret))
                {
                    Console.Error.WriteLine($"Narravex.Desktop: no client secret for {root}: set {ServerSettings.ClientSecretVariable} or \"clientSecret\" in the \"server\" section of {Path.Combine(AppPaths.ConfigPath, ServerSettings.FileName)}");
                    return 1;
                }
            }
            else
            {
                var sample = CommandLine.DefaultStoryPath(Environment.CurrentDirectory, AppContext.BaseDirectory);
                if (!File.Exists(Path.Combine(sample, PublishedStory.ManifestFileName)))
                {
                    Console.Error.WriteLine($"Narravex.Desktop: {BundledServer.NotBuiltMessage}");
                    return 1;
                }
                // The file's attempt time-out stays; the URLs and the secret are the bundled server's.
                server = ServerSettings.Load();
                var dataFolder = AppPaths.PersistentDataPath;
                var settings = server;
                starting = Task.Run(() => BundledServer.StartAsync(sample, dataFolder, settings));
                package = BundledServer.PackageOf(sample);
            }
        }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"Narravex.Desktop: {e.Message}");
            return 1;
        }

        BundledServer? bundled = null;
        try
        {
            Prepare();
            using var audio = new SoundDeviceOpening();
            using var host = new RaylibHost(new WindowSettings { Width = options.Width, Height = options.Height });
            var windowOpen = Stopwatch.StartNew();
            UseSound(host, audio.Sink);
            if (starting is not null)
            {
                (bundled, var startError) = starting.Result;
                if (bundled is null)
                {
                    Console.Error.WriteLine($"Narravex.Desktop: {startError}");
                    return 1;
                }
                server = bundled.Settings;
            }
            AppServices services;
            try
            {
                services = PlatformServices.ForApp(options, server, package);
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine($"Narravex.Desktop: {e.Message}");
                return 1;
            }
            using var session = new AppSession(host.Runtime, services);
            return Play(options, script, host, session, windowOpen);
        }
        finally
        {
            // The server goes after the window has closed and the quit phase (the last upload) has ended.
            bundled ??= starting is { IsCompletedSuccessfully: true } ? starting.Result.Server : null;
            bundled?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void UseSound(RaylibHost host, RaylibAudioSink sink)
    {
        host.Runtime.Audio = sink;
        // Video sound goes through libvlc's own output, which must stay shut where the app's sound has no device.
        LibVlcVideoDecoder.AudioOutput = sink.IsDeviceOpen;
    }

    private static int Play(CommandLine options, TapScript? script, RaylibHost host, IPlaySession session, Stopwatch windowOpen)
    {
        var stats = new FrameStats();
        // A replay is the same every time only when its random numbers are: it starts from seed 1 unless told otherwise.
        if ((options.Seed ?? (script is not null ? 1 : null)) is { } seed)
            RandomSource.Shared.Reseed(seed);
        host.ClearColor = EmptySceneColor;
        // Frames are paced here, so the time each one takes can be measured apart from the wait.
        host.PaceFrames = false;
        // A still scene costs next to nothing: frames that would look the same are not drawn again.
        host.DrawOnlyChanges = true;
        host.QuitGrace = TimeSpan.FromSeconds(QuitGraceSeconds());
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Ctrl+C closes the window the way its close button does, so the quit work (the last upload) still runs.
            e.Cancel = true;
            host.Runtime.MainThread.Post(host.RequestClose);
        };
        Console.CancelKeyPress += onCancel;

        ScriptedInput? input = null;
        var target = new ScriptTarget(host, session);
        var scriptFailed = false;
        if (script is not null)
        {
            input = new ScriptedInput(options.Width, options.Height);
            host.Runtime.InputSource = input;
        }
        session.FirstLineShown = () => stats.FirstLineMilliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // The window shows the empty scene at once, and the host readies the scene's drawing in the second frame;
        // what plays is built in the third, so the first frame never waits for it. That frame's time counts its building.
        var started = false;

        long played = 0;
        var held = 0;
        var heldSince = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        var nextFrameAt = TimeSpan.Zero;
        while (true)
        {
            if (options.Frames is { } limit && played >= limit)
            {
                // The scripted run is over: it closes as a closed window does, and the quit phase runs to its end.
                host.RequestClose();
                if (!host.RunFrame())
                    break;
                nextFrameAt = Pace(clock, nextFrameAt, host.Runtime.Time.TargetFrameRate);
                continue;
            }
            // A replay gives every frame the same step and holds time still while files load and exchanges are on the
            // wire, whose speed varies from run to run, so the same script always meets the story at the same point.
            var busy = script is not null && started && session.Busy;
            if (busy && held == 0)
                heldSince = clock.Elapsed;
            var counted = started && (!busy || session.HeldTooLong(held, clock.Elapsed - heldSince));
            held = counted ? 0 : held + 1;
            if (script is not null)
                host.FixedFrameTime = counted ? ReplayFrameTime : 0f;
            var fed = false;
            if (counted)
            {
                var number = played + 1;
                if (input is not null)
                {
                    fed = script!.Feed(number, input, target);
                    if (script.Failure is { } failure && !scriptFailed)
                    {
                        // The run is over: it closes as a closed window does, so the quit phase still runs.
                        scriptFailed = true;
                        Console.Error.WriteLine($"Narravex.Desktop: {options.TapsPath}: {failure}");
                        host.RequestClose();
                    }
                }
                if (ScreenshotAt(options.Screenshots, number) is { } shot)
                    host.RequestScreenshot(shot);
                else if (options.Frames == number && options.ScreenshotPath is { } last)
                    host.RequestScreenshot(last);
            }

            // Steady: nothing loads and no input came, once the first line is up.
            var steady = !fed && started && stats.FirstLineMilliseconds is not null && !session.Busy;
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var frameStarted = clock.Elapsed;
            if (!started && host.FramesDrawn > 1)
            {
                session.Start(options.Width, options.Height);
                started = true;
            }
            if (!host.RunFrame())
                break;
            session.AfterFrame();
            stats.Add(clock.Elapsed - frameStarted, host.Runtime.LastFrameDrawn);
            stats.FirstFrameAfterWindowMilliseconds ??= windowOpen.Elapsed.TotalMilliseconds;
            if (steady)
                stats.AddSteadyAllocation(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            if (counted)
                played++;
            if (script is null)
                nextFrameAt = Pace(clock, nextFrameAt, host.Runtime.Time.TargetFrameRate);
        }
        Console.CancelKeyPress -= onCancel;

        if (options.ScreenshotPath is { } shotPath && host.LastScreenshotSaved is null)
        {
            // The loop ended before the frame that carries the screenshot (the window was closed, or no
            // frame count was given): the window still exists, so one more frame is drawn for it.
            host.RequestScreenshot(shotPath);
            host.RunFrame(evenWhenStopping: true);
        }
        if (options.Stats)
            Console.WriteLine(stats.Format());
        if (options.ReportPath is { } report && started)
            WriteReport(report, session.Report());
        return host.LastScreenshotSaved == false || scriptFailed ? 1 : 0;
    }

    /// <summary>What a tap script's waits and actions reach: the screen, the session and the window.</summary>
    private sealed class ScriptTarget(RaylibHost host, IPlaySession session) : IScriptTarget
    {
        public bool Holds(WaitCondition condition) => condition.Kind switch
        {
            WaitKind.Dialog => ScreenQuery.ShowsDialog(host.Runtime, condition.Argument!),
            WaitKind.LoadingHidden => !LoadingUI.IsScreenShown,
            WaitKind.Text => ScreenQuery.ShowsText(host.Runtime, condition.Argument!),
            _ => !session.Busy,
        };

        public void RequestClose() => host.RequestClose();

        public void RequestScreenshot(string path) => host.RequestScreenshot(path);
    }

    // The quit grace of the app settings; their defaults when the settings file cannot be read (the player runs without it).
    private static double QuitGraceSeconds()
    {
        try
        {
            return AppSettings.Load().QuitGraceSeconds;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The app settings could not be read ({e.Message}); closing waits the default time for quit work.");
            return AppSettings.DefaultQuitGraceSeconds;
        }
    }

    /// <summary>The path of the screenshot asked for at frame <paramref name="number"/>, or none (a loop, so the frame loop allocates nothing).</summary>
    private static string? ScreenshotAt(IReadOnlyList<ScreenshotRequest> shots, long number)
    {
        for (var i = 0; i < shots.Count; i++)
        {
            if (shots[i].Frame == number)
                return shots[i].Path;
        }
        return null;
    }

    /// <summary>Sleeps until the next frame is due at <paramref name="frameRate"/>; a late frame moves the schedule on rather than hurrying.</summary>
    private static TimeSpan Pace(Stopwatch clock, TimeSpan due, int frameRate)
    {
        var step = TimeSpan.FromSeconds(1.0 / frameRate);
        due += step;
        var now = clock.Elapsed;
        if (due < now)
            return now;
        Thread.Sleep(due - now);
        return due;
    }

    private static void WriteReport(string path, Dictionary<string, object?> report)
    {
        try
        {
            File.WriteAllText(path, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The report could not be written to {path}: {e.Message}");
        }
    }
}
