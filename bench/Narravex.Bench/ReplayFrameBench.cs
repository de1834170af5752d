using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Narravex.StoryBuilder;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Narravex.Bench;

/// <summary>
/// The chapter-1 replay's median drawn frame (frames in which nothing changed draw nothing and are left out) against a bare raylib loop that draws the chapter's full-screen pictures
/// and its two characters into a half-float target and composites it to the window, both unpaced, alternating
/// in one run. Run under a display: <c>xvfb-run -a dotnet run -c Release --project bench/Narravex.Bench -- frames [PAIRS]</c>.
/// </summary>
public static partial class ReplayFrameBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Frames = 600;

    [GeneratedRegex(@"drawn frames: median ([\d.]+) ms, p99 ([\d.]+) ms")]
    private static partial Regex FrameLine();

    public static int Run(string[] args)
    {
        var pairs = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 5;
        var root = FindRepository();
        var story = Path.Combine(Path.GetTempPath(), $"narravex-replay-bench-{Guid.NewGuid():N}");
        StoryBuild.Build(Path.Combine(root, "samples", "demo"), story);
        var player = Path.Combine(root, "src", "Narravex.Desktop", "bin", "Release", "net10.0", "Narravex.Desktop.dll");
        if (!File.Exists(player))
        {
            Console.Error.WriteLine($"Build the player first: dotnet build -c Release src/Narravex.Desktop ({player} is missing)");
            return 1;
        }
        var taps = Path.Combine(root, "tests", "Narravex.Player.Tests", "Fixtures", "EndToEnd", "chapter1.taps");

        var playerMedians = new List<double>();
        var bareMedians = new List<double>();
        for (var pair = 0; pair < pairs; pair++)
        {
            var output = RunProcess("dotnet", player, "--story", story, "--taps", taps, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--stats");
            var m = FrameLine().Match(output);
            if (!m.Success)
            {
                Console.Error.WriteLine("The player printed no frame times:\n" + output);
                return 1;
            }
            playerMedians.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            var bare = RunProcess("dotnet", typeof(ReplayFrameBench).Assembly.Location, "frames-bare", story);
            bareMedians.Add(double.Parse(bare.Trim().Split('\n')[^1], CultureInfo.InvariantCulture));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"pair {pair + 1}: player's drawn frames median {playerMedians[^1]:0.00} ms (p99 {m.Groups[2].Value}), bare loop median {bareMedians[^1]:0.00} ms"));
        }
        var ratio = Median(playerMedians) / Median(bareMedians);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame median: player {Median(playerMedians):0.00} ms, bare raylib loop {Median(bareMedians):0.00} ms, ratio {ratio:0.00} (goal at most 1.5)"));
        Directory.Delete(story, recursive: true);
        return 0;
    }

    /// <summary>The bare loop, in a process of its own; prints its frame median in milliseconds last.</summary>
    public static unsafe int RunBare(string story)
    {
        SetTraceLogLevel(TraceLogLevel.Error);
        SetConfigFlags(ConfigFlags.HiddenWindow);
        InitWindow(Width, Height, "bare loop");
        SetTargetFPS(0);
        string[] layers = ["sky.png", "shore.png", "tomas.png", "mira.png"];
        var textures = layers.Select(p => LoadTexture(Path.Combine(story, "pictures", p))).ToArray();
        var target = Rlgl.LoadTexture(null, Width, Height, PixelFormat.UncompressedR16G16B16A16, 1);
        var framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, target, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var composite = new Texture2D { Id = target, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 };

        var times = new List<double>(Frames);
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < Frames; frame++)
        {
            var started = clock.Elapsed;
            BeginDrawing();
            ClearBackground(Color.Black);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(framebuffer);
            Rlgl.Viewport(0, 0, Width, Height);
            ClearBackground(Color.Black);
            for (var i = 0; i < textures.Length; i++)
            {
                var t = textures[i];
                // The two backgrounds cover the window; the characters stand at their place in the scene.
                var dest = i < 2 ? new Rectangle(0, 0, Width, Height) : new Rectangle(300 + 500 * (i - 2), 120, t.Width, t.Height);
                DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0, Color.White);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, GetScreenWidth(), GetScreenHeight());
            DrawTexturePro(composite, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, Color.White);
            EndDrawing();
            times.Add((clock.Elapsed - started).TotalMilliseconds);
        }
        Rlgl.UnloadFramebuffer(framebuffer);
        Rlgl.UnloadTexture(target);
        foreach (var t in textures)
            UnloadTexture(t);
        CloseWindow();
        Console.WriteLine(Median(times).ToString("0.000", CultureInfo.InvariantCulture));
        return 0;
    }

    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    private static string RunProcess(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        _ = stderr.Result;
        return output;
    }

    internal static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Narravex.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("The bench must run from inside the repository.");
    }
}
