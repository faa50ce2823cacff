using System.Text.Json;

namespace Engine;

/// <summary>Reads plain records from JSON: public fields and properties matched by name.</summary>
public static class JsonRecordReader
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>One record; <paramref name="source"/> names the text in the error of a malformed one.</summary>
    public static T Read<T>(string json, string source = "json")
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_options) ?? throw new DocumentException($"{source}: the document is null");
        }
        catch (JsonException e)
        {
            throw new DocumentException($"{source}: {Where(e)}{e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            throw NotText(source, e);
        }
    }

    public static T Read<T>(JsonElement element, string source = "json")
    {
        try
        {
            return element.Deserialize<T>(s_options) ?? throw new DocumentException($"{source}: the record is null");
        }
        catch (JsonException e)
        {
            throw new DocumentException($"{source}: {Where(e)}{e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            throw NotText(source, e);
        }
    }

    /// <summary>An escaped unpaired surrogate in a name or a string: JSON that is not text.</summary>
    private static DocumentException NotText(string source, InvalidOperationException e) =>
        new($"{source}: a name or a string is not valid text: {e.Message}", e);

    private static string Where(JsonException e) =>
        e.Path is null ? "" : $"{e.Path}" + (e.LineNumber is long l ? $" (line {l + 1})" : "") + ": ";
}
