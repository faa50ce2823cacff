using Engine;

namespace QelFrame;

/// <summary>
/// Recycles instantiated scene objects by tag, oldest first, creating new ones from the source's
/// templates. It never destroys or reparents an object; idle objects stay inactive where they are.
/// </summary>
public sealed class GameObjectPool
{
    private readonly ObjectPoolSource? m_ObjectPoolSource;
    private readonly object m_Gate = new();

    /// <param name="objectPoolSource">The templates; without one every spawn reports a missing template.</param>
    public GameObjectPool(ObjectPoolSource? objectPoolSource) => m_ObjectPoolSource = objectPoolSource;

    public Dictionary<ObjectTag, Queue<GameObject>> ObjectPoolDic { get; set; } = [];

    /// <summary>An idle object of the tag, or a new one; null (after the error) when the tag has no template.</summary>
    public T? Spawn<T>(ObjectTag objTag) where T : ObjectBase
    {
        lock (m_Gate)
        {
            if (!ObjectPoolDic.TryGetValue(objTag, out var queue))
            {
                queue = new Queue<GameObject>();
                ObjectPoolDic.Add(objTag, queue);
            }
            var t = TakeIdle<T>(queue, objTag) ?? OnNeedCreateNewObject<T>(objTag);
            if (t is null) return null;
            t.GameObject.SetActive(true);
            t.OnSpawn();
            return t;
        }
    }

    /// <summary>Instantiates the tag's template, attaches a new <typeparamref name="T"/> and initialises it.</summary>
    public T? OnNeedCreateNewObject<T>(ObjectTag objTag) where T : ObjectBase
    {
        // The source reports a missing tag itself; a missing source or template is reported the same way.
        var info = m_ObjectPoolSource?.FindInfoWithObjectTag(objTag);
        if (info?.Prefab is null)
        {
            if (info is not null || m_ObjectPoolSource is null) ObjectPoolSource.LogNoData(objTag);
            return null;
        }
        var world = m_ObjectPoolSource!.World
            ?? throw new InvalidOperationException("The object pool's source is a template, not a live object.");
        var t = world.Instantiate(info.Prefab).AddComponent<T>();
        t.Init(objTag);
        return t;
    }

    public void Despawn<T>(T t) where T : ObjectBase
    {
        ArgumentNullException.ThrowIfNull(t);
        lock (m_Gate)
        {
            if (!ObjectPoolDic.TryGetValue(t.ObjTag, out var queue))
            {
                Log.Error($"回池失败，未存在 {t.ObjTag} 对象标签 ");
                return;
            }
            var obj = t.GameObject;
            if (ClassObjectPool.HoldsInstance(queue, obj))
            {
                Log.Error($"回池失败，{obj.Name} 重复入池 ");
                return;
            }
            obj.SetActive(false);
            queue.Enqueue(obj);
            t.OnDespawn();
        }
    }

    /// <summary>Forgets every queue; the idle objects stay as they are, inactive.</summary>
    public void Dispose()
    {
        lock (m_Gate) ObjectPoolDic.Clear();
    }

    // An idle object can have been destroyed since it was queued (its scene was unloaded); it is skipped.
    private static T? TakeIdle<T>(Queue<GameObject> queue, ObjectTag objTag) where T : ObjectBase
    {
        while (queue.Count > 0)
        {
            var obj = queue.Dequeue();
            if (!EngineObject.IsAlive(obj)) continue;
            return obj.GetComponent<T>()
                ?? throw new InvalidOperationException($"'{obj.Name}' in the pool of {objTag} has no {typeof(T).Name}.");
        }
        return null;
    }
}
