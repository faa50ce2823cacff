using System.Diagnostics;
using Engine;

namespace TrainRun.Tests.Net;

/// <summary>Waits for work that real sockets do on background threads, with a generous wall-clock limit.</summary>
public static class RealTime
{
    /// <summary>Waits without running frames.</summary>
    public static bool Eventually(Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames until the condition holds, giving the background threads real time between frames.</summary>
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds = 10) =>
        Eventually(() =>
        {
            if (condition()) return true;
            host.RunFrames(1);
            return condition();
        }, seconds);
}
