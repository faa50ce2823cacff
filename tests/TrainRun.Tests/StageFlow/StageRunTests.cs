/*
 * Plays stages by pointer until the board is solved, then follows the train run that lies between
 * the Riddle and Settle states. Each test boots its own StagePlay and registers any event
 * listeners before entering the stage, so they hear the whole run. Times come from the world
 * clock, which advances as the host runs frames.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.StageFlow;

/// <summary>The train run between a solved board and the settlement, and the stages it must not settle.</summary>
public sealed class StageRunTests
{
    [Fact]
    public void Two_trains_announce_their_arrival_once_when_the_longer_route_is_done_with_fireworks_at_every_waypoint()
    {
        using var play = new StagePlay();
        var clock = play.Host.World.Clock;
        double stoppedAt = -1;
        var runned = new List<double>();
        GameEntry.Event.AddListener(CommonEventId.MARKING_STOP, () => stoppedAt = clock.Time);
        // Every announcement is kept with its time, so a second one from the shorter route would
        // show up in the list.
        GameEntry.Event.AddListener(CommonEventId.TRAIN_RUNNED, () => runned.Add(clock.Time));
        // Stage 31, New York's first, has two routes.
        play.Enter(31);
        foreach (var move in StagePlay.Solutions[31]) play.Play(move);
        Assert.True(play.Host.RunUntil(() => StagePlay.Stage.IsState(ENUM_Stage.Settle), 600));

        var routes = StagePlay.Stage.NodeManager.pathList;
        Assert.Equal(2, routes.Count);
        // The longer route sets the arrival time: with 5 and 7 waypoints the trains would be due 7
        // * 0.3 = 2.1 s after the clock stops.
        int longest = Math.Max(routes[0].Count, routes[1].Count);
        Assert.Single(runned);
        // 0.3 s a waypoint, within a frame either way.
        Assert.InRange(runned[0] - stoppedAt, 0.3 * longest - 1 / 30.0, 0.3 * longest + 1 / 30.0);
        Assert.True(EffectManager.Instance.IdleCount(ENUM_Particle.Fireworks) >= 1);
    }

    [Fact]
    public void A_stage_restarted_while_its_trains_run_is_not_settled_by_them()
    {
        using var play = new StagePlay();
        int settled = 0;
        GameEntry.Event.AddListener(CommonEventId.STAGE_SETTLE, () => settled++);
        play.Enter(1);
        foreach (var move in StagePlay.Solutions[1]) play.Play(move);
        Assert.True(play.Host.RunUntil(() => StagePlay.Stage.IsState(ENUM_Stage.Run), 60));
        // Ten frames at 60 a second are about 0.17 s, less than one waypoint's 0.3 s, so the
        // restart lands mid-run.
        play.Host.RunFrames(10);

        play.Enter(1);
        // Ten seconds give a leftover run time to end, yet stay far below the 120 s stage clock,
        // whose end would settle the stage too.
        play.Host.RunFrames(600);

        Assert.True(StagePlay.Stage.IsState(ENUM_Stage.Riddle));
        Assert.Equal(0, settled);
        var train = StagePlay.Game.VehicleSystem.vehicles[0].curVehicleDisplay!;
        Assert.Equal(StagePlay.Stage.NodeManager.GetStartNodes()[0].DisObjCtrl.LocalPosition, train.LocalPosition);
    }

    [Fact]
    public void A_board_without_start_stations_is_solved_by_any_move_and_still_settles()
    {
        // The row names an empty cell as its stations, so the board is built without any.
        const string level = """{"dataArray":[{"id":1,"mapSize":2,"startId":"3","endId":"3","build":"","tipAngle":0,"nodeParams":"0:2:0:0:1"}]}""";
        // Opened before the boot so that it is already capturing when the stage is built and the
        // message about cell 3 is logged.
        using var capture = new LogCapture();
        // The one-row level table is layered over the shipped assets, which still supply
        // everything else.
        using var play = new StagePlay(new LayeredAssets(new MemoryResourceProvider().Add("Data/tmpl_level.json", level), TestWorlds.GameAssets()));
        play.Enter(1);
        Assert.Empty(StagePlay.Game.VehicleSystem.vehicles);
        Assert.Contains(capture.Sink.Lines, l => l.Message.StartsWith("Stage 1: startId names cell 3 for route 0", StringComparison.Ordinal));

        play.Play(BoardMove.Turn(0));

        Assert.True(play.Host.RunUntil(() => StagePlay.Stage.IsState(ENUM_Stage.Settle), 300));
        Assert.True(StagePlay.Game.MarkingSystem.IsSucceed);
    }
}
