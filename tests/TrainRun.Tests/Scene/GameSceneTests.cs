/*
 * Boots the game headless, enters stage 1 once the main procedure is running, and checks that the
 * camera's line of sight meets the base board's plane less than 1.2 units from the board's centre.
 */
using System.Numerics;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Scene;

public class GameSceneTests
{
    [Fact]
    public void The_stage_camera_looks_at_the_base_board_within_a_cell_of_its_centre()
    {
        using var host = TestWorlds.Boot(TestWorlds.GameAssets());
        Assert.True(host.RunUntil(() => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 10));
        TrainRunGame.Instance.ChallengeStageById(1);
        Assert.Equal(ProcedureState.Battle, GameEntry.Procedure.CurrProcedureState);
        var camera = host.World.Find("Camera")!.Transform;
        var board = host.World.Find("TrainRunGame/Stagecontainer/BaseBoard")!;
        Assert.True(board.ActiveInHierarchy, "the stage shows its base board");

        var forward = camera.Forward;
        Assert.True(forward.Y < 0, "the camera must look down");
        var centre = board.Transform.Position;
        // Solves camera.Y + forward.Y * t = centre.Y for the board's horizontal plane. With a
        // camera 10 above the board and forward.Y at -0.5, t is -10 / -0.5 = 20. The check that
        // forward.Y is negative rules out a division by zero.
        float t = (centre.Y - camera.Position.Y) / forward.Y;
        var hit = camera.Position + forward * t;

        // The view is set for the board as a whole, a little off its exact middle.
        Assert.True(Vector3.Distance(hit, centre) < 1.2f, $"the view centre meets the board plane at {hit}, the board centre is {centre}");
    }
}
