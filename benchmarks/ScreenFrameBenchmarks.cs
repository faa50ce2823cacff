using TrainRun.Testing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using QelFrame;
using TrainRun;

namespace Benchmarks;

/// <summary>
/// One headless frame of the real game with its screens, once warm: a stage in play with the HUD
/// open (its bar and stars follow the clock every frame), and the settlement of a won stage while
/// the reward's stars and coins fly to the resource panel (a new cloud leaves as the last one
/// lands). The goal is zero bytes a frame.
/// </summary>
[MemoryDiagnoser]
public class ScreenFrameBenchmarks
{
    private HeadlessHost m_Host = null!;
    private SettleForm? m_Settle;

    [GlobalSetup(Target = nameof(HudFrame))]
    public void SetupHud()
    {
        Boot();
        TrainRunGame.Instance.ChallengeStageById(1);
        m_Host.RunFrames(600);
        if (!TrainRunGame.Instance.StageSystem.IsState(ENUM_Stage.Riddle)) throw new InvalidOperationException("The stage is not in play.");
    }

    [GlobalSetup(Target = nameof(SettleFlightFrame))]
    public void SetupSettle()
    {
        Boot();
        TrainRunGame.Instance.ChallengeStageById(1);
        m_Host.RunFrames(120);
        // Won as the clock stopped: the stage settles and its settlement opens.
        GameEntry.Event.Dispatch(CommonEventId.MARKING_STOP);
        TrainRunGame.Instance.StageSystem.ChangeState(ENUM_Stage.Settle);
        m_Host.RunFrames(200);
        foreach (var form in GameEntry.UI.UIManager.OpenedForms)
            if (form is SettleForm settle) m_Settle = settle;
        if (m_Settle is null) throw new InvalidOperationException("The settlement did not open.");
        for (int i = 0; i < 300; i++) SettleFlightFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void HudFrame()
    {
        TrainRunGame.Instance.MarkingSystem.KeepRunning();
        m_Host.RunFrames(1);
    }

    [Benchmark]
    public void SettleFlightFrame()
    {
        var pickUps = PickUpSystem.Instance;
        if (pickUps.Flying == 0) pickUps.ShowPickUpAni_Lot(NumericalCoin.IconPath, new Vector3(640, 360, 0), Numerical.Coin, null);
        m_Host.RunFrames(1);
    }

    private void Boot()
    {
        m_Host = HeadlessHost.Create(new FolderResourceProvider(Path.Combine(AppContext.BaseDirectory, "Assets")), seed: 1);
        m_Host.Boot();
        if (!m_Host.RunUntil(() => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 10))
            throw new InvalidOperationException("The game never reached its globe.");
        // No ads come between the frames measured.
        ((DesktopAdService)SDKSystem.Instance.AdService!).Mode = AdServiceMode.None;
    }
}
