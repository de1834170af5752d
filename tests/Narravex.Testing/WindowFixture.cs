using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Narravex.Platform.Raylib;

namespace Narravex.Testing;

/// <summary>
/// The one hidden window of the test process, with the thread that owns its GL context: window tests
/// hand their GPU work to <see cref="Run{T}(Func{T})"/>, which runs it on that thread with the window open.
/// </summary>
/// <remarks>
/// xunit moves tests between threads, and a GL context answers only the thread that made it, hence the
/// dedicated thread. Every instance shares that one thread and window (a process can hold one window at
/// a time), so test classes outside the "Window" collection can take one too: their work is queued
/// behind the others' and never overlaps it.
/// </remarks>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 320;
    public const int Height = 240;

    private static readonly BlockingCollection<Action> Work = new();
    private static readonly Lazy<Thread> WindowThread = new(() =>
    {
        var thread = new Thread(Loop) { IsBackground = true, Name = "Window tests" };
        thread.Start();
        return thread;
    });
    private static RaylibGraphicsDevice? _device;

    public WindowFixture() => _ = WindowThread.Value;

    /// <summary>Runs GPU work on the window thread, opening the hidden window first if it is closed.</summary>
    public T Run<T>(Func<T> work) => Invoke(() =>
    {
        if (!RaylibWindow.IsOpen)
        {
            RaylibWindow.Open(new WindowSettings { Width = Width, Height = Height, Title = "Narravex tests", Hidden = true, Resizable = false });
            // The previous device's GPU objects died with the previous window's context.
            _device = new RaylibGraphicsDevice();
        }
        return work();
    });

    /// <summary>The graphics device on the open window; use it only inside <see cref="Run{T}(Func{T})"/>.</summary>
    public RaylibGraphicsDevice Device => _device ?? throw new InvalidOperationException("the window is not open");

    /// <summary>Runs GPU work on the window thread with the window open.</summary>
    public void Run(Action work) => Run(() =>
    {
        work();
        return true;
    });

    /// <summary>Runs work on the window thread with the window closed (it reopens for the next <see cref="Run{T}"/>).</summary>
    public void RunWithoutWindow(Action work) => Invoke(() =>
    {
        _device?.Dispose();
        _device = null;
        RaylibWindow.Close();
        work();
        return true;
    });

    /// <summary>The window outlives every fixture instance; the process's end closes it.</summary>
    public void Dispose()
    {
    }

    private static T Invoke<T>(Func<T> work)
    {
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        Work.Add(() =>
        {
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    private static void Loop()
    {
        foreach (var item in Work.GetConsumingEnumerable())
            item();
    }
}
