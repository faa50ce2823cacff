using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The desktop services behind the SDK wrappers, for the life of the launch scene's framework
/// object: the event recorder (events into "events/" of the player's state folder), the
/// collector's outbox and sender when a collector address is set, remote configuration, and the
/// analytics, app-events and attribution services over the recorder. It ticks them on the main
/// thread and writes what is waiting when the game ends. Without user folders (a test world)
/// nothing is recorded and remote configuration has only its address.
/// </summary>
[ExecutionOrder(-9000)]
public sealed class DesktopServices : Behaviour
{
    /// <summary>Key-value store key of the player's own choice to record events (1) or not (0).</summary>
    public const string RecordingKey = "EventRecording";

    public const string EventsFolder = "events";

    /// <summary>The services of the running world.</summary>
    public static DesktopServices Instance => RunningWorld.Services.Find<DesktopServices>()!;

    public SdkSettings Settings { get; private set; } = new();
    public EventRecorder? Recorder { get; private set; }
    public CollectorOutbox? Outbox { get; private set; }
    public CollectorSender? Sender { get; private set; }
    public RemoteConfigService RemoteConfig { get; private set; } = null!;
    public AnalyticsService Analytics { get; private set; } = null!;
    public AppEventsService AppEvents { get; private set; } = null!;
    public AttributionService Attribution { get; private set; } = null!;

    /// <summary>Whether events are recorded and sent: the player's choice when made, else the setting.</summary>
    public bool Recording => Recorder?.Enabled ?? false;

    /// <summary>The player's choice to record and send events, kept in the saved values.</summary>
    public void SetRecording(bool on)
    {
        LiveWorld.Store.SetInt(RecordingKey, on ? 1 : 0);
        if (Recorder is not null) Recorder.Enabled = on;
    }

    protected override void Awake()
    {
        var world = LiveWorld;
        world.Services.Set(this);
        Settings = SdkSettingsFile.Load(world.Resources, SdkSettings.ResourcePath, GameJson.Default.SdkSettings);
        if (world.Folders is { } folders)
        {
            var events = Path.Combine(folders.State, EventsFolder);
            if (Settings.CollectorUrl.Length > 0) Outbox = new CollectorOutbox(events, Settings.CollectorQueueCapacity);
            Recorder = new EventRecorder(events, DeviceUtil.InstallId(world.Store), Settings, () => world.LocalNow, Outbox)
            {
                Enabled = world.Store.HasKey(RecordingKey) ? world.Store.GetInt(RecordingKey) != 0 : Settings.RecordEvents,
            };
            if (Outbox is not null) Sender = new CollectorSender(Outbox, Settings);
        }
        RemoteConfig = new RemoteConfigService(Settings.RemoteConfigUrl, world.Folders?.Data, Settings.RemoteConfigTimeoutSeconds, RemoteParameterRules.All);
        Analytics = new AnalyticsService(Recorder, RemoteConfig, Settings.DependencyStatus);
        AppEvents = new AppEventsService(Recorder);
        Attribution = new AttributionService(Recorder);
    }

    protected override void Update()
    {
        double now = LiveWorld.Clock.RealTimeSinceStartup;
        Sender?.Tick(now, Recording);
        RemoteConfig.Tick(now);
        Analytics.Tick();
        AppEvents.Tick();
    }

    protected override void OnDestroy()
    {
        // Everything recorded reaches the file and the outbox; what the collector has not taken is sent next run.
        Recorder?.Dispose();
        if (ReferenceEquals(LiveWorld.Services.Find<DesktopServices>(), this)) LiveWorld.Services.Remove<DesktopServices>();
    }
}
