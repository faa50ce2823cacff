using BenchmarkDotNet.Attributes;
using Engine;
using LevelTool;
using TrainRun;
using TrainRun.Testing;

namespace Benchmarks;

/// <summary>
/// The level tool: the solver on one core on two shipped stages, the one with the most movable
/// tiles (ties: the larger board) and the one with the most dragged tiles (each a drop on almost
/// every cell), by the bounded search the tool runs and by the plain breadth-first one over every
/// state short of the minimum; the breadth-first distinct states over the mean time are the
/// states a second (goal: a million). And <c>validate</c> over every shipped stage (every row checked, solved and replayed
/// on the game's board), its searches on every core as the command runs them.
/// </summary>
[MemoryDiagnoser]
public class LevelToolBenchmarks
{
    private BoardWorld m_Board = null!;
    private TileKinds m_Kinds = null!;
    private LevelEntity m_Largest = null!;
    private LevelEntity m_MostDragged = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Board = BoardWorld.Create(new FolderResourceProvider(Path.Combine(AppContext.BaseDirectory, "Assets")));
        m_Kinds = TileKinds.From(m_Board.Nodes);
        (int, int) largest = (-1, 0), mostDragged = (-1, 0);
        foreach (var level in m_Board.Levels.table.Values)
        {
            var start = BoardState.FromLevel(level, m_Kinds);
            var tiles = new Solver(start).Tiles;
            int drags = 0;
            foreach (int b in tiles)
                if (start.Control(b) == ENUM_NodeControl.Drag) drags++;
            if ((tiles.Count, level.mapSize).CompareTo(largest) > 0) (largest, m_Largest) = ((tiles.Count, level.mapSize), level);
            if ((drags, tiles.Count).CompareTo(mostDragged) > 0) (mostDragged, m_MostDragged) = ((drags, tiles.Count), level);
        }
        Describe("most movable tiles", m_Largest);
        Describe("most dragged tiles", m_MostDragged);
    }

    [GlobalCleanup]
    public void Cleanup() => m_Board.Dispose();

    [Benchmark]
    public int SolveLargestStage() => Solve(m_Largest);

    [Benchmark]
    public int SolveMostDraggedStage() => Solve(m_MostDragged);

    [Benchmark]
    public int BreadthFirstLargestStage() => BreadthFirst(m_Largest);

    [Benchmark]
    public int BreadthFirstMostDraggedStage() => BreadthFirst(m_MostDragged);

    [Benchmark]
    public int ValidateAllStages()
    {
        int sound = 0;
        var levels = new List<LevelEntity>(m_Board.Levels.table.Values);
        foreach (var verdict in StageValidation.CheckAll(m_Board, m_Kinds, levels, 20_000_000, Environment.ProcessorCount, () => 0))
            if (verdict.Sound) sound++;
        return sound;
    }

    private int Solve(LevelEntity level) => new Solver(BoardState.FromLevel(level, m_Kinds)).Solve(20_000_000).StatesSeen;

    private int BreadthFirst(LevelEntity level) => new Solver(BoardState.FromLevel(level, m_Kinds)).ExploreBreadthFirst(20_000_000, 0).Result.StatesSeen;

    private void Describe(string what, LevelEntity level)
    {
        var result = new Solver(BoardState.FromLevel(level, m_Kinds)).Solve(20_000_000);
        var plain = new Solver(BoardState.FromLevel(level, m_Kinds)).ExploreBreadthFirst(20_000_000, 0).Result;
        Console.WriteLine($"// {what}: stage {level.id}, minimum {result.Moves?.Count}; bounded: {result.StatesSeen} distinct states, {result.Examined} examined; breadth-first: {plain.StatesSeen} distinct, {plain.Examined} examined");
    }
}
