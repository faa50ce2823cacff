using Engine;
using QelFrame;
using TrainRun.Tests.Screens;

namespace TrainRun.Tests.World;

/// <summary>
/// Every shipped stage played in one game the way a player plays it: from a new save, each city
/// entered by its Go on its country's map, each stage after the first by the settlement's button,
/// and each country after the first bought with the hall's unlock and entered from the globe.
/// </summary>
public sealed class ShippedRoadTests
{
    [Fact]
    public void A_new_player_plays_every_shipped_stage_buying_each_country_on_the_globe_on_the_way_to_the_finale()
    {
        using var play = new WorldPlay();
        play.Screens.Press<CountryEntranceForm>("Panel/Go");

        var cities = GameTables.Cities;
        int played = 0, nation = (int)ENUM_Country.Japan;
        for (int cityId = (int)ENUM_City.Osaka; cityId <= (int)ENUM_City.Marseille; cityId++)
        {
            var row = cities.getData(cityId)!;
            if (row.nation != nation)
            {
                BuyAndEnter(play, row.nation);
                nation = row.nation;
            }
            Assert.True(play.Host.RunUntil(() => !LoadingForm.IsShowing && WorldPlay.Procedure == ProcedureState.Nation, 60 * 5), $"no map of country {nation} before city {cityId}");
            Assert.Equal(nation, TrainRunGameData.NATION);
            play.SettleMap();
            play.PressPanel(cityId, "GoBtn");
            play.Host.RunFrames(2);

            Assert.True(ScreenPlay.IsOpen<StageForm>(), $"city {cityId}'s stage list did not open");
            var first = ScreenPlay.Form<StageForm>().stageItems[0];
            Assert.Equal(row.GetStartLevel, first.m_StageId);
            Assert.True(first.unlockedGo!.ActiveSelf, $"stage {row.GetStartLevel} is locked in the list");
            Tap(play, first.unlockedGo);
            Assert.False(ScreenPlay.IsOpen<StageForm>());
            for (int stage = row.GetStartLevel; stage <= row.GetEndLevel; stage++, played++) play.PlayFromSettlement(stage);
        }

        Assert.Equal(StageFlow.StagePlay.Solutions.Count, played);
        Assert.True(play.Host.RunUntil(() => ScreenPlay.IsOpen<FinaleForm>(), 60 * 5), "the last stage won did not open the finale");
        var stages = MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages);
        for (int stage = 1; stage <= played; stage++)
        {
            int star = 0;
            Assert.True(stages.TryGetValue(stage, ref star) && star > 0, $"stage {stage} was not saved won");
        }
    }

    /// <summary>
    /// After a country's last stage: back on the globe, the hall's unlock buys the next country for
    /// its price, the globe spins to it, and a tap on it opens its entrance, whose Go opens its map.
    /// </summary>
    private static void BuyAndEnter(WorldPlay play, int nation)
    {
        Assert.True(play.Host.RunUntil(() => !LoadingForm.IsShowing && WorldPlay.Procedure == ProcedureState.Main, 60 * 5), $"the last stage before country {nation} did not lead back to the globe");
        Assert.Equal(nation, EarthSystem.NextNation());
        var hall = ScreenPlay.Form<HallForm>();
        Assert.True(hall.mapObj!.ActiveSelf, $"the globe does not offer country {nation}");
        var stars = WorldPlay.Game.NumericalSystem.GetNumerical(Numerical.Star);
        int before = stars.Value;
        Assert.True(before >= UnlockCountryForm.Price, $"only {before} stars for country {nation}");

        // The entrance of the country just finished greets the player; a press beside it closes it.
        if (ScreenPlay.IsOpen<CountryEntranceForm>())
        {
            play.Host.Tap(new System.Numerics.Vector2(40f, play.Host.ScreenSize.Y * 0.5f));
            play.Host.RunFrames(2);
            Assert.False(ScreenPlay.IsOpen<CountryEntranceForm>());
        }
        play.Screens.Press<HallForm>("MapBtn");
        play.Host.RunFrames(1);
        play.Screens.Press<UnlockCountryForm>("Center/Confirm");
        Assert.Equal(before - UnlockCountryForm.Price, stars.Value);

        var earth = WorldPlay.Earth;
        var country = earth.FindCountry(nation)!;
        Assert.True(earth.IsTurning, $"buying country {nation} did not spin the globe");
        Assert.True(play.Host.RunUntil(() => !earth.IsTurning, 60 * 8), "the unlock spin never ended");
        Assert.True(country.m_IsUnlock, $"country {nation} is still locked after its spin");

        play.TapCountry((ENUM_Country)nation);
        Assert.True(ScreenPlay.IsOpen<CountryEntranceForm>(), $"a tap on country {nation} did not open its entrance");
        Assert.Equal(nation, ScreenPlay.Form<CountryEntranceForm>().m_countryId);
        play.Screens.Press<CountryEntranceForm>("Panel/Go");

        // The price was taken once, and the save holds it with the country.
        Assert.Equal(before - UnlockCountryForm.Price, stars.Value);
        var saved = SavedFields(play.Host.World.Store);
        Assert.Equal((before - UnlockCountryForm.Price).ToString(), saved[(int)MemoPropertyType.Star]);
        Assert.Contains(nation.ToString(), saved[(int)MemoPropertyType.Nations].Split(','));
    }

    /// <summary>The saved memento's fields by key ("key*value#key*value").</summary>
    private static Dictionary<int, string> SavedFields(KeyValueStore store)
    {
        var fields = new Dictionary<int, string>();
        foreach (var field in store.GetString(PrefStoreExtend.PlayerConfig).Split('#'))
        {
            int star = field.IndexOf('*');
            if (star > 0) fields[int.Parse(field[..star])] = field[(star + 1)..];
        }
        return fields;
    }

    private static void Tap(WorldPlay play, GameObject target)
    {
        var at = play.Screens.ScreenPoint(target);
        var hit = UIRaycaster.Hit(play.Host.World, at);
        Assert.True(hit is not null && hit.Transform.IsChildOf(target.Transform), $"a tap at {at} on {target.Name} lands on {hit?.Name ?? "nothing"}");
        play.Host.Tap(at);
    }
}
