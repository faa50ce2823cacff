using TrainRun.Testing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using QelFrame;
using TrainRun;

namespace Benchmarks;

/// <summary>
/// Frames of the world map once warm, against a frame of the largest shipped stage in the same
/// run: the globe coasting after a spin and a national map sliding after a drag, each headless
/// (the game's own work) and in the window (the game and its drawing, without the 60 fps cap;
/// run under xvfb-run where there is no display). The goal is zero bytes a frame and, in the
/// window, a frame well under 16 ms at 1280 x 720 in software GL.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8, invocationCount: 120)]
public class WorldFrameBenchmarks
{
    private const int Stage = 10;

    private Host m_Host = null!;
    private HeadlessHost? m_Headless;
    private RaylibHost? m_Window;
    private string m_DataDir = "";

    [GlobalSetup(Targets = [nameof(GlobeFrame), nameof(MapFrame), nameof(StageFrame)])]
    public void SetupHeadless()
    {
        m_Headless = HeadlessHost.Create(new FolderResourceProvider(Assets), seed: 1);
        m_Host = m_Headless;
        Boot();
    }

    [GlobalSetup(Targets = [nameof(GlobeWindowFrame), nameof(MapWindowFrame), nameof(StageWindowFrame)])]
    public void SetupWindow()
    {
        _ = typeof(GameEntry).Assembly;
        m_DataDir = Path.Combine(Path.GetTempPath(), "trainrun-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_DataDir);
        m_Window = RaylibHost.Create(new FolderResourceProvider(Assets), KeyValueStore.Open(Path.Combine(m_DataDir, "store.json")), seed: 1,
            new RaylibHostOptions { FrameRateCap = 0, SleepWhenIdle = false });
        // Every frame draws the scene, as while the board moves: an idle stage would otherwise show its kept picture.
        m_Window.ReuseScenePicture = false;
        m_Host = m_Window;
        Boot();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Host.Dispose();
        if (Directory.Exists(m_DataDir)) Directory.Delete(m_DataDir, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void StageFrame()
    {
        KeepStage();
        Frame();
    }

    [Benchmark]
    public void GlobeFrame()
    {
        KeepGlobeSpinning();
        Frame();
    }

    [Benchmark]
    public void MapFrame()
    {
        KeepMapSliding();
        Frame();
    }

    [Benchmark]
    public void StageWindowFrame() => StageFrame();

    [Benchmark]
    public void GlobeWindowFrame() => GlobeFrame();

    [Benchmark]
    public void MapWindowFrame() => MapFrame();

    private static string Assets => Path.Combine(AppContext.BaseDirectory, "Assets");

    private void Frame()
    {
        if (m_Window is not null) m_Window.RunFrame();
        else m_Headless!.RunFrames(1);
    }

    private void Boot()
    {
        m_Host.Boot();
        for (int i = 0; i < 600 && GameEntry.Procedure?.CurrProcedureState != ProcedureState.Main; i++) Frame();
        if (GameEntry.Procedure?.CurrProcedureState != ProcedureState.Main) throw new InvalidOperationException("The game never reached its globe.");
        var game = TrainRunGame.Instance;
        // Every place is built and warmed once, whichever of them is measured.
        GameEntry.UI.CloseUIForm((int)UIFormId.CountryEntrance);
        for (int i = 0; i < 120; i++) { KeepGlobeSpinning(); Frame(); }
        TrainRunGameData.NATION = 1;
        GameEntry.Procedure.ChangeState(ProcedureState.Nation);
        for (int i = 0; i < 240; i++) { KeepMapSliding(); Frame(); }
        game.ChallengeStageById(Stage);
        for (int i = 0; i < 240; i++) { KeepStage(); Frame(); }
    }

    private static void KeepStage()
    {
        var game = TrainRunGame.Instance;
        if (GameEntry.Procedure.CurrProcedureState != ProcedureState.Battle) game.ChallengeStageById(Stage);
        game.MarkingSystem.KeepRunning();
    }

    private static void KeepGlobeSpinning()
    {
        var game = TrainRunGame.Instance;
        if (GameEntry.Procedure.CurrProcedureState != ProcedureState.Main) GameEntry.Procedure.ChangeState(ProcedureState.Main);
        var touch = game.EarthSystem.earthOrbit!.GameObject.GetComponent<EarthTouchControl>()!;
        if (touch.panVelocity.LengthSquared() < 1f) touch.panVelocity = new Vector2(40f, 12f);
    }

    private static void KeepMapSliding()
    {
        if (GameEntry.Procedure.CurrProcedureState != ProcedureState.Nation)
        {
            TrainRunGameData.NATION = 1;
            GameEntry.Procedure.ChangeState(ProcedureState.Nation);
        }
        var camera = TrainRunGame.Instance.NationalMapSystem.m_NationalCamera!;
        if (camera.panVelocity.LengthSquared() < 1f) camera.panVelocity = new Vector2(camera.Orbiter!.Position.X < -10 ? -30f : 30f, 8f);
    }
}
