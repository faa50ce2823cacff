using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>Reads plain records from JSON: public fields and properties matched by name.</summary>
public static class JsonRecordReader
{
    // A source-generated context that reads the same records declares these same options.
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

    public static T Read<T>(JsonElement element, string source = "json") => Read<T>(element, null, source);

    /// <summary>
    /// One record, described by <paramref name="compiled"/> (a source-generated context's type
    /// info: no reflection, so no start-up cost of building its converters); null reads by reflection.
    /// </summary>
    public static T Read<T>(JsonElement element, JsonTypeInfo<T>? compiled, string source = "json")
    {
        try
        {
            var record = compiled is null ? element.Deserialize<T>(s_options) : element.Deserialize(compiled);
            return record ?? throw new DocumentException($"{source}: the record is null");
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
