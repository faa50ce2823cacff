using System.Globalization;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The one door between the game and the outside services: rewarded videos, interstitials and
/// the banner through the ad wrapper, attribution and analytics events, and the remote
/// parameters, which fall back to built-in defaults until remote values are active. Every ad
/// pauses the interstitial timer while it is on screen and restarts it after its answer.
/// </summary>
/// <remarks>
/// One instance per running world: a second world in the same process (a test, a tool) gets a
/// fresh one with its own ad service.
/// </remarks>
public sealed class SDKSystem
{
    private const string MissingDefault = "未找到参数:";

    private readonly World? m_World;
    private IronSourceContorl? m_ISContorl;
    private Dictionary<AdsEventId, Action<bool>?>? eventCallBackDic;

    private SDKSystem(World? world) => m_World = world;

    /// <summary>The facade of the running world, made on first use.</summary>
    public static SDKSystem Instance
    {
        get
        {
            var world = RunningWorld.World;
            var sdk = world.Services.Find<SDKSystem>();
            if (sdk is null) world.Services.Set(sdk = new SDKSystem(world));
            return sdk;
        }
    }

    /// <summary>Built-in remote-parameter defaults by <see cref="CloudParameter"/> name: integers, and a boolean for the banner switch.</summary>
    public Dictionary<string, object> Defaults { get; set; } = [];

    /// <summary>Handed to every wrapper's start; nothing sets it to false in a shipped game.</summary>
    public bool IsRelease { get; set; } = true;

    /// <summary>The analytics, attribution and remote-configuration services.</summary>
    public IAnalyticsServices Analytics { get; set; } = new AnalyticsWrappers();

    /// <summary>The mediation service the ad wrapper starts; the desktop ad service unless one was set before <see cref="Initialize"/>.</summary>
    public IAdMediationService? AdService { get; set; }

    /// <summary>The ad service's mode from the command line; overrides the setting.</summary>
    public AdServiceMode? AdModeOverride { get; set; }

    public AdSettings AdSettings { get; private set; } = new();

    public AttributionSettings Attribution { get; private set; } = new();

    public IronSourceContorl ISContorl => m_ISContorl ?? throw new InvalidOperationException("The SDK facade is used before it was initialised.");

    public bool IsInitialized => m_ISContorl is not null;

    /// <summary>Builds the defaults, reads the services' settings, and starts the services: analytics, ads, attribution.</summary>
    public void Initialize()
    {
        RegisterDefault();
        var resources = (m_World ?? throw new InvalidOperationException("The SDK facade starts in a running world, and none is running.")).Resources;
        AdSettings = SdkSettingsFile.Load(resources, AdSettings.ResourcePath, GameJson.Default.AdSettings);
        Attribution = SdkSettingsFile.Load(resources, AttributionSettings.ResourcePath, GameJson.Default.AttributionSettings);
        Analytics.StartAnalytics(IsRelease);
        AdService ??= new DesktopAdService(m_World, AdSettings, AdModeOverride ?? AdSettings.ServiceMode);
        m_ISContorl = new IronSourceContorl(AdService, AdSettings.AppKey);
        m_ISContorl.Initialize(IsRelease);
        Analytics.StartAttribution(IsRelease);
        eventCallBackDic = [];
    }

    public void RegisterDefault() => Defaults = new Dictionary<string, object>
    {
        [nameof(CloudParameter.OnSettleShowInterstInterval)] = 2,
        [nameof(CloudParameter.InsertTriggerTime)] = 60,
        [nameof(CloudParameter.BannerSwitch)] = true,
        [nameof(CloudParameter.RefreshCount)] = 2,
    };

    /// <summary>Makes <paramref name="callBack"/> the pending answer of <paramref name="key"/>; an earlier one is dropped unanswered.</summary>
    public void RegisterEvent(AdsEventId key, Action<bool> callBack) => Callbacks[key] = callBack;

    /// <summary>Answers the pending callback of <paramref name="key"/>, if any, once; a later answer finds nothing.</summary>
    public void InvokeEvent(AdsEventId key, bool result)
    {
        var callbacks = Callbacks;
        if (!callbacks.TryGetValue(key, out var callBack)) return;
        try { callBack?.Invoke(result); }
        finally { callbacks.Remove(key); }
    }

    public void TrackEvent(string eventToken) => Analytics.TrackEvent(eventToken);

    public void PostEvent(string logEventName) => Analytics.PostEvent(logEventName);

    public void PostEvent(string logEventName, float valueToSum) => Analytics.PostEvent(logEventName, valueToSum);

    public void PostEvent(string logEventName, string eventParameterName, string eventParameterDescription) =>
        Analytics.PostEvent(logEventName, eventParameterName, eventParameterDescription);

    public bool IsVideoAvailable => ISContorl.IsVideoAvailable;

    /// <summary>Whether an interstitial is ready; when not, the ad wrapper starts loading one.</summary>
    public bool IsInterstitialReady => ISContorl.IsInterstitialReady;

    /// <summary>Shows a rewarded video; <paramref name="callBack"/> hears true when the reward is granted, false otherwise (also at once when none is available).</summary>
    public void ShowVideo(Action<bool>? callBack) => Show(AdsEventId.Video, callBack);

    /// <summary>Shows an interstitial; <paramref name="callBack"/> hears true when it closes, false when none was ready or it failed.</summary>
    public void ShowInterstitial(Action<bool>? callBack) => Show(AdsEventId.Interstitial, callBack);

    // The answer comes later from the wrapper's events, or now when no ad of the kind is ready.
    private void Show(AdsEventId kind, Action<bool>? callBack)
    {
        RegisterEvent(kind, RegisterInsertEvent(callBack));
        bool video = kind == AdsEventId.Video;
        if (video ? IsVideoAvailable : IsInterstitialReady)
        {
            if (video) ISContorl.ShowVideo();
            else ISContorl.ShowInterstitial();
            return;
        }
        InvokeEvent(kind, false);
    }

    /// <summary>Pauses the interstitial timer now; the returned answer passes the result on and then restarts the timer.</summary>
    public Action<bool> RegisterInsertEvent(Action<bool>? callBcak)
    {
        InsertLogic.StopTimeAction();
        return result =>
        {
            callBcak?.Invoke(result);
            InsertLogic.OpenTheTiming();
        };
    }

    public void DisplayBanner() => ISContorl.DisplayBanner();

    public void HideBanner() => ISContorl.HideBanner();

    public string GetStringValue(CloudParameter parameter) =>
        Analytics.IsActivateFetched ? Analytics.GetStringValue(parameter) : GetParameterValue<string>(parameter) ?? "";

    public bool GetBoolValue(CloudParameter parameter) =>
        Analytics.IsActivateFetched ? Analytics.GetBoolValue(parameter) : GetParameterValue<bool>(parameter);

    public double GetDoubleValue(CloudParameter parameter)
    {
        if (Analytics.IsActivateFetched) return Analytics.GetDoubleValue(parameter);
        if (!Defaults.TryGetValue(parameter.ToString(), out var value)) return 0;
        return double.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;
    }

    /// <summary>The built-in default of <paramref name="cloudParameter"/>; a missing one is logged and reads as the type's default.</summary>
    public T? GetParameterValue<T>(CloudParameter cloudParameter)
    {
        string name = cloudParameter.ToString();
        if (!Defaults.TryGetValue(name, out var value))
        {
            Log.Info(MissingDefault + name);
            return default;
        }
        return (T)value;
    }

    private Dictionary<AdsEventId, Action<bool>?> Callbacks =>
        eventCallBackDic ?? throw new InvalidOperationException("The SDK facade is used before it was initialised.");
}
