using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using TrainRun;
using TrainRun.Testing;

namespace Benchmarks;

/// <summary>
/// The board's full path search (every start, every simple track, the road fill restart) on the
/// largest shipped board, at its start and solved by its recorded moves; and the road fill of the
/// solved board from empty to full, which runs every frame and must not allocate.
/// </summary>
[MemoryDiagnoser]
public class ShippedBoardSearchBenchmarks
{
    private BoardWorld m_Board = null!;

    [GlobalSetup(Target = nameof(LargestAtStart))]
    public void SetupAtStart() => m_Board = SearchBoards.Largest();

    [GlobalSetup(Targets = [nameof(LargestSolved), nameof(LargestRoadFill)])]
    public void SetupSolved()
    {
        m_Board = SearchBoards.Largest();
        var file = BoardSolutions.Find(AppContext.BaseDirectory) ?? throw new FileNotFoundException("Solutions.json was not found above the benchmark binaries.");
        foreach (var move in BoardSolutions.Read(File.ReadAllText(file))[m_Board.LevelEntity!.id]) m_Board.Apply(move);
        if (!m_Board.NodeManager.ToFindPath()) throw new InvalidOperationException("The recorded moves do not solve the largest board.");
    }

    [GlobalCleanup]
    public void Cleanup() => m_Board.Dispose();

    [Benchmark]
    public bool LargestAtStart() => m_Board.NodeManager.ToFindPath();

    [Benchmark]
    public bool LargestSolved() => m_Board.NodeManager.ToFindPath();

    /// <summary>
    /// Empties every road, searches (which lays out the flow and restarts it) and runs 200 frames
    /// of fill, enough for the whole track; what it allocates beyond <see cref="LargestSolved"/> is the fill's.
    /// </summary>
    [Benchmark]
    public float LargestRoadFill()
    {
        var nodes = m_Board.NodeManager;
        foreach (var node in nodes.pathwayNodes) node.GradientController.ColorValue = -1f;
        nodes.ToFindPath();
        for (int frame = 0; frame < 200; frame++) nodes.UpdateGradient();
        return nodes.pathwayNodes[^1].GradientController.ColorValue;
    }
}

/// <summary>
/// The full path search on an 8 x 8 board crowded with three-point tiles: at seeded random turns,
/// or each turned to leave only one side closed (rim tiles closed towards the rim), which joins
/// nearly every pair of neighbours and gives the search very many simple tracks to walk.
/// </summary>
[MemoryDiagnoser]
public class CrowdedBoardSearchBenchmarks
{
    public enum Crowding
    {
        RandomTurns,
        OneSideClosed,
    }

    private BoardWorld m_Board = null!;

    [Params(Crowding.RandomTurns, Crowding.OneSideClosed)]
    public Crowding Layout { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Board = SearchBoards.Create();
        m_Board.Build(Crowded(8, Layout, seed: 1));
    }

    [GlobalCleanup]
    public void Cleanup() => m_Board.Dispose();

    [Benchmark]
    public bool Crowded8x8() => m_Board.NodeManager.ToFindPath();

    /// <summary>
    /// Every cell a T or Y junction, except two start stations on the bottom row and two end
    /// stations on the top row, all facing into the board.
    /// </summary>
    public static LevelEntity Crowded(int n, Crowding layout, int seed)
    {
        var random = new Random(seed);
        var nodes = new StringBuilder();
        int[] starts = [1, n - 2], ends = [n * n - 2, n * (n - 1) + 1];
        for (int cell = 0; cell < n * n; cell++)
        {
            if (nodes.Length > 0) nodes.Append(',');
            int r = cell / n, c = cell % n;
            if (Array.IndexOf(starts, cell) >= 0) nodes.Append($"{cell}:1:0:0:0");
            else if (Array.IndexOf(ends, cell) >= 0) nodes.Append($"{cell}:1:2:0:0");
            else if (layout == Crowding.RandomTurns) nodes.Append($"{cell}:{4 + random.Next(2)}:{random.Next(4)}:0:1");
            else
            {
                // A T turned t closes side t + 3, a Y side t + 2.
                int closed = r == 0 ? 2 : r == n - 1 ? 0 : c == 0 ? 3 : c == n - 1 ? 1 : random.Next(4);
                int type = 4 + random.Next(2);
                nodes.Append($"{cell}:{type}:{(closed + (type == 4 ? 1 : 2)) % 4}:0:1");
            }
        }
        return new LevelEntity
        {
            id = 1000 + (int)layout,
            mapSize = n,
            startId = string.Join(",", starts),
            endId = string.Join(",", ends),
            build = "",
            nodeParams = nodes.ToString(),
        };
    }
}

internal static class SearchBoards
{
    /// <summary>A board world over the game's Assets copied beside the benchmark binaries.</summary>
    public static BoardWorld Create() => BoardWorld.Create(new FolderResourceProvider(Path.Combine(AppContext.BaseDirectory, "Assets")));

    /// <summary>A board world holding the shipped stage with the largest board (most tiles among equals).</summary>
    public static BoardWorld Largest()
    {
        var board = Create();
        LevelEntity? largest = null;
        foreach (var level in board.Levels.table.Values)
            if (largest is null || (level.mapSize, level.NodeDatas.Count).CompareTo((largest.mapSize, largest.NodeDatas.Count)) > 0) largest = level;
        board.Build(largest!);
        return board;
    }
}
