/*
 * Checks the record of wins that StageStatistics keeps in the key-value store, using a framework
 * world without the full game. Wins go in through RecordWin, and a second instance over the same
 * store shows what was really written. Other tests put damaged text in the store, or a table of
 * minimum move counts in the resources, before creating the instance, because both are read from
 * there. The last test also checks the line that the settle form shows for a move count.
 */
using Engine;
using QelFrame;

namespace TrainRun.Tests.GameRoot;

public sealed class StageStatisticsTests
{
    [Fact]
    public void The_best_time_and_the_fewest_moves_are_each_kept_and_survive_a_reload()
    {
        using var host = GameWorlds.BootFramework(GameWorlds.Framework());
        var store = host.World.Store;
        var stats = new StageStatistics(store);
        Assert.Equal(new StageRecord(0, null, null), stats.Get(3));

        Assert.True(stats.RecordWin(3, 42.346f, 9));
        Assert.False(stats.RecordWin(3, 50f, 12)); // worse on both counts
        Assert.True(stats.RecordWin(3, 61f, 7)); // fewer moves, slower: each best is kept on its own
        Assert.True(stats.RecordWin(12, 20f, 4));
        // The number of attempts comes from the saved progress and not from the statistics text.
        // Two increments therefore give the 2 in the record below, although stage 3 had three
        // calls to RecordWin.
        MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.ChallengeCountByStage).AddSelf(3);
        MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.ChallengeCountByStage).AddSelf(3);

        var again = new StageStatistics(store);
        Assert.Equal(new StageRecord(2, 42.35f, 7), again.Get(3));
        Assert.Equal((2, true, false), (again.SolvedCount, again.Get(12).Solved, again.Get(4).Solved));
        // Each entry is stage, time in hundredths of a second, and moves. 42.346 s is stored as
        // 4235 and reads back as 42.35. The 7 moves beside it come from the slower win of 61 s.
        Assert.Equal("3:4235:7,12:2000:4", store.GetString(StageStatistics.StoreKey));

        // A time that is not a number and a stage number of 0 are refused with an exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => stats.RecordWin(3, float.NaN, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => stats.RecordWin(0, 1f, 1));
    }

    [Theory]
    // One damaged entry among good ones: the good ones load, the damaged one is kept aside.
    [InlineData("1:1000:5,x:1:1,2:900:3", 2, "x:1:1")]
    [InlineData("1:1000:5,1:10:1", 1, "1:10:1")] // a second entry for a stage
    [InlineData("1:1000:-5", 0, "1:1000:-5")]
    [InlineData("1:1000", 0, "1:1000")]
    public void A_damaged_entry_is_reported_skipped_and_kept_aside(string saved, int loaded, string keptAside)
    {
        using var host = GameWorlds.BootFramework(GameWorlds.Framework());
        var store = host.World.Store;
        store.SetString(StageStatistics.StoreKey, saved);
        using var log = new LogCapture();
        var stats = new StageStatistics(store);
        Assert.Equal(loaded, stats.SolvedCount);
        // The rejected entry is kept word for word under its own key. For a repeated stage the
        // first entry stands, even though "1:10:1" is better in both time and moves.
        Assert.Equal(keptAside, store.GetString(StageStatistics.DamagedKey));
        Assert.Contains(log.Sink.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(StageStatistics.StoreKey));
    }

    [Fact]
    public void A_win_in_the_stages_minimum_is_marked_and_a_damaged_minimum_row_is_skipped()
    {
        var resources = GameWorlds.Framework().Add("Data/stage_minimum.json",
            """{"dataArray":[{"id":1,"minimum":2},{"id":2,"minimum":3},{"id":3,"minimum":-1},{"id":1,"minimum":5}]}""");
        using var host = GameWorlds.BootFramework(resources);
        using var log = new LogCapture();
        var stats = new StageStatistics(host.World.Store, host.World.Resources);
        Assert.Equal((2, 3, (int?)null), (stats.Minimum(1), stats.Minimum(2), stats.Minimum(3)));
        // Two rows are reported: the negative minimum of stage 3, and the second row for stage 1,
        // which does not replace the 2 read first.
        Assert.Equal(2, log.Sink.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("stage_minimum")));

        stats.RecordWin(1, 10f, 2);
        stats.RecordWin(2, 10f, 5);
        // Stage 1 was won in 2 moves with a minimum of 2, so it counts. Stage 2 took 5 against a
        // minimum of 3, so the total is 1.
        Assert.Equal((true, false, 1), (stats.SolvedInMinimum(1), stats.SolvedInMinimum(2), stats.SolvedInMinimumCount));
        Assert.Equal("Moves: 2 - the fewest possible!", SettleForm.MovesLine(2, 2));
        Assert.Equal("Moves: 5 (fewest possible: 3)", SettleForm.MovesLine(5, 3));
        Assert.Equal("Moves: 5", SettleForm.MovesLine(5, null));
    }
}
