/*
 * Lets callers signal one another by event id, with zero to four typed arguments. A dispatch runs
 * the id's listeners synchronously, in the order they subscribed, before it returns to its caller.
 * The subscriptions live in a manager that is created in the awake step and emptied at shutdown.
 */
namespace QelFrame;

/// <summary>The event bus service (<c>GameEntry.Event</c>); every call goes unchanged to its <see cref="EventManager"/>.</summary>
public sealed class EventComponent : QelBaseComponent
{
    /// <summary>
    /// Null until the awake step has run, so no add, remove or dispatch may come earlier.
    /// </summary>
    private EventManager m_EventManager = null!;

    protected override void OnAwake()
    {
        base.OnAwake();
        m_EventManager = new EventManager();
    }

    public void AddListener(CommonEventId evt, Action callback) => m_EventManager.AddListener(evt, callback);
    /// <summary>
    /// The id's first listener fixes its argument list: after one taking int, adding one taking
    /// string throws until the id has no listeners left.
    /// </summary>
    public void AddListener<T>(CommonEventId evt, Action<T> callback) => m_EventManager.AddListener(evt, callback);
    public void AddListener<T1, T2>(CommonEventId evt, Action<T1, T2> callback) => m_EventManager.AddListener(evt, callback);
    public void AddListener<T1, T2, T3>(CommonEventId evt, Action<T1, T2, T3> callback) => m_EventManager.AddListener(evt, callback);
    public void AddListener<T1, T2, T3, T4>(CommonEventId evt, Action<T1, T2, T3, T4> callback) => m_EventManager.AddListener(evt, callback);

    /// <summary>
    /// Drops one occurrence per call, so a callback added twice needs two removals.
    /// </summary>
    public void RemoveListener(CommonEventId evt, Action callback) => m_EventManager.RemoveListener(evt, callback);
    public void RemoveListener<T>(CommonEventId evt, Action<T> callback) => m_EventManager.RemoveListener(evt, callback);
    public void RemoveListener<T1, T2>(CommonEventId evt, Action<T1, T2> callback) => m_EventManager.RemoveListener(evt, callback);
    public void RemoveListener<T1, T2, T3>(CommonEventId evt, Action<T1, T2, T3> callback) => m_EventManager.RemoveListener(evt, callback);
    public void RemoveListener<T1, T2, T3, T4>(CommonEventId evt, Action<T1, T2, T3, T4> callback) => m_EventManager.RemoveListener(evt, callback);

    public void Dispatch(CommonEventId evt) => m_EventManager.Dispatch(evt);
    /// <summary>
    /// T is inferred from the argument's compile-time type and must match exactly: a string held in
    /// an object variable throws for listeners taking string.
    /// </summary>
    public void Dispatch<T>(CommonEventId evt, T arg) => m_EventManager.Dispatch(evt, arg);
    public void Dispatch<T1, T2>(CommonEventId evt, T1 arg1, T2 arg2) => m_EventManager.Dispatch(evt, arg1, arg2);
    public void Dispatch<T1, T2, T3>(CommonEventId evt, T1 arg1, T2 arg2, T3 arg3) => m_EventManager.Dispatch(evt, arg1, arg2, arg3);
    public void Dispatch<T1, T2, T3, T4>(CommonEventId evt, T1 arg1, T2 arg2, T3 arg3, T4 arg4) => m_EventManager.Dispatch(evt, arg1, arg2, arg3, arg4);

    /// <summary>
    /// The emptied manager stays in place, so a later remove or dispatch finds no listeners and
    /// simply returns.
    /// </summary>
    public override void Shutdown() => m_EventManager.Dispose();
}
