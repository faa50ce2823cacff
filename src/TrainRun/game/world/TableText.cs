using System.Numerics;
using System.Text.Json;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The comma-packed numbers of the world map's tables: split at every comma, no trimming, empty
/// parts kept, and a part that is not a number reads as 0.
/// </summary>
internal static class TableText
{
    public static string[] Parts(string? text) => (text ?? "").Split(',');

    public static float Float(string[] parts, int index) => StringUtil.ToFloat(parts[index]);

    public static Vector3 Vector(string[] parts) => new(Float(parts, 0), Float(parts, 1), Float(parts, 2));

    public static float[] Floats(string? text) => Array.ConvertAll(Parts(text), StringUtil.ToFloat);

    public static int[] Ints(string? text) => Array.ConvertAll(Parts(text), StringUtil.ToInt);

    /// <summary>
    /// Rejects a row whose packed field has fewer parts than its decoding reads. The table loader
    /// logs the table, row and field and leaves the row out.
    /// </summary>
    public static void RequireParts(string field, string? text, int count)
    {
        if (text is null) throw Malformed(field, $"missing; it needs {count} comma-separated number{(count == 1 ? "" : "s")}");
        int parts = Parts(text).Length;
        if (parts < count) throw Malformed(field, $"\"{text}\" has {parts} comma-separated part{(parts == 1 ? "" : "s")}; it needs {count}");
    }

    public static JsonException Malformed(string field, string problem) => new($"field \"{field}\": {problem}");
}
