using System.Threading;

namespace Engine;

/// <summary>Common base of scene objects and components: identity and liveness.</summary>
public abstract class EngineObject
{
    // One counter for the process, only ever incremented atomically: ids stay unique across
    // worlds (parallel tests too) and nothing of a world lives in it.
    private static int s_nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    /// <summary>Unique for the whole process run.</summary>
    [NotAuthored]
    public int InstanceId { get; }

    /// <summary>True once the object has been destroyed; a destroyed object must not be used.</summary>
    [NotAuthored]
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
