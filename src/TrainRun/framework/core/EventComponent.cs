namespace QelFrame;

public sealed class EventComponent : QelBaseComponent
{
    private readonly Dictionary<CommonEventId, Delegate> m_Listeners = [];

    public void AddListener(CommonEventId evt, Action callback) => Add(evt, callback);
    public void AddListener<T>(CommonEventId evt, Action<T> callback) => Add(evt, callback);
    public void RemoveListener(CommonEventId evt, Action callback) => Remove(evt, callback);
    public void RemoveListener<T>(CommonEventId evt, Action<T> callback) => Remove(evt, callback);

    public void Dispatch(CommonEventId evt)
    {
        if (m_Listeners.TryGetValue(evt, out var d)) ((Action)d)();
    }

    public void Dispatch<T>(CommonEventId evt, T arg)
    {
        if (m_Listeners.TryGetValue(evt, out var d)) ((Action<T>)d)(arg);
    }

    public override void Shutdown() => m_Listeners.Clear();

    private void Add(CommonEventId evt, Delegate callback) =>
        m_Listeners[evt] = m_Listeners.TryGetValue(evt, out var d) ? Delegate.Combine(d, callback) : callback;

    private void Remove(CommonEventId evt, Delegate callback)
    {
        if (!m_Listeners.TryGetValue(evt, out var d)) return;
        var rest = Delegate.Remove(d, callback);
        if (rest is null) m_Listeners.Remove(evt);
        else m_Listeners[evt] = rest;
    }
}

public enum CommonEventId
{
    APPLICATION_PAUSE = 0,
    APPLICATION_FOCUS = 1,
    APPLICATION_QUIT = 2,
}
