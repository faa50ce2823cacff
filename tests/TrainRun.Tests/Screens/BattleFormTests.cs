/*
 * Plays the stage HUD of the real game, mostly by tapping its buttons where they are drawn, and
 * checks resets, skip, hint and countdown. Free presses act at once, while paid ones act only
 * after a video, whose answer comes in a later frame; the tests therefore assert once right after
 * the press and again after a few frames. Resets are counted through the STAGE_NODERESET event,
 * and the analytics names show which path a press took. The ad service's mode decides whether a
 * video is granted by itself, waits as a card, or is not available.
 */
using Engine;
using QelFrame;
using TrainRun.Tests.StageFlow;

namespace TrainRun.Tests.Screens;

/// <summary>The stage HUD through the pointer: its countdown, the reset sequence, skip and hint by video.</summary>
public sealed class BattleFormTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own booted game and Dispose ends it.
    /// </summary>
    private readonly ScreenPlay m_Play = new();

    public void Dispose() => m_Play.Dispose();

    private int CountEvents(CommonEventId id)
    {
        int n = 0;
        GameEntry.Event.AddListener(id, () => n++);
        return n;
    }

    /// <summary>
    /// Runs on the default allowance of two free resets, and follows the event names as well as the
    /// count, since free and paid presses report differently.
    /// </summary>
    [Fact]
    public void Presses_one_and_two_reset_freely_the_third_asks_for_a_video_and_after_a_grant_the_fourth_is_free()
    {
        int resets = 0;
        GameEntry.Event.AddListener(CommonEventId.STAGE_NODERESET, () => resets++);
        m_Play.Play.Enter(3);
        m_Play.Host.RunFrames(2);
        Assert.True(ScreenPlay.IsOpen<BattleForm>());
        var tracked = m_Play.Analytics;
        tracked.Tracked.Clear(); // the banner that came up with the stage

        m_Play.Press<BattleForm>("RightContainer/ResetBtn");
        // The marker describes the next press, not the last one: it is off after the first reset
        // and on after the second, when the free ones are used up.
        Assert.Equal((1, false), (resets, ScreenPlay.Hud.ResetMarkerShown));
        m_Play.Press<BattleForm>("RightContainer/ResetBtn");
        Assert.Equal((2, true), (resets, ScreenPlay.Hud.ResetMarkerShown));
        Assert.Equal(["LevelReset_Click", "LevelReset_Show", "LevelReset_Click", "LevelReset_Show"], tracked.TrackedNames());

        // The third press is paid: nothing resets until the video has granted its reward.
        tracked.Tracked.Clear();
        m_Play.Press<BattleForm>("RightContainer/ResetBtn");
        Assert.Equal(2, resets);
        m_Play.Host.RunFrames(3);
        Assert.Equal(3, resets);
        Assert.False(ScreenPlay.Hud.ResetMarkerShown);
        // The paid path has its own _Ad names, and the success event comes after the video.
        Assert.Equal(["LevelReset_Click_Ad", "LevelReset_Show_Ad", "Video_Show", "LevelReset_Show_Succeed"], tracked.TrackedNames());

        tracked.Tracked.Clear();
        m_Play.Press<BattleForm>("RightContainer/ResetBtn");
        Assert.Equal((4, false), (resets, ScreenPlay.Hud.ResetMarkerShown));
        Assert.Equal(["LevelReset_Click", "LevelReset_Show"], tracked.TrackedNames());
    }

    /// <summary>
    /// With free = 1, press one resets and turns the marker on, press two still reads 1 until the
    /// video is through and then 2, and press three is free again and gives 3. With free = 0 the
    /// loop is skipped and the marker must already show on entering the stage.
    /// </summary>
    [Theory]
    [InlineData(0)] // remote config may leave no reset free
    [InlineData(1)]
    [InlineData(3)]
    public void The_video_marker_shows_exactly_while_the_next_reset_costs_a_video_until_one_is_granted(int free)
    {
        int resets = 0;
        GameEntry.Event.AddListener(CommonEventId.STAGE_NODERESET, () => resets++);
        // Set before the stage is entered, so that the HUD comes up with this allowance.
        SDKSystem.Instance.Defaults[nameof(CloudParameter.RefreshCount)] = free;
        m_Play.Play.Enter(3);
        m_Play.Host.RunFrames(2);
        for (int press = 1; press <= free; press++)
        {
            Assert.False(ScreenPlay.Hud.ResetMarkerShown, $"marked before free press {press}");
            m_Play.Press<BattleForm>("RightContainer/ResetBtn");
            Assert.Equal(press, resets);
        }
        Assert.True(ScreenPlay.Hud.ResetMarkerShown, "the paid press is not marked");
        m_Play.Press<BattleForm>("RightContainer/ResetBtn");
        Assert.Equal(free, resets); // the video plays first
        m_Play.Host.RunFrames(3);
        Assert.Equal(free + 1, resets);
        Assert.False(ScreenPlay.Hud.ResetMarkerShown);
        m_Play.Press<BattleForm>("RightContainer/ResetBtn");
        Assert.Equal((free + 2, false), (resets, ScreenPlay.Hud.ResetMarkerShown));
    }

    [Fact]
    public void A_paid_reset_whose_video_is_closed_early_or_a_press_outside_the_puzzle_resets_nothing()
    {
        int resets = 0;
        GameEntry.Event.AddListener(CommonEventId.STAGE_NODERESET, () => resets++);
        // In this mode a video stays on screen as a card until it is closed, which lets the test
        // end it without a grant. The mode changes after the game has booted, so the 90 frames
        // give the ads time to load again.
        ScreenPlay.Ads.Mode = AdServiceMode.Cards;
        m_Play.Host.RunFrames(90);
        // With no free reset, the very first press already goes to the video.
        SDKSystem.Instance.Defaults[nameof(CloudParameter.RefreshCount)] = 0;
        m_Play.Play.Enter(3);
        m_Play.Host.RunFrames(2);

        m_Play.Press<BattleForm>("RightContainer/ResetBtn");
        m_Play.Host.RunFrames(30);
        Assert.Equal(DesktopAdService.Showing.Video, ScreenPlay.Ads.Current);
        // The card covers the HUD: a press on the reset button reaches the card, not the button.
        var hit = UIRaycaster.Hit(m_Play.Host.World, m_Play.ScreenPoint(ScreenPlay.Hud.FormTransform.Find("RightContainer/ResetBtn")!.GameObject));
        Assert.True(hit!.Transform.IsChildOf(ScreenPlay.Ads.Cards!.Transform));
        ScreenPlay.Ads.Cards.CloseButton.Click();
        // A granted video resets within three frames in the tests above, so a count still at 0
        // here means the early close earned nothing.
        m_Play.Host.RunFrames(3);
        Assert.Equal(0, resets);

        // Lost on the clock: the settlement covers the HUD, reset, skip and the hint not yet paid for grey
        // out, and a reset or hint asked for in code does nothing.
        m_Play.Lose();
        m_Play.Host.RunFrames(1);
        foreach (var button in (string[])["RightContainer/ResetBtn", "RightContainer/SkipBtn", "RightContainer/HintBtn"])
            Assert.False(ScreenPlay.Hud.FormTransform.Find(button)!.GameObject.GetComponent<Button>()!.Interactable, button);
        // Calling the handlers directly goes round the pointer and the greyed-out buttons, so this
        // tests the handlers' own check of the stage's state.
        ScreenPlay.Hud.BtnCallBack_Reset();
        ScreenPlay.Hud.BtnCallBack_Hint();
        m_Play.Host.RunFrames(3);
        Assert.Equal(0, resets);
        Assert.Equal(DesktopAdService.Showing.None, ScreenPlay.Ads.Current);
    }

    [Fact]
    public void The_countdown_stars_go_from_the_first_child_and_the_bar_shows_the_time_left()
    {
        m_Play.Play.Enter(2);
        var stars = ScreenPlay.Hud.FormTransform.Find("CountDown/Stars")!;
        // 61 seconds at 60 frames a second, just past half of the two-minute clock. About 59 of
        // 120 seconds remain, a fill near 0.49, and one star is gone.
        m_Play.Host.RunFrames(60 * 61);
        Assert.False(stars.GetChild(0).GameObject.ActiveSelf);
        Assert.True(stars.GetChild(1).GameObject.ActiveSelf && stars.GetChild(2).GameObject.ActiveSelf);
        var bar = ScreenPlay.Hud.FormTransform.Find("CountDown/Schedule/Bar")!.GameObject.GetComponent<Image>()!;
        Assert.InRange(bar.FillAmount, 0.48f, 0.5f);
        // Past half time, with a video ready, the hint button asks for attention.
        Assert.True(ScreenPlay.Hud.BubbleShown);
    }

    [Fact]
    public void Skip_by_video_unlocks_and_plays_the_next_stage_and_saves_it()
    {
        m_Play.Play.Enter(4);
        m_Play.Host.RunFrames(2);
        m_Play.Analytics.Tracked.Clear();
        m_Play.Press<BattleForm>("RightContainer/SkipBtn");
        // The stage number moves only after the video's grant, hence the wait instead of an
        // assertion right after the press.
        Assert.True(m_Play.Host.RunUntil(() => TrainRunGameData.STAGE == 5, 10));
        Assert.True(StagePlay.Stage.IsState(ENUM_Stage.Riddle));
        Assert.Equal(["LevelSkip_Click", "LevelSkip_Show", "Video_Show", "LevelSkip_Show_Succeed"], m_Play.Analytics.TrackedNames());
    }

    [Fact]
    public void With_no_video_ready_skip_and_hint_show_the_video_tip_and_change_nothing()
    {
        // No video can be offered in this mode, so both buttons must fall back to the tip.
        ScreenPlay.Ads.Mode = AdServiceMode.None;
        m_Play.Play.Enter(4);
        m_Play.Host.RunFrames(2);
        m_Play.Press<BattleForm>("RightContainer/SkipBtn");
        Assert.True(TipControl.Instance.TipDisplay!.ActiveSelf);
        m_Play.Press<BattleForm>("RightContainer/HintBtn");
        // More frames than a granted video needs, so a late skip or hint would show up in the two
        // checks below.
        m_Play.Host.RunFrames(5);
        Assert.Equal(4, TrainRunGameData.STAGE);
        Assert.False(ScreenPlay.Hud.HintPanelShown);
    }
}
