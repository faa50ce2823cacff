/*
 * Runs a stage's clock in frames of one second, to see what happens when time runs out and when
 * the player pauses. MaximumDeltaTime has to be raised to 1 as well, or such long frames could be
 * cut short. The frame length is changed only after the stage has been entered.
 */
using QelFrame;

namespace TrainRun.Tests.StageFlow;

/// <summary>The clock under the player's own choices: relaxed mode never loses on time, a pause holds it.</summary>
public sealed class RelaxedAndPauseTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Past_its_time_a_stage_is_lost_unless_relaxed_and_then_still_won_for_one_star(bool relaxed)
    {
        using var play = new StagePlay();
        play.Host.World.Clock.MaximumDeltaTime = 1f;
        StagePlay.Game.Settings.RelaxedMode = relaxed;
        play.Enter(1);
        play.Host.FrameDelta = 1f;
        play.Host.RunFrames(150);
        var marking = StagePlay.Game.MarkingSystem;
        Assert.Equal(!relaxed, StagePlay.Stage.IsState(ENUM_Stage.Settle));
        // In relaxed mode IsSucceed is already true here, before the board is solved, so it must
        // be read together with the Settle state.
        Assert.Equal(relaxed, marking.IsSucceed);
        if (!relaxed) return;

        // The remaining time stops at 0 and does not go negative, while SecondsTaken keeps
        // counting and is checked below to be at least 150.
        Assert.Equal((1, 0f), (marking.Star, marking.TimeLeft));
        // Goes back to short frames before the moves are played, so that they run at an ordinary
        // pace.
        play.Host.FrameDelta = 1f / 60f;
        foreach (var move in StagePlay.Solutions[1]) play.Play(move);
        Assert.True(play.Host.RunUntil(() => StagePlay.Stage.IsState(ENUM_Stage.Settle), 60 * 20));
        Assert.Equal((true, 1), (marking.IsSucceed, marking.Star));
        Assert.True(marking.SecondsTaken >= 150f, $"{marking.SecondsTaken} s taken");
        Assert.True(StagePlay.Game.Statistics.Get(1).BestSeconds >= 150f);
    }

    [Fact]
    public void A_pause_stops_the_clock_and_the_clock_goes_on_from_there_when_it_ends()
    {
        using var play = new StagePlay();
        play.Host.World.Clock.MaximumDeltaTime = 1f;
        play.Enter(1);
        play.Host.FrameDelta = 1f;
        play.Host.RunFrames(10);
        var marking = StagePlay.Game.MarkingSystem;
        float left = marking.TimeLeft;
        marking.PausedByPlayer = true;
        // The 200 seconds held here are more than the 150 that lose this same stage in the test
        // above, so a clock that kept running would show up in the state too.
        play.Host.RunFrames(200);
        Assert.Equal((left, true), (marking.TimeLeft, StagePlay.Stage.IsState(ENUM_Stage.Riddle)));
        marking.PausedByPlayer = false;
        // Six frames of one second, of which the first counts nothing, take 5 seconds off the time
        // left.
        play.Host.RunFrames(6);
        // The first tick after the pause counts nothing, as after a minimised window.
        Assert.Equal(left - 5f, marking.TimeLeft, 2);
    }
}
