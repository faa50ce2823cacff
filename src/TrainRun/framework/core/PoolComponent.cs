using Engine;

namespace QelFrame;

public sealed class PoolComponent : QelBaseComponent
{
    private readonly Dictionary<Type, Queue<object>> m_ClassObjectPoolDic = [];

    /// <summary>An idle object of type <typeparamref name="T"/>, or a new one when none is queued.</summary>
    public T DequeueClassObject<T>() where T : class, new()
    {
        lock (m_ClassObjectPoolDic)
        {
            if (!m_ClassObjectPoolDic.TryGetValue(typeof(T), out var queue))
            {
                queue = new Queue<object>();
                m_ClassObjectPoolDic[typeof(T)] = queue;
            }
            return queue.Count == 0 ? new T() : (T)queue.Dequeue();
        }
    }

    /// <summary>Returns an object to the queue of its type; only types dequeued before have one.</summary>
    public void EnqueueClassObject(object obj)
    {
        lock (m_ClassObjectPoolDic)
        {
            if (!m_ClassObjectPoolDic.TryGetValue(obj.GetType(), out var queue))
            {
                Log.Error("回池的类对象，不是从池中创建的，请检查，回池对象：" + obj.GetType().Name);
                return;
            }
            if (queue.Contains(obj))
            {
                Log.Error($"回池失败，{obj} 重复入池");
                return;
            }
            queue.Enqueue(obj);
        }
    }

    public override void Shutdown()
    {
        lock (m_ClassObjectPoolDic) m_ClassObjectPoolDic.Clear();
    }
}
