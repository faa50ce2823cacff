using System.Diagnostics;
using Engine;

namespace TrainRun.Tests.Net;

/// <summary>
/// Waits for work that real sockets and writer threads do in the background. The limit is only a
/// guard against a hang: generous, so a loaded machine that starves those threads still passes.
/// </summary>
public static class RealTime
{
    public const double DefaultLimitSeconds = 30;

    public static TimeSpan DefaultLimit => TimeSpan.FromSeconds(DefaultLimitSeconds);

    /// <summary>Waits without running frames.</summary>
    public static bool Eventually(Func<bool> condition, double seconds = DefaultLimitSeconds)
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
    public static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds = DefaultLimitSeconds) =>
        Eventually(() =>
        {
            if (condition()) return true;
            host.RunFrames(1);
            return condition();
        }, seconds);
}
