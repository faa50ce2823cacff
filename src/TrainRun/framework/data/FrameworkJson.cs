using System.Text.Json;
using System.Text.Json.Serialization;

namespace QelFrame;

/// <summary>
/// The framework's records read at start-up, described at compile time: reading them needs no
/// reflection (by reflection, the first record of a type builds its converters, which cost tens
/// of milliseconds before the first frame). The options are those of <see cref="Engine.JsonRecordReader"/>.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip,
    NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(NetSettings))]
[JsonSerializable(typeof(ArchiveSettings))]
public sealed partial class FrameworkJson : JsonSerializerContext;
