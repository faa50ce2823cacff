namespace TrainRun;

/// <summary>
/// Wraps the ad mediation service: starts it with the app key and the three ad units, keeps one
/// interstitial loaded, loads the bottom banner, shows ads, and turns the service's events into
/// attribution events, "Ads" analytics events and the ad answers of <see cref="SDKSystem"/>.
/// </summary>
/// <remarks>
/// A rewarded video answers once, when its outcome is known: true at its close when the reward
/// came first, true at the reward when the close came first after the video had played to its
/// end, false at a close of a video closed early, false when the show fails. A failed
/// interstitial show answers false, so a stage end waiting on it goes on.
/// </remarks>
public sealed class IronSourceContorl : SDKBase
{
    public const string RewardedVideoUnit = "rewardedvideo";
    public const string InterstitialUnit = "interstitial";
    public const string BannerUnit = "banner";

    private const string VideoParameter = "激励视频";
    private const string InterstitialParameter = "插屏";
    private const string BannerParameter = "横幅";
    private const string ShownValue = "展示成功";
    private const string ClickedValue = "点击";

    private readonly IAdMediationService m_Service;

    // The outcome of the video on screen: what has arrived of its reward, its end and its close.
    private bool m_VideoRewarded;
    private bool m_VideoEnded;
    private bool m_VideoClosed;

    public IronSourceContorl(IAdMediationService service, string appKey)
    {
        m_Service = service;
        APPKEY = appKey;
    }

    /// <summary>The service's app key for this application (a setting).</summary>
    public string APPKEY { get; }

    /// <summary>An interstitial load is under way.</summary>
    public bool IsLoading { get; private set; }

    public IAdMediationService Service => m_Service;

    public override void Initialize(bool isRelease)
    {
        if (!isRelease) m_Service.SetAdaptersDebug(true);
        m_Service.ValidateIntegration();
        m_Service.Init(APPKEY, RewardedVideoUnit, InterstitialUnit, BannerUnit);

        m_Service.RewardedVideoAdOpenedEvent += RewardedVideoAdOpenedEvent;
        m_Service.RewardedVideoAdClosedEvent += RewardedVideoAdClosedEvent;
        m_Service.RewardedVideoAvailabilityChangedEvent += RewardedVideoAvailabilityChangedEvent;
        m_Service.RewardedVideoAdStartedEvent += RewardedVideoAdStartedEvent;
        m_Service.RewardedVideoAdEndedEvent += RewardedVideoAdEndedEvent;
        m_Service.RewardedVideoAdRewardedEvent += RewardedVideoAdRewardedEvent;
        m_Service.RewardedVideoAdShowFailedEvent += RewardedVideoAdShowFailedEvent;
        m_Service.RewardedVideoAdClickedEvent += RewardedVideoAdClickedEvent;
        m_Service.InterstitialAdReadyEvent += InterstitialAdReadyEvent;
        m_Service.InterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent;
        m_Service.InterstitialAdShowSucceededEvent += InterstitialAdShowSucceededEvent;
        m_Service.InterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent;
        m_Service.InterstitialAdClickedEvent += InterstitialAdClickedEvent;
        m_Service.InterstitialAdOpenedEvent += InterstitialAdOpenedEvent;
        m_Service.InterstitialAdClosedEvent += InterstitialAdClosedEvent;
        m_Service.BannerAdLoadedEvent += BannerAdLoadedEvent;
        m_Service.BannerAdLoadFailedEvent += BannerAdLoadFailedEvent;
        m_Service.BannerAdClickedEvent += BannerAdClickedEvent;
        m_Service.BannerAdScreenPresentedEvent += BannerAdScreenPresentedEvent;
        m_Service.BannerAdScreenDismissedEvent += BannerAdScreenDismissedEvent;
        m_Service.BannerAdLeftApplicationEvent += BannerAdLeftApplicationEvent;

        LoadInterstitial();
        LoadBanner();
    }

    public bool IsVideoAvailable => m_Service.IsRewardedVideoAvailable();

    /// <summary>Whether an interstitial is ready; when none is, a load starts (unless one is under way).</summary>
    public bool IsInterstitialReady
    {
        get
        {
            if (m_Service.IsInterstitialReady()) return true;
            LoadInterstitial();
            return false;
        }
    }

    public void ShowVideo()
    {
        m_VideoRewarded = m_VideoEnded = m_VideoClosed = false;
        m_Service.ShowRewardedVideo();
    }

    public void ShowInterstitial() => m_Service.ShowInterstitial();

    public void LoadInterstitial()
    {
        if (IsLoading) return;
        IsLoading = true;
        m_Service.LoadInterstitial();
    }

    public void LoadBanner() => m_Service.LoadBanner();

    /// <summary>Shows the banner, when the remote switch allows banners now.</summary>
    public void DisplayBanner()
    {
        if (SDKSystem.Instance.GetBoolValue(CloudParameter.BannerSwitch)) m_Service.DisplayBanner();
    }

    public void HideBanner() => m_Service.HideBanner();

    public override void OnApplicationPause(bool pauseStatus) => m_Service.OnApplicationPause(pauseStatus);

    public void RewardedVideoAvailabilityChangedEvent(bool canShowAd) { }

    public void RewardedVideoAdOpenedEvent() { }

    public void RewardedVideoAdRewardedEvent(string placement)
    {
        SDKSystem.Instance.TrackEvent(AjConfig.Video_Show);
        PostAds(VideoParameter, ShownValue);
        m_VideoRewarded = true;
        // The close came first, after the video had played to its end: the reward was on its way.
        if (m_VideoClosed) SDKSystem.Instance.InvokeEvent(AdsEventId.Video, true);
    }

    public void RewardedVideoAdClosedEvent()
    {
        m_VideoClosed = true;
        if (m_VideoRewarded) SDKSystem.Instance.InvokeEvent(AdsEventId.Video, true);
        else if (!m_VideoEnded) SDKSystem.Instance.InvokeEvent(AdsEventId.Video, false);
    }

    public void RewardedVideoAdStartedEvent() { }

    public void RewardedVideoAdEndedEvent() => m_VideoEnded = true;

    public void RewardedVideoAdShowFailedEvent(string error) => SDKSystem.Instance.InvokeEvent(AdsEventId.Video, false);

    public void RewardedVideoAdClickedEvent(string placement)
    {
        SDKSystem.Instance.TrackEvent(AjConfig.Video_Tap);
        PostAds(VideoParameter, ClickedValue);
    }

    public void InterstitialAdReadyEvent() => IsLoading = false;

    // No retry here: the next readiness check, the next close or the next start loads again.
    public void InterstitialAdLoadFailedEvent(string error) => IsLoading = false;

    public void InterstitialAdShowSucceededEvent()
    {
        SDKSystem.Instance.TrackEvent(AjConfig.Interstitial_Show);
        PostAds(InterstitialParameter, ShownValue);
    }

    public void InterstitialAdShowFailedEvent(string error) => SDKSystem.Instance.InvokeEvent(AdsEventId.Interstitial, false);

    public void InterstitialAdClickedEvent()
    {
        SDKSystem.Instance.TrackEvent(AjConfig.Interstitial_Tap);
        PostAds(InterstitialParameter, ClickedValue);
    }

    public void InterstitialAdOpenedEvent() { }

    public void InterstitialAdClosedEvent()
    {
        SDKSystem.Instance.InvokeEvent(AdsEventId.Interstitial, true);
        LoadInterstitial();
    }

    /// <summary>Interstitials grant nothing; the service's reward event for them is not listened to.</summary>
    public void InterstitialAdRewardedEvent(string placement) { }

    public void BannerAdLoadedEvent() { }

    public void BannerAdLoadFailedEvent(string error) { }

    public void BannerAdClickedEvent()
    {
        SDKSystem.Instance.TrackEvent(AjConfig.Banner_Tap);
        PostAds(BannerParameter, ClickedValue);
    }

    public void BannerAdScreenPresentedEvent()
    {
        SDKSystem.Instance.TrackEvent(AjConfig.Banner_Show);
        PostAds(BannerParameter, ShownValue);
    }

    public void BannerAdScreenDismissedEvent() { }

    public void BannerAdLeftApplicationEvent() { }

    private static void PostAds(string parameter, string value) => SDKSystem.Instance.PostEvent(nameof(Category.Ads), parameter, value);
}
