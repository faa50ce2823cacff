using Engine;
using QelFrame;

namespace TrainRun.Tests.StageFlow;

/// <summary>Every shipped stage played through the pointer from its start to its settlement, and one lost on the clock.</summary>
public sealed class StagePlayThroughTests : IDisposable
{
    private readonly StagePlay m_Play = new();

    public void Dispose() => m_Play.Dispose();

    /// <summary>Every stage with a recorded solution, and seconds the player waits before the first move (a few wait, so the clock has run down to fewer stars).</summary>
    public static TheoryData<int, float> Stages()
    {
        var data = new TheoryData<int, float>();
        foreach (int stage in StagePlay.Solutions.Keys.Order()) data.Add(stage, stage switch { 2 => 65f, 3 => 90f, _ => 0f });
        return data;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_stage_played_with_its_recorded_moves_runs_its_trains_and_settles_won_with_the_stars_of_the_time_taken(int stage, float wait)
    {
        using var capture = new LogCapture();
        var host = m_Play.Host;
        var clock = host.World.Clock;
        int runned = 0, settled = 0;
        double stoppedAt = -1;
        GameEntry.Event.AddListener(CommonEventId.TRAIN_RUNNED, () => runned++);
        GameEntry.Event.AddListener(CommonEventId.STAGE_SETTLE, () => settled++);
        GameEntry.Event.AddListener(CommonEventId.MARKING_STOP, () => stoppedAt = clock.Time);

        m_Play.Enter(stage);
        double startedAt = clock.Time;
        Assert.True(StagePlay.Stage.IsState(ENUM_Stage.Riddle));
        host.RunFrames((int)(wait * 60));
        foreach (var move in StagePlay.Solutions[stage]) m_Play.Play(move);

        Assert.True(host.RunUntil(() => StagePlay.Stage.IsState(ENUM_Stage.Settle), 60 * 20), $"stage {stage} never settled");
        Assert.True(stoppedAt > 0, "the clock was never stopped");
        var marking = StagePlay.Game.MarkingSystem;
        Assert.True(marking.IsSucceed);
        double left = 120 - (stoppedAt - startedAt);
        int expected = left > 60 ? 3 : left > 36 ? 2 : 1;
        Assert.Equal(expected, marking.Star);
        Assert.Equal((1, 1), (runned, settled));
        Assert.Contains(capture.Sink.Lines, l => l.Message == $"Stage {stage} settled: succeed=True stars={expected}");

        // Every train stands on the end station of its route.
        var routes = StagePlay.Stage.NodeManager.pathList;
        var vehicles = StagePlay.Game.VehicleSystem.vehicles;
        Assert.Equal(routes.Count, vehicles.Count);
        for (int k = 0; k < routes.Count; k++)
            Assert.Equal(routes[k][^1].DisObjCtrl.LocalPosition, vehicles[k].curVehicleDisplay!.LocalPosition);

        // The result is kept: the stars of this stage, and the next stage unlocked, unless the
        // stage ends a country (the next country is bought with stars).
        var stars = MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages);
        int saved = 0;
        Assert.True(stars.TryGetValue(stage, ref saved));
        Assert.Equal(expected, saved);
        Assert.Equal(stage % 30 != 0, stars.ContainsKey(stage + 1));
    }

    [Fact]
    public void The_clock_running_out_while_a_tile_is_held_drops_it_on_its_target_without_a_search_and_settles_lost()
    {
        var host = m_Play.Host;
        int searches = 0;
        GameEntry.Event.AddListener(CommonEventId.FINDINGPATH, () => searches++);
        // Stage 3's recorded solution drags a tile: it is held over the cell it goes to.
        var drag = StagePlay.Solutions[3].First(m => m.Kind == BoardMoveKind.Drag);
        m_Play.Enter(3);
        var held = m_Play.Top(drag.Cell);
        var target = m_Play.CellTop(drag.To);

        host.PointerDown(m_Play.CellTop(drag.Cell));
        for (int i = 1; i <= 10; i++) host.PointerMove(System.Numerics.Vector2.Lerp(m_Play.CellTop(drag.Cell), target, i / 10f));
        Assert.False(StagePlay.Control.IsIdle);
        // The finger stays down until the clock has run out.
        Assert.True(host.RunUntil(() => StagePlay.Stage.IsState(ENUM_Stage.Settle), 60 * 121));
        host.RunFrames(30);
        host.PointerUp();

        Assert.False(StagePlay.Game.MarkingSystem.IsSucceed);
        Assert.Equal(0, StagePlay.Game.MarkingSystem.Star);
        Assert.Equal(0, searches);
        Assert.Equal(drag.To, held.CurID);
        Assert.True(held.DisObjCtrl.boxCollider!.Enabled, "the dropped tile takes rays again");
        Assert.False(MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages).ContainsKey(4));
    }
}
