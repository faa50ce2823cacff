using System.Globalization;
using Engine;

namespace TrainRun;

/// <summary>
/// What <see cref="SDKSystem"/> asks of the analytics, app-events, attribution and
/// remote-configuration services. <see cref="LoggedAnalytics"/> serves until those services have
/// desktop wrappers of their own.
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

/// <summary>Writes every analytics and attribution event to the game's log; no remote values.</summary>
public sealed class LoggedAnalytics : IAnalyticsServices
{
    public void StartAnalytics(bool isRelease) { }

    public void StartAttribution(bool isRelease) { }

    public void TrackEvent(string eventToken) => Log.Info($"attribution event {eventToken}");

    public void PostEvent(string logEventName) => Log.Info($"analytics event {logEventName}");

    public void PostEvent(string logEventName, float valueToSum) =>
        Log.Info($"analytics event {logEventName} {logEventName}={valueToSum.ToString(CultureInfo.InvariantCulture)}");

    public void PostEvent(string logEventName, string eventParameterName, string eventParameterDescription) =>
        Log.Info($"analytics event {logEventName} {eventParameterName}={eventParameterDescription}");

    public bool IsActivateFetched => false;

    public string GetStringValue(CloudParameter parameter) => "";

    public bool GetBoolValue(CloudParameter parameter) => false;

    public double GetDoubleValue(CloudParameter parameter) => 0;
}
