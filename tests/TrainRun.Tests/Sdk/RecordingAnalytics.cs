/*
 * Takes the place of the analytics services in tests: what the game sends is kept as strings in
 * two lists, and remote values come from a dictionary the test fills.
 */
namespace TrainRun.Tests.Sdk;

/// <summary>Keeps every attribution token and analytics event the game sends, in order, and can serve remote values.</summary>
internal sealed class RecordingAnalytics : IAnalyticsServices
{
    public List<string> Tracked { get; } = [];

    public List<string> Posted { get; } = [];

    public Dictionary<CloudParameter, object> Remote { get; } = [];

    public void StartAnalytics(bool isRelease) { }

    public void StartAttribution(bool isRelease) { }

    public void TrackEvent(string eventToken) => Tracked.Add(eventToken);

    public void PostEvent(string logEventName) => Posted.Add(logEventName);

    public void PostEvent(string logEventName, float valueToSum) => Posted.Add($"{logEventName} {valueToSum}");

    public void PostEvent(string logEventName, string eventParameterName, string eventParameterDescription) =>
        Posted.Add($"{logEventName} {eventParameterName}={eventParameterDescription}");

    /// <summary>
    /// One entry is enough to count as fetched, and the getters throw on a missing key. A test that
    /// sets one parameter must therefore set each one the game will read.
    /// </summary>
    public bool IsActivateFetched => Remote.Count > 0;

    public string GetStringValue(CloudParameter parameter) => Remote[parameter].ToString()!;

    public bool GetBoolValue(CloudParameter parameter) => (bool)Remote[parameter];

    /// <summary>
    /// Accepts a stored int or double alike, such as 60 or 2.9, whereas GetBoolValue needs a real
    /// bool.
    /// </summary>
    public double GetDoubleValue(CloudParameter parameter) => Convert.ToDouble(Remote[parameter]);

    /// <summary>The attribution events sent, by their <see cref="AjConfig"/> names.</summary>
    public List<string> TrackedNames()
    {
        var names = new List<string>();
        foreach (var token in Tracked)
        {
            // GetValue(null) reads static properties. A token matching no property adds no name,
            // and one shared by two properties adds both.
            foreach (var property in typeof(AjConfig).GetProperties())
                if ((string)property.GetValue(null)! == token) names.Add(property.Name);
        }
        return names;
    }
}
