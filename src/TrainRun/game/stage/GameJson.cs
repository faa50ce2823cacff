using System.Text.Json;
using System.Text.Json.Serialization;

namespace TrainRun;

/// <summary>
/// The game's tables and service settings, described at compile time so that reading them at
/// start-up needs no reflection (see <see cref="QelFrame.FrameworkJson"/>). The options are those
/// of <see cref="Engine.JsonRecordReader"/>.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip,
    NumberHandling = JsonNumberHandling.AllowReadingFromString)]
[JsonSerializable(typeof(NodeEntity))]
[JsonSerializable(typeof(LevelEntity))]
[JsonSerializable(typeof(NationEntity))]
[JsonSerializable(typeof(CityEntity))]
[JsonSerializable(typeof(QelFrame.UIFormEntity))]
[JsonSerializable(typeof(SdkSettings))]
[JsonSerializable(typeof(AdSettings))]
[JsonSerializable(typeof(AttributionSettings))]
public sealed partial class GameJson : JsonSerializerContext;
