using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using QelFrame;
using TrainRun;

namespace Benchmarks;

/// <summary>
/// What each render setting costs, on one frame: the largest shipped stage in play in a
/// 1280 x 720 window without the frame cap, drawn with every anti-aliasing level and shadow map
/// size (each pair in a process and window of its own). Run under xvfb-run for the software
/// renderer, whose costs pick the defaults: the goal is a frame well under 16.7 ms there.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8, invocationCount: 60)]
public class RenderSettingsBenchmarks
{
    private const int Stage = 10;

    private RaylibHost _host = null!;
    private string _dataDir = "";

    [Params(false, true)]
    public bool Antialiasing { get; set; }

    [Params(0, 512, 1024, 2048)]
    public int ShadowMapSize { get; set; }

    [GlobalSetup]
    public void Open()
    {
        _ = typeof(GameEntry).Assembly;
        _dataDir = Path.Combine(Path.GetTempPath(), "trainrun-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        var store = KeyValueStore.Open(Path.Combine(_dataDir, "store.json"));
        _host = RaylibHost.Create(new FolderResourceProvider(Path.Combine(AppContext.BaseDirectory, "Assets")), store, seed: 7,
            new RaylibHostOptions { FrameRateCap = 0, SleepWhenIdle = false, Sound = false, Antialiasing = Antialiasing, ShadowMapSize = ShadowMapSize });
        // Every frame draws the scene: an idle stage would otherwise show its kept picture.
        _host.ReuseScenePicture = false;
        _host.Boot();
        for (int i = 0; i < 600 && GameEntry.Procedure?.CurrProcedureState != ProcedureState.Main; i++) _host.RunFrame();
        TrainRunGame.Instance.ChallengeStageById(Stage);
        for (int i = 0; i < 600; i++) _host.RunFrame();
        if (!TrainRunGame.Instance.StageSystem.IsState(ENUM_Stage.Riddle)) throw new InvalidOperationException("The stage is not in play.");
    }

    [GlobalCleanup]
    public void Close()
    {
        _host.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }

    [Benchmark]
    public void StageFrame()
    {
        var marking = TrainRunGame.Instance.MarkingSystem;
        if (marking.TimeLeft < 70f) marking.Reset();
        _host.RunFrame();
    }
}
