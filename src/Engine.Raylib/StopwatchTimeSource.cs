using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>Real time for the window host.</summary>
public sealed class StopwatchTimeSource : ITimeSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double Now => _watch.Elapsed.TotalSeconds;
}
