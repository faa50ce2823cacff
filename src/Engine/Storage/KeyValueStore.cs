using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Engine;

/// <summary>
/// Saved values by key (ints, floats, strings). Changes live in memory until <see cref="Save"/>.
/// A value keeps its type: reading an int key as a float gives the default.
/// </summary>
/// <remarks>
/// The file is UTF-8 JSON with typed entries:
/// <c>{"format":"trainrun.store","version":1,"values":{"Coins":{"type":"int","value":12}}}</c>.
/// Floats that JSON cannot hold (NaN, infinities) are written as the strings "NaN", "Infinity"
/// and "-Infinity". Unpaired UTF-16 surrogates are not text and are stored as U+FFFD.
/// </remarks>
public sealed class KeyValueStore
{
    private const string FormatName = "trainrun.store";
    private const int FormatVersion = 1;
    private const string TempSuffix = ".tmp";
    private const string AsideMarker = ".corrupt-";

    /// <summary>
    /// The largest file a store reads. Far above any real save, and small enough that every key and
    /// value read can be written back (the JSON writer refuses single values of over 125 MB).
    /// </summary>
    public const int MaxFileBytes = 32 * 1024 * 1024;

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static readonly JsonWriterOptions s_writerOptions = new()
    {
        // Keeps Chinese and other text readable in the file; the writer still escapes quotes and controls.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    private readonly Lock _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    // True while an unreadable file could not be moved aside: saving over it would destroy it.
    private bool _unreadableFileInPlace;

    private KeyValueStore(string? filePath)
    {
        FilePath = filePath;
        // Each writer has its own temporary name, so one can never rename another's half-written file into place.
        TempPath = filePath is null ? null : $"{filePath}.{Environment.ProcessId}-{Guid.NewGuid():N}{TempSuffix}";
    }

    /// <summary>The temporary file this writer saves through before renaming it over <see cref="FilePath"/>.</summary>
    public string? TempPath { get; }

    /// <summary>The file it saves to; null for a store that lives only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Why the file could not be loaded (and where it was moved), or null when it loaded or did not
    /// exist. The store starts empty when this is set.
    /// </summary>
    public string? LoadProblem { get; private set; }

    public static KeyValueStore InMemory() => new(null);

    /// <summary>
    /// A store backed by <paramref name="filePath"/>: loads the file when it exists. An unreadable or
    /// malformed file is moved aside, reported in the log and in <see cref="LoadProblem"/>, and the
    /// store starts empty.
    /// </summary>
    public static KeyValueStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        var store = new KeyValueStore(Path.GetFullPath(filePath));
        store.Load();
        return store;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        lock (_gate) _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate) _values.Clear();
    }

    /// <summary>
    /// Writes every value to <see cref="FilePath"/> (nothing for an in-memory store): a temporary file
    /// in the same folder is written, flushed to disk and renamed over the old file, so the file on
    /// disk is always one complete save. Creates the folder when needed. Throws
    /// <see cref="IOException"/> when the file cannot be written; the old file is then left as it was.
    /// </summary>
    public void Save()
    {
        if (FilePath is null) return;
        lock (_gate)
        {
            if (_unreadableFileInPlace)
            {
                if (File.Exists(FilePath) && MoveAside() is null)
                    throw new IOException($"'{FilePath}' could not be read and could not be moved aside; it is not overwritten.");
                _unreadableFileInPlace = false;
            }
            var temp = TempPath!;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    using (var writer = new Utf8JsonWriter(stream, s_writerOptions)) WriteValues(writer);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: true);
                DirectorySync.Flush(Path.GetDirectoryName(FilePath)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(temp);
                if (e is IOException) throw;
                throw new IOException($"'{FilePath}' could not be written: {e.Message}", e);
            }
        }
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _values[key] = entry;
    }

    private void WriteValues(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString("format", FormatName);
        writer.WriteNumber("version", FormatVersion);
        writer.WriteStartObject("values");
        foreach (var (key, entry) in _values)
        {
            writer.WriteStartObject(key);
            switch (entry.Kind)
            {
                case Kind.Int:
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", entry.Int);
                    break;
                case Kind.Float:
                    writer.WriteString("type", "float");
                    if (float.IsFinite(entry.Float)) writer.WriteNumber("value", entry.Float);
                    else writer.WriteString("value", entry.Float.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString("type", "string");
                    writer.WriteString("value", entry.Text);
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
        writer.WriteEndObject();
    }

    private void Load()
    {
        var path = FilePath!;
        RemoveUnfinishedSaves(path);
        if (!File.Exists(path)) return;

        string problem;
        try
        {
            var length = new FileInfo(path).Length;
            problem = length > MaxFileBytes ? $"{length} bytes, more than the {MaxFileBytes} a store may hold" : Parse(File.ReadAllBytes(path));
            if (problem.Length == 0) return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it could not be read: {e.Message}";
        }

        _values.Clear();
        var aside = MoveAside();
        _unreadableFileInPlace = aside is null;
        LoadProblem = aside is null
            ? $"The saved values in '{path}' are unusable ({problem}); moving the file aside failed, so it is kept and not overwritten. Starting with no saved values."
            : $"The saved values in '{path}' are unusable ({problem}); the file was moved to '{aside}'. Starting with no saved values.";
        Log.Error(LoadProblem);
    }

    /// <summary>
    /// Deletes the temporary files of saves that were cut short; the file itself still holds the
    /// previous complete save. One program at a time uses a data folder, so none of them is being written.
    /// </summary>
    private static void RemoveUnfinishedSaves(string path)
    {
        string[] leftovers;
        try
        {
            leftovers = Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var leftover in leftovers)
        {
            if (TryDelete(leftover)) Log.Info($"Removed the unfinished save '{leftover}'.");
        }
    }

    /// <summary>Fills the values from the file's bytes; returns what is wrong, or "" when it is sound.</summary>
    private string Parse(byte[] bytes)
    {
        // An editor may have added a byte-order mark; the text after it is what counts.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(Utf8Bom)) text = text[Utf8Bom.Length..];
        if (!Utf8.IsValid(text.Span)) return "not valid UTF-8 text";
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
        using (document)
        {
            try
            {
                return ParseRoot(document.RootElement);
            }
            catch (InvalidOperationException e)
            {
                // An escaped unpaired surrogate: JSON that is not text.
                _values.Clear();
                return $"a key or value is not valid text: {e.Message}";
            }
        }
    }

    private string ParseRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return "the top level is not an object";
        if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || !format.ValueEquals(FormatName))
            return $"\"format\" is not \"{FormatName}\"";
        if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out var v) || v != FormatVersion)
            return $"\"version\" is not {FormatVersion}";
        if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
            return "\"values\" is missing or not an object";
        foreach (var property in values.EnumerateObject())
        {
            var problem = ReadEntry(property.Value, out var entry);
            if (problem.Length > 0) return $"value \"{property.Name}\": {problem}";
            if (!_values.TryAdd(property.Name, entry)) return $"value \"{property.Name}\" appears twice";
        }
        return "";
    }

    private static string ReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object) return "not an object";
        if (!element.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) return "\"type\" is missing";
        if (!element.TryGetProperty("value", out var value)) return "\"value\" is missing";
        switch (type.GetString())
        {
            case "int":
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var i)) return "not a 32-bit integer";
                entry = new Entry(Kind.Int, i, 0f, null);
                return "";
            case "float":
                if (!TryReadFloat(value, out var f)) return "not a float";
                entry = new Entry(Kind.Float, 0, f, null);
                return "";
            case "string":
                if (value.ValueKind != JsonValueKind.String) return "not a string";
                entry = new Entry(Kind.String, 0, 0f, value.GetString());
                return "";
            default:
                return $"unknown type \"{type.GetString()}\"";
        }
    }

    private static bool TryReadFloat(JsonElement value, out float f)
    {
        f = 0f;
        if (value.ValueKind == JsonValueKind.Number) return value.TryGetSingle(out f) && float.IsFinite(f);
        if (value.ValueKind != JsonValueKind.String) return false;
        switch (value.GetString())
        {
            case "NaN": f = float.NaN; return true;
            case "Infinity": f = float.PositiveInfinity; return true;
            case "-Infinity": f = float.NegativeInfinity; return true;
            default: return false;
        }
    }

    /// <summary>Renames the file to the first free "name.corrupt-N"; returns that path, or null when it failed.</summary>
    private string? MoveAside()
    {
        var path = FilePath!;
        for (var n = 1; n < 10_000; n++)
        {
            var aside = path + AsideMarker + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken in the meantime: try the next number.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not move '{path}' to '{aside}': {e.Message}");
                return null;
            }
        }
        Log.Error($"Could not move '{path}' aside: every \"{AsideMarker}N\" name up to 9999 is taken.");
        return null;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);
}
