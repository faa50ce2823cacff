/*
 * Checks an element's JSON kind before reading it, with no conversion, so the string "1" fails as
 * a number; mismatches share one message format.
 */
using System.Text.Json;

namespace Engine;

/// <summary>Typed reads of JSON values that fail with the document's name and the place in it.</summary>
internal readonly struct JsonValues(string source)
{
    public string Source { get; } = source;

    public double Number(JsonElement v, string at) =>
        v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw Error(at, $"expected a number, found {v.ValueKind}");

    /// <summary>
    /// JSON null has its own kind and throws here, which justifies the null-forgiving operator; an
    /// empty string passes.
    /// </summary>
    public string String(JsonElement v, string at) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(at, $"expected a string, found {v.ValueKind}");

    public bool Bool(JsonElement v, string at) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(at, $"expected true or false, found {v.ValueKind}"),
    };

    /// <summary>
    /// Only builds the exception; callers must throw it.
    /// </summary>
    public DocumentException Error(string place, string what) => new($"{Source}: {place}: {what}");
}
