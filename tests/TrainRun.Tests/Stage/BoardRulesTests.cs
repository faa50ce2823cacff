using TrainRun;
using TrainRun.Testing;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Stage;

/// <summary>The board rules on plain data, and the game's board laid out exactly as the rules lay out a stage row.</summary>
public sealed class BoardRulesTests
{
    private static readonly TileKinds s_Kinds = TileKinds.From(
    [
        (1, [[0, 0]]), (2, [[0, 0], [2, 0]]), (3, [[0, 0], [1, 0]]), (4, [[0, 0], [2, 0], [1, 0]]), (7, []),
    ]);

    // 4 x 4: start on 0, end on 3; a dragged straight on 5, a turned curve on 6 standing on one
    // floor block, a fixed straight on 9, a dragged straight on 10 stacked by the test.
    private static BoardState Board()
    {
        var level = Boards.Level(4, "0", "3", "0:1:1:0:0,3:1:3:0:0,5:2:0:0:2,6:3:0:1:1,9:2:0:0:0,10:2:1:0:2");
        return BoardState.FromLevel(level, s_Kinds);
    }

    /// <summary>The cell the tile on cell 5 is released over, and the level it lands at (-1: it cannot land there).</summary>
    [Theory]
    [InlineData(5, 0)]     // its own cell: back at its own level
    [InlineData(12, 0)]    // an empty cell: on the ground
    [InlineData(6, 2)]     // a tile standing on a floor block: on top of it
    [InlineData(9, 1)]     // a fixed tile: on top of it too
    [InlineData(0, -1)]    // a start station: never
    [InlineData(3, -1)]    // an end station: never
    [InlineData(16, -1)]   // off the board
    public void A_dragged_tile_lands_on_the_top_of_a_cell_and_never_on_a_station(int cell, int height)
    {
        var board = Board();
        Assert.Equal(height, BoardRules.DropHeight(board, board.Top(5), cell));
    }

    [Fact]
    public void Only_the_uncovered_movable_tiles_of_the_plain_role_may_be_taken_and_a_drop_covers_the_tile_below()
    {
        var board = Board();
        (int Cell, ENUM_NodeControl Control, bool May)[] takes =
        [
            (0, ENUM_NodeControl.Fix, false), (0, ENUM_NodeControl.Drag, false), (9, ENUM_NodeControl.Drag, false),
            (5, ENUM_NodeControl.Drag, true), (5, ENUM_NodeControl.Rotate, false), (6, ENUM_NodeControl.Rotate, true),
        ];
        foreach (var (cell, control, may) in takes) Assert.Equal(may, BoardRules.CanTake(board, board.Top(cell), control));

        int curve = board.Top(6);
        Assert.True(BoardRules.Apply(board, BoardMove.Drag(10, 6)));
        Assert.Equal(2, board.Height(board.Top(6)));
        Assert.False(BoardRules.CanTake(board, curve, ENUM_NodeControl.Rotate));
        Assert.False(BoardRules.Apply(board, BoardMove.Turn(6)));
        Assert.False(BoardRules.Apply(board, BoardMove.Drag(5, 5)));
        Assert.True(BoardRules.Apply(board, BoardMove.Drag(6, 10)));
        Assert.True(BoardRules.Apply(board, BoardMove.Turn(6)));
        Assert.Equal(1, board.Turn(curve));
    }

    [Fact]
    public void A_start_joined_by_a_straight_row_is_solved_and_a_second_start_on_its_piece_is_not()
    {
        var board = BoardState.FromLevel(Boards.Level(4, "0", "3", "0:1:1:0:0,1:2:1:0:0,2:2:1:0:2,3:1:3:0:0"), s_Kinds);
        var search = new BoardSearch();
        Assert.True(BoardRules.Search(board, search));
        Assert.Equal([0, 1, 2, 3], search.Route(0).ToArray().Select(board.Cell));
        Assert.True(BoardRules.Apply(board, BoardMove.Drag(2, 6)));
        Assert.False(BoardRules.IsSolved(board, search));

        var joined = BoardState.FromLevel(Boards.Level(4, "0,3", "6,15", "0:1:1:0:0,1:2:1:0:0,2:4:3:0:0,3:1:3:0:0,6:1:2:0:0,15:1:0:0:0"), s_Kinds);
        Assert.False(BoardRules.Search(joined, search));
        Assert.Equal([0, 1, 2, 6], search.Route(0).ToArray().Select(joined.Cell));
        Assert.True(search.Route(1).IsEmpty);
    }

    [Fact]
    public void Tops_kept_move_by_move_agree_with_tops_counted_afresh()
    {
        // Random legal drags and turns on a raised shipped stage, stacks and all.
        using var world = BoardWorld.Create(TestWorlds.GameAssets());
        var board = BoardState.FromLevel(world.Levels.getData(61)!, TileKinds.From(world.Nodes));
        var random = new Random(5);
        for (int step = 0; step < 400; step++)
        {
            int from = random.Next(board.Cells), to = random.Next(board.Cells);
            BoardRules.Apply(board, random.Next(3) == 0 ? BoardMove.Turn(from) : BoardMove.Drag(from, to));
            var fresh = board.Clone();
            for (int cell = 0; cell < board.Cells; cell++) Assert.Equal(fresh.Top(cell), board.Top(cell));
        }
    }

    [Fact]
    public void The_game_builds_every_shipped_stage_block_for_block_as_the_rules_lay_it_out()
    {
        using var world = BoardWorld.Create(TestWorlds.GameAssets());
        var kinds = TileKinds.From(world.Nodes);
        foreach (var level in world.Levels.table.Values)
        {
            world.Build(level);
            var game = world.NodeManager.Board;
            var rules = BoardState.FromLevel(level, kinds);
            Assert.Equal(rules.Count, game.Count);
            for (int b = 0; b < rules.Count; b++)
            {
                Assert.Equal((rules.Cell(b), rules.Height(b), rules.Turn(b), rules.Type(b), rules.Control(b), rules.Role(b)),
                    (game.Cell(b), game.Height(b), game.Turn(b), game.Type(b), game.Control(b), game.Role(b)));
            }
        }
    }
}
