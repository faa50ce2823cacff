namespace Engine.Raylib.Rendering;

/// <summary>Something held on the GPU for a key, with the frame that last used it.</summary>
internal interface IGpuResource : IDisposable
{
    long LastUsed { get; }
}

/// <summary>
/// GPU resources by key (compared by reference), kept while frames use them and released once
/// none has for a while. Graphics thread only.
/// </summary>
internal sealed class GpuCache<TKey, TValue>(int unusedFrames) : IDisposable
    where TKey : class
    where TValue : class, IGpuResource
{
    private readonly Dictionary<TKey, TValue> _items = new(ReferenceEqualityComparer.Instance);
    private readonly List<TKey> _stale = [];
    private long _lastSweep;

    public int Count => _items.Count;

    public bool TryGetValue(TKey key, out TValue value) => _items.TryGetValue(key, out value!);

    public void Add(TKey key, TValue value) => _items.Add(key, value);

    /// <summary>Releases what no frame used in the last <c>unusedFrames</c>; cheap to call every frame.</summary>
    public void Sweep(long frame)
    {
        if (frame - _lastSweep < unusedFrames) return;
        _lastSweep = frame;
        foreach (var (key, value) in _items)
            if (frame - value.LastUsed > unusedFrames) _stale.Add(key);
        foreach (var key in _stale)
        {
            _items[key].Dispose();
            _items.Remove(key);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var value in _items.Values) value.Dispose();
        _items.Clear();
    }
}
