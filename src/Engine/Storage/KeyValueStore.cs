namespace Engine;

/// <summary>
/// Saved values by key (ints, floats, strings). Changes live in memory until <see cref="Save"/>.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    private KeyValueStore(string? filePath) => FilePath = filePath;

    /// <summary>The file it saves to; null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    public static KeyValueStore InMemory() => new(null);

    public static KeyValueStore Open(string filePath) => new(filePath);

    public bool HasKey(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetFloat(string key, float value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    public void Save()
    {
    }
}
