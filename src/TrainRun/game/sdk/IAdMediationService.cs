namespace TrainRun;

/// <summary>
/// An ad mediation service as <see cref="IronSourceContorl"/> uses it: started with an app key
/// and its ad units, it loads and shows rewarded videos, interstitials and a banner, and reports
/// what happens through its events, always on the main thread and in a later frame than the call
/// that caused them.
/// </summary>
public interface IAdMediationService
{
    /// <summary>Logs the traffic of the service's network adapters.</summary>
    void SetAdaptersDebug(bool enabled);

    /// <summary>Checks its own set-up and writes the result to the log.</summary>
    void ValidateIntegration();

    void Init(string appKey, params string[] adUnits);

    void OnApplicationPause(bool paused);

    bool IsRewardedVideoAvailable();
    void ShowRewardedVideo();

    void LoadInterstitial();
    bool IsInterstitialReady();
    void ShowInterstitial();

    /// <summary>Loads a banner of the standard size at the bottom of the screen.</summary>
    void LoadBanner();
    void DisplayBanner();
    void HideBanner();

    event Action RewardedVideoAdOpenedEvent;
    event Action RewardedVideoAdClosedEvent;
    event Action<bool> RewardedVideoAvailabilityChangedEvent;
    event Action RewardedVideoAdStartedEvent;
    event Action RewardedVideoAdEndedEvent;
    /// <summary>The placement's name.</summary>
    event Action<string> RewardedVideoAdRewardedEvent;
    /// <summary>What went wrong.</summary>
    event Action<string> RewardedVideoAdShowFailedEvent;
    event Action<string> RewardedVideoAdClickedEvent;

    event Action InterstitialAdReadyEvent;
    event Action<string> InterstitialAdLoadFailedEvent;
    event Action InterstitialAdShowSucceededEvent;
    event Action<string> InterstitialAdShowFailedEvent;
    event Action InterstitialAdClickedEvent;
    event Action InterstitialAdOpenedEvent;
    event Action InterstitialAdClosedEvent;

    event Action BannerAdLoadedEvent;
    event Action<string> BannerAdLoadFailedEvent;
    event Action BannerAdClickedEvent;
    event Action BannerAdScreenPresentedEvent;
    event Action BannerAdScreenDismissedEvent;
    event Action BannerAdLeftApplicationEvent;
}
