using Engine;
using QelFrame;

namespace TrainRun.Tests.StageFlow;

/// <summary>Colour-blind markers: each route's label on both its stations and its train, larger and patterned.</summary>
public sealed class RouteMarkerTests
{
    internal static int TwoRouteStage() =>
        StagePlay.Solutions.Keys.Order().First(id => GameEntry.DataTable.GetTable<LevelEntity>()!.getData(id)!.GetPathCount == 2);

    /// <summary>For each route: (start label shown, end label shown, train label shown, scale, patterned).</summary>
    private static List<(bool Start, bool End, bool Train, float Scale, bool Pattern)> Markers(LevelEntity level)
    {
        var nodes = StagePlay.Stage.NodeManager;
        var list = new List<(bool, bool, bool, float, bool)>();
        for (int k = 0; k < level.GetPathCount; k++)
        {
            var start = nodes.GetNodeById(level.Starts[k])!.Transform.Find($"ColorLabel/Route{k}")!.GameObject;
            var end = nodes.GetNodeById(level.Ends[k])!.Transform.Find($"ColorLabel/Route{k}")!.GameObject;
            var train = StagePlay.Game.VehicleSystem.vehicles.First(v => v.StartCell == level.Starts[k]).curVehicleDisplay!.Find($"ColorLabel/Route{k}")!.GameObject;
            list.Add((start.ActiveSelf, end.ActiveSelf, train.ActiveSelf, end.Transform.LocalScale.X, end.Transform.Find("Pattern")!.GameObject.ActiveSelf));
        }
        return list;
    }

    [Fact]
    public void With_colour_blind_markers_both_stations_and_the_train_carry_the_routes_marker_larger_and_patterned()
    {
        using var play = new StagePlay();
        int stage = TwoRouteStage();
        var level = GameEntry.DataTable.GetTable<LevelEntity>()!.getData(stage)!;
        StagePlay.Game.ChallengeStageById(stage);
        play.Host.RunFrames(2);
        Assert.All(Markers(level), m => Assert.Equal((false, true, false, 1f, false), m));

        // Switched on in play: at once.
        StagePlay.Game.Settings.ColourBlindMarkers = true;
        Assert.All(Markers(level), m => Assert.Equal((true, true, true, RouteMarkers.MarkedScale, true), m));

        // And on the next board too; the other route's labels stay hidden.
        StagePlay.Game.ChallengeStageById(stage);
        play.Host.RunFrames(2);
        Assert.All(Markers(level), m => Assert.Equal((true, true, true, RouteMarkers.MarkedScale, true), m));
        var nodes = StagePlay.Stage.NodeManager;
        Assert.False(nodes.GetNodeById(level.Ends[0])!.Transform.Find("ColorLabel/Route1")!.GameObject.ActiveSelf);

        StagePlay.Game.Settings.ColourBlindMarkers = false;
        Assert.All(Markers(level), m => Assert.Equal((false, true, false, 1f, false), m));
    }
}
