using System.Numerics;
using System.Text.Json;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The packed strings of the data tables: numbers split on one separator character, with no
/// trimming and no removal of empty parts; a part that is not a number reads as 0.
/// </summary>
internal static class PackedText
{
    public static string[] Split(string? text, char separator = ',') => (text ?? "").Split(separator);

    public static int Int(string[] parts, int index) => index < parts.Length ? StringUtil.ToInt(parts[index]) : 0;

    public static float Float(string[] parts, int index) => StringUtil.ToFloat(parts[index]);

    public static Vector3 Vector(string[] parts) => new(Float(parts, 0), Float(parts, 1), Float(parts, 2));

    public static float[] Floats(string? text) => Array.ConvertAll(Split(text), StringUtil.ToFloat);

    public static int[] Ints(string? text) => Array.ConvertAll(Split(text), StringUtil.ToInt);

    /// <summary>Rejects a row whose comma-packed field has fewer parts than its decoding reads.</summary>
    public static void RequireParts(string field, string? text, int count)
    {
        if (text is null) throw Malformed(field, $"missing; it needs {count} comma-separated number{(count == 1 ? "" : "s")}");
        int parts = Split(text).Length;
        if (parts < count) throw Malformed(field, $"\"{text}\" has {parts} comma-separated part{(parts == 1 ? "" : "s")}; it needs {count}");
    }

    /// <summary>
    /// Checks that every <paramref name="separator"/>-part of the packed list in field
    /// <paramref name="field"/> has at least <paramref name="minParts"/> <paramref name="inner"/>-parts.
    /// </summary>
    public static void RequireEntryParts(string field, string? text, char separator, char inner, int minParts, string shape)
    {
        var entries = Split(text, separator);
        for (int i = 0; i < entries.Length; i++)
        {
            int count = entries[i].Split(inner).Length;
            if (count < minParts)
                throw Malformed(field, $"entry {i} \"{entries[i]}\" has {count} part{(count == 1 ? "" : "s")}; an entry is {shape}");
        }
    }

    /// <summary>
    /// A row that breaks the shape of its packed strings. The table loader logs it with the table
    /// and the row and leaves the row out, so a damaged row cannot build a broken board.
    /// </summary>
    public static JsonException Malformed(string field, string problem) => new($"field \"{field}\": {problem}");
}
