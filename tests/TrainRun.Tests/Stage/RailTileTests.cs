/*
 * Checks how a single tile behaves on the board: the sides it faces, its place and level after a
 * move, its answer to a board reset, its reuse from the pool, and its taps, labels and materials.
 * Tests build a small board from a node string, act through m_Board.Apply or directly on a tile,
 * and read the tile back. A reset is sent as an event, and its effect is read straight after the
 * dispatch. On a board of size 4, Before is the cell number plus 4, After minus 4, Right plus 1
 * and Left minus 1.
 */
using Engine;
using QelFrame;
using TrainRun;
using TrainRun.Testing;

namespace TrainRun.Tests.Stage;

public sealed class RailTileTests : BoardTest
{
    /// <summary>
    /// Reduces a tile's points to side and neighbouring cell, in the tile's own order, so a
    /// comparison also fails if the order changes.
    /// </summary>
    private static (ConnectionOir Side, int Index)[] Points(PathwayNode node) =>
        [.. node.ConnectionPoints.Select(p => (p.connectionOir, p.connectIndex))];

    [Fact]
    public void Turning_advances_every_point_one_side_clockwise_and_four_turns_restore_the_tile()
    {
        m_Board.Build(4, "", "", "6:3:0:0:1");
        var curve = m_Board.Top(6);
        Assert.Equal([(ConnectionOir.Before, 10), (ConnectionOir.Right, 7)], Points(curve));

        (ConnectionOir, int)[][] expected =
        [
            [(ConnectionOir.Right, 7), (ConnectionOir.After, 2)],
            [(ConnectionOir.After, 2), (ConnectionOir.Left, 5)],
            [(ConnectionOir.Left, 5), (ConnectionOir.Before, 10)],
            [(ConnectionOir.Before, 10), (ConnectionOir.Right, 7)],
        ];
        // From cell 6 a point goes Before 10, Right 7, After 2, Left 5 and back to Before. The
        // angle is taken modulo four turns, so the fourth turn must read 0 degrees and not 360.
        for (int turn = 1; turn <= 4; turn++)
        {
            Assert.True(m_Board.Apply(BoardMove.Turn(6)));
            Assert.Equal(expected[turn - 1], Points(curve));
            Assert.Equal(90f * (turn % 4), curve.DisObjCtrl.LocalEulerAngles.Y, 0.01f);
        }
    }

    [Fact]
    public void A_tile_turned_at_the_start_faces_its_turned_sides_and_a_moved_tile_faces_from_its_new_cell_and_level()
    {
        // The third number, 1, turns the T one step at build time, so its sides are already Right,
        // Left and After before any move.
        m_Board.Build(4, "", "", "1:4:1:0:2,5:2:0:0:0");
        var t = m_Board.Top(1);
        Assert.Equal([ConnectionOir.Right, ConnectionOir.Left, ConnectionOir.After], t.ConnectionPoints.Select(p => p.connectionOir));

        // Cell 5 already holds a straight, so the T lands on it at height 1. Its sides stay as
        // they were, but the neighbours are worked out again from the new cell: 6, 4 and 1.
        Assert.True(m_Board.Apply(BoardMove.Drag(1, 5)));
        Assert.Equal((5, 1), (t.CurID, t.CurParam.height));
        Assert.Equal([(ConnectionOir.Right, 6), (ConnectionOir.Left, 4), (ConnectionOir.After, 1)], Points(t));
        // Cell 5 is row 1, column 1. With the board centred, x and z are 1 - 1.5 = -0.5, and
        // height 1 raises the tile by 0.5.
        Assert.Equal(new System.Numerics.Vector3(-0.5f, 0.5f, -0.5f), t.DisObjCtrl.LocalPosition);
        Assert.Equal("5", t.Name);
        // Seen from cell 6 the point facing back sits one level up, with the tile on the stack.
        Assert.Same(t, m_Board.NodeManager.FindConnectNode(6, 5, 1));
        Assert.Null(m_Board.NodeManager.FindConnectNode(6, 5, 0));
    }

    [Fact]
    public void A_point_side_that_is_no_side_is_logged_and_faces_before()
    {
        using var log = new LogCapture();
        // The second point of tile type 8 has a side outside the enum. Building goes on with
        // Before in its place, which from cell 5 gives neighbour 9, and the point keeps its height
        // of 1. The logged text says that no constant has the given value.
        m_Board.Build(4, "", "", "5:8:0:0:0");
        var points = m_Board.Top(5).ConnectionPoints;
        Assert.True(log.Sink.Contains(LogLevel.Info, "不存在具有指定值的常数"));
        Assert.Equal((ConnectionOir.Before, 1, 9), (points[1].connectionOir, points[1].High, points[1].connectIndex));
    }

    [Fact]
    public void A_tile_type_without_points_never_reaches_or_is_reached()
    {
        // A floor block standing in for a rail tile between a start and an end.
        m_Board.Build(3, "3", "5", "3:1:1:0:0,4:7:0:0:0,5:1:3:0:0");
        // Type 7 is kept in floorList, not among the rail tiles, and has no points, so it fills
        // the gap between the stations without joining them.
        Assert.Empty(m_Board.NodeManager.floorList[0].ConnectionPoints);
        Assert.False(m_Board.NodeManager.ToFindPath());
    }

    [Fact]
    public void Board_reset_returns_the_movable_tiles_to_their_row_and_leaves_the_rest()
    {
        // A start that may turn is left alone: stations never respond to the player.
        m_Board.Build(4, "0", "15", "0:1:1:0:1,5:2:0:0:1,6:3:2:1:2,15:1:3:0:0");
        // Tiles 5 and 6 differ in what a reset must restore: 5 can only be turned, while 6 can be
        // dragged and starts at height 1 facing After.
        var (start, straight, curve) = (m_Board.Top(0), m_Board.Top(5), m_Board.Top(6));
        Assert.True(m_Board.Apply(BoardMove.Turn(5)));
        Assert.True(m_Board.Apply(BoardMove.Drag(6, 9)));
        // The angle is set directly on the station, because a player's turn would have no effect
        // on it. If the reset reached stations too, it would go back to its starting side and the
        // last check would fail.
        start.SetNodeAngle(ConnectionOir.After);

        GameEntry.Event.Dispatch(CommonEventId.STAGE_NODERESET);

        Assert.Equal(ConnectionOir.Before, straight.ConnectionOir);
        Assert.Equal((6, 1, ConnectionOir.After), (curve.CurID, curve.CurParam.height, curve.ConnectionOir));
        Assert.Equal(curve.m_basicParam.initPos, curve.DisObjCtrl.LocalPosition);
        Assert.Equal(ConnectionOir.After, start.ConnectionOir);
    }

    [Fact]
    public void A_pooled_tile_answers_the_board_reset_by_its_new_role_and_not_at_all_from_the_pool()
    {
        // This first build gives the pooled object the role of a station, which ignores resets.
        // That role must not stick when the object is used again.
        m_Board.Build(4, "0", "3", "0:1:1:0:0,3:1:3:0:0");
        var stationObject = m_Board.Top(0);

        // The next stage takes the same pooled object for a movable single end: it must follow a reset.
        m_Board.Build(4, "", "", "5:1:0:0:2,9:1:0:0:2");
        var moved = m_Board.Top(5);
        // Proves that the object really was reused. Without this the reset check below could pass
        // on a fresh tile and show nothing about the pool.
        Assert.Same(stationObject, moved);
        Assert.True(m_Board.Apply(BoardMove.Drag(5, 6)));
        GameEntry.Event.Dispatch(CommonEventId.STAGE_NODERESET);
        Assert.Equal(5, moved.CurID);

        // Back in the pool, a tile keeps whatever it was when the board was cleared.
        Assert.True(m_Board.Apply(BoardMove.Drag(5, 7)));
        // Clear returns the tile to the pool while it stands on 7. If it still listened for the
        // reset it would go back to cell 5, as it did above.
        m_Board.NodeManager.Clear();
        GameEntry.Event.Dispatch(CommonEventId.STAGE_NODERESET);
        Assert.Equal((7, "7"), (moved.CurID, moved.Name));
    }

    [Fact]
    public void Only_a_movable_top_tile_of_the_plain_role_goes_to_the_tile_control_and_every_tap_clicks()
    {
        m_Board.Build(4, "0", "3", "0:1:1:0:0,3:1:3:0:0,5:2:0:0:1,6:2:0:0:2,9:2:0:0:0,10:2:0:0:1,14:2:1:0:2");
        // Tile 10 may be turned, but the tile dragged from 14 now covers it, so it belongs to the
        // taps that must not reach the control.
        Assert.True(m_Board.Apply(BoardMove.Drag(14, 10)));
        var covered = m_Board.NodeManager.GetNodeById(10)!;
        Assert.NotSame(covered, m_Board.Top(10));

        (PathwayNode Tile, ENUM_NodeCtrPro? Expected)[] taps =
        [
            (m_Board.Top(0), null), (m_Board.Top(3), null), (m_Board.Top(9), null), (covered, null),
            (m_Board.Top(5), ENUM_NodeCtrPro.Rotate), (m_Board.Top(6), ENUM_NodeCtrPro.Drag),
        ];
        int clicks = 0;
        foreach (var (tile, expected) in taps)
        {
            // Comparing with the request before the tap shows that an ignored tap leaves the last
            // request untouched, whatever earlier taps put there.
            var before = m_Board.LastControlRequest;
            tile.OnTap();
            clicks++;
            // No frames are run between the taps, so earlier clicks are still playing and the
            // count grows by one per tap, including taps on tiles that do not respond.
            Assert.Equal(clicks, PlayingClicks());
            if (expected is null) Assert.Equal(before, m_Board.LastControlRequest);
            else Assert.Equal((expected.Value, tile), m_Board.LastControlRequest);
        }
    }

    [Fact]
    public void End_labels_show_the_one_named_and_any_other_index_hides_both()
    {
        m_Board.Build(4, "0", "3", "0:1:1:0:0,3:1:3:0:0");
        var labels = m_Board.Top(3).DisObjCtrl;
        labels.ShowEndLabelByIndex(1);
        Assert.Equal([false, true], labels.colorLabels!.Select(l => l.ActiveSelf));
        // There are two labels, so index 2 is out of range. It is a valid way to hide both and
        // must not throw.
        labels.ShowEndLabelByIndex(2);
        Assert.Equal([false, false], labels.colorLabels!.Select(l => l.ActiveSelf));
    }

    [Fact]
    public void Ground_colours_follow_the_control_stations_and_the_held_tile()
    {
        m_Board.Build(4, "0", "3", "0:1:1:0:0,3:1:3:0:0,5:2:0:0:0,6:2:0:0:1,7:2:0:0:2");
        // Returns the paths of the ground's two materials in slot order. The first slot tells the
        // kinds of tile apart, while the second stays white until the tile is held.
        string[] Ground(int cell) => [.. m_Board.Top(cell).GrundController.mr!.Materials.Select(m => m.Path!)];
        string[] turn = ["Materials/Ground_Yellow", "Materials/Ground_White"];
        string[] drag = ["Materials/Ground_Violet", "Materials/Ground_White"];
        string[] station = ["Materials/Ground_Station", "Materials/Ground_White"];
        // Fixed tiles and stations look unlike anything the player moves.
        Assert.Equal(["Materials/Ground_Fixed", "Materials/Ground_White"], Ground(5));
        Assert.Equal(turn, Ground(6));
        Assert.Equal(drag, Ground(7));
        Assert.Equal(station, Ground(0));
        Assert.Equal(station, Ground(3));

        // Tapping the ground of a tile that can be dragged selects it, and both slots change, not
        // just the first.
        m_Board.Top(7).GrundController.OnTap();
        Assert.Equal(["Materials/Ground_select", "Materials/Ground_select"], Ground(7));
    }

    [Fact]
    public void Every_road_fills_its_own_material_copies()
    {
        m_Board.Build(4, "", "", "5:2:0:0:0,6:2:0:0:0");
        var a = m_Board.Top(5).GradientController;
        var b = m_Board.Top(6).GradientController;
        // If two roads shared a material, filling one would light the other as well. The checks
        // cover the neighbouring road, the two slots of one road, and the loaded Road material,
        // which must not gain a _MainValue.
        a.ColorValue = 1f;
        Assert.Equal(-1f, b.ColorValue);
        Assert.Equal(1f, a.roadMR!.Materials[1].GetFloat("_MainValue"));
        Assert.NotSame(a.roadMR.Materials[0], a.roadMR.Materials[1]);
        Assert.False(m_Board.Host.World.Resources.Load<Material>("BoardWorld/Road")!.Floats.ContainsKey("_MainValue"));
    }

    /// <summary>
    /// Counts the sources that are playing the click clip at this moment, not the clicks made so
    /// far. Overlapping clicks count separately because they play on separate sources.
    /// </summary>
    private int PlayingClicks()
    {
        var sources = new List<AudioSource>();
        SoundManager.Manage.GameObject.GetComponents(sources);
        return sources.Count(s => s.IsPlaying && s.Clip?.Path == "SoundClip/clip_1002");
    }
}
