/*
 * Feeds hand-written JSON rows through the table loader and checks what the city and country
 * entities make of their comma-separated text fields. Each test calls Load, which serves the rows
 * from memory, and then reads the finished table by id. Two tests check the values decoded from
 * good rows. The two theories give rows with one unusable field, and expect the row to be missing
 * from the table and a single log line to name that field.
 */
using System.Numerics;
using Engine;
using QelFrame;

namespace TrainRun.Tests.GameRoot;

/// <summary>The city and country rows as the table loader reads them.</summary>
public sealed class MapRowTests
{
    /// <summary>
    /// The table name is also the file name, so rows for "tmpl_city" are served as
    /// Data/tmpl_city.json. Several rows must bring their own commas, because the text goes between
    /// the array brackets as it is.
    /// </summary>
    private static DataTable<T> Load<T>(string name, string rows) where T : DataTableEntityBase =>
        new(name, new ResourceLoader(new MemoryResourceProvider().Add($"Data/{name}.json", $$"""{"dataArray":[{{rows}}]}""")));

    [Fact]
    public void A_city_row_decodes_its_stage_range_and_places()
    {
        // An unreadable part counts as 0, so "1.5,x,-2" becomes (1.5, 0, -2). The two numbers of
        // camerapos land in X and Z with Y left at 0. Row 3 has no initpos, which reads as the
        // zero vector.
        var cities = Load<CityEntity>("tmpl_city", """
            {"id":2,"nation":1,"initpos":"1.5,x,-2","initeuler":"","camerapos":"3,-4.25","level":"11,20"},
            {"id":3,"nation":1,"camerapos":"0,0","level":"21,21"}
            """);
        var city = cities.table[2];
        Assert.Equal((11, 20), (city.GetStartLevel, city.GetEndLevel));
        Assert.Equal(new Vector3(1.5f, 0f, -2f), city.GetPos);
        Assert.Equal(Vector3.Zero, city.GetLocalEuler);
        Assert.Equal(new Vector3(3f, 0f, -4.25f), city.GetCamerapos);
        Assert.Equal((21, 21, Vector3.Zero), (cities.table[3].GetStartLevel, cities.table[3].GetEndLevel, cities.table[3].GetPos));
    }

    [Fact]
    public void A_country_row_decodes_its_cities_limits_and_globe_angles()
    {
        var nation = Load<NationEntity>("tmpl_nation", """
            {"id":1,"path":"NationalMap/Japan","angleofview":"10,-20.5,x","limix":"-5,5,-3,3","limiz":"-6,,-4,2","citys":"1,2,3"}
            """).table[1];
        Assert.Equal([1, 2, 3], nation.GetCitys);
        Assert.Equal([-5f, 5f, -3f, 3f], nation.GetLimis_x);
        // The empty second part of "-6,,-4,2" becomes 0 and keeps its place, so there are still
        // four limits.
        Assert.Equal([-6f, 0f, -4f, 2f], nation.GetLimis_z);
        Assert.Equal(new Vector3(10f, -20.5f, 0f), nation.GetAngleOfView);
    }

    [Theory]
    [InlineData("""{"id":5,"camerapos":"0,0","level":"11"}""", "level")]
    [InlineData("""{"id":5,"camerapos":"0,0","level":"20,11"}""", "level")]
    [InlineData("""{"id":5,"camerapos":"0,0"}""", "level")]
    [InlineData("""{"id":5,"camerapos":"0,0","level":"1,1000000000"}""", "level")]
    [InlineData("""{"id":5,"camerapos":"0,0","level":"-5,3"}""", "level")]
    [InlineData("""{"id":5,"camerapos":"7","level":"1,2"}""", "camerapos")]
    [InlineData("""{"id":5,"initpos":"1,2","camerapos":"0,0","level":"1,2"}""", "initpos")]
    public void A_city_row_its_decoding_cannot_use_is_named_and_left_out(string row, string field)
    {
        using var capture = new LogCapture();
        // A good row follows the bad one, which shows that loading goes on after a rejected row.
        var cities = Load<CityEntity>("tmpl_city", row + """,{"id":6,"camerapos":"0,0","level":"1,2"}""");

        Assert.Equal([6], cities.table.Keys);
        var error = Assert.Single(capture.Sink.Lines);
        Assert.Contains("(id 5)", error.Message, StringComparison.Ordinal);
        Assert.Contains($"field \"{field}\"", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last case is a well-formed list of 65 ids, refused even though each id reads as a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("""{"id":1,"angleofview":"1,2","limix":"0,0,0,0","limiz":"0,0,0,0","citys":"1"}""", "angleofview")]
    [InlineData("""{"id":1,"angleofview":"0,0,0","limix":"0,0,0","limiz":"0,0,0,0","citys":"1"}""", "limix")]
    [InlineData("""{"id":1,"angleofview":"0,0,0","limix":"0,0,0,0","limiz":"0,0,0,0"}""", "citys")]
    [InlineData("""{"id":1,"angleofview":"0,0,0","limix":"0,0,0,0","limiz":"0,0,0,0","citys":"1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25,26,27,28,29,30,31,32,33,34,35,36,37,38,39,40,41,42,43,44,45,46,47,48,49,50,51,52,53,54,55,56,57,58,59,60,61,62,63,64,65"}""", "citys")]
    public void A_country_row_its_decoding_cannot_use_is_named_and_left_out(string row, string field)
    {
        using var capture = new LogCapture();
        var nations = Load<NationEntity>("tmpl_nation", row);

        Assert.Empty(nations.table);
        Assert.Contains($"field \"{field}\"", Assert.Single(capture.Sink.Lines).Message, StringComparison.Ordinal);
    }
}
