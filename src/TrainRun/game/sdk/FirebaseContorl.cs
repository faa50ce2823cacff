using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The analytics and remote-configuration wrapper. It starts once the service's start-up check
/// answers "Available"; from then on it logs analytics events and reads remote values, before
/// that (and for the whole run after a failed check) events are dropped and remote reads fall
/// back to the facade's defaults.
/// </summary>
public sealed class FirebaseContorl : SDKBase
{
    public const string AvailableStatus = "Available";
    public const string SignUpMethodProperty = "sign_up_method";
    public const string SignUpMethod = "Google";
    public const string LoginEvent = "login";

    private static readonly TimeSpan s_SessionTimeout = TimeSpan.FromMinutes(30);

    private readonly DesktopServices? m_Services;
    private volatile bool isInitSucceed;

    /// <param name="services">The desktop services of this world; none leaves the wrapper unstarted.</param>
    public FirebaseContorl(DesktopServices? services) => m_Services = services;

    /// <summary>The service is started and has its defaults; until then nothing is logged or read.</summary>
    public bool IsInitSucceed => isInitSucceed;

    /// <summary>Asks the service to check what it needs; the answer comes in a later frame.</summary>
    public override void Initialize(bool isRelease)
    {
        if (m_Services is null)
        {
            Log.Error($"Could not resolve all Firebase dependencies: UnavailableOther");
            return;
        }
        m_Services.Analytics.CheckAndFixDependencies(OnDependencyStatus);
    }

    private void OnDependencyStatus(string status)
    {
        if (status == AvailableStatus) OnInitSucceed();
        else Log.Error($"Could not resolve all Firebase dependencies: {status}");
    }

    /// <summary>Configures the started service and hands it the defaults; the flag is set last, so a reader that sees it sees the rest.</summary>
    public void OnInitSucceed()
    {
        var analytics = m_Services!.Analytics;
        analytics.CollectionEnabled = true;
        analytics.SetUserProperty(SignUpMethodProperty, SignUpMethod);
        analytics.UserId = DeviceUtil.DeviceIdentifier;
        analytics.SessionTimeout = s_SessionTimeout;
        analytics.LogEvent(LoginEvent);
        SetDefaults();
        isInitSucceed = true;
    }

    /// <summary>Gives the remote configuration the facade's defaults and starts one fetch.</summary>
    public void SetDefaults()
    {
        var remote = m_Services!.RemoteConfig;
        remote.SetDefaults(SDKSystem.Instance.Defaults);
        remote.Fetch(RunningWorld.World.Clock.RealTimeSinceStartup);
    }

    /// <summary>False before the start; afterwards whether fetched values are activated (the cached ones of the last run count).</summary>
    public bool IsActivateFetched => isInitSucceed && m_Services!.RemoteConfig.ActivateFetched();

    public string GetStringValue(CloudParameter parameter) => m_Services?.RemoteConfig.GetStringValue(parameter.ToString()) ?? "";

    public bool GetBoolValue(CloudParameter parameter) => m_Services?.RemoteConfig.GetBoolValue(parameter.ToString()) ?? false;

    public double GetDoubleValue(CloudParameter parameter) => m_Services?.RemoteConfig.GetDoubleValue(parameter.ToString()) ?? 0;

    public void PostEvent(string logEventName)
    {
        if (isInitSucceed) m_Services!.Analytics.LogEvent(logEventName);
    }

    public void PostEvent(string logEventName, string eventParameterName, string eventParameterDescription)
    {
        if (isInitSucceed) m_Services!.Analytics.LogEvent(logEventName, eventParameterName, eventParameterDescription);
    }
}
