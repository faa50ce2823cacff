namespace TrainRun;

/// <summary>
/// What <see cref="SDKSystem"/> asks of the analytics, app-events, attribution and
/// remote-configuration services: <see cref="AnalyticsWrappers"/> in the game, a recording stand-in in tests.
/// </summary>
public interface IAnalyticsServices
{
    /// <summary>Starts the analytics and app-events services; runs before the ad wrapper starts.</summary>
    void StartAnalytics(bool isRelease);

    /// <summary>Starts the attribution service; runs after the ad wrapper started.</summary>
    void StartAttribution(bool isRelease);

    /// <summary>An attribution event by its token.</summary>
    void TrackEvent(string eventToken);

    void PostEvent(string logEventName);

    void PostEvent(string logEventName, float valueToSum);

    void PostEvent(string logEventName, string eventParameterName, string eventParameterDescription);

    /// <summary>Whether fetched remote values are active; until then every value is a built-in default.</summary>
    bool IsActivateFetched { get; }

    string GetStringValue(CloudParameter parameter);

    bool GetBoolValue(CloudParameter parameter);

    double GetDoubleValue(CloudParameter parameter);
}
