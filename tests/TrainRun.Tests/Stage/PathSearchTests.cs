/*
 * Checks the route search of the node manager on small boards written out as strings. A test
 * builds a board on the inherited m_Board, calls ToFindPath, then reads the routes, the connection
 * flags or the road fill that the search left behind. A node entry reads cell, tile type,
 * orientation, height and control, and cells count along the rows, so on a board of size 4 cell 6
 * is row 1, column 2. The search must run before routes are read, and roads fill further only
 * while frames run and UpdateGradient is called.
 */
using System.Numerics;
using Engine;
using TrainRun;

namespace TrainRun.Tests.Stage;

public sealed class PathSearchTests : BoardTest
{
    private NodeManager Nodes => m_Board.NodeManager;

    [Fact]
    public void A_straight_line_is_one_route_from_start_to_end_with_its_tile_positions()
    {
        // Cells 3, 4 and 5 are the middle row of a 3 x 3 board. The board is centred on the world
        // origin, so columns 0, 1 and 2 give x = -1, 0 and 1.
        m_Board.Build(3, "3", "5", "3:1:1:0:0,4:2:1:0:0,5:1:3:0:0");
        Assert.True(Nodes.ToFindPath());
        Assert.Equal([3, 4, 5], m_Board.Route(0));
        var path = Assert.Single(Nodes.GetPaths());
        Assert.Equal([new Vector3(-1, 0, 0), Vector3.Zero, new Vector3(1, 0, 0)], path);
    }

    [Fact]
    public void A_loop_on_the_track_ends_the_search_with_a_simple_route()
    {
        // 0 start -> T(1) -> loop 1-2-6-5 -> T(6) -> 7 end.
        const string loop = "0:1:1:0:0,1:4:3:0:0,2:3:3:0:0,5:3:1:0:0,6:4:1:0:0,7:1:3:0:0";
        // The T on cell 1 opens to 0, 2 and 5, and the T on cell 6 to 7, 5 and 2, so both ways
        // round the loop are equally long. Cell 5 is not on the expected route but must still be
        // marked connected.
        m_Board.Build(4, "0", "7", loop);
        Assert.True(Nodes.ToFindPath());
        Assert.Equal([0, 1, 2, 6, 7], m_Board.Route(0));
        Assert.All(Nodes.pathwayNodes.Where(n => n.CurID != 0), n => Assert.True(n.IsConnect));

        // Without the end the walk still stops.
        m_Board.Build(4, "0", "15", loop.Replace(",7:1:3:0:0", ""));
        Assert.False(Nodes.ToFindPath());
    }

    [Fact]
    public void Two_starts_on_one_piece_of_track_leave_the_second_route_empty()
    {
        // The T on cell 2 faces both starts and the end on 6. Route 0 takes it, and the start on 3
        // has no other neighbour, so route 1 stays an empty list rather than a partial one. One
        // empty route is enough to make the whole search return false.
        m_Board.Build(4, "0,3", "6,15", "0:1:1:0:0,1:2:1:0:0,2:4:3:0:0,3:1:3:0:0,6:1:2:0:0,15:1:0:0:0");
        Assert.False(Nodes.ToFindPath());
        Assert.Equal([0, 1, 2, 6], m_Board.Route(0));
        Assert.Empty(m_Board.Route(1));
    }

    [Fact]
    public void A_board_without_start_stations_counts_as_solved()
    {
        // Cells 9 and 10 carry no tile, so no route is set up and there is nothing left to fail. A
        // true result therefore does not prove that a route exists.
        m_Board.Build(4, "9", "10", "5:2:0:0:0");
        Assert.True(Nodes.ToFindPath());
        Assert.Empty(Nodes.pathList);
    }

    [Theory]
    // A neighbour whose points do not face back.
    [InlineData(4, "4", "6", "4:1:1:0:0,5:2:0:0:0,6:1:3:0:0")]
    // The last column of a row and the first of the next are not neighbours, either way round.
    [InlineData(4, "3", "5", "3:1:1:0:0,4:2:1:0:0,5:1:3:0:0")]
    [InlineData(4, "4", "2", "4:1:3:0:0,3:2:1:0:0,2:1:1:0:0")]
    // Facing points at different levels.
    [InlineData(4, "4", "6", "4:1:1:1:0,5:2:1:0:0,6:1:3:1:0")]
    public void Tiles_join_only_through_points_facing_each_other_across_a_shared_side_at_one_level(int size, string start, string end, string nodes)
    {
        // In the first row the straight on 5 opens towards 9 and 1, so neither station meets it.
        // In the next two, cells 3 and 4 differ by one in number but lie in rows 0 and 1, so
        // stepping by index alone would join them wrongly.
        m_Board.Build(size, start, end, nodes);
        Assert.False(Nodes.ToFindPath());
        Assert.Empty(m_Board.Route(0));
    }

    [Fact]
    public void Only_the_top_tile_of_a_stack_joins_and_it_joins_at_its_own_level()
    {
        // Start and end stand on a floor block; the straight between them is on the ground.
        m_Board.Build(4, "4", "6", "4:1:1:1:0,5:2:1:0:0,6:1:3:1:0,9:2:1:0:2");
        Assert.False(Nodes.ToFindPath());

        // The drag puts the straight from cell 9 on top of the one on 5, which lifts it to height
        // 1, level with both stations.
        Assert.True(m_Board.Apply(BoardMove.Drag(9, 5)));
        var upper = m_Board.Top(5);
        Assert.Equal(1, upper.CurParam.height);
        // The arguments are the cell looked from, the cell looked at and the level. Level 0 gives
        // null although a straight lies there, because it is covered.
        Assert.Same(upper, Nodes.FindConnectNode(4, 5, 1));
        Assert.Null(Nodes.FindConnectNode(4, 5, 0));
        Assert.True(Nodes.TheNodeIsTop(upper));
        // GetNodeById returns the covered lower tile here, whereas the board's Top returns the
        // upper one. The two are not interchangeable on a stack.
        Assert.False(Nodes.TheNodeIsTop(Nodes.GetNodeById(5)!));
        Assert.True(Nodes.ToFindPath());
        Assert.Equal([4, 5, 6], m_Board.Route(0));
    }

    [Fact]
    public void A_route_naming_a_cell_without_a_rail_tile_is_reported_with_the_stage_and_the_rest_is_built()
    {
        using var log = new LogCapture();
        // Routes count from 0, so route 1 is the pair 8 and 12. Its start is kept while its end is
        // missing, which leaves two starts and one end, and the search fails although 4, 5, 6 is a
        // complete route.
        var level = Boards.Level(4, "4,8", "6,12", "4:1:1:0:0,5:2:1:0:0,6:1:3:0:0,8:1:1:0:0", id: 17);
        m_Board.Build(level);
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Stage 17: endId names cell 12 for route 1", StringComparison.Ordinal));
        Assert.Equal(2, Nodes.GetStartNodes().Count);
        Assert.Single(Nodes.GetEndNodes());
        Assert.False(Nodes.ToFindPath());
    }

    [Fact]
    public void The_road_fills_out_from_the_start_tile_by_tile_and_lit_track_lights_at_once()
    {
        // Start -> curve entered through its first point -> straight entered through its second -> end.
        m_Board.Build(4, "0", "9", "0:1:1:0:0,1:3:3:0:0,5:2:0:0:0,9:1:2:0:0");
        GradientController Road(int cell) => m_Board.Top(cell).GradientController;
        Assert.True(Nodes.ToFindPath());
        // A road value runs from -1, empty, to 1, full. The start tile begins at -0.5 and the
        // following tiles wait at -1.
        Assert.Equal(-0.5f, Road(0).ColorValue);
        Assert.Equal(-1f, Road(1).ColorValue);

        bool sawOrder = false;
        for (int frame = 0; frame < 120; frame++)
        {
            m_Board.Host.RunFrames(1);
            Nodes.UpdateGradient();
            // Looks for one frame where the start is full, the curve partly filled and the
            // straight still empty. That can only happen if a tile waits for the one before it.
            sawOrder |= Road(0).ColorValue == 1f && Road(1).ColorValue is > -0.5f and < 1f && Road(5).ColorValue == -1f;
        }
        Assert.True(sawOrder);
        Assert.All(new[] { 0, 1, 5, 9 }, c => Assert.Equal(1f, Road(c).ColorValue));
        var curve = Road(1).roadMR!.Materials;
        var straight = Road(5).roadMR!.Materials;
        Assert.Equal((1, 1), (curve[1].GetInt("_IsReverse"), curve[1].GetInt("_Pos")));
        Assert.Equal((0, 0), (straight[0].GetInt("_IsReverse"), straight[0].GetInt("_Pos")));

        // Searching again over track that is already full must not replay the filling: one frame
        // later none of the roads is open.
        Assert.True(Nodes.ToFindPath());
        m_Board.Host.RunFrames(1);
        Nodes.UpdateGradient();
        Assert.All(new[] { 0, 1, 5, 9 }, c => Assert.False(Road(c).isOpen));
    }

    [Fact]
    public void After_a_failed_search_unreached_roads_are_empty_and_a_full_start_stays_full()
    {
        m_Board.Build(3, "3", "5", "3:1:1:0:0,4:2:1:0:1,5:1:3:0:0");
        Assert.True(Nodes.ToFindPath());
        for (int frame = 0; frame < 60; frame++)
        {
            m_Board.Host.RunFrames(1);
            Nodes.UpdateGradient();
        }
        // The turn takes the straight on 4 out of line with both stations. The start keeps its 1,
        // while 4 and 5 fall back from full to -1 without a further UpdateGradient call in this
        // test.
        Assert.True(m_Board.Apply(BoardMove.Turn(4)));
        Assert.False(Nodes.ToFindPath());
        Assert.Equal((1f, -1f, -1f), (m_Board.Top(3).GradientController.ColorValue, m_Board.Top(4).GradientController.ColorValue, m_Board.Top(5).GradientController.ColorValue));
    }
}
