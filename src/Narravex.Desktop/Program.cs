using System.Diagnostics;
using System.Text.Json;
using Narravex.Platform;
using Narravex.Platform.Diagnostics;
using Narravex.Platform.Input;
using Narravex.Platform.Raylib;
using Narravex.Platform.Text;
using Narravex.Platform.Video;
using Narravex.Player.App;
using Raylib_cs;

namespace Narravex.Desktop;

/// <summary>The desktop player's entry point: reads the command line, opens the window and plays the story.</summary>
public static class Program
{
    /// <summary>The colour of the empty scene shown until a story is playing.</summary>
    public static readonly Color EmptySceneColor = new(24, 28, 38, 255);

    /// <summary>The step of one frame of a replayed tap script.</summary>
    public const float ReplayFrameTime = 1f / 30f;

    /// <summary>Frames a replay waits for story files before it counts the frames anyway, so a missing file cannot hang it.</summary>
    private const int MaxUncountedFrames = 600;

    /// <summary>Runs the player; exits 0 on success, 1 when the window, the story or the screenshot failed, 2 on a bad command line.</summary>
    public static int Main(string[] args)
    {
        PlatformServices.Install();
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

        try
        {
            return Run(options, script);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 1;
        }
    }

    private static int Run(CommandLine options, TapScript? script)
    {
        // Fontconfig and the font files are read while the story opens and the window comes up, and the code the
        // story runs first is readied meanwhile.
        SystemFonts.Preload();
        CodeWarmUp.Start(typeof(LocalPlay).Assembly, typeof(Runtime).Assembly, typeof(RaylibHost).Assembly);
        var stats = new FrameStats();
        // The story's files are read while the sound device and the window open.
        var storyPath = options.StoryPath ?? CommandLine.DefaultStoryPath(Environment.CurrentDirectory, AppContext.BaseDirectory);
        var opening = Task.Run(() => (LocalPlay.Open(storyPath, out var error), error));

        // Declared first so it closes after the window: sound plays on the device when one opens, else time only passes.
        using var audio = new RaylibAudioSink();
        // Video sound goes through libvlc's own output, which must stay shut where the app's sound has no device.
        LibVlcVideoDecoder.AudioOutput = audio.IsDeviceOpen;
        using var host = new RaylibHost(new WindowSettings { Width = options.Width, Height = options.Height }, audio);
        var windowOpen = Stopwatch.StartNew();
        var (story, storyError) = opening.Result;
        if (story is null)
        {
            if (options.StoryPath is not null)
            {
                Console.Error.WriteLine($"Narravex.Desktop: {storyError}");
                return 1;
            }
            Log.Warning(storyError ?? "no story to play");
        }
        if ((options.ChapterId is not null || options.StateId is not null) && !(story?.StartAt(options.ChapterId, options.StateId, out storyError) ?? false))
        {
            story?.Dispose();
            Console.Error.WriteLine($"Narravex.Desktop: {storyError ?? "no story to play"}");
            return 2;
        }
        // A replay is the same every time only when its random numbers are: it starts from seed 1 unless told otherwise.
        if ((options.Seed ?? (script is not null ? 1 : null)) is { } seed)
            RandomSource.Shared.Reseed(seed);
        using var _ = story;
        host.ClearColor = EmptySceneColor;
        // Frames are paced here, so the time each one takes can be measured apart from the wait.
        host.PaceFrames = false;
        // A still scene costs next to nothing: frames that would look the same are not drawn again.
        host.DrawOnlyChanges = true;
        host.QuitGrace = TimeSpan.FromSeconds(QuitGraceSeconds());
        Console.CancelKeyPress += (_, e) =>
        {
            // Ctrl+C closes the window the way its close button does, so the quit work (the last upload) still runs.
            e.Cancel = true;
            host.Runtime.MainThread.Post(host.RequestClose);
        };

        ScriptedInput? input = null;
        if (script is not null)
        {
            input = new ScriptedInput(options.Width, options.Height);
            host.Runtime.InputSource = input;
        }
        if (story is not null)
            story.FirstLineShown = () => stats.FirstLineMilliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        // The window shows the empty scene at once, and the host readies the scene's drawing in the second frame;
        // the story is built in the third, so the first frame never waits for it. That frame's time counts its building.
        var storyStarted = story is null;

        long played = 0;
        var uncounted = 0;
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
            // A replay gives every frame the same step and holds time still while story files load, whose speed
            // varies from run to run, so the same script always meets the story at the same point.
            var counted = storyStarted && (script is null || story is null || !story.Loading || uncounted >= MaxUncountedFrames);
            uncounted = counted ? 0 : uncounted + 1;
            if (script is not null)
                host.FixedFrameTime = counted ? ReplayFrameTime : 0f;
            var fed = false;
            if (counted)
            {
                var number = played + 1;
                if (input is not null)
                    fed = script!.Feed(number, input);
                if (ScreenshotAt(options.Screenshots, number) is { } shot)
                    host.RequestScreenshot(shot);
                else if (options.Frames == number && options.ScreenshotPath is { } last)
                    host.RequestScreenshot(last);
            }

            // Steady: nothing loads and no input came, once the first line is up.
            var steady = !fed && storyStarted && stats.FirstLineMilliseconds is not null && story is { Loading: false };
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var started = clock.Elapsed;
            if (!storyStarted && host.FramesDrawn > 1)
            {
                story!.Start(options.Width, options.Height);
                storyStarted = true;
            }
            if (!host.RunFrame())
                break;
            stats.Add(clock.Elapsed - started, host.Runtime.LastFrameDrawn);
            stats.FirstFrameAfterWindowMilliseconds ??= windowOpen.Elapsed.TotalMilliseconds;
            if (steady)
                stats.AddSteadyAllocation(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
            if (counted)
                played++;
            if (script is null)
                nextFrameAt = Pace(clock, nextFrameAt, host.Runtime.Time.TargetFrameRate);
        }

        if (options.ScreenshotPath is { } shotPath && host.LastScreenshotSaved is null)
        {
            // The loop ended before the frame that carries the screenshot (the window was closed, or no
            // frame count was given): the window still exists, so one more frame is drawn for it.
            host.RequestScreenshot(shotPath);
            host.RunFrame(evenWhenStopping: true);
        }
        if (options.Stats)
            Console.WriteLine(stats.Format());
        if (options.ReportPath is { } report && story is not null && storyStarted)
            WriteReport(report, story);
        return host.LastScreenshotSaved == false ? 1 : 0;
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

    private static void WriteReport(string path, LocalPlay story)
    {
        var report = new Dictionary<string, object?>
        {
            ["chapter"] = story.Engine.Chapter?.id,
            ["endedChapters"] = story.EndedChapters,
            ["variables"] = new SortedDictionary<string, string>(story.Engine.Variables.variables, StringComparer.Ordinal),
            ["transcript"] = story.Transcript.GetText(),
        };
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
