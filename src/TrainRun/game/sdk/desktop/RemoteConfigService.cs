using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using QelFrame;

namespace TrainRun;

/// <summary>
/// Remote configuration on the desktop. A fetch reads a JSON object of parameter values from the
/// remote-configuration address (an HTTP GET through the game's client) or, without one, from
/// "remote-config.json" in the player's data folder; it never blocks and answers on the main
/// thread. Every value is checked against its parameter's rule: a value of the wrong kind or out
/// of range is refused with a log line, and its default answers. What was fetched is cached in
/// the data folder and waits until <see cref="ActivateFetched"/> makes it the values in use (the
/// cache of the last run is waiting from the start). Until then, and after any failure, the
/// defaults answer. A fetch from the address that gets no answer in time has failed; its late
/// answer is ignored.
/// </summary>
public sealed class RemoteConfigService
{
    public const string FileName = "remote-config.json";
    public const string CacheFileName = "remote-config-cache.json";

    /// <summary>A document longer than this is no configuration of ours.</summary>
    public const int MaxDocumentChars = 64 * 1024;

    private static readonly JsonDocumentOptions s_JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 4 };

    private readonly string m_Url;
    private readonly string? m_DataFolder;
    private readonly double m_TimeoutSeconds;
    private readonly IReadOnlyDictionary<string, RemoteValueRule> m_Rules;
    private Dictionary<string, RemoteValue> m_Defaults = [];
    private Dictionary<string, RemoteValue>? m_Fetched;
    private Dictionary<string, RemoteValue>? m_Active;

    private int m_Generation;
    private double m_Deadline;
    private Task<string?>? m_FileRead;
    private Action<bool>? m_OnFetched;

    public RemoteConfigService(string url, string? dataFolder, double timeoutSeconds, IReadOnlyDictionary<string, RemoteValueRule> rules)
    {
        m_Url = url;
        m_DataFolder = dataFolder;
        m_TimeoutSeconds = timeoutSeconds;
        m_Rules = rules;
        if (CachePath is { } cache && File.Exists(cache)) m_Fetched = ReadCache(cache);
    }

    /// <summary>Where a fetch reads from: the address, the file, or nothing (no data folder either).</summary>
    public string Source => m_Url.Length > 0 ? m_Url : FilePath ?? "";

    public bool IsFetching { get; private set; }

    /// <summary>Whether fetched values are in use; false means every read answers its default.</summary>
    public bool HasActiveValues => m_Active is not null;

    private string? FilePath => m_DataFolder is null ? null : Path.Combine(m_DataFolder, FileName);
    private string? CachePath => m_DataFolder is null ? null : Path.Combine(m_DataFolder, CacheFileName);

    /// <summary>The values that answer for parameters without a fetched value (integers, doubles or booleans).</summary>
    public void SetDefaults(IReadOnlyDictionary<string, object> defaults)
    {
        var values = new Dictionary<string, RemoteValue>(defaults.Count);
        foreach (var (key, value) in defaults) values[key] = RemoteValue.From(value);
        m_Defaults = values;
    }

    /// <summary>
    /// Starts one fetch unless one runs. <paramref name="onFetched"/> hears, on the main thread,
    /// whether values were fetched (they then wait for <see cref="ActivateFetched"/>).
    /// </summary>
    public void Fetch(double realTime, Action<bool>? onFetched = null)
    {
        if (IsFetching) return;
        if (Source.Length == 0)
        {
            onFetched?.Invoke(false);
            return;
        }
        IsFetching = true;
        m_OnFetched = onFetched;
        m_Deadline = realTime + m_TimeoutSeconds;
        int generation = ++m_Generation;
        if (m_Url.Length > 0)
        {
            GameEntry.Http.GetUrl(m_Url, args =>
            {
                if (generation != m_Generation) return;
                if (args.HasError) Fail($"{m_Url}: the remote configuration could not be fetched ({args.Value})");
                else Take(args.Value, m_Url);
            });
        }
        else
        {
            var file = FilePath!;
            m_FileRead = Task.Run(() => ReadFile(file));
        }
    }

    /// <summary>Makes the fetched values the ones in use; true while fetched values are in use.</summary>
    public bool ActivateFetched()
    {
        if (m_Fetched is not null)
        {
            m_Active = m_Fetched;
            m_Fetched = null;
        }
        return m_Active is not null;
    }

    /// <summary>Delivers a file read that finished and gives up on a fetch past its time. Main thread, every frame.</summary>
    public void Tick(double realTime)
    {
        if (!IsFetching) return;
        if (m_FileRead is { IsCompleted: true } read)
        {
            m_FileRead = null;
            var text = read.Result;
            if (text is null) Done(false);
            else Take(text, FilePath!);
            return;
        }
        // A local read ends by itself, with its text or an error; only the network may leave a fetch hanging.
        if (m_FileRead is not null || realTime <= m_Deadline) return;
        m_Generation++;
        Fail(string.Create(CultureInfo.InvariantCulture, $"{Source}: no remote configuration within {m_TimeoutSeconds} s"));
    }

    /// <summary>The value in use for <paramref name="key"/>: the fetched one when active, else its default; false for neither.</summary>
    public bool TryGetValue(string key, out RemoteValue value)
    {
        if (m_Active is not null && m_Active.TryGetValue(key, out value)) return true;
        return m_Defaults.TryGetValue(key, out value);
    }

    public RemoteValue GetValue(string key) => TryGetValue(key, out var value) ? value : default;

    /// <summary>The value's text; empty for a parameter with neither a value nor a default.</summary>
    public string GetStringValue(string key) => TryGetValue(key, out var value) ? value.Text : "";

    public bool GetBoolValue(string key) => GetValue(key).Bool;

    public double GetDoubleValue(string key) => GetValue(key).Number;

    private void Take(string text, string source)
    {
        var values = Parse(text, source);
        if (values is null)
        {
            Done(false);
            return;
        }
        m_Fetched = values;
        WriteCache(values);
        Done(true);
    }

    private void Fail(string problem)
    {
        Log.Warning($"{problem}; the values in use stay.");
        Done(false);
    }

    private void Done(bool fetched)
    {
        IsFetching = false;
        var answer = m_OnFetched;
        m_OnFetched = null;
        answer?.Invoke(fetched);
    }

    /// <summary>The checked values of a document; null (with a warning) when it is no configuration at all.</summary>
    private Dictionary<string, RemoteValue>? Parse(string text, string source)
    {
        if (text.Length > MaxDocumentChars)
        {
            Log.Warning($"{source}: the remote configuration is longer than {MaxDocumentChars} characters; the values in use stay.");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, s_JsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"{source}: the remote configuration is not a JSON object; the values in use stay.");
                return null;
            }
            var values = new Dictionary<string, RemoteValue>();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (!m_Rules.TryGetValue(property.Name, out var rule))
                {
                    Log.Info($"{source}: {property.Name}: no such parameter; ignored.");
                    continue;
                }
                string why;
                if (!TryRead(property.Value, rule.Kind, out var value)) why = rule.KindProblem;
                else if (rule.Accepts(value, out why))
                {
                    values[property.Name] = value;
                    continue;
                }
                Log.Warning($"{source}: {property.Name}: {property.Value.GetRawText()} refused ({why}); its default stays.");
            }
            return values;
        }
        catch (JsonException e)
        {
            Log.Warning($"{source}: the remote configuration is not valid JSON ({e.Message}); the values in use stay.");
            return null;
        }
    }

    /// <summary>A number (or a text holding one) for a number, true or false (or their texts) for a boolean.</summary>
    private static bool TryRead(JsonElement element, RemoteValueKind kind, out RemoteValue value)
    {
        value = default;
        switch (kind, element.ValueKind)
        {
            case (RemoteValueKind.Number, JsonValueKind.Number):
                value = RemoteValue.Of(element.GetDouble());
                return true;
            case (RemoteValueKind.Number, JsonValueKind.String)
                when double.TryParse(element.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number):
                value = RemoteValue.Of(number);
                return true;
            case (RemoteValueKind.Boolean, JsonValueKind.True or JsonValueKind.False):
                value = RemoteValue.Of(element.GetBoolean());
                return true;
            case (RemoteValueKind.Boolean, JsonValueKind.String) when bool.TryParse(element.GetString(), out var flag):
                value = RemoteValue.Of(flag);
                return true;
            default:
                return false;
        }
    }

    private static string? ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var reader = new StreamReader(path, Encoding.UTF8);
            var buffer = new char[MaxDocumentChars + 1];
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            return new string(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: the remote configuration cannot be read ({e.Message}); the values in use stay.");
            return null;
        }
    }

    private Dictionary<string, RemoteValue>? ReadCache(string path)
    {
        var text = ReadFile(path);
        return text is null ? null : Parse(text, path);
    }

    /// <summary>Written beside and renamed over the old cache, so a crash leaves one whole.</summary>
    private void WriteCache(Dictionary<string, RemoteValue> values)
    {
        if (CachePath is not { } path) return;
        try
        {
            var text = new StringBuilder("{");
            foreach (var (key, value) in values)
            {
                if (text.Length > 1) text.Append(',');
                text.Append(JsonSerializer.Serialize(key)).Append(':').Append(value.Text);
            }
            text.Append('}');
            Directory.CreateDirectory(m_DataFolder!);
            File.WriteAllText(path + ".tmp", text.ToString());
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: the fetched remote configuration cannot be cached ({e.Message}).");
        }
    }
}
