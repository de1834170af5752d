using Narravex.Platform.Audio;
using Narravex.Platform.Diagnostics;
using Graphics = Narravex.Platform.Rendering.Graphics;
using Narravex.Platform.Timing;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Narravex.Platform.Raylib;

/// <summary>
/// Runs a <see cref="Runtime"/> in the window: one <see cref="Runtime.Frame(float)"/> per drawn frame at
/// the runtime's target frame rate, with the window cleared to <see cref="ClearColor"/> before the
/// render step draws. Closing the window, <see cref="Runtime.RequestQuit"/> or <see cref="RequestClose"/> begins
/// the quit phase: the quit hooks run, and frames go on while the runtime holds quit work, for at most
/// <see cref="QuitGrace"/>; then the loop ends, and disposing the host quits the runtime and closes the window.
/// Everything runs on the thread that made the host.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private int _appliedFrameRate;
    private string? _screenshotPath;
    private bool _disposed;
    private bool _minimized;
    private bool _closeRequested;
    private double? _quitBeganAt;
    private bool _stopped;
    private readonly IDisposable _deviceScope;

    /// <summary>
    /// Opens the window, puts a <see cref="RaylibGraphicsDevice"/> on it (the <see cref="Graphics.Device"/>
    /// of the flow that makes the host, until it is disposed) and makes a runtime that reads the window's input; the runtime
    /// becomes current.
    /// </summary>
    public RaylibHost(WindowSettings? settings = null, IAudioSink? audio = null)
    {
        RaylibWindow.Open(settings ?? new WindowSettings());
        try
        {
            Device = new RaylibGraphicsDevice();
        }
        catch
        {
            RaylibWindow.Close();
            throw;
        }
        _deviceScope = Graphics.UseDevice(Device);
        Runtime = new Runtime(new SystemClock(), new RaylibInputSource(), Device, audio ?? new NullAudioSink());
        Ui = new RaylibUiRenderer(Device);
        Ui.Attach(Runtime);
    }

    /// <summary>Draws the runtime's canvases over the cameras in every frame.</summary>
    public RaylibUiRenderer Ui { get; }

    /// <summary>The graphics device on the host's window.</summary>
    public RaylibGraphicsDevice Device { get; }

    /// <summary>The runtime the host drives, one frame per drawn frame.</summary>
    public Runtime Runtime { get; }

    /// <summary>The colour the window is cleared to at the start of every frame.</summary>
    public Color ClearColor { get; set; } = Color.Black;

    /// <summary>
    /// The step every frame is given instead of the measured one, for replays that must come out the same on
    /// every run; null (the default) uses the measured time.
    /// </summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>Whether the host waits to keep to the runtime's target frame rate; off, frames run back to back and the caller paces them.</summary>
    public bool PaceFrames { get; set; } = true;

    /// <summary>Frames run so far, drawn or skipped.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames that drew nothing new because nothing on screen changed (see <see cref="DrawOnlyChanges"/>).</summary>
    public long FramesSkipped { get; private set; }

    /// <summary>
    /// When set, a frame in which nothing on screen changed is not drawn or presented: input is still read and the
    /// runtime still updates at the frame rate, and the window keeps showing the last frame. A screenshot, a
    /// resize and one frame a second are always drawn, the last so a window the system repainted is put right.
    /// </summary>
    public bool DrawOnlyChanges { get; set; }

    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private TimeSpan _lastFrameAt;
    private TimeSpan _lastDrawnAt;
    private (int Width, int Height) _lastSize;

    /// <summary>How long the quit phase may keep frames running for pending quit work, on the runtime's clock (3 s unless set).</summary>
    public TimeSpan QuitGrace { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>True once the window, the runtime or <see cref="RequestClose"/> asked to close; the first request is kept.</summary>
    public bool CloseRequested => _closeRequested || Runtime.QuitRequested || (!_disposed && WindowShouldClose());

    /// <summary>True once the quit phase is over (or the host is disposed): <see cref="RunFrame"/> draws no more.</summary>
    public bool ShouldStop => _disposed || _stopped;

    /// <summary>Asks the host to close as the window's close button does (Ctrl+C, the end of a scripted run).</summary>
    public void RequestClose() => _closeRequested = true;

    /// <summary>
    /// Saves the next drawn frame to a PNG file, exactly as it will be shown; the result is logged, and
    /// <see cref="LastScreenshotSaved"/> says whether it worked.
    /// </summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>Whether the last requested screenshot was written.</summary>
    public bool? LastScreenshotSaved { get; private set; }

    /// <summary>Draws frames until the window closes, the runtime quits or <paramref name="maxFrames"/> were drawn.</summary>
    public void Run(long? maxFrames = null)
    {
        while (maxFrames is null || FramesDrawn < maxFrames)
        {
            if (!RunFrame())
                break;
        }
    }

    /// <summary>
    /// Draws one frame; false (and nothing drawn) once the quit phase is over, unless
    /// <paramref name="evenWhenStopping"/> asks for one last frame of a closing window. The first frame after a close
    /// request begins the quit phase; frames then run only while the runtime holds quit work, within <see cref="QuitGrace"/>.
    /// </summary>
    public bool RunFrame(bool evenWhenStopping = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        RaylibWindow.EnsureOwnerThread("Drawing a frame");
        if (!evenWhenStopping && !ContinueQuitPhase())
            return false;
        var frameRate = PaceFrames ? Runtime.Time.TargetFrameRate : 0;
        if (_appliedFrameRate != frameRate)
        {
            _appliedFrameRate = frameRate;
            SetTargetFPS(frameRate);
        }
        // The frame after the first readies the scene's drawing: the first one shows the window at once, and the
        // first frame that draws a scene (usually a heavy one) does not also pay for that.
        if (FramesDrawn == 1)
            Device.PrepareSceneDrawing();
        var minimized = IsWindowMinimized();
        if (minimized != _minimized)
        {
            _minimized = minimized;
            Runtime.SetPaused(minimized);
        }

        if (!DrawOnlyChanges)
        {
            Runtime.DrawOnlyChanges = false;
            BeginDrawing();
            ClearBackground(ClearColor);
            Runtime.Frame(FixedFrameTime ?? (FramesDrawn == 0 ? 0f : GetFrameTime()));
            Present();
            FramesDrawn++;
            return true;
        }

        // Frame times come from the host's own clock: raylib measures them only in frames it draws.
        var now = _clock.Elapsed;
        var measured = FramesDrawn == 0 ? 0f : (float)(now - _lastFrameAt).TotalSeconds;
        _lastFrameAt = now;
        var size = (GetScreenWidth(), GetScreenHeight());
        Runtime.DrawOnlyChanges = true;
        Runtime.BeforeDraw = _beginFrame;
        if (_screenshotPath is not null || FramesDrawn == 0 || size != _lastSize || now - _lastDrawnAt >= TimeSpan.FromSeconds(1))
            Runtime.ForceDraw = true;
        _lastSize = size;
        Runtime.Frame(FixedFrameTime ?? measured);
        if (Runtime.LastFrameDrawn)
        {
            _lastDrawnAt = now;
            Present();
        }
        else
        {
            // Nothing new to show: read the input that presenting would have read, and keep to the frame rate.
            FramesSkipped++;
            PollInputEvents();
            if (frameRate > 0)
            {
                var wait = TimeSpan.FromSeconds(1.0 / frameRate) - (_clock.Elapsed - now);
                if (wait > TimeSpan.Zero)
                    WaitTime(wait.TotalSeconds);
            }
        }
        FramesDrawn++;
        return true;
    }

    // False once the loop must stop: no close request keeps it going; during the quit phase, pending quit work does
    // until the grace period is over.
    private bool ContinueQuitPhase()
    {
        if (_stopped)
            return false;
        if (_quitBeganAt is null)
        {
            if (!CloseRequested)
                return true;
            _closeRequested = true;
            _quitBeganAt = Runtime.Clock.Seconds;
            Runtime.BeginQuit();
        }
        if (Runtime.PendingQuitWork == 0)
        {
            _stopped = true;
            return false;
        }
        if (Runtime.Clock.Seconds - _quitBeganAt.Value >= QuitGrace.TotalSeconds)
        {
            Log.Warning($"Closing with quit work still pending after {QuitGrace.TotalSeconds:0.###} s: {string.Join(", ", Runtime.PendingQuitReasons)}.");
            _stopped = true;
            return false;
        }
        return true;
    }

    private Action? _beginFrameCache;

    private Action _beginFrame => _beginFrameCache ??= () =>
    {
        BeginDrawing();
        ClearBackground(ClearColor);
    };

    private void Present()
    {
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            LastScreenshotSaved = SaveScreen(path);
        }
        EndDrawing();
    }

    /// <summary>Lets the runtime quit, then closes the window; safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Runtime.Dispose();
        // The device's GPU objects die with the window; nothing may reach it afterwards.
        Ui.Dispose();
        Device.Dispose();
        _deviceScope.Dispose();
        RaylibWindow.Close();
    }

    private static bool SaveScreen(string path)
    {
        var image = LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (ExportImage(image, path))
            {
                Log.Info($"Screenshot saved to {path} ({image.Width}x{image.Height}).");
                return true;
            }
            Log.Error($"The screenshot could not be written to {path}.");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
