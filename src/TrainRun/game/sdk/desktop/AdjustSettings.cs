using Engine;

namespace TrainRun;

/// <summary>
/// The attribution service's settings: the application's token, the service's log level and the
/// token of each tracked event, as the service issued them for this application. Read from
/// "Config/adjust"; a bad or missing token is reported with the file and field.
/// </summary>
public sealed class AdjustSettings
{
    public const string ResourcePath = "Config/adjust";

    /// <summary>The tracked events, by the names the game sends them under.</summary>
    public static readonly string[] EventNames =
    [
        "Banner_Show", "Banner_Tap", "Interstitial_Show", "Interstitial_Tap", "Video_Show", "Video_Tap",
        "LevelReset_Show", "LevelReset_Click", "LevelReset_Show_Ad", "LevelReset_Click_Ad", "LevelReset_Show_Succeed",
        "LevelSkip_Show", "LevelSkip_Click", "LevelSkip_Show_Succeed",
        "LevelHint_Show", "LevelHint_Click", "LevelHint_Show_Succeed",
    ];

    /// <summary>The service's log levels, in its order (Verbose is 1).</summary>
    public static readonly string[] LogLevels = ["Verbose", "Debug", "Info", "Warn", "Error", "Assert", "Suppress"];

    public const int AppTokenLength = 12;
    public const int EventTokenLength = 6;

    /// <summary>The application's token: 12 lower-case letters and digits.</summary>
    public string AppToken { get; set; } = "";

    public string LogLevel { get; set; } = "Info";

    /// <summary>Event name to its 6-character token.</summary>
    public Dictionary<string, string> Tokens { get; set; } = [];

    /// <summary>The token of <paramref name="eventName"/>; empty when the settings lack it (that was reported at load).</summary>
    public string Token(string eventName) => Tokens.TryGetValue(eventName, out var token) ? token : "";

    /// <summary>The event name a token stands for, or null for a token of no known event.</summary>
    public string? EventName(string token)
    {
        foreach (var (name, value) in Tokens)
            if (value == token) return name;
        return null;
    }

    /// <summary>Throws a <see cref="DocumentException"/> naming <paramref name="source"/> and the first bad field.</summary>
    public void Validate(string source)
    {
        Tokens ??= [];
        CheckToken(source, nameof(AppToken), AppToken, AppTokenLength);
        if (Array.IndexOf(LogLevels, LogLevel) < 0)
            throw new DocumentException($"{source}: {nameof(LogLevel)}: '{LogLevel}' is not one of {string.Join(", ", LogLevels)}");
        foreach (var name in Tokens.Keys)
            if (Array.IndexOf(EventNames, name) < 0) throw new DocumentException($"{source}: {nameof(Tokens)}.{name}: no such event");
        foreach (var name in EventNames)
            CheckToken(source, $"{nameof(Tokens)}.{name}", Tokens.GetValueOrDefault(name), EventTokenLength);
        // A token names one event, or the recorded lines could not tell them apart.
        foreach (var name in EventNames)
            if (EventName(Tokens[name]) != name) throw new DocumentException($"{source}: {nameof(Tokens)}.{name}: '{Tokens[name]}' is also the token of {EventName(Tokens[name])}");
    }

    private static void CheckToken(string source, string field, string? token, int length)
    {
        if (token is null || token.Length != length || !token.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9'))
            throw new DocumentException($"{source}: {field}: '{token}' is not {length} lower-case letters and digits");
    }
}
