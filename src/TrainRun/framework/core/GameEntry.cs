using Engine;

namespace QelFrame;

/// <summary>
/// The framework's single entry point: a class-wide registry of components, one accessor per
/// service, the frame tick of the components that asked for it, shutdown, and the application's
/// pause, focus and quit turned into bus events. Its start step runs before every other
/// component's (lowest execution order), after all of them were created.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class GameEntry : QelComponent
{
    private static readonly LinkedList<QelBaseComponent> m_BaseComponentList = new();
    private static readonly LinkedList<IUpdateComponent> m_UpdateComponentList = new();
    private static readonly List<IUpdateComponent> s_TickBuffer = [];

    // The published services. Each is null until the entry's start step, and stays null when its
    // component is not in the launch scene (typed non-null so callers need no checks once running).
    public static EventComponent Event { get; set; } = null!;
    public static TimeComponent Time { get; set; } = null!;
    public static FsmComponent Fsm { get; set; } = null!;
    public static ProcedureComponent Procedure { get; set; } = null!;
    public static DataTableComponent DataTable { get; set; } = null!;
    public static SocketComponent Socket { get; set; } = null!;
    public static HttpComponent Http { get; set; } = null!;
    public static DataComponent Data { get; set; } = null!;
    public static LocalizationComponent Localization { get; set; } = null!;
    public static PoolComponent Pool { get; set; } = null!;
    public static SceneComponent Scene { get; set; } = null!;
    public static SettingComponent Setting { get; set; } = null!;
    public static GameObjComponent GameObj { get; set; } = null!;
    public static ResourceComponent Resource { get; set; } = null!;
    public static DownloadComponent Download { get; set; } = null!;
    public static UIComponent UI { get; set; } = null!;

    public static void RegisterComponent(QelBaseComponent component)
    {
        if (!m_BaseComponentList.Contains(component)) m_BaseComponentList.AddLast(component);
    }

    /// <summary>The first registered component whose exact type is <paramref name="type"/>; subclasses do not match.</summary>
    public static QelBaseComponent? GetBaseComponent(Type type)
    {
        for (var node = m_BaseComponentList.First; node is not null; node = node.Next)
            if (node.Value.GetType() == type) return node.Value;
        return null;
    }

    public static T? GetBaseComponent<T>() where T : QelBaseComponent => GetBaseComponent(typeof(T)) as T;

    public static void RegisterUpdateComponent(IUpdateComponent component)
    {
        if (!m_UpdateComponentList.Contains(component)) m_UpdateComponentList.AddLast(component);
    }

    public static void RemoveUpdateComponent(IUpdateComponent component) => m_UpdateComponentList.Remove(component);

    /// <summary>
    /// Forgets every registration and accessor. The registry is class-wide and a run never clears
    /// it; a test or tool that boots a second world in the same process starts from here.
    /// </summary>
    internal static void ResetRegistry()
    {
        m_BaseComponentList.Clear();
        m_UpdateComponentList.Clear();
        Event = null!; Time = null!; Fsm = null!; Procedure = null!; DataTable = null!; Socket = null!;
        Http = null!; Data = null!; Localization = null!; Pool = null!; Scene = null!; Setting = null!;
        GameObj = null!; Resource = null!; Download = null!; UI = null!;
    }

    protected override void OnStart() => InitBaseComponent();

    public void InitBaseComponent()
    {
        Event = GetBaseComponent<EventComponent>()!;
        Time = GetBaseComponent<TimeComponent>()!;
        Fsm = GetBaseComponent<FsmComponent>()!;
        Procedure = GetBaseComponent<ProcedureComponent>()!;
        DataTable = GetBaseComponent<DataTableComponent>()!;
        Socket = GetBaseComponent<SocketComponent>()!;
        Http = GetBaseComponent<HttpComponent>()!;
        Data = GetBaseComponent<DataComponent>()!;
        Localization = GetBaseComponent<LocalizationComponent>()!;
        Pool = GetBaseComponent<PoolComponent>()!;
        Scene = GetBaseComponent<SceneComponent>()!;
        Setting = GetBaseComponent<SettingComponent>()!;
        GameObj = GetBaseComponent<GameObjComponent>()!;
        Resource = GetBaseComponent<ResourceComponent>()!;
        Download = GetBaseComponent<DownloadComponent>()!;
        UI = GetBaseComponent<UIComponent>()!;
        LiveWorld.MarkPersistent(GameObject);
    }

    protected override void Update()
    {
        // A tick may add or remove components (its own or another's): walk a copy, and skip an
        // entry that left the list earlier in this tick. Components added now tick next frame.
        var ticking = s_TickBuffer;
        ticking.AddRange(m_UpdateComponentList);
        try
        {
            for (int i = 0; i < ticking.Count; i++)
                if (m_UpdateComponentList.Contains(ticking[i])) ticking[i].OnUpdate();
        }
        finally { ticking.Clear(); }
    }

    protected override void OnDestroy()
    {
        for (var node = m_BaseComponentList.First; node is not null; node = node.Next) node.Value.Shutdown();
    }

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
}
