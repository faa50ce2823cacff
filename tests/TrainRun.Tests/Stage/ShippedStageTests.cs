/*
 * Plays the recorded solutions against the levels, the minimum table and the hint pictures that
 * ship with the game. Solutions reads the recorded moves, keyed by stage id, and RecordedStages
 * turns the ids into one test case per stage. The boards are built from the real assets, so a
 * change to a level can fail here without any change to the code.
 */
using TrainRun;
using TrainRun.Testing;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Stage;

/// <summary>The shipped stages against the move lists the level tool recorded beside these tests.</summary>
public sealed class ShippedStageTests : IDisposable
{
    private readonly BoardWorld m_Board = BoardWorld.Create(TestWorlds.GameAssets());

    public void Dispose() => m_Board.Dispose();

    /// <summary>
    /// The cases come from the recordings, not from the level table, so a level without a recording
    /// would simply not be played. The comparison of the two id sets below closes that gap.
    /// </summary>
    public static TheoryData<int> RecordedStages()
    {
        var data = new TheoryData<int>();
        foreach (var id in Solutions().Keys) data.Add(id);
        return data;
    }

    [Fact]
    public void Every_shipped_stage_has_a_recorded_solution()
    {
        Assert.True(m_Board.Levels.table.Count >= 10);
        Assert.Equal(m_Board.Levels.table.Keys.Order(), Solutions().Keys.Order());
    }

    [Fact]
    public void Every_stage_has_its_minimum_in_the_statistics_table_and_its_hint_picture()
    {
        var minimums = new Dictionary<int, int>();
        // Add throws on a repeated id, so a duplicate row in the table fails the test instead of
        // replacing the earlier one.
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Data", "stage_minimum.json"))))
            foreach (var row in doc.RootElement.GetProperty("dataArray").EnumerateArray())
                minimums.Add(row.GetProperty("id").GetInt32(), row.GetProperty("minimum").GetInt32());
        foreach (var (id, moves) in Solutions())
        {
            // The stated minimum must equal the length of the recorded solution, so recording a
            // shorter one means changing the table too. A stage missing from the table throws
            // here.
            Assert.Equal(moves.Count, minimums[id]);
            Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, "Assets", "StageHint", $"stage-{id}.png")), $"stage {id} has no hint picture");
        }
    }

    [Theory]
    [MemberData(nameof(RecordedStages))]
    public void The_recorded_moves_solve_a_stage_that_starts_unsolved(int id)
    {
        var level = m_Board.Levels.getData(id)!;
        m_Board.Build(level);
        // Must come before the moves. It also rules out a level with no usable start, since such a
        // board counts as solved from the outset.
        Assert.False(m_Board.NodeManager.ToFindPath());
        // The moves are applied in their recorded order, as a later one may depend on where an
        // earlier one left a tile.
        foreach (var move in Solutions()[id]) Assert.True(m_Board.Apply(move), $"stage {id}: {move} is not a legal move");
        Assert.True(m_Board.NodeManager.ToFindPath());
        Assert.All(m_Board.NodeManager.pathList, route => Assert.Equal(PathwayEnum.End, route[^1].PathwayEnum));
    }

    /// <summary>
    /// Reads and parses the file again on each call. A missing file throws, so the tests cannot
    /// pass on an empty set of stages.
    /// </summary>
    private static Dictionary<int, List<BoardMove>> Solutions() =>
        BoardSolutions.Read(File.ReadAllText(BoardSolutions.Find(AppContext.BaseDirectory)
            ?? throw new FileNotFoundException("Solutions.json was not found above the test binaries.")));
}
