using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Benchmarks;

/// <summary>
/// The baseline of the game's start-up: a bare 1280 x 720 raylib window that draws one frame and
/// says how long after the process started it was drawn. Compare with the game's own line "First
/// playable frame drawn ... s after the process started" (run both under the same display).
/// </summary>
public static class BareWindowStart
{
    public static void Run()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.VSyncHint);
        Rl.InitWindow(1280, 720, "bare");
        Rl.BeginDrawing();
        Rl.ClearBackground(Color.SkyBlue);
        Rl.EndDrawing();
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Bare window's first frame drawn {since.TotalSeconds:0.000} s after the process started."));
        Rl.CloseWindow();
    }
}
