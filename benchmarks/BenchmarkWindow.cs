using Engine;
using Engine.Raylib;
using QelFrame;
using TrainRun;

namespace Benchmarks;

/// <summary>
/// The real game in a 1280 x 720 window of its own, uncapped and never sleeping, with a fresh
/// data folder, booted to its globe; for benchmarks of window frames (run under xvfb-run where
/// there is no display). Disposing closes the window and removes the folder.
/// </summary>
internal sealed class BenchmarkWindow : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "trainrun-bench-" + Guid.NewGuid().ToString("N"));

    public BenchmarkWindow(bool antialiasing, int? shadowMapSize)
    {
        _ = typeof(GameEntry).Assembly;
        Directory.CreateDirectory(_dataDir);
        var store = KeyValueStore.Open(Path.Combine(_dataDir, "store.json"));
        Host = RaylibHost.Create(new FolderResourceProvider(Path.Combine(AppContext.BaseDirectory, "Assets")), store, seed: 7,
            new RaylibHostOptions { FrameRateCap = 0, SleepWhenIdle = false, Sound = false, Antialiasing = antialiasing, ShadowMapSize = shadowMapSize });
    }

    public RaylibHost Host { get; }

    /// <summary>Boots the game and runs it until it stands on its globe, with no ad to come between the frames measured.</summary>
    public void BootToGlobe()
    {
        Host.Boot();
        for (int i = 0; i < 600 && GameEntry.Procedure?.CurrProcedureState != ProcedureState.Main; i++) Host.RunFrame();
        if (GameEntry.Procedure?.CurrProcedureState != ProcedureState.Main) throw new InvalidOperationException("The game never reached its globe.");
        ((DesktopAdService)SDKSystem.Instance.AdService!).Mode = AdServiceMode.None;
    }

    /// <summary>Starts <paramref name="stage"/> from the globe and plays 600 quiet frames of it.</summary>
    public void EnterStage(int stage)
    {
        TrainRunGame.Instance.ChallengeStageById(stage);
        for (int i = 0; i < 600; i++) Host.RunFrame();
        if (!TrainRunGame.Instance.StageSystem.IsState(ENUM_Stage.Riddle)) throw new InvalidOperationException($"Stage {stage} is not in play.");
    }

    public void Dispose()
    {
        Host.Dispose();
        if (Directory.Exists(_dataDir)) Directory.Delete(_dataDir, recursive: true);
    }
}
