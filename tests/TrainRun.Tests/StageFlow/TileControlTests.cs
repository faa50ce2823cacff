using System.Numerics;
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.StageFlow;

/// <summary>
/// Turning and dragging on a small 3 x 3 stage that no move can solve (its end station faces off
/// the board), so every move ends in a failed search and the control goes back to idle.
/// Stage 1 is replaced by: start on 0, end on 8, a dragged tile on 4, a turned tile on 5, a
/// fixed tile raised one level on 2; cells 1, 3, 6 and 7 are empty.
/// </summary>
public sealed class TileControlTests : IDisposable
{
    private const string Level = """
        {"dataArray":[{"id":1,"mapSize":3,"startId":"0","endId":"8","build":"","tipAngle":0,
          "nodeParams":"0:1:0:0:0,8:1:0:0:0,4:2:0:0:2,5:3:0:0:1,2:2:0:1:0"}]}
        """;

    private readonly StagePlay m_Play = new(new LayeredAssets(new MemoryResourceProvider().Add("Data/tmpl_level.json", Level), TestWorlds.GameAssets()));
    private int m_Searches;

    public TileControlTests()
    {
        GameEntry.Event.AddListener(CommonEventId.FINDINGPATH, () => m_Searches++);
        StagePlay.Game.ChallengeStageById(1);
    }

    public void Dispose() => m_Play.Dispose();

    /// <summary>Cells the pointer passes over after the pick-up, the release cell last; the cell, height and y the tile lands at.</summary>
    public static TheoryData<int[], int, int, float> Drops() => new()
    {
        { [4], 4, 0, 0f },          // its own cell: back where it was
        { [6], 6, 0, 0f },          // an empty cell: on the ground
        { [2], 2, 2, 1f },          // a tile one level up: on top of it
        { [3, 0], 3, 0, 0f },       // over a station: the target stays the last cell it could drop on
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_dragged_tile_lands_on_the_top_of_the_target_cell_and_the_board_is_searched(int[] over, int cell, int height, float y)
    {
        var host = m_Play.Host;
        var tile = m_Play.Top(4);
        var nodes = StagePlay.Stage.NodeManager;
        // The tile control lands where the board rules say, the rules the level tool solves by.
        int ruled = BoardRules.DropHeight(nodes.Board, nodes.nodeTotal.IndexOf(tile), cell);
        var from = m_Play.CellTop(4);
        host.PointerDown(from);
        Assert.False(tile.DisObjCtrl.boxCollider!.Enabled);
        foreach (int c in over)
        {
            var to = m_Play.CellTop(c);
            for (int i = 1; i <= 5; i++) host.PointerMove(Vector2.Lerp(from, to, i / 5f));
            from = to;
        }
        host.PointerUp();
        m_Play.Settle();

        Assert.True(StagePlay.Control.IsIdle);
        Assert.Equal((cell, height), (tile.CurID, tile.CurParam.height));
        Assert.Equal(ruled, height);
        var expected = NodeManager.GetCellLocalPos(cell, 3) with { Y = y };
        Assert.True(Vector3.Distance(expected, tile.DisObjCtrl.LocalPosition) < 1e-4f, $"landed at {tile.DisObjCtrl.LocalPosition}, not {expected}");
        Assert.True(tile.DisObjCtrl.boxCollider.Enabled);
        Assert.Same(tile, m_Play.Top(cell));
        Assert.Equal(1, m_Searches);
    }

    [Fact]
    public void Taps_while_a_tile_turns_do_nothing_and_four_turns_bring_it_back_with_a_search_after_each()
    {
        var host = m_Play.Host;
        var turned = m_Play.Top(5);
        var dragged = m_Play.Top(4);
        var start = turned.ConnectionOir;
        for (int turn = 1; turn <= 4; turn++)
        {
            host.Tap(m_Play.CellTop(5));
            Assert.False(StagePlay.Control.IsIdle);
            // Neither the tile being turned nor another movable tile answers now.
            host.Tap(m_Play.CellTop(5));
            host.Tap(m_Play.CellTop(4));
            Assert.Same(turned, StagePlay.Control.CurrNode);
            m_Play.Settle();
            Assert.Equal((ConnectionOir)(((int)start + turn) % 4), turned.ConnectionOir);
            Assert.Equal(turn, m_Searches);
        }
        Assert.Equal(start, turned.ConnectionOir);
        Assert.Equal(4, dragged.CurID);
        Assert.True(StagePlay.Stage.IsState(ENUM_Stage.Riddle));
    }

    [Fact]
    public void Stations_and_fixed_tiles_do_not_answer_a_tap()
    {
        foreach (int cell in (int[])[0, 8, 2])
        {
            m_Play.Host.Tap(m_Play.CellTop(cell));
            Assert.True(StagePlay.Control.IsIdle, $"cell {cell} was taken by the tile control");
        }
        Assert.Equal(0, m_Searches);
    }
}
