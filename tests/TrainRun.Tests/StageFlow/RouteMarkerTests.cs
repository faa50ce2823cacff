using Engine;
using QelFrame;
using TrainRun.Tests.Support;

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

    [Fact]
    public void On_a_stage_with_the_most_routes_each_route_wears_its_own_shape_colour_and_pattern_on_its_stations_and_train()
    {
        // Six routes on a 4 x 4 board: starts on the top row and a half, ends on the bottom row and a half.
        int[] starts = [0, 1, 2, 3, 4, 5], ends = [10, 11, 12, 13, 14, 15];
        string tiles = string.Join(",", starts.Concat(ends).Select(cell => $"{cell}:1:0:0:0"));
        string level = $$"""{"dataArray":[{"id":1,"mapSize":4,"startId":"{{string.Join(",", starts)}}","endId":"{{string.Join(",", ends)}}","build":"","tipAngle":0,"nodeParams":"{{tiles}}"}]}""";
        using var play = new StagePlay(new LayeredAssets(new MemoryResourceProvider().Add("Data/tmpl_level.json", level), TestWorlds.GameAssets()));
        StagePlay.Game.Settings.ColourBlindMarkers = true;
        play.Enter(1);
        var level1 = GameEntry.DataTable.GetTable<LevelEntity>()!.getData(1)!;
        Assert.Equal(LevelEntity.MaxRoutes, level1.GetPathCount);
        Assert.All(Markers(level1), m => Assert.Equal((true, RouteMarkers.MarkedScale, true), m));

        var looks = new List<(string Shape, Color Colour, string Pattern)>();
        for (int k = 0; k < level1.GetPathCount; k++)
        {
            var station = StagePlay.Stage.NodeManager.GetNodeById(level1.Starts[k])!.Transform.Find("ColorLabel")!;
            // Each owner shows route k's marker alone.
            for (int other = 0; other < station.ChildCount; other++)
                Assert.Equal(other == k, station.GetChild(other).GameObject.ActiveSelf);
            var marker = station.GetChild(k);
            looks.Add((marker.GameObject.GetComponent<MeshFilter>()!.Shape, marker.GameObject.GetComponent<MeshRenderer>()!.Material!.Color,
                marker.Find("Pattern")!.GameObject.GetComponent<MeshFilter>()!.Shape));
        }
        Assert.Equal(looks.Count, looks.Select(l => l.Shape).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.Colour).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.Pattern).Distinct().Count());
    }
}
