using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using QelFrame;
using TrainRun;
using TrainRun.Testing;

namespace Benchmarks;

/// <summary>
/// One frame of the real game in a stage being played, once warm: the largest shipped stage
/// with the clock running and the road fill flowing, and the same with a tile held and the
/// pointer moving over the board (a ray cast and the drop marker every frame). The goal is
/// zero bytes a frame. The clock is wound back before it runs out so the stage stays in play.
/// </summary>
[MemoryDiagnoser]
public class StageFrameBenchmarks
{
    private const int Stage = 10;

    private HeadlessHost m_Host = null!;
    private Vector2 m_A, m_B;
    private bool m_AtA;

    [GlobalSetup(Target = nameof(PuzzleFrame))]
    public void SetupPuzzle() => Boot();

    [GlobalSetup(Target = nameof(DragFrame))]
    public void SetupDrag()
    {
        Boot();
        var game = TrainRunGame.Instance;
        var stage = game.StageSystem;
        var camera = game.CameraSystem.Camera;
        // Cell 2 of the largest stage holds a tile the player drags (its first recorded move).
        m_Host.PointerDown(BoardPointer.CellTop(stage, camera, m_Host.ScreenSize, 2));
        if (game.NodeController.IsIdle) throw new InvalidOperationException("The press did not pick up the tile on cell 2.");
        m_A = BoardPointer.CellTop(stage, camera, m_Host.ScreenSize, 10);
        m_B = BoardPointer.CellTop(stage, camera, m_Host.ScreenSize, 14);
        for (int i = 0; i < 120; i++) DragFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host.Dispose();

    [Benchmark]
    public void PuzzleFrame()
    {
        KeepClockRunning();
        m_Host.RunFrames(1);
    }

    [Benchmark]
    public void DragFrame()
    {
        KeepClockRunning();
        m_AtA = !m_AtA;
        m_Host.PointerMove(m_AtA ? m_A : m_B);
    }

    private void Boot()
    {
        // Each benchmark runs in a process of its own, so the framework registry starts empty.
        m_Host = HeadlessHost.Create(new FolderResourceProvider(Path.Combine(AppContext.BaseDirectory, "Assets")), seed: 1);
        m_Host.Boot();
        if (!m_Host.RunUntil(() => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 10))
            throw new InvalidOperationException("The game never reached its globe.");
        TrainRunGame.Instance.ChallengeStageById(Stage);
        m_Host.RunFrames(600);
        if (!TrainRunGame.Instance.StageSystem.IsState(ENUM_Stage.Riddle)) throw new InvalidOperationException("The stage is not in play.");
    }

    private static void KeepClockRunning()
    {
        TrainRunGame.Instance.MarkingSystem.KeepRunning();
    }
}
