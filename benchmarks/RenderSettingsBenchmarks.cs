using TrainRun.Testing;
using BenchmarkDotNet.Attributes;
using TrainRun;

namespace Benchmarks;

/// <summary>
/// What each render setting costs, on one frame: stage 10 in play in a
/// 1280 x 720 window without the frame cap, drawn with every anti-aliasing level and shadow map
/// size (each pair in a process and window of its own). Run under xvfb-run for the software
/// renderer, whose costs pick the defaults: the goal is a frame well under 16.7 ms there.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8, invocationCount: 60)]
public class RenderSettingsBenchmarks
{
    private const int Stage = 10;

    private BenchmarkWindow _window = null!;

    [Params(false, true)]
    public bool Antialiasing { get; set; }

    [Params(0, 512, 1024, 2048)]
    public int ShadowMapSize { get; set; }

    [GlobalSetup]
    public void Open()
    {
        _window = new BenchmarkWindow(Antialiasing, ShadowMapSize);
        // Every frame draws the scene: an idle stage would otherwise show its kept picture.
        _window.Host.ReuseScenePicture = false;
        _window.BootToGlobe();
        _window.EnterStage(Stage);
    }

    [GlobalCleanup]
    public void Close() => _window.Dispose();

    [Benchmark]
    public void StageFrame()
    {
        TrainRunGame.Instance.MarkingSystem.KeepRunning();
        _window.Host.RunFrame();
    }
}
