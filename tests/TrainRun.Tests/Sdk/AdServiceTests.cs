/*
 * Boots the real game without a window and drives SDKSystem, its ad wrapper and the desktop ad
 * service frame by frame, judging them by what callers of ShowVideo and ShowInterstitial hear
 * back. A test usually runs about 90 frames so the ads are loaded, shows one, then runs more
 * frames or presses a card's button. Answers are collected in a list rather than a flag, so a
 * second answer shows up as well as a missing one. The helpers reach the facade through its
 * singleton, so the game has to be booted before they are used.
 */
using Engine;
using TrainRun.Tests.GameRoot;

namespace TrainRun.Tests.Sdk;

/// <summary>The SDK facade, the ad wrapper and the desktop ad service over the real game, answering through the facade's callbacks.</summary>
public sealed class AdServiceTests : IDisposable
{
    private readonly HeadlessHost m_Host = GameWorlds.BootGame();
    private readonly RecordingAnalytics m_Analytics = new();

    /// <summary>
    /// Field initialisers run before this body, so the game is already up and the facade exists
    /// when the recording analytics replaces its own.
    /// </summary>
    public AdServiceTests() => Sdk.Analytics = m_Analytics;

    public void Dispose() => m_Host.Dispose();

    private static SDKSystem Sdk => SDKSystem.Instance;

    /// <summary>
    /// The cast fails loudly if the facade holds any other ad service, since the tests need the
    /// desktop one's modes and cards.
    /// </summary>
    private static DesktopAdService Service => (DesktopAdService)Sdk.AdService!;

    [Fact]
    public void The_remote_parameters_read_their_built_in_defaults_until_remote_values_are_active()
    {
        Assert.Equal(2, Sdk.GetDoubleValue(CloudParameter.OnSettleShowInterstInterval));
        Assert.Equal(60, Sdk.GetDoubleValue(CloudParameter.InsertTriggerTime));
        Assert.Equal(2, Sdk.GetDoubleValue(CloudParameter.RefreshCount));
        Assert.True(Sdk.GetBoolValue(CloudParameter.BannerSwitch));
        // Reads are typed: the numeric default of RefreshCount asked for as a string throws
        // instead of being converted.
        Assert.Throws<InvalidCastException>(() => Sdk.GetStringValue(CloudParameter.RefreshCount));

        using var capture = new LogCapture();
        // With neither a remote value nor a default left, the read falls back to false and logs
        // the parameter's name instead of throwing.
        Sdk.Defaults.Remove(nameof(CloudParameter.BannerSwitch));
        Assert.False(Sdk.GetBoolValue(CloudParameter.BannerSwitch));
        Assert.Contains(capture.Sink.Lines, l => l.Message == "未找到参数:BannerSwitch");

        // A remote 0 has to win over the default 2, so zero must not be taken for "no value".
        m_Analytics.Remote[CloudParameter.RefreshCount] = 0;
        m_Analytics.Remote[CloudParameter.BannerSwitch] = true;
        Assert.Equal(0, Sdk.GetDoubleValue(CloudParameter.RefreshCount));
    }

    [Fact]
    public void An_unavailable_video_answers_false_at_once_and_a_second_answer_finds_nothing()
    {
        var answers = new List<bool>();
        Assert.False(Sdk.IsVideoAvailable); // still loading
        Sdk.ShowVideo(answers.Add);
        Assert.Equal([false], answers);
        // The false given above must also have let go of the callback; if it were still held, this
        // late true would make the list [false, true].
        Sdk.InvokeEvent(AdsEventId.Video, true);
        Assert.Equal([false], answers);
    }

    /// <summary>Mode, whether the player closes the card before its reward, and the one answer the caller must hear.</summary>
    public static TheoryData<AdServiceMode, bool, bool> Modes() => new()
    {
        { AdServiceMode.Cards, false, true },
        { AdServiceMode.Cards, true, false },   // closed early: no reward
        { AdServiceMode.Instant, false, true },
        { AdServiceMode.None, false, false },
        { AdServiceMode.LoadFail, false, false },
        { AdServiceMode.ShowFail, false, false }, // a failed show answers instead of hanging
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void A_rewarded_video_answers_exactly_once_in_every_mode(AdServiceMode mode, bool closeEarly, bool expected)
    {
        // Set before the wait, so the mode is in force while the load completes and not only when
        // the video is shown.
        Service.Mode = mode;
        m_Host.RunFrames(90); // loads take a second
        var answers = new List<bool>();
        Sdk.ShowVideo(answers.Add);
        if (closeEarly)
        {
            // One second into a five-second countdown, so the click below comes before the reward
            // is earned.
            m_Host.RunFrames(60);
            Assert.Equal(DesktopAdService.Showing.Video, Service.Current);
            Service.Cards!.CloseButton.Click();
        }
        // Eight seconds outlast the countdown. In the first row nobody touches the card, so it
        // also has to go away by itself for Current to be None.
        m_Host.RunFrames(60 * 8);
        Assert.Equal([expected], answers);
        Assert.Equal(DesktopAdService.Showing.None, Service.Current);
        Assert.Equal(1f, m_Host.World.Clock.TimeScale);
        // The show event goes with a paid reward: the card closed early was on screen, yet it
        // leaves no Video_Show.
        Assert.Equal(expected ? ["Video_Show"] : [], m_Analytics.TrackedNames());
    }

    [Fact]
    public void A_card_covers_the_game_catches_the_pointer_stops_game_time_and_pays_after_its_countdown()
    {
        m_Host.RunFrames(90);
        var answers = new List<bool>();
        Assert.True(Sdk.IsVideoAvailable);
        Sdk.ShowVideo(answers.Add);
        m_Host.RunFrames(2);
        Assert.True(Service.Cards!.Cover.ActiveInHierarchy);
        Assert.Equal("Reward in 5 s", Service.Cards.Countdown);
        Assert.Equal(0f, m_Host.World.Clock.TimeScale);
        // A point on the screen away from any particular button; the hit must belong to the card's
        // own tree, or taps would reach the game beneath.
        var hit = UIRaycaster.Hit(m_Host.World, new System.Numerics.Vector2(100, 600));
        Assert.NotNull(hit);
        Assert.True(hit!.Transform.IsChildOf(Service.Cards.Transform));
        double gameTime = m_Host.World.Clock.Time;
        // Started while the card is up, so there is a running stage whose clock can be seen to
        // stand still.
        TrainRunGame.Instance.ChallengeStageById(1);
        float clock = TrainRunGame.Instance.MarkingSystem.TimeLeft;

        // Four seconds are short of the five-second countdown, so no answer yet. The countdown
        // cannot run on game time: with TimeScale at 0 it would never reach the answer awaited
        // below.
        m_Host.RunFrames(60 * 4);
        Assert.Empty(answers);
        Assert.Equal(gameTime, m_Host.World.Clock.Time);
        Assert.Equal(clock, TrainRunGame.Instance.MarkingSystem.TimeLeft); // the stage clock stands still under the card
        Assert.True(m_Host.RunUntil(() => answers.Count > 0, 60 * 3));
        Assert.Equal([true], answers);
        Assert.False(Service.Cards.Cover.ActiveInHierarchy);
        Assert.False(Sdk.IsVideoAvailable); // the next one is loading
        m_Host.RunFrames(70);
        Assert.True(Sdk.IsVideoAvailable);
    }

    [Fact]
    public void The_cards_own_buttons_sound_like_every_other_button()
    {
        m_Host.RunFrames(90);
        Sdk.ShowVideo(_ => { });
        m_Host.RunFrames(2);
        var cards = Service.Cards!;
        // The close button goes last because its tap ends the video, as the final check shows.
        foreach (var button in new[] { cards.ActionButton, cards.CloseButton })
        {
            m_Host.RunFrames(60); // the last button's sound has ended
            // Silence before the tap proves that the sound heard after it belongs to this button.
            Assert.False(SoundManager.Manage.ClipIsPlayIng((int)SoundClip.Button));
            m_Host.Tap(TrainRun.Tests.UI.UIWorlds.ScreenCentre(m_Host, button.GameObject));
            Assert.True(SoundManager.Manage.ClipIsPlayIng((int)SoundClip.Button), button.GameObject.Name);
        }
        Assert.Equal(DesktopAdService.Showing.None, Service.Current);
    }

    /// <summary>The events of one video in the order a service may send them, and the answer they add up to.</summary>
    public static TheoryData<string, bool> EventOrders() => new()
    {
        { "opened started ended rewarded closed", true },
        { "opened started ended closed rewarded", true },  // the reward arrives after the close
        { "opened started closed rewarded", false },       // closed early; a late reward pays nothing
        { "showfailed", false },
    };

    [Theory]
    [MemberData(nameof(EventOrders))]
    public void The_ad_wrapper_answers_a_video_once_whatever_order_its_events_arrive_in(string order, bool expected)
    {
        m_Host.RunFrames(90);
        var answers = new List<bool>();
        Sdk.ShowVideo(answers.Add);
        var wrapper = Sdk.ISContorl;
        // No frame runs after ShowVideo, so the card's countdown cannot pay out and the answer
        // comes from the events fed in here.
        foreach (var e in order.Split(' '))
        {
            switch (e)
            {
                case "opened": wrapper.RewardedVideoAdOpenedEvent(); break;
                case "started": wrapper.RewardedVideoAdStartedEvent(); break;
                case "ended": wrapper.RewardedVideoAdEndedEvent(); break;
                case "rewarded": wrapper.RewardedVideoAdRewardedEvent("DefaultRewardedVideo"); break;
                case "closed": wrapper.RewardedVideoAdClosedEvent(); break;
                case "showfailed": wrapper.RewardedVideoAdShowFailedEvent("test"); break;
            }
        }
        Assert.Equal([expected], answers);
        // This holds for the third row too: "opened started closed rewarded" answers false, but
        // the event is still posted.
        if (order.Contains("rewarded")) Assert.Contains("Ads 激励视频=展示成功", m_Analytics.Posted);
    }

    [Fact]
    public void One_interstitial_loads_at_a_time_and_its_close_answers_true_and_loads_the_next()
    {
        m_Host.RunFrames(90);
        var wrapper = Sdk.ISContorl;
        Assert.True(Sdk.IsInterstitialReady);
        var answers = new List<bool>();
        Sdk.ShowInterstitial(answers.Add);
        m_Host.RunFrames(30);
        Assert.Equal(DesktopAdService.Showing.Interstitial, Service.Current);
        Assert.False(Service.Cards!.CloseButton.GameObject.ActiveInHierarchy); // not before 3 s
        // Half a second in, closing must have no effect; the card is still the current one
        // afterwards.
        Service.CloseCard();
        Assert.Equal(DesktopAdService.Showing.Interstitial, Service.Current);
        m_Host.RunFrames(60 * 3);
        Assert.True(Service.Cards.CloseButton.GameObject.ActiveInHierarchy);
        Service.Cards.CloseButton.Click();
        m_Host.RunFrames(2);
        Assert.Equal([true], answers);
        // Closing starts the next load by itself, before anyone asks whether an interstitial is
        // ready.
        Assert.True(wrapper.IsLoading);
        Assert.Equal(["Interstitial_Show"], m_Analytics.TrackedNames());

        // Asking twice while none is ready asks the service for one load.
        Assert.False(Sdk.IsInterstitialReady);
        Assert.False(Sdk.IsInterstitialReady);
        m_Host.RunFrames(70);
        Assert.False(wrapper.IsLoading);
        Assert.True(Sdk.IsInterstitialReady);
    }

    [Fact]
    public void A_failed_interstitial_show_answers_false_so_a_stage_end_waiting_on_it_goes_on()
    {
        m_Host.RunFrames(90);
        // Switched only after the load has finished, so an interstitial is ready and it is the
        // show that fails, not the load.
        Service.Mode = AdServiceMode.ShowFail;
        var answers = new List<bool>();
        Sdk.ShowInterstitial(answers.Add);
        m_Host.RunFrames(3);
        Assert.Equal([false], answers);
    }

    [Fact]
    public void The_banner_shows_only_while_the_remote_switch_allows_it_and_hiding_always_reaches_the_service()
    {
        m_Host.RunFrames(90);
        Sdk.DisplayBanner();
        m_Host.RunFrames(2);
        Assert.True(Service.IsBannerShown);
        Assert.Equal(["Banner_Show"], m_Analytics.TrackedNames());
        Sdk.HideBanner();
        // Hiding takes effect at once, without a frame in between, while showing is given two
        // frames.
        Assert.False(Service.IsBannerShown);

        // No remote value is set in this test, so changing the default is enough to turn the
        // switch off.
        Sdk.Defaults[nameof(CloudParameter.BannerSwitch)] = false;
        Sdk.DisplayBanner();
        m_Host.RunFrames(2);
        Assert.False(Service.IsBannerShown);
    }
}
