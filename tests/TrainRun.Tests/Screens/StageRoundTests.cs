using QelFrame;
using TrainRun.Tests.StageFlow;

namespace TrainRun.Tests.Screens;

/// <summary>The first city played from its first stage to its last through the board, the HUD and the settlement only.</summary>
public sealed class StageRoundTests
{
    private const int HintStage = 4;
    private const int ReviveStage = 6;

    [Fact]
    public void Stages_1_to_10_play_through_with_a_hint_and_a_revive_and_every_result_is_kept()
    {
        using var play = new ScreenPlay();
        // The one way in this build has: the launcher starts the first stage once the game is up.
        StagePlay.Game.ChallengeStageById(1);
        var coin = StagePlay.Game.NumericalSystem.GetNumerical(Numerical.Coin);
        var star = StagePlay.Game.NumericalSystem.GetNumerical(Numerical.Star);
        int expectedStars = 0;
        for (int stage = 1; stage <= 10; stage++)
        {
            Assert.True(play.Host.RunUntil(() => TrainRunGameData.STAGE == stage && StagePlay.Stage.IsState(ENUM_Stage.Riddle), 60), $"stage {stage} did not start");
            Assert.True(ScreenPlay.IsOpen<BattleForm>());
            if (stage == HintStage)
            {
                play.Press<BattleForm>("RightContainer/HintBtn");
                Assert.True(play.Host.RunUntil(() => ScreenPlay.Hud.HintPanelShown, 10), "the hint video did not open the hint panel");
                play.Press<BattleForm>("RightContainer/HintBtn");
                Assert.False(ScreenPlay.Hud.HintPanelShown);
            }
            if (stage == ReviveStage)
            {
                play.Lose();
                play.Press<SettleForm>("Failure/Revive/ReviveBtn");
                Assert.True(play.Host.RunUntil(() => StagePlay.Stage.IsState(ENUM_Stage.Riddle) && !ScreenPlay.IsOpen<SettleForm>(), 10), "the revive did not continue the stage");
            }
            play.Solve(stage);
            Assert.True(ScreenPlay.Settle.IsSucceed, $"stage {stage} was not won");
            int earned = StagePlay.Game.MarkingSystem.Star;
            expectedStars += 2 * earned;
            // Every other stage takes the tripled reward by video.
            play.Host.RunFrames(60 * 2);
            play.Press<SettleForm>(stage % 2 == 0 ? "Succeed/Reward/RewardBtn" : "Succeed/SkipBtn");
            Assert.True(play.Host.RunUntil(() => !ScreenPlay.IsOpen<SettleForm>(), 60 * 3), $"the settlement of stage {stage} did not lead on");
        }
        // The city's last stage unlocked the next city: on to the national map.
        Assert.Equal(ProcedureState.Nation, GameEntry.Procedure.CurrProcedureState);
        Assert.Equal(5 * 20 + 5 * 60, coin.Value);
        Assert.Equal(expectedStars, star.Value);
        var stages = MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages);
        for (int stage = 1; stage <= 11; stage++) Assert.True(stages.ContainsKey(stage), $"stage {stage} is not unlocked");
        Assert.Contains(2, MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Citys).GetValue());
    }
}
