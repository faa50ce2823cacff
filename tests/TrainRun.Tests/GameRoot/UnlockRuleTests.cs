/*
 * Checks which stages and cities open after a win, which star count is kept, which stage a picked
 * city starts with and how city progress is counted. Boot builds a framework world from two small
 * tables and a progress text, then loads the tables, and this has to come before any call to
 * TrainRunGameData. The tests call its static methods and compare either the return value or the
 * progress text read back through Saved.
 */
using Engine;
using QelFrame;

namespace TrainRun.Tests.GameRoot;

/// <summary>The unlock rules over a small map: country 1 with cities 1-3 of four stages each (1-4, 5-8, 9-12), country 2 with city 4 (13-16).</summary>
public sealed class UnlockRuleTests : IDisposable
{
    private HeadlessHost? m_Host;

    public void Dispose() => m_Host?.Dispose();

    private static string City(int id, int nation, int first, int last) =>
        $$"""{"id":{{id}},"nation":{{nation}},"camerapos":"0,0","level":"{{first}},{{last}}"}""";

    /// <summary>
    /// The memento is the saved progress in its stored form, and an empty one starts with nothing
    /// saved. Tables are loaded last because they need the framework world to be running.
    /// </summary>
    private void Boot(string memento)
    {
        var resources = GameWorlds.Framework()
            .Add("Data/tmpl_nation.json", """
                {"dataArray":[
                  {"id":1,"angleofview":"0,0,0","limix":"0,0,0,0","limiz":"0,0,0,0","citys":"1,2,3"},
                  {"id":2,"angleofview":"0,0,0","limix":"0,0,0,0","limiz":"0,0,0,0","citys":"4"}]}
                """)
            .Add("Data/tmpl_city.json", $$"""{"dataArray":[{{City(1, 1, 1, 4)}},{{City(2, 1, 5, 8)}},{{City(3, 1, 9, 12)}},{{City(4, 2, 13, 16)}}]}""");
        m_Host = GameWorlds.BootFramework(resources, memento);
        TrainRunGame.LoadGameDataTable();
    }

    /// <summary>
    /// Gives the property's text form, so a test can compare entries and their order in one string.
    /// The property class must fit the type: a dictionary for stages, a list for cities and a
    /// number for the rest.
    /// </summary>
    private static string Saved(MemoPropertyType type) => type switch
    {
        MemoPropertyType.Stages => MementoManager.Instance.Property<PropertDictionary>(type).GetSource(),
        MemoPropertyType.Citys => MementoManager.Instance.Property<PropertIntList>(type).GetSource(),
        _ => MementoManager.Instance.Property<PropertInt>(type).GetSource(),
    };

    [Theory]
    // Within a city: the next stage opens with 0 stars, an existing entry stays.
    [InlineData("1:2", "1", 1, 1, "1:2,2:0", false, 0, 1)]
    [InlineData("1:2,2:3", "1", 1, 1, "1:2,2:3", false, 0, 1)]
    // The last stage of a city opens the next city and its first stage.
    [InlineData("4:1", "1", 4, 1, "4:1,5:0", true, 2, 2)]
    // The next city is already open: nothing new, but the new city's number is still set.
    [InlineData("4:1,5:2", "1,2", 4, 1, "4:1,5:2", false, 2, 1)]
    // The last city of the country: the next country belongs to the globe, nothing opens here.
    [InlineData("12:3", "1,2,3", 12, 3, "12:3", false, 0, 3)]
    public void Finishing_a_stage_unlocks_the_next_stage_or_city(
        string stages, string citys, int stage, int city, string stagesAfter, bool newCity, int newCityId, int cityAfter)
    {
        // Sections are joined by "#", each with a number, "*" and its value: 10 holds the stages
        // with their stars, 8 the open cities and 7 the current city. The first case becomes
        // "10*1:2#8*1#7*1".
        Boot($"10*{stages}#8*{citys}#7*{city}");
        TrainRunGameData.NATION = 1;
        TrainRunGameData.CITY = city;

        TrainRunGameData.WantUnlockTheNextLevel(stage, city);

        Assert.Equal(stagesAfter, Saved(MemoPropertyType.Stages));
        Assert.Equal((newCity, newCityId, cityAfter), (TrainRunGameData.ISNEW_CITY, TrainRunGameData.New_CITY, TrainRunGameData.CITY));
        // A newly opened city is added at the end of the list, so "1" becomes "1,2". In the other
        // cases the list must be unchanged.
        var expectedCitys = newCity ? citys + "," + cityAfter : citys;
        Assert.Equal((expectedCitys, cityAfter.ToString(System.Globalization.CultureInfo.InvariantCulture)), (Saved(MemoPropertyType.Citys), Saved(MemoPropertyType.City)));
    }

    [Theory]
    [InlineData("", 1, "3:1")]
    [InlineData("3:3", 1, "3:3")]
    [InlineData("3:1", 3, "3:3")]
    [InlineData("3:2", 2, "3:2")]
    public void A_stage_keeps_its_best_star_count(string stages, int newStar, string stagesAfter)
    {
        Boot(stages.Length == 0 ? "" : "10*" + stages);
        // The higher count wins: 1 over a saved 3 leaves 3, while 3 over a saved 1 replaces it. A
        // stage without an entry gets one.
        TrainRunGameData.SetStageStar(3, newStar);
        Assert.Equal(stagesAfter, Saved(MemoPropertyType.Stages));
    }

    [Theory]
    [InlineData("1:3,2:1,3:0,4:2", 1, 3)]
    [InlineData("1:3,2:1,3:2", 1, 2)]
    [InlineData("1:2,2:2", 1, 1)]
    [InlineData("", 1, 1)]
    [InlineData("1:3,2:3,3:3,4:3,5:1,6:0", 2, 6)]
    public void Picking_a_city_opens_its_first_stage_with_the_fewest_stars(string stages, int city, int expected)
    {
        Boot(stages.Length == 0 ? "" : "10*" + stages);
        // Only stages that are open and in this city compete. In the first case stars 3, 1, 0 and
        // 2 give stage 3. Two stages with 2 stars each give the earlier one, and a city with
        // nothing open gives its first stage.
        Assert.Equal(expected, TrainRunGameData.GetStageByCity(city));
    }

    [Fact]
    public void A_city_whose_open_stages_all_have_three_stars_opens_any_of_them()
    {
        Boot("10*1:3,2:3,3:3");
        var picked = new HashSet<int>();
        // The pick varies between calls, so it is repeated. With an even choice among three
        // stages, the chance that 60 picks miss one of them is below one in a billion. Stage 4 is
        // not open and must not turn up.
        for (int i = 0; i < 60; i++) picked.Add(TrainRunGameData.GetStageByCity(1));
        Assert.Equal([1, 2, 3], picked.Order());
    }

    [Fact]
    public void City_progress_counts_the_unlocked_stages_finished_or_not()
    {
        Boot("10*1:3,2:0,5:1,13:2");
        // City 1 has stages 1 to 4, of which 1 and 2 have entries, so 2 of 4 gives 0.5. Stage 2
        // counts despite its 0 stars, and stage 13 belongs to city 4 and adds nothing here.
        Assert.Equal((2, 0.5f), (TrainRunGameData.GetCityProgress(1), TrainRunGameData.GetCityProgressValue(1)));
        Assert.Equal((1, 0.25f), (TrainRunGameData.GetCityProgress(2), TrainRunGameData.GetCityProgressValue(2)));
        Assert.Equal((0, 0f), (TrainRunGameData.GetCityProgress(3), TrainRunGameData.GetCityProgressValue(3)));
    }
}
