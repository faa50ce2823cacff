namespace QelFrame;

/// <summary>Ticks every timer that has ever run; stopped and pooled timers stay listed and are skipped.</summary>
public sealed class TimeManager : ManagerBase
{
    private readonly LinkedList<TimeAction> m_TimeActionList = new();

    /// <summary>A recycled or new timer from the class-object pool; the caller must initialise it.</summary>
    public TimeAction CreatTimeAction() => GameEntry.Pool.DequeueClassObject<TimeAction>();

    public void RegisterTimeAction(TimeAction action)
    {
        if (!m_TimeActionList.Contains(action)) m_TimeActionList.AddLast(action);
    }

    /// <summary>Returns the timer to the class-object pool; it stays listed.</summary>
    public void RemoveTimeAction(TimeAction action) => GameEntry.Pool.EnqueueClassObject(action);

    public void OnUpdate()
    {
        // Node by node, so a callback may run a timer that is new to the list.
        for (var node = m_TimeActionList.First; node is not null; node = node.Next) node.Value.OnUpdate();
    }

    /// <summary>Timers in the list, whatever their state: a count that only grows when timers are made and never handed back.</summary>
    public int ListedCount => m_TimeActionList.Count;

    public void Dispose() => m_TimeActionList.Clear();
}
