using System.Reflection;

namespace Engine;

/// <summary>
/// Drives the behaviour steps of one world: the start queue, the update list in execution order,
/// and the enable and disable steps when objects change activity.
/// </summary>
internal sealed class Lifecycle
{
    // Read from the types by reflection once for the process, under its lock: the same for every world.
    private static readonly Dictionary<Type, int> s_orderByType = [];
    private readonly World _world;
    private readonly List<Behaviour?> _updates = [];
    private readonly List<Behaviour> _pendingUpdates = [];
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<Behaviour> _starting = [];
    // Lists of objects whose activity changed, reused: objects are switched on and off every frame,
    // and an enable step may switch others (each nested change takes a list of its own).
    private readonly Stack<List<GameObject>> _changeLists = new();
    private bool _iterating;
    private int _nulls;

    public Lifecycle(World world) => _world = world;

    public bool HasPendingStarts => _startQueue.Count > 0;

    public static int OrderOf(Type type)
    {
        lock (s_orderByType)
        {
            if (!s_orderByType.TryGetValue(type, out int order))
            {
                order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
                s_orderByType[type] = order;
            }
            return order;
        }
    }

    /// <summary>Sort key: execution order first, creation order (instance id) second.</summary>
    private static int Compare(Behaviour a, Behaviour b)
    {
        int c = OrderOf(a.GetType()).CompareTo(OrderOf(b.GetType()));
        return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
    }

    public List<GameObject> RentChangeList() => _changeLists.Count > 0 ? _changeLists.Pop() : [];

    public void ReturnChangeList(List<GameObject> list)
    {
        list.Clear();
        _changeLists.Push(list);
    }

    public void ApplyActiveChanges(List<GameObject> changed)
    {
        foreach (var obj in changed)
        {
            if (obj.IsDestroyed) continue;
            if (obj.ActiveInHierarchy) ActivateObject(obj);
            else DeactivateObject(obj);
        }
    }

    public void ActivateObject(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (!obj.ActiveInHierarchy) return;
            Activate(components[i]);
        }
    }

    public void DeactivateObject(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // A disable step that turned the object back on has already enabled the rest.
            if (obj.ActiveInHierarchy) return;
            if (components[i] is Behaviour b) Disable(b);
        }
    }

    /// <summary>Awake (once) and OnEnable for a component whose object is active.</summary>
    public void Activate(Component component)
    {
        if (component is not Behaviour b || b.IsDestroyed) return;
        if (!b.Awakened)
        {
            b.Awakened = true;
            b.RunAwake();
        }
        if (b.EnabledCalled || !b.Enabled || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        b.EnabledCalled = true;
        AddToUpdates(b);
        if (!b.Started && !b.InStartQueue)
        {
            b.InStartQueue = true;
            InsertSorted(_startQueue, b);
        }
        b.RunEnable();
    }

    public void Disable(Behaviour b)
    {
        if (!b.EnabledCalled) return;
        b.EnabledCalled = false;
        RemoveFromUpdates(b);
        _world.Routines.StopAll(b);
        b.RunDisable();
    }

    public void Destroyed(Behaviour b)
    {
        Disable(b);
        if (b.InStartQueue)
        {
            _startQueue.Remove(b);
            b.InStartQueue = false;
        }
        if (b.Awakened) b.RunDestroy();
    }

    /// <summary>Runs pending start steps, also those of behaviours that other start steps enable.</summary>
    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            _starting.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var b in _starting)
            {
                b.InStartQueue = false;
                if (b.Started || b.IsDestroyed) continue;
                if (!b.EnabledCalled) continue; // disabled before its start: it starts when enabled again
                b.Started = true;
                b.RunStart();
            }
            _starting.Clear();
        }
    }

    public void RunUpdates()
    {
        MergePending();
        _iterating = true;
        try
        {
            for (int i = 0; i < _updates.Count; i++)
            {
                var b = _updates[i];
                if (b is not null && b.Started) b.RunUpdate();
            }
        }
        finally { _iterating = false; }
        // Gaps left by behaviours disabled meanwhile would mislead the sorted insertion of any
        // behaviour enabled before the late updates.
        MergePending();
    }

    public void RunLateUpdates()
    {
        MergePending();
        _iterating = true;
        try
        {
            for (int i = 0; i < _updates.Count; i++)
            {
                var b = _updates[i];
                if (b is not null && b.Started) b.RunLateUpdate();
            }
        }
        finally { _iterating = false; }
        MergePending();
    }

    /// <summary>Calls <paramref name="step"/> on every enabled behaviour in execution order.</summary>
    public void Broadcast(Action<Behaviour> step)
    {
        MergePending();
        var snapshot = new List<Behaviour>(_updates.Count);
        foreach (var b in _updates) if (b is not null) snapshot.Add(b);
        foreach (var b in snapshot) if (b.EnabledCalled && !b.IsDestroyed) step(b);
    }

    private void AddToUpdates(Behaviour b)
    {
        if (_iterating) { _pendingUpdates.Add(b); b.UpdateSlot = -2; return; }
        InsertUpdate(b);
    }

    private void RemoveFromUpdates(Behaviour b)
    {
        if (b.UpdateSlot == -2) { _pendingUpdates.Remove(b); b.UpdateSlot = -1; return; }
        if (b.UpdateSlot < 0) return;
        int index = _updates.IndexOf(b);
        b.UpdateSlot = -1;
        if (index < 0) return;
        if (_iterating) { _updates[index] = null; _nulls++; }
        else _updates.RemoveAt(index);
    }

    private void MergePending()
    {
        if (_iterating) return;
        if (_nulls > 0)
        {
            _updates.RemoveAll(static b => b is null);
            _nulls = 0;
        }
        if (_pendingUpdates.Count == 0) return;
        foreach (var b in _pendingUpdates) InsertUpdate(b);
        _pendingUpdates.Clear();
    }

    private void InsertUpdate(Behaviour b)
    {
        int lo = 0, hi = _updates.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            var m = _updates[mid];
            if (m is null || Compare(m, b) < 0) lo = mid + 1; else hi = mid;
        }
        _updates.Insert(lo, b);
        b.UpdateSlot = 0;
    }

    private static void InsertSorted(List<Behaviour> list, Behaviour b)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Compare(list[mid], b) < 0) lo = mid + 1; else hi = mid;
        }
        list.Insert(lo, b);
    }
}
