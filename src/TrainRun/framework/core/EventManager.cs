using System.Runtime.CompilerServices;

namespace QelFrame;

/// <summary>
/// The publish/subscribe map behind <see cref="EventComponent"/>: one multicast callable per id.
/// Callables are immutable, so a dispatch runs the list as it was when the dispatch began;
/// adds and removes made meanwhile take effect from the next dispatch.
/// </summary>
public sealed class EventManager : ManagerBase
{
    private readonly Dictionary<CommonEventId, Delegate> listeners = [];

    /// <summary>Appends <paramref name="callback"/> to the id's list (again, if it is already there).</summary>
    /// <exception cref="InvalidCastException">The id's listeners take another argument list; they stay as they were.</exception>
    public void AddListener(CommonEventId evt, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (listeners.TryGetValue(evt, out var held))
        {
            CheckSameArguments(evt, held, callback.GetType());
            listeners[evt] = Delegate.Combine(held, callback)!;
        }
        else listeners[evt] = callback;
    }

    /// <summary>
    /// Removes the last occurrence of the same listener (same target, same method); a listener
    /// that is not subscribed leaves the list as it is. An id whose list empties is dropped.
    /// </summary>
    /// <exception cref="InvalidCastException">The id's listeners take another argument list; they stay as they were.</exception>
    public void RemoveListener(CommonEventId evt, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!listeners.TryGetValue(evt, out var held)) return;
        CheckSameArguments(evt, held, callback.GetType());
        var rest = Delegate.Remove(held, callback);
        if (rest is null) listeners.Remove(evt);
        else listeners[evt] = rest;
    }

    public void AddListener(CommonEventId evt, Action callback) => AddListener(evt, (Delegate)callback);
    public void AddListener<T>(CommonEventId evt, Action<T> callback) => AddListener(evt, (Delegate)callback);
    public void AddListener<T1, T2>(CommonEventId evt, Action<T1, T2> callback) => AddListener(evt, (Delegate)callback);
    public void AddListener<T1, T2, T3>(CommonEventId evt, Action<T1, T2, T3> callback) => AddListener(evt, (Delegate)callback);
    public void AddListener<T1, T2, T3, T4>(CommonEventId evt, Action<T1, T2, T3, T4> callback) => AddListener(evt, (Delegate)callback);

    public void RemoveListener(CommonEventId evt, Action callback) => RemoveListener(evt, (Delegate)callback);
    public void RemoveListener<T>(CommonEventId evt, Action<T> callback) => RemoveListener(evt, (Delegate)callback);
    public void RemoveListener<T1, T2>(CommonEventId evt, Action<T1, T2> callback) => RemoveListener(evt, (Delegate)callback);
    public void RemoveListener<T1, T2, T3>(CommonEventId evt, Action<T1, T2, T3> callback) => RemoveListener(evt, (Delegate)callback);
    public void RemoveListener<T1, T2, T3, T4>(CommonEventId evt, Action<T1, T2, T3, T4> callback) => RemoveListener(evt, (Delegate)callback);

    // Every dispatch checks the argument list before the first listener runs: all listeners of
    // an id share the one type of the combined callable.
    public void Dispatch(CommonEventId evt) => Listeners<Action>(evt)?.Invoke();
    public void Dispatch<T>(CommonEventId evt, T arg) => Listeners<Action<T>>(evt)?.Invoke(arg);
    public void Dispatch<T1, T2>(CommonEventId evt, T1 arg1, T2 arg2) => Listeners<Action<T1, T2>>(evt)?.Invoke(arg1, arg2);
    public void Dispatch<T1, T2, T3>(CommonEventId evt, T1 arg1, T2 arg2, T3 arg3) => Listeners<Action<T1, T2, T3>>(evt)?.Invoke(arg1, arg2, arg3);
    public void Dispatch<T1, T2, T3, T4>(CommonEventId evt, T1 arg1, T2 arg2, T3 arg3, T4 arg4) =>
        Listeners<Action<T1, T2, T3, T4>>(evt)?.Invoke(arg1, arg2, arg3, arg4);

    /// <summary>A copy of the id's listener list, first subscribed first; null when the id has none.</summary>
    public Delegate[]? GetMethods(CommonEventId evt) => listeners.TryGetValue(evt, out var held) ? held.GetInvocationList() : null;

    /// <summary>Drops every listener of every id.</summary>
    public void Dispose() => listeners.Clear();

    private TCallback? Listeners<TCallback>(CommonEventId evt) where TCallback : Delegate
    {
        if (!listeners.TryGetValue(evt, out var held)) return null;
        CheckSameArguments(evt, held, typeof(TCallback));
        return Unsafe.As<TCallback>(held);
    }

    private static void CheckSameArguments(CommonEventId evt, Delegate held, Type given)
    {
        if (held.GetType() == given) return;
        throw new InvalidCastException($"The listeners of {evt} take {Describe(held.GetType())}; a callable taking {Describe(given)} does not match.");
    }

    private static string Describe(Type callable)
    {
        var parameters = callable.GetMethod("Invoke")?.GetParameters() ?? [];
        return "(" + string.Join(", ", parameters.Select(p => p.ParameterType.Name)) + ")";
    }
}
