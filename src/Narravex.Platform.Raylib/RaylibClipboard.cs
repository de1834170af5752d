using Narravex.Platform.Services;

namespace Narravex.Platform.Raylib;

/// <summary>The window system's clipboard, through raylib; usable only on the window's thread while the window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    /// <summary>Puts the text on the clipboard; throws <see cref="InvalidOperationException"/> without a window or off its thread.</summary>
    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        GpuGuard.EnsureWindow("Setting the clipboard");
        Raylib_cs.Raylib.SetClipboardText(text);
    }
}
