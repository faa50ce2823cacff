namespace TrainRun;

/// <summary>
/// The attribution wrapper: starts the service with the application's token, production for a
/// release start and sandbox otherwise, then tracks events by token.
/// </summary>
public sealed class AdjustContorl : SDKBase
{
    private readonly bool eventBuffering = false;
    private readonly bool sendInBackground = false;
    private readonly bool launchDeferredDeeplink = true;
    private readonly string appToken;
    private readonly string logLevel = "Info";

    private readonly AttributionService? m_Service;
    private readonly AttributionSettings m_Settings;

    /// <param name="service">The desktop attribution service; none drops every event.</param>
    /// <param name="settings">The application's token and the event tokens.</param>
    public AdjustContorl(AttributionService? service, AttributionSettings settings)
    {
        m_Service = service;
        m_Settings = settings;
        appToken = settings.AppToken;
    }

    public override void Initialize(bool isRelease) =>
        m_Service?.Start(appToken, isRelease, logLevel, sendInBackground, eventBuffering, launchDeferredDeeplink);

    public bool IsEditor() => false;

    public override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) m_Service?.OnPause();
        else m_Service?.OnResume();
    }

    /// <summary>Tracks the event of <paramref name="eventToken"/>, named by the event the settings give that token.</summary>
    public void TrackEvent(string eventToken) => m_Service?.TrackEvent(eventToken, m_Settings.EventName(eventToken));
}
