using System.Globalization;

namespace TrainRun;

/// <summary>
/// The analytics, app-events and attribution wrappers behind <see cref="SDKSystem"/>, over the
/// world's desktop services: analytics events go to app events first and then analytics,
/// attribution events by token, and remote values come from the analytics wrapper.
/// </summary>
public sealed class AnalyticsWrappers : IAnalyticsServices
{
    private FirebaseContorl? m_FirebaseContorl;
    private FaceBookContorl? m_FBContorl;
    private AdjustContorl? m_AdjusetContorl;

    public FirebaseContorl? Firebase => m_FirebaseContorl;

    public void StartAnalytics(bool isRelease)
    {
        var services = QelFrame.RunningWorld.Services.Find<DesktopServices>();
        m_FirebaseContorl = new FirebaseContorl(services);
        m_FirebaseContorl.Initialize(isRelease);
        m_FBContorl = new FaceBookContorl(services?.AppEvents);
        m_FBContorl.Initialize(isRelease);
    }

    public void StartAttribution(bool isRelease)
    {
        var services = QelFrame.RunningWorld.Services.Find<DesktopServices>();
        m_AdjusetContorl = new AdjustContorl(services?.Attribution, SDKSystem.Instance.Attribution);
        m_AdjusetContorl.Initialize(isRelease);
    }

    public void TrackEvent(string eventToken) => m_AdjusetContorl?.TrackEvent(eventToken);

    public void PostEvent(string logEventName)
    {
        m_FBContorl?.PostEvent(logEventName);
        m_FirebaseContorl?.PostEvent(logEventName);
    }

    /// <summary>The value goes to analytics as a parameter named like the event, in the invariant form ("2.5", never "2,5").</summary>
    public void PostEvent(string logEventName, float valueToSum)
    {
        m_FBContorl?.PostEvent(logEventName, valueToSum);
        m_FirebaseContorl?.PostEvent(logEventName, logEventName, valueToSum.ToString(CultureInfo.InvariantCulture));
    }

    public void PostEvent(string logEventName, string eventParameterName, string eventParameterDescription)
    {
        m_FBContorl?.PostEvent(logEventName, eventParameterName, eventParameterDescription);
        m_FirebaseContorl?.PostEvent(logEventName, eventParameterName, eventParameterDescription);
    }

    public bool IsActivateFetched => m_FirebaseContorl?.IsActivateFetched == true;

    public string GetStringValue(CloudParameter parameter) => m_FirebaseContorl?.GetStringValue(parameter) ?? "";

    public bool GetBoolValue(CloudParameter parameter) => m_FirebaseContorl?.GetBoolValue(parameter) ?? false;

    public double GetDoubleValue(CloudParameter parameter) => m_FirebaseContorl?.GetDoubleValue(parameter) ?? 0;
}
