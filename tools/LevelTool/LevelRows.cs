using System.Globalization;
using System.Text;
using System.Text.Json;
using TrainRun;

namespace LevelTool;

/// <summary>Writes the stage table and the table of stage minimums in the layout of the shipped files.</summary>
public static class LevelRows
{
    public static string Write(IEnumerable<LevelEntity> levels)
    {
        var rows = new List<string>();
        foreach (var l in levels.OrderBy(l => l.id))
        {
            rows.Add(string.Create(CultureInfo.InvariantCulture,
                $$"""    { "id": {{l.id}}, "mapSize": {{l.mapSize}}, "startId": "{{l.startId}}", "endId": "{{l.endId}}", "build": "{{l.build}}", "tipAngle": {{l.tipAngle}},""")
                + "\n" + $$"""      "nodeParams": "{{l.nodeParams}}" }""");
        }
        return new StringBuilder("{\n  \"dataArray\": [\n").AppendJoin(",\n", rows).Append("\n  ]\n}\n").ToString();
    }

    /// <summary>
    /// Puts <paramref name="levels"/> into the stage table <paramref name="file"/>, each in place of
    /// the row of its id, and returns the number of rows. Reads the file afresh under a lock file
    /// and replaces it whole, so several cities can be generated at once.
    /// </summary>
    public static int Replace(string file, IReadOnlyList<LevelEntity> levels)
    {
        using var guard = Lock(file + ".lock");
        var rows = new Dictionary<int, LevelEntity>();
        if (File.Exists(file))
        {
            var table = JsonSerializer.Deserialize<Table>(File.ReadAllText(file), s_Json) ?? new Table([]);
            foreach (var row in table.dataArray) rows[row.id] = row;
        }
        foreach (var level in levels) rows[level.id] = level;
        string temp = file + ".tmp";
        File.WriteAllText(temp, Write(rows.Values));
        File.Move(temp, file, overwrite: true);
        return rows.Count;
    }

    private static readonly JsonSerializerOptions s_Json = new() { IncludeFields = true };

    private sealed record Table(List<LevelEntity> dataArray);

    private static FileStream Lock(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (attempt < 600)
            {
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>The fewest moves that solve each stage, for the statistics: <c>{"dataArray":[{"id":1,"minimum":3}]}</c>.</summary>
    public static string WriteMinimums(IEnumerable<(int Id, int Minimum)> minimums)
    {
        var rows = minimums.OrderBy(m => m.Id).Select(m => $$"""    { "id": {{m.Id}}, "minimum": {{m.Minimum}} }""");
        return new StringBuilder("{\n  \"dataArray\": [\n").AppendJoin(",\n", rows).Append("\n  ]\n}\n").ToString();
    }
}
