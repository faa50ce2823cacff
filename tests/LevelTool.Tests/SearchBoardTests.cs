using Engine;
using LevelTool;
using TrainRun;
using TrainRun.Testing;

namespace LevelTool.Tests;

/// <summary>The solver's packed board against the board rules, and its search against a plain one over the rules.</summary>
public sealed class SearchBoardTests
{
    private static BoardWorld Shipped() => BoardWorld.Create(new FolderResourceProvider(Path.Combine(AppContext.BaseDirectory, "Assets")));

    private static readonly TileKinds s_Kinds = TileKinds.From(
    [
        (1, [[0, 0]]), (2, [[0, 0], [2, 0]]), (3, [[0, 0], [1, 0]]), (4, [[0, 0], [2, 0], [1, 0]]), (7, []),
    ]);

    [Fact]
    public void On_every_shipped_stage_the_moves_their_states_and_the_solved_test_are_the_board_rules()
    {
        using var world = Shipped();
        var kinds = TileKinds.From(world.Nodes);
        var recorded = BoardSolutions.Read(File.ReadAllText(BoardSolutions.Find(AppContext.BaseDirectory)!));
        Assert.NotEmpty(world.Levels.table);
        foreach (var (id, level) in world.Levels.table)
        {
            var start = BoardState.FromLevel(level, kinds);
            var search = new SearchBoard(start);
            Assert.True(search.Fits, $"stage {id}");
            // Along the recorded solution, whose end is solved, then a random walk from the start.
            var board = start.Clone();
            Compare(search, board, id);
            foreach (var move in recorded.GetValueOrDefault(id, []))
            {
                Assert.True(BoardRules.Apply(board, move), $"stage {id}: {move}");
                Compare(search, board, id);
            }
            board = start.Clone();
            var random = new Random(id);
            for (int step = 0; step < 30; step++)
            {
                var legal = LegalMoves(board);
                if (legal.Count == 0) break;
                BoardRules.Apply(board, legal[random.Next(legal.Count)]);
                Compare(search, board, id);
            }
        }
    }

    [Fact]
    public void On_every_shipped_stage_the_bound_never_overestimates_and_the_bounded_search_finds_the_recorded_minimum()
    {
        using var world = Shipped();
        var kinds = TileKinds.From(world.Nodes);
        var recorded = BoardSolutions.Read(File.ReadAllText(BoardSolutions.Find(AppContext.BaseDirectory)!));
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(world.Levels.table, pair =>
        {
            var (id, level) = pair;
            var start = BoardState.FromLevel(level, kinds);
            var moves = recorded[id];
            var search = new SearchBoard(start);
            var board = start.Clone();
            for (int i = 0; i <= moves.Count; i++)
            {
                search.Load(search.KeyOf(board));
                if (search.LowerBound() > moves.Count - i) failures.Add($"stage {id}: the bound after {i} of {moves.Count} moves is {search.LowerBound()}");
                if (i < moves.Count) BoardRules.Apply(board, moves[i]);
            }
            var run = new Solver(start).Explore(20_000_000, extraDepth: 0);
            if (run.Minimum != moves.Count) failures.Add($"stage {id}: minimum {run.Minimum}, recorded {moves.Count}");
        });
        Assert.Empty(failures);
    }

    [Fact]
    public void On_the_shipped_stages_a_breadth_first_search_takes_the_bounded_search_finds_what_it_finds()
    {
        using var world = Shipped();
        var kinds = TileKinds.From(world.Nodes);
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        int compared = 0;
        Parallel.ForEach(world.Levels.table, pair =>
        {
            var (id, level) = pair;
            var start = BoardState.FromLevel(level, kinds);
            var plain = new Solver(start).ExploreBreadthFirst(1_000_000, extraDepth: 1);
            if (!plain.Complete) return;
            Interlocked.Increment(ref compared);
            var bounded = new Solver(start).Explore(1_000_000, extraDepth: 1);
            if (!bounded.Complete || bounded.Minimum != plain.Minimum || bounded.Solved.Count != plain.Solved.Count)
                failures.Add($"stage {id}: minimum {bounded.Minimum} and {bounded.Solved.Count} solved within one more, breadth-first {plain.Minimum} and {plain.Solved.Count}");
        });
        Assert.Empty(failures);
        Assert.True(compared >= 20, $"only {compared} stages compared");
    }

    [Fact]
    public void The_search_finds_what_a_plain_search_over_the_rules_finds_on_small_boards()
    {
        // 4 x 4, two routes: 0 -> 3 along row 0, and 12 -> 15 along row 3. Two straights of one
        // type are dragged (interchangeable), one stands raised on a floor; a curve turns; a fixed
        // straight on 9 can be stacked on. Then a stack to build and two tiles on each other's places.
        var fixture = new LevelEntity
        {
            id = 1, mapSize = 4, startId = "0,12", endId = "3,15", build = "",
            nodeParams = "0:1:1:0:0,1:2:0:0:2,2:2:1:0:0,3:1:3:0:0,12:1:1:0:0,13:2:1:0:0,15:1:3:0:0,5:2:1:1:2,6:3:0:0:1,9:2:0:0:0,10:2:1:0:2",
        };
        // 8 x 8: one turn joins 0 to 2; 33 curves that turn elsewhere make a state wider than 64 bits.
        var curves = string.Concat(Enumerable.Range(16, 33).Select(c => $",{c}:3:0:0:1"));
        var wide = new LevelEntity { id = 2, mapSize = 8, startId = "0", endId = "2", build = "", nodeParams = "0:1:1:0:0,1:2:0:0:1,2:1:3:0:0" + curves };
        // 4 x 4, a raised route along row 1: cell 5 is bare, so a base must come first and the
        // horizontal straight on top; the vertical straight fits as the base only. A floor block on
        // 9 is a platform to drop on; a turning curve on 0 is a decoy.
        var stack = new LevelEntity
        {
            id = 3, mapSize = 4, startId = "4", endId = "7", build = "",
            nodeParams = "0:3:0:0:1,4:1:1:1:0,6:2:1:1:0,7:1:3:1:0,9:7:0:0:0,13:2:1:0:2,14:2:0:0:2",
        };
        // 4 x 4, 0 -> 1 -> 2 -> 6: the straight for 1 stands on 2 and the curve for 2 on 1, so one
        // of them must be set aside first.
        var swap = new LevelEntity
        {
            id = 4, mapSize = 4, startId = "0", endId = "6", build = "",
            nodeParams = "0:1:1:0:0,1:3:3:0:2,2:2:1:0:2,6:1:2:0:0",
        };
        var boards = new List<(BoardState Start, int ExtraDepth)>
        {
            (BoardState.FromLevel(fixture, s_Kinds), 2), (BoardState.FromLevel(wide, s_Kinds), 1),
            (BoardState.FromLevel(stack, s_Kinds), 2), (BoardState.FromLevel(swap, s_Kinds), 2),
        };
        Assert.True(new SearchBoard(boards[1].Start).KeyBits > 64);
        var minimums = new List<int>();
        foreach (var (start, extraDepth) in boards)
        {
            var (minimum, states, layouts) = PlainSearch(start, extraDepth);
            var plain = new Solver(start).ExploreBreadthFirst(1_000_000, extraDepth);
            Assert.Equal(states, plain.Result.StatesSeen);
            // The bounded search finds the same minimum and solved layouts, over fewer states.
            foreach (var run in new[] { plain, new Solver(start).Explore(1_000_000, extraDepth) })
            {
                Assert.Equal(minimum, run.Minimum);
                Assert.Equal(layouts, run.Solved.Count);
                Assert.True(Grader.Solves(start, run.Result.Moves!));
                Assert.Equal(minimum, run.Result.Moves!.Count);
            }
            minimums.Add(plain.Minimum);
        }
        // The base and the rail; the tile set aside, the other, then it.
        Assert.Equal([2, 3], minimums[2..]);
    }

    // Every legal move's state, the solved test on it, and the set of moves, all as the rules have them.
    private static void Compare(SearchBoard search, BoardState board, int id)
    {
        var key = search.KeyOf(board);
        search.Load(key);
        Assert.True(BoardRules.IsSolved(board, new BoardSearch()) == search.IsSolved(), $"stage {id}: solved test");
        var keys = new UInt128[search.MaxMoves];
        var codes = new int[search.MaxMoves];
        int count = search.Moves(-1, 0, null, keys, codes);
        var found = new Dictionary<BoardMove, UInt128>();
        for (int j = 0; j < count; j++)
        {
            found.Add(Solver.Decode(codes[j]), keys[j]);
            var after = board.Clone();
            Assert.True(BoardRules.Apply(after, Solver.Decode(codes[j])), $"stage {id}: {Solver.Decode(codes[j])} is no legal move");
            search.Play(codes[j]);
            Assert.True(BoardRules.IsSolved(after, new BoardSearch()) == search.IsSolved(), $"stage {id}: solved test after {Solver.Decode(codes[j])}");
            search.Undo(codes[j]);
        }
        var legal = LegalMoves(board);
        Assert.Equal(legal.Count, count);
        foreach (var move in legal)
        {
            var after = board.Clone();
            BoardRules.Apply(after, move);
            Assert.True(found.TryGetValue(move, out var next) && next == search.KeyOf(after), $"stage {id}: {move}");
        }
    }

    private static List<BoardMove> LegalMoves(BoardState board)
    {
        var moves = new List<BoardMove>();
        for (int cell = 0; cell < board.Cells; cell++)
        {
            if (BoardRules.Check(board, BoardMove.Turn(cell), out _, out _)) moves.Add(BoardMove.Turn(cell));
            if (!BoardRules.CanTake(board, board.Top(cell), ENUM_NodeControl.Drag)) continue;
            for (int to = 0; to < board.Cells; to++)
                if (BoardRules.Check(board, BoardMove.Drag(cell, to), out _, out _)) moves.Add(BoardMove.Drag(cell, to));
        }
        return moves;
    }

    // Breadth-first over copies of the board, every legal move of every state, a state named by its
    // movable tiles' places sorted; solved states end their path. States within the minimum + extra.
    private static (int Minimum, int States, int Layouts) PlainSearch(BoardState start, int extraDepth)
    {
        var seen = new HashSet<string> { Name(start) };
        var level = new List<BoardState> { start };
        int minimum = -1, layouts = 0;
        var search = new BoardSearch();
        if (BoardRules.IsSolved(start, search)) return (0, 1, 1);
        for (int depth = 1; level.Count > 0 && (minimum < 0 || depth <= minimum + extraDepth); depth++)
        {
            var next = new List<BoardState>();
            foreach (var board in level)
                foreach (var move in LegalMoves(board))
                {
                    var after = board.Clone();
                    BoardRules.Apply(after, move);
                    if (!seen.Add(Name(after))) continue;
                    if (!BoardRules.IsSolved(after, search)) next.Add(after);
                    else
                    {
                        layouts++;
                        if (minimum < 0) minimum = depth;
                    }
                }
            level = next;
        }
        return (minimum, seen.Count, layouts);
    }

    private static string Name(BoardState board)
    {
        var places = new List<string>();
        for (int b = 0; b < board.Count; b++)
            if (board.Role(b) == PathwayEnum.Normal && board.Control(b) != ENUM_NodeControl.Fix && !board.IsFloor(b))
                places.Add($"{board.Type(b)}/{board.Control(b)}@{board.Cell(b)}.{board.Height(b)}.{board.Kinds.CanonicalTurn(board.Type(b), board.Turn(b))}");
        places.Sort(StringComparer.Ordinal);
        return string.Join(";", places);
    }
}
