using System.ComponentModel;
using System.Diagnostics;
using Narravex.Platform.Diagnostics;

namespace Narravex.Platform.Services;

/// <summary>
/// Opens links with the desktop's "xdg-open": the link is its single argument, never passed through a shell, and
/// the process is reaped in the background so a frame never waits for it. Without xdg-open the first failure is
/// logged and every link answers false.
/// </summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    private readonly Func<ProcessStartInfo, Process?> _start;
    private int _missingLogged;

    /// <summary>An opener that starts processes with <paramref name="start"/> (tests record the start information instead).</summary>
    public XdgUrlOpener(Func<ProcessStartInfo, Process?>? start = null) => _start = start ?? Process.Start;

    public bool Open(string url)
    {
        if (!UrlPolicy.IsOpenable(url))
            return false;
        var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false, CreateNoWindow = true };
        info.ArgumentList.Add(url);
        try
        {
            var process = _start(info);
            if (process is not null)
                _ = process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or FileNotFoundException or InvalidOperationException)
        {
            if (Interlocked.Exchange(ref _missingLogged, 1) == 0)
                Log.Error($"Links cannot be opened: xdg-open could not be started ({e.Message})");
            return false;
        }
    }
}
