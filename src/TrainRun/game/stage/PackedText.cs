using System.Text.Json;
using QelFrame;

namespace TrainRun;

/// <summary>
/// The packed strings of the stage tables: integers split on one separator character, with no
/// trimming and no removal of empty parts; a part that is not a number reads as 0.
/// </summary>
internal static class PackedText
{
    public static string[] Split(string? text, char separator) => (text ?? "").Split(separator);

    public static int Int(string[] parts, int index) => index < parts.Length ? StringUtil.ToInt(parts[index]) : 0;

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
