using Narravex.Platform.Diagnostics;
using Narravex.Platform.Services;
using static Raylib_cs.Raylib;

namespace Narravex.Platform.Raylib;

/// <summary>
/// The desktop's screen orientation: a window cannot turn, so a request resizes it, the larger side across for
/// landscape and up for portrait, and the rotations asked for are only kept. The canvases follow the new size
/// through their scaling. Main (window) thread only.
/// </summary>
public sealed class RaylibScreenOrientation : IScreenOrientation
{
    /// <summary>Starts in the orientation of the open window, or landscape when none is open.</summary>
    public RaylibScreenOrientation()
    {
        if (RaylibWindow.IsOpen && GetScreenHeight() > GetScreenWidth())
            Current = ScreenOrientation.Portrait;
    }

    public ScreenOrientation Current { get; private set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>The rotations of the last request; none before one.</summary>
    public ScreenRotations Allowed { get; private set; }

    public void Request(bool landscape, ScreenRotations allowed)
    {
        Allowed = allowed;
        Current = landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        if (!RaylibWindow.IsOpen)
        {
            Log.Info("No window is open; the orientation applies to the next one only through its settings.");
            return;
        }
        int width = GetScreenWidth(), height = GetScreenHeight();
        int large = Math.Max(width, height), small = Math.Min(width, height);
        var (w, h) = landscape ? (large, small) : (small, large);
        if ((w, h) != (width, height))
            RaylibWindow.Resize(w, h);
    }
}
