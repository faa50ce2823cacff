/*
 * Plays two long walks through the game and checks its state after each press. The first starts
 * from a new save and wins all ten stages of the first city; the second starts from a written save
 * and buys the second country. Each test owns one WorldPlay, while the game objects are reached
 * through static accessors, so every step relies on the state the step before left. The map must
 * settle before a city's panel is pressed, because the tap point is projected through the zooming
 * camera.
 */
using System.Numerics;
using QelFrame;
using TrainRun.Tests.Screens;

namespace TrainRun.Tests.World;

/// <summary>The whole road by the pointer: globe, country, map, city, stage list, ten stages, the train to the next city, and a bought country.</summary>
public sealed class RoadTests
{
    [Fact]
    public void A_new_player_goes_from_the_globe_through_a_whole_city_and_the_train_brings_the_next_one()
    {
        using var play = new WorldPlay();
        var host = play.Host;
        Assert.Equal(ProcedureState.Main, WorldPlay.Procedure);
        Assert.True(ScreenPlay.IsOpen<CountryEntranceForm>());

        play.Screens.Press<CountryEntranceForm>("Panel/Go");
        Assert.Equal((ProcedureState.Nation, 1), (WorldPlay.Procedure, TrainRunGameData.NATION));
        Assert.True(ScreenPlay.IsOpen<CountryForm>());
        play.SettleMap();
        var osaka = WorldPlay.Maps.FindCityByID(1)!;
        var kyoto = WorldPlay.Maps.FindCityByID(2)!;
        Assert.True(osaka.m_IsUnlock);
        Assert.False(kyoto.m_IsUnlock);
        // The material path stands for the city's look: glass while locked, the toy material once
        // unlocked, which is checked again after the tenth stage.
        Assert.Equal(CityCompoent.GlassPath, kyoto.meshRenderer!.Material!.Path);
        // A tap on the glass town says how it opens, and plays nothing.
        var glass = WorldPlay.Maps.GetNationalCamera!.WorldToScreenPoint(kyoto.cityModel!.Position, host.ScreenSize);
        host.Tap(new Vector2(glass.X, glass.Y));
        Assert.Equal("Locked: finish the city before it", TipControl.Instance.Content!.Content);
        Assert.Equal(ProcedureState.Nation, WorldPlay.Procedure);

        play.PressPanel(1, "GoBtn");
        Assert.True(ScreenPlay.IsOpen<StageForm>());
        play.Screens.Press<StageForm>("Scroll View/Viewport/Content/Item/Unlocked");
        Assert.False(ScreenPlay.IsOpen<StageForm>());
        // The list press above started stage 1 only. PlayFromSettlement presses no list item: it
        // waits until the given stage is running, so stages 2 to 10 must be started by the
        // settlement before them.
        for (int stage = 1; stage <= 10; stage++) play.PlayFromSettlement(stage);

        // The tenth stage finished the city: the map shows the train driving to the next one.
        Assert.Equal(ProcedureState.Nation, WorldPlay.Procedure);
        Assert.True(kyoto.m_IsUnlock);
        Assert.Equal("Materials/Toy", kyoto.meshRenderer!.Material!.Path);
        var train = WorldPlay.Maps.m_NationVehicle!;
        Assert.True(train.IsDriving);
        var camera = WorldPlay.Maps.m_NationalCamera!;
        // The opening zoom runs from the widest view to autoZoomMin, so the field of view is read
        // here before any further frames run, and again after the map settles.
        Assert.Equal(camera.maxFieldOfView, camera.Camera.FieldOfView);
        host.RunFrames(60 * 4);
        Assert.True(train.IsDriving, "the drive takes five seconds");
        play.SettleMap();
        var parked = kyoto.CityEntity.GetPos;
        Assert.True(System.Numerics.Vector3.Distance(parked, train.m_vehicle!.LocalPosition) < 0.01f, $"the train stands at {train.m_vehicle.LocalPosition}, not at Kyoto's platform {parked}");
        Assert.Equal(camera.autoZoomMin, camera.Camera.FieldOfView);

        var saved = MementoManager.Instance;
        Assert.Equal([1, 2], saved.Property<PropertIntList>(MemoPropertyType.Citys).GetValue());
        // Winning stage 10 also writes stage 11 with zero stars. That entry alone makes the next
        // city's progress 1, so progress does not depend on stars won.
        Assert.Equal("1:3,2:3,3:3,4:3,5:3,6:3,7:3,8:3,9:3,10:3,11:0", saved.Property<PropertDictionary>(MemoPropertyType.Stages).GetSource());
        Assert.Equal(1, TrainRunGameData.GetCityProgress(2));
    }

    [Fact]
    public void With_a_hundred_stars_the_player_buys_america_once_watches_the_spin_and_goes_to_its_map()
    {
        // A save of a player who finished Japan with 100 stars in hand.
        var stages = string.Join(",", Enumerable.Range(1, 30).Select(s => $"{s}:3"));
        // Fields are joined by # and written key*value: here 1 holds the 100 stars, 6 the owned
        // countries and 10 the stage:stars pairs from 1:3 to 30:3.
        using var play = new WorldPlay(WorldPlay.Save($"1*100#6*1#8*1,2,3#5*1#7*3#9*30#10*{stages}"));
        var host = play.Host;
        var stars = WorldPlay.Game.NumericalSystem.GetNumerical(Numerical.Star);
        var america = WorldPlay.Earth.FindCountry((int)ENUM_Country.America)!;
        Assert.False(america.m_IsUnlock);
        Assert.True(america.Transform.Find("Mark")!.GameObject.ActiveSelf);

        // Pressing the entrance away first, then the hall's unlock button.
        // The press lands on the globe's front country, Japan, and must not open its entrance again.
        play.Screens.Press<CountryEntranceForm>("");
        host.RunFrames(2);
        Assert.False(ScreenPlay.IsOpen<CountryEntranceForm>());
        play.Screens.Press<HallForm>("MapBtn");
        play.Screens.Press<UnlockCountryForm>("Center/Confirm");

        // The price, the country list and the stored save are all settled while the globe still
        // turns; only the country's look waits for the end of the spin.
        Assert.Equal(0, stars.Value);
        Assert.Equal([1, 2], MementoManager.Instance.Property<PropertIntList>(MemoPropertyType.Nations).GetValue());
        Assert.Contains("6*1,2", host.World.Store.GetString(PrefStoreExtend.PlayerConfig));
        Assert.True(WorldPlay.Earth.IsTurning);
        host.RunFrames(60 * 4);
        Assert.False(america.m_IsUnlock, "the country shows itself when the spin ends");
        // With the 240 frames already run, the spin has to end within 330 frames in all.
        Assert.True(host.RunUntil(() => !WorldPlay.Earth.IsTurning, 90));
        Assert.True(america.m_IsUnlock);
        Assert.True(america.Transform.Find("Model")!.GameObject.ActiveSelf);
        Assert.False(america.Transform.Find("Mark")!.GameObject.ActiveSelf);
        Assert.Equal(0, stars.Value);

        play.TapCountry(ENUM_Country.America);
        Assert.True(ScreenPlay.IsOpen<CountryEntranceForm>());
        // Id 2 shows that the tap reached the country the globe turned to, and not Japan, which
        // was in front before.
        Assert.Equal(2, ScreenPlay.Form<CountryEntranceForm>().m_countryId);
        play.Screens.Press<CountryEntranceForm>("Panel/Go");
        Assert.Equal((ProcedureState.Nation, 2), (WorldPlay.Procedure, TrainRunGameData.NATION));
        play.SettleMap();
        var newYork = WorldPlay.Maps.FindCityByID((int)ENUM_City.NewYork)!;
        Assert.True(newYork.m_IsUnlock);
        Assert.Equal(newYork.CityEntity.GetCamerapos.X, WorldPlay.Maps.m_NationalCamera!.Transform.Parent!.Position.X, 2);
        // The save ended at stage 30, so key 31 can only have been added since the purchase.
        Assert.True(MementoManager.Instance.Property<PropertDictionary>(MemoPropertyType.Stages).ContainsKey(31));
    }
}
