using Engine;

namespace QelFrame;

/// <summary>
/// The framework's single entry point: the world's registry of components, one accessor per
/// service (each a lookup into the running world's services), the frame tick of the components that asked for it, shutdown, and the application's
/// pause, focus and quit turned into bus events. Its start step runs before every other
/// component's (lowest execution order), after all of them were created.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class GameEntry : QelComponent
{
    // The published services. Each is null until the entry's start step, and stays null when its
    // component is not in the launch scene (typed non-null so callers need no checks once running).
    public static EventComponent Event => Services.Find<EventComponent>()!;
    public static TimeComponent Time => Services.Find<TimeComponent>()!;
    public static FsmComponent Fsm => Services.Find<FsmComponent>()!;
    public static ProcedureComponent Procedure => Services.Find<ProcedureComponent>()!;
    public static DataTableComponent DataTable => Services.Find<DataTableComponent>()!;
    public static SocketComponent Socket => Services.Find<SocketComponent>()!;
    public static HttpComponent Http => Services.Find<HttpComponent>()!;
    public static DataComponent Data => Services.Find<DataComponent>()!;
    public static LocalizationComponent Localization => Services.Find<LocalizationComponent>()!;
    public static PoolComponent Pool => Services.Find<PoolComponent>()!;
    public static SceneComponent Scene => Services.Find<SceneComponent>()!;
    public static SettingComponent Setting => Services.Find<SettingComponent>()!;
    public static GameObjComponent GameObj => Services.Find<GameObjComponent>()!;
    public static ResourceComponent Resource => Services.Find<ResourceComponent>()!;
    public static DownloadComponent Download => Services.Find<DownloadComponent>()!;
    public static UIComponent UI => Services.Find<UIComponent>()!;

    private static ServiceContainer Services => RunningWorld.Services;

    private static ComponentRegistry Registry => Services.GetOrCreate<ComponentRegistry>();

    public static void RegisterComponent(QelBaseComponent component) => Registry.Register(component);

    /// <summary>The first registered component whose exact type is <paramref name="type"/>; subclasses do not match.</summary>
    public static QelBaseComponent? GetBaseComponent(Type type) => Registry.Find(type);

    public static T? GetBaseComponent<T>() where T : QelBaseComponent => GetBaseComponent(typeof(T)) as T;

    public static void RegisterUpdateComponent(IUpdateComponent component) => Registry.RegisterUpdate(component);

    public static void RemoveUpdateComponent(IUpdateComponent component) => Registry.RemoveUpdate(component);

    protected override void OnStart() => InitBaseComponent();

    public void InitBaseComponent()
    {
        Publish<EventComponent>();
        Publish<TimeComponent>();
        Publish<FsmComponent>();
        Publish<ProcedureComponent>();
        Publish<DataTableComponent>();
        Publish<SocketComponent>();
        Publish<HttpComponent>();
        Publish<DataComponent>();
        Publish<LocalizationComponent>();
        Publish<PoolComponent>();
        Publish<SceneComponent>();
        Publish<SettingComponent>();
        Publish<GameObjComponent>();
        Publish<ResourceComponent>();
        Publish<DownloadComponent>();
        Publish<UIComponent>();
        LiveWorld.MarkPersistent(GameObject);
    }

    protected override void Update() => Registry.TickUpdates();

    protected override void OnDestroy() => Registry.ShutdownAll();

    protected override void OnApplicationPause(bool paused)
    {
        if (HasLiveEvents) Event.Dispatch(CommonEventId.APPLICATION_PAUSE, paused);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (HasLiveEvents) Event.Dispatch(CommonEventId.APPLICATION_FOCUS, hasFocus);
    }

    protected override void OnApplicationQuit()
    {
        if (HasLiveEvents) Event.Dispatch(CommonEventId.APPLICATION_QUIT);
    }

    private static bool HasLiveEvents => EngineObject.IsAlive(Event);

    private void Publish<T>() where T : QelBaseComponent
    {
        var services = LiveWorld.Services;
        if (GetBaseComponent<T>() is { } component) services.Set(component);
        else services.Remove<T>();
    }
}
