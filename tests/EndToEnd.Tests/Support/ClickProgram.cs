using System.Diagnostics;
using Engine;
using Engine.Raylib;

namespace EndToEnd.Tests.Support;

/// <summary>
/// <c>clicks FPS XDOTOOL-ARGS... --data-dir DIR</c>: opens a window capped at FPS frames a second
/// that sleeps while idle, as the game's does, with the pointer over it; runs xdotool with each
/// argument (split at spaces) in turn, a second apart; and writes the left button's presses and
/// releases as the engine saw them, one letter a frame ("D" down, "U" up), as "edges: DUDU".
/// </summary>
internal static class ClickProgram
{
    public static int Run(string[] args)
    {
        int dataAt = Array.IndexOf(args, "--data-dir");
        int fps = int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
        string dataDir = args[dataAt + 1];
        Directory.CreateDirectory(dataDir);
        using var host = RaylibHost.Create(new MemoryResourceProvider(), KeyValueStore.Open(Path.Combine(dataDir, "store.json")), seed: 1,
            new RaylibHostOptions { FrameRateCap = fps, Sound = false, QuitOnSignals = false });
        var centre = host.ScreenSize / 2;
        // The last step only wakes the idle window, so its loop sees the clicker has ended.
        string[] steps = [$"mousemove {(int)centre.X} {(int)centre.Y}", .. args[2..dataAt], "mousemove_relative 1 0"];
        var clicker = new Thread(() =>
        {
            foreach (var step in steps)
            {
                Thread.Sleep(1000);
                using var xdotool = Process.Start("xdotool", step.Split(' ')) ?? throw new InvalidOperationException("xdotool did not start");
                xdotool.WaitForExit();
            }
        });
        clicker.Start();
        var edges = new System.Text.StringBuilder();
        while (clicker.IsAlive)
        {
            host.RunFrame();
            var input = host.World.Input;
            if (input.GetButtonDown(PointerButton.Left)) edges.Append('D');
            if (input.GetButtonUp(PointerButton.Left)) edges.Append('U');
        }
        Console.WriteLine($"edges: {edges}");
        return 0;
    }
}
