using System.Numerics;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Scene;

public class GameSceneTests
{
    [Fact]
    public void The_stage_camera_looks_at_the_centre_of_the_base_board()
    {
        using var host = TestWorlds.Boot(TestWorlds.GameAssets());
        Assert.True(host.RunUntil(() => GameEntry.Procedure?.CurrProcedureState == ProcedureState.Main, 10));
        TrainRunGame.Instance.ChallengeStageById(1);
        Assert.Equal(ProcedureState.Battle, GameEntry.Procedure.CurrProcedureState);
        var camera = host.World.Find("Camera")!.Transform;
        var board = host.World.Find("BaseBoard")!.Transform;

        var forward = camera.Forward;
        Assert.True(forward.Y < 0, "the camera must look down");
        float t = (board.Position.Y - camera.Position.Y) / forward.Y;
        var hit = camera.Position + forward * t;

        Assert.True(Vector3.Distance(hit, board.Position) < 0.01f, $"the view centre meets the board plane at {hit}, the board centre is {board.Position}");
    }
}
