using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Narravex.BareWindow;

/// <summary>
/// Opens a 1280x720 window, loads DejaVu Sans, draws one line of text and exits after that first frame: what any
/// raylib program pays to show text, against which the player's start is measured (bench/Narravex.Bench "startup").
/// </summary>
public static class Program
{
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public static int Main()
    {
        SetTraceLogLevel(TraceLogLevel.Error);
        InitWindow(1280, 720, "bare window");
        var font = LoadFontEx(FontPath, 32, null, 0);
        BeginDrawing();
        ClearBackground(new Color(24, 28, 38, 255));
        DrawTextEx(font, "The lighthouse keeper's letter", new Vector2(80, 600), 32, 1, Color.White);
        EndDrawing();
        UnloadFont(font);
        CloseWindow();
        return 0;
    }
}
