using Engine;
using QelFrame;
using TrainRun.Tests.GameRoot;

namespace TrainRun.Tests.Sdk;

/// <summary>Interstitials at stage ends by count and outside stages by timer, over the real game and the desktop ad service.</summary>
public sealed class InterstitialPacingTests : IDisposable
{
    private readonly HeadlessHost m_Host = GameWorlds.BootGame();
    private readonly RecordingAnalytics m_Analytics = new();

    public InterstitialPacingTests() => SDKSystem.Instance.Analytics = m_Analytics;

    public void Dispose() => m_Host.Dispose();

    private static DesktopAdService Service => (DesktopAdService)SDKSystem.Instance.AdService!;

    private static bool InterstitialOnScreen => Service.Current == DesktopAdService.Showing.Interstitial;

    private void RunSeconds(double seconds) => m_Host.RunFrames((int)Math.Ceiling(seconds / m_Host.FrameDelta));

    [Theory]
    // remote interval (none: the default 2), stages started in all, the stage ends among the first seven that show one
    [InlineData(null, 4, new[] { 3, 6 })]
    [InlineData(0.0, 4, new[] { 1, 2, 3, 4, 5, 6, 7 })] // every stage end
    [InlineData(2.9, 4, new[] { 3, 6 })]                // acts as 2
    [InlineData(null, 3, new int[0])]                   // three stages or fewer: never, but the ends still count
    public void A_stage_end_interstitial_comes_once_more_stage_ends_than_the_interval_have_passed(double? interval, int started, int[] shownAt)
    {
        Service.Mode = AdServiceMode.Instant;
        if (interval is { } remote)
        {
            m_Analytics.Remote[CloudParameter.OnSettleShowInterstInterval] = remote;
            m_Analytics.Remote[CloudParameter.InsertTriggerTime] = 60;
            m_Analytics.Remote[CloudParameter.BannerSwitch] = true;
            m_Analytics.Remote[CloudParameter.RefreshCount] = 2;
        }
        Saved.Int(MemoPropertyType.TotalOfChallenges).SetValue(started);
        var shown = new List<int>();
        for (int end = 1; end <= 7; end++)
        {
            RunSeconds(2); // the next interstitial loads
            bool? answer = null;
            InsertLogic.OnStageEndToShow(a => answer = a);
            RunSeconds(0.5);
            Assert.NotNull(answer);
            if (answer == true) shown.Add(end);
        }
        Assert.Equal(shownAt, shown);
        Assert.Equal(started > 3 ? 7 - shownAt[^1] : 7, InsertLogic.SkipCount);
    }

    [Fact]
    public void A_stage_end_with_no_interstitial_ready_answers_false_and_tries_again_at_the_next()
    {
        Service.Mode = AdServiceMode.None;
        Saved.Int(MemoPropertyType.TotalOfChallenges).SetValue(10);
        var answers = new List<bool>();
        for (int end = 1; end <= 4; end++) InsertLogic.OnStageEndToShow(answers.Add);
        Assert.Equal([false, false, false, false], answers);
        Assert.Equal(4, InsertLogic.SkipCount);
    }

    [Fact]
    public void The_globe_timer_fires_after_its_time_pauses_in_a_stage_and_under_an_ad_and_restarts_at_full_length()
    {
        m_Host.FrameDelta = 0.1f;
        Service.Mode = AdServiceMode.Cards;
        // A fresh full-length timer from now (the globe opened one at start-up).
        InsertLogic.StopTimeAction();
        InsertLogic.OpenTheTiming();
        Assert.Equal(60f, InsertLogic.TriggerTime);

        RunSeconds(59);
        Assert.False(InterstitialOnScreen);
        RunSeconds(1.5);
        Assert.True(InterstitialOnScreen);

        // Under the ad nothing counts; after it a new full wait begins.
        RunSeconds(100);
        Assert.Equal(TimeActionState.Pause, InsertLogic.TAction!.TimeState);
        Service.CloseCard();
        RunSeconds(0.5);
        Assert.False(InterstitialOnScreen);
        Assert.Equal(TimeActionState.Runing, InsertLogic.TAction!.TimeState);
        RunSeconds(58);
        Assert.False(InterstitialOnScreen);

        // A stage pauses it; back on the globe the wait starts again at full length.
        TrainRunGame.Instance.ChallengeStageById(1);
        RunSeconds(100);
        Assert.False(InterstitialOnScreen);
        GameEntry.Procedure.ChangeState(ProcedureState.Main);
        RunSeconds(59);
        Assert.False(InterstitialOnScreen);
        RunSeconds(1.5);
        Assert.True(InterstitialOnScreen);
    }

    [Fact]
    public void A_rewarded_video_outside_a_stage_restarts_the_full_wait_after_its_answer()
    {
        m_Host.FrameDelta = 0.1f;
        Service.Mode = AdServiceMode.Instant;
        RunSeconds(2);
        InsertLogic.StopTimeAction();
        InsertLogic.OpenTheTiming();
        RunSeconds(50);
        SDKSystem.Instance.ShowVideo(null);
        RunSeconds(1);
        Assert.Equal(TimeActionState.Runing, InsertLogic.TAction!.TimeState);
        // 50 s had passed before the video: the old timer would have fired by now, the new one has not.
        RunSeconds(30);
        Assert.Equal(TimeActionState.Runing, InsertLogic.TAction!.TimeState);
        Assert.False(InterstitialOnScreen);
    }

    [Fact]
    public void No_timer_is_left_behind_over_a_hundred_stage_entries()
    {
        for (int i = 0; i < 100; i++)
        {
            TrainRunGame.Instance.ChallengeStageById(1 + i % 3);
            m_Host.RunFrames(2);
            GameEntry.Procedure.ChangeState(ProcedureState.Main);
            m_Host.RunFrames(2);
        }
        // Each replaced timer went back to the pool and was taken again: the list holds the current one.
        Assert.InRange(GameEntry.Time.ListedCount, 1, 2);
        Assert.Equal(TimeActionState.Runing, InsertLogic.TAction!.TimeState);
    }
}
