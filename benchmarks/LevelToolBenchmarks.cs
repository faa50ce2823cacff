using BenchmarkDotNet.Attributes;
using Engine;
using LevelTool;
using TrainRun;
using TrainRun.Testing;

namespace Benchmarks;

/// <summary>
/// The level tool: the solver on the shipped stage with the most movable tiles (ties: the larger
/// board), whose distinct states over the mean time are its states a second (goal: a million),
/// and <c>validate</c> over every shipped stage (every row checked, solved and replayed on the
/// game's board).
/// </summary>
[MemoryDiagnoser]
public class LevelToolBenchmarks
{
    private BoardWorld m_Board = null!;
    private TileKinds m_Kinds = null!;
    private LevelEntity m_Largest = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Board = BoardWorld.Create(new FolderResourceProvider(Path.Combine(AppContext.BaseDirectory, "Assets")));
        m_Kinds = TileKinds.From(m_Board.Nodes);
        foreach (var level in m_Board.Levels.table.Values)
        {
            var start = BoardState.FromLevel(level, m_Kinds);
            int tiles = new Solver(start).Tiles.Count;
            if (m_Largest is null || (tiles, level.mapSize).CompareTo((new Solver(BoardState.FromLevel(m_Largest, m_Kinds)).Tiles.Count, m_Largest.mapSize)) > 0) m_Largest = level;
        }
        var result = new Solver(BoardState.FromLevel(m_Largest, m_Kinds)).Solve(20_000_000);
        Console.WriteLine($"// largest stage {m_Largest.id}: {result.StatesSeen} distinct states, {result.Examined} examined, minimum {result.Moves?.Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => m_Board.Dispose();

    [Benchmark]
    public int SolveLargestStage() => new Solver(BoardState.FromLevel(m_Largest, m_Kinds)).Solve(20_000_000).StatesSeen;

    [Benchmark]
    public int ValidateAllStages()
    {
        int sound = 0;
        foreach (var level in m_Board.Levels.table.Values)
            if (StageValidation.Check(m_Board, m_Kinds, level, 20_000_000, () => 0).Sound) sound++;
        return sound;
    }
}
