namespace Engine;

/// <summary>
/// The services of one world, one instance per type: the framework's components once they are
/// published, the game root, and every plain singleton the game reaches by a static accessor.
/// Nothing here outlives the world: when it quits, the disposable services are disposed (the
/// newest first) and the container is emptied.
/// </summary>
/// <remarks>
/// A lookup reads one array slot chosen by the type's number, so it costs no allocation and no
/// hashing. Writes are rare and copy the slot array under a lock; reads see either the old or the
/// new array, so a network thread may look a service up while the world's thread adds one.
/// </remarks>
public sealed class ServiceContainer
{
    private readonly Lock _gate = new();
    private readonly List<object> _inOrder = [];
    private object?[] _slots = [];

    /// <summary>The service of type <typeparamref name="T"/>; throws naming the type when there is none.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException($"The world has no {typeof(T).FullName} service: it was never set, or its world has ended.");

    public bool TryGet<T>(out T value) where T : class
    {
        value = Find<T>()!;
        return value is not null;
    }

    /// <summary>The service of type <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>() where T : class
    {
        var slots = _slots;
        int slot = SlotOf<T>.Index;
        return slot < slots.Length ? (T?)slots[slot] : null;
    }

    /// <summary>The service of type <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T GetOrCreate<T>() where T : class, new()
    {
        var found = Find<T>();
        if (found is not null) return found;
        lock (_gate)
        {
            found = Find<T>();
            if (found is not null) return found;
            var made = new T();
            Store(SlotOf<T>.Index, made);
            return made;
        }
    }

    /// <summary>Makes <paramref name="value"/> the service of type <typeparamref name="T"/>, replacing any earlier one (which is not disposed).</summary>
    public void Set<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) Store(SlotOf<T>.Index, value);
    }

    /// <summary>Forgets the service of type <typeparamref name="T"/> (without disposing it); false when there was none.</summary>
    public bool Remove<T>() where T : class
    {
        lock (_gate)
        {
            int slot = SlotOf<T>.Index;
            var slots = _slots;
            if (slot >= slots.Length || slots[slot] is not { } old) return false;
            var copy = (object?[])slots.Clone();
            copy[slot] = null;
            _slots = copy;
            ForgetOrder(old);
            return true;
        }
    }

    /// <summary>Disposes every disposable service, the newest first, and forgets them all.</summary>
    internal void DisposeAll()
    {
        object[] services;
        lock (_gate)
        {
            services = [.. _inOrder];
            _inOrder.Clear();
            _slots = [];
        }
        List<Exception>? failures = null;
        for (int i = services.Length - 1; i >= 0; i--)
        {
            // One service failing to let go must not keep the others (files, sockets) open.
            try { (services[i] as IDisposable)?.Dispose(); }
            catch (Exception e) { (failures ??= []).Add(e); }
        }
        if (failures is not null) throw new AggregateException("Disposing the world's services failed.", failures);
    }

    private void Store(int slot, object value)
    {
        var slots = _slots;
        var copy = new object?[Math.Max(slots.Length, slot + 1)];
        slots.CopyTo(copy, 0);
        var old = copy[slot];
        copy[slot] = value;
        _slots = copy;
        if (old is not null) ForgetOrder(old);
        // The same object may serve under several types; it is disposed once.
        if (!_inOrder.Contains(value)) _inOrder.Add(value);
    }

    /// <summary>Drops <paramref name="old"/> from the disposal order once no type holds it any more.</summary>
    private void ForgetOrder(object old)
    {
        if (Array.IndexOf(_slots, old) < 0) _inOrder.Remove(old);
    }

    /// <summary>
    /// The slot number of each service type, handed out once per type for the whole process. The
    /// numbers are immutable after the type's first use and handed out atomically, so they may be
    /// shared by every world, on any thread.
    /// </summary>
    private static class SlotOf<T>
    {
        public static readonly int Index = SlotNumbers.Next();
    }

    private static class SlotNumbers
    {
        // Only ever incremented atomically; a number once given never changes.
        private static int s_next = -1;

        public static int Next() => Interlocked.Increment(ref s_next);
    }
}
