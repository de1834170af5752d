using Narravex.Platform.Raylib;

namespace Narravex.Desktop;

/// <summary>
/// Opens the machine's sound device on a worker thread, so that it opens while the window opens on the main thread;
/// <see cref="Sink"/> waits for it. Disposing closes the device.
/// </summary>
internal sealed class SoundDeviceOpening : IDisposable
{
    private readonly Task<RaylibAudioSink> _opening = Task.Run(() => new RaylibAudioSink());

    /// <summary>The sink on the device, or on silence when none opened; waits until the opening is over.</summary>
    public RaylibAudioSink Sink => _opening.Result;

    public void Dispose() => Sink.Dispose();
}
