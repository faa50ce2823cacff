using Engine;

namespace QelFrame;

/// <summary>
/// The pools service (<see cref="GameEntry.Pool"/>): plain objects by type and scene objects by
/// tag. Every <see cref="ClearInterval"/> seconds of game time it trims the class-object pool.
/// </summary>
public sealed class PoolComponent : QelBaseComponent, IUpdateComponent
{
    /// <summary>The source of templates; when not authored, the one on this component's own object.</summary>
    public ObjectPoolSource? ObjectPoolSource;

    public int ClearInterval = 30;

    private float m_NextClearTime;

    [NotAuthored]
    public PoolManager PoolManager { get; set; } = null!;

    protected override void OnAwake()
    {
        base.OnAwake();
        ObjectPoolSource ??= GetComponent<ObjectPoolSource>();
        ObjectPoolSource?.Init();
        PoolManager = new PoolManager(ObjectPoolSource, LocalTime);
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

    /// <summary>The trim line's date and time: the world's local clock (the wall clock on the desktop).</summary>
    private DateTime LocalTime() => LiveWorld.LocalNow;
}
