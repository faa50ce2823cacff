namespace TrainRun;

/// <summary>
/// The desktop analytics service: a start-up check whose answer is a setting (so the failure
/// path can be chosen), a collection switch, user properties and events, all into the recorder,
/// and the remote configuration beside it. The check answers on the main thread, a frame later.
/// </summary>
public sealed class AnalyticsService(EventRecorder? recorder, RemoteConfigService remoteConfig, string dependencyStatus)
{
    private Action<string>? m_PendingCheck;

    public RemoteConfigService RemoteConfig { get; } = remoteConfig;

    /// <summary>Events are logged only while collection is on (the wrapper turns it on once started).</summary>
    public bool CollectionEnabled { get; set; }

    public string UserId { get; set; } = "";

    public TimeSpan SessionTimeout { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>Checks what the service needs; <paramref name="onStatus"/> hears the status name in a later frame.</summary>
    public void CheckAndFixDependencies(Action<string> onStatus) => m_PendingCheck = onStatus;

    public void SetUserProperty(string name, string value) => Log("user_property", name, value);

    public void LogEvent(string name) => Log(name, null, null);

    public void LogEvent(string name, string parameterName, string parameterValue) => Log(name, parameterName, parameterValue);

    internal void Tick()
    {
        if (m_PendingCheck is not { } answer) return;
        m_PendingCheck = null;
        answer(dependencyStatus);
    }

    private void Log(string name, string? parameterName, string? parameterValue)
    {
        if (CollectionEnabled) recorder?.Record(EventService.Analytics, name, parameterName, parameterValue);
    }
}

/// <summary>
/// The desktop app-events service: initialised with a completion callback a frame later, then
/// app activations and app events (with an optional value to sum and one parameter) into the recorder.
/// </summary>
public sealed class AppEventsService(EventRecorder? recorder)
{
    public const string ActivateAppEvent = "fb_mobile_activate_app";

    private Action? m_PendingInit;

    public bool IsInitialized { get; private set; }

    /// <summary>Starts the service; <paramref name="onInitComplete"/> runs once it is up, in a later frame.</summary>
    public void Init(Action? onInitComplete)
    {
        if (IsInitialized) return;
        m_PendingInit = onInitComplete ?? NoAnswer;
    }

    public void ActivateApp() => LogAppEvent(ActivateAppEvent, null, null, null);

    public void LogAppEvent(string name, double? valueToSum, string? parameterName, string? parameterValue)
    {
        if (IsInitialized) recorder?.Record(EventService.AppEvents, name, parameterName, parameterValue, valueToSum);
    }

    internal void Tick()
    {
        if (m_PendingInit is not { } answer) return;
        m_PendingInit = null;
        IsInitialized = true;
        answer();
    }

    private static void NoAnswer() { }
}

/// <summary>
/// The desktop attribution service: started with the application's token and its environment,
/// then every tracked event by token into the recorder, tagged with the environment and named
/// by the event the token stands for (unknown for a token of no event).
/// </summary>
public sealed class AttributionService(EventRecorder? recorder)
{
    public const string Production = "production";
    public const string Sandbox = "sandbox";
    public const string SessionEvent = "session_start";
    public const string UnknownEvent = "unknown";

    /// <summary>"production" or "sandbox" once started; null before.</summary>
    public string? Environment { get; private set; }

    public string LogLevel { get; private set; } = "Info";
    public bool SendInBackground { get; private set; }
    public bool EventBuffering { get; private set; }
    public bool LaunchDeferredDeeplink { get; private set; }
    public bool IsPaused { get; private set; }

    public void Start(string appToken, bool production, string logLevel, bool sendInBackground, bool eventBuffering, bool launchDeferredDeeplink)
    {
        Environment = production ? Production : Sandbox;
        LogLevel = logLevel;
        SendInBackground = sendInBackground;
        EventBuffering = eventBuffering;
        LaunchDeferredDeeplink = launchDeferredDeeplink;
        recorder?.Record(EventService.Attribution, SessionEvent, token: appToken, environment: Environment);
    }

    /// <summary>Records the event of <paramref name="token"/> under <paramref name="eventName"/>; one tracked before the start keeps no environment.</summary>
    public void TrackEvent(string token, string? eventName) =>
        recorder?.Record(EventService.Attribution, eventName ?? UnknownEvent, token: token, environment: Environment);

    public void OnPause() => IsPaused = true;

    public void OnResume() => IsPaused = false;
}
