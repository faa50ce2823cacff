using Engine;

namespace QelFrame;

/// <summary>
/// Recycles plain objects by their run-time type, oldest first. Every operation holds the lock on
/// the map of queues. Once a type's queue has room, a round trip allocates nothing.
/// </summary>
public sealed class ClassObjectPool
{
    private readonly Dictionary<Type, Queue<object>> m_ClassObjectPoolDic = [];
    private readonly Func<DateTime> m_LocalTime;

    /// <param name="localTime">The local date and time written in the trim log line.</param>
    public ClassObjectPool(Func<DateTime> localTime) => m_LocalTime = localTime;

    /// <summary>How many idle objects of a type a trim keeps; types without an entry keep all.</summary>
    public Dictionary<Type, byte> ClassObjectCountDic { get; set; } = [];

    public void SetResideCount<T>(byte count)
    {
        lock (m_ClassObjectPoolDic) ClassObjectCountDic[typeof(T)] = count;
    }

    /// <summary>The oldest idle object of <typeparamref name="T"/>, as it was returned, or a new one.</summary>
    public T Dequeue<T>() where T : class, new()
    {
        lock (m_ClassObjectPoolDic)
        {
            if (!m_ClassObjectPoolDic.TryGetValue(typeof(T), out var queue))
            {
                queue = new Queue<object>();
                m_ClassObjectPoolDic.Add(typeof(T), queue);
            }
            return queue.Count == 0 ? new T() : (T)queue.Dequeue();
        }
    }

    public void Enqueue(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        lock (m_ClassObjectPoolDic)
        {
            var type = obj.GetType();
            if (!m_ClassObjectPoolDic.TryGetValue(type, out var queue))
            {
                Log.Error("回池的类对象，不是从池中创建的，请检查，回池对象：" + type.Name);
                return;
            }
            if (HoldsInstance(queue, obj))
            {
                Log.Error($"回池失败，{obj} 重复入池");
                return;
            }
            queue.Enqueue(obj);
        }
    }

    /// <summary>Drops the oldest idle objects of every type beyond its reside count.</summary>
    public void ClearPool()
    {
        lock (m_ClassObjectPoolDic)
        {
            Log.Info("释放类对象池" + m_LocalTime());
            foreach (var (type, queue) in m_ClassObjectPoolDic)
            {
                if (!ClassObjectCountDic.TryGetValue(type, out byte reside)) continue;
                while (queue.Count > reside) queue.Dequeue();
            }
        }
    }

    /// <summary>Forgets every queue; reside counts stay.</summary>
    public void Dispose()
    {
        lock (m_ClassObjectPoolDic) m_ClassObjectPoolDic.Clear();
    }

    /// <summary>The very object, not an equal one: a value-equal record is another object.</summary>
    internal static bool HoldsInstance<T>(Queue<T> queue, T obj) where T : class
    {
        foreach (var queued in queue)
            if (ReferenceEquals(queued, obj)) return true;
        return false;
    }
}
