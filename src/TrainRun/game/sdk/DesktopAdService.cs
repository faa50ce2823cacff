using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The desktop's ad mediation service: rewarded videos, interstitials and a bottom banner served
/// from local ad cards on a canvas over every screen. A rewarded card counts down and grants its
/// reward; closed early it grants nothing. An interstitial card can be closed after a few
/// seconds. Loads take time, one interstitial load at a time, and every event reaches its
/// listeners on the main thread in a later frame than the call that caused it, in the order a
/// mobile mediation service reports them. While a card covers the game, game time stands still.
/// </summary>
public sealed class DesktopAdService : IAdMediationService
{
    public const string CardsTemplatePath = "Ads/AdCards";

    private readonly World m_World;
    private readonly AdSettings m_Settings;
    private readonly Queue<Pending> m_Pending = new();
    private AdCards? m_Cards;
    private AdServiceMode m_Mode;
    private bool m_Started;

    private Load m_Video;
    private Load m_Interstitial;
    private Load m_Banner;
    private bool m_BannerWanted;
    private bool m_BannerShown;

    private Showing m_Showing;
    private double m_ShowElapsed;
    private bool m_Rewarded;
    private float m_TimeScaleBeforeCard = 1f;
    private int m_Offer;

    public DesktopAdService(World world, AdSettings settings, AdServiceMode mode)
    {
        m_World = world;
        m_Settings = settings;
        m_Mode = mode;
    }

    /// <summary>How the service answers; changing it drops what was loaded and starts over as the new mode says.</summary>
    public AdServiceMode Mode
    {
        get => m_Mode;
        set
        {
            if (m_Mode == value) return;
            m_Mode = value;
            Log.Info($"Ad service mode: {value}.");
            if (!m_Started) return;
            // What was loaded goes; a load under way finishes as the new mode says, so the wrapper
            // waiting for its answer hears one.
            if (m_Video.Ready) Enqueue(AdEvent.VideoAvailability, false);
            if (!m_Video.Loading) m_Video = default;
            if (!m_Interstitial.Loading) m_Interstitial = default;
            bool bannerWasLoading = m_Banner.Loading;
            if (!bannerWasLoading) m_Banner = default;
            RefreshBanner();
            if (!m_Video.Loading) StartLoad(ref m_Video);
            if (!bannerWasLoading) StartLoad(ref m_Banner);
        }
    }

    /// <summary>What covers the game now.</summary>
    public Showing Current => m_Showing;

    /// <summary>Seconds the current card has been on screen.</summary>
    public double ShowElapsed => m_ShowElapsed;

    public bool IsBannerShown => m_BannerShown;

    /// <summary>The cards on screen, for tests and screenshots; null before the service started.</summary>
    public AdCards? Cards => m_Cards;

    /// <summary>Whether the service still has work: loads, events on their way or a card on screen.</summary>
    public bool IsBusy => m_Pending.Count > 0 || m_Showing != Showing.None || m_Video.Loading || m_Interstitial.Loading || m_Banner.Loading;

    public void SetAdaptersDebug(bool enabled) => Log.Info($"Ad service: adapter debugging {(enabled ? "on" : "off")}.");

    public void ValidateIntegration() => Log.Info(m_Settings.AppKey.Length == 8
        ? "Ad service integration: app key set, ad cards ready."
        : $"Ad service integration: no app key in \"{AdSettings.ResourcePath}\"; the desktop cards serve anyway.");

    public void Init(string appKey, params string[] adUnits)
    {
        if (m_Started) return;
        m_Started = true;
        m_Cards = AdCards.Create(m_World, this);
        Log.Info($"Ad service started in mode {m_Mode} with the units {string.Join(", ", adUnits)}.");
        StartLoad(ref m_Video);
    }

    public void OnApplicationPause(bool paused) { }

    public bool IsRewardedVideoAvailable() => m_Video.Ready && m_Showing == Showing.None;

    public void ShowRewardedVideo()
    {
        if (!IsRewardedVideoAvailable() || m_Mode == AdServiceMode.ShowFail)
        {
            Enqueue(AdEvent.VideoShowFailed, false, IsRewardedVideoAvailable() ? "show failed" : "no video ready");
            return;
        }
        m_Video = default;
        Enqueue(AdEvent.VideoAvailability, false);
        Enqueue(AdEvent.VideoOpened);
        Enqueue(AdEvent.VideoStarted);
        m_Rewarded = false;
        if (m_Mode == AdServiceMode.Instant)
        {
            Enqueue(AdEvent.VideoEnded);
            Enqueue(AdEvent.VideoRewarded);
            Enqueue(AdEvent.VideoClosed);
            StartLoad(ref m_Video);
            return;
        }
        Cover(Showing.Video);
    }

    public void LoadInterstitial()
    {
        if (m_Interstitial.Loading || m_Interstitial.Ready) return;
        StartLoad(ref m_Interstitial);
    }

    public bool IsInterstitialReady() => m_Interstitial.Ready && m_Showing == Showing.None;

    public void ShowInterstitial()
    {
        if (!IsInterstitialReady() || m_Mode == AdServiceMode.ShowFail)
        {
            Enqueue(AdEvent.InterstitialShowFailed, false, IsInterstitialReady() ? "show failed" : "no interstitial ready");
            return;
        }
        m_Interstitial = default;
        Enqueue(AdEvent.InterstitialOpened);
        Enqueue(AdEvent.InterstitialShowSucceeded);
        if (m_Mode == AdServiceMode.Instant)
        {
            Enqueue(AdEvent.InterstitialClosed);
            return;
        }
        Cover(Showing.Interstitial);
    }

    public void LoadBanner()
    {
        if (m_Banner.Loading || m_Banner.Ready) return;
        StartLoad(ref m_Banner);
    }

    public void DisplayBanner()
    {
        m_BannerWanted = true;
        KeepBannerSlot(m_Mode != AdServiceMode.None);
        RefreshBanner();
    }

    public void HideBanner()
    {
        m_BannerWanted = false;
        KeepBannerSlot(false);
        RefreshBanner();
    }

    // While a banner is wanted its place at the bottom stays kept, loaded or not, so the stage's
    // view is framed above it once and does not move when it comes.
    private void KeepBannerSlot(bool keep)
    {
        if (m_Cards?.Banner.GetComponent<UIRect>() is not { } slot) return;
        var edges = m_World.Services.GetOrCreate<ScreenEdges>();
        if (keep) edges.HoldSlot(slot);
        else edges.ReleaseSlot(slot);
    }

    /// <summary>The player closed the card on screen: a video before its reward grants nothing.</summary>
    public void CloseCard()
    {
        if (m_Showing == Showing.None) return;
        var closing = m_Showing;
        if (closing == Showing.Interstitial && m_ShowElapsed < m_Settings.InterstitialCloseSeconds) return;
        Uncover();
        if (closing == Showing.Video)
        {
            Enqueue(AdEvent.VideoClosed);
            StartLoad(ref m_Video);
        }
        else Enqueue(AdEvent.InterstitialClosed);
    }

    /// <summary>The player pressed the card's or the banner's call to action.</summary>
    public void ClickCard(bool banner)
    {
        if (banner) Enqueue(AdEvent.BannerClicked);
        else if (m_Showing == Showing.Video) Enqueue(AdEvent.VideoClicked, false, "DefaultRewardedVideo");
        else if (m_Showing == Showing.Interstitial) Enqueue(AdEvent.InterstitialClicked);
    }

    /// <summary>Once a frame on real time: loads finish, the card counts down, events of earlier frames are delivered.</summary>
    public void Tick()
    {
        var clock = m_World.Clock;
        float dt = clock.UnscaledDeltaTime;
        Advance(ref m_Video, dt, AdEvent.VideoAvailability, AdEvent.None);
        Advance(ref m_Interstitial, dt, AdEvent.InterstitialReady, AdEvent.InterstitialLoadFailed);
        Advance(ref m_Banner, dt, AdEvent.BannerLoaded, AdEvent.BannerLoadFailed);
        if (m_Showing != Showing.None) AdvanceCard(dt);
        Deliver(clock.FrameCount);
        if (IsBusy) m_World.RequestFrame();
    }

    private void AdvanceCard(float dt)
    {
        m_ShowElapsed += dt;
        if (m_Showing == Showing.Video && !m_Rewarded && m_ShowElapsed >= m_Settings.RewardSeconds)
        {
            m_Rewarded = true;
            Enqueue(AdEvent.VideoEnded);
            Enqueue(AdEvent.VideoRewarded, false, "DefaultRewardedVideo");
        }
        // A granted video shows its thanks a moment, then closes by itself.
        if (m_Showing == Showing.Video && m_Rewarded && m_ShowElapsed >= m_Settings.RewardSeconds + AdCards.ThanksSeconds)
        {
            CloseCard();
            return;
        }
        m_Cards?.Show(m_Showing, m_ShowElapsed, m_Settings, m_Rewarded);
    }

    private void Cover(Showing what)
    {
        m_Showing = what;
        m_ShowElapsed = 0;
        m_TimeScaleBeforeCard = m_World.Clock.TimeScale;
        m_World.Clock.TimeScale = 0f;
        m_Offer = (m_Offer + 1) % AdCards.OfferCount;
        m_Cards?.Open(what, m_Offer);
        m_Cards?.Show(what, 0, m_Settings, false);
    }

    private void Uncover()
    {
        m_Showing = Showing.None;
        m_World.Clock.TimeScale = m_TimeScaleBeforeCard;
        m_Cards?.Hide();
    }

    private void RefreshBanner()
    {
        bool show = m_BannerWanted && m_Banner.Ready;
        if (show == m_BannerShown) return;
        m_BannerShown = show;
        m_Cards?.SetBanner(show);
        Enqueue(show ? AdEvent.BannerPresented : AdEvent.BannerDismissed);
    }

    private void StartLoad(ref Load load)
    {
        if (!m_Started || m_Mode == AdServiceMode.None) return;
        load = new Load { Loading = true, Left = m_Settings.LoadSeconds };
    }

    private void Advance(ref Load load, float dt, AdEvent ready, AdEvent failed)
    {
        if (!load.Loading) return;
        load.Left -= dt;
        if (load.Left > 0) return;
        load.Loading = false;
        if (m_Mode is AdServiceMode.LoadFail or AdServiceMode.None)
        {
            if (failed != AdEvent.None) Enqueue(failed, false, "no fill");
            return;
        }
        load.Ready = true;
        Enqueue(ready, true);
        if (ready == AdEvent.BannerLoaded) RefreshBanner();
    }

    private void Enqueue(AdEvent kind, bool flag = false, string text = "") =>
        m_Pending.Enqueue(new Pending(kind, flag, text, m_World.Clock.FrameCount));

    private void Deliver(long frame)
    {
        // Only what earlier frames queued: an answer never arrives inside the call that asked.
        while (m_Pending.Count > 0 && m_Pending.Peek().Frame < frame)
        {
            var p = m_Pending.Dequeue();
            Raise(p);
        }
    }

    private void Raise(in Pending p)
    {
        switch (p.Kind)
        {
            case AdEvent.VideoAvailability: RewardedVideoAvailabilityChangedEvent?.Invoke(p.Flag); break;
            case AdEvent.VideoOpened: RewardedVideoAdOpenedEvent?.Invoke(); break;
            case AdEvent.VideoStarted: RewardedVideoAdStartedEvent?.Invoke(); break;
            case AdEvent.VideoEnded: RewardedVideoAdEndedEvent?.Invoke(); break;
            case AdEvent.VideoRewarded: RewardedVideoAdRewardedEvent?.Invoke(p.Text); break;
            case AdEvent.VideoClosed: RewardedVideoAdClosedEvent?.Invoke(); break;
            case AdEvent.VideoShowFailed: RewardedVideoAdShowFailedEvent?.Invoke(p.Text); break;
            case AdEvent.VideoClicked: RewardedVideoAdClickedEvent?.Invoke(p.Text); break;
            case AdEvent.InterstitialReady: InterstitialAdReadyEvent?.Invoke(); break;
            case AdEvent.InterstitialLoadFailed: InterstitialAdLoadFailedEvent?.Invoke(p.Text); break;
            case AdEvent.InterstitialOpened: InterstitialAdOpenedEvent?.Invoke(); break;
            case AdEvent.InterstitialShowSucceeded: InterstitialAdShowSucceededEvent?.Invoke(); break;
            case AdEvent.InterstitialShowFailed: InterstitialAdShowFailedEvent?.Invoke(p.Text); break;
            case AdEvent.InterstitialClicked: InterstitialAdClickedEvent?.Invoke(); break;
            case AdEvent.InterstitialClosed: InterstitialAdClosedEvent?.Invoke(); break;
            case AdEvent.BannerLoaded: BannerAdLoadedEvent?.Invoke(); break;
            case AdEvent.BannerLoadFailed: BannerAdLoadFailedEvent?.Invoke(p.Text); break;
            case AdEvent.BannerClicked: BannerAdClickedEvent?.Invoke(); break;
            case AdEvent.BannerPresented: BannerAdScreenPresentedEvent?.Invoke(); break;
            case AdEvent.BannerDismissed: BannerAdScreenDismissedEvent?.Invoke(); break;
        }
    }

    public event Action? RewardedVideoAdOpenedEvent;
    public event Action? RewardedVideoAdClosedEvent;
    public event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public event Action? RewardedVideoAdStartedEvent;
    public event Action? RewardedVideoAdEndedEvent;
    public event Action<string>? RewardedVideoAdRewardedEvent;
    public event Action<string>? RewardedVideoAdShowFailedEvent;
    public event Action<string>? RewardedVideoAdClickedEvent;
    public event Action? InterstitialAdReadyEvent;
    public event Action<string>? InterstitialAdLoadFailedEvent;
    public event Action? InterstitialAdShowSucceededEvent;
    public event Action<string>? InterstitialAdShowFailedEvent;
    public event Action? InterstitialAdClickedEvent;
    public event Action? InterstitialAdOpenedEvent;
    public event Action? InterstitialAdClosedEvent;
    public event Action? BannerAdLoadedEvent;
    public event Action<string>? BannerAdLoadFailedEvent;
    public event Action? BannerAdClickedEvent;
    public event Action? BannerAdScreenPresentedEvent;
    public event Action? BannerAdScreenDismissedEvent;

    /// <summary>A desktop ad never sends the player out of the game, so this never happens.</summary>
    public event Action? BannerAdLeftApplicationEvent { add { } remove { } }

    /// <summary>What a card covers the game with.</summary>
    public enum Showing { None, Video, Interstitial }

    private enum AdEvent
    {
        None,
        VideoAvailability, VideoOpened, VideoStarted, VideoEnded, VideoRewarded, VideoClosed, VideoShowFailed, VideoClicked,
        InterstitialReady, InterstitialLoadFailed, InterstitialOpened, InterstitialShowSucceeded, InterstitialShowFailed,
        InterstitialClicked, InterstitialClosed,
        BannerLoaded, BannerLoadFailed, BannerClicked, BannerPresented, BannerDismissed,
    }

    private readonly record struct Pending(AdEvent Kind, bool Flag, string Text, long Frame);

    private struct Load
    {
        public bool Loading;
        public bool Ready;
        public float Left;
    }
}
