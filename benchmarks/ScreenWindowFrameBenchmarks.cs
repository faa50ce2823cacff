using TrainRun.Testing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Raylib;
using QelFrame;
using TrainRun;

namespace Benchmarks;

/// <summary>
/// One window frame of each screen that must hold 60 fps at 1280 x 720 with the software
/// renderer's default settings (no multisampling, the renderer's own shadow map size): stage 10
/// and the largest shipped stage in play (the 6 x 6 stage with the most tiles and floor blocks,
/// counted at run time), and the settlement of that stage while the reward flies to the resource
/// panel. Each is measured drawing its scene every frame, as while the board moves (the case
/// that must stay under 16.7 ms), and with the kept scene picture the window shows while only
/// the screen changes. Run under xvfb-run for the software renderer, without the frame cap.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8, invocationCount: 60)]
public class ScreenWindowFrameBenchmarks
{
    public enum Screen { Stage10, LargestStage, Settlement }

    private BenchmarkWindow _window = null!;
    private RaylibHost _host = null!;

    [Params(Screen.Stage10, Screen.LargestStage, Screen.Settlement)]
    public Screen Shown { get; set; }

    [Params(false, true)]
    public bool KeptScene { get; set; }

    [GlobalSetup]
    public void Open()
    {
        _window = new BenchmarkWindow(antialiasing: false, shadowMapSize: null);
        _host = _window.Host;
        _host.ReuseScenePicture = KeptScene;
        _window.BootToGlobe();
        int stage = Shown == Screen.Stage10 ? 10 : LargestStage();
        Console.WriteLine($"// stage {stage}, {_host.Renderer}, shadow map {_host.ShadowMapSize}");
        _window.EnterStage(stage);
        if (Shown != Screen.Settlement) return;
        // Won as the clock stopped: the stage settles and its settlement opens.
        GameEntry.Event.Dispatch(CommonEventId.MARKING_STOP);
        TrainRunGame.Instance.StageSystem.ChangeState(ENUM_Stage.Settle);
        for (int i = 0; i < 300; i++) Frame();
        bool open = false;
        foreach (var form in GameEntry.UI.UIManager.OpenedForms) open |= form is SettleForm;
        if (!open) throw new InvalidOperationException("The settlement did not open.");
    }

    [GlobalCleanup]
    public void Close() => _window.Dispose();

    [Benchmark]
    public void Frame()
    {
        if (Shown == Screen.Settlement)
        {
            var pickUps = PickUpSystem.Instance;
            if (pickUps.Flying == 0) pickUps.ShowPickUpAni_Lot(NumericalCoin.IconPath, new Vector3(640, 360, 0), Numerical.Coin, null);
        }
        else TrainRunGame.Instance.MarkingSystem.KeepRunning();
        _host.RunFrame();
    }

    /// <summary>The shipped stage on the largest board with the most blocks (tiles and the floors under them); the lowest id of a tie.</summary>
    private static int LargestStage()
    {
        var levels = GameEntry.DataTable.GetTable<LevelEntity>() ?? throw new InvalidOperationException("The level table is not loaded.");
        int best = 0;
        (int Side, int Blocks) most = (0, 0);
        foreach (var level in levels.table.Values)
        {
            int blocks = 0;
            foreach (var tile in level.NodeDatas) blocks += 1 + tile.height;
            if ((level.mapSize, blocks).CompareTo(most) > 0 || (level.mapSize, blocks) == most && level.id < best)
                (best, most) = (level.id, (level.mapSize, blocks));
        }
        return best;
    }
}
