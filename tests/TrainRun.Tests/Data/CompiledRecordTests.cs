/*
 * Reads each listed table and settings record twice, once by reflection and once through its
 * compiled JSON description, and compares the results as serialized text. SameRowsAsByReflection
 * does this row by row for tables, SameRecordAsByReflection for single records. Both write the
 * text with s_dump, so a field that only one way fills in shows up as a difference.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine;
using QelFrame;
using TrainRun.Tests.Support;

namespace TrainRun.Tests.Data;

/// <summary>
/// The game reads its tables and settings through compiled descriptions (no reflection at
/// start-up); what they read must be what reading by reflection gives, field for field, or a
/// field the description misses would silently keep its default.
/// </summary>
public sealed class CompiledRecordTests
{
    /// <summary>
    /// System.Text.Json leaves out public fields by default. Without this option a difference in a
    /// field would not reach the compared text and the tests would pass wrongly.
    /// </summary>
    private static readonly JsonSerializerOptions s_dump = new() { IncludeFields = true };

    private static void SameRowsAsByReflection<T>(string table, JsonTypeInfo<T> compiled) where T : DataTableEntityBase
    {
        var loader = new ResourceLoader(TestWorlds.GameAssets());
        var byReflection = new DataTable<T>(table, loader).table;
        var byDescription = new DataTable<T>(table, loader, compiled).table;
        // Two empty tables would be equal, so a table that fails to load must be caught before the
        // comparison.
        Assert.NotEmpty(byReflection);
        // Compares ids in order, which also makes the lookup by id in the loop below certain to
        // find a row.
        Assert.Equal(byReflection.Keys, byDescription.Keys);
        foreach (var (id, row) in byReflection)
            Assert.Equal(JsonSerializer.Serialize(row, s_dump), JsonSerializer.Serialize(byDescription[id], s_dump));
    }

    [Fact]
    public void The_shipped_tables_read_through_their_compiled_descriptions_as_by_reflection()
    {
        // The file name and the description must belong to the same row type. A new table that is
        // read through a description needs its own line here.
        SameRowsAsByReflection("tmpl_node", GameJson.Default.NodeEntity);
        SameRowsAsByReflection("tmpl_level", GameJson.Default.LevelEntity);
        SameRowsAsByReflection("tmpl_nation", GameJson.Default.NationEntity);
        SameRowsAsByReflection("tmpl_city", GameJson.Default.CityEntity);
        SameRowsAsByReflection("UIForm", GameJson.Default.UIFormEntity);
    }

    private static void SameRecordAsByReflection<T>(string path, JsonTypeInfo<T> compiled)
    {
        // The document has to stay open until both reads are done, since its elements cannot be
        // used after it is disposed.
        using var doc = new ResourceLoader(TestWorlds.GameAssets()).LoadJson(path, out var source);
        Assert.NotNull(doc);
        // Both readers get the same parsed element, so a difference can only come from the way it
        // is read.
        Assert.Equal(JsonSerializer.Serialize(JsonRecordReader.Read<T>(doc.RootElement, source), s_dump),
            JsonSerializer.Serialize(JsonRecordReader.Read(doc.RootElement, compiled, source), s_dump));
    }

    [Fact]
    public void The_shipped_settings_read_through_their_compiled_descriptions_as_by_reflection()
    {
        // The path comes from the settings class itself, so the test reads the same resource that
        // the class names.
        SameRecordAsByReflection(NetSettings.ResourcePath, FrameworkJson.Default.NetSettings);
        SameRecordAsByReflection(ArchiveSettings.ResourcePath, FrameworkJson.Default.ArchiveSettings);
        SameRecordAsByReflection(SdkSettings.ResourcePath, GameJson.Default.SdkSettings);
        SameRecordAsByReflection(AdSettings.ResourcePath, GameJson.Default.AdSettings);
        SameRecordAsByReflection(AttributionSettings.ResourcePath, GameJson.Default.AttributionSettings);
    }
}
