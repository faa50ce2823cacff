using Engine;
using QelFrame;
using TrainRun.Tests.Screens;

namespace TrainRun.Tests.World;

/// <summary>Every shipped stage entered the way a player enters it: the city's Go on the map, or its stage list, then the settlement's button to the next.</summary>
public sealed class ShippedRoadTests
{
    [Fact]
    public void Every_shipped_city_is_played_from_its_stage_list_through_the_settlements_to_the_finale()
    {
        // A player who has bought America and France: each country's first city and stage are open,
        // as buying it leaves them; everything else is unlocked by playing.
        using var play = new WorldPlay(WorldPlay.Save("6*1,2,3#8*1,4,7#10*1:0,31:0,61:0"));
        play.Screens.Press<CountryEntranceForm>("Panel/Go");
        Assert.Equal((ProcedureState.Nation, 1), (WorldPlay.Procedure, TrainRunGameData.NATION));

        var cities = GameTables.Cities;
        int played = 0;
        for (int cityId = (int)ENUM_City.Osaka; cityId <= (int)ENUM_City.Marseille; cityId++)
        {
            var row = cities.getData(cityId)!;
            OpenStageList(play, cityId, row.nation);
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

    /// <summary>On the city's own country map, its Go; elsewhere (the globe after a country's last stage) its stage list as that Go opens it.</summary>
    private static void OpenStageList(WorldPlay play, int cityId, int nation)
    {
        Assert.True(play.Host.RunUntil(() => !LoadingForm.IsShowing && WorldPlay.Procedure is ProcedureState.Nation or ProcedureState.Main, 60 * 5), $"no map before city {cityId}");
        if (WorldPlay.Procedure == ProcedureState.Nation && TrainRunGameData.NATION == nation)
        {
            play.SettleMap();
            play.PressPanel(cityId, "GoBtn");
        }
        else GameEntry.UI.OpenUIForm<StageForm, int>((int)UIFormId.Stage, cityId);
        play.Host.RunFrames(2);
    }

    private static void Tap(WorldPlay play, GameObject target)
    {
        var at = play.Screens.ScreenPoint(target);
        var hit = UIRaycaster.Hit(play.Host.World, at);
        Assert.True(hit is not null && hit.Transform.IsChildOf(target.Transform), $"a tap at {at} on {target.Name} lands on {hit?.Name ?? "nothing"}");
        play.Host.Tap(at);
    }
}
