using System.Text;
using System.Text.Json;

namespace TrainRun.Testing;

/// <summary>
/// The recorded move lists of the shipped stages, as the level tool writes them:
/// <c>{"stages":[{"id":1,"moves":[{"kind":"turn","cell":6},{"kind":"drag","from":2,"to":12}]}]}</c>.
/// </summary>
public static class BoardSolutions
{
    /// <summary>Where the file is kept in the source tree, relative to the repository root.</summary>
    public static readonly string RelativePath = Path.Combine("tests", "TrainRun.Tests", "Stage", "Solutions.json");

    /// <summary>The file in the repository at or above <paramref name="directory"/>; null when there is none.</summary>
    public static string? Find(string directory)
    {
        for (var dir = new DirectoryInfo(directory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, RelativePath);
            if (File.Exists(file)) return file;
        }
        return null;
    }

    /// <summary>Move lists by stage id; a malformed file is an <see cref="InvalidDataException"/> naming the stage.</summary>
    public static Dictionary<int, List<BoardMove>> Read(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var result = new Dictionary<int, List<BoardMove>>();
        foreach (var stage in doc.RootElement.GetProperty("stages").EnumerateArray())
        {
            int id = stage.GetProperty("id").GetInt32();
            var moves = new List<BoardMove>();
            foreach (var m in stage.GetProperty("moves").EnumerateArray())
            {
                moves.Add(m.GetProperty("kind").GetString() switch
                {
                    "turn" => BoardMove.Turn(m.GetProperty("cell").GetInt32()),
                    "drag" => BoardMove.Drag(m.GetProperty("from").GetInt32(), m.GetProperty("to").GetInt32()),
                    var kind => throw new InvalidDataException($"Solutions: stage {id}: unknown move kind '{kind}'."),
                });
            }
            if (!result.TryAdd(id, moves)) throw new InvalidDataException($"Solutions: stage {id} is listed twice.");
        }
        return result;
    }

    /// <summary>One stage a line, in the order given.</summary>
    public static string Write(IEnumerable<(int Id, IReadOnlyList<BoardMove> Moves)> solutions)
    {
        var lines = new List<string>();
        foreach (var (id, moves) in solutions)
        {
            var list = string.Join(", ", moves.Select(m => m.Kind == BoardMoveKind.Turn
                ? $$"""{ "kind": "turn", "cell": {{m.Cell}} }"""
                : $$"""{ "kind": "drag", "from": {{m.Cell}}, "to": {{m.To}} }"""));
            lines.Add($$"""    { "id": {{id}}, "moves": [{{list}}] }""");
        }
        return new StringBuilder("{\n  \"stages\": [\n").AppendJoin(",\n", lines).Append("\n  ]\n}\n").ToString();
    }
}
