using Narravex.Platform.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Narravex.Platform.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    /// <summary>Width of the drawable area in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height of the drawable area in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>The window title.</summary>
    public string Title { get; init; } = "Narravex Player";

    /// <summary>Whether the user may resize the window.</summary>
    public bool Resizable { get; init; } = true;

    /// <summary>Open without showing the window (tests render into it unseen).</summary>
    public bool Hidden { get; init; }
}

/// <summary>
/// The process's one window. It can be closed and opened again, but only one is open at a time, and
/// every call that touches it must come from the thread that opened it (the GL context lives there).
/// </summary>
public static class RaylibWindow
{
    /// <summary>True while the window is open.</summary>
    public static bool IsOpen => GpuGuard.HasWindow;

    /// <summary>Opens the window; Escape is freed from closing it so it can mean "back".</summary>
    public static void Open(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (IsOpen)
            throw new InvalidOperationException("A window is already open; this process can hold only one.");
        if (settings.Width <= 0 || settings.Height <= 0)
            throw new ArgumentOutOfRangeException(nameof(settings), $"Window size {settings.Width}x{settings.Height} is not positive.");
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("No display to open a window on (DISPLAY is not set; run under xvfb-run for a virtual one).");

        RaylibLogBridge.Install();
        ConfigFlags flags = 0;
        if (settings.Resizable)
            flags |= ConfigFlags.ResizableWindow;
        if (settings.Hidden)
            flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        InitWindow(settings.Width, settings.Height, settings.Title);
        if (!IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (see the log for the reason).");
        SetExitKey(KeyboardKey.Null);
        GpuGuard.SetWindowThread(Environment.CurrentManagedThreadId);
    }

    /// <summary>Gives the window's drawable area a new size in pixels; the next frame draws at it.</summary>
    public static void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"Window size {width}x{height} is not positive.");
        EnsureOwnerThread("Resizing the window");
        SetWindowSize(width, height);
    }

    /// <summary>Closes the window if it is open.</summary>
    public static void Close()
    {
        if (!IsOpen)
            return;
        EnsureOwnerThread("Closing the window");
        CloseWindow();
        GpuGuard.SetWindowThread(null);
    }

    /// <summary>Throws unless the window is open and this is the thread that opened it.</summary>
    public static void EnsureOwnerThread(string operation) => GpuGuard.EnsureWindow(operation);
}
