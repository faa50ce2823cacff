using Engine;

namespace QelFrame;

/// <summary>
/// The pools service (<see cref="GameEntry.Pool"/>): plain objects by type and scene objects by
/// tag. Every <see cref="ClearInterval"/> seconds of game time it trims the class-object pool.
/// </summary>
public sealed class PoolComponent : QelBaseComponent, IUpdateComponent
{
    private static readonly DateTime s_EngineEpoch = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Local);

    /// <summary>The source of templates; when not authored, the one on this component's own object.</summary>
    public ObjectPoolSource? ObjectPoolSource;

    public int ClearInterval = 30;

    private float m_NextClearTime;

    /// <summary>
    /// Where the trim log line takes the local date and time from, read when a pool component is
    /// created. The desktop program points it at the wall clock; unset, the line shows the start
    /// of 2000 plus the world's real time since start-up, so headless runs log the same text.
    /// </summary>
    public static Func<DateTime>? LocalClock { get; set; }

    [NotAuthored]
    public PoolManager PoolManager { get; set; } = null!;

    protected override void OnAwake()
    {
        base.OnAwake();
        ObjectPoolSource ??= GetComponent<ObjectPoolSource>();
        ObjectPoolSource?.Init();
        PoolManager = new PoolManager(ObjectPoolSource, LocalClock ?? EngineLocalTime);
        GameEntry.RegisterUpdateComponent(this);
        m_NextClearTime = (float)LiveWorld.Clock.Time;
    }

    protected override void OnStart() => InitReside();

    /// <summary>Only string-keyed maps of any values keep a few idle objects through a trim.</summary>
    public void InitReside() => SetClassObjectResideCount<Dictionary<string, object>>(3);

    public void OnUpdate()
    {
        float now = (float)LiveWorld.Clock.Time;
        if (now <= m_NextClearTime + ClearInterval) return;
        m_NextClearTime = now;
        PoolManager.ClearClassObjectPool();
    }

    public T DequeueClassObject<T>() where T : class, new() => PoolManager.ClassObjectPool.Dequeue<T>();

    public void EnqueueClassObject(object obj) => PoolManager.ClassObjectPool.Enqueue(obj);

    public void SetClassObjectResideCount<T>(byte count) => PoolManager.ClassObjectPool.SetResideCount<T>(count);

    /// <summary>An object of the tag, activated and told it spawned; null when the tag has no template.</summary>
    public T? GameObjectSpawn<T>(ObjectTag tag) where T : ObjectBase => PoolManager.GameObjectPool.Spawn<T>(tag);

    public void GameObjectDespawn<T>(T t) where T : ObjectBase => PoolManager.GameObjectPool.Despawn(t);

    public override void Shutdown()
    {
        GameEntry.RemoveUpdateComponent(this);
        PoolManager.Dispose();
    }

    private DateTime EngineLocalTime() => s_EngineEpoch.AddSeconds(LiveWorld.Clock.RealTimeSinceStartup);
}
