using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Narravex.Platform.Diagnostics;
using Raylib_cs;

namespace Narravex.Platform.Raylib;

/// <summary>Sends raylib's own messages (warnings and errors only) into the process log.</summary>
internal static unsafe class RaylibLogBridge
{
    private static readonly Lock Gate = new();
    private static bool _installed;

    /// <summary>Installs the bridge once; the window's thread and the sound device's opening may both ask at once.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (_installed)
                return;
            _installed = true;
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        var line = $"raylib: {message}";
        if (level >= (int)TraceLogLevel.Error)
            Log.Error(line);
        else if (level >= (int)TraceLogLevel.Warning)
            Log.Warning(line);
        else
            Log.Info(line);
    }
}
