/*
 * Plays stages to a win or a loss and checks the settlement that follows: stars, coin payout,
 * revive, Escape and the saved file. On a win the stars are credited as the form opens; a button
 * then books the coins at once, and the form closes and the next stage starts only when the coins
 * have been counted up on the panel. The tests check the stored value and the displayed one
 * separately, because they differ while the coins are in flight. A loss is produced by letting the
 * clock run out.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.StageFlow;

namespace TrainRun.Tests.Screens;

/// <summary>The settlement through the pointer: a win's stars and reward, a loss's revive, and what reaches the disk.</summary>
public sealed class SettleFormTests
{
    /// <summary>The reward button (a granted video) or the plain collect button, and the coins it pays.</summary>
    [Theory]
    [InlineData("Succeed/Reward/RewardBtn", 60)]
    [InlineData("Succeed/SkipBtn", 20)]
    public void A_three_star_win_shows_its_stars_pays_its_coins_with_one_callback_per_count_up_and_goes_on(string button, int coins)
    {
        using var play = new ScreenPlay();
        var coin = StagePlay.Game.NumericalSystem.GetNumerical(Numerical.Coin);
        var star = StagePlay.Game.NumericalSystem.GetNumerical(Numerical.Star);
        play.Play.Enter(1);
        play.Solve(1);
        var settle = ScreenPlay.Settle;
        Assert.True(settle.IsSucceed);
        Assert.Equal(3, star.Value); // credited as the settlement opened
        var stars = settle.FormTransform.Find("Succeed/Stars")!;
        for (int i = 0; i < 3; i++) Assert.True(stars.GetChild(i).GetChild(0).GetChild(0).GameObject.ActiveSelf);
        Assert.True(settle.FormTransform.Find("Succeed/Title/Title3")!.GameObject.ActiveSelf);

        // The three star sounds come with the animation, at 1.0, 1.35 and 1.7 s.
        play.Host.RunFrames(60 * 2);
        Assert.Equal(3, settle.StarSounds);

        int panelEvents = 0, lastShown = -1;
        // Attached after the win's star animation and before the press, so it sees just the coin
        // numbers shown during the payout.
        GameEntry.Event.AddListener<Numerical, int>(CommonEventId.NUMERICAL, (kind, value) =>
        {
            if (kind != Numerical.Coin) return;
            panelEvents++;
            lastShown = value;
        });
        play.Press<SettleForm>(button);
        play.Host.RunFrames(2); // a video answers in a later frame
        Assert.Equal(coins, coin.Value); // saved at once, before the coins have landed
        Assert.True(settle.RewardTaken);
        // Pressing again does nothing: the reward is taken.
        settle.BtnCallBack_Later();
        // The form stays open through the flight and the count-up, so its closing marks the end of
        // the whole payout.
        Assert.True(play.Host.RunUntil(() => !ScreenPlay.IsOpen<SettleForm>(), 60 * 3));
        Assert.Equal(coins, lastShown);
        Assert.True(panelEvents > 1, "the panel counted up");
        Assert.Equal(coins, coin.Value);
        // 3 stars came when the form opened and 3 more with the reward, 6 in all.
        Assert.Equal(6, star.Value); // a won stage with its reward taken adds twice its stars
        Assert.Equal(2, TrainRunGameData.STAGE);
        Assert.True(StagePlay.Stage.IsState(ENUM_Stage.Riddle));
        Assert.Equal(0, PickUpSystem.Instance.Flying);
    }

    /// <summary>
    /// A win has a free way on, the plain collect button, and Escape must take it. A loss has none
    /// that continues the stage without a video, so Escape leads to the stage list.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_on_the_settlement_takes_the_way_on_that_costs_no_video(bool win)
    {
        using var play = new ScreenPlay();
        var coin = StagePlay.Game.NumericalSystem.GetNumerical(Numerical.Coin);
        play.Play.Enter(1);
        if (win) play.Solve(1);
        else play.Lose();
        play.Host.Key(Key.Escape);
        play.Host.RunFrames(2);
        // No video may be on screen in either case.
        Assert.Equal(DesktopAdService.Showing.None, ScreenPlay.Ads.Current);
        if (win)
        {
            Assert.True(ScreenPlay.Settle.RewardTaken);
            Assert.Equal(SettleForm.BaseCoin, coin.Value);
        }
        else Assert.True(ScreenPlay.IsOpen<StageForm>(), "Escape after a loss did not open the stage list");
    }

    /// <summary>
    /// An instant change stops a running count-up without calling its callback. The settlement
    /// waits for that count-up to end, so it must also notice one that was cut short.
    /// </summary>
    [Fact]
    public void An_instant_change_during_the_count_up_does_not_strand_the_settlement()
    {
        using var play = new ScreenPlay();
        play.Play.Enter(1);
        play.Solve(1);
        play.Press<SettleForm>("Succeed/SkipBtn");
        var coin = StagePlay.Game.NumericalSystem.GetNumerical(Numerical.Coin);
        // The change has to fall inside the count-up; before it, the icons would still be flying.
        Assert.True(play.Host.RunUntil(() => coin.IsIncreasing, 120));
        coin.ChangeValue(5);
        Assert.True(play.Host.RunUntil(() => !ScreenPlay.IsOpen<SettleForm>(), 10));
        Assert.Equal(2, TrainRunGameData.STAGE);
        // The 20 coins of the plain button were booked at the press, and the 5 come on top.
        Assert.Equal(25, coin.Value);
    }

    [Fact]
    public void A_lost_stage_revives_by_video_with_a_full_clock_and_the_board_as_it_was()
    {
        using var play = new ScreenPlay();
        play.Play.Enter(3);
        // One recorded move is played before the loss, so the board differs from its starting
        // layout and a revive that rebuilt the stage would be caught.
        var first = StagePlay.Solutions[3][0];
        var moved = play.Play.Top(first.Cell);
        play.Play.Play(first);
        play.Lose();
        var settle = ScreenPlay.Settle;
        Assert.False(settle.IsSucceed);
        Assert.True(settle.FormTransform.Find("Failure")!.GameObject.ActiveSelf);
        Assert.False(settle.FormTransform.Find("Succeed")!.GameObject.ActiveSelf);
        // Identity and position of the moved piece, taken after the loss and compared again once
        // the stage runs on.
        var before = (moved.CurID, moved.DisObjCtrl.LocalPosition);

        play.Press<SettleForm>("Failure/Keep/BtnKeep");
        Assert.True(play.Host.RunUntil(() => !ScreenPlay.IsOpen<SettleForm>(), 10));
        Assert.True(StagePlay.Stage.IsState(ENUM_Stage.Riddle));
        Assert.Equal(3, StagePlay.Game.MarkingSystem.Star);
        // The clock is back near its full 120 seconds; up to ten frames may have passed since the
        // revive.
        Assert.True(StagePlay.Game.MarkingSystem.TimeLeft > 119);
        Assert.Equal(before, (moved.CurID, moved.DisObjCtrl.LocalPosition));
    }

    /// <summary>
    /// Opens the store file a second time while the game still runs, so a payout held only in
    /// memory would be missing from what is read.
    /// </summary>
    [Fact]
    public void A_kill_right_after_a_payout_loses_nothing()
    {
        // The random suffix keeps parallel or repeated runs out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "trainrun-payout-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "store.json");
        try
        {
            // The inner using ends the game before the finally block deletes the folder that holds
            // its store.
            using (var play = new ScreenPlay(store: KeyValueStore.Open(path)))
            {
                play.Play.Enter(1);
                play.Solve(1);
                play.Press<SettleForm>("Succeed/Reward/RewardBtn");
                play.Host.RunFrames(3);
                // Read as the next run would after a kill: the file alone.
                var saved = PrefStoreExtend.GetValue(KeyValueStore.Open(path));
                // Values are stored as text under the property's byte number. The coins are the 60
                // of the video reward, and the 6 stars show that both credits of 3 were written.
                Assert.Equal("60", saved[(byte)MemoPropertyType.Coin]);
                Assert.Equal("6", saved[(byte)MemoPropertyType.Star]);
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
