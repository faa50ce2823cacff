using Engine;
using LevelTool;
using TrainRun;
using TrainRun.Testing;

namespace LevelTool.Tests;

/// <summary>The level tool's solver, grader, generator and validation on small boards and the shipped tile table.</summary>
public sealed class LevelToolTests
{
    private const string NodeTable = """
        {"dataArray":[
          {"id":1,"pointParams":"0:0"},{"id":2,"pointParams":"0:0,2:0"},{"id":3,"pointParams":"0:0,1:0"},
          {"id":4,"pointParams":"0:0,2:0,1:0"},{"id":5,"pointParams":"0:0,1:0,3:0"},{"id":6,"pointParams":"0:0"},{"id":7,"pointParams":""}]}
        """;

    private static readonly TileKinds s_Kinds = TileKinds.From(
    [
        (1, [[0, 0]]), (2, [[0, 0], [2, 0]]), (3, [[0, 0], [1, 0]]), (4, [[0, 0], [2, 0], [1, 0]]), (5, [[0, 0], [1, 0], [3, 0]]), (6, [[0, 0]]), (7, []),
    ]);

    private static LevelEntity Level(int id, int size, string starts, string ends, string nodes) =>
        new() { id = id, mapSize = size, startId = starts, endId = ends, build = "", nodeParams = nodes };

    [Fact]
    public void A_small_board_needs_one_turn_and_has_three_solved_layouts_within_three_moves()
    {
        // 4 x 4: start on 4, a straight on 5 standing across the track, a fixed straight on 6, the
        // end on 7; a curve on 13 that turns and touches nothing is a decoy.
        var level = Level(1, 4, "4", "7", "4:1:1:0:0,5:2:0:0:1,6:2:1:0:0,7:1:3:0:0,13:3:0:0:1");
        var grade = Grader.Grade(BoardState.FromLevel(level, s_Kinds), 100_000)!;

        Assert.Equal(1, grade.Minimum);
        Assert.Equal([BoardMove.Turn(5)], grade.Solution);
        // The decoy at its start, one and two turns on; a third turn is a fourth move.
        Assert.Equal(3, grade.SolvedLayouts);
        Assert.Equal((2, 1), (grade.MovableTiles, grade.DecoyTiles));
        Assert.False(grade.OrderMatters);
        Assert.True(grade.LayoutsComplete);
        // A state limit reached after the minimum leaves the count a floor, and says so.
        var cut = Grader.Grade(BoardState.FromLevel(level, s_Kinds), 3)!;
        Assert.Equal(1, cut.Minimum);
        Assert.False(cut.LayoutsComplete);
        Assert.True(cut.SolvedLayouts < 3);
    }

    [Fact]
    public void A_tile_standing_on_the_place_of_another_must_leave_first()
    {
        // 4 x 4, one route along row 1: start 4, fixed straight 5, the end on 7. Cell 6 wants the
        // straight that stands on 10, but a dragged curve stands on 6: dropped first, the straight
        // would land on the curve, a level too high, and cover it.
        var level = Level(1, 4, "4", "7", "4:1:1:0:0,5:2:1:0:0,6:3:0:0:2,7:1:3:0:0,10:2:1:0:2");
        var start = BoardState.FromLevel(level, s_Kinds);
        var grade = Grader.Grade(start, 100_000)!;

        Assert.Equal(2, grade.Minimum);
        Assert.Equal(BoardMove.Drag(10, 6), grade.Solution[1]);
        Assert.True(grade.OrderMatters);
        Assert.False(Grader.Solves(start, [BoardMove.Drag(10, 6), grade.Solution[0]]));
    }

    [Fact]
    public void A_generated_stage_is_the_same_on_every_run_of_the_same_seed()
    {
        var recipe = CityRecipe.All[1];
        var first = new Generator(s_Kinds, recipe, seed: 7).Make(0, new HashSet<string>(), maxAttempts: 60);
        var second = new Generator(s_Kinds, recipe, seed: 7).Make(0, new HashSet<string>(), maxAttempts: 60);
        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.Equal(RowText(first.Level), RowText(second.Level));
        Assert.Equal(first.Grade.Solution, second.Grade.Solution);
        var (low, high) = recipe.MinimumBand(0);
        Assert.InRange(first.Grade.Minimum, low, high);
        Assert.True(first.Grade.DecoyTiles > 0 && first.Grade.LookalikeCells > 0);
        Assert.True(3 * Generator.TripleTurns(first.Grade.Solution) * 3 <= first.Grade.Minimum);
        Assert.False(BoardRules.IsSolved(BoardState.FromLevel(first.Level, s_Kinds), new BoardSearch()));
    }

    [Theory]
    // 3 x 3 with the start on 3 and the end on 5: joined by a straight already.
    [InlineData(7, "3:1:1:0:0,4:2:1:0:1,5:1:3:0:0", "stage 7: already solved at the start")]
    // The end faces off the board and nothing can turn it.
    [InlineData(8, "3:1:1:0:0,4:2:0:0:1,5:1:1:0:0", "stage 8: cannot be solved")]
    // A fixed floor block of its own is a platform; one the player could drag is refused.
    [InlineData(9, "0:7:0:0:1,3:1:1:0:0,4:2:0:0:1,5:1:3:0:0", "stage 9: nodeParams: entry 0 (cell 0) places a movable floor block; floor blocks are fixed")]
    public void Validation_refuses_a_stage_solved_at_the_start_without_a_solution_or_with_a_movable_floor_naming_its_id(int id, string nodes, string problem)
    {
        var row = $$"""{"dataArray":[{"id":{{id}},"mapSize":3,"startId":"3","endId":"5","build":"","tipAngle":0,"nodeParams":"{{nodes}}"}]}""";
        using var board = BoardWorld.Create(new MemoryResourceProvider().Add("Data/tmpl_node.json", NodeTable).Add("Data/tmpl_level.json", row));
        var level = board.Levels.getData(id)!;
        var verdict = StageValidation.Check(board, TileKinds.From(board.Nodes), level, 10_000, () => 0);
        Assert.False(verdict.Sound);
        Assert.Contains(problem, verdict.Problems);
    }

    [Fact]
    public void A_board_turned_or_mirrored_has_the_shape_of_the_original_and_another_board_does_not()
    {
        // 3 x 3: a start on 0 facing along row 0, a turning straight on 1, the end on 2; the same
        // mirrored left to right, and turned a quarter so that it runs up column 0.
        var a = BoardState.FromLevel(Level(1, 3, "0", "2", "0:1:1:0:0,1:2:1:0:1,2:1:3:0:0"), s_Kinds);
        var mirrored = BoardState.FromLevel(Level(2, 3, "2", "0", "2:1:3:0:0,1:2:1:0:1,0:1:1:0:0"), s_Kinds);
        var turned = BoardState.FromLevel(Level(3, 3, "0", "6", "0:1:0:0:0,3:2:0:0:1,6:1:2:0:0"), s_Kinds);
        var other = BoardState.FromLevel(Level(4, 3, "0", "2", "0:1:1:0:0,1:2:1:0:2,2:1:3:0:0"), s_Kinds);
        Assert.Equal(StageShapes.Key(a), StageShapes.Key(mirrored));
        Assert.Equal(StageShapes.Key(a), StageShapes.Key(turned));
        Assert.NotEqual(StageShapes.Key(a), StageShapes.Key(other));
    }

    private static string RowText(LevelEntity l) => $"{l.mapSize}|{l.startId}|{l.endId}|{l.build}|{l.tipAngle}|{l.nodeParams}";
}
