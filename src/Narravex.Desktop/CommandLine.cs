using System.Globalization;

namespace Narravex.Desktop;

/// <summary>A screenshot to write: its file and the frame it shows, or null for the last frame.</summary>
public sealed record ScreenshotRequest(string Path, long? Frame);

/// <summary>What the player was asked to do on its command line.</summary>
public sealed record CommandLine
{
    /// <summary>The story folder played when none is named: the sample run.sh builds, below the repository.</summary>
    public const string DefaultStory = "samples/build/demo";

    /// <summary>
    /// Where <see cref="DefaultStory"/> is: below the working folder when it is there, else below the nearest folder
    /// above the player's own files that holds it (the repository), else the relative path as it stands.
    /// </summary>
    public static string DefaultStoryPath(string workingFolder, string playerFolder)
    {
        var here = Path.Combine(workingFolder, DefaultStory);
        if (Directory.Exists(here))
            return here;
        for (var dir = new DirectoryInfo(playerFolder); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, DefaultStory);
            if (Directory.Exists(candidate))
                return candidate;
        }
        return DefaultStory;
    }

    /// <summary>The help text printed for --help and after a bad argument.</summary>
    public const string Usage =
        "usage: Narravex.Desktop [--server URL] [--data DIR] [--link URL] [--adverts simulated]\n" +
        "                        [--story PATH] [--chapter ID] [--state ID]\n" +
        "                        [--taps FILE] [--frames N] [--screenshot FILE.png[@FRAME]]...\n" +
        "                        [--size WIDTHxHEIGHT] [--stats] [--report FILE] [--seed N]\n" +
        "Without --story the whole app runs, logged in to the story server bundled with the sample\n" +
        "(" + DefaultStory + ") or to the one --server names.\n" +
        "  --server URL       use the story server at URL (its API at URL/api, its token endpoint at URL/token);\n" +
        "                     the client secret comes from NARRAVEX_CLIENT_SECRET or settings.json\n" +
        "  --data DIR         keep the data, cache and config folders (and the bundled server's state) under DIR\n" +
        "  --link URL         the deep link the app is started with\n" +
        "  --adverts simulated  show simulated adverts\n" +
        "  --story PATH       play the story folder or zip at PATH locally, without a server\n" +
        "  --taps FILE        replay the taps and keys of FILE at their frames, one fixed step a frame\n" +
        "  --frames N         quit after N frames\n" +
        "  --screenshot FILE  write the frame numbered FRAME (or the last one) to FILE as PNG; may be repeated\n" +
        "  --size WxH         window size in pixels (default 1280x720)\n" +
        "  --stats            print the time to the first line and the frame times at exit\n" +
        "  --report FILE      write the chapter, the story's variables and transcript (and in the app the dialogs\n" +
        "                     on top and whether the loading screen shows) to FILE at exit\n" +
        "  --chapter ID       play the chapter ID of the story first (with --story)\n" +
        "  --state ID         enter the state ID of that chapter first (with --story)\n" +
        "  --seed N           start the shared random numbers from seed N (a replay with --taps uses 1 unless given)";

    /// <summary>Frames to draw before quitting, or null to run until the window closes.</summary>
    public long? Frames { get; init; }

    /// <summary>The screenshots to write.</summary>
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];

    /// <summary>Where to write the last frame as PNG, or null when no screenshot of the last frame was asked for.</summary>
    public string? ScreenshotPath => Screenshots.LastOrDefault(s => s.Frame is null)?.Path;

    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>The story folder or zip to play, or null for the default.</summary>
    public string? StoryPath { get; init; }

    /// <summary>The tap script to replay, or null to take the user's input.</summary>
    public string? TapsPath { get; init; }

    /// <summary>Whether to print the timing figures at exit.</summary>
    public bool Stats { get; init; }

    /// <summary>Where to write the story's state at exit, or null.</summary>
    public string? ReportPath { get; init; }

    /// <summary>The chapter to play first, or null for the story's first.</summary>
    public string? ChapterId { get; init; }

    /// <summary>The state of that chapter to enter first, or null for its first.</summary>
    public string? StateId { get; init; }

    /// <summary>The seed of the shared random numbers, or null to leave them unseeded.</summary>
    public int? Seed { get; init; }

    /// <summary>The story server's base URL, or null for the server bundled with the sample.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The folder that holds the data, cache and config folders, or null for the user's own.</summary>
    public string? DataPath { get; init; }

    /// <summary>The deep link the app starts with, or null.</summary>
    public string? Link { get; init; }

    /// <summary>Whether the app shows simulated adverts.</summary>
    public bool SimulatedAdverts { get; init; }

    /// <summary>Whether the whole app runs (no story is played locally).</summary>
    public bool AppMode => StoryPath is null;

    /// <summary>True when only the help text was asked for.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>Reads the arguments; a bad one gives an error message instead.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var result = new CommandLine();
        var shots = new List<ScreenshotRequest>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count)
                    return args[++i];
                return null;
            }
            switch (arg)
            {
                case "-h":
                case "--help":
                    return result with { ShowHelp = true };
                case "--frames":
                    if (!long.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of at least 1";
                        return null;
                    }
                    result = result with { Frames = frames };
                    break;
                case "--screenshot":
                    if (ParseScreenshot(Value()) is not { } shot)
                    {
                        error = "--screenshot needs a file name, optionally followed by @FRAME (a frame number from 1)";
                        return null;
                    }
                    shots.Add(shot);
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out var w, out var h))
                    {
                        error = "--size needs WIDTHxHEIGHT, each from 1 to 16384 (e.g. 1280x720)";
                        return null;
                    }
                    result = result with { Width = w, Height = h };
                    break;
                case "--story":
                case "--taps":
                case "--report":
                case "--data":
                    var path = Value();
                    if (string.IsNullOrWhiteSpace(path))
                    {
                        error = $"{arg} needs a path";
                        return null;
                    }
                    result = arg switch
                    {
                        "--story" => result with { StoryPath = path },
                        "--taps" => result with { TapsPath = path },
                        "--data" => result with { DataPath = path },
                        _ => result with { ReportPath = path },
                    };
                    break;
                case "--server":
                case "--link":
                    var url = Value();
                    if (string.IsNullOrWhiteSpace(url) || url.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"{arg} needs a URL";
                        return null;
                    }
                    result = arg == "--server" ? result with { ServerUrl = url } : result with { Link = url };
                    break;
                case "--adverts":
                    if (Value() != "simulated")
                    {
                        error = "--adverts takes only \"simulated\"";
                        return null;
                    }
                    result = result with { SimulatedAdverts = true };
                    break;
                case "--chapter":
                case "--state":
                    var id = Value();
                    if (string.IsNullOrWhiteSpace(id) || id.StartsWith("--", StringComparison.Ordinal))
                    {
                        error = $"{arg} needs an id";
                        return null;
                    }
                    result = arg == "--chapter" ? result with { ChapterId = id } : result with { StateId = id };
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed))
                    {
                        error = "--seed needs a whole number";
                        return null;
                    }
                    result = result with { Seed = seed };
                    break;
                case "--stats":
                    result = result with { Stats = true };
                    break;
                default:
                    error = $"unknown argument '{arg}'";
                    return null;
            }
        }
        result = result with { Screenshots = shots };
        if (result.AppMode && (result.ChapterId is not null || result.StateId is not null))
        {
            error = "--chapter and --state choose where local play starts; they need --story";
            return null;
        }
        if (!result.AppMode && (result.ServerUrl is not null || result.Link is not null || result.SimulatedAdverts))
        {
            error = "--server, --link and --adverts are for the app; they cannot be used with --story";
            return null;
        }
        return result;
    }

    /// <summary>
    /// The base URL of --server with one trailing slash, so the endpoints' names go after it; null with the reason
    /// when it cannot carry the account's credentials (not absolute, or plain http to a host off this machine).
    /// </summary>
    public static Uri? ServerBase(string url, out string? error)
    {
        error = Narravex.Platform.Web.ServerEndpoints.Check("--server URL", url);
        if (error is not null)
            return null;
        var text = url.EndsWith('/') ? url : url + "/";
        return new Uri(text, UriKind.Absolute);
    }

    private static ScreenshotRequest? ParseScreenshot(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        var at = text.LastIndexOf('@');
        if (at < 0)
            return new ScreenshotRequest(text, null);
        if (at == 0 || !long.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            return null;
        return new ScreenshotRequest(text[..at], frame);
    }

    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = text?.Split('x', 'X');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= 16384 && height is >= 1 and <= 16384;
    }
}
