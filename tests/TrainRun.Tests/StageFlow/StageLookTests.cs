/*
 * Loads ten stages from the shipped assets and compares what the scene displays with the board
 * data behind it. xUnit builds a new instance for each theory case, so each stage is checked in a
 * freshly booted game that Dispose shuts down. The checks read the static StagePlay.Game and
 * StagePlay.Stage, which is why the StagePlay field must be constructed before them.
 */
using System.Numerics;
using Engine;

namespace TrainRun.Tests.StageFlow;

/// <summary>What a newcomer reads off the shipped stages: who may be moved, which stations belong together, where the scenery stands.</summary>
public sealed class StageLookTests : IDisposable
{
    private readonly StagePlay m_Play = new();

    public void Dispose() => m_Play.Dispose();

    public static TheoryData<int> ShippedStages() => [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void Tiles_show_how_they_move_both_stations_and_the_train_of_a_route_wear_its_marker_and_the_building_stands_off_the_board(int stage)
    {
        // Started directly instead of through Enter: the checks read scene state and send no
        // pointer input, so they need not wait for the loading screen to close.
        StagePlay.Game.ChallengeStageById(stage);
        m_Play.Host.RunFrames(1);
        var board = StagePlay.Stage;
        var level = board.LevelEntity!;
        var grounds = GrundMlManager.Instance;
        foreach (var node in board.NodeManager.pathwayNodes)
        {
            // The pathway kind is tested before the control, so a station expects the Station
            // ground even if its control is Rotate or Drag.
            var expected = node.PathwayEnum != PathwayEnum.Normal ? ENUM_Grund.Station : node.NodeControl switch
            {
                ENUM_NodeControl.Rotate => ENUM_Grund.Rotate,
                ENUM_NodeControl.Drag => ENUM_Grund.Drag,
                _ => ENUM_Grund.Default,
            };
            Assert.Same(grounds.GetMaterials(expected), node.GrundController.mr!.Materials);
            bool arrows = node.Transform.Find("TurnMark")!.GameObject.ActiveSelf;
            Assert.True(arrows == (expected == ENUM_Grund.Rotate), $"cell {node.CurID}: turn arrows shown {arrows} on a {expected} tile");
        }
        for (int k = 0; k < level.GetPathCount; k++)
        {
            Assert.Equal(k, board.NodeManager.GetNodeById(level.Starts[k])!.DisObjCtrl.ShownLabel);
            Assert.Equal(k, board.NodeManager.GetNodeById(level.Ends[k])!.DisObjCtrl.ShownLabel);
        }
        foreach (var vehicle in StagePlay.Game.VehicleSystem.vehicles)
        {
            var train = vehicle.curVehicleDisplay!;
            // Single also fails the test when no start station, or more than one, lies within
            // 0.001 of the train.
            var start = board.NodeManager.GetStartNodes().Single(s => Vector3.Distance(s.DisObjCtrl.LocalPosition, train.LocalPosition) < 1e-3f);
            var markers = train.Find("ColorLabel")!;
            for (int k = 0; k < markers.ChildCount; k++)
                Assert.Equal(k == start.DisObjCtrl.ShownLabel, markers.GetChild(k).GameObject.ActiveSelf);
        }
        // SingleOrDefault throws if two buildings are active at once.
        var building = Buildings(board).SingleOrDefault(b => b.ActiveSelf);
        Assert.Equal(level.HasBuild, building is not null);
        if (building is null) return;
        // The largest model's foot reaches 0.45 from its centre: it must end short of the board's edge.
        var at = board.Stagecontainer.InverseTransformPoint(building.Transform.Position);
        // Clearing the board along one axis is enough, hence the larger offset. With mapSize 3, a
        // centre 2.5 out gives 2.5 - 0.45 - 1.5 = 0.55, which passes.
        float off = MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)) - 0.45f - level.mapSize * 0.5f;
        Assert.True(off >= 0.2f, $"the building at {at} stands {off:0.00} off the board's edge");
    }

    private static IEnumerable<GameObject> Buildings(StageSystem board)
    {
        var container = board.Stagecontainer;
        for (int i = 0; i < container.ChildCount; i++)
            if (container.GetChild(i).Name.StartsWith("Building", StringComparison.Ordinal)) yield return container.GetChild(i).GameObject;
    }
}
