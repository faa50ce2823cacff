namespace QelFrame;

/// <summary>The class-object pool and the scene-object pool behind the pool component.</summary>
public sealed class PoolManager : ManagerBase
{
    /// <param name="objectPoolSource">Templates of the scene-object pool.</param>
    /// <param name="localTime">The local date and time written when the class-object pool is trimmed.</param>
    public PoolManager(ObjectPoolSource? objectPoolSource, Func<DateTime> localTime)
    {
        ClassObjectPool = new ClassObjectPool(localTime);
        GameObjectPool = new GameObjectPool(objectPoolSource);
    }

    public ClassObjectPool ClassObjectPool { get; set; }

    public GameObjectPool GameObjectPool { get; set; }

    public void ClearClassObjectPool() => ClassObjectPool.ClearPool();

    public void Dispose()
    {
        ClassObjectPool.Dispose();
        GameObjectPool.Dispose();
    }
}
