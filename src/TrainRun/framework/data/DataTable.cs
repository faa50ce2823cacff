using System.Text.Json.Serialization.Metadata;
using System.Text.Json;
using Engine;

namespace QelFrame;

/// <summary>Base of every table row: the row's id, unique within its table.</summary>
public abstract class DataTableEntityBase
{
    public int id;
}

/// <summary>What a table file holds: one object whose <c>dataArray</c> lists the rows.</summary>
public sealed class DataArray<T>
{
    public T[]? dataArray;
}

/// <summary>
/// One table, loaded from the text resource "Data/" + its name when constructed and kept for the
/// run. Rows are kept in file order; the first row with a given id wins. A malformed file or row
/// is logged and skipped so that the rest of the table, and the other tables, still load.
/// </summary>
public sealed class DataTable<T> where T : DataTableEntityBase
{
    private const string ParseFailed = "解析失败！   ";

    private static readonly JsonDocumentOptions s_documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    public DataTable(string name) : this(name, CurrentResources()) { }

    /// <param name="rows">The compiled description of a row, read without reflection; null reads rows by reflection.</param>
    public DataTable(string name, ResourceLoader resources, JsonTypeInfo<T>? rows = null)
    {
        Name = name;
        m_Rows = rows;
        Load(resources);
    }

    private readonly JsonTypeInfo<T>? m_Rows;

    public string Name { get; }

    /// <summary>Rows by id, enumerated in file order. Rows are shared data: read them, do not change them.</summary>
    public OrderedDictionary<int, T> table { get; } = [];

    public T? getData(int modelId)
    {
        if (table.TryGetValue(modelId, out var row)) return row;
        Log.Error($"没有找到 {typeof(T).Name} {modelId} 的数据");
        return null;
    }

    private void Load(ResourceLoader resources)
    {
        var path = "Data/" + Name;
        var text = resources.LoadText(path);
        if (text is null)
        {
            Fail($"the resource \"{path}\" does not exist");
            return;
        }
        if (text.Length == 0) return;
        ReportBadBytes(resources, path);

        JsonDocument document;
        try { document = JsonDocument.Parse(text, s_documentOptions); }
        catch (JsonException e)
        {
            Fail($"{path}: invalid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}: {Reason(e)}");
            return;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !TryGetRows(root, out var rows))
            {
                Fail($"{path}: expected an object whose \"dataArray\" member is an array of rows");
                return;
            }
            int index = 0;
            foreach (var element in rows.EnumerateArray()) AddRow(path, index++, element);
        }
    }

    private static bool TryGetRows(JsonElement root, out JsonElement rows)
    {
        try
        {
            return root.TryGetProperty("dataArray", out rows) && rows.ValueKind == JsonValueKind.Array;
        }
        catch (InvalidOperationException)
        {
            // A member name that is not valid text stands before the rows.
            rows = default;
            return false;
        }
    }

    /// <summary>Bytes that are not UTF-8 read as U+FFFD, so the rows still load; the file is named so it can be mended.</summary>
    private void ReportBadBytes(ResourceLoader resources, string path)
    {
        if (!resources.TryReadBytes(path, [".json"], out var bytes, out var source)) return;
        var status = System.Text.Unicode.Utf8.ToUtf16(bytes, new char[bytes.Length], out int read, out _, replaceInvalidSequences: false);
        if (status == System.Buffers.OperationStatus.InvalidData)
            Fail($"{source}: byte {read} is not valid UTF-8; the text around it reads as \uFFFD");
    }

    private void AddRow(string path, int index, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Fail($"{path}: dataArray[{index}]: a row must be an object, not {element.ValueKind}");
            return;
        }
        T row;
        try { row = JsonRecordReader.Read(element, m_Rows, path); }
        catch (DocumentException e) when (e.InnerException is JsonException inner)
        {
            Fail($"{path}: dataArray[{index}]{IdOf(element)}: {FieldOf(inner)}{Reason(inner)}");
            return;
        }
        catch (DocumentException e) when (e.InnerException is InvalidOperationException inner)
        {
            Fail($"{path}: dataArray[{index}]{IdOf(element)}: a name or a string is not valid text: {inner.Message}");
            return;
        }
        if (!table.TryAdd(row.id, row))
            Log.Warning($"{Name}: dataArray[{index}] repeats id {row.id}; the first row with that id is kept and this one is dropped");
    }

    private void Fail(string message) => Log.Error(Name + ParseFailed + message);

    private static string IdOf(JsonElement row)
    {
        try
        {
            return row.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var value) ? $" (id {value})" : "";
        }
        catch (InvalidOperationException)
        {
            // A member name that is not valid text: the row is reported without its id.
            return "";
        }
    }

    private static string FieldOf(JsonException e) =>
        e.Path is { Length: > 2 } p && p.StartsWith("$.", StringComparison.Ordinal) ? $"field \"{p[2..]}\": " : "";

    /// <summary>The reader's message without its position suffix, which counts from the row, not the file.</summary>
    private static string Reason(JsonException e)
    {
        var message = e.Message;
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    private static ResourceLoader CurrentResources() =>
        RunningWorld.World.Resources;
}
