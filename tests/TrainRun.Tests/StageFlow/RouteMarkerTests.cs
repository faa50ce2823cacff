using Engine;
using QelFrame;

namespace TrainRun.Tests.StageFlow;

/// <summary>Colour-blind markers: each route's label on both its stations and its train, larger and patterned.</summary>
public sealed class RouteMarkerTests
{
    internal static int TwoRouteStage() =>
        StagePlay.Solutions.Keys.Order().First(id => GameEntry.DataTable.GetTable<LevelEntity>()!.getData(id)!.GetPathCount == 2);

    /// <summary>For each route and each of its start station, end station and train: whether its marker shows, its scale and whether its pattern shows.</summary>
    private static List<(bool Shown, float Scale, bool Pattern)> Markers(LevelEntity level)
    {
        var nodes = StagePlay.Stage.NodeManager;
        var list = new List<(bool, float, bool)>();
        for (int k = 0; k < level.GetPathCount; k++)
        {
            var owners = new[]
            {
                nodes.GetNodeById(level.Starts[k])!.Transform,
                nodes.GetNodeById(level.Ends[k])!.Transform,
                StagePlay.Game.VehicleSystem.vehicles.Single(v => v.Route == k).curVehicleDisplay!,
            };
            foreach (var owner in owners)
            {
                var marker = owner.Find($"ColorLabel/Route{k}")!;
                list.Add((marker.GameObject.ActiveSelf, marker.LocalScale.X, marker.Find("Pattern")!.GameObject.ActiveSelf));
            }
        }
        return list;
    }

    [Fact]
    public void With_colour_blind_markers_both_stations_and_the_train_carry_the_routes_marker_larger_and_patterned()
    {
        using var play = new StagePlay();
        int stage = TwoRouteStage();
        var level = GameEntry.DataTable.GetTable<LevelEntity>()!.getData(stage)!;
        play.Enter(stage);
        Assert.Equal(6, Markers(level).Count);
        Assert.All(Markers(level), m => Assert.Equal((true, 1f, false), m));

        // Switched on in play: at once.
        StagePlay.Game.Settings.ColourBlindMarkers = true;
        Assert.All(Markers(level), m => Assert.Equal((true, RouteMarkers.MarkedScale, true), m));

        // And on the next board too; the other route's markers stay hidden.
        play.Enter(stage);
        Assert.All(Markers(level), m => Assert.Equal((true, RouteMarkers.MarkedScale, true), m));
        var nodes = StagePlay.Stage.NodeManager;
        Assert.False(nodes.GetNodeById(level.Ends[0])!.Transform.Find("ColorLabel/Route1")!.GameObject.ActiveSelf);

        StagePlay.Game.Settings.ColourBlindMarkers = false;
        Assert.All(Markers(level), m => Assert.Equal((true, 1f, false), m));
    }
}
