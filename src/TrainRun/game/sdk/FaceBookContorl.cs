/*
 * Forwards app events to the desktop service, but only while that service reports itself
 * initialized; events posted earlier are dropped, not queued. Initialize must run first, since it
 * activates the app at once or asks the service to start and call back.
 */
using Engine;

namespace TrainRun;

/// <summary>The app-events wrapper: reports the app's activation once the service is up, then app events.</summary>
public sealed class FaceBookContorl : SDKBase
{
    public const string InitFailed = "Failed to Initialize the Facebook SDK";

    private readonly AppEventsService? m_Service;

    /// <param name="service">The desktop app-events service; none drops every event.</param>
    public FaceBookContorl(AppEventsService? service) => m_Service = service;

    private bool IsInitialized => m_Service?.IsInitialized == true;

    public override void Initialize(bool isRelease)
    {
        if (m_Service is null)
        {
            Log.Warning(InitFailed);
            return;
        }
        if (m_Service.IsInitialized) m_Service.ActivateApp();
        else m_Service.Init(InitCallback);
    }

    public void InitCallback()
    {
        // The callback carries no result, so the service's state is read again to tell success
        // from failure.
        if (IsInitialized) m_Service!.ActivateApp();
        else Log.Warning(InitFailed);
    }

    public void PostEvent(string logEventName)
    {
        // IsInitialized is true only for a non-null service, which is what makes the
        // null-forgiving access valid.
        if (IsInitialized) m_Service!.LogAppEvent(logEventName, null, null, null);
    }

    public void PostEvent(string logEventName, float valueToSum)
    {
        if (IsInitialized) m_Service!.LogAppEvent(logEventName, valueToSum, null, null);
    }

    public void PostEvent(string logEventName, string eventParameterName, string eventParameterDescription)
    {
        // Passes 0 as the value, where the name-only overload passes null.
        if (IsInitialized) m_Service!.LogAppEvent(logEventName, 0, eventParameterName, eventParameterDescription);
    }
}
